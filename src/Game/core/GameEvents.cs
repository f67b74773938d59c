/*
 * Ties bus ids to the type of value sent with them, so that sender and listener are checked
 * against each other at compile time. Each field wraps the EGameEvent member of the same name and
 * holds no listeners itself; those are attached to the dispatcher, as MonoHandle.Start does by
 * passing a field and a matching handler to Subscriptions.On. Changing a type argument here
 * therefore means changing the handlers and senders of that id as well.
 */
using Engine;

namespace Game.Core;

/// <summary>
/// The bus ids whose payload is a plain value or an engine object, each with its payload type. Each family of
/// ids sits in the layer of its payload's type: <see cref="SceneEvents"/> for units, views and scenes,
/// <c>HolderEvents</c> (behaviours) and <c>CoveredEvents</c> (holders) for the one id each whose payload names
/// their types. Id 12 keeps the int-keyed form: its listeners take the repair state from any enumeration.
/// </summary>
public static class GameEvents
{
    public static readonly EventId<SceneObject> ON_SAVEHOUSE_FIRETRUCK_BTNLONGTAP = new(EGameEvent.ON_SAVEHOUSE_FIRETRUCK_BTNLONGTAP);
    public static readonly EventId<SceneObject> ON_SAVEHOUSE_FIRETRUCK_LONGTAPUP = new(EGameEvent.ON_SAVEHOUSE_FIRETRUCK_LONGTAPUP);
    public static readonly EventId<int> VATALITY_UPDATE = new(EGameEvent.VATALITY_UPDATE);
    /// <summary>
    /// An EventId without a type argument carries no payload, so a listener learns only that
    /// something happened and has to read the current values itself.
    /// </summary>
    public static readonly EventId UPDATE_UI_VATALITY_INFO = new(EGameEvent.UPDATE_UI_VATALITY_INFO);
    public static readonly EventId UPDATE_UI_EXP_INFO = new(EGameEvent.UPDATE_UI_EXP_INFO);
    public static readonly EventId<int> GET_NEW_ACHIEVEMENT = new(EGameEvent.GET_NEW_ACHIEVEMENT);
    public static readonly EventId<QVExcelDataClass.taskItem> NEW_MISSION_ACOMPLISH = new(EGameEvent.NEW_MISSION_ACOMPLISH);
    public static readonly EventId<int> UPDATE_DAYTIME_STATE = new(EGameEvent.UPDATE_DAYTIME_STATE);
    public static readonly EventId UPDATE_TASK_STATE = new(EGameEvent.UPDATE_TASK_STATE);
    /// <summary>
    /// The array's length and element types are not checked by the compiler, so sender and listener
    /// must agree on them by position.
    /// </summary>
    public static readonly EventId<object[]> REMOVE_DROPER_CATCHER_DATA = new(EGameEvent.REMOVE_DROPER_CATCHER_DATA);
    public static readonly EventId<RaycastHit2D[]> ON_HOVER_DIRTY_GLASS = new(EGameEvent.ON_HOVER_DIRTY_GLASS);
    public static readonly EventId<int> UPDATE_DRAGGER_STATE_DATA = new(EGameEvent.UPDATE_DRAGGER_STATE_DATA);
    public static readonly EventId GARAGE_TRUCK_ENGINE_START = new(EGameEvent.GARAGE_TRUCK_ENGINE_START);
    public static readonly EventId<bool> UPDATE_DORM_WARDROBE_DOOR_STATE = new(EGameEvent.UPDATE_DORM_WARDROBE_DOOR_STATE);
    public static readonly EventId<bool> GARAGE_LEFT_DOOR_STATE_UPDATE = new(EGameEvent.GARAGE_LEFT_DOOR_STATE_UPDATE);
    public static readonly EventId<int> ON_SCENE_LOAD_FINISH = new(EGameEvent.ON_SCENE_LOAD_FINISH);
    /// <summary>
    /// Both halves of the pair are ints, so swapping key and value still compiles; keep their order
    /// the same at both ends.
    /// </summary>
    public static readonly EventId<DKValue<int, int>> ON_SCENE_START_TO_HIDE = new(EGameEvent.ON_SCENE_START_TO_HIDE);
    public static readonly EventId FORCE_TO_HIDE_ROLE_PANEL = new(EGameEvent.FORCE_TO_HIDE_ROLE_PANEL);
    /// <summary>
    /// The collider half may be null, so a listener has to test it before use.
    /// </summary>
    public static readonly EventId<DKValue<int, Collider2D?>> ADD_FIREHOUSE_PUMP_FIRE_TRIGGER = new(EGameEvent.ADD_FIREHOUSE_PUMP_FIRE_TRIGGER);
    public static readonly EventId<bool> UPDATE_MAIN_PANEL_STATE = new(EGameEvent.UPDATE_MAIN_PANEL_STATE);
    public static readonly EventId<bool> UPDATE_CURRENT_VUNUSCENE_STATE = new(EGameEvent.UPDATE_CURRENT_VUNUSCENE_STATE);
    public static readonly EventId<bool> UPDATE_VUNUROOT_STATE = new(EGameEvent.UPDATE_VUNUROOT_STATE);
    public static readonly EventId<int> GENERATE_NEW_JUICE = new(EGameEvent.GENERATE_NEW_JUICE);
    public static readonly EventId UPDATE_DAYTIME_LIGHT_INTENSITY = new(EGameEvent.UPDATE_DAYTIME_LIGHT_INTENSITY);
    public static readonly EventId<bool> UPDATE_ROLEPANEL_SWITCHBTN_STATE = new(EGameEvent.UPDATE_ROLEPANEL_SWITCHBTN_STATE);
    /// <summary>
    /// MonoHandle copies this flag into IfCheckingAudio; while it is false, voice line requests are
    /// skipped, though their finish handles still run.
    /// </summary>
    public static readonly EventId<bool> GAME_AUDIO_EVENT_CHECK_STATE = new(EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE);
    /// <summary>
    /// The payload is a voice line id, not a sound id: MonoHandle looks the sound up through
    /// VoiceSoundOf and plays each line at most once per run.
    /// </summary>
    public static readonly EventId<int> GAME_COMMON_AUDIO_EVENT = new(EGameEvent.GAME_COMMON_AUDIO_EVENT);
    /// <summary>
    /// The key is the voice line id and the value the handle to run at the end. A line that was
    /// already played is skipped, but its handle still runs, so a flow waiting on it goes on.
    /// </summary>
    public static readonly EventId<DKValue<int, AudioFinishHandle>> GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE = new(EGameEvent.GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE);
    public static readonly EventId TASK_RETURN_TO_SCENE = new(EGameEvent.TASK_RETURN_TO_SCENE);
    public static readonly EventId SCENE_GO_TO_TASK = new(EGameEvent.SCENE_GO_TO_TASK);
    public static readonly EventId<bool> UPDATE_TASK_VALID_STATE = new(EGameEvent.UPDATE_TASK_VALID_STATE);
    public static readonly EventId<int> SHOP_FIRE_WAS_PUT_OUT = new(EGameEvent.SHOP_FIRE_WAS_PUT_OUT);
    public static readonly EventId<DKValue<int, bool>> UPDATE_DORM_WATER_DROPS_STATE = new(EGameEvent.UPDATE_DORM_WATER_DROPS_STATE);
    public static readonly EventId<int> SWIPE_DOMR_WATER_DROPS = new(EGameEvent.SWIPE_DOMR_WATER_DROPS);
    public static readonly EventId<int> CHANGE_SCREEN_ORIENTATION = new(EGameEvent.CHANGE_SCREEN_ORIENTATION);
}
