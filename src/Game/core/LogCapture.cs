/*
 * Turns engine log messages into on-screen text and a text file. LogOutput.Awake subscribes its
 * own listener, then gives LoggerWriter a path named after the start time and has it create the
 * file, which also subscribes the writer. From then on each message reaches both listeners
 * separately; both label it through LogTypeNames and add a stack trace for problems. The path has
 * to be set before the file is created, and the two subscriptions end independently.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Game.Core;

/// <summary>Engine log message types by their display names.</summary>
internal static class LogTypeNames
{
    public static string Of(LogLevel level) => level switch
    {
        LogLevel.Error => "Error",
        LogLevel.Warning => "Warning",
        LogLevel.Exception => "Exception",
        _ => "Log",
    };

    /// <summary>
    /// Decides which messages get a stack trace; these are the same three levels that have their
    /// own name in Of.
    /// </summary>
    public static bool IsProblem(LogLevel level) => level is LogLevel.Error or LogLevel.Warning or LogLevel.Exception;
}

/// <summary>
/// Collects every engine log message into an on-screen text and starts the log file writer.
/// Works while the engine log is enabled.
/// </summary>
[TemplateComponent]
public class LogOutput : Behaviour
{
    /// <summary>Where the collected text is shown; may be absent.</summary>
    public Text? logText;
    public string m_txt = string.Empty;

    protected override void Awake()
    {
        // Subscribed before the file is created, so the messages CreateLogFile logs also appear in
        // the on-screen text.
        Log.MessageReceived += OnLog;
        var writer = LoggerWriter.instance;
        // Must come before CreateLogFile, which returns at once without a path. The name stops at
        // the minute, so a second start within the same minute replaces the first file.
        writer.GetLogPath(FileNameFor(LocalTime.Now));
        writer.CreateLogFile();
    }

    /// <summary>The log file name for a start time, e.g. 12月7日-9时5分.</summary>
    public static string FileNameFor(DateTime t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.Month}月{t.Day}日-{t.Hour}时{t.Minute}分");

    private void OnLog(string condition, string stackTrace, LogLevel type)
    {
        string text;
        if (LogTypeNames.IsProblem(type))
        {
            // Without a supplied trace, the stack of this listener call is used instead, so its
            // top frames belong to the logging itself.
            var stack = string.IsNullOrEmpty(stackTrace) ? Environment.StackTrace : stackTrace;
            text = $"{LogTypeNames.Of(type)}：{condition}\n{stack}";
        }
        else text = $"{LogTypeNames.Of(type)}：{condition}\n";
        // An info message "x" becomes "Log：x" followed by two newlines, leaving a blank line after
        // it; a problem gets just this one newline after its stack.
        m_txt += text + "\n";
    }

    protected override void Update()
    {
        if (logText.Alive()) logText!.Value = m_txt;
    }

    /// <summary>
    /// Removes only this component's listener; the writer stays subscribed and keeps filling the
    /// file.
    /// </summary>
    protected override void OnDestroy() => Log.MessageReceived -= OnLog;
}

/// <summary>Appends every engine log message to a text file under the persistent data path.</summary>
public sealed class LoggerWriter
{
    private static readonly WorldLocal<LoggerWriter?> s_s_instanceLocal = new();
    private static LoggerWriter? s_instance { get => s_s_instanceLocal.Value; set => s_s_instanceLocal.Value = value; }
    private string? m_logPath;
    /// <summary>
    /// True while OnLogCallBack runs, so a message logged from inside it returns at once instead of
    /// recursing.
    /// </summary>
    private bool _writing;
    private bool _reportedMissing;
    /// <summary>
    /// Keeps a repeated CreateLogFile from subscribing twice, which would write each message twice.
    /// </summary>
    private bool _subscribed;

    public static LoggerWriter instance => s_instance ??= new LoggerWriter();

    public string? logPath => m_logPath;

    /// <summary>Sets the file path for a log name (every platform writes under the persistent data path).</summary>
    public void GetLogPath(string logName) =>
        m_logPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.txt", Application.PersistentDataPath, logName);

    public void InitWriter(string logName)
    {
        GetLogPath(logName);
        CreateLogFile();
    }

    public void CreateLogFile()
    {
        if (string.IsNullOrEmpty(m_logPath)) return;
        try
        {
            if (File.Exists(m_logPath)) File.Delete(m_logPath);
            // File.Create returns an open stream; disposing it releases the file so that later
            // appends can open it.
            File.Create(m_logPath).Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Goes to the console because the log file is unavailable. Returning here skips the
            // subscription, so a failed first call leaves the writer inactive.
            Console.Error.WriteLine($"log file {m_logPath} could not be created: {ex.Message}");
            return;
        }
        // On a first call the writer is not subscribed yet, so this message and the next miss the
        // file.
        Log.Error(m_logPath);
        if (File.Exists(m_logPath)) Log.Info($"Create file = {m_logPath}");
        _reportedMissing = false;
        if (!_subscribed)
        {
            Log.MessageReceived += OnLogCallBack;
            _subscribed = true;
        }
        // Runs after subscribing because the header reaches the file only as a log message through
        // OnLogCallBack.
        OutputSystemInfo();
    }

    public void OutputSystemInfo()
    {
        var header = string.Format(CultureInfo.InvariantCulture, "日志记录开始时间: {0}, 版本: {1}.",
            LocalTime.Now.ToString(GameConfig.DATETIME_FORMAT, CultureInfo.InvariantCulture), Application.EngineVersion);
        // The label 存储容量 occurs twice: first for system memory, then for graphics memory.
        var device = string.Concat(
            Application.OperatingSystemName, " ", Application.ProcessorType, " ",
            Application.ProcessorCount.ToString(CultureInfo.InvariantCulture),
            " 存储容量:", Application.SystemMemorySize.ToString(CultureInfo.InvariantCulture),
            " 图形设备: ", Application.GraphicsDeviceName,
            " 供应商: ", Application.GraphicsDeviceVendor,
            " 存储容量: ", Application.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture),
            " ", Application.GraphicsDeviceVersion);
        Log.Info($"{header}\n{device}");
    }

    /// <summary>The writer's log listener; a message logged from inside it is never written back into it.</summary>
    public void OnLogCallBack(string condition, string stackTrace, LogLevel type)
    {
        if (_writing || string.IsNullOrEmpty(m_logPath)) return;
        _writing = true;
        try
        {
            // AppendAllText would create a missing file again, so this check is what keeps a
            // deleted log from coming back.
            if (!File.Exists(m_logPath))
            {
                if (!_reportedMissing)
                {
                    // Limits the report to one until CreateLogFile succeeds again and resets the
                    // flag.
                    _reportedMissing = true;
                    Log.Error($"not Exists File = {m_logPath} ！");
                }
                return;
            }
            string text;
            if (LogTypeNames.IsProblem(type))
                text = string.IsNullOrEmpty(stackTrace)
                    ? $"{LogTypeNames.Of(type)}：{condition}\n{Environment.StackTrace}\n"
                    : $"{LogTypeNames.Of(type)}：{condition}\n{stackTrace}";
            else text = $"{LogTypeNames.Of(type)}：{condition}\n";
            // The false argument leaves out the byte order mark that would otherwise begin an
            // empty file.
            File.AppendAllText(m_logPath, text + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {m_logPath} could not be written: {ex.Message}");
        }
        finally { _writing = false; }
    }
}
