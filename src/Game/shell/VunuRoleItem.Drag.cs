/*
 * Handles a drag on a role item, which either scrolls the strip or pulls the role out of the bar.
 * RoleItemBeginDragHandle decides by the slope of the first movement and sets isHaulOut;
 * RoleItemDragHandle then feeds the strip or moves the item with the pointer, and
 * RoleItemDragEndHandle puts the role back or hands it to the current scene. Moving and dropping
 * also need CurHaulOutRole to be this item, a field these handlers only read and clear.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Shell;

/// <summary>The drags of an item: scrolling the strip, pulling the role out, and letting it go.</summary>
public partial class VunuRoleItem
{
    private static IVunuMono? Modules => GameCore.Instance?.Modules;
    private static Camera? UICamera => Modules?.GuiModule?.UICamera;

    /// <summary>A steep upward start pulls the role out; a flat or downward one scrolls.</summary>
    public static bool IsHaulOutStart(Vector2 delta) => delta.Y / MathF.Abs(delta.X) > HAUL_OUT_THRESHOLD;

    /// <summary>
    /// False at the start of a drag and true at its end; UIVunuInteract ignores presses on the lit
    /// task alert while the first event's value is false.
    /// </summary>
    private static void RaiseControlsValid(bool valid)
    {
        var bus = GameEventDispatcher.Instance;
        if (bus is null) return;
        bus.Raise(GameEvents.UPDATE_TASK_VALID_STATE, valid);
        bus.Raise(GameEvents.UPDATE_ROLEPANEL_SWITCHBTN_STATE, valid);
    }

    private void RaiseInertia(bool on)
    {
        if (RoleInstance is null) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_SPECIFIC_ROLE_INERTIA_STATE,
            new DKValue<VunuIndex, bool>(RoleInstance.UnitIndex, on));
    }

    /// <summary>
    /// Null when there is no role or its view or main body is of another type; callers then skip
    /// the animation.
    /// </summary>
    private RoleBody? Body => (RoleInstance?.UnitView as VunuRoleView)?.MainBody as RoleBody;

    public void RoleItemBeginDragHandle(SceneObject go, PointerEventData e)
    {
        // a role is never pulled out onto a covered scene; the drag's later reports find no role of theirs
        if (UIVunuInteract.Covered) return;
        RaiseControlsValid(false);
        CurClickRole = this;
        if (!isHaulOut) containedSR?.OnBeginDrag(e);
        if (CurHaulOutRole is not null) return;
        InterruptTimerHandle?.Invoke();
        // Only the size of the sideways movement matters: (10, 30) and (-10, 30) both give 3.
        // Straight up divides by zero to +infinity and passes; no movement gives NaN, which fails
        // the comparison.
        if (!IsHaulOutStart(e.Delta)) return;
        isHaulOut = true;
        // the strip had taken this drag as a scroll; it ends here so the strip does not follow the role
        containedSR?.OnEndDrag(e);
        HaulOutItemHandle?.Invoke(this);
        RaiseInertia(true);
        Body?.PlayHappyAnim(0);
        if (RoleInstance is not null) ReorderRole(RoleInstance, MainUI.GetCurRolesMaxOrder() + 1);
    }

    public void RoleItemDragHandle(SceneObject go, PointerEventData e)
    {
        if (CurClickRole == this && !isHaulOut) containedSR?.OnDrag(e);
        if (CurHaulOutRole != this || !isHaulOut || rtsObj is null) return;
        var canvas = Modules?.GuiModule?.CanvasRectTransform;
        if (canvas is null) return;
        if (RectUtility.ScreenPointToWorldPointInRectangle(canvas, e.Position, UICamera, out var world))
            rtsObj.Position = world;
    }

    public void RoleItemDragEndHandle(SceneObject go, PointerEventData e)
    {
        // Raised before any return, so the controls come back after a scroll as well as after a
        // pull-out.
        RaiseControlsValid(true);
        // A pulled-out role is left out because its strip scroll was already ended when the pull
        // began.
        if (CurClickRole == this && !isHaulOut) containedSR?.OnEndDrag(e);
        if (CurHaulOutRole != this) return;
        ResetTimerHandle?.Invoke();
        if (isHaulOut)
        {
            // Released over rts_tmpContent the role returns to the bar; anywhere else, or with
            // that node missing, it goes to the scene.
            if (rts_tmpContent is not null && RectUtility.RectangleContainsScreenPoint(rts_tmpContent, e.Position, UICamera))
                PutBackIntoBar();
            else
                EnterCurrentScene(e.Position);
        }
        isHaulOut = false;
        CurClickRole = null;
        CurHaulOutRole = null;
    }

    /// <summary>
    /// Reverses the pull-out: inertia off, idle instead of the happy animation, and order 0 instead
    /// of one above the highest.
    /// </summary>
    private void PutBackIntoBar()
    {
        SetBackItemHandle?.Invoke(this);
        RaiseInertia(false);
        var body = Body;
        body?.PlayIdleAnim(0);
        body?.SetAsIdleState();
        if (RoleInstance is not null) ReorderRole(RoleInstance, 0);
    }

    /// <summary>The role leaves the bar for the current scene, placed under the finger.</summary>
    private void EnterCurrentScene(Vector2 screen)
    {
        var manager = VunuInteractManager.Instance;
        var scene = manager.CurScene;
        var role = RoleInstance;
        var root = role?.UnitView.TrsVunu;
        // Checked before anything is changed, so the fallback still has the whole role to put
        // back.
        if (scene is null || role is null || root is null)
        {
            Log.Error("VunuRoleItem: no current scene to put the role in; it goes back into the bar");
            PutBackIntoBar();
            return;
        }
        var dragger = role.GetTargetBehaviourDecorator<Behaviours.VunuDraggerRole>();
        var gesture = new VunuGesture
        {
            FirstCollider = dragger?.DragCollider,
            ScreenPos = screen,
            FingerIndex = dragger?.LatestGestureFingerIndex ?? 0,
            RaycastRes = new(),
        };
        AbsVunuScene.AddRoleDataToTargetScene(role, scene);
        Behaviours.VunuHolderRoleNew.AddRoleToScene(role, scene);
        if (VunuRoleCfg is { roleEnterAudioId: not 0 } cfg)
            Modules?.AudioModule?.PlaySound(cfg.roleEnterAudioId, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
        root.Position = ScreenToScenePoint(manager.VunuCam, scene.VunuScene, screen);
        // The drop is finished as an ordinary drag end in the scene, with the gesture built above
        // and a ray through the release point; without a camera this step is skipped.
        if (dragger is not null && manager.VunuCam is { } cam)
            dragger.OnDragEndDefault(gesture, cam.ScreenPointToRay(screen));
        RoleLayers.MoveToSceneLayers(root);
        // Let go before Dispose, because the role now belongs to the scene and not to this item.
        RoleInstance = null;
        Dispose();
    }

    /// <summary>Where a screen point lies in the scene, for an orthographic scene camera.</summary>
    public static Vector3 ScreenToScenePoint(Camera? cam, Transform? sceneRoot, Vector2 screen)
    {
        var c = cam?.Transform.Position ?? Vector3.Zero;
        var o = cam?.OrthographicSize ?? 5.4f;
        var w = (float)Screen.Width;
        var h = (float)Screen.Height;
        // Orthographic size is half the view height, so both axes divide by the height in pixels.
        // On a 1920 by 1080 screen with size 5.4, the point (1920, 540) lies 960 / 1080 * 2 * 5.4
        // = 9.6 units right of the camera and level with it.
        return new Vector3(
            c.X + (screen.X - w / 2f) / h * 2f * o,
            c.Y + (screen.Y - h / 2f) / h * 2f * o,
            (sceneRoot?.Position.Z ?? 0f) - c.Z);
    }
}
