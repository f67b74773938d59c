using Engine;
using Game.Core;

namespace Game.Shell;

public class PlayerLocalData : SaveDataBase<PlayerSaveData>
{
    /// <summary>How the save time is written and read (invariant culture, local time).</summary>
    public const string SAVE_TIME_FORMAT = "yyyy-MM-dd HH:mm:ss";

    public static readonly PlayerLocalData Default = new();

    public PlayerLocalData() { }
    public PlayerLocalData(PlayerSaveData[] datas) : base(datas) { }

    /// <summary>The container holding the one record made from a profile, stamped with the current local time.</summary>
    public static PlayerLocalData? CreateLocalInfo(PlayerData? data)
    {
        if (data is null) return null;
        var record = new PlayerSaveData
        {
            LevelId = data.levelId,
            TotalTaskNum = data.totalExp,
            CurLvTaskNum = data.exp,
            Vatality = data.vatality,
            UnlockedAchievements = data.unlockedRewards.ToArray(),
            SaveTime = LocalTime.Now.ToString(SAVE_TIME_FORMAT, System.Globalization.CultureInfo.InvariantCulture),
            dayTime = data.dayTime,
            FileVersion = PlayerData.SAVE_PROFILE_VERSION,
            enterGameTimes = data.enterGameTimes,
        };
        return new PlayerLocalData(new[] { record });
    }

    /// <summary>
    /// The profile made from the first record; nothing when there is none or it is the default record.
    /// A save time that does not parse leaves <c>SaveProfileTime</c> at its earliest value.
    /// </summary>
    public PlayerData? LoadData()
    {
        if (Datas is null || Datas.Length == 0) return null;
        var r = Datas[0];
        if (IsDefault(r)) return null;
        var data = new PlayerData
        {
            levelId = r.LevelId,
            exp = r.CurLvTaskNum,
            totalExp = r.TotalTaskNum,
            vatality = r.Vatality,
            unlockedRewards = new List<int>(r.UnlockedAchievements ?? Array.Empty<int>()),
            dayTime = r.dayTime,
            enterGameTimes = r.enterGameTimes,
        };
        if (DateTime.TryParseExact(r.SaveTime, SAVE_TIME_FORMAT, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeLocal, out var saved))
            data.SaveProfileTime = DateTime.SpecifyKind(saved, DateTimeKind.Local);
        return data;
    }

    private static bool IsDefault(PlayerSaveData r) =>
        r.LevelId == 0 && r.TotalTaskNum == 0 && r.CurLvTaskNum == 0 && r.Vatality == 0
        && (r.UnlockedAchievements is null || r.UnlockedAchievements.Length == 0) && string.IsNullOrEmpty(r.SaveTime)
        && r.dayTime == 0 && r.FileVersion == 0 && r.enterGameTimes == 0;
}
