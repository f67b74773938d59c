/*
 * Checks the typed layer over the int-keyed event bus: Raise sends a typed payload, and
 * Subscriptions registers typed listeners and removes them together on Dispose. The tests fix
 * which listeners hear an event and in what order, when a wrong payload throws, and what is left
 * in dataListners after disposal. Each test makes its own bus, except the one that follows the
 * game-wide GameEventDispatcher. The last test pins the number of every event id, since raw
 * dispatches use those numbers directly.
 */
using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Core;

/// <summary>
/// The listeners write short strings or counters, so that one comparison checks who was called, how
/// often and in what order.
/// </summary>
public class TypedBusTests
{
    [Fact]
    public void TypedRaiseReachesTypedListenersAndTheOwnerFilterKeepsOthersOut()
    {
        var bus = new EventDispatcherBase();
        var mine = new VunuIndex(1);
        var other = new VunuIndex(2);
        var heard = new List<string>();
        // Turns the two indexes into short labels, so the expected list does not depend on how
        // VunuIndex prints itself.
        string N(VunuIndex i) => i == mine ? "1" : "2";
        using var subs = new Subscriptions(bus)
            .On(SceneEvents.ADD_COFFEE_TO_FULL, i => i == mine, i => heard.Add($"mine {N(i)}"))
            .On(SceneEvents.ADD_COFFEE_TO_FULL, i => heard.Add($"any {N(i)}"))
            .On(SceneEvents.UPDATE_POPCORN_FULL_STATE, d => d.key == mine, d => heard.Add($"popcorn {d.value}"))
            .On(GameEvents.UPDATE_TASK_STATE, () => heard.Add("task"))
            .OnEvent(GameEvents.GET_NEW_ACHIEVEMENT, e => heard.Add($"event {e.id} {e.data}"));

        // The filter of the first listener rejects this index, so only the unfiltered one writes,
        // giving "any 2".
        bus.Raise(SceneEvents.ADD_COFFEE_TO_FULL, other);
        bus.Raise(SceneEvents.ADD_COFFEE_TO_FULL, mine);
        bus.Raise(SceneEvents.UPDATE_POPCORN_FULL_STATE, new DKValue<VunuIndex, int>(other, 1));
        // Only this pair has the key that the filter wants. The one before it, with the other key,
        // leaves no entry in the list.
        bus.Raise(SceneEvents.UPDATE_POPCORN_FULL_STATE, new DKValue<VunuIndex, int>(mine, 1));
        bus.Raise(GameEvents.UPDATE_TASK_STATE);
        // OnEvent hands over the event itself, so the entry shows the id 5 next to the payload 7.
        bus.Raise(GameEvents.GET_NEW_ACHIEVEMENT, 7);
        // the typed raise is the prescribed int-keyed dispatch underneath
        bus.dispatch((int)EGameEvent.ADD_COFFEE_TO_FULL, mine);

        // The last two entries come from the raw dispatch and equal the pair written for the typed
        // raise of the same index: filter and order work the same on both ways in.
        Assert.Equal(new[] { "any 2", "mine 1", "any 1", "popcorn 1", "task", "event 5 7", "mine 1", "any 1" }, heard);
        ((IDispatcher?)null).Raise(GameEvents.UPDATE_TASK_STATE); // no bus: nothing happens
    }

    /// <summary>
    /// The number in brackets is the event id, not the payload: it stays 45 in the rows that carry
    /// a pair or nothing at all.
    /// </summary>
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
        // A raw listener takes any payload. Registered first, it shows that the check sits in the
        // typed listener and not at the entry of the dispatch.
        bus.addEventListener((int)EGameEvent.ADD_COFFEE_TO_FULL, (DataEventHandlerFunction)(_ => before++));
        using var subs = new Subscriptions(bus).On(SceneEvents.ADD_COFFEE_TO_FULL, _ => after++);
        object? data = raised switch { "int" => 45, "pair" => new DKValue<int, bool>(1, true), _ => null };

