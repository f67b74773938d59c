using System.Text.Json;
using Engine;

namespace Game.Services;

public sealed partial class MoreApp
{
    /// <summary>The app-information service's answer.</summary>
    public sealed class ServerData
    {
        public string? baseUrl { get; set; }
        public List<app>? apps { get; set; }
        public string? more { get; set; }
    }

    /// <summary>One promoted app.</summary>
#pragma warning disable CS8981 // the answer's field names are the class names
    public sealed class app
    {
        public string? icon { get; set; }
        public string? link { get; set; }
    }
#pragma warning restore CS8981

    /// <summary>Most apps taken from one answer; the lists never show more than a screen's height anyway.</summary>
    public const int MAX_APPS = 64;
    /// <summary>Longest text taken from an answer field.</summary>
    public const int MAX_FIELD_LENGTH = 2048;

    /// <summary>
    /// Reads the service's answer. The answer is outside input: anything that is not the expected JSON is
    /// refused with one log line; apps whose link is not http(s) or whose fields are too long are left out.
    /// </summary>
    public static ServerData? ParseAnswer(string? body)
    {
        ServerData? data;
        try { data = string.IsNullOrWhiteSpace(body) ? null : JsonSerializer.Deserialize<ServerData>(body); }
        catch (JsonException ex)
        {
            Log.Warning($"more apps: the answer is not the expected JSON ({ex.Message}); no list is shown");
            return null;
        }
        if (data is null)
        {
            Log.Warning("more apps: the answer is empty; no list is shown");
            return null;
        }
        if (!IsHttpAddress(data.baseUrl) || TooLong(data.more))
        {
            Log.Warning("more apps: the answer's image address is not http or https; no list is shown");
            return null;
        }
        var kept = new List<app>();
        var refused = 0;
        foreach (var a in data.apps ?? new List<app>())
        {
            if (a is null || string.IsNullOrEmpty(a.icon) || TooLong(a.icon) || !IsHttpAddress(a.link)) refused++;
            else if (kept.Count < MAX_APPS) kept.Add(a);
        }
        if (refused > 0) Log.Warning($"more apps: {refused} app(s) of the answer refused (no icon, or a link that is not http or https)");
        data.apps = kept;
        return data;
    }

    /// <summary>An absolute http or https address of sane length.</summary>
    public static bool IsHttpAddress(string? s) =>
        s is { Length: > 0 and <= MAX_FIELD_LENGTH }
        && Uri.TryCreate(s, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool TooLong(string? s) => s is { Length: > MAX_FIELD_LENGTH };
}
