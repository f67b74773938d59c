using System.Numerics;

namespace Engine;

/// <summary>Pointers and keys driven by a test.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly Dictionary<int, RawPointer> _pointers = new();
    private readonly HashSet<Key> _keys = new();

    public Vector2? HoverPosition { get; set; }

    public void Down(int finger, Vector2 pos) => _pointers[finger] = new RawPointer(finger, true, pos);
    public void Move(int finger, Vector2 pos) { if (_pointers.ContainsKey(finger)) _pointers[finger] = new RawPointer(finger, true, pos); }
    public void Up(int finger)
    {
        if (_pointers.TryGetValue(finger, out var p)) _pointers[finger] = new RawPointer(finger, false, p.Position);
    }
    public void SetKey(Key k, bool down) { if (down) _keys.Add(k); else _keys.Remove(k); }

    public void PollPointers(List<RawPointer> pointers)
    {
        foreach (var p in _pointers.Values.OrderBy(p => p.Id)) pointers.Add(p);
        foreach (var id in _pointers.Where(kv => !kv.Value.Down).Select(kv => kv.Key).ToList()) _pointers.Remove(id);
    }

    public bool IsKeyDown(Key key) => _keys.Contains(key);
}

/// <summary>
/// A host without a window: a fake clock advancing exactly one 60 Hz frame per step, scripted
/// touches in screen pixels, and the draw list kept as data. Its random numbers start from a fixed seed
/// and its local wall clock from a fixed date, both moved only by the test. Nothing here uploads pictures, so,
/// as a window's renderer does once a second, it lets go of the decoded copies nothing took once they are old
/// or over the budget (<see cref="DecodedAhead"/>), their age counted on the fake clock; a later read decodes again.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const int DefaultSeed = 1;
    private const int TrimFrames = 60;
    /// <summary>The local date and time a headless run starts at.</summary>
    public static readonly DateTime DefaultLocalTime = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);

    public FakeClock FakeClock { get; }
    public FakeLocalClock LocalClock { get; }
    public ScriptedInput Input { get; } = new();

    public HeadlessHost(int screenWidth = 1920, int screenHeight = 1080) : this(new FakeClock(), screenWidth, screenHeight) { }

    private HeadlessHost(FakeClock clock, int w, int h) : base(clock, w, h, sharesNativeHeaps: true)
    {
        FakeClock = clock;
        World.FixedFrameTime = World.FrameStep;
        World.Service<InputState>().Backend = Input;
        World.SetService(new RandomSource(DefaultSeed));
        LocalClock = new FakeLocalClock(clock, DefaultLocalTime);
        World.SetService<ILocalClock>(LocalClock);
        DecodedAhead.Clock = () => TimeSpan.FromSeconds(clock.Now);
    }

    /// <summary>Runs n frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            FakeClock.Advance(World.FrameStep);
            StepFrame();
            if (World.FrameCount % TrimFrames == 0) DecodedAhead.Trim();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// A named step that must come true within <paramref name="maxFrames"/> frames: frames are run one by one,
    /// and before each the work the game started off the main thread is waited for, so the frame it comes
    /// true on does not depend on the machine's speed. Throws, naming the step, when the frames run out.
    /// </summary>
    public void Until(string step, Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            BackgroundWork.Settle(World);
            Step();
        }
        if (condition()) return;
        throw new StepFailedException($"step \"{step}\" did not hold within {maxFrames} frames");
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / World.FrameStep - 1e-4f));

    /// <summary>Finger down, one frame.</summary>
    public void TouchDown(Vector2 pos, int finger = 0) { Input.Down(finger, pos); Step(); }
    public void TouchMove(Vector2 pos, int finger = 0) { Input.Move(finger, pos); Step(); }
    public void TouchUp(int finger = 0) { Input.Up(finger); Step(); }
    /// <summary>Finger moved and lifted in one frame, as a window sees a quick release on a slow frame.</summary>
    public void TouchUpAt(Vector2 pos, int finger = 0) { Input.Move(finger, pos); Input.Up(finger); Step(); }

    /// <summary>Down, a straight move over <paramref name="frames"/> frames, up.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int finger = 0)
    {
        TouchDown(from, finger);
        for (var i = 1; i <= frames; i++) TouchMove(Vector2.Lerp(from, to, i / (float)frames), finger);
        TouchUp(finger);
    }

    public void Tap(Vector2 pos, int finger = 0) { TouchDown(pos, finger); TouchUp(finger); }
}

/// <summary>A named step of a headless run that did not come true in its frames.</summary>
public sealed class StepFailedException(string message) : Exception(message);
