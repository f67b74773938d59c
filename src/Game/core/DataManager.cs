using Engine;

namespace Game.Core;

/// <summary>
/// The configuration tables, loaded all at once on first access from the bundle "binconfigdata"
/// ("&lt;table&gt;.bytes" each) and then read by id. A table that cannot be read is logged once and
/// left empty, so every lookup in it is an ordinary miss.
/// </summary>
public sealed class DataManager : Singleton<DataManager>
{
    public const string ConfigBundle = GameConfig.BINDATA_FOLDER_NAME;

    /// <summary>
    /// Where table bytes come from (by table name); null means the "binconfigdata" bundle through the
    /// world's asset provider. Tests point it at their own bytes. The start-up load's early decode reads it
    /// on a worker thread as well, so it must be safe to call from two threads.
    /// </summary>
    private static readonly WorldLocal<Func<string, byte[]?>?> s_TableSourceLocal = new();
    public static Func<string, byte[]?>? TableSource { get => s_TableSourceLocal.Value; set => s_TableSourceLocal.Value = value; }

    private static readonly WorldLocal<DataManager?> s_loadedLocal = new();
    private static DataManager? _loaded { get => s_loadedLocal.Value; set => s_loadedLocal.Value = value; }

    public DataManager()
    {
        LoadAll();
        _loaded = this;
    }

    /// <summary>The store once it has been built; null before the first access (nothing is loaded by asking).</summary>
    public static DataManager? Loaded => _loaded;

    /// <summary>Forgets the store so the next access loads the tables again (tests).</summary>
    internal static void Reset()
    {
        _loaded = null;
        ResetInstance();
    }

    /// <summary>The bytes of a table's asset, or null when the bundle or asset is missing.</summary>
    public static byte[]? LoadTableBytes(string table)
    {
        if (TableSource is not null) return TableSource(table);
        var asset = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.bytes", table);
        return Assets.Load<TextAsset>(ConfigBundle, asset)?.Bytes;
    }

    /// <summary>
    /// Tables of the game's files that were missing or could not be read (each left empty), in load order.
    /// A stand-in <see cref="TableSource"/> is no file of the game's: what it leaves out is not listed.
    /// </summary>
    public readonly List<string> FailedTables = new();

    private void Failed(string table)
    {
        if (TableSource is null) FailedTables.Add(table);
    }

    /// <summary>The file a table is read from, as a player would find it named: "binconfigdata/&lt;table&gt;.bytes".</summary>
    public static string FileOf(string table) => ConfigBundle + "/" + table + ".bytes";

    // Set once the table source has thrown: it is not asked again, and the tables after it stay empty.
    private bool _sourceFailed;

    private TTable LoadTable<TTable, TRow>(string table) where TTable : class, new() where TRow : class, new()
    {
        var result = new TTable();
        if (_sourceFailed)
        {
            Failed(table);
            return result;
        }
        byte[]? bytes;
        try { bytes = LoadTableBytes(table); }
        catch (Exception ex)
        {
            _sourceFailed = true;
            Failed(table);
            Log.Error($"the table source failed at table {table}: {ex.Message}; it and the tables after it stay empty");
            return result;
        }
        var notes = new List<TableNote>();
        if (!TableReader.TakeEarly<TRow>(table, bytes, out var rows, out var error, notes))
            rows = TableReader.Read<TRow>(table, bytes, out error, notes);
        foreach (var note in notes)
        {
            if (note.IsError) Log.Error(note.Message);
            else Log.Warning(note.Message);
        }
        if (rows is null)
        {
            Failed(table);
            Log.Error($"table {table} could not be loaded: {error}; it stays empty");
            return result;
        }
        SetDict(result, rows);
        return result;
    }

    private static void SetDict<TTable, TRow>(TTable table, Dictionary<int, TRow> rows) where TTable : class =>
        typeof(TTable).GetField("Dict")!.SetValue(table, rows);

