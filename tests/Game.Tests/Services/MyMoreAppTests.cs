/*
 * Tests the `MyMoreApp` row, which has one set of buttons for phones and one for pads and fills
 * the set that suits the screen's shape. `Open` sets the screen size, shows the map and waits
 * until the list request is answered or has failed. Images load after that, so tests wait again
 * for `Shown` before they check or tap buttons. Taps go through the host as screen positions, and
 * the links they open are collected in `_opened`.
 */
using System.Text;
using Engine;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>The world map's older row of other apps against a loopback service.</summary>
public sealed class MyMoreAppTests : AppInfoTestsBase
{
    /// <summary>Shows the world map with only the row asking the service, and waits for its answer.</summary>
    private MyMoreApp Open(int screenWidth = 1920, int screenHeight = 1080)
    {
        // The size is set before the map is shown because the row picks its phone or pad buttons
        // from it; 1440 by 1080 counts as a pad, the default does not.
        _f.Host.World.ScreenWidth = screenWidth;
        _f.Host.World.ScreenHeight = screenHeight;
        _f.Log.Clear();
        var panel = ShowMapWithout<MoreApp>();
        var row = panel.SceneObject.GetComponentInChildren<MyMoreApp>()!;
        _f.Host.Until("the row's request finished", () => row.Answered, 120);
        return row;
    }

    private static List<recommendApp> Buttons(MyMoreApp row, string name) =>
        row.SceneObject.Find(name)!.Transform.Children.Select(c => c.SceneObject.GetComponent<recommendApp>()!).ToList();

    /// <summary>
    /// Taps the middle of the button's screen area, so a hidden button or one that takes no touch
    /// is tested as a player would meet it.
    /// </summary>
    private void TapOn(recommendApp button) =>
        _f.Host.Tap(((RectTransform)button.Transform).ScreenRect(_f.Gui.UICamera).Center);

