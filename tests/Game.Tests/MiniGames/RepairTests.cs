using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.MiniGames;

/// <summary>The wiring repair in the built panel: its wires are turned by scripted drags on their ends.</summary>
public sealed class RepairTests : IDisposable
{
    private readonly MiniGameFixture _f = new();
    private readonly List<object?> _repaired = new();

    public void Dispose() => _f.Dispose();

    private UIRepair Open()
    {
        _f.StartCore();
        _f.Shell.Main.Bus.addEventListener((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, e => _repaired.Add(e.data));
        var panel = _f.Show<UIRepair>(UIPanelID.Repair, Array.Empty<object>());
        _f.Host.Step();
        Assert.Equal(RepairItem.AnimDict.Count, panel.Repairs.Count);
        return panel;
    }

    /// <summary>Sweeps the finger around an end's pivot until the wire joins or the sweep ends.</summary>
    private void Turn(RepairItem wire, bool left, float downwards)
    {
        var end = left ? wire.rts_left! : wire.rts_right!;
        var img = left ? wire.img_left! : wire.img_right!;
        var pivot = _f.ScreenOf(end.SceneObject);
        var grab = _f.ScreenOf(img.SceneObject);
        var radius = Vector2.Distance(pivot, grab);
        var start = MathF.Atan2(grab.Y - pivot.Y, grab.X - pivot.X);
        _f.Host.TouchDown(grab);
        for (var i = 1; i <= 30 && !wire.IfConnected; i++)
        {
            // the finger circles the pivot; the sign of the sweep picks the way round
            var a = start + (left ? 1 : -1) * downwards * i / 30f;
            _f.Host.TouchMove(pivot + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        _f.Host.TouchUp();
    }

    // the board's cream inner panel as repair.svg draws it (design pixels; the panel is centred, so y up or down alike)
    private static readonly (Vector2 Min, Vector2 Max) Board = (new(323, 123), new(1597, 957));

    [Fact]
    public void EveryWireEndStaysOnTheBoardWhereverItTurnsInItsRange()
    {
        var panel = Open();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var wire in panel.Repairs)
        {
            var (leftRange, rightRange) = (wire.AnimInfo!.Value.key.key, wire.AnimInfo.Value.key.value);
            foreach (var (end, img, range) in new[] { (wire.rts_left!, wire.img_left!, leftRange), (wire.rts_right!, wire.img_right!, rightRange) })
                foreach (var z in new[] { range.X, range.Y })
                {
                    end.LocalEulerAngles = new Vector3(0f, 0f, z);
                    ((RectTransform)img.SceneObject.Transform).GetWorldCorners(corners);
                    foreach (var c in corners)
                    {
                        var p = RectUtility.WorldToScreenPoint(_f.Gui.UICamera, c);
                        Assert.True(p.X >= Board.Min.X && p.X <= Board.Max.X && p.Y >= Board.Min.Y && p.Y <= Board.Max.Y,
                            $"{wire.Obj.Name} {end.SceneObject.Name} at {z}: a corner at {p} is off the board");
                    }
                }
        }
    }

    [Fact]
    public void TurningEveryEndJoinsTheWiresReportsTheRepairOnceAndClosesSevenSecondsLater()
    {
        var panel = Open();
        foreach (var wire in panel.Repairs)
            foreach (var left in new[] { true, false })
                if (!wire.IfConnected)
                {
                    // one way round turns the end off its stop, the other way presses it against it
                    var end = left ? wire.rts_left! : wire.rts_right!;
                    var z = end.LocalEulerAngles.Z;
                    Turn(wire, left, 0.9f);
                    if (MathF.Abs(end.LocalEulerAngles.Z - z) < 1f) Turn(wire, left, -0.9f);
                }
        Assert.All(panel.Repairs, w => Assert.True(w.IfConnected, w.Obj.Name));
        Assert.All(panel.Repairs, w => Assert.True(w.go_full!.ActiveSelf));
        _f.Host.Step(2);
        Assert.Equal(Game.Holders.VunuHolderRepairArea.ERepairState.Repaired, Assert.Single(_repaired));
        Assert.True(panel.SceneObject.Find(UIRepair.SUCCESS_PATH)!.ActiveSelf);
        _f.Host.StepSeconds(UIRepair.PARITICLE_DURATION - 0.5f);
        Assert.True(panel.Alive());
        Assert.True(_f.Host.StepUntil(() => !panel.Alive(), 60));
        Assert.Single(_repaired);
    }

    /// <summary>From the middle of its range, each end of every wire turns the way the finger sweeps round its pivot, either way.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, -1)]
    [InlineData(false, 1)]
    [InlineData(false, -1)]
    public void AnEndTurnsWithTheFingerRoundItsPivot(bool left, int way)
    {
        var panel = Open();
        foreach (var wire in panel.Repairs)
        {
            var (end, img) = left ? (wire.rts_left!, wire.img_left!) : (wire.rts_right!, wire.img_right!);
            var range = left ? wire.AnimInfo!.Value.key.key : wire.AnimInfo!.Value.key.value;
            end.LocalEulerAngles = new Vector3(0f, 0f, (range.X + range.Y) / 2f);
            var pivot = _f.ScreenOf(end.SceneObject);
            float AngleOf(Vector2 p) => MathF.Atan2(p.Y - pivot.Y, p.X - pivot.X) * (180f / MathF.PI);
            var grab = _f.ScreenOf(img.SceneObject);
            var (radius, start) = (Vector2.Distance(pivot, grab), AngleOf(grab));
            for (var i = 0; i <= 8; i++)
            {
                var a = (start + way * i) * (MathF.PI / 180f);
                wire.OnDragWithData(img.SceneObject, new PointerEventData { Position = pivot + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)) });
            }
            var turned = AngleOf(_f.ScreenOf(img.SceneObject)) - start;
            Assert.True(way * turned > 4f, $"{wire.Obj.Name} {end.SceneObject.Name}: swept {way * 8}°, turned {turned:F1}°");
        }
    }

