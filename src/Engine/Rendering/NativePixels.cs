using System.Runtime.InteropServices;
using StbImageSharp;

namespace Engine;

/// <summary>
/// RGBA pixels decoded into the image decoder's own native buffer and kept there, so a picture that only goes
/// up to the GPU never passes through the managed heap. Freed once: explicitly where a copy is dropped, or by
/// the finalizer when an owner forgot it. Readers and the free run on one thread at a time (the main thread),
/// except a copy nothing else can see yet (a decode still running when it was forgotten).
/// </summary>
internal sealed unsafe class NativePixels
{
    private nint _buffer;
    private int _frees;
    private static long s_liveBytes;

    public int Width { get; }
    public int Height { get; }
    public int Length => Width * Height * 4;

    /// <summary>Bytes of all native pixel buffers not freed yet (the benchmark reports them).</summary>
    public static long LiveBytes => Interlocked.Read(ref s_liveBytes);

    /// <summary>Whether the buffer went back to the C library.</summary>
    public bool IsFreed => _buffer == 0;

    /// <summary>How often the buffer was handed back: 1 once freed, never more.</summary>
    internal int Frees => _frees;

    private NativePixels(nint buffer, int width, int height)
    {
        _buffer = buffer;
        Width = width;
        Height = height;
        Interlocked.Add(ref s_liveBytes, Length);
    }

    /// <summary>Decodes PNG/JPEG/BMP/TGA from a seekable stream into RGBA.</summary>
    public static NativePixels Decode(Stream encoded)
    {
        int x, y, comp;
        var context = new StbImage.stbi__context(encoded);
        var p = StbImage.stbi__load_and_postprocess_8bit(context, &x, &y, &comp, (int)ColorComponents.RedGreenBlueAlpha);
        if (p == null) throw new InvalidOperationException(StbImage.stbi__g_failure_reason ?? "the image could not be decoded");
        return new NativePixels((nint)p, x, y);
    }

    public static NativePixels Decode(byte[] encoded)
    {
        using var s = new MemoryStream(encoded, writable: false);
        return Decode(s);
    }

    /// <summary>The pixels, top row first; valid until <see cref="Free"/>.</summary>
    public ReadOnlySpan<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_buffer == 0, this);
            return new ReadOnlySpan<byte>((void*)_buffer, Length);
        }
    }

    /// <summary>A managed copy of the pixels.</summary>
    public byte[] ToArray() => Span.ToArray();

    /// <summary>Hands the buffer back the way the decoder allocated it; later calls do nothing.</summary>
    public void Free()
    {
        var buffer = Interlocked.Exchange(ref _buffer, 0);
        if (buffer == 0) return;
        // the decoder allocates with AllocHGlobal
        Marshal.FreeHGlobal(buffer);
        Interlocked.Increment(ref _frees);
        Interlocked.Add(ref s_liveBytes, -Length);
        GC.SuppressFinalize(this);
    }

    ~NativePixels() => Free();
}
