using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>
/// The shell fixture with the real car-wash and fire-safety panels of the built bundles, the car wash
/// as the only task, one fire-safety page (1) with its text, voice and the two language rows.
/// </summary>
internal sealed class MiniGameFixture : IDisposable
{
    public readonly ShellFixture Shell = new();
    public const string PAGE_TEXT = "Never play with matches or lighters.";
    /// <summary>The English narration of page 1 in the audio table.</summary>
    public const int PAGE_SOUND = 11119;

    public MiniGameFixture()
    {
        Shell.Stand.Remove(UIPanelID.CarWash);
        Shell.Stand.Remove(UIPanelID.KeepFit);
        var t = Shell.Tables;
        foreach (var level in t.p_level.Dict.Values) level.taskRate = new List<string> { "1;10" };
        Shell.Constant(UIFireKnowledge.PAGE_RANGE_CONSTANT, 0, "1;2");
        t.p_fireknowledge.Dict[1] = new fireknowledgeItem { id = 1, mainBgPath = "ui/uifireknowledge|fk_page_2", tipsId = 1402, tipsAudio = 1152 };
        t.p_localizationText.Dict[1402] = new localizationTextItem { id = 1402, cn = "不要玩火柴和打火机。", en = PAGE_TEXT };
        t.p_localizationAudio.Dict[1152] = new localizationAudioItem { id = 1152, cn = 11120, en = PAGE_SOUND };
        t.p_vunuAudio.Dict[PAGE_SOUND] = new vunuAudioItem { audioPath = "sound/voice|v1152_en.ogg" };
        t.p_vunuAudio.Dict[UICarWash.WATER_LOOP] = new vunuAudioItem { audioPath = "sound/common|water.wav" };
        t.p_vunuAudio.Dict[UICarWash.BGM] = new vunuAudioItem { audioPath = "sound/common|bgm_carwash.wav" };
        t.p_vunuAudio.Dict[UICarWash.CLEAN_SOUND] = new vunuAudioItem { audioPath = "sound/common|puff.wav" };
        foreach (var (id, key, font) in new[] { (1001, "cn", "fonts|NotoSansSC-Regular.ttf"), (1002, "en", "fonts|Fredoka-Medium.ttf") })
            t.p_localization.Dict[id] = new localizationItem
            {
                id = id, languageKey = key, fontPath = font, fireKnowledgeFontSize = 50, fireKnowledgeBgPath = "ui/uifireknowledge|fk_page_4",
            };
        Application.SystemLanguageOverride = SystemLanguage.English;
    }

    public HeadlessHost Host => Shell.Host;
    public GUIModule Gui => Shell.Gui;
    public AudioModule Audio => Shell.Modules.AudioModule!;

    /// <summary>Starts "Main" and shows the in-scene interface, the bottom of the panel stack in play.</summary>
    public void StartCore()
    {
        Shell.StartCore();
        Gui.ShowPanel(UIPanelID.VunuInteract);
    }

    /// <summary>The screen point of a node's world position, through the UI camera.</summary>
    public Vector2 ScreenOf(SceneObject node) => RectUtility.WorldToScreenPoint(Gui.UICamera, node.Transform.Position);

    /// <summary>
    /// Starts the game with every achievement won (no reward popup), lets the loop draw a task of this
    /// kind (the only one every level draws), starts it and waits through the loading screen for its panel.
    /// </summary>
    public (TaskData Task, T Panel) OpenTask<T>(ETaskType type, UIPanelID id) where T : UIBase
    {
        var task = DrawTask((int)type);
        Assert.Equal(type, task.TaskType);
        Assert.True(TaskManager.Instance.TryStartCurrentTask());
        Assert.True(Host.StepUntil(() => Gui.GetExistedPanel(id) is T, 400));
        Host.Step();
        return (task, (T)Gui.GetExistedPanel(id)!);
    }

