using System.Numerics;
using Engine;
using Game.MiniGames;

namespace Game.Tests.MiniGames;

/// <summary>The wheel-joint car on a frictionless road (so only its own rules change its speed), stepped at the fixed step.</summary>
public sealed class VehicleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Action<string, string, LogLevel> _hook;
    private PhysicsStage _stage = null!;
    private SimpleControlVehicle _car = null!;
    private readonly List<Rigidbody2D> _bodies = new();
    private static readonly int IgnoreRaycast = Layers.NameToLayer("Ignore Raycast");

    public VehicleTests()
    {
        _hook = (msg, _, _) => _log.Add(msg);
        Log.MessageReceived += _hook;
    }

    public void Dispose() => Log.MessageReceived -= _hook;

    private void Build(bool ground = true, Action<SimpleControlVehicle>? configure = null, bool secondWheel = true)
    {
        _stage = new SceneObject("stage").AddComponent<PhysicsStage>();
        var slick = new PhysicsMaterial2D { Friction = 0f };
        if (ground)
        {
            var g = new SceneObject("ground", _stage.Transform);
            g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            var box = g.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(400f, 1f);
            box.SharedMaterial = slick;
        }
        var carObj = new SceneObject("car", _stage.Transform) { Layer = IgnoreRaycast };
        carObj.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        carObj.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 1f);
        var wheels = new List<SceneObject?>();
        foreach (var x in secondWheel ? new[] { -1.1f, 1.1f } : new[] { -1.1f })
        {
            var w = new SceneObject("wheel", carObj.Transform) { Layer = IgnoreRaycast };
            w.Transform.LocalPosition = new Vector3(x, -0.8f, 0);
            w.AddComponent<CircleCollider2D>().Radius = 0.4f;
            wheels.Add(w);
        }
        if (!secondWheel) wheels.Add(null);
        _car = carObj.AddComponent<SimpleControlVehicle>();
        _car.wheels = wheels.ToArray();
        _car.whatIsGround = 1 << Layers.Default;
        _car.groundMat = slick;
        configure?.Invoke(_car);
        _host.StepSeconds(1f); // settle on the springs
        _bodies.AddRange(_stage.SceneObject.GetComponentsInChildren<Rigidbody2D>());
    }

    private void SetSpeed(float vx)
    {
        foreach (var b in _bodies) b.Velocity = new Vector2(vx, 0f);
    }

    /// <summary>Runs frames until exactly <paramref name="steps"/> more fixed steps were taken (a frame takes at most one).</summary>
    private void Steps(int steps)
    {
        var end = _stage.StepCount + steps;
        while (_stage.StepCount < end) _host.Step();
    }

    private float Vx => _car.CarRigidBody!.Velocity.X;

    [Theory]
    [InlineData(0f, 1, true, 100f, 20, 3.0f)]   // +1 adds 0.15 a step
    [InlineData(0f, 1, true, 2f, 20, 2.0f)]     // and stops at the top speed
    [InlineData(3f, -1, true, 100f, 10, 2.0f)]  // -1 while faster than 0.15 brakes by 0.1 a step
    [InlineData(0f, -1, true, 100f, 10, -1.5f)] // from standing it reverses
    [InlineData(0f, -1, true, 100f, 50, -5.0f)] // down to the reverse top speed
    [InlineData(1f, -1, false, 100f, 20, 0.1f)] // without reverse it only brakes, to at or below 0.15
    [InlineData(0.01f, 0, true, 100f, 20, 0f)]  // coasting forward stops at exactly 0
    [InlineData(-1f, 0, true, 100f, 20, -1f)]   // rolling back is not slowed
    public void SpeedBrakeAndReverseOverFixedSteps(float startVx, int input, bool reverse, float maxSpeed, int steps, float expected)
    {
        // near-massless wheels: the body's own change is what the joints hand on
        Build(configure: c => { c.reverse = reverse; c.maxSpeed = maxSpeed; c.wheelOptions.mass = 0.001f; });
        Assert.True(_car.grounded);
        SetSpeed(startVx);
        _car.setHorizontalAxis(input);
        Steps(steps);
        Assert.Equal(expected, Vx, 0.03f);
        if (expected == 0f) Assert.True(Vx > -0.01f, $"vx {Vx}");
    }

    [Fact]
    public void InTheAirInputChangesNothing()
    {
        Build(ground: false);
        Assert.False(_car.grounded);
        SetSpeed(2f);
        _car.setHorizontalAxis(1);
        Steps(20);
        Assert.Equal(2f, Vx, 0.01f);
    }

    [Theory]
    [InlineData(false, 3f, 1, true, -1)]   // tilting forward in the air: clockwise
    [InlineData(false, 3f, -1, true, 1)]   // backward: counter-clockwise
    [InlineData(false, 0.2f, 1, true, 0)]  // not while slower than twice the acceleration
    [InlineData(false, -3f, 1, true, 0)]   // nor while rolling back
    [InlineData(true, 3f, 1, false, 0)]    // on the ground only with wheelies allowed
    public void TiltTorque(bool ground, float vx, int tilt, bool wheelie, int expectedSign)
    {
        Build(ground, c => c.wheelie = wheelie);
        SetSpeed(vx);
        foreach (var b in _bodies) b.AngularVelocity = 0f;
        _car.setVerticalAxis(tilt);
        Steps(5);
        var spin = _car.CarRigidBody!.AngularVelocity;
        if (expectedSign == 0) Assert.InRange(spin, -3f, 3f);
        else Assert.True(MathF.Sign(spin) == expectedSign && MathF.Abs(spin) > 5f, $"spin {spin}");
    }

    [Fact]
    public void AnEmptyWheelSlotStopsTheSetUpAndTheCarNeverDrives()
    {
        Build(secondWheel: false);
        Assert.Contains("Wheel not assigned.", _log);
        Assert.Empty(_car.wheels);
        Assert.False(_car.grounded);
        _car.setHorizontalAxis(1);
        Steps(20);
        Assert.Equal(0f, Vx, 0.05f);
    }

    [Fact]
    public void WheelsHangOnJointsAnchoredAtTheirCentres()
    {
        Build();
        var joints = _car.SceneObject.GetComponents<WheelJoint2D>().ToList();
        Assert.Equal(2, joints.Count);
        foreach (var j in joints)
        {
            Assert.Equal(0.1f, j.ConnectedBody!.Mass, 3);
            Assert.True(Vector2.Distance(j.WorldAnchorA!.Value, j.ConnectedBody.Position) < 0.2f);
        }
    }
}
