/*
 * Builds the data rows and scene units that door and pole tests need, writing straight into the
 * DataManager tables and then adding the unit through ControllerWorld. HolderRow only writes rows
 * and returns a behaviour id, which the caller passes to Unit as a layer, while the other helpers
 * do both steps. Holders and items share hold area type 2, which is what lets an item fit a
 * holder's polygon area. The helpers must run before the scene is loaded, as the callers do.
 */
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Behaviours;
using Game.Tests.Controllers;
using QVExcelDataClass;

namespace Game.Tests.Holders;

/// <summary>Rows for door holders, arrival holders, items that doors admit and scene-change receivers.</summary>
internal static class DoorWorld
{
    /// <summary>
    /// The tappable "collider" is a node apart from the leaves, so moving "door_l" or "door_r"
    /// leaves the trigger in place. The "area" node is needed because HolderRow names it as the
    /// polygon root.
    /// </summary>
    public const string TwoLeafTemplate = """
    { "name": "door", "children": [
        { "name": "img", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "img (1)", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "door_l", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "door_r", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [2, 3] } ] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """;

    /// <summary>
    /// HolderRow and Item both advance this one counter, so an id's last two digits depend on how
    /// many rows of either sort came before it in the same WorldLocal value.
    /// </summary>
    private static readonly WorldLocal<int> s_seqLocal = new();
    private static int _seq { get => s_seqLocal.Value; set => s_seqLocal.Value = value; }

    /// <summary>A holder row of <paramref name="kind"/> with a polygon area, found through the node <paramref name="trigger"/>.</summary>
    public static int HolderRow(EHolderType kind, int unitId, string trigger, params string[] validUnits)
    {
        // The remainder is taken before the additions, so a kind with value 3 and a counter of 7
        // gives 20000 + 300 + 7 = 20307. The counter part stays within 0 to 99, which keeps an id
        // inside its kind's block of one hundred. After a hundred increments the numbers repeat,
        // and the same kind would then overwrite an earlier row.
        var behaviourId = 20000 + (int)kind * 100 + ++_seq % 100;
        // The trigger area is keyed by the unit id, so a second call for the same unit replaces
        // the node its earlier row would use.
        DataManager.Instance.p_vunuTriggerArea.Dict[unitId] = new vunuTriggerAreaItem { id = unitId, polygonAreas = new() { trigger } };
        DataManager.Instance.p_vunuHolderBehaviour.Dict[behaviourId] = new vunuHolderBehaviourItem
        {
            id = behaviourId, behaviourId = behaviourId, holdAreaType = new() { 2 }, TriggerAreaId = unitId, containedNum = -1,
            polygonRoot = "area", validUnitIds = validUnits.ToList(),
        };
        return behaviourId;
    }

    /// <summary>A plain holder that arrivals stand on.</summary>
    public static void Arrival(ControllerWorld w, int sceneId, int unitId, string pos) =>
        w.Unit(sceneId, unitId, pos, new() { HolderRow(EHolderType.Normal, unitId, "trigger") }, HolderWorld.HolderTemplate());

    /// <summary>An item with a placer for the polygon area.</summary>
    public static void Item(ControllerWorld w, int sceneId, int unitId, string pos)
    {
        // Placer ids start at 50000 and so keep apart from the holder ids above, though the
        // counter is shared.
        var behaviourId = 50000 + (int)EPlacerType.Normal * 100 + ++_seq % 100;
        DataManager.Instance.p_vunuPlacerBehaviour.Dict[behaviourId] = new vunuPlacerBehaviourItem
        {
            id = behaviourId, behaviourId = behaviourId, holdAreaType = new() { 2 }, ifClothes = 1, ifHeadwear = 1, ifHandheld = 1, ifEatable = 1,
        };
        w.Unit(sceneId, unitId, pos, new() { behaviourId }, HolderWorld.ItemTemplate(), sortOrder: 80);
    }

    /// <summary>A scene-change receiver for <paramref name="target"/>, far off screen.</summary>
    public static void Receiver(ControllerWorld w, int sceneId, int unitId, int target)
    {
        // The target scene serves as both the row's number and its destination. The layer id below
        // is composed from the event type and that same number, so receivers for scenes 15 and 16
        // get ids differing only in the last two digits. Targets must stay below 100 to remain
        // inside the type's block.
        w.Row(ECustomType.Change_Scene_Event_Receiver, target, targetSceneId: target);
        w.Unit(sceneId, unitId, "40;40", new() { 70000 + (int)ECustomType.Change_Scene_Event_Receiver * 100 + target });
    }
}
