/*
 * Checks the services that run once a frame: delayed actions, routines and the update event.
 * MainScene gives a test a fresh host with both components, and the static calls on WaitHandle and
 * BehaviourHelper then act on those. Frames pass only when the host steps, so timing is measured
 * as a distance from a remembered Time.FrameCount. A routine runs up to its first wait inside the
 * StartRoutine call itself, so a loop that yields null has made n + 1 passes after n steps.
 */
using System.Collections;
using Engine;
using Game;
using Game.Core;
using WaitHandle = Game.Core.WaitHandle;

namespace Game.Tests.Core;

public class FrameServicesTests
{
    /// <summary>
    /// One frame has already been stepped on return, so tests read Time.FrameCount afterwards
    /// instead of assuming that it starts at zero.
    /// </summary>
    private static (HeadlessHost host, BehaviourHelper helper, WaitHandle wait) MainScene()
    {
        var host = new HeadlessHost();
        var helper = new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        var wait = new SceneObject("WaitHandle").AddComponent<WaitHandle>();
        host.Step();
        return (host, helper, wait);
    }

    /// <summary>
    /// The setter lets a test choose the frame in which the wait ends.
    /// </summary>
    private sealed class Done : IDone { public bool isDone { get; set; } }
    private sealed class EmptyProvider : IRoutine
    {
        public IEnumerator? GetRountine() => null;
    }

    /// <summary>
    /// s1 is added before the frame waits and still runs after them: the kind of wait decides
    /// first, the order of adding only within one kind.
    /// </summary>
    [Fact]
    public void FrameWaitsRunBeforeTimeWaitsInTheOrderAdded()
    {
        var (host, _, _) = MainScene();
        var log = new List<string>();
        WaitHandle.StartAfterSeconds(0, () => log.Add("s1"));
        WaitHandle.StartAfterFrames(1, () => log.Add("f1"));
        WaitHandle.StartAfterFrames(1, () => log.Add("f2"));
        WaitHandle.StartAfterSeconds(0, () => log.Add("s2"));
        host.Step();
        Assert.Equal(new[] { "f1", "f2", "s1", "s2" }, log);
    }

    /// <summary>
    /// The inner wait is added while the waits are being run and must be picked up in that same
    /// pass, so both entries hold the same frame number.
    /// </summary>
    [Fact]
    public void ZeroWaitsAddedByAnActionRunInTheSameFrame()
    {
        var (host, _, _) = MainScene();
        var log = new List<int>();
        WaitHandle.StartAfterFrames(0, () =>
        {
            log.Add(Time.FrameCount);
            WaitHandle.StartAfterFrames(0, () => log.Add(Time.FrameCount));
        });
        host.Step();
        Assert.Equal(2, log.Count);
        Assert.Equal(log[0], log[1]);
    }

    /// <summary>
    /// With the time scale at 0, scaled time stands still, so the one-second action can only fire
    /// if it counts unscaled time. It is due after 60 or 61 steps, and the 70 steps leave some
    /// room. The throwing action must leave the list of waits even though it fails, or it would run
    /// again in each later frame.
    /// </summary>
    [Fact]
    public void SecondsAreRealTimeAndAFailingActionRunsOnce()
    {
        var (host, _, wait) = MainScene();
        host.World.TimeScale = 0;
        // Stays -1 if the action never runs, which the range check then rejects.
        var at = -1;
        var start = Time.FrameCount;
        WaitHandle.StartAfterSeconds(1, () => at = Time.FrameCount - start);
        var fails = 0;
        WaitHandle.StartAfterFrames(0, () => { fails++; throw new InvalidOperationException("x"); });
        host.Step(70);
        Assert.InRange(at, 60, 61);
        Assert.Equal(1, fails);
        Assert.Empty(wait.AllFrameWaits);
    }

    /// <summary>
    /// The first ThreeNulls ends 3 frames after the start. The finished flag and the provider
    /// without a routine cost no frame, and the list of routines takes 3 more, so the end comes at
    /// 6; one extra frame for entering or leaving a nested routine would show here.
    /// </summary>
    [Fact]
    public void NestedRoutinesFlattenWithoutExtraFrames()
    {
        var (host, _, _) = MainScene();
        IEnumerator ThreeNulls() { yield return null; yield return null; yield return null; }
        var provider = new EmptyProvider();
        var finishedAt = -1;
        var start = Time.FrameCount;
        IEnumerator Outer()
        {
            yield return ThreeNulls();
            yield return new Done { isDone = true };
            yield return provider;                       // provider without a routine
            yield return new List<IEnumerator> { ThreeNulls() };
            finishedAt = Time.FrameCount - start;
        }
        BehaviourHelper.StartRoutine(Outer());
        host.Step(10);
        Assert.Equal(6, finishedAt);
    }

