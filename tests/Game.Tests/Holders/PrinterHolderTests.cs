/*
 * Tests the printer holder of scene 11, which makes a sheet on a tap, slides it out and stops for
 * good at a limit. Printer writes the rows for the limit, the sheet and the holder before loading
 * the scene, and returns the holder layer. The tests then tap and step the clock, following a
 * print through the sheet's clip ratio and the events that lock and unlock its dragger.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Holders;

public class PrinterHolderTests : IDisposable
{
    private readonly KitchenWorld _k = new(15);

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Starts with a comma because HolderView inserts it straight after its "trigger" node.
    /// </summary>
    private const string PrinterNodes = """
        , { "name": "bg", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1.6, 1] } ] },
          { "name": "paper_0", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "printer", "components": [ { "type": "SpriteRenderer" } ] }
        """;

    /// <summary>
    /// The limit goes in as constant 1010, so it must be written before the scene loads with the
    /// other rows.
    /// </summary>
    private VunuHolderHQPrinter Printer(int limit)
    {
        DataManager.Instance.p_constant.Dict[1010] = new constantItem { id = 1010, intVal = limit };
        DataManager.Instance.p_vunuGenerateBehaviour.Dict[60101] = new vunuGenerateBehaviourItem { randomTexes = new() { "art/paper|sheet" }, changeTexNode = "art" };
        _k.W.F.AssetStore.Items[("art/paper", "sheet")] = Sprite.FromTexture(new Texture2D(4, 4), "sheet");
        var layers = new List<int> { _k.PlacerRow(), KitchenWorld.DraggerNormal, 60101 };
        // The second list repeats one value so that it is as long as the list of layers.
        _k.W.F.SpriteUnitRow(110001, "0;0", 40, layers, layers.Select(_ => 10100).ToList(),
            KitchenWorld.Item(""", { "name": "art", "components": [ { "type": "SpriteRenderer" } ] }"""));
        var row = _k.HolderRow(EHolderType.HQ_Printer_Holder, new() { 0 });
        row.validUnitIds = new() { "110001;0" };
        _k.Unit(11017, "0;0", new() { row.id }, KitchenWorld.HolderView(PrinterNodes), sceneId: 11);
        _k.W.Load(11);
        return _k.Layer<VunuHolderHQPrinter>(11017);
    }

    /// <summary>
    /// The point lies inside the "bg" collider, which reaches 0.8 sideways and 0.5 up, yet outside
    /// the 0.4 wide drag collider of a sheet at the middle.
    /// </summary>
    private void TapPrinter() => _k.W.Tap(_k.W.Screen(new Vector3(0.5f, 0.3f, 0)));

    /// <summary>
    /// Searches the manager's units and not the holder's, so sheets carried away still count;
    /// Distinct keeps a unit listed under several keys from counting twice.
    /// </summary>
    private List<IVunuUnit> Papers() => _k.W.F.Manager.AllUnitDict.Values.Where(u => u.VunuUnitCfg.id == 110001).Distinct().ToList();

    [Fact]
    public void APrintSlidesOutRevealedAndLockedThenTheLimitStopsThePrinterForGood()
    {
        var printer = Printer(2);

        TapPrinter();
        // The tap alone makes no sheet; it appears in the next frame.
        Assert.Empty(Papers());
        _k.W.F.Host.Step();
        var paper = Assert.Single(Papers());
        var sheet = ((IVunuBehaviourDecorator)paper).GetTargetBehaviourDecorator<GenerateRandomTex>()!.SpChangeNode!;
        Assert.InRange(sheet.GetFloat("_ClipRatio", -1), 0f, 0.02f);   // set to 0 when made, one slide step since
        Assert.Equal(new DKValue<VunuIndex, bool>(paper.UnitIndex, false), Assert.Single(_k.W.Raised).data);
        Assert.Contains(paper.UnitIndex, printer.ContainedUnits.Keys);

        TapPrinter();   // during a print: nothing
        _k.W.F.Host.StepSeconds(1.2f);
        // The reveal runs evenly with time: about half after 1.2 s, and complete after 2.5 s in
        // total.
        Assert.InRange(sheet.GetFloat("_ClipRatio"), 0.4f, 0.6f);
        Assert.Single(Papers());
        _k.W.F.Host.StepSeconds(1.3f);
        Assert.Equal(1f, sheet.GetFloat("_ClipRatio"), 3);
        Assert.Equal(-1.1f, paper.UnitView.TrsVunu!.LocalPosition.Y, 3);
        // The same event as at the start, now with true: the sheet can be dragged once it is fully
        // out.
        Assert.Equal(new DKValue<VunuIndex, bool>(paper.UnitIndex, true), _k.W.Raised.Last().data);
        _k.W.F.Host.Step(2);
        Assert.Equal(1, printer.CurGeneratedNum);

        TapPrinter();
        _k.W.F.Host.StepSeconds(2.6f);
        Assert.Equal(2, Papers().Count);
        // both sheets carried away: the third tap still prints nothing
        foreach (var p in Papers()) _k.W.DropAt(p, new Vector3(-7, 3, 0));
        // The holder is empty now, so the count of sheets made, and not a lack of room, is what
        // stops this print.
        TapPrinter();
        _k.W.F.Host.StepSeconds(3f);
        Assert.Equal(2, Papers().Count);
        Assert.False(printer.ifCanGeneratePaper);
        Assert.Empty(printer.ContainedUnits);
        // a sheet can be put back
        _k.W.DropAt(Papers()[0], new Vector3(0.2f, 0.2f, 0));
        // Reaching the limit ends the printing but not the holding.
        Assert.Single(printer.ContainedUnits);
    }

    [Fact]
    public void WithNoSheetsAllowedTheFirstTapStartsAndEndsThePrinterWithoutPrinting()
    {
        var printer = Printer(0);
        TapPrinter();
        _k.W.F.Host.Step(3);
        // The tap does start the routine, which finds the limit of 0 already reached and switches
        // printing off before a sheet is made.
        Assert.True(printer.ifCoroutineStarted);
        Assert.False(printer.ifCanGeneratePaper);
        Assert.Empty(Papers());
    }
}
