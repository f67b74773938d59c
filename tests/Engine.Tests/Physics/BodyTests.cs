/*
 * Runs rigid bodies, colliders and wheel joints inside a PhysicsStage and checks where they end
 * up, how fast they move and which contacts they report. Each test builds its scene under the
 * stage's transform with the helpers, steps the headless host, then reads the transforms and
 * velocities the simulation wrote back. Frames and physics steps are separate: a fixed step is
 * 0.02 s, so a second of frames holds about 50 steps and tests that need a step to happen run two
 * or more frames. The expected values come from the formulas of motion, with tolerances for
 * stepwise integration.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The host is created before the stage object, and it is handed out because a test advances
    /// time only through it.
    /// </summary>
    private static PhysicsStage Stage(out HeadlessHost host)
    {
        host = new HeadlessHost();
        return new SceneObject("stage").AddComponent<PhysicsStage>();
    }

    private static SceneObject Ground(PhysicsStage stage, string name = "ground", float width = 200f, PhysicsMaterial2D? mat = null)
    {
        var g = new SceneObject(name, stage.Transform);
        // The box is 1 high and centred at -0.5, so its top is at y 0 and a ball of radius 0.5
        // rests with its centre at 0.5.
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var box = g.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 1f);
        box.SharedMaterial = mat;
        return g;
    }

    private static Rigidbody2D Ball(PhysicsStage stage, Vector3 at, float radius = 0.5f, Transform? parent = null, string name = "ball")
    {
        var o = new SceneObject(name, parent ?? stage.Transform);
        // This is the world position, set after parenting, so the ball starts at the given point
        // whatever its parent's pose.
        o.Transform.Position = at;
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return o.AddComponent<Rigidbody2D>();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void FallsUnderItsGravityScale(float scale)
    {
        var stage = Stage(out var host);
        var body = Ball(stage, new Vector3(0, 100, 0));
        body.GravityScale = scale;
        host.StepSeconds(1f);
        var fallen = 100f - body.Transform.Position.Y;
        // After 1 s at scale 1 the fall is 0.5 * 9.81 = 4.9 units; summing 50 discrete steps gives
        // about 5.0, which the 0.35 tolerance covers. The floor of 0.1 on the scale keeps a small
        // tolerance of 0.035 for scale 0, where nothing should move.
        Assert.Equal(0.5f * 9.81f * scale, fallen, 0.35f * MathF.Max(scale, 0.1f));
        Assert.Equal(-9.81f * scale, body.Velocity.Y, 0.3f * MathF.Max(scale, 0.1f));
        Assert.InRange(stage.StepCount, 49, 51);
    }

    [Theory]
    [InlineData("UI")]
    [InlineData("Ignore Raycast")]
    [InlineData("Default")]
    public void AStageSimulatesItsSubtreeWhateverTheLayer(string layer)
    {
        // a panel's vehicle lives on the panel's layer; it must fall and land on its own ground
        var stage = Stage(out var host);
        var ground = Ground(stage);
        var ball = Ball(stage, new Vector3(0, 3, 0));
        // The layer is set on the stage, the ground and the ball alike, before the first step, so
        // the stage's default mask has to let all three through.
        foreach (var o in new[] { stage.SceneObject, ground, ball.SceneObject }) o.Layer = Layers.NameToLayer(layer);
        host.StepSeconds(2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
        Assert.InRange(MathF.Abs(ball.Velocity.Y), 0f, 0.1f);
    }

    [Fact]
    public void CollidersOutsideTheLayerMaskStayOutOfTheSimulation()
    {
        // a picking-only button under a falling body neither lands on the ground nor adds to the body
        var stage = Stage(out var host);
        stage.LayerMask = ~(1 << Layers.UI);
        Ground(stage);
        var ball = Ball(stage, new Vector3(0, 3, 0));
        var button = new SceneObject("button", ball.Transform) { Layer = Layers.UI };
        // The button's lower edge is 2.7 below the ball's centre. If it took part, it would hold
        // the ball up at about 2.7 instead of 0.5, and its area would add to the ball's mass.
        button.Transform.LocalPosition = new Vector3(0, -2.2f, 0);
        button.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        host.StepSeconds(2f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
        // No mass is set, so it comes from the circle's area at density 1: pi * 0.5² = 0.785.
        Assert.Equal(MathF.PI * 0.25f, ball.Mass, 0.01f);
    }

    [Fact]
    public void AngularVelocityIsInDegreesPerSecondAndPoseIsWrittenBack()
    {
        var stage = Stage(out var host);
        var body = Ball(stage, new Vector3(2, 3, 5));
        body.GravityScale = 0f;
        body.AngularVelocity = 90f;
        host.StepSeconds(1f);
        Assert.Equal(90f, body.AngularVelocity, 1);
        Assert.Equal(90f, body.Transform.EulerAngles.Z, 0);
        // The z of 5 must survive: the simulation is flat and may write back only x, y and the
        // turn about z.
        Assert.Equal(new Vector3(2, 3, 5), body.Transform.Position);
        body.AddTorque(-5f);
        host.Step(2); // at least one fixed step
        // With m = 0.785 and r = 0.5 the inertia is about 0.098, so one step of torque takes 90
        // down to about 32. A torque that stayed on for a second step would bring it to about -27,
        // which the same range rejects after two more frames.
        Assert.InRange(body.AngularVelocity, 20f, 40f); // -5 / (m r² / 2) * 0.02 s ≈ -58°/s, applied once
        host.Step(2);
        Assert.InRange(body.AngularVelocity, 20f, 40f);
    }

    [Fact]
    public void CollisionBeginFiresOncePerContactWithTheOtherCollider()
    {
        var stage = Stage(out var host);
        var ground = Ground(stage);
        var ball = Ball(stage, new Vector3(0, 2, 0));
        var hits = new List<string>();
        // Seen from the ball, Collider is the thing it met and OtherCollider is its own, hence
        // "ground/ball".
        ball.CollisionEnter += c => hits.Add(c.Collider.Name + "/" + c.OtherCollider.Name);
        // The ground has no rigid body of its own, yet its behaviour must hear of the contact too,
        // with the ball as the Collider.
        var handler = ground.AddComponent<HitProbe>();
        host.StepSeconds(3f);
        Assert.Equal(new[] { "ground/ball" }, hits);
        Assert.Equal(new[] { "ball" }, handler.Hits);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // a trigger is passed through and still reported once
        var left = new SceneObject("left", stage.Transform);
        left.Transform.Position = new Vector3(0, 0.5f, 0);
        var box = left.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        // The ball is put back at its resting height, so it rolls along the ground towards the
        // trigger at x 0 and the ground contact must not be reported a second time. At 5 units per
        // second it gets there in about a second.
        ball.Transform.Position = new Vector3(-5, 0.5f, 0);
        ball.Velocity = new Vector2(5, 0);
        host.StepSeconds(2f);
        Assert.Equal(new[] { "ground/ball", "left/ball" }, hits);
    }

    [Fact]
    public void PolygonFixturesIncludingAConcaveStaticGround()
    {
        var stage = Stage(out var host);
        // a U-shaped static ground: split into convex parts
        var ground = new SceneObject("valley", stage.Transform);
        // The floor is at y 0 between x -4 and 4, with walls up to y 3 on both sides. Filling the
        // outline as its convex hull would close the hollow and leave the wedge on top at y 3.
        ground.AddComponent<PolygonCollider2D>().Points = new[]
        {
            new Vector2(-6, -1), new Vector2(6, -1), new Vector2(6, 3), new Vector2(4, 3),
            new Vector2(4, 0), new Vector2(-4, 0), new Vector2(-4, 3), new Vector2(-6, 3),
        };
        var tri = new SceneObject("wedge", stage.Transform);
        tri.Transform.Position = new Vector3(0, 4, 0);
        tri.AddComponent<PolygonCollider2D>().Points = new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, 1) };
        var body = tri.AddComponent<Rigidbody2D>();
        body.Mass = 2f;
        host.StepSeconds(3f);
        // The mass given by hand has to hold over the one its area would give: the triangle's area
        // is 1.
        Assert.Equal(2f, body.Mass, 3);
        Assert.InRange(tri.Transform.Position.Y, -0.05f, 0.05f); // resting on the valley floor at y 0
        Assert.InRange(tri.Transform.Position.X, -3f, 3f);
        // the wall stops a push
        body.Velocity = new Vector2(-20, 0);
        host.StepSeconds(2f);
        // At -20 the wedge would go far past the wall within 2 s. Its half width is 1, so upright
        // it stops near x -3; the range down to -4 leaves room for it to tilt against the wall.
        Assert.InRange(tri.Transform.Position.X, -4f, 3f);
    }

    [Fact]
    public void KinematicBodyMovedByMovePositionPushesADynamicOne()
    {
        var stage = Stage(out var host);
        Ground(stage);
        var pusher = new SceneObject("pusher", stage.Transform);
        pusher.Transform.Position = new Vector3(-3, 0.5f, 0);
        pusher.AddComponent<BoxCollider2D>();
        var kin = pusher.AddComponent<Rigidbody2D>();
        kin.BodyType = RigidbodyType2D.Kinematic;
        var ball = Ball(stage, new Vector3(0, 0.5f, 0));
        for (var i = 0; i < 120; i++)
        {
            // The target goes from -3 at i = 0 to exactly 2 at i = 119, a little over 0.04 per
            // frame. It is set each frame so that the body travels there and pushes, rather than
            // jumping over the ball.
            kin.MovePosition(new Vector2(-3 + 5f * i / 119f, 0.5f));
            host.Step();
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 1);
        // A kinematic body is not pulled by gravity, so its height stays as given.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // The ball began at x 0 and the pusher ends at 2, so a ball beyond 2.4 has been pushed
        // along in front.
        Assert.True(ball.Transform.Position.X > 2.4f, $"ball at {ball.Transform.Position.X}");
    }

    /// <summary>
    /// Collects the names of the colliders that its object's contacts bring, by way of the
    /// collision interface rather than the body's event.
    /// </summary>
    private sealed class HitProbe : Behaviour, ICollisionEnter2D
    {
        public readonly List<string> Hits = new();
        public void OnCollisionEnter2D(Collision2D c) => Hits.Add(c.Collider.Name);
    }

    /// <summary>
    /// Builds a body on two sprung wheels. The wheels are children of the car's transform but have
    /// bodies of their own, held only by the joints, which sit on the car and name the wheel as the
    /// connected body. The wheels start with their centres at 1.2 - 0.6 = 0.6 and a radius of 0.4,
    /// so the car drops 0.2 before it settles.
    /// </summary>
    private static (Rigidbody2D car, Rigidbody2D front, Rigidbody2D back, WheelJoint2D joint) Car(PhysicsStage stage, PhysicsMaterial2D tyre)
    {
        var car = new SceneObject("car", stage.Transform);
        car.Transform.Position = new Vector3(0, 1.2f, 0);
        car.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.6f);
        var body = car.AddComponent<Rigidbody2D>();
        body.Mass = 1f;
        WheelJoint2D? first = null;
        Rigidbody2D? f = null, b = null;
        foreach (var x in new[] { 1.1f, -1.1f })
        {
            var wheel = new SceneObject(x > 0 ? "front" : "back", car.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, -0.6f, 0);
            var circle = wheel.AddComponent<CircleCollider2D>();
            circle.Radius = 0.4f;
            circle.SharedMaterial = tyre;
            var wb = wheel.AddComponent<Rigidbody2D>();
            wb.Mass = 0.1f;
            var joint = car.AddComponent<WheelJoint2D>();
            joint.ConnectedBody = wb;
            joint.Frequency = 6f;
            joint.DampingRatio = 0.7f;
            // The front wheel is made first, so the joint returned is the front one, and the test
            // compares its anchor with the front wheel.
            first ??= joint;
            if (x > 0) f = wb; else b = wb;
        }
        return (body, f!, b!, first!);
    }

    [Fact]
    public void TwoWheeledCarAcceleratesUnderWheelTorqueAndComesToRest()
    {
        var stage = Stage(out var host);
        var grip = new PhysicsMaterial2D { Friction = 1f };
        Ground(stage, mat: grip);
        var (car, front, back, joint) = Car(stage, grip);
        host.StepSeconds(1f); // settle on the springs
        Assert.InRange(car.Transform.Position.Y, 0.6f, 1.3f);
        Assert.InRange(MathF.Abs(car.Velocity.X), 0f, 0.05f);
        var anchor = joint.WorldAnchorA!.Value;
        Assert.True(Vector2.Distance(anchor, front.Position) < 0.3f, $"anchor {anchor} vs wheel {front.Position}");

        var startX = car.Transform.Position.X;
        for (var i = 0; i < 120; i++)
        {
            // Torque lasts for one application only, so it is added again each frame for about 2
            // s. Negative is clockwise, which rolls the car towards +x through the tyres' grip.
            front.AddTorque(-1.5f);
            back.AddTorque(-1.5f);
            host.Step();
        }
        Assert.True(car.Velocity.X > 1f, $"vx {car.Velocity.X}");
        Assert.True(car.Transform.Position.X - startX > 1f);
        Assert.True(front.AngularVelocity < -90f, "wheels spin clockwise, in degrees per second");
        // the wheels ride along under the car's transform
        Assert.Equal(car.Transform.Position.X + 1.1f, front.Transform.Position.X, 0.3f);

        // With no more torque, the drag on the car has to bring it to a standstill within 6 s.
        car.LinearDrag = 2f;
        host.StepSeconds(6f);
        Assert.InRange(MathF.Abs(car.Velocity.X), 0f, 0.05f);
        Assert.InRange(MathF.Abs(car.AngularVelocity), 0f, 1f);
        Assert.NotNull(Engine.Physics2D.OverlapCircle(front.Position + new Vector2(0, -0.4f), 0.1f, 1 << 0));
    }

    [Fact]
    public void FrozenAxisDragMovePositionAndHiddenStage()
    {
        var stage = Stage(out var host);
        var heli = Ball(stage, new Vector3(0, 5, 0), name: "helicopter");
        heli.GravityScale = 0f;
        heli.LinearDrag = 1f;
        heli.FreezeRotation = true;
        heli.FreezePositionY = true;
        for (var i = 0; i < 60; i++) { heli.AddForce(new Vector2(5, 5)); host.Step(); }
        // The comparison is exact: the upward part of the force must have no effect at all on a
        // frozen axis.
        Assert.Equal(5f, heli.Transform.Position.Y);
        Assert.True(heli.Transform.Position.X > 0.5f);
        var vx = heli.Velocity.X;
        host.StepSeconds(1f);
        // The factor for 50 steps at drag 1 is about 0.37, inside the range of 0.3 to 0.45.
        Assert.InRange(heli.Velocity.X, vx * 0.3f, vx * 0.45f); // 1 / (1 + 0.02)^50

        heli.FreezePositionY = false;
        heli.FreezePositionX = true;
        var x = heli.Transform.Position.X;
        // The target asks for x 0 as well, but x is frozen now, so only the height may follow.
        heli.MovePosition(new Vector2(0, 9));
        host.Step(2);
        Assert.Equal(x, heli.Transform.Position.X);
        Assert.Equal(9f, heli.Transform.Position.Y, 3);

        var steps = stage.StepCount;
        // A stage scaled to zero takes no steps, so its count stands still while frames go on.
        stage.Transform.LocalScale = Vector3.Zero;
        host.StepSeconds(1f);
        Assert.Equal(steps, stage.StepCount);
        stage.SceneObject.SetActive(false);
        // The scale is restored while the stage is inactive, so that being inactive is the only
        // thing left to stop it.
        stage.Transform.LocalScale = Vector3.One;
        host.StepSeconds(1f);
        Assert.Equal(steps, stage.StepCount);
        stage.SceneObject.SetActive(true);
        host.Step(3);
        Assert.True(stage.StepCount > steps);
    }
}
