/*
 * Checks the driving stage, where holding the left or right half of the screen reverses or drives
 * a truck towards a house. The constructor prepares the audio rows, resets the static entry
 * counter, starts the core and only then records two main-screen events in _raised. Each test
 * opens the panel through Show, holds a touch while frames are stepped, and reads the truck's
 * position, the loop sound, the physics and the finish count. The stage has its own camera and its
 * own scene outside the panel's tree, so screen points and clean-up are checked separately from
 * the interface.
 */
using System.Numerics;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The driving stage of the built panel, driven by scripted touches on the screen halves.</summary>
public sealed class FireTruckStageTests : IDisposable
{
    private readonly MiniGameFixture _f = new();
    /// <summary>
    /// Events in the order raised, with their data; false is expected on showing the stage and true
    /// once it is left.
    /// </summary>
    private readonly List<(int Id, object? Data)> _raised = new();
    private int _finished, _backs;

    public FireTruckStageTests()
    {
        var t = _f.Shell.Tables;
        t.p_vunuAudio.Dict[UISaveHouse_FireTruck.BGM] = new vunuAudioItem { audioPath = "sound/common|bgm_rescue.wav" };
        t.p_vunuAudio.Dict[UISaveHouse_FireTruck.TRUCK_LOOP] = new vunuAudioItem { audioPath = "sound/common|truck_drive.wav" };
        // Static, so it survives from one test to the next; without the reset the hand, shown only
        // on the first drive, would depend on the order of the tests.
        UISaveHouse_FireTruck.EnterTimes = 0;
        _f.StartCore();
        foreach (var id in new[] { EGameEvent.UPDATE_MAIN_PANEL_STATE, EGameEvent.UPDATE_CURRENT_VUNUSCENE_STATE })
            _f.Shell.Main.Bus.addEventListener((int)id, e => _raised.Add(((int)id, e.data)));
    }

    public void Dispose() => _f.Dispose();

    private DSaveHouseFireTruck Record(Action? onBack = null) => new()
    {
        FinishHandle = () => _finished++,
        BtnBackHandle = () => { _backs++; onBack?.Invoke(); },
    };

    /// <summary>
    /// A null record becomes an empty argument list, which is how the panel is shown without one.
    /// The extra frame lets the opening take effect before the caller looks at the panel.
    /// </summary>
    private UISaveHouse_FireTruck Show(DSaveHouseFireTruck? record)
    {
        _f.Gui.ShowPanel(UIPanelID.SaveHouse_FireTruck, record is null ? Array.Empty<object>() : new object[] { record });
        _f.Host.Step();
        return (UISaveHouse_FireTruck)_f.Gui.GetExistedPanel(UIPanelID.SaveHouse_FireTruck)!;
    }

