using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>One line of text over the scene until it is tapped.</summary>
public sealed class UITips : UIBase
{
    public sealed class DTips
    {
        public string tipInfo = string.Empty;
    }

    public const string MASK_PATH = "mask";
    public const string TEXT_PATH = "txt";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { MASK_PATH, TEXT_PATH };

    public DTips? WinData;
    public SceneObject? btn_mask;
    public Text? txt_info;

    public override UIPanelID WindowID => UIPanelID.Tip;

    /// <summary>Shows the tip; a tip already on top stays as it is.</summary>
    public static UIBase? ShowTips(string tip) =>
        GameCore.Instance?.Modules?.GuiModule?.ShowPanel(UIPanelID.Tip, new object[] { new DTips { tipInfo = tip } });

    public override void OnInit()
    {
        btn_mask = ShellAudio.Node(SceneObject, MASK_PATH);
        txt_info = ShellAudio.Node<Text>(SceneObject, TEXT_PATH);
        if (btn_mask is not null)
            UUIEventMultListener.Get(btn_mask, 1, true).OnClick = _ => GameCore.Instance?.Modules?.GuiModule?.ClosePanel(UIPanelID.Tip, EUIpanelCloseType.Dispose);
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        if (args.Length == 0 || args[0] is not DTips data) return;
        WinData = data;
        ShellAudio.SetLanguageText(txt_info, data.tipInfo);
    }
}
