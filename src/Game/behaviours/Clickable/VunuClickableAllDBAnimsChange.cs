/*
 * Toggles a group of armatures between two configured animations and runs a looping sound during
 * the tap one. ChangeToAnim records the name and starts it on the armatures, and OnClickInvoke
 * compares that recorded name to choose the direction. Reset and disposal also end the loop, so it
 * doesn't outlast the tap state.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>Every armature of a combined view switches between the rest and the tap animation together.</summary>
[VunuClass]
public class VunuClickableAllDBAnimsChange : VunuClickableDecoratorBase
{
    public List<Armature?> ArmatureAnims = new();
    public string CurAnimName = string.Empty;
    public AudioClipBase? clickClip;

    public VunuClickableAllDBAnimsChange(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        if (UnitView is VunuCombineView combine) ArmatureAnims = combine.Armatures;
        else LogMissing("the view is not a combined view");
        InitAnimState();
    }

    public override EClickableType ClickableType => EClickableType.Change_All_Armatures_Anim;

    /// <summary>
    /// Called from the constructor, so an override runs before the constructor body of its own
    /// class.
    /// </summary>
    protected virtual void InitAnimState() => ChangeToAnim(ClickableBehaveCfg.defaultAnim);

    public void ChangeToAnim(string name)
    {
        CurAnimName = name;
        // Null entries are skipped, and with no combined view the list is empty, so only the name
        // changes.
        foreach (var a in ArmatureAnims)
            a?.FadeIn(name, 0f, -1, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
    }

    public override void OnClickInvoke(VunuGesture gesture)
    {
        if (!HitsOneOf(gesture, Colliders)) return;
        var cfg = ClickableBehaveCfg;
        // Any name other than the tap animation counts as rest, so the next tap starts the tap
        // animation and its sound.
        if (CurAnimName == cfg.clickAnim)
        {
            ChangeToAnim(cfg.defaultAnim);
            StopLoop(ref clickClip);
        }
        else
        {
            ChangeToAnim(cfg.clickAnim);
            StartLoop(ref clickClip, cfg.relatedIntVal);
        }
    }

    public override void StateReset()
    {
        base.StateReset();
        ChangeToAnim(ClickableBehaveCfg.defaultAnim);
        StopLoop(ref clickClip);
    }

    public override void Dispose()
    {
        StopLoop(ref clickClip);
        base.Dispose();
    }
}
