using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>The reward and tip popups from the built bundles.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public PopupTests()
    {
        _f.StartCore();
        _f.Gui.ShowPanel(UIPanelID.VunuInteract);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reward_popup_shows_the_icon_and_confetti_only_when_asked(bool confetti)
    {
        var backs = 0;
        var popup = (UIGetReward)_f.Gui.ShowPanel(UIPanelID.GetReward, new object[]
        {
            new UIGetReward.DGetReward { AchievementID = 3, BackBtnHandle = () => backs++, IfShowSahua = confetti },
        })!;
        Assert.Equal("medal_3", popup.SceneObject.Find(UIGetReward.ICON_PATH)!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.True(popup.SceneObject.Find(UIGetReward.EFFECT_PATH)!.ActiveSelf);
        Assert.Equal(confetti, popup.SceneObject.Find(UIGetReward.CONFETTI_PATH)!.ActiveSelf);
        _f.Host.StepSeconds(4.05f);
        ShellFixture.Click(popup, UIGetReward.BACK_PATH);
        ShellFixture.Click(popup, UIGetReward.BACK_PATH);
        _f.Host.Step();
        Assert.Equal(1, backs);
        Assert.False(popup.Alive());
    }

    [Fact]
    public void A_tip_shows_its_text_keeps_the_first_while_on_top_and_closes_on_a_tap()
    {
        var tip = (UITips)UITips.ShowTips("first")!;
        Assert.Same(tip, UITips.ShowTips("second"));
        Assert.Equal("first", tip.txt_info!.Value);
        ShellFixture.Click(tip, UITips.MASK_PATH);
        _f.Host.Step();
        Assert.False(tip.Alive());
        Assert.Equal(UIPanelID.VunuInteract, _f.Gui.CurShowPanelID);
    }

    [Fact]
    public void A_popup_shown_without_its_record_stays_empty()
    {
        var popup = (UILevelUp)_f.Gui.ShowPanel(UIPanelID.LevelUp)!;
        _f.Host.StepSeconds(3);
        Assert.False(popup.ifCloseValid);
        Assert.False(popup.SceneObject.Find(UILevelUp.EFFECT_PATH)!.ActiveSelf);
    }
}
