using System.Globalization;
using System.Numerics;
using App;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace App.Tests;

/// <summary>
/// The rectangles the window script touches by: a finger sent to a printed rectangle reaches the unit, and
/// a unit is printed once it has come to rest, again only after it moved.
/// </summary>
public sealed class UnitRectPrinterTests : BootedGame
{
    private readonly List<string> _lines = new();

    public UnitRectPrinterTests() : base(() =>
    {
        Application.SystemLanguageOverride = SystemLanguage.English;
        MonoHandle.ShowTitleAtStart = false;
    }) { }

    public override void Dispose()
    {
        Application.SystemLanguageOverride = null;
        base.Dispose();
    }

    private static VunuInteractManager M => VunuInteractManager.Instance;

    private string[] Printed(int id, string part) => _lines.SelectMany(l => l.Split('\n')).Where(l => l.StartsWith($"rect {id} {part} ", StringComparison.Ordinal)).ToArray();

    /// <summary>The centre of a printed rectangle ("x y w h", y from the top) as a touch point (y from the bottom).</summary>
    private static Vector2 Touch(string line)
    {
        var n = line.Split(' ').Skip(3).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Vector2(n[0] + n[2] / 2, Screen.Height - (n[1] + n[3] / 2));
    }

    [Fact]
    public void AFingerSentToThePrintedRectanglesSeatsTheRoleAndItsNewPlaceIsPrintedOnceItRests()
    {
        Assert.True(GameBoot.Start(_host.World));
        _host.Until("\"Main\" opened", () => _host.World.ActiveSceneName == "Main", 1200);
        _host.Until("the start-up load finished", () => GameCore.Instance?.Modules?.AssetbundleModule?.ifAssetBundleLoaded ?? false, 600);
        M.Init();
        M.LoadScene(11);
        _host.Until("the headquarters opened", () => M.CurScene?.VunuSceneCfg.id == 11, 600);
        new UnitRectPrinter(new[] { 11050, 11007 }, _lines.Add).Attach(_host.World);

        // nothing is printed before the units have kept still for half a second, then each part once
        _host.Step(29);
        Assert.DoesNotContain(_lines, l => !l.StartsWith("frame ", StringComparison.Ordinal));
        _host.StepSeconds(2f);
        var body = Assert.Single(Printed(11050, "body"));
        var seat = Assert.Single(Printed(11007, "seat"));

        var from = Touch(body);
        var to = Touch(seat);
        _host.TouchDown(from);
        for (var i = 1; i <= 12; i++) _host.TouchMove(Vector2.Lerp(from, to, i / 12f));
        _host.TouchUp();
        // the press and the release are each printed once, where they were seen, y from the top
        string At(string edge, Vector2 p) => FormattableString.Invariant($"touch {edge} {p.X:0} {Screen.Height - p.Y:0}");
        Assert.Equal(new[] { At("down", from), At("up", to) }, _lines.Where(l => l.StartsWith("touch ", StringComparison.Ordinal)));
        _host.StepSeconds(2f);
        var role = (IVunuUnit)M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == 11050);
        var chair = ((VunuBehaviourDecoratorBase)M.CurScene.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == 11007))
            .GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        Assert.True(chair.ContainedUnits.ContainsKey(role.UnitIndex), "the role dragged by its printed body did not land on the printed seat");
        var moved = Printed(11050, "body");
        Assert.Equal(2, moved.Length);
        Assert.True(Vector2.Distance(Touch(moved[1]), to) < 120, $"the seated role is printed at {moved[1]}, the seat at {seat}");
        Assert.Single(Printed(11007, "seat"));
    }
}

/// <summary>
/// The title's start button is printed ready in the first frame it takes a press, and once while it stays so; every
/// 30th frame is printed by its number, the frames a script waits for.
/// </summary>
public sealed class ReadyPrintTests : BootedGame
{
    [Fact]
    public void TheStartButtonIsPrintedReadyOnceWhenItFirstTakesAPress()
    {
        var lines = new List<string>();
        new UnitRectPrinter(new[] { 11050 }, lines.Add).Attach(_host.World);
        Assert.True(GameBoot.Start(_host.World));
        _host.Until("\"Main\" opened", () => _host.World.ActiveSceneName == "Main", 1200);
        _host.Until("the start-up load finished", () => GameCore.Instance?.Modules?.AssetbundleModule?.ifAssetBundleLoaded ?? false, 600);
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        var title = (UIInit)gui.GetExistedPanel(UIPanelID.Init)!;
        for (var frame = 0; !title.StartButtonEnabled; frame++)
        {
            Assert.True(frame < 60 * 15, "the intro did not reach the start button");
            Assert.DoesNotContain("ready start", lines);
            _host.Step();
        }
        Assert.Equal("ready start", lines[^1]);
        Assert.Single(lines, "ready start");
        // the button keeps turning every few seconds and stays ready
        _host.StepSeconds(2 * title.START_BTN_CYCLE_TIME);
        Assert.True(title.StartButtonEnabled);
        Assert.Single(lines, "ready start");
        var frames = lines.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).Select(l => int.Parse(l[6..], CultureInfo.InvariantCulture)).ToList();
        Assert.True(frames.Count > 10, $"{frames.Count} frame lines");
        Assert.All(frames.Zip(frames.Skip(1)), f => Assert.Equal(f.First + UnitRectPrinter.FrameLineEvery, f.Second));
        Assert.Equal(_host.World.FrameCount / UnitRectPrinter.FrameLineEvery, frames[^1] / UnitRectPrinter.FrameLineEvery);
    }
}
