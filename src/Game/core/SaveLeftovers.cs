using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game.Core;

/// <summary>
/// The temporary files of save writes that never landed: a process killed mid-write leaves its
/// "NAME.dat.PID.HEX.tmp" behind (see <see cref="AbsSaveDataHandler{T1,T2,T3}.TempNameFor"/>). At start-up those of
/// a process that has ended are removed; those of a process still running are left alone, whatever that process
/// is (another instance may be writing through them), and so are names of any other shape.
/// </summary>
public static class SaveLeftovers
{
    private const string Suffix = ".tmp";

    /// <summary>The writer's pid in a name "NAME.dat.PID.HEX.tmp" (twelve lower-case hex digits); null for any other name.</summary>
    private static int? WriterOf(string fileName)
    {
        if (!fileName.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        var parts = fileName[..^Suffix.Length].Split('.');
        if (parts.Length < 4 || parts[^3] != "dat" || parts[..^3].All(p => p.Length == 0)) return null;
        var (pid, hex) = (parts[^2], parts[^1]);
        if (hex.Length != 12 || !hex.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) return null;
        if (pid.Length is 0 or > 10 || !pid.All(char.IsAsciiDigit)) return null;
        return int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    /// <summary>Removes the leftovers of ended processes in <paramref name="folder"/>; gives how many went.</summary>
    public static int Remove(string folder)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, "*.tmp", SearchOption.TopDirectoryOnly); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        var removed = 0;
        foreach (var file in files)
        {
            if (WriterOf(Path.GetFileName(file)) is not { } pid || pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the leftover save file {file} could not be removed: {ex.Message}");
            }
        }
        if (removed > 0) Log.Info($"removed {removed} leftover save file(s) of ended runs from {folder}");
        return removed;
    }

    // A process that cannot be looked at (another user's) counts as running.
    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return true; }
        catch (System.ComponentModel.Win32Exception) { return true; }
    }
}
