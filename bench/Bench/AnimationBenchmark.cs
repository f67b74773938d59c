/*
 * Times the frame update of a scene holding 100 armatures and 500 tweens, with drawing switched
 * off. Run builds one rig through RigJson, parses it once and hands the same parsed data to each
 * armature, so parsing stays out of the timings. Five frames are stepped before anything is timed.
 * With --split the animation and tween systems are first ticked on their own, then whole host
 * frames are measured in either case, so a split run reaches that measurement with both systems
 * already ticked many times.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Bench;

/// <summary>100 armatures of 20 bones playing looped animations plus 500 live tweens: median frame update.</summary>
public sealed class AnimationBenchmark : IBenchmark
{
    public string Name => "animation";

    public void Run(string[] args)
    {
        var host = new HeadlessHost { DrawEnabled = false };
        var data = ArmatureData.Parse(RigJson(20));
        for (var i = 0; i < 100; i++)
        {
            var arm = new SceneObject("arm" + i).AddComponent<Armature>();
            arm.Data = data;
            arm.Play(i % 2 == 0 ? "walk" : "wave", 0);
        }
        // The remainder of i by 4 picks the tween kind, giving 125 of each: tween 6 scales, tween
        // 7 moves along y. The durations differ per kind, so their loops do not turn around in the
        // same frame.
        for (var i = 0; i < 500; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            switch (i % 4)
            {
                case 0: t.TweenLocalMove(new Vector3(i, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenLocalRotate(new Vector3(0, 0, 350), 1.3f).SetLoops(-1); break;
                case 2: t.TweenScale(2f, 0.9f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo); break;
                default: t.TweenLocalMoveY(3f, 1.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        host.Step(5);
        if (args.Contains("--split"))
        {
            var anim = host.World.Service<AnimationSystem>();
            var tw = host.World.Service<TweenRunner>();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"armatures {Program.MedianMs(() => anim.Tick(FramePhase.Animation), 600, 120):F3} ms, tweens {Program.MedianMs(() => tw.Tick(FramePhase.Tweens), 600, 120):F3} ms"));
        }
        var ms = Program.MedianMs(() => host.Step(), runs: 600, warmup: 120);
        // The count is read from the runner after the timing, so the printed line shows what it
        // really held.
        var tweens = host.World.Service<TweenRunner>().Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"100 armatures x 20 bones + {tweens} tweens: median frame update {ms:F3} ms (budget 1 ms)"));
    }

    private static string RigJson(int bones)
    {
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"bench\",\"bones\":[{\"name\":\"b0\"}");
        // Integer division makes the bones a binary tree: b1 and b2 hang on b0, b3 and b4 on b1,
        // and b19 on b9. A parent is therefore written before its children, and the deepest chain
        // is b19, b9, b4, b1, b0.
        for (var i = 1; i < bones; i++)
            sb.Append(CultureInfo.InvariantCulture, $",{{\"name\":\"b{i}\",\"parent\":\"b{(i - 1) / 2}\",\"x\":0.3,\"y\":0.2}}");
        sb.Append("],\"slots\":[");
        for (var i = 0; i < bones; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"displays\":[\"p{i}\"]}}");
        sb.Append("],\"animations\":[");
        foreach (var (name, amp) in new[] { ("walk", 20), ("wave", 45) })
        {
            // The comma is decided by name, which works because "walk" comes first in the array;
            // reordering the array would break the JSON.
            sb.Append(name == "walk" ? "" : ",");
            sb.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"{name}\",\"duration\":1,\"playTimes\":0,\"bones\":{{");
            for (var i = 0; i < bones; i++)
                sb.Append(CultureInfo.InvariantCulture,
                    $"{(i > 0 ? "," : "")}\"b{i}\":{{\"rotation\":[[0,0],[0.25,{amp}],[0.5,0],[0.75,-{amp}],[1,0]],\"y\":[[0,0],[0.5,0.1],[1,0]]}}");
            // This string is not interpolated, so both braces are written as they stand: one
            // closes "bones", the other the animation.
            sb.Append("}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
