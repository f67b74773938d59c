/*
 * Checks when MaskTargetPlan asks for a mask target to be drawn. Scene supplies real mask shapes
 * by stepping a headless host with two masks and one masked sprite; a test then plans the pass and
 * asks NeedsDraw about target 0. That question also records the shapes as held, so asking twice
 * with the same shapes answers true, then false, and the order of calls matters. Forget drops the
 * record, while Needed and NeededWithin track how many targets recent frames used.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace Engine.Tests.Rendering;

/// <summary>A mask target is drawn again only when the shapes it holds change or its pixels are lost.</summary>
public class MaskTargetPlanTests
{
    /// <summary>
    /// Two masks side by side share one texture, and the leaf is visible inside masks. No custom
    /// sorting range is set at first, so both masks apply to the leaf and form one set.
    /// </summary>
    private sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly SpriteMask Mask;
        public readonly SpriteMask Second;
        public readonly SpriteRenderer Leaf;
        public readonly Texture2D MaskPixels = new(8, 8);

        public Scene()
        {
            new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
            MaskPixels.Fill(Color.White);
            Mask = new SceneObject("mask").AddComponent<SpriteMask>();
            Mask.Sprite = Sprite.FromTexture(MaskPixels, "mask");
            Second = new SceneObject("second").AddComponent<SpriteMask>();
            Second.Sprite = Sprite.FromTexture(MaskPixels, "second");
            Second.Transform.LocalPosition = new Vector3(2, 0, 0);
            var leafPixels = new Texture2D(8, 8);
            leafPixels.Fill(Color.White);
            Leaf = new SceneObject("leaf").AddComponent<SpriteRenderer>();
            Leaf.Sprite = Sprite.FromTexture(leafPixels, "leaf");
            Leaf.MaskInteraction = MaskInteraction.VisibleInsideMask;
        }

        /// <summary>Steps a frame and plans its pass as the renderer does: whether the first target is drawn.</summary>
        public bool FrameDrawsMasks(MaskTargetPlan plan)
        {
            Host.Step();
            var pass = Host.LastDrawList.Passes[0];
            // Plan comes first: it sets TargetCount and the layout that NeedsDraw is then asked
            // about.
            plan.Plan(pass);
            Assert.Equal(1, plan.TargetCount);
            return plan.NeedsDraw(0, pass.Masks);
        }
    }

    [Fact]
    public void AStillMaskSetIsDrawnOnceAndThenKept()
    {
        var scene = new Scene();
        var plan = new MaskTargetPlan();
        Assert.True(scene.FrameDrawsMasks(plan));
        Assert.Equal(2, plan.Held(0).Count); // both shapes of the leaf's set, in one channel
        Assert.False(scene.FrameDrawsMasks(plan));
        Assert.False(scene.FrameDrawsMasks(plan));
    }

    public static TheoryData<string> Changes => new() { "moved", "scaled", "cutoff", "pixels", "filter", "sprite", "hidden", "set" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedShapeIsDrawnAgainAndThenKept(string change)
    {
        var scene = new Scene();
        var plan = new MaskTargetPlan();
        // The first frame draws the target and the next proves that it is kept, so a later true
        // can come from the change alone.
        scene.FrameDrawsMasks(plan);
        Assert.False(scene.FrameDrawsMasks(plan));
        switch (change)
        {
            case "moved": scene.Second.Transform.LocalPosition += new Vector3(0, 0.25f, 0); break;
            case "scaled": scene.Mask.Transform.LocalScale = new Vector3(1.5f, 1, 1); break;
            case "cutoff": scene.Mask.AlphaCutoff = 0.6f; break;
            // The sprite, position and cutoff stay the same here; the shape differs by its
            // texture's contents alone.
            case "pixels": scene.MaskPixels.SetPixel(0, 0, Color.Black); scene.MaskPixels.Apply(); break;
            case "filter": scene.MaskPixels.Filter = FilterMode.Point; break;
            case "sprite":
                // Same size and all white, as before: a different texture is enough for a redraw,
                // even when the result would look alike.
                var other = new Texture2D(8, 8);
                other.Fill(Color.White);
                scene.Mask.Sprite = Sprite.FromTexture(other, "other");
                break;
            case "hidden": scene.Second.Enabled = false; break;
            // the leaf leaves the second mask's range: its set holds one shape now
            case "set":
                scene.Second.IsCustomRangeActive = true;
                scene.Second.BackSortingOrder = 5;
                scene.Second.FrontSortingOrder = 10;
                break;
        }
        Assert.True(scene.FrameDrawsMasks(plan));
        Assert.False(scene.FrameDrawsMasks(plan));
    }

    [Fact]
    public void RecreatedTargetsAreDrawnAgain()
    {
        var scene = new Scene();
        var plan = new MaskTargetPlan();
        scene.FrameDrawsMasks(plan);
        plan.Forget(); // the window was resized: the targets are new and empty
        Assert.True(scene.FrameDrawsMasks(plan));
        Assert.False(scene.FrameDrawsMasks(plan));
    }

    [Fact]
    public void TwoPassesSharingATargetRedrawItForEachOther()
    {
        // each pass draws its own sets into the first target, so neither finds it holding its shapes
        var scene = new Scene();
        var plan = new MaskTargetPlan();
        scene.Host.Step();
        var pass = scene.Host.LastDrawList.Passes[0];
        // A new list, so that moving one corner leaves the pass's own list as it was and the two
        // differ in one shape.
        var moved = new List<MaskShape>(pass.Masks);
        moved[0] = moved[0] with { P0 = moved[0].P0 + Vector2.One };
        plan.Plan(pass);
        // Each call records its own list as held, so the next call, with the other list, finds a
        // difference; all six answer true.
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.True(plan.NeedsDraw(0, pass.Masks));
            Assert.True(plan.NeedsDraw(0, moved));
        }
    }

    [Fact]
    public void ATargetNoPassNeededForASecondIsFreedAndDrawnAgainWhenMadeAgain()
    {
        var scene = new Scene();
        var plan = new MaskTargetPlan();
        void Frame(int frame)
        {
            scene.Host.Step();
            plan.Plan(scene.Host.LastDrawList.Passes[0]);
            plan.Needed(frame);
        }
        Frame(1);
        // Marks the shapes as held, so that the redraw at the end is due to Forget and not to a
        // target that was never drawn.
        plan.NeedsDraw(0, scene.Host.LastDrawList.Passes[0].Masks);
        Assert.Equal(1, plan.NeededWithin(1, 60));
        scene.Leaf.MaskInteraction = MaskInteraction.None; // the scene shown draws nothing masked
        for (var frame = 2; frame <= 60; frame++) Frame(frame);
        Assert.Equal(0, plan.TargetCount);
        // The last need was in frame 1. At frame 60 that is 59 frames ago and still within the 60;
        // at frame 61 it is 60 frames ago and no longer counts.
        Assert.Equal(1, plan.NeededWithin(60, 60));
        Assert.Equal(0, plan.NeededWithin(61, 60));
        plan.Forget(0); // the renderer freed it
        scene.Leaf.MaskInteraction = MaskInteraction.VisibleInsideMask;
        Assert.True(scene.FrameDrawsMasks(plan)); // the new target starts empty, though the shapes did not change
        Assert.False(scene.FrameDrawsMasks(plan));
    }

    [Fact]
    public void FreeingLaterTargetsKeepsWhatTheFirstHolds()
    {
        var scene = new Scene();
        var plan = new MaskTargetPlan();
        Assert.True(scene.FrameDrawsMasks(plan));
        // Forgetting from target 1 on leaves the record of target 0 in place, so its unchanged
        // shapes need no draw.
        plan.Forget(1);
        Assert.False(scene.FrameDrawsMasks(plan));
    }
}
