using System.Collections;
using System.Globalization;
using Engine;
using Game.Core;
using Game.Services;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>
/// The one player profile of the device: level, experience, vitality and its regeneration, won
/// achievements, the day-time state and the count of game starts. It changes only through events of
/// the bus and is written to "Player.dat" at the fixed points of the game flow.
/// </summary>
public sealed class PlayerManager : Singleton<PlayerManager>, IPlayerProfile
{
    bool IPlayerProfile.IsDay => (playerData?.dayTime ?? 1) == 1;
    bool IPlayerProfile.HasReward(int achievementId) => playerData?.unlockedRewards.Contains(achievementId) == true;
    void IPlayerProfile.Save() => Save2Local();

    public const int NEW_PROFILE_LEVEL_CONSTANT = 1003;
    public const int VATALITY_MAX_CONSTANT = 1004;
    public const int NEW_PROFILE_VATALITY_CONSTANT = 1005;
    public const int VATALITY_RATE_CONSTANT = 1006;

    private readonly IDispatcher? _bus;
    private Routine? _regenRoutine;

    /// <summary>The profile; nothing until <see cref="LoadPlayerData"/> has run.</summary>
    public PlayerData? playerData { get; private set; }

    public constantItem? VatalityRateCfg { get; }
    public constantItem? VatalityMaxCfg { get; }

    /// <summary>key a: seconds; value b: points regenerated per a seconds.</summary>
    public DKValue<int, int> VatalityRate { get; }

    public int MaxVatality => VatalityMaxCfg?.intVal ?? 0;

    /// <summary>The level row of the profile's current level, or nothing.</summary>
    public levelItem? CurLevelCfg => playerData is { } p ? DataManager.Instance.GetLevelItemByID(p.levelId) : null;

    private readonly Subscriptions _events = new();

    public PlayerManager()
    {
        _bus = GameEventDispatcher.Instance;
        if (_bus is null) Log.Error("PlayerManager: no event bus; the profile hears no events");
        else
        {
            _events.On(GameEvents.VATALITY_UPDATE, OnVatalityUpdate)
                .On(GameEvents.GET_NEW_ACHIEVEMENT, OnNewAchievement)
                .OnEvent(GameEvents.NEW_MISSION_ACOMPLISH, OnMissionAccomplished)
                .On(GameEvents.UPDATE_DAYTIME_STATE, OnDayTimeUpdate);
        }
        var dm = DataManager.Instance;
        VatalityRateCfg = dm.GetConstantItemByID(VATALITY_RATE_CONSTANT);
        VatalityMaxCfg = dm.GetConstantItemByID(VATALITY_MAX_CONSTANT);
        VatalityRate = ParseRate(VatalityRateCfg?.strVal);
    }

