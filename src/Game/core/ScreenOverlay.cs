using Engine;

namespace Game.Core;

/// <summary>A root UI canvas above everything else, drawn by the UI camera and kept across scene loads.</summary>
internal static class ScreenOverlay
{
    public static SceneObject Create(string name, int sortingOrder)
    {
        var root = RectTransform.CreateNode(name);
        root.SurvivesSceneLoad = true;
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var cams = World.Current.FindWithTag(GameConfig.UICAMERA_TAG);
        if (cams.Count > 0) canvas.WorldCamera = cams[0].GetComponent<Camera>();
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        return root;
    }
}
