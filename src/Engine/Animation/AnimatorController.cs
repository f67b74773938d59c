using System.Text.Json;

namespace Engine;

/// <summary>What an animator track drives on its node.</summary>
public enum AnimatorProperty { Sprite, X, Y, Z, ScaleX, ScaleY, Rotation, Alpha, Active }

/// <summary>Keyframes of one property of one node (path relative to the animator's object; "" is the object itself).</summary>
public sealed class AnimatorTrack
{
    public string Path = "";
    public AnimatorProperty Property;
    /// <summary>Numeric keys (sprite tracks hold indices into <see cref="Sprites"/>; active tracks 0 or 1).</summary>
    public Curve Curve = null!;
    public string[] Sprites = Array.Empty<string>();
}

public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>Clip length in seconds; normalized time is time / length.</summary>
    public float Length;
    public bool Loop;
    public float Speed = 1f;
    public AnimatorTrack[] Tracks = Array.Empty<AnimatorTrack>();
}

/// <summary>A transition: on a trigger, or once the source state's normalized time reaches <see cref="ExitTime"/>.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Source state; null for "any state".</summary>
    public string? From;
    public string To = "";
    public string? Trigger;
    public float? ExitTime;
}

/// <summary>
/// States with clips, triggers and transitions, read from JSON:
/// <code>
/// { "name": "door", "defaultState": "idle", "spriteBundle": "images/doors",
///   "states": [
///     { "name": "idle", "length": 1, "loop": true, "tracks": [ { "path": "", "property": "sprite", "keys": [[0, "door_0"]] } ] },
///     { "name": "open", "length": 0.5, "tracks": [
///         { "path": "l", "property": "x", "keys": [[0, 0], [0.5, -1.2]] },
///         { "path": "light", "property": "active", "keys": [[0, true], [0.25, false]] } ] } ],
///   "transitions": [ { "from": "idle", "to": "open", "trigger": "open" },
///                    { "from": "any", "to": "idle", "trigger": "idle" },
///                    { "from": "open", "to": "idle", "exitTime": 1 } ] }
/// </code>
/// Properties: sprite, x, y, z (local position), scaleX, scaleY, rotation (local z, degrees), alpha (sprite renderer), active.
/// The length defaults to the last key; the first state is the default unless "defaultState" names one.
/// </summary>
public sealed class AnimatorController
{
    public string Name = "";
    public string? SpriteBundle;
    public string DefaultState = "";
    public readonly List<AnimatorState> States = new();
    public readonly List<AnimatorTransition> Transitions = new();

    public AnimatorState? GetState(string name) => States.Find(s => s.Name == name);

    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static AnimatorController Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, DocOptions);
        var root = doc.RootElement;
        var c = new AnimatorController
        {
            Name = ArmatureData.Str(root, "name") ?? "",
            SpriteBundle = ArmatureData.Str(root, "spriteBundle"),
        };
        if (root.TryGetProperty("states", out var se))
            foreach (var s in se.EnumerateArray())
            {
                var state = new AnimatorState
                {
                    Name = ArmatureData.Str(s, "name") ?? throw new FormatException("a state has no name"),
                    Loop = s.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
                    Speed = ArmatureData.Num(s, "speed", 1f),
                };
                if (c.GetState(state.Name) is not null) throw new FormatException($"state '{state.Name}' appears twice");
                var tracks = new List<AnimatorTrack>();
                var last = 0f;
                if (s.TryGetProperty("tracks", out var te))
                    foreach (var t in te.EnumerateArray())
                    {
                        var track = ReadTrack(state.Name, t);
                        last = MathF.Max(last, track.Curve.LastTime);
                        tracks.Add(track);
                    }
                state.Tracks = tracks.ToArray();
                state.Length = MathF.Max(0f, ArmatureData.Num(s, "length", last));
                c.States.Add(state);
            }
        if (c.States.Count == 0) throw new FormatException("an animator controller needs at least one state");
        c.DefaultState = ArmatureData.Str(root, "defaultState") ?? c.States[0].Name;
        if (c.GetState(c.DefaultState) is null) throw new FormatException($"default state '{c.DefaultState}' does not exist");

        if (root.TryGetProperty("transitions", out var tr))
            foreach (var t in tr.EnumerateArray())
            {
                var from = ArmatureData.Str(t, "from");
                var tx = new AnimatorTransition
                {
                    From = from is null or "any" ? null : from,
                    To = ArmatureData.Str(t, "to") ?? throw new FormatException("a transition has no target"),
                    Trigger = ArmatureData.Str(t, "trigger"),
                    ExitTime = t.TryGetProperty("exitTime", out var et) && et.ValueKind == JsonValueKind.Number ? et.GetSingle() : null,
                };
                if (tx.From is not null && c.GetState(tx.From) is null) throw new FormatException($"transition from unknown state '{tx.From}'");
                if (c.GetState(tx.To) is null) throw new FormatException($"transition to unknown state '{tx.To}'");
                if (tx.Trigger is null && tx.ExitTime is null) throw new FormatException($"transition to '{tx.To}' needs a trigger or an exit time");
                c.Transitions.Add(tx);
            }
        return c;
    }

    private static AnimatorTrack ReadTrack(string state, JsonElement t)
    {
        var prop = ArmatureData.Str(t, "property") ?? throw new FormatException($"state '{state}': a track has no property");
        var track = new AnimatorTrack
        {
            Path = ArmatureData.Str(t, "path") ?? "",
            Property = prop switch
            {
                "sprite" => AnimatorProperty.Sprite,
                "x" => AnimatorProperty.X,
                "y" => AnimatorProperty.Y,
                "z" => AnimatorProperty.Z,
                "scaleX" => AnimatorProperty.ScaleX,
                "scaleY" => AnimatorProperty.ScaleY,
                "rotation" => AnimatorProperty.Rotation,
                "alpha" => AnimatorProperty.Alpha,
                "active" => AnimatorProperty.Active,
                _ => throw new FormatException($"state '{state}': unknown property '{prop}'"),
            },
        };
        if (!t.TryGetProperty("keys", out var keys)) throw new FormatException($"state '{state}': track '{prop}' has no keys");
        if (track.Property == AnimatorProperty.Sprite)
        {
            var names = new List<string>();
            var times = new List<float>();
            var idx = new List<float>();
            foreach (var k in keys.EnumerateArray())
            {
                times.Add(k[0].GetSingle());
                var name = k[1].GetString() ?? "";
                var i = names.IndexOf(name);
                if (i < 0) { i = names.Count; names.Add(name); }
                idx.Add(i);
            }
            track.Sprites = names.ToArray();
            track.Curve = new Curve(times.ToArray(), idx.ToArray(), stepped: true);
        }
        else track.Curve = Curve.Read(keys, stepped: track.Property == AnimatorProperty.Active);
        return track;
    }
}
