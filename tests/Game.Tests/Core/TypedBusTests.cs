using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Core;

public class TypedBusTests
{
    [Fact]
    public void TypedRaiseReachesTypedListenersAndTheOwnerFilterKeepsOthersOut()
    {
        var bus = new EventDispatcherBase();
        var mine = new VunuIndex(1);
        var other = new VunuIndex(2);
        var heard = new List<string>();
        string N(VunuIndex i) => i == mine ? "1" : "2";
        using var subs = new Subscriptions(bus)
            .On(SceneEvents.ADD_COFFEE_TO_FULL, i => i == mine, i => heard.Add($"mine {N(i)}"))
            .On(SceneEvents.ADD_COFFEE_TO_FULL, i => heard.Add($"any {N(i)}"))
            .On(SceneEvents.UPDATE_POPCORN_FULL_STATE, d => d.key == mine, d => heard.Add($"popcorn {d.value}"))
            .On(GameEvents.UPDATE_TASK_STATE, () => heard.Add("task"))
            .OnEvent(GameEvents.GET_NEW_ACHIEVEMENT, e => heard.Add($"event {e.id} {e.data}"));

        bus.Raise(SceneEvents.ADD_COFFEE_TO_FULL, other);
        bus.Raise(SceneEvents.ADD_COFFEE_TO_FULL, mine);
        bus.Raise(SceneEvents.UPDATE_POPCORN_FULL_STATE, new DKValue<VunuIndex, int>(other, 1));
        bus.Raise(SceneEvents.UPDATE_POPCORN_FULL_STATE, new DKValue<VunuIndex, int>(mine, 1));
        bus.Raise(GameEvents.UPDATE_TASK_STATE);
        bus.Raise(GameEvents.GET_NEW_ACHIEVEMENT, 7);
        // the typed raise is the prescribed int-keyed dispatch underneath
        bus.dispatch((int)EGameEvent.ADD_COFFEE_TO_FULL, mine);

        Assert.Equal(new[] { "any 2", "mine 1", "any 1", "popcorn 1", "task", "event 5 7", "mine 1", "any 1" }, heard);
        ((IDispatcher?)null).Raise(GameEvents.UPDATE_TASK_STATE); // no bus: nothing happens
    }

    [Theory]
    // a payload of another type names the id and both types
    [InlineData("int", "event ADD_COFFEE_TO_FULL (45) carries Int32 where its payload is VunuIndex")]
    [InlineData("pair", "event ADD_COFFEE_TO_FULL (45) carries DKValue<Int32, Boolean> where its payload is VunuIndex")]
    // a value payload raised without one
    [InlineData("none", "event ADD_COFFEE_TO_FULL (45) carries no payload where its payload is VunuIndex")]
    public void AWrongPayloadOnATypedIdFailsTheDispatchWithTheIdAndBothTypes(string raised, string message)
    {
        var bus = new EventDispatcherBase();
        var before = 0;
        var after = 0;
        bus.addEventListener((int)EGameEvent.ADD_COFFEE_TO_FULL, (DataEventHandlerFunction)(_ => before++));
        using var subs = new Subscriptions(bus).On(SceneEvents.ADD_COFFEE_TO_FULL, _ => after++);
        object? data = raised switch { "int" => 45, "pair" => new DKValue<int, bool>(1, true), _ => null };

        var ex = Assert.Throws<EventPayloadException>(() => bus.dispatch((int)EGameEvent.ADD_COFFEE_TO_FULL, data));
        Assert.Equal(message, ex.Message);
        Assert.Equal((1, 0), (before, after));
    }

    [Fact]
    public void ANullReferencePayloadSkipsTypedListenersAndReachesThoseTakingTheEvent()
    {
        var bus = new EventDispatcherBase();
        var typed = 0;
        var whole = 0;
        using var subs = new Subscriptions(bus)
            .On(SceneEvents.RESET_CURRENT_SCENE_STATE, _ => typed++)
            .OnEvent(SceneEvents.RESET_CURRENT_SCENE_STATE, e => whole += e.data is null ? 1 : 100)
            .OnEvent(GameEvents.NEW_MISSION_ACOMPLISH, _ => whole++);
        bus.dispatch((int)EGameEvent.RESET_CURRENT_SCENE_STATE);
        bus.dispatch((int)EGameEvent.NEW_MISSION_ACOMPLISH, null);
        Assert.Equal((0, 2), (typed, whole));
        Assert.Throws<EventPayloadException>(() => bus.dispatch((int)EGameEvent.NEW_MISSION_ACOMPLISH, 6));
    }

    [Fact]
    public void DisposingRemovesExactlyItsOwnListenersAndKeepsTheOthersInOrder()
    {
        var bus = new EventDispatcherBase();
        var heard = new List<string>();
        var id = GameEvents.GAME_COMMON_AUDIO_EVENT;
        var a = new Subscriptions(bus);
        var b = new Subscriptions(bus);
        a.On(id, v => heard.Add("a1"));
        b.On(id, v => heard.Add("b1"));
        bus.addEventListener(id.Value, (DataEventHandlerFunction)(_ => heard.Add("raw")));
        a.On(id, v => heard.Add("a2")).On(GameEvents.UPDATE_TASK_STATE, () => heard.Add("a task"));
        b.On(id, v => heard.Add("b2"));

        bus.Raise(id, 1);
        Assert.Equal(new[] { "a1", "b1", "raw", "a2", "b2" }, heard);

        a.Dispose();
        heard.Clear();
        bus.Raise(id, 1);
        bus.Raise(GameEvents.UPDATE_TASK_STATE);
        Assert.Equal(new[] { "b1", "raw", "b2" }, heard);
        Assert.Equal(0, a.Count);
        Assert.False(bus.dataListners.ContainsKey(GameEvents.UPDATE_TASK_STATE.Value));

        // an owner that subscribes again after its disposal is heard after those already there
        a.On(id, v => heard.Add("a again"));
        b.Dispose();
        heard.Clear();
        bus.Raise(id, 1);
        Assert.Equal(new[] { "raw", "a again" }, heard);
        a.Dispose();
        bus.clearEvents();
        Assert.Single(bus.dataListners[id.Value]);
    }

    [Fact]
    public void WithoutItsOwnDispatcherASubscriptionListFollowsTheGameBus()
    {
        var host = new HeadlessHost();
        var subs = new Subscriptions();
        subs.On(GameEvents.UPDATE_TASK_STATE, () => { }); // no game bus yet: nothing is added
        Assert.Equal(0, subs.Count);

        var bus = new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        var heard = 0;
        subs.On(GameEvents.UPDATE_TASK_STATE, () => heard++);
        GameEventDispatcher.Instance.Raise(GameEvents.UPDATE_TASK_STATE);
        subs.Dispose();
        GameEventDispatcher.Instance.Raise(GameEvents.UPDATE_TASK_STATE);
        Assert.Equal(1, heard);
        Assert.Empty(bus.dataListners);
        GC.KeepAlive(host);
    }
}
