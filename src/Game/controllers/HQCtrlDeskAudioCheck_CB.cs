/*
 * Polls the horizontal distance between the camera and this unit, and raises an audio event while
 * the camera is close. The constructor reads the voice id and an optional distance from the
 * configuration, then hooks the check to the frame update. When the id is found in OnceAudios the
 * check unhooks itself; a load-finished event for this unit's own scene hooks it up again.
 * Disposal drops both the event subscription and the frame hook.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>Asks for the desk's voice line when the camera comes near the desk, until the line has played once.</summary>
[VunuClass]
public class HQCtrlDeskAudioCheck_CB : VunuCustomDecoratorBase
{
    public const float DISTANCE_THRESHOULD = 2f;
    public const int CHECK_RATE = 10;

    public readonly float curThreshould;
    private readonly int _voiceId;
    private BehaviourHelper? _frameHost;

    private readonly Subscriptions _events = new();

    public HQCtrlDeskAudioCheck_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        var ids = RequireCfg().relatedIntVals;
        if (ids is not { Count: >= 1 }) throw new InvalidOperationException("controller " + CustomType + " " + behaviourId + " names no voice");
        _voiceId = ids[0];
        // A second configured value replaces the default distance: a list of 7 and 5 means voice 7
        // within 5 units, while 7 alone means within 2.
        curThreshould = ids.Count >= 2 ? ids[1] : DISTANCE_THRESHOULD;
        AddFrameHandler();
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, OnSceneLoadedHandle);
    }

    public int VoiceId => _voiceId;

    // One registration at most: each showing of the scene would otherwise add another copy that asks too.
    private void AddFrameHandler()
    {
        if (_frameHost is not null) return;
        _frameHost = BehaviourHelper.InstanceHelper;
        if (_frameHost is not null) _frameHost.OnUpdate += DistanceCheckHandle;
    }

    private void RemoveFrameHandler()
    {
        // Uses the stored helper, so the handler leaves the same object it joined; clearing the
        // field lets AddFrameHandler register again.
        if (_frameHost is not null) _frameHost.OnUpdate -= DistanceCheckHandle;
        _frameHost = null;
    }

    public void DistanceCheckHandle()
    {
        if (!IsPollFrame(CHECK_RATE)) return;
        var mgr = VunuInteractManager.Instance;
        if (mgr.CurScene is null || !ReferenceEquals(mgr.CurScene, UnitInScene)) return;
        if (mgr.VunuCam is not { } cam || UnitView.TrsVunu is not { } root) return;
        // Height is ignored. With a threshold of 2 and the desk at X 3, a camera at X 5 still
        // counts as near.
        if (MathF.Abs(cam.Transform.Position.X - root.Position.X) > curThreshould) return;
        if (GameCore.Instance?.Modules is { } host && host.OnceAudios.Contains(_voiceId))
        {
            RemoveFrameHandler();
            return;
        }
        // Raising does not end the polling: the request repeats on later polled frames until
        // OnceAudios holds the id.
        GameEventDispatcher.Instance?.Raise(GameEvents.GAME_COMMON_AUDIO_EVENT, _voiceId);
    }

    private void OnSceneLoadedHandle(CEvent e)
    {
        if (Holders.VunuSceneTransfer.IsOwnSceneShown(e, this)) AddFrameHandler();
    }

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
        RemoveFrameHandler();
    }
}
