using Engine;

namespace Game.Core;

/// <summary>The loading screen as the layers below the shell reach it: through the module host.</summary>
public static class LoadingScreen
{
    /// <summary>
    /// Shows the loading screen, then runs <paramref name="finish"/>; false when the request is refused
    /// (the loading screen is up already, or there is no module host to show it).
    /// </summary>
    public static bool FakeLoad(Action? finish, int nextSceneId = 0)
    {
        if (GameCore.Instance?.Modules is { } modules) return modules.FakeLoad(finish, nextSceneId);
        Log.Error("FakeLoad: no panel manager; the request is refused");
        return false;
    }

    public static bool IsUp => GameCore.Instance?.Modules?.IsLoadingUp == true;
}
