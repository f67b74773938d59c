/*
 * Builds small scenes seen by a UI camera and a scene camera, steps the host once, and reads the
 * names of the renderers in the resulting camera passes. Screen splits the layers between the two
 * cameras, Nested adds canvases with an order of their own, and Spark puts sprites among or below
 * their graphics. The passes belong to the last step, so each change to the scene needs another
 * Step before it can be checked.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// Scene renderers under a canvas are items of that canvas for its camera, ordered among its graphics;
/// other cameras (a panel's stage camera) see them as if the canvas were not there.
/// </summary>
public class CanvasRendererOrderTests
{
    /// <summary>
    /// The two culling masks are complements: the UI layer goes to the fixture's camera and all
    /// other layers, StageLayer included, to the scene camera. A sprite on the UI layer can
    /// therefore reach a pass of the scene camera only if culling fails.
    /// </summary>
    private static (UiFixture ui, Camera scene) Screen()
    {
        var ui = new UiFixture();
        ui.Camera.CullingMask = 1 << Layers.UI;
        var scene = new SceneObject("SceneCamera").AddComponent<Camera>();
        scene.Transform.LocalPosition = new Vector3(0, 0, -10);
        scene.CullingMask = ~(1 << Layers.UI);
        return (ui, scene);
    }

    private const int StageLayer = 10;

    /// <summary>
    /// The layer decides which camera can see the sprite: the default suits the UI camera, and
    /// StageLayer hands it to a stage camera. The name goes on the scene object because NamesOf
    /// identifies renderers by it.
    /// </summary>
    private static SpriteRenderer Spark(string name, Transform parent, int order, int layer = Layers.UI)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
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
        // With the override on, the canvas is placed by the order given here, which puts a popup
        // at 30 after a panel at 20.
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

        // at the canvas's own order: after the background before it, before the graphic after it
        Assert.Equal(new[] { "bg", "spark", "fg" }, NamesOf(ui.Host.LastDrawList.ActivePasses.Last()));
    }

    /// <summary>
    /// The panel's canvas has order 20. A sprite at 19 comes before both of its graphics and one at
    /// 21 after both. At 35 it exceeds even the popup's 30, yet still precedes popup-bg, because
    /// its order is weighed only within its own canvas.
    /// </summary>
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

    [Fact]
    public void AStageInAPanelIsDrawnByItsOwnCameraBetweenTheSceneAndTheInterface()
    {
        var (ui, _) = Screen();
        var panel = Nested(ui, "NormalCav", 20);
        UiFixture.Box("frame", panel.Transform, Vector2.Zero, new Vector2(800, 600));
        var stage = new SceneObject("scene", panel.Transform) { Layer = StageLayer };
        var cam = new SceneObject("sceneCam", stage.Transform).AddComponent<Camera>();
        // This depth puts the stage between the other two cameras, as the pass order below shows.
        cam.Depth = 0.5f;
        cam.ClearFlags = CameraClear.DepthOnly;
        cam.CullingMask = 1 << StageLayer;
        // Created before smoke but with the higher order, so creation order alone would give the
        // wrong result.
        Spark("heli", stage.Transform, 5, StageLayer);
        Spark("smoke", stage.Transform, 4, StageLayer);
        Spark("spark", panel.Transform, 21);
        ui.Host.Step();

        var passes = ui.Host.LastDrawList.ActivePasses.ToList();
        Assert.Equal(new[] { "SceneCamera", "sceneCam", "UICamera" }, passes.Select(p => p.Camera.SceneObject.Name));
        Assert.Equal(CameraClear.DepthOnly, passes[1].Clear);
        Assert.Equal(new[] { "smoke", "heli" }, NamesOf(passes[1]));
        Assert.Equal(new[] { "frame", "spark" }, NamesOf(passes[2]));
    }

    [Fact]
    public void AParkedPanelsStageCameraNeitherClearsNorDraws()
    {
        // panels are hidden by parking them at scale 0, not by deactivation
        var (ui, _) = Screen();
        var panel = Nested(ui, "NormalCav", 20);
        var cam = new SceneObject("sceneCam", panel.Transform) { Layer = StageLayer }.AddComponent<Camera>();
        cam.Depth = 0.5f; // a solid clear, as a camera template gives by default
        ui.Host.Step();
        // Shows that the camera does get a pass at normal scale, so its absence after the next
        // step comes from the zero scale alone.
        Assert.Contains(ui.Host.LastDrawList.ActivePasses, p => p.Camera == cam);

        panel.Transform.LocalScale = Vector3.Zero;
        ui.Host.Step();
        Assert.DoesNotContain(ui.Host.LastDrawList.ActivePasses, p => p.Camera == cam);
        Assert.Equal(new[] { "SceneCamera", "UICamera" }, ui.Host.LastDrawList.ActivePasses.Select(p => p.Camera.SceneObject.Name));
    }
}
