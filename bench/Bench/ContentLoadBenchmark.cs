/*
 * Measures two start-up costs separately: loading the bundle folder and decoding the tables. Run
 * copies the table bytes out of the store first and serves them through DataManager.TableSource,
 * so decoding is timed without bundle reads. Each decode is forced by resetting DataManager and
 * reading its Instance again. The first decode has to come before any other read of Instance, or
 * it would no longer show the cold cost.
 */
using Engine;
using Game;
using Game.Core;

namespace Bench;

/// <summary>Start-up cost of the built content: reading every bundle, and decoding the 35 tables.</summary>
public sealed class ContentLoadBenchmark : IBenchmark
{
    public string Name => "content-load";

    public void Run(string[] args)
    {
        var platform = Application.PlatformFolderName;
        var folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", platform);
        Log.WriteToConsole = false;
        var store = AssetBundleStore.LoadFolder(folder, platform);
        var bundles = store.Bundles.Count;
        // Sizes are summed as long so that large content cannot overflow an int, and null bundles
        // are skipped.
        var bytes = store.Bundles.Values.Where(b => b is not null).Sum(b => b!.AssetNames.Sum(a => (long)b.GetBytes(a)!.Length));
        var loadMs = Program.MedianMs(() => AssetBundleStore.LoadFolder(folder, platform), runs: 20, warmup: 3);

        var tables = TableSchema.All.ToDictionary(t => t.Name, t => store.Load<TextAsset>(DataManager.ConfigBundle, t.Name + ".bytes")!.Bytes);
        DataManager.TableSource = name => tables[name];
        // Waiting here keeps the early decode out of the timings below while letting them profit
        // from whatever it prepared.
        if (args.Contains("--early")) TableReader.DecodeEarly(t => tables[t]).Wait();
        var first = FirstDecode();
        // ToArray runs the three decodes now; a lazy sequence would run them only when printed,
        // after the table source had been removed.
        var again = Enumerable.Range(0, 3).Select(_ => { DataManager.Reset(); return FirstDecode(); }).ToArray();
        var rows = 0;
        var decodeMs = Program.MedianMs(() =>
        {
            DataManager.Reset();
            var dm = DataManager.Instance;
            // Reading a count from the decoded data gives the report a figure that comes from the
            // last timed decode.
            rows = dm.p_constant.Dict.Count;
        }, runs: 50, warmup: 5);
        // Removing the source and resetting drops the benchmark's tables, so later users of
        // DataManager do not get them.
        DataManager.TableSource = null;
        DataManager.Reset();

        Console.WriteLine($"bundles: {bundles}, {bytes / 1024} KiB of assets");
        Console.WriteLine($"load every bundle at start: {loadMs:F1} ms median (limit 500 ms)");
        Console.WriteLine($"decode all 35 tables: {decodeMs:F2} ms median, {first:F1} ms the first time in the process (limit 50 ms); {rows} constants");
        Console.WriteLine($"the next three decodes: {string.Join(", ", again.Select(a => a.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} ms (with --early the tables are decoded off the main thread first, as start-up does while bundles load)");
    }

    /// <summary>The first decode in the process, which also pays for loading and jitting the decoder.</summary>
    private static double FirstDecode()
    {
        // The clock starts before Reset, so the figure includes dropping the old instance as well
        // as building the new one.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        DataManager.Reset();
        _ = DataManager.Instance;
        return sw.Elapsed.TotalMilliseconds;
    }
}
