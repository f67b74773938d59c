/*
 * Drops a new unit onto this unit's holder when a juice event arrives, then announces that unit's
 * index together with the fruit id. The holder is looked up on demand and cached. The drop tweens
 * gather in a list handed to HolderKit.DropNewUnitOn, so that Dispose can kill them.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The juice tray: when the fruit mixer asks, a glass of juice falls onto it, up to twenty glasses.</summary>
[VunuClass]
public class JuiceGenerator_CB : VunuCustomDecoratorBase
{
    public const int NEW_JUICE_Id = 17054;
    public const float TWEEN_MOVE_DURATION = 0.5f;
    public const int MAX_JUICE_NUM = 20;
    public static Vector3 Common_Generate_Offset = new(0, 1, 0);
    public static Vector2 HorizontalRange = new(0, 1.11f);
    public static Vector2 VerticalRange = new(-0.34f, 0);

    /// <summary>
    /// Stays null after a failed lookup, so the next use of Holder searches again.
    /// </summary>
    private VunuHolderDecorator? holder;
    private readonly List<Tween> _dropTweens = new();

    private readonly Subscriptions _events = new();

    public JuiceGenerator_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        _events.On(GameEvents.GENERATE_NEW_JUICE, GenerateNewJuiceHandle);
    }

    /// <summary>The holder layer of this unit, found on first use.</summary>
    public VunuHolderDecorator? Holder =>
        holder ??= (HolderKit.Outer(this) as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>();

    public void GenerateNewJuiceHandle(int fruitId)
    {
        if (Holder is not { } tray)
        {
            Log.Error("juice generator: its unit has no holder layer; no juice");
            return;
        }
        // Counts whatever the holder contains, not just juice: with 19 units one more may fall,
        // with 20 the request is dropped without a log.
        if (tray.ContainedUnits.Count >= MAX_JUICE_NUM) return;
        var glass = HolderKit.DropNewUnitOn(tray, NEW_JUICE_Id, HorizontalRange, VerticalRange, _dropTweens);
        if (glass is null) return;
        // Must follow the drop, since the new glass's index is the key that tells listeners which
        // unit to colour.
        GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_GENERATE_JUICE_COLOR, new DKValue<VunuIndex, int>(glass.UnitIndex, fruitId));
    }

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
        foreach (var tw in _dropTweens) tw.Kill();
        _dropTweens.Clear();
    }
}
