/*
 * Checks the fire-safety page: what it draws, when it closes and that it calls its finish handle
 * once. Show starts the core and opens the page with a counting handle, so each test changes the
 * shared tables first and calls Show afterwards. Timing is measured in stepped frames, 60 to the
 * second.
 */
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The fire-safety page of the built bundle: its picture, text and narration, and its one hand-back.</summary>
public sealed class FireKnowledgeTests : IDisposable
{
    private readonly MiniGameFixture _f = new();
    /// <summary>
    /// Raised by the page's finish handle; a fresh test instance starts it at 0, so the expected
    /// value is the exact number of calls.
    /// </summary>
    private int _finished;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the tables as they are at this moment, so table changes made after the call would come
    /// too late for the page's content.
    /// </summary>
    private UIFireKnowledge Show()
    {
        _f.StartCore();
        _f.Gui.ShowPanel(UIPanelID.FireKnowledge, new object[] { new DFireKnowledge { FinishHandle = () => _finished++ } });
        return (UIFireKnowledge)_f.Gui.GetExistedPanel(UIPanelID.FireKnowledge)!;
    }

    [Fact]
    public void ThePageShowsItsPictureAndTextAndClosesOneSecondAfterItsNarration()
    {
        var page = Show();
        Assert.Equal("fk_page_2", page.img_bg!.Sprite!.Name);
        Assert.Equal(new System.Numerics.Vector2(1200, 700), ((RectTransform)page.img_bg.Transform).SizeDelta);
        Assert.Equal((MiniGameFixture.PAGE_TEXT, 50), (page.txt_info!.Value, page.txt_info.FontSize));
        Assert.Equal("Fredoka-Medium", page.txt_info.Font?.Name);

        var narration = _f.Audio.AudioDict.Values.Single(s => s.Index.AudioCfgID == MiniGameFixture.PAGE_SOUND);
        // The narration leaves the audio dictionary when it ends, which starts the closing second;
        // 1200 frames allow it 20 seconds.
        Assert.True(_f.Host.StepUntil(() => !_f.Audio.AudioDict.ContainsKey(narration.Index), 1200));
        // one second at 60 frames a second: still open at 0.9 s, closed by 1.1 s
        _f.Host.Step(54);
        Assert.True(page.Alive());
        Assert.Equal(0, _finished);
        _f.Host.Step(12);
        Assert.False(page.Alive());
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.FireKnowledge));
        // The handle count is read only after 90 more frames, so a late second call would be seen.
        _f.Host.Step(90);
        Assert.Equal(1, _finished);
    }

    /// <summary>
    /// Each label selects a case in the switch below. The last one has no case of its own and lands
    /// in default, as would a new label without a case.
    /// </summary>
    public static TheoryData<string> Silent => new() { "no audio row", "a sound not in the audio table", "a clip missing from its bundle", "no page range" };

    [Theory]
    [MemberData(nameof(Silent))]
    public void APageWithoutANarrationClosesOneSecondAfterItOpens(string fault)
    {
        var t = _f.Shell.Tables;
        switch (fault)
        {
            case "no audio row": t.p_localizationAudio.Dict.Remove(1152); break;
            case "a sound not in the audio table": t.p_vunuAudio.Dict.Remove(MiniGameFixture.PAGE_SOUND); break;
            case "a clip missing from its bundle": t.p_vunuAudio.Dict[MiniGameFixture.PAGE_SOUND] = new vunuAudioItem { audioPath = "sound/voice|v9999_en.wav" }; break;
            default: t.p_constant.Dict.Remove(UIFireKnowledge.PAGE_RANGE_CONSTANT); break;
        }
        var page = Show();
        // With no narration to wait for, the second counts from the opening: open after 54 frames,
        // closed after 66.
        _f.Host.Step(54);
        Assert.True(page.Alive());
        _f.Host.Step(12);
        Assert.False(page.Alive());
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void ALocalisedPictureFollowsTheLanguageRow()
    {
        // With ifTexLocalization at 1, mainBgPath holds the name of a localisation column instead
        // of a picture path, hence the nameof.
        _f.Shell.Tables.p_fireknowledge.Dict[1] = new fireknowledgeItem
        {
            id = 1, mainBgPath = nameof(localizationItem.fireKnowledgeBgPath), ifTexLocalization = 1, tipsId = 1402, tipsAudio = 1152,
        };
        Assert.Equal("fk_page_4", Show().img_bg!.Sprite!.Name);
    }

    [Fact]
    public void PagesAreDrawnFromTheFirstIdUpToOneBelowTheEnd()
    {
        var range = new constantItem { id = UIFireKnowledge.PAGE_RANGE_CONSTANT, strVal = "1;5" };
        // With four pages drawn evenly, the chance that 400 draws miss a given one is 0.75 to the
        // power of 400, far too small to make the test flicker.
        var drawn = Enumerable.Range(0, 400).Select(_ => UIFireKnowledge.PickPage(range)).ToHashSet();
        Assert.Equal(new int?[] { 1, 2, 3, 4 }, drawn.OrderBy(x => x));
    }
}
