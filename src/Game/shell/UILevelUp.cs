/*
 * Presents a new level's title and hat, then flies them to a marker and closes. OnShow stores the
 * data and starts Steps, a state machine over the process field that advances once a frame. It
 * holds for two real seconds, then rests at step 3 until the background's click handler, wired in
 * OnInit, writes step 4. Steps then moves and shrinks the root, and when both tweens are done
 * calls the caller's handler and asks for the panel to be disposed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Shell;

/// <summary>The new level's title and hat; after 2 s a tap sends it flying into the level badge.</summary>
public sealed class UILevelUp : UIBase
{
    public sealed class DLevelUp
    {
        public DLevelUp(int levelID, Action? finishHandle)
        {
            this.levelID = levelID;
            this.finishHandle = finishHandle;
        }

        public int levelID;
        public Action? finishHandle;
    }

    public const float EFFECT_DURATION = 2f;
    public const float MOVE_DURATION = 1f;
    public const string BG_PATH = "bg";
    public const string ROOT_PATH = "root";
    public const string TARGET_PATH = "target";
    public const string EFFECT_PATH = "root/effect";
    public const string HAT_PATH = "root/effect/hat";
    public const string LVLUP_PATH = "root/effect/lvlup";
    public const string GRADE_PATH = "root/effect/txt_grade";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { BG_PATH, ROOT_PATH, TARGET_PATH, EFFECT_PATH, HAT_PATH, LVLUP_PATH, GRADE_PATH };

    public readonly Vector3 MOVE_END_SCALE;

    public DLevelUp? WinData;
    /// <summary>
    /// 0 shows the effect, 1 waits two seconds, 2 allows the tap, 3 rests, 4 starts the flight, 5
    /// waits for it, 6 finishes. Step 3 has no case in Steps; only the click handler leaves it.
    /// </summary>
    public int process;
    private Routine? _routine;
    private Tween? moveTweener;
    private Tween? scaleTweener;
    public levelItem? LevelCfg;
    private SceneObject? _bg;
    private RectTransform? _root;
    private RectTransform? _target;
    private SceneObject? _effect;
    private SpriteRenderer? _hat;
    private Text? _grade;
    public bool ifCloseValid;

    public UILevelUp() => MOVE_END_SCALE = Vector3.One * 0.3f;

    public override UIPanelID WindowID => UIPanelID.LevelUp;

    public override void OnInit()
    {
        _bg = ShellAudio.Node(SceneObject, BG_PATH);
        _root = ShellAudio.Node(SceneObject, ROOT_PATH)?.Transform as RectTransform;
        _target = ShellAudio.Node(SceneObject, TARGET_PATH)?.Transform as RectTransform;
        _effect = ShellAudio.Node(SceneObject, EFFECT_PATH);
        _hat = ShellAudio.Node<SpriteRenderer>(SceneObject, HAT_PATH);
        ShellAudio.Node<SpriteRenderer>(SceneObject, LVLUP_PATH);
        _grade = ShellAudio.Node<Text>(SceneObject, GRADE_PATH);
        _effect?.SetActive(false);
        if (_bg is not null)
            UUIEventMultListener.Get(_bg, 1, true).OnClick = _ =>
            {
                // Accepting a tap at step 3 alone means a second tap during the flight cannot set
                // step 4 again and start another pair of tweens.
                if (ifCloseValid && process == 3) process = 4;
            };
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        if (args.Length == 0 || args[0] is not DLevelUp data) return;
        WinData = data;
        LoadWinData();
    }

    private void LoadWinData()
    {
        LevelCfg = DataManager.Instance.GetLevelItemByID(WinData!.levelID);
        // For an unknown level the title and hat stay as they were, but the steps still run, so
        // the caller's handler is still reached.
        if (LevelCfg is not null)
        {
            ShellAudio.SetLanguageText(_grade, LevelCfg.titleName);
            if (_hat is not null && Assets.LoadRef<Sprite>(LevelCfg.lvlupPanelHatPath) is { } hat) _hat.Sprite = hat;
        }
        // Reset before the routine starts, since Steps reads its place from this field and would
        // otherwise continue from the previous show's step.
        process = 0;
        BehaviourHelper.StopRoutine(_routine);
        _routine = BehaviourHelper.StartRoutine(Steps());
    }

    private IEnumerator Steps()
    {
        var shownAt = 0f;
        // Counts finished tweens; the move and the scale each add one, and step 5 goes on at two,
        // so neither is cut short by the other's end.
        var completed = 0;
        while (true)
        {
            switch (process)
            {
                case 0:
                    _effect?.SetActive(true);
                    ifCloseValid = false;
                    shownAt = Time.RealtimeSinceStartup;
                    process = 1;
                    break;
                case 1:
                    if (Time.RealtimeSinceStartup - shownAt >= EFFECT_DURATION) process = 2;
                    break;
                case 2:
                    ifCloseValid = true;
                    process = 3;
                    break;
                case 4:
                    // With no root, no marker or no convertible point there is nothing to fly to:
                    // the flight is skipped, and the continue runs step 6 in the same frame
                    // without yielding.
                    if (!TargetPoint(out var local) || _root is null)
                    {
                        process = 6;
                        continue;
                    }
                    moveTweener = _root.TweenAnchorPos(local, MOVE_DURATION).OnComplete(() => completed++);
                    scaleTweener = _root.TweenScale(MOVE_END_SCALE, MOVE_DURATION).OnComplete(() => completed++);
                    process = 5;
                    break;
                case 5:
                    if (completed >= 2) process = 6;
                    break;
                case 6:
                    // Runs before the close request, so the caller's handler executes while the
                    // panel still exists.
                    WinData?.finishHandle?.Invoke();
                    GameCore.Instance?.Modules?.GuiModule?.ClosePanel(UIPanelID.LevelUp, EUIpanelCloseType.Dispose);
                    yield break;
            }
            yield return null;
        }
    }

    /// <summary>The marker over the level badge, as a point of the panel's own rect.</summary>
    private bool TargetPoint(out Vector2 local)
    {
        local = default;
        var cam = GameCore.Instance?.Modules?.GuiModule?.UICamera;
        if (_target is null || RTransform is null) return false;
        // Goes through screen space because the marker's world position must become a point in the
        // panel's own rect; both conversions use the same camera, or the point would not match
        // what is seen.
        var screen = RectUtility.WorldToScreenPoint(cam, _target.Position);
        return RectUtility.ScreenPointToLocalPointInRectangle(RTransform, screen, cam, out local);
    }

    public override void OnDispose()
    {
        BehaviourHelper.StopRoutine(_routine);
        _routine = null;
        // The tweens run apart from the routine, so stopping it does not end them; killed here,
        // they do not go on moving a root that is about to be destroyed.
        moveTweener?.Kill();
        scaleTweener?.Kill();
    }
}
