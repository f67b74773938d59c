namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error, Exception }

/// <summary>
/// The engine log. When disabled, nothing is written and no message event is raised.
/// Handlers of <see cref="MessageReceived"/> that log do not recurse into themselves.
/// </summary>
public static class Log
{
    [ThreadStatic] private static bool _dispatching;
    private static readonly object Gate = new();

    /// <summary>Master switch; messages are dropped while false.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Minimum level written to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Write messages to standard error as well as raising the event.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>(message, stack trace, level) for every accepted message.</summary>
    public static event Action<string, string, LogLevel>? MessageReceived;

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);
    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>
    /// Every exception handed to <see cref="Exception"/>, where the engine and the game isolate a failing callback;
    /// raised whether or not the log is enabled, so play tests can count failures with the log off.
    /// </summary>
    public static event Action<Exception, string?>? ExceptionCaught;

    public static void Exception(Exception ex, string? context = null)
    {
        var caught = ExceptionCaught;
        if (caught is not null)
        {
            try { caught(ex, context); }
            catch (Exception e) { Console.Error.WriteLine($"[Error] exception counter failed: {e.Message}"); }
        }
        var msg = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(LogLevel.Exception, msg, ex.StackTrace ?? string.Empty);
    }

    private static void Write(LogLevel level, string message, string? stack)
    {
        if (!Enabled) return;
        stack ??= level >= LogLevel.Error ? Environment.StackTrace : string.Empty;
        if (WriteToConsole && level >= ConsoleLevel)
        {
            lock (Gate)
            {
                Console.Error.WriteLine($"[{level}] {message}");
                if (level == LogLevel.Exception && stack.Length > 0) Console.Error.WriteLine(stack);
            }
        }
        var handlers = MessageReceived;
        if (handlers is null || _dispatching) return;
        _dispatching = true;
        try
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<string, string, LogLevel>)d)(message, stack, level); }
                catch (Exception ex) { Console.Error.WriteLine($"[Error] log handler failed: {ex.Message}"); }
            }
        }
        finally { _dispatching = false; }
    }

    /// <summary>Removes every handler (tests and shutdown).</summary>
    public static void ResetHandlers() => MessageReceived = null;
}
