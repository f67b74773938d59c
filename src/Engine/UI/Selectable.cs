namespace Engine;

/// <summary>
/// Base of the controls: an interactable flag (also off inside a non-interactable canvas group) and a
/// colour tint of the target graphic for normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pressed, _hovered;

    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public bool TintTransition { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Evaluate(SceneObject).interactable;

    protected bool IsPressed => _pressed;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable() { _pressed = _hovered = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) _pressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; ApplyTint(); }

    protected internal override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (!TintTransition || TargetGraphic is null) return;
        TargetGraphic.Tint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }
}

/// <summary>A clickable control: <see cref="OnClick"/> fires on a click (never after a drag) while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of the group on (optionally none).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);
    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }
}

/// <summary>An on/off control; the <see cref="Graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set { _group?.Remove(this); _group = value; _group?.Add(this); if (_isOn) _group?.NotifyOn(this); }
    }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    /// <summary>Changes the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null && Graphic.IsAlive) Graphic.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is not null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}
