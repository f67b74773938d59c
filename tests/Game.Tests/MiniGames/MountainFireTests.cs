/*
 * Tests the hosing stage on its own, opened with a record that counts its finish and back
 * callbacks. Show opens the panel and adds a drag counter to the pump, WaitForPump runs frames
 * until the slide-in has unlocked it, and Hose grabs the pump and holds its water at a chosen
 * position. The tests follow the strength of each fire frame by frame, the sounds and slides
 * chosen by record id and row type, and the clean-up on leaving early. Broken rows must end the
 * stage through the back callback, with no finish.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The mountain-fire stage of the built panel, its fires put out by dragging the pump with scripted touches.</summary>
public sealed class MountainFireTests : IDisposable
{
    private readonly MiniGameFixture _f = new();
    /// <summary>
    /// The data of each common audio event in the order sent, which shows which voice was asked for
    /// and that it was asked for once.
    /// </summary>
    private readonly List<object?> _voices = new();
    private int _finished, _backs;
    /// <summary>
    /// Drag events the pump's listener has received, raised by the wrapper that Show installs.
    /// </summary>
    private int _drags;

    public MountainFireTests()
    {
        var t = _f.Shell.Tables;
        t.p_vunuAudio.Dict[UIPutOutMountainFire.ROTOR_LOOP] = new vunuAudioItem { audioPath = "sound/common|rotor.wav" };
        t.p_vunuAudio.Dict[UIPutOutMountainFire.WATER_LOOP] = new vunuAudioItem { audioPath = "sound/common|water.wav" };
        t.p_dbAssets.Dict[1012001] = new dbAssetsItem { id = 1012001, assetPath = "ui/uiputoutmountainfire|MF_FireBig.prefab" };
        // Row 2 is of the belt type and row 3 of the helicopter type, so that id and type disagree
        // and a test can tell which of them decides.
        t.p_mountainFire.Dict[1] = Row(1, EGameType.Belt);
        t.p_mountainFire.Dict[2] = Row(2, EGameType.Belt);
        t.p_mountainFire.Dict[3] = Row(3, EGameType.Helicopter);
        _f.StartCore();
        // Needs the started core, whose bus carries the voice requests.
        _f.Shell.Main.Bus.addEventListener((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, e => _voices.Add(e.data));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Three fires: the first two with overlapping areas (both hold x 75), the third apart.</summary>
    internal static mountainFireItem Row(int id, EGameType type) => new()
    {
        id = id, gameType = (int)type,
        bgPath = "ui/uiputoutmountainfire|MF_Background.prefab", pumpResPath = "ui/uiputoutmountainfire|MF_PumpBelt.prefab",
        pumpInsPos = new() { "0;-300", "0;0" }, pumpRootPos = "0;-300", waterTransform = new() { "0;110;0", "0;0;0", "1;1;1" },
        fireRootPos = new() { "1080;0", "0;0" }, bgPos = new() { "540;0", "-540;0" },
        fireInsIds = new() { 1012001, 1012001, 1012001 }, firePos = new() { "0;300", "300;300", "-400;300" },
        fireScale = new() { "1;1;1", "1;1;1", "1;1;1" },
        fireValidateAreas = new() { "-100;100|-100;100", "50;400|-100;100", "-500;-300|-100;100" },
    };

    private UIPutOutMountainFire Show(int id, Action? onBack = null)
    {
        var panel = _f.Show<UIPutOutMountainFire>(UIPanelID.PutOutMountainFire, new DMountainFire
        {
            MontainFireCfgID = id, FinishHandle = () => _finished++, BtnBackHandle = () => { _backs++; onBack?.Invoke(); },
        });
        var listener = panel.rtsPumpRoot!.SceneObject.GetComponent<UUIEventMultListener>()!;
        // The panel's own handler is kept and called first; replacing it outright would leave the
        // pump unable to follow the finger.
        var inner = listener.OnDragWithData;
        listener.OnDragWithData = (o, e) => { inner?.Invoke(o, e); _drags++; };
        return panel;
    }

    /// <summary>
    /// Counts only sounds still playing, so an entry that lingers after its stop is no live loop.
    /// </summary>
    private int Live(int sound) => _f.Audio.AudioDict.Values.Count(s => s.Index.AudioCfgID == sound && s.IsPlaying);

    /// <summary>The screen point that puts the pump root at an anchored position.</summary>
    private Vector2 ScreenAt(RectTransform root, Vector2 anchored)
    {
        // The root is moved for the reading only and put back before returning, so the pump has
        // not moved when the drag begins.
        var was = root.AnchoredPosition;
        root.AnchoredPosition = anchored;
        var screen = _f.ScreenOf(root.SceneObject);
        root.AnchoredPosition = was;
        return screen;
    }

    /// <summary>Grabs the pump, takes it to an anchored position and shakes it there for a number of drag events.</summary>
    private void Hose(UIPutOutMountainFire panel, Vector2 anchored, int events, bool release = true)
    {
        var root = panel.rtsPumpRoot!;
        var target = ScreenAt(root, anchored);
        _f.Host.TouchDown(_f.ScreenOf(root.SceneObject));
        // Two moves, so that the last one ends exactly on the target after the drag has begun.
        _f.Host.TouchMove(target + new Vector2(0, 3));
        _f.Host.TouchMove(target);
        // Starts the count at two, for the two moves above. With events at 1 no shake follows;
        // with 5 it shakes until three more drags are counted. The limit of events * 3 ends the
        // loop when the pump is locked and no drag arrives.
        var before = _drags - 2;
        for (var i = 0; _drags - before < events && i < events * 3; i++)
            _f.Host.TouchMove(target + new Vector2(i % 2 == 0 ? 0.5f : -0.5f, 0));
        if (release) _f.Host.TouchUp();
    }

    /// <summary>
    /// Shows the step the panel is stuck at when the pump does not unlock within 400 frames.
    /// </summary>
    private static void WaitForPump(MiniGameFixture f, UIPutOutMountainFire panel) =>
        Assert.True(f.Host.StepUntil(() => panel.CanDragPump, 400), $"the pump stayed locked at step {panel.step}");

    [Fact]
    public void TheDrawnWaterWeakensTheFireItFallsOnEachFrameUntilItIsHardlySeenAndTheStageEnds()
    {
        var panel = Show(1);
        Assert.Equal(3, panel.Fires!.Count);
        Assert.All(panel.Fires, f => Assert.NotEmpty(f.renderers));
        WaitForPump(_f, panel);
        Assert.Equal(Vector2.Zero, Xy(panel.pump!.Transform.LocalPosition)); // the belt brought it up

        // the jet rises from 101 to 608 above the pump root: at y 0 it stands in the flames of the fire at (0, 300)
        Hose(panel, new Vector2(0, 0), 1, release: false);
        Assert.Equal(1, Live(UIPutOutMountainFire.WATER_LOOP));
        Assert.True(panel.trsWater!.SceneObject.ActiveSelf);
        var first = panel.Fires[0];
        _f.Host.Step(30); // held still, the water pours on
        // A fire under water loses 0.008 a frame from its start at 0.5. Thirty frames make 0.26;
        // the range from 0.236 to 0.268 leaves room for the few frames of the grab itself.
        Assert.InRange(first.SetFireIntensity, 0.5f - 33 * 0.008f, 0.5f - 29 * 0.008f);
        Assert.Equal(0.5f, panel.Fires[1].SetFireIntensity, 4);
        // The strength is also the alpha of the tint, so the fire is seen to fade as it weakens.
        Assert.Equal(first.SetFireIntensity, first.renderers[0].GetColor(ParticleSystemRenderer.TintProperty, default).A, 4);
        Assert.True(_f.Host.StepUntil(() => panel.Fires.Count == 2, 40)); // out below 0.05, 57 frames from half strength
        Assert.False(first.fireEffectInstance.Alive());
        _f.Host.TouchUp();
        Assert.Equal(0, Live(UIPutOutMountainFire.WATER_LOOP));
        Assert.False(panel.trsWater.SceneObject.ActiveSelf);

        // water that misses every fire, or no water at all, changes nothing
        Hose(panel, new Vector2(-200, -400), 1, release: false);
        _f.Host.Step(30);
        _f.Host.TouchUp();
        _f.Host.Step(30);
        Assert.All(panel.Fires, f => Assert.Equal(0.5f, f.SetFireIntensity, 4));
        Assert.Equal(0, _finished);

        // From 0.5 to below 0.05 takes 57 frames, so 70 are enough for a fresh fire but not for
        // one that has regained strength beyond its start.
        Hose(panel, new Vector2(300, 0), 1, release: false);
        Assert.True(_f.Host.StepUntil(() => panel.Fires.Count == 1, 70));
        _f.Host.TouchUp();
        Hose(panel, new Vector2(-400, 0), 1, release: false);
        Assert.True(_f.Host.StepUntil(() => _finished == 1, 70));
        _f.Host.TouchUp();
        Assert.Empty(panel.Fires);
        Assert.Contains(_f.Shell.Log, l => l.Message == "任务完成");
        Assert.Same(panel, _f.Gui.GetExistedPanel(UIPanelID.PutOutMountainFire)); // the chain closes it
    }

    [Theory]
    [InlineData(1, false, UIPutOutMountainFire.BELT_VOICE, true)]
    [InlineData(2, true, UIPutOutMountainFire.HELICOPTER_VOICE, true)] // id 2 flies whatever its type
    [InlineData(3, false, UIPutOutMountainFire.BELT_VOICE, false)]
    public void TheRecordIdPicksRotorAndVoiceAndTheRowsTypePicksTheBeltSlide(int id, bool rotor, int voice, bool slides)
    {
        // Id 2 alone has the rotor and the helicopter voice, though its row is of the belt type;
        // id 3 has the helicopter type and gets neither, but its pump does not slide.
        var panel = Show(id);
        Assert.Equal(rotor ? 1 : 0, Live(UIPutOutMountainFire.ROTOR_LOOP));
        Assert.Equal(new object?[] { voice }, _voices);
        var start = Xy(panel.pump!.Transform.LocalPosition);
        // The first pumpInsPos entry; a belt pump ends at the second, 0;0.
        Assert.Equal(new Vector2(0, -300), start);
        // x 75 lies in the areas of the first two fires, so an unlocked pump would show up here as
        // a weakened fire or a running water loop.
        Hose(panel, new Vector2(75, 0), 5); // the pump is locked while the mountain slides in
        Assert.Equal(0.5f, panel.Fires![0].SetFireIntensity, 4);
        Assert.Equal(0, Live(UIPutOutMountainFire.WATER_LOOP));
        WaitForPump(_f, panel);
        Assert.Equal(slides ? Vector2.Zero : start, Xy(panel.pump.Transform.LocalPosition));
        // The mountain has come to rest at the second bgPos entry, and it is the first sibling, so
        // it is drawn behind the rest.
        Assert.Equal(new Vector2(-540, 0), ((RectTransform)panel.bg!.Transform).AnchoredPosition);
        Assert.Equal(0, panel.bg.Transform.SiblingIndex);
    }

    [Fact]
    public void BackDuringTheSlideInLeavesAtOnceWithNoTweenRoutineSoundOrFireLeft()
    {
        var panel = Show(2);
        _f.Host.StepSeconds(0.5f);
        // Copies of both lists, since leaving empties the panel's own and the old fires and tweens
        // must still be checked.
        var fires = panel.Fires!.ToList();
        var tweens = panel.TweensDict.Values.ToList();
        Assert.Equal(2, tweens.Count);
        ShellFixtureClick(panel);
        Assert.Equal(1, _backs);
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.PutOutMountainFire));
        Assert.All(tweens, t => Assert.False(t.IsActive));
        // Inactive but not complete means that the slides were cut off, not jumped to their end,
        // where a completion step could have carried the stage on.
        Assert.All(tweens, t => Assert.False(t.IsComplete));
        Assert.Empty(panel.TweensDict);
        Assert.Equal(0, Live(UIPutOutMountainFire.ROTOR_LOOP));
        Assert.All(fires, f => Assert.False(f.fireEffectInstance.Alive()));
        Assert.Empty(FireItem.AssetDict);
        // Three more seconds let a routine that survived the exit reveal itself by a finish or an
        // unlocked pump.
        _f.Host.StepSeconds(3f);
        Assert.Equal(0, _finished);
        Assert.False(panel.CanDragPump);
    }

    private static void ShellFixtureClick(UIBase panel) => Game.Tests.Shell.ShellFixture.Click(panel, MiniGamePanel<DMountainFire>.BACK_PATH);

    [Theory]
    [InlineData(99, null)]
    [InlineData(1, "fireScale")]
    [InlineData(1, "pumpInsPos")]
    [InlineData(1, "malformed area")]
    public void ARowThatCannotLayOutAStageLeavesAsBackWould(int id, string? fault)
    {
        // Each fault breaks row 1 in its own way: two scales for three fires, one pump position
        // where a start and an end are needed, or an area that is not made of numbers. Id 99 has
        // no row at all.
        var row = _f.Shell.Tables.p_mountainFire.Dict[1];
        if (fault == "fireScale") row.fireScale.RemoveAt(2);
        if (fault == "pumpInsPos") row.pumpInsPos.RemoveAt(1);
        if (fault == "malformed area") row.fireValidateAreas[1] = "a;b|1;2"; // it stalled at step 0 with no fires and the pump locked
        var logs = _f.Shell.Log.Count;
        // Opened directly, because Show would go on to wrap the listener of a pump that a broken
        // row may never have created.
        var panel = (UIPutOutMountainFire)_f.Gui.ShowPanel(UIPanelID.PutOutMountainFire, new object[]
        {
            new DMountainFire { MontainFireCfgID = id, FinishHandle = () => _finished++, BtnBackHandle = () => _backs++ },
        })!;
        Assert.True(_f.Host.StepUntil(() => _backs > 0, 5));
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.PutOutMountainFire));
        // Null and not empty: the row was refused before a list of fires was made.
        Assert.Null(panel.Fires);
        Assert.Equal(0, _finished);
        // The fault is logged once, however many frames passed before the exit.
        var lines = _f.Shell.Log.Skip(logs).Where(l => l.Message.Contains("mountainFire")).ToList();
        Assert.Single(lines);
    }

    /// <summary>
    /// Drops Z and rounds to two decimals, so that positions reached by a tween can be compared for
    /// equality.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
