/*
 * Answers an event addressed to this machine by dropping one box into itself, then announces that
 * box with the value 1. The constructor registers the machine in VunuInteractManager, and Dispose
 * stops the drops and withdraws the registration.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The popcorn machine: its button drops a full popcorn box into the tray, up to twenty boxes.</summary>
[VunuClass]
public class VunuHolderPopcorn : VunuHolderDecorator
{
    public const int GENERATE_CORN_ID = 17057;
    public const int MAX_CORN_NUM = 20;
    public static Vector2 HorizontalRange = new(0, 0.65f);
    public static Vector2 VerticalRange = new(-0.34f, 0);

    /// <summary>
    /// Handed to DropNewUnitOn to collect drop animations, so that Dispose can kill those still
    /// running.
    /// </summary>
    private readonly List<Tween> _dropTweens = new();

    public VunuHolderPopcorn(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        VunuInteractManager.Instance.PopcornGenerator = this;
    }

    public override EHolderType HolderType => EHolderType.PopcornHolder;

    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        // The filter lets through only events that carry this machine's index.
        _events.On(SceneEvents.INFORM_GENERATE_NEW_POPCORN, i => i == UnitIndex, InformToGenerateNewPopcornHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    public void InformToGenerateNewPopcornHandle(VunuIndex machine)
    {
        // With 19 units held one more box is dropped; with 20 the request is ignored.
        if (ContainedUnits.Count >= MAX_CORN_NUM) return;
        var box = HolderKit.DropNewUnitOn(this, GENERATE_CORN_ID, HorizontalRange, VerticalRange, _dropTweens);
        if (box is null) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_POPCORN_FULL_STATE, new DKValue<VunuIndex, int>(box.UnitIndex, 1));
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var tw in _dropTweens) tw.Kill();
        _dropTweens.Clear();
        // Clears the slot only if it still points here, so disposing an older machine does not
        // unregister a newer one.
        if (ReferenceEquals(VunuInteractManager.Instance.PopcornGenerator, this)) VunuInteractManager.Instance.PopcornGenerator = null;
    }
}
