/*
 * Tests holders that take characters: a bar and slings to hang from, and poles that slide a
 * character to another scene. The hanging tests drag a character onto the holder and compare the
 * event it raises, which carries the unit, a side flag and the place to hang. The pole tests build
 * two linked scenes, drop a character on the pole and step time until it reaches the end, where
 * event 19 asks for the scene change. Picking the character off raises event 31 and stops a slide.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Controllers;

namespace Game.Tests.Holders;

public class HangUpTests : IDisposable
{
    private readonly HolderRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Node "y" stands at x 0.5 rather than at the centre, so the tests can tell the bar's own x
    /// from the holder's.
    /// </summary>
    private const string BarTemplate = """
    { "name": "bar", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [4, 2] } ] },
        { "name": "y", "position": [0.5, 1, 0] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """;

    /// <summary>Two slings at the same height, spans x -3..-1 and 1..3, roots at x -2 and 2.</summary>
    private static string SlingTemplate(bool withPoints) => withPoints ? """
    { "name": "slings", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [8, 4] } ] },
        { "name": "points", "children": [
          { "name": "a", "position": [-2, 1, 0], "children": [ { "name": "l", "position": [-1, 0, 0] }, { "name": "r", "position": [1, 0, 0] } ] },
          { "name": "b", "position": [2, 1, 0], "children": [ { "name": "l", "position": [-1, 0, 0] }, { "name": "r", "position": [1, 0, 0] } ] } ] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """ : """
    { "name": "slings", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [8, 4] } ] },
        { "name": "points" },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """;

    /// <summary>
    /// The flag is true only when the drop lies left of the bar's x of 0.5. A drop at exactly 0.5
    /// gives false, so the comparison is strict.
    /// </summary>
    public static TheoryData<float, bool> BarSides => new() { { 0.2f, true }, { 0.5f, false }, { 1.4f, false } };

    [Theory]
    [MemberData(nameof(BarSides))]
    public void ACharacterHangsOnTheBarsXOnTheSideItCameFrom(float x, bool left)
    {
        // Only 13010 is listed. The other character is dragged to the same spot first and must
        // leave no event 27, which the Single call below depends on.
        _r.W.Holder(13020, "0;0", areas: new() { 2 }, template: BarTemplate, kind: EHolderType.Role_HangUp).validUnitIds = new() { "13010;1" };
        _r.W.ItemRow(13010, areas: new() { 2 }, pos: "-6;0");
        _r.W.ItemRow(13011, areas: new() { 2 }, pos: "-6;1");
        _r.W.Load();

        _r.W.Drag(_r.W.Unit(13011), new Vector3(x, 0, 10));
        Assert.Null(_r.W.PlacerOf(13011).PlacerHolder);
        _r.W.Drag(_r.W.Unit(13010), new Vector3(x, 0, 10));

        var hang = Assert.Single(_r.Events(27));
        Assert.Equal(new DKValue<VunuIndex, bool, float>(_r.W.Unit(13010).UnitIndex, left, 0.5f), hang);
        // Dragging the character well away from the bar is what raises event 31, carrying the
        // unit's index alone.
        _r.W.Drag(_r.W.Unit(13010), new Vector3(-6, 3, 10));
        Assert.Equal(_r.W.Unit(13010).UnitIndex, Assert.Single(_r.Events(31)));
    }

    /// <summary>
    /// The nearest root is chosen first and the hand is then limited to that sling's span. A drop
    /// at 3.6 picks the root at 2 and is held to its end at 3. A drop at 0 is 2 units from both
    /// roots, so the first wins and its span of -3 to -1 limits the hand to -1. The flag is true
    /// only where the drop lies left of the chosen root, as 1.5 does for the root at 2.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> SlingCases => new()
    {
        // case, drop x, drop y, flag, hand x (hand y is the roots' 1)
        { "nearest root, on the span", 1.5f, 0, true, 1.5f },
        { "beyond the span's end", 3.6f, 0, false, 3 },
        { "equally near both roots: the first", 0, 0, false, -1 },
    };

    [Theory]
    [MemberData(nameof(SlingCases))]
    public void ACharacterHangsOnTheNearestSlingWithinItsSpan(string name, float x, float y, bool left, float handX)
    {
        _r.W.Holder(13030, "0;0", areas: new() { 2 }, template: SlingTemplate(true), kind: EHolderType.TrainningFieldRoleHangUpArea).validUnitIds = new() { "13010;1" };
        _r.W.ItemRow(13010, areas: new() { 2 }, pos: "-6;0");
        _r.W.Load();

        _r.W.Drag(_r.W.Unit(13010), new Vector3(x, y, 10));

        var hang = Assert.Single(_r.Events(28));
        Assert.Equal(new DKValue<VunuIndex, bool, Vector2>(_r.W.Unit(13010).UnitIndex, left, new Vector2(handX, 1)), hang);
        // The name only labels the case in the test results, and the discard counts as a use of
        // the parameter.
        _ = name;
    }

    [Fact]
    public void ASlingAreaWithoutPointsTakesNobody()
    {
        // The "points" node exists here but has no children. The character is listed as valid, so
        // the lack of slings is what refuses it.
        var row = _r.W.Holder(13030, "0;0", areas: new() { 2 }, template: SlingTemplate(false), kind: EHolderType.TrainningFieldRoleHangUpArea);
        row.validUnitIds = new() { "13010;1" };
        _r.W.ItemRow(13010, areas: new() { 2 }, pos: "-6;0");
        _r.W.Load();

        _r.W.Drag(_r.W.Unit(13010), new Vector3(1, 0, 10));

        Assert.Null(_r.W.PlacerOf(13010).PlacerHolder);
        Assert.Equal(1, _r.W.Count(56));
        // Besides refusing the drop, the holder must log an error that names its unit id, so a
        // badly set up scene can be traced.
        Assert.Contains(_r.C.F.Errors, e => e.Contains("13030") && e.Contains("sling points"));
    }
}

/// <summary>
/// Covers a full slide with its scene change, a slide broken off midway, and a drop at the very end
/// where there is nothing left to slide.
/// </summary>
public class PoleTests : IDisposable
{
    private readonly ControllerWorld _w = new(19, 31);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The end markers lie at y 2 and y -2. The upward pole in scene 15 takes its goal from "y1",
    /// which is the 2 checked as MovePosY.
    /// </summary>
    private const string PoleTemplate = """
    { "name": "pole", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [1, 6] } ] },
        { "name": "y1", "position": [0, 2, 0] },
        { "name": "y2", "position": [0, -2, 0] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """;

    /// <summary>
    /// Set by Build once the scene is loaded, so a test must call Build before using it.
    /// </summary>
    private VunuHolderRoleMoveUpBar _up = null!;

    private void Build()
    {
        // Scenes 15 and 16 each get a pole and an arrival holder, and the receivers in scene 15
        // cover both as targets. The arrival holder in scene 16 is where the character must end up
        // after the change.
        DoorWorld.Receiver(_w, 15, 15201, 16);
        DoorWorld.Receiver(_w, 15, 15202, 15);
        DoorWorld.Arrival(_w, 15, 15040, "6;-3");
        // Two characters are listed here so that the second can be refused for the pole being busy
        // rather than for being unlisted.
        _w.Unit(15, 15030, "0;0", new() { DoorWorld.HolderRow(EHolderType.Garage_VerticalBar_MoveUp, 15030, "trigger", "15100;1", "15101;1") }, PoleTemplate);
        DoorWorld.Item(_w, 15, 15100, "-3;0");
        DoorWorld.Item(_w, 15, 15101, "-3;2");
        DoorWorld.Arrival(_w, 16, 16092, "6;-3");
        _w.Unit(16, 16030, "0;0", new() { DoorWorld.HolderRow(EHolderType.Dorm_VerticalBar_MoveDown, 16030, "trigger", "15100;1") }, PoleTemplate);
        _w.Load(15);
        _w.WithLoading();
        _up = _w.Layer<VunuHolderRoleMoveUpBar>(15030);
    }

    [Fact]
    public void ACharacterSlidesToThePolesEndAndArrivesInTheDormitory()
    {
        Build();
        var item = _w.UnitOf(15100);
        Assert.Equal(2f, _up.MovePosY, 3);
        _w.DropAt(item, new Vector3(0, -1, 0)); // 3 units to slide: 0.75 s
        Assert.True(_up.ifMoving);
        _w.F.Host.StepSeconds(0.4f);
        // Three units in 0.75 seconds is 4 units per second, so after 0.4 seconds the character
        // has risen 1.6 from -1 to about 0.6. The range allows for step size.
        Assert.InRange(item.UnitView.TrsVunu!.Position.Y, 0.3f, 0.8f);
        _w.DropAt(_w.UnitOf(15101), new Vector3(0, 1, 0));
        Assert.Null(_w.Layer<VunuPlacerDecoratorBase>(15101).PlacerHolder);
        Assert.Equal(0, _w.Count(19));

        // This brings the total to 0.8 seconds, just past the 0.75 the slide takes, so the request
        // is checked soon after arrival and before the scene change has run.
        _w.F.Host.StepSeconds(0.4f);
        Assert.False(_up.ifMoving);
        Assert.Equal(new DKValue<int, VunuIndex>(16, _up.UnitIndex), Assert.Single(_w.Raised, r => r.id == 19).data);
        // Gives the loading sequence time to finish. The checks after it look at the new scene,
        // where the character must have moved from the pole to the arrival holder.
        _w.F.Host.StepSeconds(5);

        Assert.Equal(16, _w.F.Manager.CurScene!.VunuSceneCfg.id);
        Assert.Same(_w.F.Manager.DormDownBar, _w.Layer<VunuHolderRoleMoveDownBar>(16030));
        Assert.Contains(item.UnitIndex, _w.Layer<VunuHolderDecorator>(16092).ContainedUnits.Keys);
        Assert.Empty(_up.ContainedUnits);
        Assert.Equal(VunuHolderRoleMoveUpBar.TRANSFER_POS.X, item.UnitView.TrsVunu!.Position.X, 3);
        Assert.Equal(VunuHolderRoleMoveUpBar.TRANSFER_POS.Y, item.UnitView.TrsVunu.Position.Y, 3);
    }

    [Fact]
    public void PickedOffMidSlideTheCharacterStopsAndNoSceneChanges()
    {
        Build();
        var item = _w.UnitOf(15100);
        _w.DropAt(item, new Vector3(0, -1, 0));
        _w.F.Host.StepSeconds(0.3f);
        // The event is sent by hand in place of a drag, so nothing else moves the character. Its
        // height is read straight afterwards and must be exactly the same a second later, longer
        // than the rest of the slide would have taken.
        _w.F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_PLACER_FROM_HOLDER, new DKValue<VunuIndex, VunuIndex>(item.UnitIndex, _up.UnitIndex));
        var y = item.UnitView.TrsVunu!.Position.Y;
        _w.F.Host.StepSeconds(1f);

        Assert.Equal(item.UnitIndex, Assert.Single(_w.Raised, r => r.id == 31).data);
        Assert.False(_up.ifMoving);
        Assert.Equal(y, item.UnitView.TrsVunu.Position.Y);
        Assert.Equal(0, _w.Count(19));
    }

    [Fact]
    public void LetGoAtThePolesEndTheCharacterLeavesAtOnce()
    {
        Build();
        // The drop height equals MovePosY, so the distance to slide is zero. Two steps must then
        // be enough for the request, with no wait for a minimum slide time.
        _w.DropAt(_w.UnitOf(15100), new Vector3(0, 2, 0));
        _w.F.Host.Step(2);
        Assert.Equal(1, _w.Count(19));
    }
}
