using System.Text.Json;

namespace Engine;

/// <summary>Setup pose of one bone: local transform relative to its parent (armature space for roots).</summary>
public sealed class BoneData
{
    public string Name = "";
    public int Parent = -1;
    public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f;
}

/// <summary>A slot: an ordered place on a bone that shows one of its displays (sprite names), or nothing (-1).</summary>
public sealed class SlotData
{
    public string Name = "";
    public int Bone;
    public string[] Displays = Array.Empty<string>();
    public int Display;
    public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f;
    public float Alpha = 1f;
}

/// <summary>
/// Keyframes of one bone. X, Y and Rotation (degrees) are added to the setup pose; ScaleX and ScaleY multiply it.
/// </summary>
public sealed class BoneTrack
{
    public int Bone;
    public Curve? X, Y, Rotation, ScaleX, ScaleY;
}

/// <summary>Keyframes of one slot: the display index (stepped, -1 hides) and alpha.</summary>
public sealed class SlotTrack
{
    public int Slot;
    public Curve? Display, Alpha;
}

public sealed class ArmatureAnimationData
{
    public string Name = "";
    public float Duration;
    /// <summary>Plays of <c>Play(name, -1)</c>: 0 loops.</summary>
    public int PlayTimes = 1;
    public BoneTrack[] Bones = Array.Empty<BoneTrack>();
    public SlotTrack[] Slots = Array.Empty<SlotTrack>();
}

/// <summary>
/// An armature: bones in a hierarchy (parents listed before children), slots in draw order and named animations.
/// Read from JSON (see <see cref="Parse"/>); the same object is shared by every armature built from it.
/// </summary>
public sealed class ArmatureData
{
    public string Name = "";
    /// <summary>Bundle that slot display names are loaded from (a display may also be a full "bundle|asset").</summary>
    public string? SpriteBundle;
    public BoneData[] Bones = Array.Empty<BoneData>();
    public SlotData[] Slots = Array.Empty<SlotData>();
    public readonly Dictionary<string, ArmatureAnimationData> Animations = new(StringComparer.Ordinal);
    /// <summary>Animation names in file order.</summary>
    public readonly List<string> AnimationNames = new();

