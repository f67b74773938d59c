/*
 * Hands argument arrays to AppOptions.Parse and checks the object it returns: the parsed values,
 * the defaults, or the text in Error. A bad command line is reported through Error, so the tests
 * of good ones also assert that it is null. The fault rows go through Parse for the wording and
 * through Program.Main for the exit code.
 */
using App;

namespace App.Tests;

/// <summary>The game's command line: what each option takes, and the faults that stop the program.</summary>
public class AppOptionsTests
{
    [Fact]
    public void EveryOptionIsReadWithItsValue()
    {
        // --ads-test and --help stand directly before other options, so a parser that took the
        // next word as their value would lose --help or --print-unit-rects.
        var o = AppOptions.Parse(new[]
        {
            "--vunu-scene", "13", "--scene-file", "a.json", "--screen", "1280x720",
            "--screenshot", "out.png", "--frames", "30", "--ads-test", "--help", "--print-unit-rects", "11050,11007",
            "--print-sounds",
        });
        // The ids keep the order they were typed in; sorting them would put 11007 first.
        Assert.Equal(new[] { 11050, 11007 }, o.PrintUnitRects);
        Assert.True(o.PrintSounds);
        Assert.Null(o.Error);
        Assert.Equal((13, "a.json", true, true), (o.VunuScene, o.SceneFile, o.AdsTest, o.Help));
        Assert.Equal((1280, 720, "out.png", 30), (o.Host.ScreenWidth, o.Host.ScreenHeight, o.Host.Screenshot, o.Host.Frames));
    }

    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = AppOptions.Parse(Array.Empty<string>());
        Assert.Null(o.Error);
        Assert.Equal((null, null, false, false), (o.VunuScene, o.SceneFile, o.AdsTest, o.Help));
        // The list is empty rather than null when the option is absent, since Assert.Empty fails
        // on null.
        Assert.Empty(o.PrintUnitRects);
        Assert.False(o.PrintSounds);
        Assert.Equal((1920, 1080, null, 1), (o.Host.ScreenWidth, o.Host.ScreenHeight, o.Host.Screenshot, o.Host.Frames));
    }

    /// <summary>
    /// Rows pair arguments with the exact Error text. A following option is not taken as a value,
    /// so "--screenshot --frames 60" lacks its file name; 12x720 fails because 12 is under 16;
    /// --help does not hide a later unknown option.
    /// </summary>
    public static TheoryData<string[], string> Faults => new()
    {
        { new[] { "--screenshoot", "x.png" }, "unknown option --screenshoot" },
        { new[] { "stray" }, "unexpected argument 'stray'" },
        { new[] { "--frames", "60", "x.png" }, "unexpected argument 'x.png'" },
        { new[] { "--screenshot" }, "--screenshot expects a file name" },
        { new[] { "--screenshot", "--frames", "60" }, "--screenshot expects a file name" },
        { new[] { "--scene-file" }, "--scene-file expects a path" },
        { new[] { "--frames", "0" }, "--frames expects a whole number of at least 1, got '0'" },
        { new[] { "--frames", "-3" }, "--frames expects a whole number of at least 1, got '-3'" },
        { new[] { "--frames" }, "--frames expects a whole number of at least 1, got nothing" },
        { new[] { "--screen", "12x720" }, "--screen expects WIDTHxHEIGHT (16..8192 each), got '12x720'" },
        { new[] { "--screen", "1280" }, "--screen expects WIDTHxHEIGHT (16..8192 each), got '1280'" },
        { new[] { "--vunu-scene", "hq" }, "--vunu-scene expects a scene id, got 'hq'" },
        { new[] { "--vunu-scene" }, "--vunu-scene expects a scene id, got nothing" },
        { new[] { "--help", "--bogus" }, "unknown option --bogus" },
        { new[] { "--print-unit-rects" }, "--print-unit-rects expects unit ids separated by commas, got nothing" },
        { new[] { "--print-unit-rects", "11050,,11007" }, "--print-unit-rects expects unit ids separated by commas, got '11050,,11007'" },
        { new[] { "--print-unit-rects", "11050,chair" }, "--print-unit-rects expects unit ids separated by commas, got '11050,chair'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultNamesTheOptionAndStopsTheProgram(string[] args, string error)
    {
        Assert.Equal(error, AppOptions.Parse(args).Error);
        // Main gets the same raw arguments and must return 2, distinct from the 0 that help
        // returns.
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void HelpPrintsEveryOptionAndExitsZero()
    {
        // Console.Out is shared by the whole process, so the old writer is put back even if the
        // assertion fails.
        var was = Console.Out;
        var text = new StringWriter();
        Console.SetOut(text);
        try { Assert.Equal(0, Program.Main(new[] { "--help" })); }
        finally { Console.SetOut(was); }
        foreach (var option in new[] { "--vunu-scene ID", "--scene-file PATH", "--screen WxH", "--screenshot FILE", "--frames N", "--ads-test", "--help" })
            Assert.Contains(option, text.ToString());
    }
}
