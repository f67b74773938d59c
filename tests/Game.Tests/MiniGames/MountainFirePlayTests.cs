using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>Both mountain fires of the built tables, played with scripted touches as a child plays them.</summary>
public sealed class MountainFirePlayTests : IDisposable
{
    private readonly MiniGameFixture _f = new();
    private int _finished;

    public MountainFirePlayTests()
    {
        var t = _f.Shell.Tables;
        var real = Config.ContentValidatorTests.Content.Shared.Tables;
        foreach (var (id, row) in real.p_mountainFire.Dict)
        {
            t.p_mountainFire.Dict[id] = row;
            foreach (var asset in row.fireInsIds) t.p_dbAssets.Dict[asset] = real.p_dbAssets.Dict[asset];
        }
        _f.StartCore();
    }

    public void Dispose() => _f.Dispose();

    private UIPutOutMountainFire Show(int id)
    {
        var panel = _f.Show<UIPutOutMountainFire>(UIPanelID.PutOutMountainFire, new DMountainFire { MontainFireCfgID = id, FinishHandle = () => _finished++ });
        Assert.True(_f.Host.StepUntil(() => panel.CanDragPump, 400));
        return panel;
    }

    private static RectTransform Water(UIPutOutMountainFire panel) => (RectTransform)panel.trsWater!;

    /// <summary>Where the flames of a fire are seen: a little above its point.</summary>
    private Vector2 FlamesOf(FireItem fire) => _f.ScreenOf(fire.Obj!) + new Vector2(0, 50);

    /// <summary>
    /// Plays as a child does: holds the pump and moves it by short steps until the water it sees falls on
    /// the first fire still burning, keeps it there with small rubs until that fire is gone, and so on.
    /// Returns the frames it took, or -1.
    /// </summary>
    private int PlayLikeAChild(UIPutOutMountainFire panel, int budget)
    {
        var frames = 0;
        var finger = _f.ScreenOf(panel.pump!);
        _f.Host.TouchDown(finger);
        while (panel.Fires!.Count > 0 && frames < budget)
        {
            var fire = panel.Fires![0];
            if (fire.Reached(MiniGamePanel<DMountainFire>.WaterLine(Water(panel))))
                finger += new Vector2(frames % 2 == 0 ? 3 : -3, 0); // rubbing
            else
            {
                // the part of the water nearest the flames, on the screen
                var flames = FlamesOf(fire);
                var near = MiniGamePanel<DMountainFire>.WaterLine(Water(panel))
                    .Select(w => RectUtility.WorldToScreenPoint(_f.Gui.UICamera, w)).MinBy(p => Vector2.Distance(p, flames));
                var way = flames - near;
                finger += way.Length() > 25f ? Vector2.Normalize(way) * 25f : way;
            }
            _f.Host.TouchMove(finger);
            frames++;
        }
        _f.Host.TouchUp();
        _f.Host.Step();
        return _finished == 1 ? frames : -1;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AChildHoldingTheWaterOnEachFirePutsOutTheMountain(int id)
    {
        var panel = Show(id);
        var fires = panel.Fires!.ToList();
        Assert.Equal(_f.Shell.Tables.p_mountainFire.Dict[id].firePos.Count, fires.Count);
        Assert.InRange(PlayLikeAChild(panel, 600 * fires.Count), 1, 100 * fires.Count);
        Assert.Empty(panel.Fires!);
        Assert.All(fires, f => Assert.False(f.fireEffectInstance.Alive()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ThePumpIsGrabbedWhereverItIsDrawnAndMovesWithTheFingerWithoutAJump(int id)
    {
        var panel = Show(id);
        var image = (RectTransform)panel.pump!.Transform;
        var r = image.Rect;
        foreach (var (u, v) in new[] { (0.15f, 0.2f), (0.5f, 0.15f), (0.85f, 0.2f), (0.15f, 0.5f), (0.85f, 0.5f), (0.15f, 0.8f), (0.5f, 0.85f), (0.85f, 0.8f) })
        {
            var at = RectUtility.WorldToScreenPoint(_f.Gui.UICamera, image.TransformPoint(new Vector3(r.X + r.Width * u, r.Y + r.Height * v, 0)));
            if (at.Y < 20) continue; // the belt's foot is below the screen
            var before = _f.ScreenOf(panel.rtsPumpRoot!.SceneObject);
            _f.Host.TouchDown(at);
            _f.Host.TouchMove(at + new Vector2(20, -10));
            _f.Host.TouchMove(at + new Vector2(40, -20));
            _f.Host.TouchUp();
            var moved = _f.ScreenOf(panel.rtsPumpRoot.SceneObject) - before;
            Assert.True(Vector2.Distance(moved, new Vector2(40, -20)) < 0.5f, $"a grab at ({u}, {v}) of the pump moved it by {moved}");
        }
    }
}
