/*
 * Toggles one named child and keeps a loop sound in step with it. A tap on an object carrying one
 * of the view's colliders flips the child through ChangeStat. The child's own active flag is the
 * state, with no copy to keep in sync, while activeClip holds the running loop until a hide, a
 * reset or Dispose stops it.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>Shows or hides a named child on each tap, with a loop sound while it is shown.</summary>
[VunuClass]
public class VunuClickableShowHide : VunuClickableDecoratorBase
{
    public SceneObject? HideShowObj;
    public SpriteRenderer? ShowHideSprite;
    public AudioClipBase? activeClip;

    public VunuClickableShowHide(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        HideShowObj = FindNodeDeep(ClickableBehaveCfg.showHideSpName);
        ShowHideSprite = HideShowObj?.GetComponent<SpriteRenderer>();
        if (HideShowObj is null) LogMissing("no child \"" + ClickableBehaveCfg.showHideSpName + "\"");
    }

    public override EClickableType ClickableType => EClickableType.Object_Change_ShowHide;

    public bool ShowState
    {
        get => HideShowObj?.ActiveSelf ?? false;
        set => ChangeStat(value);
    }

    public override void OnClickInvoke(VunuGesture gesture)
    {
        if (HideShowObj is null || !HitsOneOf(gesture, Colliders)) return;
        ChangeStat(!ShowState);
    }

    public virtual void ChangeStat(bool state)
    {
        HideShowObj?.SetActive(state);
        // Passing true while the child is already shown restarts the loop, because StartLoop first
        // stops the clip it holds.
        if (state && ClickableBehaveCfg.relatedIntVal != 0) StartLoop(ref activeClip, ClickableBehaveCfg.relatedIntVal);
        else StopLoop(ref activeClip);
    }

    public override void StateReset()
    {
        base.StateReset();
        // Hides the child directly, so an override of ChangeStat does not run on a reset.
        HideShowObj?.SetActive(false);
        StopLoop(ref activeClip);
    }

    public override void Dispose()
    {
        StopLoop(ref activeClip);
        base.Dispose();
    }
}
