namespace Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>How an Euler rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The end angles are absolute; each axis turns the shorter way (at most 180°).</summary>
    Shortest,
    /// <summary>The end angles are added to the start angles and taken literally (360 is a full turn).</summary>
    Relative,
}

/// <summary>
/// A running interpolation. Created by the tween extension methods; the handle can be kept to kill it.
/// A tween is first advanced at the next tween update after it was created, so it never completes inside
/// the call that made it (a zero duration completes on that next update). A tween whose target was destroyed
/// stops silently; so does one without a target whose owner (the behaviour or object its setter belongs to)
/// was destroyed. Start values are read when the tween starts, after its on-start callback.
/// </summary>
public abstract class Tween
{
    private Action? _onStart, _onUpdate, _onComplete;
    private float _delayLeft;
    private float _elapsed;
    private int _loopIndex;
    private bool _started;
    private bool _finishing;

    protected Tween(float duration, object? target)
    {
        Duration = MathF.Max(0f, duration);
        Target = target;
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Default;
    /// <summary>Number of plays; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>The object the tween animates; when it is destroyed the tween stops.</summary>
    public object? Target { get; }

    /// <summary>For a tween without a target, the object it belongs to (see <see cref="TweenOwner"/>); it stops with it too.</summary>
    internal object? Owner { get; init; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>True once the delay has passed and the tween has begun.</summary>
    public bool IsStarted => _started;
    /// <summary>Shake tweens run after every other tween of the frame so their offset lands on top.</summary>
    internal virtual bool RunsLast => false;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); _delayLeft = Delay; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }
    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and raises on-complete.</summary>
    public void Kill(bool complete = false)
    {
        // a kill from the callbacks of the final update would finish the tween again, without end
        if (!IsActive || _finishing) return;
        if (complete && TargetAlive())
        {
            if (!_started && !Begin()) return;
            if (IsActive) Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end and raises on-complete (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    /// <summary>Reads start values; called once when the tween begins.</summary>
    protected abstract void Capture();
    /// <summary>Writes the value at eased progress <paramref name="t"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float t);

    protected virtual bool TargetAlive() => (Target ?? Owner) switch
    {
        null => true,
        SceneObject o => o.IsAlive,
        Component c => c.Alive(),
        _ => true,
    };

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (!TargetAlive()) { IsActive = false; return false; }
        if (!_started)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
            if (!Begin()) return false;
        }
        if (Duration <= 0f) { Finish(); return false; }

        _elapsed += dt;
        while (_elapsed >= Duration && (Loops < 0 || _loopIndex < Loops - 1))
        {
            _elapsed -= Duration;
            _loopIndex++;
        }
        if (Loops >= 0 && _elapsed >= Duration) { Finish(); return false; }
        var p = _elapsed / Duration;
        if (LoopType == LoopType.Yoyo && (_loopIndex & 1) == 1) p = 1f - p;
        if (!Write(Easing.Evaluate(Ease, p))) return false;
        World.Raise(_onUpdate, this, "OnUpdate");
        return IsActive;
    }

    private bool Begin()
    {
        _started = true;
        World.Raise(_onStart, this, "OnStart");
        if (!IsActive) return false;
        try { Capture(); }
        catch (Exception ex) { Log.Exception(ex, $"tween start on {Target}"); IsActive = false; return false; }
        return true;
    }

    private void Finish()
    {
        var end = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;
        if (!Write(end)) return;
        _finishing = true;
        World.Raise(_onUpdate, this, "OnUpdate");
        _finishing = false;
        IsActive = false;
        IsComplete = true;
        World.Raise(_onComplete, this, "OnComplete");
    }

    private bool Write(float t)
    {
        try { Apply(t); return true; }
        catch (Exception ex) { Log.Exception(ex, $"tween on {Target}"); IsActive = false; return false; }
    }

    public override string ToString() => $"Tween({GetType().Name} on {Target})";
}

/// <summary>Interpolates a value read through a getter and written through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly T _to;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _resolveEnd;
    private T _start = default!;
    private T _end = default!;

    /// <param name="resolveEnd">Turns (start, requested end) into the actual end (shortest rotation, relative).</param>
    public ValueTween(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, object? target = null,
        Func<T, T, T>? resolveEnd = null) : base(duration, target)
    {
        _get = get;
        _set = set;
        _to = to;
        _lerp = lerp;
        _resolveEnd = resolveEnd;
        if (target is null) Owner = TweenOwner.Of(set);
    }

    protected override void Capture()
    {
        _start = _get();
        _end = _resolveEnd is null ? _to : _resolveEnd(_start, _to);
    }

    protected override void Apply(float t) => _set(t == 1f ? _end : t == 0f ? _start : _lerp(_start, _end, t));
}
