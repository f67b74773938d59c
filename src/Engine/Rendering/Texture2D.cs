namespace Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// An RGBA32 texture with a CPU copy of its pixels. Pixel coordinates for Get/SetPixel and the 8-bit
/// pixel arrays are y-up (row 0 is the bottom); the raw buffer is stored top row first, as images are decoded.
/// Writes through the pixel methods are tracked, so <see cref="Apply"/> lets backends upload only the
/// rectangle that changed; when <see cref="Pixels"/> was written directly and no pixel method was used
/// since the last apply, Apply uploads the whole texture.
/// A decoded texture keeps its CPU copy in the decoder's native buffer until something reads or writes
/// its pixels, which moves the copy into a managed array for good. Until then it may drop the copy once a
/// backend holds it (<see cref="ReleasePixels"/>); a later read decodes the image again.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;
    // the changed rectangles of the last few applies, so a backend a few versions behind uploads their union
    private const int ChangeHistory = 8;
    private readonly Queue<(int version, PixelRect rect)> _changes = new();
    private PixelRect? _pending;
    // set by the tracked pixel methods, even when they found nothing to change
    private bool _tracked;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; } = string.Empty;
    public int Width { get; }
    public int Height { get; }
    // the managed copy: made from an array, or moved out of the native one by a read or a write
    private byte[]? _pixels;
    // the decoded copy nothing has read or written: backends upload from it
    private NativePixels? _native;
    // the encoded image a released copy is decoded from again: its bytes, or where to read them again
    private readonly Func<byte[]>? _encoded;
    // read or written by anything other than a backend's upload: the copy stays
    private bool _used;

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels
    {
        get
        {
            _used = true;
            if (_pixels is not null) return _pixels;
            var native = _native ?? DecodedCopy();
            _native = null;
            if (native is null) return _pixels = new byte[Width * Height * 4];
            _pixels = native.ToArray();
            native.Free();
            return _pixels;
        }
    }

    // a released copy being decoded again on a worker thread
    private Again? _again;
    private DecodedAhead.Entry? _againEntry;

    /// <summary>
    /// A copy decoded again on a worker thread. One that is forgotten before anything took it is freed by
    /// whichever comes second of its decode's end and its forgetting (nothing else sees it by then).
    /// </summary>
    private sealed class Again
    {
        private const int Running = 0, Done = 1, Forgotten = 2;
        private int _state = Running;
        private NativePixels? _copy;
        public readonly Task<NativePixels> Decode;

        public Again(Func<NativePixels> decode) => Decode = AheadWork.Run(() =>
        {
            var copy = decode();
            _copy = copy;
            if (Interlocked.Exchange(ref _state, Done) == Forgotten) copy.Free();
            return copy;
        });

        public void Forget()
        {
            if (Interlocked.Exchange(ref _state, Forgotten) == Done) _copy!.Free();
        }
    }

    /// <summary>The decode again ahead still waiting to be taken (tests follow its copy).</summary>
    internal Task<NativePixels>? DecodingAgain => _again?.Decode;

    /// <summary>The native copy held now (tests follow its buffer).</summary>
    internal NativePixels? NativeCopy => _native;

    /// <summary>
    /// The pixels for an upload, which does not keep them in memory: the managed copy, or the native one
    /// (decoded again when it was released). Valid until the next release, read or write.
    /// </summary>
    internal ReadOnlySpan<byte> UploadPixels
    {
        get
        {
            if (_pixels is not null) return _pixels;
            if (_native is not null) return _native.Span;
            _native = DecodedCopy();
            if (_native is not null) return _native.Span;
            return _pixels = new byte[Width * Height * 4];
        }
    }

    // the released copy again: the one decoded ahead, or decoded now; null when the image can no longer be read
    private NativePixels? DecodedCopy()
    {
        var again = _again;
        _again = null;
        _againEntry = null;
        try { return again is not null ? again.Decode.GetAwaiter().GetResult() : DecodeEncoded(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // the image's file changed or went away since it was first read: drawn blank rather than not at all
            Log.Error($"texture '{Name}' could not be decoded again: {ex.Message}");
            return null;
        }
    }

    private NativePixels DecodeEncoded()
    {
        var copy = NativePixels.Decode(_encoded!());
        if (copy.Width == Width && copy.Height == Height) return copy;
        copy.Free();
        throw new InvalidDataException($"the image is {copy.Width}×{copy.Height} now, not {Width}×{Height}");
    }

    /// <summary>
    /// A picture shown now and then that must show at once when it is (a loading screen's): backends never
    /// free its GPU copy for being idle.
    /// </summary>
    public bool KeepOnGpu { get; set; }

    /// <summary>
    /// Set by a backend that freed its GPU copy, and when an untaken copy was dropped before any upload:
    /// the next draw uploads the pixels again.
    /// </summary>
    internal bool GpuCopyFreed { get; set; }

    /// <summary>
    /// Starts decoding a released copy again on a worker thread when a backend freed its GPU copy (or none
    /// ever held it), so the upload that needs it waits less; a loaded copy no backend took yet is kept a
    /// whole time more.
    /// </summary>
    public void DecodeAgainAhead()
    {
        // a loaded copy nothing took yet is wanted soon: its age starts over rather than it being dropped
        if (_native is not null && _untakenEntry is not null) DecodedAhead.Renew(_untakenEntry);
        if (_again is not null && _againEntry is not null)
        {
            // asked again before the upload came: its age starts over
            DecodedAhead.Renew(_againEntry);
            return;
        }
        if (HasPixelsInMemory || _encoded is null || _again is not null || !GpuCopyFreed) return;
        var again = new Again(DecodeEncoded);
        _again = again;
        _againEntry = DecodedAhead.Add(
            () => again.Decode.IsCompletedSuccessfully ? again.Decode.Result.Length : 0,
            () => _again != again,
            () => { if (_again == again) ForgetAgain(); });
    }

    // a copy decoded again that nothing will take: freed now, or by the worker once it is done
    private void ForgetAgain()
    {
        _again?.Forget();
        _again = null;
        _againEntry = null;
    }

    private DecodedAhead.Entry? _untakenEntry;

    // decoded and unchanged since: the copy can be dropped and decoded again
    private bool Releasable => _encoded is not null && !_used && !_tracked && _pending is null && Version == 1;

    /// <summary>
    /// Counts a freshly decoded CPU copy among the untaken ones until a backend uploads it or something
    /// reads it, so a loaded picture that is not drawn (a hidden scene's) does not hold its pixels for good.
    /// </summary>
    internal void TrackUntakenCopy()
    {
        if (_native is null || !Releasable) return;
        _untakenEntry = DecodedAhead.Add(
            () => _native is null ? 0 : (long)Width * Height * 4,
            () => _native is null || !Releasable,
            // no GPU copy holds it either: a later ask for the scene decodes it again off this thread
            () => { if (ReleasePixels()) GpuCopyFreed = true; });
    }

    /// <summary>Whether an upload would find the pixels without decoding them on its own thread.</summary>
    internal bool PixelsReady => HasPixelsInMemory || _again is { Decode.IsCompleted: true } || _encoded is null;

    /// <summary>Whether the CPU copy is in memory (false after <see cref="ReleasePixels"/> until the next read).</summary>
    public bool HasPixelsInMemory => _pixels is not null || _native is not null;
    public int Version { get; private set; } = 1;
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    private PixelRect Whole => new(0, 0, Width, Height);

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        if (rgba is not null && rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size mismatch", nameof(rgba));
        _pixels = rgba ?? new byte[width * height * 4];
    }

    private Texture2D(NativePixels decoded, Func<byte[]> encoded)
    {
        Width = decoded.Width;
        Height = decoded.Height;
        _native = decoded;
        _encoded = encoded;
        _decodedExtent = AlphaExtent.Of(decoded.Span, decoded.Width, decoded.Height);
    }

    // worked out once as the image is decoded: a copy decoded again is the same
    private AlphaExtent? _decodedExtent;

    /// <summary>
    /// What the decoded image's alpha leaves to draw (renderers skip what it leaves out); null for a texture
    /// not decoded from an image, or once its pixels were changed.
    /// </summary>
    public AlphaExtent? Extent => Version == 1 && !_tracked && _pending is null ? _decodedExtent : null;

    /// <summary>Decodes PNG/JPEG/BMP/TGA bytes; the bytes are kept to decode again after a release.</summary>
    public static Texture2D Decode(byte[] data, string name = "") => Decode(data, name, () => data);

    /// <summary>
    /// Decodes PNG/JPEG/BMP/TGA bytes; after a release the image is decoded again from what
    /// <paramref name="readAgain"/> gives (a bundle reads its entry from its file), so the bytes need not stay in memory.
    /// </summary>
    public static Texture2D Decode(byte[] data, string name, Func<byte[]> readAgain) =>
        new(NativePixels.Decode(data), readAgain) { Name = name };

    /// <summary>
    /// Drops the CPU copy when the texture was decoded and nothing has read or written its pixels since,
    /// so it can be decoded again unchanged. Backends call this after uploading. Returns whether it dropped it.
    /// </summary>
    public bool ReleasePixels()
    {
        if (!Releasable) return false;
        _native?.Free();
        _native = null;
        _pixels = null; // a blank stand-in for a copy that could not be decoded again: the next upload tries again
        ForgetAgain();
        return true;
    }

    /// <summary>A small white texture shared by untextured draws (3×3: see <see cref="OffPowerOfTwo"/>).</summary>
    public static Texture2D White { get; } = SolidWhite();

    // solid as a decoded opaque image is, so a plain-coloured quad that fills the screen can hide what lies under it
    private static Texture2D SolidWhite()
    {
        const int side = 3;
        var pixels = new byte[side * side * 4];
        Array.Fill(pixels, (byte)255);
        var t = new Texture2D(side, side, pixels) { Name = "white" };
        t._decodedExtent = AlphaExtent.Of(t._pixels!, side, side);
        return t;
    }

    /// <summary>
    /// The side a texture the game makes is given instead of <paramref name="side"/>: the next one up that is not
    /// a power of two. The software GL driver compiles its code for a draw state apart for a texture whose side is
    /// a power of two and one whose side is not, each time at its first use; with every texture off a power of two
    /// the game meets a quarter of those compiles (a first launch's cache is empty).
    /// </summary>
    public static int OffPowerOfTwo(int side)
    {
        while (IsPowerOfTwo(side)) side++;
        return side;
    }

    public static bool IsPowerOfTwo(int side) => side > 0 && (side & (side - 1)) == 0;

    private int Offset(int x, int y) => ((Height - 1 - y) * Width + x) * 4;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var o = Offset(x, y);
        return new Color(Pixels[o] / 255f, Pixels[o + 1] / 255f, Pixels[o + 2] / 255f, Pixels[o + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        Color32 v = c;
        var o = Offset(x, y);
        Pixels[o] = v.R;
        Pixels[o + 1] = v.G;
        Pixels[o + 2] = v.B;
        Pixels[o + 3] = v.A;
        MarkChanged(new PixelRect(x, Height - 1 - y, 1, 1));
    }

    /// <summary>Alpha at a y-up pixel coordinate, 0..1.</summary>
    public float GetAlpha(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return 0f;
        return Pixels[Offset(x, y) + 3] / 255f;
    }

    /// <summary>All pixels, the bottom row first (index = y × width + x).</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            var o = Offset(0, y);
            for (var x = 0; x < Width; x++, o += 4)
                result[y * Width + x] = new Color32(Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
        }
        return result;
    }

    /// <summary>
    /// Writes all pixels, the bottom row first. Only pixels that differ from the current ones count as
    /// changed, so writing back a read array with a few strokes uploads just those.
    /// </summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {colors.Length}", nameof(colors));
        int minX = Width, maxX = -1, minY = Height, maxY = -1;
        for (var y = 0; y < Height; y++)
        {
            var o = Offset(0, y);
            for (var x = 0; x < Width; x++, o += 4)
            {
                var c = colors[y * Width + x];
                if (Pixels[o] == c.R && Pixels[o + 1] == c.G && Pixels[o + 2] == c.B && Pixels[o + 3] == c.A) continue;
                Pixels[o] = c.R; Pixels[o + 1] = c.G; Pixels[o + 2] = c.B; Pixels[o + 3] = c.A;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        _tracked = true;
        if (maxX >= 0) MarkChanged(new PixelRect(minX, Height - 1 - maxY, maxX - minX + 1, maxY - minY + 1));
    }

    public void Fill(Color c)
    {
        Color32 v = c;
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = v.R; Pixels[i + 1] = v.G; Pixels[i + 2] = v.B; Pixels[i + 3] = v.A;
        }
        MarkChanged(Whole);
    }

    /// <summary>A new texture holding a copy of a region given y-up from its bottom-left pixel.</summary>
    public Texture2D CopyRegion(int x, int y, int width, int height, string? name = null)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"region ({x}, {y}, {width}, {height}) is outside the {Width}×{Height} texture");
        var copy = new Texture2D(width, height) { Name = name ?? Name, Filter = Filter };
        var topRow = Height - y - height;
        for (var row = 0; row < height; row++)
            Array.Copy(Pixels, ((topRow + row) * Width + x) * 4, copy.Pixels, row * width * 4, width * 4);
        return copy;
    }

    private void MarkChanged(PixelRect r)
    {
        _pending = _pending is { } p ? p.Union(r) : r;
        _tracked = true;
    }

    /// <summary>
    /// Marks the pixels changed so backends upload them again: the rectangle written through the pixel
    /// methods since the last apply (possibly nothing), or the whole texture when none of them was used.
    /// </summary>
    public void Apply()
    {
        Version++;
        _changes.Enqueue((Version, _pending ?? (_tracked ? default : Whole)));
        if (_changes.Count > ChangeHistory) _changes.Dequeue();
        _pending = null;
        _tracked = false;
    }

    /// <summary>
    /// The raw-buffer rectangle that changed after <paramref name="version"/>: the union of the applies since,
    /// or the whole texture when they are no longer remembered. Empty (zero size) when nothing changed.
    /// </summary>
    public PixelRect ChangedSince(int version)
    {
        if (version >= Version) return default;
        PixelRect? union = null;
        var oldest = Version;
        foreach (var (v, r) in _changes)
        {
            oldest = Math.Min(oldest, v);
            if (v > version && r.Width > 0) union = union is { } u ? u.Union(r) : r;
        }
        if (oldest > version + 1) return Whole;
        return union ?? default;
    }
}
