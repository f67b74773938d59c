using System.Numerics;

namespace Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite over the rect: stretched (simple), nine-sliced by the sprite's borders, or filled
/// part-way (<see cref="FillAmount"/>) horizontally, vertically or radially. Without a sprite it draws
/// a plain coloured rect.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0..1 of the image shown when filled; values outside are clamped when set.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    private float _fillAmount = 1f;
    /// <summary>Horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>
    /// Simple and filled images scale the sprite uniformly to cover the whole rect, centred, cropping
    /// what overhangs instead of stretching (a full-screen background at any screen shape).
    /// </summary>
    public bool CoverAspect { get; set; }
    /// <summary>Sprite texels with less alpha than this are not hit by raycasts (0: the whole rect is hit).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Canvas units per sprite pixel at native size (sprites at 100 px per unit map 1:1).</summary>
    private float UnitsPerPixel => Sprite is null ? 1f : 100f / Sprite.PixelsPerUnit;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null || Transform is not RectTransform rt) return;
        var s = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) * UnitsPerPixel;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s;
    }

    private Rect DrawRect()
    {
        var r = LocalRect;
        if (!PreserveAspect || Sprite is null || Sprite.Rect.Height <= 0 || r.Height <= 0 || Type == ImageType.Sliced) return r;
        var aspect = Sprite.Rect.Width / Sprite.Rect.Height;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            var pv = RectTransform?.Pivot.X ?? 0.5f;
            return new Rect(r.X + (r.Width - w) * pv, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        var pvy = RectTransform?.Pivot.Y ?? 0.5f;
        return new Rect(r.X, r.Y + (r.Height - h) * pvy, r.Width, h);
    }

    /// <summary>The part of the sprite shown over the rect, as fractions of the sprite (x0, y0, x1, y1).</summary>
    private (float x0, float y0, float x1, float y1) Shown(Rect r)
    {
        if (!CoverAspect || Sprite is null || Type == ImageType.Sliced || Sprite.Rect.Width <= 0 || Sprite.Rect.Height <= 0
            || r.Width <= 0 || r.Height <= 0) return (0, 0, 1, 1);
        var k = r.Width / r.Height / (Sprite.Rect.Width / Sprite.Rect.Height);
        if (k > 1) { var h = 1 / k; return (0, (1 - h) / 2, 1, (1 + h) / 2); }
        return ((1 - k) / 2, 0, (1 + k) / 2, 1);
    }

    private (float u0, float v0, float u1, float v1) Uv(Rect r)
    {
        if (Sprite is null) return (0, 1, 1, 0);
        var (bl, tr) = Sprite.Uv;
        var (x0, y0, x1, y1) = Shown(r);
        return (bl.X + (tr.X - bl.X) * x0, bl.Y + (tr.Y - bl.Y) * y0, bl.X + (tr.X - bl.X) * x1, bl.Y + (tr.Y - bl.Y) * y1);
    }

    protected override void OnEmit(DrawEmitter e, Matrix4x4 m, Color color)
    {
        var tex = Sprite?.Texture;
        var r = DrawRect();
        var (u0, v0, u1, v1) = Uv(r);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                EmitSliced(e, m, tex!, r, color);
                break;
            case ImageType.Filled:
                EmitFilled(e, m, tex, r, u0, v0, u1, v1, color);
                break;
            default:
                AddLocalQuad(e, m, tex, r.X, r.Y, r.XMax, r.YMax, u0, v0, u1, v1, color);
                break;
        }
    }

    private void EmitSliced(DrawEmitter e, Matrix4x4 m, Texture2D tex, Rect r, Color color)
    {
        var s = Sprite!;
        var b = s.Border * UnitsPerPixel; // left, bottom, right, top in canvas units
        // shrink the borders when the rect is smaller than they are
        var kx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var ky = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * kx, r.XMax - b.Z * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * ky, r.YMax - b.W * ky, r.YMax };
        var (bl, tr) = s.Uv;
        float tw = tex.Width, th = tex.Height;
        Span<float> us = stackalloc float[] { bl.X, bl.X + s.Border.X / tw, tr.X - s.Border.Z / tw, tr.X };
        Span<float> vs = stackalloc float[] { bl.Y, bl.Y - s.Border.Y / th, tr.Y + s.Border.W / th, tr.Y };
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                AddLocalQuad(e, m, tex, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1], color);
            }
    }

    private void EmitFilled(DrawEmitter e, Matrix4x4 m, Texture2D? tex, Rect r, float u0, float v0, float u1, float v1, Color color)
    {
        var f = Mathf.Clamp01(FillAmount);
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                    AddLocalQuad(e, m, tex, r.XMax - r.Width * f, r.Y, r.XMax, r.YMax, u1 - (u1 - u0) * f, v0, u1, v1, color);
                else
                    AddLocalQuad(e, m, tex, r.X, r.Y, r.X + r.Width * f, r.YMax, u0, v0, u0 + (u1 - u0) * f, v1, color);
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                    AddLocalQuad(e, m, tex, r.X, r.YMax - r.Height * f, r.XMax, r.YMax, u0, v1 - (v1 - v0) * f, u1, v1, color);
                else
                    AddLocalQuad(e, m, tex, r.X, r.Y, r.XMax, r.Y + r.Height * f, u0, v0, u1, v0 + (v1 - v0) * f, color);
                break;
            default:
                EmitRadial(e, m, tex, r, u0, v0, u1, v1, f, color);
                break;
        }
    }

    /// <summary>Radial fill as triangles (degenerate quads) fanning from the centre, one per eighth of the turn.</summary>
    private void EmitRadial(DrawEmitter e, Matrix4x4 m, Texture2D? tex, Rect r, float u0, float v0, float u1, float v1, float f, Color color)
    {
        var start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var dir = FillClockwise ? -1f : 1f;
        var total = 360f * f;
        var c = r.Center;
        Vector2 Edge(float deg)
        {
            // point on the rect's border in the direction of the angle
            var a = deg * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var hx = r.Width / 2f; var hy = r.Height / 2f;
            var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * t;
        }
        Vector2 Uv(Vector2 p) => new(u0 + (u1 - u0) * ((p.X - r.X) / r.Width), v0 + (v1 - v0) * ((p.Y - r.Y) / r.Height));
        var cs = S(m, c.X, c.Y); var cuv = Uv(c);
        for (var done = 0f; done < total - 1e-4f;)
        {
            // step to the next multiple of 45 degrees so corners are kept
            var step = MathF.Min(45f, total - done);
            var a0 = start + dir * done;
            var a1 = start + dir * (done + step);
            var p0 = Edge(a0); var p1 = Edge(a1);
            // include the corner between the two edge points when the segment crosses one
            var mid = Edge((a0 + a1) / 2f);
            e.AddScreenQuad(tex, cs, S(m, p0.X, p0.Y), S(m, mid.X, mid.Y), S(m, p1.X, p1.Y), cuv, Uv(p0), Uv(mid), Uv(p1), color);
            done += step;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 local)
    {
        if (AlphaHitTestMinimumThreshold <= 0f || Sprite is null) return true;
        var r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        var nx = (local.X - r.X) / r.Width;
        var ny = (local.Y - r.Y) / r.Height;
        if (nx < 0 || ny < 0 || nx > 1 || ny > 1) return false;
        var (x0, y0, x1, y1) = Shown(r);
        nx = x0 + (x1 - x0) * nx;
        ny = y0 + (y1 - y0) * ny;
        var s = Sprite;
        var tx = (int)(s.Rect.X + MathF.Min(nx * s.Rect.Width, s.Rect.Width - 1));
        var rectBottom = s.Texture.Height - s.Rect.Y - s.Rect.Height;
        var ty = (int)(rectBottom + MathF.Min(ny * s.Rect.Height, s.Rect.Height - 1));
        return s.Texture.GetAlpha(tx, ty) >= AlphaHitTestMinimumThreshold;
    }
}
