/*
 * Plays the shelf tidying by dragging the hand's item onto its slot, over and over, and checks
 * what is offered, what counts as placed and what remains after closing. Open starts the core,
 * seeds the rows, shows the panel and waits for step 4, in which an item can be dragged.
 * HandAndTarget then measures the two ends of a drag and DragTo plays it. PlaceAll repeats this
 * for a whole game and returns the offered ids, for the panel alone as well as for the full task.
 */
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.MiniGames;

/// <summary>Tidying the shelves in the built panel, played with scripted drags from the hand.</summary>
public sealed class ShelfGameTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Three shelf rows of the built atlas.</summary>
    private static void SeedRows()
    {
        // Rows are added or replaced by id and others stay in the table, so tests read the
        // expected number from Dict.Count instead of assuming three.
        var rows = DataManager.Instance.p_reorganizeGame.Dict;
        foreach (var (id, name, pos) in new[] { (1, "helmet", "-580,250"), (2, "boots", "20,250"), (3, "torch", "-280,-90") })
            rows[id] = new QVExcelDataClass.reorganizeGameItem { id = id, maskPath = name + "_mask", maskPos = pos, coloredPath = name + "_color", coloredRotation = "0,0,0" };
    }

    private UIReorganize Open(DReorganize record)
    {
        _f.StartCore();
        SeedRows();
        var panel = _f.Show<UIReorganize>(UIPanelID.Reorganize, record);
        Assert.True(_f.Host.StepUntil(() => panel.step == 4, 200), $"step {panel.step}, {DataManager.Instance.p_reorganizeGame.Dict.Count} rows, " + string.Join(" / ", _f.Shell.Log.Select(l => l.Message).TakeLast(5)));
        return panel;
    }

    private Vector2Pair HandAndTarget(UIReorganize panel) =>
        new(_f.ScreenOf(panel.SceneObject.Find(UIReorganize.HAND_ITEM_PATH)!), _f.ScreenOf(panel.CurItem!.Obj!));

    private readonly record struct Vector2Pair(System.Numerics.Vector2 From, System.Numerics.Vector2 To);

    private void DragTo(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        _f.Host.TouchDown(from);
        // Eight even moves towards a point measured once; the last one lies exactly on it.
        for (var i = 1; i <= 8; i++) _f.Host.TouchMove(System.Numerics.Vector2.Lerp(from, to, i / 8f));
        _f.Host.TouchUp();
    }

    [Fact]
    public void EveryItemComesOnceAndPlacingThemAllFinishes()
    {
        var finished = 0;
        var panel = Open(new DReorganize { FinishHandle = () => finished++ });
        var rows = DataManager.Instance.p_reorganizeGame.Dict.Count;
        var offered = PlaceAll(panel, () => finished > 0);
        Assert.Equal(1, finished);
        Assert.Equal(rows, offered.Distinct().Count());
        // Together with the distinct count this proves that each row came once: a repeat would
        // raise the total, a missing row would lower the distinct count.
        Assert.Equal(rows, offered.Count);
        // the empty hand holds nothing once the last item is on its shelf
        Assert.False(panel.SceneObject.Find(UIReorganize.HAND_ITEM_PATH)!.ActiveSelf);
    }

    /// <summary>Drags every offered item onto its slot until the game is done; the ids in the order offered.</summary>
    private List<int> PlaceAll(UIReorganize panel, Func<bool> done)
    {
        var offered = new List<int>();
        var rows = DataManager.Instance.p_reorganizeGame.Dict.Count;
        // Stops at one offer more than there are rows. With three rows a game that repeats items
        // ends after the fourth, and the caller's count fails instead of the loop running on.
        while (!done() && offered.Count <= rows)
        {
            Assert.True(_f.Host.StepUntil(() => panel.step == 4 || done(), 200));
            // The game may finish during the wait after the last item; reading CurId then would
            // add an offer that never came.
            if (done()) break;
            offered.Add(panel.CurId);
            // Held in a local because CurItem may already be the next item when the checks after
            // the drop run.
            var item = panel.CurItem!;
            var (from, to) = HandAndTarget(panel);
            DragTo(from, to);
            Assert.True(_f.Host.StepUntil(() => !panel._Randoms.Contains(item.reorganizeCfg!.id), 5));
            Assert.False(item.ma_obj!.RaycastTarget); // a placed item takes no more drops
        }
        return offered;
    }

    [Fact]
    public void TheShelfTaskPlayedToTheEndHandsBackToTheTaskFlow()
    {
        SeedRows();
        var (task, panel) = _f.OpenTask<UIReorganize>(ETaskType.Reorganize, UIPanelID.Reorganize);
        PlaceAll(panel, () => task.State == ETaskState.Finish);
        _f.AssertHandedBack(task, panel);
    }

    [Fact]
    public void ADropOnTheWrongSlotIsAMissAndAnIdleHandTremblesAfterFiveSeconds()
    {
        var panel = Open(new DReorganize());
        var wrong = panel._Items!.First(i => i != panel.CurItem).Obj!;
        var (from, _) = HandAndTarget(panel);
        DragTo(from, _f.ScreenOf(wrong));
        _f.Host.Step();
        Assert.Equal(4, panel.step);
        // The missed item is back at its zero offset in the hand, and step 4 means it can be
        // dragged again.
        Assert.Equal(System.Numerics.Vector2.Zero, ((RectTransform)panel.SceneObject.Find(UIReorganize.HAND_ITEM_PATH)!.Transform).AnchoredPosition);

        // a finger resting on the hand holds the idle timer
        _f.Host.TouchDown(from);
        _f.Host.StepSeconds(UIReorganize.DRAG_TIMER_DELTA + 1f);
        Assert.Equal(0, panel.hintStep);
        _f.Host.TouchUp();
        // The idle time must start anew at the release: half a second short of the delay there is
        // still no hint, although the finger had rested for longer than that before.
        _f.Host.StepSeconds(UIReorganize.DRAG_TIMER_DELTA - 0.5f);
        Assert.Equal(0, panel.hintStep);
        Assert.True(_f.Host.StepUntil(() => panel.hintStep == 1, 60));
        Assert.False(panel.CanMoveItem); // no drag during the tremble
        Assert.True(_f.Host.StepUntil(() => panel.CanMoveItem, 200));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void ADropOnItsSilhouetteTakesThePieceTheSilhouetteAndOneMoreHit(int more, bool placed)
    {
        var panel = Open(new DReorganize());
        var (from, to) = HandAndTarget(panel);
        // what lies under the silhouette besides it stops taking touches, all but `more` of it
        var under = new List<RaycastResult>();
        _f.Host.World.Service<EventSystem>().RaycastAll(to, under);
        // Skip leaves the first `more` of the other hits touchable. With 0 only the piece and its
        // silhouette can be hit and the drop fails; with 1 there is one hit more and it counts.
        foreach (var hit in under.Where(h => h.SceneObject != panel.CurItem!.Obj).Skip(more)) hit.Graphic.RaycastTarget = false;
        DragTo(from, to);
        _f.Host.Step();
        Assert.Equal(placed, panel.step > 4);
    }

    [Fact]
    public void BackMidPlayClosesThroughTheTaskAndLeavesNothingRunning()
    {
        Action? continuation = null;
        var panel = Open(new DReorganize { BtnBackHandle = c => continuation = c });
        ShellFixture.Click(panel, MiniGamePanel<DReorganize>.BACK_PATH);
        Assert.NotNull(continuation);
        continuation!();
        _f.Host.Step();
        Assert.False(panel.Alive());
        Assert.Null(panel._Items);
        // Read after the panel is gone; eight seconds later it must be the same, so no timer or
        // routine still drives the closed panel.
        var step = panel.step;
        _f.Host.StepSeconds(8f);
        Assert.Equal(step, panel.step);
    }
}