    private static TRow? Find<TRow>(Dictionary<int, TRow> dict, int id, string table) where TRow : class
    {
        if (dict.TryGetValue(id, out var row)) return row;
        Log.Error("can't find the id " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " in " + table);
        return null;
    }

    // ---- tables, in load order ----
    public QVExcelDataClass.achievement p_achievement = new();
    public QVExcelDataClass.constant p_constant = new();
    public QVExcelDataClass.dbAssets p_dbAssets = new();
    public QVExcelDataClass.fireknowledge p_fireknowledge = new();
    public QVExcelDataClass.level p_level = new();
    public QVExcelDataClass.localization p_localization = new();
    public QVExcelDataClass.localizationAudio p_localizationAudio = new();
    public QVExcelDataClass.localizationText p_localizationText = new();
    public QVExcelDataClass.mountainFire p_mountainFire = new();
    public QVExcelDataClass.vunuAsset p_vunuAsset = new();
    public QVExcelDataClass.vunuAudio p_vunuAudio = new();
    public QVExcelDataClass.vunuBehaviour p_vunuBehaviour = new();
    public QVExcelDataClass.vunuBResult p_vunuBResult = new();
    public QVExcelDataClass.vunuClickableBehaviour p_vunuClickableBehaviour = new();
    public QVExcelDataClass.vunuClothes p_vunuClothes = new();
    public QVExcelDataClass.vunuCreateBResult p_vunuCreateBResult = new();
    public QVExcelDataClass.vunuCustomBehaviour p_vunuCustomBehaviour = new();
    public QVExcelDataClass.vunuDefaultBResult p_vunuDefaultBResult = new();
    public QVExcelDataClass.vunuDisposeBResult p_vunuDisposeBResult = new();
    public QVExcelDataClass.vunuDraggerBehaviour p_vunuDraggerBehaviour = new();
    public QVExcelDataClass.vunuDropperBehaviour p_vunuDropperBehaviour = new();
    public QVExcelDataClass.vunuDropperCatcherBehaviour p_vunuDropperCatcherBehaviour = new();
    public QVExcelDataClass.vunuEatableBehaviour p_vunuEatableBehaviour = new();
    public QVExcelDataClass.vunuGenerateBehaviour p_vunuGenerateBehaviour = new();
    public QVExcelDataClass.vunuHolderBehaviour p_vunuHolderBehaviour = new();
    public QVExcelDataClass.vunuPlacerBehaviour p_vunuPlacerBehaviour = new();
    public QVExcelDataClass.vunuRole p_vunuRole = new();
    public QVExcelDataClass.vunuRollbackBehaviour p_vunuRollbackBehaviour = new();
    public QVExcelDataClass.vunuScene p_vunuScene = new();
    public QVExcelDataClass.vunuTriggerArea p_vunuTriggerArea = new();
    public QVExcelDataClass.vunuUnit p_vunuUnit = new();
    public QVExcelDataClass.vunuWearBehaviour p_vunuWearBehaviour = new();
    public QVExcelDataClass.reorganizeGame p_reorganizeGame = new();
    public QVExcelDataClass.saveHouseOutfire p_saveHouseOutfire = new();
    public QVExcelDataClass.task p_task = new();

