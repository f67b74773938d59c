using Engine;
using Game.Core;

namespace Game.Scene;

public sealed partial class VunuInteractManager
{
    /// <summary>Plays the background music of the current scene.</summary>
    public static void PlayCurrentSceneBgm()
    {
        var scene = Instance.CurSceneCfg;
        if (scene is not null) GameCore.Instance?.Modules?.AudioModule?.PlayBgm(scene.sceneBgmId);
    }

    // Looping sounds started by the objects of a scene, each with that scene and whether it was paused here.
    private readonly List<SceneLoop> _sceneLoops = new();

    private sealed class SceneLoop
    {
        public required AudioClipBase Clip;
        public required AbsVunuScene Scene;
        public bool PausedHere;
    }

    /// <summary>
    /// Starts a looping sound for an object of the current scene: it pauses while that scene is hidden (another
    /// scene shown, the scene switched off, a mini-game or the world map over it) and resumes when it shows.
    /// </summary>
    public AudioClipBase? PlaySceneLoop(int audioId)
    {
        var clip = GameCore.Instance?.Modules?.AudioModule?.PlaySound(audioId, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
        if (clip is not null && CurScene is { } scene) _sceneLoops.Add(new SceneLoop { Clip = clip, Scene = scene });
        return clip;
    }

    /// <summary>Whether <paramref name="scene"/> is on show: the current scene, switched on, with no full-screen panel over it.</summary>
    public bool IsSceneShown(AbsVunuScene scene) =>
        ReferenceEquals(scene, CurScene) && scene.VunuScene is { } root && root.SceneObject.ActiveInHierarchy && !PanelCoversScene();

    /// <summary>A mini-game (a panel of normal priority) or the world map is up over the scene.</summary>
    private static bool PanelCoversScene()
    {
        if (GameCore.Instance?.Modules?.Panels is not { } gui) return false;
        foreach (var id in gui.StackedPanelIDs)
            if (id == UIPanelID.World || UIPanelMarks.PriorOf(id) == UIPanelPriorType.Normal) return true;
        return false;
    }

    /// <summary>Per frame: pauses the loops of hidden scenes, resumes those whose scene shows again, forgets stopped ones.</summary>
    private void SceneLoopsStep()
    {
        if (_sceneLoops.Count == 0) return;
        var audio = GameCore.Instance?.Modules?.AudioModule;
        for (var i = _sceneLoops.Count - 1; i >= 0; i--)
        {
            var loop = _sceneLoops[i];
            if (audio is null || !audio.IsRegistered(loop.Clip))
            {
                _sceneLoops.RemoveAt(i);
                continue;
            }
            var shown = IsSceneShown(loop.Scene);
            if (!shown && loop.Clip.IsPlaying)
            {
                loop.Clip.Pause();
                loop.PausedHere = true;
            }
            else if (shown && loop.PausedHere)
            {
                loop.PausedHere = false;
                if (loop.Clip.IsPausing) loop.Clip.Play();
            }
        }
    }
}
