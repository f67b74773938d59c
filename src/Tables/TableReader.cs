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

    private sealed record Binder(FieldInfo Field, FieldKind Kind, VectorCellAttribute? Vector);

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
                .Select(f => new Binder(f, KindOf(f), f.GetCustomAttribute<VectorCellAttribute>()))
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

    private sealed record EarlyTable(byte[] Bytes, object? Rows, string? Error, IReadOnlyList<TableNote> Notes);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, EarlyTable> Early = new();
    private static Task? _early;

    /// <summary>
    /// Decodes every table off the main thread while bundles are still loading; <see cref="TakeEarly{TRow}"/>
    /// then hands the rows to the store, so the frame that reads every table does not pay for decoding.
    /// The task never faults: a table whose source or decode throws is left to the store.
    /// </summary>
    public static Task DecodeEarly(Func<string, byte[]?> bytesOf)
    {
        var read = typeof(TableReader).GetMethod(nameof(ReadEarly), BindingFlags.NonPublic | BindingFlags.Static)!;
        var task = Task.Run(() =>
        {
            foreach (var (name, _, rowType) in TableSchema.All)
            {
                try
                {
                    var bytes = bytesOf(name);
                    if (bytes is not null) Early[name] = (EarlyTable)read.MakeGenericMethod(rowType).Invoke(null, new object?[] { name, bytes })!;
                }
                catch (Exception) { /* the store reads this table itself and reports the fault */ }
            }
        });
        _early = task;
        return task;
    }

    private static EarlyTable ReadEarly<TRow>(string table, byte[] bytes) where TRow : class, new()
    {
        var notes = new List<TableNote>();
        var rows = Read<TRow>(table, bytes, out var error, notes);
        return new EarlyTable(bytes, rows, error, notes);
    }

    /// <summary>
    /// The rows decoded early for exactly these bytes (waiting briefly for a decode still under way);
    /// false when there are none, and the caller decodes.
    /// </summary>
    public static bool TakeEarly<TRow>(string table, byte[]? bytes, out Dictionary<int, TRow>? rows, out string? error, List<TableNote>? notes = null) where TRow : class, new()
    {
        rows = null;
        error = null;
        if (bytes is null) return false;
        // One wait for the whole store: a decode that overruns it is not waited for table by table.
        if (_early is { } early && !early.Wait(TimeSpan.FromSeconds(2))) _early = null;
        if (!Early.TryRemove(table, out var e)) return false;
        if (!ReferenceEquals(e.Bytes, bytes)) return false;
        rows = e.Rows as Dictionary<int, TRow>;
        error = e.Error;
        notes?.AddRange(e.Notes);
        return rows is not null || error is not null;
    }

    /// <summary>
    /// Decodes a table. Returns the rows in file order, or null with <paramref name="error"/> set.
    /// </summary>
    public static Dictionary<int, TRow>? Read<TRow>(string table, byte[]? bytes, out string? error) where TRow : class, new() =>
        Read<TRow>(table, bytes, out error, null);

    /// <summary>
    /// Decodes a table as <see cref="Read{TRow}(string, byte[], out string)"/>, adding what it noticed in a
    /// table it kept to <paramref name="notes"/>: one warning naming the members the file and the row class
    /// do not share, one error per malformed vector cell (which reads as empty).
    /// </summary>
    public static Dictionary<int, TRow>? Read<TRow>(string table, byte[]? bytes, out string? error, List<TableNote>? notes) where TRow : class, new()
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
            var shape = new Shape(binders);
            var cellErrors = new List<TableNote>();
            foreach (var item in pairs.GetArray())
            {
                if (item is not ClassRecord pair) { error = "a pair is not a record"; return null; }
                var key = pair.GetInt32("key");
                var row = pair.GetClassRecord("value");
                if (row is null) { error = $"row {key} is null"; return null; }
                if (row.TypeName.FullName != rowName) { error = $"row {key} is {row.TypeName.FullName}, expected {rowName}"; return null; }
                if (result.ContainsKey(key)) { error = $"key {key} appears twice"; return null; }
                shape.See(row);
                result.Add(key, ReadRow<TRow>(row, binders, table, key, cellErrors));
            }
            if (notes is not null)
            {
                if (shape.Describe(table) is { } warning) notes.Add(new TableNote(false, warning));
                notes.AddRange(cellErrors);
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

    /// <summary>The members that the rows of a file and the row class do not share, in first-seen order.</summary>
    private sealed class Shape
    {
        private readonly Binder[] _binders;
        private readonly HashSet<string> _fields;
        private readonly List<string> _notInFile = new();
        private readonly List<string> _notInClass = new();

        public Shape(Binder[] binders)
        {
            _binders = binders;
            _fields = binders.Select(b => b.Field.Name).ToHashSet(StringComparer.Ordinal);
        }

        public void See(ClassRecord row)
        {
            foreach (var b in _binders)
                if (!row.HasMember(b.Field.Name) && !_notInFile.Contains(b.Field.Name)) _notInFile.Add(b.Field.Name);
            foreach (var member in row.MemberNames)
                if (!_fields.Contains(member) && !_notInClass.Contains(member)) _notInClass.Add(member);
        }

        public string? Describe(string table)
        {
            var parts = new List<string>();
            if (_notInFile.Count > 0) parts.Add("fields missing from the file (left at their defaults): " + string.Join(", ", _notInFile));
            if (_notInClass.Count > 0) parts.Add("members of the file the row class does not have (ignored): " + string.Join(", ", _notInClass));
            return parts.Count == 0 ? null : $"table {table}: " + string.Join("; ", parts);
        }
    }

    private static TRow ReadRow<TRow>(ClassRecord record, Binder[] binders, string table, int key, List<TableNote> errors) where TRow : class, new()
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
            if (b.Vector is { } vector && (vector.Rows.Length == 0 || vector.Rows.Contains(key)))
                value = CheckVectors(value, vector, table, key, name, errors);
            b.Field.SetValue(row, value);
        }
        return row;
    }

    /// <summary>A malformed vector cell reads as empty (the zero vector), with one error naming where it is.</summary>
    private static object CheckVectors(object value, VectorCellAttribute vector, string table, int key, string field, List<TableNote> errors)
    {
        string Check(string cell)
        {
            if (vector.Accepts(cell)) return cell;
            errors.Add(new TableNote(true, $"table {table} row {key} field {field}: \"{cell}\" is not {vector.Describe()}; it reads as empty",
                new BadCell(key, field, cell)));
            return string.Empty;
        }
        if (value is string s) return Check(s);
        var list = (List<string>)value;
        for (var i = 0; i < list.Count; i++) list[i] = Check(list[i]);
        return list;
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
