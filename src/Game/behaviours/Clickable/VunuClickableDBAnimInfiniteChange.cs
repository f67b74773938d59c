using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>An armature that switches between two looping animations on each tap, with a loop sound on the tap one.</summary>
[VunuClass]
public class VunuClickableDBAnimInfiniteChange : VunuClickableDBAnimChange
{
    private string _nextAnimName = string.Empty;
    public AudioClipBase? animClip;

    public VunuClickableDBAnimInfiniteChange(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EClickableType ClickableType => EClickableType.Armature_Animation_Infinite_Change;

    /// <summary>Advances the toggle and returns the animation to show now; read once per change.</summary>
    public string NextAnimName
    {
        get
        {
            var cfg = ClickableBehaveCfg;
            _nextAnimName = _nextAnimName.Length == 0 ? cfg.defaultAnim : _nextAnimName == cfg.defaultAnim ? cfg.clickAnim : cfg.defaultAnim;
            return _nextAnimName;
        }
    }

    protected override void InitAnimState() => ArmatureAnim?.Play(NextAnimName, 0);

    protected override void OnOwnClick(VunuGesture gesture)
    {
        var next = NextAnimName;
        ArmatureAnim!.FadeIn(next, FADE_ANIM_DURATION, 0, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
        if (next == ClickableBehaveCfg.defaultAnim) StopLoop(ref animClip);
        else StartLoop(ref animClip, ClickableBehaveCfg.relatedIntVal);
    }

    public override void StateReset()
    {
        base.StateReset();
        ArmatureAnim?.Play(ClickableBehaveCfg.defaultAnim, -1);
        StopLoop(ref animClip);
    }

    public override void Dispose()
    {
        StopLoop(ref animClip);
        base.Dispose();
    }
}
