using System.Numerics;
using Engine;

namespace Game.Controllers;

/// <summary>
/// The drawing board's canvas, on its "board" node: turns world points into pixels of a private copy of the
/// board picture and paints square-brush strokes into it. The pen settings are shared by every canvas.
/// </summary>
[TemplateComponent]
public sealed class Drawable : Behaviour
{
    public const string SPRITE_BUNDLE = "images/vunuscene/hq";
    public const string SPRITE_NAME = "heibanfanwei1.png";
    public const int PEN_WIDTH = 3;
    public const int ERASE_WIDTH = 13;

    private static readonly WorldLocal<Color> s_Pen_ColourLocal = new(() => new(1f, 0f, 0f, 1f));
    public static Color Pen_Colour { get => s_Pen_ColourLocal.Value; set => s_Pen_ColourLocal.Value = value; }
    private static readonly WorldLocal<int> s_Pen_WidthLocal = new(() => PEN_WIDTH);
    public static int Pen_Width { get => s_Pen_WidthLocal.Value; set => s_Pen_WidthLocal.Value = value; }
    /// <summary>The canvas created last.</summary>
    private static readonly WorldLocal<Drawable?> s_drawableLocal = new();
    public static Drawable? drawable { get => s_drawableLocal.Value; set => s_drawableLocal.Value = value; }

    public Action<Vector2>? current_brush;
    public SpriteRenderer? spRenderer;
    public readonly Color Reset_Colour = new(0f, 0f, 0f, 0f);
    public Sprite? drawable_sprite;
    public Texture2D? drawable_texture;
    /// <summary>The last painted pixel of the stroke under way; (0, 0) while none is.</summary>
    public Vector2 previous_drag_position;
    public Color32[] clean_colours_array = Array.Empty<Color32>();
    public Color32[] cur_colors = Array.Empty<Color32>();
    private int _width;
    private int _height;
    // Pixels marked since the last write-back, and the texture version cur_colors was read at: a frame
    // rereads the picture only when something else wrote it, and writes back only what it marked.
    private readonly List<int> _marked = new();
    private int _readVersion = -1;

    protected override void Awake() => Init();

    /// <summary>Takes its own copy of the board picture once; the board's renderer shows the copy.</summary>
    public void Init()
    {
        if (drawable_texture is not null) return;
        drawable = this;
        current_brush = PenBrush;
        spRenderer = GetComponent<SpriteRenderer>();
        var source = Assets.Load<Sprite>(SPRITE_BUNDLE, SPRITE_NAME) ?? spRenderer?.Sprite;
        if (source is null)
        {
            Log.Error("drawing board: no picture \"" + SPRITE_NAME + "\" in " + SPRITE_BUNDLE);
            return;
        }
        drawable_sprite = source.CopyWithOwnTexture();
        drawable_texture = drawable_sprite.Texture;
        if (spRenderer is not null) spRenderer.Sprite = drawable_sprite;
        _width = (int)drawable_sprite.Rect.Width;
        _height = (int)drawable_sprite.Rect.Height;
        clean_colours_array = new Color32[_width * _height];
        Array.Fill(clean_colours_array, (Color32)Reset_Colour);
    }

    public int Width => _width;
    public int Height => _height;

    /// <summary>One step of a stroke: a square at the first point, then a line from the last painted pixel.</summary>
    public void PenBrush(Vector2 world)
    {
        if (drawable_texture is null) return;
        var pixel = WorldToPixelCoordinates(world);
        if (cur_colors.Length != _width * _height || drawable_texture.Version != _readVersion)
        {
            cur_colors = drawable_texture.GetPixels32();
            _marked.Clear();
        }
        if (previous_drag_position == Vector2.Zero) MarkPixelsToColour(pixel, Pen_Width, Pen_Colour);
        else ColourBetween(previous_drag_position, pixel, Pen_Width, Pen_Colour);
        ApplyMarkedPixelChanges();
        previous_drag_position = pixel;
    }

    /// <summary>
    /// Pixel under a world point. The inverse transform already takes the board's scale out, so the local
    /// point only needs the picture's pixels per unit.
    /// </summary>
    public Vector2 WorldToPixelCoordinates(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(new Vector3(world, 0f));
        var sprite = drawable_sprite!;
        var unitsToPixels = sprite.Rect.Width / sprite.LocalBounds.Size.X;
        return new Vector2(
            MathF.Round(sprite.Rect.Width / 2f + local.X * unitsToPixels, MidpointRounding.ToEven),
            MathF.Round(sprite.Rect.Height / 2f + local.Y * unitsToPixels, MidpointRounding.ToEven));
    }

    /// <summary>A square of 2 × thickness + 1 pixels around the centre; columns outside the picture are skipped.</summary>
    public void MarkPixelsToColour(Vector2 centre, int thickness, Color colour)
    {
        Color32 c = colour;
        int cx = (int)centre.X, cy = (int)centre.Y;
        for (var x = cx - thickness; x <= cx + thickness; x++)
        {
            if (x < 0 || x >= _width) continue;
            for (var y = cy - thickness; y <= cy + thickness; y++) Mark(x, y, c);
        }
    }

    /// <summary>Squares one pixel apart from start to end, so a fast finger still leaves an unbroken line.</summary>
    public void ColourBetween(Vector2 start, Vector2 end, int width, Color colour)
    {
        var d = Vector2.Distance(start, end);
        var step = 1f / d;
        var along = end - start;
        // start + t × (end − start) keeps a level or upright line on its own row or column
        for (var t = 0f; t <= 1f; t += step) MarkPixelsToColour(start + along * t, width, colour);
    }

    public void MarkPixelToChange(int x, int y, Color colour) => Mark(x, y, colour);

    private void Mark(int x, int y, Color32 colour)
    {
        var index = y * _width + x;
        if (index < 0 || index >= cur_colors.Length) return;
        cur_colors[index] = colour;
        _marked.Add(index);
    }

    /// <summary>Writes the marked pixels into the texture; the upload covers the rectangle they span.</summary>
    public void ApplyMarkedPixelChanges()
    {
        if (drawable_texture is null) return;
        foreach (var index in _marked) drawable_texture.SetPixel(index % _width, index / _width, cur_colors[index]);
        _marked.Clear();
        drawable_texture.Apply();
        _readVersion = drawable_texture.Version;
    }

    /// <summary>Clears the board to transparent.</summary>
    public void ResetCanvas()
    {
        if (drawable_texture is null) return;
        drawable_texture.SetPixels32(clean_colours_array);
        drawable_texture.Apply();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(drawable, this)) drawable = null;
    }
}
