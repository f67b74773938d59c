using Engine;
using Game.Core;

namespace Game.Scene;

/// <summary>
/// Carries out scene-change requests for its target scene: hides the role panel, resets the scene being
/// left and shows the target behind the loading screen. One switch at a time across all receivers.
/// </summary>
[VunuClass]
public class ChangeSceneEventReceiver_CB : VunuCustomDecoratorBase
{
    /// <summary>Set while a switch accepted by the loading screen is under way.</summary>
    private static readonly WorldLocal<bool> s_IfChangingLocal = new();
    public static bool IfChanging { get => s_IfChangingLocal.Value; set => s_IfChangingLocal.Value = value; }

    /// <summary>How many requests the loading screen has accepted so far; a requester compares it to learn whether its own was.</summary>
    private static readonly WorldLocal<int> s_AcceptedRequestsLocal = new();
    public static int AcceptedRequests { get => s_AcceptedRequestsLocal.Value; private set => s_AcceptedRequestsLocal.Value = value; }

    /// <summary>
    /// Asks the scene-change receivers for <paramref name="targetSceneId"/> on behalf of unit <paramref name="asking"/>;
    /// true when one of them accepted it (false while, say, another loading screen is up, or a panel covers the scene).
    /// </summary>
    public static bool Request(int targetSceneId, VunuIndex asking)
    {
        // the art decodes on worker threads while the loading screen plays
        AssetbundleModule.AskSceneArtAhead(targetSceneId);
        var accepted = AcceptedRequests;
        GameEventDispatcher.Instance?.Raise(SceneEvents.CHANGE_VUNUSCENE, new DKValue<int, VunuIndex>(targetSceneId, asking));
        return AcceptedRequests != accepted;
    }

    private readonly int targetSceneId;

    public ChangeSceneEventReceiver_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        targetSceneId = RequireCfg().targetSceneId;
        AddEvent();
    }

    private readonly Subscriptions _events = new();

    private void AddEvent() =>
        _events.On(SceneEvents.CHANGE_VUNUSCENE, OnChangeSceneHandle);

    private void RemoveEvent() =>
        _events.Dispose();

    public void OnChangeSceneHandle(DKValue<int, VunuIndex> request)
    {
        var mgr = VunuInteractManager.Instance;
        var cur = mgr.CurScene;
        if (request.key != targetSceneId || cur is null || !cur.SceneUnitDict.ContainsKey(request.value)) return;
        if (cur.VunuSceneCfg.id == targetSceneId || IfChanging) return;
        // the town never changes under a mini-game, a popup or the world map: a request made meanwhile is refused
        if (VunuInteractManager.SceneCovered) return;
        var target = targetSceneId;
        // The loading screen is asked first: a refused request changes nothing in the scene being left.
        if (!LoadingScreen.FakeLoad(() =>
            {
                IfChanging = false;
                VunuInteractManager.Instance.ChangeToScene(target);
            }, target))
            return;
        IfChanging = true;
        AcceptedRequests++;
        var bus = GameEventDispatcher.Instance;
        bus?.Raise(GameEvents.FORCE_TO_HIDE_ROLE_PANEL);
        bus?.Raise(SceneEvents.RESET_CURRENT_SCENE_STATE, cur);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
