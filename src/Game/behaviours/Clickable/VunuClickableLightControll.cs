using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// A light switch: a tap turns its lamp child on or off and tells the scene's light controller, which
/// sets how bright the scene is.
/// </summary>
[VunuClass]
public class VunuClickableLightControll : VunuClickableDecoratorBase
{
    public SceneObject? HideShowObj;
    public SpriteRenderer? ShowHideSprite;

    public VunuClickableLightControll(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        HideShowObj = FindNodeDeep(ClickableBehaveCfg.showHideSpName);
        ShowHideSprite = HideShowObj?.GetComponent<SpriteRenderer>();
        if (HideShowObj is null)
        {
            LogMissing("no lamp child \"" + ClickableBehaveCfg.showHideSpName + "\"");
            return;
        }
        HideShowObj.SetActive(ClickableBehaveCfg.defaultState == 1);
        // Not a day-time trigger: the third value is false.
        GameEventDispatcher.Instance?.Raise(SceneEvents.INIT_LIGHT_STATE, new DKValue<IVunuUnit, bool, bool>(this, ShowState, false));
    }

    public override EClickableType ClickableType => EClickableType.Click_ShowHide_Light_Trigger;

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

    public void ChangeStat(bool state)
    {
        HideShowObj?.SetActive(state);
        GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_SCENE_LIGHT_INTENSITY, new DKValue<VunuIndex, bool>(UnitIndex, state));
        PlayOnce(ClickableBehaveCfg.relatedIntVal);
    }
}
