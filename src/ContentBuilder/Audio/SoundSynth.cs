/*
 * Turns a JSON sound recipe into the bytes of a WAV file. Build checks the recipe's members, picks
 * one generator by kind and hands the float samples it returns to Wav, which sets the level and
 * writes header and data. Generators need not keep their sums within any limit, because Wav scales
 * by the loudest sample. Those that use noise share the one Rng that Build seeds, so adding,
 * dropping or reordering a draw changes the bytes of every sound that depends on it.
 */
using System.Text.Json;

namespace ContentBuilder.Audio;

/// <summary>
/// Synthesises a sound from a recipe ("&lt;name&gt;.sound.json") into 16-bit mono WAV at 22 050 Hz. Same
/// recipe, same bytes: noise comes from a seeded generator. Kinds and their members (all optional but kind):
/// <list type="bullet">
/// <item>click: pitch (Hz, 1800), duration (s, 0.06)</item>
/// <item>chime: notes (MIDI numbers, [72, 76, 79]), step (s between notes, 0.12), duration (s, 1.0)</item>
/// <item>engine: pitch (Hz, 55), duration (s, 2.0; loops seamlessly)</item>
/// <item>water: duration (s, 2.0; loops), drops (per second, 6)</item>
/// <item>music: notes (MIDI numbers, 0 a rest), bass (MIDI numbers, one per bar of 4 notes), bpm (112); loops</item>
/// <item>voice: syllables (count, 4), pitch (Hz, 260), syllable (s, 0.18): a babbled phrase</item>
/// </list>
/// Every kind takes volume (0..1, 0.7) and seed (whole number, 1).
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    public static byte[] Build(string file, byte[] json)
    {
        JsonElement r;
        // JsonException counts lines from zero, hence the + 1.
        try { r = JsonDocument.Parse(json).RootElement; }
        catch (JsonException ex) { throw new ContentException(file, (int)(ex.LineNumber ?? 0) + 1, "bad JSON: " + ex.Message); }
        if (r.ValueKind != JsonValueKind.Object) throw new ContentException(file, 1, "a sound recipe is an object");
        // One set serves every kind: a misspelt member stops the build instead of silently falling
        // back to a default, but a member of another kind, such as bpm in a click, passes and has
        // no effect.
        var known = new HashSet<string> { "kind", "pitch", "duration", "notes", "step", "drops", "bass", "bpm", "syllables", "syllable", "volume", "seed" };
        foreach (var p in r.EnumerateObject())
            if (!known.Contains(p.Name)) throw new ContentException(file, 0, $"unknown member \"{p.Name}\" (known: {string.Join(", ", known)})");
        var kind = r.TryGetProperty("kind", out var k) ? k.GetString() : null;
        var volume = Num(r, "volume", 0.7, file);
        var rng = new Rng((uint)Num(r, "seed", 1, file));
        // Only the chosen arm runs, so only that kind's members are checked for type and range. A
        // missing kind is null and ends in the last arm.
        float[] s = kind switch
        {
            "click" => Click(Num(r, "pitch", 1800, file), Num(r, "duration", 0.06, file), rng),
            "chime" => Chime(Notes(r, "notes", new[] { 72, 76, 79 }, file), Num(r, "step", 0.12, file), Num(r, "duration", 1.0, file)),
            "engine" => Engine(Num(r, "pitch", 55, file), Num(r, "duration", 2.0, file), rng),
            "water" => Water(Num(r, "duration", 2.0, file), Num(r, "drops", 6, file), rng),
            "music" => Music(Notes(r, "notes", new[] { 72, 74, 76, 79, 76, 74, 72, 0 }, file), Notes(r, "bass", new[] { 48, 53 }, file), Num(r, "bpm", 112, file)),
            "voice" => Voice((int)Num(r, "syllables", 4, file), Num(r, "pitch", 260, file), Num(r, "syllable", 0.18, file), rng),
            _ => throw new ContentException(file, 0, $"unknown sound kind \"{kind}\" (click, chime, engine, water, music, voice)"),
        };
        return Wav(s, volume);
    }

    /// <summary>
    /// A missing member gives the fallback unchecked. Apart from the three time members no range is
    /// enforced here; bpm and syllables are clamped in their generators and volume in Wav.
    /// </summary>
    private static double Num(JsonElement r, string name, double fallback, string file)
    {
        if (!r.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException(file, 0, $"\"{name}\" must be a number");
        var d = v.GetDouble();
        // The three names form one pattern, tested before the &&, so the limit applies to each of
        // them. It keeps buffers bounded: 120 s is 2,646,000 samples.
        if (name is "duration" or "step" or "syllable" && (d <= 0 || d > 120)) throw new ContentException(file, 0, $"\"{name}\" must be in (0, 120] seconds");
        return d;
    }

    private static int[] Notes(JsonElement r, string name, int[] fallback, string file)
    {
        if (!r.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw new ContentException(file, 0, $"\"{name}\" must be a non-empty list of MIDI note numbers");
        return v.EnumerateArray().Select(x => x.TryGetInt32(out var n) && n >= 0 && n < 128 ? n : throw new ContentException(file, 0, $"\"{name}\" holds a value that is not a MIDI note")).ToArray();
    }

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz, twelve notes to a doubling: 57 gives 220 Hz, 72
    /// about 523.25 Hz.
    /// </summary>
    private static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// At least one sample, since Wav takes the maximum of the samples and that throws on an empty
    /// array.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[Math.Max(1, (int)Math.Round(seconds * Rate))];

    private static float[] Click(double pitch, double duration, Rng rng)
    {
        var b = Buffer(duration);
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            // At the default 0.06 s this has fallen to about 0.027, so the end is nearly silent.
            // The noise below decays by a further factor and is heard only in the attack.
            var env = Math.Exp(-t * 60);
            b[i] = (float)(env * (0.6 * Math.Sin(2 * Math.PI * pitch * t) + 0.4 * rng.NextSigned() * Math.Exp(-t * 200)));
        }
        return b;
    }

    private static float[] Chime(int[] notes, double step, double duration)
    {
        // The last note starts at step × (count − 1) and still gets the full duration: three notes
        // with the defaults need 1.0 + 0.24 = 1.24 s.
        var b = Buffer(duration + step * (notes.Length - 1));
        for (var n = 0; n < notes.Length; n++)
        {
            var f = Freq(notes[n]);
            var start = (int)(n * step * Rate);
            // Each note rings to the end of the buffer, so later notes are added on top of earlier
            // ones.
            for (var i = start; i < b.Length; i++)
            {
                var t = (double)(i - start) / Rate;
                // The second factor ramps up over 2.5 ms, so a note does not start with a jump.
                var env = Math.Exp(-t * 4) * Math.Min(1, t * 400);
                // Dividing by 1.4, the sum of the three amplitudes, keeps one note within ±1.
                b[i] += (float)(env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * f * 2.76 * t) + 0.1 * Math.Sin(2 * Math.PI * f * 5.4 * t)) / 1.4);
            }
        }
        return b;
    }

    private static float[] Engine(double pitch, double duration, Rng rng)
    {
        var b = Buffer(duration);
        // Whole numbers of cycles over the buffer keep the loop seamless.
        var cycles = Math.Max(1, Math.Round(pitch * duration));
        // The pitch moves to the nearest whole cycle count: 55.3 Hz over 2 s is 110.6 cycles,
        // rounded to 111, which plays at 55.5 Hz.
        var f = cycles / duration;
        // About three swells a second, rounded to a whole number over the buffer and never fewer
        // than one.
        var wobble = Math.Max(1, Math.Round(duration * 3)) / duration;
        double lp = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            var phase = f * t % 1.0;
            var saw = 2 * phase - 1;
            // A one-pole low-pass over the noise; it carries state from sample to sample, so
            // samples must be made in order.
            lp += (rng.NextSigned() - lp) * 0.05;
            b[i] = (float)((0.55 * saw + 0.25 * Math.Sin(2 * Math.PI * f * 0.5 * t) + 0.4 * lp) * (0.8 + 0.2 * Math.Sin(2 * Math.PI * wobble * t)));
        }
        return b;
    }

    private static float[] Water(double duration, double drops, Rng rng)
    {
        var b = Buffer(duration);
        double lp = 0, lp2 = 0;
        for (var i = 0; i < b.Length; i++)
        {
            lp += (rng.NextSigned() - lp) * 0.25;
            lp2 += (lp - lp2) * 0.25;
            // Subtracting the slower low-pass from the faster one leaves a middle band, without
            // the deep rumble or the sharpest hiss.
            b[i] = (float)(0.5 * (lp - lp2));
        }
        var count = (int)Math.Round(drops * duration);
        for (var d = 0; d < count; d++)
        {
            var start = (int)(rng.Next01() * b.Length);
            var f = 600 + rng.Next01() * 900;
            // A drop lasts 1837 samples, about 83 ms, by which time its envelope is down to about
            // 0.024.
            for (var i = 0; i < Rate / 12; i++)
            {
                var t = (double)i / Rate;
                var at = (start + i) % b.Length; // wrap so the loop stays seamless
                b[at] += (float)(0.35 * Math.Exp(-t * 45) * Math.Sin(2 * Math.PI * (f + 2500 * t) * t));
            }
        }
        return b;
    }

    private static float[] Music(int[] notes, int[] bass, double bpm)
    {
        var beat = 60.0 / Math.Clamp(bpm, 30, 300);
        var b = Buffer(beat * notes.Length);
        // Truncated, so the notes never run past the buffer: at 112 bpm a beat is 11812 samples,
        // and eight notes fill 94496 of 94500.
        var noteLen = (int)(beat * Rate);
        for (var n = 0; n < notes.Length; n++)
        {
            var start = n * noteLen;
            if (notes[n] > 0) Tone(b, start, noteLen, Freq(notes[n]), 0.45, 6);
            // Every fourth note starts a bass tone four notes long. The bass list repeats: with
            // two entries, note 8 is bar 2 and takes entry 0 again.
            if (n % 4 == 0) Tone(b, start, noteLen * 4, Freq(bass[n / 4 % bass.Length]), 0.3, 1.5);
        }
        return b;
    }

    private static void Tone(float[] b, int start, int length, double f, double amp, double decay)
    {
        for (var i = 0; i < length && start + i < b.Length; i++)
        {
            var t = (double)i / Rate;
            // A 5 ms rise and a fall over the last 10 ms keep both ends of the tone at zero; the
            // exponential between them shapes the decay.
            var env = Math.Min(1, t * 200) * Math.Exp(-t * decay) * Math.Min(1, (length - i) / (Rate * 0.01));
            // The arcsine of a sine is a triangle wave between ±π/2, scaled here to ±1.
            var tri = 2 / Math.PI * Math.Asin(Math.Sin(2 * Math.PI * f * t));
            b[start + i] += (float)(amp * env * tri);
        }
    }

    private static float[] Voice(int syllables, double pitch, double syllable, Rng rng)
    {
        syllables = Math.Clamp(syllables, 1, 64);
        var b = Buffer(syllables * syllable + 0.05);
        var len = (int)(syllable * Rate);
        // Kept across syllables, so the pitch can change without the wave jumping.
        double phase = 0;
        for (var s = 0; s < syllables; s++)
        {
            // Each syllable lies within 0.85 to 1.15 of the pitch, and the last drops by a further
            // 15 percent to close the phrase.
            var f0 = pitch * (0.85 + 0.3 * rng.Next01()) * (s == syllables - 1 ? 0.85 : 1);
            var formant = 500 + rng.Next01() * 1500;
            var start = s * len;
            // Sound fills 85 percent of a syllable; the rest is the gap before the next.
            for (var i = 0; i < len * 0.85; i++)
            {
                var t = (double)i / Rate;
                var env = Math.Sin(Math.PI * i / (len * 0.85));
                phase += f0 / Rate;
                var glottal = 2 * (phase % 1.0) - 1;
                b[start + i] += (float)(env * (0.5 * glottal * Math.Sin(2 * Math.PI * formant * t) + 0.5 * Math.Sin(2 * Math.PI * phase)));
            }
        }
        return b;
    }

    private static byte[] Wav(float[] samples, double volume)
    {
        var peak = samples.Max(x => Math.Abs(x));
        // Volume sets the peak, not a multiplier on the raw samples: at 0.7 the loudest sample
        // becomes about 22937. An all-zero buffer gets gain 0 rather than a division by zero.
        var gain = peak > 0 ? Math.Clamp(volume, 0, 1) / peak : 0;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = samples.Length * 2;
        // 36 is what follows the size field besides the samples: 4 bytes of WAVE, 24 of the fmt
        // chunk and 8 of the data chunk's header.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // BinaryWriter picks the field width from the argument type, so the short casts are part
        // of the format.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var x in samples) w.Write((short)Math.Clamp(Math.Round(x * gain * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    private sealed class Rng
    {
        private uint _s;
        /// <summary>
        /// Zero is a fixed point of the shifts in Next and would yield zeros forever, so seed 0 is
        /// replaced.
        /// </summary>
        public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
        public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
        /// <summary>
        /// Dividing by 2^32 keeps the result below 1, so Water can multiply it by the buffer length
        /// and get a valid index.
        /// </summary>
        public double Next01() => Next() / 4294967296.0;
        public double NextSigned() => Next01() * 2 - 1;
    }
}
