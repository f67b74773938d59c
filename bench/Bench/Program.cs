using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Bench;

/// <summary>A benchmark: prints its own figures. Found by reflection, so adding one needs no registration.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(string[] args);
}

/// <summary>`dotnet run -c Release --project bench/Bench -- [name-filter] [args]`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // figures read the same whatever the machine's locale
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var filter = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = all.Where(b => b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.WriteLine("benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            return 1;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run(rest);
        }
        return 0;
    }

    /// <summary>Median milliseconds of <paramref name="runs"/> calls after a warm-up.</summary>
    public static double MedianMs(Action action, int runs = 200, int warmup = 30)
    {
        for (var i = 0; i < warmup; i++) action();
        var times = new double[runs];
        var sw = new Stopwatch();
        for (var i = 0; i < runs; i++)
        {
            sw.Restart();
            action();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
