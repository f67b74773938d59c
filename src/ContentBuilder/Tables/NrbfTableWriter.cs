/*
 * Serializes table rows into one NRBF byte stream, using a private Writer that holds the stream,
 * the id counter and the lookup tables for a single call. Run writes the header, library and root,
 * then drains a queue: Reference hands out an id, writes a pointer to it and queues the callback
 * that later writes the object, and that callback may queue more. Objects therefore come out
 * breadth first: dictionary, comparer, pair array, rows, lists, then backing arrays. Within a
 * record the bytes are positional, so the order of the write calls is the format.
 */
using System.Text;

namespace ContentBuilder.Tables;

/// <summary>One cell value of a row: int, string (or null), list of int or list of string.</summary>
public sealed record TableRow(int Key, IReadOnlyList<object?> Values);

/// <summary>
/// Writes a configuration table as an MS-NRBF object graph: root "QVExcelDataClass.&lt;table&gt;" with one
/// member Dict, the serialized generic dictionary (Version, Comparer, HashSize, KeyValuePairs), rows as
/// class records with their fields in declared order, lists as serialized generic lists whose backing
/// array is longer than their size. Nested objects are written by reference after their owner, strings
/// inline (equal strings shared), later records of a class reuse the first one's metadata.
/// </summary>
public static class NrbfTableWriter
{
    public const string Library = "QVExcelDataClass, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string Corlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private static readonly string IntName = $"[System.Int32, {Corlib}]";
    private static readonly string StringName = $"[System.String, {Corlib}]";
    private static readonly string IntListName = $"System.Collections.Generic.List`1[{IntName}]";
    private static readonly string StringListName = $"System.Collections.Generic.List`1[{StringName}]";

    /// <summary>
    /// Typed as byte because BinaryWriter picks its overload by argument type: a byte constant
    /// takes one byte in the stream, an int takes four.
    /// </summary>
    private const byte RecSerializedStreamHeader = 0, RecClassWithId = 1, RecSystemClassWithMembersAndTypes = 4,
        RecClassWithMembersAndTypes = 5, RecBinaryObjectString = 6, RecBinaryArray = 7, RecMemberReference = 9,
        RecObjectNull = 10, RecMessageEnd = 11, RecBinaryLibrary = 12, RecArraySinglePrimitive = 15, RecArraySingleString = 17;
    private const byte BtPrimitive = 0, BtString = 1, BtSystemClass = 3, BtClass = 4, BtStringArray = 6, BtPrimitiveArray = 7;
    private const byte PtInt32 = 8;

    public enum FieldType { Int, String, IntList, StringList }

    /// <summary>
    /// Ascending, so that the first entry not below the row count is also the smallest such entry.
    /// The last one is the upper limit: with more than 108631 rows, First in WriteDictionary throws
    /// InvalidOperationException.
    /// </summary>
    private static readonly int[] Primes =
    {
        3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
        1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591, 17519,
        21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631,
    };

    /// <summary>The serialized bytes of one table.</summary>
    public static byte[] Write(string table, IReadOnlyList<(string Name, FieldType Type)> fields, IReadOnlyList<TableRow> rows)
    {
        // A fresh Writer per call starts the ids at 1 with empty string and metadata tables, so no
        // id from one table can turn up in another.
        var w = new Writer(table, fields);
        return w.Run(rows);
    }

    /// <summary>The backing-array length a list of <paramref name="count"/> items has after adding them one by one.</summary>
    public static int Capacity(int count)
    {
        // Growth starts at 4 and doubles: 3 items give 4, 5 give 8, 9 give 16. Zero needs its own
        // case, because the code below would give 4 for an empty list.
        if (count == 0) return 0;
        var c = 4;
        while (c < count) c *= 2;
        return c;
    }

