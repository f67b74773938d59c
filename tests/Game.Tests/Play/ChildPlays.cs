using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Game.Tests.Play;

/// <summary>
/// How the child-like player plays each mini-game stage: what it looks at (the drawn things a child would take
/// for the game's pieces) and what it does with them. Each play goes on while the stage is shown, up to a count
/// of gestures.
/// </summary>
internal sealed class ChildPlays
{
    // the most gestures a stage may take: about twice what the seeded players take, so a change that makes a game
    // harder for a child shows here
    public const int BOUND_CAR_WASH = 10;
    public const int BOUND_SHELVES = 25;
    public const int BOUND_KEEP_FIT = 150;
    public const int BOUND_ANIMALS = 30;
    public const int BOUND_WATER_RESCUE = 15;
    public const int BOUND_DRESSING = 20;
    public const int BOUND_DRIVING = 5;
    public const int BOUND_HOSING = 100;
    public const int BOUND_FLIGHT = 10;
    public const int BOUND_MOUNTAIN_FIRE = 10;

    private readonly ChildPlayer _p;
    private readonly HeadlessHost _host;
    /// <summary>Frames a stage may be played for (ten minutes of play) before the player gives up on it.</summary>
    public const int STAGE_FRAMES = 60 * 60 * 10;

    private UIBase _panel = null!;
    private int _until;
    private int _untilFrame;

    public ChildPlays(ChildPlayer player, HeadlessHost host)
    {
        _p = player;
        _host = host;
    }

    private GUIModule Gui => ((MonoHandle)GameCore.Instance!.MonoHandle!).GuiModule!;

    /// <summary>True while the stage is on top and gestures are left.</summary>
    private bool Playing => _panel.Alive() && Gui.CurShowPanelID == _panel.WindowID && _p.Gestures < _until && _p.Frames < _untilFrame;

    public void Play(UIBase panel, int gestures)
    {
        _panel = panel;
        _until = _p.Gestures + gestures;
        _untilFrame = _p.Frames + STAGE_FRAMES;
        try
        {
            switch (panel)
            {
                case UISaveFromWater w: WaterRescue(w); break;
                case UICarWash c: CarWash(c); break;
                case UIReorganize r: Shelves(r); break;
                case UIKeepFit k: KeepFit(k); break;
                case UISaveAnimals a: Animals(a); break;
                case UISaveHouse d: Dressing(d); break;
                case UISaveHouse_FireTruck t: HoldArrow(t.btnRight); break;
                case UIHelicopter h: Flight(h); break;
                case UISaveHouse_Outfire o: Hosing(o); break;
                case UIPutOutMountainFire m: MountainFire(m); break;
                default: throw new InvalidOperationException("no child's play for " + panel.WindowID);
            }
        }
        finally
        {
            _p.Release();
            _p.Forget();
        }
    }

    /// <summary>
    /// Takes the ring from the hand and drags it onto the swimmer (one still without a ring) nearest the middle of
    /// the screen, following it with the eyes as it drifts, and lets go over it.
    /// </summary>
    private void WaterRescue(UISaveFromWater panel)
    {
        var ring = panel.SceneObject.Find(UISaveFromWater.SWIMRING_PATH)!;
        var middle = new Vector2(Screen.Width, Screen.Height) / 2f;
        var eye = _p.Watch(() => (
            Ring: _p.Drawn(ring),
            Swimmers: (panel.Saves ?? new()).Where(s => _p.Drawn(s.go_swimring) is null)
                .Select(s => (Swimmer: s, Box: _p.Drawn(s.trsDragonbone))).Where(s => s.Box is not null).ToList()));
        while (Playing)
        {
            _p.React();
            var seen = eye.Seen;
            if (seen.Ring is not { } r) continue;
            var onScreen = seen.Swimmers.Where(s => s.Box!.Value.Centre.X is > 80 and < 1840).ToList();
            if (onScreen.Count == 0) continue;
            var target = onScreen.MinBy(s => Vector2.Distance(s.Box!.Value.Centre, middle)).Swimmer;
            _p.Drag(r.Centre, () => eye.Seen.Swimmers.FirstOrDefault(s => s.Swimmer == target).Box?.Centre ?? middle);
        }
    }

