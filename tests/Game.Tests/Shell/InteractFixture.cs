using Engine;
using Game;
using Game.Core;
using Game.Shell;
using Game.Tests.Core;
using Game.Tests.Scene;

namespace Game.Tests.Shell;

/// <summary>
/// "Main" from the built content with its bundles loaded and the profile read, the title skipped; the
/// in-scene interface is shown as the title's start flow shows it. Events of the bus are recorded.
/// </summary>
internal sealed class InteractFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "fs-interact-" + Guid.NewGuid().ToString("N"));
    public readonly List<(EGameEvent Id, object? Data)> Raised = new();
    public UIVunuInteract Panel = null!;

    public InteractFixture(PlayerSaveData? profile = null)
    {
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Application.SystemLanguageOverride = SystemLanguage.English;
        DataManager.TableSource = null;
        DataManager.Reset();
        Singleton<PlayerManager>.ResetInstance();
        Singleton<TaskManager>.ResetInstance();
        MonoHandle.ShowTitleAtStart = false;
        if (profile is { } p) ShellFixture.WriteProfile(p);
        Host = new HeadlessHost();
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        GameBoot.Install(Host.World);
        Host.World.LoadSceneNow("Main");
        Host.Step();
        Host.Until("the profile loaded", () => Modules.AssetbundleModule?.ifPlayerDataLoaded ?? false, StartUpWait.Frames);
    }

    public MonoHandle Modules => (MonoHandle)GameCore.Instance!.MonoHandle!;

    /// <summary>Shows the interface and runs its first step; every later bus event is recorded.</summary>
    public UIVunuInteract Show()
    {
        var bus = GameEventDispatcher.Instance!;
        foreach (var id in Enum.GetValues<EGameEvent>())
        {
            var e = id;
            bus.addEventListener((int)e, ev => Raised.Add((e, ev.data)));
        }
        var log = new List<string>();
        Log.Enabled = true;
        Log.MessageReceived += (m, _, l) => { if (l >= LogLevel.Error) log.Add(m); };
        var shown = Modules.GuiModule!.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>());
        Assert.True(shown is not null, string.Join("\n", log));
        Panel = Assert.IsType<UIVunuInteract>(shown);
        return Panel;
    }

    public SceneObject Node(string path) => Panel.SceneObject.Find(path) ?? throw new InvalidOperationException("no node " + path);

    /// <summary>A tap on the middle of an interface node, through the UI event system.</summary>
    public void Tap(string path)
    {
        var rt = (RectTransform)Node(path).Transform;
        var rect = rt.ScreenRect(Modules.GuiModule!.UICamera);
        var hits = EventSystem.Current.RaycastAll(rect.Center);
        Assert.True(hits.Count > 0 && hits[0].SceneObject == Node(path), $"{path} at {rect}: hits {string.Join(", ", hits.Select(h => h.SceneObject.Path))}");
        Host.Tap(rect.Center);
    }

    public int Count(EGameEvent id) => Raised.Count(r => r.Id == id);

    /// <summary>Lets the mini-game panel of this id open as a plain stand-in, and any panel without a template as a plain node.</summary>
    public void StandInFor(UIPanelID id = UIPanelID.Invalid)
    {
        var gui = Modules.GuiModule!;
        StandInMiniGame.Id = id;
        var types = gui.PanelTypeOf;
        var templates = gui.TemplateLoader;
        var plain = Template.Parse("""{ "name": "MiniGame", "layer": "UI", "transform": { "type": "RectTransform" } }""", "minigame");
        gui.PanelTypeOf = p => p == id ? typeof(StandInMiniGame) : types(p);
        // panels whose content is not built yet open as plain nodes too
        gui.TemplateLoader = (p, path) => p == id ? plain : templates(p, path) ?? plain;
    }

    /// <summary>Steps frames until the task loop has drawn a task (at most its longest wait).</summary>
    public TaskData WaitForTask()
    {
        Assert.True(Host.StepUntil(() => TaskManager.Instance.CurInteractTask is not null, 60 * 45));
        return TaskManager.Instance.CurInteractTask!;
    }

    public void Dispose()
    {
        MonoHandle.ShowTitleAtStart = true;
        Singleton<PlayerManager>.ResetInstance();
        Singleton<TaskManager>.ResetInstance();
        Application.SystemLanguageOverride = null;
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>The mini-game panel of the task at hand, standing in for the real one.</summary>
internal sealed class StandInMiniGame : UIBase
{
    private static readonly WorldLocal<UIPanelID> s_IdLocal = new();
    public static UIPanelID Id { get => s_IdLocal.Value; set => s_IdLocal.Value = value; }
    public override UIPanelID WindowID => Id;
}
