using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Engine;

/// <summary>
/// A wheel (suspension) joint between the body on this object and <see cref="ConnectedBody"/> (the wheel):
/// the wheel turns freely and slides along the suspension axis against a spring. The anchor is the wheel's
/// centre in world space when the joint is made, unless <see cref="Anchor"/> gives a point in this body's space.
/// </summary>
[TemplateComponent]
public sealed class WheelJoint2D : Behaviour
{
    internal WheelJoint? Joint;
    internal Rigidbody2D? JointA, JointB;
    private float _frequency = 2f;
    private float _damping = 0.7f;
    private bool _useMotor;
    private float _motorSpeed;
    private float _maxMotorTorque = 10000f;

    public Rigidbody2D? ConnectedBody { get; set; }
    /// <summary>Anchor in this body's local space; null anchors at the connected body's position.</summary>
    public Vector2? Anchor { get; set; }
    /// <summary>Direction of the suspension in degrees in world space when the joint is made (90: up).</summary>
    public float SuspensionAngle { get; set; } = 90f;

    /// <summary>Spring frequency in hertz (0: rigid).</summary>
    public float Frequency { get => _frequency; set { _frequency = value; if (Joint is not null) Joint.Frequency = value; } }
    public float DampingRatio { get => _damping; set { _damping = value; if (Joint is not null) Joint.DampingRatio = value; } }
    public bool UseMotor { get => _useMotor; set { _useMotor = value; if (Joint is not null) Joint.MotorEnabled = value; } }
    /// <summary>Motor speed in degrees per second.</summary>
    public float MotorSpeed { get => _motorSpeed; set { _motorSpeed = value; if (Joint is not null) Joint.MotorSpeed = value * Mathf.Deg2Rad; } }
    public float MaxMotorTorque { get => _maxMotorTorque; set { _maxMotorTorque = value; if (Joint is not null) Joint.MaxMotorTorque = value; } }

    /// <summary>The anchor in world space on this body, or null before the joint exists.</summary>
    public Vector2? WorldAnchorA => Joint is null ? null : Rigidbody2D.From(Joint.WorldAnchorA);
    public Vector2? WorldAnchorB => Joint is null ? null : Rigidbody2D.From(Joint.WorldAnchorB);

    internal void Create(nkast.Aether.Physics2D.Dynamics.World world, Rigidbody2D a, Rigidbody2D b)
    {
        var anchor = Anchor is { } local
            ? a.Body!.GetWorldPoint(Rigidbody2D.To(local))
            : b.Body!.Position;
        var rad = SuspensionAngle * Mathf.Deg2Rad;
        var axis = new nkast.Aether.Physics2D.Common.Vector2(MathF.Cos(rad), MathF.Sin(rad));
        Joint = new WheelJoint(a.Body!, b.Body!, anchor, axis, useWorldCoordinates: true)
        {
            Frequency = _frequency,
            DampingRatio = _damping,
            MotorEnabled = _useMotor,
            MotorSpeed = _motorSpeed * Mathf.Deg2Rad,
            MaxMotorTorque = _maxMotorTorque,
        };
        world.Add(Joint);
        JointA = a;
        JointB = b;
    }

    internal void Release()
    {
        if (Joint is not null && Joint.BodyA?.World is { IsLocked: false } w && w.JointList.Contains(Joint)) w.Remove(Joint);
        Joint = null;
        JointA = JointB = null;
    }
}
