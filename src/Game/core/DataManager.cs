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
        return Assets.TryLoad<TextAsset>(ConfigBundle, asset)?.Bytes; // a missing one is a failed table, named as such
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

    /// <summary>
    /// Cells of the game's files that hold no usable vector where the table says one goes, in load order: each
    /// reads as empty, and start-up names the first on the message screen. A stand-in source's are not listed.
    /// </summary>
    public readonly List<(string Table, BadCell Cell)> MalformedCells = new();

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
            if (note.Cell is { } cell && TableSource is null) MalformedCells.Add((table, cell));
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

    // ---- tables, in load order (TableSchema.All) ----
    private readonly object[] _tables = new object[TableSchema.All.Count];

    private void LoadAll()
    {
        var load = typeof(DataManager).GetMethod(nameof(LoadTable), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        for (var i = 0; i < TableSchema.All.Count; i++)
        {
            var (name, tableType, rowType) = TableSchema.All[i];
            _tables[i] = load.MakeGenericMethod(tableType, rowType).Invoke(this, new object[] { name })!;
        }
    }

    private TTable Table<TTable>() where TTable : class => (TTable)_tables[Slot<TTable>.Index];

    private TRow? Find<TRow>(Dictionary<int, TRow> dict, int id) where TRow : class => Find(dict, id, Slot<TRow>.Name);

    /// <summary>A table's place in the schema, found once per table or row class.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = IndexOf(typeof(T));
        public static readonly string Name = TableSchema.All[Index].Name;

        private static int IndexOf(Type t)
        {
            for (var i = 0; i < TableSchema.All.Count; i++)
                if (TableSchema.All[i].TableType == t || TableSchema.All[i].RowType == t) return i;
            throw new InvalidOperationException(t.Name + " is not a configuration table");
        }
    }

    public QVExcelDataClass.achievement p_achievement => Table<QVExcelDataClass.achievement>();
    public QVExcelDataClass.constant p_constant => Table<QVExcelDataClass.constant>();
    public QVExcelDataClass.dbAssets p_dbAssets => Table<QVExcelDataClass.dbAssets>();
    public QVExcelDataClass.fireknowledge p_fireknowledge => Table<QVExcelDataClass.fireknowledge>();
    public QVExcelDataClass.level p_level => Table<QVExcelDataClass.level>();
    public QVExcelDataClass.localization p_localization => Table<QVExcelDataClass.localization>();
    public QVExcelDataClass.localizationAudio p_localizationAudio => Table<QVExcelDataClass.localizationAudio>();
    public QVExcelDataClass.localizationText p_localizationText => Table<QVExcelDataClass.localizationText>();
    public QVExcelDataClass.mountainFire p_mountainFire => Table<QVExcelDataClass.mountainFire>();
    public QVExcelDataClass.vunuAsset p_vunuAsset => Table<QVExcelDataClass.vunuAsset>();
    public QVExcelDataClass.vunuAudio p_vunuAudio => Table<QVExcelDataClass.vunuAudio>();
    public QVExcelDataClass.vunuBehaviour p_vunuBehaviour => Table<QVExcelDataClass.vunuBehaviour>();
    public QVExcelDataClass.vunuBResult p_vunuBResult => Table<QVExcelDataClass.vunuBResult>();
    public QVExcelDataClass.vunuClickableBehaviour p_vunuClickableBehaviour => Table<QVExcelDataClass.vunuClickableBehaviour>();
    public QVExcelDataClass.vunuClothes p_vunuClothes => Table<QVExcelDataClass.vunuClothes>();
    public QVExcelDataClass.vunuCreateBResult p_vunuCreateBResult => Table<QVExcelDataClass.vunuCreateBResult>();
    public QVExcelDataClass.vunuCustomBehaviour p_vunuCustomBehaviour => Table<QVExcelDataClass.vunuCustomBehaviour>();
    public QVExcelDataClass.vunuDefaultBResult p_vunuDefaultBResult => Table<QVExcelDataClass.vunuDefaultBResult>();
    public QVExcelDataClass.vunuDisposeBResult p_vunuDisposeBResult => Table<QVExcelDataClass.vunuDisposeBResult>();
    public QVExcelDataClass.vunuDraggerBehaviour p_vunuDraggerBehaviour => Table<QVExcelDataClass.vunuDraggerBehaviour>();
    public QVExcelDataClass.vunuDropperBehaviour p_vunuDropperBehaviour => Table<QVExcelDataClass.vunuDropperBehaviour>();
    public QVExcelDataClass.vunuDropperCatcherBehaviour p_vunuDropperCatcherBehaviour => Table<QVExcelDataClass.vunuDropperCatcherBehaviour>();
    public QVExcelDataClass.vunuEatableBehaviour p_vunuEatableBehaviour => Table<QVExcelDataClass.vunuEatableBehaviour>();
    public QVExcelDataClass.vunuGenerateBehaviour p_vunuGenerateBehaviour => Table<QVExcelDataClass.vunuGenerateBehaviour>();
    public QVExcelDataClass.vunuHolderBehaviour p_vunuHolderBehaviour => Table<QVExcelDataClass.vunuHolderBehaviour>();
    public QVExcelDataClass.vunuPlacerBehaviour p_vunuPlacerBehaviour => Table<QVExcelDataClass.vunuPlacerBehaviour>();
    public QVExcelDataClass.vunuRole p_vunuRole => Table<QVExcelDataClass.vunuRole>();
    public QVExcelDataClass.vunuRollbackBehaviour p_vunuRollbackBehaviour => Table<QVExcelDataClass.vunuRollbackBehaviour>();
    public QVExcelDataClass.vunuScene p_vunuScene => Table<QVExcelDataClass.vunuScene>();
    public QVExcelDataClass.vunuTriggerArea p_vunuTriggerArea => Table<QVExcelDataClass.vunuTriggerArea>();
    public QVExcelDataClass.vunuUnit p_vunuUnit => Table<QVExcelDataClass.vunuUnit>();
    public QVExcelDataClass.vunuWearBehaviour p_vunuWearBehaviour => Table<QVExcelDataClass.vunuWearBehaviour>();
    public QVExcelDataClass.reorganizeGame p_reorganizeGame => Table<QVExcelDataClass.reorganizeGame>();
    public QVExcelDataClass.saveHouseOutfire p_saveHouseOutfire => Table<QVExcelDataClass.saveHouseOutfire>();
    public QVExcelDataClass.task p_task => Table<QVExcelDataClass.task>();

    // ---- lookups ----
    public QVExcelDataClass.achievementItem? GetAchievementItemByID(int id) => Find(p_achievement.Dict, id);
    public QVExcelDataClass.constantItem? GetConstantItemByID(int id) => Find(p_constant.Dict, id);
    public QVExcelDataClass.dbAssetsItem? GetDbAssetsItemByID(int id) => Find(p_dbAssets.Dict, id);
    public QVExcelDataClass.fireknowledgeItem? GetFireknowledgeItemByID(int id) => Find(p_fireknowledge.Dict, id);
    public QVExcelDataClass.levelItem? GetLevelItemByID(int id) => Find(p_level.Dict, id);
    public QVExcelDataClass.localizationItem? GetLocalizationItemByID(int id) => Find(p_localization.Dict, id);
    public QVExcelDataClass.localizationAudioItem? GetLocalizationAudioItemByID(int id) => Find(p_localizationAudio.Dict, id);
    public QVExcelDataClass.localizationTextItem? GetLocalizationTextItemByID(int id) => Find(p_localizationText.Dict, id);
    public QVExcelDataClass.mountainFireItem? GetMountainFireItemByID(int id) => Find(p_mountainFire.Dict, id);
    public QVExcelDataClass.vunuAssetItem? GetVunuAssetItemByID(int id) => Find(p_vunuAsset.Dict, id);
    public QVExcelDataClass.vunuAudioItem? GetVunuAudioItemByID(int id) => Find(p_vunuAudio.Dict, id);
    public QVExcelDataClass.vunuBehaviourItem? GetVunuBehaviourItemByID(int id) => Find(p_vunuBehaviour.Dict, id);
    public QVExcelDataClass.vunuBResultItem? GetVunuBResultItemByID(int id) => Find(p_vunuBResult.Dict, id);
    public QVExcelDataClass.vunuClickableBehaviourItem? GetVunuClickableBehaviourItemByID(int id) => Find(p_vunuClickableBehaviour.Dict, id);
    public QVExcelDataClass.vunuClothesItem? GetVunuClothesItemByID(int id) => Find(p_vunuClothes.Dict, id);
    public QVExcelDataClass.vunuCreateBResultItem? GetVunuCreateBResultItemByID(int id) => Find(p_vunuCreateBResult.Dict, id);
    public QVExcelDataClass.vunuCustomBehaviourItem? GetVunuCustomBehaviourItemByID(int id) => Find(p_vunuCustomBehaviour.Dict, id);
    public QVExcelDataClass.vunuDefaultBResultItem? GetVunuDefaultBResultItemByID(int id) => Find(p_vunuDefaultBResult.Dict, id);
    public QVExcelDataClass.vunuDisposeBResultItem? GetVunuDisposeBResultItemByID(int id) => Find(p_vunuDisposeBResult.Dict, id);
    public QVExcelDataClass.vunuDraggerBehaviourItem? GetVunuDraggerBehaviourItemByID(int id) => Find(p_vunuDraggerBehaviour.Dict, id);
    public QVExcelDataClass.vunuDropperBehaviourItem? GetVunuDropperBehaviourItemByID(int id) => Find(p_vunuDropperBehaviour.Dict, id);
    public QVExcelDataClass.vunuDropperCatcherBehaviourItem? GetVunuDropperCatcherBehaviourItemByID(int id) => Find(p_vunuDropperCatcherBehaviour.Dict, id);
    public QVExcelDataClass.vunuEatableBehaviourItem? GetVunuEatableBehaviourItemByID(int id) => Find(p_vunuEatableBehaviour.Dict, id);
    public QVExcelDataClass.vunuGenerateBehaviourItem? GetVunuGenerateBehaviourItemByID(int id) => Find(p_vunuGenerateBehaviour.Dict, id);
    public QVExcelDataClass.vunuHolderBehaviourItem? GetVunuHolderBehaviourItemByID(int id) => Find(p_vunuHolderBehaviour.Dict, id);
    public QVExcelDataClass.vunuPlacerBehaviourItem? GetVunuPlacerBehaviourItemByID(int id) => Find(p_vunuPlacerBehaviour.Dict, id);
    public QVExcelDataClass.vunuRoleItem? GetVunuRoleItemByID(int id) => Find(p_vunuRole.Dict, id);
    public QVExcelDataClass.vunuRollbackBehaviourItem? GetVunuRollbackBehaviourItemByID(int id) => Find(p_vunuRollbackBehaviour.Dict, id);
    public QVExcelDataClass.vunuSceneItem? GetVunuSceneItemByID(int id) => Find(p_vunuScene.Dict, id);
    public QVExcelDataClass.vunuTriggerAreaItem? GetVunuTriggerAreaItemByID(int id) => Find(p_vunuTriggerArea.Dict, id);
    public QVExcelDataClass.vunuUnitItem? GetVunuUnitItemByID(int id) => Find(p_vunuUnit.Dict, id);
    public QVExcelDataClass.vunuWearBehaviourItem? GetVunuWearBehaviourItemByID(int id) => Find(p_vunuWearBehaviour.Dict, id);
    public QVExcelDataClass.reorganizeGameItem? GetReorganizeGameItemByID(int id) => Find(p_reorganizeGame.Dict, id);
    public QVExcelDataClass.saveHouseOutfireItem? GetSaveHouseOutfireItemByID(int id) => Find(p_saveHouseOutfire.Dict, id);
    public QVExcelDataClass.taskItem? GetTaskItemByID(int id) => Find(p_task.Dict, id);
}
