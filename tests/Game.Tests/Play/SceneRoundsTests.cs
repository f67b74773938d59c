using System.Globalization;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Core;
using Xunit.Abstractions;

namespace Game.Tests.Play;

/// <summary>
/// Round after round of every scene by day and by night, and of every mini-game opened as its alert opens it and
/// left by its back button, the way the long soak goes round the town. What a visit leaves behind shows as a
/// count that is higher after each round: scene objects, listeners on the bus, routines, tweens, behaviours,
/// units, panels. The first round builds and caches what the town keeps; every round after it must end with the
/// same counts. (The managed heap is the process's, shared with the tests running beside this one: the soak
/// watches it.)
/// </summary>
public sealed class SceneRoundsTests(ITestOutputHelper output) : IDisposable
{
    private static readonly int[] Scenes = { 11, 17, 12, 13, 14, 15, 16 };
    private readonly BootFixture _boot = new();
    private HeadlessHost Host => _boot.Host;

    public void Dispose() => _boot.Dispose();

    private static VunuInteractManager M => VunuInteractManager.Instance;
    private static GUIModule Gui => GameCore.Instance!.Modules!.GuiModule!;
    private static bool Loading() => Gui.StackPanelIDDict.ContainsKey(UIPanelID.Loading);

    [Fact]
    public void EveryRoundOfTheTownAfterTheFirstEndsWithWhatTheFirstLeft()
    {
        StartUpWait.IntoMain(Host);
        var title = (UIInit)Gui.GetExistedPanel(UIPanelID.Init)!;
        Host.Until("the title's start button", () => title.StartButtonEnabled, 60 * 20);
        title.BtnStartHandle();
        Host.Until("the headquarters after the loading screen",
            () => Gui.GetExistedPanel(UIPanelID.VunuInteract) is UIVunuInteract { IsSetUp: true } && M.CurScene is not null && !Loading(), 60 * 60);
        var tasks = DataManager.Instance.p_task.Dict.Keys.OrderBy(k => k).ToArray();

        var rounds = new List<Dictionary<string, long>>();
        for (var round = 0; round < 3; round++)
        {
            foreach (var night in new[] { false, true })
                foreach (var id in Scenes)
                    Visit(id, night);
            foreach (var task in tasks) Play(task);
            rounds.Add(Counts());
        }

        var table = string.Join("\n", rounds[0].Keys.Select(k => $"{k}: " + string.Join(" → ", rounds.Select(r => r[k].ToString(CultureInfo.InvariantCulture)))));
        output.WriteLine(table);
        foreach (var later in new[] { 1, 2 })
            foreach (var (what, first) in rounds[0])
            {
                var now = rounds[later][what];
                Assert.True(now <= first, $"after round {later + 1}, {what} is {now}, after round 1 {first}:\n{table}");
            }
    }

    /// <summary>A scene through the loading screen, its half of the day as the visit says, a few seconds there.</summary>
    private void Visit(int id, bool night)
    {
        BackToTown();
        if (Game.Controllers.DaytimeChangeTrigger_CB.IsDay == night)
        {
            GameEventDispatcher.Instance!.Raise(GameEvents.UPDATE_DAYTIME_STATE, night ? 0 : 1);
            GameEventDispatcher.Instance.Raise(GameEvents.UPDATE_DAYTIME_LIGHT_INTENSITY);
        }
        if (M.CurScene?.VunuSceneCfg.id != id)
        {
            Assert.True(VunuCustomDecoratorBase.SwitchSceneDirectly(id), $"the switch to {id} was refused");
            Host.Until($"scene {id} shown", () => M.CurScene?.VunuSceneCfg.id == id && !Loading(), 60 * 60);
        }
        Host.StepSeconds(3f);
    }

    /// <summary>One task's mini-game: opened as its alert opens it, a few seconds up, left by its back button.</summary>
    private void Play(int taskId)
    {
        BackToTown();
        var task = new TaskData(taskId);
        Assert.True(task.StartTask(), $"task {taskId} did not start");
        var first = TaskManager.FirstPanelOf(task.TaskType);
        Host.Until($"task {taskId}'s first stage", () => Gui.GetExistedPanel(first) is not null && !Loading(), 60 * 60);
        Host.StepSeconds(3f);
        var shown = Gui.GetExistedPanel(Gui.CurShowPanelID);
        var back = shown?.SceneObject.Find("btn_back")?.GetComponent<UUIEventMultListener>();
        back?.OnClick?.Invoke(back.SceneObject);
        task.Dispose();
        BackToTown();
    }

    /// <summary>Until the in-scene interface is on top again: what a stage left open is closed.</summary>
    private void BackToTown()
    {
        for (var frames = 0; Gui.CurShowPanelID != UIPanelID.VunuInteract || Loading(); frames++)
        {
            Assert.True(frames < 60 * 60, $"stuck on {Gui.CurShowPanelID}");
            if (frames % 120 == 119 && !Loading()) Gui.ClosePanel(Gui.CurShowPanelID, default);
            Host.Step();
        }
    }

    private Dictionary<string, long> Counts()
    {
        Host.StepSeconds(2f);
        var world = Host.World;
        var bus = GameEventDispatcher.Instance!;
        return new Dictionary<string, long>
        {
            ["scene objects"] = world.Roots.Sum(t => Tree(t.SceneObject)),
            ["listeners on the bus"] = bus.listners.Values.Sum(l => l.Count) + bus.dataListners.Values.Sum(l => l.Count),
            ["routines"] = world.Routines.Count,
            ["tweens"] = world.Service<TweenRunner>().Count,
            ["behaviours"] = world.FindAll<Behaviour>(includeInactive: true).Count,
            ["units"] = M.AllUnitDict.Count,
            ["panels"] = Gui.panelDict.Count,
        };
    }

    private static int Tree(SceneObject o)
    {
        var n = 1;
        foreach (Transform child in o.Transform.Children) n += Tree(child.SceneObject);
        return n;
    }
}