    /// <summary>
    /// Presses where a thing is seen and carries it, eyes on it, until what is seen of it lies over where it should
    /// go (give or take the miss), then lets go; a thing that does not follow is let go after a while.
    /// </summary>
    private void Carry(Eye<Seen?> thing, Eye<Seen?> target, Func<Seen, Vector2>? spot = null, int frames = 150)
    {
        if (thing.Seen is not { } t || target.Seen is null) return;
        spot ??= s => s.Centre;
        var off = _p.Miss(Vector2.Zero);
        _p.Press(_p.Miss(t.Centre));
        var pressedAt = _p.Finger;
        for (var i = 0; i < frames && Playing; i++)
        {
            if (thing.Seen is not { } now || target.Seen is not { } there) break;
            if (NotTaken(i, now, t, pressedAt)) break;
            var way = _p.Steer(now.Centre, spot(there) + off);
            if (way.Length() < 4f && _p.Still) break;
            _p.Move(_p.Finger + Clamp(way, 18f));
        }
        _p.Frame(3);
        _p.Release();
    }

    /// <summary>A thing seen still where it was pressed while the finger went on was not taken: the child lets go and tries again.</summary>
    private bool NotTaken(int frame, Seen? now, Seen pressed, Vector2 pressedAt) =>
        frame > ChildPlayer.REACTION_FRAMES + 10 && now is { } n && Vector2.Distance(n.Centre, pressed.Centre) < 5f && Vector2.Distance(_p.Finger, pressedAt) > 40f;

    private static float Longest(Seen s) => MathF.Max(s.Size.X, s.Size.Y);

    private static Vector2 Clamp(Vector2 v, float most) => v.Length() > most ? Vector2.Normalize(v) * most : v;

    /// <summary>Holds a drawn thing pressed until the stage ends.</summary>
    private void HoldArrow(SceneObject? arrow)
    {
        var eye = _p.Watch(() => _p.Drawn(arrow));
        while (Playing)
        {
            _p.React();
            if (eye.Seen is not { } a) continue;
            _p.Press(_p.Miss(a.Centre));
            for (var i = 0; i < 60 * 30 && Playing; i++) _p.Frame();
            _p.Release();
        }
    }

    /// <summary>Takes the hose where it is seen and rubs the drawn water over each drawn spot of dirt in turn.</summary>
    private void CarWash(UICarWash panel)
    {
        var hose = panel.SceneObject.Find(UICarWash.FIREHOSE_PATH)!;
        var water = panel.SceneObject.Find(UICarWash.WATER_PATH)!;
        var dirts = panel.SceneObject.Find(UICarWash.DIRTS_PATH)!.Transform.Children.Select(c => c.SceneObject).ToList();
        var screen = new Seen(Vector2.Zero, new Vector2(Screen.Width, Screen.Height));
        var eye = _p.Watch(() => (Hose: Visible(_p.Drawn(hose, o => o == water), screen), Water: _p.Drawn(water),
            Dirts: dirts.Select(d => _p.Drawn(d)).Where(d => d is not null).Select(d => d!.Value).ToList()));
        while (Playing)
        {
            _p.React();
            if (eye.Seen.Hose is not { } h) continue;
            _p.Press(_p.Miss(h.Centre));
            var pressedAt = _p.Finger;
            var rub = 0;
            for (var i = 0; i < 60 * 60 && Playing; i++)
            {
                var seen = eye.Seen;
                if (NotTaken(i, seen.Hose, h, pressedAt)) break;
                if (seen.Dirts.Count == 0 || (seen.Water ?? seen.Hose) is not { } w)
                {
                    _p.Frame();
                    continue;
                }
                // before the water shows, the hose itself is brought towards the car
                var dirt = seen.Dirts.MinBy(d => Vector2.Distance(d.Centre, w.Centre));
                var way = _p.Steer(w.Centre, dirt.Centre);
                _p.Move(_p.Finger + (way.Length() > 30f ? Clamp(way, 15f) : new Vector2(++rub % 2 == 0 ? 10 : -10, 0)));
            }
            _p.Release();
        }
    }