    private sealed class Writer
    {
        private readonly string _table;
        private readonly IReadOnlyList<(string Name, FieldType Type)> _fields;
        private readonly BinaryWriter _out;
        private readonly MemoryStream _ms = new();
        /// <summary>
        /// Objects that have been pointed at but not yet written, first in, first out, with the id
        /// already promised to them.
        /// </summary>
        private readonly Queue<(int Id, Action<int> Write)> _pending = new();
        /// <summary>
        /// Id of the first record of a string value. Type and member names are written without an
        /// id and do not enter here.
        /// </summary>
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Id of the first record written for a class name, whose member layout later records point
        /// back to.
        /// </summary>
        private readonly Dictionary<string, int> _metadata = new(StringComparer.Ordinal);
        private int _nextId = 1;
        /// <summary>
        /// Has to equal the id that the second NewId call in Run takes, since the library record
        /// and the references to it use this constant.
        /// </summary>
        private const int LibraryId = 2;

        public Writer(string table, IReadOnlyList<(string Name, FieldType Type)> fields)
        {
            _table = table;
            _fields = fields;
            // The second encoding argument makes an unpaired surrogate throw rather than be
            // written as a replacement character.
            _out = new BinaryWriter(_ms, new UTF8Encoding(false, true));
        }

        private string RowType => "QVExcelDataClass." + _table + "Item";
        private string RowTypeAssembly => $"[{RowType}, {Library}]";
        private string DictType => $"System.Collections.Generic.Dictionary`2[{IntName},{RowTypeAssembly}]";
        private string PairType => $"System.Collections.Generic.KeyValuePair`2[{IntName},{RowTypeAssembly}]";

        /// <summary>
        /// Ids are unique but do not rise steadily through the stream. With two rows, the
        /// dictionary gets 3, the comparer 4, the pair array 5, the pairs 6 and 8 and the rows 7
        /// and 9; a string in the first field of the first row then gets 10 and is written ahead of
        /// row 9.
        /// </summary>
        private int NewId() => _nextId++;

        public byte[] Run(IReadOnlyList<TableRow> rows)
        {
            var rootId = NewId();
            NewId(); // the library's id
            _out.Write(RecSerializedStreamHeader);
            _out.Write(rootId);
            // Header id, then major version 1 and minor version 0 of the format.
            _out.Write(-1);
            _out.Write(1);
            _out.Write(0);

            _out.Write(RecBinaryLibrary);
            _out.Write(LibraryId);
            WriteString(Library);

            _out.Write(RecClassWithMembersAndTypes);
            _out.Write(rootId);
            WriteString("QVExcelDataClass." + _table);
            // One member: its name, its type code, the type name that code calls for, then the
            // library of the root class itself, and last the member's value.
            _out.Write(1);
            WriteString("Dict");
            _out.Write(BtSystemClass);
            WriteString(DictType);
            _out.Write(LibraryId);
            Reference(id => WriteDictionary(id, rows));

            // Callbacks enqueue further objects while this runs, so the count is tested afresh;
            // enumerating the queue would throw once it changed. The end record may follow only
            // when nothing is pending, or some reference would have no target.
            while (_pending.Count > 0)
            {
                var (id, write) = _pending.Dequeue();
                write(id);
            }
            _out.Write(RecMessageEnd);
            _out.Flush();
            return _ms.ToArray();
        }

        /// <summary>Writes a reference now and the object itself later.</summary>
        private void Reference(Action<int> write)
        {
            var id = NewId();
            _out.Write(RecMemberReference);
            _out.Write(id);
            _pending.Enqueue((id, write));
        }

