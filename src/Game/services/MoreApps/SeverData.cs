namespace Game.Services;

/// <summary>The app-information service's answer as the older row of buttons reads it.</summary>
public sealed class SeverData
{
    public string? baseUrl { get; set; }
    public List<app>? apps { get; set; }
    public string? more { get; set; }

    /// <summary>
    /// Reads the answer with the same checks as the icon lists (<see cref="MoreApp.ParseAnswer"/>): null, with one
    /// log line, when it is not the expected JSON or its image address is not http(s); apps it refuses are left out.
    /// </summary>
    public static SeverData? Parse(string? body) => MoreApp.ParseAnswer(body) is { } d
        ? new SeverData
        {
            baseUrl = d.baseUrl,
            more = d.more,
            apps = (d.apps ?? new List<MoreApp.app>()).Select(a => new app { icon = a.icon, link = a.link }).ToList(),
        }
        : null;
}
