/*
 * PlayerLocalData copies the profile in and out; a record with only default values loads as none.
 */
using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>The stored record of the player profile.</summary>
public struct PlayerSaveData
{
    public int LevelId;
    public int TotalTaskNum;
    public int CurLvTaskNum;
    public int Vatality;
    public int[] UnlockedAchievements;
    public string SaveTime;
    public int dayTime;
    /// <summary>
    /// Stamped on save; loading only compares it with zero.
    /// </summary>
    public int FileVersion;
    public int enterGameTimes;
}
