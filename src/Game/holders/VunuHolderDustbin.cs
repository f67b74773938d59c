/*
 * Disposes of a dropped unit through a small state machine held in process, which BinRoutine
 * checks once a frame from construction on. CanPlacerPutOnThisHolder admits a unit in state 0;
 * SetPlacerOnHolder records it and sets 1; the routine then covers the bin, starts the shrinking
 * tween and waits in state 2. The tween's completion sets 3, where the routine releases the unit
 * through events and goes back to 0. curPlacer carries the unit from the drop to the release, and
 * Dispose ends both tween and routine.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The dustbin: it takes any unit that can be sent home, closes its lid over it, shrinks it away with a
/// sound and then lets the unit's rollback layer send it home or remove it. One unit at a time.
/// </summary>
[VunuClass]
public class VunuHolderDustbin : VunuHolderDecorator
{
    private static readonly WorldLocal<Vector3> s_TargetScaleLocal = new(() => Vector3.Zero);
    public static Vector3 TargetScale { get => s_TargetScaleLocal.Value; set => s_TargetScaleLocal.Value = value; }
    public const float TWEEN_SCALE_DURATION = 0.8f;
    public const int BIN_AUDIO_ID = 11004;

    public SpriteRenderer spImg;
    public SceneObject goCover;
    public SpriteRenderer spCover;
    public Routine? RollbackCoroutine;
    public Tween? scaleTweener;
    /// <summary>
    /// State 2 has no case in BinRoutine: the routine idles there until the tween's callback writes
    /// 3, so a tween killed without completing would leave the bin refusing units.
    /// </summary>
    public int process;
    public VunuPlacerDecoratorBase? curPlacer;

    public VunuHolderDustbin(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        spImg = VunuNodeLookup.Node<SpriteRenderer>(this, "dustbin", "img");
        spCover = VunuNodeLookup.Node<SpriteRenderer>(this, "dustbin", "cover");
        goCover = spCover.SceneObject;
        process = 0;
        RollbackCoroutine = BehaviourHelper.StartRoutine(BinRoutine());
    }

    public override EHolderType HolderType => EHolderType.Dustbin_Holder;

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = 2;
        // The last step hands the unit to its rollback layer, so a unit without one is refused
        // here.
        return placer is VunuPlacerDecoratorBase p && process == 0 && HolderKit.HasRollback(p);
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        curPlacer = placer;
        process = 1;
        placer.CurHoldedId = 2;
        // The unit is on its way out: the child cannot pull it back while it shrinks.
        GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(placer.UnitIndex, false));
        return UsedHoldRootDict.GetValueOrDefault(2);
    }

    private IEnumerator BinRoutine()
    {
        while (true)
        {
            switch (process)
            {
                case 1:
                    goCover.SetActive(true);
                    HolderKit.PlayOnce(BIN_AUDIO_ID);
                    // Set before the tween starts, so the next frame does not run case 1 again. A
                    // unit without a view transform has nothing to shrink and goes straight to 3.
                    process = 2;
                    if (curPlacer?.UnitView?.TrsVunu is { } t)
                        scaleTweener = t.TweenScale(TargetScale, TWEEN_SCALE_DURATION).SetEase(Ease.Linear).OnComplete(() => process = 3);
                    else process = 3;
                    break;
                case 3:
                    goCover.SetActive(false);
                    scaleTweener = null;
                    if (curPlacer is { } p)
                    {
                        var bus = GameEventDispatcher.Instance;
                        // Lifts the drag lock set in SetPlacerOnHolder before the rollback is
                        // requested.
                        bus?.Raise(SceneEvents.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(p.UnitIndex, true));
                        bus?.Raise(SceneEvents.ROLLBACK_TARGET_UNIT, p.UnitIndex);
                    }
                    // Cleared after the events, so while they are raised process is still 3 and
                    // another unit is refused.
                    curPlacer = null;
                    process = 0;
                    break;
            }
            yield return null;
        }
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        spImg.SortingOrder = baseOrder + 2;
        spCover.SortingOrder = baseOrder + 3;
        var last = ReOrderHoldedUnits(baseOrder + 3);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, last);
    }

    public override void Dispose()
    {
        base.Dispose();
        scaleTweener?.Kill();
        scaleTweener = null;
        BehaviourHelper.StopRoutine(RollbackCoroutine);
        RollbackCoroutine = null;
    }
}
