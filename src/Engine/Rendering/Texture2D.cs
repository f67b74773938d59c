using StbImageSharp;

namespace Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// An RGBA32 texture with a CPU copy of its pixels. Pixel coordinates for Get/SetPixel are
/// y-up (row 0 is the bottom); the raw buffer is stored top row first, as images are decoded.
/// Backends upload again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; } = string.Empty;
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; } = 1;
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        if (rgba is not null && rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size mismatch", nameof(rgba));
        Pixels = rgba ?? new byte[width * height * 4];
    }

    /// <summary>Decodes PNG/JPEG/BMP/TGA bytes in managed code.</summary>
    public static Texture2D Decode(byte[] data, string name = "")
    {
        var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>A 1×1 white texture shared by untextured draws.</summary>
    public static Texture2D White { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }) { Name = "white" };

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
        var o = Offset(x, y);
        Pixels[o] = ToByte(c.R);
        Pixels[o + 1] = ToByte(c.G);
        Pixels[o + 2] = ToByte(c.B);
        Pixels[o + 3] = ToByte(c.A);
    }

    /// <summary>Alpha at a y-up pixel coordinate, 0..1.</summary>
    public float GetAlpha(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return 0f;
        return Pixels[Offset(x, y) + 3] / 255f;
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
    }

    /// <summary>Marks the pixels changed so backends upload them again.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
