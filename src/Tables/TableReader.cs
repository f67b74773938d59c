using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace Game;

/// <summary>
/// Reads one configuration table from its MS-NRBF bytes into our own row classes. The decoder only
/// hands back records; which class is built is decided here by the table name, never by the file.
/// Any fault (not NRBF, truncated, wrong root or row type, a member of the wrong shape) rejects the
/// whole table with a message naming it.
/// </summary>
public static class TableReader
{
    public const string LibraryName = "QVExcelDataClass";
    private const int MaxRows = 100_000;

    private enum FieldKind { Int, String, IntList, StringList }

    private sealed record Binder(FieldInfo Field, FieldKind Kind);

    private static readonly Dictionary<Type, Binder[]> Binders = new();

    /// <summary>The row class's fields in declared order with their kinds (shared with the exporter).</summary>
    public static IReadOnlyList<(string Name, Type FieldType)> FieldsOf(Type rowType) =>
        BindersOf(rowType).Select(b => (b.Field.Name, b.Field.FieldType)).ToArray();

    private static Binder[] BindersOf(Type rowType)
    {
        lock (Binders)
        {
            if (Binders.TryGetValue(rowType, out var b)) return b;
            b = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .OrderBy(f => f.MetadataToken)
                .Select(f => new Binder(f, KindOf(f)))
                .ToArray();
            Binders[rowType] = b;
            return b;
        }
    }

    private static FieldKind KindOf(FieldInfo f)
    {
        if (f.FieldType == typeof(int)) return FieldKind.Int;
        if (f.FieldType == typeof(string)) return FieldKind.String;
        if (f.FieldType == typeof(List<int>)) return FieldKind.IntList;
        if (f.FieldType == typeof(List<string>)) return FieldKind.StringList;
        throw new NotSupportedException($"{f.DeclaringType?.Name}.{f.Name}: unsupported field type {f.FieldType.Name}");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (byte[] Bytes, object? Rows, string? Error)> Early = new();
    private static Task? _early;

    /// <summary>
    /// Decodes every table off the main thread while bundles are still loading; <see cref="TakeEarly{TRow}"/>
    /// then hands the rows to the store, so the frame that reads every table does not pay for decoding.
    /// </summary>
    public static Task DecodeEarly(Func<string, byte[]?> bytesOf)
    {
        var task = Task.Run(() =>
        {
            foreach (var (name, _, rowType) in TableSchema.All)
            {
                var bytes = bytesOf(name);
                if (bytes is null) continue;
                try
                {
                    var args = new object?[] { name, bytes, null };
                    var rows = typeof(TableReader).GetMethod(nameof(Read))!.MakeGenericMethod(rowType).Invoke(null, args);
                    Early[name] = (bytes, rows, (string?)args[2]);
                }
                catch (Exception) { /* the store decodes this table itself and reports the fault */ }
            }
        });
        _early = task;
        return task;
    }

    /// <summary>
    /// The rows decoded early for exactly these bytes (waiting briefly for a decode still under way);
    /// false when there are none, and the caller decodes.
    /// </summary>
    public static bool TakeEarly<TRow>(string table, byte[]? bytes, out Dictionary<int, TRow>? rows, out string? error) where TRow : class, new()
    {
        rows = null;
        error = null;
        if (bytes is null) return false;
        _early?.Wait(TimeSpan.FromSeconds(2));
        if (!Early.TryRemove(table, out var e)) return false;
        if (!ReferenceEquals(e.Bytes, bytes)) return false;
        rows = e.Rows as Dictionary<int, TRow>;
        error = e.Error;
        return rows is not null || error is not null;
    }

    /// <summary>
    /// Decodes a table. Returns the rows in file order, or null with <paramref name="error"/> set.
    /// </summary>
    public static Dictionary<int, TRow>? Read<TRow>(string table, byte[]? bytes, out string? error) where TRow : class, new()
    {
        error = null;
        if (bytes is null) { error = "the asset is missing"; return null; }
        try
        {
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) { error = "not an NRBF payload"; return null; }
            using var stream = new MemoryStream(bytes, writable: false);
            var root = NrbfDecoder.DecodeClassRecord(stream, new PayloadOptions { UndoTruncatedTypeNames = true });
            var rootName = LibraryName + "." + table;
            if (root.TypeName.FullName != rootName) { error = $"root is {root.TypeName.FullName}, expected {rootName}"; return null; }
            var result = new Dictionary<int, TRow>();
            if (!root.HasMember("Dict")) return result;
            var dict = root.GetClassRecord("Dict");
            if (dict is null || !dict.HasMember("KeyValuePairs")) return result;
            if (dict.GetArrayRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> pairs)
            {
                error = "KeyValuePairs is not an array of pairs";
                return null;
            }
            if (pairs.Length > MaxRows) { error = $"too many rows ({pairs.Length})"; return null; }
            var rowName = rootName + "Item";
            var binders = BindersOf(typeof(TRow));
            foreach (var item in pairs.GetArray())
            {
                if (item is not ClassRecord pair) { error = "a pair is not a record"; return null; }
                var key = pair.GetInt32("key");
                var row = pair.GetClassRecord("value");
                if (row is null) { error = $"row {key} is null"; return null; }
                if (row.TypeName.FullName != rowName) { error = $"row {key} is {row.TypeName.FullName}, expected {rowName}"; return null; }
                if (result.ContainsKey(key)) { error = $"key {key} appears twice"; return null; }
                result.Add(key, ReadRow<TRow>(row, binders));
            }
            return result;
        }
        catch (Exception ex) when (ex is SerializationException or NotSupportedException or InvalidOperationException
                                       or KeyNotFoundException or InvalidCastException or FormatException
                                       or EndOfStreamException or ArgumentException or OverflowException
                                       or DecoderFallbackException or IOException)
        {
            error = $"{ex.GetType().Name}: {ex.Message}";
            return null;
        }
    }

