using System.Globalization;
using Engine;
using Game.Core;
using Game.Shell;
using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>
/// One fire-safety page after every finished task: a picture and a short text in the player's language,
/// read aloud; one second after the narration it hands back to the task loop and closes itself.
/// Taps on it do nothing.
/// </summary>
public sealed class UIFireKnowledge : MiniGamePanel<DFireKnowledge>
{
    public const int PAGE_RANGE_CONSTANT = 1008;
    public const float CLOSE_TIME = 1f;
    public const string BG_PATH = "mainBG";
    public const string INFO_PATH = "tip/info";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { BG_PATH, INFO_PATH };

    public Image? img_bg;
    public Text? txt_info;
    public constantItem? ConstantCfg;
    public fireknowledgeItem? FireKnowledgeCfg;
    public localizationTextItem? TextCfg;
    public localizationAudioItem? AudioCfg;
    /// <summary>Set once the finish has been handed back, so the task loop hears it exactly once.</summary>
    private bool _finished;

    public override UIPanelID WindowID => UIPanelID.FireKnowledge;

    protected override void InitUI()
    {
        img_bg = ShellAudio.Node<Image>(SceneObject, BG_PATH);
        txt_info = ShellAudio.Node<Text>(SceneObject, INFO_PATH);
    }

    protected override void LoadWinData()
    {
        var data = DataManager.Instance;
        var language = GameCore.Instance?.LanguageInfoCfg;
        var key = GameCore.CurrentLanguageKey;
        ConstantCfg = data.GetConstantItemByID(PAGE_RANGE_CONSTANT);
        FireKnowledgeCfg = PickPage(ConstantCfg) is { } id ? data.GetFireknowledgeItemByID(id) : null;
        TextCfg = FireKnowledgeCfg is null ? null : data.GetLocalizationTextItemByID(FireKnowledgeCfg.tipsId);
        AudioCfg = FireKnowledgeCfg is null ? null : data.GetLocalizationAudioItemByID(FireKnowledgeCfg.tipsAudio);

        if (FireKnowledgeCfg is not null && img_bg is not null)
        {
            var picture = FireKnowledgeCfg.ifTexLocalization == 1 ? language?.Field(FireKnowledgeCfg.mainBgPath) : FireKnowledgeCfg.mainBgPath;
            if (Assets.LoadRef<Sprite>(picture) is { } sprite)
            {
                img_bg.Sprite = sprite;
                img_bg.SetNativeSize();
            }
            else Log.Error($"UIFireKnowledge: page {FireKnowledgeCfg.id} has no picture \"{picture}\"");
        }
        if (txt_info is not null)
        {
            if (language is not null && Assets.LoadRef<Font>(language.fontPath) is { } font) txt_info.Font = font;
            if (language is not null) txt_info.FontSize = language.fireKnowledgeFontSize;
            txt_info.Value = TextCfg?.Text(key) ?? string.Empty;
        }

        // A narration that cannot play counts as ended at once, so the page never keeps the loop waiting.
        var audio = Audio;
        if (AudioCfg is not null && audio is not null)
            audio.PlaySound(AudioCfg.Voice(key), OnNarrationEnd, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
        else OnNarrationEnd();
    }

    /// <summary>A page id drawn from the constant's "min;max" (max excluded); none when the cell is not two integers.</summary>
    public static int? PickPage(constantItem? cfg)
    {
        var parts = (cfg?.strVal ?? string.Empty).Split(';');
        if (parts.Length >= 2
            && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var min)
            && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var max))
            return Rng.Range(min, max);
        Log.Error($"UIFireKnowledge: the page range \"{cfg?.strVal}\" of constant {PAGE_RANGE_CONSTANT} is not two integers joined by ';'");
        return null;
    }

    private void OnNarrationEnd()
    {
        if (WaitHandle.Instance.Alive()) WaitHandle.StartAfterSeconds(CLOSE_TIME, Finish);
        else Finish();
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        Log.Error("UIFireKnowledge: the page is read");
        WinData?.FinishHandle?.Invoke();
        // the page may already have gone with the panels above the in-scene interface
        if (this.Alive() && ReferenceEquals(Gui?.GetExistedPanel(UIPanelID.FireKnowledge), this))
            Gui!.ClosePanel(UIPanelID.FireKnowledge, EUIpanelCloseType.Dispose);
    }
}
