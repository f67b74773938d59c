namespace Game.Shell;

/// <summary>The player profile as the game keeps it in memory; a new object is the state before any play.</summary>
public sealed class PlayerData
{
    /// <summary>File version written into every stored record.</summary>
    public const int SAVE_PROFILE_VERSION = 1;

    public int levelId;
    /// <summary>Experience collected within the current level.</summary>
    public int exp;
    /// <summary>Tasks finished since the profile was created.</summary>
    public int totalExp;
    public int vatality;
    /// <summary>Won achievements, in the order won, without repeats.</summary>
    public List<int> unlockedRewards = new();
    /// <summary>Time of the save this profile was read from.</summary>
    public DateTime SaveProfileTime = DateTime.MinValue;
    public int dayTime = 1;
    public int enterGameTimes;
}
