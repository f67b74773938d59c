// Row and table classes of the configuration tables: one table class (a dictionary from row key
// to row) and one row class per table. Fields keep their declared order; the table reader and the
// exporter take the member layout from these declarations.
#pragma warning disable CS8981, IDE1006 // lower-case names are the tables' own
using Game;

namespace QVExcelDataClass;

/// <summary>
/// TableReader does not create this class: it checks the file's root type name against
/// QVExcelDataClass plus the table name and returns a bare dictionary of rows.
/// </summary>
public sealed class achievement
{
    /// <summary>
    /// The reader finds this member in the file by the literal name "Dict"; a file without it
    /// yields an empty table, not an error.
    /// </summary>
    public Dictionary<int, achievementItem> Dict = new();
}

public sealed class achievementItem
{
    /// <summary>
    /// An ordinary column: the dictionary key comes from the pair's own "key" member, and the
    /// reader does not check that the two agree.
    /// </summary>
    public int id;
    /// <summary>
    /// The initialiser matters: a field the file lacks is skipped and keeps it, and a null in the
    /// file is also turned into an empty string, so rows from the reader hold no null text.
    /// </summary>
    public string desc = string.Empty;
    public string iconPath = string.Empty;
    public string vunuUnitIconPath = string.Empty;
    public string vunuUnitMissIconPath = string.Empty;
}

public sealed class constant
{
    public Dictionary<int, constantItem> Dict = new();
}

public sealed class constantItem
{
    public int id;
    public string desc = string.Empty;
    public int intVal;
    /// <summary>
    /// Rows limits the check to keys 1001 and 1002. A refused cell in row 1001 becomes empty and
    /// adds an error note, while the text of row 1003 is kept as it stands, whatever it holds.
    /// </summary>
    [VectorCell(3, Rows = new[] { 1001, 1002 })]
    public string strVal = string.Empty;
}

public sealed class dbAssets
{
    public Dictionary<int, dbAssetsItem> Dict = new();
}

public sealed class dbAssetsItem
{
    public int id;
    public string name = string.Empty;
    public string assetPath = string.Empty;
}

public sealed class fireknowledge
{
    public Dictionary<int, fireknowledgeItem> Dict = new();
}

public sealed class fireknowledgeItem
{
    public int id;
    public string mainBgPath = string.Empty;
    public int ifTexLocalization;
    public int tipsId;
    public int tipsAudio;
}

public sealed class level
{
    public Dictionary<int, levelItem> Dict = new();
}

public sealed class levelItem
{
    public int id;
    public string desc = string.Empty;
    public int titleName;
    public string lvlHatTex = string.Empty;
    public int lvlCondition;
    public int lvupId;
    /// <summary>
    /// Carries no vector check, so the strings arrive as the file has them, except that null
    /// elements become empty.
    /// </summary>
    public List<string> taskRate = new();
    public string lvlupPanelHatPath = string.Empty;
}

public sealed class localization
{
    public Dictionary<int, localizationItem> Dict = new();
}

public sealed class localizationItem
{
    public int id;
    public string desc = string.Empty;
    public string languageKey = string.Empty;
    public string fontPath = string.Empty;
    public int loadingFontSize;
    public string fireKnowledgeBgPath = string.Empty;
    public int fireKnowledgeFontSize;
    public string hqBannerText = string.Empty;
    public string lvlupPanelImgPath = string.Empty;
    public string mapT1TipsImgPath = string.Empty;
    public string mapT2TipsImgPath = string.Empty;
    public string mapFutureTipImgPath = string.Empty;
}

public sealed class localizationAudio
{
    public Dictionary<int, localizationAudioItem> Dict = new();
}

public sealed class localizationAudioItem
{
    public int id;
    public string desc = string.Empty;
    /// <summary>
    /// The field type picks the read: int here goes through GetInt32, while the fields of the same
    /// name in localizationTextItem are strings and go through GetString. Changing a type without
    /// the file makes the read fail.
    /// </summary>
    public int cn;
    public int en;
}

public sealed class localizationText
{
    public Dictionary<int, localizationTextItem> Dict = new();
}

public sealed class localizationTextItem
{
    public int id;
    public string desc = string.Empty;
    public string cn = string.Empty;
    public string en = string.Empty;
}

public sealed class mountainFire
{
    public Dictionary<int, mountainFireItem> Dict = new();
}

