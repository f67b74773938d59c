namespace Game.Holders;

/// <summary>Whether a covered holder's lid is shut or open.</summary>
public enum ECoveredState
{
    Closed = 0,
    Open = 1,
}
