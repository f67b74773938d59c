using System.Numerics;
using Engine;

namespace Game.Core;

/// <summary>The panel manager as the layers below the shell reach it, through the module host.</summary>
public interface IPanels
{
    /// <summary>The panel on top of the stack.</summary>
    UIPanelID CurShowPanelID { get; }

    /// <summary>The ids of the panels on the stack.</summary>
    IEnumerable<UIPanelID> StackedPanelIDs { get; }

    Camera? UICamera { get; }

    /// <summary>The panel of this id when it is built and alive; never builds one.</summary>
    Behaviour? ExistedPanel(UIPanelID id);

    /// <summary>Where the panel camera stood at start; it follows the scene camera from there.</summary>
    Vector3 UICamOriginPos { get; }

    void Show(UIPanelID id, params object[] args);

    void Close(UIPanelID id, EUIpanelCloseType closeType);

    /// <summary>Builds a panel before its first showing and parks it closed, leaving the stack alone.</summary>
    void BuildAhead(UIPanelID id);
}
