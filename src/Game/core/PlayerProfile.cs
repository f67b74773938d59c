namespace Game.Core;

/// <summary>The player profile as the layers below the shell read and keep it.</summary>
public interface IPlayerProfile
{
    /// <summary>The profile's day state; a profile not loaded yet counts as day, as a new profile starts.</summary>
    bool IsDay { get; }

    /// <summary>Whether the profile holds the reward of this achievement.</summary>
    bool HasReward(int achievementId);

    /// <summary>Loads the profile, counts this game start, saves, and returns the new count of starts.</summary>
    int CountGameStart();

    /// <summary>Writes the profile to its file.</summary>
    void Save();
}

/// <summary>Where the lower layers find the profile and the dialogs of the layers above them.</summary>
public static class UpperLayers
{
    /// <summary>The world's profile; the start-up wiring points it at the shell's profile manager.</summary>
    public static Func<IPlayerProfile>? Profile { get; set; }

    /// <summary>Shows the rating prompt.</summary>
    public static Action? ShowRatingPrompt { get; set; }

    /// <summary>Whether the rating prompt can be shown on this platform (its review link opens here).</summary>
    public static Func<bool>? RatingPromptAvailable { get; set; }

    /// <summary>Whether a dialog lies over everything.</summary>
    public static Func<bool>? DialogShowing { get; set; }
}