    private static DKValue<int, int> ParseRate(string? s)
    {
        var parts = (s ?? string.Empty).Split(';');
        if (parts.Length >= 2
            && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b))
            return new DKValue<int, int>(a, b);
        Log.Error($"PlayerManager: vitality regeneration \"{s}\" is not two whole numbers joined by ';'; vitality does not regenerate");
        return default;
    }

    /// <summary>Loads the saved profile (then adds what regenerated while the game was closed) or creates a new one.</summary>
    public void LoadPlayerData()
    {
        if (playerData is not null)
        {
            Log.Error("PlayerManager: the profile is already loaded");
            return;
        }
        var handler = PlayerSaveDataHandlerImpl.Instance;
        if (File.Exists(handler.SAVEDATA_FILEPATH))
        {
            // An unreadable file is kept aside by the handler; a file without a record starts afresh too.
            var loaded = handler.LoadDataFromFile(null)?.LoadData();
            if (loaded is not null)
            {
                playerData = loaded;
                ClampLoaded(loaded);
                ApplyOfflineRegeneration(loaded);
                return;
            }
            Log.Error($"PlayerManager: {handler.SAVEDATA_FILEPATH} holds no profile; a new profile starts");
        }
        playerData = NewProfile();
    }

    private static PlayerData NewProfile()
    {
        var dm = DataManager.Instance;
        return new PlayerData
        {
            levelId = dm.GetConstantItemByID(NEW_PROFILE_LEVEL_CONSTANT)?.intVal ?? 0,
            vatality = dm.GetConstantItemByID(NEW_PROFILE_VATALITY_CONSTANT)?.intVal ?? 0,
        };
    }

    /// <summary>Values a stored profile cannot hold (after a data change or a damaged file) move to the nearest valid one.</summary>
    private void ClampLoaded(PlayerData p)
    {
        var changes = new List<string>();
        void Fix(string name, ref int value, int valid)
        {
            if (value == valid) return;
            changes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value} -> {valid}"));
            value = valid;
        }
        var levels = DataManager.Instance.p_level.Dict.Keys;
        if (levels.Count > 0 && !levels.Contains(p.levelId))
            Fix(nameof(p.levelId), ref p.levelId, levels.OrderBy(id => Math.Abs((long)id - p.levelId)).ThenBy(id => id).First());
        Fix(nameof(p.vatality), ref p.vatality, ClampVatality(p.vatality));
        Fix(nameof(p.exp), ref p.exp, Math.Max(0, p.exp));
        Fix(nameof(p.totalExp), ref p.totalExp, Math.Max(0, p.totalExp));
        Fix(nameof(p.enterGameTimes), ref p.enterGameTimes, Math.Max(0, p.enterGameTimes));
        if (changes.Count > 0) Log.Error("PlayerManager: the stored profile is out of range, clamped: " + string.Join(", ", changes));
    }

    // A plain if/else clamp: with a maximum below 0 the minimum wins.
    private int ClampVatality(int v)
    {
        if (v < 0) return 0;
        if (VatalityMaxCfg is not null && v > MaxVatality) return Math.Max(0, MaxVatality);
        return v;
    }

    private void ApplyOfflineRegeneration(PlayerData p)
    {
        var now = LocalTime.Now;
        if (p.SaveProfileTime == DateTime.MinValue)
        {
            Log.Error("PlayerManager: the stored profile has no readable save time; nothing regenerated while closed");
            return;
        }
        var elapsed = (now - p.SaveProfileTime).TotalSeconds;
        Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"{now.ToString(PlayerLocalData.SAVE_TIME_FORMAT, CultureInfo.InvariantCulture)} {p.SaveProfileTime.ToString(PlayerLocalData.SAVE_TIME_FORMAT, CultureInfo.InvariantCulture)} {elapsed}"));
        var amount = elapsed / VatalityRate.key * VatalityRate.value;
        // A rate of zero seconds gives no finite amount: nothing is added.
        var points = double.IsFinite(amount) ? (int)Math.Clamp(Math.Truncate(amount), int.MinValue, int.MaxValue) : 0;
        _bus?.Raise(GameEvents.VATALITY_UPDATE, points);
    }

    /// <summary>Starts the per-frame regeneration (one point per a / b seconds of real time). Runs once.</summary>
    public void Init()
    {
        if (_regenRoutine is not null) return;
        _regenRoutine = BehaviourHelper.StartRoutine(Regenerate());
    }

    private IEnumerator Regenerate()
    {
        var timer = Time.RealtimeSinceStartup;
        var period = (float)VatalityRate.key / VatalityRate.value;
        while (true)
        {
            var now = Time.RealtimeSinceStartup;
            if (now - period >= timer)
            {
                timer = now;
                _bus?.Raise(GameEvents.VATALITY_UPDATE, 1);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Writes the profile as it is now to the save file, off the main thread (a switch's frame asks for it);
    /// the writes land in order, and before the game ends.
    /// </summary>
    public void Save2Local()
    {
        if (playerData is null)
        {
            Log.Error("PlayerManager: no profile to save");
            return;
        }
        PlayerSaveDataHandlerImpl.Instance.SaveInBackground(PlayerLocalData.CreateLocalInfo(playerData), null);
    }

    /// <summary>The start-up step: loads the profile, counts this game start and saves; the new count of starts.</summary>
    public int CountGameStart()
    {
        LoadPlayerData();
        var p = playerData!;
        p.enterGameTimes++;
        Save2Local();
        return p.enterGameTimes;
    }

    private bool HasProfile(EGameEvent id)
    {
        if (playerData is not null) return true;
        Log.Error($"PlayerManager: event {id} before the profile is loaded is ignored");
        return false;
    }

    private void OnVatalityUpdate(int d)
    {
        if (!HasProfile(EGameEvent.VATALITY_UPDATE)) return;
        var p = playerData!;
        p.vatality = ClampVatality((int)Math.Clamp((long)d + p.vatality, int.MinValue, int.MaxValue));
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"更新体力值 {p.vatality} {d}"));
        _bus?.Raise(GameEvents.UPDATE_UI_VATALITY_INFO);
    }

    private void OnNewAchievement(int id)
    {
        if (!HasProfile(EGameEvent.GET_NEW_ACHIEVEMENT)) return;
        if (!playerData!.unlockedRewards.Contains(id)) playerData.unlockedRewards.Add(id);
    }

    private void OnMissionAccomplished(CEvent e)
    {
        if (!HasProfile(EGameEvent.NEW_MISSION_ACOMPLISH)) return;
        GameCore.Instance?.Modules?.AnalyticsModule?.TaskFinishTimes();
        var p = playerData!;
        var row = CurLevelCfg;
        if (row is null) p.exp++;
        else
        {
            var n = p.exp + 1 - row.lvlCondition;
            if (n < 0) p.exp++;
            else
            {
                p.exp = n;
                p.levelId = row.lvupId;
            }
        }
        p.totalExp++;
        _bus?.Raise(GameEvents.UPDATE_UI_EXP_INFO);
    }

    private void OnDayTimeUpdate(int state)
    {
        if (!HasProfile(EGameEvent.UPDATE_DAYTIME_STATE)) return;
        playerData!.dayTime = state;
    }

    /// <summary>Stops listening and regenerating and forgets the singleton.</summary>
    public override void Dispose()
    {
        if (_bus is not null)
        {
            _events.Dispose();
        }
        BehaviourHelper.StopRoutine(_regenRoutine);
        _regenRoutine = null;
        ResetInstance();
    }
}
