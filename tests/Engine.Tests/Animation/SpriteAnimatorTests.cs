/*
 * Exercises SpriteAnimator, which runs an AnimatorController's states and writes their tracks to
 * sprites, colours, transforms and active flags. Most tests build a small door scene, change state
 * by trigger or Play, and step a HeadlessHost at 60 frames per second before reading the result.
 * Door comes from fixture data and Rounds from inline JSON; both are shared, so the current state
 * and time belong to the animator. In a frame, Update runs first, then the animation step, then
 * LateUpdate, and the trigger test depends on that order.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class SpriteAnimatorTests
{
    private static readonly AnimatorController Door = AnimatorController.Parse(Fixtures.Read("data/door.controller.json"));
    private static readonly Sprite Closed = Fixtures.Sprite("door_closed"), Open = Fixtures.Sprite("door_open");

    /// <summary>
    /// Probes the order within a frame: it sets a trigger from Update and records in LateUpdate
    /// what the animator made of it, after the animation step in between.
    /// </summary>
    private sealed class Opener : Behaviour
    {
        public SpriteAnimator Animator = null!;
        /// <summary>
        /// Frame counts do not reach -1, so nothing is triggered until a test picks a frame.
        /// </summary>
        public int OpenAtFrame = -1;
        public readonly List<(string state, float t)> SeenInLateUpdate = new();
        protected internal override void Update()
        {
            if (World.Current.FrameCount == OpenAtFrame) Animator.SetTrigger("open");
        }
        protected internal override void LateUpdate() => SeenInLateUpdate.Add((Animator.CurrentStateName, Animator.NormalizedTime));
    }

    /// <summary>
    /// Children are created before the controller is assigned, and sprites are set before it too,
    /// because assigning the controller already applies the default state's first pose. Tracks
    /// address objects by path, with the empty path meaning the animator's own object.
    /// </summary>
    private static (HeadlessHost host, SpriteAnimator anim, SpriteRenderer root, Transform left, SceneObject light) Make()
    {
        var host = new HeadlessHost();
        var door = new SceneObject("door");
        var root = door.AddComponent<SpriteRenderer>();
        var left = new SceneObject("l", door.Transform);
        left.AddComponent<SpriteRenderer>();
        var light = new SceneObject("light", door.Transform);
        var anim = door.AddComponent<SpriteAnimator>();
        anim.SetSprites(new[] { Closed, Open });
        anim.Controller = Door;
        return (host, anim, root, left.Transform, light);
    }

    [Fact]
    public void TriggerSwitchesStateInTheSameFrameFromNormalizedTimeZero()
    {
        var (host, anim, root, _, _) = Make();
        var opener = anim.SceneObject.AddComponent<Opener>();
        opener.Animator = anim;
        host.Step(90); // idle has looped past 1
        Assert.Equal("idle", anim.CurrentStateName);
        // After 1.5 s the value is above 1: NormalizedTime keeps counting rounds of a looping
        // state and does not wrap.
        Assert.True(anim.NormalizedTime > 1f);
        Assert.Same(Closed, root.Sprite);

        // The next step raises the frame count before Update runs, so the trigger is set in that
        // very step.
        opener.OpenAtFrame = host.World.FrameCount + 1;
        host.Step();
        // entered at this frame's animation step: at most one frame into the new state
        Assert.Equal("open", opener.SeenInLateUpdate[^1].state);
        // The open clip lasts 1 s, so one frame is 1/60 of it; the extra 1e-4 only absorbs float
        // error.
        Assert.InRange(opener.SeenInLateUpdate[^1].t, 0f, 1f / 60f + 1e-4f);

        // a trigger set outside the frame takes effect in the call itself
        anim.SetTrigger("idle");
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.Equal(0f, anim.NormalizedTime);
        // Taking a transition uses up its trigger, so it cannot fire a second time later.
        Assert.False(anim.HasTrigger("idle"));

        // a trigger with no transition from the current state waits; ResetTrigger drops it
        anim.Play("opened");
        anim.SetTrigger("open");
        Assert.Equal("opened", anim.CurrentStateName);
        Assert.True(anim.HasTrigger("open"));
        anim.ResetTrigger("open");
        // Idle does have a transition on "open", so a trigger still pending would leave idle on
        // the next step. Staying there proves that the reset worked.
        anim.Play("idle");
        host.Step();
        Assert.Equal("idle", anim.CurrentStateName);
    }

    [Fact]
    public void NormalizedTimeReachesOneAtClipEndThenExitTimeTransitionFires()
    {
        var (host, anim, root, left, light) = Make();
        anim.SetTrigger("open");
        host.Step(15); // 0.25 s
        // A quarter of the 1 s clip has played, and the leaf travels to -1.2, so it stands at
        // -0.3.
        Assert.Equal(-0.3f, left.LocalPosition.X, 3);
        Assert.False(light.ActiveSelf);
        Assert.Equal(0.875f, left.GetComponent<SpriteRenderer>()!.Color.A, 3);
        host.Step(15);
        Assert.Same(Open, root.Sprite);
        var times = new List<float>();
        // The cap of 100 ends the loop with a failing assertion, not a hang, if the transition
        // does not fire.
        while (anim.CurrentStateName == "open" && times.Count < 100)
        {
            times.Add(anim.NormalizedTime);
            host.Step();
        }
        // Each time is read before the step, so the largest is the last one seen inside the state,
        // within about a frame of 1. Thirty of the clip's sixty frames were already played, which
        // leaves about 30 samples.
        Assert.InRange(times.Max(), 0.97f, 1f);
        Assert.Equal("opened", anim.CurrentStateName);
        // The leaf stands at the clip's end value, so leaving the state must not cut off the last
        // part of the movement.
        Assert.Equal(-1.2f, left.LocalPosition.X, 3);
        Assert.InRange(times.Count, 28, 32);

        // exit time back to idle after a finite state; speed scales time; 0 pauses
        anim.SetTrigger("bubble");
        anim.Speed = 0f;
        host.Step(60);
        Assert.Equal("bubble", anim.CurrentStateName);
        Assert.Equal(0f, anim.NormalizedTime);
        anim.Speed = 2f;
        // At double speed 16 frames count as about 0.53 s, enough for the state to finish and
        // return to idle. Scale and light are then back to normal, so earlier states leave nothing
        // behind.
        host.Step(16);
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
        Assert.True(light.ActiveSelf);
    }

    /// <summary>
    /// The 120 hidden frames would have carried the 1 s clip past its end. State, time and pose are
    /// compared without tolerance because hiding and showing must neither advance nor restart
    /// anything.
    /// </summary>
    [Fact]
    public void HiddenAnimatorKeepsItsState()
    {
        var (host, anim, _, left, _) = Make();
        anim.SetTrigger("open");
        host.Step(30);
        var t = anim.NormalizedTime;
        var x = left.LocalPosition.X;
        anim.SceneObject.SetActive(false);
        host.Step(120);
        anim.SceneObject.SetActive(true);
        Assert.Equal("open", anim.CurrentStateName);
        Assert.Equal(t, anim.NormalizedTime);
        Assert.Equal(x, left.LocalPosition.X);
    }

    [Fact]
    public void AlphaAndSpriteTracksDriveUiImages()
    {
        // a panel: the animator on the root, an image on the root and one on a child
        var host = new HeadlessHost();
        var door = new SceneObject("door", null, new RectTransform());
        var rootImage = door.AddComponent<Image>();
        var left = new SceneObject("l", door.Transform, new RectTransform());
        var leftImage = left.AddComponent<Image>();
        var anim = door.AddComponent<SpriteAnimator>();
        anim.SetSprites(new[] { Closed, Open });
        anim.Controller = Door;
        // Checked before any frame is stepped: the first pose is applied when the controller is
        // assigned, and a sprite track reaches an Image just as it does a SpriteRenderer.
        Assert.Same(Closed, rootImage.Sprite);
        anim.SetTrigger("open");
        host.Step(15);
        Assert.Equal(0.875f, leftImage.Color.A, 3);
        host.Step(15);
        Assert.Same(Open, rootImage.Sprite);
    }

    /// <summary>
    /// Two states with equal tracks that differ only in looping. As x runs from 0 to 1 over one
    /// second, the position reads directly as the time within the clip, and the sprite changes at
    /// 0.5.
    /// </summary>
    private static readonly AnimatorController Rounds = AnimatorController.Parse("""
        { "name": "rounds", "defaultState": "round", "states": [
            { "name": "round", "length": 1, "loop": true, "tracks": [
                { "path": "", "property": "sprite", "keys": [[0, "door_closed"], [0.5, "door_open"]] },
                { "path": "", "property": "x", "keys": [[0, 0], [1, 1]] } ] },
            { "name": "once", "length": 1, "tracks": [
                { "path": "", "property": "sprite", "keys": [[0, "door_closed"], [0.5, "door_open"]] },
                { "path": "", "property": "x", "keys": [[0, 0], [1, 1]] } ] } ] }
        """);

    /// <summary>
    /// Time is frames / 60: 165 frames are 2.75 s, which is 0.75 into the third round when looping,
    /// but 1 for the one-shot.
    /// </summary>
    [Theory]
    [InlineData("round", 15, 0.25f, false)]
    [InlineData("round", 45, 0.75f, true)]
    [InlineData("round", 75, 0.25f, false)] // the next round starts from the clip's start
    [InlineData("round", 165, 0.75f, true)]
    [InlineData("once", 45, 0.75f, true)]
    [InlineData("once", 75, 1f, true)]      // a one-shot holds its last frame
    [InlineData("once", 165, 1f, true)]
    public void ALoopingClipPlaysRoundAfterRoundAndAOneShotHoldsItsEnd(string state, int frames, float x, bool open)
    {
        var host = new HeadlessHost();
        var thing = new SceneObject("thing");
        var renderer = thing.AddComponent<SpriteRenderer>();
        var anim = thing.AddComponent<SpriteAnimator>();
        anim.SetSprites(new[] { Closed, Open });
        anim.Controller = Rounds;
        anim.Play(state);
        host.Step(frames);
        Assert.Equal(x, thing.Transform.LocalPosition.X, 3);
        Assert.Same(open ? Open : Closed, renderer.Sprite);
    }

    /// <summary>
    /// In order: no states at all, a transition to a state that does not exist, a transition with
    /// no condition to fire on, and an unknown track property. Assert.Throws accepts exactly
    /// FormatException, so another exception type escaping from the parser fails the test.
    /// </summary>
    [Theory]
    [InlineData("{\"states\": []}")]
    [InlineData("{\"states\": [{\"name\": \"a\"}], \"transitions\": [{\"from\": \"a\", \"to\": \"b\", \"trigger\": \"t\"}]}")]
    [InlineData("{\"states\": [{\"name\": \"a\"}], \"transitions\": [{\"from\": \"a\", \"to\": \"a\"}]}")]
    [InlineData("{\"states\": [{\"name\": \"a\", \"tracks\": [{\"property\": \"colour\", \"keys\": [[0, 1]]}]}]}")]
    public void MalformedControllersAreRejected(string json) =>
        Assert.Throws<FormatException>(() => AnimatorController.Parse(json));
}
