/*
 * Checks how a touch point becomes a list of units, and how that list drives the drag, click and
 * camera behaviour. Stack writes the rows, loads scene 11 and steps the host, after which a test
 * calls the manager's touch methods or scripts a drag on the host. The results are read from the
 * gesture the manager keeps per finger in GestureDict. Two layers stand in for named behaviours
 * while a test runs, one refusing touches and one recording the hits, and Dispose withdraws them
 * before the fixture goes.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>A layer that refuses every touch.</summary>
public class TestUnselectable : VunuBehaviourDecoratorBase
{
    public TestUnselectable(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;
}

/// <summary>A layer that records the hit list it is asked about.</summary>
public class TestRecorder : VunuBehaviourDecoratorBase
{
    /// <summary>
    /// Static because the factory constructs the layer, while the test reads the record through the
    /// type. The delegate supplies an empty list to start from.
    /// </summary>
    private static readonly WorldLocal<List<VunuIndex>> s_SeenLocal = new(() => new());
    public static List<VunuIndex> Seen { get => s_SeenLocal.Value; set => s_SeenLocal.Value = value; }
    public TestRecorder(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all)
    {
        // ToList copies the keys at once, so a later change to the hit list cannot alter the
        // record. A further call replaces it.
        Seen = all.Select(e => e.key).ToList();
        return true;
    }
}

public class TouchRoutingTests : IDisposable
{
    private readonly SceneFixture _f = new();
    /// <summary>
    /// Half of 1920 by 1080. The camera starts at x 1, so units placed at "1;0" lie under this
    /// point.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    public TouchRoutingTests()
    {
        // Has to happen before a unit is built, since the factory then picks the layer classes. In
        // these tests behaviour 40301 resolves to the refusing layer and 40401 to the recorder.
        VunuDescriptionAttribute.Substitute("VunuClickableShowHide", typeof(TestUnselectable));
        VunuDescriptionAttribute.Substitute("VunuClickableTextureChange", typeof(TestRecorder));
    }

    public void Dispose()
    {
        // Null withdraws the substitute, so units built afterwards do not get the test layers.
        VunuDescriptionAttribute.Substitute("VunuClickableShowHide", null);
        VunuDescriptionAttribute.Substitute("VunuClickableTextureChange", null);
        _f.Dispose();
    }

    /// <summary>Units stacked under the screen centre, sorted in the order given (last drawn in front).</summary>
    private AbsVunuScene Stack(params (int id, List<int>? behaviours)[] units)
    {
        for (var i = 0; i < units.Length; i++)
        {
            var b = units[i].behaviours;
            // The loop index is the sort order: for 11001 and 11002 it gives 0 and 1, which puts
            // 11002 in front. A result is paired with each behaviour because the factory stops at
            // the shorter list, and no behaviours means no results.
            _f.SpriteUnitRow(units[i].id, pos: "1;0", sortOrder: i, behaviours: b, results: b?.Select(_ => 10100).ToList());
        }
        // The unit rows must be in the tables by now, as loading the scene builds the units from
        // them.
        _f.SceneRow(11, units.Select(u => u.id).ToArray());
        _f.Manager.Init();
        _f.Manager.LoadScene(11);
        _f.Host.Step();   // colliders join the queries once enabled
        return _f.Manager.CurScene!;
    }

    /// <summary>
    /// The dictionary is keyed by unit index, not by row id, hence the search. Single throws if no
    /// unit or more than one has that row.
    /// </summary>
    private IVunuUnit UnitOf(AbsVunuScene s, int rowId) => s.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == rowId);

    [Fact]
    public void FrontMostUnitComesFirstAndOwnsTheDrag()
    {
        var s = Stack((11001, null), (11002, null));
        var back = UnitOf(s, 11001);
        var front = UnitOf(s, 11002);
        VunuGesture? started = null;
        _f.Manager.TouchStartEvent += g => started = g;

        _f.Manager.OnTouchStart(3, Centre);

        // Finger 3 rather than 0 shows that the gesture is filed under the finger's own index.
        var g = _f.Manager.GestureDict[3];
        Assert.Same(g, started);
        Assert.Equal(new[] { front.UnitIndex, back.UnitIndex }, g.RaycastRes!.Select(e => e.key));
        Assert.Same(front.AllColliders[0], g.FirstCollider);
        Assert.Equal(3, g.FingerIndex);
        // Without layers the priority is the unit's lowest render order; a default hit and an
        // empty list are enough to read it.
        Assert.Equal(front.RenderOrder.OrderMin, front.GetSelectPriority(default, new()));

        // drags carry the same record; the touch-up raises the click and then clears the hits
        var clicks = new List<VunuGesture>();
        _f.Manager.DragStartEvent += clicks.Add;
        _f.Manager.ClickEvent += clicks.Add;
        // The gesture fetched earlier shows the new position, so the drag updates that record in
        // place and does not make another.
        _f.Manager.OnDragStart(3, Centre + new Vector2(20, 0));
        Assert.Equal(Centre + new Vector2(20, 0), g.ScreenPos);
        _f.Manager.OnTouchUp(3, Centre, front.UnitView.VunuObj);
        // One entry comes from the drag start and one from the click, both holding the same
        // record.
        Assert.Equal(new[] { g, g }, clicks);
        Assert.Null(g.RaycastRes);
    }

    [Fact]
    public void AThrowingHandlerStarvesNoOtherAndTheTouchUpStillClears()
    {
        var s = Stack((11001, null));
        var unit = UnitOf(s, 11001);
        var m = _f.Manager;
        var heard = new List<string>();
        // The throwing handler is added ahead of its recording twin for all five events. Handlers
        // run in the order they were added, so a plain invoke would stop at the throw and the twin
        // would hear nothing.
        m.TouchStartEvent += _ => throw new InvalidOperationException("start");
        m.TouchStartEvent += _ => heard.Add("start");
        m.DragStartEvent += _ => throw new InvalidOperationException("drag start");
        m.DragStartEvent += _ => heard.Add("drag start");
        m.DraggingEvent += _ => throw new InvalidOperationException("dragging");
        m.DraggingEvent += _ => heard.Add("dragging");
        m.DragEndEvent += _ => throw new InvalidOperationException("drag end");
        m.DragEndEvent += _ => heard.Add("drag end");
        m.ClickEvent += _ => throw new InvalidOperationException("click");
        m.ClickEvent += _ => heard.Add("click");

        m.OnTouchStart(0, Centre);
        m.OnDragStart(0, Centre);
        m.OnDragging(0, Centre, Vector2.Zero);
        m.OnDragEnd(0, Centre, Vector2.Zero);
        m.OnTouchUp(0, Centre, unit.UnitView.VunuObj);

        Assert.Equal(new[] { "start", "drag start", "dragging", "drag end", "click" }, heard);
        // One logged line per throwing handler: start, drag start, dragging, drag end and click.
        Assert.Equal(5, _f.Errors.Count(e => e.Contains("InvalidOperationException")));
        // The clean-up after the click has to run although a handler threw, or finger 0 would
        // still hold its hits and its dragged collider.
        Assert.Null(m.GestureDict[0].RaycastRes);
        Assert.Null(m.DraggingColliderDict[0]);
        Assert.Null(m.CurDraggingObject);
    }

    [Fact]
    public void OnlyFiveHitsAreSeen()
    {
        var s = Stack((11001, null), (11002, null), (11003, null), (11004, null), (11005, null), (11006, null));
        _f.Manager.OnTouchStart(0, Centre);
        var res = _f.Manager.GestureDict[0].RaycastRes!;
        Assert.Equal(5, res.Count);
        Assert.DoesNotContain(UnitOf(s, 11001).UnitIndex, res.Select(e => e.key));   // the hindmost is the sixth hit
        var mins = res.Select(e => s.SceneUnitDict[e.key].RenderOrder.OrderMin).ToList();
        // Comparing the list with its own descending sort checks front to back order without tying
        // the test to exact numbers.
        Assert.Equal(mins.OrderByDescending(m => m), mins);
    }

    [Fact]
    public void AUnitThatRefusesIsLeftOutButOthersStillSeeIt()
    {
        // The recorder is at the back and the refusing unit in front, so the recorder can come
        // first only if the refusal takes effect.
        var s = Stack((11001, new() { 40401 }), (11002, new() { 40301 }));
        var recorder = UnitOf(s, 11001);
        var refusing = UnitOf(s, 11002);
        _f.Manager.OnTouchStart(0, Centre);
        var res = _f.Manager.GestureDict[0].RaycastRes!;
        Assert.Equal(new[] { recorder.UnitIndex }, res.Select(e => e.key));
        // Layers are asked with the list as it was hit, before refusals are taken out.
        Assert.Contains(refusing.UnitIndex, TestRecorder.Seen);
        Assert.Same(recorder.AllColliders[0], _f.Manager.GestureDict[0].FirstCollider);
    }

    [Fact]
    public void TouchesOnEmptySpaceScrollTheCamera()
    {
        Stack((11001, null));
        // This point misses the stacked unit, and the hit list is then empty rather than null.
        _f.Manager.OnTouchStart(0, new Vector2(100, 100));
        Assert.Empty(_f.Manager.GestureDict[0].RaycastRes!);
        _f.Manager.OnDragging(0, new Vector2(150, 100), new Vector2(50, 0));
        Assert.Equal(1f - 6f, _f.Manager.TargetCamPosX, 4);   // from x 1 by -0.12 per pixel, within the range widened by 2
        // The end of the drag carries the same 50 pixels again, yet they are not applied twice:
        // the target stays at -5.
        _f.Manager.OnDragEnd(0, new Vector2(150, 100), new Vector2(50, 0));
        Assert.Equal(-5f, _f.Manager.TargetCamPosX, 4);
    }

    [Fact]
    public void ScriptedTouchesReachTheManagerThroughTheRecogniser()
    {
        var s = Stack((11001, null));
        var unit = UnitOf(s, 11001);
        var log = new List<string>();
        _f.Manager.DragStartEvent += _ => log.Add("start");
        _f.Manager.DragEndEvent += _ => log.Add("end");
        // The count is read inside the handler because the hits are cleared once the click has
        // been raised.
        _f.Manager.ClickEvent += g => log.Add("click " + g.RaycastRes!.Count);
        _f.Host.Drag(Centre, Centre + new Vector2(30, 0), frames: 5);
        Assert.Equal(new[] { "start", "end", "click 1" }, log);   // released over the unit: also a click
        log.Clear();
        _f.Host.Drag(Centre, Centre + new Vector2(400, 0), frames: 5);
        Assert.Equal(new[] { "start", "end" }, log);               // released over nothing: no click
    }
}
