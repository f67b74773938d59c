using Engine.RaylibBackend;
using Raylib_cs;

namespace Engine.Tests.Audio;

/// <summary>The device backend's bookkeeping of raylib sounds, over a stand-in for the native calls.</summary>
public class RaylibAudioBackendTests
{
    /// <summary>
    /// Sounds as raylib shares them: an alias reads its source's samples, so a source unloaded while an alias of it
    /// is still loaded leaves the mixer reading freed memory. Every such unload, and every double unload, is a fault.
    /// </summary>
    private sealed class SharedSamples : ISoundCalls
    {
        private uint _next = 1;
        private readonly Dictionary<uint, uint> _aliasOf = new();
        private readonly HashSet<uint> _sources = new();
        public readonly List<string> Faults = new();
        public bool Closed;

        public Sound Load(AudioClip clip)
        {
            var id = _next++;
            _sources.Add(id);
            return new Sound { FrameCount = id };
        }
        public bool IsValid(Sound sound) => sound.FrameCount != 0;
        public Sound Alias(Sound source)
        {
            var id = _next++;
            _aliasOf[id] = source.FrameCount;
            return new Sound { FrameCount = id };
        }
        public void UnloadAlias(Sound alias)
        {
            if (!_aliasOf.Remove(alias.FrameCount)) Faults.Add($"alias {alias.FrameCount} unloaded twice");
        }
        public void Unload(Sound source)
        {
            if (!_sources.Remove(source.FrameCount)) Faults.Add($"source {source.FrameCount} unloaded twice");
            foreach (var (alias, of) in _aliasOf)
                if (of == source.FrameCount) Faults.Add($"source {of} unloaded under its alias {alias}");
        }
        public void Play(Sound sound) => Touch(sound, "played");
        public void Pause(Sound sound) => Touch(sound, "paused");
        public void Resume(Sound sound) => Touch(sound, "resumed");
        public void Stop(Sound sound) => Touch(sound, "stopped");
        public void SetVolume(Sound sound, float volume) => Touch(sound, "given a volume");
        public void SetPitch(Sound sound, float pitch) => Touch(sound, "given a pitch");
        public void CloseDevice() => Closed = true;
        public int Loaded => _sources.Count + _aliasOf.Count;

        private void Touch(Sound sound, string what)
        {
            if (!_aliasOf.ContainsKey(sound.FrameCount)) Faults.Add($"unloaded sound {sound.FrameCount} {what}");
        }
    }

    private static AudioClip Clip(string name) => new(name, 1, 8000, new short[800]);

    [Fact]
    public void ShutdownUnloadsEveryVoiceBeforeTheClipItPlaysAndVoicesLeftAfterItTouchNothing()
    {
        var calls = new SharedSamples();
        var backend = new RaylibAudioBackend(true, calls);
        AudioClip music = Clip("music"), voice = Clip("voice");
        // the music loops on through shutdown; one voice line has ended, another still plays
        var loop = backend.CreateVoice(music)!;
        loop.Play();
        var ended = backend.CreateVoice(voice)!;
        ended.Play();
        ended.Stop();
        ended.Dispose();
        var playing = backend.CreateVoice(voice)!;
        playing.Play();

        backend.Dispose();
        Assert.True(calls.Closed);
        // the scene's sources are torn down after the host: their voices stop and let go of nothing twice
        foreach (var v in new[] { loop, playing })
        {
            v.Stop();
            v.Dispose();
        }
        Assert.Empty(calls.Faults);
        Assert.Equal(0, calls.Loaded);
        Assert.Null(backend.CreateVoice(music));
    }
}
