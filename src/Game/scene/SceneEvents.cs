/*
 * Binds members of EGameEvent to the payload type that travels with them, so that a raiser and a
 * subscriber using the same field agree on the type at compile time. ChangeSceneEventReceiver_CB
 * shows the path: it subscribes through Subscriptions, and its static Request raises the same id
 * through GameEventDispatcher. Payloads are positional, so changing the order or type of a
 * DKValue's parts means changing raisers and handlers together. Where two parts share a type, the
 * compiler cannot notice a swap.
 */
using System.Numerics;
using Engine;

using Game.Core;
namespace Game.Scene;

/// <summary>The bus ids whose payload names scene units, views or scenes, each with its payload type.</summary>
public static class SceneEvents
{
    public static readonly EventId<DKValue<VunuIndex, bool>> UPDATE_DARGGER_COLLIDER_STATE = new(EGameEvent.UPDATE_DARGGER_COLLIDER_STATE);
    public static readonly EventId<DKValue<VunuIndex, bool>> UPDATE_DRAGGER_VALID_STATE = new(EGameEvent.UPDATE_DRAGGER_VALID_STATE);
    /// <summary>
    /// The key is the target scene id and the value the asking unit. A request for scene 12 from
    /// unit u is acted on only by a receiver whose targetSceneId is 12, and only while u is in the
    /// current scene's SceneUnitDict.
    /// </summary>
    public static readonly EventId<DKValue<int, VunuIndex>> CHANGE_VUNUSCENE = new(EGameEvent.CHANGE_VUNUSCENE);
    public static readonly EventId<VunuIndex> START_MOVE_DRAGGER = new(EGameEvent.START_MOVE_DRAGGER);
    public static readonly EventId<VunuIndex> DRAGGER_MOVING = new(EGameEvent.DRAGGER_MOVING);
    /// <summary>
    /// Carries a Ray, whereas the next id carries an array of finished 2D hits, so a handler of
    /// this one has to do its own cast if it needs hits.
    /// </summary>
    public static readonly EventId<DKValue<VunuIndex, Ray>> DRAGGER_MOVE_END = new(EGameEvent.DRAGGER_MOVE_END);
    public static readonly EventId<DKValue<VunuIndex, RaycastHit2D[]>> PASS_RAYCAST_RES_PLACE_OR_DROP_CHECK = new(EGameEvent.PASS_RAYCAST_RES_PLACE_OR_DROP_CHECK);
    /// <summary>
    /// Both parts are VunuIndex, so the order in which the raiser fills them must match the
    /// handler's reading.
    /// </summary>
    public static readonly EventId<DKValue<VunuIndex, VunuIndex>> START_MOVE_PLACER_FROM_HOLDER = new(EGameEvent.START_MOVE_PLACER_FROM_HOLDER);
    public static readonly EventId<DKValue<VunuIndex, VunuIndex>> MOVE_DROPPER_FROM_DROPPERCATCHER = new(EGameEvent.MOVE_DROPPER_FROM_DROPPERCATCHER);
    /// <summary>
    /// The float here is replaced by a Vector2 in the AT_POS id that follows; a handler for one
    /// cannot be subscribed to the other.
    /// </summary>
    public static readonly EventId<DKValue<VunuIndex, bool, float>> TRIGGER_ROLE_UNIT_TO_HANGUP = new(EGameEvent.TRIGGER_ROLE_UNIT_TO_HANGUP);
    public static readonly EventId<DKValue<VunuIndex, bool, Vector2>> TRIGGER_ROLE_UNIT_TO_HANGUP_AT_POS = new(EGameEvent.TRIGGER_ROLE_UNIT_TO_HANGUP_AT_POS);
    /// <summary>
    /// This pair mirrors the two ids above but names a role view in place of a unit index. The view
    /// is declared nullable, so handlers must cope with null.
    /// </summary>
    public static readonly EventId<DKValue<VunuRoleView?, bool, float>> CHANGE_ROLEVIEW_TO_HANGUP = new(EGameEvent.CHANGE_ROLEVIEW_TO_HANGUP);
    public static readonly EventId<DKValue<VunuRoleView?, bool, Vector2>> CHANGE_ROLEVIEW_TO_HANGUP_AT_POS = new(EGameEvent.CHANGE_ROLEVIEW_TO_HANGUP_AT_POS);
    public static readonly EventId<VunuIndex> INFORM_ROLEUNIT_QUIT_HANGUP_STATE = new(EGameEvent.INFORM_ROLEUNIT_QUIT_HANGUP_STATE);
    public static readonly EventId<VunuRoleView> CHANGE_ROLEVIEW_TO_EXIT_HANGUP_STATE = new(EGameEvent.CHANGE_ROLEVIEW_TO_EXIT_HANGUP_STATE);
    /// <summary>
    /// The three drag phases share one payload shape, a unit index with the gesture, so one handler
    /// signature fits them all.
    /// </summary>
    public static readonly EventId<DKValue<VunuIndex, VunuGesture>> INFORM_DRAGGER_TO_EXECUTE_DRAGSTART_HANDLE = new(EGameEvent.INFORM_DRAGGER_TO_EXECUTE_DRAGSTART_HANDLE);
    public static readonly EventId<DKValue<VunuIndex, VunuGesture>> INFORM_DRAGGER_TO_EXECUTE_DRAGGING_HANDLE = new(EGameEvent.INFORM_DRAGGER_TO_EXECUTE_DRAGGING_HANDLE);
    public static readonly EventId<DKValue<VunuIndex, VunuGesture>> INFORM_DRAGGER_TO_EXECUTE_DRAGEND_HANDLE = new(EGameEvent.INFORM_DRAGGER_TO_EXECUTE_DRAGEND_HANDLE);
    public static readonly EventId<DKValue<VunuIndex, int>> ADD_SPECIFIC_CREAM_ON_THE_CONE = new(EGameEvent.ADD_SPECIFIC_CREAM_ON_THE_CONE);
    public static readonly EventId<VunuIndex> INFORM_GENERATE_NEW_POPCORN = new(EGameEvent.INFORM_GENERATE_NEW_POPCORN);
    public static readonly EventId<DKValue<VunuIndex, int>> UPDATE_POPCORN_FULL_STATE = new(EGameEvent.UPDATE_POPCORN_FULL_STATE);
    public static readonly EventId<VunuIndex> ADD_COFFEE_TO_FULL = new(EGameEvent.ADD_COFFEE_TO_FULL);
    public static readonly EventId<VunuIndex> EMPTY_COFFEE_CUP = new(EGameEvent.EMPTY_COFFEE_CUP);
    public static readonly EventId<VunuIndex> FULLFILL_WITH_WATER = new(EGameEvent.FULLFILL_WITH_WATER);
    public static readonly EventId<VunuIndex> EMPTY_WATER_CONTAINER = new(EGameEvent.EMPTY_WATER_CONTAINER);
    /// <summary>
    /// Two indexes of the same type again: a swapped pair compiles and reaches the handler
    /// unnoticed.
    /// </summary>
    public static readonly EventId<DKValue<VunuIndex, VunuIndex>> RECORD_ROLLBACK_HOLDER_DATA = new(EGameEvent.RECORD_ROLLBACK_HOLDER_DATA);
    public static readonly EventId<VunuIndex> ROLLBACK_TARGET_UNIT = new(EGameEvent.ROLLBACK_TARGET_UNIT);
    public static readonly EventId<VunuIndex> TRIGGER_UNIT_BEEN_EATEN = new(EGameEvent.TRIGGER_UNIT_BEEN_EATEN);
    /// <summary>
    /// The body comes first and may be null, so a handler must check it before use; the unit index
    /// is the second part.
    /// </summary>
    public static readonly EventId<DKValue<IBody?, VunuIndex>> START_EAT = new(EGameEvent.START_EAT);
    public static readonly EventId<VunuIndex> UNIT_PLACE_INVALID_TRY_TO_DROP = new(EGameEvent.UNIT_PLACE_INVALID_TRY_TO_DROP);
    public static readonly EventId<DKValue<VunuIndex, int>> UPDATE_GENERATE_JUICE_COLOR = new(EGameEvent.UPDATE_GENERATE_JUICE_COLOR);
    /// <summary>
    /// Four parts, the first two both VunuIndex; only the body collider type and the flag are
    /// protected from a swap by their types.
    /// </summary>
    public static readonly EventId<DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool>> SET_PLACER_ON_ROLE = new(EGameEvent.SET_PLACER_ON_ROLE);
    public static readonly EventId<DKValue<VunuIndex, int>> FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER = new(EGameEvent.FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER);
    /// <summary>
    /// Takes a Vector2 between the index and the int, unlike the begin and end ids around it, so
    /// its handler needs a signature of its own.
    /// </summary>
    public static readonly EventId<DKValue<VunuIndex, Vector2, int>> FORCE_TO_DRAGGING_TARGET_DRAGGER = new(EGameEvent.FORCE_TO_DRAGGING_TARGET_DRAGGER);
    public static readonly EventId<DKValue<VunuIndex, int>> FORCE_TO_END_DRAG_TARGET_DRAGGER = new(EGameEvent.FORCE_TO_END_DRAG_TARGET_DRAGGER);
    public static readonly EventId<DKValue<VunuIndex, bool>> SET_UNIT_HANDHELD_STATE = new(EGameEvent.SET_UNIT_HANDHELD_STATE);
    public static readonly EventId<VunuIndex> INFORM_ROLE_TO_CHECK_HANDHELD_APPROACHING = new(EGameEvent.INFORM_ROLE_TO_CHECK_HANDHELD_APPROACHING);
    /// <summary>
    /// The scene is declared nullable, so a handler must allow for null; the next id addresses a
    /// single unit by index instead.
    /// </summary>
    public static readonly EventId<DKValue<IVunuScene?, bool>> UPDATE_ROLE_MOVE_WITH_INERTIA_STATE = new(EGameEvent.UPDATE_ROLE_MOVE_WITH_INERTIA_STATE);
    public static readonly EventId<DKValue<VunuIndex, bool>> UPDATE_SPECIFIC_ROLE_INERTIA_STATE = new(EGameEvent.UPDATE_SPECIFIC_ROLE_INERTIA_STATE);
    public static readonly EventId<DKValue<VunuIndex, bool>> UPDATE_SCENE_LIGHT_INTENSITY = new(EGameEvent.UPDATE_SCENE_LIGHT_INTENSITY);
    /// <summary>
    /// Hands over the unit itself, not its index, so a handler needs no lookup. The two flags share
    /// a type and depend on order alone.
    /// </summary>
    public static readonly EventId<DKValue<IVunuUnit, bool, bool>> INIT_LIGHT_STATE = new(EGameEvent.INIT_LIGHT_STATE);
    public static readonly EventId<IVunuView> CHANGE_VIEW_UNDER_SPRITE_MASK = new(EGameEvent.CHANGE_VIEW_UNDER_SPRITE_MASK);
    public static readonly EventId<IVunuView> RESET_VIEW_NORMAL_MASK_STATE = new(EGameEvent.RESET_VIEW_NORMAL_MASK_STATE);
    /// <summary>
    /// Raised with the scene being left, after the loading screen has accepted the switch and the
    /// role panel has been told to hide; a refused request does not raise it from there.
    /// </summary>
    public static readonly EventId<AbsVunuScene> RESET_CURRENT_SCENE_STATE = new(EGameEvent.RESET_CURRENT_SCENE_STATE);
    public static readonly EventId<VunuIndex> RETURN_ROLE_BACK_TO_ROLE_PANEL = new(EGameEvent.RETURN_ROLE_BACK_TO_ROLE_PANEL);
}
