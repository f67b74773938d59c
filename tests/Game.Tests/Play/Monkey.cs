using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Tests.Play;

/// <summary>A place the monkey plays in: entered by its action, then played with random gestures.</summary>
internal sealed record MonkeyStage(string Name, Action Enter);

/// <summary>One thing that went wrong, with the gesture that was running.</summary>
internal sealed record MonkeyFault(int Gesture, string Description, string What);

/// <summary>
/// Seeded random play over a headless world: taps, drags, long presses and two-finger touches at random
/// screen points, stage after stage. A watchdog trips on a gesture whose fingers the recogniser still holds
/// frames after they were lifted; every exception the engine isolates is counted. Nothing here reads the clock.
/// </summary>
internal sealed class Monkey
{
    private readonly HeadlessHost _host;
    private readonly Random _random;
    private readonly List<MonkeyFault> _faults = new();
    private string _current = "";
    private string _stage = "";
    private int _gesture;

    public int Seed { get; }
    /// <summary>Frames the world gets, after the last finger is lifted, to let go of every touch.</summary>
    public int SettleFrames { get; init; } = 30;
    /// <summary>
    /// Points worth touching right now (things that can be picked up); when given, half the gestures start at
    /// one of them, so the monkey picks things up and drops them instead of mostly touching empty room.
    /// </summary>
    public Func<IReadOnlyList<Vector2>>? Aims { get; init; }
    /// <summary>Called as each gesture starts, with the name of the stage it plays in, and once it has settled.</summary>
    public Action<string>? GestureStarts { get; init; }
    public Action? GestureEnded { get; init; }
    public IReadOnlyList<MonkeyFault> Faults => _faults;
    public int Frames { get; private set; }

    public Monkey(HeadlessHost host, int seed)
    {
        _host = host;
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Plays <paramref name="gestures"/> gestures, spread evenly over the stages in turn.</summary>
    public void Play(IReadOnlyList<MonkeyStage> stages, int gestures)
    {
        void OnCaught(Exception ex, string? context) =>
            _faults.Add(new MonkeyFault(_gesture, _current, (context is null ? "" : context + ": ") + ex.GetType().Name + ": " + ex.Message));
        Log.ExceptionCaught += OnCaught;
        try
        {
            var perStage = Math.Max(1, gestures / stages.Count);
            for (_gesture = 0; _gesture < gestures && _faults.Count == 0; _gesture++)
            {
                if (_gesture % perStage == 0)
                {
                    var stage = stages[_gesture / perStage % stages.Count];
                    _current = "enter " + stage.Name;
                    _stage = stage.Name;
                    Guard(stage.Enter);
                }
                PlayOne();
            }
        }
        finally { Log.ExceptionCaught -= OnCaught; }
    }

    /// <summary>The seed and the gestures that broke, ready to print.</summary>
    public string Report() =>
        "monkey seed " + Seed.ToString(CultureInfo.InvariantCulture) + ": " + _faults.Count.ToString(CultureInfo.InvariantCulture) + " fault(s)" +
        string.Concat(_faults.Take(10).Select(f => "\n  gesture " + f.Gesture.ToString(CultureInfo.InvariantCulture) + " (" + f.Description + "): " + f.What));

    private void PlayOne()
    {
        var kind = _random.Next(4);
        var a = Start();
        GestureStarts?.Invoke(_stage);
        switch (kind)
        {
            case 0:
                _current = "tap " + Fmt(a);
                Down(0, a); Frame(); Up(0);
                break;
            case 1:
            {
                var b = Point();
                var frames = _random.Next(2, 20);
                _current = "drag " + Fmt(a) + " to " + Fmt(b) + " over " + frames.ToString(CultureInfo.InvariantCulture) + " frames";
                Down(0, a);
                for (var i = 1; i <= frames; i++) { Move(0, Vector2.Lerp(a, b, i / (float)frames)); Frame(); }
                Up(0);
                break;
            }
            case 2:
            {
                var frames = _random.Next(60, 120);
                _current = "long press " + Fmt(a) + " for " + frames.ToString(CultureInfo.InvariantCulture) + " frames";
                Down(0, a);
                for (var i = 0; i < frames; i++) Frame();
                Up(0);
                break;
            }
            default:
            {
                var b = Point();
                var to0 = Point();
                var to1 = Point();
                var frames = _random.Next(2, 12);
                _current = "two fingers " + Fmt(a) + " to " + Fmt(to0) + " and " + Fmt(b) + " to " + Fmt(to1);
                Down(0, a);
                Down(1, b);
                for (var i = 1; i <= frames; i++)
                {
                    Move(0, Vector2.Lerp(a, to0, i / (float)frames));
                    Move(1, Vector2.Lerp(b, to1, i / (float)frames));
                    Frame();
                }
                // the fingers leave one after the other, in a random order
                var first = _random.Next(2);
                _host.Input.Up(first);
                Frame();
                Up(1 - first);
                break;
            }
        }
        Settle();
        GestureEnded?.Invoke();
    }

    private void Down(int finger, Vector2 p) { _host.Input.Down(finger, p); Frame(); }
    private void Move(int finger, Vector2 p) => _host.Input.Move(finger, p);
    private void Up(int finger) { _host.Input.Up(finger); Frame(); }

    private void Settle()
    {
        var gestures = _host.World.Service<GestureRecognizer>();
        for (var i = 0; i < SettleFrames && gestures.TouchCount > 0; i++) Frame();
        if (gestures.TouchCount > 0)
            _faults.Add(new MonkeyFault(_gesture, _current, gestures.TouchCount.ToString(CultureInfo.InvariantCulture) + " touch(es) still held after release"));
    }

    private void Frame()
    {
        Guard(() => _host.Step());
        Frames++;
    }

    // What escapes the engine's own isolation is a fault too.
    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { _faults.Add(new MonkeyFault(_gesture, _current, "escaped: " + ex)); }
    }

    private Vector2 Point() => new(_random.Next(Screen.Width), _random.Next(Screen.Height));

    private Vector2 Start()
    {
        var aims = Aims?.Invoke();
        return aims is { Count: > 0 } && _random.Next(2) == 0 ? aims[_random.Next(aims.Count)] : Point();
    }

    private static string Fmt(Vector2 p) => "(" + p.X.ToString(CultureInfo.InvariantCulture) + ", " + p.Y.ToString(CultureInfo.InvariantCulture) + ")";
}
