using System.Numerics;
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The role bar of the in-scene interface, as a carried character sees it.</summary>
public interface IRoleBar
{
    /// <summary>The bar is open, not sliding and not laying out its items.</summary>
    bool AcceptsRoles { get; }

    /// <summary>The area of the bar's items; a character let go over it goes into the bar.</summary>
    RectTransform? RoleContent { get; }

    /// <summary>Puts a character into the bar at the slot nearest this world point.</summary>
    void AddRoleAtPos(VunuBehaviourDecoratorBase role, Vector3 worldPos);

    /// <summary>Puts a character into the bar at once.</summary>
    void AddRoleAtPosImmediately(VunuBehaviourDecoratorBase role, Vector3 worldPos);
}

/// <summary>The layers a character's view is drawn on: with the role bar, or in the scene.</summary>
public static class RoleLayers
{
    public const string VUNUROLE_LAYER_NAME = "VunuRoleUI";
    public const string VUNUROLE_SORTINGLAYER_INSCENE_NAME = "Default";
    private static int _uilayer = int.MinValue;

    public static int UILayer => _uilayer != int.MinValue ? _uilayer : _uilayer = Layers.NameToLayer("UI");

    /// <summary>Puts a role's view on the interface layer, drawn with the bar.</summary>
    public static void MoveToBarLayers(Transform root) => SetLayers(root, UILayer, VUNUROLE_LAYER_NAME, true);

    /// <summary>Puts a role's view back on the scene object layer.</summary>
    public static void MoveToSceneLayers(Transform root) =>
        SetLayers(root, AbsVunuView.VunuObjLayer, VUNUROLE_SORTINGLAYER_INSCENE_NAME, false);

    private static void SetLayers(Transform root, int layer, string sortingLayer, bool clearMasks)
    {
        root.SceneObject.SetLayerRecursively(layer);
        foreach (var r in root.SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            r.SortingLayerName = sortingLayer;
            if (clearMasks && r is SpriteRenderer) r.MaskInteraction = MaskInteraction.None;
        }
    }
}
