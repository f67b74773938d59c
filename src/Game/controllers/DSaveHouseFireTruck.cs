namespace Game.Controllers;

/// <summary>What the driving stage of the house-fire task is opened with.</summary>
public sealed class DSaveHouseFireTruck
{
    public Action? FinishHandle;
    public Action? BtnBackHandle;
}