public sealed class mountainFireItem
{
    public int id;
    public string name = string.Empty;
    public int gameType;
    public string bgPath = string.Empty;
    public string pumpResPath = string.Empty;
    /// <summary>
    /// Each element is checked on its own and replaced in place, so a bad cell does not shift the
    /// rest: with the second of three refused, the list still has three elements, the middle one
    /// empty, and one error is noted.
    /// </summary>
    [VectorCell(2)]
    public List<string> pumpInsPos = new();
    [VectorCell(2)]
    public string pumpRootPos = string.Empty;
    [VectorCell(3)]
    public List<string> waterTransform = new();
    [VectorCell(2)]
    public List<string> fireRootPos = new();
    [VectorCell(2)]
    public List<string> bgPos = new();
    /// <summary>
    /// Taken from the file's backing array, which may be longer than the list: with _size 3 and
    /// four _items, the first three are copied. A _size below zero or above the array length
    /// rejects the whole table.
    /// </summary>
    public List<int> fireInsIds = new();
    [VectorCell(2)]
    public List<string> firePos = new();
    [VectorCell(3)]
    public List<string> fireScale = new();
    /// <summary>
    /// The reader does not look at Parts; it asks the attribute's Accepts about each cell. Nor does
    /// it compare the lengths of this row's lists, so code that pairs them by index must check that
    /// itself.
    /// </summary>
    [VectorCell(2, Parts = 2)]
    public List<string> fireValidateAreas = new();
}

public sealed class vunuAsset
{
    public Dictionary<int, vunuAssetItem> Dict = new();
}

/// <summary>
/// Has no id field, so a row does not know its own key; code that needs it must keep the dictionary
/// key alongside.
/// </summary>
public sealed class vunuAssetItem
{
    public string assetName = string.Empty;
    public int assetType;
    public string assetPath = string.Empty;
    public int assetHeight;
    public List<string> dbNodes = new();
    public List<string> spriteNodes = new();
    public int clothesId;
    public string colliderNode = string.Empty;
    public string animatorNode = string.Empty;
}

public sealed class vunuAudio
{
    public Dictionary<int, vunuAudioItem> Dict = new();
}

public sealed class vunuAudioItem
{
    public string audioPath = string.Empty;
}

public sealed class vunuBehaviour
{
    public Dictionary<int, vunuBehaviourItem> Dict = new();
}

/// <summary>
/// With no fields there is nothing to fill: each key still gets a row object, and whatever members
/// the file's rows have are named in the warning as ignored.
/// </summary>
public sealed class vunuBehaviourItem
{
}

public sealed class vunuBResult
{
    public Dictionary<int, vunuBResultItem> Dict = new();
}

/// <summary>
/// Empty, yet still needed as the row type in TableSchema; a duplicate key or a wrongly typed row
/// rejects this table like any other.
/// </summary>
public sealed class vunuBResultItem
{
}

public sealed class vunuClickableBehaviour
{
    public Dictionary<int, vunuClickableBehaviourItem> Dict = new();
}

public sealed class vunuClickableBehaviourItem
{
    public string defaultAnim = string.Empty;
    public string clickAnim = string.Empty;
    public string showHideSpName = string.Empty;
    public string changeRoot = string.Empty;
    public List<int> defaultShowNodeIndex = new();
    public int playAudioId;
    public int relatedIntVal;
    public int defaultState;
    public string relatedStrVal = string.Empty;
}

public sealed class vunuClothes
{
    public Dictionary<int, vunuClothesItem> Dict = new();
}

public sealed class vunuClothesItem
{
    public string leftArm = string.Empty;
    public string rightArm = string.Empty;
    public string body = string.Empty;
    public string leftLeg = string.Empty;
    public string rightLeg = string.Empty;
    public string roleModelPic = string.Empty;
    public string clothesResPath = string.Empty;
    /// <summary>
    /// An int because KindOf handles just int, string and lists of those two; a bool field would
    /// throw NotSupportedException, which Read reports as an error for the whole table.
    /// </summary>
    public int ifLeftArm;
    public int ifRightArm;
    public int ifLeftLeg;
    public int ifRightLeg;
}

public sealed class vunuCreateBResult
{
    public Dictionary<int, vunuCreateBResultItem> Dict = new();
}

public sealed class vunuCreateBResultItem
{
    public List<int> createUnitIds = new();
    public List<int> createNums = new();
    public int targetUnitId;
}

public sealed class vunuCustomBehaviour
{
    public Dictionary<int, vunuCustomBehaviourItem> Dict = new();
}

