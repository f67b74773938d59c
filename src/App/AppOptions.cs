/*
 * Turns the command line into one object that Program.Main acts on. Parse walks the arguments
 * once, lets a local function take the value that follows an option, and checks numbers and sizes
 * with the Try helpers at the end. Faults are not thrown: the first one is put in Error, and the
 * caller must look there before using anything else, since options read earlier keep their values.
 * An option given twice keeps the later value.
 */
using System.Globalization;
using Engine.RaylibBackend;
using Game.Services;

namespace App;

/// <summary>The game's command line: every option, its value check and the usage text.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// The limits and defaults here are plain text, so a change to the range in TryParseSize or to
    /// a minimum passed to TryCount has to be repeated by hand.
    /// </summary>
    public const string Usage = """
        usage: FireStationTown [options]
          --vunu-scene ID     once "Main" is up and the profile is in, build and show the interactive scene with this id
                              (an id the game does not have ends the run with code 2)
          --scene-file PATH   open a scene template from disk instead of the game; its "bundle|asset"
                              references are files under the scene file's folder
          --screen WxH        size of the virtual screen, each side 16..8192 (default 1920x1080)
          --screenshot FILE   save the virtual screen as PNG after frame N, then exit
          --frames N          the frame the screenshot is taken after, 1 or more (default 1)
          --ads-test          interstitial ads fill and show a placeholder
          --appinfo-host HOST the app-information service of the other-apps icon lists: a host
                              (asked over https) or an http(s) address; none by default
          --world-map         once the bundles are in, open the world map panel
          --fire-tip          once the bundles are in, open a fire-safety tip page (it reads itself aloud)
          --task ID           developer: the task alert offers only this task (a row of the task table), two seconds in
          --dev-report DIR    developer: write PlacerSize.txt and UsedHolder.txt into DIR, then exit
          --dev-script NAME   developer: run a test script headless and print its lines, then exit
                              (admob, multi-finger, touch-drag, pos, rigidbody)
          --help              print this text and exit
        """;

    /// <summary>
    /// Replaced by a changed copy for each of --screen, --screenshot and --frames, so they combine
    /// in any order and the rest keeps the defaults of HostOptions.
    /// </summary>
    public HostOptions Host { get; private set; } = new();
    /// <summary>
    /// Null means not given; 0 cannot stand for that, because Parse accepts 0 as an id.
    /// </summary>
    public int? VunuScene { get; private set; }
    /// <summary>
    /// When set, Main opens this file and skips the check of the start ids, the code warm-up and
    /// the game's own start.
    /// </summary>
    public string? SceneFile { get; private set; }
    public bool AdsTest { get; private set; }
    public string? AppInfoHost { get; private set; }
    public bool WorldMap { get; private set; }
    public bool FireTip { get; private set; }
    /// <summary>The only task the task loop draws, with no wait before it (a developer option for looking at a mini-game).</summary>
    public int? Task { get; private set; }
    public string? DevReport { get; private set; }
    /// <summary>
    /// Main looks at this before DevReport, so with both given only the script runs.
    /// </summary>
    public string? DevScript { get; private set; }
    /// <summary>Units whose screen rectangles are printed once the scene is up (a developer option for window scripts).</summary>
    public IReadOnlyList<int> PrintUnitRects { get; private set; } = Array.Empty<int>();
    /// <summary>Each sound's start and end is printed (a developer option for window scripts).</summary>
    public bool PrintSounds { get; private set; }
    /// <summary>
    /// Reading goes on after --help, and Main checks Error first: "--help --bogus" reports the
    /// unknown option and ends with code 2.
    /// </summary>
    public bool Help { get; private set; }
    /// <summary>What is wrong with the command line, naming the option; null when it is sound.</summary>
    public string? Error { get; private set; }

    /// <summary>Reads the arguments; the first fault stops reading and is kept in <see cref="Error"/>.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count && o.Error is null; i++)
        {
            // Taken before Value is called, because Value moves the index on to the argument it
            // consumes and the loop then steps past it.
            var name = args[i];
            // a following option is a missing value, not a value ("--screenshot --frames 60")
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            // Names match whole and by case, so "--frames=60" is not split and ends in the default
            // branch as an unknown option.
            switch (name)
            {
                case "--help": o.Help = true; break;
                case "--ads-test": o.AdsTest = true; break;
                case "--world-map": o.WorldMap = true; break;
                case "--fire-tip": o.FireTip = true; break;
                case "--appinfo-host":
                    o.AppInfoHost = Value();
                    // Covers both a missing value, which is null, and an empty argument, which
                    // Value hands over as it is.
                    if (string.IsNullOrEmpty(o.AppInfoHost)) o.Error = "--appinfo-host expects a host or an http(s) address";
                    break;
                case "--dev-report":
                    o.DevReport = Value();
                    if (string.IsNullOrEmpty(o.DevReport)) o.Error = "--dev-report expects a folder";
                    break;
                case "--dev-script":
                    o.DevScript = Value();
                    // The names come from DevScripts itself, so a script added there is accepted
                    // and listed in the message without a change here.
                    if (o.DevScript is null || !Game.Services.DevScripts.Names.Contains(o.DevScript))
                        o.Error = $"--dev-script expects one of {string.Join(", ", Game.Services.DevScripts.Names)}, got {Shown(o.DevScript)}";
                    break;
                case "--task":
                {
                    var v = Value();
                    // Ids start at 1 here, while --vunu-scene also takes 0.
                    if (TryCount(v, 1, out var id)) o.Task = id;
                    else o.Error = $"--task expects a task id, got {Shown(v)}";
                    break;
                }
                case "--vunu-scene":
                {
                    var v = Value();
                    if (TryCount(v, 0, out var id)) o.VunuScene = id;
                    else o.Error = $"--vunu-scene expects a scene id, got {Shown(v)}";
                    break;
                }
                case "--print-unit-rects":
                {
                    var v = Value();
                    // A part that is not a whole number of at least 1 becomes 0, which no valid id
                    // can be, so it serves as the mark of a fault. "12,,15" gives 12, 0, 15 and
                    // the whole list is refused; a missing value leaves the array null and is
                    // refused too.
                    var ids = v?.Split(',').Select(p => TryCount(p, 1, out var id) ? id : 0).ToArray();
                    if (ids is { Length: > 0 } && !ids.Contains(0)) o.PrintUnitRects = ids;
                    else o.Error = $"--print-unit-rects expects unit ids separated by commas, got {Shown(v)}";
                    break;
                }
                case "--print-sounds": o.PrintSounds = true; break;
                case "--scene-file":
                    o.SceneFile = Value();
                    if (string.IsNullOrEmpty(o.SceneFile)) o.Error = "--scene-file expects a path";
                    break;
                case "--screen":
                {
                    var v = Value();
                    if (TryParseSize(v, out var w, out var h)) o.Host = o.Host with { ScreenWidth = w, ScreenHeight = h };
                    else o.Error = $"--screen expects WIDTHxHEIGHT (16..8192 each), got {Shown(v)}";
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) o.Error = "--screenshot expects a file name";
                    else o.Host = o.Host with { Screenshot = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (TryCount(v, 1, out var n)) o.Host = o.Host with { Frames = n };
                    else o.Error = $"--frames expects a whole number of at least 1, got {Shown(v)}";
                    break;
                }
                default:
                    // A bare word gets here when no option before it took it as a value, as "foo"
                    // does in "--world-map foo".
                    o.Error = name.StartsWith("--", StringComparison.Ordinal) ? $"unknown option {name}" : $"unexpected argument '{name}'";
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Quotes make an empty value visible as '' and tell it apart from a missing one.
    /// </summary>
    private static string Shown(string? v) => v is null ? "nothing" : $"'{v}'";

    /// <summary>
    /// True only for plain digits that fit an int and reach the minimum. NumberStyles.None refuses
    /// signs, spaces and separators, so "-5", " 5" and "1,000" fail, and a number too large for int
    /// fails without an exception.
    /// </summary>
    private static bool TryCount(string? s, int min, out int n)
    {
        // Needed because a null string ends the expression below before TryParse can assign n.
        n = 0;
        return s is not null && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min;
    }

    /// <summary>
    /// Splits at the first x of either case: "1280x720" has it at index 4, giving 1280 and 720.
    /// "1280x720x2" fails because "720x2" is not a number. On false the sizes may hold what was
    /// parsed, as 8 for "8x720", so callers use them only on true.
    /// </summary>
    private static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s is null) return false;
        var x = s.IndexOfAny(new[] { 'x', 'X' });
        // Refuses both a missing separator, index -1, and an empty width, index 0; an empty height
        // is left for TryParse to refuse.
        if (x <= 0) return false;
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 16 and <= 8192 && h is >= 16 and <= 8192;
    }
}
