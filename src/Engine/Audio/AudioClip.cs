/*
 * Turns WAV or Ogg Vorbis bytes into one in-memory form, interleaved 16-bit samples, and can write
 * that form back as WAV. FromFile picks the reader by extension, and both readers convert their
 * samples to shorts and finish in the constructor. Samples and Length are worked out from the
 * array, the channel count and the rate on each read. The whole clip is decoded at once, so memory
 * use grows with its length.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Decoded sound: 16-bit PCM samples (interleaved channels) with a known length. Built from WAV bytes
/// (8/16/24/32-bit integer or 32-bit float PCM) or from Ogg Vorbis bytes.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Data { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => Channels == 0 ? 0 : Data.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency <= 0 ? 0f : Samples / (float)Frequency;
    /// <summary>Backend-owned data (a loaded sound), created on first play.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>
    /// Keeps the given array without copying it, so later changes to it by the caller show in the
    /// clip.
    /// </summary>
    public AudioClip(string name, int channels, int frequency, short[] data)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentException("channels and frequency must be positive");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    /// <summary>Reads a RIFF/WAVE file; throws <see cref="InvalidDataException"/> on anything it cannot read.</summary>
    public static AudioClip FromWav(byte[] bytes, string name = "")
    {
        var s = bytes.AsSpan();
        // The length is tested first, so the two slices after it stay within the bytes.
        if (s.Length < 12 || s[..4].SequenceEqual("RIFF"u8) == false || s.Slice(8, 4).SequenceEqual("WAVE"u8) == false)
            throw new InvalidDataException($"'{name}' is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var found = false;
        var pos = 12;
        // Walks the chunks in whatever order they come; samples are converted only after the loop,
        // so the format chunk may follow the data. Unknown chunks are skipped, and a later chunk
        // of the same kind replaces the earlier one.
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(pos + 4, 4));
            if (size < 0) throw new InvalidDataException($"'{name}': bad chunk size");
            // Cuts the body to the bytes present, so a file that ends early still gives what it
            // has: a chunk claiming 1000 bytes with 600 left yields 600.
            var body = s.Slice(pos + 8, Math.Min(size, s.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException($"'{name}': short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible format, whose real encoding code is in the first two
                // bytes of the sub-format field at offset 24. With a shorter chunk the value stays
                // 0xFFFE and is refused below.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                found = true;
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a 5-byte
            // body moves the position by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"'{name}': no format chunk");
        if (!found) throw new InvalidDataException($"'{name}': no data chunk");
        var bytesPer = bits / 8;
        // This also turns away a sample size of zero bytes, which the division below relies on.
        if (!(format == 1 && bytesPer is 1 or 2 or 3 or 4) && !(format == 3 && bits == 32))
            throw new InvalidDataException($"'{name}': unsupported WAV encoding (format {format}, {bits} bits)");
        // Drops a trailing partial frame: 11 bytes of 16-bit stereo hold 5 whole samples, rounded
        // down to 4, which is 2 frames.
        var count = data.Length / bytesPer / channels * channels;
        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var o = i * bytesPer;
            // Each encoding is brought to the signed 16-bit range. Floats are scaled and clamped;
            // 8-bit samples are unsigned around 128, so 128 becomes 0 and 255 becomes 32512;
            // 24-bit and 32-bit samples keep only their top two bytes.
            samples[i] = (format, bytesPer) switch
            {
                (3, _) => (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(data[o..]) * 32767f, -32768f, 32767f),
                (_, 1) => (short)((data[o] - 128) << 8),
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(data[o..]),
                (_, 3) => (short)(data[o + 1] | (data[o + 2] << 8)),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(data[o..]) >> 16),
            };
        }
        return new AudioClip(name, channels, rate, samples);
    }

    /// <summary>Longest clip an Ogg stream may decode to, in sample frames (ten minutes at 48 kHz).</summary>
    public const long MaxOggFrames = 48_000L * 600;

    /// <summary>Decodes an Ogg Vorbis file; throws <see cref="InvalidDataException"/> on anything it cannot read.</summary>
    public static AudioClip FromOgg(byte[] bytes, string name = "")
    {
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            throw new InvalidDataException($"'{name}' is not an Ogg file");
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0) throw new InvalidDataException($"'{name}': no Vorbis stream");
            // The stream's stated length only sets the starting capacity, and is clamped so that a
            // wrong value cannot ask for more than the limit. The multiplication is checked: at
            // the full 28,800,000 frames, 75 channels would overflow an int, and the catch below
            // reports that as bad data.
            var samples = new List<short>(checked((int)Math.Clamp(reader.TotalSamples, 0, MaxOggFrames) * channels));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // The frames really decoded are counted here, before the block is added, so the
                // limit holds whatever length the stream stated. Read counts samples over all
                // channels, hence the division.
                if (samples.Count / channels + read / channels > MaxOggFrames)
                    throw new InvalidDataException($"'{name}': longer than {MaxOggFrames / 48_000 / 60} minutes");
                // Clamped before the cast because decoded values can pass 1.0: 0.5 becomes 16383,
                // and 1.2 becomes 32767 instead of wrapping.
                for (var i = 0; i < read; i++) samples.Add((short)Math.Clamp(buffer[i] * 32767f, -32768f, 32767f));
            }
            return new AudioClip(name, channels, rate, samples.ToArray());
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}': bad Ogg Vorbis data ({ex.Message})", ex);
        }
    }

    /// <summary>Reads a clip by its file name's extension (.wav or .ogg).</summary>
    public static AudioClip FromFile(byte[] bytes, string fileName) =>
        Path.GetExtension(fileName).Equals(".ogg", StringComparison.OrdinalIgnoreCase)
            ? FromOgg(bytes, Path.GetFileNameWithoutExtension(fileName))
            : FromWav(bytes, Path.GetFileNameWithoutExtension(fileName));

    /// <summary>Writes the clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var dataBytes = Data.Length * 2;
        // The header takes 44 bytes: 12 for RIFF/WAVE, 24 for the format chunk and 8 for the data
        // chunk's id and size.
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own id and size field, 8 bytes: 100 data bytes make a
        // 144-byte file and a size of 136.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Frequency);
        // Bytes per second, then below it bytes per frame; both follow from two bytes per sample,
        // so they must change together with the 16 bits written after them.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < Data.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Data[i]);
        return b;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
