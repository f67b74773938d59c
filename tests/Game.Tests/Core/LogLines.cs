using Engine;

namespace Game.Tests.Core;

/// <summary>The log lines of at least a level written while it lives.</summary>
internal sealed class LogLines : IDisposable
{
    public readonly List<string> Lines = new();
    private readonly Action<string, string, LogLevel> _hook;

    public LogLines(LogLevel atLeast)
    {
        _hook = (m, _, l) => { if (l >= atLeast) Lines.Add(m); };
        Log.MessageReceived += _hook;
    }

    public void Dispose() => Log.MessageReceived -= _hook;
}
