using System.Numerics;

namespace Engine;

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle : IEquatable<Particle>
{
    /// <summary>Unique within its system; two copies of the same particle compare equal.</summary>
    public uint Id;
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds left; a particle written back with zero or less is removed.</summary>
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0 ? 1f : Mathf.Clamp01(1f - RemainingLifetime / StartLifetime);

    public readonly bool Equals(Particle other) => Id == other.Id;
    public override readonly bool Equals(object? obj) => obj is Particle p && Equals(p);
    public override readonly int GetHashCode() => (int)Id;
    public static bool operator ==(Particle a, Particle b) => a.Id == b.Id;
    public static bool operator !=(Particle a, Particle b) => a.Id != b.Id;
}

/// <summary>A value picked uniformly between two bounds (equal bounds give a constant).</summary>
public struct MinMax
{
    public float Min, Max;
    public MinMax(float constant) { Min = constant; Max = constant; }
    public MinMax(float min, float max) { Min = min; Max = max; }
    public static implicit operator MinMax(float constant) => new(constant);
    internal readonly float Pick(ref ParticleRandom rng) => Min == Max ? Min : Min + (Max - Min) * rng.NextFloat();
}

public enum ParticleShape { Point, Circle, Box, Cone }
public enum SimulationSpace { Local, World }

/// <summary>A burst of particles at a time into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A colour at a time of a particle's life (0 birth, 1 death).</summary>
public struct ColorKey
{
    public float Time;
    public Color Color;
    public ColorKey(float time, Color color) { Time = time; Color = color; }
}

/// <summary>Colour keys over a particle's life, linearly interpolated; disabled or empty means white.</summary>
public sealed class ColorOverLifetime
{
    private ColorKey[] _keys = Array.Empty<ColorKey>();

    public bool Enabled { get; set; }

    /// <summary>The keys in time order (keys at the same time keep the order given).</summary>
    public ColorKey[] Keys
    {
        get => (ColorKey[])_keys.Clone();
        set => _keys = (value ?? Array.Empty<ColorKey>()).OrderBy(k => k.Time).ToArray();
    }

    public void SetKeys(params (float t, Color c)[] keys) => Keys = keys.Select(k => new ColorKey(k.t, k.c)).ToArray();

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (!Enabled || keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            var k1 = keys[i];
            if (t <= k1.Time)
            {
                var k0 = keys[i - 1];
                return Color.LerpUnclamped(k0.Color, k1.Color, k1.Time > k0.Time ? (t - k0.Time) / (k1.Time - k0.Time) : 1f);
            }
        }
        return keys[^1].Color;
    }
}

/// <summary>Small deterministic generator (xorshift32) so a seed always gives the same particles.</summary>
internal struct ParticleRandom
{
    private uint _s;
    public ParticleRandom(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
    public uint NextUInt()
    {
        var x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _s = x;
        return x;
    }
    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * NextFloat();
}

/// <summary>
/// Emits and simulates particles: a rate over time plus bursts, start lifetime/speed/size ranges,
/// colour over life, gravity and a simple emitter shape, in world or local space. Simulated once per
/// frame with the sprite animators. Drawn by the <see cref="ParticleSystemRenderer"/> on the same object.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    private readonly List<Particle> _particles = new();
    private ParticleRandom _rng;
    private uint _seed;
    private uint _nextId = 1;
    private double _time;
    private double _emitCarry;
    private int _burstIndex;
    private bool _playing;
    private bool _emitting;
    private bool _registered;

    // main
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies a gravity of 9.81 units/s² pointing down in world space.</summary>
    public float GravityModifier { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;

    // emission
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    // shape (local space: the cone opens along +y)
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector2 ShapeBoxSize { get; set; } = Vector2.One;

    public ColorOverLifetime ColorOverLifetime { get; } = new();

    /// <summary>Seed of this system's random source; setting it restarts the sequence.</summary>
    public uint RandomSeed
    {
        get => _seed;
        set { _seed = value; _rng = new ParticleRandom(value); }
    }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _particles.Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)_time;

    public ParticleSystemRenderer Renderer => GetComponent<ParticleSystemRenderer>() ?? SceneObject.AddComponent<ParticleSystemRenderer>();

    protected internal override void OnAttached() => RandomSeed = World.Current.Service<ParticleSimulation>().NextSeed();

    // a template lists its renderer itself; only a system without one gets a default renderer
    protected internal override void Awake() => _ = Renderer;

    protected internal override void OnEnable()
    {
        if (!_registered) { World.Current.Service<ParticleSimulation>().Add(this); _registered = true; }
        if (PlayOnAwake) Restart();
    }

