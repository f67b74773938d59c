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
    private static readonly WorldLocal<bool> s_EnabledLocal = new(() => true);
    public static bool Enabled { get => s_EnabledLocal.Value; set => s_EnabledLocal.Value = value; }

    /// <summary>Minimum level written to the console.</summary>
    private static readonly WorldLocal<LogLevel> s_ConsoleLevelLocal = new(() => LogLevel.Info);
    public static LogLevel ConsoleLevel { get => s_ConsoleLevelLocal.Value; set => s_ConsoleLevelLocal.Value = value; }

    /// <summary>Write messages to standard error as well as raising the event.</summary>
    private static readonly WorldLocal<bool> s_WriteToConsoleLocal = new(() => true);
    public static bool WriteToConsole { get => s_WriteToConsoleLocal.Value; set => s_WriteToConsoleLocal.Value = value; }

    /// <summary>(message, stack trace, level) for every accepted message of the current world.</summary>
    private static readonly WorldLocal<Action<string, string, LogLevel>?> s_MessageReceivedLocal = new();
    public static event Action<string, string, LogLevel>? MessageReceived { add => s_MessageReceivedLocal.Value += value; remove => s_MessageReceivedLocal.Value -= value; }

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);
    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>
    /// Every exception handed to <see cref="Exception"/>, where the engine and the game isolate a failing callback;
    /// raised whether or not the log is enabled, so play tests can count failures with the log off.
    /// </summary>
    private static readonly WorldLocal<Action<Exception, string?>?> s_ExceptionCaughtLocal = new();
    public static event Action<Exception, string?>? ExceptionCaught { add => s_ExceptionCaughtLocal.Value += value; remove => s_ExceptionCaughtLocal.Value -= value; }

    public static void Exception(Exception ex, string? context = null)
    {
        var caught = s_ExceptionCaughtLocal.Value;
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
        if (WriteToConsole && level >= ConsoleLevel)
        {
            lock (Gate)
            {
                Console.Error.WriteLine($"[{level}] {message}");
                if (level == LogLevel.Exception && stack is { Length: > 0 }) Console.Error.WriteLine(stack);
            }
        }
        var handlers = s_MessageReceivedLocal.Value;
        if (handlers is null || _dispatching) return;
        // an error's stack is taken only for a handler: the console prints none, and taking one reads the
        // symbols of every frame on it, tens of milliseconds the first time (the game logs its steps as errors)
        stack ??= level >= LogLevel.Error ? Environment.StackTrace : string.Empty;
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
    public static void ResetHandlers() => s_MessageReceivedLocal.Value = null;
}
