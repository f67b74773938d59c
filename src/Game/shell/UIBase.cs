using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>
/// The base of every panel, on the panel's root object. Panels are never deactivated to hide them:
/// a closed panel is parked off screen at zero scale, so it keeps its state.
/// </summary>
public abstract class UIBase : Behaviour, IUIBase
{
    public abstract UIPanelID WindowID { get; }

    /// <summary>The panel root, set by the panel manager when it builds the panel.</summary>
    public RectTransform? RTransform { get; set; }

    /// <summary>Called just before the panel object is destroyed.</summary>
    public virtual void OnDispose() { }

    public virtual void OnClose()
    {
        if (RTransform is null) return;
        RTransform.AnchoredPosition = GameConfig.HideUIPanelPos;
        RTransform.LocalScale = GameConfig.HideUIPanelScale;
    }

    /// <summary>Another panel was pushed above this one.</summary>
    public virtual void OnHide() { }

    /// <summary>Called once, right after the panel is built.</summary>
    public virtual void OnInit() { }

    /// <summary>This stacked panel was lifted back to the top.</summary>
    public virtual void OnReappear() { }

    public virtual void OnReset() { }

    public virtual void OnShow(object[] args)
    {
        if (RTransform is null) return;
        RTransform.AnchoredPosition = GameConfig.ShowUIPanelPos;
        RTransform.LocalScale = GameConfig.ShowUIPanelScale;
    }
}
