/*
 * Builds small scenes for holder tests by writing config rows into the shared DataManager and
 * handing view templates to a ControllerWorld. A test first makes its behaviour rows, passes their
 * ids as a unit's layers together with a template, then loads the scene through W and reads units
 * and layers back. The node names in the templates ("trigger", "drag", "seat", "area") have to
 * match those in the rows, since the rows refer to nodes by name.
 */
using System.Globalization;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Tests.Controllers;
using QVExcelDataClass;

namespace Game.Tests.Holders;

/// <summary>
/// Rows and templates for the machine and furniture holders: holder rows found through a "trigger" collider,
/// plain items with a placer (and a dragger on "drag", a rollback layer when asked) and controller rows.
/// </summary>
internal sealed class KitchenWorld : IDisposable
{
    public readonly ControllerWorld W;
    /// <summary>
    /// Shared by the holder, placer and controller rows, so their numbers rise together. Ids use it
    /// modulo 100, so after a hundred rows the suffixes come round again and could replace an
    /// earlier row of the same kind.
    /// </summary>
    private int _seq;

    public const int RollbackHome = 90101, RollbackDispose = 90201, DraggerNormal = 30101;

    public KitchenWorld(params int[] heard)
    {
        W = new ControllerWorld(heard);
        var dm = DataManager.Instance;
        dm.p_vunuRollbackBehaviour.Dict[RollbackHome] = new vunuRollbackBehaviourItem();
        dm.p_vunuRollbackBehaviour.Dict[RollbackDispose] = new vunuRollbackBehaviourItem();
        // DragColliderNode must stay equal to the name of the collider node in the Item template.
        dm.p_vunuDraggerBehaviour.Dict[DraggerNormal] = new vunuDraggerBehaviourItem { id = DraggerNormal, behaviourId = DraggerNormal, DragColliderNode = "drag" };
    }

    /// <summary>
    /// Formats numbers with a decimal point whatever the machine's culture, as JSON needs.
    /// </summary>
    public static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A holder row of <paramref name="kind"/> whose trigger is the collider at <paramref name="trigger"/>.</summary>
    public vunuHolderBehaviourItem HolderRow(EHolderType kind, List<int> areas, string trigger = "trigger")
    {
        // The id carries the kind in its hundreds and the running number in its last two digits:
        // kind 5 on the first call gives 20000 + 500 + 1 = 20501. The trigger area row uses the
        // same id, which is how the holder row finds its collider.
        var id = 20000 + (int)kind * 100 + ++_seq % 100;
        DataManager.Instance.p_vunuTriggerArea.Dict[id] = new vunuTriggerAreaItem { id = id, polygonAreas = new() { trigger } };
        var row = new vunuHolderBehaviourItem
        {
            id = id, behaviourId = id, holdAreaType = areas, TriggerAreaId = id, containedNum = -1, pointRoot = "seat", polygonRoot = "area",
        };
        DataManager.Instance.p_vunuHolderBehaviour.Dict[id] = row;
        return row;
    }

    public int PlacerRow(List<int>? areas = null)
    {
        // With no areas given, the row accepts hold areas 0 and 2. The whole id is returned, ready
        // to go into a unit's layer list.
        var id = 50100 + ++_seq % 100;
        DataManager.Instance.p_vunuPlacerBehaviour.Dict[id] = new vunuPlacerBehaviourItem
        {
            id = id, behaviourId = id, holdAreaType = areas ?? new() { 0, 2 }, ifClothes = 1, ifHeadwear = 1, ifHandheld = 1, ifEatable = 1,
        };
        return id;
    }

    public int ControllerRow(ECustomType kind)
    {
        // The number is taken once and used twice, so the row that W.Row makes and the id returned
        // here agree; kind 2 with number 4 gives 70204.
        var n = ++_seq % 100;
        W.Row(kind, n);
        return 70000 + (int)kind * 100 + n;
    }

    /// <summary>An item: a sprite, a drag collider "drag", a place root, and <paramref name="children"/> nodes.</summary>
    public static string Item(string children = "") => Inv($$"""
    { "name": "item", "components": [ { "type": "SpriteRenderer" } ], "children": [
        { "name": "drag", "components": [ { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] },
        { "name": "placeRoot", "children": [ { "name": "point" }, { "name": "polygon" } ] }{{children}} ] }
    """);

    /// <summary>A holder view: "trigger" (2 × 2), the hold roots, and <paramref name="children"/> nodes before them.</summary>
    public static string HolderView(string children = "", string rootComponents = "") => Inv($$"""
    { "name": "holder", "components": [ {{rootComponents}} ], "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [2, 2] } ] }{{children}},
        { "name": "holdRoot", "children": [
          { "name": "point", "children": [ { "name": "seat" } ] },
          { "name": "polygon", "children": [ { "name": "area" } ] } ] } ] }
    """);

    /// <summary>
    /// The scene defaults to 17, so a unit meant for another scene must pass sceneId, and the same
    /// id must then be loaded.
    /// </summary>
    public void Unit(int id, string pos, List<int> layers, string template, int sceneId = 17, int sortOrder = 0) =>
        W.Unit(sceneId, id, pos, layers, template, sortOrder);

    /// <summary>A character of scene <paramref name="sceneId"/>: the role holder and a role placer.</summary>
    public void Role(int unitId, string pos, int sceneId)
    {
        // The face armature is stored under the key ("roles/face", "test.armature"), with the two
        // looping animations "moren" and "shuijiao".
        W.F.AssetStore.Items[("roles/face", "test.armature")] = ArmatureData.Parse("""
        { "name": "face", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
          "animations": [ { "name": "moren", "duration": 1, "playTimes": 0 }, { "name": "shuijiao", "duration": 1, "playTimes": 0 } ] }
        """);
        DataManager.Instance.p_vunuHolderBehaviour.Dict[20301] = new vunuHolderBehaviourItem { id = 20301, behaviourId = 20301, containedNum = -1 };
        // Built like the other ids, but with the role placer type in the hundreds, so that the
        // type can be told from the id.
        var placer = 50000 + (int)EPlacerType.RolePlacer * 100 + ++_seq % 100;
        DataManager.Instance.p_vunuPlacerBehaviour.Dict[placer] = new vunuPlacerBehaviourItem
        {
            id = placer, behaviourId = placer, holdAreaType = new() { 0, 2 }, ifClothes = 1, ifHeadwear = 1, ifHandheld = 1, ifEatable = 1,
        };
        // The character gets two layers, its holder row and its placer row; the asset type is then
        // set to Role, so that its view is a role view.
        W.Unit(sceneId, unitId, pos, new() { 20301, placer }, Game.Tests.Scene.RoleViewTests.RoleTemplate, 50);
        Game.Tests.Scene.Tables.Asset(unitId).assetType = (int)EVunuViewType.Role;
    }

    public IVunuUnit U(int id) => W.UnitOf(id);

    public T Layer<T>(int id) where T : class => W.Layer<T>(id);

    public void Dispose() => W.Dispose();
}
