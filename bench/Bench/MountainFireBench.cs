using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Bench;

/// <summary>
/// The two stages of the mountain-fire task from the built bundles: the median headless frame of the flight
/// with a finger held on the left half, and of the hosing stage with the pump dragged over its fires.
/// </summary>
public sealed class MountainFireBench : IBenchmark
{
    public string Name => "mountainfire";

    public void Run(string[] args)
    {
        var host = BenchWorld.BootMain("fs-bench-mountainfire");
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        var flight = (UIHelicopter?)gui.ShowPanel(UIPanelID.Helicopter, new object[] { new DHelicopter(null) })
                     ?? throw new InvalidOperationException("the flight did not open");
        host.Input.Down(0, new Vector2(300, 500));
        host.Step(240); // the rise
        var flying = Program.MedianMs(() => host.Step(), runs: 200, warmup: 30);
        var x = flight.Helicopter!.Rigid.Position.X;
        host.Input.Up(0);
        gui.ClosePanel(UIPanelID.Helicopter, EUIpanelCloseType.Dispose);
        host.Step();

        var hosing = (UIPutOutMountainFire?)gui.ShowPanel(UIPanelID.PutOutMountainFire, new object[] { new DMountainFire { MontainFireCfgID = 2 } })
                     ?? throw new InvalidOperationException("the hosing stage did not open");
        host.Step(200); // the slide-in
        var root = hosing.rtsPumpRoot!;
        var screen = RectUtility.WorldToScreenPoint(gui.UICamera, root.Transform.Position);
        host.Input.Down(0, screen);
        host.Step();
        var k = 0;
        var hose = Program.MedianMs(() =>
        {
            host.Input.Move(0, screen + new Vector2(k++ % 2 == 0 ? 1 : -1, 0));
            host.Step();
        }, runs: 200, warmup: 30);
        host.Input.Up(0);
        Console.WriteLine(FormattableString.Invariant(
            $"mountain fire: flight frame {flying:0.000} ms, hosing frame {hose:0.000} ms (target <= 1 ms each); the helicopter flew to x {x:0.0}, {hosing.Fires?.Count ?? 0} fires left"));
    }
}
