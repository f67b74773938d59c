using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A simulated body in the <see cref="PhysicsStage"/> above it. Its fixtures are the colliders on its object
/// and descendants (up to a nested body). Velocities are world units per second, angular velocity and
/// rotation degrees (per second). After each fixed step the pose is written back to the transform; a pose
/// set on the transform from outside moves the body there.
/// </summary>
[TemplateComponent]
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _type;
    private float _mass;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2? _moveTarget;
    private Vector2 _pendingForce;
    private float _pendingTorque;
    internal Body? Body;
    internal PhysicsStage? Stage;
    internal Vector2 WrittenPosition;
    internal float WrittenRotation;
    internal bool FixturesChanged;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set { _type = value; if (Body is not null) { Body.BodyType = ToAether(value); ApplyMass(); } }
    }

    /// <summary>Mass in kilograms; 0 or less takes the mass from the shapes (density 1).</summary>
    public float Mass
    {
        get => Body is { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } b && _mass <= 0 ? b.Mass : _mass;
        set { _mass = value; ApplyMass(); }
    }

    public float GravityScale { get; set; } = 1f;
    /// <summary>Linear damping: each step v *= 1 / (1 + dt * drag).</summary>
    public float LinearDrag { get; set; }
    public bool FreezeRotation { get; set; }
    public bool FreezePositionX { get; set; }
    public bool FreezePositionY { get; set; }

    public Vector2 Velocity
    {
        get => Body is null ? _velocity : From(Body.LinearVelocity);
        set { _velocity = value; if (Body is not null) Body.LinearVelocity = To(value); }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * Mathf.Rad2Deg;
        set { _angularVelocity = value; if (Body is not null) Body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>World position of the body. Setting it places the body there at once (pushing nothing) and drops a pending move.</summary>
    public Vector2 Position
    {
        get => Body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : From(Body.Position);
        set
        {
            _moveTarget = null;
            if (Body is null || Body.World is { IsLocked: true })
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(value.X, value.Y, p.Z);
                return;
            }
            Body.SetTransform(To(value), Body.Rotation);
            WritePose();
        }
    }
    /// <summary>World rotation in degrees.</summary>
    public float Rotation => Body is null ? Transform.EulerAngles.Z : Body.Rotation * Mathf.Rad2Deg;
    /// <summary>True once the body exists in its stage's world.</summary>
    public bool IsSimulated => Body is not null && Body.Enabled;

    /// <summary>Raised after the fixed step for every contact one of the body's colliders began.</summary>
    public event Action<Collision2D>? CollisionEnter;

    /// <summary>Adds a force at the centre of mass (applied at the next fixed step) or an impulse.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            if (Body is not null) Body.ApplyLinearImpulse(To(force), Body.WorldCenter);
            else _velocity += _mass > 0 ? force / _mass : force;
            return;
        }
        if (Body is not null) Body.ApplyForce(To(force), Body.WorldCenter);
        else _pendingForce += force;
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null) { if (mode == ForceMode2D.Force) _pendingTorque += torque; return; }
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque);
        else Body.ApplyTorque(torque);
    }

    /// <summary>Moves the body to a world position during the next fixed step (pushing what it meets).</summary>
    public void MovePosition(Vector2 position) => _moveTarget = position;

    protected internal override void OnAttached() { }

    internal void Dispatch(Collision2D c)
    {
        World.Raise(CollisionEnter, c, this, "CollisionEnter");
        PhysicsStage.NotifyHandlers(SceneObject, c);
    }

    // ---- stage side ----

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal static AVec To(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 From(AVec v) => new(v.X, v.Y);

    internal void Create(PhysicsStage stage, nkast.Aether.Physics2D.Dynamics.World world)
    {
        Stage = stage;
        var p = Transform.Position;
        Body = world.CreateBody(new AVec(p.X, p.Y), Transform.EulerAngles.Z * Mathf.Deg2Rad, ToAether(_type));
        Body.Tag = this;
        Body.IgnoreGravity = true;
        Body.LinearVelocity = To(_velocity);
        Body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        WrittenPosition = new Vector2(p.X, p.Y);
        WrittenRotation = Body.Rotation;
    }

    internal void ApplyMass()
    {
        if (Body is null) return;
        Body.FixedRotation = FreezeRotation;
        if (_mass > 0 && Body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) Body.Mass = _mass;
    }

    /// <summary>Before a step: outside pose changes, drag, gravity, pending forces, freezes and moves.</summary>
    internal void PreStep(float h, Vector2 gravity)
    {
        var b = Body!;
        var p = Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        var rot = Transform.EulerAngles.Z * Mathf.Deg2Rad;
        if (Vector2.DistanceSquared(pos, WrittenPosition) > 1e-10f || MathF.Abs(Mathf.DeltaAngle(rot * Mathf.Rad2Deg, WrittenRotation * Mathf.Rad2Deg)) > 1e-4f)
        {
            b.SetTransform(To(pos), rot);
            b.Awake = true;
        }
        if (b.FixedRotation != FreezeRotation) ApplyMass();
        b.LinearDamping = LinearDrag;
        if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
        {
            if (GravityScale != 0f) b.ApplyForce(To(gravity * (GravityScale * b.Mass)), b.WorldCenter);
            if (_pendingForce != Vector2.Zero) { b.ApplyForce(To(_pendingForce), b.WorldCenter); _pendingForce = Vector2.Zero; }
            if (_pendingTorque != 0f) { b.ApplyTorque(_pendingTorque); _pendingTorque = 0f; }
        }
        var v = b.LinearVelocity;
        if (FreezePositionX) v.X = 0;
        if (FreezePositionY) v.Y = 0;
        if (_moveTarget is { } target)
        {
            _preMoveVelocity = From(v);
            v = To((target - From(b.Position)) / h);
            b.Awake = true;
        }
        b.LinearVelocity = v;
        _frozenFrom = From(b.Position);
    }

    private Vector2 _preMoveVelocity;
    private Vector2 _frozenFrom;

    /// <summary>After a step: finish moves and freezes, then write the pose to the transform.</summary>
    internal void PostStep()
    {
        var b = Body!;
        var pos = From(b.Position);
        var fix = false;
        if (_moveTarget is { } target)
        {
            pos = target;
            fix = true;
            _moveTarget = null;
            b.LinearVelocity = b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic ? AVec.Zero : To(_preMoveVelocity);
        }
        if (FreezePositionX) { pos.X = _frozenFrom.X; fix = true; }
        if (FreezePositionY) { pos.Y = _frozenFrom.Y; fix = true; }
        if (fix)
        {
            b.SetTransform(To(pos), b.Rotation);
            var v = b.LinearVelocity;
            if (FreezePositionX) v.X = 0;
            if (FreezePositionY) v.Y = 0;
            b.LinearVelocity = v;
        }
        WritePose();
    }

    internal void WritePose()
    {
        var b = Body!;
        var t = Transform;
        var p = t.Position;
        t.Position = new Vector3(b.Position.X, b.Position.Y, p.Z);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.Rotation);
        var np = t.Position;
        WrittenPosition = new Vector2(np.X, np.Y);
        WrittenRotation = t.EulerAngles.Z * Mathf.Deg2Rad;
    }

    internal void Release()
    {
        if (Body is not null && Body.World is { } w && !w.IsLocked) w.Remove(Body);
        if (Body is not null)
        {
            _velocity = From(Body.LinearVelocity);
            _angularVelocity = Body.AngularVelocity * Mathf.Rad2Deg;
        }
        Body = null;
        Stage = null;
    }
}
