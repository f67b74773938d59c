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

    public static TheoryData<int> TownScenes => new(MiniGameTour.TownScenes);

    /// <summary>
    /// A grid of taps over every stage of every mini-game, with the town in each of its scenes: nothing under the
    /// stage hears one, neither the scene's units nor the in-scene interface (whose back button leads somewhere
    /// outside the headquarters), and no scene change is asked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(TownScenes))]
    public void AGridOfTapsOverEveryStageOfEveryMiniGameReachesNothingUnderIt(int townScene)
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
        var leaks = new CoverLeaks();
        var taps = 0;
        var gui = _f.Modules.GuiModule!;
        tour.TownTo(townScene);

        foreach (var (task, stage) in MiniGameTour.AllStages())
        {
            current = MiniGameTour.Name(task, stage);
            var panel = TaskManager.PanelsOf(task)[stage];
            for (var y = 60; y < Screen.Height; y += 160)
                for (var x = 60; x < Screen.Width; x += 160)
                {
                    // a tap that left the stage (its back button, a finish) is followed by the stage again;
                    // one that moved the town is counted below and the town put back
                    if (m.CurScene?.VunuSceneCfg.id != townScene) tour.TownTo(townScene);
                    if (gui.CurShowPanelID != panel) tour.Reach(task, stage);
                    covered = tour.SceneCovered;
                    leaks.Begin(current);
                    _f.Host.Input.Down(0, new Vector2(x, y));
                    _f.Host.Step(2);
                    _f.Host.Input.Up(0);
                    _f.Host.Step(2);
                    leaks.End();
                    covered = false;
                    taps++;
                }
        }

        Assert.True(heard.Count == 0, "the scene heard taps under a panel: " + string.Join(", ", heard.Select(h => h.Key + " " + h.Value.ToString(CultureInfo.InvariantCulture))));
        Assert.True(leaks.Heard.Count == 0, "taps under a panel reached the interface or asked for a scene: " + leaks.Report());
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

    private const int GarageScene = 15;

    /// <summary>The town moved to the garage, where the interface's back button leads to the headquarters.</summary>
    private VunuInteractManager TownInGarage()
    {
        var m = VunuInteractManager.Instance;
        m.ChangeToScene(GarageScene);
        Assert.True(_f.Host.StepUntil(() => m.CurScene?.VunuSceneCfg.id == GarageScene, 600));
        _f.Host.Step(5);
        return m;
    }

    /// <summary>The interface's controls a tap reaches while nothing covers the scene, each with the middle of its area.</summary>
    private List<(UUIEventMultListener Control, Vector2 At)> TappableControls()
    {
        var cam = _f.Modules.GuiModule!.UICamera;
        var found = new List<(UUIEventMultListener, Vector2)>();
        foreach (var l in _f.Panel.SceneObject.GetComponentsInChildren<UUIEventMultListener>())
        {
            if (l.SceneObject.Transform is not RectTransform rt) continue;
            var at = rt.ScreenRect(cam).Center;
            var hits = EventSystem.Current.RaycastAll(at);
            if (hits.Count > 0 && EventSystem.GetEventHandler<IPointerClickHandler>(hits[0].SceneObject) == l.SceneObject) found.Add((l, at));
        }
        return found;
    }

    /// <summary>
    /// A panel that claims no touch of its own, as a stage played through its own camera, covers the scene with the
    /// town in the garage: a tap on any of the interface's controls under it reaches none of them and asks for no scene.
    /// </summary>
    [Fact]
    public void UnderAPanelThatClaimsNoTouchATapOnTheInterfaceReachesNoControl()
    {
        _f.StandInFor(UIPanelID.CarWash);
        var m = TownInGarage();
        var controls = TappableControls();
        Assert.Contains(controls, c => c.Control.SceneObject.Name == UIVunuInteract.Paths.BACK);
        var leaks = new CoverLeaks();
        _f.Modules.GuiModule!.ShowPanel(UIPanelID.CarWash, Array.Empty<object>());
        _f.Host.Step();

        foreach (var (control, at) in controls)
        {
            leaks.Begin(control.SceneObject.Name);
            _f.Host.Tap(at);
            _f.Host.Step(10);
            leaks.End();
        }

        Assert.True(leaks.Heard.Count == 0, leaks.Report());
        Assert.Equal((GarageScene, UIPanelID.CarWash), (m.CurScene!.VunuSceneCfg.id, _f.Modules.GuiModule!.CurShowPanelID));
    }

    /// <summary>
    /// However a press reaches a control of the interface while a panel covers the scene (a frame between a close
    /// and an open, a key), it does nothing: no scene asked for, no map, no tip, no task, no role bar, no role pulled
    /// out. Once the panel is gone, the back button works again.
    /// </summary>
    [Fact]
    public void EveryControlOfTheInterfaceIgnoresAPressWhileAPanelCoversTheScene()
    {
        _f.StandInFor(UIPanelID.CarWash);
        var m = TownInGarage();
        var gui = _f.Modules.GuiModule!;
        gui.ShowPanel(UIPanelID.CarWash, Array.Empty<object>());
        var switchWas = _f.Panel.SwitchState;
        var raisedWas = _f.Raised.Count;
        var listeners = _f.Panel.SceneObject.GetComponentsInChildren<UUIEventMultListener>(true);
        Assert.True(listeners.Count >= 5, listeners.Count.ToString(CultureInfo.InvariantCulture));

        foreach (var l in listeners)
        {
            var e = new PointerEventData { Position = new Vector2(100, 100), Delta = new Vector2(0, 40) };
            l.OnClick?.Invoke(l.SceneObject);
            l.OnBeginDragWithData?.Invoke(l.SceneObject, e);
        }
        _f.Host.Step(30);

        var heard = _f.Raised.Skip(raisedWas).Select(r => r.Id).Where(id => id is EGameEvent.CHANGE_VUNUSCENE or EGameEvent.SCENE_GO_TO_TASK
            or EGameEvent.UPDATE_TASK_VALID_STATE).ToList();
        Assert.Empty(heard);
        Assert.Equal((UIPanelID.CarWash, switchWas, GarageScene), (gui.CurShowPanelID, _f.Panel.SwitchState, m.CurScene!.VunuSceneCfg.id));

        gui.ClosePanel(UIPanelID.CarWash, EUIpanelCloseType.Dispose);
        var back = _f.Node("tl/" + UIVunuInteract.Paths.BACK);
        back.GetComponent<UUIEventMultListener>()!.OnClick!(back);
        Assert.True(_f.Host.StepUntil(() => m.CurScene?.VunuSceneCfg.id == UIVunuInteract.ROOT_SCENE, 60 * 30), "back did not lead home once uncovered");
    }

    /// <summary>
    /// The back and map buttons act a frame after the press, once the interstitial gate is through: a panel that
    /// opened meanwhile keeps what they asked for from happening.
    /// </summary>
    [Theory]
    [InlineData(UIVunuInteract.Paths.BACK)]
    [InlineData(UIVunuInteract.Paths.MAP)]
    public void APressWhoseGateEndsUnderAPanelDoesNothing(string button)
    {
        _f.StandInFor(UIPanelID.CarWash);
        var m = TownInGarage();
        var gui = _f.Modules.GuiModule!;
        var raisedWas = _f.Count(EGameEvent.CHANGE_VUNUSCENE);
        var node = _f.Node("tl/" + button);

        node.GetComponent<UUIEventMultListener>()!.OnClick!(node);
        gui.ShowPanel(UIPanelID.CarWash, Array.Empty<object>());
        _f.Host.Step(30);

        Assert.Equal((raisedWas, UIPanelID.CarWash, GarageScene), (_f.Count(EGameEvent.CHANGE_VUNUSCENE), gui.CurShowPanelID, m.CurScene!.VunuSceneCfg.id));
    }

    /// <summary>A scene-change request while a panel covers the scene is refused, through the receivers or straight; uncovered, it is taken.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoSceneChangeIsTakenWhileAPanelCoversTheScene(bool throughReceivers)
    {
        _f.StandInFor(UIPanelID.CarWash);
        var m = TownInGarage();
        var gui = _f.Modules.GuiModule!;
        bool Ask() => throughReceivers
            ? ChangeSceneEventReceiver_CB.Request(UIVunuInteract.ROOT_SCENE, m.CurScene!.SceneUnitDict.Keys.First())
            : VunuCustomDecoratorBase.SwitchSceneDirectly(UIVunuInteract.ROOT_SCENE);
        gui.ShowPanel(UIPanelID.CarWash, Array.Empty<object>());

        Assert.False(Ask());
        Assert.False(UILoading.IsUp);
        _f.Host.Step(30);
        Assert.Equal(GarageScene, m.CurScene!.VunuSceneCfg.id);

        gui.ClosePanel(UIPanelID.CarWash, EUIpanelCloseType.Dispose);
        Assert.True(Ask());
        Assert.True(_f.Host.StepUntil(() => m.CurScene?.VunuSceneCfg.id == UIVunuInteract.ROOT_SCENE, 60 * 30));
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
