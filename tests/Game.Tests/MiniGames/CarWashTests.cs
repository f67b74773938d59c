/*
 * Checks the car wash both inside its task and as a bare panel. OpenTask starts it through the
 * task system, for the tests that follow a finish, a way back or a restart, while the others call
 * StartCore and then ShowCarWash with a record whose handle counts the finishes. Input comes
 * either as scripted touches stepped frame by frame or as direct calls to OnHoseDrag, which give
 * an exact number of drag events. Results are read from the panel's dirts, which loses a spot once
 * it is washed away, and from the audio, the effect and the finish count.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.MiniGames;

/// <summary>The car wash in the built panel, played with scripted touches on the hose.</summary>
public sealed class CarWashTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fixture is never shared
    /// and Dispose tears it down after each case.
    /// </summary>
    private readonly MiniGameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up through the singleton at each use rather than cached, so nothing is read before
    /// the fixture has started the game.
    /// </summary>
    private TaskManager Tasks => TaskManager.Instance;
    private PlayerData Profile => PlayerManager.Instance.playerData!;

    private (TaskData Task, UICarWash Panel) OpenTask() => _f.OpenTask<UICarWash>(ETaskType.Wash_Car, UIPanelID.CarWash);

    [Fact]
    public void WashingEverySpotFinishesTheTaskWithOnePointTheTipAndTheWayBack()
    {
        var voices = new List<object?>();
        // Subscribed before the panel opens, because the intro voice is raised during the opening
        // and a later listener would miss it.
        _f.Shell.Main.Bus.addEventListener((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, e => voices.Add(e.data));
        var (task, panel) = OpenTask();
        // Comes before the first Wash on a panel, here and in the dispose test; keep that order.
        _f.CountDrags(panel);
        Assert.Equal(UICarWash.BGM, _f.Audio.CurBgm?.Index.AudioCfgID);
        Assert.Contains(UICarWash.INTRO_VOICE, voices);
        // A copied list, since washing removes keys from dirts and would break a loop over the
        // live collection.
        var spots = panel.dirts.Keys.ToList();
        Assert.Equal(6, spots.Count);
        Assert.All(panel.dirts.Values, d => Assert.Equal(1f, d.Color.A));

        // while the hose is held the water shows and its loop plays; letting go stops both
        _f.Wash(panel, spots[0], 10, release: false);
        var water = panel.SceneObject.Find(UICarWash.WATER_PATH)!;
        // Kept in a local because the panel sets waterClip to null on release, and the index is
        // still needed to show that the sound has left the audio dictionary.
        var loop = panel.waterClip;
        Assert.True(water.ActiveSelf);
        Assert.NotNull(loop);
        Assert.Equal(UICarWash.WATER_LOOP, loop!.Index.AudioCfgID);
        // Ten drags at about 0.015 each bring the alpha from 1 to about 0.85.
        Assert.InRange(panel.dirts[spots[0]].Color.A, 0.8f, 0.86f);
        _f.Host.TouchUp();
        Assert.False(water.ActiveSelf);
        Assert.Null(panel.waterClip);
        Assert.False(_f.Audio.AudioDict.ContainsKey(loop.Index));

        // 70 drags exceed the 67 that a fresh spot needs; the first spot already has 10 and so
        // goes earlier.
        foreach (var spot in spots) _f.Wash(panel, spot, 70);
        Assert.Empty(panel.dirts);

        _f.AssertHandedBack(task, panel);
    }

    [Fact]
    public void BackLeavesWithoutRewardsAndTheTaskCanBeStartedAgain()
    {
        var (task, panel) = OpenTask();
        ShellFixture.Click(panel, UICarWash.BACK_PATH);

        Assert.True(_f.Host.StepUntil(() => !panel.Alive(), 10));
        Assert.Equal(ETaskState.Interrupt, task.State);
        Assert.True(_f.Host.StepUntil(() => _f.Gui.CurShowPanelID == UIPanelID.VunuInteract, 400));
        // Gives a wrongly granted reward or knowledge page three seconds to turn up before its
        // absence is asserted.
        _f.Host.StepSeconds(3f);
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.FireKnowledge));
        Assert.Equal(0, Profile.totalExp);
        // The interrupted task stays the current one, which is what lets TryStartCurrentTask start
        // it again below.
        Assert.Same(task, Tasks.CurInteractTask);

        // a new play is a new panel with every spot dirty again
        Assert.True(Tasks.TryStartCurrentTask());
        // Excludes the old panel by reference, as finding a panel under the same id would not
        // prove that a new one was made.
        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(UIPanelID.CarWash) is UICarWash p && p != panel, 400));
        var again = (UICarWash)_f.Gui.GetExistedPanel(UIPanelID.CarWash)!;
        Assert.Equal(6, again.dirts.Count);
        Assert.Equal(ETaskState.Executing, task.State);
    }

    [Fact]
    public void ASpotGoesOnIts67thDragEventWhile66AlreadyCountAsClean()
    {
        _f.StartCore();
        var finished = 0;
        var panel = _f.ShowCarWash(new DCarWash { WashCarFinishHandle = () => finished++ });
        var spots = panel.dirts.Keys.ToList();
        var effect = panel.SceneObject.Find(MiniGamePanel<DCarWash>.EFFECT_PATH)!;
        // Subtracting WATER_OFFSET turns the spot's screen point into the finger position that
        // puts the water on it. All spots but the first get 67 events, so one stays dirty and the
        // game cannot end yet.
        foreach (var spot in spots.Skip(1)) foreach (var _ in Enumerable.Range(0, 67)) panel.OnHoseDrag(_f.ScreenOf(spot) - UICarWash.WATER_OFFSET);
        Assert.Single(panel.dirts);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(_f.ScreenOf(spots[^1]), _f.ScreenOf(effect)); // the star moved on to the last spot washed

        var first = _f.ScreenOf(spots[0]) - UICarWash.WATER_OFFSET;
        for (var i = 0; i < 66; i++) panel.OnHoseDrag(first);
        // 66 steps of about 0.015 take 0.99 off the alpha, leaving 0.01: the spot is still in
        // dirts, and only the 67th step takes it below zero.
        Assert.Equal(0.01f, panel.dirts[spots[0]].Color.A, 3);
        // One frame more than the wait between end checks, so at least one check falls after the
        // last drag.
        _f.Host.Step(UICarWash.WaitSeveralFrameNumber + 1);
        Assert.Equal(1, finished); // faint is clean enough for the end test
        Assert.Single(panel.dirts);

        // Waits just past the effect's duration so that its next appearance can only come from the
        // drag that follows.
        _f.Host.StepSeconds(MiniGamePanel<DCarWash>.EFFECT_DURATION + 0.05f);
        Assert.False(effect.ActiveSelf);
        panel.OnHoseDrag(first);
        Assert.Empty(panel.dirts);
        Assert.Equal(_f.ScreenOf(spots[0]), _f.ScreenOf(effect));
        Assert.True(effect.ActiveSelf);
        // The last spot is removed after the game has already finished, and these frames show that
        // it does not finish a second time.
        _f.Host.Step(30);
        Assert.Equal(1, finished);
    }

    /// <summary>Five spots washed away and the last one washed <paramref name="drags"/> times: the game ends only once it no longer shows.</summary>
    [Theory]
    [InlineData(0, false)]   // untouched
    [InlineData(65, false)]  // faint, still above the clean threshold
    [InlineData(66, true)]   // below it
    public void TheGameEndsOnlyWhenNoSpotStillShows(int drags, bool ends)
    {
        _f.StartCore();
        var finished = 0;
        var panel = _f.ShowCarWash(new DCarWash { WashCarFinishHandle = () => finished++ });
        var spots = panel.dirts.Keys.ToList();
        foreach (var spot in spots.Skip(1)) foreach (var _ in Enumerable.Range(0, 67)) panel.OnHoseDrag(_f.ScreenOf(spot) - UICarWash.WATER_OFFSET);
        // From an alpha of 1, 65 drags leave about 0.025 and 66 leave about 0.01, so the clean
        // threshold lies between the two.
        for (var i = 0; i < drags; i++) panel.OnHoseDrag(_f.ScreenOf(spots[0]) - UICarWash.WATER_OFFSET);
        // Room for several end checks, so zero finishes means the checks refused and one finish
        // means it was not repeated.
        _f.Host.Step(3 * UICarWash.WaitSeveralFrameNumber);
        Assert.Equal(ends ? 1 : 0, finished);
    }

    [Fact]
    public void WithoutARecordTheHoseWashesButNothingPlaysOrEnds()
    {
        _f.StartCore();
        var panel = _f.ShowCarWash(null);
        // With no music at all the fallback 0 is compared, so the assertion covers both silence
        // and some other track.
        Assert.NotEqual(UICarWash.BGM, _f.Audio.CurBgm?.Index.AudioCfgID ?? 0);
        foreach (var spot in panel.dirts.Keys.ToList()) foreach (var _ in Enumerable.Range(0, 67)) panel.OnHoseDrag(_f.ScreenOf(spot) - UICarWash.WATER_OFFSET);
        Assert.Empty(panel.dirts);
        _f.Host.Step(20);
        // The step stays at 0 even with every spot gone, because the game's routine starts only
        // with a record.
        Assert.Equal(0, panel.step);
    }

    [Fact]
    public void DisposingMidPlayStopsTheWaterAndTheGame()
    {
        _f.StartCore();
        var finished = 0;
        var panel = _f.ShowCarWash(new DCarWash { WashCarFinishHandle = () => finished++ });
        _f.CountDrags(panel);
        _f.Wash(panel, panel.dirts.Keys.First(), 5, release: false);
        var loop = panel.waterClip!;
        Assert.True(_f.Audio.AudioDict.ContainsKey(loop.Index));

        _f.Gui.ClosePanel(UIPanelID.CarWash, EUIpanelCloseType.Dispose);
        _f.Host.Step();
        Assert.False(_f.Audio.AudioDict.ContainsKey(loop.Index));
        // The finger is lifted only after the panel is gone, so a release with no panel left to
        // receive it is covered too.
        _f.Host.TouchUp();
        _f.Host.Step(20);
        Assert.Equal(0, finished);
    }

    /// <summary>The middle of the drawn water on the screen.</summary>
    private Vector2 WaterMiddle(UICarWash panel) => _f.ScreenOf(panel.SceneObject.Find(UICarWash.WATER_PATH)!);

    [Fact]
    public void AChildRubbingTheWaterOverEachSpotWashesTheCar()
    {
        var finished = 0;
        _f.StartCore();
        var panel = _f.ShowCarWash(new DCarWash { WashCarFinishHandle = () => finished++ });
        // Takes hold 170 pixels above the hose's own screen point, so the finger and the water are
        // apart and the loop must steer by what is drawn.
        var hose = _f.ScreenOf(panel.SceneObject.Find(UICarWash.FIREHOSE_PATH)!) + new Vector2(0, 170);
        var finger = hose;
        var frames = 0;
        _f.Host.TouchDown(finger);
        // The frame cap turns a spot that cannot be washed into a failed assertion instead of an
        // endless loop.
        while (panel.dirts.Count > 0 && frames < 3000)
        {
            // the child watches the middle of the spray and brings it onto a dirty spot, then rubs there
            var spot = _f.ScreenOf(panel.dirts.Keys.First());
            var way = spot - WaterMiddle(panel);
            // Farther than 20 pixels away the finger goes 20 pixels straight towards the spot, so
            // 100 pixels take about four frames. Closer in, it swings 8 pixels right on even
            // frames and left on odd ones, which keeps producing drag events without drifting off.
            finger += way.Length() > 20f ? Vector2.Normalize(way) * 20f : new Vector2(frames % 2 == 0 ? 8 : -8, 0);
            _f.Host.TouchMove(finger);
            frames++;
        }
        _f.Host.TouchUp();
        Assert.Empty(panel.dirts);
        Assert.True(_f.Host.StepUntil(() => finished == 1, 11));
        Assert.InRange(frames, 6 * 67, 6 * 67 + 600); // every spot under the spray washes, none twice as fast
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void TheWaterWashesASpotUnderAnyPartOfItsSpray(float along)
    {
        _f.StartCore();
        var panel = _f.ShowCarWash(new DCarWash());
        var spot = panel.dirts.Keys.First(s => s.Name == "dirt_3");
        // the finger that puts this point of the spray (from the nozzle up) on the spot's middle
        var water = (RectTransform)panel.SceneObject.Find(UICarWash.WATER_PATH)!.Transform;
        var r = water.Rect;
        var hoseHeld = _f.ScreenOf(panel.SceneObject.Find(UICarWash.FIREHOSE_PATH)!);
        // Places the hose first so that the water can be measured in a known pose; the finger is
        // then shifted by the gap between spot and spray point, as the water moves along with it.
        panel.OnHoseDrag(hoseHeld);
        var point = RectUtility.WorldToScreenPoint(_f.Gui.UICamera, water.TransformPoint(new Vector3(r.Center.X, r.Y + r.Height * along, 0)));
        var finger = hoseHeld + (_f.ScreenOf(spot) - point);
        // Read after the placing drag, which may itself have washed this spot, so that exactly one
        // step is measured.
        var before = panel.dirts[spot].Color.A;
        panel.OnHoseDrag(finger);
        Assert.Equal(before - UICarWash.ALPHA_DELTA, panel.dirts[spot].Color.A, 4);
    }

    /// <summary>A point on the drawn nozzle (the upper part of the hose picture) on the screen.</summary>
    private Vector2 Nozzle(UICarWash panel)
    {
        var hose = (RectTransform)panel.SceneObject.Find(UICarWash.FIREHOSE_PATH)!.Transform;
        var r = hose.Rect;
        // Three quarters of the way up the hose's rectangle, computed from its current transform,
        // so the result follows the hose as it moves.
        return RectUtility.WorldToScreenPoint(_f.Gui.UICamera, hose.TransformPoint(new Vector3(r.Center.X, r.Y + r.Height * 0.75f, 0)));
    }

    [Theory]
    [InlineData(900f, 500f)]
    [InlineData(900f, 120f)]
    [InlineData(300f, 900f)]
    public void TheNozzleStaysUnderTheFingerAndIsTakenAgainWhereItWasLetGo(float x, float y)
    {
        _f.StartCore();
        var panel = _f.ShowCarWash(new DCarWash());
        var water = panel.SceneObject.Find(UICarWash.WATER_PATH)!;
        var to = new Vector2(x, y);
        _f.Host.Drag(Nozzle(panel), to, 10);
        Assert.True(Vector2.Distance(to, Nozzle(panel)) < 0.5f, $"let go at {to}, the nozzle is drawn at {Nozzle(panel)}");

        // a second drag from where the nozzle is drawn takes it and moves it by the finger's own movement
        var from = Nozzle(panel);
        var next = from + new Vector2(-120f, 60f);
        _f.Host.TouchDown(from);
        // Ten equal moves of 12 pixels left and 6 up; the last one, at 10 / 10, lands exactly on
        // next.
        for (var i = 1; i <= 10; i++) _f.Host.TouchMove(Vector2.Lerp(from, next, i / 10f));
        Assert.True(water.ActiveSelf);
        Assert.True(Vector2.Distance(next, Nozzle(panel)) < 0.5f, $"held at {next}, the nozzle is drawn at {Nozzle(panel)}");
        _f.Host.TouchUp();
        Assert.False(water.ActiveSelf);
    }

    /// <summary>The paint of a round back button: a point of its disc left of the arrow.</summary>
    private static Color32 DiscOf(Sprite sprite)
    {
        var own = sprite.CopyWithOwnTexture();
        int w = own.Texture.Width, h = own.Texture.Height;
        // Pixels are stored row by row, so this is the middle row, one sixth of the way in: for
        // 120 by 120 it is 60 * 120 + 20 = 7220.
        return own.Texture.GetPixels32()[h / 2 * w + w / 6];
    }

    [Fact]
    public void TheBackButtonIsPaintedAsTheOtherGamesBackButtons()
    {
        var panel = OpenTask().Panel;
        var back = panel.SceneObject.Find(UICarWash.BACK_PATH)!.GetComponent<Image>()!.Sprite!;
        foreach (var other in new[] { "ui/uikeepfit|fit_back", "ui/uireorganize|reorg_back", "ui/uisaveanimals|sa_back", "ui/uisavefromwater|sw_back", "ui/uirepair|repair_back" })
            Assert.Equal(DiscOf(Assets.LoadRef<Sprite>(other)!), DiscOf(back));
    }
}
