namespace Engine;

/// <summary>A source of the local date and time of day (the wall clock, not frame time).</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>
/// A local date and time that moves with a frame clock from a start that tests choose, so headless
/// runs see the same wall clock every time.
/// </summary>
public sealed class FakeLocalClock : ILocalClock
{
    private readonly IClock _frames;
    private DateTime _start;
    private double _startSeconds;

    public FakeLocalClock(IClock frames, DateTime start)
    {
        _frames = frames;
        Set(start);
    }

    public DateTime Now => _start.AddSeconds(_frames.Now - _startSeconds);

    /// <summary>Makes the clock read <paramref name="now"/> at this moment; it runs on from there.</summary>
    public void Set(DateTime now)
    {
        _start = DateTime.SpecifyKind(now, DateTimeKind.Local);
        _startSeconds = _frames.Now;
    }
}

/// <summary>
/// The local date and time as game code reads it: the current <see cref="World"/>'s <see cref="ILocalClock"/>
/// when one is set (headless hosts set one), else the machine's clock.
/// </summary>
public static class LocalTime
{
    public static DateTime Now =>
        World.Current.TryGetService<ILocalClock>(out var clock) ? clock.Now : DateTime.Now;
}
