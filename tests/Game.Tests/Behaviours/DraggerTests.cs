/*
 * Checks the dragger layer: the events it raises, where it holds the unit, when it refuses to
 * drag, how it scrolls the camera near the screen edges and how a bad row fails. Most tests go
 * through the host's touch calls, so the manager's gesture handling is covered too; some call
 * OnBeginDragUnit and OnDraggingUnit directly with a hand-made gesture. Each test registers its
 * rows, loads the scene and then reads the kit's event log or the unit's position.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Behaviours;

public class DraggerTests : IDisposable
{
    private readonly DragDropKit _k = new();
    private static readonly Vector2 Centre = DragDropKit.Centre;

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Makes a gesture whose first collider is the unit's own drag collider, which the dragger
    /// needs to accept it; a test can set that collider to null to be refused. The unit must have a
    /// dragger layer, or the lookup fails.
    /// </summary>
    private static VunuGesture Gesture(IVunuUnit u, Vector2 at, int finger = 0) => new()
    {
        FingerIndex = finger, ScreenPos = at, FirstCollider = ((IVunuBehaviourDecorator)u).GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider,
        RaycastRes = new List<DKValue<VunuIndex, RaycastHit2D>>(),
    };

    [Fact]
    public void ADragRaisesStartMovingAndEndInOrderWithTheRayThroughTheDragCollider()
    {
        _k.Item(11012, "1;0", DragDropKit.Dragger);
        _k.Load(11012);
        var cup = _k.Unit(11012);
        var id = cup.UnitIndex.InstanceID;

        _k.F.Host.TouchDown(Centre);
        for (var i = 1; i <= 4; i++) _k.F.Host.TouchMove(Centre + new Vector2(40 * i, 0));
        _k.F.Host.TouchUp();

        // The log must be one 20, then nothing but 21, then one 22. The count of at least three
        // below makes sure there is a 21 in between, since the check over the middle would also
        // pass on an empty range.
        Assert.Equal($"20 {id}", _k.Events[0]);
        Assert.Equal($"22 {id}", _k.Events[^1]);
        Assert.All(_k.Events.Skip(1).SkipLast(1), e => Assert.Equal($"21 {id}", e));
        Assert.True(_k.Events.Count >= 3);
        // the drop ray runs through the drag collider, which now hangs one unit above the finger
        var ray = Assert.Single(_k.DropRays);
        // Read after the release: this item has no dropper, so it stays where it was let go and
        // can still be compared with the ray.
        var collider = ((IVunuBehaviourDecorator)cup).GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!.Transform.Position;
        Assert.Equal(collider.X, ray.Origin.X, 3);
        Assert.Equal(collider.Y, ray.Origin.Y, 3);
        Assert.NotEqual(Vector3.Zero, ray.Direction);
        // lifted above every unit of the scene while carried, and back at scale 1
        Assert.True(cup.RenderOrder.OrderMin >= _k.F.Manager.CurScene!.RenderOrder.OrderMin);
        Assert.Equal(Vector3.One, cup.UnitView.TrsVunu!.LocalScale);
    }

    [Fact]
    public void ThePivotGoesOneUnitAboveTheFingerWhereverTheTouchLanded()
    {
        _k.Item(11012, "1;0", DragDropKit.Dragger);
        _k.Load(11012);
        var cup = _k.Unit(11012);
        var dragger = _k.Layer<VunuDraggerDecorator>(11012);
        var cam = _k.F.Manager.VunuCam!;
        // 40 px is 0.4 units, still inside the box, which reaches 0.5 units below its centre.
        var touch = Centre + new Vector2(0, -40);      // near the bottom edge of the cup
        dragger.OnBeginDragUnit(Gesture(cup, touch));
        var to = touch + new Vector2(100, 0);
        dragger.OnDraggingUnit(Gesture(cup, to));

        // With the camera at its start, the finger ends at world (2, -0.4) and the pivot belongs
        // at (2, 0.6). A dragger that kept the offset of the first touch would give another
        // height.
        var finger = cam.ScreenToWorldPoint(to);
        Assert.Equal(finger.X, DragDropKit.WorldPos(cup).X, 3);
        Assert.Equal(finger.Y + 1f, DragDropKit.WorldPos(cup).Y, 3);
    }

    [Fact]
    public void NothingHappensWhileDraggingIsSwitchedOffOrForAnotherCollider()
    {
        _k.Item(11012, "1;0", DragDropKit.Dragger);
        _k.Load(11012);
        var cup = _k.Unit(11012);
        _k.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(cup.UnitIndex, false));
        _k.F.Host.Drag(Centre, Centre + new Vector2(200, 0), frames: 4);
        Assert.Empty(_k.Events);

        // Dragging is switched on again first, so that the missing collider is the only reason
        // left for the second refusal.
        _k.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(cup.UnitIndex, true));
        var g = Gesture(cup, Centre);
        g.FirstCollider = null;
        var dragger = _k.Layer<VunuDraggerDecorator>(11012);
        dragger.OnBeginDragUnit(g);
        Assert.Empty(_k.Events);

        // event 15 hides the drag collider's object, so touches pass through
        _k.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DARGGER_COLLIDER_STATE, new DKValue<VunuIndex, bool>(cup.UnitIndex, false));
        // The collider's own object is switched off, which is a different thing from the valid
        // state used above.
        Assert.False(dragger.DragCollider!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AThingLetGoOverNothingIsNotDraggedAgainByATouchOnAUnitThatRefusesTouches()
    {
        // Swaps the class behind this behaviour name for one that refuses touches. The swap is
        // static, so the finally block has to undo it or later tests would build the wrong class.
        VunuDescriptionAttribute.Substitute("VunuClickableShowHide", typeof(Game.Tests.Scene.TestUnselectable));
        try
        {
            _k.Item(11012, "1;0", DragDropKit.Dragger);
            _k.F.SpriteUnitRow(11013, pos: "-3;0", sortOrder: 11, behaviours: new() { 40301 }, results: new() { 10100 });
            _k.Load(11012, 11013);
            var cup = _k.Unit(11012);
            var cam = _k.F.Manager.VunuCam!;
            // Turns the unit's world position into the screen point where the second drag starts.
            var bar = cam.WorldToScreenPoint(DragDropKit.WorldPos(_k.Unit(11013)));
            var barAt = new Vector2(bar.X, bar.Y);

            // carried a unit above the finger, the cup is let go with nothing under the finger
            _k.F.Host.Drag(Centre, Centre + new Vector2(400, 0), frames: 5);
            Assert.Equal($"22 {cup.UnitIndex.InstanceID}", _k.Events[^1]);
            // Both the dragged collider and the gesture's first collider of finger 0 must be empty
            // after the release; a leftover would let the next touch move the cup again.
            Assert.Null(_k.F.Manager.DraggingColliderDict[0]);
            Assert.Null(_k.F.Manager.GestureDict[0].FirstCollider);
            var left = DragDropKit.WorldPos(cup);
            _k.Events.Clear();

            // a drag that starts on the unit that refuses touches moves nothing
            _k.F.Host.TouchDown(barAt);
            Assert.Null(_k.F.Manager.GestureDict[0].FirstCollider);
            // The finger really travels, 200 px in all, so the empty log is not just the result of
            // a touch that stayed still.
            for (var i = 1; i <= 4; i++) _k.F.Host.TouchMove(barAt + new Vector2(0, 50 * i));
            _k.F.Host.TouchUp();
            Assert.Empty(_k.Events);
            Assert.Equal(left, DragDropKit.WorldPos(cup));
        }
        finally { VunuDescriptionAttribute.Substitute("VunuClickableShowHide", null); }
    }

    /// <summary>
    /// The bands are x below 300 and x above 1620. Speed per k is depth / 300 * 0.25 + 0.03,
    /// positive on the left and negative on the right: x 0 is 300 deep and gives 0.28, so 28 for k
    /// 100. The 0.03 makes the speed jump at the inner edge, where 300 and 1620 themselves still
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(299f, 1f / 300f * 0.25f + 0.03f)]
    [InlineData(0f, 0.28f)]
    [InlineData(300f, 0f)]
    [InlineData(960f, 0f)]
    [InlineData(1620f, 0f)]
    [InlineData(1621f, -(1f / 300f * 0.25f + 0.03f))]
    [InlineData(1920f, -0.28f)]
    public void EdgeScrollIsFasterDeeperInTheBandAndStrictAtItsInnerEdge(float x, float perK)
    {
        const float k = 100f;
        var v = VunuDraggerDecorator.EdgeScroll(x, new Vector2(300, 1620), k, out _);
        Assert.Equal(perK * k, v.X, 3);
        Assert.Equal(0f, v.Y);
    }

    [Fact]
    public void AFingerInTheLeftBandScrollsTheCameraLeft()
    {
        _k.Item(11012, "1;0", DragDropKit.Dragger);
        _k.Load(11012);
        var before = _k.F.Manager.TargetCamPosX;
        _k.F.Host.TouchDown(Centre);
        // Visits 900, 700, 500, 300 and 100. With the band edges of the theory above, 300 would
        // not scroll yet and only 100 lies inside.
        for (var x = 900; x >= 100; x -= 200) _k.F.Host.TouchMove(new Vector2(x, 540));
        Assert.True(_k.F.Manager.TargetCamPosX < before);
        _k.F.Host.TouchUp();
    }

    [Fact]
    public void ARowWithoutItsDragColliderNodeFailsThatUnitWithOneLine()
    {
        // No template is given here, so the unit is built without the node named "drag" that its
        // dragger row asks for.
        _k.F.SpriteUnitRow(11012, pos: "1;0", behaviours: new List<int> { DragDropKit.Dragger }, results: new List<int> { 10100 });
        _k.Item(11013, "3;0", DragDropKit.Dragger);
        // Cleared before loading so that only lines from this build are counted. The second unit
        // shows that one bad row does not stop the rest of the scene.
        _k.F.Errors.Clear();
        var scene = _k.Load(11012, 11013);

        Assert.DoesNotContain(scene.SceneUnitDict.Values, u => u.VunuUnitCfg.id == 11012);
        Assert.Contains(scene.SceneUnitDict.Values, u => u.VunuUnitCfg.id == 11013);
        var line = Assert.Single(_k.F.Errors, e => e.Contains("unit 11012"));
        Assert.Contains("drag collider node", line);
    }
}
