using Engine;
using Game;
using Game.Core;
using Game.Tests.Scene;

namespace Game.Tests.Core;

/// <summary>A spoken line from the built bundles finishes when its own clip ends, also with no audio device.</summary>
public sealed class VoiceLengthTests : IDisposable
{
    private readonly SystemLanguage? _savedLanguage = Application.SystemLanguageOverride;

    public void Dispose()
    {
        Application.SystemLanguageOverride = _savedLanguage;
    }

    [Theory]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    public void ATipsNarrationFinishesAtItsClipsLength(SystemLanguage language, string lang)
    {
        Application.SystemLanguageOverride = language;
        using var world = new BundleWorld();
        _ = DataManager.Instance; // the tables from the built bundles
        new SceneObject("GameCore").AddComponent<GameCore>();
        world.Host.Step();
        var clip = Assets.Load<AudioClip>("sound/voice", $"v1151_{lang}.ogg");
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 1f, 20f);

        var bus = GameEventDispatcher.Instance!;
        var start = Time.RealtimeSinceStartup;
        float? finishedAt = null;
        bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE,
            new DKValue<int, AudioFinishHandle>(1151, () => finishedAt = Time.RealtimeSinceStartup - start));
        world.Host.StepUntil(() => finishedAt is not null, 60 * 25);

        Assert.NotNull(finishedAt);
        // the finish comes at the audio module's first step after the clip's end
        Assert.InRange(finishedAt!.Value, clip.Length, clip.Length + 3 * World.FrameStep);
    }
}
