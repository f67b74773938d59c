namespace Game.Core;

/// <summary>Ids of the game-wide bus. Each id has one fixed payload type; raisers box exactly that type.</summary>
public enum EGameEvent
{
    /// <summary>Payload: the scene object picked by the long tap (reference).</summary>
    ON_SAVEHOUSE_FIRETRUCK_BTNLONGTAP = 0,
    /// <summary>Payload: the scene object picked by the long tap (reference).</summary>
    ON_SAVEHOUSE_FIRETRUCK_LONGTAPUP = 1,
    /// <summary>Payload: int: vitality change (negative for a cost).</summary>
    VATALITY_UPDATE = 2,
    /// <summary>Payload: none.</summary>
    UPDATE_UI_VATALITY_INFO = 3,
    /// <summary>Payload: none.</summary>
    UPDATE_UI_EXP_INFO = 4,
    /// <summary>Payload: int: achievement id.</summary>
    GET_NEW_ACHIEVEMENT = 5,
    /// <summary>Payload: the finished task's taskItem row (reference; the listener does not read it).</summary>
    NEW_MISSION_ACOMPLISH = 6,
    /// <summary>Payload: int: 1 day, any other value night.</summary>
    UPDATE_DAYTIME_STATE = 7,
    /// <summary>Payload: none.</summary>
    UPDATE_TASK_STATE = 10,
    /// <summary>Payload: (nobody raises it).</summary>
    REMOVE_DROPER_CATCHER_DATA = 11,
    /// <summary>Payload: the repair state, boxed as the enumeration ERepairState of RepairHelicopter_CB (Invalid 0, Repaired 1, UnRepair 2); the panel sends Repaired.</summary>
    UPDATE_REPAIR_HELICLOPTER_STATE = 12,
    /// <summary>Payload: RaycastHit2D array (2 entries): the cloth's ray hits.</summary>
    ON_HOVER_DIRTY_GLASS = 13,
    /// <summary>Payload: int: config id of the unit whose drag begins.</summary>
    UPDATE_DRAGGER_STATE_DATA = 14,
    /// <summary>Payload: DKValue&lt;VunuIndex, bool&gt;: (dragger unit, drag collider enabled).</summary>
    UPDATE_DARGGER_COLLIDER_STATE = 15,
    /// <summary>Payload: DKValue&lt;VunuIndex, bool&gt;: (dragger unit, may be dragged).</summary>
    UPDATE_DRAGGER_VALID_STATE = 16,
    /// <summary>Payload: none.</summary>
    GARAGE_TRUCK_ENGINE_START = 17,
    /// <summary>Payload: bool: wardrobe door open.</summary>
    UPDATE_DORM_WARDROBE_DOOR_STATE = 18,
    /// <summary>Payload: DKValue&lt;int, VunuIndex&gt;: (target scene id, index of a unit in the current scene).</summary>
    CHANGE_VUNUSCENE = 19,
    /// <summary>Payload: VunuIndex: the unit that starts to move.</summary>
    START_MOVE_DRAGGER = 20,
    /// <summary>Payload: VunuIndex: the dragged unit (every drag step).</summary>
    DRAGGER_MOVING = 21,
    /// <summary>Payload: DKValue&lt;VunuIndex, Ray&gt;: (dragged unit, the camera ray through the drag collider's screen point, or a ray the caller gave).</summary>
    DRAGGER_MOVE_END = 22,
    /// <summary>Payload: DKValue&lt;VunuIndex, RaycastHit2D array&gt;: (placer unit, hits to try in order).</summary>
    PASS_RAYCAST_RES_PLACE_OR_DROP_CHECK = 23,
    /// <summary>Payload: DKValue&lt;VunuIndex, VunuHolderDecorator, int, Vector3&gt;: (item unit, holder the role stands on, the role's hold id on that holder (always 2 when raised), the role's world position).</summary>
    ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT = 24,
    /// <summary>Payload: DKValue&lt;VunuIndex, VunuIndex&gt;: (placer unit, holder unit it leaves).</summary>
    START_MOVE_PLACER_FROM_HOLDER = 25,
    /// <summary>Payload: DKValue&lt;VunuIndex, VunuIndex&gt;: (dropper unit, catcher unit it leaves).</summary>
    MOVE_DROPPER_FROM_DROPPERCATCHER = 26,
    /// <summary>Payload: DKValue&lt;VunuIndex, bool, float&gt;: (role unit, side flag: true when the role is left of the bar, the bar's x position in world units).</summary>
    TRIGGER_ROLE_UNIT_TO_HANGUP = 27,
    /// <summary>Payload: DKValue&lt;VunuIndex, bool, Vector2&gt;: (role unit, side flag, hand position in world units).</summary>
    TRIGGER_ROLE_UNIT_TO_HANGUP_AT_POS = 28,
    /// <summary>Payload: DKValue&lt;VunuRoleView, bool, float&gt;: (role view, the same side flag, the same bar x).</summary>
    CHANGE_ROLEVIEW_TO_HANGUP = 29,
    /// <summary>Payload: DKValue&lt;VunuRoleView, bool, Vector2&gt;: (role view, the same side flag, the same hand position).</summary>
    CHANGE_ROLEVIEW_TO_HANGUP_AT_POS = 30,
    /// <summary>Payload: VunuIndex: role unit.</summary>
    INFORM_ROLEUNIT_QUIT_HANGUP_STATE = 31,
    /// <summary>Payload: the role's VunuRoleView (reference).</summary>
    CHANGE_ROLEVIEW_TO_EXIT_HANGUP_STATE = 32,
    /// <summary>Payload: bool: garage left door open.</summary>
    GARAGE_LEFT_DOOR_STATE_UPDATE = 33,
    /// <summary>Payload: (nobody raises it).</summary>
    INFORM_DRAGGER_TO_EXECUTE_DRAGSTART_HANDLE = 34,
    /// <summary>Payload: (nobody raises it).</summary>
    INFORM_DRAGGER_TO_EXECUTE_DRAGGING_HANDLE = 35,
    /// <summary>Payload: (nobody raises it).</summary>
    INFORM_DRAGGER_TO_EXECUTE_DRAGEND_HANDLE = 36,
    /// <summary>Payload: DKValue&lt;VunuIndex, int&gt;: (cone unit, cream type: Strawberry 1, Chocolate 2).</summary>
    ADD_SPECIFIC_CREAM_ON_THE_CONE = 37,
    /// <summary>Payload: VunuIndex: the popcorn machine.</summary>
    INFORM_GENERATE_NEW_POPCORN = 38,
    /// <summary>Payload: DKValue&lt;VunuIndex, int&gt;: (new popcorn unit, 1 full, other values empty).</summary>
    UPDATE_POPCORN_FULL_STATE = 39,
    /// <summary>Payload: int: id of the scene now shown.</summary>
    ON_SCENE_LOAD_FINISH = 40,
    /// <summary>Payload: DKValue&lt;int, int&gt;: (id of the scene being hidden, id of the scene to come).</summary>
    ON_SCENE_START_TO_HIDE = 41,
    /// <summary>Payload: none.</summary>
    FORCE_TO_HIDE_ROLE_PANEL = 42,
    /// <summary>Neither raised nor heard.</summary>
    HIDE_ROLE_PANEL = 43,
    /// <summary>Payload: DKValue&lt;int, Collider2D&gt;: (fire type, the fire's trigger collider).</summary>
    ADD_FIREHOUSE_PUMP_FIRE_TRIGGER = 44,
    /// <summary>Payload: VunuIndex: the cup filled.</summary>
    ADD_COFFEE_TO_FULL = 45,
    /// <summary>Payload: VunuIndex: the cup emptied.</summary>
    EMPTY_COFFEE_CUP = 46,
    /// <summary>Payload: VunuIndex: the container filled.</summary>
    FULLFILL_WITH_WATER = 47,
    /// <summary>Payload: VunuIndex: the container emptied.</summary>
    EMPTY_WATER_CONTAINER = 48,
    /// <summary>Payload: bool: show (true) or hide the in-scene interface.</summary>
    UPDATE_MAIN_PANEL_STATE = 49,
    /// <summary>Payload: bool: show (true) or hide the current scene.</summary>
    UPDATE_CURRENT_VUNUSCENE_STATE = 50,
    /// <summary>Payload: bool: show the scene root and accept touches (true), or hide it and ignore touches.</summary>
    UPDATE_VUNUROOT_STATE = 51,
    /// <summary>Payload: DKValue&lt;VunuIndex, VunuIndex&gt;: (unit placed on the holder at creation, holder unit).</summary>
    RECORD_ROLLBACK_HOLDER_DATA = 52,
    /// <summary>Payload: VunuIndex: unit to send home.</summary>
    ROLLBACK_TARGET_UNIT = 53,
    /// <summary>Payload: VunuIndex: the eaten unit.</summary>
    TRIGGER_UNIT_BEEN_EATEN = 54,
    /// <summary>Payload: DKValue&lt;IBody, VunuIndex&gt;: (the role view's main body, food unit).</summary>
    START_EAT = 55,
    /// <summary>Payload: VunuIndex: unit no holder accepted.</summary>
    UNIT_PLACE_INVALID_TRY_TO_DROP = 56,
    /// <summary>Payload: DKValue&lt;VunuIndex, int&gt;: (new juice unit, config id of the fruit).</summary>
    UPDATE_GENERATE_JUICE_COLOR = 57,
    /// <summary>Payload: int: config id of the mixed fruit.</summary>
    GENERATE_NEW_JUICE = 58,
    /// <summary>Payload: DKValue&lt;VunuIndex, VunuIndex, EBodyColliderType, bool&gt;: (role unit, item unit, body part hit, ifEffect: smoke and sound on the wearing when true; false for the default items a role wears at creation).</summary>
    SET_PLACER_ON_ROLE = 59,
    /// <summary>Payload: DKValue&lt;VunuIndex, int&gt;: (unit to drag instead, finger).</summary>
    FORCE_TO_BEGIN_DRAG_TARGET_DRAGGER = 60,
    /// <summary>Payload: DKValue&lt;VunuIndex, Vector2, int&gt;: (that unit, screen position, finger).</summary>
    FORCE_TO_DRAGGING_TARGET_DRAGGER = 61,
    /// <summary>Payload: DKValue&lt;VunuIndex, int&gt;: (that unit, finger).</summary>
    FORCE_TO_END_DRAG_TARGET_DRAGGER = 62,
    /// <summary>Payload: DKValue&lt;VunuIndex, bool&gt;: (item unit, now held in a hand).</summary>
    SET_UNIT_HANDHELD_STATE = 63,
    /// <summary>Payload: VunuIndex: the dragged item.</summary>
    INFORM_ROLE_TO_CHECK_HANDHELD_APPROACHING = 64,
    /// <summary>Payload: DKValue&lt;IVunuScene, bool&gt;: (the item's scene, true).</summary>
    UPDATE_ROLE_MOVE_WITH_INERTIA_STATE = 65,
    /// <summary>Payload: DKValue&lt;VunuIndex, bool&gt;: (role unit, inertia swing on).</summary>
    UPDATE_SPECIFIC_ROLE_INERTIA_STATE = 66,
    /// <summary>Payload: DKValue&lt;VunuIndex, bool&gt;: (light switch unit, light on).</summary>
    UPDATE_SCENE_LIGHT_INTENSITY = 67,
    /// <summary>Payload: none.</summary>
    UPDATE_DAYTIME_LIGHT_INTENSITY = 68,
    /// <summary>Payload: DKValue&lt;IVunuUnit, bool, bool&gt;: (the raising unit, its light is on at start, it is the day/night switch).</summary>
    INIT_LIGHT_STATE = 69,
    /// <summary>Payload: DKValue&lt;VunuIndex, ECoveredState&gt;: (lid holder unit, Closed 0 or Open 1).</summary>
    UPDATE_HOLDERCOVERED_STATE = 70,
    /// <summary>Neither raised nor heard.</summary>
    UPDATE_HOLDERCOVERED_STATE_AFFECTED_DRAGGER = 71,
    /// <summary>Neither raised nor heard.</summary>
    SHOWHIDE_AEROPLANE_HOLDER2_STATE = 72,
    /// <summary>Payload: the unit's view (reference).</summary>
    CHANGE_VIEW_UNDER_SPRITE_MASK = 73,
    /// <summary>Payload: the unit's view (reference).</summary>
    RESET_VIEW_NORMAL_MASK_STATE = 74,
    /// <summary>Payload: bool: whether the role-bar switch button may be used.</summary>
    UPDATE_ROLEPANEL_SWITCHBTN_STATE = 75,
    /// <summary>Payload: bool: voice lines on (true) or off.</summary>
    GAME_AUDIO_EVENT_CHECK_STATE = 76,
    /// <summary>Payload: int: localizationAudio id, played at most once per run.</summary>
    GAME_COMMON_AUDIO_EVENT = 77,
    /// <summary>Payload: DKValue&lt;int, AudioFinishHandle&gt;: (localizationAudio id, action run when the line ends by itself).</summary>
    GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE = 78,
    /// <summary>Payload: the current scene (reference to the scene object).</summary>
    RESET_CURRENT_SCENE_STATE = 79,
    /// <summary>Payload: none.</summary>
    TASK_RETURN_TO_SCENE = 83,
    /// <summary>Payload: none.</summary>
    SCENE_GO_TO_TASK = 84,
    /// <summary>Payload: VunuIndex: role to put back on the role bar.</summary>
    RETURN_ROLE_BACK_TO_ROLE_PANEL = 85,
    /// <summary>Payload: bool: whether the task button may be used.</summary>
    UPDATE_TASK_VALID_STATE = 86,
    /// <summary>Payload: int: the shop's fire set number.</summary>
    SHOP_FIRE_WAS_PUT_OUT = 87,
    /// <summary>Payload: DKValue&lt;int, bool&gt;: (config id of the tap unit, water running).</summary>
    UPDATE_DORM_WATER_DROPS_STATE = 88,
    /// <summary>Payload: int: config id of the swept water-drop unit.</summary>
    SWIPE_DOMR_WATER_DROPS = 89,
    /// <summary>Neither raised nor heard.</summary>
    ROLE_IS_DRAGGING = 90,
    /// <summary>Payload: device orientation (the engine's enumeration: landscape left 3, landscape right 4).</summary>
    CHANGE_SCREEN_ORIENTATION = 93,
}
