/*
 * Turns a stored drive input and a stored tilt input into motion of a Rigidbody2D, and can set an
 * audio pitch from the speed. Awake finds or adds the body and the audio source, then Start joins
 * the wheels to the car, so the wheels and their options must be in place before Start. Update
 * refreshes the grounded flag, and FixedUpdate reads it with the inputs, writing the velocity
 * first and the torque second. Inputs hold until a setter changes them, so the caller must send 0
 * to stop driving. Gears work by overwriting the acceleration and top speed that the drive step
 * reads.
 */
using System.Numerics;
using Engine;

namespace Game.MiniGames;

/// <summary>
/// A 2D car: a body with wheels on wheel joints. One drive input (-1, 0, +1) changes the body's x velocity
/// in every physics step while a wheel touches the ground; a tilt input adds torque. Changes are per step,
/// not scaled by its length, so the step rate sets the feel.
/// </summary>
[TemplateComponent]
public sealed class SimpleControlVehicle : Behaviour
{
    public float maxSpeed = 100f;
    public float acceleration = 0.15f;
    public float breakForce = 0.1f;
    public bool reverse = true;
    public float reverseMaxSpeed = 5f;
    public float frontForce = 15f;
    public float backForce = 15f;
    public bool wheelie = true;
    public SceneObject?[] wheels = new SceneObject?[2];
    /// <summary>Layer mask of the colliders that count as ground.</summary>
    public int whatIsGround;
    public Wheel_Options wheelOptions = new();
    public AudioClip? engineSound;
    public PhysicsMaterial2D? groundMat;
    public bool manualTransmission;
    public Transmission_Options[] gears = Array.Empty<Transmission_Options>();
    /// <summary>
    /// Written once per frame by IsGrounded and read in the physics steps, so several steps can
    /// share one result.
    /// </summary>
    public bool grounded;
    public float pitchModifier;
    public float minPitch;
    public float maxPitch;
    public float horizontal;
    public float vertical;
    public bool nextGear;
    public bool backGear;
    public bool isMobile;
    public int actualGear;
    public Rigidbody2D? CarRigidBody;
    private AudioSource? _audio;

    protected override void Awake()
    {
        isMobile = true;
        Log.Info("Mobile Platform detected");
        CarRigidBody = SceneObject.GetComponent<Rigidbody2D>() ?? SceneObject.AddComponent<Rigidbody2D>();
        _audio = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        if (engineSound is not null) _audio.Clip = engineSound;
    }

