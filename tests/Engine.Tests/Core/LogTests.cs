/*
 * Checks what Log hands to MessageReceived handlers: the message text, which levels carry a stack,
 * and that a handler which logs is not re-entered. Each test subscribes a local function, logs,
 * and unsubscribes in a finally block, so a failure in between does not leave the handler
 * attached.
 */
using System.Runtime.CompilerServices;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void AHandlerGetsAnErrorsStackAndAnExceptionsOwnAndNoStackForLesserLevels()
    {
        _ = new HeadlessHost();
        var got = new List<(string message, string stack, LogLevel level)>();
        void OnLog(string m, string s, LogLevel l) => got.Add((m, s, l));
        Log.MessageReceived += OnLog;
        try
        {
            Log.Warning("w");
            LogAnError();
            try { Thrower(); }
            catch (InvalidOperationException ex) { Log.Exception(ex, "ctx"); }
        }
        finally { Log.MessageReceived -= OnLog; }

        Assert.Equal(["w", "e", "ctx: InvalidOperationException: boom"], got.Select(g => g.message));
        Assert.Equal("", got[0].stack);
        Assert.Contains(nameof(LogAnError), got[1].stack);
        // Thrower has already left the call stack when the catch block logs, so its name can only
        // come from the stack the exception carries.
        Assert.Contains(nameof(Thrower), got[2].stack);
    }

    [Fact]
    public void AHandlerThatLogsIsNotCalledBackFromItself()
    {
        _ = new HeadlessHost();
        var calls = 0;
        void OnLog(string m, string s, LogLevel l)
        {
            calls++;
            // Passed back to this handler, this error would recurse without end; a count of 1
            // shows it is not.
            Log.Error("from the handler");
        }
        Log.MessageReceived += OnLog;
        try { Log.Error("e"); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Equal(1, calls);
    }

    // kept off the inliner, so each stands on the stack by its name
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogAnError() => Log.Error("e");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Thrower() => throw new InvalidOperationException("boom");
}
