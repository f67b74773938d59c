/*
 * Measures what the engine's frame costs, first without a window and then against plain Raylib.
 * BuildScene makes a seeded scene, whose step and draw-list build Run times through
 * Program.MedianMs. With a display, RunRaylib opens one hidden window and times three ways of
 * drawing in turn: the engine's renderer on an unmasked list, the same quads as direct
 * DrawTexturePro calls, and the renderer on a masked list. Those lists are built once beforehand,
 * so the window figures hold drawing and presenting only. ToRaw converts the quads for the direct
 * calls.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ETexture = Engine.Texture2D;
using Transform = Engine.Transform;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// A busy frame: 2,000 sprites (200 of them moving, 200 masked), 300 colliders and 20 masks.
/// Prints the headless update + draw-list build median, then (with a display) the Raylib backend
/// drawing the sprites against raw Raylib drawing the same textured quads, in one window.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    /// <summary>
    /// Changes its transform on each update, so the timed steps never run over a wholly still
    /// scene.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public float Phase;
        protected internal override void Update()
        {
            Phase += 0.05f;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y + MathF.Sin(Phase) * 0.01f, p.Z);
        }
    }

    /// <summary>
    /// The seed is fixed and the flag draws no random numbers, so both variants have the same
    /// layout. The mask objects exist either way; the flag only decides whether sprites react to
    /// them.
    /// </summary>
    private static HeadlessHost BuildScene(bool masks)
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);

        // one 256×256 atlas with four 128×128 sprites
        var atlas = new ETexture(256, 256) { Name = "atlas" };
        for (var y = 0; y < 256; y++)
        for (var x = 0; x < 256; x++)
            atlas.SetPixel(x, y, new Engine.Color(x / 255f, y / 255f, ((x / 16 + y / 16) & 1) * 0.8f + 0.2f, 1));
        var sprites = new Sprite[4];
        for (var i = 0; i < 4; i++)
            sprites[i] = new Sprite("s" + i, atlas, new Rect(i % 2 * 128, i / 2 * 128, 128, 128), new Vector2(0.5f, 0.5f), 256f);

        var rng = new Random(1);
        var groups = new List<Transform>();
        for (var g = 0; g < 20; g++)
        {
            var go = new SceneObject("group" + g);
            go.AddComponent<SortingGroup>().SortingOrder = g;
            groups.Add(go.Transform);
        }
        // Neighbouring masks overlap in sorting order: mask 0 spans 0 to 20, mask 1 spans 10 to
        // 30. Sprite orders run from 0 to 199, so the ranges cover them all.
        for (var m = 0; m < 20; m++)
        {
            var mo = new SceneObject("mask" + m);
            mo.Transform.LocalPosition = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 9 - 4.5f, 0);
            mo.Transform.LocalScale = new Vector3(3, 3, 1);
            var mask = mo.AddComponent<SpriteMask>();
            mask.Sprite = sprites[m % 4];
            mask.IsCustomRangeActive = true;
            mask.BackSortingOrder = m * 10;
            mask.FrontSortingOrder = m * 10 + 20;
        }
        for (var i = 0; i < 2000; i++)
        {
            // Every fourth sprite goes into a group, 25 to each: sprite 84 gives 84 / 4 % 20 = 1,
            // so group 1. The other 1,500 have no parent.
            var parent = i % 4 == 0 ? groups[i / 4 % groups.Count] : null;
            var o = new SceneObject("s" + i, parent);
            o.Transform.LocalPosition = new Vector3(rng.NextSingle() * 18 - 9, rng.NextSingle() * 10 - 5, rng.NextSingle());
            o.Transform.LocalEulerAngles = new Vector3(0, 0, rng.NextSingle() * 360);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % 4];
            r.SortingOrder = rng.Next(0, 200);
            r.Color = new Engine.Color(1, 1, 1, i % 3 == 0 ? 0.7f : 1f);
            // Of the 200 masked sprites, multiples of 20 show inside the masks and the remaining
            // multiples of 10 outside, 100 of each.
            if (masks && i % 10 == 0) r.MaskInteraction = i % 20 == 0 ? MaskInteraction.VisibleInsideMask : MaskInteraction.VisibleOutsideMask;
            if (i < 300) o.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
            // Indices ending in 5 are odd, so a moving sprite is never grouped or masked. Starting
            // the phase at i keeps the movers out of step with each other.
            if (i % 10 == 5) o.AddComponent<Mover>().Phase = i;
        }
        // Run reads LastDrawList straight after this call, so frames must have been stepped by
        // then.
        host.Step(3);
        return host;
    }

    public void Run(string[] args)
    {
        var host = BuildScene(masks: true);
        var quads = host.LastDrawList.Passes[0].Quads.Count;
        var step = Program.MedianMs(() => host.Step(), runs: 1000);
        // Nothing steps between these builds, so each one works on an unchanged scene.
        var build = Program.MedianMs(() => host.BuildDrawList(), runs: 1000);
        Console.WriteLine($"headless frame (update + draw-list build), {quads} quads, 300 colliders, 20 masks: median {step:F3} ms (draw-list build alone {build:F3} ms)");

        // Checked before RunRaylib, because InitWindow needs a display to open; the headless
        // figures are already printed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no DISPLAY: Raylib comparison skipped (run under Xvfb)");
            return;
        }
        RunRaylib();
    }

    private static void RunRaylib()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(1920, 1080, "bench");
        // Zero means no frame cap; with one, EndDrawing would wait and the times would show the
        // cap instead of the drawing.
        SetTargetFPS(0);
        try
        {
            // Declared inside the try so that it is disposed before the finally block closes the
            // window, while the graphics context still exists.
            using var renderer = new RaylibRenderer(1920, 1080);
            var plain = BuildScene(masks: false);
            var list = plain.BuildDrawList();
            var pass = list.Passes[0];

            // raw Raylib: the same quads as rotated rectangles through DrawTexturePro, prepared up front
            var atlasTex = renderer.Upload(pass.Quads[0].Texture);
            // One texture serves for all quads only because BuildScene cuts every sprite from the
            // same atlas; a second texture would need its own upload here.
            var raw = pass.Quads.Select(q => ToRaw(q, atlasTex)).ToArray();
            var rawTarget = LoadRenderTexture(1920, 1080);

            void Ours()
            {
                renderer.Render(list, 1920, 1080);
                Present(renderer.ScreenTexture);
            }

            void Raw()
            {
                BeginTextureMode(rawTarget);
                ClearBackground(new RColor(0, 0, 0, 255));
                ClearBackground(new RColor(48, 77, 120, 255));
                foreach (var r in raw) DrawTexturePro(atlasTex, r.Src, r.Dst, r.Origin, r.Rotation, r.Tint);
                EndTextureMode();
                Present(rawTarget.Texture);
            }

            var masked = BuildScene(masks: true);
            var maskedList = masked.BuildDrawList();
            void Masked()
            {
                renderer.Render(maskedList, 1920, 1080);
                Present(renderer.ScreenTexture);
            }

            // interleave the three so that drift on the machine hits them alike
            var ours = new List<double>();
            var rawTimes = new List<double>();
            var maskedTimes = new List<double>();
            var sw = new Stopwatch();
            // Twenty untimed rounds keep first-use costs out of the samples.
            for (var i = 0; i < 20; i++) { Ours(); Raw(); Masked(); }
            for (var i = 0; i < 100; i++)
            {
                sw.Restart(); Ours(); ours.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart(); Raw(); rawTimes.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart(); Masked(); maskedTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            var o = Median(ours);
            var w = Median(rawTimes);
            var m = Median(maskedTimes);
            // The ratio is ours over raw: 3 ms against 2 ms prints 1.50x, so above 1 the engine's
            // renderer is the slower.
            Console.WriteLine($"raylib frame, {raw.Length} sprite quads (draw into the virtual screen + present): ours {o:F3} ms, raw raylib {w:F3} ms, ratio {o / w:F2}x");
            Console.WriteLine($"raylib frame with 200 of them masked by 20 masks: {m:F3} ms ({m / o:F2}x the plain frame)");
            // Has to happen before CloseWindow, which takes the graphics context away.
            UnloadRenderTexture(rawTarget);
        }
        finally
        {
            CloseWindow();
        }
    }

    private static void Present(Raylib_cs.Texture2D screen)
    {
        // Raylib render textures are stored bottom-up, so the negative source height turns the
        // image upright. Callers must have left texture mode first.
        BeginDrawing();
        DrawTexturePro(screen, new Rectangle(0, 0, 1920, -1080), new Rectangle(0, 0, 1920, 1080), Vector2.Zero, 0, new RColor(255, 255, 255, 255));
        EndDrawing();
    }

    private readonly record struct RawQuad(Rectangle Src, Rectangle Dst, Vector2 Origin, float Rotation, RColor Tint);

    /// <summary>A sprite quad (a rotated rectangle in y-up pixels) as DrawTexturePro arguments.</summary>
    private static RawQuad ToRaw(DrawQuad q, Raylib_cs.Texture2D tex)
    {
        // Must equal the height of the window and targets, as it turns y-up into y-down: y 1000
        // becomes 80.
        const float H = 1080f;
        // top-left corner in y-down pixels, width along P3→P2, height along P3→P0
        var tl = new Vector2(q.P3.X, H - q.P3.Y);
        var tr = new Vector2(q.P2.X, H - q.P2.Y);
        var bl = new Vector2(q.P0.X, H - q.P0.Y);
        var w = Vector2.Distance(tl, tr);
        var h = Vector2.Distance(tl, bl);
        // Raylib takes degrees, clockwise on screen, and the zero origin makes it turn about the
        // top-left corner. A top edge pointing straight up gives -90.
        var angle = MathF.Atan2(tr.Y - tl.Y, tr.X - tl.X) * 180f / MathF.PI;
        var src = new Rectangle(q.T3.X * tex.Width, q.T3.Y * tex.Height, (q.T2.X - q.T3.X) * tex.Width, (q.T0.Y - q.T3.Y) * tex.Height);
        // Adding 0.5 rounds to nearest: 0.5 becomes 128. The clamp keeps values outside 0 to 1
        // from wrapping in the byte cast.
        static byte B(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);
        return new RawQuad(src, new Rectangle(tl.X, tl.Y, w, h), Vector2.Zero, angle, new RColor(B(q.Color.R), B(q.Color.G), B(q.Color.B), B(q.Color.A)));
    }

    /// <summary>
    /// Sorts a copy, leaving the samples in order, and takes the upper middle: index 50 of 100. An
    /// empty list would throw.
    /// </summary>
    private static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
