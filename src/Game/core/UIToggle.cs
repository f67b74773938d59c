/*
 * Splits the single value-changed event of the Toggle beside it into two, one per new value,
 * listening from Awake until OnDestroy.
 */
using Engine;

namespace Game.Core;

/// <summary>Adds on and off events to the toggle on the same object.</summary>
[TemplateComponent]
public class UIToggle : Behaviour
{
    private Toggle? _toggle;

    public event Action? onValueTrue;
    public event Action? onValueFalse;

    public Toggle? Toggle => _toggle;

    protected override void Awake()
    {
        // Without a Toggle on the object this stays null and neither event is raised.
        _toggle = GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(OnChanged);
    }

    private void OnChanged(bool on)
    {
        var h = on ? onValueTrue : onValueFalse;
        h?.Invoke();
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnChanged);
}
