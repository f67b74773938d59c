using App;
using Engine;
using Game.Core;

namespace App.Tests;

/// <summary>The --task option on the booted game: a task the table holds is the only one drawn; an unknown one ends the run with its error.</summary>
public sealed class TaskAtStartTests : BootedGame
{
    [Theory]
    [InlineData(5, null)]
    [InlineData(99, "--task 99: the game has no task with this id")]
    public void AnUnknownTaskEndsTheRunWithItsErrorAKnownOneIsTheOnlyOneDrawn(int id, string? error)
    {
        var task = new TaskAtStart(id);
        task.Attach(_host.World);
        Assert.True(GameBoot.Start(_host.World));
        _host.Until("the start-up load finished", () => GameCore.Instance?.Modules?.AssetbundleModule?.ifAssetBundleLoaded ?? false, 1200);
        _host.Step(2);
        Assert.Equal(error, task.Error);
        Assert.Equal(error is not null, Application.QuitRequested);
        if (error is null) Assert.All(DataManager.Instance.p_level.Dict.Values, l => Assert.Equal(new[] { "5;1" }, l.taskRate));
    }

    // --frames 60 ended the run before the bundles were in, and an unknown id left with exit code 0
    [Theory]
    [InlineData(new[] { "--task", "99", "--screenshot", "shot.png", "--frames", "60" }, 2, "--task 99: the game has no task with this id")]
    [InlineData(new[] { "--frames", "1", "--vunu-scene", "99" }, 2, "--vunu-scene 99: the game has no scene with this id")]
    [InlineData(new[] { "--task", "5", "--vunu-scene", "11", "--frames", "1" }, 1, "no display")]
    public void AnUnknownIdExitsTwoBeforeAnyWindowWhateverElseIsGiven(string[] args, int code, string said)
    {
        // without a display the window cannot open: a run that gets that far exits 1 saying so
        var display = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var was = Console.Error;
        var error = new StringWriter();
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Console.SetError(error);
        try { Assert.Equal(code, Program.Main(args)); }
        finally
        {
            Console.SetError(was);
            Environment.SetEnvironmentVariable("DISPLAY", display.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", display.Item2);
        }
        Assert.Contains(said, error.ToString());
    }
}
