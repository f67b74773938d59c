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
}
