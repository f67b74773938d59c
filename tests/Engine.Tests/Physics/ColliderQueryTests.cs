/*
 * Checks what picking rays and overlap tests find among 2D colliders, and in which order. The ray
 * tests look through a camera at z -10 and expect hits sorted from the front, with ties at equal
 * depth settled by drawing order and then by hierarchy, and cut to the size of the caller's
 * buffer. The overlap tests ask both single colliders and the whole world about points and
 * circles, through rotation, scale, holes and layer masks. Colliders are queried directly after
 * they are made or changed, with no frame stepped in between.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class ColliderQueryTests
{
    private static Camera MakeCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // With the camera over the origin, the screen point Centre looks along +z through world
        // (0, 0), and a hit's distance is its z plus 10.
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Makes a 2 x 2 box, reaching 1 to each side of its position, which is local to the parent if
    /// there is one. Without an order the object gets no renderer at all, which is a different case
    /// from a renderer with order 0.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector3 pos, Transform? parent = null, int? order = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        if (order is int so) o.AddComponent<SpriteRenderer>().SortingOrder = so;
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(2, 2);
        return b;
    }

    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void RayHitsFrontMostFirstAndIsCutToTheBuffer()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera();
        var zs = new[] { 3f, -1f, 5f, 0f, 2f, 4f };
        // The x offsets reach 0.5 at most, within the half width of 1, so the centre ray meets all
        // six. The depths are shuffled so that the order of creation cannot pass for the order of
        // depth.
        var boxes = zs.Select((z, i) => Box("b" + i, new Vector3(0.1f * i, 0, z))).ToArray();
        // It is nearer to the camera than the rest, but at x 30 the ray misses it.
        Box("elsewhere", new Vector3(30, 0, -5));

        var five = new RaycastHit2D[5];
        Assert.Equal(5, Physics2D.ScreenPointHits(cam, Centre, five));
        // By z the order is -1, 0, 2, 3, 4, 5; the sixth, b2, is the furthest and falls off the
        // end of the buffer.
        Assert.Equal(new[] { "b1", "b3", "b4", "b0", "b5" }, five.Select(h => h.Collider!.Name));
        Assert.Equal(9f, five[0].Distance, 3);
        Assert.Equal(0f, five[0].Point.X, 3);

        var two = new RaycastHit2D[2];
        // The count returned is what was written, not the six that were met, and the ones kept are
        // the front-most, not the first ones found.
        Assert.Equal(2, Physics2D.ScreenPointHits(cam, Centre, two));
        Assert.Equal(new[] { "b1", "b3" }, two.Select(h => h.Collider!.Name));

        // a reused buffer is cleared after the count
        var reused = new RaycastHit2D[8];
        Physics2D.ScreenPointHits(cam, Centre, reused);
        Assert.Equal(6, reused.Count(h => h.HasCollider));
        // This corner of the screen is far from the boxes, so the six entries left by the last
        // call must all be emptied.
        Assert.Equal(0, Physics2D.ScreenPointHits(cam, new Vector2(10, 10), reused));
        Assert.All(reused, h => Assert.Null(h.Collider));
        host.Step();
    }

    public static TheoryData<string, string[]> TieCases => new()
    {
        // sorting order of the renderer on the collider's object decides, higher first
        { "orders", new[] { "o5", "o2", "none", "neg" } },
        // equal order: later in the hierarchy first (a child after its parent, a later sibling after an earlier one)
        { "hierarchy", new[] { "second/child", "second", "first/child", "first" } },
    };

    [Theory]
    [MemberData(nameof(TieCases))]
    public void EqualDepthTiesBreakBySortingOrderThenLaterInHierarchy(string setup, string[] expected)
    {
        var host = new HeadlessHost();
        var cam = MakeCamera();
        if (setup == "orders")
        {
            // The boxes are made in neither the expected order nor its reverse, so only the
            // sorting can produce it. The one without a renderer counts as 0, between 2 and -3.
            Box("o2", Vector3.Zero, order: 2);
            Box("neg", Vector3.Zero, order: -3);
            Box("o5", Vector3.Zero, order: 5);
            Box("none", Vector3.Zero);
        }
        else
        {
            var first = Box("first", Vector3.Zero);
            Box("child", Vector3.Zero, first.Transform);
            var second = Box("second", Vector3.Zero);
            Box("child", Vector3.Zero, second.Transform);
        }
        var hits = new RaycastHit2D[5];
        var n = Physics2D.ScreenPointHits(cam, Centre, hits);
        // Paths are compared rather than names, since both children are called "child".
        Assert.Equal(expected, hits.Take(n).Select(h => h.Collider!.SceneObject.Path));
        host.Step();
    }

    [Fact]
    public void ACrowdedSpotKeepsTheFrontMostThingsAsDrawnWhenCollidersHaveNoRendererOfTheirOwn()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera();
        // six things at one spot and one z; only the five drawn front-most fit the buffer
        SceneObject Thing(string name, params int[] orders)
        {
            // The root has no renderer itself; each order becomes a child sprite, so a collider
            // has to find its drawing order from the sprites around it.
            var root = new SceneObject(name);
            foreach (var o in orders) new SceneObject("sprite", root.Transform).AddComponent<SpriteRenderer>().SortingOrder = o;
            return root;
        }
        Box("touch", Vector3.Zero, Thing("sibling", 60, 62).Transform);           // collider beside its sprites
        Box("alone", Vector3.Zero);                                                 // stands for nothing: 0
        var body = Thing("body", 50, 51);
        Box("hand", Vector3.Zero, body.Transform.GetChild(1));                      // under a sprite: that sprite
        var whole = Thing("whole", 40, 45);
        whole.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);               // on a root over its sprites
        Box("own", Vector3.Zero, order: 30);
        var hidden = Thing("hidden", 25, -5);                                      // a hidden sprite does not count
        // The disabled sprite has order -5. If it gave the order, this thing would fall behind
        // "alone" at 0 and out of the buffer; the sprite still shown gives 25.
        hidden.Transform.GetChild(1).SceneObject.GetComponent<SpriteRenderer>()!.Enabled = false;
        Box("touch", Vector3.Zero, hidden.Transform);

        var five = new RaycastHit2D[5];
        Assert.Equal(5, Physics2D.ScreenPointHits(cam, Centre, five));
        // The groups of orders do not overlap (60 to 62, 50 to 51, 40 to 45, 30, 25), so each
        // thing has its place whichever of its visible sprites counts. "alone", at 0, is the sixth
        // and is dropped.
        Assert.Equal(new[] { "sibling/touch", "body/sprite/hand", "whole", "own", "hidden/touch" },
            five.Select(h => h.Collider!.SceneObject.Path));
        host.Step();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void ARayWithoutADirectionHitsNothing(float x, float y, float z)
    {
        var host = new HeadlessHost();
        Box("in front", new Vector3(0, 0, 5));
        var ray = new Ray(new Vector3(0, 0, -10), new Vector3(x, y, z));
        var hits = new RaycastHit2D[5];
        // The three forms each have their own way to say nothing was hit: a count of 0, a hit with
        // no collider and an empty array.
        Assert.Equal(0, Physics2D.GetRayIntersection(ray, hits));
        Assert.Null(Physics2D.GetRayIntersection(ray).Collider);
        Assert.Empty(Physics2D.GetRayIntersectionAll(ray));
        host.Step();
    }

    [Fact]
    public void InactiveDisabledZeroScaleAndIgnoredLayerAreNeverHit()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera();
        var inactive = Box("inactive", Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        var disabled = Box("disabled", Vector3.Zero);
        disabled.Enabled = false;
        var flat = new SceneObject("flat");
        // A height of zero leaves the child box without area, though the child's own scale is
        // untouched.
        flat.Transform.LocalScale = new Vector3(1, 0, 1);
        var zero = Box("zero", Vector3.Zero, flat.Transform);
        var ignored = Box("ignored", Vector3.Zero);
        ignored.SceneObject.Layer = Layers.NameToLayer("Ignore Raycast");
        // The trigger lies behind the others, so it comes first only if all four before it are
        // passed over. Being a trigger does not hide it from queries.
        var trigger = Box("trigger", new Vector3(0, 0, 1));
        trigger.IsTrigger = true;

        var hits = new RaycastHit2D[5];
        Assert.Equal(1, Physics2D.ScreenPointHits(cam, Centre, hits));
        Assert.Equal("trigger", hits[0].Collider!.Name);
        // With all layers allowed the ignored box is found as well, while the inactive, disabled
        // and flattened ones stay out.
        Assert.Equal(2, Physics2D.GetRayIntersection(cam.ScreenPointToRay(Centre), hits, layerMask: Physics2D.AllLayers));

        inactive.SceneObject.SetActive(true);
        disabled.Enabled = true;
        flat.Transform.LocalScale = Vector3.One;
        // The three restored boxes and the trigger make four; the ignored layer is still left out
        // by the default mask.
        Assert.Equal(4, Physics2D.ScreenPointHits(cam, Centre, hits));
        SceneObject.DestroyImmediate(inactive.SceneObject);
        Assert.Equal(3, Physics2D.ScreenPointHits(cam, Centre, hits));
        host.Step();
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("inactive parent")]
    [InlineData("destroyed")]
    public void ACollidersOwnOverlapTestsAreFalseWhenNoQueryWouldSeeIt(string how)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var box = Box("box", Vector3.Zero, parent.Transform);
        // Both tests must succeed first, so that the failures below can only come from the change.
        // The circle spans x 0.7 to 1.7 and so crosses the box's edge at 1.
        Assert.True(box.OverlapPoint(Vector2.Zero));
        Assert.True(box.OverlapCircle(new Vector2(1.2f, 0), 0.5f));

        // Stays empty for the destroyed case, which cannot be undone; that is why the last check
        // expects false only there.
        Action restore = () => { };
        switch (how)
        {
            case "disabled": box.Enabled = false; restore = () => box.Enabled = true; break;
            case "inactive": box.SceneObject.SetActive(false); restore = () => box.SceneObject.SetActive(true); break;
            case "inactive parent": parent.SetActive(false); restore = () => parent.SetActive(true); break;
            default: SceneObject.DestroyImmediate(box.SceneObject); break;
        }
        Assert.False(box.OverlapPoint(Vector2.Zero));
        Assert.False(box.OverlapCircle(new Vector2(1.2f, 0), 0.5f));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));

        restore();
        Assert.Equal(how != "destroyed", box.OverlapPoint(Vector2.Zero));
        host.Step();
    }

    public static TheoryData<float, float, bool> RotatedPolygonPoints => new()
    {
        // an L: the long arm along local x (0..2, 0..1), the short one up (0..1, 1..2); parent at (5, 1),
        // rotated 90 degrees and scaled (2, 0.5): local (x, y) lands at (5 - 0.5 y, 1 + 2 x)
        { 4.8f, 4.5f, true },   // long arm, local (1.75, 0.4)
        { 4.3f, 1.5f, true },   // short arm, local (0.25, 1.4)
        { 4.3f, 4.5f, false },  // the notch of the L, local (1.75, 1.4)
        { 6f, 2f, false },      // beyond the rotated edge
        { 5.6f, 1.6f, false },  // where the unrotated shape would be
    };

    [Theory]
    [MemberData(nameof(RotatedPolygonPoints))]
    public void PolygonOverlapFollowsRotationAndScale(float x, float y, bool inside)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 1, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var poly = new SceneObject("l", parent.Transform).AddComponent<PolygonCollider2D>();
        poly.Points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };

        // The collider's own test and the world query are held to the same answer, so the two
        // cannot drift apart.
        Assert.Equal(inside, poly.OverlapPoint(new Vector2(x, y)));
        Assert.Equal(inside, Physics2D.OverlapPoint(new Vector2(x, y)) == poly);
        var b = poly.Bounds;
        // The L spans 0 to 2 on both local axes, so x runs from 5 - 0.5 * 2 = 4 to 5 and y from 1
        // to 1 + 2 * 2 = 5.
        Assert.Equal(4f, b.Min.X, 3); Assert.Equal(5f, b.Max.X, 3);
        Assert.Equal(1f, b.Min.Y, 3); Assert.Equal(5f, b.Max.Y, 3);
        host.Step();
    }

    [Fact]
    public void OverlapQueriesHonourTheLayerMaskAndSeveralPaths()
    {
        var host = new HeadlessHost();
        var ring = new SceneObject("ring").AddComponent<PolygonCollider2D>();
        // The second path lies inside the first and cuts a hole, leaving solid only the band
        // between 1 and 2 from the centre.
        ring.Paths = new()
        {
            new[] { new Vector2(-2, -2), new Vector2(2, -2), new Vector2(2, 2), new Vector2(-2, 2) },
            new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) },
        };
        var circle = new SceneObject("circle").AddComponent<CircleCollider2D>();
        circle.Transform.LocalPosition = new Vector3(10, 0, 0);
        circle.Transform.LocalScale = new Vector3(2, 1, 1);
        circle.Radius = 1;
        circle.SceneObject.Layer = 8;

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));                 // inside the hole
        Assert.Same(ring, Physics2D.OverlapPoint(new Vector2(1.5f, 0)));
        // Under the uneven scale the circle reaches from x 8 to 12; unscaled it would end at 11.
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(11.9f, 0)));  // radius scaled by 2
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11.9f, 0), ~(1 << 8)));
        // The centre is in the hole, so only a circle wider than the hole's half width of 1
        // touches the ring: 1.1 does, 0.9 does not.
        Assert.Same(ring, Physics2D.OverlapCircle(new Vector2(0, 0), 1.1f));  // reaches the inner edge
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 0), 0.9f));
        // From x 5 both shapes begin 3 away, at x 2 and x 8, well within 5.5. Both sides are
        // sorted by name because the order of the results is not part of the check.
        Assert.Equal(new Collider2D[] { ring, circle }.OrderBy(c => c.Name), Physics2D.OverlapCircleAll(new Vector2(5, 0), 5.5f).OrderBy(c => c.Name));
        host.Step();
    }
}
