namespace Engine;

/// <summary>
/// Advances every live tween once per frame at <see cref="FramePhase.Tweens"/> by the game delta time.
/// Tweens created during a frame join at the next update; shakes run after the other tweens.
/// </summary>
public sealed class TweenRunner : IFrameSystem, IWorldService
{
    private readonly List<Tween> _pending = new();
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _last = new();
    private World _world = null!;

    /// <summary>Source of shake directions; deterministic unless reseeded.</summary>
    public Random Random { get; set; } = new(12345);

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Tweens, this);
    }

    /// <summary>Tweens alive (pending ones included).</summary>
    public int Count => _pending.Count + _active.Count + _last.Count;

    internal T Add<T>(T tween) where T : Tween
    {
        _pending.Add(tween);
        return tween;
    }

    public void Tick(FramePhase phase)
    {
        foreach (var t in _pending) (t.RunsLast ? _last : _active).Add(t);
        _pending.Clear();
        var dt = _world.DeltaTime;
        Run(_active, dt);
        Run(_last, dt);
    }

    private static void Run(List<Tween> list, float dt)
    {
        var n = list.Count;
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            var t = list[i];
            if (t.Advance(dt)) list[w++] = t;
        }
        list.RemoveRange(w, n - w);
    }
}
