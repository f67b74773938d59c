/*
 * Runs the voice script for two lines and checks the resulting Ogg clips for format, length and
 * loudness. The attribute skips the test where a needed tool is absent, and the clips go to a
 * temporary folder that Dispose removes. RepoRoot finds the repository from the test's output
 * folder and also serves the other test classes that read repository files.
 */
using System.Diagnostics;
using Engine;

namespace ContentBuilder.Tests;

/// <summary>A fact that is skipped, saying why, on a machine without the speech tools.</summary>
public sealed class NeedsSpeechEngineFactAttribute : FactAttribute
{
    /// <summary>
    /// Collects all the missing tools before setting Skip, so that the reason names them together.
    /// </summary>
    public NeedsSpeechEngineFactAttribute()
    {
        var missing = new[] { "python3", "espeak-ng", "sox", "soxi", "oggenc" }.Where(t => !OnPath(t)).ToList();
        if (missing.Count > 0) Skip = "the voice script needs " + string.Join(", ", missing) + " (apt-get install espeak-ng sox vorbis-tools)";
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}

public sealed class VoiceScriptTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "fs-voice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The repository's root folder, above the test's output folder.</summary>
    internal static string RepoRoot()
    {
        // Climbs from the output folder until a folder holds the solution file; above the drive's
        // root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireStation.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    [NeedsSpeechEngineFact]
    public void TheScriptSpeaksTwoLinesIntoClipsOfSpeechLength()
    {
        var root = RepoRoot();
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(root, "tools", "voice", "make_voices.py"), "--only", "1102:en", "--only", "1151:cn", "--out", _out })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is drained, so the script cannot
        // block on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the voice script did not finish in 2 minutes");
        Assert.True(p.ExitCode == 0, stderr);

        foreach (var file in new[] { "v1102_en.ogg", "v1151_cn.ogg" })
        {
            var clip = AudioClip.FromOgg(File.ReadAllBytes(Path.Combine(_out, "sound", "voice", file)), file);
            Assert.Equal((1, 16000), (clip.Channels, clip.Frequency));
            Assert.InRange(clip.Length, 1f, 20f);
            // The root mean square of the samples, scaled so that full volume is about 1. The
            // limit of 0.02 is about 655 on the 16-bit scale, enough to tell speech from an almost
            // silent file.
            var rms = Math.Sqrt(clip.Data.Average(s => (double)s * s)) / short.MaxValue;
            Assert.True(rms > 0.02, $"{file} is near silence (rms {rms:0.000})");
        }
        Assert.Contains("1102:en", stdout.Result);
    }
}
