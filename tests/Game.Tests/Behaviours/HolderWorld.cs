/*
 * Builds a small test scene out of table rows and drives it with the events of a drag. Holder,
 * ItemRow and RoleRow write rows into the shared tables and, unless told otherwise, note the unit
 * id in _sceneUnits. Load turns these ids into the scene row and generates the units, so rows have
 * to be written before it. Unit, HolderOf, PlacerOf and Drag work on the generated units and are
 * of use only after Load. The events listened to gather in Raised, which Count reads.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

/// <summary>
/// Scene 11 with holders (a seat point, a polygon area and a 2 × 1 trigger box; a back and a front sprite
/// around "holdRoot") and items with a placer layer, plus the drag events a dragger would raise.
/// </summary>
internal sealed class HolderWorld : IDisposable
{
    public readonly SceneFixture F;
    public readonly List<(int id, object? data)> Raised = new();
    private readonly bool _ownsFixture;
    /// <summary>
    /// Ids that Load writes into the scene row; an id added after Load does not reach the loaded
    /// scene.
    /// </summary>
    private readonly List<int> _sceneUnits = new();
    /// <summary>
    /// Shared by holder and placer rows and raised once for each, so the numbers within one kind
    /// may have gaps.
    /// </summary>
    private int _behaviourSeq;

    public const int SceneId = 11;

    public HolderWorld() : this(null) { }

    /// <summary>Over a fixture the caller owns and disposes (one with sounds, say), listening also to <paramref name="moreEvents"/>.</summary>
    public HolderWorld(SceneFixture? fixture, params int[] moreEvents)
    {
        // Whoever creates the fixture disposes it: only a world that was given none does so
        // itself.
        _ownsFixture = fixture is null;
        F = fixture ?? new SceneFixture();
        foreach (var id in new[] { 20, 25, 52, 56, 59, 65, 85 }.Concat(moreEvents))
        {
            var eventId = id;
            F.Bus.addEventListener(eventId, e => Raised.Add((eventId, e.data)));
        }
    }

    /// <summary>
    /// Templates are JSON, so numbers need a decimal point whatever the machine's culture; a comma
    /// would turn 0.3 into two array elements.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// In these strings doubled braces mark the inserted values, which leaves single braces free
    /// for the JSON itself.
    /// </summary>
    public static string HolderTemplate(string triggerName = "trigger") => Inv($$"""
    { "name": "holder", "components": [ { "type": "SpriteRenderer" } ], "children": [
        { "name": "{{triggerName}}", "components": [ { "type": "BoxCollider2D", "size": [2, 1] } ] },
        { "name": "back", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "holdRoot", "children": [
          { "name": "point", "children": [ { "name": "seat", "position": [0, 0.3, 0] } ] },
          { "name": "polygon", "children": [ { "name": "area" } ] } ] },
        { "name": "front", "components": [ { "type": "SpriteRenderer" } ] } ] }
    """);

    /// <summary>An item whose polygon area has trigger points at the given local offsets.</summary>
    public static string ItemTemplate(params Vector2[] points)
    {
        // The points are named p0, p1 and so on; without any, the polygon node has no children.
        var p = string.Join(", ", points.Select((v, i) => Inv($$"""{ "name": "p{{i}}", "position": [{{v.X}}, {{v.Y}}, 0] }""")));
        return Inv($$"""
        { "name": "item", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ], "children": [
            { "name": "placeRoot", "children": [ { "name": "point" }, { "name": "polygon", "children": [ {{p}} ] } ] } ] }
        """);
    }

    public vunuHolderBehaviourItem Holder(int unitId, string pos, List<int>? areas = null, int triggerArea = -1, string? template = null,
        EHolderType kind = EHolderType.Normal, int sortOrder = 0)
    {
        // The remainder binds tighter than the sum, so the id is 20000, plus 100 for each step of
        // the kind, plus the counter's last two digits. Two rows of one kind would share an id if
        // their counter values lay 100 apart.
        var behaviourId = 20000 + (int)kind * 100 + ++_behaviourSeq % 100;
        // The default of -1 asks for a matching area row keyed by the unit id. Any other value is
        // used as it stands, even when no such row exists.
        if (triggerArea == -1)
        {
            triggerArea = unitId;
            DataManager.Instance.p_vunuTriggerArea.Dict[triggerArea] = new vunuTriggerAreaItem { id = triggerArea, polygonAreas = new() { "trigger" } };
        }
        var row = new vunuHolderBehaviourItem
        {
            id = behaviourId, behaviourId = behaviourId, holdAreaType = areas ?? new() { 0, 2 }, TriggerAreaId = triggerArea,
            containedNum = -1, pointRoot = "seat", polygonRoot = "area",
        };
        DataManager.Instance.p_vunuHolderBehaviour.Dict[behaviourId] = row;
        F.SpriteUnitRow(unitId, pos, sortOrder, new() { behaviourId }, new() { 10100 }, template ?? HolderTemplate());
        _sceneUnits.Add(unitId);
        // This is the same object as in the table, so a test can still set limits or default
        // contents on it before Load.
        return row;
    }

    public vunuPlacerBehaviourItem ItemRow(int unitId, List<int>? areas = null, int height = 0, Vector2[]? points = null,
        EPlacerType kind = EPlacerType.Normal, int flags = 1111, bool inScene = true, string pos = "0;0")
    {
        var row = PlacerRow(kind, areas, flags);
        F.SpriteUnitRow(unitId, pos, 0, new() { row.id }, new() { 10100 }, ItemTemplate(points ?? Array.Empty<Vector2>()));
        Tables.Asset(unitId).assetHeight = height;
        // Left out for units that a holder brings in itself as default contents.
        if (inScene) _sceneUnits.Add(unitId);
        return row;
    }

    /// <summary>Characters get the test face.</summary>
    public void UseRoles()
    {
        F.AssetStore.Items[("roles/face", "test.armature")] = ArmatureData.Parse("""
        { "name": "face", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
          "animations": [ { "name": "moren", "duration": 1, "playTimes": 0 }, { "name": "xiao", "duration": 0.5, "playTimes": 1 } ] }
        """);
    }

    /// <summary>A character in the scene: role holder 20301, and placer <paramref name="placer"/> when given.</summary>
    public void RoleRow(int unitId, string pos, int placer = 0)
    {
        // Roles share this one row, which each call replaces with an equal one.
        DataManager.Instance.p_vunuHolderBehaviour.Dict[20301] = new vunuHolderBehaviourItem { id = 20301, behaviourId = 20301, containedNum = -1 };
        var layers = placer == 0 ? new List<int> { 20301 } : new List<int> { 20301, placer };
        F.SpriteUnitRow(unitId, pos, 50, layers, layers.Select(_ => 10100).ToList(), RoleViewTests.RoleTemplate);
        Tables.Asset(unitId).assetType = (int)EVunuViewType.Role;
        AddToScene(unitId);
    }

    public void AddToScene(int unitId) => _sceneUnits.Add(unitId);

    /// <summary>A placer row; the flags are the four columns as digits, clothes first (0 = yes).</summary>
    public vunuPlacerBehaviourItem PlacerRow(EPlacerType kind, List<int>? areas = null, int flags = 1111)
    {
        var behaviourId = 50000 + (int)kind * 100 + ++_behaviourSeq % 100;
        // Each column takes one decimal digit: 1011 gives 0 for headwear and 1 for the other
        // three. A missing leading digit counts as 0, so 111 sets clothes to yes.
        var row = new vunuPlacerBehaviourItem
        {
            id = behaviourId, behaviourId = behaviourId, holdAreaType = areas ?? new() { 0, 2 },
            ifClothes = flags / 1000 % 10, ifHeadwear = flags / 100 % 10, ifHandheld = flags / 10 % 10, ifEatable = flags % 10,
        };
        DataManager.Instance.p_vunuPlacerBehaviour.Dict[behaviourId] = row;
        return row;
    }

    public AbsVunuScene Load()
    {
        F.SceneRow(SceneId, _sceneUnits.ToArray());
        F.Manager.Init();
        F.Manager.LoadScene(SceneId);
        F.Host.Step(); // colliders join the queries once enabled
        return F.Manager.CurScene!;
    }

    public AbsVunuScene Scene => F.Manager.CurScene!;

    /// <summary>
    /// Searches the units of every scene the manager still knows, not just the current one. It
    /// throws if the id is absent and returns the first match if several units share it.
    /// </summary>
    public IVunuUnit Unit(int unitId) => F.Manager.AllUnitDict.Values.First(u => u.VunuUnitCfg.id == unitId);

    public VunuHolderDecorator HolderOf(int unitId) => ((IVunuBehaviourDecorator)Unit(unitId)).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;

    public VunuPlacerDecoratorBase PlacerOf(int unitId) => ((IVunuBehaviourDecorator)Unit(unitId)).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!;

    public Ray RayAt(Vector3 world)
    {
        var cam = F.Manager.VunuCam!;
        var s = cam.WorldToScreenPoint(world);
        return cam.ScreenPointToRay(new Vector2(s.X, s.Y));
    }

    /// <summary>What a dragger raises for a drag that picks the unit up and lets go at a world point.</summary>
    public void Drag(IVunuUnit unit, Vector3 to)
    {
        F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, unit.UnitIndex);
        var t = unit.UnitView.TrsVunu!;
        // Only x and y are taken from the target; the unit keeps its depth, while the ray below is
        // aimed at the full target point.
        t.Position = new Vector3(to.X, to.Y, t.Position.Z);
        F.Host.Step();
        F.Bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(unit.UnitIndex, RayAt(to)));
    }

    /// <summary>
    /// Raised is not cleared here, so the count runs from construction and includes events raised
    /// during Load.
    /// </summary>
    public int Count(int eventId) => Raised.Count(r => r.id == eventId);

    public void Dispose()
    {
        if (_ownsFixture) F.Dispose();
    }
}
