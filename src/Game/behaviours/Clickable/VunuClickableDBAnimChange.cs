/*
 * Drives an armature through a looping rest animation and a one-shot tap animation. The
 * constructor subscribes to the armature's complete event and starts the rest animation; a tap on
 * the view's root object fades in the tap animation, and the end of that one fades the rest
 * animation back in. Each switch plays its own sound id, and an id of 0 stays silent.
 */
using System.Globalization;
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>An armature that loops its rest animation and plays its tap animation once per tap.</summary>
[VunuClass]
public class VunuClickableDBAnimChange : VunuClickableDecoratorBase
{
    public Armature? ArmatureAnim;
    public int defaultAudioId;
    public int clickAudioId;

    public VunuClickableDBAnimChange(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        ArmatureAnim = (UnitView as ArmatureView)?.Armature;
        if (ArmatureAnim is null)
        {
            LogMissing("the view has no armature");
            return;
        }
        ArmatureAnim.AddEventListener(Armature.CompleteEvent, OnAnimComplete);
        // Calls an overridable method before a derived constructor's body has run, so an override
        // can rely only on the fields set so far and on its own field initialisers.
        InitAnimState();
        var pair = ClickableBehaveCfg.relatedStrVal;
        if (!string.IsNullOrEmpty(pair))
        {
            // "12;34" gives rest sound 12 and tap sound 34; "12" alone leaves the tap sound at 0,
            // and text that is not an integer becomes 0.
            var parts = pair.Split(';');
            defaultAudioId = ParseId(parts[0]);
            if (parts.Length > 1) clickAudioId = ParseId(parts[1]);
        }
    }

    private static int ParseId(string s) =>
        int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public override EClickableType ClickableType => EClickableType.Armature_Animation_Change;

    protected virtual void InitAnimState() => ArmatureAnim?.Play(ClickableBehaveCfg.defaultAnim, 0);

    public override void OnClickInvoke(VunuGesture gesture)
    {
        if (ArmatureAnim is null || !HitsViewObject(gesture)) return;
        OnOwnClick(gesture);
    }

    protected virtual void OnOwnClick(VunuGesture gesture)
    {
        Log.Info("clicked " + gesture.FirstCollider!.SceneObject.Name);
        ArmatureAnim!.FadeIn(ClickableBehaveCfg.clickAnim, FADE_ANIM_DURATION, 1, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
        PlayOnce(clickAudioId);
    }

    private void OnAnimComplete(string name)
    {
        Log.Info("finish");
        // Without this test the end of a rest animation would fade it in again and repeat its
        // sound.
        if (name != ClickableBehaveCfg.clickAnim) return;
        ArmatureAnim?.FadeIn(ClickableBehaveCfg.defaultAnim, FADE_ANIM_DURATION, -1, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);
        PlayOnce(defaultAudioId);
    }

    public override void Dispose()
    {
        ArmatureAnim?.RemoveEventListener(Armature.CompleteEvent, OnAnimComplete);
        base.Dispose();
    }
}
