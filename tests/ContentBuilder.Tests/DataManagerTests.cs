/*
 * Runs the table store over the exported tables and over spoiled copies of them, and checks the
 * rows, the lookups and the exact messages logged. Load installs a dictionary of file bytes as the
 * store's source, resets the store and returns the instance built from it. Other tests call
 * TableReader directly or install a source that throws. The constructor hooks the log event, and
 * Errors and Notes filter what was collected, so an extra message fails a test as surely as a
 * missing one. Source, store and log event are static, so Dispose has to undo what a test set.
 */
using System.Diagnostics;
using System.Text;
using ContentBuilder.Tables;
using Engine;
using Game;
using Game.Core;
using QVExcelDataClass;
using FT = ContentBuilder.Tables.NrbfTableWriter.FieldType;

namespace ContentBuilder.Tests;

/// <summary>The store over exported tables: lookups, misses and tables that cannot be read.</summary>
public sealed class DataManagerTests : IDisposable
{
    /// <summary>
    /// The list is also its own lock: the handler and both filters take it, so a message logged on
    /// another thread cannot change the list while it is being read.
    /// </summary>
    private readonly List<(string Message, LogLevel Level)> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a second lambda
    /// with the same body would not match it.
    /// </summary>
    private readonly Action<string, string, LogLevel> _handler;

    public DataManagerTests()
    {
        Log.Enabled = true;
        _handler = (m, _, l) => { lock (_log) _log.Add((m, l)); };
        Log.MessageReceived += _handler;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting the messages of later tests.
        Log.MessageReceived -= _handler;
        // The source goes before the reset, so a store built later cannot read this test's
        // dictionary.
        DataManager.TableSource = null;
        DataManager.Reset();
    }

    /// <summary>The real exported tables, as the build wrote them.</summary>
    internal static Dictionary<string, byte[]> BuiltTables()
    {
        // The bundle is read from the test's own output folder, so the build must have put the
        // host platform's tables there first.
        var path = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", Builder.HostPlatform, Builder.TablesBundle);
        var bundle = AssetBundle.LoadFromFile(Builder.TablesBundle, path);
        // The dictionary is new on each call, so a test may replace or remove entries freely.
        // Assets are named after their table, such as level.bytes for level.
        return TableSchema.All.ToDictionary(t => t.Name, t => bundle.GetBytes(t.Name + ".bytes")!);
    }

    /// <summary>
    /// Builds a store from the given files. The order matters: the source is set first, the reset
    /// drops the old store, and only then does Instance build one that reads the new source. A name
    /// absent from the dictionary gives null, which the store reports as a missing asset.
    /// </summary>
    private static DataManager Load(Dictionary<string, byte[]> tables)
    {
        DataManager.TableSource = name => tables.TryGetValue(name, out var b) ? b : null;
        DataManager.Reset();
        return DataManager.Instance;
    }

    /// <summary>
    /// Returns a copy made under the lock, so the list does not grow with later messages; call it
    /// again after a lookup that should log.
    /// </summary>
    private List<string> Errors() { lock (_log) return _log.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList(); }

    [Fact]
    public void EveryTableLoadsAndLookupsHitByKeyAndLogMisses()
    {
        var dm = Load(BuiltTables());
        Assert.Empty(Errors());
        Assert.Equal("0;0;0", dm.GetConstantItemByID(1001)!.strVal);
        Assert.Equal("fonts|NotoSansSC-Regular.ttf", dm.GetLocalizationItemByID(1001)!.fontPath);
        Assert.Equal(1, dm.GetTaskItemByID(1)!.taskType);                   // no id field: found by its key
        Assert.Equal("sound/common|click.wav", dm.GetVunuAudioItemByID(11005)!.audioPath);
        Assert.Equal(new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010 }, dm.p_constant.Dict.Keys);

