namespace Game.Holders;

/// <summary>How a covered holder's lid shows its state.</summary>
public enum ECoveredAnimType
{
    Invalid = 0,
    /// <summary>The lid slides between two positions; what is inside shows only while open.</summary>
    Tween_Move_Pos = 1,
    /// <summary>The lid jumps to the state's position.</summary>
    Set_Pos = 2,
    /// <summary>The lid sprite is shown or hidden.</summary>
    ShowHide_CoveredShow = 3,
}
