/*
 * Builds a two-camera screen with three nested canvases and checks what the draw list keeps when a
 * marked, opaque image fills the screen. Screen sets up the scene, a test may change one property
 * of the cover, and Frame steps the host and returns the drawn names, the mask names and the
 * Covered flag. The names are compared in order, so the tests check the sorting as well as the
 * hiding.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Bundles;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// An opaque cover over the whole screen (a loading screen): nothing drawn before it is in the draw list, not the
/// scene camera's pass nor the interface under it in its own canvas; what sorts after it is, and so is everything
/// once it no longer covers.
/// </summary>
public class OpaqueCoverTests
{
    private sealed class Screen
    {
        public readonly UiFixture Ui = new();
        public readonly Image Cover;
        public readonly OpaqueCover Mark;
        public readonly CanvasGroup Group;

        public Screen(byte coverAlpha = 255)
        {
            // The layers split the work: this camera draws the UI layer and the scene camera all
            // the others, so the town and the interface land in separate passes.
            Ui.Camera.CullingMask = 1 << Layers.UI;
            var scene = new SceneObject("SceneCamera").AddComponent<Camera>();
            scene.Transform.LocalPosition = new Vector3(0, 0, -10);
            scene.CullingMask = ~(1 << Layers.UI);
            var town = new SceneObject("town").AddComponent<SpriteRenderer>();
            town.Sprite = Sprite.FromTexture(Solid(), "town");

            // Canvas orders 20, 30 and 40 put the interface under the cover and the badge over it.
            // The interface and the badge each get a mask, so masks can be checked on both sides
            // of the cover.
            var normal = Nested("NormalCav", 20);
            UiFixture.Box("interface", normal.Transform, Vector2.Zero, new Vector2(300, 200));
            Mask("interface-mask", normal.Transform);
            var popup = Nested("PopupCav", 30);
            var cover = UiFixture.Node("cover", popup.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            Group = cover.SceneObject.AddComponent<CanvasGroup>();
            Cover = cover.SceneObject.AddComponent<Image>();
            Cover.Sprite = Sprite.FromTexture(Texture2D.Decode(TestPng.Solid(8, 8, 40, 90, 160, coverAlpha), "cover"), "cover");
            Mark = cover.SceneObject.AddComponent<OpaqueCover>();
            // A child of the cover, in the same canvas: it draws after its parent and so stays
            // visible on top of it, but it goes when the parent is switched off.
            UiFixture.Box("hint", cover, Vector2.Zero, new Vector2(600, 100));
            var badge = Nested("BadgeCav", 40);
            UiFixture.Box("badge", badge.Transform, Vector2.Zero, new Vector2(100, 100));
            Mask("badge-mask", badge.Transform);
        }

        private Canvas Nested(string name, int order)
        {
            var c = UiFixture.Node(name, Ui.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = order;
            return c;
        }

        private static void Mask(string name, Transform parent)
        {
            // The mask needs the UI layer, or the interface camera's culling mask would leave it
            // out.
            var m = new SceneObject(name, parent) { Layer = Layers.UI }.AddComponent<SpriteMask>();
            m.Sprite = Sprite.FromTexture(Solid(), name);
        }

        private static Texture2D Solid() => Texture2D.Decode(TestPng.Solid(4, 4, 200, 100, 50), "art");

        public (List<string> drawn, List<string> masks, bool covered) Frame()
        {
            Ui.Host.Step();
            var list = Ui.Host.LastDrawList;
            return (list.Names(), list.ActivePasses.SelectMany(p => p.Masks).Select(m => m.Source.SceneObject.Name).ToList(), list.Covered);
        }
    }

    /// <summary>
    /// The draw order with nothing hidden: the scene camera's town first, then the canvases by
    /// rising order.
    /// </summary>
    private static readonly string[] Everything = ["town", "interface", "cover", "hint", "badge"];
    private static readonly string[] AllMasks = ["interface-mask", "badge-mask"];

    public static TheoryData<string> NotCovering => new()
    {
        "its colour half transparent", "its group half transparent", "its picture half transparent",
        "moved half off the screen", "not marked",
    };

    [Fact]
    public void AWholeScreenCoverLeavesOutEveryCameraBeforeItsOwnAndWhatItsCameraDrawsBeforeIt()
    {
        var s = new Screen();
        var (drawn, masks, covered) = s.Frame();
        Assert.True(covered);
        Assert.Equal(new[] { "cover", "hint", "badge" }, drawn);
        // The scene camera's pass drops out whole, while the interface camera's pass begins at the
        // cover.
        Assert.Single(s.Ui.Host.LastDrawList.ActivePasses);
        Assert.Equal(new[] { "badge-mask" }, masks);
        // what it hides is there for the backend to make ready, whole, apart from what is shown
        var hidden = s.Ui.Host.LastDrawList.Hidden!;
        Assert.Equal(Everything, hidden.Names());
        Assert.Equal(AllMasks, hidden.ActivePasses.SelectMany(p => p.Masks).Select(m => m.Source.SceneObject.Name));
    }

    [Theory]
    [MemberData(nameof(NotCovering))]
    public void ACoverThatLeavesAnythingToSeeHidesNothing(string how)
    {
        // The picture's alpha is part of the texture, so this case is set at construction; the
        // switch makes the other changes afterwards, one property each.
        var s = new Screen(how == "its picture half transparent" ? (byte)128 : (byte)255);
        switch (how)
        {
            case "its colour half transparent": s.Cover.Color = new Color(1, 1, 1, 0.5f); break;
            case "its group half transparent": s.Group.Alpha = 0.5f; break;
            case "moved half off the screen": ((RectTransform)s.Cover.Transform).AnchoredPosition = new Vector2(500, 0); break;
            case "not marked": s.Mark.Enabled = false; break;
        }
        var (drawn, masks, covered) = s.Frame();
        Assert.False(covered);
        Assert.Equal(Everything, drawn);
        Assert.Equal(AllMasks, masks);
        Assert.Null(s.Ui.Host.LastDrawList.Hidden);
    }

    [Fact]
    public void WhatTheCoverHidDrawsInTheFrameItGoesAndAParkedCoverHidesNothing()
    {
        var s = new Screen();
        // A covered frame comes first, so the next one shows that the hidden things return in the
        // same step in which the cover goes, not a step later.
        Assert.True(s.Frame().covered);
        s.Cover.SceneObject.SetActive(false);
        var (drawn, masks, covered) = s.Frame();
        Assert.False(covered);
        Assert.Equal(new[] { "town", "interface", "badge" }, drawn);
        Assert.Equal(AllMasks, masks);

        // shown again but parked at zero scale, as a built panel waits
        s.Cover.SceneObject.SetActive(true);
        Assert.True(s.Frame().covered);
        // The cover is still active, marked and opaque, but at zero scale it has no area, so
        // neither it nor its child hint is drawn.
        s.Cover.Transform.LocalScale = Vector3.Zero;
        (drawn, _, covered) = s.Frame();
        Assert.False(covered);
        Assert.Equal(new[] { "town", "interface", "badge" }, drawn);
    }
}
