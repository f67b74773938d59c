using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Config;

/// <summary>
/// Checks of single templates and table cells, kept apart from the content they run over so that each
/// can be shown a small broken fixture.
/// </summary>
internal static class ContentChecks
{
    /// <summary>The source file of a "bundle|asset" template reference, as an author finds it under content/.</summary>
    public static string SourceFileOf(string templateRef) =>
        Assets.TrySplitRef(templateRef, out var bundle, out var asset) ? $"content/templates/{bundle}/{asset}.json" : templateRef;

    /// <summary>The paths, from the view root, that the view of an asset row looks up in its template.</summary>
    public static IEnumerable<string> NodePathsOf(vunuAssetItem asset)
    {
        var kind = (EVunuViewType)asset.assetType;
        var paths = VunuDescriptionAttribute.ClassOf(kind) is { } view ? ViewNodes.PathsOf(view.Name) : Array.Empty<string>();
        return kind switch
        {
            EVunuViewType.AnimatorCollider => paths.Concat(new[] { asset.colliderNode, asset.animatorNode }.Where(p => p.Length > 0)),
            EVunuViewType.Combine => paths.Concat(asset.dbNodes).Concat(asset.spriteNodes),
            _ => paths,
        };
    }

    /// <summary>One line for each path that the template lacks, naming the file, the node and who asks for it.</summary>
    public static IEnumerable<string> MissingNodes(string file, TemplateNode root, IEnumerable<string> paths, string askedBy) =>
        paths.Distinct().Where(p => root.Find(p) is null).Select(p => $"{file}: no node \"{p}\" ({askedBy})");

    /// <summary>Children that template components look up below their own node: one line for each that is missing.</summary>
    public static IEnumerable<string> ComponentChildProblems(string file, TemplateNode root)
    {
        var lookups = new (string Component, string Child)[] { (nameof(CharacterAnimationState), ViewNodes.CharacterArmature) };
        var nodes = new List<TemplateNode>();
        void Walk(TemplateNode n) { nodes.Add(n); n.Children.ForEach(Walk); }
        Walk(root);
        return from n in nodes
               from l in lookups
               where n.Components.Any(c => c.TypeName == l.Component) && n.Find(l.Child) is null
               select $"{file}: no node \"{(n.Path.Length > 0 ? n.Path + "/" : "")}{l.Child}\" ({l.Component} on \"{n.DisplayPath}\")";
    }

