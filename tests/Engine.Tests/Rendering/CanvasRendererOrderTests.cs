using System.Numerics;
using Engine;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>Scene renderers under a canvas are items of that canvas, drawn with it and ordered among its graphics.</summary>
public class CanvasRendererOrderTests
{
    private static (UiFixture ui, Camera scene) Screen()
    {
        var ui = new UiFixture();
        ui.Camera.CullingMask = 1 << Layers.UI;
        var scene = new SceneObject("SceneCamera").AddComponent<Camera>();
        scene.Transform.LocalPosition = new Vector3(0, 0, -10);
        scene.CullingMask = ~(1 << Layers.UI);
        return (ui, scene);
    }

    private static SpriteRenderer Spark(string name, Transform parent, int order)
    {
        // particle effects come from bundles on the default layer
        var o = new SceneObject(name, parent) { Layer = Layers.Default };
        var r = o.AddComponent<SpriteRenderer>();
        var t = new Texture2D(2, 2);
        t.Fill(Color.White);
        r.Sprite = Sprite.FromTexture(t, name);
        r.SortingOrder = order;
        return r;
    }

    private static List<string> NamesOf(CameraPass pass) => pass.Renderers.Select(r => r.SceneObject.Name).ToList();

    private static Canvas Nested(UiFixture ui, string name, int order)
    {
        var c = UiFixture.Node(name, ui.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        return c;
    }

    [Fact]
    public void ARendererInAPanelDrawsWithItsCanvasAmongItsGraphics()
    {
        var (ui, _) = Screen();
        var panel = Nested(ui, "NormalCav", 20);
        UiFixture.Box("bg", panel.Transform, Vector2.Zero, new Vector2(800, 600));
        Spark("spark", panel.Transform, 20);
        UiFixture.Box("fg", panel.Transform, Vector2.Zero, new Vector2(100, 100));
        ui.Host.Step();

        var passes = ui.Host.LastDrawList.ActivePasses.ToList();
        Assert.Empty(passes[0].Renderers); // not in the scene pass, under the interface
        // the canvas's order: after the background before it, before the graphic after it
        Assert.Equal(new[] { "bg", "spark", "fg" }, NamesOf(passes[1]));
    }

    [Theory]
    [InlineData(19, new[] { "spark", "bg", "fg", "popup-bg" })]
    [InlineData(21, new[] { "bg", "fg", "spark", "popup-bg" })]
    [InlineData(35, new[] { "bg", "fg", "spark", "popup-bg" })]
    public void ARendererStaysInsideItsCanvasAgainstOtherCanvases(int order, string[] expected)
    {
        var (ui, _) = Screen();
        var panel = Nested(ui, "NormalCav", 20);
        UiFixture.Box("bg", panel.Transform, Vector2.Zero, new Vector2(800, 600));
        UiFixture.Box("fg", panel.Transform, Vector2.Zero, new Vector2(100, 100));
        Spark("spark", panel.Transform, order);
        var popup = Nested(ui, "PopupCav", 30);
        UiFixture.Box("popup-bg", popup.Transform, Vector2.Zero, new Vector2(400, 300));
        ui.Host.Step();
        Assert.Equal(expected, NamesOf(ui.Host.LastDrawList.ActivePasses.Last()));
    }
}