    protected internal override void OnDisable()
    {
        if (_registered) { World.Current.Service<ParticleSimulation>().Remove(this); _registered = false; }
        _playing = false;
        _particles.Clear();
    }

    private void Restart()
    {
        _time = 0;
        _emitCarry = 0;
        _burstIndex = 0;
        _playing = true;
        _emitting = true;
    }

    /// <summary>
    /// Starts emitting; a system that was stopped starts a new cycle, a playing one goes on. With
    /// <paramref name="withChildren"/> the active systems below it start too, as one effect.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (!(ps._playing && ps._emitting)) ps.Restart();
    }

    /// <summary>Stops emitting (here and, with <paramref name="withChildren"/>, in the active systems below); live particles finish their lives.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._emitting = false;
    }

    /// <summary>Removes every live particle (here and, with <paramref name="withChildren"/>, in the active systems below).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._particles.Clear();
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return new[] { this };
        var all = SceneObject.GetComponentsInChildren<ParticleSystem>();
        // an inactive root still acts on itself, as a call without children does
        if (!all.Contains(this)) all.Insert(0, this);
        return all;
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        var n = Math.Min(into.Length, _particles.Count);
        for (var i = 0; i < n; i++) into[i] = _particles[i];
        return n;
    }

    public int GetParticles(List<Particle> into)
    {
        into.Clear();
        into.AddRange(_particles);
        return into.Count;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> given; those without life left are dropped.</summary>
    public void SetParticles(ReadOnlySpan<Particle> particles, int count)
    {
        count = Math.Clamp(count, 0, particles.Length);
        _particles.Clear();
        for (var i = 0; i < count && _particles.Count < Math.Max(0, MaxParticles); i++)
            if (particles[i].RemainingLifetime > 0) _particles.Add(particles[i]);
    }

    public void SetParticles(Particle[] particles, int count) => SetParticles(particles.AsSpan(), count);
    public void SetParticles(List<Particle> particles) => SetParticles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(particles), particles.Count);

    /// <summary>Copies the particles the last trigger check found inside its colliders into <paramref name="into"/>; returns how many.</summary>
    public int GetTriggerParticles(List<Particle> into)
    {
        into.Clear();
        into.AddRange(Trigger.Buffer);
        return into.Count;
    }

    /// <summary>
    /// Writes particles back over the live ones with the same id (typically those of
    /// <see cref="GetTriggerParticles"/>); one written with no life left is removed. Particles that are no
    /// longer alive are ignored, so a stale list never brings one back.
    /// </summary>
    public void SetTriggerParticles(List<Particle> particles)
    {
        if (particles.Count == 0 || _particles.Count == 0) return;
        var byId = _writeBack;
        byId.Clear();
        foreach (var p in particles) byId[p.Id] = p;
        var w = 0;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (byId.TryGetValue(p.Id, out var written))
            {
                if (written.RemainingLifetime <= 0) continue;
                p = written;
            }
            _particles[w++] = p;
        }
        if (w < _particles.Count) _particles.RemoveRange(w, _particles.Count - w);
    }

    private readonly Dictionary<uint, Particle> _writeBack = new();

    internal IReadOnlyList<Particle> LiveParticles => _particles;

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0) gravity = Transform.InverseTransformVector(gravity);

        // age and move, keeping order
        var w = 0;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        if (w < _particles.Count) _particles.RemoveRange(w, _particles.Count - w);

        if (_playing && _emitting) EmitForStep(dt);
        else if (_playing && _particles.Count == 0) _playing = false;

        RunTrigger();
    }

    private void EmitForStep(float dt)
    {
        var start = _time;
        var end = _time + dt;
        var duration = Math.Max(Duration, 1e-3);
        while (true)
        {
            var cycleEnd = Math.Min(end, duration);
            _emitCarry += RateOverTime * (cycleEnd - start);
            var n = (int)Math.Floor(_emitCarry + 1e-6);
            if (n > 0) { _emitCarry -= n; EmitNew(n); }
            if (Bursts.Count > 0)
            {
                var bursts = SortedBursts();
                for (; _burstIndex < bursts.Length && bursts[_burstIndex].Time < cycleEnd; _burstIndex++)
                    EmitNew(bursts[_burstIndex].Count);
            }
            if (end < duration) { _time = end; return; }
            // the cycle ended inside this step
            if (!Looping) { _time = duration; _emitting = false; return; }
            end -= duration;
            start = 0;
            _burstIndex = 0;
            if (end <= 0) { _time = 0; return; }
        }
    }

    private ParticleBurst[] _sortedBursts = Array.Empty<ParticleBurst>();

    /// <summary>The bursts by time; bursts at the same time keep the order they were added in.</summary>
    private ReadOnlySpan<ParticleBurst> SortedBursts()
    {
        var n = Bursts.Count;
        if (_sortedBursts.Length < n) _sortedBursts = new ParticleBurst[n];
        var a = _sortedBursts;
        for (var i = 0; i < n; i++)
        {
            // insertion sort: stable, and burst lists are short
            var b = Bursts[i];
            var j = i - 1;
            while (j >= 0 && a[j].Time > b.Time) { a[j + 1] = a[j]; j--; }
            a[j + 1] = b;
        }
        return a.AsSpan(0, n);
    }

    private void EmitNew(int count)
    {
        var room = Math.Max(0, MaxParticles) - _particles.Count;
        count = Math.Min(count, room);
        if (count <= 0) return;
        var world = SimulationSpace == SimulationSpace.World;
        var m = Transform.LocalToWorld;
        var scale = world ? MathF.Abs(Transform.LossyScale.X) : 1f;
        for (var i = 0; i < count; i++)
        {
            var (pos, dir) = ShapePoint();
            var speed = StartSpeed.Pick(ref _rng);
            var p = new Particle
            {
                Id = _nextId++,
                Position = new Vector3(pos, 0),
                Velocity = new Vector3(dir * speed, 0),
                StartLifetime = StartLifetime.Pick(ref _rng),
                StartSize = StartSize.Pick(ref _rng) * scale,
                StartColor = StartColor,
            };
            p.RemainingLifetime = p.StartLifetime;
            if (p.RemainingLifetime <= 0) continue;
            if (world)
            {
                p.Position = Vector3.Transform(p.Position, m);
                p.Velocity = Vector3.TransformNormal(p.Velocity, m);
            }
            _particles.Add(p);
        }
    }

    /// <summary>A point of the emitter shape and the direction a particle leaves it, in local space.</summary>
    private (Vector2 pos, Vector2 dir) ShapePoint()
    {
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                var a = _rng.Range(0, MathF.Tau);
                var r = ShapeRadius * MathF.Sqrt(_rng.NextFloat());
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                return (d * r, d);
            }
            case ParticleShape.Box:
            {
                var p = new Vector2(_rng.Range(-0.5f, 0.5f) * ShapeBoxSize.X, _rng.Range(-0.5f, 0.5f) * ShapeBoxSize.Y);
                return (p, Vector2.UnitY);
            }
            case ParticleShape.Cone:
            {
                var x = _rng.Range(-1f, 1f);
                var half = ShapeAngle * Mathf.Deg2Rad;
                // the angle grows towards the rim, as if the rays met behind the base
                var a = x * half;
                return (new Vector2(x * ShapeRadius, 0), new Vector2(-MathF.Sin(a), MathF.Cos(a)));
            }
            default:
            {
                var a = _rng.Range(0, MathF.Tau);
                return (Vector2.Zero, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
    }

    /// <summary>Colliders that catch particles, and the callback told which particles are inside them.</summary>
    public ParticleTrigger Trigger { get; } = new();

    private void RunTrigger()
    {
        var t = Trigger;
        var inside = t.Buffer;
        inside.Clear();
        if (!t.Enabled || t.ColliderCount == 0 || _particles.Count == 0 || !t.HasHandlers) return;
        for (var i = 0; i < _particles.Count; i++)
        {
            var w = ToWorld(_particles[i].Position);
            if (t.AnyContains(new Vector2(w.X, w.Y))) inside.Add(_particles[i]);
        }
        if (inside.Count > 0) t.Raise(this, inside);
    }

    /// <summary>World position of a particle of this system.</summary>
    public Vector3 ToWorld(Vector3 simulationPosition) =>
        SimulationSpace == SimulationSpace.World ? simulationPosition : Transform.TransformPoint(simulationPosition);
}

