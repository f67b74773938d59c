/*
 * Tests the two icon lists that `MoreApp` fills on the world map, along with its pure helpers and
 * the image checks. `AppInfoServer` answers the list request with `Answer` and image requests with
 * `Icon`, counting both requests and misses. A test sets the answer first, then `Open` shows the
 * map and waits for the request to finish; icons can still be arriving after that, so tests wait
 * again with `StepUntil`. Warnings logged since the map opened show what was refused.
 */
using System.Net;
using System.Numerics;
using System.Text;
using Engine;
using Fixtures;
using Game.Services;
using Game.Tests.Shell;

namespace Game.Tests.Services;

/// <summary>A loopback app-information service: the answer and the icons each test sets.</summary>
internal sealed class AppInfoServer : IDisposable
{
    private readonly LoopbackServer _server;
    public readonly string Base;
    /// <summary>
    /// A test must set this before the map asks, since the answer is read when the request arrives.
    /// </summary>
    public string Answer = "{}";
    public byte[] Icon = Array.Empty<byte>();
    /// <summary>The list's answer waits for the end of the test: a peer that never answers.</summary>
    public bool Silent;
    /// <summary>
    /// Counts requests for the list, not for images.
    /// </summary>
    public int Requests;
    /// <summary>
    /// Counts every 404, whether from an unknown path, an empty icon or a path in `FailOnce`.
    /// </summary>
    public int Misses;
    public string? LastQuery;
    /// <summary>Paths answered 404 the first time they are asked for.</summary>
    public readonly HashSet<string> FailOnce = new();

    public AppInfoServer()
    {
        _server = new LoopbackServer(Reply);
        Base = _server.Base;
    }

    /// <summary>
    /// Runs for each incoming request, possibly on several threads at once, hence the interlocked
    /// counters and the lock. The status follows from the body alone: bytes give 200, an empty body
    /// gives 404.
    /// </summary>
    private async Task<(int, byte[])> Reply(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        byte[] body;
        if (path == MoreApp.REQUEST_PATH)
        {
            Interlocked.Increment(ref Requests);
            LastQuery = ctx.Request.Url.Query;
            // The request is counted before this wait, so a test can still see that a silent
            // server was asked.
            if (Silent) await _server.Ended;
            body = Encoding.UTF8.GetBytes(Answer);
        }
        else
        {
            bool failed;
            // `Remove` returns true only while the path is in the set, so the first request fails
            // and the next one gets the icon.
            lock (FailOnce) failed = FailOnce.Remove(path);
            body = path.StartsWith("/img/", StringComparison.Ordinal) && !failed ? Icon : Array.Empty<byte>();
        }
        if (body.Length == 0) Interlocked.Increment(ref Misses);
        return (body.Length > 0 ? 200 : 404, body);
    }

    /// <summary>
    /// Builds a well-formed answer whose icons are numbered by position: two links give app0.png
    /// and app1.png. Links go into the JSON unescaped, so a quote in one would break it.
    /// </summary>
    public string AnswerWith(params string[] links) =>
        "{\"baseUrl\":\"" + Base + "/img/\",\"more\":\"more.png\",\"apps\":["
        + string.Join(",", links.Select((l, i) => $"{{\"icon\":\"app{i}.png\",\"link\":\"{l}\"}}")) + "]}";

    public void Dispose() => _server.Dispose();
}

/// <summary>The icon lists of the world map's template against a loopback service.</summary>
public sealed class MoreAppTests : AppInfoTestsBase
{
    /// <summary>
    /// Clears the log first so that `Warnings` holds only what opening the map caused. `MyMoreApp`
    /// is switched off, otherwise its requests would add to the server's counts.
    /// </summary>
    private MoreApp Open()
    {
        _f.Log.Clear();
        var panel = ShowMapWithout<MyMoreApp>();
        var more = panel.SceneObject.GetComponent<MoreApp>()!;
        // the requests are waited for between frames, so the answer arrives on a frame the machine's speed does not move
        _f.Host.Until("the list's request finished", () => more.Finished, 120);
        return more;
    }

    // the badge is tried again after a second of frames, so the lists may take a few seconds of them
    private void StepUntil(string step, Func<bool> until) => _f.Host.Until(step, until, 600);

    /// <summary>
    /// The `target` object under each entry is what gets shown or hidden; the entry itself exists
    /// as soon as the list is built.
    /// </summary>
    private static List<SceneObject> Icons(MoreApp m, string list) =>
        m.SceneObject.Find(list)!.Transform.Children.Select(c => c.SceneObject.Find("target")!).ToList();


