/*
 * Sets up a small headless game for scene tests, with tables and templates written by the test in
 * place of the real content. MemoryAssets serves as the asset provider, and SceneFixture installs
 * it, adds the event bus and frame services, and registers the root template the scene manager
 * asks for. A test then adds units with SpriteUnitRow and scenes with SceneRow before it loads
 * them through Manager. The log, tables, data path and asset provider are static, so two fixtures
 * alive at once would overwrite each other's setup.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using WaitHandle = Game.Core.WaitHandle;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Scene;

/// <summary>Templates and data assets held in memory, by bundle and asset name.</summary>
internal sealed class MemoryAssets : IAssetProvider
{
    public readonly Dictionary<(string, string), object> Items = new();

    /// <summary>
    /// An asset stored under another type gives null, just as a missing one does.
    /// </summary>
    public T? Load<T>(string bundle, string asset) where T : class =>
        Items.TryGetValue((bundle, asset), out var o) ? o as T : null;

    /// <summary>
    /// Matches the bundle alone and skips items of other types; an unknown bundle gives an empty
    /// array.
    /// </summary>
    public T[] LoadAll<T>(string bundle) where T : class =>
        Items.Where(kv => kv.Key.Item1 == bundle).Select(kv => kv.Value).OfType<T>().ToArray();

    /// <summary>
    /// The reference joins bundle and asset with a bar: "units/test|u5.prefab" is stored under
    /// ("units/test", "u5.prefab"). Registering the same reference again replaces the template.
    /// </summary>
    public void Template(string reference, string json)
    {
        Assets.TrySplitRef(reference, out var b, out var a);
        Items[(b, a)] = Engine.Template.Parse(json, reference);
    }
}

/// <summary>
/// A headless world with what "Main" holds (bus, frame services),
/// in-memory tables and templates, and a scene root with its camera.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryAssets AssetStore = new();
    public readonly GameEventDispatcher Bus;
    public readonly List<string> Errors = new();
    /// <summary>
    /// The fresh GUID keeps the saved files of one fixture away from those of another.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "fs-scene-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added.
    /// </summary>
    private readonly Action<string, string, LogLevel> _logHook;

    public const string SpriteUnit = """{ "name": "thing", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] }""";

    public SceneFixture(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost(width, height);
        Log.Enabled = true;
        Log.WriteToConsole = false;
        _logHook = (msg, _, level) => { if (level >= LogLevel.Error) Errors.Add(msg); };
        Log.MessageReceived += _logHook;
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Assets.Provider = AssetStore;
        Bus = new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        new SceneObject("WaitHandle").AddComponent<WaitHandle>();
        Host.Step();
        Tables.Reset();
        // Drops what was logged during startup, so a test sees only errors from here on.
        Errors.Clear();
        Tables.Constant(1001, "0;0;0");
        Tables.Constant(1002, "1;1;1");
        AssetStore.Template(VunuInteractManager.VUNUROOT_BUNDLE_PATH + "|" + VunuInteractManager.VUNUROOT_TEMPLATE_NAME, """
        { "name": "VunuRoot", "children": [
            { "name": "smoke_eff", "components": [ { "type": "ParticleSystem" } ] },
            { "name": "SceenRoot" },
            { "name": "HideSceneRoot", "active": false },
            { "name": "VunuCam", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ] }
        """);
    }

    public VunuInteractManager Manager => VunuInteractManager.Instance;

    /// <summary>A sprite unit row with its asset row and template.</summary>
    public vunuUnitItem SpriteUnitRow(int id, string pos = "0;0", int sortOrder = 0, List<int>? behaviours = null, List<int>? results = null, string? template = null)
    {
        // One id serves the unit row, its asset row and the template name: id 5 gives
        // "units/test|u5.prefab", unit 5 and asset 5. A second call with the same id therefore
        // replaces the template too.
        var reference = "units/test|u" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".prefab";
        AssetStore.Template(reference, template ?? SpriteUnit);
        Tables.Asset(id, new vunuAssetItem { assetType = (int)EVunuViewType.Sprite, assetPath = reference });
        // Omitted behaviour and result lists become new empty lists, so rows share none and hold
        // no null.
        var row = new vunuUnitItem
        {
            id = id, unitName = "u" + id, unitType = 1, unitAssetID = id, unitPos = pos, defaultSortOrder = sortOrder,
            behaviourID = behaviours ?? new List<int>(), behaviourResId = results ?? new List<int>(),
        };
        Tables.Unit(row);
        return row;
    }

    /// <summary>
    /// Takes unit ids only and makes no rows for them, so the units need their own SpriteUnitRow
    /// calls; with no ids the scene lists no units.
    /// </summary>
    public vunuSceneItem SceneRow(int id, params int[] units)
    {
        var reference = "vunuscenedata/prefab|Scene_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".prefab";
        AssetStore.Template(reference, """{ "name": "scene" }""");
        var row = new vunuSceneItem
        {
            id = id, sceneName = "s" + id, sceneType = 1, sceneTemplate = reference, camDefaultPos = "1;0;-10", camRange = "-5;5",
            sceneUnits = units.ToList(),
        };
        Tables.Scene(row);
        return row;
    }

    public void Dispose()
    {
        Tables.Restore();
        Log.MessageReceived -= _logHook;
        Log.WriteToConsole = true;
        Application.PersistentDataPath = null!;
        // A folder that is still in use or already gone raises an IOException, which is swallowed
        // so that cleanup does not fail a test that passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
