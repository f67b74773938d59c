/*
 * Builds the door's stickers from the child nodes "1" to "4" and shows them only while the
 * wardrobe door is closed. The dragging itself is done by each DecoratorItem, which listens to the
 * interact manager directly.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The stickers on the closed wardrobe door, each slid by the child within its own range.</summary>
[VunuClass]
public class DormWardrobeDoorDecorator_CB : VunuCustomDecoratorBase
{
    /// <summary>
    /// Each number up to this one needs an entry in DecoratorItem.RangeDict, or the item's
    /// constructor throws.
    /// </summary>
    public const int STICKER_COUNT = 4;

    public readonly SpriteRenderer spExtra;
    public readonly List<DecoratorItem> Decorators = new();

    private readonly Subscriptions _events = new();

    public DormWardrobeDoorDecorator_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spExtra = FindNode<SpriteRenderer>("extra");
        var root = UnitView.TrsVunu!;
        for (var i = 1; i <= STICKER_COUNT; i++)
        {
            var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Decorators.Add(new DecoratorItem(root.Find(name)?.SceneObject, name, UnitIndex));
        }
        _events.On(GameEvents.UPDATE_DORM_WARDROBE_DOOR_STATE, OnDoorStateHandle);
    }

    private void OnDoorStateHandle(bool open) => UnitView.VunuObj?.SetActive(!open);

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        spExtra.SortingOrder = baseOrder + 2;
        // With base 100 the extra sprite gets 102 and the stickers 104 to 107, so the stickers
        // draw above it.
        for (var i = 0; i < Decorators.Count; i++)
            if (Decorators[i].spRender is { } sp) sp.SortingOrder = baseOrder + i + 4;
        SaveRenderOrder(baseOrder, baseOrder + Decorators.Count + 2, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
        // Takes each sticker's drag handlers off the interact manager, which would otherwise keep
        // calling them.
        foreach (var d in Decorators) d.Dispose();
        Decorators.Clear();
    }
}
