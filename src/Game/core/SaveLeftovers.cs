using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Core;

/// <summary>
/// The temporary files of save writes that never landed: a process killed mid-write leaves its
/// "NAME.dat.PID.HEX.tmp" behind (see <see cref="AbsSaveDataHandler{T1,T2,T3}.TempNameFor"/>). At start-up those of
/// a process that has ended are removed; those of a process still running are left alone, whatever that process
/// is (another instance may be writing through them), and so are names of any other shape.
/// </summary>
public static partial class SaveLeftovers
{
    [GeneratedRegex(@"^.+\.dat\.(?<pid>[0-9]{1,10})\.[0-9a-f]{12}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();

    /// <summary>Removes the leftovers of ended processes in <paramref name="folder"/>; gives how many went.</summary>
    public static int Remove(string folder)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, "*.tmp", SearchOption.TopDirectoryOnly); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        var removed = 0;
        foreach (var file in files)
        {
            var m = TempName().Match(Path.GetFileName(file));
            if (!m.Success || !int.TryParse(m.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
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
