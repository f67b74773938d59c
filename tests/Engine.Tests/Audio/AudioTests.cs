/*
 * Checks audio playback, clip decoding and the device watch without needing a sound device.
 * Playback tests build a scene through Source and step a HeadlessHost; each step moves a playing
 * source's clock by 1/60 s times its pitch, so ends are expected at exact frame numbers.
 * FakeBackend stands in where the calls made to a voice matter. Decoder tests feed bytes to
 * AudioClip and check length, samples or an InvalidDataException.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// A mono ramp that repeats every 100 samples and peaks at 99 * 300 = 29700, which still fits a
    /// short. The sample count sets when a play ends: 0.5 s at 8000 Hz gives 4000 samples.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 8000) =>
        new("tone", 1, rate, Enumerable.Range(0, (int)(seconds * rate)).Select(i => (short)(i % 100 * 300)).ToArray());

    /// <summary>
    /// Voices of one backend share its Log, which keeps their calls in order. SetPitch, Dispose and
    /// Update leave no entry, so expected logs omit them.
    /// </summary>
    private sealed class FakeBackend : IAudioBackend
    {
        public readonly List<string> Log = new();
        public bool HasDevice => true;
        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this);
        public void Update() { }
        private sealed class Voice(FakeBackend b) : IAudioVoice
        {
            public void Play() => b.Log.Add("play");
            public void Pause() => b.Log.Add("pause");
            public void Resume() => b.Log.Add("resume");
            public void Stop() => b.Log.Add("stop");
            public void SetVolume(float v) => b.Log.Add(FormattableString.Invariant($"vol {v:0.##}"));
            public void SetPitch(float p) { }
            public void Dispose() { }
        }
    }

    private static (HeadlessHost host, AudioSource src, List<int> finished) Source(float seconds)
    {
        var host = new HeadlessHost();
        new SceneObject("listener").AddComponent<AudioListener>();
        var src = new SceneObject("sfx").AddComponent<AudioSource>();
        src.Clip = Tone(seconds);
        var finished = new List<int>();
        src.Finished += _ => finished.Add(Time.FrameCount);
        return (host, src, finished);
    }

    /// <summary>
    /// 0.5 s is 30 frames: after 29 the clock stands at 0.483 s, and the 30th ends the play. The 60
    /// frames after that must not raise Finished again.
    /// </summary>
    [Fact]
    public void HalfSecondClipFinishesAfterThirtyFramesWithoutADevice()
    {
        var (host, src, finished) = Source(0.5f);
        Assert.False(World.Current.Service<AudioSystem>().HasDevice);
        src.Play();
        host.Step(29);
        Assert.True(src.IsPlaying);
        Assert.Empty(finished);
        Assert.Equal(29 / 60f, src.Time, 3);
        host.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { 30 }, finished);
        host.Step(60);
        Assert.Single(finished);
    }

    [Fact]
    public void PitchPauseLoopAndStopShapeTheClock()
    {
        var (host, src, finished) = Source(0.5f);
        src.Pitch = 2f;
        src.Play();
        host.Step(5);
        src.Pause();
        host.Step(100);
        Assert.True(src.IsPaused);
        src.UnPause();
        host.Step(10);
        // 5 frames at pitch 2 play 10/60 s, the 100 paused frames nothing, and the last 10 play
        // 20/60 s: 0.5 s in all, at frame 5 + 100 + 10 = 115.
        Assert.Equal(new[] { 115 }, finished);

        src.Pitch = 1f;
        src.Loop = true;
        src.Play();
        host.Step(45);
        Assert.True(src.IsPlaying);
        // 45 frames are 0.75 s, which wraps round the 0.5 s clip to 0.25 s. Neither the wrap nor
        // the Stop below raises Finished, so the list keeps its one entry.
        Assert.Equal(0.25f, src.Time, 3);
        src.Stop();
        host.Step(60);
        Assert.Single(finished);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void EachPlayIsReportedAtItsStartAndItsEndOnce()
    {
        var (host, src, _) = Source(0.5f);
        var audio = World.Current.Service<AudioSystem>();
        var seen = new List<string>();
        audio.Started += s => seen.Add($"start {s.Clip!.Name} {Time.FrameCount}");
        audio.Ended += s => seen.Add($"end {s.Clip!.Name} {Time.FrameCount}");
        src.Play();
        host.Step(30); // finishes on the 30th frame
        src.Stop(); // not playing: nothing to end
        src.Loop = true;
        src.Play();
        host.Step(45); // round once: still the same play
        src.Play(); // a restart ends the play before it
        host.Step(2);
        src.Clip = Tone(1f); // a new clip stops the old one's play
        src.Play();
        host.Step(2);
        SceneObject.Destroy(src.SceneObject); // gone at the end of a frame
        host.Step(2);
        // The frames add up as 30, 30 + 45 = 75, 75 + 2 = 77 and 77 + 2 = 79; the destroyed source
        // ends its play during the next step, hence 80.
        Assert.Equal(new[] { "start tone 0", "end tone 30", "start tone 30", "end tone 75", "start tone 75", "end tone 77", "start tone 77", "end tone 80" }, seen);
    }

    [Fact]
    public void DeviceVoicesFollowTheSourceAndStopAtTheEnd()
    {
        var (host, src, finished) = Source(0.1f);
        var backend = new FakeBackend();
        World.Current.Service<AudioSystem>().Backend = backend;
        src.Volume = 0.5f;
        src.Play();
        src.Mute = true;
        host.Step(6);
        // The volume is sent before play, and the mute reaches the voice as a single volume of 0
        // rather than one per frame. 0.1 s is 6 frames, so the last step ends the clip and stops
        // the voice.
        Assert.Equal(new[] { "vol 0.5", "play", "vol 0", "stop" }, backend.Log);
        Assert.Single(finished);
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 16)]
    [InlineData(1, 24)]
    [InlineData(2, 32)]
    public void WavFilesDecodeWithTheirLength(int channels, int bits)
    {
        const int rate = 11025, frames = 5512;
        var bytesPer = bits / 8;
        var data = new byte[frames * channels * bytesPer];
        var wav = new List<byte>();
        void Add(string s) => wav.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        void I32(int v) => wav.AddRange(BitConverter.GetBytes(v));
        void I16(short v) => wav.AddRange(BitConverter.GetBytes(v));
        // The 36 covers WAVE (4), the fmt chunk (8 + 16) and the data header (8); the 10 is the
        // LIST chunk, 8 of header and 2 of content.
        Add("RIFF"); I32(36 + data.Length + 10); Add("WAVE");
        Add("LIST"); I32(2); wav.AddRange(new byte[] { 1, 2 }); // an unknown chunk is skipped
        Add("fmt "); I32(16); I16(1); I16((short)channels); I32(rate); I32(rate * channels * bytesPer); I16((short)(channels * bytesPer)); I16((short)bits);
        Add("data"); I32(data.Length); wav.AddRange(data);
        var clip = AudioClip.FromWav(wav.ToArray(), "x");
        Assert.Equal(channels, clip.Channels);
        // Samples counts per channel: the stereo files hold 11024 values yet give 5512. At 11025
        // Hz that is 0.49995 s, which rounds to 0.5.
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(0.5f, clip.Length, 3);
        var again = AudioClip.FromWav(clip.ToWav());
        Assert.Equal(clip.Data, again.Data);
    }

    /// <summary>
    /// In turn: no bytes, a header without chunks, and a data chunk with no fmt chunk before it,
    /// its size 4 written as four little-endian bytes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("RIFF....WAVE")]
    [InlineData("RIFF....WAVEdata\u0004\0\0\0abcd")]
    public void BadWavFilesAreRejected(string text)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(System.Text.Encoding.Latin1.GetBytes(text)));
    }

    [Fact]
    public void OggVorbisFilesDecodeWithTheirLengthAndSound()
    {
        // half a second of a 440 Hz sine at half scale, 16 kHz mono
        var bytes = File.ReadAllBytes(Path.Combine(Animation.Fixtures.RepoRoot, "tests", "fixtures", "audio", "tone.ogg"));
        var clip = AudioClip.FromFile(bytes, "tone.ogg");
        Assert.Equal(("tone", 1, 16000), (clip.Name, clip.Channels, clip.Frequency));
        Assert.Equal(0.5f, clip.Length, 2);
        // Widened to int first, since Math.Abs throws on a short of -32768.
        var peak = clip.Data.Max(s => Math.Abs((int)s)) / 32768f;
        Assert.InRange(peak, 0.45f, 0.56f);
        var crossings = 0;
        // Counts rising crossings only, one per cycle, so 440 Hz for 0.5 s gives about 220.
        for (var i = 1; i < clip.Data.Length; i++) if (clip.Data[i - 1] < 0 && clip.Data[i] >= 0) crossings++;
        Assert.InRange(crossings, 215, 225);
    }

    [Fact]
    public void BadOggFilesAreRejected()
    {
        var good = File.ReadAllBytes(Path.Combine(Animation.Fixtures.RepoRoot, "tests", "fixtures", "audio", "tone.ogg"));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(Array.Empty<byte>()));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg("RIFF....WAVE"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(good[..60]));
        var garbled = (byte[])good.Clone();
        for (var i = 28; i < 200; i++) garbled[i] ^= 0x5A;
        Assert.Throws<InvalidDataException>(() => AudioClip.FromOgg(garbled));
    }

    /// <summary>
    /// Times are passed in, so nothing really waits. A gap of exactly TimeoutMs still counts as
    /// alive; one more is a loss.
    /// </summary>
    [Fact]
    public void ADeviceThatStopsBeatingIsLostOnceAndPlaysAgainWhenItBeats()
    {
        var watch = new AudioDeviceWatch(openedAt: 1000);
        Assert.False(watch.Check(1000 + AudioDeviceWatch.TimeoutMs));
        Assert.True(watch.Alive);
        // no beat since opening: lost, reported once
        Assert.True(watch.Check(1001 + AudioDeviceWatch.TimeoutMs));
        Assert.False(watch.Alive);
        Assert.False(watch.Check(9000));
        watch.Beat(9500);
        Assert.False(watch.Check(9600));
        Assert.True(watch.Alive);
        // lost again later: not reported a second time
        Assert.False(watch.Check(9501 + AudioDeviceWatch.TimeoutMs));
        Assert.False(watch.Alive);
    }
}
