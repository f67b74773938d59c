using Engine;
using Game.Core;

namespace Game.Scene;

public sealed partial class VunuInteractManager
{
    /// <summary>Fingers that went down while the scene was covered: the scene hears nothing of them until they are lifted.</summary>
    private readonly HashSet<int> _coveredFingers = new();

    /// <summary>
    /// True while something lies over the scene: a panel other than the in-scene interface (a mini-game, a
    /// popup, the world map, the title, the loading screen) or a dialog. A mini-game's stage drawn by its own
    /// camera leaves the touch to the gesture recogniser, so the scene asks this instead of the UI.
    /// </summary>
    public static bool SceneCovered
    {
        get
        {
            if (UpperLayers.DialogShowing?.Invoke() == true) return true;
            var gui = GameCore.Instance?.Modules?.Panels;
            return gui is not null && gui.CurShowPanelID is not (UIPanelID.VunuInteract or UIPanelID.Invalid);
        }
    }

    /// <summary>
    /// Whether the scene hears this report of a finger. Decided when the finger goes down, so a touch that
    /// began in the scene ends there even when a panel opens under it.
    /// </summary>
    private bool Hears(Gesture g, bool down = false, bool up = false)
    {
        if (down)
        {
            if (SceneCovered) _coveredFingers.Add(g.FingerIndex);
            else _coveredFingers.Remove(g.FingerIndex);
        }
        var hears = !_coveredFingers.Contains(g.FingerIndex);
        if (up) _coveredFingers.Remove(g.FingerIndex);
        return hears;
    }
}
