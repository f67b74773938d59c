using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>The switching animator whose row also names an audio row, looked up when it is built.</summary>
[VunuClass]
public class VunuClickableAnimatorInfiniteChangePlaySound : VunuClickableAnimatorInfiniteChange
{
    public vunuAudioItem? audioCfg;
    public new AudioClipBase? clip;

    public VunuClickableAnimatorInfiniteChangePlaySound(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var id = ClickableBehaveCfg.playAudioId;
        audioCfg = id == 0 ? null : DataManager.Instance.GetVunuAudioItemByID(id);
    }

    public override void StartExtraEvent() => StartLoop(ref clip, ClickableBehaveCfg.relatedIntVal);

    public override void StopExtraEvent() => StopLoop(ref clip);
}
