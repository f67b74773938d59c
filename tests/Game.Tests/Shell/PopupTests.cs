/*
 * Drives the reward, tip and level-up popups through the real panel manager, with the in-scene
 * interface already open beneath them. Each test shows a popup with or without its record, steps
 * the host so that routines and closing can run, and reads the popup's nodes. Clicks go through
 * the fixture to a node path, as a player's tap would.
 */
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>The reward and tip popups from the built bundles.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly ShellFixture _f = new();

    /// <summary>
    /// The core is started first because the panel manager comes from it. The interface panel is
    /// then what lies under each popup, and what the tip test finds on top again after closing.
    /// </summary>
    public PopupTests()
    {
        _f.StartCore();
        _f.Gui.ShowPanel(UIPanelID.VunuInteract);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRewardPopupShowsTheIconAndConfettiOnlyWhenAsked(bool confetti)
    {
        var backs = 0;
        var popup = (UIGetReward)_f.Gui.ShowPanel(UIPanelID.GetReward, new object[]
        {
            new UIGetReward.DGetReward { AchievementID = 3, BackBtnHandle = () => backs++, IfShowSahua = confetti },
        })!;
        Assert.Equal("medal_3", popup.SceneObject.Find(UIGetReward.ICON_PATH)!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // The effect node is on in both cases; only the confetti follows the flag.
        Assert.True(popup.SceneObject.Find(UIGetReward.EFFECT_PATH)!.ActiveSelf);
        Assert.Equal(confetti, popup.SceneObject.Find(UIGetReward.CONFETTI_PATH)!.ActiveSelf);
        _f.Host.StepSeconds(4.05f);
        ShellFixture.Click(popup, UIGetReward.BACK_PATH);
        // A second click before the next frame, while the popup still exists: the callback must
        // run once, not once per click.
        ShellFixture.Click(popup, UIGetReward.BACK_PATH);
        _f.Host.Step();
        Assert.Equal(1, backs);
        Assert.False(popup.Alive());
    }

    [Fact]
    public void ATipShowsItsTextKeepsTheFirstWhileOnTopAndClosesOnATap()
    {
        var tip = (UITips)UITips.ShowTips("first")!;
        // While a tip is on top, a further call returns that tip and its text is discarded, not
        // queued.
        Assert.Same(tip, UITips.ShowTips("second"));
        Assert.Equal("first", tip.txt_info!.Value);
        ShellFixture.Click(tip, UITips.MASK_PATH);
        _f.Host.Step();
        Assert.False(tip.Alive());
        Assert.Equal(UIPanelID.VunuInteract, _f.Gui.CurShowPanelID);
    }

    [Fact]
    public void APopupShownWithoutItsRecordStaysEmpty()
    {
        var popup = (UILevelUp)_f.Gui.ShowPanel(UIPanelID.LevelUp)!;
        _f.Host.StepSeconds(3);
        // With no record passed, the popup never becomes closable in these three seconds and its
        // effect stays off.
        Assert.False(popup.ifCloseValid);
        Assert.False(popup.SceneObject.Find(UILevelUp.EFFECT_PATH)!.ActiveSelf);
    }

    [Fact]
    public void TheLevelUpTitleIsWrittenOnTheRibbon()
    {
        var popup = (UILevelUp)_f.Gui.ShowPanel(UIPanelID.LevelUp, new object[] { new UILevelUp.DLevelUp(2, null) })!;
        // One frame passes before the title's corners are measured.
        _f.Host.Step();
        var title = popup.SceneObject.Find(UILevelUp.GRADE_PATH)!;
        var ribbon = popup.SceneObject.Find(UILevelUp.LVLUP_PATH)!.GetComponent<SpriteRenderer>()!.Bounds;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)title.Transform).GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, so the two give the title's
        // extent while it is not rotated.
        var (min, max) = (corners[0], corners[2]);
        // the title reads on the band, under the stars: inside the artwork's width and in its lower half
        Assert.True(min.X >= ribbon.Min.X && max.X <= ribbon.Max.X, $"title {min.X}..{max.X}, ribbon {ribbon.Min.X}..{ribbon.Max.X}");
        var middle = (min.Y + max.Y) / 2;
        // Y grows upwards, so being below the ribbon's centre means a smaller value.
        Assert.True(middle > ribbon.Min.Y && middle < (ribbon.Min.Y + ribbon.Max.Y) / 2, $"title at {middle}, ribbon {ribbon.Min.Y}..{ribbon.Max.Y}");
    }
}
