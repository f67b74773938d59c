/*
 * Turns pointer positions into a value and the value into anchors, for a slider and a scrollbar.
 * In both, a pointer handler maps the screen position into a rectangle's local space, scales it to
 * 0..1 and assigns the value through a property. That leads to the private Set, which clamps,
 * stores, moves the anchors and only then raises the change event. Direction is reduced to an axis
 * and a reversed flag, applied once when drawing and once when reading the pointer, so the two
 * must stay mirror images.
 */
using System.Numerics;

namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider; the fill rect stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Position of the value within the range as 0..1; an empty range reads as 0. Writing goes
    /// through Value, so clamping, rounding and the event still apply.
    /// </summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : Mathf.InverseLerp(MinValue, MaxValue, _value);
        set => Value = Mathf.Lerp(MinValue, MaxValue, value);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        // The bounds are ordered first, so a range given backwards, with MinValue above MaxValue,
        // still clamps.
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        v = Mathf.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        // Stored before the visuals and the event, because UpdateVisuals reads it back through
        // NormalizedValue and listeners may read Value. The visuals are redrawn even for an equal
        // value, which picks up a changed range or direction.
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var a = Axis;
        if (FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Only one edge moves. With a range of 0 to 10 and a value of 2.5, n is 0.25: left to
            // right fills X from 0 to 0.25, right to left from 0.75 to 1.
            if (Reversed) Set(ref min, a, 1f - n); else Set(ref max, a, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var p = Reversed ? 1f - n : n;
            // Both anchors get the same coordinate on the sliding axis, so the handle is pinned to
            // a point there and still spans the other axis.
            Set(ref min, a, p);
            Set(ref max, a, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    private void UpdateDrag(PointerEventData e)
    {
        // The handle's parent is preferred because the handle's anchors are relative to it; the
        // fill's parent and then the slider's own rectangle stand in when it is absent.
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? Transform as RectTransform;
        if (area is null) return;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(area, e.Position, UiTree.EventCamera(this, e), out var local)) return;
        var r = area.Rect;
        // Distance from the rectangle's low edge over its length: with X at -100, a width of 200
        // and a local X of 50, t is 0.75. A rectangle without length gives 0 instead of dividing
        // by zero.
        var t = Axis == 0 ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // A press alone already moves the value to the pointer, before any drag begins.
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) UpdateDrag(e); }
    public void OnInitializePotentialDrag(PointerEventData e) { }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle of relative <see cref="Size"/> sliding along a track; <see cref="Value"/> is 0..1.</summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value, _size = 0.2f;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);
    /// <summary>
    /// Resizing redraws the handle but leaves Value as it is and raises no event.
    /// </summary>
    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    private int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null) return;
        // The handle can travel only the part of the track it doesn't cover. With size 0.2 and
        // value 0.5 it starts at 0.4 and ends at 0.6; reversed with value 0.25, the start of 0.2
        // becomes 0.6.
        var start = _value * (1f - _size);
        if (Reversed) start = 1f - _size - start;
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + _size; } else { min.Y = start; max.Y = start + _size; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform? Track => HandleRect?.Parent as RectTransform;

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        // Cleared first, so that a failed conversion doesn't leave the offset of an earlier drag.
        // The press position is used because it is where the handle was grabbed, and the offset
        // keeps its centre from jumping to the pointer.
        _grabOffset = Vector2.Zero;
        if (HandleRect is null || !IsInteractable()) return;
        if (RectUtility.ScreenPointToLocalPointInRectangle(HandleRect, e.PressPosition, UiTree.EventCamera(this, e), out var local))
            _grabOffset = local - HandleRect.Rect.Center;
    }

    public void OnDrag(PointerEventData e)
    {
        var track = Track;
        if (track is null || !IsInteractable()) return;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(track, e.Position, UiTree.EventCamera(this, e), out var local)) return;
        var r = track.Rect;
        local -= _grabOffset;
        var len = (Axis == 0 ? r.Width : r.Height) * (1f - _size);
        // A handle as long as the track has no travel, so the value stays and the division below
        // is never by zero.
        if (len <= 0) return;
        var pos = Axis == 0 ? local.X - r.X : local.Y - r.Y;
        var handleLen = (Axis == 0 ? r.Width : r.Height) * _size;
        // Inverse of UpdateVisuals: half the handle is taken off to get from its centre to its
        // start. On a track of 200 with size 0.2, a centre at 100 gives (100 - 20) / 160 = 0.5.
        var t = Mathf.Clamp01((pos - handleLen / 2f) / len);
        Value = Reversed ? 1f - t : t;
    }
}
