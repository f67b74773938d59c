/*
 * Turns short hand-written descriptions of armatures and animator controllers into full runtime
 * JSON, keeping no state between calls. ExpandForBundle decodes the bytes, calls Expand and has
 * the runtime's readers check the result; Expand picks ExpandRig or ExpandController by the file
 * name's suffix. Both work in dependency order, collecting names first (bones, then slots; states)
 * so that later entries (tracks, transitions) can be checked against them. They share the keyframe
 * and word parsers at the end, which report bad text as a FormatException that Expand prefixes
 * with the file name.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder.Animation;

/// <summary>
/// Expands the compact authoring forms of armatures ("*.rig.json") and animator controllers ("*.anim.json")
/// into the JSON the runtime reads ("*.armature.json", "*.controller.json").
/// <para>Rig: <c>{ "rig": "hero", "spriteBundle": "art",
///   "bones": ["root", "torso&lt;root", "head&lt;torso @0,1.1", "arm_r&lt;torso @0.5,1 r10 s1,1"],
///   "slots": ["torso:torso @0,0.55 = torso.png", "mouth:head @0,0.25 a1 = mouth.png|mouth_open.png"],
///   "animations": { "wave": { "duration": 1.2, "loop": true, "tracks": {
///       "arm_r.rotation": "0:0 0.3:150 0.9:150 1.2:0", "head.rotation": "sway 5", "torso.y": "bob 0.03",
///       "mouth.display": "0:1 0.6:0" } }, "xiao": { "duration": 0.5, "plays": 2, "tracks": { ... } } } }</c>.
/// Slots draw in list order. Tracks name a bone (x, y, rotation, scaleX, scaleY, scale) or a slot (display, alpha).</para>
/// <para>Controller: <c>{ "controller": "lamp", "spriteBundle": "art", "default": "blink",
///   "states": { "blink": { "length": 1, "loop": true, "tracks": { ".sprite": "0:on.png 0.5:off.png", "glow.scaleX": "pulse 0.2" } } },
///   "triggers": ["open: idle &gt; open", "idle: any &gt; idle"], "exits": ["open &gt; opened @1"] }</c>.
/// A track key is "path.property" ("" path = the animator's own object).</para>
/// <para>Values are keyframes "t:v t:v ..." or a motion over the clip's duration: "sway A" (0, A, 0, −A, 0),
/// "bob A" (0, A, 0), "pulse A" (1, 1 + A, 1), "spin N" (0 to 360·N degrees).</para>
/// </summary>
public static class AnimationAuthoring
{
    /// <summary>
    /// Expand cuts off the whole suffix before adding the new one, so "hero.rig.json" becomes
    /// "hero.armature.json".
    /// </summary>
    public const string RigSuffix = ".rig.json";
    public const string AnimSuffix = ".anim.json";

    /// <summary>
    /// Source files may hold comments and trailing commas; both are dropped while parsing, so
    /// neither reaches the expanded JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>True for file names this helper expands.</summary>
    public static bool IsCompact(string fileName) =>
        fileName.EndsWith(RigSuffix, StringComparison.Ordinal) || fileName.EndsWith(AnimSuffix, StringComparison.Ordinal);

    /// <summary>Expands one compact file: the output file name and its JSON. Throws <see cref="FormatException"/> naming the problem.</summary>
    public static (string fileName, string json) Expand(string fileName, string json)
    {
        // An array, a plain value or the literal null parses as JSON but is no JsonObject, so it
        // is turned away here before the suffix is looked at.
        var root = JsonNode.Parse(json, documentOptions: DocOptions) as JsonObject ?? throw new FormatException($"{fileName}: not a JSON object");
        try
        {
            if (fileName.EndsWith(RigSuffix, StringComparison.Ordinal))
                return (fileName[..^RigSuffix.Length] + ".armature.json", ExpandRig(root).ToJsonString(Indented));
            if (fileName.EndsWith(AnimSuffix, StringComparison.Ordinal))
                return (fileName[..^AnimSuffix.Length] + ".controller.json", ExpandController(root).ToJsonString(Indented));
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or JsonException)
        {
            // The expanders know only bone, slot, state and track names, so the file name is added
            // here. InvalidOperationException is included because GetValue throws it when a node
            // has the wrong type, such as a number where a track's text belongs.
            throw new FormatException($"{fileName}: {ex.Message}", ex);
        }
        // Reached only when neither suffix matched, since both branches above return.
        throw new FormatException($"{fileName}: not a {RigSuffix} or {AnimSuffix} file");
    }

    /// <summary>
    /// The builder's step for a compact file: the expanded file name and UTF-8 JSON, checked by the runtime's
    /// own readers; any fault becomes a content error naming the source file.
    /// </summary>
    internal static (string name, byte[] bytes) ExpandForBundle(string file, string name, byte[] bytes)
    {
        try
        {
            var (outName, json) = Expand(name, System.Text.Encoding.UTF8.GetString(bytes));
            // The parsed object is thrown away; the call is made so that a file the runtime cannot
            // read stops here instead of at load time. The suffix Expand has just chosen tells
            // which reader applies.
            if (outName.EndsWith(".armature.json", StringComparison.Ordinal)) Engine.ArmatureData.Parse(json);
            else Engine.AnimatorController.Parse(json);
            return (outName, System.Text.Encoding.UTF8.GetBytes(json));
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new ContentException(file, 0, ex.Message);
        }
    }

    // ---- rigs ----

    public static JsonObject ExpandRig(JsonObject src)
    {
        var outBones = new JsonArray();
        var boneNames = new HashSet<string>(StringComparer.Ordinal);
        // List order matters: each bone is checked against those above it, and the output keeps
        // the same order.
        foreach (var line in Strings(src, "bones"))
        {
            var (head, opts) = SplitOptions(line);
            var name = head;
            string? parent = null;
            var lt = head.IndexOf('<');
            if (lt >= 0) { name = head[..lt].Trim(); parent = head[(lt + 1)..].Trim(); }
            if (name.Length == 0) throw new FormatException($"bone \"{line}\" has no name");
            // Requiring the parent to be listed already rules out unknown parents and cycles. The
            // bone's own name is added only afterwards, so "a<a" fails too, as does an empty
            // parent in "a<".
            if (parent is not null && !boneNames.Contains(parent)) throw new FormatException($"bone '{name}': parent '{parent}' must come first");
            if (!boneNames.Add(name)) throw new FormatException($"bone '{name}' appears twice");
            var bone = new JsonObject { ["name"] = name };
            if (parent is not null) bone["parent"] = parent;
            AddPlacement(bone, opts);
            outBones.Add(bone);
        }

        var outSlots = new JsonArray();
        var slotNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in Strings(src, "slots"))
        {
            // Text before '=' is the slot and its placement, text after it the displays:
            // "mouth:head a1 = mouth.png|mouth_open.png" gives two. Without '=' the slot gets an
            // empty display list. Empty pieces are dropped, so in "a.png||b.png" the second entry
            // is b.png.
            var eq = line.IndexOf('=');
            var left = eq < 0 ? line : line[..eq];
            var displays = eq < 0 ? Array.Empty<string>() : line[(eq + 1)..].Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var (head, opts) = SplitOptions(left);
            var colon = head.IndexOf(':');
            // Covers both a missing colon (-1) and an empty slot name (0). An empty bone name
            // passes here and fails as an unknown bone below.
            if (colon <= 0) throw new FormatException($"slot \"{line}\" is not \"name:bone ...\"");
            var name = head[..colon].Trim();
            var bone = head[(colon + 1)..].Trim();
            if (!boneNames.Contains(bone)) throw new FormatException($"slot '{name}': unknown bone '{bone}'");
            if (!slotNames.Add(name)) throw new FormatException($"slot '{name}' appears twice");
            var slot = new JsonObject { ["name"] = name, ["bone"] = bone, ["displays"] = new JsonArray(displays.Select(d => (JsonNode)d).ToArray()) };
            AddPlacement(slot, opts);
            outSlots.Add(slot);
        }

        var outAnims = new JsonArray();
        if (src["animations"] is JsonObject anims)
            foreach (var (name, node) in anims)
            {
                var a = node as JsonObject ?? throw new FormatException($"animation '{name}' is not an object");
                var duration = Num(a, "duration") ?? throw new FormatException($"animation '{name}' has no duration");
                // A true "loop" becomes playTimes 0 and overrides "plays". Otherwise "plays" is
                // cut to a whole number, so 2.9 gives 2, and a clip with neither plays once.
                var plays = a["loop"]?.GetValue<bool>() == true ? 0 : (int)(Num(a, "plays") ?? 1);
                var bones = new JsonObject();
                var slots = new JsonObject();
                if (a["tracks"] is JsonObject tracks)
                    foreach (var (key, value) in tracks)
                    {
                        var (target, prop) = SplitKey(key);
                        var text = value?.GetValue<string>() ?? throw new FormatException($"animation '{name}': track '{key}' has no value");
                        // The property takes part in the choice, so a bone and a slot may share a
                        // name: "head.rotation" goes to the bone and "head.display" to the slot.
                        if (boneNames.Contains(target) && prop is "x" or "y" or "rotation" or "scaleX" or "scaleY" or "scale")
                        {
                            var keys = Keys(text, duration, prop.StartsWith("scale", StringComparison.Ordinal), $"animation '{name}', track '{key}'");
                            // Tracks of one bone are gathered in a single object, created by the
                            // first of them. If two tracks set the same property, such as "scale"
                            // and then "scaleX", the later one replaces the earlier.
                            var entry = bones[target] as JsonObject ?? (JsonObject)(bones[target] = new JsonObject());
                            // A JSON node can have only one parent, so scaleY needs its own copy;
                            // adding the same array twice would throw.
                            if (prop == "scale") { entry["scaleX"] = keys; entry["scaleY"] = keys.DeepClone(); }
                            else entry[prop] = keys;
                        }
                        else if (slotNames.Contains(target) && prop is "display" or "alpha")
                        {
                            var entry = slots[target] as JsonObject ?? (JsonObject)(slots[target] = new JsonObject());
                            // Alpha rests at 1 like a scale, so a motion swings around 1; display
                            // values are used as written.
                            entry[prop] = Keys(text, duration, prop == "alpha", $"animation '{name}', track '{key}'");
                        }
                        else throw new FormatException($"animation '{name}': track '{key}' names no bone or slot property");
                    }
                var anim = new JsonObject { ["name"] = name, ["duration"] = duration, ["playTimes"] = plays };
                if (bones.Count > 0) anim["bones"] = bones;
                if (slots.Count > 0) anim["slots"] = slots;
                outAnims.Add(anim);
            }

        var result = new JsonObject { ["name"] = Str(src, "rig") ?? Str(src, "name") ?? "" };
        if (Str(src, "spriteBundle") is { } sb) result["spriteBundle"] = sb;
        result["bones"] = outBones;
        result["slots"] = outSlots;
        result["animations"] = outAnims;
        return result;
    }

    /// <summary>
    /// Each option is one letter followed by its value, so "r10" sets rotation to 10. Options not
    /// given leave their property out of the JSON, and a repeated option overwrites the earlier
    /// one. Options are never empty, because SplitOptions drops empty words.
    /// </summary>
    private static void AddPlacement(JsonObject o, List<string> opts)
    {
        foreach (var opt in opts)
        {
            var v = opt[1..];
            switch (opt[0])
            {
                case '@': { var p = Pair(v, opt); o["x"] = p.a; o["y"] = p.b; break; }
                case 'r': o["rotation"] = F(v, opt); break;
                // One number scales both axes: "s2" gives scaleX 2 and scaleY 2, while "s1,-1"
                // sets them separately.
                case 's': { var p = v.Contains(',') ? Pair(v, opt) : (a: F(v, opt), b: F(v, opt)); o["scaleX"] = p.a; o["scaleY"] = p.b; break; }
                case 'a': o["alpha"] = F(v, opt); break;
                case 'd': o["display"] = (int)F(v, opt); break;
                default: throw new FormatException($"unknown option '{opt}'");
            }
        }
    }

    // ---- controllers ----

    public static JsonObject ExpandController(JsonObject src)
    {
        var states = new JsonArray();
        // A list rather than a set, because the first state in source order is the fallback
        // default.
        var stateNames = new List<string>();
        // At least one state is required here, which is what makes stateNames[0] valid further
        // down.
        if (src["states"] is not JsonObject srcStates || srcStates.Count == 0) throw new FormatException("a controller needs states");
        foreach (var (name, node) in srcStates)
        {
            var s = node as JsonObject ?? throw new FormatException($"state '{name}' is not an object");
            var length = Num(s, "length") ?? 1f;
            var tracks = new JsonArray();
            if (s["tracks"] is JsonObject ts)
                foreach (var (key, value) in ts)
                {
                    var (path, prop) = SplitKey(key);
                    var text = value?.GetValue<string>() ?? throw new FormatException($"state '{name}': track '{key}' has no value");
                    // Sprite keys hold file names instead of numbers, so they have their own
                    // parser and accept no motions. Other property names are passed on without a
                    // check.
                    JsonArray keys = prop == "sprite"
                        ? SpriteKeys(text, $"state '{name}', track '{key}'")
                        : Keys(text, length, prop is "scaleX" or "scaleY" or "alpha", $"state '{name}', track '{key}'");
                    tracks.Add(new JsonObject { ["path"] = path, ["property"] = prop, ["keys"] = keys });
                }
            var state = new JsonObject { ["name"] = name, ["length"] = length };
            if (s["loop"]?.GetValue<bool>() == true) state["loop"] = true;
            if (Num(s, "speed") is { } speed) state["speed"] = speed;
            state["tracks"] = tracks;
            states.Add(state);
            stateNames.Add(name);
        }
        // Built after all states are known, so a transition may name a state from anywhere in the
        // source. Triggers come before exits in the output list.
        var transitions = new JsonArray();
        foreach (var line in Strings(src, "triggers"))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) throw new FormatException($"trigger \"{line}\" is not \"trigger: from > to\"");
            // "open: idle > open" splits at the first colon into the trigger "open" and the arrow
            // from idle to open.
            var (from, to) = Arrow(line[(colon + 1)..], line, stateNames);
            transitions.Add(new JsonObject { ["from"] = from, ["to"] = to, ["trigger"] = line[..colon].Trim() });
        }
        foreach (var line in Strings(src, "exits"))
        {
            var at = line.LastIndexOf('@');
            if (at < 0) throw new FormatException($"exit \"{line}\" is not \"from > to @time\"");
            var (from, to) = Arrow(line[..at], line, stateNames);
            transitions.Add(new JsonObject { ["from"] = from, ["to"] = to, ["exitTime"] = F(line[(at + 1)..].Trim(), line) });
        }
        var result = new JsonObject { ["name"] = Str(src, "controller") ?? Str(src, "name") ?? "" };
        if (Str(src, "spriteBundle") is { } sb) result["spriteBundle"] = sb;
        var def = Str(src, "default") ?? stateNames[0];
        if (!stateNames.Contains(def)) throw new FormatException($"default state '{def}' does not exist");
        result["defaultState"] = def;
        result["states"] = states;
        result["transitions"] = transitions;
        return result;
    }

    /// <summary>
    /// Reads "from &gt; to" and checks both ends. The word "any" is accepted as a source without
    /// being a state, but the target must exist. A second '&gt;' makes three parts and is refused.
    /// </summary>
    private static (string from, string to) Arrow(string text, string line, List<string> states)
    {
        var parts = text.Split('>', StringSplitOptions.TrimEntries);
        if (parts.Length != 2) throw new FormatException($"\"{line}\" needs \"from > to\"");
        if (parts[0] != "any" && !states.Contains(parts[0])) throw new FormatException($"\"{line}\": unknown state '{parts[0]}'");
        if (!states.Contains(parts[1])) throw new FormatException($"\"{line}\": unknown state '{parts[1]}'");
        return (parts[0], parts[1]);
    }

    // ---- keyframes ----

    /// <summary>Keys "t:v ..." or a motion over <paramref name="duration"/>; <paramref name="aroundOne"/> for scale-like values.</summary>
    internal static JsonArray Keys(string text, float duration, bool aroundOne, string where)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) throw new FormatException($"{where}: empty");
        // The first word decides the form for the whole text: with a colon, every word must be a
        // key; without one, it must be a motion name and an amount.
        if (!words[0].Contains(':'))
        {
            if (words.Length != 2) throw new FormatException($"{where}: a motion is \"name amount\"");
            var a = F(words[1], where);
            var d = duration;
            // The points are spread over the clip's duration: "sway 5" over 1.2 seconds gives 0:0,
            // 0.3:5, 0.6:0, 0.9:-5 and 1.2:0. Sway, bob and pulse end on their starting value, so
            // a looping clip has no jump.
            float[][] pts = words[0] switch
            {
                "sway" => new[] { new[] { 0f, 0f }, new[] { d / 4, a }, new[] { d / 2, 0f }, new[] { 3 * d / 4, -a }, new[] { d, 0f } },
                "bob" => new[] { new[] { 0f, 0f }, new[] { d / 2, a }, new[] { d, 0f } },
                "pulse" => new[] { new[] { 0f, 1f }, new[] { d / 2, 1f + a }, new[] { d, 1f } },
                "spin" => new[] { new[] { 0f, 0f }, new[] { d, 360f * a } },
                _ => throw new FormatException($"{where}: unknown motion '{words[0]}'"),
            };
            // Sway and bob start from 0, which would shrink a scale to nothing, so they are lifted
            // by 1: "bob 0.1" runs 1, 1.1, 1. Pulse already rests at 1 and spin is left as it is.
            if (aroundOne && words[0] is "sway" or "bob") pts = pts.Select(p => new[] { p[0], p[1] + 1f }).ToArray();
            return new JsonArray(pts.Select(p => (JsonNode)new JsonArray(Round(p[0]), Round(p[1]))).ToArray());
        }
        // Explicit keys keep their written order and values; they are neither sorted, rounded nor
        // compared with the duration.
        var keys = new JsonArray();
        foreach (var w in words)
        {
            var c = w.IndexOf(':');
            if (c <= 0) throw new FormatException($"{where}: key \"{w}\" is not time:value");
            keys.Add(new JsonArray(F(w[..c], where), F(w[(c + 1)..], where)));
        }
        return keys;
    }

    private static JsonArray SpriteKeys(string text, string where)
    {
        var keys = new JsonArray();
        foreach (var w in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first colon separates, so the rest of the word is taken whole as the sprite
            // name.
            var c = w.IndexOf(':');
            if (c <= 0) throw new FormatException($"{where}: key \"{w}\" is not time:sprite");
            keys.Add(new JsonArray(F(w[..c], where), w[(c + 1)..]));
        }
        if (keys.Count == 0) throw new FormatException($"{where}: empty");
        return keys;
    }

    // ---- small parsers ----

    /// <summary>The first word is the head ("name&lt;parent" or "name:bone"); the others are options.</summary>
    private static (string head, List<string> opts) SplitOptions(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0) throw new FormatException("an empty entry");
        return (words[0], words.Skip(1).ToList());
    }

    private static (string target, string prop) SplitKey(string key)
    {
        // Splitting at the last dot lets the target contain dots itself. ".sprite" gives an empty
        // target, which a controller uses for the animator's own object.
        var dot = key.LastIndexOf('.');
        if (dot < 0) throw new FormatException($"track '{key}' is not \"target.property\"");
        return (key[..dot], key[(dot + 1)..]);
    }

    /// <summary>
    /// A missing or non-array member yields no strings instead of an error. The query is lazy, so a
    /// non-string element throws only when the caller's loop reaches it.
    /// </summary>
    private static IEnumerable<string> Strings(JsonObject o, string name) =>
        o[name] is JsonArray a ? a.Select(n => n?.GetValue<string>() ?? throw new FormatException($"'{name}' holds a non-string")) : Enumerable.Empty<string>();

    /// <summary>
    /// Str and Num treat a value of the wrong type as absent, so a duration written as "1.2" in
    /// quotes is reported as missing.
    /// </summary>
    private static string? Str(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    private static float? Num(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<float>(out var f) ? f : null;

    /// <summary>
    /// The invariant culture makes "0.5" read the same whatever the machine's regional settings.
    /// </summary>
    private static float F(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException($"{where}: \"{s}\" is not a number");

    private static (float a, float b) Pair(string s, string where)
    {
        var p = s.Split(',');
        if (p.Length != 2) throw new FormatException($"{where}: \"{s}\" is not x,y");
        return (F(p[0], where), F(p[1], where));
    }

    /// <summary>
    /// Five decimals trim float noise from computed motion points, keeping the written JSON short.
    /// </summary>
    private static float Round(float f) => MathF.Round(f, 5);
}
