/*
 * Gives panel tests a working GUIModule whose panels do nothing but record their lifecycle calls.
 * PanelFixture clears the log, builds the UI camera and canvases, and only then starts the
 * manager, whose lookups know just the panels listed in Classes. A test shows and closes panels
 * through Gui, then reads PanelLog.Calls for the order of calls and StackBottomFirst for the
 * stack.
 */
using Engine;
using Game;
using Game.Core;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>Lifecycle calls of the recording panels, as "Panel.Call", in order.</summary>
internal static class PanelLog
{
    private static readonly WorldLocal<List<string>> s_CallsLocal = new(() => new());
    public static List<string> Calls => s_CallsLocal.Value;
}

/// <summary>
/// Logs the panel's enum name with the call, so showing RecTip for the first time adds "Tip.OnInit"
/// and "Tip.OnShow". OnShow and OnClose run the base method first and log afterwards; the other
/// overrides replace the base method.
/// </summary>
internal abstract class RecordingPanel : UIBase
{
    /// <summary>
    /// Null until the first OnShow, then the very array that the latest call received.
    /// </summary>
    public object[]? LastArgs;
    private string PanelName => WindowID.ToString();
    public override void OnInit() => PanelLog.Calls.Add(PanelName + ".OnInit");
    public override void OnShow(object[] args) { base.OnShow(args); LastArgs = args; PanelLog.Calls.Add(PanelName + ".OnShow"); }
    public override void OnHide() => PanelLog.Calls.Add(PanelName + ".OnHide");
    public override void OnReappear() => PanelLog.Calls.Add(PanelName + ".OnReappear");
    public override void OnClose() { base.OnClose(); PanelLog.Calls.Add(PanelName + ".OnClose"); }
    public override void OnDispose() => PanelLog.Calls.Add(PanelName + ".OnDispose");
}

internal sealed class RecInit : RecordingPanel { public override UIPanelID WindowID => UIPanelID.Init; }
internal sealed class RecInteract : RecordingPanel { public override UIPanelID WindowID => UIPanelID.VunuInteract; }
internal sealed class RecLoading : RecordingPanel { public override UIPanelID WindowID => UIPanelID.Loading; }
internal sealed class RecCarWash : RecordingPanel { public override UIPanelID WindowID => UIPanelID.CarWash; }
internal sealed class RecKeepFit : RecordingPanel { public override UIPanelID WindowID => UIPanelID.KeepFit; }
internal sealed class RecTip : RecordingPanel { public override UIPanelID WindowID => UIPanelID.Tip; }
internal sealed class RecLevelUp : RecordingPanel { public override UIPanelID WindowID => UIPanelID.LevelUp; }

/// <summary>
/// "Main"'s UI root (camera, canvas with its three priority canvases) and a panel manager whose
/// templates are plain rect nodes and whose classes are the recording panels.
/// </summary>
internal sealed class PanelFixture : IDisposable
{
    public readonly MainFixture Main = new();
    public readonly GUIModule Gui;
    /// <summary>
    /// The two lookups below read this on each call, so a test may add or remove an entry after
    /// construction. An id that is missing gets neither a template nor a class.
    /// </summary>
    public readonly Dictionary<UIPanelID, Type> Classes = new()
    {
        [UIPanelID.Init] = typeof(RecInit), [UIPanelID.VunuInteract] = typeof(RecInteract), [UIPanelID.Loading] = typeof(RecLoading),
        [UIPanelID.CarWash] = typeof(RecCarWash), [UIPanelID.KeepFit] = typeof(RecKeepFit), [UIPanelID.Tip] = typeof(RecTip),
        [UIPanelID.LevelUp] = typeof(RecLevelUp),
    };

    /// <summary>
    /// One parsed template with a bare root node serves each panel id; only the class differs.
    /// </summary>
    private static readonly Template PanelTemplate =
        Template.Parse("""{ "name": "Panel", "layer": "UI", "transform": { "type": "RectTransform" } }""", "panel");

    /// <summary>
    /// Main is a field initialiser, so its scene exists before this body adds nodes to it. The log
    /// is emptied first so that calls from an earlier test cannot lead the list.
    /// </summary>
    public PanelFixture()
    {
        PanelLog.Calls.Clear();
        BuildUiRoot();
        Gui = new GUIModule
        {
            TemplateLoader = (id, _) => Classes.ContainsKey(id) ? PanelTemplate : null,
            PanelTypeOf = id => Classes.GetValueOrDefault(id),
        };
        Gui.Start();
    }

    public static void BuildUiRoot()
    {
        var cam = new SceneObject("UICamera") { Tag = GameConfig.UICAMERA_TAG, Layer = Layers.UI };
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // The mask has a single bit set, so this camera draws the UI layer alone; that is why each
        // node below is put on that layer.
        camera.CullingMask = 1 << Layers.UI;
        var root = RectTransform.CreateNode("UICanvas");
        root.Tag = GameConfig.UICANVAS_TAG;
        root.Layer = Layers.UI;
        root.AddComponent<Canvas>().WorldCamera = camera;
        root.AddComponent<CanvasScaler>();
        // The canvases get the orders 10, 20 and 30 in the order of the array, so popups draw over
        // normal panels and those over the hide-all canvas.
        var order = 10;
        foreach (var name in new[] { GameConfig.HIDEALL_CANVAS_NAME, GameConfig.NORMAL_CANVAS_NAME, GameConfig.POPUP_CANVAS_NAME })
        {
            var child = RectTransform.CreateNode(name, root.Transform);
            child.Layer = Layers.UI;
            ((RectTransform)child.Transform).StretchToParent();
            var c = child.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = order;
            order += 10;
        }
    }

    /// <summary>
    /// The stack enumerates from its top, hence the Reverse. The query is lazy and reads the stack
    /// anew each time it is enumerated.
    /// </summary>
    public IEnumerable<UIPanelID> StackBottomFirst => Gui.panelStack.Reverse().Select(p => p.WindowID);

    public void Dispose()
    {
        PanelLog.Calls.Clear();
        Main.Dispose();
    }
}
