/*
 * Runs a printer and a light switch through taps on a simulated clock. For the printer, rows, the
 * sheet limit and the sheet's template are registered first, then the scene is built, and the
 * tests tap, advance time and look at the sheets under the paper root. Time matters between taps,
 * because a tap during a slide is dropped. The switch is judged by the events and sounds that the
 * fixture records.
 */
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

public class PrinterLightClickableTests : IDisposable
{
    private readonly ClickFixture _x = new();

    public void Dispose() => _x.Dispose();

    private const string PrinterTemplate = """
    { "name": "printer", "children": [
        { "name": "bg", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 1] } ] },
        { "name": "paper_0", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "printer", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "paperRoot", "position": [0, 0.4, 0] } ] }
    """;

    private VunuClickablePrinter BuildPrinter(int limit)
    {
        // Constant 1010 is the sheet limit and is written before the scene is built. The sheet
        // unit's row must exist too, because a tap creates a unit from it.
        DataManager.Instance.p_constant.Dict[1010] = new constantItem { id = 1010, intVal = limit };
        ClickFixture.Row(40701, new());
        _x.F.SpriteUnitRow(VunuClickablePrinter.PAPER_UNIT_ID, template: """{ "name": "sheet", "components": [ { "type": "SpriteRenderer" } ] }""");
        _x.UnitRow(11001, 40701, EVunuViewType.Extra, PrinterTemplate);
        _x.Scene(11001);
        return _x.Layer<VunuClickablePrinter>(11001);
    }

    private static List<Transform> Sheets(VunuClickablePrinter p) => p.PaperRoot!.Children.ToList();

    /// <summary>
    /// The fallback of -1 lies outside the reveal's range of 0 to 1, so a renderer on which the
    /// ratio was never set can be told from one that is still fully clipped.
    /// </summary>
    private static float Clip(Transform sheet) => sheet.SceneObject.GetComponent<SpriteRenderer>()!.GetFloat(VunuClickablePrinter.ClipRatioProperty, -1f);

    [Fact]
    public void EachTapPrintsOneSheetUpToTheLimitAndTapsWhileOneSlidesOutAreIgnored()
    {
        var printer = BuildPrinter(2);
        _x.Tap(1, 0);
        // One frame is enough for the sheet to exist, still almost wholly clipped. It is also
        // registered as a unit of the current scene, not just hung under the printer.
        _x.F.Host.Step();
        var first = Assert.Single(Sheets(printer));
        Assert.InRange(Clip(first), 0f, 0.05f);
        Assert.Contains(_x.F.Manager.CurScene!.SceneUnitDict.Values, u => u.VunuUnitCfg.id == VunuClickablePrinter.PAPER_UNIT_ID);

        _x.F.Host.Step(30);
        Assert.InRange(Clip(first), 0.2f, 0.35f);          // revealed as it leaves the slot
        _x.Tap(1, 0);                                      // not queued
        // The wait outlasts the slide, so a queued tap would have produced a second sheet by now.
        // The finished sheet rests at local height -1.1 with its ratio at 1.
        _x.F.Host.StepSeconds(2.5f);
        Assert.Single(Sheets(printer));
        Assert.Equal(-1.1f, first.LocalPosition.Y, 3);
        Assert.Equal(1f, Clip(first), 3);
        Assert.Equal(1, printer.CurGeneratedNum);

        _x.Tap(1, 0);
        _x.F.Host.StepSeconds(2.5f);
        Assert.Equal(2, Sheets(printer).Count);
        // Two sheets already match the limit of 2, so this third tap changes nothing although no
        // sheet is moving.
        _x.Tap(1, 0);                                      // the limit is reached
        _x.F.Host.StepSeconds(2.5f);
        Assert.Equal(2, Sheets(printer).Count);
        Assert.False(printer.ifCanGeneratePaper);
    }

    [Fact]
    public void ASheetGetsItsRandomPictureAndTheRevealActsOnThatPicture()
    {
        var tex = new Texture2D(4, 4);
        // The key pair matches the row's "art/sheets|map". As that is the only entry in
        // randomTexes, the random choice has one possible result and the test is repeatable.
        _x.F.AssetStore.Items[("art/sheets", "map")] = new Sprite("map", tex, new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f));
        DataManager.Instance.p_vunuGenerateBehaviour.Dict[60101] = new vunuGenerateBehaviourItem { randomTexes = new() { "art/sheets|map" }, changeTexNode = "picture" };
        DataManager.Instance.p_constant.Dict[1010] = new constantItem { id = 1010, intVal = 1 };
        ClickFixture.Row(40701, new());
        // a frame drawn before the picture: the reveal must not act on it
        _x.F.SpriteUnitRow(VunuClickablePrinter.PAPER_UNIT_ID, behaviours: new() { 60101 }, results: new() { 10100 }, template: """
            { "name": "sheet", "children": [
                { "name": "frame", "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "picture", "components": [ { "type": "SpriteRenderer" } ] } ] }
            """);
        _x.UnitRow(11001, 40701, EVunuViewType.Extra, PrinterTemplate);
        _x.Scene(11001);
        var printer = _x.Layer<VunuClickablePrinter>(11001);

        _x.Tap(1, 0);
        _x.F.Host.StepSeconds(2.5f);

