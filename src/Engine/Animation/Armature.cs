using System.Numerics;

namespace Engine;

/// <summary>A bone of a running armature: its current local pose and its transform in armature space.</summary>
public sealed class ArmatureBone
{
    internal Matrix3x2 Global = Matrix3x2.Identity;
    private readonly Armature _owner;

    internal ArmatureBone(Armature owner, BoneData data, ArmatureBone? parent)
    {
        _owner = owner;
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public string Name => Data.Name;
    public ArmatureBone? Parent { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;

    /// <summary>
    /// Position in armature space: the armature object's local space in world units, y up, before the
    /// object's own transform (so 1 is 100 canvas units or screen pixels at scale 1).
    /// </summary>
    public float GlobalX => Global.M31;
    public float GlobalY => Global.M32;
    /// <summary>Position in the scene, the armature object's transform applied.</summary>
    public Vector3 WorldPosition => _owner.Transform.TransformPoint(new Vector3(Global.M31, Global.M32, 0f));
}

/// <summary>One playing animation of an armature with its weight in the blend.</summary>
public sealed class ArmatureAnimationState
{
    internal ArmatureAnimationState(ArmatureAnimationData data, int playTimes, string? group)
    {
        Data = data;
        PlayTimes = playTimes;
        Group = group;
    }

    public ArmatureAnimationData Data { get; }
    public string Name => Data.Name;
    /// <summary>The group it was faded in with (null: none); the armature has the one layer 0.</summary>
    public string? Group { get; }
    /// <summary>0 loops until replaced.</summary>
    public int PlayTimes { get; }
    public int CompletedPlays { get; internal set; }
    /// <summary>Seconds into the current play.</summary>
    public float Time { get; internal set; }
    public float Weight { get; internal set; } = 1f;
    public bool IsPlaying { get; internal set; } = true;
    public bool IsCompleted { get; internal set; }
    // a state fading out holds its playhead: its pose stays and it raises no more events
    internal bool FadingOut;
    internal float FadeFrom, FadeTo = 1f, FadeTime, FadeElapsed;
}

/// <summary>
/// A skeletal armature drawn as one unit at its own sorting layer and order: one quad per visible slot,
/// slots in their draw order, following the object's full world transform. Animations play by name
/// (<see cref="Play"/>, <see cref="FadeIn"/>); finite ones hold their last pose and raise "complete"
/// with the animation's name, loops raise "loopComplete"; an animation being faded out is paused where it is
/// and raises neither. There is one layer (0); fade-in groups choose what a fade-in replaces.
/// Calls are accepted while the object is inactive; it advances only while active.
/// </summary>
public sealed class Armature : Renderer, IAnimated
{
    public const string CompleteEvent = "complete";
    public const string LoopCompleteEvent = "loopComplete";

    private ArmatureData? _data;
    private ArmatureBone[] _bones = Array.Empty<ArmatureBone>();
    private Dictionary<string, ArmatureBone> _boneByName = new();
    private int[] _slotDisplay = Array.Empty<int>();
    private float[] _slotAlpha = Array.Empty<float>();
    private Sprite?[][] _displaySprites = Array.Empty<Sprite?[]>();
    private readonly List<ArmatureAnimationState> _states = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<string>>> _listeners = new(StringComparer.Ordinal);
    private readonly List<(string type, string name)> _pendingEvents = new();
    // blend scratch, per bone
    private float[] _dx = Array.Empty<float>(), _dy = Array.Empty<float>(), _dr = Array.Empty<float>(), _dsx = Array.Empty<float>(), _dsy = Array.Empty<float>();
    private float[] _slotBest = Array.Empty<float>();
    // bones whose slots draw upright and unmirrored in the world
    private readonly HashSet<string> _uprightNames = new(StringComparer.Ordinal);
    private bool[] _upright = Array.Empty<bool>();

    public Color Color { get; set; } = Color.White;
    /// <summary>Played with its own count when the armature first starts, unless something was played before.</summary>
    public string? DefaultAnimation { get; set; }
    /// <summary>Hides the drawing only; animations go on.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The armature's data; setting it rebuilds the bones at the setup pose and stops animations.</summary>
    public ArmatureData? Data
    {
        get => _data;
        set { _data = value; Build(); }
    }

    /// <summary>"bundle|asset" of the armature data, loaded through the world's asset provider (templates may give "data" or "dataRef").</summary>
    public string? DataRef
    {
        get => _dataRef;
        set
        {
            _dataRef = value;
            var d = Assets.LoadRef<ArmatureData>(value);
            if (d is null) Log.Error($"armature data '{value}' not found ({SceneObjectName})");
            Data = d;
        }
    }

    private string? _dataRef;

    private string SceneObjectName => IsAttached ? SceneObject.Name : "<detached>";

    /// <summary>True when data is loaded (an animation player is present).</summary>
    public bool HasAnimationPlayer => _data is not null;
    public IReadOnlyList<string> AnimationNames => _data?.AnimationNames ?? (IReadOnlyList<string>)Array.Empty<string>();
    public bool HasAnimation(string name) => _data is not null && _data.Animations.ContainsKey(name);
    public IReadOnlyList<ArmatureBone> Bones => _bones;
    public IReadOnlyList<ArmatureAnimationState> States => _states;

    /// <summary>The animation played or faded in last (empty when none).</summary>
    public string LastAnimationName { get; private set; } = "";
    /// <summary>The state of the animation played last, or null.</summary>
    public ArmatureAnimationState? LastAnimationState { get; private set; }
    public bool IsPlaying => _states.Exists(s => s.IsPlaying && !s.IsCompleted);
    public bool IsCompleted => LastAnimationState is { IsCompleted: true };

    protected internal override void OnAttached() => World.Current.Service<AnimationSystem>().Register(this);

    protected internal override void Start()
    {
        if (LastAnimationState is null && !string.IsNullOrEmpty(DefaultAnimation)) Play(DefaultAnimation);
    }

    /// <summary>Sprites by name used for slot displays before any bundle lookup.</summary>
    public void SetSprites(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) _sprites[s.Name] = s;
        ResolveSprites();
    }

    public ArmatureBone? GetBone(string name) => _boneByName.GetValueOrDefault(name);

    /// <summary>
    /// Draws the slots of the named bone upright and unmirrored in the world, at the size and place the pose
    /// gives them, whatever the rotation and flip of the bones and objects above: a letter stays readable
    /// when what carries it turns over. Kept when the data changes.
    /// </summary>
    public void KeepUpright(string bone)
    {
        _uprightNames.Add(bone);
        if (_boneByName.TryGetValue(bone, out var b)) _upright[Array.IndexOf(_bones, b)] = true;
    }

    public void AddEventListener(string type, Action<string> handler)
    {
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = new List<Action<string>>();
        list.Add(handler);
    }

    public void RemoveEventListener(string type, Action<string> handler)
    {
        if (_listeners.TryGetValue(type, out var list)) list.Remove(handler);
    }

    public bool HasEventListener(string type) => _listeners.TryGetValue(type, out var l) && l.Count > 0;

    /// <summary>
    /// Plays an animation at once, replacing whatever plays. <paramref name="playTimes"/>: 0 loops,
    /// n plays n times, -1 uses the animation's own count. Returns null for an unknown name.
    /// </summary>
    public ArmatureAnimationState? Play(string name, int playTimes = -1)
    {
        var anim = Find(name);
        if (anim is null) return null;
        _states.Clear();
        var state = new ArmatureAnimationState(anim, playTimes < 0 ? anim.PlayTimes : playTimes, null);
        _states.Add(state);
        LastAnimationName = name;
        LastAnimationState = state;
        Pose();
        return state;
    }

    /// <summary>
    /// Cross-fades to an animation over <paramref name="fadeTime"/> seconds (0: at once): the animations that
    /// <paramref name="fadeOutMode"/> picks fade out while it fades in. The armature has only layer 0; another
    /// layer is refused with an error line and null.
    /// </summary>
    public ArmatureAnimationState? FadeIn(string name, float fadeTime, int playTimes = -1, int layer = 0, string? group = null,
        ArmatureFadeOutMode fadeOutMode = ArmatureFadeOutMode.SameLayerAndGroup)
    {
        if (layer != 0)
        {
            Log.Error($"armature '{SceneObjectName}' has only layer 0; fade-in of '{name}' on layer {layer} refused");
            return null;
        }
        var anim = Find(name);
        if (anim is null) return null;
        if (fadeTime <= 0f) _states.RemoveAll(s => FadesOut(s, group, fadeOutMode));
        else
        {
            foreach (var s in _states)
            {
                if (s.FadingOut || !FadesOut(s, group, fadeOutMode)) continue;
                s.FadingOut = true;
                s.FadeFrom = s.Weight;
                s.FadeTo = 0f;
                s.FadeTime = fadeTime;
                s.FadeElapsed = 0f;
            }
        }
        var state = new ArmatureAnimationState(anim, playTimes < 0 ? anim.PlayTimes : playTimes, group);
        if (fadeTime > 0f)
        {
            state.Weight = 0f;
            state.FadeFrom = 0f;
            state.FadeTime = fadeTime;
        }
        _states.Add(state);
        LastAnimationName = name;
        LastAnimationState = state;
        Pose();
        return state;
    }

    // every state plays on layer 0, so the layer modes differ only in the group test
    private static bool FadesOut(ArmatureAnimationState s, string? group, ArmatureFadeOutMode mode) => mode switch
    {
        ArmatureFadeOutMode.All or ArmatureFadeOutMode.SameLayer => true,
        ArmatureFadeOutMode.SameGroup or ArmatureFadeOutMode.SameLayerAndGroup => s.Group == group,
        _ => false,
    };

    /// <summary>Stops the named animation (all when null) where it is; its pose stays.</summary>
    public void Stop(string? name = null)
    {
        foreach (var s in _states)
            if (name is null || s.Name == name) s.IsPlaying = false;
    }

    private ArmatureAnimationData? Find(string name)
    {
        if (_data is null) { Log.Warning($"armature '{SceneObjectName}' has no data; cannot play '{name}'"); return null; }
        if (_data.Animations.TryGetValue(name, out var a)) return a;
        Log.Warning($"armature '{SceneObjectName}' has no animation '{name}'");
        return null;
    }

    // ---- frame ----

    void IAnimated.Advance(float dt) => Advance(dt);

    internal void Advance(float dt)
    {
        if (_states.Count == 0) return;
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.FadeTime > 0f)
            {
                s.FadeElapsed += dt;
                var f = Mathf.Clamp01(s.FadeElapsed / s.FadeTime);
                s.Weight = s.FadeFrom + (s.FadeTo - s.FadeFrom) * f;
                if (f >= 1f) s.FadeTime = 0f;
            }
            if (!s.IsPlaying || s.IsCompleted || s.FadingOut) continue;
            var d = s.Data.Duration;
            s.Time += dt;
            if (d <= 0f) { Finish(s); continue; }
            while (s.Time >= d && !s.IsCompleted)
            {
                if (s.PlayTimes > 0 && s.CompletedPlays + 1 >= s.PlayTimes) { Finish(s); break; }
                s.CompletedPlays++;
                s.Time -= d;
                _pendingEvents.Add((LoopCompleteEvent, s.Name));
            }
        }
        _states.RemoveAll(s => s.FadingOut && s.FadeTime <= 0f && s.Weight <= 0f);
        Pose();
        if (_pendingEvents.Count > 0) RaiseEvents();
    }

    private void Finish(ArmatureAnimationState s)
    {
        s.CompletedPlays = Math.Max(s.CompletedPlays + 1, s.PlayTimes);
        s.Time = s.Data.Duration;
        s.IsCompleted = true;
        _pendingEvents.Add((CompleteEvent, s.Name));
    }

    private void RaiseEvents()
    {
        var events = _pendingEvents.ToArray();
        _pendingEvents.Clear();
        foreach (var (type, name) in events)
        {
            if (!_listeners.TryGetValue(type, out var list)) continue;
            foreach (var h in list.ToArray()) World.Safe(() => h(name), this, type);
        }
    }

    // ---- pose ----

    private void Build()
    {
        _states.Clear();
        LastAnimationName = "";
        LastAnimationState = null;
        var d = _data;
        if (d is null)
        {
            _bones = Array.Empty<ArmatureBone>();
            _boneByName = new Dictionary<string, ArmatureBone>();
            _slotDisplay = Array.Empty<int>();
            _slotAlpha = Array.Empty<float>();
            _displaySprites = Array.Empty<Sprite?[]>();
            return;
        }
        _bones = new ArmatureBone[d.Bones.Length];
        _boneByName = new Dictionary<string, ArmatureBone>(StringComparer.Ordinal);
        for (var i = 0; i < d.Bones.Length; i++)
        {
            var bd = d.Bones[i];
            _bones[i] = new ArmatureBone(this, bd, bd.Parent >= 0 ? _bones[bd.Parent] : null);
            _boneByName.TryAdd(bd.Name, _bones[i]);
        }
        var n = _bones.Length;
        _upright = new bool[n];
        for (var i = 0; i < n; i++) _upright[i] = _uprightNames.Contains(_bones[i].Name);
        _dx = new float[n]; _dy = new float[n]; _dr = new float[n]; _dsx = new float[n]; _dsy = new float[n];
        _slotDisplay = new int[d.Slots.Length];
        _slotAlpha = new float[d.Slots.Length];
        _slotBest = new float[d.Slots.Length];
        ResolveSprites();
        Pose();
    }

    private void ResolveSprites()
    {
        var d = _data;
        if (d is null) return;
        _displaySprites = new Sprite?[d.Slots.Length][];
        for (var i = 0; i < d.Slots.Length; i++)
        {
            var names = d.Slots[i].Displays;
            var arr = new Sprite?[names.Length];
            for (var k = 0; k < names.Length; k++) arr[k] = ResolveSprite(names[k]);
            _displaySprites[i] = arr;
        }
    }

    private Sprite? ResolveSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (name.Contains('|')) return Assets.LoadRef<Sprite>(name);
        return _data?.SpriteBundle is { } bundle ? Assets.Load<Sprite>(bundle, name) : null;
    }

    private void Pose()
    {
        var d = _data;
        if (d is null) return;
        var n = _bones.Length;
        Array.Clear(_dx); Array.Clear(_dy); Array.Clear(_dr); Array.Clear(_dsx); Array.Clear(_dsy);
        for (var i = 0; i < d.Slots.Length; i++)
        {
            _slotDisplay[i] = d.Slots[i].Display;
            _slotAlpha[i] = d.Slots[i].Alpha;
            _slotBest[i] = 0f;
        }
        var total = 0f;
        foreach (var s in _states) total += s.Weight;
        var norm = total > 1f ? 1f / total : 1f;
        foreach (var s in _states)
        {
            var w = s.Weight * norm;
            if (w <= 0f) continue;
            var t = s.Time;
            foreach (var tr in s.Data.Bones)
            {
                var b = tr.Bone;
                if (tr.X is not null) _dx[b] += w * tr.X.Evaluate(t);
                if (tr.Y is not null) _dy[b] += w * tr.Y.Evaluate(t);
                if (tr.Rotation is not null) _dr[b] += w * tr.Rotation.Evaluate(t);
                if (tr.ScaleX is not null) _dsx[b] += w * (tr.ScaleX.Evaluate(t) - 1f);
                if (tr.ScaleY is not null) _dsy[b] += w * (tr.ScaleY.Evaluate(t) - 1f);
            }
            foreach (var tr in s.Data.Slots)
            {
                var k = tr.Slot;
                if (tr.Display is not null && w > _slotBest[k]) { _slotDisplay[k] = (int)MathF.Round(tr.Display.Evaluate(t)); _slotBest[k] = w; }
                if (tr.Alpha is not null) _slotAlpha[k] += w * (tr.Alpha.Evaluate(t) - d.Slots[k].Alpha);
            }
        }
        for (var i = 0; i < n; i++)
        {
            var b = _bones[i];
            var bd = b.Data;
            b.X = bd.X + _dx[i];
            b.Y = bd.Y + _dy[i];
            b.Rotation = bd.Rotation + _dr[i];
            b.ScaleX = bd.ScaleX * (1f + _dsx[i]);
            b.ScaleY = bd.ScaleY * (1f + _dsy[i]);
            var local = Matrix3x2.CreateScale(b.ScaleX, b.ScaleY) * Matrix3x2.CreateRotation(b.Rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(b.X, b.Y);
            b.Global = b.Parent is null ? local : local * b.Parent.Global;
        }
    }

    /// <summary>The display index a slot shows now (-1: none).</summary>
    public int GetSlotDisplay(string slot)
    {
        var i = _data?.SlotIndex(slot) ?? -1;
        return i < 0 ? -1 : _slotDisplay[i];
    }

    public float GetSlotAlpha(string slot)
    {
        var i = _data?.SlotIndex(slot) ?? -1;
        return i < 0 ? 0f : _slotAlpha[i];
    }

    // ---- drawing ----

    private Matrix4x4 SlotMatrix(int i, Matrix4x4 localToWorld)
    {
        var sd = _data!.Slots[i];
        var m = Matrix3x2.CreateScale(sd.ScaleX, sd.ScaleY) * Matrix3x2.CreateRotation(sd.Rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(sd.X, sd.Y)
            * _bones[sd.Bone].Global;
        var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        var w = m4 * localToWorld;
        if (!_upright[sd.Bone]) return w;
        // the axes' lengths without their turn or sign
        var sx = MathF.Sqrt(w.M11 * w.M11 + w.M12 * w.M12);
        var sy = MathF.Sqrt(w.M21 * w.M21 + w.M22 * w.M22);
        return new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, w.M41, w.M42, w.M43, 1);
    }

    private Sprite? SlotSprite(int i)
    {
        var k = _slotDisplay[i];
        var arr = _displaySprites[i];
        return k >= 0 && k < arr.Length ? arr[k] : null;
    }

    public override void Emit(DrawEmitter e)
    {
        if (!Visible || _data is null) return;
        var ltw = Transform.LocalToWorld;
        for (var i = 0; i < _data.Slots.Length; i++)
        {
            var sprite = SlotSprite(i);
            var a = _slotAlpha[i] * Color.A;
            if (sprite is null || a <= 0f) continue;
            e.AddSprite(sprite, SlotMatrix(i, ltw), new Color(Color.R, Color.G, Color.B, a));
        }
    }

    public override Bounds2 Bounds
    {
        get
        {
            if (_data is null) return base.Bounds;
            Bounds2? b = null;
            for (var i = 0; i < _data.Slots.Length; i++)
            {
                if (SlotBounds(i) is not { } sb) continue;
                if (b is null) b = sb;
                else { var x = b.Value; x.Encapsulate(sb.Min); x.Encapsulate(sb.Max); b = x; }
            }
            return b ?? base.Bounds;
        }
    }

    /// <summary>The world box of what slot <paramref name="slot"/> draws now; none when it shows nothing (tests read where a slot is).</summary>
    internal Bounds2? SlotBounds(string slot)
    {
        var i = _data?.SlotIndex(slot) ?? -1;
        return i < 0 ? null : SlotBounds(i);
    }

    private Bounds2? SlotBounds(int i)
    {
        var s = SlotSprite(i);
        if (s is null) return null;
        var lb = s.LocalBounds;
        var m = SlotMatrix(i, Transform.LocalToWorld);
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = P(lb.Min.X, lb.Min.Y); pts[1] = P(lb.Max.X, lb.Min.Y); pts[2] = P(lb.Max.X, lb.Max.Y); pts[3] = P(lb.Min.X, lb.Max.Y);
        return Bounds2.FromPoints(pts);

        Vector2 P(float x, float y) { var v = Vector3.Transform(new Vector3(x, y, 0), m); return new Vector2(v.X, v.Y); }
    }
}
