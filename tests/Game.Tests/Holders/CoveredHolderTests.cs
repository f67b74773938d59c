/*
 * Covers the box with a lid, which takes units and lets them be picked only while it is open. Each
 * test shapes a holder row through Box, loads the scene, and then taps the lid or sets the state
 * directly. Results are read from the holder and from the list of raised events: event 70 carries
 * the lid's state, and event 15 carries a held unit with the on or off switch for its drag
 * collider. That list keeps growing, so tests clear it before the step they want to judge. State 0
 * is closed and state 1 is open.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Behaviours;
using QVExcelDataClass;

namespace Game.Tests.Holders;

public class CoveredHolderTests : IDisposable
{
    private readonly HolderRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>A box at the origin: its state colliders sit on the lid, one unit right of it.</summary>
    private const string BoxTemplate = """
    { "name": "box", "components": [ { "type": "SpriteMask" }, { "type": "SortingGroup" } ], "children": [
        { "name": "coveredbg", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
        { "name": "holdRoot", "children": [
          { "name": "point", "children": [ { "name": "seat" } ] },
          { "name": "polygon", "children": [ { "name": "area" } ] } ] },
        { "name": "coveredshow", "components": [ { "type": "SpriteRenderer" } ], "children": [
          { "name": "c0", "position": [1.5, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] },
          { "name": "c1", "position": [1.5, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] } ] }
    """;

    /// <summary>
    /// Returns the row so that a test can still change it; such changes must come before the scene
    /// is loaded, since the holder is built from the row then.
    /// </summary>
    private vunuHolderBehaviourItem Box(ECoveredAnimType type, params string[] anim)
    {
        var row = _r.W.Holder(11001, "0;0", areas: new() { 2 }, template: BoxTemplate, kind: EHolderType.CoveredHolder);
        // Each state has its own tap collider on the lid. Both are children of coveredshow and
        // move along with it, so after the lid has risen by 1 the place to tap is (1.5, 1) and no
        // longer (1.5, 0).
        row.openStatCollider = new() { "0|coveredshow/c0", "1|coveredshow/c1" };
        row.statAnimType = (int)type;
        row.animateParams = anim.ToList();
        return row;
    }

    /// <summary>
    /// Looked up on every use, so it can be read only after the scene has been loaded.
    /// </summary>
    private VunuHolderCovered Holder => _r.Layer<VunuHolderCovered>(11001);

    private List<ECoveredState> States => _r.Events(70).Cast<DKValue<VunuIndex, ECoveredState>>().Select(d => d.value).ToList();

    /// <summary>
    /// The number before the first bar is the state. A slide gives start, end and seconds, so
    /// "1|0;0;0:0;1.5;0|0.4" opens from y 0 to 1.5 in 0.4 seconds. A jump gives only a position,
    /// and show gives one number, kept in the key's x.
    /// </summary>
    public static TheoryData<string, int, string, Vector3, Vector3, float> ParseCases => new()
    {
        // case, type, entry, key, value, value2
        { "slide", 1, "1|0;0;0:0;1.5;0|0.4", Vector3.Zero, new Vector3(0, 1.5f, 0), 0.4f },
        { "jump", 2, "1|0.5;-1;0", new Vector3(0.5f, -1, 0), Vector3.Zero, 0f },
        { "show", 3, "1|1", new Vector3(1, 0, 0), Vector3.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void EachAnimationTypeReadsItsEntries(string name, int type, string entry, Vector3 key, Vector3 value, float value2)
    {
        // The second entry cannot be read by any of the types. It must be left out and logged with
        // the unit, the column and the text, while the good entry is kept.
        Box((ECoveredAnimType)type, entry, "0|oops");
        _r.W.Load();

        var info = Assert.Single(Holder.AnimInfoDict);
        Assert.Equal(1, info.Key);
        Assert.Equal(key, info.Value.key);
        Assert.Equal(value, info.Value.value);
        Assert.Equal(value2, info.Value.value2, 4);
        Assert.Contains(_r.C.F.Errors, e => e.Contains("11001") && e.Contains("animateParams") && e.Contains("0|oops"));
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
    }

    [Fact]
    public void ASlidingLidTakesUnitsOnlyOnceFullyOpenAndAnnouncesOpeningTwiceAndClosingOnce()
    {
        // The two entries mirror each other: state 1 lifts the lid from y 0 to 1, state 0 brings
        // it back, each in half a second.
        var row = Box(ECoveredAnimType.Tween_Move_Pos, "0|0;1;0:0;0;0|0.5", "1|0;0;0:0;1;0|0.5");
        row.relatedIntVal = 5;
        _r.W.ItemRow(11003, areas: new() { 2 }, pos: "-4;0");
        _r.W.Load();
        var item = _r.W.Unit(11003);
        var holdRoot = Holder.UnitView.TrsVunu!.Find("holdRoot")!.SceneObject;
        Assert.False(holdRoot.ActiveSelf);
        Assert.Equal(new[] { ECoveredState.Closed }, States); // the scene was shown
        _r.W.Raised.Clear();

        _r.W.Drag(item, new Vector3(0, 0, 10));
        Assert.Null(_r.W.PlacerOf(11003).PlacerHolder);

        _r.Tap(1.5f, 0);
        // Three frames are well short of the half second, so the lid is caught in motion. The hold
        // root is already active and Open has been announced, yet a drop must still be refused.
        _r.Step(3);
        Assert.True(Holder.IfCoveredAnimating);
        Assert.True(holdRoot.ActiveSelf);
        Assert.Equal(new[] { ECoveredState.Open }, States);
        Assert.Contains(5, _r.C.Played);
        _r.W.Drag(item, new Vector3(0, 0, 10));
        Assert.Null(_r.W.PlacerOf(11003).PlacerHolder);

        // This outlasts the slide. Its end announces Open a second time, and only from here on
        // does the same drop succeed.
        _r.Seconds(0.6f);
        Assert.Equal(ECoveredState.Open, Holder.CoverState);
        Assert.Equal(new[] { ECoveredState.Open, ECoveredState.Open }, States);
        _r.W.Drag(item, new Vector3(0, 0, 10));
        Assert.Same(Holder, _r.W.PlacerOf(11003).PlacerHolder);
        // A held unit is clipped to the box by the sprite mask on the box's root.
        Assert.Equal(MaskInteraction.VisibleInsideMask, item.UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!.MaskInteraction);

        _r.Tap(1.5f, 1);
        _r.Step(3);
        // Closing works the other way round: the state stays Open until the lid has arrived, and
        // Closed is announced once, at the end.
        Assert.Equal(ECoveredState.Open, Holder.CoverState);
        _r.Seconds(0.6f);
        Assert.Equal(ECoveredState.Closed, Holder.CoverState);
        Assert.Equal(new[] { ECoveredState.Open, ECoveredState.Open, ECoveredState.Closed }, States);
        Assert.False(holdRoot.ActiveSelf);
        // The sliding lid raised no event 15 in either direction, even while it held the item; the
        // jumping lid in the next test does.
        Assert.Empty(_r.Events(15));
    }

    [Fact]
    public void AJumpingLidSwitchesTheDragCollidersOfEveryHeldUnitAtOnce()
    {
        var row = Box(ECoveredAnimType.Set_Pos, "0|0;0;0", "1|0;1;0");
        // Each entry names a unit, the hold area and a position in it. The units themselves are
        // not placed in the scene, so they enter it through the box.
        row.defaultHoldedPlacers = new() { "11003:2|0;0;0", "11004:2|0.2;0;0" };
        _r.W.ItemRow(11003, areas: new() { 2 }, inScene: false);
        _r.W.ItemRow(11004, areas: new() { 2 }, inScene: false);
        _r.W.Load();
        var held = new[] { _r.W.Unit(11003).UnitIndex, _r.W.Unit(11004).UnitIndex };
        _r.W.Raised.Clear();

        _r.Tap(1.5f, 0);
        Assert.Equal(ECoveredState.Open, Holder.CoverState);
        Assert.Equal(new Vector3(0, 1, 0), Holder.trsCoveredShow!.LocalPosition);
        // One event per held unit, in the order of the row, all raised within the tap because a
        // jump has no running time.
        Assert.Equal(held.Select(h => new DKValue<VunuIndex, bool>(h, true)).Cast<object>(), _r.Events(15));
        Assert.Equal(new[] { ECoveredState.Open }, States);

        _r.W.Raised.Clear();
        _r.Step();
        _r.Tap(1.5f, 1);
        Assert.Equal(held.Select(h => new DKValue<VunuIndex, bool>(h, false)).Cast<object>(), _r.Events(15));
        Assert.Equal(new[] { ECoveredState.Closed }, States);
    }

    [Fact]
    public void AUnitInsideIsPickedOnlyWhileTheBoxIsOpenAndNotThroughItsLidCollider()
    {
        // Here the number says whether the lid is drawn: 1 when closed, 0 when open.
        var row = Box(ECoveredAnimType.ShowHide_CoveredShow, "0|1", "1|0");
        // The unit lies at x 1.5, right where the lid's colliders are, so both can be under the
        // same touch.
        row.defaultHoldedPlacers = new() { "11003:2|1.5;0;0" };
        _r.W.ItemRow(11003, areas: new() { 2 }, inScene: false);
        _r.W.Load();
        var placer = _r.W.PlacerOf(11003);
        var boxHit = new DKValue<VunuIndex, RaycastHit2D>(Holder.UnitIndex, new RaycastHit2D { Collider = Holder.UnitView.TrsVunu!.Find("trigger")!.SceneObject.GetComponent<Collider2D>() });
        // The hits are built by hand, so the test decides which of the box's colliders was
        // touched: the trigger in one case, the open state's lid collider in the other.
        var lidHit = new DKValue<VunuIndex, RaycastHit2D>(Holder.UnitIndex, new RaycastHit2D { Collider = Holder.OpenStatColliderDict[1] });
        var own = new DKValue<VunuIndex, RaycastHit2D>(placer.UnitIndex, default);

        Assert.False(placer.CanBeSelected(own, new() { own, boxHit }));
        Holder.CoverState = ECoveredState.Open;
        Assert.False(Holder.SpCoverdShow!.Enabled);
        Assert.True(placer.CanBeSelected(own, new() { own, boxHit }));
        // The lid collider must win over the unit beneath it, or an open box could not be closed
        // by tapping there.
        Assert.False(placer.CanBeSelected(own, new() { own, lidHit }));
    }

    [Fact]
    public void ABoxWhoseRowStartsItOpenTakesUnitsAndClosesOnATap()
    {
        var row = Box(ECoveredAnimType.Set_Pos, "0|0;0;0", "1|0;1;0");
        row.defaultOpenState = 1;
        _r.W.ItemRow(11003, areas: new() { 2 }, pos: "-4;0");
        _r.W.Load();

        Assert.Equal(ECoveredState.Open, Holder.CoverState);
        _r.W.Drag(_r.W.Unit(11003), new Vector3(0, 0, 10));
        Assert.Same(Holder, _r.W.PlacerOf(11003).PlacerHolder);
        // The box started open, so its lid already stands 1 higher and is tapped there.
        _r.Tap(1.5f, 1);
        Assert.Equal(ECoveredState.Closed, Holder.CoverState);
    }

    [Fact]
    public void ShownAgainTheBoxRepeatsItsStateForItsOwnSceneOnly()
    {
        Box(ECoveredAnimType.Set_Pos, "0|0;0;0", "1|0;1;0");
        _r.W.Load();
        Holder.CoverState = ECoveredState.Open;
        _r.W.Raised.Clear();

        // The event carries the id of the scene that finished loading. The box is in scene 11, so
        // 12 must leave it silent.
        _r.C.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 12);
        Assert.Empty(States);
        _r.C.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 11);
        Assert.Equal(new[] { ECoveredState.Open }, States);
    }
}
