using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Bench;

/// <summary>
/// Carrying a cup across the fullest scene (its drag frame, edge scrolling included) and a cup falling onto
/// the floor with its bounce (the fall's share of a frame and the choice of catcher).
/// </summary>
public sealed class DragDropBenchmark : IBenchmark
{
    public string Name => "dragdrop";

    public void Run(string[] args)
    {
        var host = BenchWorld.Start("fs-bench-dragdrop");
        var fullest = BenchWorld.Fullest();
        BenchWorld.Fresh();
        var m = VunuInteractManager.Instance;
        m.LoadScene(fullest.id);
        var scene = m.CurScene!;
        // a cup of the HQ, put into the fullest scene under the finger
        var cup = VunuInteractUtils.Instance.GenerateNewUnit(11012, scene)!;
        cup.LoadUnitBaseData();
        scene.SceneUnitDict.Add(cup.UnitIndex, cup);
        var dragger = ((IVunuBehaviourDecorator)cup).GetTargetBehaviourDecorator<VunuDraggerDecorator>()!;
        var centre = new Vector2(960, 540);
        var collider = dragger.DragCollider!;
        var cp = m.VunuCam!.ScreenToWorldPoint(centre);
        var off = (collider as BoxCollider2D)?.Offset ?? Vector2.Zero;
        cup.UnitView.TrsVunu!.Position = new Vector3(cp.X - off.X, cp.Y - off.Y, 10);
        scene.ReOrder(0, true);
        host.Step();

        m.OnTouchStart(0, centre);
        m.OnDragStart(0, centre);
        if (!ReferenceEquals(m.GestureDict[0].FirstCollider, collider)) Console.WriteLine("the touch missed the cup: figures below are not a drag");
        var frame = 0;
        var drag = Program.MedianMs(() =>
        {
            frame++;
            // back and forth across the screen, into both scroll bands
            var x = 960 + 800 * MathF.Sin(frame * 0.05f);
            m.OnDragging(0, new Vector2(x, 540), new Vector2(10, 0));
        }, runs: 600, warmup: 60);
        m.OnDragEnd(0, centre, Vector2.Zero);

        // the fall: frames while the cup falls and bounces against frames with nothing falling
        var dropper = ((IVunuBehaviourDecorator)cup).GetTargetBehaviourDecorator<VunuDropperDecorator>()!;
        var bus = GameEventDispatcher.Instance!;
        var falling = new List<double>();
        var idle = new List<double>();
        var choose = new List<double>();
        var sw = new System.Diagnostics.Stopwatch();
        for (var n = 0; n < 40; n++)
        {
            bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, cup.UnitIndex);
            cup.UnitView.TrsVunu!.Position = new Vector3(cp.X, cp.Y + 4, 10);
            sw.Restart();
            bus.dispatchEvent((int)EGameEvent.UNIT_PLACE_INVALID_TRY_TO_DROP, cup.UnitIndex);
            choose.Add(sw.Elapsed.TotalMilliseconds);
            while (dropper.DropRoutine is not null)
            {
                sw.Restart();
                host.Step();
                falling.Add(sw.Elapsed.TotalMilliseconds);
            }
            // as many frames with the cup lying still, measured the same way
            while (idle.Count < falling.Count)
            {
                sw.Restart();
                host.Step();
                idle.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        falling.Sort();
        idle.Sort();
        choose.Sort();
        var fallFrame = falling[falling.Count / 2];
        var idleFrame = idle[idle.Count / 2];

        Console.WriteLine($"drag frame over scene {fullest.id} ({scene.SceneUnitDict.Count} units): {drag * 1000:F1} us median (limit 200 us)");
        Console.WriteLine($"falling frame {fallFrame * 1000:F1} us against a still frame {idleFrame * 1000:F1} us: the fall's share {(fallFrame - idleFrame) * 1000:F1} us (limit 100 us); choosing the catcher {choose[choose.Count / 2] * 1000:F1} us, {falling.Count / 40} frames a fall");
    }
}
