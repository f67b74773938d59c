/*
 * Starting a drag on the unit's own collider picks one clip at random and keeps its handle in
 * intercomClip, which is the only link to the running sound. Ending the drag, resetting the state
 * and disposing all lead to StopIntercomClip, so the loop ends whichever of them comes first.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The HQ intercom: crackles one of four voices, looping, while it is carried.</summary>
[VunuClass]
public sealed class VunuDraggerHQIntercom : VunuDraggerNormal
{
    public readonly int[] RandomAudios = { 11015, 11016, 11017, 11018 };
    private AudioClipBase? intercomClip;

    public VunuDraggerHQIntercom(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.HQIntercomDragger;

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        // Touches that begin on another collider are ignored before the finger is stored, so they
        // cannot replace the finger that OnEndDragUnit compares against.
        if (!ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        LatestGestureFingerIndex = gesture.FingerIndex;
        OnBeginDragDefault(gesture);
        // a begin heard twice must not leave the first voice looping
        StopIntercomClip();
        intercomClip = VunuInteractManager.Instance.PlaySceneLoop(RandomAudios[Rng.Range(0, RandomAudios.Length)]);
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        OnDragEndDefault(gesture, default);
        StopIntercomClip();
    }

    public override void StateReset()
    {
        base.StateReset();
        StopIntercomClip();
    }

    public override void Dispose()
    {
        base.Dispose();
        StopIntercomClip();
    }

    /// <summary>
    /// Clearing the handle makes a second call do nothing, so the ending paths may overlap.
    /// </summary>
    private void StopIntercomClip()
    {
        if (intercomClip is null) return;
        Audio?.StopSound(intercomClip);
        intercomClip = null;
    }
}
