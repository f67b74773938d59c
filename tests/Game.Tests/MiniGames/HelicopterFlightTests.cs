/*
 * Flies the helicopter panel in a headless host with scripted touches and stepped frames, then
 * checks where the helicopter, the camera and the touch marks end up. The constructor adds the
 * rotor sound's row, starts the core and then listens on the bus, so the two state lists hold what
 * the panel sends afterwards. Show opens the panel either with a record, whose callback raises the
 * finish count, or without one, which leaves the flight unstarted. A test of steering first steps
 * until CanHelicopterDrive is true or holds its finger through the rise, because touches push
 * nothing until the rise is over.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The flight stage of the built panel, flown by scripted touches on the screen halves.</summary>
public sealed class HelicopterFlightTests : IDisposable
{
    /// <summary>
    /// Screen points on either side of the middle. A finger held on the left flies towards lower X,
    /// where the flight finishes near -50; one on the right flies away from it.
    /// </summary>
    private static readonly Vector2 LeftHalf = new(300, 500), RightHalf = new(1600, 500);
    private readonly MiniGameFixture _f = new();
    /// <summary>
    /// Event payloads in order of arrival, so an exact comparison checks the values and also that
    /// nothing was sent twice: { false } once open, { false, true } after disposal.
    /// </summary>
    private readonly List<object?> _rootStates = new();
    private readonly List<object?> _interfaceStates = new();
    private int _finished;

    public HelicopterFlightTests()
    {
        _f.Shell.Tables.p_vunuAudio.Dict[UIHelicopter.ROTOR_LOOP] = new vunuAudioItem { audioPath = "sound/common|rotor.wav" };
        _f.StartCore();
        // Listening starts after the core is up, which keeps anything sent during start-up out of
        // the exact comparisons.
        _f.Shell.Main.Bus.addEventListener((int)EGameEvent.UPDATE_VUNUROOT_STATE, e => _rootStates.Add(e.data));
        _f.Shell.Main.Bus.addEventListener((int)EGameEvent.UPDATE_MAIN_PANEL_STATE, e => _interfaceStates.Add(e.data));
    }

    public void Dispose() => _f.Dispose();

    private UIHelicopter Show(bool withRecord = true) =>
        withRecord ? _f.Show<UIHelicopter>(UIPanelID.Helicopter, new DHelicopter(() => _finished++)) : _f.Show<UIHelicopter>(UIPanelID.Helicopter);

    /// <summary>
    /// Counts playing sounds by table id, so 1 also rules out a rotor loop started twice.
    /// </summary>
    private int LiveRotors => _f.Audio.AudioDict.Values.Count(s => s.Index.AudioCfgID == UIHelicopter.ROTOR_LOOP && s.IsPlaying);
    private static GestureRecognizer Gestures => World.Current.Service<GestureRecognizer>();
    /// <summary>
    /// The physics body's position. The edge test reads the scene object's transform instead,
    /// because there the drawn place matters.
    /// </summary>
    private static Vector2 Pos(UIHelicopter p) => p.Helicopter!.Rigid.Position;

    [Fact]
    public void TheHelicopterRisesByItselfThenFliesWhereTheFingerHoldsUntilItReachesTheFire()
    {
        var panel = Show();
        var cam = panel.sceneCam!;
        Assert.Equal(1, LiveRotors);
        Assert.Equal(new object?[] { false }, _rootStates);
        Assert.Equal(new object?[] { false }, _interfaceStates); // the in-scene interface leaves the flight's view
        Assert.Contains(cam, Gestures.Cameras);
        Assert.False(Gestures.UiMode);
        Assert.Equal(-2.06f, cam.Transform.LocalPosition.Y, 3); // its target -5 clamped
        var start = Pos(panel);

        // a finger held from the start pushes nothing during the rise, nor in the frame after it
        _f.Host.Input.Down(0, LeftHalf);
        var frames = 1;
        // The limit of 400 keeps a rise that never ends from hanging the test; the range check
        // below then fails. About 219 frames at 60 a second is 3.65 s.
        while (panel.Helicopter!.IsRising && frames < 400) { _f.Host.Step(); frames++; }
        Assert.InRange(frames, 218, 220);
        Assert.Equal(start.X, Pos(panel).X, 4);
        Assert.Equal(start.Y + 14f, Pos(panel).Y, 2);
        _f.Host.Step(2);
        Assert.Equal(start.X, Pos(panel).X, 2);

        // The finger put down before the rise is still held, so no new touch is needed to set off.
        // The limit is 30 s of frames.
        Assert.True(_f.Host.StepUntil(() => _finished > 0, 60 * 30), $"stopped at x {Pos(panel).X}");
        _f.Host.Input.Up(0);
        Assert.InRange(Pos(panel).X, -50.5f, -49.5f);
        Assert.Equal(start.Y + 14f, Pos(panel).Y, 2); // the height is held while flying
        var camAt = cam.Transform.LocalPosition;
        Assert.InRange(camAt.X, UIHelicopter.CamMoveXLimit.X, UIHelicopter.CamMoveXLimit.Y);
        Assert.InRange(camAt.Y, UIHelicopter.CamMoveYLimit.X, UIHelicopter.CamMoveYLimit.Y);
        // Both routines have ended on arrival, while the panel is still open.
        Assert.False(panel.IsCameraRoutineRunning);
        Assert.False(panel.IsFlightRoutineRunning);
        Assert.Contains(_f.Shell.Log, l => l.Message == "结束了");

        // arrived: later touches push nothing and the finish is not called again
        var arrived = panel.Helicopter!.Rigid.Velocity;
        _f.Host.Input.Down(0, LeftHalf);
        _f.Host.StepSeconds(1f);
        Assert.Equal(1, _finished);
        Assert.True(panel.Helicopter!.Rigid.Velocity.X >= arrived.X - 0.01f, $"pushed from {arrived} to {panel.Helicopter!.Rigid.Velocity}");
        _f.Host.Input.Up(0);
    }

    [Fact]
    public void OnlyTheFirstFingerCounts()
    {
        var panel = Show();
        Assert.True(_f.Host.StepUntil(() => panel.CanHelicopterDrive, 400));
        var x = Pos(panel).X;
        _f.Host.Input.Down(0, RightHalf);
        // If this second finger counted, it would cancel or reverse the move to the right that is
        // checked below.
        _f.Host.Input.Down(1, LeftHalf);
        _f.Host.StepSeconds(0.5f);
        Assert.True(Pos(panel).X > x + 0.1f);
    }

    [Fact]
    public void DisposedMidFlightItLeavesNoRoutineSoundOrBodyAndGivesTheSceneBack()
    {
        // A copy, so the comparison after closing still has the cameras as they were even if the
        // service changes its list in place.
        var before = Gestures.Cameras.ToList();
        var panel = Show();
        Assert.True(_f.Host.StepUntil(() => panel.CanHelicopterDrive, 400));
        _f.Host.Input.Down(0, LeftHalf);
        _f.Host.StepSeconds(1f);
        // Stage and body are fetched before the close, so they can be asked whether they are alive
        // without going through a disposed panel.
        var stage = panel.StageScene!;
        var body = panel.Helicopter!.Rigid;

        _f.Gui.ClosePanel(UIPanelID.Helicopter, EUIpanelCloseType.Dispose);
        _f.Host.Step();
        _f.Host.Input.Up(0);
        Assert.Equal(0, LiveRotors);
        Assert.Null(panel.helicopterClip);
        Assert.False(panel.IsCameraRoutineRunning);
        Assert.False(panel.IsFlightRoutineRunning);
        Assert.False(stage.Alive());
        Assert.False(body.Alive());
        Assert.Equal(new object?[] { false, true }, _rootStates);
        Assert.Equal(new object?[] { false, true }, _interfaceStates);
        Assert.Equal(before, Gestures.Cameras);
        Assert.True(Gestures.UiMode);
        // A further second of frames gives a leftover routine the chance to call the finish.
        _f.Host.StepSeconds(1f);
        Assert.Equal(0, _finished);
    }

    [Fact]
    public void ShownWithoutARecordNothingStartsAndClosingChangesNothing()
    {
        var before = Gestures.Cameras.ToList();
        var panel = Show(withRecord: false);
        Assert.Equal(0, LiveRotors);
        Assert.Empty(_rootStates);
        Assert.Empty(_interfaceStates);
        // The stage exists even without a record, but neither it nor its physics is shown.
        Assert.False(panel.StageScene!.ActiveSelf);
        Assert.False(panel.Physics!.IsShown);
        _f.Gui.ClosePanel(UIPanelID.Helicopter, EUIpanelCloseType.Dispose);
        _f.Host.Step();
        // Closing sends no true here, because opening sent no false that would have to be undone.
        Assert.Empty(_rootStates);
        Assert.Equal(before, Gestures.Cameras);
    }

    [Fact]
    public void HeldRightTheHelicopterTurnsBackByItselfAtTheSceneEdgeInViewAndTheLeftMarkShowsTheWay()
    {
        var panel = Show();
        Assert.True(_f.Host.StepUntil(() => panel.CanHelicopterDrive, 400));
        var cam = panel.sceneCam!;
        var mark = cam.Transform.Find("leftroot/left")!;
        var markScale = mark.LocalScale.X;
        // Lower-case helicopter is the scene object, Helicopter the item that steers it. Half the
        // collider's width is added to X below to test the right side of the body, not just its
        // middle.
        var half = panel.helicopter!.GetComponent<BoxCollider2D>()!.Size.X * 0.5f;
        var edge = panel.RightEdgeX;

        // a finger held on the wrong side for 25 s: the helicopter keeps coming back from the edge
        _f.Host.Input.Down(0, RightHalf);
        int atEdge = 0, longestAtEdge = 0, turns = 0;
        float lowest = float.MaxValue, camLowest = float.MaxValue;
        var biggestMark = markScale;
        var wasTurning = false;
        for (var frame = 0; frame < 25 * 60; frame++)
        {
            _f.Host.Step();
            var x = panel.helicopter.Transform.Position.X; // where it is drawn
            Assert.True(x <= edge + 0.01f && x + half <= cam.Transform.LocalPosition.X + StageView.HalfWidth(cam) + 0.01f,
                $"x {x}, edge {edge}, half view {StageView.HalfWidth(cam)}, camera {cam.Transform.LocalPosition.X}"); // always wholly in view
            // Frames in a row spent within 0.5 of the edge; leaving that band sets the count back
            // to 0. The longest single stay must be under 60 frames, one second.
            atEdge = x > edge - 0.5f ? atEdge + 1 : 0;
            longestAtEdge = Math.Max(longestAtEdge, atEdge);
            var turning = panel.Helicopter!.IsTurningBack;
            // Counts only the change from not turning to turning, so a turn lasting many frames
            // counts once.
            if (turning && !wasTurning) turns++;
            wasTurning = turning;
            // Positions before the first turn belong to the flight out from the start and could
            // pass for a return, so the minimum is taken only from then on.
            if (turns > 0) lowest = MathF.Min(lowest, x);
            if (turns > 0) camLowest = MathF.Min(camLowest, cam.Transform.LocalPosition.X);
            if (turning) biggestMark = MathF.Max(biggestMark, mark.LocalScale.X);
        }
        Assert.True(turns >= 2, $"turned back {turns} times");
        Assert.True(longestAtEdge < 60, $"parked at the edge for {longestAtEdge} frames");
        Assert.True(lowest < edge - HelicopterItem.TURN_BACK_DISTANCE + 0.5f, $"came back only to {lowest}");
        Assert.True(camLowest < UIHelicopter.CamMoveXLimit.Y - 1f, $"the view stood still at {camLowest}"); // the clouds move again
        Assert.True(biggestMark > markScale * 1.2f, "the left mark did not show the way");

        // let go while it turns back: it goes on towards the fire, and the mark rests at its size once the turn ends
        Assert.True(_f.Host.StepUntil(() => panel.Helicopter!.IsTurningBack, 60 * 10));
        _f.Host.Input.Up(0);
        var from = Pos(panel).X;
        Assert.True(_f.Host.StepUntil(() => !panel.Helicopter!.IsTurningBack, 60 * 10));
        // One more frame lets the mark be set back to its resting size after the turn has ended.
        _f.Host.Step();
        Assert.True(Pos(panel).X < from - 1f, $"still at {Pos(panel).X}");
        Assert.Equal(markScale, mark.LocalScale.X, 3);

        // and held left from there it reaches the fire
        _f.Host.Input.Down(0, LeftHalf);
        Assert.True(_f.Host.StepUntil(() => _finished > 0, 60 * 30), $"stopped at x {Pos(panel).X}");
        _f.Host.Input.Up(0);
    }

    [Theory]
    [InlineData(0f, -5f, 0f, -2.06f)]      // the start: the camera's lowest point
    [InlineData(0f, 9f, 0f, 9f)]
    [InlineData(0f, 20f, 0f, 9.08f)]
    [InlineData(-30f, 9f, -30f, 9f)]
    [InlineData(-50f, 9f, -48.25f, 9f)]
    [InlineData(5f, 9f, 0f, 9f)]
    public void TheCameraFollowsTheHelicopterWithinTheSceneEdges(float x, float y, float camX, float camY)
    {
        var panel = Show(withRecord: false);
        // With this offset the target is the helicopter's own position, as the row (-30, 9) shows.
        // The other rows meet the limits: X -50 gives -48.25 and 5 gives 0, Y 20 gives 9.08.
        panel.CamHelicopterOffset = UIHelicopter.StartCamMoveHelicopterPos - new Vector3(0f, -5f, 0f);
        var at = panel.CameraTarget(new Vector2(x, y));
        Assert.Equal(camX, at.X, 3);
        Assert.Equal(camY, at.Y, 3);
    }

    [Fact]
    public void TheTouchMarksSitInTheBottomCornersOfTheView()
    {
        // a 16:9 screen matches the width: the design half width and a whole-number half height of 5
        var panel = Show(withRecord: false);
        var cam = panel.sceneCam!.Transform;
        Assert.Equal(new Vector2(-8.6f, -5f), Xy(cam.Find("leftroot")!.LocalPosition));
        Assert.Equal(new Vector2(8.6f, -5f), Xy(cam.Find("rightroot")!.LocalPosition));
    }

    /// <summary>
    /// Rounding to three places lets whole vectors be compared exactly despite float error.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
