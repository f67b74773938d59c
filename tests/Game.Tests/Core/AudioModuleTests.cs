/*
 * Checks the life of a sound in AudioModule: start, finish, reuse of its source, looping, music,
 * muting and the trimming of idle sources. The module is made directly and updated by hand, while
 * AudioKit swaps its static hooks for a made-up sound table and silent channels. A test ends a
 * sound through its fake channel, and the module notices in Update, where the finish action runs
 * and the source goes back to the pool. The host is there to let time pass for the trimming test.
 */
using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Core;

public sealed class AudioModuleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the kit's hooks are in place before
    /// the module is constructed.
    /// </summary>
    private readonly AudioKit _kit = new();
    private readonly HeadlessHost _host = new();
    private readonly AudioModule _audio = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void DefaultSoundFinishesAtTheStepAfterItEndsAndIsRecycled()
    {
        var done = 0;
        var s = _audio.PlaySound(1, () => done++, EAudioFinHandleType.Default, EAudioPlayType.Multiple)!;
        // The kit resets the id counter, so the first sound of a test gets 1.
        Assert.Equal(1u, s.Index.AudioID);
        _audio.Update();
        Assert.Equal(0, done);
        AudioKit.Channel(s).End();
        _audio.Update();
        // A further update must not run the finish action again: the count below is still 1.
        _audio.Update();
        Assert.Equal(1, done);
        Assert.Empty(_audio.AudioDict);
        // One sound was played but two sources are idle, so the pool holds one more than this
        // sound used.
        Assert.Equal(2, _audio.AudioPool.IdleCount);
    }

    [Fact]
    public void SoundsThatCannotPlayStillFinish()
    {
        var done = new List<int>();
        // Id 42 has no path and gives null, while 5 has a path but no clip and still gives a sound
        // object. Neither finish action may run inside PlaySound; both wait for Update and then
        // run in the order of the calls.
        Assert.Null(_audio.PlaySound(42, () => done.Add(42), EAudioFinHandleType.Default, EAudioPlayType.Multiple));
        Assert.NotNull(_audio.PlaySound(5, () => done.Add(5), EAudioFinHandleType.Default, EAudioPlayType.Multiple));
        Assert.Empty(done);
        _audio.Update();
        Assert.Equal(new[] { 42, 5 }, done);
    }

    [Fact]
    public void UniqueReusesAPlayingAssetMultipleDoesNot()
    {
        var a = _audio.PlaySound(2, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple)!;
        var b = _audio.PlaySound(2, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple)!;
        Assert.NotSame(a, b);
        Assert.NotSame(a.SourceInstance, b.SourceInstance);
        Assert.NotEqual(a.Index.AudioID, b.Index.AudioID);

        var u = _audio.PlaySound(3, null, EAudioFinHandleType.Default, EAudioPlayType.Unique)!;
        var ch = AudioKit.Channel(u);
        Assert.Same(u, _audio.PlaySound(3, null, EAudioFinHandleType.Default, EAudioPlayType.Unique));
        Assert.Equal(1, ch.Plays);
        ch.End();
        // No update ran after End, so the sound has not been recycled and Unique restarts the same
        // object: Plays goes from 1 to 2.
        Assert.Same(u, _audio.PlaySound(3, null, EAudioFinHandleType.Default, EAudioPlayType.Unique));
        Assert.Equal(2, ch.Plays);
    }

    [Fact]
    public void CirculateLoopsAndStoppingNeverRunsTheFinishAction()
    {
        var done = 0;
        var loop = _audio.PlaySound(4, () => done++, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple)!;
        Assert.True(AudioKit.Channel(loop).Loop);
        // Even with its channel stopped, a Circulate sound stays in AudioDict through an update;
        // it leaves when StopSound is called.
        AudioKit.Channel(loop).End();
        _audio.Update();
        Assert.Contains(loop, _audio.AudioDict.Values);

        var once = _audio.PlaySound(1, () => done++, EAudioFinHandleType.Default, EAudioPlayType.Multiple)!;
        _audio.StopSound(once);
        _audio.StopSound(loop);
        _audio.Update();
        Assert.Equal(0, done);
        Assert.Empty(_audio.AudioDict);
    }

    [Fact]
    public void LateStopOfARecycledSoundLeavesItsSourcesNewOwnerPlaying()
    {
        var first = _audio.PlaySound(1, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple)!;
        var ch = AudioKit.Channel(first);
        ch.End();
        _audio.Update();
        var second = _audio.PlaySound(2, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple)!;
        // The recycled source goes to the next sound, so first and second have used one channel in
        // turn. Stopping through the stale first must not silence second.
        Assert.Same(ch, second.SourceInstance);
        _audio.StopSound(first);
        Assert.True(ch.IsPlaying);
        Assert.Contains(second, _audio.AudioDict.Values);
    }

    [Fact]
    public void MusicOfTheSameIdChangesNothingAndZeroStopsIt()
    {
        _audio.PlayBgm(6);
        var bgm = _audio.CurBgm!;
        var ch = AudioKit.Channel(bgm);
        Assert.True(ch.Loop);
        _audio.PlayBgm(6);
        Assert.Same(bgm, _audio.CurBgm);
        // Plays still at 1 shows that asking for the same music did not restart it.
        Assert.Equal(1, ch.Plays);

        _audio.PlayBgm(7);
        Assert.DoesNotContain(bgm, _audio.AudioDict.Values);
        Assert.Equal(7, _audio.CurBgm!.Index.AudioCfgID);

        _audio.PlayBgm(0);
        Assert.Null(_audio.CurBgm);
        Assert.Empty(_audio.AudioDict);
    }

    [Fact]
    public void MuteReachesOnlyTheSoundsAlreadyPlaying()
    {
        var early = _audio.PlaySound(1, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple)!;
        _audio.Mute = true;
        var late = _audio.PlaySound(2, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple)!;
        Assert.True(AudioKit.Channel(early).Mute);
        Assert.False(AudioKit.Channel(late).Mute);
    }

    [Fact]
    public void IdleSourcesAreTrimmedTwoPerCheckDownToFour()
    {
        // ToList makes all eight sounds start here, each with its own source. Left lazy, the loop
        // below would play and stop them one at a time, reusing a source, and the pool would not
        // reach 8.
        var sounds = Enumerable.Range(0, 8).Select(_ => _audio.PlaySound(1, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple)!).ToList();
        foreach (var s in sounds) _audio.StopSound(s);
        Assert.Equal(8, _audio.AudioPool.IdleCount);
        // Each round is 5.1 s and one update. The eight idle sources are down to 6 after two
        // rounds and to 4 after four.
        _host.StepSeconds(5.1f);
        _audio.Update();
        _host.StepSeconds(5.1f);
        _audio.Update();
        Assert.Equal(6, _audio.AudioPool.IdleCount);
        _host.StepSeconds(5.1f);
        _audio.Update();
        _host.StepSeconds(5.1f);
        _audio.Update();
        Assert.Equal(4, _audio.AudioPool.IdleCount);
    }
}
