/*
 * Puts one cream sprite on a cone and remembers which type it is. The constructor blanks the
 * cream, fills the type-to-sprite table and subscribes to the cream event for this unit's index. A
 * matching event passes through the CreamType setter, which lets the first valid type in, to
 * ChangeCreamType, which swaps the sprite.
 */
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>An ice-cream cone's cream: none until the cone is held over a tub, then the first cream for good.</summary>
[VunuClass]
public class IcecreamCone_CB : VunuCustomDecoratorBase, ICreamCone
{
    public enum ECreamType { Invalid = 0, Strawberry = 1, Chocolate = 2 }

    public const string SPRITE_BUNDLE = "images/vunuscene/firehouse";
    public const string STRAWBERRY_SPRITE = "Bingqilin1_2.png";
    public const string CHOCOLATE_SPRITE = "Bingqilin1_4.png";

    public readonly SpriteRenderer spCream;
    private static readonly WorldLocal<Sprite?> s_strawberrySpriteLocal = new();
    private static Sprite? strawberrySprite { get => s_strawberrySpriteLocal.Value; set => s_strawberrySpriteLocal.Value = value; }
    private static readonly WorldLocal<Sprite?> s_chocolateSpriteLocal = new();
    private static Sprite? chocolateSprite { get => s_chocolateSpriteLocal.Value; set => s_chocolateSpriteLocal.Value = value; }
    public readonly Dictionary<ECreamType, Sprite?> CreamSpriteDict = new();
    private ECreamType creamType;

    private readonly Subscriptions _events = new();
    public bool HasCream => CreamType != ECreamType.Invalid;

    public IcecreamCone_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spCream = FindNode<SpriteRenderer>("cream");
        spCream.Sprite = null;
        // The sprite slots are static, so a cone that finds them filled reuses those sprites. A
        // load that gave null is tried again by the next cone.
        strawberrySprite ??= Assets.Load<Sprite>(SPRITE_BUNDLE, STRAWBERRY_SPRITE);
        chocolateSprite ??= Assets.Load<Sprite>(SPRITE_BUNDLE, CHOCOLATE_SPRITE);
        CreamSpriteDict[ECreamType.Strawberry] = strawberrySprite;
        CreamSpriteDict[ECreamType.Chocolate] = chocolateSprite;
        creamType = ECreamType.Invalid;
        // The filter compares the event's key with this unit's index, so cream meant for another
        // cone does not reach the handler.
        _events.On(SceneEvents.ADD_SPECIFIC_CREAM_ON_THE_CONE, d => d.key == UnitIndex, AddCreamToConeHandle);
    }

    public ECreamType CreamType
    {
        get => creamType;
        // The first type wins: Strawberry followed by Chocolate stays Strawberry, and writing
        // Invalid does not clear the cone.
        set { if (value != ECreamType.Invalid && creamType == ECreamType.Invalid) ChangeCreamType(value); }
    }

    /// <summary>
    /// Has no guard of its own: a direct call replaces cream already there, and a type without a
    /// table entry blanks the sprite. Go through CreamType to keep the first-cream rule.
    /// </summary>
    public void ChangeCreamType(ECreamType type)
    {
        spCream.Sprite = CreamSpriteDict.GetValueOrDefault(type);
        creamType = type;
    }

    public void AddCreamToConeHandle(DKValue<VunuIndex, int> d)
    {
        // The event carries the type as a number, cast below: 1 is Strawberry, 2 is Chocolate, and
        // 0 would be Invalid.
        if (creamType != ECreamType.Invalid || d.value == 0) return;
        CreamType = (ECreamType)d.value;
    }

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
    }
}
