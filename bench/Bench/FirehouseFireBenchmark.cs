using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Scene;

namespace Bench;

/// <summary>
/// Whole frames of the firehouse on the built content with every shop burning (five fires each) and the truck's
/// cannon held down, its three water streams checked against the fires' colliders every frame.
/// </summary>
public sealed class FirehouseFireBenchmark : IBenchmark
{
    public string Name => "firehouse-fire";

    public void Run(string[] args)
    {
        var host = BenchWorld.Start("fs-bench-firehouse");
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(17);
        host.Step();
        var cannon = m.CurScene!.SceneUnitDict.Values
            .Select(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<FirehouseTruckPump_CB>())
            .FirstOrDefault(c => c is not null);
        if (cannon is null)
        {
            Console.WriteLine("the firehouse has no cannon; nothing measured");
            return;
        }
        cannon.trsPump.LocalEulerAngles = new Vector3(0, 0, 150);
        var s = m.VunuCam!.WorldToScreenPoint(new Vector3(cannon.pumpCollider.Bounds.Center, 0));
        var at = new Vector2(s.X, s.Y);
        m.OnTouchStart(0, at);
        m.OnDragStart(0, at);
        host.Step(90); // the streams fill up
        var water = cannon.PsWaterDict.Values.Sum(p => p.ParticleCount);
        var fires = FirehouseShopFire_CB.AllFires.Count;
        var ms = Program.MedianMs(() => host.Step(), runs: 600, warmup: 60);
        Console.WriteLine($"firehouse frame with {fires} fires and the cannon spraying ({water} drops in the air, {cannon.IsSpraying}): {ms:F3} ms per frame (budget 1 ms)");
    }
}