        // A miss returns null and logs one error. The whole list is compared below, which also
        // proves that the hits above logged nothing.
        Assert.Null(dm.GetConstantItemByID(0));
        Assert.Null(dm.GetVunuBehaviourItemByID(5));                        // an empty table
        Assert.Equal(new[] { "can't find the id 0 in constant", "can't find the id 5 in vunuBehaviour" }, Errors());
    }

    /// <summary>
    /// Walks the schema by reflection, so a table listed there without its property or lookup
    /// method fails here. The expected keys come from reading the same bytes directly with
    /// TableReader, past the store.
    /// </summary>
    [Fact]
    public void EverySchemaTableHasItsMemberAndLookupReadingItsOwnRows()
    {
        var tables = BuiltTables();
        var dm = Load(tables);
        foreach (var (name, tableType, rowType) in TableSchema.All)
        {
            // Member names derive from the table name: level needs the property p_level and the
            // method GetLevelItemByID.
            var table = typeof(DataManager).GetProperty("p_" + name)!.GetValue(dm)!;
            Assert.IsType(tableType, table);
            var dict = (System.Collections.IDictionary)tableType.GetField("Dict")!.GetValue(table)!;
            // The overload is chosen by its exact parameter types; the last is an out string,
            // hence the by-reference type. Its slot in the argument array starts as null, and what
            // is written there is not looked at.
            var read = (System.Collections.IDictionary)typeof(TableReader).GetMethod(nameof(TableReader.Read), new[] { typeof(string), typeof(byte[]), typeof(string).MakeByRefType() })!
                .MakeGenericMethod(rowType).Invoke(null, new object?[] { name, tables[name], null })!;
            Assert.Equal(read.Keys.Cast<int>(), dict.Keys.Cast<int>());
            var lookup = typeof(DataManager).GetMethod("Get" + char.ToUpperInvariant(name[0]) + name[1..] + "ItemByID")!;
            Assert.Equal(rowType, lookup.ReturnType);
            // Same, not Equal: the lookup must return the stored row object itself and not a copy.
            foreach (int id in dict.Keys) Assert.Same(dict[id], lookup.Invoke(dm, new object[] { id }));
            Assert.Null(lookup.Invoke(dm, new object[] { -1 }));
            // Each turn of the loop adds one miss to the log, so only the last message belongs to
            // this table.
            Assert.Equal("can't find the id -1 in " + name, Errors().Last());
        }
    }

    /// <summary>
    /// Each case is a name for the failure message and a function from the good file to the bad
    /// one. The wrong root type is a readable file of another table. In the last case the member
    /// names are right, but id is written as a string and intVal as a list where the row class has
    /// whole numbers.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadFiles() => new()
    {
        { "truncated", b => b[..(b.Length / 2)] },
        { "not NRBF", _ => Encoding.UTF8.GetBytes("[{\"id\":1}]") },
        { "empty file", _ => Array.Empty<byte>() },
        { "wrong root type", _ => BuiltTables()["level"] },
        { "row of the wrong shape", _ => NrbfTableWriter.Write("constant",
            new[] { ("id", FT.String), ("desc", FT.String), ("intVal", FT.IntList), ("strVal", FT.String) },
            new[] { new TableRow(1001, new object?[] { "x", "d", new[] { 1 }, "0;0;0" }) }) },
    };

    /// <summary>
    /// Spoils constant alone. Its Dict must be empty rather than null, so that a lookup is an
    /// ordinary logged miss, and level must still have its rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ATableThatCannotBeReadStaysEmptyWithOneErrorAndTheRestLoad(string what, Func<byte[], byte[]> spoil)
    {
        var tables = BuiltTables();
        tables["constant"] = spoil(tables["constant"]);
        var dm = Load(tables);
        // Taken before the lookup below, whose miss adds a second error.
        var errors = Errors();
        Assert.True(errors.Count == 1, $"{what}: {string.Join(" / ", errors)}");
        Assert.StartsWith("table constant could not be loaded", errors[0]);
        Assert.Empty(dm.p_constant.Dict);
        Assert.Null(dm.GetConstantItemByID(1001));
        Assert.Equal("can't find the id 1001 in constant", Errors().Last());
        Assert.NotEmpty(dm.p_level.Dict);
    }

    /// <summary>
    /// Decodes the tables before the store exists and then lets the store load. Three cases meet
    /// here: vunuUnit arrives as the same array, level as another array, and constant is cut to 40
    /// bytes so that it cannot be read either way.
    /// </summary>
    [Fact]
    public async Task TablesDecodedEarlyAreHandedOverForTheSameBytesOnly()
    {
        var tables = BuiltTables();
        tables["constant"] = tables["constant"][..40];
        await TableReader.DecodeEarly(t => tables.TryGetValue(t, out var b) ? b : null);
        var early = tables["level"];
        // The clone has equal content but is a different array, so the result decoded early does
        // not belong to what the store is given.
        tables["level"] = (byte[])early.Clone(); // other bytes than the early ones: decoded again
        var dm = Load(tables);
        Assert.Equal(TableReader.Read<levelItem>("level", early, out _)!.Keys, dm.p_level.Dict.Keys);
        Assert.Equal(TableReader.Read<vunuUnitItem>("vunuUnit", tables["vunuUnit"], out _)!.Keys, dm.p_vunuUnit.Dict.Keys);
        Assert.Empty(dm.p_constant.Dict);
        // Exactly one message: the failed early decode must not be reported once by itself and
        // again when the store loads.
        Assert.Single(Errors(), e => e.StartsWith("table constant could not be loaded"));
        Assert.False(TableReader.TakeEarly<levelItem>("level", early, out _, out _)); // taken or dropped, never twice
    }

    /// <summary>
    /// Takes warnings and everything above them, so an unexpected error also breaks the count of
    /// one.
    /// </summary>
    private List<(string Message, LogLevel Level)> Notes() { lock (_log) return _log.Where(l => l.Level >= LogLevel.Warning).ToList(); }

    /// <summary>A table file whose rows carry exactly these members (values in the same order).</summary>
    private static byte[] Constant(params (string Name, FT Type)[] members) =>
        NrbfTableWriter.Write("constant", members, new[] { 1001, 1002 }.Select(key =>
            new TableRow(key, members.Select(m => m.Type == FT.Int ? (object?)(m.Name == "id" ? key : 7) : "1;1;1").ToArray())).ToArray());

    /// <summary>
    /// Each case gives the members to write and the full warning expected. The row class has id,
    /// desc, intVal and strVal, so the case "both" lacks desc and adds colour, and its two
    /// complaints are joined by a semicolon into one message.
    /// </summary>
    public static TheoryData<string, (string, FT)[], string> Shapes() => new()
    {
        { "fields missing", new[] { ("id", FT.Int), ("strVal", FT.String) }, "table constant: fields missing from the file (left at their defaults): desc, intVal" },
        { "extra members", new[] { ("id", FT.Int), ("desc", FT.String), ("intVal", FT.Int), ("strVal", FT.String), ("colour", FT.String), ("size", FT.Int) },
            "table constant: members of the file the row class does not have (ignored): colour, size" },
        { "both", new[] { ("id", FT.Int), ("intVal", FT.Int), ("strVal", FT.String), ("colour", FT.String) },
            "table constant: fields missing from the file (left at their defaults): desc; members of the file the row class does not have (ignored): colour" },
    };

    /// <summary>
    /// A difference in members is only a warning: both rows stay, and the fields that do match keep
    /// their values, as strVal shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void MembersTheFileAndTheRowClassDoNotShareGiveOneWarningPerTable(string what, (string, FT)[] members, string warning)
    {
        var tables = BuiltTables();
        tables["constant"] = Constant(members);
        var dm = Load(tables);
        Assert.True(Notes().Count == 1, $"{what}: {string.Join(" / ", Notes())}");
        Assert.Equal((warning, LogLevel.Warning), Notes()[0]);
        Assert.Equal(new[] { 1001, 1002 }, dm.p_constant.Dict.Keys);       // rows are kept
        Assert.Equal("1;1;1", dm.GetConstantItemByID(1002)!.strVal);
        // A string field the file lacks reads as an empty string, not null; this can be checked
        // only in the cases that leave desc out.
        if (members.All(m => m.Item1 != "desc")) Assert.Equal("", dm.GetConstantItemByID(1001)!.desc);
    }

    /// <summary>
    /// Turns JSON rows into table file bytes. The row class supplies the field list, which both the
    /// JSON reader and the writer use, so the file has the shape that class expects.
    /// </summary>
    private static byte[] Export(string table, Type rowType, string json)
    {
        var fields = TableSource.FieldsOf(rowType);
        return NrbfTableWriter.Write(table, fields, TableSource.Read(table + ".json", Encoding.UTF8.GetBytes(json), fields, table));
    }

    /// <summary>
    /// Bad vector text passes the export and is caught on loading. The bad cell becomes empty,
    /// while its row and the row's other fields survive.
    /// </summary>
    [Fact]
    public void AMalformedVectorCellIsOneErrorNamingItAndReadsAsEmptyInAKeptRow()
    {
        var tables = BuiltTables();
        tables["vunuUnit"] = Export("vunuUnit", typeof(vunuUnitItem), """
        [
          { "id": 11001, "unitName": "ok", "unitPos": "1.5,-2", "unitRotate": "0;0;90", "unitScale": "" },
          { "id": 11002, "unitName": "letters", "unitPos": "1;x", "unitAssetID": 5 },
          { "id": 11003, "unitName": "short", "unitPos": "3", "unitScale": "1;2" }
        ]
        """);
        tables["constant"] = Export("constant", typeof(constantItem), """
        [ { "id": 1001, "strVal": "0;0" }, { "id": 1002, "strVal": "1;1;1" }, { "id": 1006, "strVal": "60;one" } ]
        """);
        tables["mountainFire"] = Export("mountainFire", typeof(mountainFireItem), """
        [ { "id": 1, "firePos": ["1;2", "1;;2", "3;4"] } ]
        """);
        var dm = Load(tables);
        // The whole list is compared, so the cells not named here must pass silently: "1.5,-2"
        // with a comma is accepted as a 2D vector, and an empty unitScale is no error. Row 11003
        // has two bad cells and gives two messages.
        Assert.Equal(new[]
        {
            "table constant row 1001 field strVal: \"0;0\" is not a 3D vector; it reads as empty",
            "table mountainFire row 1 field firePos: \"1;;2\" is not a 2D vector; it reads as empty",
            "table vunuUnit row 11002 field unitPos: \"1;x\" is not a 2D vector; it reads as empty",
            "table vunuUnit row 11003 field unitPos: \"3\" is not a 2D vector; it reads as empty",
            "table vunuUnit row 11003 field unitScale: \"1;2\" is not a 3D vector; it reads as empty",
        }, Errors());
        Assert.Equal(new[] { 11001, 11002, 11003 }, dm.p_vunuUnit.Dict.Keys);
        Assert.Equal("1.5,-2", dm.p_vunuUnit.Dict[11001].unitPos);
        Assert.Equal(("", 5, "letters"), (dm.p_vunuUnit.Dict[11002].unitPos, dm.p_vunuUnit.Dict[11002].unitAssetID, dm.p_vunuUnit.Dict[11002].unitName));
        Assert.Equal("", dm.p_vunuUnit.Dict[11003].unitScale);
        // The bad element is blanked in place, so the elements after it keep their index.
        Assert.Equal(new[] { "1;2", "", "3;4" }, dm.p_mountainFire.Dict[1].firePos);
        Assert.Equal("60;one", dm.p_constant.Dict[1006].strVal);          // a number pair, not a vector: left to its reader
    }

    /// <summary>
    /// The early decode is only a head start: when its source fails it logs no error, and the store
    /// later loads everything from its own source.
    /// </summary>
    [Fact]
    public async Task AnEarlyDecodeWhoseSourceThrowsNeverFaultsAndTheStoreReadsForItself()
    {
        var tables = BuiltTables();
        var early = TableReader.DecodeEarly(_ => throw new IOException("disk gone"));
        await early;
        Assert.False(early.IsFaulted);
        var dm = Load(tables);
        Assert.Empty(Errors());
        Assert.NotEmpty(dm.p_level.Dict);
    }

    [Fact]
    public void ATableSourceThatThrowsIsOneErrorAndTheStoreIsStillBuilt()
    {
        // Records each name before throwing, to show that the store stops asking after the first
        // failure. Only achievement is asked for, and task, which comes later, is empty but not
        // null.
        var asked = new List<string>();
        DataManager.TableSource = t => { asked.Add(t); throw new IOException("disk gone"); };
        DataManager.Reset();
        var dm = DataManager.Instance;
        Assert.Equal(new[] { "the table source failed at table achievement: disk gone; it and the tables after it stay empty" }, Errors());
        Assert.Equal(new[] { "achievement" }, asked);
        Assert.Empty(dm.p_task.Dict);
    }

    /// <summary>
    /// A null from the source has its own message, distinct from that of a file that is present but
    /// unreadable.
    /// </summary>
    [Fact]
    public void AMissingTableAssetStaysEmpty()
    {
        var tables = BuiltTables();
        tables.Remove("task");
        var dm = Load(tables);
        Assert.Equal(new[] { "table task could not be loaded: the asset is missing; it stays empty" }, Errors());
        Assert.Empty(dm.p_task.Dict);
    }

    /// <summary>
    /// Feeds 400 damaged files to the reader, which must answer with rows or null but never an
    /// exception. The fixed seed makes the same choices on each run over the same tables, so a
    /// failure's number can be reproduced.
    /// </summary>
    [Fact]
    public async Task MutatedTableFilesNeverThrowOrHang()
    {
        var tables = BuiltTables().Where(t => t.Value.Length > 200).ToList();
        var rng = new Random(1234);
        // Read is generic over the row type, so each table gets its own closed method, made once
        // and looked up by name in the loop.
        var readers = TableSchema.All.ToDictionary(t => t.Name,
            t => typeof(TableReader).GetMethods().Single(m => m.Name == nameof(TableReader.Read) && m.GetParameters().Length == 3).MakeGenericMethod(t.RowType));
        var failures = new List<string>();
        var rejected = 0;
        var run = Task.Run(() =>
        {
            for (var i = 0; i < 400; i++)
            {
                var (name, original) = tables[rng.Next(tables.Count)];
                var bytes = Mutate(original, rng);
                var args = new object?[] { name, bytes, null };
                try
                {
                    var rows = readers[name].Invoke(null, args);
                    // Null means the file was refused. A mutation may also leave a readable file,
                    // for instance by changing one letter of a text, so refusal is counted and not
                    // demanded each time.
                    if (rows is null) rejected++;
                }
                catch (Exception ex)
                {
                    // Invoke wraps what the method throws; unwrapping it puts the real exception
                    // type in the report.
                    var inner = ex is System.Reflection.TargetInvocationException t ? t.InnerException! : ex;
                    failures.Add($"{name} #{i}: {inner.GetType().Name}: {inner.Message}");
                }
            }
        });
        await run; // a hang shows as a test that never ends
        Assert.Empty(failures);
        Assert.True(rejected > 100, $"only {rejected} of 400 mutations were rejected");
    }

    /// <summary>
    /// Returns a damaged copy and leaves the source array untouched, because later rounds draw the
    /// same table again.
    /// </summary>
    private static byte[] Mutate(byte[] src, Random rng)
    {
        var b = (byte[])src.Clone();
        switch (rng.Next(5))
        {
            // Keeps 0 to Length - 1 bytes, so at least one is lost and the result may be empty.
            case 0: return b[..rng.Next(b.Length)];
            case 1:
                // Overwrites 1 to 7 bytes; a new value may happen to equal the old one.
                for (var k = rng.Next(1, 8); k > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return b;
            case 2:
            {
                // a length or id field turned huge or negative
                var at = rng.Next(b.Length - 4);
                // Writes four bytes at any offset, aligned or not: a number within 99 of
                // int.MaxValue, or one from -999 to -1. The offset stops short of the end so that
                // all four fit.
                BitConverter.TryWriteBytes(b.AsSpan(at), rng.Next(2) == 0 ? int.MaxValue - rng.Next(100) : -rng.Next(1, 1000));
                return b;
            }
            case 3:
            {
                var at = rng.Next(b.Length);
                // Cuts 1 to 64 bytes but never past the end: with 10 bytes left the length is 1 to
                // 10. The + 1 is there because the upper bound of Next is exclusive.
                var len = rng.Next(1, Math.Min(64, b.Length - at) + 1);
                return b[..at].Concat(b[(at + len)..]).ToArray();
            }
            default:
            {
                var at = rng.Next(b.Length);
                // Inserts 1 to 31 random bytes, which shifts everything after them.
                var extra = new byte[rng.Next(1, 32)];
                rng.NextBytes(extra);
                return b[..at].Concat(extra).Concat(b[at..]).ToArray();
            }
        }
    }
}
