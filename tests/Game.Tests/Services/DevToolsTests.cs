/*
 * Covers the holder report built from the scene and unit tables, the writing of a report to disk,
 * and the named scripts that run without a window. The report tests fill `DataManager` by hand, so
 * the constructor replaces its table source and resets it, and `Dispose` undoes both. Scripts are
 * started by name through `DevScripts.Run` and judged by the text they write.
 */
using System.Text;
using Game.Core;
using Game.Services;
using QVExcelDataClass;

namespace Game.Tests.Services;

/// <summary>The developer reports and test scripts.</summary>
public sealed class DevToolsTests : IDisposable
{
    /// <summary>
    /// A random name keeps runs apart. The folder is not created here, so `Write` has to create it,
    /// and `Dispose` deletes it only if it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "devtools-" + Guid.NewGuid().ToString("N"));

    public DevToolsTests()
    {
        DataManager.TableSource = _ => null;
        DataManager.Reset();
    }

    public void Dispose()
    {
        DataManager.TableSource = null;
        DataManager.Reset();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void TheHolderReportListsSceneUnitsWithAHolderBehaviourInSceneOrderWithTheFirstOne()
    {
        var d = DataManager.Instance;
        // Scene 2 is added before scene 1, and its units 5 and 1 are expected first: the order is
        // that of the table and of each unit list, not of the ids. Unit 99 has no row and is
        // skipped.
        d.p_vunuScene.Dict[2] = new vunuSceneItem { sceneUnits = new List<int> { 5, 1, 99 } };
        d.p_vunuScene.Dict[1] = new vunuSceneItem { sceneUnits = new List<int> { 3, 4, 2 } };
        // Unit 1 reports 29999 because 10101 does not count and the later 20001 is not looked at.
        // Unit 2 drops out since 20000 and 30001 both fall outside the accepted range, and unit 4
        // because it has no behaviours.
        d.p_vunuUnit.Dict[1] = new vunuUnitItem { id = 1, unitName = "bed", behaviourID = new List<int> { 10101, 29999, 20001 } };
        d.p_vunuUnit.Dict[2] = new vunuUnitItem { id = 2, unitName = "cup", behaviourID = new List<int> { 20000, 30001 } };
        d.p_vunuUnit.Dict[3] = new vunuUnitItem { id = 3, unitName = "bar", behaviourID = new List<int> { 20001 } };
        d.p_vunuUnit.Dict[4] = new vunuUnitItem { id = 4, unitName = "ball" };
        d.p_vunuUnit.Dict[5] = new vunuUnitItem { id = 5, unitName = "lift", behaviourID = new List<int> { 20501 } };
        Assert.Equal(new[] { "5 20501 lift", "1 29999 bed", "3 20001 bar" }, VunuAssetCheck.HolderLines(d));
    }

    [Fact]
    public void AReportReplacesTheFileOfItsNameInTheGivenFolderAsUtf8()
    {
        var path = VunuAssetCheck.Write(_folder, VunuAssetCheck.HOLDER_FILE, new[] { "old" });
        var again = VunuAssetCheck.Write(_folder, VunuAssetCheck.HOLDER_FILE, new[] { "1 20101 椅子", "2 20102 bed" });
        Assert.Equal(Path.Combine(_folder, "UsedHolder.txt"), path);
        Assert.Equal(path, again);
        // Comparing bytes pins down what a text comparison would hide: no byte order mark, a plain
        // \n between lines and none after the last.
        Assert.Equal(Encoding.UTF8.GetBytes("1 20101 椅子\n2 20102 bed"), File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("admob", new[] { "init splash sample-splash", "call show splash timeout 6f", "call cache sample-app-open", "Splash Complete", "try to show open ad", "open ad complete" })]
    [InlineData("multi-finger", new[] { "1 <1200, 600>", "0 <400, 500>" })]
    [InlineData("touch-drag", new[] { "drag start 0", "dragging 0", "drag end 0" })]
    public void ATestScriptRunsHeadlessAndWritesItsLinesInOrder(string name, string[] expected)
    {
        var output = new StringWriter();
        Assert.True(DevScripts.Run(name, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
        // Each search starts after the previous match, so other lines may lie between the expected
        // ones but the order must hold. A missing line gives -1, which is never greater than `at`,
        // so it fails even on the first search.
        var at = -1;
        foreach (var line in expected)
        {
            var next = lines.FindIndex(at + 1, l => l == line);
            Assert.True(next > at, $"'{line}' missing or out of order in: {string.Join(" | ", lines)}");
            at = next;
        }
    }

    [Fact]
    public void TheLiftScriptRaisesItsBodyAndAnUnknownScriptRunsNothing()
    {
        var output = new StringWriter();
        Assert.True(DevScripts.Run("rigidbody", output, frames: 600));
        // The script is given 600 frames and reports 602, so the count in its text is not simply
        // the argument.
        Assert.Contains("body at <0, 7> after 602 frames", output.ToString());
        Assert.False(DevScripts.Run("format-disk", new StringWriter()));
    }
}
