using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>Sounds and voice lines of the shell; what cannot play counts as finished at once.</summary>
public static class ShellAudio
{
    private static AudioModule? Audio => GameCore.Instance?.Modules?.AudioModule;

    public static void PlaySound(int audioId, AudioFinishHandle? finish = null)
    {
        if (Audio is { } audio) audio.PlaySound(audioId, finish, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
        else finish?.Invoke();
    }

    /// <summary>Plays a voice line (a localizationAudio row) in the run's language.</summary>
    public static void PlayVoice(int localizationAudioId, AudioFinishHandle? finish = null)
    {
        var audio = Audio;
        var sound = ConfigLookups.VoiceSoundOf(localizationAudioId);
        if (audio is null || sound is null)
        {
            if (finish is null) return;
            if (audio is not null) audio.FinishLater(finish);
            else finish();
            return;
        }
        audio.PlaySound(sound.Value, finish, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    /// <summary>Sets a text to the run's language font and a localizationText row (or a given string).</summary>
    public static void SetLanguageText(Text? text, int localizationTextId) =>
        SetLanguageText(text, DataManager.Instance.GetLocalizationTextItemByID(localizationTextId)?.Text(GameCore.CurrentLanguageKey));

    public static void SetLanguageText(Text? text, string? value)
    {
        if (text is null) return;
        if (GameCore.LanguageFont is { } font) text.Font = font;
        text.Value = value ?? string.Empty;
    }

    /// <summary>A node of a panel, logged when the template lacks it.</summary>
    public static T? Node<T>(SceneObject root, string path) where T : Component
    {
        var c = root.Find(path)?.GetComponent<T>();
        if (c is null) Log.Error($"{root.Name}: no {typeof(T).Name} at \"{path}\"");
        return c;
    }

    public static SceneObject? Node(SceneObject root, string path)
    {
        var o = root.Find(path);
        if (o is null) Log.Error($"{root.Name}: no node \"{path}\"");
        return o;
    }
}