    /// <summary>The part of a box on the screen, or none.</summary>
    private static Seen? Visible(Seen? box, Seen screen)
    {
        if (box is not { } b) return null;
        var min = Vector2.Max(b.Min, screen.Min);
        var max = Vector2.Min(b.Max, screen.Max);
        return min.X < max.X && min.Y < max.Y ? new Seen(min, max) : null;
    }

    /// <summary>Carries what the hand holds out onto the shelf outline of the same picture.</summary>
    private void Shelves(UIReorganize panel)
    {
        var item = panel.SceneObject.Find(UIReorganize.HAND_ITEM_PATH)!;
        var slots = panel.SceneObject.Find(UIReorganize.STATIC_PATH)!;
        var held = _p.Watch(() => _p.Drawn(item));
        var outline = _p.Watch(() =>
        {
            // the outline whose picture is the held one's, still empty
            var name = item.GetComponent<Image>()?.Sprite?.Name;
            if (name is null || !item.ActiveInHierarchy) return null;
            var mask = slots.GetComponentsInChildren<Image>().FirstOrDefault(i => i.Sprite?.Name is { } n && n.EndsWith("_mask", StringComparison.Ordinal)
                && n[..^"_mask".Length] == name[..name.LastIndexOf('_')] && i.Color.A > 0.02f && i.SceneObject.ActiveInHierarchy);
            return _p.Drawn(mask?.SceneObject);
        });
        while (Playing)
        {
            _p.React();
            if (held.Seen is null || outline.Seen is null) continue;
            Carry(held, outline);
        }
    }

    /// <summary>
    /// Taps the machine whose bar (over it, in the same order) is seen least full, so the role goes there, then taps
    /// the role, a child's pace apart, until that bar is seen full.
    /// </summary>
    private void KeepFit(UIKeepFit panel)
    {
        var machines = Enumerable.Range(0, UIKeepFit.MACHINE_COUNT).Select(i => panel.SceneObject.Find("bgs/machine_" + i)).ToList();
        var bars = Enumerable.Range(0, UIKeepFit.MACHINE_COUNT).Select(i => (Fill: panel.SceneObject.Find(UIKeepFit.SliderPath(i)), Frame: panel.SceneObject.Find(UIKeepFit.SliderPath(i))!.Transform.Parent!.SceneObject)).ToList();
        var role = panel.SceneObject.Find(UIKeepFit.ARMATURE_PATH);
        // how full each bar is seen: the drawn fill's width over the track inside its frame, whose margin on the
        // right is the one the fill keeps on the left
        var eye = _p.Watch(() => (
            Full: bars.Select(b => _p.Drawn(b.Fill) is { } f && _p.Drawn(b.Frame, o => o == b.Fill) is { } fr
                ? f.Size.X / MathF.Max(1f, fr.Size.X - 2f * (f.Min.X - fr.Min.X)) : 0f).ToList(),
            Machines: machines.Select(m => _p.Drawn(m)).ToList(),
            Role: _p.Drawn(role)));
        while (Playing)
        {
            _p.React();
            var seen = eye.Seen;
            var next = Enumerable.Range(0, seen.Full.Count).Where(i => seen.Full[i] < 0.99f).DefaultIfEmpty(-1).MinBy(i => i < 0 ? 2f : seen.Full[i]);
            if (next < 0 || seen.Machines[next] is not { } machine) continue;
            _p.Tap(machine.Centre);
            _p.React();
            for (var taps = 0; Playing && eye.Seen.Full[next] < 0.99f && taps < 200; taps++)
            {
                if (eye.Seen.Role is not { } r) { _p.Frame(); continue; }
                _p.Tap(r.Centre);
                _p.Frame(8);
            }
        }
    }