        private void WriteDictionary(int id, IReadOnlyList<TableRow> rows)
        {
            // An empty table has no KeyValuePairs member: its name, type code, type name and value
            // are left out together, and HashSize is 0. The hasPairs tests below must stay in
            // step, or the values no longer match the declared members.
            var hasPairs = rows.Count > 0;
            _out.Write(RecSystemClassWithMembersAndTypes);
            _out.Write(id);
            WriteString(DictType);
            var names = hasPairs ? new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" } : new[] { "Version", "Comparer", "HashSize" };
            _out.Write(names.Length);
            foreach (var n in names) WriteString(n);
            // One type code per name, in the same order. The details after them follow that order
            // too: a primitive code for an int, a type name for a class.
            _out.Write(BtPrimitive);
            _out.Write(BtSystemClass);
            _out.Write(BtPrimitive);
            if (hasPairs) _out.Write(BtSystemClass);
            _out.Write(PtInt32);
            WriteString($"System.Collections.Generic.GenericEqualityComparer`1[{IntName}]");
            _out.Write(PtInt32);
            if (hasPairs) WriteString(PairType + "[]");

            _out.Write(rows.Count); // Version: one change per added row
            Reference(WriteComparer);
            // The smallest listed prime that is not below the row count: 3 rows give 3, 4 give 7,
            // 8 give 11.
            _out.Write(hasPairs ? Primes.First(p => p >= rows.Count) : 0);
            if (hasPairs) Reference(pid => WritePairs(pid, rows));
        }

        private void WriteComparer(int id)
        {
            _out.Write(RecSystemClassWithMembersAndTypes);
            _out.Write(id);
            WriteString($"System.Collections.Generic.GenericEqualityComparer`1[{IntName}]");
            // Zero members, so no type codes or values follow.
            _out.Write(0);
        }

        private void WritePairs(int id, IReadOnlyList<TableRow> rows)
        {
            _out.Write(RecBinaryArray);
            _out.Write(id);
            _out.Write((byte)0); // single-dimensional
            _out.Write(1);
            _out.Write(rows.Count);
            _out.Write(BtSystemClass);
            WriteString(PairType);
            foreach (var row in rows)
            {
                // Pairs are structs and stand inside the array record itself, so they are written
                // here and not queued, though each still takes an id.
                var pairId = NewId();
                if (!ReuseMetadata(PairType, pairId))
                {
                    _out.Write(RecSystemClassWithMembersAndTypes);
                    _out.Write(pairId);
                    WriteString(PairType);
                    _out.Write(2);
                    WriteString("key");
                    WriteString("value");
                    _out.Write(BtPrimitive);
                    _out.Write(BtClass);
                    _out.Write(PtInt32);
                    WriteString(RowType);
                    // Belongs to the type of the "value" member, a class from that library. The
                    // pair is a system class and has no library id of its own.
                    _out.Write(LibraryId);
                }
                _out.Write(row.Key);
                var captured = row;
                // The row itself follows after the whole array; here the pair holds just the row's
                // id.
                Reference(rid => WriteRow(rid, captured));
            }
        }

        private void WriteRow(int id, TableRow row)
        {
            if (!ReuseMetadata(RowType, id))
            {
                _out.Write(RecClassWithMembersAndTypes);
                _out.Write(id);
                WriteString(RowType);
                _out.Write(_fields.Count);
                foreach (var f in _fields) WriteString(f.Name);
                // Names, type codes and type details are separate blocks, hence three passes over
                // the fields. A string's code needs no detail, which is why the switch below has
                // no case for it.
                foreach (var f in _fields)
                    _out.Write(f.Type switch { FieldType.Int => BtPrimitive, FieldType.String => BtString, _ => BtSystemClass });
                foreach (var f in _fields)
                {
                    switch (f.Type)
                    {
                        case FieldType.Int: _out.Write(PtInt32); break;
                        case FieldType.IntList: WriteString(IntListName); break;
                        case FieldType.StringList: WriteString(StringListName); break;
                    }
                }
                _out.Write(LibraryId);
            }
            for (var i = 0; i < _fields.Count; i++)
            {
                // A row with fewer values than fields is padded with null, which becomes 0, a null
                // string or an empty list according to the field type.
                var v = i < row.Values.Count ? row.Values[i] : null;
                switch (_fields[i].Type)
                {
                    case FieldType.Int: _out.Write(v is int n ? n : 0); break;
                    case FieldType.String: WriteStringValue(v as string); break;
                    case FieldType.IntList:
                        // A missing list is still written as a list object with no items, not as a
                        // null reference.
                        var ints = v as IReadOnlyList<int> ?? Array.Empty<int>();
                        Reference(lid => WriteIntList(lid, ints));
                        break;
                    default:
                        var strs = v as IReadOnlyList<string?> ?? Array.Empty<string?>();
                        Reference(lid => WriteStringList(lid, strs));
                        break;
                }
            }
        }

