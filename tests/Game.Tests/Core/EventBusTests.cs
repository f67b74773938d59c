/*
 * Pins down how the event dispatcher delivers: data listeners run before plain ones, all within
 * the dispatch call, and a listener may change the subscriptions or stop the delivery while it
 * runs. The tests of order give recording listeners one shared list and compare the names written
 * to it. The last two tests cover the scene component that serves as the game's dispatcher and the
 * numbers of the event enumeration.
 */
using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Core;

public class EventBusTests
{
    /// <summary>
    /// Writes its name to the shared log before it calls the OnData hook, so a listener that
    /// unsubscribes or stops the event is still on record. Data and Plain of one instance are
    /// delegates with the same target, which the stop rules depend on.
    /// </summary>
    private sealed class L
    {
        private readonly string _name;
        private readonly List<string> _log;
        public Action<CEvent>? OnData;
        public L(string name, List<string> log) { _name = name; _log = log; }
        public void Data(CEvent e) { _log.Add(_name); OnData?.Invoke(e); }
        public void Plain() => _log.Add(_name + ".plain");
    }

    /// <summary>
    /// Data listeners run from a copy taken beforehand, so c is heard although a has just removed
    /// it, and the late data listener has to wait for the next dispatch. The plain listeners are
    /// read only after the data listeners have run, which is why late.plain is heard in the first
    /// dispatch already.
    /// </summary>
    [Fact]
    public void DispatchIsSynchronousInOrderAndOverCopies()
    {
        var bus = new EventDispatcherBase();
        var log = new List<string>();
        var a = new L("a", log);
        var b = new L("b", log);
        var c = new L("c", log);
        var late = new L("late", log);
        // a removes itself and c; b subscribes a new data listener and a plain one during the dispatch.
        a.OnData = _ => { bus.removeEventListener(7, a.Data); bus.removeEventListener(7, c.Data); };
        b.OnData = _ => { bus.addEventListener(7, (DataEventHandlerFunction)late.Data); bus.addEventListener(7, (EventHandlerFunction)late.Plain); };
        bus.addEventListener(7, (DataEventHandlerFunction)a.Data);
        bus.addEventListener(7, (DataEventHandlerFunction)b.Data);
        bus.addEventListener(7, (DataEventHandlerFunction)c.Data);

        bus.dispatch(7, 42);
        Assert.Equal(new[] { "a", "b", "c", "late.plain" }, log);

        log.Clear();
        // Otherwise b would subscribe both late listeners a second time during the next dispatch.
        b.OnData = null;
        bus.dispatch(7);
        Assert.Equal(new[] { "b", "late", "late.plain" }, log);
    }

    [Fact]
    public void PayloadAndIdReachTheListener()
    {
        var bus = new EventDispatcherBase();
        CEvent? got = null;
        bus.addEventListener((int)EGameEvent.CHANGE_VUNUSCENE, (DataEventHandlerFunction)(e => got = e));
        bus.dispatch((int)EGameEvent.CHANGE_VUNUSCENE, new DKValue<int, int>(12, 5));
        Assert.NotNull(got);
        Assert.Equal(19, got!.id);
        Assert.Equal(new DKValue<int, int>(12, 5), (DKValue<int, int>)got.data!);
        Assert.Same(bus, got.dispatcher);
    }

    /// <summary>
    /// After stopPropagation only listeners on the same target as the stopper still run: C and D
    /// are skipped, B.plain is heard. After stopImmediatePropagation not even B.plain runs.
    /// </summary>
    [Fact]
    public void StopRulesFollowTheListenersTarget()
    {
        var bus = new EventDispatcherBase();
        var log = new List<string>();
        var a = new L("A", log);
        var b = new L("B", log);
        var c = new L("C", log);
        var d = new L("D", log);
        b.OnData = e => e.stopPropagation();
        bus.addEventListener(1, (DataEventHandlerFunction)a.Data);
        bus.addEventListener(1, (DataEventHandlerFunction)b.Data);
        bus.addEventListener(1, (DataEventHandlerFunction)c.Data);
        bus.addEventListener(1, (EventHandlerFunction)b.Plain);
        bus.addEventListener(1, (EventHandlerFunction)d.Plain);
        bus.dispatch(1);
        Assert.Equal(new[] { "A", "B", "B.plain" }, log);

        log.Clear();
        b.OnData = e => e.stopImmediatePropagation();
        bus.dispatch(1);
        Assert.Equal(new[] { "A", "B" }, log);
    }

    [Fact]
    public void DuplicatesRemovalAndClear()
    {
        var bus = new EventDispatcherBase();
        var log = new List<string>();
        var a = new L("a", log);
        bus.addEventListener(3, (DataEventHandlerFunction)a.Data);
        bus.addEventListener(3, (DataEventHandlerFunction)a.Data);
        bus.dispatch(3);
        Assert.Equal(2, log.Count);
        // Each use of a.Data makes a new delegate, equal to the others by target and method; a
        // removal takes out one matching entry, not both.
        bus.removeEventListener(3, (DataEventHandlerFunction)a.Data);
        Assert.Single(bus.dataListners[3]);
        bus.removeEventListener(3, (DataEventHandlerFunction)a.Data);
        // The id's entry goes together with its last listener, so no empty list stays behind.
        Assert.False(bus.dataListners.ContainsKey(3));
        bus.removeEventListener(99, (DataEventHandlerFunction)a.Data); // unknown id: silent

        bus.addEventListener(3, (DataEventHandlerFunction)a.Data);
        bus.addEventListener(3, (EventHandlerFunction)a.Plain);
        bus.clearEvents();
        log.Clear();
        bus.dispatch(3);
        // clearEvents drops the plain listener but leaves the data listener, so one name is heard.
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void AFailingListenerDoesNotSilenceTheOthers()
    {
        var bus = new EventDispatcherBase();
        var heard = 0;
        bus.addEventListener(5, (DataEventHandlerFunction)(_ => throw new InvalidOperationException("bad payload")));
        bus.addEventListener(5, (DataEventHandlerFunction)(_ => heard++));
        bus.dispatch(5);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Instance is set as soon as the component is added, before any frame is stepped, and its
    /// object outlives the load of another scene.
    /// </summary>
    [Fact]
    public void GameDispatcherRegistersAndSurvivesSceneLoads()
    {
        var host = new HeadlessHost();
        host.World.SceneFactory = name => new SceneObject(name);
        var bus = new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        Assert.Same(bus, GameEventDispatcher.Instance);
        host.World.LoadSceneNow("Other");
        Assert.True(bus.SceneObject.IsAlive);
    }

    [Fact]
    public void CatalogueNumbersAreFixed()
    {
        // GetValues returns an entry for each named constant even when two share a number, so the
        // Distinct check below catches an accidental alias.
        var ids = Enum.GetValues<EGameEvent>().Select(e => (int)e).ToArray();
        Assert.Equal(87, ids.Length);
        Assert.Equal(ids.Length, ids.Distinct().Count());
        foreach (var unused in new[] { 8, 9, 80, 81, 82, 91, 92, 94 }) Assert.DoesNotContain(unused, ids);
        Assert.Equal(19, (int)EGameEvent.CHANGE_VUNUSCENE);
        Assert.Equal(40, (int)EGameEvent.ON_SCENE_LOAD_FINISH);
        Assert.Equal(76, (int)EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE);
        Assert.Equal(77, (int)EGameEvent.GAME_COMMON_AUDIO_EVENT);
        Assert.Equal(78, (int)EGameEvent.GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE);
        Assert.Equal(93, (int)EGameEvent.CHANGE_SCREEN_ORIENTATION);
    }
}
