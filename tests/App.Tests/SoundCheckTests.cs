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

    private const int RecordRate = 48_000;

    /// <summary>A 48 kHz stereo recording of <paramref name="seconds"/> of background with the clip mixed in at <paramref name="at"/>.</summary>
    private static float[] Recording(double seconds, float background, AudioClip? clip, double at) =>
        ClipFinder.ToMono(Take(seconds, background, false, clip is null ? [] : [(clip, at)]), 2, RecordRate);

    /// <summary>
    /// 48 kHz stereo frames of background noise, with each clip mixed in at its moment; with <paramref name="music"/>, three
    /// quiet held tones under them as the title's music.
    /// </summary>
    private static short[] Take(double seconds, float background, bool music, (AudioClip Clip, double At)[] played)
    {
        var frames = (int)(seconds * RecordRate);
        var bg = Noise(frames, 7, background);
        var data = new short[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)bg[f];
            var time = f / (double)RecordRate;
            if (music) v += (float)(1500 * (Math.Sin(2 * Math.PI * 262 * time) + Math.Sin(2 * Math.PI * 330 * time) + Math.Sin(2 * Math.PI * 392 * time)));
            foreach (var (clip, at) in played)
            {
                // the clip's own sample under this frame (nearest), as a sound server's resampler would give it
                var t = time - at;
                var k = (int)Math.Round(t * clip.Frequency);
                if (t >= 0 && k < clip.Samples) v += clip.Data[k * clip.Channels];
            }
            data[f * 2] = data[f * 2 + 1] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
        }
        return data;
    }

    /// <summary>
    /// The stereo frames cut by <paramref name="gaps"/> gaps of 10–50 ms at seeded places in the first
    /// <paramref name="within"/> seconds, as a busy machine leaves them:
    /// a mixer falling behind leaves silence (<paramref name="silence"/>), a recorder falling behind loses the samples;
    /// and how far that moves what sounded at <paramref name="at"/>.
    /// </summary>
    private static (short[] Data, double Shift) Gap(short[] stereo, int gaps, int seed, double at, bool silence, double within)
    {
        var rng = new Random(seed);
        var frames = stereo.Length / 2;
        var span = (int)Math.Min(frames, within * RecordRate);
        var cuts = Enumerable.Range(0, gaps).Select(_ => (Start: rng.Next(span), Length: (int)(RecordRate * (0.01 + 0.04 * rng.NextDouble()))))
            .OrderBy(c => c.Start).ToList();
        var kept = new List<short>(stereo.Length + 2 * cuts.Sum(c => c.Length));
        int from = 0, shift = 0;
        foreach (var (start, length) in cuts)
        {
            if (start < from) continue;
            kept.AddRange(stereo.AsSpan(2 * from, 2 * (start - from)));
            if (silence)
            {
                kept.AddRange(new short[2 * length]);
                from = start;
            }
            else from = Math.Min(frames, start + length);
            if (start < at * RecordRate) shift += silence ? length : -length;
        }
        kept.AddRange(stereo.AsSpan(2 * from));
        return (kept.ToArray(), shift / (double)RecordRate);
    }

    private static AudioClip Voice(string line)
    {
        var path = Path.Combine(RepoRoot(), "content", "audio", "sound", "voice", line + ".ogg");
        return AudioClip.FromFile(File.ReadAllBytes(path), line + ".ogg");
    }

    private static float[] Mono(AudioClip c) => ClipFinder.ToMono(c.Data, c.Channels, c.Frequency);

    // lines played at their moments in quiet music and noise, cut by gaps as a busy spell does (85 in the whole
    // recording, as many a second in its first `within` seconds): as stereo frames, and where the first line starts
    // once the gaps have moved it
    private static (short[] Data, double At) GappedTitle(double seconds, bool silence, params (string Line, double At)[] lines) =>
        GappedTitle(seconds, silence, seconds, lines);

    private static (short[] Data, double At) GappedTitle(double seconds, bool silence, double within, params (string Line, double At)[] lines)
    {
        var played = lines.Select(l => (Voice(l.Line), l.At)).ToArray();
        var at = lines.Length == 0 ? 0 : lines[0].At;
        var (data, shift) = Gap(Take(seconds, 0.04f, true, played), (int)Math.Round(85 * Math.Min(1, within / seconds)), 11, at, silence, within);
        return (data, at + shift);
    }

    private static float[] Whitened(short[] stereo) => ClipFinder.Whiten(ClipFinder.ToMono(stereo, 2, RecordRate));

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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGreetingCutByManyGapsIsFoundPieceByPieceWhereTheWholeClipIsLost(bool silence)
    {
        var (data, at) = GappedTitle(8, silence, ("v1102_en", 2));
        var recording = Whitened(data);
        var greeting = ClipFinder.Whiten(Mono(Voice("v1102_en")));
        var whole = ClipFinder.Find(recording, greeting);
        var pieces = new PieceFinder(recording).Find(greeting, 0.2);
        // the whole clip lines up only its longest stretch between two gaps: under the 0.1 it was once asked
        Assert.True(whole.Correlation < 0.1, $"the whole clip scored {whole.Correlation:0.00} (pieces: {pieces.Found} of {pieces.Pieces})");
        Assert.True(pieces.Sounds, $"{pieces.Found} of {pieces.Pieces} pieces found, correlation {pieces.Correlation:0.00}");
        Assert.InRange(pieces.Seconds, at - 0.05, at + 0.05);
    }

    [Theory]
    [InlineData(null, 0.0)] // silence: the music alone
    [InlineData("v1117_en", 0.0)] // another line where the greeting should be
    [InlineData("v1102_cn", 0.0)] // the greeting in the other language
    [InlineData("v1102_en", 4.0)] // the greeting, but before the moment it is looked for from
    public void WhatIsNotTheGreetingAtItsMomentIsNotFoundInAGappedRecording(string? played, double from)
    {
        var (data, _) = played is null ? GappedTitle(8, false) : GappedTitle(8, false, (played, 2));
        var m = new PieceFinder(Whitened(data)).Find(ClipFinder.Whiten(Mono(Voice("v1102_en"))), 0.2, from);
        Assert.False(m.Sounds, $"{m.Found} of {m.Pieces} pieces found at {m.Seconds:0.00} s, correlation {m.Correlation:0.00}");
    }

    // the checker's exits: heard right, not heard right, not heard right in a recording it measured as damaged
    private const int Right = 0, Wrong = 1, Damaged = 3;
    // where the recording below (the greeting at 1 s, the other line at 7 s, 12 s in all) is cut by gaps: nowhere,
    // throughout, or only in its first 5 s (the greeting's part)
    private const double Whole = 0, Throughout = 12, Early = 5;

    [Theory]
    [InlineData(Throughout, "--expect hello,other", Right)]
    [InlineData(Throughout, "--expect other,hello", Damaged)] // out of order, after a line the gaps spread: where it ended may be off
    [InlineData(Throughout, "--min 0.5 --share 0.9 --expect hello", Damaged)] // the greeting itself found in part and spread by the gaps
    [InlineData(Throughout, "--absent other", Wrong)] // a clip heard where it must not be is no gap's doing
    [InlineData(Throughout, "--expect hello --absent other", Wrong)]
    [InlineData(Throughout, "--expect other,hello --absent other", Wrong)] // a damaged miss beside an absence that failed
    [InlineData(Throughout, "--expect hello --sweep hello=VOICE/v1117_en.ogg", Wrong)] // another line in hello's place
    [InlineData(Throughout, "--absent tip", Right)]
    [InlineData(Early, "--expect hello --expect tip@hello+5.5:6.5", Wrong)] // missed where the recording is whole; the greeting's drift is elsewhere
    [InlineData(Early, "--expect hello --expect other,tip", Wrong)]
    [InlineData(Early, "--min 0.5 --share 0.9 --expect hello", Damaged)]
    [InlineData(Whole, "--expect other,hello", Wrong)] // out of order in a whole recording: not worth another try
    [InlineData(Whole, "--absent other", Wrong)]
    [InlineData(Whole, "--expect hello,other@5.5:6.5", Right)] // the other line 6 s after the greeting
    [InlineData(Whole, "--expect hello,other@1:4", Wrong)]
    [InlineData(Whole, "--expect hello@0.5:1.5", Right)] // a list's first entry placed after the recording's start
    [InlineData(Whole, "--expect hello@2:30", Wrong)]
    [InlineData(Whole, "--expect hello --expect other@hello+5.5:6.5", Right)]
    [InlineData(Whole, "--expect other@hello+5.5:6.5", Wrong)] // its anchor not looked for before it
    [InlineData(Whole, "--expect hello@0:3 --sweep hello=VOICE/v1117_en.ogg,VOICE/v1151_en.ogg", Right)]
    [InlineData(Whole, "--expect hello --sweep hello=VOICE/v1117_en.ogg,VOICE/v1151_en.ogg", Wrong)] // the other line sounds later in hello's open-ended place
    [InlineData(Whole, "--expect hello@0:3 --sweep hello=VOICE/v1102_*.ogg", Right)] // the expected clip's own file is left out
    [InlineData(Whole, "--sweep hello=VOICE/v1117_en.ogg", Wrong)] // hello never looked for
    public void TheCheckerKeepsOrderPlaceAndAbsence(double gapped, string check, int exit)
    {
        (string, double)[] lines = [("v1102_en", 1), ("v1117_en", 7)];
        var data = gapped > 0 ? GappedTitle(12, true, gapped, lines).Data : Take(12, 0.04f, true, lines.Select(l => (Voice(l.Item1), l.Item2)).ToArray());
        Assert.Equal(exit, Checked(data, $"{Clip("hello", "v1102_en")} {Clip("other", "v1117_en")} {Clip("tip", "v1151_en")} --min 0.2 {check}"));
    }

    private static string VoiceFolder => Path.Combine(RepoRoot(), "content", "audio", "sound", "voice");

    private static string Clip(string name, string line) => $"--clip {name}=" + Path.Combine(VoiceFolder, line + ".ogg");

    /// <summary>The checker's exit for the stereo frames as a recording and the arguments after it (VOICE: the voice lines' folder).</summary>
    private static int Checked(short[] data, string arguments)
    {
        var dir = Directory.CreateTempSubdirectory("sound-check-");
        try
        {
            var wav = Path.Combine(dir.FullName, "run.wav");
            File.WriteAllBytes(wav, new AudioClip("run", 2, RecordRate, data).ToWav());
            var args = $"{wav} {arguments.Replace("VOICE", VoiceFolder)}".Split(' ');
            return (int)typeof(PieceFinder).Assembly.EntryPoint!.Invoke(null, [args])!;
        }
        finally
        {
            dir.Delete(true);
        }
    }

    // the clock's last words as its check hears them: "five", then "a.m." found whole, and "p.m." two pieces short of
    // sounding (the two share half their pieces, so one piece more or less must not decide)
    private static readonly string LastWord =
        $"{Clip("five", "clock_10006")} {Clip("am", "clock_10025")} {Clip("pm", "clock_10026")} --min 0.2 --expect five --min 0.3 --expect am@five+0.3:60 --min 0.5 --margin 2 --absent pm";

    /// <summary>Every word the clock says, in either language, and silence (null).</summary>
    public static TheoryData<string?> ClockWords()
    {
        var words = new TheoryData<string?> { (string?)null };
        foreach (var f in Directory.GetFiles(VoiceFolder, "clock_*.ogg").Order(StringComparer.Ordinal)) words.Add(Path.GetFileNameWithoutExtension(f));
        return words;
    }

    [Theory]
    [MemberData(nameof(ClockWords))]
    public void OnlyAmIsHeardAsTheClocksLastWord(string? said)
    {
        var five = Voice("clock_10006");
        (AudioClip, double)[] played = said is null ? [(five, 1)] : [(five, 1), (Voice(said), 1.05 + five.Length)];
        Assert.Equal(said == "clock_10025" ? Right : Wrong, Checked(Take(4, 0.04f, true, played), LastWord));
    }

    [Fact]
    public void PmCutByAGapIsStillHeard()
    {
        // p.m. with its first piece lost to a mixer's gap: the two pieces left are the ones it shares with a.m.
        var pm = Voice("clock_10026");
        var cut = new AudioClip("pm", pm.Channels, pm.Frequency, pm.Data.Select((x, i) => i < pm.Frequency * pm.Channels / 4 ? (short)0 : x).ToArray());
        var five = Voice("clock_10006");
        Assert.Equal(Wrong, Checked(Take(4, 0.04f, true, [(five, 1), (cut, 1.05 + five.Length)]), LastWord));
    }

    [Fact]
    public void AWordIsFoundWholeSoAmIsNotTakenForPm()
    {
        var am = Voice("clock_10025");
        var recording = ClipFinder.Whiten(Recording(am.Length + 2, 0.01f, am, 1));
        var finder = new PieceFinder(recording);
        Assert.True(finder.Find(ClipFinder.Whiten(Mono(am)), 0.2).Sounds);
        var pm = finder.Find(ClipFinder.Whiten(Mono(Voice("clock_10026"))), 0.25);
        Assert.False(pm.Sounds, $"p.m. found by {pm.Found} of {pm.Pieces} pieces");
    }

    /// <summary>
    /// A whole recording of the greeting (no whitening: each piece's correlation is set here) between stretches of noise,
    /// its pieces after the first <paramref name="clean"/> mixed with noise until they correlate <paramref name="rest"/>.
    /// </summary>
    private static (float[] Recording, int Pieces) GreetingWithWeakPieces(int clean, double rest)
    {
        var greeting = Mono(Voice("v1102_en"));
        var pieces = PieceFinder.Cut(greeting);
        var recording = new float[greeting.Length + 4 * ClipFinder.Rate];
        var rng = new Random(5);
        float Noise() => (float)(rng.NextDouble() * 2 - 1) * 0.01f;
        for (var i = 0; i < recording.Length; i++) recording[i] = Noise();
        const int at = 2 * ClipFinder.Rate;
        for (var i = 0; i < greeting.Length; i++) recording[at + i] += greeting[i];
        foreach (var (offset, samples) in pieces.Skip(clean))
        {
            // the piece's own shape at `rest` of the stretch's strength, noise of the same strength for the rest
            var norm = Math.Sqrt(samples.Sum(x => (double)x * x));
            var noise = Enumerable.Range(0, samples.Length).Select(_ => Noise()).ToArray();
            var noiseNorm = Math.Sqrt(noise.Sum(x => (double)x * x));
            for (var j = 0; j < samples.Length; j++)
                recording[at + offset + j] = (float)(rest * samples[j] + Math.Sqrt(1 - rest * rest) * noise[j] * norm / noiseNorm);
        }
        return (recording, pieces.Count);
    }

    [Theory]
    [InlineData(0.4, 0.0, 0.2, false)] // two fifths of the line, then something else: under the half needed
    [InlineData(0.6, 0.0, 0.2, true)]
    [InlineData(0.0, 0.14, 0.2, false)] // its opening found, the rest under the minimum though chained to it
    [InlineData(0.0, 0.14, 0.1, true)]
    public void APieceCountsOnlyAtTheMinimumAndMoreThanHalfThePiecesMustBeFound(double cleanShare, double rest, double min, bool sounds)
    {
        var pieces = PieceFinder.Cut(Mono(Voice("v1102_en"))).Count;
        var clean = Math.Max(1, (int)Math.Round(cleanShare * pieces));
        var (recording, _) = GreetingWithWeakPieces(clean, rest);
        var m = new PieceFinder(recording).Find(Mono(Voice("v1102_en")), min);
        Assert.True(m.Sounds == sounds, $"{m.Found} of {m.Pieces} pieces found ({clean} left whole), correlation {m.Correlation:0.00}");
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(1.08, true)] // a busy spell's gaps stretch it a little
    [InlineData(2.0, false)] // each piece a piece's length later than the one before puts it: pieces of something else
    public void PiecesAreChainedOnlyNearWhereTheOneBeforePutsThem(double stretch, bool sounds)
    {
        var greeting = Mono(Voice("v1102_en"));
        var recording = new float[(int)(greeting.Length * stretch) + 4 * ClipFinder.Rate];
        var rng = new Random(9);
        for (var i = 0; i < recording.Length; i++) recording[i] = (float)(rng.NextDouble() * 2 - 1) * 0.01f;
        foreach (var (offset, samples) in PieceFinder.Cut(greeting))
        {
            var at = 2 * ClipFinder.Rate + (int)(offset * stretch);
            for (var j = 0; j < samples.Length; j++) recording[at + j] += samples[j];
        }
        var m = new PieceFinder(recording).Find(greeting, 0.5);
        Assert.True(m.Sounds == sounds, $"{m.Found} of {m.Pieces} pieces found stretched {stretch}, correlation {m.Correlation:0.00}");
    }

    [Fact]
    public void AFaintCopyInANearSilentStretchDoesNotSound()
    {
        // loud noise, then a long pause holding only a faint leak of the greeting, as a mixer's gap might
        var greeting = Mono(Voice("v1102_en"));
        var recording = new float[greeting.Length + 6 * ClipFinder.Rate];
        var rng = new Random(13);
        for (var i = 0; i < 4 * ClipFinder.Rate; i++) recording[i] = (float)(rng.NextDouble() * 2 - 1) * 0.3f;
        for (var i = 0; i < greeting.Length; i++) recording[5 * ClipFinder.Rate + i] = greeting[i] * 0.002f;
        var m = new PieceFinder(recording).Find(greeting, 0.5);
        Assert.False(m.Sounds, $"{m.Found} of {m.Pieces} pieces found at {m.Seconds:0.00} s, correlation {m.Correlation:0.00}");
    }

    [Fact]
    public void AClipsPausesDoNotCountAgainstIt()
    {
        // the greeting with two long pauses in it (a breath of noise far under its words), heard over a noisy room
        var greeting = Mono(Voice("v1102_en"));
        var half = greeting.Length / 2;
        var pause = 3 * ClipFinder.Rate;
        var rng = new Random(17);
        float Breath() => (float)(rng.NextDouble() * 2 - 1) * 1e-4f;
        var clip = greeting[..half].Concat(Enumerable.Range(0, pause).Select(_ => Breath()))
            .Concat(greeting[half..]).Concat(Enumerable.Range(0, pause).Select(_ => Breath())).ToArray();
        var recording = new float[clip.Length + 4 * ClipFinder.Rate];
        for (var i = 0; i < recording.Length; i++) recording[i] = (float)(rng.NextDouble() * 2 - 1) * 0.02f;
        for (var i = 0; i < clip.Length; i++) recording[2 * ClipFinder.Rate + i] += clip[i];
        var m = new PieceFinder(recording).Find(clip, 0.5);
        Assert.True(m.Sounds, $"{m.Found} of {m.Pieces} pieces found, correlation {m.Correlation:0.00}");
    }
}
