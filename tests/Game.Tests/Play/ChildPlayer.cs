using System.Numerics;
using Engine;

namespace Game.Tests.Play;

/// <summary>A screen box (touch coordinates, y up) of what was drawn.</summary>
internal readonly record struct Seen(Vector2 Min, Vector2 Max)
{
    public Vector2 Centre => (Min + Max) / 2f;
    public Vector2 Size => Max - Min;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    /// <summary>A point of the box by its share across and up (0..1).</summary>
    public Vector2 At(float u, float v) => new(Min.X + (Max.X - Min.X) * u, Min.Y + (Max.Y - Min.Y) * v);
}

/// <summary>What one eye of the player saw, frame by frame; it acts on the look of half a second ago.</summary>
internal sealed class Eye<T>
{
    private readonly Func<T> _look;
    private readonly Queue<T> _looks = new();

    public Eye(Func<T> look) => _look = look;

    /// <summary>What was on the screen a reaction ago (or the first look, until a reaction has passed).</summary>
    public T Seen => _looks.Peek();

    public void Look()
    {
        _looks.Enqueue(_look());
        while (_looks.Count > ChildPlayer.REACTION_FRAMES + 1) _looks.Dequeue();
    }
}

/// <summary>
/// A player who plays as a small child does: it sees only what is drawn (the boxes of the drawn quads of a
/// thing), reacts half a second (30 frames) after what it sees, and its finger lands up to 30 px from where it
/// aims, at a seeded random. It counts its gestures (a finger put down and lifted). Nothing here reads the clock:
/// every wait is frames.
/// </summary>
internal sealed class ChildPlayer
{
    public const int REACTION_FRAMES = 30;
    public const float MISS_PX = 30f;

    private readonly HeadlessHost _host;
    private readonly Random _random;
    private readonly List<Action> _eyes = new();
    private readonly Eye<Vector2> _finger;
    private bool _down;

    public ChildPlayer(HeadlessHost host, int seed)
    {
        _host = host;
        _random = new Random(seed);
        _finger = new Eye<Vector2>(() => Finger);
        _finger.Look();
    }

    /// <summary>Where the finger is now (the child feels its own hand without looking).</summary>
    public Vector2 Finger { get; private set; }

    /// <summary>True when the finger has not moved for a reaction: what is seen now shows where it is.</summary>
    public bool Still => Vector2.Distance(_finger.Seen, Finger) < 1f;

    /// <summary>
    /// How far to move the finger for a thing that moves with it to come over a target, both as seen a reaction
    /// ago: the way between them less what the finger has moved since.
    /// </summary>
    public Vector2 Steer(Vector2 seenThing, Vector2 seenTarget) => seenTarget - seenThing - (Finger - _finger.Seen);

    public int Gestures { get; private set; }
    public int Frames { get; private set; }

    /// <summary>Starts looking at something every frame; <see cref="Eye{T}.Seen"/> gives it a reaction late.</summary>
    public Eye<T> Watch<T>(Func<T> look)
    {
        var eye = new Eye<T>(look);
        eye.Look();
        _eyes.Add(eye.Look);
        return eye;
    }

    /// <summary>Stops looking at what the last stage showed.</summary>
    public void Forget() => _eyes.Clear();

    public void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            Frames++;
            _finger.Look();
            foreach (var look in _eyes.ToArray()) look();
        }
    }

    /// <summary>Waits a reaction: what it acts on next is what it sees now.</summary>
    public void React() => Frame(REACTION_FRAMES);

    /// <summary>A point up to <see cref="MISS_PX"/> away from the aim, evenly over the disc.</summary>
    public Vector2 Miss(Vector2 aim)
    {
        var angle = _random.NextDouble() * Math.PI * 2;
        var r = MISS_PX * Math.Sqrt(_random.NextDouble());
        return aim + new Vector2((float)(r * Math.Cos(angle)), (float)(r * Math.Sin(angle)));
    }

    /// <summary>A random share, for choices a child makes without reason.</summary>
    public float Next() => (float)_random.NextDouble();

    public void Press(Vector2 at)
    {
        if (_down) Release();
        Gestures++;
        _down = true;
        Finger = at;
        _host.Input.Down(0, at);
        Frame();
    }

    /// <summary>Moves the finger towards a point; it stays on the screen.</summary>
    public void Move(Vector2 to)
    {
        to = Vector2.Clamp(to, Vector2.Zero, new Vector2(Screen.Width - 1, Screen.Height - 1));
        Finger = to;
        _host.Input.Move(0, to);
        Frame();
    }

    public void Release()
    {
        if (!_down) return;
        _down = false;
        _host.Input.Up(0);
        Frame();
    }

    /// <summary>A tap near a point.</summary>
    public void Tap(Vector2 aim)
    {
        Press(Miss(aim));
        Release();
    }

    /// <summary>
    /// A drag from near a point to near a point that may move while the finger goes (the child follows what it
    /// sees, a reaction late), in even steps of one frame, then held still a few frames and lifted.
    /// </summary>
    public void Drag(Vector2 from, Func<Vector2> to, int frames = 15)
    {
        var start = Miss(from);
        var off = Miss(Vector2.Zero);
        Press(start);
        for (var i = 1; i <= frames; i++) Move(Vector2.Lerp(start, to() + off, i / (float)frames));
        Frame(3);
        Release();
    }

    /// <summary>The box of every quad drawn last frame by renderers at or under a node; none when nothing of it was drawn.</summary>
    public Seen? Drawn(SceneObject? node, Func<SceneObject, bool>? skip = null)
    {
        if (node is null || !node.Alive()) return null;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var any = false;
        foreach (var q in _host.LastDrawList.ActivePasses.SelectMany(p => p.Quads))
        {
            if (q.Source is not { } r || q.Color.A <= 0.02f) continue;
            var owner = r.SceneObject;
            if (owner != node && !owner.Transform.IsChildOf(node.Transform)) continue;
            if (skip is not null && skip(owner)) continue;
            min = Vector2.Min(min, Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3)));
            max = Vector2.Max(max, Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3)));
            any = true;
        }
        return any ? new Seen(min, max) : null;
    }
}
