namespace Engine;

/// <summary>
/// A value kept once per world: what would be a static of the game lives in the current world, so two
/// worlds (two headless hosts) never see each other's. Read or written with no world current, the value
/// belongs to the thread and async context, and the next world made in that context takes it over (the
/// program sets its paths and hooks before it makes its world; a tool without a world keeps its own).
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T> _startValue;

    /// <param name="initial">makes the value each world starts with (default of T when null)</param>
    public WorldLocal(Func<T>? initial = null) => _startValue = initial ?? (static () => default!);

    public T Value
    {
        get
        {
            if (World.TryGetCurrent(out var w)) return w.GetLocal(this, _startValue);
            if (World.TryGetPending(this, out var v)) return (T)v!;
            var made = _startValue();
            // a made object is kept, so what is added to it stays; a plain value is made again next time
            if (made is not null && !typeof(T).IsValueType) World.SetPending(this, made);
            return made;
        }
        set
        {
            if (World.TryGetCurrent(out var w)) w.SetLocal(this, value);
            else World.SetPending(this, value);
        }
    }

    internal T ValueIn(World world) => world.GetLocal(this, _startValue);

    /// <summary>Drops the current world's value (or the context's, with no world), so the next read makes a fresh one.</summary>
    public void Reset()
    {
        if (World.TryGetCurrent(out var w)) w.ClearLocal(this);
        else World.ClearPending(this);
    }
}