    /// <summary>Carries the bar the mascot has just handed over (the one seen moved from the pile) onto a free place of its length.</summary>
    private void Animals(UISaveAnimals panel)
    {
        var bars = panel.SceneObject.Find(UISaveAnimals.OPERATES_PATH)!.Transform.Children.Select(c => c.SceneObject).ToList();
        var places = panel.SceneObject.Find(UISaveAnimals.INTERACTS_PATH)!.Transform.Children.Select(c => c.SceneObject.GetComponent<Image>()!).ToList();
        var pile = bars.ToDictionary(b => b, b => _p.Drawn(b));
        // the bar seen moved away from the pile is the one handed over
        var eye = _p.Watch(() => bars.FirstOrDefault(b => _p.Drawn(b) is { } box && pile[b] is { } at && Vector2.Distance(box.Centre, at.Centre) > 20f));
        while (Playing)
        {
            _p.React();
            if (eye.Seen is not { } bar || _p.Drawn(bar) is not { } first) continue;
            var held = _p.Watch(() => _p.Drawn(bar));
            var longOne = Longest(first) > 300f;
            var free = _p.Watch(() => places.Where(p => p.Sprite?.Name is { } n && n.StartsWith("place_", StringComparison.Ordinal))
                .Select(p => _p.Drawn(p.SceneObject)).FirstOrDefault(b => b is { } x && Longest(x) > 300f == longOne));
            Carry(held, free);
        }
    }

    /// <summary>Carries each hat onto the head and each coat onto the body of a role it has not yet given one to.</summary>
    private void Dressing(UISaveHouse panel)
    {
        var pieces = panel.SceneObject.Find(UISaveHouse.INTERACTS_PATH)!.Transform.Children.Select(c => c.SceneObject).ToList();
        var roles = panel.SceneObject.Find(UISaveHouse.ROLES_PATH)!.Transform.Children.Select(c => c.SceneObject).ToList();
        var given = new HashSet<(SceneObject Role, bool Hat)>();
        var seenPieces = _p.Watch(() => pieces.Select(p => (Piece: p, Box: _p.Drawn(p))).ToList());
        while (Playing)
        {
            _p.React();
            var lying = seenPieces.Seen.Where(p => p.Box is not null).ToList();
            if (lying.Count == 0) continue;
            var (piece, _) = lying[(int)(_p.Next() * lying.Count)];
            var hat = piece.GetComponent<Image>()?.Sprite?.Name?.Contains("hat", StringComparison.Ordinal) == true;
            var role = roles.FirstOrDefault(r => !given.Contains((r, hat)));
            if (role is null) { given.Clear(); continue; }
            var thing = _p.Watch(() => _p.Drawn(piece));
            var figure = _p.Watch(() => _p.Drawn(role));
            Carry(thing, figure, f => f.At(0.5f, hat ? 0.85f : 0.5f));
            _p.React();
            // a piece that is no longer seen went on
            if (_p.Drawn(piece) is null) given.Add((role, hat));
        }
    }

    /// <summary>Holds the arrow towards the burning mountain when it is seen, else flies one way and then the other.</summary>
    private void Flight(UIHelicopter panel)
    {
        var left = panel.SceneObject.Find(UIHelicopter.LEFT_PATH) ?? panel.StageScene?.Transform.Find("sceneCam/leftroot/left")?.SceneObject;
        var right = panel.SceneObject.Find(UIHelicopter.RIGHT_PATH) ?? panel.StageScene?.Transform.Find("sceneCam/rightroot/right")?.SceneObject;
        var mountain = panel.StageScene?.Transform.Find("decor/fire_mountain")?.SceneObject;
        var heli = panel.StageScene?.Transform.Find("helicopter")?.SceneObject;
        var eye = _p.Watch(() => (Left: _p.Drawn(left), Right: _p.Drawn(right), Fire: _p.Drawn(mountain), Heli: _p.Drawn(heli)));
        var goLeft = _p.Next() < 0.5f;
        while (Playing)
        {
            _p.React();
            var seen = eye.Seen;
            if (seen.Fire is { } f && seen.Heli is { } h) goLeft = f.Centre.X < h.Centre.X;
            if ((goLeft ? seen.Left : seen.Right) is not { } arrow) continue;
            _p.Press(_p.Miss(arrow.Centre));
            for (var i = 0; i < 60 * 4 && Playing; i++)
            {
                _p.Frame();
                if (i % 30 == 0 && eye.Seen is { Fire: { } fire, Heli: { } he } && fire.Centre.X < he.Centre.X != goLeft) break;
            }
            _p.Release();
            if (eye.Seen.Fire is null) goLeft = !goLeft;
        }
    }