    private void LoadAll()
    {
        p_achievement = LoadTable<QVExcelDataClass.achievement, QVExcelDataClass.achievementItem>("achievement");
        p_constant = LoadTable<QVExcelDataClass.constant, QVExcelDataClass.constantItem>("constant");
        p_dbAssets = LoadTable<QVExcelDataClass.dbAssets, QVExcelDataClass.dbAssetsItem>("dbAssets");
        p_fireknowledge = LoadTable<QVExcelDataClass.fireknowledge, QVExcelDataClass.fireknowledgeItem>("fireknowledge");
        p_level = LoadTable<QVExcelDataClass.level, QVExcelDataClass.levelItem>("level");
        p_localization = LoadTable<QVExcelDataClass.localization, QVExcelDataClass.localizationItem>("localization");
        p_localizationAudio = LoadTable<QVExcelDataClass.localizationAudio, QVExcelDataClass.localizationAudioItem>("localizationAudio");
        p_localizationText = LoadTable<QVExcelDataClass.localizationText, QVExcelDataClass.localizationTextItem>("localizationText");
        p_mountainFire = LoadTable<QVExcelDataClass.mountainFire, QVExcelDataClass.mountainFireItem>("mountainFire");
        p_vunuAsset = LoadTable<QVExcelDataClass.vunuAsset, QVExcelDataClass.vunuAssetItem>("vunuAsset");
        p_vunuAudio = LoadTable<QVExcelDataClass.vunuAudio, QVExcelDataClass.vunuAudioItem>("vunuAudio");
        p_vunuBehaviour = LoadTable<QVExcelDataClass.vunuBehaviour, QVExcelDataClass.vunuBehaviourItem>("vunuBehaviour");
        p_vunuBResult = LoadTable<QVExcelDataClass.vunuBResult, QVExcelDataClass.vunuBResultItem>("vunuBResult");
        p_vunuClickableBehaviour = LoadTable<QVExcelDataClass.vunuClickableBehaviour, QVExcelDataClass.vunuClickableBehaviourItem>("vunuClickableBehaviour");
        p_vunuClothes = LoadTable<QVExcelDataClass.vunuClothes, QVExcelDataClass.vunuClothesItem>("vunuClothes");
        p_vunuCreateBResult = LoadTable<QVExcelDataClass.vunuCreateBResult, QVExcelDataClass.vunuCreateBResultItem>("vunuCreateBResult");
        p_vunuCustomBehaviour = LoadTable<QVExcelDataClass.vunuCustomBehaviour, QVExcelDataClass.vunuCustomBehaviourItem>("vunuCustomBehaviour");
        p_vunuDefaultBResult = LoadTable<QVExcelDataClass.vunuDefaultBResult, QVExcelDataClass.vunuDefaultBResultItem>("vunuDefaultBResult");
        p_vunuDisposeBResult = LoadTable<QVExcelDataClass.vunuDisposeBResult, QVExcelDataClass.vunuDisposeBResultItem>("vunuDisposeBResult");
        p_vunuDraggerBehaviour = LoadTable<QVExcelDataClass.vunuDraggerBehaviour, QVExcelDataClass.vunuDraggerBehaviourItem>("vunuDraggerBehaviour");
        p_vunuDropperBehaviour = LoadTable<QVExcelDataClass.vunuDropperBehaviour, QVExcelDataClass.vunuDropperBehaviourItem>("vunuDropperBehaviour");
        p_vunuDropperCatcherBehaviour = LoadTable<QVExcelDataClass.vunuDropperCatcherBehaviour, QVExcelDataClass.vunuDropperCatcherBehaviourItem>("vunuDropperCatcherBehaviour");
        p_vunuEatableBehaviour = LoadTable<QVExcelDataClass.vunuEatableBehaviour, QVExcelDataClass.vunuEatableBehaviourItem>("vunuEatableBehaviour");
        p_vunuGenerateBehaviour = LoadTable<QVExcelDataClass.vunuGenerateBehaviour, QVExcelDataClass.vunuGenerateBehaviourItem>("vunuGenerateBehaviour");
        p_vunuHolderBehaviour = LoadTable<QVExcelDataClass.vunuHolderBehaviour, QVExcelDataClass.vunuHolderBehaviourItem>("vunuHolderBehaviour");
        p_vunuPlacerBehaviour = LoadTable<QVExcelDataClass.vunuPlacerBehaviour, QVExcelDataClass.vunuPlacerBehaviourItem>("vunuPlacerBehaviour");
        p_vunuRole = LoadTable<QVExcelDataClass.vunuRole, QVExcelDataClass.vunuRoleItem>("vunuRole");
        p_vunuRollbackBehaviour = LoadTable<QVExcelDataClass.vunuRollbackBehaviour, QVExcelDataClass.vunuRollbackBehaviourItem>("vunuRollbackBehaviour");
        p_vunuScene = LoadTable<QVExcelDataClass.vunuScene, QVExcelDataClass.vunuSceneItem>("vunuScene");
        p_vunuTriggerArea = LoadTable<QVExcelDataClass.vunuTriggerArea, QVExcelDataClass.vunuTriggerAreaItem>("vunuTriggerArea");
        p_vunuUnit = LoadTable<QVExcelDataClass.vunuUnit, QVExcelDataClass.vunuUnitItem>("vunuUnit");
        p_vunuWearBehaviour = LoadTable<QVExcelDataClass.vunuWearBehaviour, QVExcelDataClass.vunuWearBehaviourItem>("vunuWearBehaviour");
        p_reorganizeGame = LoadTable<QVExcelDataClass.reorganizeGame, QVExcelDataClass.reorganizeGameItem>("reorganizeGame");
        p_saveHouseOutfire = LoadTable<QVExcelDataClass.saveHouseOutfire, QVExcelDataClass.saveHouseOutfireItem>("saveHouseOutfire");
        p_task = LoadTable<QVExcelDataClass.task, QVExcelDataClass.taskItem>("task");
    }

