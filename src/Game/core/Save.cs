using System.Text;
using System.Text.Json;
using System.Threading;
using Engine;

namespace Game.Core;

public interface ISaveDataHandler<T1, T2>
{
    T2? LoadDataFromFile(string? path);
    void SaveToFile(T2? data, string? path);
}

/// <summary>Container of a save file: one JSON object with the member "Datas".</summary>
public class SaveDataBase<T>
{
    public T[] Datas = Array.Empty<T>();

    public SaveDataBase() { }
    public SaveDataBase(T[] datas) { Datas = datas ?? Array.Empty<T>(); }

    public void SetDatas(T[] datas) => Datas = datas ?? Array.Empty<T>();
}

/// <summary>
/// Reads and writes one kind of save file as UTF-8 JSON. Writes go to a temporary file of their own that is
/// then moved over the old one, on the save writer's thread (<see cref="SaveWrites"/>): in the order they
/// were asked for, each with the data of the moment it was asked for, and all before the process ends; a
/// read waits for the writes asked for before it. A file that does not parse is kept beside it as ".bad" (".bad.1", ".bad.2"…
/// when earlier copies exist). A file that cannot be read for another reason is left where it is, and
/// no save of this run replaces it, so a passing fault never costs the player the profile.
/// </summary>
public abstract class AbsSaveDataHandler<T1, T2, T3> : ISaveDataHandler<T1, T3>
    where T2 : AbsSaveDataHandler<T1, T2, T3>, new()
    where T3 : SaveDataBase<T1>
{
    private static readonly WorldLocal<T2?> s_InstanceLocal = new();
    private static T2? _Instance { get => s_InstanceLocal.Value; set => s_InstanceLocal.Value = value; }

    public static T2 Instance => _Instance ??= new T2();

    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    internal const int ReadAttempts = 3;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);
    /// <summary>How a read waits before it tries again (tests stand in for the wait).</summary>
    private static readonly WorldLocal<Action<TimeSpan>> s_PauseBeforeRetryLocal = new(() => Thread.Sleep);
    internal static Action<TimeSpan> PauseBeforeRetry { get => s_PauseBeforeRetryLocal.Value; set => s_PauseBeforeRetryLocal.Value = value; }
    private const int MaxBadCopies = 1000;
    /// <summary>The largest save file read; a larger one is handled as damaged.</summary>
    public const long MaxSaveBytes = 16L * 1024 * 1024;

    // Full paths of files that could not be read this run: saves leave them alone.
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);

    /// <summary>The handler's own file under the persistent data path.</summary>
    public abstract string SAVEDATA_FILEPATH { get; }

    private string Resolve(string? path) => string.IsNullOrEmpty(path) ? SAVEDATA_FILEPATH : path;

    /// <summary>The container read from the file; nothing when the file is missing or unreadable.</summary>
    public virtual T3? LoadDataFromFile(string? path)
    {
        SaveWrites.Flush();
        path = Resolve(path);
        Log.Error(path);
        var bytes = ReadWithRetries(path);
        if (bytes is null) return null;
        _held.Remove(Path.GetFullPath(path));
        try
        {
            var data = JsonSerializer.Deserialize<T3>(Decode(bytes), Json)
                       ?? throw new JsonException("the file holds no object");
            data.Datas ??= Array.Empty<T1>();
            return data;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            KeepBadFile(path, ex.Message);
            return null;
        }
    }

    private byte[]? ReadWithRetries(string path)
    {
        for (var attempt = 1; ; attempt++)
        {
            try { return RegularFile.ReadAllBytes(path, MaxSaveBytes); }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                Log.Error($"save file {path} is missing: {ex.Message}");
                return null;
            }
            catch (RefusedFileException ex)
            {
                Refused(path, ex.Message);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (attempt < ReadAttempts)
                {
                    PauseBeforeRetry(RetryDelay);
                    continue;
                }
                // The file may be fine once whatever holds it lets go: keep it, and keep this run's saves off it.
                _held.Add(Path.GetFullPath(path));
                Log.Error($"save file {path} could not be read after {ReadAttempts} attempts ({ex.Message}); it is left as it is and not saved over in this run");
                return null;
            }
        }
    }

    // A regular file over the limit is damaged and kept aside; anything else there (a pipe, a device) is
    // left as it is and this run's saves stay off it. Either way a new profile starts.
    private void Refused(string path, string reason)
    {
        bool regular;
        try { regular = RegularFile.Exists(path); }
        catch (IOException) { regular = false; }
        if (regular)
        {
            KeepBadFile(path, reason);
            return;
        }
        _held.Add(Path.GetFullPath(path));
        Log.Error($"save file {path} is not read ({reason}); it is left as it is, not saved over in this run, and a new profile starts");
    }

    // A leading byte-order mark is accepted though none is written.
    private static string Decode(byte[] bytes)
    {
        var bom = Encoding.UTF8.Preamble;
        var skip = bytes.AsSpan().StartsWith(bom) ? bom.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>Writes the file and returns once it is on disk.</summary>
    public virtual void SaveToFile(T3? data, string? path)
    {
        SaveInBackground(data, path);
        SaveWrites.Flush();
    }

    /// <summary>
    /// Takes the data as it is now and returns at once; the write lands on the save writer's thread, after the
    /// writes asked for before it (the game ends only once it has).
    /// </summary>
    public void SaveInBackground(T3? data, string? path)
    {
        if (data is null) return;
        path = Resolve(path);
        if (_held.Contains(Path.GetFullPath(path))) return;
        byte[] bytes;
        using (FrameCosts.Measure("save serialized")) bytes = JsonSerializer.SerializeToUtf8Bytes(data, Json);
        SaveWrites.Enqueue(() => Write(path, bytes));
    }

    private static void Write(string path, byte[] bytes)
    {
        var tmp = TempNameFor(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save file {path} could not be written: {ex.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The temporary file one write goes through: named for this process and this write, so two instances
    /// (or two threads) saving the same file never write into each other's; the last move wins.
    /// </summary>
    internal static string TempNameFor(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";

    /// <summary>Moves a damaged file to the first free ".bad" name, so earlier damaged copies stay.</summary>
    private static void KeepBadFile(string path, string reason)
    {
        string? failure = null;
        for (var n = 0; n < MaxBadCopies; n++)
        {
            var bad = n == 0 ? path + ".bad" : path + ".bad." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(bad)) continue;
            try
            {
                File.Move(path, bad, overwrite: false);
                Log.Error($"save file {path} is damaged ({reason}); kept as {bad}, starting fresh");
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = ex.Message;
                if (!File.Exists(bad)) break; // not a name clash: moving will not work
            }
        }
        Log.Error($"save file {path} is damaged ({reason}) and could not be moved aside ({failure ?? "no free name"}); starting fresh");
    }
}
