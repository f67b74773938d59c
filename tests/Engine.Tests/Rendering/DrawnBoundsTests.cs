/*
 * Checks that the box of a node is the union of the boxes of the sprites that draw beneath it. Two
 * visible sprites define the expected box, and renderers that must not count are placed far
 * outside it, so including any of them would stretch the result and fail the comparison.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class DrawnBoundsTests
{
    /// <summary>
    /// The 4 px sprite measures 0.04 units and is scaled by 50, giving a square 2 units wide around
    /// its position.
    /// </summary>
    private static SpriteRenderer Square(string name, Transform? parent, Vector2 at, bool withSprite = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalScale = new Vector3(50, 50, 1);
        var r = o.AddComponent<SpriteRenderer>();
        if (withSprite)
        {
            var t = new Texture2D(4, 4);
            t.Fill(Color.White);
            r.Sprite = Sprite.FromTexture(t, name);
        }
        return r;
    }

    private static T Thing<T>(string name, Transform parent, Vector2 at) where T : Renderer, new()
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o.AddComponent<T>();
    }

    [Fact]
    public void ANodesDrawnBoxJoinsWhatDrawsUnderItAndNothingElse()
    {
        _ = new HeadlessHost(); // the world the nodes are made in
        var root = new SceneObject("figure");
        // With no renderer below the node there is no box, and the result is null, not an empty
        // box at the origin.
        Assert.Null(Renderer.DrawnBoundsUnder(root));

        var own = Square("body", root.Transform, Vector2.Zero);
        var arm = Square("arm", own.Transform.Parent, new Vector2(5, -3));
        Square("empty", root.Transform, new Vector2(0, 40), withSprite: false);
        Square("off", root.Transform, new Vector2(40, 0)).Enabled = false;
        Square("hidden", root.Transform, new Vector2(-40, 0)).SceneObject.SetActive(false);
        Square("beside", null, new Vector2(0, -40));
        // renderers that draw nothing yet: their boxes are points where they stand
        Thing<LineRenderer>("no points", root.Transform, new Vector2(0, -90));
        Thing<ParticleSystemRenderer>("no particles", root.Transform, new Vector2(90, 0));

        var box = Renderer.DrawnBoundsUnder(root)!.Value;
        Assert.Equal(Vector2.Min(own.Bounds.Min, arm.Bounds.Min), box.Min);
        Assert.Equal(Vector2.Max(own.Bounds.Max, arm.Bounds.Max), box.Max);
        // The body spans -1 to 1 on both axes and the arm 4 to 6 by -4 to -2, so the union is 7 by
        // 5. This rules out both sides of the comparison being empty boxes.
        Assert.True(box.Size.X > 5 && box.Size.Y > 3);
    }
}