public sealed class vunuCustomBehaviourItem
{
    public int wardrobeContainerRatio;
    public int targetSceneId;
    public int relatedIntVal;
    /// <summary>
    /// A null list in the file arrives as a new empty list, so this can be enumerated without a
    /// null test on rows the reader built.
    /// </summary>
    public List<int> relatedIntVals = new();
    public List<string> relatedStrVals = new();
}

public sealed class vunuDefaultBResult
{
    public Dictionary<int, vunuDefaultBResultItem> Dict = new();
}

public sealed class vunuDefaultBResultItem
{
}

public sealed class vunuDisposeBResult
{
    public Dictionary<int, vunuDisposeBResultItem> Dict = new();
}

public sealed class vunuDisposeBResultItem
{
    public List<int> disposeUnitIds = new();
    public List<int> disposeNums = new();
}

public sealed class vunuDraggerBehaviour
{
    public Dictionary<int, vunuDraggerBehaviourItem> Dict = new();
}

public sealed class vunuDraggerBehaviourItem
{
    public int id;
    public string behaviourDesc = string.Empty;
    public int behaviourId;
    /// <summary>
    /// Names match by exact case. If the file holds DragColliderNode, a field spelled
    /// dragColliderNode would stay empty, and the warning would list one name as missing and the
    /// other as ignored.
    /// </summary>
    public string DragColliderNode = string.Empty;
    public int DraggerAnimatorType;
    public int relatedIntVal;
    public List<int> relatedIntVals = new();
}

public sealed class vunuDropperBehaviour
{
    public Dictionary<int, vunuDropperBehaviourItem> Dict = new();
}

public sealed class vunuDropperBehaviourItem
{
    public int relatedIntVal;
}

public sealed class vunuDropperCatcherBehaviour
{
    public Dictionary<int, vunuDropperCatcherBehaviourItem> Dict = new();
}

public sealed class vunuDropperCatcherBehaviourItem
{
    public string dropperHolderArea = string.Empty;
}

public sealed class vunuEatableBehaviour
{
    public Dictionary<int, vunuEatableBehaviourItem> Dict = new();
}

public sealed class vunuEatableBehaviourItem
{
}

public sealed class vunuGenerateBehaviour
{
    public Dictionary<int, vunuGenerateBehaviourItem> Dict = new();
}

public sealed class vunuGenerateBehaviourItem
{
    public List<string> randomTexes = new();
    public string changeTexNode = string.Empty;
}

public sealed class vunuHolderBehaviour
{
    public Dictionary<int, vunuHolderBehaviourItem> Dict = new();
}

public sealed class vunuHolderBehaviourItem
{
    public int id;
    public string behaviourDesc = string.Empty;
    public List<int> holdAreaType = new();
    public int behaviourId;
    public int holderHeight;
    public int relatedIntVal;
    public int TriggerAreaId;
    public List<string> openStatCollider = new();
    public int defaultOpenState;
    public int statAnimType;
    public List<string> animateParams = new();
    /// <summary>
    /// Strings here but ints in InvalidUnitIds, so the two cannot be compared without conversion.
    /// The array in the file must have the same element type, or an InvalidCastException rejects
    /// the table.
    /// </summary>
    public List<string> validUnitIds = new();
    public int vunuRoleId;
    /// <summary>
    /// Not marked as a vector cell, so malformed text gets through without a note and the code that
    /// parses it has to cope.
    /// </summary>
    public string fakeRoleDropOffset = string.Empty;
    public List<int> InvalidUnitIds = new();
    public string scaleRatio = string.Empty;
    public List<string> defaultHoldedPlacers = new();
    public int containedNum;
    public string pointRoot = string.Empty;
    public string polygonRoot = string.Empty;
}

public sealed class vunuPlacerBehaviour
{
    public Dictionary<int, vunuPlacerBehaviourItem> Dict = new();
}

public sealed class vunuPlacerBehaviourItem
{
    public int id;
    public string behaviourDesc = string.Empty;
    public int behaviourId;
    public List<int> holdAreaType = new();
    public int ifClothes;
    public int ifHeadwear;
    public int ifHandheld;
    public int ifEatable;
}

public sealed class vunuRole
{
    public Dictionary<int, vunuRoleItem> Dict = new();
}