    /// <summary>
    /// Inner starts in the frame of the StartRoutine call and ends one frame later, when the wait
    /// on the flag begins. After 4 steps the flag is still unset, so nothing new is logged; it is
    /// set between frames, and the fifth step resumes the routine.
    /// </summary>
    [Fact]
    public void AYieldedDoneFlagHoldsTheRoutineUntilItReportsDoneAndAProviderRunsItsRoutineInline()
    {
        var (host, helper, _) = MainScene();
        var flag = new Done();
        var steps = new List<string>();
        IEnumerator Inner() { steps.Add("inner " + Time.FrameCount); yield return null; steps.Add("inner end " + Time.FrameCount); }
        IEnumerator Outer()
        {
            yield return new Provider(Inner());
            yield return flag;
            steps.Add("after flag " + Time.FrameCount);
        }
        var start = Time.FrameCount;
        var r = RoutineUtils.StartRoutine(helper, Outer());
        host.Step(4);
        Assert.Equal(new[] { "inner " + start, "inner end " + (start + 1) }, steps);
        flag.isDone = true;
        host.Step();
        Assert.Equal("after flag " + (start + 5), steps[^1]);
        Assert.True(r!.IsDone);
    }

    private sealed class Provider(IEnumerator routine) : IRoutine
    {
        public IEnumerator? GetRountine() => routine;
    }

    /// <summary>
    /// A done flag can be started directly, without an enumerator around it; the returned routine
    /// finishes in the first step after the flag is set.
    /// </summary>
    [Fact]
    public void RoutineWaitsOnDoneFlag()
    {
        var (host, _, _) = MainScene();
        var flag = new Done();
        var r = BehaviourHelper.StartRoutine(flag);
        host.Step(3);
        Assert.False(r!.IsDone);
        flag.isDone = true;
        host.Step();
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// The removal happens while the event is being raised. It must neither break that round nor
    /// make the other subscriber miss a frame, hence 1 call against 3.
    /// </summary>
    [Fact]
    public void OnUpdateSubscriberMayRemoveItself()
    {
        var (host, helper, _) = MainScene();
        var calls = 0;
        Action? self = null;
        self = () => { calls++; helper.OnUpdate -= self; };
        helper.OnUpdate += self;
        var other = 0;
        helper.OnUpdate += () => other++;
        host.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(3, other);
        Assert.True(helper.realDeltaTime > 0);
    }

    /// <summary>
    /// The enumerator object itself is the key for stopping. One pass at the start and two steps
    /// give 3, and the count must not move afterwards.
    /// </summary>
    [Fact]
    public void ARoutineCanBeStoppedByItsEnumerator()
    {
        var (host, _, _) = MainScene();
        var steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        var body = Count();
        body.StartRoutine();
        host.Step(2);
        body.StopRoutine();
        var seen = steps;
        host.Step(3);
        Assert.Equal(3, seen);
        Assert.Equal(seen, steps);
    }

    /// <summary>
    /// Never ends by itself, so a missing tag in the log means that the routine was stopped.
    /// </summary>
    private static IEnumerator Ticking(List<string> log, string tag) { while (true) { log.Add(tag); yield return null; } }
    private static IEnumerator Other(List<string> log) { while (true) { log.Add("other"); yield return null; } }

    /// <summary>
    /// Three ways to name the same method. The fresh enumerator is never advanced, so it logs
    /// nothing and serves only to tell which method is meant.
    /// </summary>
    public static TheoryData<string, Action<List<string>>> StopsByName => new()
    {
        { "a fresh enumerator of the method", log => Ticking(log, "unused").StopRoutine() },
        { "the method's name", _ => Extensions.StopRoutine(nameof(Ticking)) },
        { "the helper, by name", _ => BehaviourHelper.StopRoutine(nameof(Ticking)) },
    };

    /// <summary>
    /// Both Ticking routines on the shared host must stop, whatever their arguments. Other differs
    /// in method and the proxy's Ticking differs in host, so each goes on for the 2 steps. The log
    /// is sorted because the order between hosts is not under test, and the label only appears in
    /// the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(StopsByName))]
    public void StoppingByMethodNameStopsEveryRoutineOfThatMethodOnTheSharedHostOnly(string how, Action<List<string>> stop)
    {
        var (host, _, _) = MainScene();
        var log = new List<string>();
        Ticking(log, "a").StartRoutine();
        Ticking(log, "b").StartRoutine();
        Other(log).StartRoutine();
        var elsewhere = new SceneObject("proxy").AddComponent<RoutineProxy>();
        Ticking(log, "proxy").StartRoutine(elsewhere);
        host.Step();
        log.Clear();
        stop(log);
        host.Step(2);
        Assert.True(new[] { "other", "other", "proxy", "proxy" }.SequenceEqual(log.Order()), how + ": " + string.Join(",", log));
    }

    /// <summary>
    /// The enumerator only gives the extension method something to be called on: it was never
    /// started, yet the routines of the shared host stop. The one on the proxy goes on.
    /// </summary>
    [Fact]
    public void StopAllRoutinesGivenAnyEnumeratorStopsTheSharedHostOnly()
    {
        var (host, _, _) = MainScene();
        var log = new List<string>();
        Ticking(log, "a").StartRoutine();
        Other(log).StartRoutine();
        var elsewhere = new SceneObject("proxy").AddComponent<RoutineProxy>();
        Ticking(log, "proxy").StartRoutine(elsewhere);
        log.Clear();
        RoutineUtils.EmptyRoutine.StopAllRoutines();
        host.Step(2);
        Assert.Equal(new[] { "proxy", "proxy" }, log);
        Assert.True(Other(log).StartRoutine() is { IsDone: false }); // the host itself still runs new routines
    }
}
