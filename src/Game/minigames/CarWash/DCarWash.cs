namespace Game.MiniGames;

/// <summary>What the car-wash panel is opened with: its back button gets a continuation that closes it.</summary>
public sealed class DCarWash
{
    public Action<Action?>? BtnBackHandle;
    public Action? WashCarFinishHandle;
}
