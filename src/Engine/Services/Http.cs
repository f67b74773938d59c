using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP GET. Its result fields are filled, <see cref="IsDone"/> set and the callback run on the
/// main thread at the start of a frame, so routines can yield it and handlers can touch the scene.
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    private readonly CancellationTokenSource _cancel = new();

    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>A 2xx answer was received in full.</summary>
    public bool Succeeded { get; private set; }
    /// <summary>The HTTP status, or 0 when no answer came (refused, timed out, rejected).</summary>
    public int StatusCode { get; private set; }
    public string? Error { get; private set; }
    public byte[]? Bytes { get; private set; }
    /// <summary>The body as text (requests made with <see cref="Http.GetText"/>).</summary>
    public string? Text { get; private set; }

    internal HttpRequest(string url) { Url = url; }

    /// <summary>Stops waiting; the callback still comes, with an error.</summary>
    public void Abort() { if (!IsDone) _cancel.Cancel(); }

    internal CancellationToken Token => _cancel.Token;
    internal void CancelAfter(TimeSpan t) => _cancel.CancelAfter(t);

    internal void Complete(bool ok, int status, string? error, byte[]? bytes, string? text)
    {
        Succeeded = ok;
        StatusCode = status;
        Error = error;
        Bytes = bytes;
        Text = text;
        IsDone = true;
        _cancel.Dispose();
    }

    public override string ToString() => $"HttpRequest({Url}, {(IsDone ? Succeeded ? "ok" : Error : "pending")})";
}

/// <summary>
/// HTTP GET of text and bytes with a time-out. Only http and https addresses are requested; answers
/// larger than <see cref="MaxResponseBytes"/> are refused. Callbacks run on the main thread
/// (through <see cref="World.Post"/> of the world that made the request).
/// </summary>
public static class Http
{
    // no connect limit of its own: each request's time-out covers connecting too
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private static readonly WorldLocal<float> s_DefaultTimeoutSecondsLocal = new(() => 10f);
    public static float DefaultTimeoutSeconds { get => s_DefaultTimeoutSecondsLocal.Value; set => s_DefaultTimeoutSecondsLocal.Value = value; }
    private static readonly WorldLocal<long> s_MaxResponseBytesLocal = new(() => 16L * 1024 * 1024);
    public static long MaxResponseBytes { get => s_MaxResponseBytesLocal.Value; set => s_MaxResponseBytesLocal.Value = value; }

    /// <param name="maxBytes">a tighter cap than <see cref="MaxResponseBytes"/> for this answer</param>
    public static HttpRequest GetText(string url, Action<HttpRequest>? done = null, float? timeoutSeconds = null, long? maxBytes = null) =>
        Start(url, asText: true, done, timeoutSeconds, maxBytes);

    /// <param name="maxBytes">a tighter cap than <see cref="MaxResponseBytes"/> for this answer</param>
    public static HttpRequest GetBytes(string url, Action<HttpRequest>? done = null, float? timeoutSeconds = null, long? maxBytes = null) =>
        Start(url, asText: false, done, timeoutSeconds, maxBytes);

    private static HttpRequest Start(string url, bool asText, Action<HttpRequest>? done, float? timeoutSeconds, long? maxBytes)
    {
        var cap = Math.Min(maxBytes ?? MaxResponseBytes, MaxResponseBytes);
        var world = World.Current;
        var req = new HttpRequest(url);
        void Finish(bool ok, int status, string? error, byte[]? bytes, string? text) => world.Post(() =>
        {
            req.Complete(ok, status, error, bytes, text);
            if (!ok) Log.Warning($"HTTP GET {url}: {error}");
            if (done is not null) World.Safe(() => done(req), "Http", url);
        });

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(false, 0, "only http and https addresses are requested", null, null);
            return req;
        }
        req.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001f, timeoutSeconds ?? DefaultTimeoutSeconds)));
        _ = BackgroundWork.Run(async () =>
        {
            try
            {
                using var msg = new HttpRequestMessage(HttpMethod.Get, uri);
                using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, req.Token).ConfigureAwait(false);
                var status = (int)resp.StatusCode;
                if (resp.Content.Headers.ContentLength > cap)
                {
                    Finish(false, status, $"answer too large ({resp.Content.Headers.ContentLength} bytes)", null, null);
                    return;
                }
                var bytes = await ReadCapped(resp.Content, cap, req.Token).ConfigureAwait(false);
                if (bytes is null)
                {
                    Finish(false, status, $"answer larger than {cap} bytes", null, null);
                    return;
                }
                var ok = resp.IsSuccessStatusCode;
                Finish(ok, status, ok ? null : $"HTTP {status}", bytes, asText ? Decode(bytes, resp.Content.Headers.ContentType) : null);
            }
            catch (OperationCanceledException)
            {
                Finish(false, 0, "timed out or aborted", null, null);
            }
            catch (Exception ex)
            {
                Finish(false, 0, ex.Message, null, null);
            }
        });
        return req;
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, long cap, CancellationToken token)
    {
        await using var s = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await s.ReadAsync(buf, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > cap) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    private static string Decode(byte[] bytes, MediaTypeHeaderValue? type)
    {
        var enc = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } cs)
        {
            try { enc = Encoding.GetEncoding(cs.Trim('"')); }
            catch (ArgumentException) { }
        }
        var text = enc.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
