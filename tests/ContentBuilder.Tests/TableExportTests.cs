/*
 * Checks the export of JSON tables to NRBF files from both ends. Export takes JSON text through
 * TableSource.Read and NrbfTableWriter, and the tests then read the bytes back with TableReader or
 * inspect their layout with the .NET NrbfDecoder. Faulty JSON must stop the export with a
 * ContentException that names file, line and problem.
 */
using System.Formats.Nrbf;
using System.Text;
using ContentBuilder;
using ContentBuilder.Tables;
using Game;
using Game.Shell;
using QVExcelDataClass;

namespace ContentBuilder.Tests;

public class TableExportTests
{
    /// <summary>
    /// Uses the row class for the field list, so the JSON is checked and written against the same
    /// fields the reader will fill. The file name in errors is the table name plus .json.
    /// </summary>
    private static byte[] Export(string table, Type rowType, string json)
    {
        var fields = TableSource.FieldsOf(rowType);
        var rows = TableSource.Read(table + ".json", Encoding.UTF8.GetBytes(json), fields, table);
        return NrbfTableWriter.Write(table, fields, rows);
    }

    /// <summary>
    /// The keys 13, 11, 12 are out of numeric order on purpose: rows must come back as the file
    /// lists them.
    /// </summary>
    [Fact]
    public void RowsOfEveryFieldKindDecodeIntoTheSameRowsInFileOrder()
    {
        var bytes = Export("vunuScene", typeof(vunuSceneItem), """
        [
          { "id": 13, "sceneName": "training", "sceneType": 1, "sceneTemplate": "scenes/s13|Scene13.prefab",
            "camDefaultPos": "0;0;0", "sceneUnits": [13001, 13002, 13003, 13004, 13005], "sceneDefaultRoles": ["a", null, "b"] },
          { "id": 11, "sceneName": "training", "sceneUnits": [], "camRange": "-3.5;3.5" },
          { "id": 12 }
        ]
        """);
        var rows = TableReader.Read<vunuSceneItem>("vunuScene", bytes, out var error);
        Assert.Null(error);
        Assert.Equal(new[] { 13, 11, 12 }, rows!.Keys);
        var a = rows[13];
        Assert.Equal("training", a.sceneName);
        Assert.Equal("scenes/s13|Scene13.prefab", a.sceneTemplate);
        // five items sit in a backing array of eight: only the used ones come back
        Assert.Equal(new[] { 13001, 13002, 13003, 13004, 13005 }, a.sceneUnits);
        // A null inside a string list comes back as an empty string and keeps its place.
        Assert.Equal(new[] { "a", "", "b" }, a.sceneDefaultRoles);
        Assert.Equal("training", rows[11].sceneName); // a shared string
        Assert.Equal("-3.5;3.5", rows[11].camRange);
        // Row 12 gives only its id: an omitted list reads as empty and an omitted string as "",
        // neither as null.
        Assert.Empty(rows[12].sceneUnits);
        Assert.Equal("", rows[12].sceneName);
    }

    [Fact]
    public void TheDecoderSeesTheTableLayout()
    {
        var bytes = Export("constant", typeof(constantItem), """[ { "id": 1001, "strVal": "0;0;0" } ]""");
        // Decoded with the library and not with TableReader, so a mistake shared by writer and
        // reader would still show.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("QVExcelDataClass.constant", root.TypeName.FullName);
        Assert.Equal("QVExcelDataClass", root.TypeName.AssemblyName?.Name);
        var dict = root.GetClassRecord("Dict")!;
        Assert.Equal(new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }, dict.MemberNames);
        // One row gives 3, the smallest prime size a .NET dictionary uses for its buckets.
        Assert.Equal(3, dict.GetInt32("HashSize"));
    }

    [Fact]
    public void AnEmptyTableHasNoPairsAndDecodesToNoRows()
    {
        var bytes = Export("vunuBehaviour", typeof(vunuBehaviourItem), "[]");
        var dict = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes)).GetClassRecord("Dict")!;
        // An empty dictionary is written without this member at all, so the reader has to accept
        // its absence.
        Assert.False(dict.HasMember("KeyValuePairs"));
        var rows = TableReader.Read<vunuBehaviourItem>("vunuBehaviour", bytes, out var error);
        Assert.Null(error);
        Assert.Empty(rows!);
    }

    /// <summary>
    /// The row class has no id field, so the JSON gives the number as "key" and it survives only as
    /// the dictionary key.
    /// </summary>
    [Fact]
    public void RowsWithoutAnIdFieldCarryTheirKey()
    {
        var bytes = Export("task", typeof(taskItem), """[ { "key": 7, "taskType": 3, "vatalityCost": 2 }, { "key": 2 } ]""");
        var rows = TableReader.Read<taskItem>("task", bytes, out _)!;
        Assert.Equal(new[] { 7, 2 }, rows.Keys);
        Assert.Equal(3, rows[7].taskType);
        Assert.Equal(2, rows[7].vatalityCost);
    }

    [Theory]
    [InlineData("constant", """[ { "id": 1, "intval": 3 } ]""", 1, "unknown field \"intval\"")]
    [InlineData("constant", "[\n { \"id\": 1 },\n { \"id\": 1 }\n]", 3, "key 1 appears twice")]
    [InlineData("constant", "[\n { \"id\": \"x\" } ]", 2, "must be a whole number")]
    [InlineData("constant", "[\n { \"id\": 1, } \n ", 3, "bad JSON")]
    [InlineData("task", "[ { \"taskType\": 1 } ]", 1, "has no \"key\"")]
    [InlineData("vunuPlacerBehaviour", "[\n\n { \"id\": 1, \"ifClothes\": 1, \"ifHeadwear\": 1, \"ifHandheld\": 0 } ]", 3, "must write \"ifEatable\"")]
    public void ContentErrorsNameTheFileLineAndFault(string table, string json, int line, string problem)
    {
        var rowType = TableSchema.All.Single(t => t.Name == table).RowType;
        var ex = Assert.Throws<ContentException>(() => Export(table, rowType, json));
        Assert.Equal(table + ".json", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Problem);
    }
}
