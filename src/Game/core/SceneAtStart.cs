using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Core;

/// <summary>
/// Opens one interactive scene as soon as "Main" is up and the profile is in, without the title (for looking
/// at a scene and for screenshots). An id the scene table does not hold ends the run: <see cref="Error"/>
/// names it and the application quits.
/// </summary>
public sealed class SceneAtStart
{
    public int SceneId { get; }
    /// <summary>Why the scene could not be opened; null while it is pending or once it is open.</summary>
    public string? Error { get; private set; }

    public SceneAtStart(int sceneId) => SceneId = sceneId;

    public void Attach(World world)
    {
        // the scene is looked at on its own, so the title does not cover it
        MonoHandle.ShowTitleAtStart = false;
        world.SceneLoaded += name =>
        {
            if (name != "Main") return;
            // the scene's objects read the profile as they are built (the medal wall, day or night), so it waits
            // for it; a damaged file shows its message screen instead and the profile is never read
            void Show()
            {
                if (GameCore.Instance?.Modules?.AssetbundleModule?.ifPlayerDataLoaded != true) return;
                world.FrameEnded -= Show;
                if (!DataManager.Instance.p_vunuScene.Dict.ContainsKey(SceneId))
                {
                    Error = "--vunu-scene " + SceneId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": the game has no scene with this id";
                    Application.Quit();
                    return;
                }
                var m = VunuInteractManager.Instance;
                m.Init();
                m.LoadScene(SceneId);
            }
            world.FrameEnded += Show;
        };
    }
}
