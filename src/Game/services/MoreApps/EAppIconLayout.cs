namespace Game.Services;

/// <summary>How an icon list decides its count.</summary>
public enum EAppIconLayout
{
    /// <summary>A fixed count of icons.</summary>
    Default = 0,
    /// <summary>As many icons as fit between two margins.</summary>
    ConstraitBetweenWidgets = 1,
}