    /// <summary>What the scene build needs of one default-role cell: "role unit|holder unit|hold area|x;y;z|store type".</summary>
    public static IEnumerable<string> DefaultRoleCellProblems(string where, string cell, Func<int, bool> isRoleUnit, Func<int, IReadOnlyCollection<int>?> holderAreasOf)
    {
        var f = cell.Split('|');
        if (f.Length != 5)
        {
            yield return $"{where} \"{cell}\": has {f.Length} fields, not 5 (role|holder|hold area|x;y;z|store type)";
            yield break;
        }
        static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        if (!Int(f[0], out var role)) yield return $"{where} \"{cell}\": role \"{f[0]}\" is not an integer";
        else if (!isRoleUnit(role)) yield return $"{where} \"{cell}\": unit {role} is not the unit of a vunuRole row";
        IReadOnlyCollection<int>? areas = null;
        if (!Int(f[1], out var holder)) yield return $"{where} \"{cell}\": holder \"{f[1]}\" is not an integer";
        else if ((areas = holderAreasOf(holder)) is null) yield return $"{where} \"{cell}\": unit {holder} has no holder behaviour";
        var storeOk = Int(f[4], out var store) && store is (int)ERoleStoreType.Holder or (int)ERoleStoreType.DropperCatcher;
        if (!storeOk) yield return $"{where} \"{cell}\": store type \"{f[4]}\" is not {(int)ERoleStoreType.Holder} (holder) or {(int)ERoleStoreType.DropperCatcher} (catcher)";
        if (!Int(f[2], out var hold)) yield return $"{where} \"{cell}\": hold area \"{f[2]}\" is not an integer";
        else if (storeOk && store == (int)ERoleStoreType.DropperCatcher && hold != 0) yield return $"{where} \"{cell}\": a role on a catcher has hold area 0, not {hold}";
        else if (storeOk && store == (int)ERoleStoreType.Holder && areas is not null && !areas.Contains(hold))
            yield return $"{where} \"{cell}\": unit {holder} has no hold area {hold} (it has {string.Join(", ", areas)})";
        var pos = f[3].Split(';');
        if (pos.Length != 3 || !pos.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            yield return $"{where} \"{cell}\": position \"{f[3]}\" is not x;y;z";
    }
    /// <summary>The longest a voice line may run.</summary>
    public const float MaxVoiceSeconds = 20f;

    /// <summary>
    /// One line for each language of a voice row whose clip is missing, empty or over
    /// <see cref="MaxVoiceSeconds"/>, naming the row and the clip's source file.
    /// </summary>
    public static IEnumerable<string> VoiceClipProblems(IEnumerable<localizationAudioItem> rows, IReadOnlyDictionary<int, vunuAudioItem> audio, Func<string, AudioClip?> clipOf)
    {
        foreach (var row in rows)
            foreach (var (lang, id) in new[] { ("cn", row.cn), ("en", row.en) })
            {
                var where = $"localizationAudio {row.id}.{lang}";
                if (!audio.TryGetValue(id, out var a)) { yield return $"{where}: audio {id} is not in vunuAudio"; continue; }
                var file = Assets.TrySplitRef(a.audioPath, out var bundle, out var asset) ? $"content/audio/{bundle}/{asset}" : a.audioPath;
                var clip = clipOf(a.audioPath);
                if (clip is null) yield return $"{file}: no clip ({where})";
                else if (clip.Samples == 0) yield return $"{file}: the clip is empty ({where})";
                else if (clip.Length > MaxVoiceSeconds) yield return $"{file}: {clip.Length.ToString("0.0", CultureInfo.InvariantCulture)} s is longer than {MaxVoiceSeconds} s ({where})";
            }
    }
    /// <summary>
    /// One line for each pair of cameras among the templates that show at the same time, draw to the screen over
    /// overlapping viewports and cull in a common layer: every object of that layer would be drawn twice a frame.
    /// </summary>
    public static IEnumerable<string> CameraLayerClashes(IEnumerable<(string File, TemplateNode Root)> templates)
    {
        var cameras = new List<(string Where, int Mask, Rect Viewport)>();
        void Walk(string file, TemplateNode n)
        {
            foreach (var c in n.Components.Where(c => c.TypeName == nameof(Camera)))
            {
                int mask = Layers.AllMask;
                var viewport = new Rect(0, 0, 1, 1);
                foreach (var (key, v) in c.Properties)
                {
                    if (key.Equals("cullingMask", StringComparison.OrdinalIgnoreCase) && v.TryGetInt32(out var m)) mask = m;
                    if (key.Equals("viewport", StringComparison.OrdinalIgnoreCase) && v.GetArrayLength() == 4)
                    {
                        var f = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                        viewport = new Rect(f[0], f[1], f[2], f[3]);
                    }
                }
                cameras.Add(($"{file}: camera \"{n.DisplayPath}\"", mask, viewport));
            }
            n.Children.ForEach(child => Walk(file, child));
        }
        foreach (var (file, root) in templates) Walk(file, root);

        static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        for (var i = 0; i < cameras.Count; i++)
            for (var j = i + 1; j < cameras.Count; j++)
            {
                var common = cameras[i].Mask & cameras[j].Mask;
                if (common == 0 || !Overlap(cameras[i].Viewport, cameras[j].Viewport)) continue;
                var layers = Enumerable.Range(0, 32).Where(l => (common & (1 << l)) != 0).ToList();
                var named = layers.Select(Layers.LayerToName).Where(n => n.Length > 0).Select(n => $"\"{n}\"").ToList();
                var unnamed = layers.Count - named.Count;
                if (unnamed > 0) named.Add($"{unnamed} unnamed");
                yield return $"{cameras[i].Where} and {cameras[j].Where} both draw layers {string.Join(", ", named)}";
            }
    }

    // ---- the town as a whole

    /// <summary>A unit row as the town rules read it: id, name and behaviour ids.</summary>
    public readonly record struct UnitRow(int Id, string Name, IReadOnlyList<int> Behaviours);

    private static int Family(int behaviourId) => behaviourId / 10000;

    /// <summary>
    /// A unit that can be dragged can also be dropped and placed (or its dragger kind is one of
    /// <paramref name="draggerKindsThatStay"/>); a unit with a placer layer, drawn as a thing to pick up, can be
    /// dragged (or it is a holder's fixed content, <paramref name="fixedContent"/>).
    /// </summary>
    public static IEnumerable<string> PickUpProblems(IEnumerable<UnitRow> units, IReadOnlyDictionary<int, string> draggerKindsThatStay, IReadOnlySet<int> fixedContent)
    {
        foreach (var u in units)
        {
            var dragger = u.Behaviours.FirstOrDefault(b => Family(b) == 3);
            var placer = u.Behaviours.FirstOrDefault(b => Family(b) == 5);
            var where = $"vunuUnit {u.Id} ({u.Name})";
            if (dragger != 0 && !draggerKindsThatStay.ContainsKey(dragger / 100 % 100))
            {
                if (!u.Behaviours.Any(b => Family(b) == 1)) yield return $"{where}: dragger {dragger} but no dropper, so it hangs where it is let go";
                if (placer == 0) yield return $"{where}: dragger {dragger} but no placer, so nothing takes it";
            }
            if (placer != 0 && dragger == 0 && !fixedContent.Contains(u.Id))
                yield return $"{where}: placer {placer} draws it as a pick-up, but it has no dragger";
        }
    }

    /// <summary>How far the camera sees on either side of its range: half the design screen plus the swipe's rubber band.</summary>
    public static float SeenPastRange => GameConfig.StandardScreenResolution.X / GameConfig.StandardScreenResolution.Y * 5.4f + VunuInteractManager.DRAG_OUTOFBORDER_RANGE;

    /// <summary>
    /// One line when the x span [<paramref name="min"/>, <paramref name="max"/>] of what a scene draws or catches
    /// (<paramref name="what"/>) leaves out part of what its camera can show: the range <paramref name="camRange"/>
    /// widened by <see cref="SeenPastRange"/> on each side.
    /// </summary>
    public static IEnumerable<string> SpanProblems(string what, float min, float max, Vector2 camRange)
    {
        var need = new Vector2(camRange.X - SeenPastRange, camRange.Y + SeenPastRange);
        const float slack = 0.05f;
        if (min > need.X + slack || max < need.Y - slack)
            yield return FormattableString.Invariant($"{what} spans x {min:0.##} to {max:0.##}; the camera shows {need.X:0.##} to {need.Y:0.##}");
    }

    /// <summary>The x span, in the scene, of the points of a polygon collider on <paramref name="node"/> of a unit at <paramref name="unitX"/>.</summary>
    public static (float Min, float Max)? PolygonSpan(TemplateNode node, float unitX)
    {
        var poly = node.Components.FirstOrDefault(c => c.TypeName == "PolygonCollider2D");
        var points = poly?.Properties.FirstOrDefault(p => p.Key == "points").Value;
        if (points is not { ValueKind: System.Text.Json.JsonValueKind.Array } arr || arr.GetArrayLength() == 0) return null;
        var x = unitX;
        for (var n = node; n is not null; n = n.Parent) x += n.Parent is null ? 0f : n.Position.X;
        var xs = arr.EnumerateArray().Select(pt => pt[0].GetSingle() + x).ToList();
        return (xs.Min(), xs.Max());
    }

    /// <summary>
    /// One line for each sound id that something names and vunuAudio lacks; <paramref name="named"/> gives who names it.
    /// </summary>
    public static IEnumerable<string> SoundProblems(IEnumerable<(string Where, int Id)> named, IReadOnlySet<int> audioRows) =>
        named.Where(n => n.Id != 0 && !audioRows.Contains(n.Id)).Select(n => $"{n.Where}: sound {n.Id} has no vunuAudio row");

    /// <summary>
    /// One line for each behaviour or controller class that no unit row places and that is not excused in
    /// <paramref name="unplaced"/>, and for each excuse whose class is placed after all (so the list only shrinks).
    /// </summary>
    public static IEnumerable<string> UnplacedClassProblems(IEnumerable<Type> classes, IReadOnlySet<Type> placed, IReadOnlyDictionary<string, string> unplaced)
    {
        foreach (var c in classes.Distinct().OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            if (placed.Contains(c))
            {
                if (unplaced.ContainsKey(c.Name)) yield return $"{c.Name} is placed now; take it off the list of unplaced classes";
            }
            else if (!unplaced.ContainsKey(c.Name)) yield return $"{c.Name} is named by no unit row and is not on the list of unplaced classes";
        }
    }

    /// <summary>
    /// One line for each cell of a table's source rows (its JSON) that the mark of its vector field does not
    /// accept, naming the table, the row and the column. The reader would turn such a cell into the zero vector.
    /// </summary>
    /// <param name="compound">
    /// Columns ("table.column") whose cells join fields with '|' and ':', some of them vectors: each field holding
    /// a ';' must be a vector of 2 or 3 numbers.
    /// </param>
    public static IEnumerable<string> VectorCellProblems(string table, Type rowType, string json, IReadOnlySet<string>? compound = null)
    {
        var marked = rowType.GetFields()
            .Select(f => (f.Name, Mark: f.GetCustomAttributes(typeof(Game.VectorCellAttribute), false).OfType<Game.VectorCellAttribute>().FirstOrDefault()))
            .Where(f => f.Mark is not null).ToDictionary(f => f.Name, f => f.Mark!);
        var vector = new Game.VectorCellAttribute(2);
        foreach (var (key, column, cell) in Cells(json))
        {
            if (marked.TryGetValue(column, out var mark) && (mark.Rows.Length == 0 || int.TryParse(key, out var id) && mark.Rows.Contains(id))
                && !mark.Accepts(cell))
                yield return $"table {table} row {key} column {column}: \"{cell}\" is not {mark.Describe()}";
            if (compound?.Contains(table + "." + column) == true
                && cell.Split('|', ':').FirstOrDefault(f => f.Contains(';') && !vector.Accepts(f)) is { } bad)
                yield return $"table {table} row {key} column {column}: \"{bad}\" in \"{cell}\" is not a vector";
        }
    }

    private static readonly System.Text.RegularExpressions.Regex VectorLike =
        new(@"^\s*-?[0-9.]+(\s*[;,|]\s*-?[0-9.]+)+\s*$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// The columns of a table whose source cells hold numbers joined by ';', ',' or '|' but whose field carries no
    /// vector mark and is not in <paramref name="notVectors"/> (cells of ids that their readers check themselves,
    /// compound cells).
    /// </summary>
    public static IEnumerable<string> UnmarkedVectorColumns(string table, Type rowType, string json, IReadOnlySet<string> notVectors)
    {
        var marked = rowType.GetFields().Where(f => f.IsDefined(typeof(Game.VectorCellAttribute), false)).Select(f => f.Name).ToHashSet();
        return Cells(json).Where(c => !marked.Contains(c.Column) && !notVectors.Contains(table + "." + c.Column) && VectorLike.IsMatch(c.Cell))
            .Select(c => c.Column).Distinct()
            .Select(c => $"table {table} column {c} holds vectors but its field is not marked as a vector cell");
    }

    // every text cell of a table's source rows (each element of a list), with the row's key
    private static IEnumerable<(string Key, string Column, string Cell)> Cells(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var cells = new List<(string, string, string)>();
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            var key = row.TryGetProperty("id", out var id) ? id.ToString() : row.TryGetProperty("key", out var k) ? k.ToString() : "?";
            foreach (var p in row.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) cells.Add((key, p.Name, p.Value.GetString()!));
                else if (p.Value.ValueKind == JsonValueKind.Array)
                    foreach (var e in p.Value.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.String) cells.Add((key, p.Name, e.GetString()!));
            }
        }
        return cells;
    }

