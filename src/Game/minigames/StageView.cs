using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>The half extents of a stage camera's view, where the stages place their corner marks.</summary>
public static class StageView
{
    /// <summary>True when the root canvas matches the screen's height (screens wider than 16:9).</summary>
    public static bool MatchesHeight => GUIModule.MatchFor(Screen.Width, Screen.Height) == 1f;

    /// <summary>Half the view's height: the camera's size, or whole 200-pixel units of the screen when the canvas matches its width.</summary>
    public static float HalfHeight(Camera? cam) => MatchesHeight ? cam?.OrthographicSize ?? 0f : Screen.Height / 200;

    /// <summary>Half the view's width: from the camera's size and the screen's shape, or the design width in 200-pixel units.</summary>
    public static float HalfWidth(Camera? cam) =>
        MatchesHeight ? (cam?.OrthographicSize ?? 0f) * Screen.Width / (float)Screen.Height : GameConfig.StandardScreenResolution.X / 200f;
}
