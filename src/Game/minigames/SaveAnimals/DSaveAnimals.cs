namespace Game.MiniGames;

/// <summary>What the animal-rescue panel is opened with.</summary>
public sealed class DSaveAnimals
{
    public Action<Action?>? BtnBackHandle;
    public Action? SaveAnimalsFinishHandle;
}
