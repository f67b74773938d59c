namespace Game.Core;

/// <summary>
/// The table lookups of the audio module and the voice lines. Until the tables are loaded (after every
/// bundle is in) nothing is found, so an early sound never forces the tables to load too soon.
/// </summary>
public static class ConfigLookups
{
    public static string? AudioPathOf(int id) =>
        DataManager.Loaded is { } dm && dm.p_vunuAudio.Dict.TryGetValue(id, out var row) ? row.audioPath : null;

    /// <summary>The sound id of a voice line in the run's language (any key but "cn" reads the English column).</summary>
    public static int? VoiceSoundOf(int id) =>
        DataManager.Loaded is { } dm && dm.p_localizationAudio.Dict.TryGetValue(id, out var row)
            ? row.Voice(GameCore.CurrentLanguageKey)
            : null;
}
