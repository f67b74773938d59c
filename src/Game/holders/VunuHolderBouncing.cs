/*
 * Keeps each placed unit moving through a chain of tweens: the upward one starts the downward one
 * when it completes, and that one calls BouncingPlacer for the next round. Both dictionaries are
 * keyed by unit index and hold the tween now running, which lets StopBounce end the chain when the
 * unit is removed or the holder is disposed of.
 */
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>A trampoline: whatever is put on it bounces up and down for as long as it stays.</summary>
[VunuClass]
public class VunuHolderBouncing : VunuHolderDecorator
{
    public const float BOUNCING_HEIGHT = 2.5f;
    public const float BOUNCING_DURATION = 0.8f;
    public const int BOUNCE_SOUND = 16002;

    public readonly Dictionary<VunuIndex, Tween> BounceUpAnims = new();
    public readonly Dictionary<VunuIndex, Tween> BounceDownAnims = new();

    public VunuHolderBouncing(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EHolderType HolderType => EHolderType.Bouncing;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var node = base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        placer.CurHoldedId = holdTypeId;
        // The height must be reset before BouncingPlacer, which takes the current local y as the
        // bottom of the bounce.
        if (node is null) return null;
        // what is let go anywhere over the trampoline lands on its bed, so each bounce starts from the bed
        if (placer.UnitView?.TrsVunu is { } t) t.LocalPosition = t.LocalPosition with { Y = 0f };
        BouncingPlacer(placer);
        return node;
    }

    public void BouncingPlacer(VunuPlacerDecoratorBase placer)
    {
        var t = placer.UnitView?.TrsVunu;
        if (t is null) return;
        var index = placer.UnitIndex;
        // Ending an earlier chain first keeps two tweens from moving the same unit at once.
        StopBounce(index);
        var h = t.LocalPosition.Y;
        var mgr = VunuInteractManager.Instance;
        // Only the sound depends on the current scene and the open panel; the motion goes on
        // regardless.
        if (ReferenceEquals(UnitInScene, mgr.CurScene) && GameCore.Instance?.Modules?.Panels?.CurShowPanelID == UIPanelID.VunuInteract)
            HolderKit.PlayOnce(BOUNCE_SOUND);
        var up = t.TweenLocalMoveY(h + BOUNCING_HEIGHT, BOUNCING_DURATION).SetEase(Ease.OutCubic);
        up.OnComplete(() =>
        {
            BounceUpAnims.Remove(index);
            // Falling back to the captured h keeps rounds from drifting: from 0 the unit rises to
            // 2.5 and returns to 0, 0.8 each way.
            var down = t.TweenLocalMoveY(h, BOUNCING_DURATION).SetEase(Ease.InCubic);
            down.OnComplete(() =>
            {
                BounceDownAnims.Remove(index);
                BouncingPlacer(placer);
            });
            BounceDownAnims[index] = down;
        });
        BounceUpAnims[index] = up;
    }

    private void StopBounce(VunuIndex index)
    {
        if (BounceUpAnims.Remove(index, out var up)) up.Kill();
        if (BounceDownAnims.Remove(index, out var down)) down.Kill();
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        // The event's value is compared with this holder's index, so removals from other holders
        // are ignored; its key names the unit to stop.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex) StopBounce(d.key);
    }

    public override void Dispose()
    {
        // The keys are copied to a list first because StopBounce removes entries from both
        // dictionaries as the loop runs.
        foreach (var key in BounceUpAnims.Keys.Concat(BounceDownAnims.Keys).ToList()) StopBounce(key);
        base.Dispose();
    }
}