    /// <summary>Swipes the cannon up or down a little where it is seen, by how far the drawn jet lands from the drawn flames, and watches.</summary>
    private void Hosing(UISaveHouse_Outfire panel)
    {
        var cannon = panel.rtsPump!.SceneObject;
        var jet = panel.psWater!.SceneObject;
        var fires = panel.SceneObject.Find(UISaveHouse_Outfire.FIRES_PATH)!;
        var eye = _p.Watch(() => (Cannon: _p.Drawn(cannon), Jet: JetEnd(panel),
            Flames: fires.Transform.Children.Select(c => _p.Drawn(c.SceneObject)).Where(b => b is not null).Select(b => b!.Value).ToList()));
        (Vector2 Flame, float Off, bool Up)? last = null;
        while (Playing)
        {
            _p.React();
            var seen = eye.Seen;
            if (seen.Cannon is not { } c || seen.Jet is not { } end || seen.Flames.Count == 0) continue;
            if (seen.Flames.Any(f => f.Contains(end))) continue; // it lands on a flame: watch it fade
            var flame = seen.Flames.MinBy(f => Vector2.Distance(f.Centre, end));
            // up when it lands below the flames, down when above; a stroke that took the water further off is undone by
            // going the other way from then on; a small stroke, bigger when far off
            var off = Vector2.Distance(flame.Centre, end);
            var up = last is { } l && Vector2.Distance(l.Flame, flame.Centre) < 60f
                ? off > l.Off + 25f ? !l.Up : l.Up
                : end.Y < flame.Centre.Y;
            last = (flame.Centre, off, up);
            var stroke = Math.Clamp(off / 12f, 6f, 40f);
            var from = c.At(0.5f, 0.6f + 0.3f * _p.Next());
            _p.Press(_p.Miss(from));
            var start = _p.Finger;
            for (var i = 1; i <= 6; i++) _p.Move(start + new Vector2(0, up ? stroke : -stroke) * (i / 6f));
            _p.Release();
        }
    }

    /// <summary>Where the drawn jet ends: the mean of the water's drawn drops in the last tenth of their lives, on the screen.</summary>
    private Vector2? JetEnd(UISaveHouse_Outfire panel)
    {
        var drops = new List<Particle>();
        panel.psWater!.GetParticles(drops);
        var ends = drops.Where(d => d.NormalizedAge > 0.9f).Select(d => RectUtility.WorldToScreenPoint(Gui.UICamera, panel.psWater.ToWorld(d.Position))).ToList();
        return ends.Count == 0 ? null : new Vector2(ends.Average(e => e.X), ends.Average(e => e.Y));
    }

    /// <summary>Takes the pump where it is seen and brings the foot of the drawn water onto the drawn flames, rubbing there.</summary>
    private void MountainFire(UIPutOutMountainFire panel)
    {
        var pump = panel.pump!;
        var water = panel.trsWater!.SceneObject;
        var fires = panel.SceneObject.Find(UIPutOutMountainFire.FIRES_PATH)!;
        var eye = _p.Watch(() => (Pump: _p.Drawn(pump, o => o == water), Water: _p.Drawn(water),
            Fires: (panel.Fires ?? new()).Select(f => _p.Drawn(f.Obj)).Where(b => b is not null).Select(b => b!.Value).ToList()));
        while (Playing)
        {
            _p.React();
            if (eye.Seen.Pump is not { } pumpBox) continue;
            _p.Press(_p.Miss(pumpBox.Centre));
            var pressedAt = _p.Finger;
            var rub = 0;
            for (var i = 0; i < 60 * 60 && Playing; i++)
            {
                var seen = eye.Seen;
                if (NotTaken(i, seen.Pump, pumpBox, pressedAt)) break;
                if (seen.Fires.Count == 0 || (seen.Water ?? seen.Pump) is not { } w)
                {
                    _p.Frame();
                    continue;
                }
                // before the water shows, the pump itself is brought towards the flames
                var tip = seen.Water is null ? w.Centre : w.At(0.5f, 1f);
                var fire = seen.Fires.MinBy(f => Vector2.Distance(f.Centre, tip));
                var way = _p.Steer(tip, fire.Centre);
                _p.Move(_p.Finger + (way.Length() > 30f ? Clamp(way, 15f) : new Vector2(++rub % 2 == 0 ? 8 : -8, 0)));
            }
            _p.Release();
        }
    }
}
