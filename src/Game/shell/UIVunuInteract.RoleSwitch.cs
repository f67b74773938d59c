/*
 * Opens and closes the role bar as a step machine: SwitchRoutine reads switchBtnProcess on each
 * pass, and the completion of a slide writes the next step into it. Opening runs 0, 2, 4 and then
 * waits in 10; closing runs 5, 7, 9 and ends at -1. Steps 1, 3, 6 and 8 have no case, so the loop
 * idles there until the tween finishes. ChangeSwitchState starts either direction but refuses
 * while ifSwitchAnimPlaying is set, and its callers here record SwitchState only when it returns
 * true. ForceRolePanelHide skips the slides and sets the closed state at once.
 */
using System.Collections;
using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>The role bar's switch: sliding the bar in and out, its interstitial, and its automatic close.</summary>
public partial class UIVunuInteract
{
    /// <summary>
    /// Opening lifts both nodes by the same 141 units: the button from 0 to 141, the roles from
    /// -282 to -141.
    /// </summary>
    public const float BTN_SWITCH_ON_POS_Y = 141f;
    public const float BTN_SWITCH_OFF_POS_Y = 0f;
    public const float ROLES_ON_POS_Y = -141f;
    public const float ROLES_OFF_POS_Y = -282f;
    public const float BG_TWEEN_DURATION = 0.2f;
    public const float ROLE_FADE_TIME = 0.2f;
    public const float AUTO_HIDE_ROLE_DURATION = 10f;
    public const string SWITCH_SPRITE_BUNDLE = "images/common";
    public const string SWITCH_ON_SPRITE = "Ran_ban_3.png";
    public const string SWITCH_OFF_SPRITE = "Ran_ban_1.png";
    /// <summary>Every this many switch changes, an interstitial comes before the slide.</summary>
    public const int SWITCH_AD_INTERVAL = 4;

    private int switchBtnProcess = -1;
    public int SwitchRolePanelCount { get; private set; }
    /// <summary>
    /// Time.RealtimeSinceStartup at the last ResetWait; it counts towards the automatic close only
    /// while ifTimerAvaliable is true.
    /// </summary>
    private float waitTimer;
    private bool ifTimerAvaliable;
    private Tween? panelTweener;
    private Routine? switchRoutine;
    private Sprite? _switchOnSprite;
    private Sprite? _switchOffSprite;

    /// <summary>
    /// The routine shows the on sprite once the bar is closed and the off sprite once the button is
    /// up. A load that gives null is tried again on the next read.
    /// </summary>
    public Sprite? SwitchOnSprite => _switchOnSprite ??= Assets.Load<Sprite>(SWITCH_SPRITE_BUNDLE, SWITCH_ON_SPRITE);
    public Sprite? SwitchOffSprite => _switchOffSprite ??= Assets.Load<Sprite>(SWITCH_SPRITE_BUNDLE, SWITCH_OFF_SPRITE);

    /// <summary>The step the switch routine is at (-1 when none runs).</summary>
    public int SwitchStep => switchBtnProcess;

    public void BtnSwitchHandle()
    {
        if (!ifBtnSwitchValid || Covered) return;
        var wanted = SwitchState == ESwitchState.On ? ESwitchState.Off : ESwitchState.On;
        // A press while the bar slides starts nothing, so the recorded state keeps matching the bar.
        if (ChangeSwitchState(wanted)) SwitchState = wanted;
    }

    /// <summary>Starts an open or a close; false (nothing started) while the bar slides.</summary>
    public bool ChangeSwitchState(ESwitchState wanted)
    {
        if (ifSwitchAnimPlaying) return false;
        switchBtnProcess = wanted == ESwitchState.Off ? 5 : 0;
        // Raised before the routine starts, so AdDue already sees this change. The automatic close
        // in step 10 does not pass through here and is not counted.
        SwitchRolePanelCount++;
        panelTweener?.Kill();
        panelTweener = null;
        BehaviourHelper.StopRoutine(switchRoutine);
        switchRoutine = BehaviourHelper.StartRoutine(SwitchRoutine());
        return true;
    }

    partial void CloseRoleBarForSceneChange()
    {
        if (ChangeSwitchState(ESwitchState.Off)) SwitchState = ESwitchState.Off;
    }

