/*
 * Runs a rigid-body simulation for one subtree of the scene. PhysicsStepper ticks in the
 * fixed-step phase and calls Step on each shown stage. Step first lets Sync bring the simulation
 * in line with the scene: bodies, then colliders, then joints, because colliders attach to bodies
 * and joints connect them. It then advances the world between the bodies' PreStep and PostStep.
 * Contacts that begin are only queued while the world steps and reach the behaviours afterwards,
 * outside the solver.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Engine;

/// <summary>
/// Marks a subtree as one physics world. The stage steps at the fixed step (0.02 s) only while it is shown
/// (active, enabled and not scaled to zero). Each step it takes in the bodies, colliders and wheel joints of
/// its subtree on the layers of <see cref="LayerMask"/> (all by default, so a panel's vehicle may sit on "UI"):
/// colliders under a body become that body's fixtures, the others are static. Colliders on other layers stay
/// out of the simulation, such as a button that rides on a body and is only there to be picked.
/// </summary>
[TemplateComponent]
public sealed class PhysicsStage : Behaviour
{
    /// <summary>
    /// What was built for one collider, with the values it was built from, which Sync compares with
    /// the present ones. Either Owner is set and the fixtures sit on its body, or StaticBody is set
    /// and serves this collider alone.
    /// </summary>
    private sealed class FixtureSet
    {
        public Rigidbody2D? Owner;
        public Body? StaticBody;
        public readonly List<Fixture> Fixtures = new();
        public int ShapeVersion;
        public Vector3 Scale;
        public Vector2 StaticPosition;
        public float StaticRotation;
    }

    /// <summary>
    /// Null before the first step and after Clear; Step creates it.
    /// </summary>
    private nkast.Aether.Physics2D.Dynamics.World? _world;
    private readonly Dictionary<Collider2D, FixtureSet> _fixtures = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<WheelJoint2D> _joints = new();
    private readonly List<(Collider2D own, Collider2D other, Vector2 point)> _began = new();
    /// <summary>
    /// The seen sets and the gone list mean something only during a Sync; as fields their storage
    /// is reused from step to step.
    /// </summary>
    private readonly HashSet<Collider2D> _seenColliders = new();
    private readonly List<Collider2D> _goneColliders = new();
    private readonly HashSet<Rigidbody2D> _seenBodies = new();
    private readonly HashSet<WheelJoint2D> _seenJoints = new();

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);
    /// <summary>
    /// The gap the simulation keeps around polygon shapes: a body resting on a polygon sits this far above
    /// the collider's own outline, so a query for "touching" needs this much slack.
    /// </summary>
    public static float ShapeSkin => nkast.Aether.Physics2D.Settings.PolygonRadius;
    /// <summary>Layers whose colliders take part.</summary>
    public int LayerMask { get; set; } = Layers.AllMask;
    /// <summary>Fixed steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>
    /// A hidden stage is not stepped but keeps its simulation, and continues from it once shown
    /// again.
    /// </summary>
    public bool IsShown => IsActiveAndEnabled && !Transform.HasZeroScale;

    /// <summary>
    /// Nothing unregisters the stage: the stepper drops it at a later tick, once it is no longer
    /// alive.
    /// </summary>
    protected internal override void OnAttached() => World.Current.Service<PhysicsStepper>().Add(this);

    protected internal override void OnDestroy() => Clear();

    /// <summary>Drops the simulation; the next step rebuilds it from the transforms (bodies keep their velocities).</summary>
    public void Clear()
    {
        // Joints go first, while the bodies they connect are still there.
        foreach (var j in _joints) j.Release();
        foreach (var b in _bodies) b.Release();
        _joints.Clear();
        _bodies.Clear();
        _fixtures.Clear();
        _world = null;
    }

    /// <summary>One fixed step of this stage (the stepper calls it while the stage is shown).</summary>
    public void Step(float h = Engine.World.FixedStep)
    {
        // The world's own gravity stays zero because PreStep is handed Gravity for each enabled
        // body; a changed Gravity therefore counts from the next step.
        _world ??= new nkast.Aether.Physics2D.Dynamics.World(new AVec(0f, 0f));
        Sync();
        foreach (var b in _bodies) if (b.Body!.Enabled) b.PreStep(h, Gravity);
        _world.Step(h);
        StepCount++;
        foreach (var b in _bodies) if (b.Body!.Enabled) b.PostStep();
        DispatchCollisions();
    }

    // ---- building the world from the subtree ----

    private void Sync()
    {
        var world = _world!;
        _seenBodies.Clear();
        foreach (var rb in SceneObject.GetComponentsInChildren<Rigidbody2D>())
        {
            if (!rb.Enabled) continue;
            _seenBodies.Add(rb);
            if (rb.Body is null)
            {
                if (rb.Stage is { } other && other != this) other.Forget(rb);
                rb.Create(this, world);
                _bodies.Add(rb);
            }
        }
        // Bodies that are disabled or no longer in the subtree leave here. Fixtures and joints go
        // before Release, because Drop reaches the fixtures through the owner's Body.
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            var rb = _bodies[i];
            if (_seenBodies.Contains(rb)) continue;
            DropFixturesOf(rb);
            ReleaseJointsOf(rb);
            rb.Release();
            _bodies.RemoveAt(i);
        }

        _seenColliders.Clear();
        foreach (var c in SceneObject.GetComponentsInChildren<Collider2D>())
        {
            // Layer 5, for example, is tested as bit 1 << 5 = 32 of the mask.
            if (!c.Enabled || (LayerMask & (1 << c.Layer)) == 0) continue;
            _seenColliders.Add(c);
            var owner = c.GetComponentInParent<Rigidbody2D>();
            // A collider whose body is disabled becomes static; it is not passed on to a body
            // further up.
            if (owner is not null && (!_seenBodies.Contains(owner))) owner = null;
            var scale = c.Transform.LossyScale;
            if (_fixtures.TryGetValue(c, out var set))
            {
                // Only these three values decide on a rebuild; a change that alters none of them
                // leaves the old fixtures in place. Scale counts because it is baked into the
                // shapes' corners.
                var same = set.Owner == owner && set.ShapeVersion == c.ShapeVersion && set.Scale == scale;
                if (same && owner is null) MoveStatic(c, set);
                if (same) continue;
                Drop(set);
            }
            _fixtures[c] = Build(c, owner, scale);
        }
        _goneColliders.Clear();
        foreach (var c in _fixtures.Keys)
            if (!_seenColliders.Contains(c)) _goneColliders.Add(c);
        foreach (var c in _goneColliders)
        {
            Drop(_fixtures[c]);
            _fixtures.Remove(c);
        }
        // Build and Drop only set the flag, so a body that gained or lost several colliders in
        // this Sync has its mass worked out once, from the final set of fixtures.
        foreach (var rb in _bodies)
            if (rb.FixturesChanged) { rb.FixturesChanged = false; rb.ApplyMass(); }

        _seenJoints.Clear();
        foreach (var j in SceneObject.GetComponentsInChildren<WheelJoint2D>())
        {
            if (!j.Enabled) continue;
            var a = j.GetComponent<Rigidbody2D>();
            var b = j.ConnectedBody;
            // A joint needs a simulated body at both ends, the connected one on this stage. If
            // either is missing, the joint stays unseen and is released below, and is created
            // again once both are back.
            if (a?.Body is null || b is null || !b.Alive() || b.Body is null || b.Stage != this) continue;
            _seenJoints.Add(j);
            if (j.Joint is not null && j.JointA == a && j.JointB == b) continue;
            j.Release();
            j.Create(world, a, b);
            _joints.Add(j);
        }
        for (var i = _joints.Count - 1; i >= 0; i--)
            if (!_seenJoints.Contains(_joints[i])) { _joints[i].Release(); _joints.RemoveAt(i); }
    }

    /// <summary>
    /// Called by another stage's Sync when it takes over a body that still names this stage as its
    /// own.
    /// </summary>
    private void Forget(Rigidbody2D rb)
    {
        DropFixturesOf(rb);
        ReleaseJointsOf(rb);
        rb.Release();
        _bodies.Remove(rb);
    }

    private void DropFixturesOf(Rigidbody2D rb)
    {
        // The matches are copied first because the loop removes entries. With its entry gone, a
        // collider that is still in the subtree is built afresh later in the same Sync.
        foreach (var kv in _fixtures.Where(kv => kv.Value.Owner == rb).ToList())
        {
            _fixtures.Remove(kv.Key);
            Drop(kv.Value);
        }
    }

    private void ReleaseJointsOf(Rigidbody2D rb)
    {
        for (var i = _joints.Count - 1; i >= 0; i--)
            if (_joints[i].JointA == rb || _joints[i].JointB == rb) { _joints[i].Release(); _joints.RemoveAt(i); }
    }

    /// <summary>
    /// Takes the fixtures out of the simulation but leaves the dictionary entry to the caller.
    /// Removing a static body takes its fixtures with it.
    /// </summary>
    private void Drop(FixtureSet set)
    {
        if (set.StaticBody is not null) { _world!.Remove(set.StaticBody); return; }
        if (set.Owner?.Body is { } body)
        {
            // The owner may have been given a new Body since these fixtures were built; only those
            // on the present one can be removed from it.
            foreach (var f in set.Fixtures) if (f.Body == body) body.Remove(f);
            set.Owner.FixturesChanged = true;
        }
    }

    private FixtureSet Build(Collider2D c, Rigidbody2D? owner, Vector3 scale)
    {
        var set = new FixtureSet { Owner = owner, ShapeVersion = c.ShapeVersion, Scale = scale };
        Body body;
        Matrix4x4 toBody;
        if (owner is null)
        {
            var p = c.Transform.Position;
            var rot = c.Transform.EulerAngles.Z * Mathf.Deg2Rad;
            body = _world!.CreateBody(new AVec(p.X, p.Y), rot, BodyType.Static);
            set.StaticBody = body;
            set.StaticPosition = new Vector2(p.X, p.Y);
            set.StaticRotation = rot;
            // The pose holds no scale, so the scale stays in toBody. For a collider at (3, 2),
            // turned 90 degrees and scaled by 2, local (1, 0) lies at world (3, 4) and becomes (2,
            // 0) on the body.
            toBody = c.Transform.LocalToWorld * Inverse(PoseMatrix(new Vector2(p.X, p.Y), rot));
        }
        else
        {
            body = owner.Body!;
            var bt = owner.Transform;
            toBody = c.Transform.LocalToWorld * Inverse(PoseMatrix(new Vector2(bt.Position.X, bt.Position.Y), bt.EulerAngles.Z * Mathf.Deg2Rad));
            owner.FixturesChanged = true;
        }
        foreach (var shape in Shapes(c, toBody, scale))
        {
            var f = body.CreateFixture(shape);
            // The tag is how OnCollision gets from a fixture back to its collider.
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.SharedMaterial?.Friction ?? 0.4f;
            f.Restitution = c.SharedMaterial?.Bounciness ?? 0f;
            f.CollisionCategories = (Category)(1 << c.Layer);
            f.OnCollision += OnCollision;
            set.Fixtures.Add(f);
        }
        // A set without fixtures is returned too, so a collider with no usable shape is not built
        // again each step, only when its owner, shape version or scale changes.
        return set;
    }

    /// <summary>
    /// Vectors are rows here, so the left factor applies first: rotate, then move.
    /// </summary>
    private static Matrix4x4 PoseMatrix(Vector2 p, float rot) =>
        Matrix4x4.CreateRotationZ(rot) * Matrix4x4.CreateTranslation(p.X, p.Y, 0);

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Moves a static collider without rebuilding its shapes; one that has not moved is left
    /// untouched in the world.
    /// </summary>
    private void MoveStatic(Collider2D c, FixtureSet set)
    {
        var p = c.Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        var rot = c.Transform.EulerAngles.Z * Mathf.Deg2Rad;
        if (pos == set.StaticPosition && rot == set.StaticRotation) return;
        set.StaticBody!.SetTransform(new AVec(pos.X, pos.Y), rot);
        set.StaticPosition = pos;
        set.StaticRotation = rot;
    }

    /// <summary>
    /// Gives the collider's shapes in body space, or none when its size is degenerate. The offset
    /// is added before the transform, so it scales and turns with the collider.
    /// </summary>
    private static IEnumerable<Shape> Shapes(Collider2D c, Matrix4x4 toBody, Vector3 scale)
    {
        AVec P(Vector2 local)
        {
            var v = Vector3.Transform(new Vector3(local + c.Offset, 0), toBody);
            return new AVec(v.X, v.Y);
        }
        switch (c)
        {
            case CircleCollider2D circle:
            {
                // A circle cannot become an ellipse, so the larger axis counts: radius 0.5 under
                // scale (2, -3) gives 0.5 * 3 = 1.5.
                var r = MathF.Abs(circle.Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                if (r <= 0) yield break;
                yield return new CircleShape(r, 1f) { Position = P(Vector2.Zero) };
                break;
            }
            case BoxCollider2D box:
            {
                var h = box.Size * 0.5f;
                if (h.X == 0 || h.Y == 0) yield break;
                var v = new Vertices(new[] { P(new(-h.X, -h.Y)), P(new(h.X, -h.Y)), P(new(h.X, h.Y)), P(new(-h.X, h.Y)) });
                // Polygon shapes need counterclockwise corners. Mirroring on one axis, as with
                // scale (-1, 1), turns the order round; mirroring on both keeps it.
                if (scale.X * scale.Y < 0) v.Reverse();
                yield return new PolygonShape(v, 1f);
                break;
            }
            case PolygonCollider2D poly:
                // Each path is a solid of its own; a path inside another does not cut a hole.
                for (var i = 0; i < poly.PathCount; i++)
                {
                    var path = poly.GetPath(i);
                    if (path.Length < 3) continue;
                    var v = new Vertices(path.Select(P));
                    // Checked after the transform, so this covers mirrored scales as well as paths
                    // drawn clockwise.
                    if (!v.IsCounterClockWise()) v.Reverse();
                    List<Vertices> parts;
                    if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex()) parts = new List<Vertices> { v };
                    else
                    {
                        // A path that cannot be split costs only itself: the remaining paths still
                        // give shapes.
                        try { parts = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit); }
                        catch (Exception ex) { Log.Warning($"collider '{c.Name}': polygon path {i} could not be split ({ex.Message})"); continue; }
                    }
                    foreach (var part in parts)
                        if (part.Count >= 3) yield return new PolygonShape(part, 1f);
                }
                break;
        }
    }

    // ---- contacts ----

    private bool OnCollision(Fixture own, Fixture other, nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        // Each fixture carries this handler, so a contact between two colliders is queued once
        // from either side, with own and other swapped.
        if (own.Tag is Collider2D a && other.Tag is Collider2D b)
        {
            contact.GetWorldManifold(out _, out var points);
            _began.Add((a, b, new Vector2(points[0].X, points[0].Y)));
        }
        // Returning false would switch the contact off and let the two pass through each other.
        return true;
    }

    private void DispatchCollisions()
    {
        if (_began.Count == 0) return;
        // Copied and cleared before any handler runs, so contacts queued meanwhile wait for the
        // next dispatch.
        var list = _began.ToArray();
        _began.Clear();
        foreach (var (own, other, point) in list)
        {
            // An earlier handler in this same list may have destroyed either collider.
            if (!own.Alive() || !other.Alive()) continue;
            var c = new Collision2D(own, other, point);
            var body = own.GetComponentInParent<Rigidbody2D>();
            if (body is not null && body.Stage == this) body.Dispatch(c);
            else NotifyHandlers(own.SceneObject, c);
        }
    }

    internal static void NotifyHandlers(SceneObject obj, Collision2D c)
    {
        // Disabled behaviours are passed over; a handler that is not a Behaviour has no such state
        // and is called.
        foreach (var h in obj.GetComponents<ICollisionEnter2D>())
            if (h is not Behaviour b || b.IsActiveAndEnabled) World.Safe(() => h.OnCollisionEnter2D(c), h, "OnCollisionEnter2D");
    }
}

/// <summary>Steps every shown physics stage once per fixed step of the frame.</summary>
public sealed class PhysicsStepper : IFrameSystem, IWorldService
{
    private readonly List<PhysicsStage> _stages = new();

    public void Attach(World world) => world.AddSystem(FramePhase.FixedStep, this);

    internal void Add(PhysicsStage s) => _stages.Add(s);

    public void Tick(FramePhase phase)
    {
        _stages.RemoveAll(s => !s.IsAlive);
        // The copy lets a step's handlers attach new stages, which get their first step at the
        // next tick. A stage that throws is logged and the others still step.
        foreach (var s in _stages.ToArray())
        {
            if (!s.IsShown) continue;
            try { s.Step(); }
            catch (Exception ex) { Log.Exception(ex, $"physics step of {s}"); }
        }
    }
}