        var sheet = Assert.Single(Sheets(printer));
        var picture = sheet.Find("picture")!.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal("map", picture.Sprite?.Name);
        Assert.Equal(1f, picture.GetFloat(VunuClickablePrinter.ClipRatioProperty, -1f), 3);
        // Still the fallback value: the ratio was never written to the frame, although it is the
        // first renderer in the sheet's template.
        Assert.Equal(-1f, sheet.Find("frame")!.SceneObject.GetComponent<SpriteRenderer>()!.GetFloat(VunuClickablePrinter.ClipRatioProperty, -1f));
    }

    [Fact]
    public void ALimitOfZeroPrintsNothing()
    {
        var printer = BuildPrinter(0);
        _x.Tap(1, 0);
        _x.F.Host.StepSeconds(1f);
        Assert.Empty(Sheets(printer));
        // The routine counts as started even with a limit of 0, so this flag doesn't tell whether
        // a sheet was printed; the empty paper root does.
        Assert.True(printer.ifRoutineStarted);
        Assert.False(printer.ifCanGeneratePaper);
    }

    [Fact]
    public void SortingNumbersTheSheetsAndReservesOneOrderPerPossibleSheet()
    {
        var printer = BuildPrinter(5);
        for (var i = 0; i < 3; i++)
        {
            _x.Tap(1, 0);
            // Waiting 2.2 seconds lets each sheet finish before the next tap, which would
            // otherwise be ignored and leave fewer than three sheets.
            _x.F.Host.StepSeconds(2.2f);
        }
        Assert.Equal(3, Sheets(printer).Count);
        // Starting from 100, the unit's range begins at 101 and its own three pictures take 102 to
        // 104. The three sheets follow at 105 to 107, but the range ends at 109 because a limit of
        // 5 reserves 105 to 109. Sheets printed later thus fit without renumbering other units.
        printer.ReOrder(100, true);
        var root = printer.UnitView.TrsVunu!;
        int Order(string path) => root.Find(path)!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        Assert.Equal(new[] { 102, 103, 104 }, new[] { Order("bg"), Order("paper_0"), Order("printer") });
        Assert.Equal(new[] { 105, 106, 107 }, Sheets(printer).Select(s => s.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder));
        Assert.Equal(new VunuRenderOrder(101, 109), printer.RenderOrder);
    }

    [Fact]
    public void AResetFinishesTheSheetOnItsWaySoThePrinterIsFreeAgain()
    {
        var printer = BuildPrinter(3);
        // Read before the tap, because the reset must also bring the printer itself back to
        // exactly this place.
        var rest = printer.UnitView.TrsVunu!.LocalPosition;
        _x.Tap(1, 0);
        _x.F.Host.Step(30);
        // The reset arrives 30 frames into the slide. With no further step, the sheet must already
        // be at its end position and fully revealed, so the reset completes the print and doesn't
        // remove the sheet.
        _x.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _x.F.Manager.CurScene);
        var sheet = Assert.Single(Sheets(printer));
        Assert.Equal(-1.1f, sheet.LocalPosition.Y, 3);
        Assert.Equal(1f, Clip(sheet), 3);
        Assert.Equal(rest, printer.UnitView.TrsVunu!.LocalPosition);
        _x.F.Host.Step(2);
        _x.Tap(1, 0);
        _x.F.Host.StepSeconds(2.2f);
        Assert.Equal(2, Sheets(printer).Count);
        // The interrupted sheet counts as one and the new one as the second. A reset neither loses
        // a sheet from the count nor clears it.
        Assert.Equal(2, printer.CurGeneratedNum);
    }

    [Fact]
    public void TheLightSwitchReportsItsStateAtBuildAndOnEveryTap()
    {
        // The state comes from defaultState and not from the view: the lamp node is inactive in
        // the template, yet the switch reports itself as on.
        ClickFixture.Row(41301, new() { showHideSpName = "lamp", defaultState = 1, relatedIntVal = 508 });
        _x.UnitRow(11001, 41301, EVunuViewType.Sprite, """
        { "name": "switch", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ], "children": [
            { "name": "lamp", "active": false, "components": [ { "type": "SpriteRenderer" } ] } ] }
        """);
        _x.Scene(11001);
        var light = _x.Layer<VunuClickableLightControll>(11001);
        // Building the scene raises one event, before any tap, so listeners learn the starting
        // state without having to ask for it.
        var init = Assert.Single(_x.Events);
        Assert.Equal((int)EGameEvent.INIT_LIGHT_STATE, init.id);
        Assert.Equal(new DKValue<IVunuUnit, bool, bool>(light, true, false), init.data);
        Assert.True(light.ShowState);

        _x.Events.Clear();
        _x.Tap(1, 0);
        _x.Tap(1, 0);
        var index = light.UnitIndex;
        // Starting from on, the first tap reports false and the second true, each with the
        // switch's index. The row's relatedIntVal, 508, is played both times, whichever way the
        // switch goes.
        Assert.Equal(new (int, object?)[]
        {
            ((int)EGameEvent.UPDATE_SCENE_LIGHT_INTENSITY, new DKValue<VunuIndex, bool>(index, false)),
            ((int)EGameEvent.UPDATE_SCENE_LIGHT_INTENSITY, new DKValue<VunuIndex, bool>(index, true)),
        }, _x.Events);
        Assert.Equal(new[] { 508, 508 }, _x.Played);
        Assert.True(light.ShowState);
    }
}