    private static Vector2 ScreenOf(UISaveHouse_FireTruck panel, SceneObject node)
    {
        // Goes through the truck camera, since the buttons stand in the stage scene; the depth is
        // dropped because a touch needs only X and Y.
        var s = panel.Cam_Car!.WorldToScreenPoint(node.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    private float CarX(UISaveHouse_FireTruck panel) => panel.FireTruckControll!.Transform.Position.X;

    /// <summary>
    /// Counts only loops that are registered and still playing, so a doubled loop shows as 2 and
    /// one left behind as 1.
    /// </summary>
    private int LiveLoops => _f.Audio.AudioDict.Values.Count(s => s.Index.AudioCfgID == UISaveHouse_FireTruck.TRUCK_LOOP && s.IsPlaying);

    [Fact]
    public void HoldingTheRightHalfDrivesToTheHouseAndFinishesOnce()
    {
        var panel = Show(Record());
        Assert.Equal(UISaveHouse_FireTruck.BGM, _f.Audio.CurBgm?.Index.AudioCfgID);
        Assert.Equal(1, LiveLoops);
        Assert.Contains(((int)EGameEvent.UPDATE_MAIN_PANEL_STATE, (object?)false), _raised);
        Assert.Contains(((int)EGameEvent.UPDATE_CURRENT_VUNUSCENE_STATE, (object?)false), _raised);
        Assert.True(panel.go_hand!.ActiveSelf, "the first drive of the run shows the hand");
        // Lets the truck stand for a second before its position is taken as the reference for
        // reversing.
        _f.Host.StepSeconds(1f);
        var start = CarX(panel);

        // the left half first: it reverses a little
        _f.Host.Input.Down(0, new Vector2(300, 300));
        _f.Host.StepSeconds(0.5f);
        Assert.False(panel.go_hand.ActiveSelf);
        Assert.Equal(-1f, panel.FireTruckControll!.horizontal);
        Assert.True(CarX(panel) < start);
        _f.Host.Input.Up(0);
        _f.Host.Step();

        _f.Host.Input.Down(0, new Vector2(1700, 300));
        // Allows 2400 frames, 40 seconds of driving, and reports where the truck got stuck if it
        // never arrives.
        Assert.True(_f.Host.StepUntil(() => _finished > 0, 60 * 40), $"the car stopped at x {CarX(panel)}");
        Assert.Equal(1f, panel.FireTruckControll.horizontal);
        // The finger stays down for two more seconds at the house, which is when a repeated finish
        // would show.
        _f.Host.StepSeconds(2f);
        _f.Host.Input.Up(0);
        _f.Host.Step();
        Assert.Equal(1, _finished);
        Assert.Equal(2, panel.step);
        // the panel waits for its opener to close it
        Assert.Same(panel, _f.Gui.GetExistedPanel(UIPanelID.SaveHouse_FireTruck));
        _f.Gui.ClosePanel(UIPanelID.SaveHouse_FireTruck, EUIpanelCloseType.Dispose);
        _f.Host.Step();
        Assert.Equal(0, LiveLoops);
        Assert.Contains(((int)EGameEvent.UPDATE_MAIN_PANEL_STATE, (object?)true), _raised);
        Assert.False(panel.StageScene.Alive());
    }

    // the widest screen the game is shown on (21:9) sees furthest past the truck, which the camera leads by a few units
    [Fact]
    public void TheRoadIsDrawnUnderAllTheCameraSeesFromTheStartWallToTheHouse()
    {
        var panel = Show(Record());
        // Passing true includes inactive objects, so the road is measured whole even if some tiles
        // are switched off at the time.
        var tiles = panel.StageScene!.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.SceneObject.Name.StartsWith("road_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(tiles);
        var road = (Min: tiles.Min(t => t.Bounds.Min.X), Max: tiles.Max(t => t.Bounds.Max.X));
        var cam = panel.Cam_Car!;
        // The orthographic size is half the view's height, so this is half its width at 21:9: for
        // a size of 5, about 11.67 units.
        var halfWide = cam.OrthographicSize * 21f / 9f;

        // reversing as far as the truck goes: it comes to rest against the start wall
        _f.Host.Input.Down(0, new Vector2(200, 300));
        var start = CarX(panel);
        var last = start;
        Assert.True(_f.Host.StepUntil(() =>
        {
            var x = CarX(panel);
            // At rest needs three things: more than a unit behind the start, so that the
            // standstill before moving off does not count; under 0.0001 units moved since the last
            // frame; and almost no backward speed.
            var resting = x < start - 1f && MathF.Abs(x - last) < 1e-4f && panel.FireTruckControll!.CarRigidBody!.Velocity.X > -0.05f;
            last = x;
            return resting;
        }, 60 * 60), "the truck never came to rest backwards");
        _f.Host.Input.Up(0);
        // Taken only once the truck rests, when the camera has followed it back and its left edge
        // is as far out as this drive brings it.
        var left = cam.Transform.Position.X - halfWide;
        Assert.True(road.Min <= left, $"the road starts at {road.Min}, the camera sees back to {left}");

        _f.Host.Input.Down(0, new Vector2(1700, 300));
        Assert.True(_f.Host.StepUntil(() => _finished > 0, 60 * 60));
        var right = cam.Transform.Position.X + halfWide;
        Assert.True(road.Max >= right, $"the road ends at {road.Max}, the camera sees on to {right}");
    }

    [Fact]
    public void BackMidDriveLeavesNoRoutineSoundOrSteppingPhysics()
    {
        var panel = Show(Record());
        _f.Host.Input.Down(0, new Vector2(1700, 300));
        _f.Host.StepSeconds(2f);
        _f.Host.Input.Up(0);
        _f.Host.Step();
        // Held on to so the same physics object can be examined after the stage has been left.
        var physics = panel.Physics!;
        Assert.True(physics.IsShown);

        _f.Host.Tap(ScreenOf(panel, panel.btn_back!));
        Assert.Equal(1, _backs);
        Assert.Equal(0, _finished);
        Assert.Equal(0, LiveLoops);
        Assert.Null(panel.truckClip);
        Assert.Equal(0f, panel.FireTruckControll!.horizontal);
        Assert.False(physics.IsShown);
        // The counter and the position are both compared after three seconds: equal steps show
        // that the simulation stopped, not merely that the truck stood still.
        var steps = physics.StepCount;
        var x = CarX(panel);
        _f.Host.StepSeconds(3f);
        Assert.Equal(steps, physics.StepCount);
        Assert.Equal(x, CarX(panel));
        Assert.Contains(((int)EGameEvent.UPDATE_CURRENT_VUNUSCENE_STATE, (object?)true), _raised);

        // shown again it starts from the template's place, without the hand, and finishes once
        var again = Show(Record());
        // Back hides the panel without disposing it, so showing it again reuses the same object
        // and its state must be reset, unlike after a Dispose close.
        Assert.Same(panel, again);
        Assert.False(panel.go_hand!.ActiveSelf);
        // The truck had driven on for two seconds before, so a position more than a unit further
        // back shows that it was returned to its start.
        Assert.True(CarX(panel) < x - 1f);
        _f.Host.Input.Down(0, new Vector2(1700, 300));
        Assert.True(_f.Host.StepUntil(() => _finished > 0, 60 * 40));
        _f.Host.StepSeconds(1f);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void ShownWithoutARecordNothingStarts()
    {
        var panel = Show(null);
        Assert.Equal(0, LiveLoops);
        Assert.Empty(_raised);
        var stage = panel.StageScene!;
        Assert.False(stage.ActiveSelf);
        // the stage scene lives outside the panel's tree but goes with it
        SceneObject.Destroy(panel.SceneObject);
        // The destruction is given a frame to reach the separate stage scene before that is
        // checked.
        _f.Host.Step();
        Assert.False(stage.Alive());
    }

    [Fact]
    public void CornerButtonsSitInTheCornersOfTheView()
    {
        // a 16:9 screen matches the width: the design half width, and a whole-number half height of 5
        var panel = Show(null);
        Assert.Equal(9.6f, panel.HalfHorizontalWholeRange, 3);
        // 9.6 units to each side at 16:9 would give 9.6 * 9 / 16 = 5.4 units up and down, of which
        // the panel keeps the whole 5.
        Assert.Equal(5f, panel.CamRealOrthograhpicSize, 3);
        var cam = panel.Cam_Car!.Transform;
        // The back button is set in by half a unit from the corner (-9.6 + 0.5 and 5 - 0.5), while
        // the two roots below sit exactly on theirs. Each keeps its original depth.
        Assert.Equal(new Vector3(-9.1f, 4.5f, panel.OriginBackRootPos.Z), cam.Find("back")!.LocalPosition);
        Assert.Equal(new Vector3(-9.6f, -5f, panel.OriginLeftRootPos.Z), cam.Find("leftroot")!.LocalPosition);
        Assert.Equal(new Vector3(9.6f, -5f, panel.OriginRightRootPos.Z), cam.Find("rightroot")!.LocalPosition);
    }
}
