/*
 * Checks through AppOptions.Parse alone that the developer options and --appinfo-host yield their
 * values, are null or false when absent, and put a bad value's message in Error.
 */
using App;

namespace App.Tests;

/// <summary>The developer options and the other-apps service host.</summary>
public class DeveloperOptionsTests
{
    [Fact]
    public void TheDeveloperOptionsAreReadWithTheirValues()
    {
        var o = AppOptions.Parse(new[] { "--appinfo-host", "http://127.0.0.1:8080", "--world-map", "--fire-tip", "--dev-report", "out", "--dev-script", "touch-drag", "--task", "7" });
        Assert.Null(o.Error);
        // The cast gives the expected tuple the nullable type of Task, whose null below means no
        // task was given.
        Assert.Equal(("http://127.0.0.1:8080", true, true, "out", "touch-drag", (int?)7), (o.AppInfoHost, o.WorldMap, o.FireTip, o.DevReport, o.DevScript, o.Task));
        var none = AppOptions.Parse(Array.Empty<string>());
        Assert.Equal((null, false, false, null, null, (int?)null), (none.AppInfoHost, none.WorldMap, none.FireTip, none.DevReport, none.DevScript, none.Task));
    }

    /// <summary>
    /// --world-map after --dev-report counts as the next option, not as the folder. Task 0 is
    /// refused although it is a number, and a script name must be one of the listed five.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--appinfo-host" }, "--appinfo-host expects a host or an http(s) address")]
    [InlineData(new[] { "--dev-report", "--world-map" }, "--dev-report expects a folder")]
    [InlineData(new[] { "--task", "0" }, "--task expects a task id, got '0'")]
    [InlineData(new[] { "--dev-script", "format-disk" }, "--dev-script expects one of admob, multi-finger, touch-drag, pos, rigidbody, got 'format-disk'")]
    public void AMissingOrUnknownValueNamesTheOption(string[] args, string error) =>
        Assert.Equal(error, AppOptions.Parse(args).Error);
}
