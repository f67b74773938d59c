using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;

namespace App;

/// <summary>
/// Prints where units of the shown scene are on the virtual screen, so a window script can touch them:
/// one line a unit and part, "rect ID PART X Y W H" in screen pixels from the top-left. A unit's lines
/// are printed again whenever they change and then stay still for half a second. A finger going down or up is
/// printed in the frame the game sees it, "touch down X Y" and "touch up X Y", so a script can wait for it.
/// A button a script presses is printed when it first takes a press: "ready start" for the title's start button
/// (its first turn over and the profile in), "ready app N" for button N (from 0) of the world map's row of other apps.
/// Every 30th frame is printed, "frame N", so a script can wait for frames drawn however slow they come.
/// </summary>
public sealed class UnitRectPrinter
{
    private const int StillFrames = 30;
    public const int FrameLineEvery = 30;
    private readonly IReadOnlyList<int> _ids;
    private readonly Action<string> _write;
    private readonly Dictionary<int, string> _printed = new();
    private readonly Dictionary<int, (string Text, int Frames)> _seen = new();
    private readonly HashSet<recommendApp> _appsReady = new();
    private bool _startReady;
    private World? _world;

    public UnitRectPrinter(IReadOnlyList<int> ids, Action<string> write)
    {
        _ids = ids;
        _write = write;
    }

    public void Attach(World world)
    {
        _world = world;
        world.FrameEnded += Frame;
    }

    /// <summary>Prints the touches that began or ended this frame, then reads every listed unit once and prints the ones that have settled somewhere new.</summary>
    public void Frame()
    {
        if (_world is not null)
            foreach (var t in _world.Service<InputState>().Touches)
            {
                var edge = t.Phase switch { TouchPhase.Began => "down", TouchPhase.Ended or TouchPhase.Canceled => "up", _ => null };
                if (edge is not null) _write(string.Create(CultureInfo.InvariantCulture, $"touch {edge} {t.Position.X:0} {Screen.Height - t.Position.Y:0}"));
            }
        Ready();
        if (_world is not null && _world.FrameCount % FrameLineEvery == 0)
            _write(string.Create(CultureInfo.InvariantCulture, $"frame {_world.FrameCount}"));
        var m = VunuInteractManager.Instance;
        if (m.CurScene is not { } scene || m.VunuCam is not { } cam) return;
        foreach (var id in _ids)
        {
            var unit = scene.SceneUnitDict.Values.FirstOrDefault(u => u.VunuUnitCfg.id == id) as VunuBehaviourDecoratorBase;
            var text = unit is null ? "" : Describe(unit, cam);
            var frames = _seen.TryGetValue(id, out var s) && s.Text == text ? s.Frames + 1 : 1;
            _seen[id] = (text, frames);
            if (frames < StillFrames || text.Length == 0 || (_printed.TryGetValue(id, out var p) && p == text)) continue;
            _printed[id] = text;
            _write(text);
        }
    }

    /// <summary>Prints the buttons that take a press from this frame on; the start button again each time the title shows it ready.</summary>
    private void Ready()
    {
        if (GameCore.Instance?.Modules?.GuiModule is not { } gui) return;
        var start = gui.CurShowPanelID == UIPanelID.Init && gui.GetExistedPanel(UIPanelID.Init) is UIInit { StartButtonEnabled: true };
        if (start && !_startReady) _write("ready start");
        _startReady = start;
        if (gui.GetExistedPanel(UIPanelID.World) is not { IsActiveAndEnabled: true } map || map.GetComponentInChildren<MyMoreApp>() is not { } row) return;
        for (var i = 0; i < row.btns.Count; i++)
            if (row.btns[i] is { Shown: true, IsActiveAndEnabled: true } button && _appsReady.Add(button))
                _write(string.Create(CultureInfo.InvariantCulture, $"ready app {i}"));
    }

    /// <summary>
    /// The unit's touchable parts: where a finger picks it up, the seat it offers, a role's body, head and hand,
    /// and every live collider of a scripted object, named by its node ("pump", "collider", "fire#2").
    /// </summary>
    public static string Describe(VunuBehaviourDecoratorBase unit, Camera cam)
    {
        var id = unit.VunuUnitCfg.id;
        var sb = new StringBuilder();
        void Add(string part, Collider2D? c)
        {
            if (c is null) return;
            var b = c.Bounds;
            var lo = cam.WorldToScreenPoint(new Vector3(b.Min, c.Transform.Position.Z));
            var hi = cam.WorldToScreenPoint(new Vector3(b.Max, c.Transform.Position.Z));
            // the game's screen has y up; a screenshot has y down
            var top = Screen.Height - hi.Y;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(CultureInfo.InvariantCulture, $"rect {id} {part} {lo.X:0} {top:0} {hi.X - lo.X:0} {hi.Y - lo.Y:0}");
        }
        if (unit.GetTargetBehaviourDecorator<VunuDraggerDecorator>() is { } dragger)
        {
            Add("drag", dragger.DragCollider);
            // a carried thing rides at its pivot's offset from the finger
            if (unit.UnitView.TrsVunu is { } view)
            {
                var at = cam.WorldToScreenPoint(view.Position);
                sb.Append(CultureInfo.InvariantCulture, $"\nrect {id} pivot {at.X:0} {Screen.Height - at.Y:0} 0 0");
            }
        }
        // a holder built without its trigger area has no seat
        if (unit.GetTargetBehaviourDecorator<VunuHolderDecorator>()?.TriggerInfo.TriggerColliders is { Count: > 0 } seats)
            Add("seat", seats[0]);
        if (unit.UnitView is VunuRoleView role)
        {
            Add("body", role.CheckCollider);
            if (role.MainBody is RoleBody body)
            {
                Add("head", (body.Head as RoleHead)?.MouseCollider);
                Add("hand", body.ColliderTypeDict.FirstOrDefault(kv => kv.Value == (int)EBodyColliderType.RightHand).Key);
            }
        }
        if (unit.GetTargetBehaviourDecorator<VunuCustomDecoratorBase>() is not null && unit.UnitView.TrsVunu is { } root)
        {
            var names = new Dictionary<string, int>();
            foreach (var c in root.SceneObject.GetComponentsInChildren<Collider2D>())
            {
                if (!c.IsActiveAndEnabled) continue;
                var name = c.SceneObject.Name.Replace(' ', '_');
                var n = names[name] = names.GetValueOrDefault(name) + 1;
                Add(n == 1 ? name : name + "#" + n, c);
            }
        }
        return sb.ToString();
    }
}
