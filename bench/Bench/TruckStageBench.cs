using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Bench;

/// <summary>
/// The fire-truck driving stage of the built bundles, driven with a finger held on the right half of the
/// screen: the median of one physics step of the stage (truck, wheels and road), and of a whole headless frame.
/// </summary>
public sealed class TruckStageBench : IBenchmark
{
    public string Name => "truckstage";

    public void Run(string[] args)
    {
        var host = BenchWorld.BootMain("fs-bench-truckstage");
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        var panel = (UISaveHouse_FireTruck?)gui.ShowPanel(UIPanelID.SaveHouse_FireTruck, new object[] { new DSaveHouseFireTruck() })
                    ?? throw new InvalidOperationException("the driving stage did not open");
        var physics = panel.Physics!;
        host.Step(30);
        host.Input.Down(0, new Vector2(1700, 300));
        host.Step(30);
        var frame = Program.MedianMs(() => host.Step(), runs: 200, warmup: 30);
        var step = Program.MedianMs(() => physics.Step(), runs: 200, warmup: 30);
        var x = panel.FireTruckControll!.Transform.Position.X;
        Console.WriteLine(FormattableString.Invariant(
            $"driving stage: physics step {step:0.000} ms (target <= 0.3 ms), frame {frame:0.000} ms (target <= 1 ms); the truck drove to x {x:0.0}"));
    }
}
