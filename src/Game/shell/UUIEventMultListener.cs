using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>
/// The pointer listener of the panels' buttons and touch areas: turns pointer events into actions,
/// plays the common click sound, and can pass a click, press or release on to a listener behind the
/// touched object.
/// </summary>
public class UUIEventMultListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IEndDragHandler, IDragHandler, IBeginDragHandler
{
    public const int COMMON_CLICK_AUDIO_ID = 11005;

    /// <summary>How far a passed-on event may look behind the touched object (1: never passed on; 0 or less: anywhere).</summary>
    public int layerNum;
    /// <summary>Names of the objects that may receive a passed-on event; when set, it replaces <see cref="layerNum"/>.</summary>
    public List<string> layerNames = new();
    public Action<SceneObject>? OnClick;
    public Action<SceneObject>? OnDown;
    public Action<SceneObject, PointerEventData>? OnDownWithData;
    public Action<SceneObject>? OnUp;
    public Action<SceneObject>? OnDragEnd;
    public Action<SceneObject, PointerEventData>? OnDragEndWithData;
    public Action<SceneObject>? OnDragging;
    public Action<SceneObject, PointerEventData>? OnDragWithData;
    public Action<SceneObject>? OnDragBegin;
    public Action<SceneObject, PointerEventData>? OnBeginDragWithData;
    public bool ifPlayCommonAudio = true;
    public Action<SceneObject, PointerEventData>? OnClickRetData;

    /// <summary>The listener on the object; a new one gets the given reach and sound flag, an existing one keeps its own.</summary>
    public static UUIEventMultListener Get(SceneObject go, int num, bool ifPlayCommonAudio)
    {
        if (go.GetComponent<UUIEventMultListener>() is { } existing) return existing;
        var l = go.AddComponent<UUIEventMultListener>();
        l.layerNum = num;
        l.ifPlayCommonAudio = ifPlayCommonAudio;
        return l;
    }

    /// <summary>The listener on the object; a new one passes events on only to objects of the given names.</summary>
    public static UUIEventMultListener Get(SceneObject go, List<string> names)
    {
        if (go.GetComponent<UUIEventMultListener>() is { } existing) return existing;
        var l = go.AddComponent<UUIEventMultListener>();
        l.layerNum = -1;
        l.layerNames = names;
        return l;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (OnClick is not null)
        {
            OnClick(SceneObject);
            PassEvent<IPointerClickHandler>(e, h => h.OnPointerClick(e));
            if (ifPlayCommonAudio)
                GameCore.Instance?.Modules?.AudioModule?.PlaySound(COMMON_CLICK_AUDIO_ID, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
        }
        if (OnClickRetData is not null)
        {
            OnClickRetData(SceneObject, e);
            PassEvent<IPointerClickHandler>(e, h => h.OnPointerClick(e));
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (OnDown is not null)
        {
            OnDown(SceneObject);
            PassEvent<IPointerDownHandler>(e, h => h.OnPointerDown(e));
        }
        if (OnDownWithData is not null)
        {
            OnDownWithData(SceneObject, e);
            PassEvent<IPointerDownHandler>(e, h => h.OnPointerDown(e));
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (OnUp is null) return;
        OnUp(SceneObject);
        PassEvent<IPointerUpHandler>(e, h => h.OnPointerUp(e));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        OnDragBegin?.Invoke(SceneObject);
        OnBeginDragWithData?.Invoke(SceneObject, e);
    }

    public void OnDrag(PointerEventData e)
    {
        OnDragging?.Invoke(SceneObject);
        OnDragWithData?.Invoke(SceneObject, e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        OnDragEnd?.Invoke(SceneObject);
        OnDragEndWithData?.Invoke(SceneObject, e);
    }

    /// <summary>Delivers the event to the first listener behind the touched object that the reach allows.</summary>
    public void PassEvent<T>(PointerEventData data, Action<T> handler) where T : class, IEventSystemHandler
    {
        if (!World.HasCurrent || !World.Current.TryGetService<EventSystem>(out var system)) return;
        var hits = system.RaycastAll(data.Position);
        var touched = data.PointerCurrentRaycast.IsValid ? data.PointerCurrentRaycast.SceneObject : null;
        if (layerNames.Count > 0)
        {
            foreach (var hit in hits)
                foreach (var name in layerNames)
                    if (hit.SceneObject.Name == name && hit.SceneObject.GetComponent<UUIEventMultListener>() is not null)
                    {
                        EventSystem.Execute(hit.SceneObject, handler);
                        return;
                    }
            return;
        }
        var i = 0;
        foreach (var hit in hits)
        {
            if (ReferenceEquals(hit.SceneObject, touched)) continue;
            if (layerNum == i + 1) return;
            if (hit.SceneObject.GetComponent<UUIEventMultListener>() is not null)
            {
                EventSystem.Execute(hit.SceneObject, handler);
                return;
            }
            i++;
        }
    }
}
