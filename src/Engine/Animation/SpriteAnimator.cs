using System.Numerics;

namespace Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on an object and its descendants; alpha and
/// sprite tracks drive a target's sprite renderer, or its UI graphic when it has none.
/// A trigger switches state at once when the current state has a transition for it (otherwise it stays set
/// until one does or it is reset); the new state starts at normalized time 0. Exit-time transitions are taken
/// when the state's normalized time reaches their exit time. Normalized time keeps counting past 1
/// (a looping clip wraps its pose, a finite one holds its last pose). An inactive animator keeps its state.
/// </summary>
public sealed class SpriteAnimator : Behaviour, IAnimated
{
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Transform> _targets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimatorTrack, Sprite?[]> _trackSprites = new();

    /// <summary>Playback speed multiplier (0 pauses).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _targets.Clear();
            _trackSprites.Clear();
            _triggers.Clear();
            _state = null;
            if (value is not null) Enter(value.GetState(value.DefaultState)!);
        }
    }

    /// <summary>"bundle|asset" of the controller, loaded through the world's asset provider (templates may give "controller" or "controllerRef").</summary>
    public string? ControllerRef
    {
        get => _controllerRef;
        set
        {
            _controllerRef = value;
            var c = Assets.LoadRef<AnimatorController>(value);
            if (c is null) Log.Error($"animator controller '{value}' not found ({(IsAttached ? SceneObject.Name : "<detached>")})");
            Controller = c;
        }
    }

    private string? _controllerRef;

    /// <summary>Name of the current state of layer 0 (empty without a controller).</summary>
    public string CurrentStateName => _state?.Name ?? "";
    /// <summary>Time in the current state over its length; 1 at the clip's end.</summary>
    public float NormalizedTime => _state is null ? 0f : _state.Length <= 0f ? 1f : _time / _state.Length;
    public bool IsInState(string name) => _state?.Name == name;
    public bool HasTrigger(string name) => _triggers.Contains(name);

    protected internal override void OnAttached() => World.Current.Service<AnimationSystem>().Register(this);

    /// <summary>Sprites by name used for sprite keys before any bundle lookup.</summary>
    public void SetSprites(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) _sprites[s.Name] = s;
        _trackSprites.Clear();
    }

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        TakeTriggerTransition();
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Switches to a state at once, from its start.</summary>
    public void Play(string state)
    {
        var s = _controller?.GetState(state);
        if (s is null) { Log.Warning($"animator on '{(IsAttached ? SceneObject.Name : "?")}' has no state '{state}'"); return; }
        Enter(s);
    }

    void IAnimated.Advance(float dt) => Advance(dt);

    internal void Advance(float dt)
    {
        if (_state is null || _controller is null) return;
        _time += dt * Speed * _state.Speed;
        foreach (var t in _controller.Transitions)
        {
            if (t.ExitTime is not { } exit || t.Trigger is not null) continue;
            if ((t.From is null || t.From == _state.Name) && NormalizedTime >= exit && t.To != _state.Name)
            {
                // the leaving state shows its pose at the exit point before the next one starts
                _time = exit * _state.Length;
                ApplyPose();
                Enter(_controller.GetState(t.To)!);
                break;
            }
        }
        if (!TakeTriggerTransition()) ApplyPose();
    }

    private bool TakeTriggerTransition()
    {
        if (_controller is null || _state is null || _triggers.Count == 0) return false;
        // transitions from the current state win over "any state" ones
        AnimatorTransition? pick = null;
        foreach (var t in _controller.Transitions)
        {
            if (t.Trigger is null || !_triggers.Contains(t.Trigger)) continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
            if (t.From == _state.Name) { pick = t; break; }
            if (t.From is null) pick ??= t;
        }
        if (pick is null) return false;
        _triggers.Remove(pick.Trigger!);
        Enter(_controller.GetState(pick.To)!);
        return true;
    }

    private void Enter(AnimatorState s)
    {
        _state = s;
        _time = 0f;
        ApplyPose();
    }

    private void ApplyPose()
    {
        if (_state is null || !IsAttached || !IsAlive) return;
        var len = _state.Length;
        var t = _time;
        if (len > 0f) t = _state.Loop ? t % len : MathF.Min(t, len);
        foreach (var track in _state.Tracks)
        {
            var target = Target(track.Path);
            if (target is null) continue;
            var v = track.Curve.Evaluate(t);
            switch (track.Property)
            {
                case AnimatorProperty.X: { var p = target.LocalPosition; p.X = v; target.LocalPosition = p; break; }
                case AnimatorProperty.Y: { var p = target.LocalPosition; p.Y = v; target.LocalPosition = p; break; }
                case AnimatorProperty.Z: { var p = target.LocalPosition; p.Z = v; target.LocalPosition = p; break; }
                case AnimatorProperty.ScaleX: { var s = target.LocalScale; s.X = v; target.LocalScale = s; break; }
                case AnimatorProperty.ScaleY: { var s = target.LocalScale; s.Y = v; target.LocalScale = s; break; }
                case AnimatorProperty.Rotation: { var e = target.LocalEulerAngles; target.LocalEulerAngles = new Vector3(e.X, e.Y, v); break; }
                case AnimatorProperty.Alpha:
                    // panels fade their UI graphics with the same clips that fade sprites
                    if (target.SceneObject.GetComponent<SpriteRenderer>() is { } ar) ar.Color = ar.Color.WithAlpha(v);
                    else if (target.SceneObject.GetComponent<Graphic>() is { } ag) ag.Color = ag.Color.WithAlpha(v);
                    break;
                case AnimatorProperty.Active:
                    if (target != Transform) target.SceneObject.SetActive(v >= 0.5f);
                    break;
                case AnimatorProperty.Sprite:
                    if (target.SceneObject.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = TrackSprite(track, (int)v);
                    else if (target.SceneObject.GetComponent<Image>() is { } img) img.Sprite = TrackSprite(track, (int)v);
                    break;
            }
        }
    }

    private Transform? Target(string path)
    {
        if (_targets.TryGetValue(path, out var t) && t.Alive()) return t;
        var found = Transform.Find(path);
        if (found is not null) _targets[path] = found;
        return found;
    }

    private Sprite? TrackSprite(AnimatorTrack track, int index)
    {
        if (!_trackSprites.TryGetValue(track, out var arr))
        {
            arr = new Sprite?[track.Sprites.Length];
            for (var i = 0; i < arr.Length; i++) arr[i] = Resolve(track.Sprites[i]);
            _trackSprites[track] = arr;
        }
        return index >= 0 && index < arr.Length ? arr[index] : null;
    }

    private Sprite? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (name.Contains('|')) return Assets.LoadRef<Sprite>(name);
        return _controller?.SpriteBundle is { } bundle ? Assets.Load<Sprite>(bundle, name) : null;
    }
}
