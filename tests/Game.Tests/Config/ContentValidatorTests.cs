/*
 * Checks the built bundles and data tables against a dictionary of named rules, each run as its
 * own xunit case. A rule takes the shared Content, walks rows, templates or source JSON and yields
 * one line per problem; an empty result means the rule is kept. The bundles and tables are loaded
 * on first use and shared by the cases, so rules must only read them. Many rules pass over a row
 * with a broken id or reference, because the id and reference rules report it; a skipped row is
 * therefore not a checked one. Checks that need more than a few lines are handed to ContentChecks,
 * with messages built here to say where the problem is.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;
using QVExcelDataClass;
using Paths = Game.Shell.UIVunuInteract.Paths;

namespace Game.Tests.Config;

/// <summary>
/// Keeps the built content honest: every id a row names exists in its table, every asset reference
/// resolves to an asset of the right kind, sprite names are unique within their bundle, every template has
/// the nodes its code looks up, default-role cells place a role on a holder, placer flags are written out.
/// Add a rule by adding a line to <see cref="Rules"/>; checks of single templates and cells are in <see cref="ContentChecks"/>.
/// </summary>
public sealed class ContentValidatorTests
{
    /// <summary>The built bundles and tables, loaded once for every rule.</summary>
    internal sealed class Content
    {
        /// <summary>
        /// The open bundles. The rules read a null from Get as a bundle that is absent or did not
        /// load, and a null from Load as an asset that is missing or of another kind.
        /// </summary>
        public readonly AssetBundleStore Store;
        /// <summary>
        /// Read apart from the store, so that the first rule can compare the bundle names the
        /// manifest lists with what the store can really open.
        /// </summary>
        public readonly AssetBundleManifest Manifest;
        /// <summary>
        /// The table manager read from this store's bundles. The object is held here because the
        /// constructor resets the manager's static state afterwards; rules must go through this
        /// field and not through DataManager.Instance.
        /// </summary>
        public readonly DataManager Tables;
        /// <summary>
        /// Folder of the JSON tables in the source tree, not in the build output. Rules go there
        /// when they must see how a cell is written, which a loaded row no longer shows.
        /// </summary>
        public readonly string SourceTables;

        /// <summary>
        /// Private, so Shared is the way in. The steps depend on their order: the store must be
        /// open before the table source can read from it, and the source must be set before
        /// Instance is asked for.
        /// </summary>
        private Content()
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", Application.PlatformFolderName);
            // A null manifest becomes an exception that names the folder, so a build output that
            // was not copied beside the tests is told at once instead of as a list of missing
            // bundles.
            Manifest = AssetBundleStore.ReadManifest(folder, Application.PlatformFolderName) ?? throw new InvalidOperationException("no manifest in " + folder);
            Store = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
            // A table is asked for by its bare name and read as "name.bytes" from the config
            // bundle: "level" becomes "level.bytes". A table that is not there gives null bytes.
            DataManager.TableSource = t => Store.Load<TextAsset>(DataManager.ConfigBundle, t + ".bytes")?.Bytes;
            // Resetting before Instance is read makes the manager start from the source set above,
            // even when another test in the same process has used it already.
            DataManager.Reset();
            Tables = DataManager.Instance;
            // The source is static and would go on pointing at this store for whatever runs later
            // in the process. Clearing it and resetting once more leaves no trace of this load
            // outside the Tables field.
            DataManager.TableSource = null;
            DataManager.Reset();
            // The climb starts in the test output folder and ends at the first parent that holds
            // the solution file. Past the root of the drive Parent is null, which also ends the
            // loop.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireStation.sln"))) dir = dir.Parent;
            // The tests must run from somewhere below the solution folder: without it dir is null
            // here and the load throws.
            SourceTables = Path.Combine(dir!.FullName, "content", "tables");
        }

        /// <summary>
        /// Stays null until a load has succeeded. When the constructor throws, nothing is assigned,
        /// so the next case tries the load again and fails with the same cause instead of a null
        /// reference.
        /// </summary>
        private static Content? _shared;
        public static Content Shared => _shared ??= new Content();
    }

    /// <summary>
    /// One check of the content: it returns a readable line per problem and nothing when the rule
    /// holds. The sequence may be lazy, so work and exceptions can come as late as the moment the
    /// test enumerates it.
    /// </summary>
    private delegate IEnumerable<string> Rule(Content c);

    // ---- helpers the rules share ----

    private static IEnumerable<string> Ids<TRow>(string table, Dictionary<int, TRow> rows, string field, Func<TRow, IEnumerable<int>> ids, IDictionary<int, object> target, string targetName, bool zeroIsNone = true)
    {
        // With zeroIsNone, 0 stands for "no reference" and passes; without it 0 must be a real row
        // like any other id. Other missing ids are reported, negatives too, which callers use: a
        // cell that does not parse is turned into -1 and so appears as "-1 is not in task".
        foreach (var (key, row) in rows)
            foreach (var id in ids(row))
                if (!(zeroIsNone && id == 0) && !target.ContainsKey(id))
                    yield return $"{table} {key}.{field}: {id} is not in {targetName}";
    }

    /// <summary>
    /// A Dictionary&lt;int, TRow&gt; cannot be passed as IDictionary&lt;int, object&gt;, so the
    /// rows are copied into one common type that Ids accepts as a target. Only the keys are looked
    /// at. Each call copies the whole table, which is why a target used often is kept in a local.
    /// </summary>
    private static IDictionary<int, object> Keys<TRow>(Dictionary<int, TRow> d) where TRow : class => d.ToDictionary(p => p.Key, p => (object)p.Value);

    /// <summary>
    /// Reports at most one problem per reference, the first that applies: wrong form, absent
    /// bundle, asset missing or of the wrong kind. TAsset is the kind the column must hold, so a
    /// path to an existing prefab in a sprite column still fails, as "is not a Sprite".
    /// </summary>
    private static IEnumerable<string> Refs<TRow, TAsset>(Content c, string table, Dictionary<int, TRow> rows, string field, Func<TRow, IEnumerable<string>> refs) where TAsset : class
    {
        foreach (var (key, row) in rows)
            foreach (var r in refs(row))
            {
                if (string.IsNullOrEmpty(r)) continue; // not set yet
                // The split comes first because the later branches use the bundle and asset it
                // yields. The bundle is tested before the asset so that an absent bundle is not
                // reported as an asset of the wrong kind.
                if (!Assets.TrySplitRef(r, out var bundle, out var asset)) yield return $"{table} {key}.{field}: \"{r}\" is not \"bundle|asset\"";
                else if (c.Store.Get(bundle) is null) yield return $"{table} {key}.{field}: bundle \"{bundle}\" does not exist";
                else if (c.Store.Load<TAsset>(bundle, asset) is null) yield return $"{table} {key}.{field}: \"{r}\" is not a {typeof(TAsset).Name}";
            }
    }

    /// <summary>
    /// Wraps a column of one value as a sequence, so that Ids, Refs and Vectors need only one form
    /// for single and list columns.
    /// </summary>
    private static IEnumerable<string> One(string s) { yield return s; }
    /// <summary>
    /// The same for ids; the argument's type picks between the two.
    /// </summary>
    private static IEnumerable<int> One(int i) { yield return i; }

    /// <summary>
    /// Looks at the node and then down through its children. The suffix test lets BoxCollider2D,
    /// CircleCollider2D and PolygonCollider2D count alike.
    /// </summary>
    private static bool HasCollider(TemplateNode n) =>
        n.Components.Any(c => c.TypeName.EndsWith("Collider2D", StringComparison.Ordinal)) || n.Children.Any(HasCollider);

    /// <summary>
    /// True when the node or any node below it has a component of exactly this type name; unlike
    /// HasCollider, no suffix is accepted.
    /// </summary>
    private static bool HasComponent(TemplateNode n, string type) =>
        n.Components.Any(c => c.TypeName == type) || n.Children.Any(ch => HasComponent(ch, type));

    /// <summary>
    /// Passing a check means that the number of parts is one of the sizes and that each part is a
    /// number in invariant form. With sizes 2 and 3, "1;2.5" passes, while "1,5;2" fails on its
    /// comma.
    /// </summary>
    private static IEnumerable<string> Vectors<TRow>(string table, Dictionary<int, TRow> rows, string field, Func<TRow, IEnumerable<string>> cells, params int[] sizes)
    {
        foreach (var (key, row) in rows)
            foreach (var cell in cells(row))
            {
                // An empty cell counts as not set and passes, so this check does not make a column
                // mandatory.
                if (string.IsNullOrEmpty(cell)) continue;
                // Empty parts are kept: "1;2;" gives three parts, the last one empty, and fails
                // even where three numbers are allowed.
                var parts = cell.Split(';');
                if (!sizes.Contains(parts.Length) || !parts.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
                    yield return $"{table} {key}.{field}: \"{cell}\" is not a vector of {string.Join(" or ", sizes)} numbers";
            }
    }

    /// <summary>Columns of two ids (or an id and a weight) joined by ';', not vectors: their readers skip a bad cell with a log line.</summary>
    private static readonly IReadOnlySet<string> IdPairColumns = new HashSet<string>
    {
        "level.taskRate", "vunuHolderBehaviour.validUnitIds", "vunuClickableBehaviour.relatedStrVal",
    };

    /// <summary>Columns whose cells join ids, numbers and vectors with '|' and ':'.</summary>
    private static readonly IReadOnlySet<string> CompoundColumns = new HashSet<string>
    {
        "vunuHolderBehaviour.animateParams", "vunuScene.sceneDefaultRoles",
    };

    /// <summary>
    /// Lower-case letters, digits and underscores, in segments parted by single slashes:
    /// "ui/uivunuinteract" matches, "1;2" and "Images/common" do not. It tells references from
    /// other strings with a '|' in them. A plain word or number still matches, and RefProblem sorts
    /// those out.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex BundleName = new("^[a-z0-9_]+(/[a-z0-9_]+)*$");

    /// <summary>Every "bundle|asset" string of a JSON asset whose first part looks like a bundle name.</summary>
    private static IEnumerable<string> ReferencesIn(byte[] json)
    {
        // The strings are gathered in a list before returning, because the parsed document is
        // disposed when the method ends and its elements could not be read by a caller later on.
        var found = new List<string>();
        // Goes down through property values and array elements at any depth. Property names are
        // not examined, and numbers, booleans and nulls have no branch because they cannot hold a
        // reference.
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(p.Value); break;
                case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Walk(x); break;
                case JsonValueKind.String:
                    var s = e.GetString()!;
                    // An asset part that still contains a '|' marks a cell of three or more parts,
                    // such as "a|b|c", which is a list and not a reference.
                    if (Assets.TrySplitRef(s, out var bundle, out var asset) && !asset.Contains('|') && BundleName.IsMatch(bundle))
                        found.Add(s);
                    break;
            }
        }
        // Comments and trailing commas are accepted in these files. Other malformed JSON throws
        // here and fails the case that asked.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Walk(doc.RootElement);
        return found;
    }

    /// <summary>
    /// Gives null when the reference is fine, otherwise the end of a sentence that the calling rule
    /// puts after the file and the reference. The split's result is ignored because the strings
    /// come from ReferencesIn, which has already split them once.
    /// </summary>
    private static string? RefProblem(Content c, string reference)
    {
        Assets.TrySplitRef(reference, out var bundle, out var asset);
        var b = c.Store.Get(bundle);
        // a one-word first part that is no bundle is some other "a|b" cell; a path must be a bundle
        if (b is null) return bundle.Contains('/') ? $"names bundle \"{bundle}\", which does not exist" : null;
        // Two ways to be present: the bundle knows the name as an asset, or it can load a sprite
        // under it. The second is needed for sprite names that are not asset names themselves;
        // without it they would be reported as missing.
        return b.Contains(asset) || b.LoadAsset<Sprite>(asset) is not null ? null : $"names \"{asset}\", which is not in bundle \"{bundle}\"";
    }

    /// <summary>Dragger kinds whose units are not let go to fall and be placed, with the reason.</summary>
    internal static readonly Dictionary<EDraggerType, string> DraggerKindsThatStay = new()
    {
        [EDraggerType.FakeRoleDragger] = "the dress-up mannequin never moves: a touch takes off what it wears and hands that to the finger",
        [EDraggerType.EmptyBodyNoHeadFakeRole] = "the headless mannequin: a touch always takes its clothes off and hands them to the finger",
        [EDraggerType.CoffeeBottleDragger] = "the coffee bottle pours near the cup and snaps back to its place on release",
    };

    /// <summary>Behaviour and controller classes that no unit row names yet, each with where it belongs.</summary>
    internal static readonly Dictionary<string, string> UnplacedClasses = new()
    {
        ["VunuPlacerClothesNew"] = "placer kind 2; everything a role can wear, hold or eat uses the role-related placer (kind 5)",
        ["VunuPlacerRoleHandheld"] = "placer kind 3; hand-held things use the role-related placer (kind 5)",
        ["VunuPlacerHeadwearNew"] = "placer kind 4; head wear uses the role-related placer (kind 5)",
        ["VunuHolderSpecific"] = "holder kind 2, a holder that takes only the units of its list; the scenes use the plain holder and the listed-units holders",
        ["VunuHolderRoleHangUp"] = "holder kind 10, the bar a role hangs from by one hand; the training field's bars are its derived kinds (move-up and move-down bars)",
        ["VunuHolderAreaDropper"] = "holder kind 24, the drop area a unit falls into; placed through its derived lifts (HQMachineroomLift, VunuHolderMachineroomHQLift)",
        ["VunuClickablePrinter"] = "clickable kind 7, a printer that prints a paper per tap; the headquarters printer is the printer holder (kind 23), which prints on the same tap and takes sheets back, so one tap prints once",
        ["HelicopterDoor_CB"] = "controller kind 9: \"first tap raises the door by a tween with an alarm light; once open, a tap asks for the change to scene 14\"; the hangar's door holder to the machine room does all of that and carries whoever is dropped on it, so the controller on that unit would answer the tap twice",
        ["MachineroomDormDoor_CB"] = "controller kind 10, the tap-only machine-room door to the dormitory; the door holder answers that tap",
        ["GarageRightDoor_CB"] = "controller kind 17: \"first tap plays the door's opening animation; once open, a tap asks for the change to scene 11\"; the garage's door holder to the headquarters does all of that and carries whoever is dropped on it, so the controller on that unit would answer the tap twice",
        ["MachineroomRightDoor_CB"] = "controller kind 28, the tap-only machine-room right door; the door holder answers that tap",
        ["DormMachineRoomDoor_CB"] = "controller kind 35, the tap-only dormitory door to the machine room; the door holder answers that tap",
        ["HQGarageDoor_CB"] = "controller kind 39, the tap-only headquarters door to the garage; the door holder answers that tap",
        ["HQTrainningFieldDoor_CB"] = "controller kind 51, the tap-only headquarters door to the training field; the door holder answers that tap",
        ["LightCtrlTrigger_CB"] = "controller kind 46, \"which has no behaviour of its own (its constructor only runs the controller base's)\"; \"the light switches themselves are clickable behaviours\", and the rooms' lamps are those",
        ["EatableUnitDragMoveValidate_CB"] = "controller kind 40: it \"subscribes to the dragging gesture and has no effect\"; \"the controller has no visible effect\"",
    };

    /// <summary>The scenes under the open sky, which the night darkens whole.</summary>
    internal static readonly Dictionary<int, string> OutdoorScenes = new() { [13] = "the training field", [17] = "the firehouse street" };

    /// <summary>Every concrete behaviour or controller class of the game, and every dragger animator class.</summary>
    private static IEnumerable<Type> BehaviourClasses() =>
        typeof(VunuBehaviourDecoratorBase).Assembly.GetTypes()
            .Where(x => !x.IsAbstract && typeof(VunuBehaviourDecoratorBase).IsAssignableFrom(x) && x.GetCustomAttribute<VunuClassAttribute>() is not null)
            .Concat(Enum.GetValues<EDraggerAnimatorType>().Select(k => VunuDescriptionAttribute.ClassOf(k)).OfType<Type>());

    /// <summary>
    /// Matches anywhere in a name and in either case, so NO_VATALITY_AUDIO_ID and playAudioId both
    /// count. The search for sound ids in code constants and in template properties rests on this
    /// naming: an integer whose name has neither word is not collected.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex SoundName = new("AUDIO|SOUND", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    /// <summary>Sound ids the game's code names: integer constants whose names say audio or sound.</summary>
    private static IEnumerable<(string Where, int Id)> SoundConstants() =>
        typeof(VunuBehaviourDecoratorBase).Assembly.GetTypes()
            .SelectMany(x => x.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => f.IsLiteral && f.FieldType == typeof(int) && SoundName.IsMatch(f.Name))
            .Select(f => ($"{f.DeclaringType!.Name}.{f.Name}", (int)f.GetRawConstantValue()!));

    /// <summary>Integer component properties of a template whose names say audio or sound.</summary>
    private static IEnumerable<(string Node, string Key, int Id)> SoundIdsIn(TemplateNode n) =>
        n.Components.SelectMany(x => x.Properties)
            .Where(p => SoundName.IsMatch(p.Key) && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _))
            .Select(p => (n.DisplayPath, p.Key, p.Value.GetInt32()))
            .Concat(n.Children.SelectMany(SoundIdsIn));

    /// <summary>
    /// The key is the name of the test case and the heading of its failure message. Entries are set
    /// through the indexer, so a second rule under an existing name would replace the first without
    /// any error; keep the names distinct.
    /// </summary>
    private static readonly Dictionary<string, Rule> Rules = new()
    {
        ["every bundle of the manifest loads"] = c =>
            c.Manifest.GetAllAssetBundles().Where(b => c.Store.Get(b) is null).Select(b => $"bundle {b} did not load"),
        ["every table has rows or is one that may be empty"] = c =>
            new[] { ("constant", c.Tables.p_constant.Dict.Count), ("localization", c.Tables.p_localization.Dict.Count), ("vunuAudio", c.Tables.p_vunuAudio.Dict.Count) }
                .Where(t => t.Item2 == 0).Select(t => $"table {t.Item1} is empty"),
        ["the message screen's fonts are the languages' fonts"] = c =>
            new[] { (GameCore.LANGUAGE_CHINESE, ContentFaultScreen.CHINESE_FONT), (GameCore.LANGUAGE_OTHER, ContentFaultScreen.LATIN_FONT) }
                .Where(f => c.Tables.p_localization.Dict.GetValueOrDefault(f.Item1)?.fontPath != f.Item2)
                .Select(f => $"localization row {f.Item1} names a font other than the message screen's {f.Item2}"),
        ["the message screen's own words are its text's row"] = c =>
            new[] { "en", "cn" }
                .Where(k => c.Tables.p_localizationText.Dict.GetValueOrDefault(ContentFaultScreen.MESSAGE_TEXT_ID)?.Text(k) != ContentFaultScreen.OwnWording(k))
                .Select(k => $"localizationText row {ContentFaultScreen.MESSAGE_TEXT_ID} ({k}) differs from the message screen's own words; change both together"),
        ["the fixed rows exist"] = c =>
            new (string Table, IEnumerable<int> Have, int[] Need)[]
            {
                ("constant", c.Tables.p_constant.Dict.Keys, Enumerable.Range(1001, 10).ToArray()),
                ("localization", c.Tables.p_localization.Dict.Keys, new[] { 1001, 1002 }),
                ("localizationAudio", c.Tables.p_localizationAudio.Dict.Keys, new[] { 1119, 1120, 1126, 1127, 1129, 1137, 1139 }),
                ("localizationText", c.Tables.p_localizationText.Dict.Keys, new[] { 1202, ContentFaultScreen.MESSAGE_TEXT_ID }),
                ("vunuAudio", c.Tables.p_vunuAudio.Dict.Keys, new[] { 11001, 11003, 11005, 11007, 11008, 11009, 11010, 18013, Game.Shell.UIVunuInteract.NO_VATALITY_AUDIO_ID }),
                ("vunuScene", c.Tables.p_vunuScene.Dict.Keys, Enumerable.Range(11, 7).ToArray()),
                ("mountainFire", c.Tables.p_mountainFire.Dict.Keys, new[] { 1, 2 }),
                ("saveHouseOutfire", c.Tables.p_saveHouseOutfire.Dict.Keys, new[] { 1, 2, 3 }),
                ("dbAssets", c.Tables.p_dbAssets.Dict.Keys, new[] { 1004001, 1004002, 1004003 }),
            }.SelectMany(t => t.Need.Except(t.Have).Select(id => $"{t.Table} has no row {id}")),
        ["languages and constants are usable"] = c =>
        {
            // Problems are collected and not returned at the first one, so a single run shows each
            // bad constant.
            var p = new List<string>();
            // A missing row gives null, which also differs from the expected key, so an absent
            // language is reported by the same line.
            if (c.Tables.GetLocalizationItemByID(1001)?.languageKey != "cn") p.Add("localization 1001 must be \"cn\"");
            if (c.Tables.GetLocalizationItemByID(1002)?.languageKey != "en") p.Add("localization 1002 must be \"en\"");
            // Only the form and the first number are checked: "5;x" passes, "0;5" and "5" fail. A
            // missing row gives null, which is not an array of length 2 and so fails too.
            var regen = c.Tables.GetConstantItemByID(1006)?.strVal.Split(';');
            if (regen is not { Length: 2 } || !int.TryParse(regen[0], CultureInfo.InvariantCulture, out var a) || a <= 0) p.Add("constant 1006 must be \"a;b\" with a > 0");
            // The pair is a half-open range of page ids: "101;104" asks for pages 101, 102 and
            // 103, and 104 need not exist. An empty or reversed range such as "104;104" falls to
            // the else branch.
            var pages = c.Tables.GetConstantItemByID(1008)?.strVal.Split(';');
            if (pages is { Length: 2 } && int.TryParse(pages[0], CultureInfo.InvariantCulture, out var first) && int.TryParse(pages[1], CultureInfo.InvariantCulture, out var end) && first < end)
                p.AddRange(Enumerable.Range(first, end - first).Where(id => !c.Tables.p_fireknowledge.Dict.ContainsKey(id)).Select(id => $"fire-safety page {id} of constant 1008 is missing"));
            else p.Add("constant 1008 must be \"first;end\" with first < end");
            // Both constants hold a level id in intVal. A missing constant is looked up as level
            // 0, so it is reported unless the level table has a row 0.
            foreach (var id in new[] { 1003, 1009 })
                if (!c.Tables.p_level.Dict.ContainsKey(c.Tables.GetConstantItemByID(id)?.intVal ?? 0)) p.Add($"constant {id} must name a level");
            // Task types run from 1 to 10, both ends included. A new type needs this bound raised
            // as well.
            p.AddRange(c.Tables.p_task.Dict.Where(t => t.Value.taskType is < 1 or > 10).Select(t => $"task {t.Key} has type {t.Value.taskType}"));
            return p;
        },
        ["ids between tables resolve"] = c =>
        {
            var t = c.Tables;
            // The target tables are converted once up front, since several of the checks below
            // look into the same ones.
            var audio = Keys(t.p_vunuAudio.Dict); var voice = Keys(t.p_localizationAudio.Dict); var text = Keys(t.p_localizationText.Dict);
            var units = Keys(t.p_vunuUnit.Dict); var assets = Keys(t.p_vunuAsset.Dict); var levels = Keys(t.p_level.Dict);
            var tasks = Keys(t.p_task.Dict);
            // A unit's result id may live in any of four tables, so their keys are joined into one
            // target. Distinct is required because ToDictionary throws on a repeated key. The
            // values are only the keys again, since Ids does not look at them.
            var results = t.p_vunuCreateBResult.Dict.Keys.Concat(t.p_vunuDisposeBResult.Dict.Keys).Concat(t.p_vunuDefaultBResult.Dict.Keys)
                .Concat(t.p_vunuBResult.Dict.Keys).Distinct().ToDictionary(k => k, k => (object)k);
            // Where zeroIsNone is false, for a scene's units and a role's unit, a 0 is a mistake
            // and is reported. Some labels cover more than one column: "createUnitIds" also stands
            // for targetUnitId, and "cn/en" for both languages. The length check is there because
            // behaviourID and behaviourResId must have as many entries as each other.
            return Enumerable.Empty<string>()
                .Concat(Ids("localizationAudio", t.p_localizationAudio.Dict, "cn/en", r => new[] { r.cn, r.en }, audio, "vunuAudio"))
                .Concat(Ids("fireknowledge", t.p_fireknowledge.Dict, "tipsId", r => One(r.tipsId), text, "localizationText"))
                .Concat(Ids("fireknowledge", t.p_fireknowledge.Dict, "tipsAudio", r => One(r.tipsAudio), voice, "localizationAudio"))
                .Concat(Ids("level", t.p_level.Dict, "titleName", r => One(r.titleName), text, "localizationText"))
                .Concat(Ids("level", t.p_level.Dict, "lvupId", r => One(r.lvupId), levels, "level"))
                .Concat(Ids("level", t.p_level.Dict, "taskRate", r => r.taskRate.Select(e => int.TryParse(e.Split(';')[0], CultureInfo.InvariantCulture, out var id) ? id : -1), tasks, "task"))
                .Concat(Ids("vunuScene", t.p_vunuScene.Dict, "sceneBgmId", r => One(r.sceneBgmId), audio, "vunuAudio"))
                .Concat(Ids("vunuScene", t.p_vunuScene.Dict, "firstEnterAudio", r => One(r.firstEnterAudio), voice, "localizationAudio"))
                .Concat(Ids("vunuScene", t.p_vunuScene.Dict, "sceneUnits", r => r.sceneUnits, units, "vunuUnit", zeroIsNone: false))
                .Concat(Ids("vunuUnit", t.p_vunuUnit.Dict, "unitAssetID", r => One(r.unitAssetID), assets, "vunuAsset"))
                .Concat(Ids("vunuUnit", t.p_vunuUnit.Dict, "behaviourResId", r => r.behaviourResId, results, "a result table"))
                .Concat(t.p_vunuUnit.Dict.Where(u => u.Value.behaviourID.Count != u.Value.behaviourResId.Count)
                    .Select(u => $"vunuUnit {u.Key}: behaviourID and behaviourResId differ in length"))
                .Concat(Ids("vunuRole", t.p_vunuRole.Dict, "vunuUnitId", r => One(r.vunuUnitId), units, "vunuUnit", zeroIsNone: false))
                .Concat(Ids("vunuRole", t.p_vunuRole.Dict, "roleEnterAudioId", r => One(r.roleEnterAudioId), audio, "vunuAudio"))
                .Concat(Ids("vunuRole", t.p_vunuRole.Dict, "default items", r => new[] { r.defaultHeadwear, r.defaultClothes, r.defaultLeftHand, r.defaultRightHand }, units, "vunuUnit"))
                .Concat(Ids("vunuAsset", t.p_vunuAsset.Dict, "clothesId", r => One(r.clothesId), Keys(t.p_vunuClothes.Dict), "vunuClothes"))
                .Concat(Ids("vunuHolderBehaviour", t.p_vunuHolderBehaviour.Dict, "TriggerAreaId", r => One(r.TriggerAreaId), Keys(t.p_vunuTriggerArea.Dict), "vunuTriggerArea"))
                .Concat(Ids("vunuHolderBehaviour", t.p_vunuHolderBehaviour.Dict, "vunuRoleId", r => One(r.vunuRoleId), Keys(t.p_vunuRole.Dict), "vunuRole"))
                .Concat(Ids("vunuHolderBehaviour", t.p_vunuHolderBehaviour.Dict, "InvalidUnitIds", r => r.InvalidUnitIds, units, "vunuUnit"))
                .Concat(Ids("vunuCreateBResult", t.p_vunuCreateBResult.Dict, "createUnitIds", r => r.createUnitIds.Append(r.targetUnitId), units, "vunuUnit"))
                .Concat(Ids("vunuDisposeBResult", t.p_vunuDisposeBResult.Dict, "disposeUnitIds", r => r.disposeUnitIds, units, "vunuUnit"))
                .Concat(Ids("vunuClickableBehaviour", t.p_vunuClickableBehaviour.Dict, "playAudioId", r => One(r.playAudioId), audio, "vunuAudio"))
                .Concat(Ids("vunuDraggerBehaviour", t.p_vunuDraggerBehaviour.Dict, "relatedIntVal", r => One(r.relatedIntVal), audio, "vunuAudio"))
                .Concat(Ids("vunuDropperBehaviour", t.p_vunuDropperBehaviour.Dict, "relatedIntVal", r => One(r.relatedIntVal), audio, "vunuAudio"))
                .Concat(Ids("mountainFire", t.p_mountainFire.Dict, "fireInsIds", r => r.fireInsIds, Keys(t.p_dbAssets.Dict), "dbAssets"));
        },
        ["behaviour and result ids map to classes and rows"] = c =>
        {
            var t = c.Tables;
            // The family of a behaviour is its id divided by 10000: 20101 gives 2 and must have a
            // row in vunuHolderBehaviour. A new family needs an entry here, since ids of a family
            // that is not in the map skip the row check.
            var rowsOf = new Dictionary<int, (string Table, ICollection<int> Keys)>
            {
                [1] = ("vunuDropperBehaviour", t.p_vunuDropperBehaviour.Dict.Keys), [2] = ("vunuHolderBehaviour", t.p_vunuHolderBehaviour.Dict.Keys),
                [3] = ("vunuDraggerBehaviour", t.p_vunuDraggerBehaviour.Dict.Keys), [4] = ("vunuClickableBehaviour", t.p_vunuClickableBehaviour.Dict.Keys),
                [5] = ("vunuPlacerBehaviour", t.p_vunuPlacerBehaviour.Dict.Keys), [6] = ("vunuGenerateBehaviour", t.p_vunuGenerateBehaviour.Dict.Keys),
                [7] = ("vunuCustomBehaviour", t.p_vunuCustomBehaviour.Dict.Keys), [8] = ("vunuDropperCatcherBehaviour", t.p_vunuDropperCatcherBehaviour.Dict.Keys),
                [9] = ("vunuRollbackBehaviour", t.p_vunuRollbackBehaviour.Dict.Keys), [10] = ("vunuEatableBehaviour", t.p_vunuEatableBehaviour.Dict.Keys),
            };
            var p = new List<string>();
            foreach (var (key, u) in t.p_vunuUnit.Dict)
            {
                foreach (var b in u.behaviourID)
                {
                    // Class and row are separate demands: an id can lead to a class and still have
                    // no row, or the reverse. Both are tested, so one behaviour can give two
                    // lines.
                    if (VunuInteractUtils.LayerClassOf(b) is null) p.Add($"vunuUnit {key}: behaviour {b} names no behaviour class");
                    if (rowsOf.TryGetValue(b / 10000, out var table) && !table.Keys.Contains(b)) p.Add($"vunuUnit {key}: behaviour {b} has no row in {table.Table}");
                }
                foreach (var r in u.behaviourResId)
                    if (VunuInteractUtils.ResultClassOf(r) is null) p.Add($"vunuUnit {key}: result {r} names no result class");
                // 0 means no special order. Otherwise only the family is compared: 30100 on a unit
                // with behaviours 20101 and 50500 is reported, because 3 is neither 2 nor 5, while
                // any behaviour from 30000 to 39999 would satisfy it.
                if (u.specificOrderMethod != 0 && !u.behaviourID.Any(b => b / 10000 == u.specificOrderMethod / 10000))
                    p.Add($"vunuUnit {key}: specificOrderMethod {u.specificOrderMethod} names a family the unit does not have");
            }
            return p;
        },
        ["asset references resolve to the right kind"] = c =>
        {
            var t = c.Tables;
            // Most columns hold a whole reference. lvlHatTex holds only a sprite name, so its
            // bundle is put in front; the result is then never empty, and the skip for unset cells
            // in Refs does not apply to it. A localized fireknowledge background is blanked, which
            // makes Refs skip it. For clothes only the bundle half of the path is used, and the
            // five body parts are looked up in it as sprites, with empty names allowed.
            return Enumerable.Empty<string>()
                .Concat(Refs<vunuAudioItem, AudioClip>(c, "vunuAudio", t.p_vunuAudio.Dict, "audioPath", r => One(r.audioPath)))
                .Concat(Refs<localizationItem, Font>(c, "localization", t.p_localization.Dict, "fontPath", r => One(r.fontPath)))
                .Concat(Refs<localizationItem, Sprite>(c, "localization", t.p_localization.Dict, "fireKnowledgeBgPath", r => One(r.fireKnowledgeBgPath)))
                .Concat(Refs<achievementItem, Sprite>(c, "achievement", t.p_achievement.Dict, "iconPath", r => One(r.iconPath)))
                .Concat(Refs<levelItem, Sprite>(c, "level", t.p_level.Dict, "lvlupPanelHatPath", r => One(r.lvlupPanelHatPath)))
                .Concat(Refs<levelItem, Sprite>(c, "level", t.p_level.Dict, "lvlHatTex", r => One("images/common|" + r.lvlHatTex)))
                .Concat(Refs<vunuSceneItem, Template>(c, "vunuScene", t.p_vunuScene.Dict, "sceneTemplate", r => One(r.sceneTemplate)))
                // a particle row names its bundle alone and the template in assetName
                .Concat(Refs<vunuAssetItem, Template>(c, "vunuAsset", t.p_vunuAsset.Dict, "assetPath",
                    r => One(r.assetType == (int)EVunuViewType.Particle ? r.assetPath + "|" + r.assetName : r.assetPath)))
                .Concat(Refs<dbAssetsItem, Template>(c, "dbAssets", t.p_dbAssets.Dict, "assetPath", r => One(r.assetPath)))
                .Concat(Refs<mountainFireItem, Template>(c, "mountainFire", t.p_mountainFire.Dict, "pumpResPath", r => One(r.pumpResPath)))
                .Concat(Refs<mountainFireItem, Template>(c, "mountainFire", t.p_mountainFire.Dict, "bgPath", r => One(r.bgPath)))
                .Concat(Refs<vunuGenerateBehaviourItem, Sprite>(c, "vunuGenerateBehaviour", t.p_vunuGenerateBehaviour.Dict, "randomTexes", r => r.randomTexes))
                .Concat(Refs<fireknowledgeItem, Sprite>(c, "fireknowledge", t.p_fireknowledge.Dict, "mainBgPath", r => One(r.ifTexLocalization == 1 ? "" : r.mainBgPath)))
                .Concat(Refs<saveHouseOutfireItem, Sprite>(c, "saveHouseOutfire", t.p_saveHouseOutfire.Dict, "housePath", r => One(r.housePath)))
                .Concat(t.p_vunuClothes.Dict.SelectMany(p => Assets.TrySplitRef(p.Value.clothesResPath, out var bundle, out _)
                    ? new[] { p.Value.leftArm, p.Value.rightArm, p.Value.body, p.Value.leftLeg, p.Value.rightLeg }
                        .Where(s => s.Length > 0 && c.Store.Load<Sprite>(bundle, s) is null)
                        .Select(s => $"vunuClothes {p.Key}: sprite \"{s}\" is not in {bundle}")
                    : p.Value.clothesResPath.Length > 0 ? new[] { $"vunuClothes {p.Key}.clothesResPath is not \"bundle|asset\"" } : Array.Empty<string>()));
        },
        ["text cells parse"] = c =>
        {
            var t = c.Tables;
            // The columns with a known number of parts are checked on the loaded rows. strVal is
            // limited to constants 1001 and 1002 because other constants keep other forms in that
            // column, such as the pairs of 1006 and 1008. taskRate is an id and a weight, hence
            // two numbers.
            return Enumerable.Empty<string>()
                .Concat(Vectors("vunuUnit", t.p_vunuUnit.Dict, "unitPos", r => One(r.unitPos), 2, 3))
                .Concat(Vectors("vunuUnit", t.p_vunuUnit.Dict, "unitRotate/unitScale", r => new[] { r.unitRotate, r.unitScale }, 3))
                .Concat(Vectors("vunuScene", t.p_vunuScene.Dict, "camDefaultPos", r => One(r.camDefaultPos), 3))
                .Concat(Vectors("vunuScene", t.p_vunuScene.Dict, "camRange", r => One(r.camRange), 2))
                .Concat(Vectors("constant", t.p_constant.Dict, "strVal", r => r.id is 1001 or 1002 ? One(r.strVal) : Array.Empty<string>(), 3))
                .Concat(Vectors("level", t.p_level.Dict, "taskRate", r => r.taskRate, 2));
        },
        ["every vector cell of every table parses"] = c => TableSchema.All.SelectMany(t =>
        {
            // The source JSON is read here so that the checks see cells as text. The compound
            // columns are handed to both checks, the id-pair columns only to the second, which
            // looks for columns that are not marked as vectors. A new column that joins values
            // with ';' belongs in one of the two sets if it is no vector.
            var json = File.ReadAllText(Path.Combine(c.SourceTables, t.Name + ".json"));
            return ContentChecks.VectorCellProblems(t.Name, t.RowType, json, CompoundColumns)
                .Concat(ContentChecks.UnmarkedVectorColumns(t.Name, t.RowType, json, IdPairColumns.Union(CompoundColumns).ToHashSet()));
        }),
        ["sprite names are unique within their bundle"] = c =>
            c.Store.Bundles.Where(b => b.Value is not null).SelectMany(b => b.Value!.LoadAllAssets<Sprite>()
                .GroupBy(s => s.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1)
                .Select(g => $"bundle {b.Key}: sprite \"{g.Key}\" appears {g.Count()} times")),
        ["asset references inside templates and animation data resolve"] = c =>
            c.Store.Bundles.Where(b => b.Value is not null).SelectMany(b => b.Value!.AssetNames
                .Where(a => a.EndsWith(".prefab") || a.EndsWith(".scene") || a.EndsWith(".controller") || a.EndsWith(".armature"))
                .SelectMany(a => ReferencesIn(b.Value!.GetBytes(a)!).Select(r => (Where: b.Key + "|" + a, Ref: r))))
                .Select(x => (x.Where, x.Ref, Problem: RefProblem(c, x.Ref)))
                .Where(x => x.Problem is not null)
                .Select(x => $"{x.Where}: \"{x.Ref}\" {x.Problem}"),
        ["templates have the nodes their views and trigger areas look up"] = c =>
        {
            var t = c.Tables;
            var p = new List<string>();
            foreach (var (key, u) in t.p_vunuUnit.Dict)
            {
                // The template is found through the unit's asset row, so the same template is
                // checked again for each unit that uses it, with that unit named in the message.
                var asset = t.GetVunuAssetItemByID(u.unitAssetID);
                if (asset is null || !Assets.TrySplitRef(asset.assetPath, out var bundle, out var name)) continue; // reported by the id and reference rules
                var template = c.Store.Load<Template>(bundle, name);
                if (template is null) continue;
                var file = ContentChecks.SourceFileOf(asset.assetPath);
                // The view class is needed only for the message. A view type without a class does
                // not stop the node check.
                var view = VunuDescriptionAttribute.ClassOf((EVunuViewType)asset.assetType)?.Name ?? "no view class";
                p.AddRange(ContentChecks.MissingNodes(file, template.Root, ContentChecks.NodePathsOf(asset), $"{view} of vunuUnit {key}"));
                // Only holders, family 2, have a trigger area. The polygons of that area are
                // looked up in the template of the unit itself, so an area shared by holders on
                // different units must have its nodes in each of their templates. A holder without
                // a row, or an area id without one, is passed over.
                foreach (var b in u.behaviourID.Where(b => b / 10000 == 2))
                    if (t.p_vunuHolderBehaviour.Dict.TryGetValue(b, out var holder) && t.p_vunuTriggerArea.Dict.TryGetValue(holder.TriggerAreaId, out var area))
                        p.AddRange(ContentChecks.MissingNodes(file, template.Root, area.polygonAreas, $"trigger area {area.id} of holder {b} on vunuUnit {key}"));
            }
            // Drops identical lines, which can arise when a unit lists the same behaviour twice.
            return p.Distinct();
        },
        ["the in-scene interface has the nodes it looks up"] = c =>
        {
            // This interface has no table row that leads to it, so its reference is written out
            // here and must be changed along with the prefab's place.
            const string reference = "ui/uivunuinteract|UIVunuInteract.prefab";
            Assets.TrySplitRef(reference, out var bundle, out var name);
            // Without a template there is no root to search, so this one line takes the place of a
            // long list of missing nodes.
            if (c.Store.Load<Template>(bundle, name) is not { } template) return new[] { reference + " is missing" };
            // The path constants are relative to their group, so each is joined to its full path
            // from the root. Nested calls go one level deeper: In(tr, In(Paths.ALERT, Paths.TIP))
            // is the tip inside the alert of the TR group.
            static string In(string group, string path) => group + "/" + path;
            const string tl = Paths.TL, tr = Paths.TR, b = Paths.B;
            // The three groups are listed on their own as well as in front of their children. A
            // node that the interface starts to look up must be added here, because this list does
            // not follow the code by itself.
            var paths = new[]
            {
                tl, In(tl, Paths.TITLE), In(tl, Paths.HAT), In(tl, Paths.LEVEL), In(tl, Paths.EXP), In(tl, Paths.VATALITY),
                In(tl, Paths.BACK), In(tl, Paths.MAP), tr, In(tr, Paths.ALERT), In(tr, Paths.ALERT_MASK), In(tr, In(Paths.ALERT, Paths.TIP)), In(tr, Paths.LIGHT),
                b, In(b, Paths.SWITCH), In(b, Paths.ROLES), In(b, Paths.ROLES_CONTENT), In(b, In(Paths.ROLES, Paths.TMP_CONTENT)), In(b, Paths.BG),
            };
            return ContentChecks.MissingNodes(ContentChecks.SourceFileOf(reference), template.Root, paths, "UIVunuInteract");
        },
        ["popup and mini-game templates have the nodes their panels look up"] = c =>
            new[] { ("UILevelUp", Game.Shell.UILevelUp.NodePaths), ("UIGetReward", Game.Shell.UIGetReward.NodePaths), ("UITips", Game.Shell.UITips.NodePaths),
                ("UICarWash", Game.MiniGames.UICarWash.NodePaths), ("UIFireKnowledge", Game.MiniGames.UIFireKnowledge.NodePaths),
                ("UISaveHouse_FireTruck", Game.MiniGames.UISaveHouse_FireTruck.NodePaths),
                ("UIHelicopter", Game.MiniGames.UIHelicopter.NodePaths), ("UIPutOutMountainFire", Game.MiniGames.UIPutOutMountainFire.NodePaths),
                ("UISaveHouse", Game.MiniGames.UISaveHouse.NodePaths),
                ("UISaveHouse_Outfire", Game.MiniGames.UISaveHouse_Outfire.NodePaths),
                ("UIWorld", Game.Services.UIWorld.NodePaths),
                ("UIReorganize", Game.MiniGames.UIReorganize.NodePaths), ("UIKeepFit", Game.MiniGames.UIKeepFit.NodePaths), ("UIRepair", Game.MiniGames.UIRepair.NodePaths),
                ("UISaveAnimals", Game.MiniGames.UISaveAnimals.NodePaths), ("UISaveFromWater", Game.MiniGames.UISaveFromWater.NodePaths) }
                .SelectMany(p => c.Store.Load<Template>("ui/" + p.Item1.ToLowerInvariant(), p.Item1 + ".prefab") is { } template
                    ? ContentChecks.MissingNodes(ContentChecks.SourceFileOf("ui/" + p.Item1.ToLowerInvariant() + "|" + p.Item1 + ".prefab"), template.Root, p.Item2, p.Item1)
                    : new[] { $"no template ui/{p.Item1.ToLowerInvariant()}|{p.Item1}.prefab" }),
        ["mountainFire rows lay out a whole stage, and each fire's effect has particles to dim"] = c =>
            c.Tables.p_mountainFire.Dict.Values.SelectMany(r =>
                (Game.MiniGames.UIPutOutMountainFire.RowFault(r) is { } fault ? new[] { $"mountainFire {r.id}: {fault}" } : Array.Empty<string>())
                .Concat(r.fireInsIds.Distinct().Where(id => c.Tables.p_dbAssets.Dict.TryGetValue(id, out var a)
                        && Assets.TrySplitRef(a.assetPath, out var bundle, out var asset)
                        && c.Store.Load<Template>(bundle, asset) is { } effect && !HasComponent(effect.Root, nameof(ParticleSystemRenderer)))
                    .Select(id => $"mountainFire {r.id}: the effect of dbAssets {id} has no particle renderer"))),
        ["template components find the children they look up"] = c =>
            c.Store.Bundles.Where(b => b.Value is not null).SelectMany(b => b.Value!.AssetNames.Where(a => a.EndsWith(".prefab") || a.EndsWith(".scene"))
                .SelectMany(a => c.Store.Load<Template>(b.Key, a) is { } template
                    ? ContentChecks.ComponentChildProblems(ContentChecks.SourceFileOf(b.Key + "|" + a), template.Root)
                    : Enumerable.Empty<string>())),
        ["default-role cells name a role, a holder with that hold area, a position and a store type"] = c =>
        {
            var t = c.Tables;
            // The unit ids that belong to some role. A cell's unit must be among them, so an
            // ordinary unit cannot be placed as a default role.
            var roleUnits = t.p_vunuRole.Dict.Values.Select(r => r.vunuUnitId).ToHashSet();
            // a dropper catcher (a floor) holds what lands on it in area 0
            IReadOnlyCollection<int>? HolderAreas(int unit) =>
                t.p_vunuUnit.Dict.TryGetValue(unit, out var u) && u.behaviourID.Any(b => b / 10000 is 2 or 8)
                    ? u.behaviourID.Where(b => b / 10000 == 2).SelectMany(b => t.p_vunuHolderBehaviour.Dict.TryGetValue(b, out var h) ? h.holdAreaType : new List<int>())
                        .Concat(u.behaviourID.Any(b => b / 10000 == 8) ? new[] { 0 } : Array.Empty<int>()).Distinct().ToList()
                    : null;
            // HolderAreas gives null for a unit that has no row or is neither holder nor catcher,
            // and otherwise the areas it offers: a holder row with areas 1 and 2 on a unit that is
            // also a catcher gives 1, 2 and 0. After the single cells are checked, they are
            // grouped by the part before the first '|', so that a role unit placed twice in one
            // scene is reported.
            return t.p_vunuScene.Dict.SelectMany(s =>
                s.Value.sceneDefaultRoles.SelectMany(cell => ContentChecks.DefaultRoleCellProblems($"vunuScene {s.Key}.sceneDefaultRoles", cell, roleUnits.Contains, HolderAreas))
                    .Concat(s.Value.sceneDefaultRoles.GroupBy(cell => cell.Split('|')[0]).Where(g => g.Count() > 1)
                        .Select(g => $"vunuScene {s.Key}.sceneDefaultRoles: role unit {g.Key} is placed {g.Count()} times")));
        },
        ["the rescue games' figures have the animations and the hand bone their games wait for"] = c =>
        {
            // Follows template, first Armature component, its "data" property and the armature
            // asset named there. A break anywhere in that chain gives null. A component without
            // the property yields a default pair whose value is of kind Undefined, so the test for
            // a string fails and nothing throws.
            ArmatureData? Data(string bundle, string asset) =>
                c.Store.Load<Template>(bundle, asset)?.Root is { } root && Descendants(root).SelectMany(n => n.Components).FirstOrDefault(x => x.TypeName == "Armature")
                    ?.Properties.FirstOrDefault(p => p.Key == "data").Value is { ValueKind: JsonValueKind.String } data
                    && Assets.TrySplitRef(data.GetString(), out var b, out var a) ? c.Store.Load<ArmatureData>(b, a) : null;
            // The node itself comes first, then its subtrees in order, so Data takes the armature
            // nearest the front of the hierarchy, with the root included.
            static IEnumerable<TemplateNode> Descendants(TemplateNode n) => n.Children.SelectMany(Descendants).Prepend(n);
            // Without an armature there is one line and no list of animations. The bone is checked
            // only when one is named; a negative index means the armature does not have it.
            IEnumerable<string> Lacks(string what, ArmatureData? data, IEnumerable<string> anims, string? bone = null) =>
                data is null ? new[] { $"{what}: no armature" }
                    : anims.Where(x => !data.Animations.ContainsKey(x)).Select(x => $"{what}: no animation \"{x}\"")
                        .Concat(bone is not null && data.BoneIndex(bone) < 0 ? new[] { $"{what}: no bone \"{bone}\"" } : Array.Empty<string>());
            // The same check for a figure that is reached through a dbAssets row. A missing row is
            // reported here too, since the ids come from the game's code and no table check covers
            // them.
            IEnumerable<string> Rows(int id, IEnumerable<string> anims) =>
                c.Tables.p_dbAssets.Dict.TryGetValue(id, out var row) && Assets.TrySplitRef(row.assetPath, out var b, out var a)
                    ? Lacks($"dbAssets {id} ({row.assetPath})", Data(b, a), anims) : new[] { $"dbAssets {id}: no row or template reference" };
            // The animation names are read from an instance member, so a game object is created
            // just for that; it is not shown or run.
            var game = new Game.MiniGames.UISaveAnimals();
            // The names come from the dictionaries the games use themselves, so a new animal or a
            // renamed animation there is checked without a change here. For SaveItem each entry's
            // key is put before its list to make one sequence.
            return Lacks("UISaveAnimals mascot", Data("ui/uisaveanimals", "UISaveAnimals.prefab"), Game.MiniGames.UISaveAnimals.QrlAnimations, Game.MiniGames.UISaveAnimals.HAND_BONE)
                .Concat(game.AnimalAnimName.SelectMany(kv => Rows(kv.Key, new[] { kv.Value.key, kv.Value.value, kv.Value.value2 })))
                .Concat(Game.MiniGames.SaveItem.AnimalAnimDict.SelectMany(kv => Rows(kv.Key, kv.Value.value.Prepend(kv.Value.key))));
        },
        ["tap toys are drawn by armatures that have the animations their rows name, and answer a tap on what they draw"] = c =>
        {
            var t = c.Tables;
            var p = new List<string>();
            // An id reads as family, kind and a two-digit rest: 40203 / 10000 is 4, a clickable,
            // and 40203 / 100 % 100 is 2, its kind. Only kinds 1, 2 and 5 are looked at.
            foreach (var (key, u) in t.p_vunuUnit.Dict)
                foreach (var b in u.behaviourID.Where(b => b / 10000 == 4 && (b / 100 % 100) is 1 or 2 or 5))
                {
                    var kind = b / 100 % 100;
                    var asset = t.GetVunuAssetItemByID(u.unitAssetID);
                    if (asset is null || !Assets.TrySplitRef(asset.assetPath, out var bundle, out var name) || c.Store.Load<Template>(bundle, name) is not { } template
                        || !t.p_vunuClickableBehaviour.Dict.TryGetValue(b, out var row)) continue; // reported by the id and reference rules
                    var what = $"clickable {b} on vunuUnit {key} ({ContentChecks.SourceFileOf(asset.assetPath)})";
                    // Kind 5 animates several armatures in one unit and needs the combined view;
                    // kinds 1 and 2 have a single armature as their view.
                    var view = kind == 5 ? EVunuViewType.Combine : EVunuViewType.Armature;
                    // With the wrong view the checks below would search in places that mean
                    // nothing for it, so the unit gets this one line and is left.
                    if ((EVunuViewType)asset.assetType != view)
                    {
                        p.Add($"{what}: its view is {(EVunuViewType)asset.assetType}, not {view}");
                        continue;
                    }
                    // kinds 1 and 2 answer a tap on the view's root object, kind 5 on any collider of it
                    var armed = kind == 5 ? asset.dbNodes.Select(n => template.Root.Find(n)) : new[] { template.Root };
                    // For kinds 1 and 2 a collider on a child does not count; it must be on the
                    // root object itself.
                    if (kind != 5 && !template.Root.Components.Any(x => x.TypeName.EndsWith("Collider2D", StringComparison.Ordinal)))
                        p.Add($"{what}: the root has no 2D collider to tap");
                    if (kind == 5 && !HasCollider(template.Root)) p.Add($"{what}: nothing to tap");
                    // For kind 5 these are the nodes the asset row lists, and Find may give null
                    // for one of them. That entry then has no data either and is reported with an
                    // empty path, so the loop needs no separate null check.
                    foreach (var n in armed)
                    {
                        var data = n?.Components.FirstOrDefault(x => x.TypeName == "Armature")?.Properties.FirstOrDefault(x => x.Key == "data").Value is { ValueKind: JsonValueKind.String } d
                            && Assets.TrySplitRef(d.GetString(), out var db, out var da) ? c.Store.Load<ArmatureData>(db, da) : null;
                        // Only when the armature was found can its animations be compared. Both
                        // the resting and the tapped animation must exist, and each missing one
                        // gets its own line.
                        if (data is null) p.Add($"{what}: no armature on \"{n?.DisplayPath}\"");
                        else p.AddRange(new[] { row.defaultAnim, row.clickAnim }.Where(a => !data.Animations.ContainsKey(a))
                            .Select(a => $"{what}: the armature on \"{n!.DisplayPath}\" has no animation \"{a}\""));
                    }
                }
            return p;
        },
        ["every voice row has a spoken clip in both languages"] = c =>
            ContentChecks.VoiceClipProblems(c.Tables.p_localizationAudio.Dict.Values, c.Tables.p_vunuAudio.Dict,
                path => Assets.TrySplitRef(path, out var bundle, out var asset) ? c.Store.Load<AudioClip>(bundle, asset) : null),
        ["cameras that draw together cull different layers"] = c =>
        {
            // a scene's templates show together; every prefab may be shown under the main scene
            var all = c.Store.Bundles.Where(b => b.Value is not null)
                .SelectMany(b => b.Value!.AssetNames.Select(a => (Ref: b.Key + "|" + a, Asset: a, Template: a.EndsWith(".prefab") || a.EndsWith(".scene") ? c.Store.Load<Template>(b.Key, a) : null)))
                .Where(t => t.Template is not null).ToList();
            // Built once as a list, because the lazy query would otherwise be run again for each
            // scene that is compared.
            var prefabs = all.Where(t => t.Asset.EndsWith(".prefab")).Select(t => (ContentChecks.SourceFileOf(t.Ref), t.Template!.Root)).ToList();
            // The scene is put at index 0 and is kept in each case; the prefabs behind it stay
            // only for the main scene. Another scene is therefore checked against itself alone.
            return all.Where(t => t.Asset.EndsWith(".scene")).SelectMany(s => ContentChecks.CameraLayerClashes(
                prefabs.Prepend((ContentChecks.SourceFileOf(s.Ref), s.Template!.Root)).Where((_, i) => i == 0 || s.Asset == GameStartAnim.MAIN_SCENE + ".scene")));
        },
        ["placer flags are written out"] = c =>
        {
            // The source file is read because only there can a flag that was left out be told from
            // a written 0, and 0 means yes for these flags.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(c.SourceTables, "vunuPlacerBehaviour.json")));
            var flags = new[] { "ifClothes", "ifHeadwear", "ifHandheld", "ifEatable" };
            // ToList must run before the method returns: the document is disposed at that point,
            // and a lazy query over its elements would throw when the test enumerates it. A flag
            // fails both when it is absent and when it is a number other than 0 or 1.
            return doc.RootElement.EnumerateArray().SelectMany(row => flags
                .Where(f => !row.TryGetProperty(f, out var v) || v.GetInt32() is not (0 or 1))
                .Select(f => $"placer {row.GetProperty("id")}: \"{f}\" must be written as 0 (yes) or 1 (no)")).ToList();
        },
        ["what is drawn as a pick-up can be picked up, carried and let go"] = c =>
            ContentChecks.PickUpProblems(c.Tables.p_vunuUnit.Dict.Values.Select(u => new ContentChecks.UnitRow(u.id, u.unitName, u.behaviourID)),
                DraggerKindsThatStay.ToDictionary(k => (int)k.Key, k => k.Value),
                c.Tables.p_vunuHolderBehaviour.Dict.Values.SelectMany(h => h.defaultHoldedPlacers)
                    .Select(e => int.TryParse(e.Split(':')[0], CultureInfo.InvariantCulture, out var id) ? id : 0).ToHashSet()),
        ["every scene's floor and every background spans its scene's camera range and rubber band, and a strip of floor lies within it"] = c =>
        {
            var t = c.Tables;
            var p = new List<string>();
            foreach (var (sid, scene) in t.p_vunuScene.Dict)
            {
                var r = scene.camRange.Split(';');
                if (r.Length != 2) continue; // the text-cell rule names it
                // The range is the lowest and the highest camera position, carried in the vector
                // as X and Y.
                var range = new Vector2(float.Parse(r[0], CultureInfo.InvariantCulture), float.Parse(r[1], CultureInfo.InvariantCulture));
                var floors = new List<(string What, float Min, float Max)>();
                foreach (var uid in scene.sceneUnits)
                {
                    // A unit whose row, asset or template cannot be found is left out of the
                    // measurement; the id and reference rules name it.
                    if (!t.p_vunuUnit.Dict.TryGetValue(uid, out var u) || t.GetVunuAssetItemByID(u.unitAssetID) is not { } asset
                        || !Assets.TrySplitRef(asset.assetPath, out var bundle, out var name) || c.Store.Load<Template>(bundle, name) is not { } template) continue;
                    // A template's polygon is laid out around the unit, so the unit's own x, the
                    // first number of unitPos, is needed to place it in the scene.
                    var x = float.Parse(u.unitPos.Split(';')[0], CultureInfo.InvariantCulture);
                    // Only floor catchers, family 8, are measured, and only those whose row names
                    // an area that the template has and that yields a span.
                    foreach (var b in u.behaviourID.Where(b => b / 10000 == 8))
                        if (t.p_vunuDropperCatcherBehaviour.Dict.GetValueOrDefault(b)?.dropperHolderArea is { Length: > 0 } area
                            && template.Root.Find(area) is { } node && ContentChecks.PolygonSpan(node, x) is { } span)
                            floors.Add(($"vunuScene {sid}: floor catcher {b} of vunuUnit {uid} ({ContentChecks.SourceFileOf(asset.assetPath)} \"{area}\")", span.Min, span.Max));
                }
                // the widest catcher is the scene's floor; a strip before a piece of furniture lies within it
                if (floors.Count > 0)
                {
                    var floor = floors.MaxBy(f => f.Max - f.Min);
                    // Only the widest catcher has to reach past the camera range, so a short strip
                    // is not reported for being short.
                    p.AddRange(ContentChecks.SpanProblems(floor.What, floor.Min, floor.Max, range));
                    // With a floor from -20 to 20, a strip from -3 to 2 passes and one from -3 to
                    // 21 is reported. The floor cannot report itself, as the comparisons are
                    // strict. Numbers are printed with two decimals, so an overlap below 0.01 can
                    // show as equal values.
                    p.AddRange(floors.Where(f => f.Min < floor.Min || f.Max > floor.Max)
                        .Select(f => FormattableString.Invariant($"{f.What} spans x {f.Min:0.##} to {f.Max:0.##}, past the floor's {floor.Min:0.##} to {floor.Max:0.##}")));
                }
                if (!Assets.TrySplitRef(scene.sceneTemplate, out var sb, out var sn) || c.Store.Load<Template>(sb, sn) is not { } st) continue;
                // A background piece is a direct child of the scene's root whose name starts with
                // lower-case "bg" and whose renderer names a sprite that loads. Pieces deeper in
                // the tree, or named otherwise, do not count towards the width.
                var pieces = st.Root.Children.Where(n => n.Name.StartsWith("bg", StringComparison.Ordinal))
                    .SelectMany(n => n.Components.Where(x => x.TypeName == nameof(SpriteRenderer)).Select(x => (Node: n, Ref: x.Properties.FirstOrDefault(q => q.Key == "sprite").Value)))
                    .Where(x => x.Ref.ValueKind == JsonValueKind.String && Assets.TrySplitRef(x.Ref.GetString(), out _, out _))
                    .Select(x => { Assets.TrySplitRef(x.Ref.GetString(), out var b, out var a); return (x.Node, Sprite: c.Store.Load<Sprite>(b, a)); })
                    .Where(x => x.Sprite is not null).ToList();
                // Min and Max throw on an empty sequence of these values, so a scene without
                // pieces is reported and left before they are measured.
                if (pieces.Count == 0) { p.Add($"vunuScene {sid}: {ContentChecks.SourceFileOf(scene.sceneTemplate)} has no background piece"); continue; }
                // The sprite's bounds are shifted by the node's x: a piece at 10 with bounds from
                // -6 to 6 covers 4 to 16. The lowest left edge and the highest right edge over the
                // pieces are what is compared with the camera range.
                p.AddRange(ContentChecks.SpanProblems($"vunuScene {sid}: background of {ContentChecks.SourceFileOf(scene.sceneTemplate)}",
                    pieces.Min(x => x.Node.Position.X + x.Sprite!.LocalBounds.Min.X), pieces.Max(x => x.Node.Position.X + x.Sprite!.LocalBounds.Max.X), range));
            }
            return p;
        },
        ["every sound id that a row, a template or the code names has a vunuAudio row"] = c =>
        {
            var audio = c.Tables.p_vunuAudio.Dict.Keys.ToHashSet();
            var voices = c.Tables.p_localizationAudio.Dict.Keys.ToHashSet();
            // A constant may name a voice row instead of a sound. Ids that exist in
            // localizationAudio are taken out first, otherwise they would be reported as missing
            // from vunuAudio.
            var named = SoundConstants().Where(s => !voices.Contains(s.Id)).ToList();
            // Templates carry sound ids in their component properties, which no table check sees.
            // The file, node and property go into the label so that the place can be found.
            foreach (var b in c.Store.Bundles.Where(b => b.Value is not null))
                foreach (var a in b.Value!.AssetNames.Where(a => a.EndsWith(".prefab") || a.EndsWith(".scene")))
                    if (c.Store.Load<Template>(b.Key, a) is { } template)
                        named.AddRange(SoundIdsIn(template.Root).Select(x => ($"{ContentChecks.SourceFileOf(b.Key + "|" + a)}: \"{x.Node}\" {x.Key}", x.Id)));
            var t = c.Tables;
            // These columns join the same list as the constants and template properties, so that
            // one check judges them alike and prints them in one form.
            named.AddRange(t.p_vunuClickableBehaviour.Dict.Select(r => ($"vunuClickableBehaviour {r.Key}.playAudioId", r.Value.playAudioId)));
            named.AddRange(t.p_vunuScene.Dict.Values.Select(r => ($"vunuScene {r.id}.sceneBgmId", r.sceneBgmId)));
            named.AddRange(t.p_vunuRole.Dict.Values.Select(r => ($"vunuRole {r.id}.roleEnterAudioId", r.roleEnterAudioId)));
            return ContentChecks.SoundProblems(named, audio);
        },
        ["every behaviour and controller class is placed by a unit row or excused"] = c =>
        {
            var t = c.Tables;
            // The classes that units reach through their behaviour ids. Ids that lead to no class
            // give null, which OfType drops; another rule reports them.
            var placed = t.p_vunuUnit.Dict.Values.SelectMany(u => u.behaviourID).Select(VunuInteractUtils.LayerClassOf).OfType<Type>().ToHashSet();
            // A dragger's animator is not named by a behaviour id but by a column of the dragger's
            // row, so it has to be added separately or the animator classes would appear unplaced.
            // A type of 0 or less means no animator.
            foreach (var b in t.p_vunuUnit.Dict.Values.SelectMany(u => u.behaviourID).Where(b => b / 10000 == 3).Distinct())
                if (t.p_vunuDraggerBehaviour.Dict.GetValueOrDefault(b) is { DraggerAnimatorType: > 0 } row
                    && VunuDescriptionAttribute.ClassOf((EDraggerAnimatorType)row.DraggerAnimatorType) is { } animator) placed.Add(animator);
            // The excuses are passed along with both sets. When a class is given a unit row, its
            // entry in UnplacedClasses should be looked at again, and a new class needs either a
            // row or an entry there.
            return ContentChecks.UnplacedClassProblems(BehaviourClasses(), placed, UnplacedClasses);
        },
        ["drag colliders and landing polygons are on the nodes their rows name"] = c =>
        {
            var t = c.Tables;
            var p = new List<string>();
            foreach (var (key, u) in t.p_vunuUnit.Dict)
            {
                var asset = t.GetVunuAssetItemByID(u.unitAssetID);
                if (asset is null || !Assets.TrySplitRef(asset.assetPath, out var bundle, out var name) || c.Store.Load<Template>(bundle, name) is not { } template) continue;
                var file = ContentChecks.SourceFileOf(asset.assetPath);
                foreach (var b in u.behaviourID)
                {
                    // The family decides which column names the node and which colliders will do:
                    // a dragger, 3, accepts a box, circle or polygon, a floor catcher, 8, only a
                    // polygon. Other families give a null path.
                    var (path, types) = (b / 10000) switch
                    {
                        3 => (t.p_vunuDraggerBehaviour.Dict.GetValueOrDefault(b)?.DragColliderNode, new[] { "BoxCollider2D", "CircleCollider2D", "PolygonCollider2D" }),
                        8 => (t.p_vunuDropperCatcherBehaviour.Dict.GetValueOrDefault(b)?.dropperHolderArea, new[] { "PolygonCollider2D" }),
                        _ => (null, Array.Empty<string>()),
                    };
                    // Null means the family names no node or the behaviour has no row. An empty
                    // path is different: it goes on, finds no node and is reported.
                    if (path is null) continue;
                    var node = string.IsNullOrEmpty(path) ? null : template.Root.Find(path);
                    // A missing node and a node without the right collider give the same line. The
                    // test for drawing components comes only after this one has passed, and only
                    // for landing nodes.
                    if (node is null || !node.Components.Any(x => types.Contains(x.TypeName)))
                        p.Add($"{file}: node \"{path}\" of behaviour {b} on vunuUnit {key} has no {string.Join(" or ", types)}");
                    else if (b / 10000 == 8 && node.Components.Any(x => x.TypeName is "SpriteRenderer" or "Armature"))
                        p.Add($"{file}: landing node \"{path}\" of vunuUnit {key} draws; the units lying on it are numbered in its place");
                }
            }
            return p;
        },
        ["night darkens everything an outdoor scene draws with its sky"] = c =>
        {
            var t = c.Tables;
            (string File, TemplateNode Root)? TemplateOf(string reference) =>
                Assets.TrySplitRef(reference, out var b, out var a) && c.Store.Load<Template>(b, a) is { } tp ? (ContentChecks.SourceFileOf(reference), tp.Root) : null;
            (string File, TemplateNode Root)? UnitTemplate(int id) =>
                t.p_vunuUnit.Dict.TryGetValue(id, out var u) && t.GetVunuAssetItemByID(u.unitAssetID) is { } asset ? TemplateOf(asset.assetPath) : null;
            // A unit is a shade when it has a custom behaviour, family 7, whose kind digits equal
            // the light receiver: the kind is b / 100 % 100, as for the other families.
            static bool IsShade(vunuUnitItem u) => u.behaviourID.Any(b => b / 10000 == 7 && (ECustomType)(b / 100 % 100) == ECustomType.Light_Controll_Receiver);
            return OutdoorScenes.SelectMany(o =>
            {
                // The indexer throws if an outdoor scene has no row. Scenes 13 and 17 lie within
                // the ids 11 to 17 that the fixed-rows rule demands.
                var scene = t.p_vunuScene.Dict[o.Key];
                var units = scene.sceneUnits.Where(t.p_vunuUnit.Dict.ContainsKey).Select(id => t.p_vunuUnit.Dict[id]).ToList();
                // Takes the template of the first shade unit. If the scene has none, or its
                // template does not load, shade is null and the check receives it that way.
                var shade = units.Where(IsShade).Select(u => UnitTemplate(u.id)).FirstOrDefault();
                // The other units and the scene's own template are what the night must cover.
                // Templates that could not be found are null, and OfType leaves them out while
                // turning the nullable pairs into plain ones.
                var drawn = units.Where(u => !IsShade(u)).Select(u => UnitTemplate(u.id)).Append(TemplateOf(scene.sceneTemplate))
                    .OfType<(string File, TemplateNode Root)>();
                return ContentChecks.NightShadeProblems($"vunuScene {o.Key} ({o.Value})", shade, drawn);
            });
        },
    };

    /// <summary>
    /// Built from the dictionary's keys, so a new entry in Rules becomes a test case by itself.
    /// Only the name is passed, and the test looks the rule up again.
    /// </summary>
    public static TheoryData<string> RuleNames() => new(Rules.Keys);

    /// <summary>
    /// One case per rule, so a broken rule does not hide the state of the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleNames))]
    public void ContentKeepsTheRule(string rule)
    {
        // ToList runs the lazy rule to its end exactly once. An exception inside a rule therefore
        // surfaces here and fails this case only.
        var problems = Rules[rule](Content.Shared).ToList();
        // The whole list goes into the message, one problem per line, so that a single run is
        // enough to see what has to be put right.
        Assert.True(problems.Count == 0, rule + ":\n" + string.Join("\n", problems));
    }
}
