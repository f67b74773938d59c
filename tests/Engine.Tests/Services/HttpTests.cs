/*
 * Runs the Http client against servers on the loopback address, checking results, failures, size
 * caps and timeouts. Requests are started on the test thread, and host.Until then runs the host
 * until they are done, which is also when their callbacks arrive. Most tests share the Answer
 * handler through a LoopbackServer; the connection test uses a bare socket because it has to
 * control when a connection is accepted.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Fixtures;

namespace Engine.Tests.Services;

public sealed class HttpTests : IDisposable
{
    // a sound answer on a busy machine must not run out of time; only the request shown to time out gets a short limit
    private const float Patient = 60f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so no two
    /// tests share a server.
    /// </summary>
    private readonly LoopbackServer _server;
    private readonly string _base;

    public HttpTests()
    {
        _server = new(Answer, "application/json; charset=utf-8");
        _base = _server.Base + "/";
    }

    /// <summary>
    /// Picks status and body by path. Unknown paths give 404 with an empty body, and the non-ASCII
    /// characters in /hello make a wrong text decoding visible.
    /// </summary>
    private async Task<(int, byte[])> Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        if (path == "/slow") await _server.Ended; // never answers while the test runs
        var body = path switch
        {
            "/hello" => Encoding.UTF8.GetBytes("{\"apps\":[\"消防\"]}"),
            "/bytes" => new byte[] { 1, 2, 3, 250 },
            _ => Array.Empty<byte>(),
        };
        return (path is "/hello" or "/bytes" or "/slow" ? 200 : 404, body);
    }

    public void Dispose() => _server.Dispose();

    [Fact]
    public void CallbacksComeBackOnTheMainThreadWithTextAndBytes()
    {
        var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var text = Http.GetText(_base + "hello", r => threads.Add(Environment.CurrentManagedThreadId), Patient);
        var bytes = Http.GetBytes(_base + "bytes", r => threads.Add(Environment.CurrentManagedThreadId), Patient);
        Assert.False(text.IsDone);
        host.Until("the requests came back", () => text.IsDone && bytes.IsDone, 10);
        // Both entries must be the test's own thread id, so it does not matter which request
        // finished first.
        Assert.Equal(new[] { main, main }, threads);
        Assert.True(text.Succeeded);
        Assert.Equal("{\"apps\":[\"消防\"]}", text.Text);
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, bytes.Bytes);
    }

    /// <summary>
    /// Status 0 means that no HTTP answer was received, whether through a timeout or a refused
    /// scheme; the 404 case keeps the server's status. The callback is expected in all three.
    /// </summary>
    [Theory]
    [InlineData("missing", 404, "HTTP 404")]
    [InlineData("slow", 0, "timed out")]
    [InlineData("file:///etc/passwd", 0, "only http and https")]
    public void FailuresAreReportedOnTheMainThread(string target, int status, string error)
    {
        var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var onMain = false;
        // A colon marks a target that is already a full address; the others are paths on the test
        // server.
        var url = target.Contains(':') ? target : _base + target;
        var req = Http.GetText(url, r => onMain = Environment.CurrentManagedThreadId == main, timeoutSeconds: target == "slow" ? 0.3f : Patient);
        host.Until("the requests came back", () => req.IsDone, 10);
        Assert.True(onMain);
        Assert.False(req.Succeeded);
        Assert.Equal(status, req.StatusCode);
        Assert.Contains(error, req.Error);
    }

    /// <summary>
    /// The body has 4 bytes, so a cap of 3 refuses it and a cap of 4 lets it through: the limit is
    /// inclusive. A refused answer leaves Bytes null, not cut short.
    /// </summary>
    [Fact]
    public void AnAnswerOverTheRequestsOwnCapIsRefused()
    {
        var host = new HeadlessHost();
        var capped = Http.GetBytes(_base + "bytes", timeoutSeconds: Patient, maxBytes: 3);
        var fits = Http.GetBytes(_base + "bytes", timeoutSeconds: Patient, maxBytes: 4);
        host.Until("the requests came back", () => capped.IsDone && fits.IsDone, 10);
        Assert.False(capped.Succeeded);
        Assert.Null(capped.Bytes);
        Assert.True(fits.Succeeded);
    }
    [Fact]
    public async Task ARequestWaitsForItsConnectionAsLongAsItsOwnTimeOut()
    {
        // A listener with no room in its queue: the one connection made first fills it and the request's
        // attempts go unanswered (its system retries after 1, 3, 7 and 15 s). The peer makes room 12 s in, so
        // the request connects about 15 s after it started: later than any fixed limit under its own 60 s.
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back from LocalEndPoint below.
        peer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        peer.Listen(0);
        var end = (IPEndPoint)peer.LocalEndPoint!;
        using var filler = new TcpClient();
        filler.Connect(end);
        var answered = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(12));
            // The filler connection comes out of the queue first, and taking it makes room for the
            // request, which the second Accept then receives.
            using var first = peer.Accept();
            using var conn = peer.Accept();
            using var stream = new NetworkStream(conn);
            var buf = new byte[4096];
            var head = "";
            while (!head.Contains("\r\n\r\n") && stream.Read(buf) is > 0 and var n) head += Encoding.ASCII.GetString(buf, 0, n);
            stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8);
        });
        var host = new HeadlessHost();
        var req = Http.GetText($"http://127.0.0.1:{end.Port}/late", timeoutSeconds: Patient);
        host.Until("the request came back", () => req.IsDone, 10);
        Assert.True(req.Succeeded, req.Error);
        Assert.Equal("ok", req.Text);
        // Brings up any exception from the peer's task and lets it finish before the sockets are
        // disposed.
        await answered;
    }
}
