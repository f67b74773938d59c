/*
 * Drives the running modules through bus events and checks voice lines, the escape key and the
 * choice of language. ModuleHostTests replaces the voice table, builds a MainFixture, then
 * dispatches events, ends sounds through AudioKit and steps frames so that finish actions can run;
 * OnceAudios and IfCheckingAudio hold the state it follows. EscapeKeyTests and LanguageTests
 * change global settings, which their own clean-up or the fixture's Dispose puts back.
 */
using Engine;
using Game;
using Game.Core;
using Game.Services;

namespace Game.Tests.Core;

public sealed class ModuleHostTests : IDisposable
{
    private readonly AudioKit _kit = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the delegate, so Dispose
    /// can restore the real lookup.
    /// </summary>
    private readonly Func<int, int?> _savedVoices = MonoHandle.VoiceSoundOf;
    private readonly MainFixture _main;

    public ModuleHostTests()
    {
        // Voice line 1102 speaks sound 1, 1103 sound 2, 1104 a sound missing from the table.
        MonoHandle.VoiceSoundOf = id => id switch { 1102 => 1, 1103 => 2, 1104 => 42, _ => null };
        // Built after the voice table is replaced, so the core starts up with the test's three
        // lines.
        _main = new MainFixture();
    }

    public void Dispose()
    {
        MonoHandle.VoiceSoundOf = _savedVoices;
        _main.Dispose();
        _kit.Dispose();
    }

    private AudioModule Audio => _main.Modules.AudioModule!;
    /// <summary>
    /// Counts the sounds now in AudioDict with this sound id, so a line that was started twice
    /// would give 2.
    /// </summary>
    private int Playing(int soundId) => Audio.AudioDict.Values.Count(s => s.Index.AudioCfgID == soundId);

    [Fact]
    public void StartUpCreatesTheModulesAndSwitchesTheLogOff()
    {
        Assert.Same(_main.Core, GameCore.Instance);
        Assert.NotNull(_main.Modules.AudioModule);
        Assert.NotNull(_main.Modules.AdsModule);
        Assert.NotNull(_main.Modules.AnalyticsModule);
        Assert.True(_main.Modules.AdsModule!.ifStarted);
        Assert.False(Log.Enabled);
    }

    /// <summary>
    /// A line's id goes into OnceAudios when it is played and blocks a repeat: the second 1102 adds
    /// no sound, while 1103 starts beside the first.
    /// </summary>
    [Fact]
    public void EachVoiceLinePlaysOncePerRunAndTwoLinesOverlap()
    {
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, 1102);
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, 1102);
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, 1103);
        Assert.Equal(1, Playing(1));
        Assert.Equal(1, Playing(2));
        Assert.Equal(new[] { 1102, 1103 }, _main.Modules.OnceAudios);

        // The sounds are ended and given two frames to leave AudioDict; otherwise the old sound 1
        // would still be counted, and the 0 below could not show that the mark alone blocks the
        // replay.
        foreach (var s in Audio.AudioDict.Values.ToList()) AudioKit.Channel(s).End();
        _main.Host.Step(2);
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, 1102);
        Assert.Equal(0, Playing(1));
    }

    /// <summary>
    /// A line refused while voices are off must stay unmarked, or it could not play once they are
    /// on again, as the second half checks.
    /// </summary>
    [Fact]
    public void VoicesSwitchedOffPlayNothingAndAreNotMarked()
    {
        _main.Bus.dispatch((int)EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE, false);
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, 1102);
        Assert.Equal(0, Playing(1));
        Assert.Empty(_main.Modules.OnceAudios);

        _main.Bus.dispatch((int)EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE, true);
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, 1102);
        Assert.Equal(1, Playing(1));
    }

    [Theory]
    [InlineData(1104, true)]  // line known, its sound missing: marked as played
    [InlineData(9999, false)] // line unknown: not marked
    public void ALineWithNothingToPlayStillRunsItsFinishAction(int line, bool marked)
    {
        // The order matters here: the line is asked for with voices on, then they go off in the
        // same frame. If the finish action ran inside the dispatch, its "on" would come before the
        // raiser's "off" and voices would stay off; run in the next frame, it leaves
        // IfCheckingAudio true.
        var finished = 0;
        // The raiser turns voices off right after asking for its line and on again from the finish action.
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE,
            new DKValue<int, AudioFinishHandle>(line, () =>
            {
                finished++;
                _main.Bus.dispatch((int)EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE, true);
            }));
        _main.Bus.dispatch((int)EGameEvent.GAME_AUDIO_EVENT_CHECK_STATE, false);
        Assert.Equal(0, finished);
        _main.Host.Step();
        Assert.Equal(1, finished);
        Assert.True(_main.Modules.IfCheckingAudio);
        Assert.Equal(marked, _main.Modules.OnceAudios.Contains(line));
    }

    [Fact]
    public void ALineWithFinishActionRunsItWhenTheLineEnds()
    {
        var finished = 0;
        _main.Bus.dispatch((int)EGameEvent.GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE,
            new DKValue<int, AudioFinishHandle>(1103, () => finished++));
        // Three frames with the sound still going show that the action waits for the end of the
        // line and not for a number of frames.
        _main.Host.Step(3);
        Assert.Equal(0, finished);
        AudioKit.Channel(Audio.AudioDict.Values.Single()).End();
        _main.Host.Step();
        Assert.Equal(1, finished);
    }
}

