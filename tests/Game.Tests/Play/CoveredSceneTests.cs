using System.Globalization;
using System.Numerics;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Play;

/// <summary>While a mini-game, a popup or the world map covers the scene, the scene below hears no touch.</summary>
public sealed class CoveredSceneTests : IDisposable
{
    private readonly InteractFixture _f = new();
    private readonly bool _logWas = Log.Enabled;

    public CoveredSceneTests()
    {
        _f.Show();
        _f.Host.Step();
        Log.Enabled = false;
    }

    public void Dispose()
    {
        Log.Enabled = _logWas;
        VunuRoleItem.ResetShared();
        _f.Dispose();
    }

    [Fact]
    public void AGridOfTapsOverEveryStageOfEveryMiniGameReachesNoScene()
    {
        var tour = new MiniGameTour(_f);
        var m = VunuInteractManager.Instance;
        var heard = new Dictionary<string, int>();
        var current = "";
        var covered = false;
        void Count(string what)
        {
            if (covered) heard[current + " " + what] = heard.GetValueOrDefault(current + " " + what) + 1;
        }
        m.TouchStartEvent += _ => Count("touch");
        m.ClickEvent += _ => Count("click");
        var taps = 0;
        var gui = _f.Modules.GuiModule!;

        foreach (var (task, stage) in MiniGameTour.AllStages())
        {
            current = MiniGameTour.Name(task, stage);
            var panel = TaskManager.PanelsOf(task)[stage];
            for (var y = 60; y < Screen.Height; y += 160)
                for (var x = 60; x < Screen.Width; x += 160)
                {
                    // a tap that left the stage (its back button, a finish) is followed by the stage again
                    if (gui.CurShowPanelID != panel) tour.Reach(task, stage);
                    covered = tour.SceneCovered;
                    _f.Host.Input.Down(0, new Vector2(x, y));
                    _f.Host.Step(2);
                    _f.Host.Input.Up(0);
                    _f.Host.Step(2);
                    covered = false;
                    taps++;
                }
        }

        Assert.True(heard.Count == 0, "the scene heard taps under a panel: " + string.Join(", ", heard.Select(h => h.Key + " " + h.Value.ToString(CultureInfo.InvariantCulture))));
        Assert.True(taps > 1000, taps.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The scene decides when a finger goes down: a finger that went down under a panel stays unheard after the
    /// panel closes, and one that went down in the scene is heard to its end though a panel opens meanwhile.
    /// The panel is a plain node that claims no touch, as a stage drawn by its own camera.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSceneHearsAFingerByWhatCoveredItWhenItWentDown(bool coveredAtDown)
    {
        _f.StandInFor(UIPanelID.CarWash);
        var gui = _f.Modules.GuiModule!;
        var m = VunuInteractManager.Instance;
        var (starts, moves, ends) = (0, 0, 0);
        m.TouchStartEvent += _ => starts++;
        m.DraggingEvent += _ => moves++;
        m.DragEndEvent += _ => ends++;
        void Cover(bool on)
        {
            if (on) gui.ShowPanel(UIPanelID.CarWash, Array.Empty<object>());
            else gui.ClosePanel(UIPanelID.CarWash, EUIpanelCloseType.Dispose);
            _f.Host.Step();
        }
        // a finger on something the scene lets the child drag
        var at = OnScreenDragColliders().First();

        if (coveredAtDown) Cover(true);
        _f.Host.TouchDown(at);
        Cover(!coveredAtDown);
        for (var i = 1; i <= 5; i++) _f.Host.TouchMove(at + new Vector2(0, 30 * i));
        _f.Host.TouchUp();

        Assert.Equal(coveredAtDown ? (0, 0, 0) : (1, 4, 1), (starts, moves, ends));
    }

    /// <summary>The headquarters' desk levers hear the recogniser themselves; under a panel a tap on one leaves it.</summary>
    [Theory]
    [InlineData(false, HandleItem.EHandleState.Down)]
    [InlineData(true, HandleItem.EHandleState.Invalid)]
    public void ADeskLeverFlipsOnlyWhenNothingCoversTheScene(bool covered, HandleItem.EHandleState after)
    {
        _f.StandInFor(UIPanelID.CarWash);
        var m = VunuInteractManager.Instance;
        if (m.CurScene?.VunuSceneCfg.id != 11) m.ChangeToScene(11);
        Assert.True(_f.Host.StepUntil(() => m.CurScene?.VunuSceneCfg.id == 11, 200));
        var desk = ((VunuBehaviourDecoratorBase)m.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == 11402)).GetTargetBehaviourDecorator<ControllHandles_CB>()!;
        m.TargetCamPosX = Math.Clamp(-4.6f, m.CameraMoveRange.X, m.CameraMoveRange.Y);
        _f.Host.StepSeconds(2f);
        var lever = desk.Handles[0];
        var at = m.VunuCam!.WorldToScreenPoint(new System.Numerics.Vector3(lever.GoHandleCollider.GetComponent<Collider2D>()!.Bounds.Center, 0f));
        if (covered) _f.Modules.GuiModule!.ShowPanel(UIPanelID.CarWash, Array.Empty<object>());
        _f.Host.Step();

        _f.Host.Tap(new Vector2(at.X, at.Y));
        _f.Host.StepSeconds(1f);

        Assert.Equal(after, lever.handleStat);
    }

    private static IEnumerable<Vector2> OnScreenDragColliders()
    {
        var m = VunuInteractManager.Instance;
        foreach (var unit in m.CurScene!.SceneUnitDict.Values)
        {
            if ((unit as VunuBehaviourDecoratorBase)?.GetTargetBehaviourDecorator<Game.Behaviours.VunuDraggerDecorator>()?.DragCollider is not { } c) continue;
            var p = m.VunuCam!.WorldToScreenPoint(c.Transform.Position);
            if (p.X > 100 && p.X < Screen.Width - 100 && p.Y > 100 && p.Y < Screen.Height - 300) yield return new Vector2(p.X, p.Y);
        }
    }
}
