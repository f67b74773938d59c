using Engine;
using Game.Core;
using Game.Scene;
using Game.Services;

namespace Game.Shell;

/// <summary>Scene navigation and entry: the way back, music and first-visit voices, back and map buttons.</summary>
public partial class UIVunuInteract
{
    /// <summary>The scenes left on the way to the current one, most recent on top.</summary>
    public readonly Stack<int> SceneRoadStack = new();

    /// <summary>The back button's gate; later presses do not cancel it.</summary>
    private Routine? backGateRoutine;

    private void OnSceneStartToHide(DKValue<int, int> change)
    {
        if (SwitchState == ESwitchState.On) CloseRoleBarForSceneChange();
        if (DataManager.Instance.GetVunuSceneItemByID(change.key) is { } left)
            Modules?.AnalyticsModule?.ExitScene(left.sceneName);
        if (SceneRoadStack.Count == 0) SceneRoadStack.Push(change.key);
        else if (SceneRoadStack.Peek() == change.value) SceneRoadStack.Pop();
        else SceneRoadStack.Push(change.key);
    }

    private void OnSceneLoadFinish(int sceneId)
    {
        var manager = VunuInteractManager.Instance;
        var scene = manager.CurScene;
        if (scene is null) return;
        var row = scene.VunuSceneCfg;
        Modules?.AnalyticsModule?.EnterScene(row.sceneName);
        if (manager.LoadSceneTimes == 2) RoutineUtils.ShowHighPraise();
        go_btnBack?.SetActive(sceneId != ROOT_SCENE);
        Modules?.AudioModule?.PlayBgm(row.sceneBgmId);
        PlayFirstEnterVoice(row.firstEnterAudio);
        HandPresetRolesToScene(scene);
        ifBtnSwitchValid = true;
    }

    /// <summary>
    /// Plays a scene's first-visit voice once per run, with other voice lines held back until it ends.
    /// A line the voice table does not know is skipped, so voices are never switched off for good.
    /// </summary>
    private static void PlayFirstEnterVoice(int voiceId)
    {
        if (voiceId == 0 || GameCore.Instance?.Modules is not { } host || host.OnceAudios.Contains(voiceId)) return;
        if (DataManager.Instance.GetLocalizationAudioItemByID(voiceId) is null) return;
        var bus = GameEventDispatcher.Instance;
        if (bus is null) return;
        var finished = false;
        AudioFinishHandle onFinish = () =>
        {
            finished = true;
            GameEventDispatcher.Instance?.Raise(GameEvents.GAME_AUDIO_EVENT_CHECK_STATE, true);
        };
        bus.Raise(GameEvents.GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE, new DKValue<int, AudioFinishHandle>(voiceId, onFinish));
        // a voice that ended at once (nothing to play) must not leave the others switched off
        if (!finished) bus.Raise(GameEvents.GAME_AUDIO_EVENT_CHECK_STATE, false);
    }

    private void BtnBackHandle()
    {
        if (Covered || SceneRoadStack.Count == 0) return;
        backGateRoutine = StartGate(() =>
        {
            if (Covered || SceneRoadStack.Count == 0) return;
            var scene = VunuInteractManager.Instance.CurScene;
            if (scene is null || scene.SceneUnitDict.Count == 0)
            {
                Log.Error("back: the current scene has no unit to name; no switch");
                return;
            }
            var unit = scene.SceneUnitDict.Keys.First();
            GameEventDispatcher.Instance?.Raise(SceneEvents.CHANGE_VUNUSCENE, new DKValue<int, VunuIndex>(SceneRoadStack.Peek(), unit));
        });
    }

    private void BtnMapHandle()
    {
        if (Covered) return;
        void ShowMap()
        {
            if (!Covered) Modules?.GuiModule?.ShowPanel(UIPanelID.World, Array.Empty<object>());
        }
        if (Modules?.AdsModule?.ifAudit == true)
        {
            ShowMap();
            return;
        }
        StopGate(ref gateRoutine);
        gateRoutine = StartGate(ShowMap);
    }
}
