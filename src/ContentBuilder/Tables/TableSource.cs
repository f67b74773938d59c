/*
 * Parses one table's JSON into TableRow values in a single forward pass, checking as it goes; the
 * first fault throws a ContentException and ends the read. Read walks the rows and members. The
 * value helpers take a value the reader already stands on and leave it on that value's last token,
 * so that the following Next reaches the next member. Values land in slots ordered like the field
 * list, the order in which NrbfTableWriter writes them, and FieldsOf derives that list from a row
 * class.
 */
using System.Text;
using System.Text.Json;

namespace ContentBuilder.Tables;

/// <summary>
/// Reads a table's source file: a JSON array of row objects whose members are the row class's field
/// names. Rows of tables without an <c>id</c> field carry their key as "key"; row order is kept.
/// Unknown members, wrong value types, duplicate keys and missing keys are content errors with their line.
/// </summary>
public static class TableSource
{
    /// <summary>Placer flags that mean "yes" when 0: every row must write them out.</summary>
    public static readonly string[] PlacerFlags = { "ifClothes", "ifHeadwear", "ifHandheld", "ifEatable" };

    public static List<TableRow> Read(string file, byte[] json, IReadOnlyList<(string Name, NrbfTableWriter.FieldType Type)> fields, string table)
    {
        var rows = new List<TableRow>();
        var keys = new HashSet<int>();
        // An "id" field serves as the key when it is an int; otherwise rows must carry a separate
        // "key" member.
        var hasId = fields.Any(f => f.Name == "id" && f.Type == NrbfTableWriter.FieldType.Int);
        // Maps a field name, matched case-sensitively, to its slot in the values array.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < fields.Count; i++) index[fields[i].Name] = i;

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            Next(ref reader);
            if (reader.TokenType != JsonTokenType.StartArray) throw new ContentException(file, LineOf(json, (int)reader.TokenStartIndex), "a table file is an array of rows");
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndArray) break;
                if (reader.TokenType != JsonTokenType.StartObject) throw new ContentException(file, LineOf(json, (int)reader.TokenStartIndex), "each row is an object");
                // Faults of the row as a whole, such as a missing or repeated key, are reported at
                // its opening brace.
                var rowLine = LineOf(json, (int)reader.TokenStartIndex);
                var values = new object?[fields.Count];
                var seen = new HashSet<string>(StringComparer.Ordinal);
                int? key = null;
                while (true)
                {
                    Next(ref reader);
                    if (reader.TokenType == JsonTokenType.EndObject) break;
                    var name = reader.GetString()!;
                    // Taken before moving on to the value, so a bad value, even an item far down a
                    // long list, is reported at the line of its member name.
                    var line = LineOf(json, (int)reader.TokenStartIndex);
                    if (!seen.Add(name)) throw new ContentException(file, line, $"\"{name}\" is given twice");
                    Next(ref reader);
                    // In a table with an id field, "key" is looked up like other names and fails
                    // as unknown unless a field is called that.
                    if (name == "key" && !hasId)
                    {
                        key = ReadInt(ref reader, file, line, name);
                        continue;
                    }
                    if (!index.TryGetValue(name, out var fi))
                        throw new ContentException(file, line, $"unknown field \"{name}\" in table {table} (fields: {string.Join(", ", fields.Select(f => f.Name))}{(hasId ? "" : ", key")})");
                    values[fi] = fields[fi].Type switch
                    {
                        NrbfTableWriter.FieldType.Int => ReadInt(ref reader, file, line, name),
                        NrbfTableWriter.FieldType.String => ReadString(ref reader, file, line, name),
                        NrbfTableWriter.FieldType.IntList => ReadIntList(ref reader, file, line, name),
                        _ => ReadStringList(ref reader, file, line, name),
                    };
                }
                if (hasId)
                {
                    if (!seen.Contains("id")) throw new ContentException(file, rowLine, "row has no \"id\"");
                    // The cast holds because "id" was seen and ReadInt either stored an int or
                    // threw.
                    key = (int)values[index["id"]]!;
                }
                else if (key is null) throw new ContentException(file, rowLine, $"row has no \"key\" (table {table} has no id field)");
                // Tests which names were seen, not the values: an omitted flag is filled with 0
                // below and could then not be told from a written yes.
                if (table == "vunuPlacerBehaviour")
                    foreach (var flag in PlacerFlags)
                        if (!seen.Contains(flag))
                            throw new ContentException(file, rowLine, $"placer row {key} must write \"{flag}\" (0 means yes; write 1 where it does not apply)");
                if (!keys.Add(key.Value)) throw new ContentException(file, rowLine, $"key {key} appears twice");
                for (var i = 0; i < fields.Count; i++)
                {
                    // Fills just the slots that are still null. An omitted int becomes 0 and an
                    // omitted list becomes empty, while a string stays null whether it was left
                    // out or written as null.
                    values[i] ??= fields[i].Type switch
                    {
                        NrbfTableWriter.FieldType.Int => 0,
                        NrbfTableWriter.FieldType.String => null,
                        NrbfTableWriter.FieldType.IntList => Array.Empty<int>(),
                        _ => Array.Empty<string?>(),
                    };
                }
                rows.Add(new TableRow(key.Value, values));
            }
        }
        catch (JsonException ex)
        {
            throw new ContentException(file, (int)(ex.LineNumber ?? 0) + 1, "bad JSON: " + ex.Message);
        }
        return rows;
    }

    /// <summary>
    /// The reader is a struct and goes by ref, as a copy would advance without moving the caller's.
    /// </summary>
    private static void Next(ref Utf8JsonReader r)
    {
        // Running out of tokens becomes a JsonException, so that the catch in Read reports it like
        // other malformed JSON.
        if (!r.Read()) throw new JsonException("unexpected end of file", null, null, null);
    }

    private static int ReadInt(ref Utf8JsonReader r, string file, int line, string name)
    {
        // The token type is tested first because TryGetInt32 throws on a token that is not a
        // number. It returns false for 2.5 and for 3000000000, so both end as content errors.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v))
            throw new ContentException(file, line, $"\"{name}\" must be a whole number (32-bit)");
        return v;
    }

    private static string? ReadString(ref Utf8JsonReader r, string file, int line, string name)
    {
        // Null is a legal value for a string field, unlike for ints and lists.
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.String) throw new ContentException(file, line, $"\"{name}\" must be a string");
        return r.GetString();
    }

    private static int[] ReadIntList(ref Utf8JsonReader r, string file, int line, string name)
    {
        // Null is refused here; a row that wants an empty list writes [] or leaves the field out.
        if (r.TokenType != JsonTokenType.StartArray) throw new ContentException(file, line, $"\"{name}\" must be a list of whole numbers");
        var list = new List<int>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list.ToArray();
            // ReadInt checks the item's token, so a null or a nested list inside the list fails as
            // well.
            list.Add(ReadInt(ref r, file, line, name));
        }
    }

    private static string?[] ReadStringList(ref Utf8JsonReader r, string file, int line, string name)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new ContentException(file, line, $"\"{name}\" must be a list of strings");
        var list = new List<string?>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list.ToArray();
            if (r.TokenType != JsonTokenType.String && r.TokenType != JsonTokenType.Null)
                throw new ContentException(file, line, $"\"{name}\" must be a list of strings");
            // Null items keep their place in the list, and the writer stores them as null records.
            list.Add(r.TokenType == JsonTokenType.Null ? null : r.GetString());
        }
    }

    /// <summary>1-based line of a byte offset.</summary>
    public static int LineOf(byte[] text, int offset)
    {
        var line = 1;
        // Counts the line feeds before the offset: in "a\nb", offset 0 gives 1 and offset 2 gives
        // 2. A line feed itself belongs to the line it ends, and an offset past the end gives the
        // last line.
        for (var i = 0; i < offset && i < text.Length; i++) if (text[i] == (byte)'\n') line++;
        return line;
    }

    /// <summary>The field layout of a row class as the writer needs it.</summary>
    public static List<(string Name, NrbfTableWriter.FieldType Type)> FieldsOf(Type rowType) =>
        Game.TableReader.FieldsOf(rowType).Select(f => (f.Name,
            f.FieldType == typeof(int) ? NrbfTableWriter.FieldType.Int :
            f.FieldType == typeof(string) ? NrbfTableWriter.FieldType.String :
            f.FieldType == typeof(List<int>) ? NrbfTableWriter.FieldType.IntList : NrbfTableWriter.FieldType.StringList)).ToList();

    internal static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
