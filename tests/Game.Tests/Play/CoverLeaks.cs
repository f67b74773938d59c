using System.Globalization;
using Engine;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace Game.Tests.Play;

/// <summary>
/// Counts, for gestures that began while a panel covered the scene, what must then stay silent beside the scene's
/// own touches: every handler of the in-scene interface's controls (back, map, task alert, role bar and its items),
/// every scene-change request on the bus, a switch the loading screen accepted and a switch of the town.
/// </summary>
internal sealed class CoverLeaks
{
    private readonly HashSet<Delegate> _wrappers = new();
    private readonly Dictionary<string, int> _heard = new();
    private bool _covered;
    private string _under = "";
    private (int Scene, int Loads, int Accepted) _town;
    private bool _townMayMove;

    public CoverLeaks()
    {
        GameEventDispatcher.Instance!.addEventListener((int)EGameEvent.CHANGE_VUNUSCENE, _ => Count("scene request on the bus"));
    }

    public IReadOnlyDictionary<string, int> Heard => _heard;

    /// <summary>The leaks so far, one per line, ready for an assertion's message.</summary>
    public string Report() => string.Join(", ", _heard.Select(h => h.Key + " " + h.Value.ToString(CultureInfo.InvariantCulture)));

    private static GUIModule Gui => GameCore.Instance!.Modules!.GuiModule!;

    /// <summary>
    /// A gesture starts: whether the scene is covered now decides what is counted until <see cref="End"/>.
    /// The interface's controls made since the last gesture (role items) are watched from here on.
    /// </summary>
    public void Begin(string name)
    {
        _covered = VunuInteractManager.SceneCovered;
        _under = name + " under " + Gui.CurShowPanelID;
        // under the title its start builds the town anew; under a loading screen a switch asked for before ends
        _townMayMove = Gui.CurShowPanelID == UIPanelID.Init || UILoading.IsUp;
        var m = VunuInteractManager.Instance;
        _town = (m.CurScene?.VunuSceneCfg.id ?? 0, m.LoadSceneTimes, ChangeSceneEventReceiver_CB.AcceptedRequests);
        if (Gui.GetExistedPanel(UIPanelID.VunuInteract) is { } ui)
            foreach (var l in ui.SceneObject.GetComponentsInChildren<UUIEventMultListener>(true)) Watch(l);
    }

    /// <summary>The gesture is over; a covered one must have left the town where it was.</summary>
    public void End()
    {
        if (_covered)
        {
            var m = VunuInteractManager.Instance;
            if (ChangeSceneEventReceiver_CB.AcceptedRequests != _town.Accepted) Count("scene switch accepted");
            if (!_townMayMove && (m.LoadSceneTimes != _town.Loads || (m.CurScene?.VunuSceneCfg.id ?? 0) != _town.Scene)) Count("town switched");
        }
        _covered = false;
    }

    private void Count(string what)
    {
        if (!_covered) return;
        var key = _under + ": " + what;
        _heard[key] = _heard.GetValueOrDefault(key) + 1;
    }

    private void Watch(UUIEventMultListener l)
    {
        var name = "interface " + l.SceneObject.Name;
        l.OnClick = Wrap(l.OnClick, name + " click");
        l.OnClickRetData = Wrap(l.OnClickRetData, name + " click");
        l.OnDown = Wrap(l.OnDown, name + " down");
        l.OnDownWithData = Wrap(l.OnDownWithData, name + " down");
        l.OnUp = Wrap(l.OnUp, name + " up");
        l.OnDragBegin = Wrap(l.OnDragBegin, name + " drag");
        l.OnBeginDragWithData = Wrap(l.OnBeginDragWithData, name + " drag");
        l.OnDragging = Wrap(l.OnDragging, name + " drag");
        l.OnDragWithData = Wrap(l.OnDragWithData, name + " drag");
    }

    private Action<SceneObject>? Wrap(Action<SceneObject>? handler, string what)
    {
        if (handler is null || _wrappers.Contains(handler)) return handler;
        Action<SceneObject> w = go => { Count(what); handler(go); };
        _wrappers.Add(w);
        return w;
    }

    private Action<SceneObject, PointerEventData>? Wrap(Action<SceneObject, PointerEventData>? handler, string what)
    {
        if (handler is null || _wrappers.Contains(handler)) return handler;
        Action<SceneObject, PointerEventData> w = (go, e) => { Count(what); handler(go, e); };
        _wrappers.Add(w);
        return w;
    }
}