    private static TRow ReadRow<TRow>(ClassRecord record, Binder[] binders) where TRow : class, new()
    {
        var row = new TRow();
        foreach (var b in binders)
        {
            var name = b.Field.Name;
            if (!record.HasMember(name)) continue;
            object value = b.Kind switch
            {
                FieldKind.Int => record.GetInt32(name),
                FieldKind.String => record.GetString(name) ?? string.Empty,
                FieldKind.IntList => ReadList<int>(record.GetClassRecord(name), name),
                _ => ReadStringList(record.GetClassRecord(name), name),
            };
            b.Field.SetValue(row, value);
        }
        return row;
    }

    private static List<T> ReadList<T>(ClassRecord? list, string name) where T : unmanaged
    {
        if (list is null) return new List<T>();
        var size = list.GetInt32("_size");
        if (list.GetArrayRecord("_items") is not SZArrayRecord<T> items) throw new InvalidCastException($"{name}: _items is not an array of {typeof(T).Name}");
        return Take(items.GetArray(), size, name);
    }

    private static List<string> ReadStringList(ClassRecord? list, string name)
    {
        if (list is null) return new List<string>();
        var size = list.GetInt32("_size");
        if (list.GetArrayRecord("_items") is not SZArrayRecord<string> items) throw new InvalidCastException($"{name}: _items is not an array of strings");
        var taken = Take(items.GetArray(), size, name);
        for (var i = 0; i < taken.Count; i++) taken[i] ??= string.Empty;
        return taken!;
    }

    private static List<T> Take<T>(T[] items, int size, string name)
    {
        if (size < 0 || size > items.Length) throw new InvalidOperationException($"{name}: size {size} outside its {items.Length} items");
        var list = new List<T>(size);
        for (var i = 0; i < size; i++) list.Add(items[i]);
        return list;
    }
}
