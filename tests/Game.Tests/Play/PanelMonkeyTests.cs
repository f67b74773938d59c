using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Play;

/// <summary>
/// The monkey over the panels: the title, the world map, the task alert, the role bar and every stage of the
/// ten mini-games, each opened from its task. Leaving a panel is checked too: its Back returns to the scene,
/// a finished task hands back, both within a count of frames. The world map and the stages are played with the
/// town in each of its scenes in turn. A touch that reaches the scene under a panel is a fault, and so is a gesture
/// begun under a panel that reaches a control of the in-scene interface or asks for a scene. A short run is part of the suite; FIRESTATION_PANEL_MONKEY_GESTURES (or
/// FIRESTATION_MONKEY_GESTURES) and FIRESTATION_MONKEY_SEED make it a long one.
/// </summary>
public sealed class PanelMonkeyTests : IDisposable
{
    /// <summary>Gestures of one visit to a stage in a long run; the short run gives each stage one visit.</summary>
    private const int GesturesPerVisit = 40;
    private const int ShortRunGesturesPerStage = 6;
    private const int ShortRunSeed = 20261219;

    private readonly InteractFixture _f = new();
    private readonly MiniGameTour _tour;
    private readonly bool _logWas = Log.Enabled;
    private int _leaves;

    public PanelMonkeyTests()
    {
        _f.Show();
        Host.Step();
        _tour = new MiniGameTour(_f);
    }

    private HeadlessHost Host => _f.Host;
    private GUIModule Gui => _f.Modules.GuiModule!;
    /// <summary>The in-scene interface now shown (the title's start makes a new one).</summary>
    private UIVunuInteract Interface => (UIVunuInteract)Gui.GetExistedPanel(UIPanelID.VunuInteract)!;

    public void Dispose()
    {
        Log.Enabled = _logWas;
        VunuRoleItem.ResetShared();
        _f.Dispose();
    }

    /// <summary>One round over every panel: each stage first leaves what the monkey left on screen.</summary>
    private List<MonkeyStage> Round()
    {
        // the world map and the mini-game stages are played with the town in each of its scenes in turn
        var towns = 0;
        int NextTown() => MiniGameTour.TownScenes[towns++ % MiniGameTour.TownScenes.Length];
        var mapTown = NextTown();
        var stages = new List<MonkeyStage>
        {
            new("title", () =>
            {
                Leave();
                Gui.ShowPanel(UIPanelID.Init, Array.Empty<object>());
                Host.Step(30);
            }),
            new("world map, town in scene " + mapTown.ToString(CultureInfo.InvariantCulture), () =>
            {
                Leave();
                _tour.TownTo(mapTown);
                var map = Interface.SceneObject.Find("tl/btn_map")!;
                map.GetComponent<UUIEventMultListener>()!.OnClick!(map);
                Expect(() => Gui.CurShowPanelID == UIPanelID.World, "the map button to open the world map");
            }),
            new("task alert", () =>
            {
                Leave();
                // a task waits under the alert, with the vitality it costs
                TaskManager.Instance.Init();
                Expect(() => TaskManager.Instance.CurInteractTask is { State: ETaskState.NotStart or ETaskState.Interrupt }, "a task under the alert");
                PlayerManager.Instance.playerData!.vatality = 10;
            }),
            new("role bar", () =>
            {
                Leave();
                if (Interface.SwitchState != UIVunuInteract.ESwitchState.On) Interface.BtnSwitchHandle();
                Host.Step(40);
            }),
        };
        foreach (var (task, stage) in MiniGameTour.AllStages())
        {
            var town = NextTown();
            stages.Add(new MonkeyStage(MiniGameTour.Name(task, stage) + ", town in scene " + town.ToString(CultureInfo.InvariantCulture), () =>
            {
                Leave();
                _tour.TownTo(town);
                _tour.Reach(task, stage);
            }));
        }
        return stages;
    }

    /// <summary>
    /// Leaves what is on top for the in-scene interface: the title through its start button, a panel with a
    /// back button through it (every other time a mini-game is finished instead); each must come back in frames.
    /// </summary>
    private void Leave()
    {
        MyAlert.Showing?.Tap(0);
        var top = Gui.CurShowPanelID;
        var panel = Gui.GetExistedPanel(top);
        if (top == UIPanelID.Init && panel is UIInit title)
        {
            Expect(() => title.StartButtonEnabled, "the title's start button");
            title.BtnStartHandle();
            Expect(() => _tour.InScene, "the title's start to reach the scene");
        }
        else if (TaskManager.Instance.CurInteractTask is { State: ETaskState.Executing } task && _leaves++ % 2 == 0)
            _tour.FinishTask(task);
        else if (panel?.SceneObject.Find("btn_back") is { } back && back.ActiveInHierarchy && back.GetComponent<UUIEventMultListener>()?.OnClick is { } click)
        {
            click(back);
            Expect(() => _tour.InScene, "Back from " + top + " to return to the scene");
        }
        _tour.BackToScene();
    }

