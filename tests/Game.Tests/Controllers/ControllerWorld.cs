using System.Globalization;
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Controllers;

/// <summary>
/// Scenes with controller units built from in-memory rows, and a finger that touches, drags and lifts
/// through the scene manager as the gesture recogniser would. The camera shows world x 1 at the screen
/// centre and one world unit is 100 px.
/// </summary>
internal sealed class ControllerWorld : IDisposable
{
    public readonly SceneFixture F = new();
    public readonly List<(int id, object? data)> Raised = new();
    private readonly Dictionary<int, List<int>> _sceneUnits = new();
    private readonly List<string> _substituted = new();

    public static readonly Vector2 Centre = new(960, 540);

    public ControllerWorld(params int[] heardEvents)
    {
        Game.Scene.ChangeSceneEventReceiver_CB.IfChanging = false;
        foreach (var id in heardEvents)
        {
            var eventId = id;
            F.Bus.addEventListener(eventId, e => Raised.Add((eventId, e.data)));
        }
    }

    /// <summary>Adds the module host, so the loading screen can run (plain panels, the real loading screen class).</summary>
    public GUIModule WithLoading()
    {
        var title = MonoHandle.ShowTitleAtStart;
        MonoHandle.ShowTitleAtStart = false;
        new SceneObject("GameCore").AddComponent<GameCore>();
        F.Host.Step();
        MonoHandle.ShowTitleAtStart = title;
        Assets.Provider = F.AssetStore; // the bundle module installs its own
        Log.Enabled = true; // start-up switches the log off; the tests read it
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        var plain = Template.Parse("""{ "name": "Panel", "layer": "UI", "transform": { "type": "RectTransform" } }""", "panel");
        gui.TemplateLoader = (_, _) => plain;
        return gui;
    }

    /// <summary>Makes <paramref name="type"/> the class of kind <paramref name="kind"/> for this world.</summary>
    public void UseClass(ECustomType kind, Type type)
    {
        var name = typeof(ECustomType).GetField(kind.ToString())?.GetCustomAttributes(typeof(VunuDescriptionAttribute), false)
                       .OfType<VunuDescriptionAttribute>().FirstOrDefault()?.TypeName
                   ?? throw new InvalidOperationException("kind " + kind + " names no class");
        VunuDescriptionAttribute.Substitute(name, type);
        _substituted.Add(name);
    }

    /// <summary>A controller row keyed 7 × 10000 + kind × 100 + n.</summary>
    public vunuCustomBehaviourItem Row(ECustomType kind, int n = 0, int targetSceneId = 0, int relatedIntVal = 0)
    {
        var id = 70000 + (int)kind * 100 + n;
        var row = new vunuCustomBehaviourItem
        {
            targetSceneId = targetSceneId, relatedIntVal = relatedIntVal,
            relatedIntVals = new(), relatedStrVals = new(),
        };
        DataManager.Instance.p_vunuCustomBehaviour.Dict[id] = row;
        return row;
    }

    /// <summary>A unit of <paramref name="sceneId"/> with the given layers and template, listed in that scene.</summary>
    public vunuUnitItem Unit(int sceneId, int unitId, string pos, List<int> layers, string? template = null, int sortOrder = 0)
    {
        var row = F.SpriteUnitRow(unitId, pos, sortOrder, layers, layers.Select(_ => 10100).ToList(), template);
        if (!_sceneUnits.TryGetValue(sceneId, out var list)) _sceneUnits[sceneId] = list = new();
        list.Add(unitId);
        return row;
    }

    /// <summary>Writes the scene rows (11 to 17), starts the manager and shows <paramref name="firstScene"/>.</summary>
    public AbsVunuScene Load(int firstScene)
    {
        foreach (var (id, units) in _sceneUnits) F.SceneRow(id, units.ToArray());
        // the seven scenes exist, empty unless given units
        for (var id = 11; id <= 17; id++)
            if (!_sceneUnits.ContainsKey(id)) F.SceneRow(id);
        F.Manager.Init();
        F.Manager.LoadScene(firstScene);
        F.Host.Step(); // colliders join the queries once enabled
        return F.Manager.CurScene!;
    }

    public IVunuUnit UnitOf(int unitId) => F.Manager.AllUnitDict.Values.First(u => u.VunuUnitCfg.id == unitId);

    public T Layer<T>(int unitId) where T : class => ((IVunuBehaviourDecorator)UnitOf(unitId)).GetTargetBehaviourDecorator<T>()!;

    /// <summary>The screen point over world point <paramref name="world"/>.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = F.Manager.VunuCam!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Down(int finger, Vector2 p) => F.Manager.OnTouchStart(finger, p);

    /// <summary>A tap: touch start and the touch-up with the picked object under the finger.</summary>
    public void Tap(Vector2 p, int finger = 0)
    {
        Down(finger, p);
        Up(finger, p);
    }

    public void Up(int finger, Vector2 p) => F.Manager.OnTouchUp(finger, p, PickedAt(p));

    public void DragStart(int finger, Vector2 p) => F.Manager.OnDragStart(finger, p);
    public void DragTo(int finger, Vector2 p) => F.Manager.OnDragging(finger, p, Vector2.Zero);
    public void DragEnd(int finger, Vector2 p) => F.Manager.OnDragEnd(finger, p, Vector2.Zero);

    private readonly RaycastHit2D[] _hits = new RaycastHit2D[5];

    private SceneObject? PickedAt(Vector2 p)
    {
        Array.Clear(_hits);
        var n = Physics2D.GetRayIntersection(F.Manager.VunuCam!.ScreenPointToRay(p), _hits);
        return n > 0 ? _hits[0].Collider?.SceneObject : null;
    }

    /// <summary>What a dragger raises for a drag that picks the unit up and lets go over world point <paramref name="to"/>.</summary>
    public void DropAt(IVunuUnit unit, Vector3 to)
    {
        F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, unit.UnitIndex);
        var t = unit.UnitView.TrsVunu!;
        t.Position = new Vector3(to.X, to.Y, t.Position.Z);
        F.Host.Step();
        var cam = F.Manager.VunuCam!;
        F.Bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(unit.UnitIndex, cam.ScreenPointToRay(Screen(to))));
    }

    public int Count(int eventId) => Raised.Count(r => r.id == eventId);

    public static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Game.Scene.ChangeSceneEventReceiver_CB.IfChanging = false;
        foreach (var name in _substituted) VunuDescriptionAttribute.Substitute(name, null);
        F.Dispose();
    }
}
