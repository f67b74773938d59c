/*
 * Turns option pairs into one Builder run: Collect gathers faults in a list, Write runs when that
 * list is empty, and the stamp file and summary follow a Write that did not throw. Exit code 2
 * stands for bad usage, 1 for content faults and 0 for success.
 */
namespace ContentBuilder;

/// <summary>
/// `ContentBuilder --content DIR --out DIR [--platform NAME] [--stamp FILE]`: builds the bundles and
/// prints content faults as "file(line): error: ..." so the build shows them; exit code 1 on any fault.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null, stamp = null;
        var platform = Builder.HostPlatform;
        // Steps over a name and its value together; a repeated option overrides the earlier one.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--content": content = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--platform": platform = args[i + 1]; break;
                case "--stamp": stamp = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine("usage: ContentBuilder --content DIR --out DIR [--platform NAME] [--stamp FILE]");
            return 2;
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var builder = new Builder(content);
        builder.Collect();
        if (builder.Errors.Count > 0)
        {
            // Sorted by file, then line, so the report does not follow the order in which Collect
            // found the faults.
            foreach (var e in builder.Errors.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line)) Console.Error.WriteLine(e.Message);
            return 1;
        }
        try { builder.Write(output, platform); }
        catch (ContentException e) { Console.Error.WriteLine(e.Message); return 1; }
        if (stamp is not null)
        {
            // GetFullPath comes first because a bare file name such as "done.txt" has an empty
            // directory part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(stamp))!);
            File.WriteAllText(stamp, "content built\n");
        }
        Console.WriteLine($"content: {builder.Bundles.Count} bundles in {sw.ElapsedMilliseconds} ms -> {Path.Combine(output, platform)}");
        return 0;
    }
}
