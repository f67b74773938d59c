/*
 * Checks that the sound looping during a drag is gone once the drag is over, and that odd drag
 * events start nothing extra. The tests drag a unit through the host's touch calls, end the drag
 * in different ways or dispatch forced drag events on the bus, then count looping sounds and
 * logged events in the kit. The kit is new for each test, so counts start from zero.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Behaviours;

/// <summary>The looping drag sound ends with the drag, whichever way the drag ends.</summary>
public class DragSoundTests : IDisposable
{
    private readonly DragDropKit _k = new();
    private static readonly Vector2 Centre = DragDropKit.Centre;

    public DragSoundTests()
    {
        // The three rows share the spot under Centre without getting in each other's way, because
        // each test loads only one of them.
        _k.Item(11012, "1;0", DragDropKit.SoundDragger);
        _k.Item(11016, "1;0", DragDropKit.Bottle);
        _k.Item(11006, "1;0", DragDropKit.Intercom);
    }

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The strings have to match the case labels in the test. An unmatched one would run no ending,
    /// the sound would go on looping and the last assert would fail.
    /// </summary>
    public static TheoryData<int, string> EndPaths => new()
    {
        { 11012, "release" },
        { 11012, "switched off mid-drag" },
        { 11012, "disposed mid-drag" },
        { 11012, "scene reset" },
        { 11016, "release" },
        { 11006, "release" },
        { 11006, "scene reset" },
        { 11006, "disposed mid-drag" },
    };

    [Theory]
    [MemberData(nameof(EndPaths))]
    public void TheDragSoundStopsOnEveryEndPath(int unitId, string path)
    {
        _k.Load(unitId);
        var unit = _k.Unit(unitId);
        _k.F.Host.TouchDown(Centre);
        _k.F.Host.TouchMove(Centre + new Vector2(60, 0));
        _k.F.Host.TouchMove(Centre + new Vector2(120, 0));
        // Without this check the final zero would also pass for a drag that never made a sound.
        Assert.True(_k.LoopingSounds >= 1);

        switch (path)
        {
            case "release":
                _k.F.Host.TouchUp();
                break;
            case "switched off mid-drag":
                // Once the dragger is switched off, lifting the finger must not log an end event.
                _k.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(unit.UnitIndex, false));
                _k.F.Host.TouchUp();
                Assert.DoesNotContain(_k.Events, e => e.StartsWith("22"));
                break;
            case "disposed mid-drag":
                // The unit goes while the finger is still down, so the TouchUp after it finds the
                // dragged unit already disposed.
                _k.F.Manager.DiposeUnit(unit);
                _k.F.Host.TouchUp();
                break;
            case "scene reset":
                // The finger lifts first here, so the reset arrives after the release and not
                // during the carry.
                _k.F.Host.TouchUp();
                _k.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _k.F.Manager.CurScene);
                break;
        }
        Assert.Equal(0, _k.LoopingSounds);
    }

    [Fact]
    public void ABeginHeardTwiceInOneBroadcastStartsOneDragAndOneSound()
    {
        // A second begin would show up as a second 20 line and a second looping sound.
        _k.Load(11012);
        var unit = _k.Unit(11012);
        // a forced hand-over (60) raised later in the same drag-start broadcast runs the begin again
        _k.F.Manager.DragStartEvent += _ =>
            _k.F.Bus.dispatchEvent((int)EGameEvent.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(unit.UnitIndex, 0));
        _k.F.Host.TouchDown(Centre);
        _k.F.Host.TouchMove(Centre + new Vector2(60, 0));

        Assert.Equal(1, _k.Events.Count(e => e.StartsWith("20")));
        Assert.Equal(1, _k.LoopingSounds);
        _k.F.Host.TouchUp();
        Assert.Equal(0, _k.LoopingSounds);
    }

    [Fact]
    public void TheBottleGoesHomeWithoutADropAndHandOversNamingAnotherUnitChangeNothing()
    {
        _k.Load(11016);
        var bottle = _k.Unit(11016);
        var home = DragDropKit.WorldPos(bottle);
        // The bottle has a dragger but no dropper, and must end at exactly the position it had
        // before.
        _k.F.Host.Drag(Centre, Centre + new Vector2(300, -200), frames: 5);
        Assert.Equal(home, DragDropKit.WorldPos(bottle));
        Assert.DoesNotContain(_k.Events, e => e.StartsWith("22"));

        // 60, 61, 62 naming another unit leave this one alone
        var other = VunuIndex.CreateNew();
        _k.F.Host.TouchDown(Centre);
        // Clears whatever the touch itself logged, so the empty list below speaks for the three
        // forced events alone.
        _k.Events.Clear();
        _k.F.Bus.dispatchEvent((int)EGameEvent.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(other, 0));
        _k.F.Bus.dispatchEvent((int)EGameEvent.FORCE_TO_DRAGGING_TARGET_DRAGGER, new DKValue<VunuIndex, Vector2, int>(other, Vector2.Zero, 0));
        _k.F.Bus.dispatchEvent((int)EGameEvent.FORCE_TO_END_DRAG_TARGET_DRAGGER, new DKValue<VunuIndex, int>(other, 0));
        Assert.Empty(_k.Events);
        _k.F.Host.TouchUp();
    }
}