    public int BoneIndex(string name) => Array.FindIndex(Bones, b => b.Name == name);
    public int SlotIndex(string name) => Array.FindIndex(Slots, s => s.Name == name);

    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses armature JSON:
    /// <code>
    /// { "name": "face", "spriteBundle": "images/roles",
    ///   "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "x": 0, "y": 0.5, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
    ///   "slots": [ { "name": "face", "bone": "head", "displays": ["face_a", "face_b"], "display": 0, "x": 0, "y": 0, "alpha": 1 } ],
    ///   "animations": [ { "name": "idle", "duration": 1, "playTimes": 0,
    ///       "bones": { "head": { "rotation": [[0, 0], [0.5, 8], [1, 0]] } },
    ///       "slots": { "face": { "display": [[0, 0], [0.8, 1]], "alpha": [[0, 1]] } } } ] }
    /// </code>
    /// Keyframes are [seconds, value]; the duration defaults to the last key; playTimes defaults to 1 (0 loops).
    /// </summary>
    public static ArmatureData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, DocOptions);
        var root = doc.RootElement;
        var data = new ArmatureData
        {
            Name = Str(root, "name") ?? "",
            SpriteBundle = Str(root, "spriteBundle"),
        };

        var bones = new List<BoneData>();
        if (root.TryGetProperty("bones", out var be))
            foreach (var b in be.EnumerateArray())
            {
                var bone = new BoneData
                {
                    Name = Str(b, "name") ?? throw new FormatException("a bone has no name"),
                    X = Num(b, "x", 0), Y = Num(b, "y", 0), Rotation = Num(b, "rotation", 0),
                    ScaleX = Num(b, "scaleX", 1), ScaleY = Num(b, "scaleY", 1),
                };
                if (bones.Exists(o => o.Name == bone.Name)) throw new FormatException($"bone '{bone.Name}' appears twice");
                var parent = Str(b, "parent");
                if (parent is not null)
                {
                    bone.Parent = bones.FindIndex(o => o.Name == parent);
                    if (bone.Parent < 0) throw new FormatException($"bone '{bone.Name}': parent '{parent}' must be listed before it");
                }
                bones.Add(bone);
            }
        data.Bones = bones.ToArray();

        var slots = new List<SlotData>();
        if (root.TryGetProperty("slots", out var se))
            foreach (var s in se.EnumerateArray())
            {
                var slot = new SlotData
                {
                    Name = Str(s, "name") ?? throw new FormatException("a slot has no name"),
                    X = Num(s, "x", 0), Y = Num(s, "y", 0), Rotation = Num(s, "rotation", 0),
                    ScaleX = Num(s, "scaleX", 1), ScaleY = Num(s, "scaleY", 1),
                    Alpha = Num(s, "alpha", 1),
                    Display = (int)Num(s, "display", 0),
                };
                var boneName = Str(s, "bone") ?? throw new FormatException($"slot '{slot.Name}' has no bone");
                slot.Bone = data.BoneIndex(boneName);
                if (slot.Bone < 0) throw new FormatException($"slot '{slot.Name}': unknown bone '{boneName}'");
                if (s.TryGetProperty("displays", out var de)) slot.Displays = de.EnumerateArray().Select(d => d.GetString() ?? "").ToArray();
                else if (Str(s, "sprite") is { } one) slot.Displays = new[] { one };
                slots.Add(slot);
            }
        data.Slots = slots.ToArray();

        if (root.TryGetProperty("animations", out var ae))
            foreach (var a in ae.EnumerateArray())
            {
                var anim = ReadAnimation(data, a);
                if (!data.Animations.TryAdd(anim.Name, anim)) throw new FormatException($"animation '{anim.Name}' appears twice");
                data.AnimationNames.Add(anim.Name);
            }
        return data;
    }

    private static ArmatureAnimationData ReadAnimation(ArmatureData data, JsonElement a)
    {
        var anim = new ArmatureAnimationData
        {
            Name = Str(a, "name") ?? throw new FormatException("an animation has no name"),
            PlayTimes = Math.Max(0, (int)Num(a, "playTimes", 1)),
        };
        var last = 0f;
        var boneTracks = new List<BoneTrack>();
        if (a.TryGetProperty("bones", out var bt))
            foreach (var p in bt.EnumerateObject())
            {
                var index = data.BoneIndex(p.Name);
                if (index < 0) throw new FormatException($"animation '{anim.Name}': unknown bone '{p.Name}'");
                var track = new BoneTrack { Bone = index };
                foreach (var c in p.Value.EnumerateObject())
                {
                    var curve = Curve.Read(c.Value);
                    last = MathF.Max(last, curve.LastTime);
                    switch (c.Name)
                    {
                        case "x": track.X = curve; break;
                        case "y": track.Y = curve; break;
                        case "rotation": track.Rotation = curve; break;
                        case "scaleX": track.ScaleX = curve; break;
                        case "scaleY": track.ScaleY = curve; break;
                        default: throw new FormatException($"animation '{anim.Name}': unknown bone property '{c.Name}'");
                    }
                }
                boneTracks.Add(track);
            }
        var slotTracks = new List<SlotTrack>();
        if (a.TryGetProperty("slots", out var st))
            foreach (var p in st.EnumerateObject())
            {
                var index = data.SlotIndex(p.Name);
                if (index < 0) throw new FormatException($"animation '{anim.Name}': unknown slot '{p.Name}'");
                var track = new SlotTrack { Slot = index };
                foreach (var c in p.Value.EnumerateObject())
                {
                    switch (c.Name)
                    {
                        case "display": track.Display = Curve.Read(c.Value, stepped: true); last = MathF.Max(last, track.Display.LastTime); break;
                        case "alpha": track.Alpha = Curve.Read(c.Value); last = MathF.Max(last, track.Alpha.LastTime); break;
                        default: throw new FormatException($"animation '{anim.Name}': unknown slot property '{c.Name}'");
                    }
                }
                slotTracks.Add(track);
            }
        anim.Bones = boneTracks.ToArray();
        anim.Slots = slotTracks.ToArray();
        anim.Duration = MathF.Max(0f, Num(a, "duration", last));
        return anim;
    }

    internal static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
