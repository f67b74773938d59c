/*
 * Plays the gym panel by tapping a machine's react area to choose it and then the role to exercise
 * on it, and checks bars, sounds and the finish callback. Most tests open the panel alone through
 * Open with their own record; one goes through the whole task flow instead. ExerciseOnAll is the
 * shared full play-through, and it relies on the order of choosing a machine first, since taps on
 * the role count for the machine in CurPlayingItem. The remaining tests measure how the bars are
 * drawn, and what is left after a quick switch or a dispose in mid-exercise.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Core;
using Game.Tests.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The gym in the built panel, played with scripted taps on the machines and the role.</summary>
public sealed class KeepFitTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public KeepFitTests()
    {
        // Rows for the sound ids used in play, so that the tests can look the running machine clip
        // up in AudioDict.
        foreach (var (id, clip) in new[] { (12003, "rowing"), (18002, "lifting"), (18003, "treadmill"), (UIKeepFit.FULL_SOUND, "bar_full") })
            _f.Shell.Tables.p_vunuAudio.Dict[id] = new vunuAudioItem { audioPath = $"sound/minigames|{clip}.wav" };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens the panel without a task: the core starts first so that the in-scene interface lies
    /// beneath it, and the panel must have reached step 1 before a test may tap.
    /// </summary>
    private UIKeepFit Open(DKeepFit record)
    {
        _f.StartCore();
        var panel = _f.Show<UIKeepFit>(UIPanelID.KeepFit, record);
        _f.Host.Step();
        Assert.Equal(1, panel.step);
        return panel;
    }

    /// <summary>
    /// Presses and releases at the node's place on the screen, so the tap takes the same input
    /// route as a finger and does not call a handler directly.
    /// </summary>
    private void Tap(UIKeepFit panel, string path)
    {
        _f.Host.TouchDown(_f.ScreenOf(panel.SceneObject.Find(path)!));
        _f.Host.TouchUp();
    }

    private static float Fill(UIKeepFit panel, int machine) => panel.AllMachine[machine].slider!.FillAmount;

    /// <summary>Picks each machine in turn and taps the role until its bar is full.</summary>
    private void ExerciseOnAll(UIKeepFit panel)
    {
        // Each machine is finished before the next is picked, so the bar of the new one must still
        // stand at exactly 0.
        for (var m = 0; m < UIKeepFit.MACHINE_COUNT; m++)
        {
            Tap(panel, UIKeepFit.ReactPath(m));
            _f.Host.Step();
            Assert.Same(panel.AllMachine[m], panel.CurPlayingItem);
            Assert.Equal(0f, Fill(panel, m)); // the tap that picks a machine is no exercise tap
            // The limit of 150 taps turns a bar that never fills into a failed assert below
            // instead of an endless loop.
            for (var i = 0; i < 150 && !panel.AllMachine[m].ifFinished; i++) Tap(panel, UIKeepFit.ROLE_PATH);
            Assert.True(panel.AllMachine[m].ifFinished);
            Assert.Equal(1f, Fill(panel, m));
            Assert.NotNull(panel.machineClip);
        }
    }

    [Fact]
    public void TheGymTaskPlayedToTheEndHandsBackToTheTaskFlow()
    {
        var (task, panel) = _f.OpenTask<UIKeepFit>(ETaskType.KeepFit, UIPanelID.KeepFit);
        ExerciseOnAll(panel);
        _f.AssertHandedBack(task, panel);
    }

    [Fact]
    public void EachBarShowsItsFillAsThatShareOfItsDrawnLength()
    {
        var panel = Open(new DKeepFit());
        foreach (var bar in panel.Sliders)
        {
            // the columns of the bar picture that hold paint; a fill shows the columns left of fill × width
            var own = bar!.Sprite!.CopyWithOwnTexture();
            // Pixels lie row by row, so column x of row y is at y * w + x. A column counts as
            // painted when one of its pixels has some alpha. With a width of 200 and a fill of
            // 0.25, the painted columns among 0 to 49 must make up 23 to 27 percent of all painted
            // ones; wide empty margins in the picture would break that.
            var px = own.Texture.GetPixels32();
            int w = own.Texture.Width, h = own.Texture.Height;
            var painted = Enumerable.Range(0, w).Where(x => Enumerable.Range(0, h).Any(y => px[y * w + x].A > 0)).ToList();
            foreach (var fill in new[] { 0.25f, 0.5f, 0.9f, 0.95f })
                Assert.InRange(painted.Count(x => x < fill * w) / (float)painted.Count, fill - 0.02f, fill + 0.02f);
        }
    }

    [Fact]
    public void AFullFillIsDrawnInsideItsBarsOutlineAndAHalfOneHalfAsLong()
    {
        var panel = Open(new DKeepFit());
        foreach (var bar in panel.Sliders)
        {
            // The outline is the image on the bar's parent; it gives the origin and the scale for
            // measuring the fill.
            var frame = bar!.SceneObject.Parent!.GetComponent<Image>()!;
            bar.FillAmount = 1f;
            _f.Host.Step();
            var (min, max) = ScreenShapes.Drawn(_f.Host, frame)!.Value;
            var full = ScreenShapes.Drawn(_f.Host, bar)!.Value;
            // the bar's art is 260 × 60 with its fill 12 in from every side
            var scale = (max.X - min.X) / 260f;
            // Turns screen pixels into units of the art, counted from the outline's corner. If the
            // outline is drawn 520 pixels wide the scale is 2, and a fill that starts 24 pixels in
            // comes out at 12.
            var (from, to) = ((full.Min - min) / scale, (full.Max - min) / scale);
            Assert.True(Vector2.Distance(from, new(12, 12)) < 1f && Vector2.Distance(to, new(248, 48)) < 1f, $"the fill spans {from}..{to}");
            bar.FillAmount = 0.5f;
            _f.Host.Step();
            var half = ScreenShapes.Drawn(_f.Host, bar)!.Value;
            Assert.Equal((full.Max.X - full.Min.X) / 2, half.Max.X - half.Min.X, 1f);
        }
    }

    [Fact]
    public void TappingOnEveryMachineFillsTheBarsAndFinishesOnce()
    {
        // Counts the calls of the finish handler, because a second call after the end is as wrong
        // as none.
        var finished = 0;
        var panel = Open(new DKeepFit { KeepFitFinishHandle = () => finished++ });
        Assert.All(panel.Sliders, bar => Assert.Equal(ImageType.Filled, bar!.Type)); // a bar shows its fill, not a full strip
        Tap(panel, UIKeepFit.ROLE_PATH); // before any machine is chosen the role stands for none
        Assert.Null(panel.CurPlayingItem);

        ExerciseOnAll(panel);
        Assert.True(_f.Host.StepUntil(() => finished > 0, 3));
        // A further tap after the finish, with ten frames for a late callback to show itself.
        Tap(panel, UIKeepFit.ReactPath(0));
        _f.Host.Step(10);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ASingleTapFillsAFifthOfASecondAndAQuickSwitchCarriesNothingOver()
    {
        var panel = Open(new DKeepFit());
        Tap(panel, UIKeepFit.ReactPath(0));
        Tap(panel, UIKeepFit.ROLE_PATH);
        _f.Host.StepSeconds(1f);
        // One tap is worth 0.2 s of exercise, so although a whole second passes the bar must stop
        // near 0.06.
        Assert.InRange(Fill(panel, 0), 0.055f, 0.07f);

        for (var i = 0; i < 5; i++) Tap(panel, UIKeepFit.ROLE_PATH);
        Assert.NotNull(panel.machineClip);
        // Kept in a local because the panel drops its machineClip on the switch, and its index is
        // still needed to look for the sound.
        var loop = panel.machineClip!;
        var before = Fill(panel, 0);
        Tap(panel, UIKeepFit.ReactPath(1)); // within 0.2 s of the last exercise tap
        _f.Host.StepSeconds(1f);
        Assert.Equal(0f, Fill(panel, 1));
        Assert.Null(panel.machineClip);
        Assert.False(_f.Audio.AudioDict.ContainsKey(loop.Index));
        Assert.InRange(Fill(panel, 0), before, before + 0.02f); // the previous bar keeps its fill
    }

    [Fact]
    public void DisposingMidExerciseStopsTheMachineSoundAndTheTaps()
    {
        var panel = Open(new DKeepFit());
        Tap(panel, UIKeepFit.ReactPath(2));
        for (var i = 0; i < 5; i++) Tap(panel, UIKeepFit.ROLE_PATH);
        var loop = panel.machineClip!;
        Assert.True(_f.Audio.AudioDict.ContainsKey(loop.Index));

        _f.Gui.ClosePanel(UIPanelID.KeepFit, EUIpanelCloseType.Dispose);
        _f.Host.Step(30);
        Assert.False(_f.Audio.AudioDict.ContainsKey(loop.Index));
        // ClickHandle is static, so a handler left in it would outlive the panel and reach into
        // the next one.
        Assert.Null(FitnessItem.ClickHandle);
        Assert.False(panel.Alive());
    }
}