    // ---- lookups ----
    public QVExcelDataClass.achievementItem? GetAchievementItemByID(int id) => Find(p_achievement.Dict, id, "achievement");
    public QVExcelDataClass.constantItem? GetConstantItemByID(int id) => Find(p_constant.Dict, id, "constant");
    public QVExcelDataClass.dbAssetsItem? GetDbAssetsItemByID(int id) => Find(p_dbAssets.Dict, id, "dbAssets");
    public QVExcelDataClass.fireknowledgeItem? GetFireknowledgeItemByID(int id) => Find(p_fireknowledge.Dict, id, "fireknowledge");
    public QVExcelDataClass.levelItem? GetLevelItemByID(int id) => Find(p_level.Dict, id, "level");
    public QVExcelDataClass.localizationItem? GetLocalizationItemByID(int id) => Find(p_localization.Dict, id, "localization");
    public QVExcelDataClass.localizationAudioItem? GetLocalizationAudioItemByID(int id) => Find(p_localizationAudio.Dict, id, "localizationAudio");
    public QVExcelDataClass.localizationTextItem? GetLocalizationTextItemByID(int id) => Find(p_localizationText.Dict, id, "localizationText");
    public QVExcelDataClass.mountainFireItem? GetMountainFireItemByID(int id) => Find(p_mountainFire.Dict, id, "mountainFire");
    public QVExcelDataClass.vunuAssetItem? GetVunuAssetItemByID(int id) => Find(p_vunuAsset.Dict, id, "vunuAsset");
    public QVExcelDataClass.vunuAudioItem? GetVunuAudioItemByID(int id) => Find(p_vunuAudio.Dict, id, "vunuAudio");
    public QVExcelDataClass.vunuBehaviourItem? GetVunuBehaviourItemByID(int id) => Find(p_vunuBehaviour.Dict, id, "vunuBehaviour");
    public QVExcelDataClass.vunuBResultItem? GetVunuBResultItemByID(int id) => Find(p_vunuBResult.Dict, id, "vunuBResult");
    public QVExcelDataClass.vunuClickableBehaviourItem? GetVunuClickableBehaviourItemByID(int id) => Find(p_vunuClickableBehaviour.Dict, id, "vunuClickableBehaviour");
    public QVExcelDataClass.vunuClothesItem? GetVunuClothesItemByID(int id) => Find(p_vunuClothes.Dict, id, "vunuClothes");
    public QVExcelDataClass.vunuCreateBResultItem? GetVunuCreateBResultItemByID(int id) => Find(p_vunuCreateBResult.Dict, id, "vunuCreateBResult");
    public QVExcelDataClass.vunuCustomBehaviourItem? GetVunuCustomBehaviourItemByID(int id) => Find(p_vunuCustomBehaviour.Dict, id, "vunuCustomBehaviour");
    public QVExcelDataClass.vunuDefaultBResultItem? GetVunuDefaultBResultItemByID(int id) => Find(p_vunuDefaultBResult.Dict, id, "vunuDefaultBResult");
    public QVExcelDataClass.vunuDisposeBResultItem? GetVunuDisposeBResultItemByID(int id) => Find(p_vunuDisposeBResult.Dict, id, "vunuDisposeBResult");
    public QVExcelDataClass.vunuDraggerBehaviourItem? GetVunuDraggerBehaviourItemByID(int id) => Find(p_vunuDraggerBehaviour.Dict, id, "vunuDraggerBehaviour");
    public QVExcelDataClass.vunuDropperBehaviourItem? GetVunuDropperBehaviourItemByID(int id) => Find(p_vunuDropperBehaviour.Dict, id, "vunuDropperBehaviour");
    public QVExcelDataClass.vunuDropperCatcherBehaviourItem? GetVunuDropperCatcherBehaviourItemByID(int id) => Find(p_vunuDropperCatcherBehaviour.Dict, id, "vunuDropperCatcherBehaviour");
    public QVExcelDataClass.vunuEatableBehaviourItem? GetVunuEatableBehaviourItemByID(int id) => Find(p_vunuEatableBehaviour.Dict, id, "vunuEatableBehaviour");
    public QVExcelDataClass.vunuGenerateBehaviourItem? GetVunuGenerateBehaviourItemByID(int id) => Find(p_vunuGenerateBehaviour.Dict, id, "vunuGenerateBehaviour");
    public QVExcelDataClass.vunuHolderBehaviourItem? GetVunuHolderBehaviourItemByID(int id) => Find(p_vunuHolderBehaviour.Dict, id, "vunuHolderBehaviour");
    public QVExcelDataClass.vunuPlacerBehaviourItem? GetVunuPlacerBehaviourItemByID(int id) => Find(p_vunuPlacerBehaviour.Dict, id, "vunuPlacerBehaviour");
    public QVExcelDataClass.vunuRoleItem? GetVunuRoleItemByID(int id) => Find(p_vunuRole.Dict, id, "vunuRole");
    public QVExcelDataClass.vunuRollbackBehaviourItem? GetVunuRollbackBehaviourItemByID(int id) => Find(p_vunuRollbackBehaviour.Dict, id, "vunuRollbackBehaviour");
    public QVExcelDataClass.vunuSceneItem? GetVunuSceneItemByID(int id) => Find(p_vunuScene.Dict, id, "vunuScene");
    public QVExcelDataClass.vunuTriggerAreaItem? GetVunuTriggerAreaItemByID(int id) => Find(p_vunuTriggerArea.Dict, id, "vunuTriggerArea");
    public QVExcelDataClass.vunuUnitItem? GetVunuUnitItemByID(int id) => Find(p_vunuUnit.Dict, id, "vunuUnit");
    public QVExcelDataClass.vunuWearBehaviourItem? GetVunuWearBehaviourItemByID(int id) => Find(p_vunuWearBehaviour.Dict, id, "vunuWearBehaviour");
    public QVExcelDataClass.reorganizeGameItem? GetReorganizeGameItemByID(int id) => Find(p_reorganizeGame.Dict, id, "reorganizeGame");
    public QVExcelDataClass.saveHouseOutfireItem? GetSaveHouseOutfireItemByID(int id) => Find(p_saveHouseOutfire.Dict, id, "saveHouseOutfire");
    public QVExcelDataClass.taskItem? GetTaskItemByID(int id) => Find(p_task.Dict, id, "task");
}
