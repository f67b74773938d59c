/*
 * Checks the frame loop, routines and transforms by building small scenes under a HeadlessHost and
 * stepping it by hand. Behaviours written for the tests record what the engine calls on them, and
 * the assertions compare that record or a counter with the expected order. A host is created
 * before any scene object, because objects, frame count and routines are then driven through it.
 * Handlers on Log and the thread's culture reach beyond one test's scene, so the tests that change
 * them put them back in a finally block.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Appends each lifecycle call to one list as Id.Method, so the order across several components
    /// can be compared as a single sequence.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        private static readonly WorldLocal<List<string>> s_EventsLocal = new(() => new());
        public static List<string> Events => s_EventsLocal.Value;
        /// <summary>
        /// Awake and OnEnable run inside AddComponent on an active object, before a caller can set
        /// this, so their entries then start with an empty Id.
        /// </summary>
        public string Id = "";
        protected internal override void Awake() => Events.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Events.Add($"{Id}.OnEnable");
        protected internal override void Start() => Events.Add($"{Id}.Start");
        protected internal override void Update() => Events.Add($"{Id}.Update");
        protected internal override void LateUpdate() => Events.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Events.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Events.Add($"{Id}.OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Start, Update and LateUpdate each run for both components before the next phase begins, and
    /// Destroy takes effect at the end of the following step.
    /// </summary>
    [Fact]
    public void AwakeStartUpdateOrderAndDeferredDestroy()
    {
        Probe.Events.Clear();
        var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Probe>(); a.Id = "a";
        var b = new SceneObject("b").AddComponent<Probe>(); b.Id = "b";
        // Awake/OnEnable come at creation; Id is set afterwards, so those two entries read "."
        Probe.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Events);

        Probe.Events.Clear();
        // Destroy just marks the object: it is alive until the step, still gets that frame's
        // Update and LateUpdate, and then receives OnDisable and OnDestroy. Start is missing from
        // the second list because it ran in the first frame.
        SceneObject.Destroy(a.SceneObject);
        Assert.True(a.SceneObject.IsAlive);
        host.Step();
        Assert.False(a.SceneObject.IsAlive);
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Probe.Events);
    }

    [Fact]
    public void InactiveObjectAwakesOnFirstActivationAndChildrenFollowParent()
    {
        Probe.Events.Clear();
        var host = new HeadlessHost();
        var parent = new SceneObject("p");
        // The parent is switched off before the component is added, which holds back Awake. That
        // leaves time to set Id, so the entries read c.Awake rather than .Awake.
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        var p = child.AddComponent<Probe>();
        p.Id = "c";
        Assert.Empty(Probe.Events);
        host.Step();
        Assert.Empty(Probe.Events);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Probe.Events);
        Assert.True(child.ActiveInHierarchy);
        // The child's own flag is untouched here; it goes inactive through its parent and still
        // gets OnDisable.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("c.OnDisable", Probe.Events[^1]);
    }

    [Fact]
    public void AnExceptionInOneUpdateDoesNotStopTheFrame()
    {
        Probe.Events.Clear();
        var host = new HeadlessHost();
        var errors = new List<string>();
        Log.MessageReceived += OnLog;
        try
        {
            // The thrower is added ahead of the probe, so its exception comes up before the
            // probe's Update has had its turn.
            new SceneObject("t").AddComponent<Thrower>();
            var p = new SceneObject("p").AddComponent<Probe>();
            p.Id = "p";
            host.Step();
            Assert.Contains("p.Update", Probe.Events);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally { Log.MessageReceived -= OnLog; }

        // Keeps messages of level Error and above, and of those the text alone. Being a local
        // function, it can be both subscribed and removed by name.
        void OnLog(string m, string s, LogLevel l) { if (l >= LogLevel.Error) errors.Add(m); }
    }

    /// <summary>
    /// ExceptionCaught must fire even when logging is disabled. Three steps give three entries,
    /// which also shows that a behaviour that threw keeps being updated.
    /// </summary>
    [Fact]
    public void IsolatedExceptionsAreCountedWithTheLogOff()
    {
        var host = new HeadlessHost();
        var caught = new List<string>();
        void OnCaught(Exception ex, string? _) => caught.Add(ex.Message);
        Log.ExceptionCaught += OnCaught;
        // The earlier value is saved rather than assumed to be true, so the finally block restores
        // whatever was set before.
        var was = Log.Enabled;
        Log.Enabled = false;
        try
        {
            new SceneObject("t").AddComponent<Thrower>();
            host.Step(3);
            Assert.Equal(new[] { "boom", "boom", "boom" }, caught);
        }
        finally
        {
            Log.Enabled = was;
            Log.ExceptionCaught -= OnCaught;
        }
    }

    /// <summary>
    /// Calls back into destruction from its own OnDestroy. The count goes up before the nested
    /// call, so a second run for the same component would show as 2 or more.
    /// </summary>
    private sealed class DestroysAgain : Behaviour
    {
        public int Destroyed;
        public SceneObject? Target;
        protected internal override void OnDestroy()
        {
            Destroyed++;
            SceneObject.DestroyImmediate(Target);
        }
    }

    [Fact]
    public void DestroyingAgainFromOnDestroyRunsItOnce()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var self = new SceneObject("self").AddComponent<DestroysAgain>();
        // Two ways to re-enter: self destroys the object already being destroyed, while child
        // destroys its parent, whose teardown could reach the child a second time.
        self.Target = self.SceneObject;
        var child = new SceneObject("child", parent.Transform).AddComponent<DestroysAgain>();
        child.Target = parent;

        SceneObject.DestroyImmediate(self.SceneObject);
        SceneObject.DestroyImmediate(child.SceneObject);
        // A step follows so that any destruction still pending would also be counted.
        host.Step();

        Assert.Equal(1, self.Destroyed);
        Assert.Equal(1, child.Destroyed);
        Assert.False(parent.IsAlive);
        Assert.False(child.SceneObject.IsAlive);
    }

    /// <summary>
    /// On each event the throwing handler is subscribed first. A plain multicast call would stop at
    /// it, so the second handler is heard only if handlers are called one by one with their
    /// exceptions caught.
    /// </summary>
    [Fact]
    public void AThrowingEventHandlerDoesNotSilenceTheOthers()
    {
        var host = new HeadlessHost();
        var world = host.World;
        // The factory yields no scene root, yet SceneLoaded is still raised with the requested
        // name, which is why next appears in the list.
        world.SceneFactory = _ => null;
        var heard = new List<string>();
        world.FrameEnded += () => throw new InvalidOperationException("frame");
        world.FrameEnded += () => heard.Add("frame");
        world.SceneLoaded += _ => throw new InvalidOperationException("scene");
        world.SceneLoaded += n => heard.Add(n);
        world.FocusChanged += _ => throw new InvalidOperationException("focus");
        world.FocusChanged += f => heard.Add($"focus {f}");
        var input = world.Service<InputState>();
        input.TouchesUpdated += () => throw new InvalidOperationException("touches");
        input.TouchesUpdated += () => heard.Add("touches");

        host.Step();
        world.LoadSceneNow("next");
        world.SetFocus(false);

        // The step raises touches before frame; the scene load and the focus change add their
        // entries in the order they are called.
        Assert.Equal(new[] { "touches", "frame", "next", "focus False" }, heard);
    }
}

/// <summary>
/// Covers when a routine runs, what it can wait for and what ends it. Bodies count or log their
/// progress, so a resume that is missing or one too many changes the expected number.
/// </summary>
public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it is there to own routines.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// StartRoutine runs the body up to its first wait within the call, going straight into a
    /// yielded inner routine, so both first entries carry frame 0. When Inner ends in frame 1,
    /// Outer goes on in that same frame.
    /// </summary>
    [Fact]
    public void FirstStepIsSynchronousAndNestedRoutineAddsNoFrame()
    {
        var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner0@{Time.FrameCount}");
            yield return null;
            log.Add($"inner1@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"outer0@{Time.FrameCount}");
            yield return Inner();
            log.Add($"outer1@{Time.FrameCount}");
        }
        var r = h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer0@0", "inner0@0" }, log);
        host.Step();
        Assert.Equal(new[] { "outer0@0", "inner0@0", "inner1@1", "outer1@1" }, log);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Stands for a wait that fails while being polled: the exception comes from the engine's read
    /// of IsDone, not from the routine's body.
    /// </summary>
    private sealed class FailingOperation : IAsyncOperation
    {
        public bool IsDone => throw new InvalidOperationException("load failed");
    }

    [Fact]
    public void AWaitThatThrowsStopsOnlyItsRoutine()
    {
        var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var after = false;
        IEnumerator Waits() { yield return new FailingOperation(); after = true; }
        var ticks = 0;
        IEnumerator Counts() { while (true) { ticks++; yield return null; } }
        var failing = h.StartRoutine(Waits());
        h.StartRoutine(Counts());
        host.Step(2);
        // A routine ended by an exception also counts as done, so code polling IsDone is not left
        // waiting.
        Assert.True(failing.IsDone);
        Assert.False(after);
        // One tick from the synchronous start plus one for each of the two steps: 1 + 2 = 3.
        Assert.Equal(3, ticks);
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void StopFromInsideAndDeathWithHost()
    {
        var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var steps = 0;
        // The body captures this variable, which is null until StartRoutine returns. The first
        // yield comes before StopRoutine, so the handle is set by the time it is used.
        Routine? self = null;
        IEnumerator StopsItself()
        {
            steps++;
            yield return null;
            steps++;
            // Stopping does not cut the running code short; the body goes on to its next yield and
            // is not resumed after it, so steps ends at 2.
            h.StopRoutine(self);
            yield return null;
            steps++;
        }
        self = h.StartRoutine(StopsItself());
        host.Step(3);
        Assert.Equal(2, steps);
        Assert.True(self.IsDone);

        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = h.StartRoutine(Forever());
        host.Step(2);
        h.SceneObject.SetActive(false);
        host.Step(2);
        // One tick at the start and two from the steps give 3; the two steps after deactivation
        // add none, and the routine is done rather than paused.
        Assert.Equal(3, ticks);
        Assert.True(r.IsDone);
    }

    private static IEnumerator Named() { yield return null; }
    /// <summary>
    /// An enumerator with no iterator method behind it, so its class name serves as the routine's
    /// name. MoveNext never returns false, so it runs until something stops it.
    /// </summary>
    private sealed class HandMade : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => true;
        public void Reset() { }
    }

    [Fact]
    public void RoutinesAreNamedAfterTheirMethodAndStopByName()
    {
        IEnumerator Local() { while (true) yield return null; }
        Assert.Equal("Named", Routine.MethodNameOf(Named()));
        Assert.Equal("Local", Routine.MethodNameOf(Local()));
        Assert.Equal("HandMade", Routine.MethodNameOf(new HandMade()));

        var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var other = new SceneObject("o").AddComponent<Host>();
        var first = h.StartRoutine(Local());
        var second = h.StartRoutine(Local());
        var kept = h.StartRoutine(new HandMade());
        var onOther = other.StartRoutine(Local());
        // An explicit name replaces the one derived from the enumerator: this HandMade is stopped
        // as Local, while kept, started without a name, goes on.
        var wrapped = host.World.Routines.Start(h, new HandMade(), "Local");
        host.World.Routines.StopAll(h, "Local");
        host.Step();
        Assert.True(first.IsDone && second.IsDone && wrapped.IsDone);
        // Stopping by name is limited to the given owner, so the Local routine on other survives.
        Assert.False(kept.IsDone || onOther.IsDone);
    }

    [Fact]
    public void WaitsForSecondsAndEndOfFrame()
    {
        var host = new HeadlessHost();
        var h = new SceneObject("h").AddComponent<Host>();
        var frames = new List<int>();
        IEnumerator R()
        {
            yield return new WaitForSeconds(0.5f);
            frames.Add(Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            frames.Add(Time.FrameCount);
        }
        h.StartRoutine(R());
        host.Step(40);
        // Half a second ends at frame 30, which fits a step of 1/60 s. The end-of-frame wait
        // finishes within the same frame, hence 30 again.
        Assert.Equal(30, frames[0]);
        Assert.Equal(30, frames[1]);
    }
}

public class TransformTests
{
    [Fact]
    public void ChildLookupByPathIncludesInactive()
    {
        _ = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        a.SetActive(false);
        Assert.Same(b, root.Find("a/b"));
        // A trailing slash is ignored and gives the node before it.
        Assert.Same(a, root.Find("a/"));
        Assert.Null(root.Find("a/x"));
        Assert.Same(b, root.Transform.FindDeep("b")?.SceneObject);
    }

    [Fact]
    public void ReparentKeepsOrResetsWorldPlacement()
    {
        _ = new HeadlessHost();
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(10, 5, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        p.Transform.LocalScale = new Vector3(2, 2, 1);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(1, 1, 0);

        // Undoes the parent's placement: (1, 1) - (10, 5) = (-9, -4), turned back by 90 degrees is
        // (-4, 9), halved is (-2, 4.5). The angle 0 - 90 reads as 270 and the scale becomes 1/2.
        c.Transform.SetParent(p.Transform, keepWorld: true);
        AssertNear(new Vector3(1, 1, 0), c.Transform.Position);
        AssertNear(new Vector3(-2, 4.5f, 0), c.Transform.LocalPosition);
        Assert.Equal(270f, c.Transform.LocalEulerAngles.Z, 3);
        AssertNear(new Vector3(0.5f, 0.5f, 1), c.Transform.LocalScale);

        var d = new SceneObject("d");
        d.Transform.LocalPosition = new Vector3(1, 0, 0);
        d.Transform.SetParent(p.Transform, keepWorld: false);
        // With keepWorld false the local values stay: (1, 0) doubled is (2, 0), turned by 90
        // degrees is (0, 2), plus (10, 5) gives (10, 7).
        AssertNear(new Vector3(10, 7, 0), d.Transform.Position);
        // d is already a child of p, so this would close a loop; it is refused with false.
        Assert.False(p.Transform.SetParent(d.Transform));
    }

    /// <summary>
    /// Angles wrap into a range that includes 0 but not 360: -90 + 360 = 270, 450 - 360 = 90, and
    /// 360 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(360f, 0f)]
    public void EulerZReadsBackIn0To360(float set, float expected)
    {
        _ = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, set);
        Assert.Equal(expected, o.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(expected, o.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void NumbersParseTheSameUnderACommaDecimalCulture()
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German number format uses a comma for decimals and a dot for grouping, so
            // culture-bound parsing would misread 1.5 and formatting would give 0,5.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.True(Mathf.TryParseVector("1.5;-2.25;3", out var v));
            Assert.Equal(new Vector3(1.5f, -2.25f, 3), v);
            Assert.Equal("0.5", Mathf.Format(0.5f));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// Compares by distance because rotations leave small rounding errors; a NaN in either vector
    /// fails too, since its comparison is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
