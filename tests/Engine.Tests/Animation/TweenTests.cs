/*
 * Exercises tweens, which move a value towards an end over time and are advanced by the world's
 * TweenRunner as a HeadlessHost steps frames of 1/60 s. A test creates a host and a target, starts
 * a tween through an extension method or Tweens.To, steps, and checks the value together with
 * IsActive, IsComplete and the callbacks. Creating a tween changes nothing by itself; the first
 * change comes with a later step. Much of the file concerns when a tween ends: by itself, by Kill
 * or Complete, or because the object it depends on is destroyed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class TweenTests
{
    [Fact]
    public void ZeroDurationCompletesOnTheNextUpdateNotInsideTheCreatingCall()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("o").Transform;
        var completed = 0;
        // The tween must not finish inside the creating call, since OnComplete is attached only
        // afterwards and would otherwise miss the end.
        var tween = t.TweenLocalMove(new Vector3(3, 0, 0), 0f).OnComplete(() => completed++);
        Assert.Equal(0, completed);
        Assert.True(tween.IsActive);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        host.Step();
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(3, 0, 0), t.LocalPosition);
        // Further frames show that a finished tween does not report completion again.
        host.Step(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void TweenCreatedInsideACompletionStartsOnTheFollowingFrame()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("o").Transform;
        Tween? second = null;
        // The second tween is added while the runner is working through its tweens. It must wait
        // for the next frame even with zero duration, or a chain of such completions could run on
        // within a single frame.
        t.TweenLocalMoveX(1f, 0f).OnComplete(() => second = t.TweenLocalMoveY(2f, 0f));
        host.Step();
        Assert.NotNull(second);
        Assert.True(second!.IsActive);
        Assert.Equal(0f, t.LocalPosition.Y);
        host.Step();
        Assert.True(second.IsComplete);
        Assert.Equal(new Vector3(1, 2, 0), t.LocalPosition);
    }

    [Fact]
    public void KillWithoutCompleteFiresNothingAndKillWithCompleteJumpsToTheEnd()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var fired = new List<string>();
        var ta = a.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => fired.Add("a"));
        var tb = b.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => fired.Add("b"));
        // Half of the 1 s duration, so a linear move to 10 stands at about 5.
        host.Step(30);
        ta.Kill();
        // The jump to 10 and the callback both happen inside this call, as no frame is stepped
        // before they are checked.
        tb.Kill(complete: true);
        var stoppedAt = a.LocalPosition.X;
        Assert.InRange(stoppedAt, 4.9f, 5.1f);
        Assert.Equal(10f, b.LocalPosition.X);
        Assert.Equal(new[] { "b" }, fired);
        host.Step(60);
        Assert.Equal(stoppedAt, a.LocalPosition.X);
        Assert.Equal(new[] { "b" }, fired);
        Assert.False(ta.IsActive);
        // A tween killed without completing is neither active nor complete, so code waiting for
        // IsComplete alone would wait forever.
        Assert.False(ta.IsComplete);
    }

    [Fact]
    public void CompletingFromItsOwnUpdateCallbackCompletesOnce()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("o").Transform;
        var completed = 0;
        // Declared before it is assigned because the update callback refers to the tween it
        // belongs to.
        Tween? tween = null;
        tween = t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (t.LocalPosition.X > 5f) tween!.Complete(); })
            .OnComplete(() => completed++);
        // Unaided, the tween would need 60 frames. X passes 5 just after frame 30, so completion
        // here comes from the callback, and the update it interrupted must not complete the tween
        // again.
        host.Step(40);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    [Fact]
    public void ShortestRotationGoesThroughZeroAndRelativeMakesAFullTurn()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.LocalEulerAngles = new Vector3(0, 0, 350);
        // From 350° to 10° the short way is 20° through zero; interpolating the raw numbers would
        // sweep back through 180°.
        a.TweenLocalRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        // A full turn ends where it began, so the shortest way would be no movement. Relative mode
        // has to add the angle, which puts b near 180° after 30 of the 60 frames.
        b.TweenLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.Relative).SetEase(Ease.Linear);
        var seen = new List<float>();
        for (var i = 0; i < 60; i++) { host.Step(); seen.Add(a.LocalEulerAngles.Z); if (i == 29) Assert.InRange(b.LocalEulerAngles.Z, 175f, 185f); }
        Assert.All(seen, z => Assert.True(z >= 349.9f || z <= 10.1f, $"z {z} left the short arc"));
        Assert.Equal(10f, a.LocalEulerAngles.Z, 3);
        // 360° and 0° are the same rotation, and float error may land on either side.
        Assert.True(b.LocalEulerAngles.Z < 0.01f || b.LocalEulerAngles.Z > 359.99f);
    }

    /// <summary>
    /// Both tweens write the same position. The shake must add an offset and take it away again; if
    /// it put back its starting position, X would return to 1 when it ends, after the move has
    /// already finished.
    /// </summary>
    [Fact]
    public void ShakeTogetherWithAMoveEndsAtTheMoveTarget()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("truck").Transform;
        t.LocalPosition = new Vector3(1, 1, 0);
        var shake = t.TweenShakePosition(2.5f, 0.05f, 30, 90f, false, true).SetEase(Ease.Linear);
        host.Step(30);
        Assert.NotEqual(new Vector3(1, 1, 0), t.LocalPosition);
        t.TweenLocalMoveX(-2f, 1f).SetEase(Ease.InCubic);
        var maxDy = 0f;
        // With the first 30 frames this makes about 3.8 s, past the 2.5 s shake. The largest Y
        // offset must be above zero, to show that it shook at all, and within the strength of
        // 0.05.
        for (var i = 0; i < 200; i++) { host.Step(); maxDy = MathF.Max(maxDy, MathF.Abs(t.LocalPosition.Y - 1f)); }
        Assert.True(shake.IsComplete);
        Assert.InRange(maxDy, 0.001f, 0.051f);
        Assert.Equal(new Vector3(-2, 1, 0), t.LocalPosition);
    }

    [Fact]
    public void DestroyedTargetStopsSilently()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("o");
        var sr = o.AddComponent<SpriteRenderer>();
        var errors = 0;
        Log.MessageReceived += OnLog;
        try
        {
            var completed = 0;
            var move = o.Transform.TweenLocalMoveX(5f, 1f).OnComplete(() => completed++);
            var fade = sr.TweenFade(0f, 1f).OnComplete(() => completed++);
            host.Step(10);
            // Both tweens are part-way through. The 80 frames that follow go beyond their 1 s
            // duration, so a tween left running would show up as a completion, a logged error or a
            // remaining entry in the runner.
            SceneObject.Destroy(o);
            host.Step(80);
            Assert.False(move.IsActive);
            Assert.False(fade.IsActive);
            Assert.Equal(0, completed);
            Assert.Equal(0, errors);
            Assert.Equal(0, host.World.Service<TweenRunner>().Count);
        }
        finally { Log.MessageReceived -= OnLog; }

        void OnLog(string m, string s, LogLevel l) { if (l >= LogLevel.Error) errors++; }
    }

    /// <summary>
    /// Starts tweens that name no target, so their owner can only be found through the delegates
    /// passed in.
    /// </summary>
    private sealed class Gauge : Behaviour
    {
        public float Value;
        /// <summary>
        /// The lambdas use only this, so the delegates' Target is the Gauge itself.
        /// </summary>
        public Tween StartOwn() => Tweens.To(() => Value, v => Value = v, 10f, 1f);
        /// <summary>
        /// The setter also captures scale, so its Target is a closure object that holds the Gauge,
        /// and the owner has to be looked for inside it.
        /// </summary>
        public Tween StartCapturing(float scale) => Tweens.To(() => Value, v => Value = v * scale, 10f, 1f);
        /// <summary>
        /// Here the renderer is captured and not the Gauge, and ToAlpha puts its own setter around
        /// the one given.
        /// </summary>
        public Tween StartAlpha(SpriteRenderer sr) => Tweens.ToAlpha(() => sr.Color, c => sr.Color = c, 0f, 1f);
    }

    /// <summary>
    /// A plain object with no tie to a scene. Start therefore has no owner to end with, while
    /// StartOn gains one by capturing a renderer.
    /// </summary>
    private sealed class Meter
    {
        public float Value;
        public Tween Start() => Tweens.To(() => Value, v => Value = v, 10f, 1f);
        public Tween StartOn(SpriteRenderer sr) => Tweens.To(() => Value, v => { Value = v; sr.Color = sr.Color.WithAlpha(v / 10f); }, 10f, 1f);
    }

    /// <summary>
    /// Gauge and renderer sit on the same object, so destroying it removes either kind of owner.
    /// Only the plain meter's tween outlives it and completes within the 2 s that follow.
    /// </summary>
    [Theory]
    [InlineData("behaviour method", true)]
    [InlineData("behaviour closure", true)]
    [InlineData("alpha through a wrapped setter", true)]
    [InlineData("plain object capturing a renderer", true)]
    [InlineData("plain object", false)]
    public void ATweenWithoutATargetEndsWithItsOwner(string kind, bool endsWithOwner)
    {
        var host = new HeadlessHost();
        var o = new SceneObject("gauge");
        var gauge = o.AddComponent<Gauge>();
        var sr = o.AddComponent<SpriteRenderer>();
        var meter = new Meter();
        var completed = 0;
        var tween = kind switch
        {
            "behaviour method" => gauge.StartOwn(),
            "behaviour closure" => gauge.StartCapturing(1f),
            "alpha through a wrapped setter" => gauge.StartAlpha(sr),
            "plain object capturing a renderer" => meter.StartOn(sr),
            _ => meter.Start(),
        };
        tween.OnComplete(() => completed++);
        host.Step(10);
        SceneObject.Destroy(o);
        host.StepSeconds(2f);
        Assert.Equal(!endsWithOwner, tween.IsComplete);
        Assert.Equal(endsWithOwner ? 0 : 1, completed);
        // Holds in both cases: the tween has either been stopped or run to its end.
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void DelayStartCallbackLoopsAndAThrowingCallback()
    {
        var host = new HeadlessHost();
        var door = new SceneObject("door").Transform;
        door.LocalPosition = new Vector3(0, 3, 0);
        var events = new List<string>();
        // on-start snaps the door home; the tween then starts from there
        var tween = door.TweenLocalMoveY(7.4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => { events.Add("start"); door.LocalPosition = Vector3.Zero; })
            .OnUpdate(() => throw new InvalidOperationException("handler fault"))
            .OnComplete(() => events.Add("complete"));
        // The delay of 0.5 s is 30 frames, so after 29 neither the start callback nor any movement
        // has happened.
        host.Step(29);
        Assert.Empty(events);
        Assert.Equal(3f, door.LocalPosition.Y);
        host.Step(1);
        Assert.Equal(new[] { "start" }, events);
        // The start value is read after OnStart: one frame from 0 towards 7.4 gives about 0.12,
        // whereas a value read earlier would leave the door near 3.
        Assert.InRange(door.LocalPosition.Y, 0f, 0.2f);
        // Delay and duration take 90 frames and this makes 91. OnUpdate throws on the way, yet the
        // tween must carry on, reach its end and still call OnComplete.
        host.Step(61);
        Assert.Equal(new[] { "start", "complete" }, events);
        Assert.Equal(7.4f, door.LocalPosition.Y);

        var v = 0f;
        // Each of the two loops takes 30 frames, one up and one back. V is about 0.5 at frame 15
        // and again at frame 45 on the way down, and it finishes at 0, where it started, not at
        // the tween's end value.
        var yoyo = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Step(15);
        Assert.InRange(v, 0.45f, 0.55f);
        host.Step(30);
        Assert.InRange(v, 0.45f, 0.55f);
        host.Step(20);
        Assert.True(yoyo.IsComplete);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void UiAnchoredPositionAndGraphicAlpha()
    {
        var host = new HeadlessHost();
        var canvas = new SceneObject("canvas", null, new RectTransform());
        canvas.AddComponent<Canvas>();
        var node = new SceneObject("panel", canvas.Transform, new RectTransform());
        var rt = (RectTransform)node.Transform;
        var image = node.AddComponent<Image>();
        rt.TweenAnchorPos(new Vector2(300, -40), 0.5f).SetEase(Ease.Linear);
        // The delay lets this begin as the first tween ends, so Y goes on from -40 to 20 while X
        // keeps its 300.
        rt.TweenAnchorPosY(20f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        image.TweenFade(0.25f, 0.5f);
        host.Step(15);
        Assert.Equal(150f, rt.AnchoredPosition.X, 1);
        // The range is wide because the fade uses the default ease: halfway along that is 0.75 of
        // the way, so alpha is about 1 - 0.75 * 0.75 = 0.44.
        Assert.InRange(image.Color.A, 0.3f, 0.9f);
        host.Step(50);
        Assert.Equal(new Vector2(300, 20), rt.AnchoredPosition);
        Assert.Equal(0.25f, image.Color.A);
        // The fade must change alpha only and leave the colour channels as they were.
        Assert.Equal(1f, image.Color.R);
    }

    /// <summary>
    /// Default is expected to match OutQuad: 1 - 0.5² = 0.75. The InOut curves are sampled on both
    /// sides of the middle because each half has its own formula; for InOutCubic, 4 * 0.25³ =
    /// 0.0625 and 1 - 0.0625 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    public void EaseCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        // A curve that missed 0 or 1 at its ends would make a value jump as its tween starts or
        // finishes.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }
}
