/*
 * Swaps sprites between one main renderer and the small ones beside it. The constructor sorts the
 * direct children of the picture root into MainWindow and RenderDict, which is keyed by scene
 * object so that a tap finds its picture from the front-most collider. Only the sprites move
 * between renderers, so repeated taps reorder the pictures without losing one.
 */
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A window of pictures: tapping one of the small pictures under "tex" swaps it with the big one ("0").</summary>
[VunuClass]
public class VunuClickableTextureChange : VunuClickableDecoratorBase
{
    public const string TexRoot = "tex";
    public const string MainNode = "0";

    public SpriteRenderer? MainWindow;
    public readonly Dictionary<SceneObject, SpriteRenderer> RenderDict = new();

    public VunuClickableTextureChange(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var tex = UnitView.VunuObj?.Transform.Find(TexRoot);
        if (tex is null)
        {
            LogMissing("no child \"" + TexRoot + "\"");
            return;
        }
        foreach (var child in tex.Children)
        {
            var sr = child.SceneObject.GetComponent<SpriteRenderer>();
            // Children without a sprite renderer are left out, so taps on them find no entry.
            if (sr is null) continue;
            if (child.SceneObject.Name == MainNode) MainWindow = sr;
            else RenderDict[child.SceneObject] = sr;
        }
        if (MainWindow is null) LogMissing("no picture \"" + TexRoot + "/" + MainNode + "\"");
    }

    public override EClickableType ClickableType => EClickableType.Texture_Change;

    public override void OnClickInvoke(VunuGesture gesture)
    {
        if (MainWindow is null || gesture.FirstCollider is not { } hit) return;
        // The main picture is not in the dictionary either, so tapping it changes nothing.
        if (!RenderDict.TryGetValue(hit.SceneObject, out var other)) return;
        (MainWindow.Sprite, other.Sprite) = (other.Sprite, MainWindow.Sprite);
    }
}
