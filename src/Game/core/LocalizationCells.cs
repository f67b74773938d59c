using Engine;
using QVExcelDataClass;

namespace Game.Core;

/// <summary>
/// Reading the language columns of the text and voice rows by the run's <c>languageKey</c>, and the
/// fields of a language row that other rows name. A key other than "cn" reads the English column.
/// </summary>
public static class LocalizationCells
{
    public static string Text(this localizationTextItem row, string languageKey) => languageKey == "cn" ? row.cn : row.en;

    public static int Voice(this localizationAudioItem row, string languageKey) => languageKey == "cn" ? row.cn : row.en;

    /// <summary>
    /// The value of a language row's field named by another row (a fire-safety page whose background
    /// depends on the language names "fireKnowledgeBgPath"); null, logged, for a name that is not such a field.
    /// </summary>
    public static string? Field(this localizationItem row, string fieldName)
    {
        switch (fieldName)
        {
            case nameof(localizationItem.fontPath): return row.fontPath;
            case nameof(localizationItem.fireKnowledgeBgPath): return row.fireKnowledgeBgPath;
            case nameof(localizationItem.hqBannerText): return row.hqBannerText;
            case nameof(localizationItem.lvlupPanelImgPath): return row.lvlupPanelImgPath;
            case nameof(localizationItem.mapT1TipsImgPath): return row.mapT1TipsImgPath;
            case nameof(localizationItem.mapT2TipsImgPath): return row.mapT2TipsImgPath;
            case nameof(localizationItem.mapFutureTipImgPath): return row.mapFutureTipImgPath;
            default:
                Log.Error($"\"{fieldName}\" is not a text field of the language row {row.id}");
                return null;
        }
    }
}