    partial void ForceRolePanelHide()
    {
        ifBtnSwitchValid = true;
        ifSwitchAnimPlaying = false;
        SwitchState = ESwitchState.Off;
        if (rts_roles is not null)
        {
            SetAnchoredY(rts_roles, ROLES_OFF_POS_Y);
            rts_roles.SceneObject.SetActive(false);
        }
        if (rts_b is not null) SetAnchoredY(rts_b, BTN_SWITCH_OFF_POS_Y);
        ShowSwitchSprite(SwitchOnSprite);
        // Both the tween and the routine must go: either one left running could move the bar or
        // the step again after this reset.
        panelTweener?.Kill();
        panelTweener = null;
        switchBtnProcess = -1;
        BehaviourHelper.StopRoutine(switchRoutine);
        switchRoutine = null;
    }

    /// <summary>
    /// The routine keeps polling in step 10 without closing; ResetWait then starts a full 10
    /// seconds again.
    /// </summary>
    public void InterruptWait() => ifTimerAvaliable = false;

    public void ResetWait()
    {
        waitTimer = Time.RealtimeSinceStartup;
        ifTimerAvaliable = true;
    }

    private static void SetAnchoredY(RectTransform rt, float y) => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };

    private void ShowSwitchSprite(Sprite? sprite)
    {
        if (img_btnSwitch is null) return;
        img_btnSwitch.Sprite = sprite;
        img_btnSwitch.SetNativeSize();
    }

    /// <summary>Slides a node to an anchored y; its completion moves the routine on to the given step.</summary>
    private void Slide(RectTransform? rt, float y, int stepWhenDone)
    {
        if (rt is null)
        {
            // With no node there is no tween to complete, so the step moves on here; otherwise the
            // routine would idle in its waiting step.
            switchBtnProcess = stepWhenDone;
            return;
        }
        panelTweener = rt.TweenAnchorPosY(y, BG_TWEEN_DURATION).OnComplete(() => switchBtnProcess = stepWhenDone);
    }

    /// <summary>
    /// Counts 1, 2 and 3 leave a remainder; 4 and 8 leave 0, so the ad comes first.
    /// </summary>
    private bool AdDue => SwitchRolePanelCount % SWITCH_AD_INTERVAL == 0;

    private IEnumerator SwitchRoutine()
    {
        while (true)
        {
            switch (switchBtnProcess)
            {
                case 0:
                    // Set before the gate, so a new switch is refused during the ad as well as
                    // during the slide.
                    ifSwitchAnimPlaying = true;
                    // The waiting step is written before Slide, which sets step 2 at once when the
                    // node is missing; the reverse order would overwrite that.
                    switchBtnProcess = 1;
                    if (AdDue) yield return InterstitialGate(null);
                    Slide(rts_b, BTN_SWITCH_ON_POS_Y, 2);
                    break;
                case 2:
                    ShowSwitchSprite(SwitchOffSprite);
                    InitRoles();
                    switchBtnProcess = 3;
                    Slide(rts_roles, ROLES_ON_POS_Y, 4);
                    break;
                case 4:
                    ifSwitchAnimPlaying = false;
                    ResetWait();
                    switchBtnProcess = 10;
                    break;
                case 10:
                    if (ifTimerAvaliable && Time.RealtimeSinceStartup - waitTimer >= AUTO_HIDE_ROLE_DURATION)
                    {
                        // No caller records the state for this close, so the routine does it
                        // before moving to step 5.
                        SwitchState = ESwitchState.Off;
                        switchBtnProcess = 5;
                    }
                    break;
                case 5:
                    ifSwitchAnimPlaying = true;
                    switchBtnProcess = 6;
                    if (AdDue) yield return InterstitialGate(null);
                    Slide(rts_roles, ROLES_OFF_POS_Y, 7);
                    break;
                case 7:
                    // Deactivated only after its slide down has finished, so the strip stays
                    // active for the whole movement.
                    rts_roles?.SceneObject.SetActive(false);
                    switchBtnProcess = 8;
                    Slide(rts_b, BTN_SWITCH_OFF_POS_Y, 9);
                    break;
                case 9:
                    ShowSwitchSprite(SwitchOnSprite);
                    ifSwitchAnimPlaying = false;
                    switchBtnProcess = -1;
                    switchRoutine = null;
                    yield break;
            }
            yield return null;
        }
    }
}
