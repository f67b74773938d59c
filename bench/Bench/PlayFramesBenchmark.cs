using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Bench;

/// <summary>
/// Frames of seeded random play, headless, in every scene: taps and drags at random screen points, each
/// frame timed. Prints the median, the 99th percentile and the slowest frame of each scene with the gesture
/// it fell in (the suite's monkey decides on faults only; slow frames are measured here).
/// </summary>
public sealed class PlayFramesBenchmark : IBenchmark
{
    public string Name => "play-frames";

    private const int GesturesPerScene = 300;

    public void Run(string[] args)
    {
        var host = BenchWorld.Start("fs-bench-play-frames");
        var m = VunuInteractManager.Instance;
        m.Init();
        var random = new Random(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1);
        var sw = new Stopwatch();
        foreach (var scene in DataManager.Instance.p_vunuScene.Dict.Values.OrderBy(s => s.id))
        {
            if (m.CurScene is null) m.LoadScene(scene.id);
            else m.ChangeToScene(scene.id);
            host.Step(30);
            var times = new List<double>();
            var (slowest, slowGesture) = (0.0, 0);
            void Frame(int gesture)
            {
                sw.Restart();
                host.Step();
                var ms = sw.Elapsed.TotalMilliseconds;
                times.Add(ms);
                if (ms > slowest) (slowest, slowGesture) = (ms, gesture);
            }
            Vector2 Point() => new(random.Next(host.World.ScreenWidth), random.Next(host.World.ScreenHeight));
            for (var g = 0; g < GesturesPerScene; g++)
            {
                var from = Point();
                host.Input.Down(0, from);
                Frame(g);
                if (random.Next(2) == 0)
                {
                    var to = Point();
                    for (var i = 1; i <= 10; i++)
                    {
                        host.Input.Move(0, Vector2.Lerp(from, to, i / 10f));
                        Frame(g);
                    }
                }
                host.Input.Up(0);
                for (var i = 0; i < 5; i++) Frame(g);
            }
            times.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"scene {scene.id} ({scene.sceneName}): {times.Count} frames of play, median {times[times.Count / 2]:F2} ms, p99 {times[times.Count * 99 / 100]:F2} ms, slowest {slowest:F1} ms in gesture {slowGesture}"));
        }
    }
}
