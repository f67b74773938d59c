using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Shell;

/// <summary>
/// The role bar's state as the rest of the interface and the role dragger read it, its nodes, and the
/// points where the interface hands over to the bar (filling, closing, preset roles, disposal).
/// </summary>
public partial class UIVunuInteract : IRoleBar
{
    bool IRoleBar.AcceptsRoles => SwitchState == ESwitchState.On && !ifSwitchAnimPlaying && CanAcceptUserInput;
    RectTransform? IRoleBar.RoleContent => rts_tmpContent;

    public enum ESwitchState { Invalid = 0, On = 1, Off = 2 }

    /// <summary>The recorded state of the bar; a role may be dropped on it only while it is On.</summary>
    public ESwitchState SwitchState { get; private set; }
    /// <summary>True while the bar slides or waits for its interstitial.</summary>
    public bool ifSwitchAnimPlaying;
    /// <summary>The switch button reacts.</summary>
    public bool ifBtnSwitchValid = true;
    /// <summary>The items are at rest, so a role may be dropped on the bar.</summary>
    public bool CanAcceptUserInput = true;

    public RectTransform? rts_b;
    public Image? img_btnSwitch;
    public RectTransform? rts_rolesContent;
    public RectTransform? rts_roles;
    public ScrollView? scroll_roles;
    /// <summary>The drop area of the bar, also the temporary parent of a role coming back.</summary>
    public RectTransform? rts_tmpContent;
    public SceneObject? go_bg;

    private void FindRoleBarNodes()
    {
        rts_b = SceneObject.Find(Paths.B)?.Transform as RectTransform;
        var b = rts_b?.SceneObject;
        img_btnSwitch = b?.Find(Paths.SWITCH)?.GetComponent<Image>();
        rts_rolesContent = b?.Find(Paths.ROLES_CONTENT)?.Transform as RectTransform;
        rts_roles = b?.Find(Paths.ROLES)?.Transform as RectTransform;
        scroll_roles = rts_roles?.SceneObject.GetComponent<ScrollView>();
        rts_tmpContent = rts_roles?.SceneObject.Find(Paths.TMP_CONTENT)?.Transform as RectTransform;
        go_bg = b?.Find(Paths.BG);
    }

    /// <summary>Attaches the switch press, the items' shared handles and the drags of the background.</summary>
    partial void WireRoleBar();

    /// <summary>Builds the item list once and shows the strip.</summary>
    partial void InitRoles();

    /// <summary>Closes an open bar with its animated close, recorded as Off.</summary>
    partial void CloseRoleBarForSceneChange();

    /// <summary>Closes the bar at once.</summary>
    partial void ForceRolePanelHide();

    /// <summary>Hands the scene's preset roles from the bar to the scene now shown.</summary>
    partial void HandPresetRolesToScene(AbsVunuScene scene);

    /// <summary>Stops the switch routine, its tween and its gate.</summary>
    partial void DisposeRoleBar();

    private void HideRoleStrip() => rts_roles?.SceneObject.SetActive(false);

    private void ForceToHideRolePanel() => ForceRolePanelHide();

    private void UpdateRolePanelSwitchBtnState(bool valid) => ifBtnSwitchValid = valid;
}