/// <summary>
/// The trigger module of a particle system: numbered collider slots (any number; empty, disabled,
/// inactive and destroyed colliders are skipped) and an <see cref="Inside"/> callback that gets,
/// after each simulation step, the live particles lying inside at least one of them.
/// </summary>
public sealed class ParticleTrigger
{
    private readonly List<Collider2D?> _colliders = new();
    internal readonly List<Particle> Buffer = new();

    public bool Enabled { get; set; } = true;
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Called with the system and the particles inside; handlers may write them back with
    /// <see cref="ParticleSystem.SetTriggerParticles"/> (or all particles with <see cref="ParticleSystem.SetParticles(List{Particle})"/>).
    /// </summary>
    public event Action<ParticleSystem, IReadOnlyList<Particle>>? Inside;

    internal bool HasHandlers => Inside is not null;

    public void SetCollider(int index, Collider2D? collider)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        while (_colliders.Count <= index) _colliders.Add(null);
        _colliders[index] = collider;
    }

    public Collider2D? GetCollider(int index) => index >= 0 && index < _colliders.Count ? _colliders[index] : null;

    internal bool AnyContains(Vector2 world)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c is not null && c.OverlapPoint(world)) return true;
        }
        return false;
    }

    internal void Raise(ParticleSystem ps, IReadOnlyList<Particle> inside)
    {
        var handlers = Inside;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<ParticleSystem, IReadOnlyList<Particle>>)h)(ps, inside); }
            catch (Exception ex) { Log.Exception(ex, $"particle trigger of {ps}"); }
        }
    }
}

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on its object as camera-facing squares.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Texture2D? _dot;

    /// <summary>The particle image; a soft round dot when unset.</summary>
    public Sprite? Sprite { get; set; }
    public const string TintProperty = "_TintColor";
    private static readonly Color NeutralTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Multiplies every particle's colour; 0.5 grey is neutral (channels are doubled), alpha scales
    /// opacity. The same value as the renderer colour "_TintColor".
    /// </summary>
    public Color TintColor
    {
        get => GetColor(TintProperty, NeutralTint);
        set => SetColor(TintProperty, value);
    }

    private ParticleSystem? System => SceneObject.GetComponent<ParticleSystem>();

    public override Bounds2 Bounds
    {
        get
        {
            var ps = System;
            if (ps is null || ps.ParticleCount == 0) return base.Bounds;
            Bounds2? b = null;
            foreach (var p in ps.LiveParticles)
            {
                var c = ps.ToWorld(p.Position);
                var h = p.StartSize / 2f;
                var pb = new Bounds2(new Vector2(c.X - h, c.Y - h), new Vector2(c.X + h, c.Y + h));
                if (b is null) b = pb;
                else { var bb = b.Value; bb.Encapsulate(pb.Min); bb.Encapsulate(pb.Max); b = bb; }
            }
            return b!.Value;
        }
    }

    public override void Emit(DrawEmitter e)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0 || !ReferenceEquals(SceneObject.GetComponent<ParticleSystemRenderer>(), this)) return;
        var tint = new Color(TintColor.R * 2f, TintColor.G * 2f, TintColor.B * 2f, TintColor.A * 2f);
        if (tint.A <= 0) return;
        var local = ps.SimulationSpace == SimulationSpace.Local;
        var m = Transform.LocalToWorld;
        var scale = local ? MathF.Abs(Transform.LossyScale.X) : 1f;
        Texture2D tex;
        Vector2 uvBl, uvTr;
        if (Sprite is not null) { tex = Sprite.Texture; (uvBl, uvTr) = Sprite.Uv; }
        else { tex = Dot; uvBl = new Vector2(0, 1); uvTr = new Vector2(1, 0); }
        var particles = ps.LiveParticles;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var c = local ? Vector3.Transform(p.Position, m) : p.Position;
            var h = p.StartSize * scale / 2f;
            var color = p.StartColor * ps.ColorOverLifetime.Evaluate(p.NormalizedAge) * tint;
            if (color.A <= 0) continue;
            e.AddWorldQuad(tex,
                new Vector3(c.X - h, c.Y - h, c.Z), new Vector3(c.X + h, c.Y - h, c.Z),
                new Vector3(c.X + h, c.Y + h, c.Z), new Vector3(c.X - h, c.Y + h, c.Z),
                uvBl, new Vector2(uvTr.X, uvBl.Y), uvTr, new Vector2(uvBl.X, uvTr.Y), color);
        }
    }

    private static Texture2D Dot
    {
        get
        {
            if (_dot is not null) return _dot;
            const int n = 33; // off a power of two (Texture2D.OffPowerOfTwo)
            var t = new Texture2D(n, n) { Name = "particle-dot" };
            for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Min(1f, a * 2f)));
            }
            return _dot = t;
        }
    }
}

/// <summary>Steps every enabled particle system once a frame, in the order they were enabled.</summary>
public sealed class ParticleSimulation : IWorldService, IFrameSystem
{
    private readonly List<ParticleSystem> _systems = new();
    private World _world = null!;
    private uint _seeds = 1;

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Animation, this, order: 100);
    }

    internal uint NextSeed() => _seeds++ * 2654435761u;
    internal void Add(ParticleSystem ps) { if (!_systems.Contains(ps)) _systems.Add(ps); }
    internal void Remove(ParticleSystem ps) => _systems.Remove(ps);

    public void Tick(FramePhase phase)
    {
        var dt = _world.DeltaTime;
        foreach (var ps in _systems.ToArray())
        {
            if (!ps.IsActiveAndEnabled) continue;
            try { ps.Simulate(dt); }
            catch (Exception ex) { Log.Exception(ex, $"simulating {ps}"); }
        }
    }
}
