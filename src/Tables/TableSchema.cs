/*
 * Fixes which configuration tables exist and which row class each one is decoded into.
 * TableReader.DecodeEarly walks the list from first to last on a background task, uses the name
 * both to ask for the table's bytes and to file the result, and closes the generic ReadEarly over
 * the row type by reflection. TakeEarly later removes that result under the same name; it waits at
 * most two seconds for the whole pass, so tables near the end of the list are the likeliest to be
 * left for the caller to decode. The list is built once, at type initialisation, and holds names
 * and types but no rows.
 */
namespace Game;

/// <summary>The 35 configuration tables in load order: table name, table class, row class.</summary>
public static class TableSchema
{
    /// <summary>
    /// The name is compared with the file by exact case: for "level" the root record must be
    /// QVExcelDataClass.level and each row QVExcelDataClass.levelItem, or the table is rejected.
    /// The row type is not compared with those names, so a wrong class paired here could still
    /// decode, its unshared members merely listed in a warning. RowType must meet the reader's
    /// constraint of a class with a public parameterless constructor; otherwise MakeGenericMethod
    /// throws, and DecodeEarly swallows that and moves on to the next table. DecodeEarly discards
    /// TableType.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Type TableType, Type RowType)> All = new (string, Type, Type)[]
    {
        ("achievement", typeof(QVExcelDataClass.achievement), typeof(QVExcelDataClass.achievementItem)),
        ("constant", typeof(QVExcelDataClass.constant), typeof(QVExcelDataClass.constantItem)),
        ("dbAssets", typeof(QVExcelDataClass.dbAssets), typeof(QVExcelDataClass.dbAssetsItem)),
        ("fireknowledge", typeof(QVExcelDataClass.fireknowledge), typeof(QVExcelDataClass.fireknowledgeItem)),
        ("level", typeof(QVExcelDataClass.level), typeof(QVExcelDataClass.levelItem)),
        ("localization", typeof(QVExcelDataClass.localization), typeof(QVExcelDataClass.localizationItem)),
        ("localizationAudio", typeof(QVExcelDataClass.localizationAudio), typeof(QVExcelDataClass.localizationAudioItem)),
        ("localizationText", typeof(QVExcelDataClass.localizationText), typeof(QVExcelDataClass.localizationTextItem)),
        ("mountainFire", typeof(QVExcelDataClass.mountainFire), typeof(QVExcelDataClass.mountainFireItem)),
        ("vunuAsset", typeof(QVExcelDataClass.vunuAsset), typeof(QVExcelDataClass.vunuAssetItem)),
        ("vunuAudio", typeof(QVExcelDataClass.vunuAudio), typeof(QVExcelDataClass.vunuAudioItem)),
        ("vunuBehaviour", typeof(QVExcelDataClass.vunuBehaviour), typeof(QVExcelDataClass.vunuBehaviourItem)),
        ("vunuBResult", typeof(QVExcelDataClass.vunuBResult), typeof(QVExcelDataClass.vunuBResultItem)),
        ("vunuClickableBehaviour", typeof(QVExcelDataClass.vunuClickableBehaviour), typeof(QVExcelDataClass.vunuClickableBehaviourItem)),
        ("vunuClothes", typeof(QVExcelDataClass.vunuClothes), typeof(QVExcelDataClass.vunuClothesItem)),
        ("vunuCreateBResult", typeof(QVExcelDataClass.vunuCreateBResult), typeof(QVExcelDataClass.vunuCreateBResultItem)),
        ("vunuCustomBehaviour", typeof(QVExcelDataClass.vunuCustomBehaviour), typeof(QVExcelDataClass.vunuCustomBehaviourItem)),
        ("vunuDefaultBResult", typeof(QVExcelDataClass.vunuDefaultBResult), typeof(QVExcelDataClass.vunuDefaultBResultItem)),
        ("vunuDisposeBResult", typeof(QVExcelDataClass.vunuDisposeBResult), typeof(QVExcelDataClass.vunuDisposeBResultItem)),
        ("vunuDraggerBehaviour", typeof(QVExcelDataClass.vunuDraggerBehaviour), typeof(QVExcelDataClass.vunuDraggerBehaviourItem)),
        ("vunuDropperBehaviour", typeof(QVExcelDataClass.vunuDropperBehaviour), typeof(QVExcelDataClass.vunuDropperBehaviourItem)),
        ("vunuDropperCatcherBehaviour", typeof(QVExcelDataClass.vunuDropperCatcherBehaviour), typeof(QVExcelDataClass.vunuDropperCatcherBehaviourItem)),
        ("vunuEatableBehaviour", typeof(QVExcelDataClass.vunuEatableBehaviour), typeof(QVExcelDataClass.vunuEatableBehaviourItem)),
        ("vunuGenerateBehaviour", typeof(QVExcelDataClass.vunuGenerateBehaviour), typeof(QVExcelDataClass.vunuGenerateBehaviourItem)),
        ("vunuHolderBehaviour", typeof(QVExcelDataClass.vunuHolderBehaviour), typeof(QVExcelDataClass.vunuHolderBehaviourItem)),
        ("vunuPlacerBehaviour", typeof(QVExcelDataClass.vunuPlacerBehaviour), typeof(QVExcelDataClass.vunuPlacerBehaviourItem)),
        ("vunuRole", typeof(QVExcelDataClass.vunuRole), typeof(QVExcelDataClass.vunuRoleItem)),
        ("vunuRollbackBehaviour", typeof(QVExcelDataClass.vunuRollbackBehaviour), typeof(QVExcelDataClass.vunuRollbackBehaviourItem)),
        ("vunuScene", typeof(QVExcelDataClass.vunuScene), typeof(QVExcelDataClass.vunuSceneItem)),
        ("vunuTriggerArea", typeof(QVExcelDataClass.vunuTriggerArea), typeof(QVExcelDataClass.vunuTriggerAreaItem)),
        ("vunuUnit", typeof(QVExcelDataClass.vunuUnit), typeof(QVExcelDataClass.vunuUnitItem)),
        ("vunuWearBehaviour", typeof(QVExcelDataClass.vunuWearBehaviour), typeof(QVExcelDataClass.vunuWearBehaviourItem)),
        ("reorganizeGame", typeof(QVExcelDataClass.reorganizeGame), typeof(QVExcelDataClass.reorganizeGameItem)),
        ("saveHouseOutfire", typeof(QVExcelDataClass.saveHouseOutfire), typeof(QVExcelDataClass.saveHouseOutfireItem)),
        ("task", typeof(QVExcelDataClass.task), typeof(QVExcelDataClass.taskItem)),
    };
}
