/*
 * Moves a content rect by writing its AnchoredPosition, from pointer drags, from a normalized
 * position or scrollbar value, or from per-frame motion in LateUpdate. Content is measured in the
 * view's local space, and CalculateOffset turns that into the correction that closes a gap at an
 * edge. OnBeginDrag must succeed before OnDrag has an effect; OnEndDrag only drops the flag,
 * leaving Velocity for LateUpdate to coast on. LateUpdate also refreshes the scrollbars and raises
 * OnValueChanged by comparing positions between frames, so moves made elsewhere are reported there
 * too.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Unrestricted gets a zero correction from CalculateOffset, Clamped applies the correction in
/// full, and Elastic lets content overshoot and pulls it back once the drag ends.
/// </summary>
public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content rect inside a viewport by dragging, horizontally and/or vertically, with inertia
/// after release and an elastic pull back past the edges. Its drag handlers are public so other objects
/// (items inside it that handle drags themselves) can forward their drags to it.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Pointer and content positions at the start of the drag; OnDrag works from these rather than
    /// adding up per-event movement.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, meaningful only once _hasPrev is set.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _dragging;
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this object's rect when unset.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the elastic pull back takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    private Scrollbar? _hBar, _vBar;
    /// <summary>
    /// Kept in fields so that the delegate removed from a bar is the same one that was added.
    /// </summary>
    private readonly Action<float> _onHBar, _onVBar;

    public ScrollView()
    {
        _onHBar = v => SetNormalized(0, v);
        _onVBar = v => SetNormalized(1, v);
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        // Detaching before attaching keeps one registration even when the same bar is assigned
        // twice; null just detaches.
        set { _hBar?.OnValueChanged.RemoveListener(_onHBar); _hBar = value; _hBar?.OnValueChanged.AddListener(_onHBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { _vBar?.OnValueChanged.RemoveListener(_onVBar); _vBar = value; _vBar?.OnValueChanged.AddListener(_onVBar); }
    }
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;
    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform? View => Viewport ?? Transform as RectTransform;

    protected internal override void OnDisable()
    {
        // A drag cut short by disabling stays dead: OnDrag is ignored until the next OnBeginDrag.
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    // ---- bounds ----

    /// <summary>Content bounds in the viewport's local space, grown to the view's size when smaller.</summary>
    private (Vector2 min, Vector2 max) ContentBounds(Rect view)
    {
        if (Content is null || View is null) return (Vector2.Zero, Vector2.Zero);
        var toView = Content.LocalToWorld * View.WorldToLocal;
        var r = Content.Rect;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        // Reorders the corners, since a negative scale swaps them.
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var size = max - min;
        var pivot = Content.Pivot;
        // The pivot decides which side takes the padding: content 60 wide in a view of 100 grows
        // 40 to the right with pivot 0, or 20 each way with 0.5. The result is never smaller than
        // the view, so both edges cannot show a gap at once.
        if (size.X < view.Width) { var d = view.Width - size.X; min.X -= pivot.X * d; max.X += (1 - pivot.X) * d; }
        if (size.Y < view.Height) { var d = view.Height - size.Y; min.Y -= pivot.Y * d; max.Y += (1 - pivot.Y) * d; }
        return (min, max);
    }

    /// <summary>How far the content must move (in view space) to be back within the view after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || View is null) return Vector2.Zero;
        var view = View.Rect;
        var (min, max) = ContentBounds(view);
        min += delta; max += delta;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            // With a view from 0 to 100, content whose left edge has reached 20 gives -20.
            if (min.X > view.X) off.X = view.X - min.X;
            else if (max.X < view.XMax) off.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) off.Y = view.YMax - max.Y;
            else if (min.Y > view.Y) off.Y = view.Y - min.Y;
        }
        return off;
    }

    /// <summary>
    /// Damps overshoot so that it approaches the view size but never reaches it: 100 past the edge
    /// of a 500 view gives about 49.5. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    private void SetContentPosition(Vector2 p)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        // An axis that is switched off keeps its current value, whatever the drag or coasting
        // asked for.
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur) Content.AnchoredPosition = p;
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>Along one axis: content size, view size, view start and content start (view space).</summary>
    private bool AxisExtents(int axis, out float contentSize, out float viewSize, out float viewMin, out float contentMin)
    {
        contentSize = viewSize = viewMin = contentMin = 0;
        if (View is null || Content is null) return false;
        var view = View.Rect;
        var (min, max) = ContentBounds(view);
        contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        viewSize = axis == 0 ? view.Width : view.Height;
        viewMin = axis == 0 ? view.X : view.Y;
        contentMin = axis == 0 ? min.X : min.Y;
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!AxisExtents(axis, out var cs, out var vs, out var vmin, out var cmin)) return 0f;
        // Content that fits has no scroll range, so this also avoids dividing by zero.
        if (cs <= vs) return vmin > cmin ? 1f : 0f;
        // 0 is the left or bottom edge aligned, 1 the right or top. Content 300 in a view of 100,
        // starting 50 before it, gives 50 / 200 = 0.25. Elastic overshoot goes outside 0..1.
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (!AxisExtents(axis, out var cs, out var vs, out var vmin, out var cmin)) return;
        // Distance from the present content start to the wanted one. For content 300 in a view of
        // 100, going from 0.25 to 0.75 moves it by -50 - 100 + 50 = -100. The value is not
        // clamped, and Horizontal and Vertical are not consulted.
        var delta = vmin - value * (cs - vs) - cmin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content!.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        Content.AnchoredPosition = p;
    }

    // ---- drags ----

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || View is null || Content is null) return;
        // Measured in the view's space, which stays put while the content moves under the pointer.
        if (!RectUtility.ScreenPointToLocalPointInRectangle(View, e.Position, UiTree.EventCamera(this, e), out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        Velocity = Vector2.Zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || View is null || Content is null) return;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(View, e.Position, UiTree.EventCamera(this, e), out var local)) return;
        var pos = _contentStart + (local - _pointerStart);
        // The bounds reflect where the content is now, so only the remaining movement is passed.
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = View.Rect;
            // The offset has already put the content back at the edge; subtracting the damped part
            // lets it overshoot again in the drag direction.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    // ---- motion ----

    protected internal override void LateUpdate()
    {
        if (Content is null || View is null) return;
        var dt = World.Current.UnscaledDeltaTime;
        // Nonzero without any velocity when the content was resized or left past an edge, which is
        // enough to start the motion below.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            var v = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                var vel = axis == 0 ? v.X : v.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    // The target is the edge itself. This pull runs even with Inertia off, and vel
                    // carries the spring's speed to the next frame.
                    p = Mathf.SmoothDamp(p, p + off, ref vel, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at 0.135, a speed
                    // of 200 falls to about 73 after half a second. Below 1 unit per second it
                    // stops.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
            }
            Velocity = v;
            if (MovementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var nv = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends towards the measured speed, about 16% per frame at 0.016 s, so one jerky
            // frame does not decide the coasting speed.
            Velocity = Vector2.Lerp(Velocity, nv, MathF.Min(1f, dt * 10));
        }
        // Captured before listeners run, so content moved by a listener is noticed and reported on
        // the next frame.
        var now = Content.AnchoredPosition;
        UpdateScrollbars();
        if (_hasPrev && now != _prevPosition) OnValueChanged.Invoke(NormalizedPosition);
        _prevPosition = now;
        _hasPrev = true;
    }

    private void UpdateScrollbars()
    {
        if (View is null) return;
        var view = View.Rect;
        var (min, max) = ContentBounds(view);
        if (HorizontalScrollbar is not null)
        {
            HorizontalScrollbar.Size = max.X - min.X <= 0 ? 1 : Mathf.Clamp01(view.Width / (max.X - min.X));
            // Written without notifying, because a notification would return through _onHBar and
            // move the content.
            HorizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (VerticalScrollbar is not null)
        {
            VerticalScrollbar.Size = max.Y - min.Y <= 0 ? 1 : Mathf.Clamp01(view.Height / (max.Y - min.Y));
            VerticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
    }
}
