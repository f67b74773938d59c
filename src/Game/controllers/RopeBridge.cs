/*
 * Simulates a hanging rope as a row of points and draws it as a line. Start checks the needed
 * parts and lays the points straight down from the start point. Each fixed step then moves the
 * points by their last displacement plus gravity and runs ApplyConstraint repeatedly to pin the
 * ends and restore the link lengths, while each frame's Update copies the points to the line
 * renderer. The list ropeSegments is the state shared by all of them.
 */
using System.Numerics;
using Engine;

namespace Game.Controllers;

/// <summary>One point mass of a rope: where it is and where it was one step earlier (its velocity).</summary>
public struct RopeSegment
{
    public Vector2 posNow;
    public Vector2 posOld;

    public RopeSegment(Vector2 pos)
    {
        posNow = pos;
        posOld = pos;
    }
}

/// <summary>
/// A slack rope or hose hanging between two end points, simulated as a chain of point masses (Verlet steps with
/// distance constraints) at the fixed physics step and drawn through the line renderer of its object.
/// The end points' local positions are used, so they share the rope object's space.
/// </summary>
[TemplateComponent]
public sealed class RopeBridge : Behaviour
{
    /// <summary>
    /// Correcting one link disturbs its neighbour, so one pass is not enough; more passes make the
    /// rope stiffer and cost more time per step.
    /// </summary>
    public const int CONSTRAINT_PASSES = 50;
    /// <summary>
    /// Multiplied by the step time once and added straight to the displacement: with a step of
    /// 0.02, a point gains 0.02 units downwards per step.
    /// </summary>
    private static readonly Vector2 Gravity = new(0f, -1f);

    public Transform? StartPoint;
    public Transform? EndPoint;
    public LineRenderer? lineRenderer;
    public readonly List<RopeSegment> ropeSegments = new();
    public float ropeSegLen = 0.25f;
    public int segmentLength = 35;
    public float lineWidth = 0.1f;

    protected override void Start()
    {
        lineRenderer = SceneObject.GetComponent<LineRenderer>();
        if (lineRenderer is null || StartPoint is null || EndPoint is null)
        {
            Log.Error(SceneObject.Name + ": the rope needs a line renderer and both end points");
            Enabled = false;
            return;
        }
        // The points come from local positions, so the line must be drawn in local space too.
        lineRenderer.UseWorldSpace = false;
        var p = StartPoint.LocalPosition;
        ropeSegments.Clear();
        for (var i = 0; i < segmentLength; i++)
        {
            // Old and new position are equal, so the rope starts at rest. With the default values,
            // 35 points make 34 links of 0.25, a rope 8.5 long.
            ropeSegments.Add(new RopeSegment(new Vector2(p.X, p.Y)));
            p.Y -= ropeSegLen;
        }
    }

    protected override void FixedUpdate() => Simulate();

    protected override void Update() => DrawRope();

    public void Simulate()
    {
        var dt = Time.FixedDeltaTime;
        // Point 0 is left out because ApplyConstraint pins it to the start point.
        for (var i = 1; i < ropeSegments.Count; i++)
        {
            // RopeSegment is a struct, so this is a copy; without writing it back to the list the
            // change would be lost.
            var s = ropeSegments[i];
            var velocity = s.posNow - s.posOld;
            s.posOld = s.posNow;
            s.posNow += velocity + Gravity * dt;
            ropeSegments[i] = s;
        }
        for (var i = 0; i < CONSTRAINT_PASSES; i++) ApplyConstraint();
    }

    public void ApplyConstraint()
    {
        var n = ropeSegments.Count;
        if (n == 0 || StartPoint is null || EndPoint is null) return;
        var first = ropeSegments[0];
        // The ends are pinned anew in every pass, so the rope follows end points that move.
        first.posNow = Flat(StartPoint.LocalPosition);
        ropeSegments[0] = first;
        var last = ropeSegments[n - 1];
        last.posNow = Flat(EndPoint.LocalPosition);
        ropeSegments[n - 1] = last;
        for (var i = 0; i < n - 1; i++)
        {
            var a = ropeSegments[i];
            var b = ropeSegments[i + 1];
            var dist = (a.posNow - b.posNow).Length();
            var error = MathF.Abs(dist - ropeSegLen);
            // Stays zero when the link already has its length and when both points coincide, where
            // normalising a zero vector would give NaN.
            var dir = Vector2.Zero;
            if (dist > ropeSegLen) dir = Vector2.Normalize(a.posNow - b.posNow);
            else if (dist < ropeSegLen && dist > 0f) dir = Vector2.Normalize(b.posNow - a.posNow);
            // Example for an inner link: a at y 0 and b at y -0.35 are 0.1 too far apart, so
            // change is (0, 0.1); a moves down to -0.05 and b up to -0.30, which is 0.25 apart
            // again.
            var change = dir * error;
            if (i != 0)
            {
                a.posNow -= change * 0.5f;
                b.posNow += change * 0.5f;
                ropeSegments[i] = a;
            }
            else
            {
                // The first point is held by its pin, so the second one takes the whole
                // correction.
                b.posNow += change;
            }
            ropeSegments[i + 1] = b;
        }
    }

    public void DrawRope()
    {
        if (lineRenderer is null) return;
        lineRenderer.StartWidth = lineWidth;
        lineRenderer.EndWidth = lineWidth;
        var positions = new Vector3[ropeSegments.Count];
        for (var i = 0; i < positions.Length; i++) positions[i] = new Vector3(ropeSegments[i].posNow, 0f);
        lineRenderer.PositionCount = positions.Length;
        lineRenderer.SetPositions(positions);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
