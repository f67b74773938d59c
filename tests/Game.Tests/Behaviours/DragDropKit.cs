/*
 * Builds the scene that the drag and drop tests share and records what happens in it. The
 * constructor starts the entry object, fills the behaviour tables and listens for four drag
 * events; a test then registers unit rows with Item and Floor, calls Load, and drives touches or
 * dispatches events through F. Results are read back from Events, DropRays, LoopingSounds and the
 * units themselves. Rows must be registered before Load, because the scene is built from them
 * there.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Core;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

/// <summary>
/// A headless HQ-like scene for drag and drop: loose things with a dragger and a dropper, floors with a
/// landing polygon, the entry object for sounds (ids 1..9 play), and a log of the drag events.
/// </summary>
internal sealed class DragDropKit : IDisposable
{
    public const int Dragger = 30101, SoundDragger = 30102, Dropper = 10101, Catcher = 80101;
    /// <summary>
    /// The rows under these keys differ from the SoundDragger row only in their ids.
    /// </summary>
    public const int Bottle = 31001, Intercom = 31401;
    /// <summary>
    /// The camera starts out looking at world (1, 0), so an item placed at "1;0" lies under this
    /// point.
    /// </summary>
    public static readonly Vector2 Centre = new(960, 540);

    public readonly SceneFixture F = new();
    public readonly AudioKit Audio = new();
    public readonly List<string> Events = new();
    public readonly List<Ray> DropRays = new();
    /// <summary>
    /// Kept in fields because Dispose must hand removeEventListener the same delegates that were
    /// added.
    /// </summary>
    private readonly DataEventHandlerFunction _on20, _on21, _on22, _on26;

    /// <summary>
    /// The child's name has to match DragColliderNode in the dragger rows. At 100 px per unit its
    /// box reaches 50 px to each side of the unit.
    /// </summary>
    public const string ItemTemplate = """
        { "name": "item", "components": [ { "type": "SpriteRenderer" } ],
          "children": [ { "name": "drag", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
        """;

    /// <summary>A floor: no renderer of its own, a landing band from (x0, y0) to (x1, y1).</summary>
    public static string FloorTemplate(float x0, float y0, float x1, float y1) => FormattableString.Invariant($$"""
        { "name": "floor", "children": [ { "name": "landing", "components": [ { "type": "PolygonCollider2D",
          "points": [[{{x0}}, {{y0}}], [{{x1}}, {{y0}}], [{{x1}}, {{y1}}], [{{x0}}, {{y1}}]] } ] } ] }
        """);

    public DragDropKit()
    {
        // The entry object switches the log off when it starts during this step, so the log is
        // turned on only afterwards.
        new SceneObject("GameCore").AddComponent<GameCore>();
        F.Host.Step();
        Log.Enabled = true;
        var dm = DataManager.Instance;
        dm.p_vunuDraggerBehaviour.Dict[Dragger] = new vunuDraggerBehaviourItem { id = Dragger, behaviourId = Dragger, DragColliderNode = "drag" };
        dm.p_vunuDraggerBehaviour.Dict[SoundDragger] = new vunuDraggerBehaviourItem { id = SoundDragger, behaviourId = SoundDragger, DragColliderNode = "drag", relatedIntVal = 3 };
        dm.p_vunuDraggerBehaviour.Dict[Bottle] = new vunuDraggerBehaviourItem { id = Bottle, behaviourId = Bottle, DragColliderNode = "drag", relatedIntVal = 3 };
        dm.p_vunuDraggerBehaviour.Dict[Intercom] = new vunuDraggerBehaviourItem { id = Intercom, behaviourId = Intercom, DragColliderNode = "drag", relatedIntVal = 3 };
        // The landing tests look for this sound id as the clip sfx/s4.wav.
        dm.p_vunuDropperBehaviour.Dict[Dropper] = new vunuDropperBehaviourItem { relatedIntVal = 4 };
        dm.p_vunuDropperCatcherBehaviour.Dict[Catcher] = new vunuDropperCatcherBehaviourItem { dropperHolderArea = "landing" };
        var bus = F.Bus;
        bus.addEventListener((int)EGameEvent.START_MOVE_DRAGGER, _on20 = e => Events.Add("20 " + ((VunuIndex)e.data!).InstanceID));
        bus.addEventListener((int)EGameEvent.DRAGGER_MOVING, _on21 = e => Events.Add("21 " + ((VunuIndex)e.data!).InstanceID));
        bus.addEventListener((int)EGameEvent.DRAGGER_MOVE_END, _on22 = e =>
        {
            // The end event carries the drop ray beside the unit, so the log line and the ray are
            // stored together.
            var d = (DKValue<VunuIndex, Ray>)e.data!;
            Events.Add("22 " + d.key.InstanceID);
            DropRays.Add(d.value);
        });
        bus.addEventListener((int)EGameEvent.MOVE_DROPPER_FROM_DROPPERCATCHER, _on26 = e => Events.Add("26 " + ((DKValue<VunuIndex, VunuIndex>)e.data!).key.InstanceID));
    }

    /// <summary>
    /// Pairs one result 10100 with each behaviour, so two behaviours give two results.
    /// </summary>
    public void Item(int id, string pos, params int[] behaviours) =>
        F.SpriteUnitRow(id, pos: pos, sortOrder: 10, behaviours: behaviours.ToList(), results: behaviours.Select(_ => 10100).ToList(), template: ItemTemplate);

    /// <summary>
    /// The template is a parameter so that a test can also pass one without a landing node.
    /// </summary>
    public void Floor(int id, string template) =>
        F.SpriteUnitRow(id, pos: "0;0", sortOrder: 5, behaviours: new List<int> { Catcher }, results: new List<int> { 10100 }, template: template);

    public AbsVunuScene Load(params int[] units)
    {
        F.SceneRow(11, units);
        F.Manager.Init();
        F.Manager.LoadScene(11);
        F.Host.Step();
        // Drops what was logged during loading, so tests see only later events; DropRays is left
        // as it is.
        Events.Clear();
        return F.Manager.CurScene!;
    }

    /// <summary>
    /// Single throws when the row has no unit in the scene, for instance after a failed build, or
    /// more than one.
    /// </summary>
    public IVunuUnit Unit(int rowId) => F.Manager.CurScene!.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == rowId);

    public T Layer<T>(int rowId) where T : class => ((IVunuBehaviourDecorator)Unit(rowId)).GetTargetBehaviourDecorator<T>()!;

    public static Vector3 WorldPos(IVunuUnit u) => u.UnitView.TrsVunu!.Position;

    /// <summary>The sounds still registered and looping.</summary>
    public int LoopingSounds => GameCore.Instance!.Modules!.AudioModule!.AudioDict.Values.Count(s => s.Loop);

    public void Dispose()
    {
        // The listeners come off while the bus still exists, before the fixture is disposed.
        F.Bus.removeEventListener((int)EGameEvent.START_MOVE_DRAGGER, _on20);
        F.Bus.removeEventListener((int)EGameEvent.DRAGGER_MOVING, _on21);
        F.Bus.removeEventListener((int)EGameEvent.DRAGGER_MOVE_END, _on22);
        F.Bus.removeEventListener((int)EGameEvent.MOVE_DROPPER_FROM_DROPPERCATCHER, _on26);
        Audio.Dispose();
        F.Dispose();
    }
}
