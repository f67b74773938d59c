/*
 * Reports drags on an object to its callbacks and then repeats them to the objects behind it, so
 * that several layers can follow one drag. Each handler does both only when its own callback is
 * set; without one, that event is not passed on either. PassEvent does the forwarding, limited by
 * layerNum.
 */
using Engine;

namespace Game.Shell;

/// <summary>A drag-only listener that passes each drag on to the objects behind the touched one.</summary>
public class UUDragEventMultListener : Behaviour, IDragHandler, IEndDragHandler, IBeginDragHandler
{
    /// <summary>The drag reaches the <c>layerNum</c> − 1 objects behind the touched one (all of them at 0 or less).</summary>
    public int layerNum;
    public Action<SceneObject, PointerEventData>? OnDragWithData;
    public Action<SceneObject, PointerEventData>? OnBeginDragWithData;
    public Action<SceneObject, PointerEventData>? OnEndDragWithData;

    public static UUDragEventMultListener Get(SceneObject go, int num)
    {
        // An existing listener keeps its own layerNum; num counts only for a new one.
        if (go.GetComponent<UUDragEventMultListener>() is { } existing) return existing;
        var l = go.AddComponent<UUDragEventMultListener>();
        l.layerNum = num;
        return l;
    }

    public void OnDrag(PointerEventData e)
    {
        if (OnDragWithData is null) return;
        OnDragWithData(SceneObject, e);
        PassEvent<IDragHandler>(e, h => h.OnDrag(e));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (OnEndDragWithData is null) return;
        OnEndDragWithData(SceneObject, e);
        PassEvent<IEndDragHandler>(e, h => h.OnEndDrag(e));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (OnBeginDragWithData is null) return;
        OnBeginDragWithData(SceneObject, e);
        PassEvent<IBeginDragHandler>(e, h => h.OnBeginDrag(e));
    }

    public void PassEvent<T>(PointerEventData data, Action<T> handler) where T : class, IEventSystemHandler
    {
        if (!World.HasCurrent || !World.Current.TryGetService<EventSystem>(out var system)) return;
        var touched = data.PointerCurrentRaycast.IsValid ? data.PointerCurrentRaycast.SceneObject : null;
        var i = 0;
        foreach (var hit in system.RaycastAll(data.Position))
        {
            if (ReferenceEquals(hit.SceneObject, touched)) continue;
            // i counts the objects already served, whether or not they handle drags. With layerNum
            // 3 two are served, then 3 == 2 + 1 stops the loop; with 1 it stops before the first;
            // 0 or less never matches.
            if (layerNum == i + 1) return;
            EventSystem.Execute(hit.SceneObject, handler);
            i++;
        }
    }
}
