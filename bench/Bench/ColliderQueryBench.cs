/*
 * Times ray and point queries against 300 colliders while a tenth of them move each frame. Run
 * scatters boxes, circles and polygons in front of one camera, and OneFrame moves its share and
 * then sends 20 screen points through both kinds of query. The host is not stepped inside the
 * timing, so the figure covers only the moves and the queries.
 */
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>Ray and point queries against 300 colliders of a busy scene, some moving every frame.</summary>
public sealed class ColliderQueryBench : IBenchmark
{
    public string Name => "colliders";

    public void Run(string[] args)
    {
        var host = new HeadlessHost { DrawEnabled = false };
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The fixed seed repeats the same layout on each run, which keeps figures comparable;
        // adding or reordering rng calls below changes the whole scene.
        var rng = new Random(7);
        var colliders = new List<Collider2D>();
        var root = new SceneObject("scene");
        for (var i = 0; i < 300; i++)
        {
            var o = new SceneObject("u" + i, root.Transform);
            o.Transform.LocalPosition = new Vector3(rng.NextSingle() * 18 - 9, rng.NextSingle() * 10 - 5, rng.Next(0, 4));
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rng.Next(0, 360));
            o.AddComponent<SpriteRenderer>().SortingOrder = rng.Next(0, 50);
            Collider2D c = (i % 3) switch
            {
                0 => o.AddComponent<BoxCollider2D>(),
                1 => o.AddComponent<CircleCollider2D>(),
                _ => o.AddComponent<PolygonCollider2D>(),
            };
            // Twelve points 30 degrees apart alternate between radius 1 and 0.6, forming a concave
            // six-pointed star: point 0 is (1, 0), point 1 about (0.52, 0.3).
            if (c is PolygonCollider2D p)
                p.Points = Enumerable.Range(0, 12).Select(k => new Vector2(MathF.Cos(k * MathF.PI / 6), MathF.Sin(k * MathF.PI / 6)) * (k % 2 == 0 ? 1f : 0.6f)).ToArray();
            colliders.Add(c);
        }
        // One buffer serves all ray queries, so the benchmark itself allocates no result array per
        // query.
        var hits = new RaycastHit2D[5];
        var frame = 0;
        void OneFrame()
        {
            // Frame 1 moves colliders 1, 11, 21 up to 291, frame 2 starts at 2, so each collider
            // moves once in ten frames.
            frame++;
            // a tenth of the units move (drags, tweens), then 20 queries as several fingers and checks would make
            for (var i = frame % 10; i < colliders.Count; i += 10)
                colliders[i].Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            for (var q = 0; q < 20; q++)
            {
                // The strides spread the points over a 1920 by 1080 screen, and the remainder
                // wraps them back inside. In frame 1 query 0 lands on (13, 7) and query 19 on
                // (1856, 1014).
                var screen = new Vector2((q * 97 + frame * 13) % 1920, (q * 53 + frame * 7) % 1080);
                Physics2D.ScreenPointHits(cam, screen, hits);
                Physics2D.OverlapPoint(cam.ScreenToWorldPoint(screen).AsVector2());
            }
        }
        var ms = Program.MedianMs(OneFrame, runs: 500);
        Console.WriteLine($"300 colliders, 30 moving, 20 ray + 20 point queries: {ms:F3} ms per frame");
        host.Step();
    }
}

internal static class VectorExt
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
