/*
 * Exercises the Armature component against fixture animation data, with a HeadlessHost supplying
 * frames of 1/60 s. A test builds its scene, starts an animation with Play or FadeIn, steps the
 * host, and then reads the events, bone pose, state list or draw list that resulted. The expected
 * numbers lean on the data: wave lasts 1 s and turns the bone "upper" from 0° to 90°, while moren
 * does not rotate that bone. The parsed data and the sprites are static and shared by the tests,
 * whereas hosts and armatures are built anew in each one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class ArmatureTests
{
    /// <summary>
    /// Parsed once and handed to the armatures of many tests, so playback state has to live in the
    /// Armature; anything written into this object would carry over from one test to the next.
    /// </summary>
    private static readonly ArmatureData ArmData = ArmatureData.Parse(Fixtures.Read("data/arm.armature.json"));

    private static readonly Sprite ArmSprite = Fixtures.Sprite("arm"), HandOpen = Fixtures.Sprite("hand_open"), HandFist = Fixtures.Sprite("hand_fist");

    /// <summary>
    /// Builds the usual scene: one armature with data and sprites, but no camera, so tests that
    /// inspect quads add their own. The host comes first because the object is never passed to it,
    /// yet its steps drive the object. Both event kinds go into one list, which lets a test check
    /// their order relative to each other as well as their number.
    /// </summary>
    private static (HeadlessHost host, Armature arm, List<string> events) Make()
    {
        var host = new HeadlessHost();
        var arm = new SceneObject("arm").AddComponent<Armature>();
        arm.Data = ArmData;
        arm.SetSprites(new[] { ArmSprite, HandOpen, HandFist });
        var events = new List<string>();
        arm.AddEventListener(Armature.CompleteEvent, n => events.Add("complete:" + n));
        arm.AddEventListener(Armature.LoopCompleteEvent, n => events.Add("loop:" + n));
        return (host, arm, events);
    }

    /// <summary>
    /// A count of 1 or more is the number of rounds, 0 repeats without end, and -1 takes the count
    /// from the data, which is one round for wave and two for xiao. The last round reports complete
    /// in place of loop, so xiao gives one of each. With wave at 3, only two rounds have ended
    /// after 2.5 s, hence two loop events and no complete.
    /// </summary>
    [Theory]
    [InlineData("wave", 1, 2.5f, "complete:wave")]
    [InlineData("wave", 0, 2.5f, "loop:wave,loop:wave")]
    [InlineData("wave", 3, 2.5f, "loop:wave,loop:wave")]
    [InlineData("wave", -1, 2.5f, "complete:wave")]
    [InlineData("xiao", -1, 2.5f, "loop:xiao,complete:xiao")]
    [InlineData("moren", -1, 2.5f, "loop:moren,loop:moren")]
    public void PlayCountsAndEvents(string anim, int count, float seconds, string expected)
    {
        var (host, arm, events) = Make();
        Assert.NotNull(arm.Play(anim, count));
        host.StepSeconds(seconds);
        Assert.Equal(expected, string.Join(",", events));
        Assert.Equal(anim, arm.LastAnimationName);
    }

    [Fact]
    public void FiniteAnimationHoldsItsLastPoseAndCompleteCanStartTheNext()
    {
        var (host, arm, events) = Make();
        // The name check matters: the listener also hears about other animations, and an
        // unconditional Play here would restart moren whenever it completed.
        arm.AddEventListener(Armature.CompleteEvent, n => { if (n == "wave") arm.Play("moren"); });
        arm.Play("wave", 1);
        host.StepSeconds(0.5f);
        // Halfway through the 1 s clip the bone is halfway to 90°, so about 45°.
        Assert.InRange(arm.GetBone("upper")!.Rotation, 44f, 46f);
        Assert.Equal(1, arm.GetSlotDisplay("hand"));
        // The total is now 1.1 s, just past wave's end, so the listener has run and moren is the
        // animation last started.
        host.StepSeconds(0.6f);
        Assert.Contains("complete:wave", events);
        Assert.Equal("moren", arm.LastAnimationName);

        // a held pose: play once more without a follow-up
        var (host2, arm2, events2) = Make();
        arm2.Play("wave", 1);
        // Two seconds beyond the end: the single event shows that completion is not reported again
        // while the pose is held.
        host2.StepSeconds(3f);
        Assert.Equal(new[] { "complete:wave" }, events2);
        Assert.True(arm2.IsCompleted);
        Assert.False(arm2.IsPlaying);
        Assert.Equal(90f, arm2.GetBone("upper")!.Rotation, 3);
        Assert.Equal(1, arm2.GetSlotDisplay("hand"));
    }

    [Fact]
    public void FadeInCrossFadesWeightsAndPose()
    {
        var (host, arm, events) = Make();
        arm.Play("wave", 0);
        host.StepSeconds(0.5f);
        var waveRot = arm.GetBone("upper")!.Rotation;
        var fading = arm.FadeIn("moren", 0.2f);
        Assert.NotNull(fading);
        // A fade begins at weight 0, so the pose must be unchanged by the call itself; a jump here
        // would be visible on screen.
        Assert.Equal(0f, fading!.Weight);
        Assert.Equal(waveRot, arm.GetBone("upper")!.Rotation, 3);
        host.Step(6); // 0.1 s
        Assert.Equal(2, arm.States.Count);
        // 0.1 s of a 0.2 s fade gives weight 0.5 to the new state and leaves 0.5 for the old one.
        Assert.Equal(0.5f, fading.Weight, 2);
        Assert.Equal(0.5f, arm.States[0].Weight, 2);
        // the pose blends: wave, paused where the fade began, counts half; moren has no rotation
        Assert.Equal(0.5f * waveRot, arm.GetBone("upper")!.Rotation, 0);
        // Thirteen frames in all make about 0.217 s, one frame more than the 0.2 s fade needs, so
        // the old state has been removed from States.
        host.Step(7);
        Assert.Single(arm.States);
        Assert.Equal("moren", arm.States[0].Name);
        Assert.Equal(1f, arm.States[0].Weight);
        Assert.Equal(0f, arm.GetBone("upper")!.Rotation, 3);
        Assert.DoesNotContain(events, e => e.StartsWith("complete"));
    }

    [Fact]
    public void AFadingOutAnimationHoldsItsPlaceAndNeverCompletes()
    {
        var (host, arm, events) = Make();
        arm.Play("wave", 1);
        host.StepSeconds(0.9f);
        var wave = arm.States[0];
        var time = wave.Time;
        // the fade outlasts wave's last 0.1 s: paused, it neither moves on nor reports its end
        arm.FadeIn("moren", 0.5f);
        // Wave's clock would have reached 1.2 s here had it kept running, while the 0.5 s fade is
        // still under way, so the state can still be inspected.
        host.StepSeconds(0.3f);
        Assert.Equal(time, wave.Time);
        Assert.False(wave.IsCompleted);
        host.StepSeconds(0.4f);
        Assert.Equal("moren", Assert.Single(arm.States).Name);
        Assert.Empty(events);
    }

    /// <summary>
    /// Wave is started without a group, on the same layer as xiao. SameLayerAndGroup and SameGroup
    /// therefore spare it once xiao carries the group "face", while SameLayer and All replace it
    /// regardless of group. None lets both run side by side.
    /// </summary>
    [Theory]
    [InlineData(null, ArmatureFadeOutMode.SameLayerAndGroup, true)]
    [InlineData("face", ArmatureFadeOutMode.SameLayerAndGroup, false)]
    [InlineData("face", ArmatureFadeOutMode.SameGroup, false)]
    [InlineData("face", ArmatureFadeOutMode.SameLayer, true)]
    [InlineData("face", ArmatureFadeOutMode.All, true)]
    [InlineData(null, ArmatureFadeOutMode.None, false)]
    public void FadeOutModesAndGroupsChooseWhatIsReplaced(string? group, ArmatureFadeOutMode mode, bool replaced)
    {
        // Both an instant switch and a real fade must choose the same states to replace. The 0.5 s
        // step outlasts the longer fade, so a replaced state is gone from the list by the time it
        // is read.
        foreach (var fade in new[] { 0f, 0.2f })
        {
            var (host, arm, _) = Make();
            arm.Play("wave", 0);
            arm.FadeIn("xiao", fade, 0, 0, group, mode);
            host.StepSeconds(0.5f);
            Assert.Equal(replaced ? new[] { "xiao" } : new[] { "wave", "xiao" }, arm.States.Select(s => s.Name));
            Assert.Equal("xiao", arm.LastAnimationName);
        }
    }

    /// <summary>
    /// The fourth argument of FadeIn is the layer. A refusal returns null, logs a single error and
    /// must leave the running animation at full weight, with no fade-out begun.
    /// </summary>
    [Fact]
    public void ALayerOtherThanZeroIsRefusedWithOneLine()
    {
        var (host, arm, _) = Make();
        arm.Play("wave", 0);
        var lines = new List<string>();
        void OnLog(string m, string _, LogLevel level) { if (level == LogLevel.Error) lines.Add(m); }
        Log.MessageReceived += OnLog;
        try { Assert.Null(arm.FadeIn("xiao", 0.2f, 0, 1)); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains("layer 1", Assert.Single(lines));
        host.Step();
        Assert.Equal("wave", Assert.Single(arm.States).Name);
        Assert.Equal(1f, arm.States[0].Weight);
    }

    [Fact]
    public void BoneWorldPositionFollowsARotatedScaledParent()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var arm = new SceneObject("arm", parent.Transform).AddComponent<Armature>();
        arm.Data = ArmData;
        var hand = arm.GetBone("hand")!;
        // GlobalX and GlobalY are in the armature's own space, so the parent's turn and scale do
        // not show in them. The pose is already readable here, before any frame has been stepped.
        Assert.Equal(1f, hand.GlobalX, 4);
        Assert.Equal(1f, hand.GlobalY, 4);
        // The parent maps (1, 1) by scaling to (2, 2), turning 90° to (-2, 2) and moving by (5,
        // 0), which gives (3, 2).
        AssertNear(new Vector3(3, 2, 0), hand.WorldPosition);
        arm.Play("wave", 1);
        host.StepSeconds(1.2f);
        // upper turned 90°: the hand sits straight above the shoulder
        Assert.Equal(0f, hand.GlobalX, 4);
        Assert.Equal(2f, hand.GlobalY, 4);
        // The same path for (0, 2): scaled to (0, 4), turned to (-4, 0), moved to (1, 0).
        AssertNear(new Vector3(1, 0, 0), hand.WorldPosition);
    }

    /// <summary>
    /// The armature's object sits at its parent's origin with a default transform, so the slot's
    /// RectTransform alone decides where bones land and can supply the expected value.
    /// </summary>
    [Fact]
    public void UnderAUiNodeItFollowsTheRectTransformAndDrawsAsOneUnit()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var canvas = new SceneObject("canvas", null, new RectTransform());
        canvas.AddComponent<Canvas>().WorldCamera = cam;
        var slot = new SceneObject("roleSlot", canvas.Transform, new RectTransform());
        var rt = (RectTransform)slot.Transform;
        rt.AnchoredPosition = new Vector2(2, 1);
        rt.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var arm = new SceneObject("role", slot.Transform).AddComponent<Armature>();
        arm.Data = ArmData;
        arm.SetSprites(new[] { ArmSprite, HandOpen, HandFist });
        arm.SortingLayerName = "VunuRoleUI";
        host.Step();
        var hand = arm.GetBone("hand")!;
        var expected = rt.TransformPoint(new Vector3(hand.GlobalX, hand.GlobalY, 0));
        AssertNear(expected, hand.WorldPosition);
        rt.AnchoredPosition = new Vector2(-3, 0);
        // No frame is stepped between moving the slot and this read, so WorldPosition has to
        // reflect the current transform and not a value kept from the last frame.
        AssertNear(rt.TransformPoint(new Vector3(hand.GlobalX, hand.GlobalY, 0)), hand.WorldPosition);
        host.Step();
        Assert.Equal(2, host.LastDrawList.Passes[0].Quads.Count(q => q.Source == arm));
        // Two quads but one name: the slots must stay together as a single entry in the draw
        // order.
        Assert.Equal(new[] { "role" }, host.LastDrawList.Names());
    }

    [Fact]
    public void CallsWhileInactiveAreKeptAndItAdvancesOnceShown()
    {
        var (host, arm, events) = Make();
        arm.SceneObject.SetActive(false);
        arm.Play("wave", 1);
        // Twice wave's length passes while the object is hidden. Play is remembered, but time
        // stands still, so the bone stays at 0° and no event arrives until the object is shown.
        host.StepSeconds(2f);
        Assert.Empty(events);
        Assert.Equal("wave", arm.LastAnimationName);
        Assert.Equal(0f, arm.GetBone("upper")!.Rotation);
        arm.SceneObject.SetActive(true);
        host.StepSeconds(1.1f);
        Assert.Equal(new[] { "complete:wave" }, events);
        // An unknown name returns null and must not disturb the name of the last animation that
        // did start.
        Assert.Null(arm.Play("missing"));
        Assert.Equal("wave", arm.LastAnimationName);
    }

    [Fact]
    public void DrawsOneQuadPerSlotInSlotOrderAsOneRenderer()
    {
        var (host, arm, _) = Make();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var before = new SceneObject("before").AddComponent<SpriteRenderer>();
        before.Sprite = Fixtures.Sprite("b");
        before.SortingOrder = 4;
        var after = new SceneObject("after").AddComponent<SpriteRenderer>();
        after.Sprite = Fixtures.Sprite("a");
        after.SortingOrder = 6;
        arm.SortingOrder = 5;
        host.Step();
        Assert.Equal(new[] { "before", "arm", "after" }, host.LastDrawList.Names());
        // Slots are drawn by the component itself and create no child objects, so code that walks
        // the children will not find them.
        Assert.Equal(0, arm.Transform.ChildCount);
        var quads = host.LastDrawList.Passes[0].Quads.Where(q => q.Source == arm).ToList();
        Assert.Equal(2, quads.Count);
        Assert.Same(ArmSprite.Texture, quads[0].Texture);
        Assert.Same(HandOpen.Texture, quads[1].Texture);
        Assert.All(quads, q => Assert.Equal(5, q.SortingOrder));

        arm.Visible = false;
        host.Step();
        Assert.DoesNotContain(host.LastDrawList.Passes[0].Quads, q => q.Source == arm);
    }

    /// <summary>
    /// Turn rotates the whole object and a flip of -1 mirrors it through a negative X scale. A bone
    /// marked with KeepUpright must cancel both, while still following the pose in position and the
    /// object in size.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(81.95f, 1f)]
    [InlineData(81.95f, -1f)]
    [InlineData(-120f, -1f)]
    [InlineData(180f, 1f)]
    public void AnUprightBoneDrawsUnturnedAndUnmirroredWhereThePosePutsIt(float turn, float flip)
    {
        var (host, arm, _) = Make();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        arm.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        arm.Transform.LocalScale = new Vector3(flip * 0.5f, 0.5f, 1);
        arm.KeepUpright("hand");
        arm.Play("wave", 0);
        // Forty frames cover about 0.67 s of wave, long enough to pass the point by which the hand
        // shows its second display, so upright drawing is checked for both sprites.
        for (var frame = 0; frame < 40; frame++)
        {
            host.Step();
            var q = host.LastDrawList.Passes[0].Quads.Where(q => q.Source == arm).ToList();
            var hand = q[1];
            // the arm itself still turns and flips with the object
            if (frame == 0 && (turn != 0f || flip < 0f))
                Assert.False(q[0].P1.X > q[0].P0.X && MathF.Abs(q[0].P1.Y - q[0].P0.Y) < 1e-3f, "the arm drew upright");
            // as an unturned sprite draws: bottom-left to bottom-right along +x, bottom-left to top-left along +y
            Assert.True(hand.P1.X - hand.P0.X > 0 && MathF.Abs(hand.P1.Y - hand.P0.Y) < 1e-3f, $"frame {frame}: hand turned or mirrored {hand.P0} {hand.P1}");
            Assert.True(hand.P3.Y - hand.P0.Y > 0 && MathF.Abs(hand.P3.X - hand.P0.X) < 1e-3f, $"frame {frame}: hand upside down {hand.P0} {hand.P3}");
            // half the sprite's size, as the object's scale gives it, centred where the bone is
            Assert.Equal(Vector2.Distance(q[0].P0, q[0].P1), hand.P1.X - hand.P0.X, 2);
            var centre = (hand.P0 + hand.P2) / 2;
            var screen = host.LastDrawList.Passes[0].Camera.WorldToScreenPoint(arm.GetBone("hand")!.WorldPosition);
            // The tolerance is a hand's width plus half a unit, which leaves room for the sprite
            // being offset from its bone but not for it being drawn elsewhere.
            Assert.True(Vector2.Distance(centre, new Vector2(screen.X, screen.Y)) < 0.5f + MathF.Abs(hand.P1.X - hand.P0.X), $"frame {frame}: hand off its bone");
        }
    }

    /// <summary>
    /// Compares by distance because rotations leave small float errors, for which exact vector
    /// equality would fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
