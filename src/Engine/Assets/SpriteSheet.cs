/*
 * Converts between a JSON list of sprite rectangles and objects, and turns that list into sprites
 * over a loaded texture. Parse fills a sheet from bytes, ToJson writes the same shape back, and
 * Cut builds one Sprite per entry. The sheet holds no pixels, so the caller supplies the texture
 * when cutting.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The sprites cut from one texture of a bundle. Stored beside the texture as "&lt;texture&gt;.sprites":
/// {"ppu":100,"sprites":[{"name":"a","x":0,"y":0,"w":10,"h":10,"px":0.5,"py":0.5}]}, rects in pixels
/// from the texture's top-left, pivots normalised with y up. A sprite whose drawing leaves part of its rect
/// transparent also has "shown":[x,y,w,h], the part that is not, in pixels from the rect's top-left.
/// </summary>
public sealed class SpriteSheet
{
    public const string Extension = ".sprites";

    public sealed record Entry(string Name, float X, float Y, float W, float H, float PivotX, float PivotY, Rect? Shown = null);

    public float PixelsPerUnit { get; init; } = 100f;
    public List<Entry> Sprites { get; init; } = new();

    public static SpriteSheet Parse(byte[] json)
    {
        // The document is disposed on return, so each value is copied out into an Entry before
        // then.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var sheet = new SpriteSheet
        {
            PixelsPerUnit = root.TryGetProperty("ppu", out var ppu) ? ppu.GetSingle() : 100f,
        };
        if (root.TryGetProperty("sprites", out var arr))
        {
            foreach (var s in arr.EnumerateArray())
            {
                // Name and the four rect numbers are required, and GetProperty throws when one is
                // missing. Pivots fall back to the centre, 0.5, and a "shown" array that does not
                // have exactly four numbers counts as absent.
                sheet.Sprites.Add(new Entry(
                    s.GetProperty("name").GetString() ?? string.Empty,
                    s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(),
                    s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle(),
                    s.TryGetProperty("px", out var px) ? px.GetSingle() : 0.5f,
                    s.TryGetProperty("py", out var py) ? py.GetSingle() : 0.5f,
                    s.TryGetProperty("shown", out var sh) && sh.GetArrayLength() == 4
                        ? new Rect(sh[0].GetSingle(), sh[1].GetSingle(), sh[2].GetSingle(), sh[3].GetSingle()) : null));
            }
        }
        return sheet;
    }

    /// <summary>Writes the sheet with invariant numbers and a fixed member order.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer's block must close before ToArray runs, because disposing the writer flushes
        // its buffered JSON into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("ppu", PixelsPerUnit);
            w.WriteStartArray("sprites");
            foreach (var s in Sprites)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("x", s.X); w.WriteNumber("y", s.Y);
                w.WriteNumber("w", s.W); w.WriteNumber("h", s.H);
                w.WriteNumber("px", Round(s.PivotX)); w.WriteNumber("py", Round(s.PivotY));
                // Left out when null, which Parse reads back as null.
                if (s.Shown is { } shown)
                {
                    w.WriteStartArray("shown");
                    w.WriteNumberValue(shown.X); w.WriteNumberValue(shown.Y); w.WriteNumberValue(shown.Width); w.WriteNumberValue(shown.Height);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Keeps pivots short in the file: 0.3333333 is written as 0.3333, so a pivot read back can
    /// differ slightly from the one held. Rects are written unrounded.
    /// </summary>
    private static double Round(float f) => Math.Round(f, 4);

    /// <summary>
    /// Builds new sprites on each call, in sheet order, all sharing the given texture and scale.
    /// Shown is stored relative to its sprite's rect but handed on relative to the texture: a rect
    /// at (10, 20) with shown (2, 3, 5, 6) gives (12, 23, 5, 6).
    /// </summary>
    public Sprite[] Cut(Texture2D texture) =>
        Sprites.Select(s => new Sprite(s.Name, texture, new Rect(s.X, s.Y, s.W, s.H), new Vector2(s.PivotX, s.PivotY), PixelsPerUnit,
            shown: s.Shown is { } v ? new Rect(s.X + v.X, s.Y + v.Y, v.Width, v.Height) : null)).ToArray();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"SpriteSheet({Sprites.Count} sprites)");
}