    // ---- night outdoors

    /// <summary>Names of the components that draw on a sorting layer of their own choosing.</summary>
    private static readonly HashSet<string> SortedComponents = typeof(Renderer).Assembly.GetTypes().Concat(typeof(GameBoot).Assembly.GetTypes())
        .Where(t => !t.IsAbstract && typeof(Renderer).IsAssignableFrom(t)).Select(t => t.Name).Append(nameof(SortingGroup)).ToHashSet();

    /// <summary>Every drawing component of a template with the sorting layer it names ("Default" when it names none).</summary>
    public static IEnumerable<(string Node, string Type, string Layer)> SortingLayersIn(TemplateNode n) =>
        n.Components.Where(c => SortedComponents.Contains(c.TypeName))
            .Select(c => (n.DisplayPath, c.TypeName, c.Properties.FirstOrDefault(p => p.Key.Equals("sortingLayerName", StringComparison.OrdinalIgnoreCase)).Value
                is { ValueKind: System.Text.Json.JsonValueKind.String } v ? v.GetString()! : "Default"))
            .Concat(n.Children.SelectMany(SortingLayersIn));

    /// <summary>
    /// An outdoor scene darkens at night under its shade: the shade draws on the night shade's sorting layer, and
    /// every other thing the scene draws (its template and its units' templates) on a layer below it, so no
    /// prop, vehicle or piece of equipment stays day-bright under the night sky.
    /// </summary>
    public static IEnumerable<string> NightShadeProblems(string scene, (string File, TemplateNode Root)? shade, IEnumerable<(string File, TemplateNode Root)> drawn)
    {
        if (shade is not { } s)
        {
            yield return $"{scene}: no room shade darkens it at night";
            yield break;
        }
        GameBoot.DefineIdentity();   // the layers rank as the game defines them
        var layer = GameBoot.NIGHT_SHADE_SORTING_LAYER;
        foreach (var (node, type, name) in SortingLayersIn(s.Root).Where(x => x.Layer != layer))
            yield return $"{scene}: the shade {s.File} \"{node}\" {type} draws on \"{name}\", not \"{layer}\", so what the scene draws above it stays bright at night";
        var rank = SortingLayers.Rank(layer);
        foreach (var (file, root) in drawn)
            foreach (var (node, type, name) in SortingLayersIn(root).Where(x => SortingLayers.Rank(x.Layer) >= rank))
                yield return $"{scene}: {file} \"{node}\" {type} draws on \"{name}\", at or above the night shade";
    }
}
