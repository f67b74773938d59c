using System.Globalization;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Play;

/// <summary>
/// Each of the ten task mini-games, reached through the real game, played to its end by a child-like player
/// (<see cref="ChildPlayer"/>: it sees only what is drawn, reacts half a second late and misses by up to
/// 30 px, seeded), within a bound of gestures for the whole task.
/// </summary>
public sealed class ChildLikePlayTests : IDisposable
{
    private readonly InteractFixture _f = new();
    private readonly bool _logWas = Log.Enabled;

    public ChildLikePlayTests()
    {
        _f.Show();
        _f.Host.Step();
    }

    public void Dispose()
    {
        Log.Enabled = _logWas;
        VunuRoleItem.ResetShared();
        _f.Dispose();
    }

    /// <summary>Each task, the seed its player plays with, and the most gestures it may take.</summary>
    public static TheoryData<ETaskType, int, int> Tasks => new()
    {
        { ETaskType.Wash_Car, 101, ChildPlays.BOUND_CAR_WASH },
        { ETaskType.Reorganize, 102, ChildPlays.BOUND_SHELVES },
        { ETaskType.KeepFit, 103, ChildPlays.BOUND_KEEP_FIT },
        { ETaskType.SaveAnimals, 104, ChildPlays.BOUND_ANIMALS },
        { ETaskType.SavePeopleFromWater, 105, ChildPlays.BOUND_WATER_RESCUE },
        { ETaskType.SaveHouse1, 106, ChildPlays.BOUND_DRESSING + ChildPlays.BOUND_DRIVING + ChildPlays.BOUND_HOSING },
        { ETaskType.SaveHouse2, 107, ChildPlays.BOUND_DRESSING + ChildPlays.BOUND_DRIVING + ChildPlays.BOUND_HOSING },
        { ETaskType.SaveHouse3, 108, ChildPlays.BOUND_DRESSING + ChildPlays.BOUND_DRIVING + ChildPlays.BOUND_HOSING },
        { ETaskType.PutOutMountainFire1, 109, ChildPlays.BOUND_DRESSING + ChildPlays.BOUND_FLIGHT + ChildPlays.BOUND_MOUNTAIN_FIRE },
        { ETaskType.PutOutMountainFire2, 110, ChildPlays.BOUND_DRESSING + ChildPlays.BOUND_FLIGHT + ChildPlays.BOUND_MOUNTAIN_FIRE },
    };

    [Theory]
    [MemberData(nameof(Tasks))]
    public void AChildLikePlayerFinishesTheTaskWithinItsBoundOfGestures(ETaskType type, int seed, int bound)
    {
        Log.Enabled = false;
        var tour = new MiniGameTour(_f);
        tour.Reach(type, 0);
        var task = TaskManager.Instance.CurInteractTask!;
        var gui = _f.Modules.GuiModule!;
        var player = new ChildPlayer(_f.Host, seed);
        var plays = new ChildPlays(player, _f.Host);
        var report = new List<string>();
        var stages = TaskManager.PanelsOf(type);
        var idle = 0;
        while (task.State != ETaskState.Finish)
        {
            Assert.True(player.Gestures <= bound, $"{type}: {player.Gestures} gestures and not finished (bound {bound}); " + string.Join(", ", report));
            var shown = Array.IndexOf(stages, gui.CurShowPanelID);
            if (shown < 0 || task.State != ETaskState.Executing)
            {
                // a loading screen, the tip after the last stage: nothing to play
                player.Frame();
                Assert.True(++idle < MiniGameTour.STUCK_FRAMES, $"{type}: nothing to play for {idle} frames, on top {gui.CurShowPanelID}");
                continue;
            }
            idle = 0;
            var before = player.Gestures;
            var panel = gui.GetExistedPanel(stages[shown])!;
            var frames = player.Frames;
            plays.Play(panel, bound - player.Gestures + 1);
            Assert.True(player.Frames - frames < ChildPlays.STAGE_FRAMES || !panel.Alive(), $"{type}: {stages[shown]} not finished in {ChildPlays.STAGE_FRAMES} frames ({player.Gestures - before} gestures)");
            report.Add(stages[shown] + " " + (player.Gestures - before).ToString(CultureInfo.InvariantCulture));
        }
        Assert.True(player.Gestures <= bound, $"{type}: {player.Gestures} gestures (bound {bound}); " + string.Join(", ", report));
        Console.WriteLine($"child-like player, {type} (seed {seed}): finished in {player.Gestures} gestures, bound {bound} ({string.Join(", ", report)}; {player.Frames} frames)");
    }
}
