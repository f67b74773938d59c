/*
 * Shows a won achievement's icon with its effect, optional confetti, a sound and a voice, and
 * holds the panel open for at least four real seconds. OnInit finds the nodes and hides the
 * effects, OnShow stores the data and starts the Reveal routine, and Reveal sets CanCloseWin when
 * the time is up. OnBack reads that flag, so the back button does nothing until then; afterwards
 * it runs the caller's callback and asks for the panel to be disposed.
 */
using System.Collections;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>The icon of a newly won achievement, with confetti, a sound and a voice; closable after 4 s.</summary>
public sealed class UIGetReward : UIBase
{
    public sealed class DGetReward
    {
        public int AchievementID;
        public Action? BackBtnHandle;
        public bool IfShowSahua;
    }

    public const float DELAY_DURATION = 4f;
    public const int REWARD_SOUND = 18013;
    public const int REWARD_VOICE = 1129;
    public const string BACK_PATH = "btn_back";
    public const string ICON_PATH = "reward/effect/reward";
    public const string EFFECT_PATH = "reward/effect";
    public const string CONFETTI_PATH = "reward/chenggong";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { BACK_PATH, ICON_PATH, EFFECT_PATH, CONFETTI_PATH };

    public DGetReward? WinData;
    private Routine? _routine;
    public achievementItem? AchievementCfg;
    public bool CanCloseWin;
    private SceneObject? _btnBack;
    private SpriteRenderer? _icon;
    private SceneObject? _effect;
    private SceneObject? _confetti;

    public override UIPanelID WindowID => UIPanelID.GetReward;

    public override void OnInit()
    {
        _btnBack = ShellAudio.Node(SceneObject, BACK_PATH);
        _icon = ShellAudio.Node<SpriteRenderer>(SceneObject, ICON_PATH);
        _effect = ShellAudio.Node(SceneObject, EFFECT_PATH);
        _confetti = ShellAudio.Node(SceneObject, CONFETTI_PATH);
        _effect?.SetActive(false);
        _confetti?.SetActive(false);
        if (_btnBack is not null) UUIEventMultListener.Get(_btnBack, 1, true).OnClick = _ => OnBack();
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        // Without a DGetReward as first argument the panel is placed on screen but no routine
        // starts, so CanCloseWin is not set by this show.
        if (args.Length == 0 || args[0] is not DGetReward data) return;
        WinData = data;
        LoadWinData();
    }

    private void LoadWinData()
    {
        AchievementCfg = DataManager.Instance.GetAchievementItemByID(WinData!.AchievementID);
        // When the achievement or its sprite is not found, the icon keeps the sprite it already
        // had and the reveal still plays.
        if (_icon is not null && Assets.LoadRef<Sprite>(AchievementCfg?.iconPath) is { } sprite) _icon.Sprite = sprite;
        // A repeated show restarts the four seconds; a Reveal left running would set CanCloseWin
        // early for the new reward.
        BehaviourHelper.StopRoutine(_routine);
        _routine = BehaviourHelper.StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        CanCloseWin = false;
        var start = Time.RealtimeSinceStartup;
        _effect?.SetActive(true);
        // Set from the flag both ways, so a show without confetti also switches off what an
        // earlier show left on.
        _confetti?.SetActive(WinData!.IfShowSahua);
        ShellAudio.PlaySound(REWARD_SOUND);
        ShellAudio.PlayVoice(REWARD_VOICE);
        while (Time.RealtimeSinceStartup - start < DELAY_DURATION) yield return null;
        CanCloseWin = true;
        _routine = null;
    }

    private void OnBack()
    {
        if (!CanCloseWin) return;
        // the loop relies on one call, also for two presses within the frame the popup closes in
        CanCloseWin = false;
        // The callback runs before the close request, so the panel is still open while it
        // executes.
        WinData?.BackBtnHandle?.Invoke();
        GameCore.Instance?.Modules?.GuiModule?.ClosePanel(UIPanelID.GetReward, EUIpanelCloseType.Dispose);
    }

    public override void OnDispose()
    {
        BehaviourHelper.StopRoutine(_routine);
        _routine = null;
    }
}