    protected override void Start()
    {
        // The first empty slot or wheel without a circle collider ends the setup, so the sound,
        // pitch limits and first gear are not set either.
        for (var i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel is null)
            {
                StopSetUp("Wheel not assigned.");
                return;
            }
            var circle = wheel.GetComponent<CircleCollider2D>();
            if (circle is null)
            {
                StopSetUp("Circle collider no assigned to the wheel.");
                return;
            }
            circle.SharedMaterial = groundMat;
            AddWheelJoint(wheel);
        }
        if (_audio is not null)
        {
            _audio.Loop = true;
            _audio.Play();
        }
        minPitch = 1f;
        maxPitch = 4f;
        if (manualTransmission) TakeGear(0);
    }

    /// <summary>
    /// Emptying the array leaves IsGrounded nothing to test, so grounded keeps the value it had.
    /// </summary>
    private void StopSetUp(string message)
    {
        Log.Info(message);
        wheels = Array.Empty<SceneObject?>();
    }

    private void AddWheelJoint(SceneObject wheel)
    {
        var joint = SceneObject.AddComponent<WheelJoint2D>();
        var body = wheel.GetComponent<Rigidbody2D>() ?? wheel.AddComponent<Rigidbody2D>();
        joint.ConnectedBody = body;
        joint.SuspensionAngle = 90f;
        joint.DampingRatio = wheelOptions.dampingRatio;
        joint.Frequency = wheelOptions.frequency;
        // The anchor is in the car's space while this position is relative to the wheel's parent,
        // so the two agree when the wheel is a direct child of the car.
        var local = wheel.Transform.LocalPosition;
        joint.Anchor = new Vector2(local.X, local.Y);
        body.Mass = wheelOptions.mass;
        body.GravityScale = wheelOptions.gravityScale;
    }

    public void setHorizontalAxis(int value) => horizontal = value;
    public void setVerticalAxis(int value) => vertical = value;
    public void setNextGear(bool value) => nextGear = value;
    public void setBackGear(bool value) => backGear = value;
    public int getActualGear() => actualGear;

    protected override void Update() => IsGrounded();

    protected override void FixedUpdate()
    {
        AccelerateVehicle();
        RotateVehicle();
    }

    /// <summary>
    /// A wheel overlapping the ground layers makes the car grounded; the first one found decides. A wheel
    /// resting on the road sits the physics' shape skin above it, so the test circle reaches that far further.
    /// </summary>
    public void IsGrounded()
    {
        foreach (var wheel in wheels)
        {
            if (wheel is null || !wheel.Alive()) continue;
            var circle = wheel.GetComponent<CircleCollider2D>();
            var p = wheel.Transform.Position;
            // Only the X scale counts, so a wheel needs uniform scale: radius 0.5 at scale 2 tests
            // a circle of 1 plus twice the skin.
            var radius = (circle?.Radius ?? 0f) * wheel.Transform.LocalScale.X + 2f * PhysicsStage.ShapeSkin;
            if (Physics2D.OverlapCircle(new Vector2(p.X, p.Y), radius, whatIsGround) is not null)
            {
                grounded = true;
                return;
            }
            // Clearing the flag here still lets a later wheel set it: with the first in the air
            // and the second on the road, it ends true.
            grounded = false;
        }
    }

    public void AccelerateVehicle()
    {
        if (CarRigidBody is null) return;
        var v = CarRigidBody.Velocity;
        var vx = v.X;
        if (horizontal > 0 && grounded)
        {
            // At 0.15 a step, a standing car needs about 667 steps to reach 100 if nothing else
            // changes its speed.
            vx += acceleration;
            if (vx >= maxSpeed) vx = maxSpeed;
        }
        else if (horizontal < 0 && grounded)
        {
            // Braking lasts until the speed is no more than one acceleration step, then reverse
            // takes over: 0.32, 0.22, 0.12, -0.03. With reverse off, the remaining speed is left
            // alone.
            if (vx > acceleration) vx -= breakForce;
            else if (reverse)
            {
                vx -= acceleration;
                if (vx <= -reverseMaxSpeed) vx = -reverseMaxSpeed;
            }
            else return;
        }
        else
        {
            // coasting forward on the ground slows a little; rolling back or flying keeps its speed
            if (!(vx > 0 && grounded)) return;
            vx -= 0.001f;
            // Stops coasting from turning into rolling back: 0.0004 less 0.001 becomes 0, not
            // -0.0006.
            if (vx < 0) vx = 0;
        }
        // Y is passed through so that gravity and the suspension keep control of vertical motion.
        CarRigidBody.Velocity = new Vector2(vx, v.Y);
    }

    public void RotateVehicle()
    {
        if (CarRigidBody is null) return;
        var vx = CarRigidBody.Velocity.X;
        // Uses the velocity AccelerateVehicle has just written. With acceleration 0.15 the car
        // must move forward faster than 0.3, and on the ground wheelie must also be on.
        if (vx <= 2f * acceleration || (grounded && !wheelie)) return;
        var spin = CarRigidBody.AngularVelocity;
        if (vertical > 0)
        {
            // The limit only stops further torque, at -150 for a force of 15; it does not clamp
            // the spin itself.
            if (spin > -10f * frontForce) CarRigidBody.AddTorque(-frontForce);
        }
        else if (vertical < 0)
        {
            if (spin < 10f * backForce) CarRigidBody.AddTorque(backForce);
        }
    }

    public void ShiftGears()
    {
        // nextGear wins when both flags are set. Neither flag is cleared here, so each call made
        // while one stays true shifts again.
        if (nextGear)
        {
            if (actualGear >= gears.Length - 1) return;
            TakeGear(actualGear + 1);
        }
        else if (backGear && actualGear >= 1) TakeGear(actualGear - 1);
    }

    /// <summary>
    /// The index must lie within gears, so a manual transmission needs at least one entry before
    /// Start takes gear 0.
    /// </summary>
    private void TakeGear(int index)
    {
        actualGear = index;
        acceleration = gears[index].GearAcceleration;
        maxSpeed = gears[index].GearMaxSpeed;
    }

    public void UpdateEngineSound()
    {
        // With limits 1 and 4, half of top speed gives 1 + 0.5 * 3 = 2.5; a negative X velocity
        // takes the pitch below minPitch.
        pitchModifier = maxPitch - minPitch;
        if (_audio is not null && CarRigidBody is not null)
            _audio.Pitch = minPitch + CarRigidBody.Velocity.X / maxSpeed * pitchModifier;
    }
}
