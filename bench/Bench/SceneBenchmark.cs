/*
 * Times scene building, touch-down handling and a busy frame on the real content, in an order that
 * matters. The art is decoded first, then the fullest scene is built cold, another scene is
 * entered, and the fullest is rebuilt repeatedly for a median. The last rebuild leaves that scene
 * current, and the later parts add to it: first units stacked under one screen point for the
 * touches, then up to six characters for the frame. All figures are printed at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Bench;

/// <summary>
/// The interactive scene on the built content: building the fullest scene, routing a touch-down over
/// 60 units, and one headless frame of a full scene with six characters swinging their limbs.
/// </summary>
public sealed class SceneBenchmark : IBenchmark
{
    public string Name => "scene";

    public void Run(string[] args)
    {
        var host = BenchWorld.Start("fs-bench-scene");

        // the fullest scene: the one with the most units
        var fullest = BenchWorld.Fullest();
        // Loading the sprites up front gives decoding its own figure, apart from the cold build.
        var decode = Stopwatch.StartNew();
        foreach (var b in ((AssetBundleStore)Assets.Provider!).Bundles.Keys.Where(k => k.StartsWith("images/", StringComparison.Ordinal)))
            _ = Assets.LoadAll<Sprite>(b);
        var decodeMs = decode.Elapsed.TotalMilliseconds;
        var sw = Stopwatch.StartNew();
        // Clearing the old state falls inside the timed span, here and in the median below.
        Fresh();
        VunuInteractManager.Instance.LoadScene(fullest.id);
        var cold = sw.Elapsed.TotalMilliseconds;
        // another scene built for the first time, once the code is warm: what the templates cost
        var other = DataManager.Instance.p_vunuScene.Dict.Values.Where(s => s.id != fullest.id).OrderByDescending(s => s.sceneUnits.Count).First();
        sw.Restart();
        // A scene is already current, so this figure includes leaving the fullest one.
        VunuInteractManager.Instance.ChangeToScene(other.id);
        var firstOther = sw.Elapsed.TotalMilliseconds;
        var build = Program.MedianMs(() =>
        {
            Fresh();
            VunuInteractManager.Instance.LoadScene(fullest.id);
        }, runs: 15, warmup: 3);
        host.Step();

        // touch routing over 60 units stacked under the finger
        var m = VunuInteractManager.Instance;
        var scene = m.CurScene!;
        // Keeps only units that no role uses, so the stack holds no characters. At least one must
        // remain, since the loop below takes i modulo the count.
        var rows = scene.VunuSceneCfg.sceneUnits.Where(id => DataManager.Instance.p_vunuRole.Dict.Values.All(r => r.vunuUnitId != id)).ToList();
        // Cycles through the ids until the scene holds 60 units: with 45 there already, 15 are
        // added.
        for (var i = 0; scene.SceneUnitDict.Count < 60; i++)
        {
            var u = VunuInteractUtils.Instance.GenerateNewUnit(rows[i % rows.Count], scene)!;
            u.LoadUnitBaseData();
            // A collider offset of (0.5, 1) puts the view at (-0.5, -1), which brings the
            // collider's centre to the local origin. A unit without colliders just sits there.
            var off = u.AllColliders.Length > 0 ? u.AllColliders[0].Offset : Vector2.Zero;
            u.UnitView.TrsVunu!.LocalPosition = new Vector3(-off.X, -off.Y, 0);   // its collider under the finger
            scene.SceneUnitDict.Add(u.UnitIndex, u);
        }
        // Runs once the whole stack is in the dictionary, so the new units are ordered before any
        // touch.
        scene.ReOrder(0, true);
        host.Step();
        var centre = new Vector2(960, 540);
        // One sample is 100 touches, and the division gives milliseconds per touch: 5 ms becomes
        // 0.05, printed as 50 us.
        var touch = Program.MedianMs(() =>
        {
            for (var i = 0; i < 100; i++) m.OnTouchStart(0, centre);
        }, runs: 50, warmup: 10) / 100;
        // Finger 0's gesture is read after the touches above, so this counts the hits of the last
        // one.
        var hits = m.GestureDict[0].RaycastRes!.Count;
        var buf = new RaycastHit2D[5];
        var rayOnly = Program.MedianMs(() =>
        {
            for (var i = 0; i < 100; i++) Physics2D.GetRayIntersection(m.VunuCam!.ScreenPointToRay(centre), buf);
        }, runs: 50, warmup: 10) / 100;

        // a frame with six characters in the scene, moving and swinging
        var roles = new List<IVunuUnit>();
        foreach (var r in DataManager.Instance.p_vunuRole.Dict.Values.Take(6))
        {
            var role = VunuRolesManager.Instance.GetRolesFromPool(r.id)!;
            // A character may already belong to the scene; the check avoids adding its index
            // twice.
            if (!scene.SceneUnitDict.ContainsKey(role.UnitIndex)) AbsVunuScene.AddRoleDataToTargetScene(role, scene);
            ((VunuRoleView)role.UnitView).ifOpenMoveInertiaEffect = true;
            roles.Add(role);
        }
        scene.ReOrder(0, true);
        var frame = 0;
        var frameMs = Program.MedianMs(() =>
        {
            frame++;
            // The direction flips every 30 frames, so the characters sway instead of drifting
            // away: frames 1 to 29 go right, 30 to 59 left.
            var dx = (frame / 30) % 2 == 0 ? 0.1f : -0.1f;
            foreach (var role in roles) role.UnitView.TrsVunu!.Position += new Vector3(dx, 0, 0);
            host.Step();
        }, runs: 300, warmup: 60);

        Console.WriteLine($"decoding the art bundles before the first build: {decodeMs:F1} ms");
        Console.WriteLine($"build scene {fullest.id} ({fullest.sceneUnits.Count} units): {build:F2} ms median, {cold:F1} ms the first time in the process (limit 100 ms); scene {other.id} built first after it: {firstOther:F1} ms");
        Console.WriteLine($"touch-down over {scene.SceneUnitDict.Count} units ({hits} hits kept): {touch * 1000:F1} us per touch (limit 100 us); the ray query alone {rayOnly * 1000:F1} us");
        Console.WriteLine($"headless frame with {roles.Count} characters swinging: {frameMs:F3} ms median (limit 1 ms)");
    }

    private static void Fresh() => BenchWorld.Fresh();
}
