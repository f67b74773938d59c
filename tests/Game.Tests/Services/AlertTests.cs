/*
 * Drives the message dialog, the rating prompt, the update reminder and the desktop link rules
 * through their static entry points. One dialog at a time is reached through `MyAlert.Showing`,
 * and a tap goes to it by index or as a screen position. Links asked of the store land in
 * `StoreLinks.Requested`, while links handed to the desktop land in `_opened`. These hooks are
 * static, so the constructor clears or replaces them before a test and `Dispose` puts them back
 * afterwards.
 */
using Engine;
using Game;
using Game.Core;
using Game.Services;
using Game.Tests.Core;

namespace Game.Tests.Services;

public sealed class AlertTests : IDisposable
{
    private readonly MainFixture _main = new(withCore: false);
    private readonly List<string> _opened = new();

    public AlertTests()
    {
        StoreLinks.Requested.Clear();
        // Returning true reports the link as opened while nothing leaves the test process.
        Application.UrlOpener = u => { _opened.Add(u); return true; };
    }

    public void Dispose()
    {
        // `OnAStorePlatform` swaps this static rule, so it goes back to the desktop one; otherwise
        // the desktop test would depend on which test ran before it.
        StoreLinks.PlatformOpens = Application.CanOpenURL;
        Application.UrlOpener = null;
        MyAlert.Showing?.Close();
        _main.Dispose();
    }

    [Fact]
    public void TooFewStringsShowNothingAndThreeShowOneButton()
    {
        // Two strings give a title and a message but no button, so no dialog appears; the third
        // string becomes the one button.
        MyAlert.ShowAlertDialog(new[] { "t", "m" });
        Assert.Null(MyAlert.Showing);
        MyAlert.ShowAlertDialog(new[] { "t", "m", "ok" });
        Assert.Single(MyAlert.Showing!.Buttons);
    }

    /// <summary>
    /// French has no texts of its own here and expects the English ones. The label is read from
    /// `Buttons[1]`, the same index that opens the review page in the next test.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "Rate this game", "Rate it Now")]
    [InlineData(SystemLanguage.French, "Rate this game", "Rate it Now")]
    [InlineData(SystemLanguage.ChineseSimplified, "请给个好评吧", "给好评")]
    public void RatingPromptTextsFollowTheLanguage(SystemLanguage lang, string title, string rate)
    {
        OnAStorePlatform();
        Application.SystemLanguageOverride = lang;
        RoutineUtils.ShowHighPraise();
        var d = MyAlert.Showing!;
        Assert.Equal(title, d.Title);
        Assert.Equal(2, d.Buttons.Count);
        Assert.Equal(rate, d.Buttons[1].SceneObject.Find("label")!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Indexes 1 and -2 open two different review links, while 0 and -1 open none; the dialog
    /// closes in all four cases.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(-1, null)]
    [InlineData(1, "itms-apps://apps.example.com/us/app/id1000001?mt=8&action=write-review")]
    [InlineData(-2, "market://details?id=town.firestation.game&showAllReviews=true")]
    public void RatingButtonsOpenTheReviewPage(int index, string? link)
    {
        OnAStorePlatform();
        RoutineUtils.ShowHighPraise();
        MyAlert.Showing!.Tap(index);
        Assert.Null(MyAlert.Showing);
        Assert.Equal(link is null ? Array.Empty<string>() : new[] { link }, StoreLinks.Requested);
        Assert.Empty(_opened); // store schemes are never handed to the desktop
    }

    /// <summary>
    /// Index -2, which opens a link from the rating prompt, must open nothing here: the reminder
    /// answers to 1 alone.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(-2, false)]
    [InlineData(0, false)]
    public void UpdateReminderOpensOnlyOnItsUpdateButton(int index, bool opens)
    {
        OnAStorePlatform();
        var reminder = new SceneObject("upd").AddComponent<GetNewVersion>();
        reminder.RemindUpdate();
        Assert.Equal("New Version Available", MyAlert.Showing!.Title);
        MyAlert.Showing.Tap(index);
        Assert.Equal(opens ? new[] { "itms-apps://apps.example.com/us/app/id1000001" } : Array.Empty<string>(), StoreLinks.Requested);
    }

    /// <summary>A platform whose store app opens the store links.</summary>
    private static void OnAStorePlatform() => StoreLinks.PlatformOpens = url => url.StartsWith("itms-apps://", StringComparison.Ordinal);

    [Fact]
    public void OnTheDesktopTheRatingPromptAndTheUpdateReminderAreNotShownWithOneLineEach()
    {
        // Declared outside the `using` so that the captured lines can still be read once capturing
        // has ended.
        var log = new LogLines(LogLevel.Warning);
        using (log)
        {
            RoutineUtils.ShowHighPraise();
            Assert.Null(MyAlert.Showing);
            new SceneObject("upd").AddComponent<GetNewVersion>().RemindUpdate();
            Assert.Null(MyAlert.Showing);
        }
        var lines = log.Lines;
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("rating prompt not shown", lines[0]);
        Assert.StartsWith("update reminder not shown", lines[1]);
        Assert.Empty(StoreLinks.Requested);
    }

    /// <summary>
    /// The address without a scheme is refused too, so a link needs an explicit http or https to
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("https://apps.example.com/app", true)]
    [InlineData("http://apps.example.com/app", true)]
    [InlineData("itms-apps://apps.example.com/us/app/id1", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("apps.example.com/app", false)]
    public void TheDesktopOpensOnlyWebLinks(string url, bool opens)
    {
        Assert.Equal(opens, Application.CanOpenURL(url));
        Assert.Equal(opens, Application.OpenURL(url));
    }

    [Fact]
    public void TappingAButtonInTheWindowReachesTheHandler()
    {
        var camObj = new SceneObject("UICamera") { Tag = GameConfig.UICAMERA_TAG };
        camObj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        camObj.AddComponent<Camera>();
        var tapped = new List<int>();
        // The handler is in place before the dialog is shown, and one frame runs before the tap so
        // that the camera and buttons take part in it. The tap lands at (1200, 340), which is 240
        // right of and 200 below the middle of a 1920 by 1080 screen, and must report index 1, the
        // button "b".
        MyAlert.CallBack = tapped.Add;
        MyAlert.ShowAlertDialog(new[] { "t", "m", "a", "b" });
        _main.Host.Step();
        _main.Host.Tap(new System.Numerics.Vector2(960 + 240, 540 - 200));
        Assert.Equal(new[] { 1 }, tapped);
        Assert.Null(MyAlert.Showing);
    }
}
