using Engine;
using Game;
using Game.Core;
using Game.Shell;

namespace Bench;

/// <summary>
/// "Main" booted headless with its title panel: a frame that opens the loading pop-up and a frame that
/// parks it again, timed with the frame's update and draw-list build; then the same with the pop-up
/// built afresh from its template and disposed each time.
/// </summary>
public sealed class PanelBench : IBenchmark
{
    public string Name => "panels";

    public void Run(string[] args)
    {
        var host = BenchWorld.BootMain("fs-bench-panels");
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        var builder = new DrawListBuilder();
        var none = Array.Empty<object>();

        void Open() { gui.ShowPanel(UIPanelID.Loading, none); host.Step(); builder.Build(host.World); }
        void Park() { gui.ClosePanel(UIPanelID.Loading, EUIpanelCloseType.Default); host.Step(); builder.Build(host.World); }
        void Dispose() { gui.ClosePanel(UIPanelID.Loading, EUIpanelCloseType.Dispose); host.Step(); builder.Build(host.World); }
        void Idle() { host.Step(); builder.Build(host.World); }

        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { Open(); Park(); }
        var open = Median(Open, Park, first: true);
        var park = Median(Open, Park, first: false);
        var build = Median(Open, Dispose, first: true);
        var idle = Program.MedianMs(Idle, runs: 200);
        Console.WriteLine(FormattableString.Invariant($"title frame alone: {idle:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"frame opening the cached pop-up: {open:0.000} ms, frame parking it: {park:0.000} ms median (target <= 1 ms)"));
        Console.WriteLine(FormattableString.Invariant($"frame building the pop-up from its template: {build:0.000} ms median"));
    }

    /// <summary>The median time of one of two alternating frames.</summary>
    private static double Median(Action a, Action b, bool first, int runs = 300)
    {
        var times = new double[runs];
        var sw = new System.Diagnostics.Stopwatch();
        for (var i = 0; i < runs; i++)
        {
            if (!first) a();
            sw.Restart();
            (first ? a : b)();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (first) b();
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
