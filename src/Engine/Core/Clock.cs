namespace Engine;

/// <summary>Source of real time for the frame loop; tests use <see cref="FakeClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told; the headless host advances it one frame at a time.</summary>
public sealed class FakeClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame time as game code reads it. Values come from the current <see cref="World"/>.</summary>
public static class Time
{
    private static World W => World.Current;
    /// <summary>Seconds of the last frame, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => W.DeltaTime;
    public static float UnscaledDeltaTime => W.UnscaledDeltaTime;
    /// <summary>The fixed physics step (0.02 s).</summary>
    public static float FixedDeltaTime => World.FixedStep;
    /// <summary>Scaled game time since start.</summary>
    public static float TimeSinceStart => (float)W.GameTime;
    public static int FrameCount => W.FrameCount;
    /// <summary>Real seconds since start, unaffected by the time scale.</summary>
    public static float RealtimeSinceStartup => (float)W.RealTime;
    public static float TimeScale { get => W.TimeScale; set => W.TimeScale = value; }
}