    [Fact]
    public void ARecordedAnswerFillsTheRightListThenTheLeftAndATapAsksToOpenTheLink()
    {
        _server.Answer = _server.AnswerWith("https://store.example.com/a", "https://store.example.com/b", "https://store.example.com/c");
        var more = Open();
        StepUntil("every icon shown", () => Icons(more, "r").Concat(Icons(more, "l")).All(i => i.ActiveSelf));
        Assert.Contains("app_id=", _server.LastQuery);
        Assert.Contains("&platform=android&_cache=", _server.LastQuery);
        var right = Icons(more, "r");
        var left = Icons(more, "l");
        // With three apps the right list takes them all, and the left would start past the end, so
        // it repeats the last one. `SubStartIndex(3, 3)` gives the same start, 2.
        Assert.Equal(new[] { "https://store.example.com/a", "https://store.example.com/b", "https://store.example.com/c" }, more.r_apps.Select(a => a.itemData!.link));
        Assert.Equal(new[] { "https://store.example.com/c" }, more.l_apps.Select(a => a.itemData!.link));
        Assert.All(right.Concat(left), i => Assert.True(i.ActiveSelf));
        // Euler angles read back as 0 to 360, so a tilt of -8 arrives as 352 and is brought back
        // by subtracting 360.
        Assert.Equal(new[] { 8f, -8f, 8f }, right.Select(i => i.Transform.LocalEulerAngles.Z is var z && z > 180 ? z - 360 : z));
        // a real tap through the event system, on the tilted second icon of the right list
        var icon = ((RectTransform)right[1].Transform).ScreenRect(_f.Gui.UICamera);
        _f.Host.Tap(icon.Center);
        Assert.Equal(new[] { "https://store.example.com/b" }, _opened);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void WithNoServiceConfiguredNothingIsAskedNothingShowsAndNothingWaits()
    {
        // Undoes the host set by the base constructor, and has to happen before the map is shown.
        MoreApp.ServiceHost = string.Empty;
        _f.Log.Clear();
        var panel = ShowMapWithout<MyMoreApp>();
        var more = panel.SceneObject.GetComponent<MoreApp>()!;
        // not even the advertising marker shows in the frame before the component starts
        Assert.False(more.SceneObject.Find("ChristmasSV")!.ActiveSelf);
        _f.Host.Step();
        Assert.True(more.Finished);
        Assert.Equal(0, _server.Requests);
        Assert.False(more.SceneObject.Find("l")!.ActiveSelf);
        Assert.False(more.SceneObject.Find("r")!.ActiveSelf);
        Assert.False(more.SceneObject.Find("ChristmasSV")!.ActiveSelf);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Pairs each bad answer with a part of the warning it must cause. An empty text means that no
    /// warning is expected: an answer with null apps is just an empty list.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "malformed", "not the expected JSON" },
        { "huge", "larger than" },
        { "slow", "timed out" },
        { "not-http-image-base", "image address is not http" },
        { "not-http-link", "refused" },
        { "no-apps", "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadAnswerIsRefusedWithOneLogLineAndNoListShows(string kind, string logged)
    {
        // "slow" falls through to a sound answer, so the silence of the server is the only reason
        // for it to fail. "huge" puts the full byte limit into one string, and the JSON around it
        // takes it over.
        _server.Answer = kind switch
        {
            "malformed" => "{\"apps\": [ {\"icon\": ",
            "huge" => "{\"more\":\"" + new string('x', (int)MoreApp.MAX_ANSWER_BYTES) + "\"}",
            "not-http-image-base" => "{\"baseUrl\":\"file:///etc/\",\"apps\":[{\"icon\":\"passwd\",\"link\":\"https://store.example.com/a\"}]}",
            "not-http-link" => _server.AnswerWith("javascript:alert(1)"),
            "no-apps" => "{\"baseUrl\":\"" + _server.Base + "/img/\",\"apps\":null}",
            _ => _server.AnswerWith("https://store.example.com/a"),
        };
        if (kind == "slow")
        {
            // Both settings must be in place before `Open` sends the request. The short limit
            // makes the timeout come within the wait there.
            MoreApp.RequestTimeoutSeconds = 1f;
            _server.Silent = true;
        }
        var more = Open();
        _f.Host.Step(3);
        Assert.Empty(more.SceneObject.Find("r")!.Transform.Children);
        Assert.Empty(more.SceneObject.Find("l")!.Transform.Children);
        if (logged.Length == 0) Assert.Empty(Warnings);
        else Assert.Contains(logged, Assert.Single(Warnings));
        Assert.Empty(_opened);
    }

    [Fact]
    public void AnIconThatIsNotAnImageStaysHiddenWithOneLogLine()
    {
        _server.Icon = Encoding.UTF8.GetBytes("<html>not a picture</html>");
        _server.Answer = _server.AnswerWith("https://store.example.com/a");
        var more = Open();
        // Waits for two warnings, then steps three more frames so that a repeated warning would
        // still show up in the exact count below.
        StepUntil("both icons refused", () => Warnings.Count >= 2);
        _f.Host.Step(3);
        Assert.False(Assert.Single(Icons(more, "r")).ActiveSelf);
        Assert.False(Assert.Single(Icons(more, "l")).ActiveSelf);
        // one line per icon view: the app shows in both lists
        Assert.Equal(2, Warnings.Count);
        Assert.All(Warnings, w => Assert.Contains("not a picture", w));
    }

    [Fact]
    public void ABadgeThatNeverArrivesIsTriedAFewTimesAndTheListsFillWithoutIt()
    {
        // The badge address is joined to the /img/ base, so "../missing.png" leads outside that
        // folder, where the server answers 404 on each try. The app's own icon still loads, which
        // leaves the badge as the only source of misses.
        _server.Answer = _server.AnswerWith("https://store.example.com/a").Replace("\"more.png\"", "\"../missing.png\"", StringComparison.Ordinal);
        _f.Log.Clear();
        var panel = ShowMapWithout<MyMoreApp>();
        var more = panel.SceneObject.GetComponent<MoreApp>()!;
        // Set between showing the map and the first frame, which is why `Open` is not used: it
        // returns only after the request has finished. The retries also need the longer wait of
        // `StepUntil`.
        more.m_ifShowMoreAppIcon = true;
        StepUntil("the list's request finished", () => more.Finished);
        Assert.True(more.Finished);
        Assert.Equal(MoreApp.AppItem.BADGE_TRIES, _server.Misses);
        Assert.Null(MoreApp.AppItem.MoreAppSprite);
        Assert.Single(more.r_apps);
    }

    // the icon with its header claiming a picture of the given size
    private byte[] PngClaiming(int w, int h)
    {
        // Works on a copy so the server's icon stays intact. In a PNG the width lies at byte 16
        // and the height at byte 20, after the 8-byte signature and the 8 bytes of length and type
        // that open the header chunk, both big-endian.
        var b = _server.Icon.ToArray();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Theory]
    [InlineData("empty", "empty")]
    [InlineData("html", "not a picture")]
    [InlineData("huge", "larger than 1024")]
    public void BytesThatAreNotAPictureOfASaneSizeAreRefusedBeforeDecoding(string kind, string logged)
    {
        // The "huge" bytes are a real icon whose header claims 4096 by 4096. Since the untouched
        // icon decodes at the end, the claimed size alone causes the refusal.
        var bytes = kind switch { "empty" => Array.Empty<byte>(), "html" => Encoding.UTF8.GetBytes("<html/>"), _ => PngClaiming(4096, 4096) };
        _f.Log.Clear();
        Assert.Null(ImageDownload.Decode(bytes, "http://127.0.0.1/x.png"));
        Assert.Contains(logged, Assert.Single(Warnings));
        Assert.NotNull(ImageDownload.Decode(_server.Icon, "http://127.0.0.1/icon.png"));
    }

    /// <summary>
    /// Ten apps are cut to 4 on a phone and 5 on a pad. Between widgets at 100 and 60 the list sits
    /// at -20, which equals (60 - 100) / 2. A layout value outside the enum gives no icons instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(10, EAppIconLayout.Default, 0f, 0f, 1080f, false, 4, 0f)]
    [InlineData(10, EAppIconLayout.Default, 0f, 0f, 1080f, true, 5, 0f)]
    [InlineData(10, EAppIconLayout.ConstraitBetweenWidgets, 100f, 60f, 1080f, false, 4, -20f)]
    [InlineData(10, (EAppIconLayout)7, 0f, 0f, 1080f, false, 0, 0f)]
    public void TheLayoutDecidesTheCountAndWhereTheListSits(int apps, EAppIconLayout layout, float a, float b, float height, bool pad, int count, float y)
    {
        Assert.Equal(count, Math.Min(apps, MoreApp.CountFor(layout, new Vector2(a, b), height, pad, out var pos)));
        Assert.Equal(y, pos.Y);
    }

    /// <summary>
    /// After 4 of 10 apps the second list starts at index 4. When the main list used up all 3 it
    /// starts at 2 and repeats the last app, and with no apps it stays at 0 rather than going to
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 4)]
    [InlineData(3, 3, 2)]
    [InlineData(0, 0, 0)]
    public void TheSecondListGoesOnWhereTheMainListStopped(int mainCount, int apps, int start) =>
        Assert.Equal(start, MoreApp.SubStartIndex(mainCount, apps));

    /// <summary>
    /// The model name is trimmed and compared without regard to case, and "pad" at the end is not
    /// enough. By shape, 1440 / 1080 is about 1.33 and counts as a pad, while 1920 / 1080 is about
    /// 1.78 and does not.
    /// </summary>
    [Theory]
    [InlineData(" PadPro ", 1920, 1080, true)]
    [InlineData("superpad", 1920, 1080, false)]
    [InlineData("desktop", 1440, 1080, true)]
    [InlineData("desktop", 1920, 1080, false)]
    public void APadIsKnownByItsModelNameOrAScreenNarrowerThanThreeToTwo(string model, int w, int h, bool pad) =>
        Assert.Equal(pad, MoreApp.IsPad(model, w, h));

    /// <summary>
    /// A bare host gets https, an explicit http is kept, and a trailing slash is not doubled. An
    /// empty host or another scheme gives null, meaning no request.
    /// </summary>
    [Theory]
    [InlineData("info.example.com", "https://info.example.com/appinfo/getPlixInfo/?app_id=id&platform=android&_cache=101010")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/appinfo/getPlixInfo/?app_id=id&platform=android&_cache=101010")]
    [InlineData("", null)]
    [InlineData("file:///etc", null)]
    public void TheRequestGoesToTheConfiguredHostOnly(string host, string? url) =>
        Assert.Equal(url, MoreApp.RequestUrl(host, "id", "android", "101010"));
}