    /// <summary>Starts the game with every achievement won and ten vitality, and waits for the loop to draw the task of that id.</summary>
    public TaskData DrawTask(int taskId)
    {
        foreach (var level in Shell.Tables.p_level.Dict.Values) level.taskRate = new List<string> { $"{taskId};10" };
        ShellFixture.WriteProfile(new PlayerSaveData
        {
            LevelId = 1, Vatality = 10, UnlockedAchievements = new[] { 1, 2, 3, 4 },
            SaveTime = "2026-06-01 10:00:00", dayTime = 1, FileVersion = 1, enterGameTimes = 5,
        });
        StartCore();
        var tasks = TaskManager.Instance;
        tasks.Init();
        Assert.True(Host.StepUntil(() => tasks.CurInteractTask is not null, 300));
        return tasks.CurInteractTask!;
    }

    /// <summary>After a finished play: the page comes above the game and hands back; the interface returns with one point earned.</summary>
    public void AssertHandedBack(TaskData task, UIBase game)
    {
        var tasks = TaskManager.Instance;
        Assert.True(Host.StepUntil(() => task.State == ETaskState.Finish, 12));
        Assert.True(Host.StepUntil(() => Gui.GetExistedPanel(UIPanelID.FireKnowledge) is not null, 200));
        Assert.True(game.Alive());
        var tip = (UIFireKnowledge)Gui.GetExistedPanel(UIPanelID.FireKnowledge)!;
        Assert.Equal(PAGE_TEXT, tip.txt_info!.Value);
        Assert.True(Host.StepUntil(() => !tip.Alive(), 600));
        Assert.True(Host.StepUntil(() => tasks.CurInteractTask is null, 400));
        Assert.Equal(UIPanelID.VunuInteract, Gui.CurShowPanelID);
        Assert.False(game.Alive());
        Assert.Equal(1, PlayerManager.Instance.playerData!.totalExp);
        Assert.Equal(1, ShellFixture.Stored().TotalTaskNum);
    }

    /// <summary>Shows a panel with its arguments, as an opener does once the loading screen is done, and runs one frame.</summary>
    public T Show<T>(UIPanelID id, params object[] args) where T : UIBase
    {
        Gui.ShowPanel(id, args);
        Host.Step();
        return (T)Gui.GetExistedPanel(id)!;
    }

    /// <summary>Shows the car wash with a record, as an opener does once the loading screen is done.</summary>
    public UICarWash ShowCarWash(DCarWash? record)
    {
        Gui.ShowPanel(UIPanelID.CarWash, record is null ? Array.Empty<object>() : new object[] { record });
        Host.Step();
        return (UICarWash)Gui.GetExistedPanel(UIPanelID.CarWash)!;
    }

    /// <summary>
    /// Grabs the hose and holds the water on a spot for a number of drag events (a finger shaking by
    /// one pixel), then lets go unless asked to keep holding.
    /// </summary>
    public void Wash(UICarWash panel, SceneObject spot, int events, bool release = true)
    {
        // the nozzle end: after a low stroke the rest of the hose hangs below the screen
        var hose = ScreenOf(panel.SceneObject.Find(UICarWash.FIREHOSE_PATH)!) + new Vector2(0, 170);
        var finger = ScreenOf(spot) - UICarWash.WATER_OFFSET;
        Host.TouchDown(hose);
        // the hose may already lie there: the finger moves off far enough to start a drag
        Host.TouchMove(hose - new Vector2(0, 20));
        Host.TouchMove(Vector2.Lerp(hose, finger, 0.5f));
        Host.TouchMove(finger);
        var before = DragEvents;
        for (var i = 0; DragEvents - before < events && i < events * 3; i++)
            Host.TouchMove(finger + new Vector2(i % 2 == 0 ? 1 : -1, 0));
        if (release) Host.TouchUp();
    }

    /// <summary>Drag events the hose has had (counted by a listener the tests add).</summary>
    public int DragEvents;

    public void CountDrags(UICarWash panel)
    {
        var listener = panel.SceneObject.Find(UICarWash.FIREHOSE_PATH)!.GetComponent<UUIEventMultListener>()!;
        var inner = listener.OnDragWithData;
        listener.OnDragWithData = (o, e) =>
        {
            inner?.Invoke(o, e);
            DragEvents++;
        };
    }

    public void Dispose()
    {
        Application.SystemLanguageOverride = null;
        Shell.Dispose();
    }
}
