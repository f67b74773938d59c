/*
 * Turns finger reports into hits on scene units, events for their handlers and scrolling of the
 * scene camera. A report passes Hears, then a public On... method; a touch start casts a ray,
 * ranks the units it hit and stores the result in the finger's VunuGesture, which later drags and
 * the release read back. A drag whose touch hit no unit scrolls, and a swipe scrolls whatever was
 * hit. Scrolling only sets TargetCamPosX; CameraStep, run each frame, moves the camera there.
 * Registration needs VunuCam and a current world, and must be undone through the same recogniser.
 */
using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Scene;

public sealed partial class VunuInteractManager
{
    /// <summary>Offset added to every scene's camera range so the same art fits wider and narrower screens.</summary>
    public Vector2 ScreenAdaptRangeOffset
    {
        get
        {
            if (screenAdaptRangeOffset is null)
            {
                float w = Screen.Width, h = Screen.Height;
                var design = GameConfig.StandardScreenResolution;
                // Compares the design width with the width this screen has when scaled to the
                // design height. With a 1920 by 1080 design, a 2400 by 1080 screen gives k = (1920
                // - 2400) / 200 = -2.4 and an offset of (2.4, -2.4), which narrows the range; a
                // narrower screen widens it.
                var k = (design.X - design.Y * w / h) / 200f;
                screenAdaptRangeOffset = new Vector2(-k, k);
            }
            Log.Error("screen adapt offset " + Mathf.Format(screenAdaptRangeOffset.Value.X) + ";" + Mathf.Format(screenAdaptRangeOffset.Value.Y));
            return screenAdaptRangeOffset.Value;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float DragMoveRatio
    {
        get
        {
            // The orthographic size is half the visible height, hence the 0.5: 1080 pixels at size
            // 5 give 108 pixels per unit. The constructor's -1 marks the value as not computed,
            // and callers get that -1 until the camera exists.
            if (_dragMoveRatio < 0f && VunuCam is not null) _dragMoveRatio = Screen.Height / VunuCam.OrthographicSize * 0.5f;
            return _dragMoveRatio;
        }
    }

    /// <summary>Moves the camera target against the finger, allowing an overshoot past the range.</summary>
    public void MoveCamera(Vector2 delta, float overshoot)
    {
        // Starts from the camera position CameraStep last read, not from the former target, so
        // deltas do not pile up on a target the camera has yet to reach. With a range of -5 to 5
        // and the camera at 4, a delta of -30 asks for 7.6: an overshoot of 2 stops it at 7, an
        // overshoot of 0 at 5.
        var x = tmpCamPos.X + delta.X * -CAM_MOVE_RATIO;
        var min = CameraMoveRange.X - overshoot;
        var max = CameraMoveRange.Y + overshoot;
        TargetCamPosX = Mathf.Clamp(x, min, max);
    }

    /// <summary>Per-frame glide of the camera towards its target.</summary>
    public void CameraStep()
    {
        if (VunuCam is null) return;
        var t = VunuCam.Transform;
        tmpCamPos = t.LocalPosition;
        // SmoothDamp keeps its speed in CameraMoveVelocity between frames, so that field must
        // persist or the glide restarts each frame.
        var x = Mathf.SmoothDamp(tmpCamPos.X, TargetCamPosX, ref CameraMoveVelocity, CAM_MOVE_SMOOTH_TIME, Time.DeltaTime);
        t.LocalPosition = new Vector3(x, tmpCamPos.Y, tmpCamPos.Z);
        // The UI camera is set from its origin each frame instead of being moved by steps, so the
        // two cameras cannot drift apart.
        if (GameCore.Instance?.Modules?.Panels is { UICamera: { } uiCam } gui)
            uiCam.Transform.Position = gui.UICamOriginPos + t.LocalPosition;
    }

    // ---- touch routing

    private GestureRecognizer? _gestures;

    /// <summary>Registers the scene camera with the gesture recogniser and hears its eight reports.</summary>
    private void RegisterTouchInput()
    {
        if (VunuCam is null || !World.HasCurrent) return;
        _gestures = World.Current.Service<GestureRecognizer>();
        _gestures.AddCamera(VunuCam, isUiCamera: false);
        _gestures.TouchStart += OnGestureTouchStart;
        _gestures.TouchUp += OnGestureTouchUp;
        _gestures.DragStart += OnGestureDragStart;
        _gestures.Drag += OnGestureDrag;
        _gestures.DragEnd += OnGestureDragEnd;
        _gestures.SwipeStart += OnGestureSwipeStart;
        _gestures.Swipe += OnGestureSwipe;
        _gestures.SwipeEnd += OnGestureSwipeEnd;
    }

    /// <summary>
    /// Works on the stored recogniser, not World.Current, so it detaches from the one it joined.
    /// Each handler added at registration needs its removal here; a second call does nothing.
    /// </summary>
    private void UnregisterTouchInput()
    {
        if (_gestures is null) return;
        if (VunuCam is not null) _gestures.RemoveCamera(VunuCam);
        _gestures.TouchStart -= OnGestureTouchStart;
        _gestures.TouchUp -= OnGestureTouchUp;
        _gestures.DragStart -= OnGestureDragStart;
        _gestures.Drag -= OnGestureDrag;
        _gestures.DragEnd -= OnGestureDragEnd;
        _gestures.SwipeStart -= OnGestureSwipeStart;
        _gestures.Swipe -= OnGestureSwipe;
        _gestures.SwipeEnd -= OnGestureSwipeEnd;
        _gestures = null;
    }

    // a finger that went down while the scene was covered is heard by none of these
    private void OnGestureTouchStart(Gesture g) { if (Hears(g, down: true)) OnTouchStart(g.FingerIndex, g.Position); }
    /// <summary>
    /// Hears drops the finger's covered mark only after answering, so the release of a covered
    /// touch is still withheld.
    /// </summary>
    private void OnGestureTouchUp(Gesture g) { if (Hears(g, up: true)) OnTouchUp(g.FingerIndex, g.Position, g.PickedObject); }
    private void OnGestureDragStart(Gesture g) { if (Hears(g)) OnDragStart(g.FingerIndex, g.Position); }
    private void OnGestureDrag(Gesture g) { if (Hears(g)) OnDragging(g.FingerIndex, g.Position, g.DeltaPosition); }
    private void OnGestureDragEnd(Gesture g) { if (Hears(g)) OnDragEnd(g.FingerIndex, g.Position, g.DeltaPosition); }
    private void OnGestureSwipeStart(Gesture g) { if (Hears(g)) OnSwipeStart(g.FingerIndex, g.Position); }
    private void OnGestureSwipe(Gesture g) { if (Hears(g)) OnSwipe(g.FingerIndex, g.Position, g.DeltaPosition); }
    private void OnGestureSwipeEnd(Gesture g) { if (Hears(g)) OnSwipeEnd(g.FingerIndex, g.Position, g.DeltaPosition); }

    public void OnTouchStart(int finger, Vector2 p)
    {
        // a new touch starts from an empty record, whatever the last one of this finger left
        ForgetTouch(finger);
        if (!curSceneShowState) return;
        var audio = ClickAudioIds[Rng.Range(0, ClickAudioIds.Length)];
        GameCore.Instance?.Modules?.AudioModule?.PlaySound(audio, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
        // The loop below walks the whole buffer, not just the first num entries, so a reused
        // buffer must be cleared or hits of an earlier touch would count again.
        if (!raycastResDict.TryGetValue(finger, out var buffer)) raycastResDict[finger] = buffer = new RaycastHit2D[5];
        else Array.Clear(buffer);
        if (!rayCastResListDict.TryGetValue(finger, out var list)) rayCastResListDict[finger] = list = new List<DKValue<VunuIndex, RaycastHit2D>>();
        else list.Clear();
        num = VunuCam is null ? 0 : Physics2D.GetRayIntersection(VunuCam.ScreenPointToRay(p), buffer, float.PositiveInfinity, Physics2D.DefaultRaycastLayers);
        if (num >= 1 && CurScene is not null)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                var hit = buffer[i];
                if (hit.Collider is null) continue;
                // Finds the unit owning the collider; the first match ends the search, so a
                // collider yields one entry at most, while a unit hit on two colliders gets two.
                foreach (var unit in CurScene.SceneUnitDict.Values)
                {
                    var cols = unit.AllColliders;
                    if (cols is null || Array.IndexOf(cols, hit.Collider) < 0) continue;
                    list.Add(new DKValue<VunuIndex, RaycastHit2D>(unit.UnitIndex, hit));
                    break;
                }
            }
            // CanBeSelected receives this full copy, so a unit's answer can depend on everything
            // under the finger and not on which entries were already dropped.
            var all = new List<DKValue<VunuIndex, RaycastHit2D>>(list);
            var kept = new List<DKValue<VunuIndex, RaycastHit2D>>(all.Count);
            foreach (var e in all)
                if (CurScene.SceneUnitDict.TryGetValue(e.key, out var u) && u.CanBeSelected(e, all)) kept.Add(e);
            // stable sort by descending priority (at most five entries): equal priorities keep ray order
            Span<float> prio = stackalloc float[kept.Count];
            // Priorities are read once, before anything moves, so prio[i] belongs to list[i]; the
            // sort must shift both together.
            for (var i = 0; i < kept.Count; i++) prio[i] = CurScene.SceneUnitDict[kept[i].key].GetSelectPriority(kept[i], kept);
            list.Clear();
            list.AddRange(kept);
            for (var i = 1; i < list.Count; i++)
            {
                var e = list[i];
                var p0 = prio[i];
                var j = i - 1;
                // The strict comparison keeps ties in order: priorities 1, 3, 3 for a, b, c end as
                // b, c, a.
                while (j >= 0 && prio[j] < p0)
                {
                    list[j + 1] = list[j];
                    prio[j + 1] = prio[j];
                    j--;
                }
                list[j + 1] = e;
                prio[j + 1] = p0;
            }
            if (Log.Enabled)
            {
                Log.Error(list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var e in list) Log.Error("*** " + CurScene.SceneUnitDict[e.key].VunuUnitCfg?.unitName);
            }
            if (list.Count > 0 && !list[0].key.IsDefault && list[0].value.Collider is { } first)
            {
                DraggingColliderDict[finger] = first;
                CurDraggingObject = first.SceneObject;
            }
        }
        // The record is reused for every touch of this finger, so a handler that keeps it will see
        // its contents change.
        if (!GestureDict.TryGetValue(finger, out var g)) GestureDict[finger] = g = new VunuGesture();
        g.RaycastRes = list;
        g.FingerIndex = finger;
        g.ScreenPos = p;
        g.FirstCollider = DraggingColliderDict.GetValueOrDefault(finger);
        Notify(TouchStartEvent, g, nameof(TouchStartEvent));
    }

    /// <summary>
    /// Handlers run before the record is cleared, so a click can still read the hits of its touch.
    /// The finally block also covers the early return.
    /// </summary>
    public void OnTouchUp(int finger, Vector2 p, SceneObject? picked)
    {
        try
        {
            // a release over nothing (a carried thing hangs above the finger) is no click, but still ends the touch
            if (!curSceneShowState || picked is null || !GestureDict.TryGetValue(finger, out var g)) return;
            CurPickedObject = picked;
            Notify(ClickEvent, g, nameof(ClickEvent));
        }
        finally
        {
            ForgetTouch(finger);
            TmpSyncObject = null;
            CurDraggingObject = null;
        }
    }

    /// <summary>Clears a finger's touch record: its hits and the collider its drags go to.</summary>
    private void ForgetTouch(int finger)
    {
        // Keys and the gesture object stay; only their contents go. A null RaycastRes counts as no
        // hits in the drag methods.
        if (DraggingColliderDict.ContainsKey(finger)) DraggingColliderDict[finger] = null;
        if (!GestureDict.TryGetValue(finger, out var g)) return;
        g.RaycastRes = null;
        g.FirstCollider = null;
        g.FirstSelectedCollider = null;
    }

    public void OnDragStart(int finger, Vector2 p)
    {
        if (!curSceneShowState || !GestureDict.TryGetValue(finger, out var g)) return;
        g.ScreenPos = p;
        Notify(DragStartEvent, g, nameof(DragStartEvent));
        // The show state is tested again because a handler just called may have switched the scene
        // off.
        if (g.RaycastRes is not { Count: > 0 } && curSceneShowState) SwipeStartPos = p;
    }

    public void OnDragging(int finger, Vector2 p, Vector2 delta)
    {
        if (!curSceneShowState || !GestureDict.TryGetValue(finger, out var g)) return;
        g.ScreenPos = p;
        Notify(DraggingEvent, g, nameof(DraggingEvent));
        if (g.RaycastRes is not { Count: > 0 } && curSceneShowState) MoveCamera(delta, DRAG_OUTOFBORDER_RANGE);
    }

    public void OnDragEnd(int finger, Vector2 p, Vector2 delta)
    {
        if (!curSceneShowState || !GestureDict.TryGetValue(finger, out var g)) return;
        g.ScreenPos = p;
        Notify(DragEndEvent, g, nameof(DragEndEvent));
        // Zero overshoot brings the target back inside the range, so a camera dragged past the
        // edge glides back after the drag.
        if (g.RaycastRes is not { Count: > 0 } && curSceneShowState) MoveCamera(delta, 0f);
    }

    /// <summary>Calls every handler on its own: one that throws is logged and the others still hear the gesture.</summary>
    private static void Notify(Delegate? handlers, VunuGesture g, string what)
    {
        if (handlers is null) return;
        // The invocation list is a snapshot, so handlers may unsubscribe while it runs.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                // The events have three delegate types, so each is called through its own case; an
                // event of a new type needs a case here or its handlers are silently skipped.
                switch (d)
                {
                    case VunuDragEventDelegate drag: drag(g); break;
                    case VunuClickDelegate click: click(g); break;
                    case VunuTouchStartEventDelegate start: start(g); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, what + " handler"); }
        }
    }

    public void OnSwipeStart(int finger, Vector2 p)
    {
        if (curSceneShowState) SwipeStartPos = p;
    }

    public void OnSwipe(int finger, Vector2 p, Vector2 delta)
    {
        // No gesture record is consulted and no event raised, unlike OnDragging.
        if (curSceneShowState) MoveCamera(delta, DRAG_OUTOFBORDER_RANGE);
    }

    public void OnSwipeEnd(int finger, Vector2 p, Vector2 delta)
    {
        if (curSceneShowState) MoveCamera(delta, 0f);
    }
}
