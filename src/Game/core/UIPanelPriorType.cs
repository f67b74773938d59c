namespace Game.Core;

/// <summary>The canvas a panel lives on, and how it treats the panel stack.</summary>
public enum UIPanelPriorType
{
    Invalid = 0,
    /// <summary>Replaces the whole stack.</summary>
    HideAll = 1,
    Normal = 2,
    PopUp = 3,
}