/// <summary>
/// Differs only by case from Game.Shell.VunuRoleItem, the role bar's item, which holds one of these
/// rows as its configuration.
/// </summary>
public sealed class vunuRoleItem
{
    /// <summary>
    /// VunuRoleItem.LoadData passes this value, not the dictionary key, to GetRolesFromPool when
    /// the role data brings no live role.
    /// </summary>
    public int id;
    public string name = string.Empty;
    public int roleEnterAudioId;
    public int isRealRole;
    public int vunuUnitId;
    public int defaultHeadwear;
    public int defaultClothes;
    public int defaultLeftHand;
    public int defaultRightHand;
}

public sealed class vunuRollbackBehaviour
{
    public Dictionary<int, vunuRollbackBehaviourItem> Dict = new();
}

public sealed class vunuRollbackBehaviourItem
{
}

public sealed class vunuScene
{
    public Dictionary<int, vunuSceneItem> Dict = new();
}

public sealed class vunuSceneItem
{
    public int id;
    public string sceneName = string.Empty;
    public int sceneType;
    public string sceneTemplate = string.Empty;
    public int sceneBgmId;
    public int firstEnterAudio;
    /// <summary>
    /// A refused cell does not cost the scene its row: the field becomes empty, and the error note
    /// keeps the row key, field name and original text.
    /// </summary>
    [VectorCell(3)]
    public string camDefaultPos = string.Empty;
    [VectorCell(2)]
    public string camRange = string.Empty;
    public List<int> sceneUnits = new();
    public List<string> sceneDefaultRoles = new();
}

public sealed class vunuTriggerArea
{
    public Dictionary<int, vunuTriggerAreaItem> Dict = new();
}

public sealed class vunuTriggerAreaItem
{
    public int id;
    public string desc = string.Empty;
    public List<string> polygonAreas = new();
}

public sealed class vunuUnit
{
    public Dictionary<int, vunuUnitItem> Dict = new();
}

public sealed class vunuUnitItem
{
    public int id;
    public string unitName = string.Empty;
    public int unitType;
    /// <summary>
    /// Read separately from behaviourResId, with no comparison of their lengths; a row with three
    /// entries here and two there loads without a note.
    /// </summary>
    public List<int> behaviourID = new();
    public List<int> behaviourResId = new();
    public int unitAssetID;
    [VectorCell(2)]
    public string unitPos = string.Empty;
    /// <summary>
    /// If the file lacks this member the vector check is skipped too, so the field stays empty with
    /// no cell error, just the table's missing-field warning.
    /// </summary>
    [VectorCell(3)]
    public string unitRotate = string.Empty;
    [VectorCell(3)]
    public string unitScale = string.Empty;
    public int defaultSortOrder;
    public int specificOrderMethod;
    public int isSyncWithCameraMove;
    public List<string> syncTriggers = new();
}

public sealed class vunuWearBehaviour
{
    public Dictionary<int, vunuWearBehaviourItem> Dict = new();
}

public sealed class vunuWearBehaviourItem
{
}

public sealed class reorganizeGame
{
    public Dictionary<int, reorganizeGameItem> Dict = new();
}

public sealed class reorganizeGameItem
{
    public int id;
    public string name = string.Empty;
    public string maskPath = string.Empty;
    [VectorCell(2)]
    public string maskPos = string.Empty;
    public string coloredPath = string.Empty;
    [VectorCell(3)]
    public string coloredRotation = string.Empty;
}

public sealed class saveHouseOutfire
{
    public Dictionary<int, saveHouseOutfireItem> Dict = new();
}

public sealed class saveHouseOutfireItem
{
    public int id;
    public string name = string.Empty;
    public string housePath = string.Empty;
    [VectorCell(2)]
    public string housePos = string.Empty;
    [VectorCell(2)]
    public string pumpRotRange = string.Empty;
    /// <summary>
    /// Because refused cells are blanked and not removed, index i here still lines up with index i
    /// in pumpRot, pumpLifetime and pumpSpeed if the file had them aligned.
    /// </summary>
    [VectorCell(2)]
    public List<string> firePos = new();
    [VectorCell(2)]
    public List<string> pumpRot = new();
    [VectorCell(2)]
    public List<string> pumpLifetime = new();
    [VectorCell(2)]
    public List<string> pumpSpeed = new();
}

public sealed class task
{
    public Dictionary<int, taskItem> Dict = new();
}

public sealed class taskItem
{
    public int taskType;
    /// <summary>
    /// The spelling is the lookup name in the file; renaming the field alone would leave it at 0 in
    /// each row, with a warning and no error.
    /// </summary>
    public int vatalityCost;
}
