using System.Diagnostics;
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Bench;

/// <summary>
/// Holders at rest and at work on the built content: a headless frame of each scene with every holder
/// idle, and the lift carrying 20 units between the headquarters and the machine room, the scene switch
/// included, once both scenes are built.
/// </summary>
public sealed class HolderSceneBenchmark : IBenchmark
{
    public string Name => "holder-scenes";

    private const int Carried = 20;

    public void Run(string[] args)
    {
        var host = BenchWorld.Start("fs-bench-holder-scenes");
        var m = VunuInteractManager.Instance;
        m.Init();
        var scenes = DataManager.Instance.p_vunuScene.Dict.Values.OrderBy(s => s.id).ToList();
        m.LoadScene(scenes[0].id);
        host.Step(5);
        foreach (var s in scenes)
        {
            m.ChangeToScene(s.id);
            host.Step(30);
            var holders = m.CurScene!.SceneUnitDict.Values.Count(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>() is not null);
            var ms = Program.MedianMs(() => host.Step(), runs: 300, warmup: 30);
            Console.WriteLine(FormattableString.Invariant(
                $"scene {s.id} ({s.sceneName}, {m.CurScene.SceneUnitDict.Count} units, {holders} holders): idle frame {ms * 1000:F0} us (budget 1000 us)"));
        }

        m.ChangeToScene(11);
        host.Step(5);
        if (m.HQLift is not HQMachineroomLift hq || m.MachineroomLift is not HQMachineroomLift machine)
        {
            Console.WriteLine("the headquarters or the machine room has no lift; no transfer measured");
            return;
        }
        Fill(hq, m.CurScene!);
        var times = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < 41; i++)
        {
            var (target, to) = i % 2 == 0 ? (14, machine) : (11, hq);
            sw.Restart();
            m.ChangeToScene(target);
            to.CopyContainedUnits();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (to.ContainedUnits.Count != Carried) { Console.WriteLine($"transfer {i} arrived with {to.ContainedUnits.Count} of {Carried} units"); return; }
        }
        times = times.Skip(5).Order().ToList();   // warm: both scenes built and visited
        Console.WriteLine(FormattableString.Invariant(
            $"lift transfer of {Carried} units, switch included: median {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms (budget 50 ms)"));
    }

    /// <summary>Puts <see cref="Carried"/> draggable units of the scene's own rows into the lift's hold area.</summary>
    private static void Fill(HQMachineroomLift lift, IVunuScene scene)
    {
        var root = lift.UsedHoldRootDict[2];
        var row = scene.VunuSceneCfg.sceneUnits.First(id => scene.SceneUnitDict.Values.Any(u => u.VunuUnitCfg.id == id
            && (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>() is not null));
        for (var i = 0; i < Carried; i++)
        {
            var u = VunuInteractUtils.Instance.GenerateNewUnit(row, scene)!;
            u.LoadUnitBaseData();
            scene.SceneUnitDict[u.UnitIndex] = u;
            u.UnitView.TrsVunu!.SetParent(root, false);
            u.UnitView.TrsVunu.LocalPosition = new Vector3(-0.9f + 0.09f * i, 0, 0);
            lift.ContainedUnits[u.UnitIndex] = u;
        }
    }
}