    [Fact]
    public void TheFirstDragOnlyRecordsAndATurnStaysInsideTheEndSRange()
    {
        var panel = Open();
        var wire = panel.Repairs.Single(w => w.Obj.Name == "blue_wire");
        var e = new PointerEventData { Position = new Vector2(900, 500) };
        var z = wire.rts_left!.LocalEulerAngles.Z;
        wire.OnDragWithData(wire.img_left!.SceneObject, e);
        Assert.Equal(z, wire.rts_left.LocalEulerAngles.Z);
        Assert.Equal(e.Position, wire.latestPos);
        for (var y = 500; y < 1000; y += 20) wire.OnDragWithData(wire.img_left.SceneObject, new PointerEventData { Position = new Vector2(900 + y, y) });
        var turned = wire.rts_left.LocalEulerAngles.Z;
        if (turned > 180f) turned -= 360f;
        Assert.InRange(turned, 0f, 28.7f);
    }

    /// <summary>
    /// A touch on an end turns it by its own movement only: after a drag on the left end, a short pull up on the
    /// right one (from its stop) turns it off the stop by the few degrees the pull sweeps, whatever the left drag left.
    /// </summary>
    [Theory]
    [InlineData("blue_wire")]
    [InlineData("yellow_wire")]
    public void ANewTouchOnAnEndTurnsItByItsOwnMovementNotFromWhereTheLastTouchEnded(string name)
    {
        var panel = Open();
        var wire = panel.Repairs.Single(w => w.Obj.Name == name);
        Turn(wire, left: true, 0.5f);
        Assert.False(wire.IfConnected);

        var pivot = _f.ScreenOf(wire.rts_right!.SceneObject);
        var grab = _f.ScreenOf(wire.img_right!.SceneObject);
        var to = grab + new Vector2(0f, 16f);
        var swept = RepairItem.UnsignedAngle(grab - pivot, to - pivot);
        var z = wire.rts_right.LocalEulerAngles.Z;
        _f.Host.TouchDown(grab);
        _f.Host.TouchMove(grab + new Vector2(0f, 8f));
        _f.Host.TouchMove(to);
        _f.Host.TouchUp();
        var turned = MathF.Abs(wire.rts_right.LocalEulerAngles.Z - z);
        Assert.True(turned > 0.1f, $"the pull up on the right end did not turn it off its stop (swept {swept:F1})");
        Assert.True(turned < swept + 0.5f, $"the right end turned {turned:F1} degrees for a pull that sweeps {swept:F1}");
    }

    [Fact]
    public void BackBeforeTheRepairClosesWithoutAReportAndLeavesNoFrameHandler()
    {
        var panel = Open();
        var wire = panel.Repairs[0];
        ShellFixture.Click(panel, MiniGamePanel<UIRepair.NoRecord>.BACK_PATH);
        _f.Host.Step();
        Assert.False(panel.Alive());
        // the wire's per-frame test has left the frame host: putting its ends together joins nothing
        wire.rts_trigger_r!.Position = wire.rts_trigger_l!.Position;
        _f.Host.Step(5);
        Assert.False(wire.IfConnected);
        Assert.Empty(_repaired);
    }

    [Fact]
    public void AWireWithoutRangesIsLeftOutSoTheOthersStillFinishTheRepair()
    {
        _f.StartCore();
        var panel = _f.Show<UIRepair>(UIPanelID.Repair, Array.Empty<object>());
        var stray = panel.Repairs[0].Obj.Clone(panel.SceneObject.Find(UIRepair.WIRES_PATH)!.Transform);
        stray.Name = "green_wire";
        panel.OnShow(Array.Empty<object>());
        _f.Host.Step();
        Assert.DoesNotContain(panel.Repairs, w => w.Obj.Name == "green_wire");
        Assert.Contains(_f.Shell.Log, l => l.Message.Contains("\"green_wire\""));
        foreach (var w in panel.Repairs) w.rts_trigger_r!.Position = w.rts_trigger_l!.Position;
        _f.Host.Step(3);
        Assert.Equal(3, panel.step);
    }
}