    [Fact]
    public void OnAPhoneThePhoneRowShowsTheFirstFourAppsWithTheBadgeAndATapAsksToOpenTheLink()
    {
        // Five apps are offered but the phone row has four buttons, so the fifth link must not
        // appear.
        var links = Enumerable.Range(0, 5).Select(i => $"https://store.example.com/{i}").ToArray();
        _server.Answer = _server.AnswerWith(links);
        var row = Open();
        var phone = Buttons(row, "phone");
        _f.Host.Until("the phone row shown", () => phone.All(b => b.Shown), 300);
        Assert.False(row.IsPad);
        Assert.Equal(phone, row.btns);
        Assert.Equal(links.Take(4), phone.Select(b => b.Link));
        foreach (var b in phone)
        {
            var icon = b.GetComponent<Image>()!;
            Assert.Same(b.sprite, icon.Sprite);
            Assert.Equal(Color.White, icon.Color);
            // The badge is the button's first child, so reordering the children would break this
            // check.
            var badge = b.Transform.GetChild(0).SceneObject;
            Assert.True(badge.ActiveSelf);
            Assert.Same(b.moreApp, badge.GetComponent<Image>()!.Sprite);
        }
        Assert.All(Buttons(row, "pad"), b => Assert.False(b.Shown));
        // a real tap through the event system, on the second button
        TapOn(phone[1]);
        Assert.Equal(new[] { links[1] }, _opened);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void OnAPadThePadRowShowsAsManyAppsAsThereAreAndItsEmptyButtonsTakeNoTouch()
    {
        _server.Answer = _server.AnswerWith("https://store.example.com/a", "https://store.example.com/b", "https://store.example.com/c");
        var row = Open(1440, 1080);
        var pad = Buttons(row, "pad");
        _f.Host.Until("three pad buttons shown", () => pad.Count(b => b.Shown) == 3, 300);
        // The extra frames give the two empty buttons time to show up wrongly before the states
        // are compared.
        _f.Host.Step(30);
        Assert.True(row.IsPad);
        Assert.Equal(new[] { true, true, true, false, false }, pad.Select(b => b.Shown));
        Assert.All(pad.Skip(3), b => Assert.False(b.GetComponent<Image>()!.RaycastTarget));
        Assert.All(Buttons(row, "phone"), b => Assert.False(b.Shown));
        // Taps an empty button first and then a filled one, so the single link at the end proves
        // both that the empty one is dead and that taps do arrive.
        TapOn(pad[4]);
        Assert.Empty(_opened);
        TapOn(pad[2]);
        Assert.Equal(new[] { "https://store.example.com/c" }, _opened);
    }

    [Fact]
    public void AnIconThatFailsOnceIsAskedForAgainAndItsButtonShows()
    {
        _server.Answer = _server.AnswerWith("https://store.example.com/a", "https://store.example.com/b");
        // app1.png is the icon of the second link. Its first request gets a 404 and the retry gets
        // the picture, hence exactly one miss.
        _server.FailOnce.Add("/img/app1.png");
        var row = Open();
        var phone = Buttons(row, "phone");
        _f.Host.Until("both buttons shown", () => phone[0].Shown && phone[1].Shown, 600);
        Assert.Equal(1, _server.Misses);
        Assert.Equal("https://store.example.com/b", phone[1].Link);
    }

    /// <summary>
    /// An empty text means that no warning is expected beyond those of the failed downloads
    /// themselves.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "no-service", "" },
        { "malformed", "not the expected JSON" },
        { "slow", "timed out" },
        { "not-http-link", "refused" },
        { "no-badge", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ABadAnswerOrAMissingBadgeShowsNoButtonWithAtMostOneLogLine(string kind, string logged)
    {
        // The malformed answer holds a real line break, which gives the last check of the test
        // something to catch if the answer were logged as it is.
        _server.Answer = kind switch
        {
            "malformed" => "{\"apps\": [ {\"icon\":\n\"",
            "not-http-link" => _server.AnswerWith("file:///etc/passwd"),
            "no-badge" => _server.AnswerWith("https://store.example.com/a").Replace("\"more.png\"", "\"../missing.png\"", StringComparison.Ordinal),
            _ => _server.AnswerWith("https://store.example.com/a"),
        };
        // The host, the time limit and the silence are read when the row asks, so they must be
        // changed before `Open`.
        if (kind == "no-service") MoreApp.ServiceHost = string.Empty;
        if (kind == "slow")
        {
            MoreApp.RequestTimeoutSeconds = 1f;
            _server.Silent = true;
        }
        var row = Open();
        var phone = Buttons(row, "phone");
        if (kind == "no-badge")
        {
            // the icon came, the badge never did: tried a few times, then the row stays as it was
            _f.Host.Until("the badge given up", () => _server.Misses == MyMoreApp.IMAGE_TRIES && phone[0].sprite is not null, 600);
            // Waits for two more retry delays; a further try would fall within them and raise the
            // miss count.
            _f.Host.StepSeconds(2 * ImageDownload.RETRY_DELAY_SECONDS);
            Assert.Equal(MyMoreApp.IMAGE_TRIES, _server.Misses);
        }
        _f.Host.Step(3);
        // asked once and never again; a request that timed out may have done so before a busy server took it
        if (kind == "slow") Assert.InRange(_server.Requests, 0, 1);
        else Assert.Equal(kind == "no-service" ? 0 : 1, _server.Requests);
        Assert.All(phone, b => Assert.False(b.Shown));
        // A button that is not shown must also ignore a tap, even in the "no-badge" case, where it
        // already has its icon.
        TapOn(phone[0]);
        Assert.Empty(_opened);
        // Each failed badge download may log its own "HTTP GET" line, so those are let through
        // here; the other cases must log exactly one warning.
        if (logged.Length == 0) Assert.DoesNotContain(Warnings, w => !w.StartsWith("HTTP GET", StringComparison.Ordinal));
        else Assert.Contains(logged, Assert.Single(Warnings));
        // the answer reaches the log on one line whatever it holds
        Assert.DoesNotContain(_f.Log, l => l.Message.StartsWith("more apps row", StringComparison.Ordinal) && l.Message.Contains('\n'));
    }

    /// <summary>
    /// 07:05:09 becomes "759" and midnight "000", since the parts are joined unpadded. Different
    /// times can therefore give the same text, such as 1:11:01 and 11:01:01.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 9, "759")]
    [InlineData(0, 0, 0, "000")]
    [InlineData(23, 59, 59, "235959")]
    public void TheCacheBreakerJoinsTheHourMinuteAndSecondWithoutLeadingZeros(int h, int m, int s, string cache) =>
        Assert.Equal(cache, MyMoreApp.CacheOf(new DateTime(2026, 12, 19, h, m, s, DateTimeKind.Utc)));
}