public sealed class EscapeKeyTests : IDisposable
{
    /// <summary>
    /// Taken before the test sets its platform, because Application.Platform is static and would
    /// carry over to later tests.
    /// </summary>
    private readonly RuntimePlatform _saved = Application.Platform;
    public void Dispose() => Application.Platform = _saved;

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    public void EscapeQuitsOnlyOnPhones(RuntimePlatform platform, bool quits)
    {
        using var main = new MainFixture();
        Application.Platform = platform;
        main.Host.Input.SetKey(Key.Escape, true);
        // The key is set before the step because the press is handled while the frame runs.
        main.Host.Step();
        Assert.Equal(quits, Application.QuitRequested);
    }
}

public class LanguageTests
{
    /// <summary>
    /// Both Chinese variants share row 1001; the other languages tried, Unknown included, fall back
    /// to 1002.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, 1001)]
    [InlineData(SystemLanguage.ChineseTraditional, 1001)]
    [InlineData(SystemLanguage.English, 1002)]
    [InlineData(SystemLanguage.French, 1002)]
    [InlineData(SystemLanguage.Japanese, 1002)]
    [InlineData(SystemLanguage.Unknown, 1002)]
    public void LanguageRowFollowsTheSystemLanguage(SystemLanguage lang, int row) => Assert.Equal(row, GameCore.LanguageFor(lang));

    /// <summary>
    /// The script can be named, as in zh-Hans, or follow from the region alone, as in zh-TW, which
    /// gives traditional.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    public void CultureMapsToLanguage(string culture, SystemLanguage lang) =>
        Assert.Equal(lang, Application.LanguageOf(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void LanguageIsComputedOnce()
    {
        using var main = new MainFixture(withCore: false);
        var core = new SceneObject("GameCore").AddComponent<GameCore>();
        Application.SystemLanguageOverride = SystemLanguage.ChineseTraditional;
        Assert.Equal(1001, core.LanguageID);
        // A fresh computation would now give 1002, so getting 1001 again shows that the first read
        // was kept.
        Application.SystemLanguageOverride = SystemLanguage.English;
        Assert.Equal(1001, core.LanguageID);
    }

    [Fact]
    public void AMissingLanguageRowIsLookedUpAndLoggedOnce()
    {
        using var main = new MainFixture(withCore: false);
        DataManager.TableSource = _ => null; // every table empty, so the language row is missing
        // Drops tables that were already loaded, so the empty source is what the lookup meets.
        DataManager.Reset();
        var misses = new List<string>();
        void OnLog(string m, string s, LogLevel l) { if (m.Contains("in localization")) misses.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            var core = new SceneObject("GameCore").AddComponent<GameCore>();
            Application.SystemLanguageOverride = SystemLanguage.English;
            for (var i = 0; i < 3; i++)
            {
                // The null result has to be remembered too: if null were taken to mean "not looked
                // up yet", three rounds would log three misses. The key still comes out as "en"
                // without a row.
                Assert.Null(core.LanguageInfoCfg);
                Assert.Equal("en", GameCore.CurrentLanguageKey);
            }
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            DataManager.TableSource = null;
            // A second reset, after the source is put back, keeps the empty tables from being used
            // later.
            DataManager.Reset();
        }
        Assert.Single(misses);
    }
}