    private void Expect(Func<bool> what, string name)
    {
        for (var i = 0; i < MiniGameTour.STUCK_FRAMES; i++)
        {
            if (what()) return;
            Host.Step();
        }
        throw new InvalidOperationException(name + ": not in " + MiniGameTour.STUCK_FRAMES.ToString(CultureInfo.InvariantCulture) + " frames (on top: " + Gui.CurShowPanelID + ")");
    }

    /// <summary>
    /// The middles of the buttons and touch areas of the panel on top but its back button, so the monkey presses them
    /// often, and while a panel covers the in-scene interface, of the interface's controls under it too.
    /// </summary>
    private IReadOnlyList<Vector2> Aims()
    {
        var points = new List<Vector2>();
        if (Gui.GetExistedPanel(Gui.CurShowPanelID) is not { } panel || Gui.UICamera is not { } cam) return points;
        void Add(UIBase of, bool withBack)
        {
            foreach (var l in of.SceneObject.GetComponentsInChildren<UUIEventMultListener>())
            {
                // the way out is found by chance only, so a visit plays the panel rather than leaving it at once
                if ((!withBack && l.SceneObject.Name == "btn_back") || l.SceneObject.Transform is not RectTransform rt) continue;
                var c = rt.ScreenRect(cam).Center;
                if (c.X >= 0 && c.X < Screen.Width && c.Y >= 0 && c.Y < Screen.Height) points.Add(c);
            }
        }
        Add(panel, false);
        if (panel.WindowID != UIPanelID.VunuInteract && Gui.GetExistedPanel(UIPanelID.VunuInteract) is { } under) Add(under, true);
        return points;
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    [Fact]
    public void SeededMonkeyPlaysEveryPanelAndMiniGameWithoutAFault()
    {
        var round = Round();
        var shortRun = round.Count * ShortRunGesturesPerStage;
        var gestures = FromEnvironment("FIRESTATION_PANEL_MONKEY_GESTURES", FromEnvironment("FIRESTATION_MONKEY_GESTURES", shortRun));
        var seed = FromEnvironment("FIRESTATION_MONKEY_SEED", gestures == shortRun ? ShortRunSeed : Random.Shared.Next());
        var m = VunuInteractManager.Instance;
        Log.Enabled = false;   // as the game runs after start-up; faults are counted where they are isolated
        // a touch that went down under a panel must reach no scene handler; thrown here, the monkey reports it with its gesture
        var coveredAtStart = new Dictionary<int, UIPanelID?>();
        var sceneTouches = 0;
        m.TouchStartEvent += g =>
        {
            sceneTouches++;
            coveredAtStart[g.FingerIndex] = _tour.SceneCovered ? Gui.CurShowPanelID : null;
            if (coveredAtStart[g.FingerIndex] is { } under) throw new InvalidOperationException("a touch reached the scene under " + under);
        };
        m.ClickEvent += g =>
        {
            if (coveredAtStart.GetValueOrDefault(g.FingerIndex) is { } under) throw new InvalidOperationException("a tap reached the scene's units under " + under);
        };

        var rounds = Math.Max(1, gestures / (round.Count * GesturesPerVisit));
        var stages = Enumerable.Range(0, rounds).SelectMany(_ => round).ToList();
        // what was on top at each gesture's start
        var shown = new HashSet<UIPanelID>();
        // nor may a gesture begun under a panel reach the in-scene interface's controls or ask for a scene
        var leaks = new CoverLeaks();
        var monkey = new Monkey(Host, seed)
        {
            Aims = () =>
            {
                shown.Add(Gui.CurShowPanelID);
                return Aims();
            },
            GestureStarts = leaks.Begin,
            GestureEnded = leaks.End,
        };
        monkey.Play(stages, gestures);

        Assert.True(monkey.Faults.Count == 0, monkey.Report());
        Assert.True(leaks.Heard.Count == 0, "monkey seed " + seed.ToString(CultureInfo.InvariantCulture) + ": gestures under a panel reached the interface or asked for a scene: " + leaks.Report());
        var missing = MiniGameTour.Tasks.SelectMany(TaskManager.PanelsOf).Append(UIPanelID.Init).Append(UIPanelID.World).Where(p => !shown.Contains(p)).ToList();
        Assert.True(missing.Count == 0, "never shown: " + string.Join(", ", missing));
        Assert.True(sceneTouches > 0, "the monkey never touched the scene");
        Console.WriteLine($"panel monkey seed {seed}: {gestures} gestures over {stages.Count} stage visits, {monkey.Frames} frames, {sceneTouches} scene touches, 0 faults");
    }
}