        /// <summary>
        /// Writes a record that points at the first record of the same class, when there was one, and
        /// returns true; otherwise remembers this record as the class's first and returns false.
        /// </summary>
        private bool ReuseMetadata(string type, int id)
        {
            if (_metadata.TryGetValue(type, out var meta))
            {
                _out.Write(RecClassWithId);
                _out.Write(id);
                _out.Write(meta);
                return true;
            }
            // The caller must now write the full layout under this id, because later records of
            // the class rely on it.
            _metadata[type] = id;
            return false;
        }

        private void WriteListHeader(int id, string type, byte itemsType)
        {
            // With known metadata the record is complete up to its values, which the callers write
            // in the order _items, _size, _version.
            if (ReuseMetadata(type, id)) return;
            _out.Write(RecSystemClassWithMembersAndTypes);
            _out.Write(id);
            WriteString(type);
            _out.Write(3);
            WriteString("_items");
            WriteString("_size");
            WriteString("_version");
            _out.Write(itemsType);
            _out.Write(BtPrimitive);
            _out.Write(BtPrimitive);
            // An array of primitives names its element type, while a string array has no such
            // detail. The two codes after it are for _size and _version.
            if (itemsType == BtPrimitiveArray) _out.Write(PtInt32);
            _out.Write(PtInt32);
            _out.Write(PtInt32);
        }

        private void WriteIntList(int id, IReadOnlyList<int> items)
        {
            WriteListHeader(id, IntListName, BtPrimitiveArray);
            // This reference is the value of _items, so it has to come before the two counts.
            Reference(aid =>
            {
                // Five items give an array of 8 whose last three slots are 0, while _size stays 5.
                var cap = Capacity(items.Count);
                _out.Write(RecArraySinglePrimitive);
                _out.Write(aid);
                _out.Write(cap);
                _out.Write(PtInt32);
                for (var i = 0; i < cap; i++) _out.Write(i < items.Count ? items[i] : 0);
            });
            _out.Write(items.Count);
            // _version equals the size, as if the items had been added one call at a time.
            _out.Write(items.Count);
        }

        private void WriteStringList(int id, IReadOnlyList<string?> items)
        {
            WriteListHeader(id, StringListName, BtStringArray);
            Reference(aid =>
            {
                var cap = Capacity(items.Count);
                _out.Write(RecArraySingleString);
                _out.Write(aid);
                _out.Write(cap);
                // Unused slots get one null record apiece: 3 strings are followed by a single null
                // to fill 4 slots.
                for (var i = 0; i < cap; i++) WriteStringValue(i < items.Count ? items[i] : null);
            });
            _out.Write(items.Count);
            _out.Write(items.Count);
        }

        private void WriteStringValue(string? s)
        {
            if (s is null) { _out.Write(RecObjectNull); return; }
            // A string's first use stands inline, earlier in the stream, so a repeat can point
            // back to it and nothing is queued.
            if (_strings.TryGetValue(s, out var existing))
            {
                _out.Write(RecMemberReference);
                _out.Write(existing);
                return;
            }
            var id = NewId();
            _strings[s] = id;
            _out.Write(RecBinaryObjectString);
            _out.Write(id);
            WriteString(s);
        }

        /// <summary>A length-prefixed UTF-8 string (7-bit encoded length).</summary>
        private void WriteString(string s) => _out.Write(s);
    }
}
