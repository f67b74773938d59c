/*
 * Runs the Python scripts of tools/sceneart into a temporary folder and compares what they write,
 * byte for byte, with the committed files. The art scripts start from an empty folder, while
 * content.py gets a copy of the content it works on. Run starts one script and fails the test on a
 * non-zero exit code, and Differences then lists the files that are new or changed. The comparison
 * starts from the files made, so a committed file that no script writes is not reported.
 */
using System.Diagnostics;

namespace ContentBuilder.Tests;

/// <summary>A fact that is skipped, saying why, on a machine without python3.</summary>
public sealed class NeedsPythonFactAttribute : FactAttribute
{
    /// <summary>
    /// Looks for a file named exactly python3 in each PATH folder. Setting Skip makes xunit report
    /// the test as skipped with this reason; without a PATH there are no folders to search and the
    /// test is skipped too.
    /// </summary>
    public NeedsPythonFactAttribute()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "python3")));
        if (!onPath) Skip = "the scene-art generators need python3";
    }
}

/// <summary>The generators in tools/sceneart reproduce the committed art, templates and table rows.</summary>
public sealed class SceneArtGeneratorTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so each one gets a folder of its own.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "fs-sceneart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up is best effort: the folder may not exist if the test failed early, and that
        // exception is an IOException as well.
        try { Directory.Delete(_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Run(string tools, string script, string target)
    {
        var psi = new ProcessStartInfo("python3") { WorkingDirectory = tools, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(target);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained; reading them
        // one after the other could leave the script blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{script} failed: {err.Result}");
    }

    /// <summary>Every file under <paramref name="made"/> equals the file at the same path under <paramref name="committed"/>.</summary>
    private static List<string> Differences(string made, string committed) =>
        Directory.EnumerateFiles(made, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(made, f))
            .Where(r => !File.Exists(Path.Combine(committed, r)) || !File.ReadAllBytes(Path.Combine(made, r)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, r))))
            .Select(r => r.Replace('\\', '/')).OrderBy(r => r, StringComparer.Ordinal).ToList();

    [NeedsPythonFact]
    public void The_art_generators_draw_what_is_committed()
    {
        var root = VoiceScriptTests.RepoRoot();
        var tools = Path.Combine(root, "tools", "sceneart");
        var art = Path.Combine(_out, "art");
        foreach (var script in new[] { "scenes.py", "characters.py", "daynight.py", "holders.py", "clickables.py", "hangar.py", "roomextras.py", "truckcovers.py", "truckstage.py", "mountainfire.py", "taptoys.py" })
            Run(tools, script, art);
        // some generators write templates and animation data under content/ of the folder they are given
        var drawn = Differences(art, Path.Combine(root, "content", "art"))
            .Where(r => !r.StartsWith("content/", StringComparison.Ordinal)).ToList();
        // What lies under content/ of the output belongs to the repository's content folder, not
        // to content/art, so it is left out above and compared here against its own root.
        var written = Directory.Exists(Path.Combine(art, "content")) ? Differences(Path.Combine(art, "content"), Path.Combine(root, "content")) : new List<string>();
        Assert.True(drawn.Count == 0 && written.Count == 0, "regenerated files differ from the committed ones:\n" + string.Join("\n", drawn.Concat(written.Select(w => "content/" + w))));
    }

    /// <summary>
    /// The script is run on a copy, so the committed files stay untouched. An unchanged copy
    /// afterwards means that the committed rows and templates already are what the script would
    /// write.
    /// </summary>
    [NeedsPythonFact]
    public void The_content_generator_leaves_the_committed_templates_and_rows_as_they_are()
    {
        var root = VoiceScriptTests.RepoRoot();
        var copy = Path.Combine(_out, "repo");
        var content = Path.Combine(root, "content");
        foreach (var dir in new[] { "tables", "templates", "anim" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(content, dir), "*", SearchOption.AllDirectories))
            {
                // Keeps the path relative to content, so that Differences can pair each copy with
                // its committed file.
                var to = Path.Combine(copy, "content", Path.GetRelativePath(content, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
        Run(Path.Combine(root, "tools", "sceneart"), "content.py", copy);
        var changed = Differences(Path.Combine(copy, "content"), content);
        Assert.True(changed.Count == 0, "content.py changed or added:\n" + string.Join("\n", changed));
    }
}
