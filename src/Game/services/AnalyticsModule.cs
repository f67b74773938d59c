using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Services;

/// <summary>The analytics service as the game uses it: named events with at most one string parameter.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks the service's dependencies; the callback gets 0 when it is available.</summary>
    void CheckDependencies(Action<int> onStatus);
    void LogEvent(string eventName);
    void LogEvent(string eventName, string parameterName, string parameterValue);
    void SetUserProperty(string name, string value);
}

/// <summary>The local analytics service: every event is appended as one JSON line to a file under the persistent data path.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FILE_NAME = "analytics.jsonl";

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FILE_NAME);

    public void CheckDependencies(Action<int> onStatus)
    {
        if (World.HasCurrent) World.Current.Post(() => onStatus(0));
        else onStatus(0);
    }

    public void LogEvent(string eventName) => Write("event", eventName, null, null);
    public void LogEvent(string eventName, string parameterName, string parameterValue) => Write("event", eventName, parameterName, parameterValue);
    public void SetUserProperty(string name, string value) => Write("property", name, "value", value);

    private static void Write(string kind, string name, string? param, string? value)
    {
        var buffer = new MemoryStream();
        // Event names are written as they stand (Chinese text stays readable in the file).
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", LocalTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteString(kind, name);
            if (param is not null)
            {
                w.WriteString("param", param);
                w.WriteString("value", value);
            }
            w.WriteEndObject();
        }
        try { File.AppendAllText(FilePath, Encoding.UTF8.GetString(buffer.ToArray()) + "\n", new UTF8Encoding(false)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: could not write {FilePath}: {ex.Message}");
        }
    }
}

public interface IAnalyticsModule { }

/// <summary>Counts what children do: game starts, task presses, finished tasks, scene entries and stays.</summary>
public class AnalyticsModule : IModule, IAnalyticsModule, IGameCounts
{
    public const string ENTER_GAME_EVENT = "开始按钮点击次数";
    public const string TASK_BTN_CLICK_EVENT = "任务按钮点击次数";
    public const string TASK_BTN_CLICK_WITH_PARAMETER_EVENT = "任务按钮点击次数_带参";
    public const string TASK_FINISH_EVENT = "任务完成次数";
    public const string AEROPLANE_FUEL_UP_EVENT = "飞机成功加油次数";
    public const string USER_LEVEL_EVENT = "玩家等级";
    public const string SCENE_ENTER_SUFFIX = "进入";
    public const string SCENE_STAY_EVENT = "time";
    public const string TASK_BTN_PARAMETER_NAME = "count";

    public readonly Dictionary<string, float> SceneStayDict = new();
    private bool _ifStarted;
    private bool isAnalyticsInit;
    private Routine? _initRoutine;
    private readonly IAnalyticsService _service;

    public AnalyticsModule() : this(new LocalAnalyticsService()) { }

    public AnalyticsModule(IAnalyticsService service) { _service = service; }

    public bool ifStarted => _ifStarted;
    public bool IsAnalyticsInit => isAnalyticsInit;

    public void Start()
    {
        _ifStarted = true;
        _initRoutine = InitRoutine().StartRoutine();
    }

    public void Update() { }
    public void OnGUI() { }
    public void LateUpdate() { }

    private IEnumerator InitRoutine()
    {
        isAnalyticsInit = false;
        yield return null;
        _service.CheckDependencies(status =>
        {
            if (status == 0) isAnalyticsInit = true;
            else Log.Error($"analytics unavailable: status {status}");
        });
    }

    public void LogEvent(string eventName)
    {
        if (isAnalyticsInit) _service.LogEvent(eventName);
    }

    public void LogEvent(string eventName, string parameterName, string parameterValue)
    {
        if (isAnalyticsInit) _service.LogEvent(eventName, parameterName, parameterValue);
    }

    public void SetUserProperty(string eventName, string val)
    {
        if (isAnalyticsInit) _service.SetUserProperty(eventName, val);
    }

    public void LogEnterGameTimes() => LogEvent(ENTER_GAME_EVENT);

    public void LogTaskBtnTimes(int times)
    {
        LogEvent(TASK_BTN_CLICK_EVENT);
        LogEvent(TASK_BTN_CLICK_WITH_PARAMETER_EVENT, TASK_BTN_PARAMETER_NAME, times.ToString(CultureInfo.InvariantCulture));
    }

    public void TaskFinishTimes() => LogEvent(TASK_FINISH_EVENT);

    public void AeroplaneFuelUpTimes() => LogEvent(AEROPLANE_FUEL_UP_EVENT);

    /// <summary>
    /// The player's current level row id, read from the player profile; null (or no profile yet) means
    /// there is no level to report.
    /// </summary>
    private static readonly WorldLocal<Func<int?>?> s_PlayerLevelIdLocal = new(() => ProfileLevelId);
    public static Func<int?>? PlayerLevelId { get => s_PlayerLevelIdLocal.Value; set => s_PlayerLevelIdLocal.Value = value; }

    /// <summary>The level of the player's profile, the default of <see cref="PlayerLevelId"/>.</summary>
    public static int? ProfileLevelId() => Game.Shell.PlayerManager.Instance.playerData?.levelId;

    /// <summary>
    /// Logs the player's level by the description of its level row. Without a profile, or when the level
    /// row is missing (the table lookup logs that), there is no description and nothing is sent.
    /// </summary>
    public void SetUserLevel()
    {
        if (!isAnalyticsInit || PlayerLevelId?.Invoke() is not { } levelId) return;
        if (DataManager.Instance.GetLevelItemByID(levelId) is not { } row) return;
        LogEvent(USER_LEVEL_EVENT + row.desc);
    }

    public void EnterScene(string sceneName)
    {
        SceneStayDict[sceneName] = Time.RealtimeSinceStartup;
        LogEvent(sceneName + SCENE_ENTER_SUFFIX);
    }

    public void ExitScene(string sceneName)
    {
        if (!SceneStayDict.TryGetValue(sceneName, out var entered)) return;
        var stay = Time.RealtimeSinceStartup - entered;
        LogEvent(sceneName, SCENE_STAY_EVENT, stay.ToString("G7", CultureInfo.InvariantCulture));
    }
}
