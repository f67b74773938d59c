using Engine;
using Fixtures.SoundCheck;

namespace App.Tests;

/// <summary>The checker CI uses to find the game's clips in a recording of its sound.</summary>
public class SoundCheckTests
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireStation.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    private static short[] Noise(int samples, int seed, float level)
    {
        var rng = new Random(seed);
        var s = new short[samples];
        for (var i = 0; i < s.Length; i++) s[i] = (short)((rng.NextDouble() * 2 - 1) * level * 32767);
        return s;
    }

    /// <summary>A 48 kHz stereo recording of <paramref name="seconds"/> of background with the clip mixed in at <paramref name="at"/>.</summary>
    private static float[] Recording(double seconds, float background, AudioClip? clip, double at)
    {
        const int rate = 48_000;
        var frames = (int)(seconds * rate);
        var bg = Noise(frames, 7, background);
        var data = new short[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)bg[f];
            if (clip is not null)
            {
                // the clip's own sample under this frame (nearest), as a sound server's resampler would give it
                var t = f / (double)rate - at;
                var k = (int)Math.Round(t * clip.Frequency);
                if (t >= 0 && k < clip.Samples) v += clip.Data[k * clip.Channels];
            }
            data[f * 2] = data[f * 2 + 1] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return ClipFinder.ToMono(data, 2, rate);
    }

    [Theory]
    [InlineData(0f, 0.9)]
    [InlineData(0.1f, 0.5)]
    [InlineData(0.4f, 0.2)]
    public void AClipInTheRecordingIsFoundWhereItSounds(float background, double least)
    {
        var clip = new AudioClip("burst", 1, 16_000, Noise(6400, 3, 0.5f));
        var m = ClipFinder.Find(Recording(4, background, clip, 1.25), ClipFinder.ToMono(clip.Data, 1, 16_000));
        Assert.InRange(m.Seconds, 1.24, 1.26);
        Assert.True(m.Correlation >= least, $"correlation {m.Correlation:0.00} under background {background}");
    }

    [Fact]
    public void AClipNotInTheRecordingIsNotFound()
    {
        var played = new AudioClip("burst", 1, 16_000, Noise(6400, 3, 0.5f));
        var other = new AudioClip("other", 1, 16_000, Noise(6400, 4, 0.5f));
        var m = ClipFinder.Find(Recording(4, 0.05f, played, 1.25), ClipFinder.ToMono(other.Data, 1, 16_000));
        Assert.True(m.Correlation < 0.1, $"correlation {m.Correlation:0.00}");
    }

    [Fact]
    public void AVoiceLineIsToldFromTheSameLineInTheOtherLanguage()
    {
        var voice = Path.Combine(RepoRoot(), "content", "audio", "sound", "voice");
        var en = AudioClip.FromFile(File.ReadAllBytes(Path.Combine(voice, "v1102_en.ogg")), "v1102_en.ogg");
        var cn = AudioClip.FromFile(File.ReadAllBytes(Path.Combine(voice, "v1102_cn.ogg")), "v1102_cn.ogg");
        var recording = Recording(en.Length + 3, 0.02f, en, 2);
        var said = ClipFinder.Find(recording, ClipFinder.ToMono(en.Data, 1, en.Frequency));
        var notSaid = ClipFinder.Find(recording, ClipFinder.ToMono(cn.Data, 1, cn.Frequency));
        Assert.InRange(said.Seconds, 1.99, 2.01);
        Assert.True(said.Correlation > 0.8, $"the English line scored {said.Correlation:0.00}");
        Assert.True(notSaid.Correlation < 0.15, $"the Chinese line scored {notSaid.Correlation:0.00}");
    }

    [Fact]
    public void AClipLaterThanTheSearchStartIsFoundAndAnEarlierOneIsNot()
    {
        var clip = new AudioClip("burst", 1, 16_000, Noise(6400, 3, 0.5f));
        var recording = Recording(4, 0.02f, clip, 1.0);
        Assert.True(ClipFinder.Find(recording, ClipFinder.ToMono(clip.Data, 1, 16_000), fromSeconds: 0.5).Correlation > 0.8);
        Assert.True(ClipFinder.Find(recording, ClipFinder.ToMono(clip.Data, 1, 16_000), fromSeconds: 1.5).Correlation < 0.1);
    }

    [Fact]
    public void AVoiceUnderLouderMusicIsFoundOnceBothAreWhitened()
    {
        var voice = Path.Combine(RepoRoot(), "content", "audio", "sound", "voice");
        var en = AudioClip.FromFile(File.ReadAllBytes(Path.Combine(voice, "v1151_en.ogg")), "v1151_en.ogg");
        var cn = AudioClip.FromFile(File.ReadAllBytes(Path.Combine(voice, "v1151_cn.ogg")), "v1151_cn.ogg");
        var recording = Recording(en.Length + 3, 0.01f, en, 1.5);
        // three held tones twice as loud as the voice's peak, as a music loop under it
        for (var i = 0; i < recording.Length; i++)
        {
            var t = i / (double)ClipFinder.Rate;
            recording[i] += (float)(0.5 * (Math.Sin(2 * Math.PI * 262 * t) + Math.Sin(2 * Math.PI * 330 * t) + Math.Sin(2 * Math.PI * 392 * t)));
        }
        var plain = ClipFinder.Find(recording, ClipFinder.ToMono(en.Data, 1, en.Frequency));
        var white = ClipFinder.Whiten(recording);
        var said = ClipFinder.Find(white, ClipFinder.Whiten(ClipFinder.ToMono(en.Data, 1, en.Frequency)));
        var notSaid = ClipFinder.Find(white, ClipFinder.Whiten(ClipFinder.ToMono(cn.Data, 1, cn.Frequency)));
        Assert.InRange(said.Seconds, 1.49, 1.51);
        Assert.True(said.Correlation > 2 * plain.Correlation, $"whitened {said.Correlation:0.00}, plain {plain.Correlation:0.00}");
        Assert.True(said.Correlation > 0.5, $"the English line scored {said.Correlation:0.00}");
        Assert.True(notSaid.Correlation < 0.1, $"the Chinese line scored {notSaid.Correlation:0.00}");
    }
}
