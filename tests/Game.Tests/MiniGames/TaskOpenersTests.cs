using Game.Shell;

namespace Game.Tests.MiniGames;

public sealed class TaskOpenersTests
{
    public static TheoryData<ETaskType> Kinds => new(Enum.GetValues<ETaskType>().Where(t => t != ETaskType.Invalid));

    /// <summary>A kind names its opener by a string, so a misspelt or moved opener shows only here.</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryTaskKindReachesItsOpener(ETaskType kind) => Assert.NotNull(TaskManager.OpenerOf(kind));
}
