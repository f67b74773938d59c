using System.Diagnostics;
using System.Text;
using ContentBuilder.Tables;
using Engine;
using Game;
using QVExcelDataClass;
using FT = ContentBuilder.Tables.NrbfTableWriter.FieldType;

namespace ContentBuilder.Tests;

/// <summary>The store over exported tables: lookups, misses and tables that cannot be read.</summary>
public sealed class DataManagerTests : IDisposable
{
    private readonly List<(string Message, LogLevel Level)> _log = new();
    private readonly Action<string, string, LogLevel> _handler;

    public DataManagerTests()
    {
        Log.Enabled = true;
        _handler = (m, _, l) => { lock (_log) _log.Add((m, l)); };
        Log.MessageReceived += _handler;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        DataManager.TableSource = null;
        DataManager.Reset();
    }

    /// <summary>The real exported tables, as the build wrote them.</summary>
    internal static Dictionary<string, byte[]> BuiltTables()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", Builder.HostPlatform, Builder.TablesBundle);
        var bundle = AssetBundle.LoadFromFile(Builder.TablesBundle, path);
        return TableSchema.All.ToDictionary(t => t.Name, t => bundle.GetBytes(t.Name + ".bytes")!);
    }

    private static DataManager Load(Dictionary<string, byte[]> tables)
    {
        DataManager.TableSource = name => tables.TryGetValue(name, out var b) ? b : null;
        DataManager.Reset();
        return DataManager.Instance;
    }

    private List<string> Errors() { lock (_log) return _log.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToList(); }

    [Fact]
    public void Every_table_loads_and_lookups_hit_by_key_and_log_misses()
    {
        var dm = Load(BuiltTables());
        Assert.Empty(Errors());
        Assert.Equal("0;0;0", dm.GetConstantItemByID(1001)!.strVal);
        Assert.Equal("fonts|NotoSansSC-Regular.ttf", dm.GetLocalizationItemByID(1001)!.fontPath);
        Assert.Equal(1, dm.GetTaskItemByID(1)!.taskType);                   // no id field: found by its key
        Assert.Equal("sound/common|click.wav", dm.GetVunuAudioItemByID(11005)!.audioPath);
        Assert.Equal(new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010 }, dm.p_constant.Dict.Keys);

        Assert.Null(dm.GetConstantItemByID(0));
        Assert.Null(dm.GetVunuBehaviourItemByID(5));                        // an empty table
        Assert.Equal(new[] { "can't find the id 0 in constant", "can't find the id 5 in vunuBehaviour" }, Errors());
    }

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

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_table_that_cannot_be_read_stays_empty_with_one_error_and_the_rest_load(string what, Func<byte[], byte[]> spoil)
    {
        var tables = BuiltTables();
        tables["constant"] = spoil(tables["constant"]);
        var dm = Load(tables);
        var errors = Errors();
        Assert.True(errors.Count == 1, $"{what}: {string.Join(" / ", errors)}");
        Assert.StartsWith("table constant could not be loaded", errors[0]);
        Assert.Empty(dm.p_constant.Dict);
        Assert.Null(dm.GetConstantItemByID(1001));
        Assert.Equal("can't find the id 1001 in constant", Errors().Last());
        Assert.NotEmpty(dm.p_level.Dict);
    }

    [Fact]
    public void Tables_decoded_early_are_handed_over_for_the_same_bytes_only()
    {
        var tables = BuiltTables();
        tables["constant"] = tables["constant"][..40];
        TableReader.DecodeEarly(t => tables.TryGetValue(t, out var b) ? b : null).Wait();
        var early = tables["level"];
        tables["level"] = (byte[])early.Clone(); // other bytes than the early ones: decoded again
        var dm = Load(tables);
        Assert.Equal(TableReader.Read<levelItem>("level", early, out _)!.Keys, dm.p_level.Dict.Keys);
        Assert.Equal(TableReader.Read<vunuUnitItem>("vunuUnit", tables["vunuUnit"], out _)!.Keys, dm.p_vunuUnit.Dict.Keys);
        Assert.Empty(dm.p_constant.Dict);
        Assert.Single(Errors(), e => e.StartsWith("table constant could not be loaded"));
        Assert.False(TableReader.TakeEarly<levelItem>("level", early, out _, out _)); // taken or dropped, never twice
    }

    [Fact]
    public void A_missing_table_asset_stays_empty()
    {
        var tables = BuiltTables();
        tables.Remove("task");
        var dm = Load(tables);
        Assert.Equal(new[] { "table task could not be loaded: the asset is missing; it stays empty" }, Errors());
        Assert.Empty(dm.p_task.Dict);
    }

    [Fact]
    public void Mutated_table_files_never_throw_or_hang()
    {
        var tables = BuiltTables().Where(t => t.Value.Length > 200).ToList();
        var rng = new Random(1234);
        var readers = TableSchema.All.ToDictionary(t => t.Name,
            t => typeof(TableReader).GetMethod(nameof(TableReader.Read))!.MakeGenericMethod(t.RowType));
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
                    if (rows is null) rejected++;
                }
                catch (Exception ex)
                {
                    var inner = ex is System.Reflection.TargetInvocationException t ? t.InnerException! : ex;
                    failures.Add($"{name} #{i}: {inner.GetType().Name}: {inner.Message}");
                }
            }
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "decoding mutated tables did not finish");
        Assert.Empty(failures);
        Assert.True(rejected > 100, $"only {rejected} of 400 mutations were rejected");
    }

    private static byte[] Mutate(byte[] src, Random rng)
    {
        var b = (byte[])src.Clone();
        switch (rng.Next(5))
        {
            case 0: return b[..rng.Next(b.Length)];
            case 1:
                for (var k = rng.Next(1, 8); k > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return b;
            case 2:
            {
                // a length or id field turned huge or negative
                var at = rng.Next(b.Length - 4);
                BitConverter.TryWriteBytes(b.AsSpan(at), rng.Next(2) == 0 ? int.MaxValue - rng.Next(100) : -rng.Next(1, 1000));
                return b;
            }
            case 3:
            {
                var at = rng.Next(b.Length);
                var len = rng.Next(1, Math.Min(64, b.Length - at) + 1);
                return b[..at].Concat(b[(at + len)..]).ToArray();
            }
            default:
            {
                var at = rng.Next(b.Length);
                var extra = new byte[rng.Next(1, 32)];
                rng.NextBytes(extra);
                return b[..at].Concat(extra).Concat(b[at..]).ToArray();
            }
        }
    }
}