        var ex = Assert.Throws<EventPayloadException>(() => bus.dispatch((int)EGameEvent.ADD_COFFEE_TO_FULL, data));
        Assert.Equal(message, ex.Message);
        // The raw listener has already run when the exception stops the dispatch, and the typed
        // handler is never entered.
        Assert.Equal((1, 0), (before, after));
    }

    /// <summary>
    /// A null is accepted where the payload is a reference type, but a typed handler is not called
    /// with it. Code that has to react to a null payload must use OnEvent.
    /// </summary>
    [Fact]
    public void ANullReferencePayloadSkipsTypedListenersAndReachesThoseTakingTheEvent()
    {
        var bus = new EventDispatcherBase();
        var typed = 0;
        var whole = 0;
        // The counter gains 1 for a null payload and 100 for any other, so a total of 2 proves one
        // call of each OnEvent listener, the first with null.
        using var subs = new Subscriptions(bus)
            .On(SceneEvents.RESET_CURRENT_SCENE_STATE, _ => typed++)
            .OnEvent(SceneEvents.RESET_CURRENT_SCENE_STATE, e => whole += e.data is null ? 1 : 100)
            .OnEvent(GameEvents.NEW_MISSION_ACOMPLISH, _ => whole++);
        bus.dispatch((int)EGameEvent.RESET_CURRENT_SCENE_STATE);
        bus.dispatch((int)EGameEvent.NEW_MISSION_ACOMPLISH, null);
        Assert.Equal((0, 2), (typed, whole));
        // The only listener on this id takes the whole event, so the payload type is checked for
        // OnEvent as well, not just for On.
        Assert.Throws<EventPayloadException>(() => bus.dispatch((int)EGameEvent.NEW_MISSION_ACOMPLISH, 6));
    }

    /// <summary>
    /// Two owners and one raw listener share an id in mixed order, so a disposal that removed too
    /// much, or moved those that stay, would show in the list.
    /// </summary>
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
        // Belongs to neither owner, so it has to outlive the disposal of both.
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
        // The disposed owner had the only listener on this id, so the entry itself is gone and not
        // just emptied.
        Assert.False(bus.dataListners.ContainsKey(GameEvents.UPDATE_TASK_STATE.Value));

        // an owner that subscribes again after its disposal is heard after those already there
        a.On(id, v => heard.Add("a again"));
        // Takes out both b listeners, which stood on either side of the raw one, and leaves the
        // raw one ahead of the newcomer.
        b.Dispose();
        heard.Clear();
        bus.Raise(id, 1);
        Assert.Equal(new[] { "raw", "a again" }, heard);
        a.Dispose();
        bus.clearEvents();
        // With both owners disposed, the raw listener is the one still registered, and clearEvents
        // has not removed it.
        Assert.Single(bus.dataListners[id.Value]);
    }

    /// <summary>
    /// The bus is looked up at each On call and not when the list is made: the same list that added
    /// nothing at first works once the dispatcher exists.
    /// </summary>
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
        // The first raise is counted and the one after Dispose is not, hence a total of 1.
        GameEventDispatcher.Instance.Raise(GameEvents.UPDATE_TASK_STATE);
        subs.Dispose();
        GameEventDispatcher.Instance.Raise(GameEvents.UPDATE_TASK_STATE);
        Assert.Equal(1, heard);
        Assert.Empty(bus.dataListners);
        // Nothing else reads the local after its construction, so this keeps the host from being
        // collected before the last check.
        GC.KeepAlive(host);
    }

    // the bus's ids are fixed numbers: none may move, and no other is used
    private static readonly string[] Catalogue =
    {
        "0 ON_SAVEHOUSE_FIRETRUCK_BTNLONGTAP", "1 ON_SAVEHOUSE_FIRETRUCK_LONGTAPUP", "2 VATALITY_UPDATE", "3 UPDATE_UI_VATALITY_INFO",
        "4 UPDATE_UI_EXP_INFO", "5 GET_NEW_ACHIEVEMENT", "6 NEW_MISSION_ACOMPLISH", "7 UPDATE_DAYTIME_STATE",
        "10 UPDATE_TASK_STATE", "11 REMOVE_DROPER_CATCHER_DATA", "12 UPDATE_REPAIR_HELICLOPTER_STATE", "13 ON_HOVER_DIRTY_GLASS",
        "14 UPDATE_DRAGGER_STATE_DATA", "15 UPDATE_DARGGER_COLLIDER_STATE", "16 UPDATE_DRAGGER_VALID_STATE", "17 GARAGE_TRUCK_ENGINE_START",
        "18 UPDATE_DORM_WARDROBE_DOOR_STATE", "19 CHANGE_VUNUSCENE", "20 START_MOVE_DRAGGER", "21 DRAGGER_MOVING",
        "22 DRAGGER_MOVE_END", "23 PASS_RAYCAST_RES_PLACE_OR_DROP_CHECK", "24 ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT", "25 START_MOVE_PLACER_FROM_HOLDER",
        "26 MOVE_DROPPER_FROM_DROPPERCATCHER", "27 TRIGGER_ROLE_UNIT_TO_HANGUP", "28 TRIGGER_ROLE_UNIT_TO_HANGUP_AT_POS", "29 CHANGE_ROLEVIEW_TO_HANGUP",
        "30 CHANGE_ROLEVIEW_TO_HANGUP_AT_POS", "31 INFORM_ROLEUNIT_QUIT_HANGUP_STATE", "32 CHANGE_ROLEVIEW_TO_EXIT_HANGUP_STATE", "33 GARAGE_LEFT_DOOR_STATE_UPDATE",
        "34 INFORM_DRAGGER_TO_EXECUTE_DRAGSTART_HANDLE", "35 INFORM_DRAGGER_TO_EXECUTE_DRAGGING_HANDLE", "36 INFORM_DRAGGER_TO_EXECUTE_DRAGEND_HANDLE", "37 ADD_SPECIFIC_CREAM_ON_THE_CONE",
        "38 INFORM_GENERATE_NEW_POPCORN", "39 UPDATE_POPCORN_FULL_STATE", "40 ON_SCENE_LOAD_FINISH", "41 ON_SCENE_START_TO_HIDE",
        "42 FORCE_TO_HIDE_ROLE_PANEL", "43 HIDE_ROLE_PANEL", "44 ADD_FIREHOUSE_PUMP_FIRE_TRIGGER", "45 ADD_COFFEE_TO_FULL",
        "46 EMPTY_COFFEE_CUP", "47 FULLFILL_WITH_WATER", "48 EMPTY_WATER_CONTAINER", "49 UPDATE_MAIN_PANEL_STATE",
        "50 UPDATE_CURRENT_VUNUSCENE_STATE", "51 UPDATE_VUNUROOT_STATE", "52 RECORD_ROLLBACK_HOLDER_DATA", "53 ROLLBACK_TARGET_UNIT",
        "54 TRIGGER_UNIT_BEEN_EATEN", "55 START_EAT", "56 UNIT_PLACE_INVALID_TRY_TO_DROP", "57 UPDATE_GENERATE_JUICE_COLOR",
        "58 GENERATE_NEW_JUICE", "59 SET_PLACER_ON_ROLE", "60 FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER", "61 FORCE_TO_DRAGGING_TARGET_DRAGGER",
        "62 FORCE_TO_END_DRAG_TARGET_DRAGGER", "63 SET_UNIT_HANDHELD_STATE", "64 INFORM_ROLE_TO_CHECK_HANDHELD_APPROACHING", "65 UPDATE_ROLE_MOVE_WITH_INERTIA_STATE",
        "66 UPDATE_SPECIFIC_ROLE_INERTIA_STATE", "67 UPDATE_SCENE_LIGHT_INTENSITY", "68 UPDATE_DAYTIME_LIGHT_INTENSITY", "69 INIT_LIGHT_STATE",
        "70 UPDATE_HOLDERCOVERED_STATE", "71 UPDATE_HOLDERCOVERED_STATE_AFFECTED_DRAGGER", "72 SHOWHIDE_AEROPLANE_HOLDER2_STATE", "73 CHANGE_VIEW_UNDER_SPRITE_MASK",
        "74 RESET_VIEW_NORMAL_MASK_STATE", "75 UPDATE_ROLEPANEL_SWITCHBTN_STATE", "76 GAME_AUDIO_EVENT_CHECK_STATE", "77 GAME_COMMON_AUDIO_EVENT",
        "78 GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE", "79 RESET_CURRENT_SCENE_STATE", "83 TASK_RETURN_TO_SCENE", "84 SCENE_GO_TO_TASK",
        "85 RETURN_ROLE_BACK_TO_ROLE_PANEL", "86 UPDATE_TASK_VALID_STATE", "87 SHOP_FIRE_WAS_PUT_OUT", "88 UPDATE_DORM_WATER_DROPS_STATE",
        "89 SWIPE_DOMR_WATER_DROPS", "90 ROLE_IS_DRAGGING", "93 CHANGE_SCREEN_ORIENTATION",
    };

    /// <summary>
    /// Enum.GetValues sorts by number, so the catalogue must stay in ascending order and a new
    /// event needs its row at the right place. The gaps at 8, 9, 80 to 82, 91 and 92 are checked
    /// too: an event given one of these numbers adds a row and fails the comparison.
    /// </summary>
    [Fact]
    public void EveryEventKeepsItsNumberAndNoOtherIsUsed() =>
        Assert.Equal(Catalogue, Enum.GetValues<EGameEvent>().Select(e => $"{(int)e} {e}"));
}
