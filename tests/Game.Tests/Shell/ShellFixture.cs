using Engine;
using Game.Core;
using Game.Shell;
using Game.Tests.Core;
using QVExcelDataClass;

namespace Game.Tests.Shell;

/// <summary>
/// A headless "Main" with small progression tables: five levels of three tasks each, four achievements,
/// vitality 10 at most, one point per 60 s. Log lines are collected. <see cref="StartCore"/> adds the
/// entry object with its modules and the panels of the built bundles.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    public readonly MainFixture Main;
    public readonly List<(string Message, LogLevel Level)> Log = new();
    private readonly Action<string, string, LogLevel> _handler;

    public ShellFixture()
    {
        Main = new MainFixture(withCore: false);
        DataManager.TableSource = _ => null;
        DataManager.Reset();
        _handler = (m, _, l) => Log.Add((m, l));
        Engine.Log.MessageReceived += _handler;
        var d = DataManager.Instance;
        Constant(1003, 1);
        Constant(1004, 10);
        Constant(1005, 10);
        Constant(1006, 0, "60;1");
        Constant(1007, 0, "2;4");
        for (var i = 1; i <= 5; i++)
            d.p_level.Dict[i] = new levelItem
            {
                id = i, desc = "Lv" + i, titleName = 1300 + i, lvlHatTex = "hat_" + i, lvlCondition = 3, lvupId = Math.Min(i + 1, 5),
                taskRate = new List<string> { "1;10", "2;10", "3;10" }, lvlupPanelHatPath = "images/common|hat_" + i,
            };
        for (var i = 1; i <= 10; i++) d.p_task.Dict[i] = new taskItem { taskType = i, vatalityCost = 2 };
        for (var i = 1; i <= 4; i++) d.p_achievement.Dict[i] = new achievementItem { id = i, iconPath = "images/common|medal_" + i };
    }

    /// <summary>Panels the tests stand in: ids mapped here get this class and a plain template when the bundles have none.</summary>
    public readonly Dictionary<UIPanelID, Type> Stand = new()
    {
        [UIPanelID.VunuInteract] = typeof(RecInteract), [UIPanelID.CarWash] = typeof(RecCarWash), [UIPanelID.KeepFit] = typeof(RecKeepFit),
    };

    private static readonly Template PlainPanel =
        Template.Parse("""{ "name": "Panel", "layer": "UI", "transform": { "type": "RectTransform" } }""", "panel");

    public GUIModule Gui => GameCore.Instance!.Modules!.GuiModule!;

    /// <summary>"Main"'s entry object with its modules, after the start-up load has loaded the profile.</summary>
    public void StartCore()
    {
        PanelLog.Calls.Clear();
        PanelFixture.BuildUiRoot();
        MonoHandle.ShowTitleAtStart = false;
        new SceneObject("GameCore").AddComponent<GameCore>();
        Host.Step();
        Engine.Log.Enabled = true;
        StartUpWait.Bundles(Host);
        var gui = Gui;
        gui.PanelTypeOf = id => Stand.TryGetValue(id, out var t) ? t : GUIModule.GetPanelTypeByID(id);
        gui.TemplateLoader = (id, path) => Assets.Load<Template>(path.key, path.value) ?? PlainPanel;
    }

    public MonoHandle Modules => (MonoHandle)GameCore.Instance!.MonoHandle!;

    public HeadlessHost Host => Main.Host;
    public DataManager Tables => DataManager.Instance;

    public void Constant(int id, int intVal, string strVal = "") =>
        Tables.p_constant.Dict[id] = new constantItem { id = id, intVal = intVal, strVal = strVal };

    /// <summary>Presses a panel's button as a tap would.</summary>
    public static void Click(UIBase panel, string path)
    {
        var node = panel.SceneObject.Find(path)!;
        node.GetComponent<UUIEventMultListener>()!.OnClick!(node);
    }

    public void Raise(EGameEvent id, object? data = null) => Main.Bus.dispatchEvent((int)id, data);

    /// <summary>Writes one stored record as the save file.</summary>
    public static void WriteProfile(PlayerSaveData record) =>
        PlayerSaveDataHandlerImpl.Instance.SaveToFile(new PlayerLocalData(new[] { record }), null);

    public static PlayerSaveData Stored() => PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(null)!.Datas.Single();

    /// <summary>A fresh manager over the current file, as at the next start of the game.</summary>
    public static PlayerManager Restart()
    {
        Singleton<PlayerManager>.ResetInstance();
        var pm = PlayerManager.Instance;
        pm.LoadPlayerData();
        return pm;
    }

    public void Dispose()
    {
        MonoHandle.ShowTitleAtStart = true;
        PanelLog.Calls.Clear();
        Engine.Log.MessageReceived -= _handler;
        Main.Dispose();
        DataManager.TableSource = null;
        DataManager.Reset();
    }
}
