/*
 * Listens for the put-out event carrying the id of its own shop fire and then tweens the sprite
 * renderers under its view to transparent white. A flag remembers that this happened, so a later
 * reset can apply the end colour directly.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The burnt overlay of a shop: it fades away once that shop's fires are out, and stays faded.</summary>
[VunuClass]
public class FirehouseShopRuin_CB : VunuCustomDecoratorBase
{
    public const float ANIM_DURATION = 2.0f;
    public static readonly Color ANIM_END_COLOR = new(1, 1, 1, 0);

    private bool hasBeenPutOut;
    public readonly List<SpriteRenderer> ruinUnits;
    public readonly List<Tween> allTweeners = new();
    private readonly int shopFireUnitId;

    public FirehouseShopRuin_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        // Must equal the configured id of the fire's unit, because that is the number raised with
        // the event; other shops' events fail the filter.
        shopFireUnitId = RequireCfg().relatedIntVal;
        var root = unit.UnitView?.TrsVunu ?? throw new InvalidOperationException("controller " + CustomType + " has no view");
        ruinUnits = root.SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        AddEvent();
    }

    public bool HasBeenPutOut => hasBeenPutOut;

    private readonly Subscriptions _events = new();

    private void AddEvent() => _events.On(GameEvents.SHOP_FIRE_WAS_PUT_OUT, id => id == shopFireUnitId, ShopFirePutOutHandle);

    private void RemoveEvent() => _events.Dispose();

    public void ShopFirePutOutHandle(int fireSet)
    {
        hasBeenPutOut = true;
        // The tweens are kept so that Dispose can kill them before they write to renderers of a
        // removed unit.
        foreach (var sr in ruinUnits)
            if (sr.Alive()) allTweeners.Add(sr.TweenColor(ANIM_END_COLOR, ANIM_DURATION));
    }

    public override void StateReset()
    {
        // Before the fires are out a reset leaves the colours untouched; afterwards it jumps to
        // the faded colour without a new tween.
        if (!hasBeenPutOut) return;
        foreach (var sr in ruinUnits)
            if (sr.Alive()) sr.Color = ANIM_END_COLOR;
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        ruinUnits.Clear();
        foreach (var t in allTweeners) t.Kill();
        allTweeners.Clear();
    }
}
