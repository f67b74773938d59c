/*
 * Wraps a ControllerWorld with what the hangar tests share: stored art, builders that join JSON
 * templates as text, and a drag aimed at a local point. Tests add sprites and controller units
 * first, then load scene 12 through W, and only then use ScreenOf and DragTo, which need live
 * transforms. Disposing it disposes W.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Controllers;

/// <summary>The hangar's stations as small templates, placed at world x 1 (the screen centre) unless told.</summary>
internal sealed class HangarWorld : IDisposable
{
    /// <summary>
    /// The tests look up events 19 and 77 from this list in W.Raised and W.Count.
    /// </summary>
    public readonly ControllerWorld W = new(13, 19, 77);
    public const string Bundle = ChangeHelicopterTheme_CB.TEXTURE_ABNAME;

    public HangarWorld()
    {
        // One armature serves the alarm, the rotor and the follower test. hd and dj_1 loop, while
        // bob runs once and moves feijicang by (1, 0.5) in 1 s.
        W.F.AssetStore.Items[("test/anim", "alarm.armature")] = ArmatureData.Parse("""
        { "name": "alarm", "bones": [ { "name": "root" }, { "name": "feijicang", "parent": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
          "animations": [ { "name": "hd", "duration": 1, "playTimes": 0 }, { "name": "dj_1", "duration": 1, "playTimes": 0 },
                          { "name": "bob", "duration": 1, "playTimes": 1, "bones": { "feijicang": { "x": [[0, 0], [1, 1]], "y": [[0, 0], [1, 0.5]] } } } ] }
        """);
    }

    /// <summary>Sprites of the paint and fuel art, each named as it is looked up.</summary>
    public void Sprites(IEnumerable<string> names)
    {
        var tex = new Texture2D(4, 4);
        foreach (var n in names) W.F.AssetStore.Items[(Bundle, n)] = new Sprite(n, tex, new Rect(0, 0, 4, 4), new Vector2(0.5f));
    }

    /// <summary>
    /// The text is joined without escaping, so extra must begin with its own comma. Without
    /// children the list is left out.
    /// </summary>
    public static string Node(string name, string extra = "", string children = "") =>
        "{ \"name\": \"" + name + "\"" + extra + (children.Length > 0 ? ", \"children\": [ " + children + " ]" : "") + " }";

    /// <summary>
    /// Two commas in pos mean that z is given: "0.3, 0, 1" stays as it is, while "0, -2" gets a z
    /// of 0.
    /// </summary>
    public static string Sprite(string name, string pos = "0, 0", bool collider = false, float size = 0.4f, string extra = "") =>
        Node(name, ", \"position\": [" + (pos.Count(c => c == ',') == 2 ? pos : pos + ", 0") + "], \"components\": [ { \"type\": \"SpriteRenderer\" }" +
                   (collider ? ", { \"type\": \"BoxCollider2D\", \"size\": [" + ControllerWorld.Inv($"{size}, {size}") + "] }" : "") + " ]" + extra);

    /// <summary>
    /// A z of 0 is always added, so pos must hold exactly two numbers.
    /// </summary>
    public static string Collider(string name, string pos = "0, 0", float size = 0.4f) =>
        Node(name, ", \"position\": [" + pos + ", 0], \"components\": [ { \"type\": \"BoxCollider2D\", \"size\": [" + ControllerWorld.Inv($"{size}, {size}") + "] } ]");

    public const string Alarm = """{ "name": "jingbao2", "components": [ { "type": "Armature", "data": "test/anim|alarm.armature" } ] }""";

    /// <summary>The fuel machine: the hole up left, the button below the machine, the nozzle at rest.</summary>
    public static readonly string FuelTemplate = Node("fuel", "", string.Join(", ",
        Sprite("hole", "-1.39, 1.61", collider: true, size: 0.3f),
        Node("oil_machine", "", string.Join(", ",
            Sprite("base"), Sprite("btn", "0, -2", collider: true), Sprite("pointer", extra: ", \"rotation\": 180"), Sprite("base_0"), Alarm,
            Sprite("pump", "1.05, -0.22", collider: true, size: 0.3f),
            Node("rope", ", \"components\": [ { \"type\": \"LineRenderer\" } ]")))));

    /// <summary>
    /// The returned id depends on the kind alone: a kind of value 5 gives 70500. Two rows of one
    /// kind would therefore share an id.
    /// </summary>
    public int Row(ECustomType kind, params int[] related)
    {
        var row = W.Row(kind);
        row.relatedIntVals.AddRange(related);
        return 70000 + (int)kind * 100;
    }

    /// <summary>A controller unit of the hangar at world (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Controller(int unitId, ECustomType kind, string template, float x = 1, float y = 0, params int[] related) =>
        W.Unit(12, unitId, ControllerWorld.Inv($"{x};{y}"), new() { Row(kind, related) }, template);

    /// <summary>
    /// Gives the place at the time of the call; ask again once the node has moved.
    /// </summary>
    public Vector2 ScreenOf(Transform t) => W.Screen(t.Position);

    /// <summary>Drags <paramref name="node"/> by finger 0 so that it would land on local point <paramref name="local"/> (the item offset taken off).</summary>
    public void DragTo(Transform node, Vector2 local, bool end = true, int finger = 0)
    {
        var ratio = W.F.Manager.DragMoveRatio;
        var start = ScreenOf(node);
        // Solves the drag backwards: the item lands at its start plus the finger's move divided by
        // the ratio, plus the offset. With a ratio of 100 and no offset, going from x 0 to 0.2
        // takes a move of 20. It works in local units, so the parents must be neither scaled nor
        // turned.
        var move = (new Vector3(local, 0) - GameConfig.COMMON_ITEM_DRAG_OFFSET - node.LocalPosition) * ratio;
        var to = start + new Vector2(move.X, move.Y);
        W.Down(finger, start);
        W.DragStart(finger, start);
        W.DragTo(finger, to);
        // Without an end the finger stays down and the drag goes on, which lets a test look at
        // states in mid-drag.
        if (!end) return;
        W.DragEnd(finger, to);
        W.Up(finger, to);
    }

    public void Dispose() => W.Dispose();
}
