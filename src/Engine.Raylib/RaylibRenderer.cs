using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;
using ETexture = Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a frame's draw list into the virtual screen (a render texture) with Raylib. Quads are
/// drawn with their four screen corners, one colour, their texture's filter and an optional clip
/// rectangle; each camera pass is clipped to its viewport and cleared as the camera asks.
/// Sprite masks: every distinct set of masks that quads of a pass use is drawn into an alpha
/// target first; masked quads then sample it in a fragment shader and keep only the inside or outside.
/// Needs an open window (a GL context).
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private sealed class Gpu
    {
        public RTexture Texture;
        public int Version;
        public FilterMode Filter;
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // mask shapes: texels above the cutoff mark the mask area
    private const string MaskWriteShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a <= cutoff) discard;
            finalColor = vec4(1.0);
        }
        """;

    private const string MaskedDrawShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTexture;
        uniform vec4 colDiffuse;
        uniform int outside;
        out vec4 finalColor;
        void main()
        {
            float m = texelFetch(maskTexture, ivec2(gl_FragCoord.xy), 0).a;
            if ((outside == 1) == (m > 0.5)) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly Dictionary<ETexture, Gpu> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture2D> _maskTargets = new();
    private readonly Dictionary<ulong, int> _maskSetIndex = new();
    private RenderTexture2D _screen;
    private Shader _maskWrite, _maskedInside, _maskedOutside;
    private int _cutoffLoc, _insideMaskLoc, _outsideMaskLoc;
    private int _width, _height;
    private bool _disposed;
    private ETexture? _lastTexture;
    private Gpu? _lastGpu;

    // current draw state inside a pass
    private int _stateMask = -1; // -1: plain; otherwise mask target index * 2 + (outside ? 1 : 0)
    private Rect _stateScissor;

    public RaylibRenderer(int screenWidth, int screenHeight)
    {
        _width = screenWidth;
        _height = screenHeight;
        _screen = LoadRenderTexture(screenWidth, screenHeight);
        SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        _maskWrite = LoadShaderFromMemory(VertexShader, MaskWriteShader);
        _cutoffLoc = GetShaderLocation(_maskWrite, "cutoff");
        _maskedInside = LoadShaderFromMemory(VertexShader, MaskedDrawShader);
        _maskedOutside = LoadShaderFromMemory(VertexShader, MaskedDrawShader);
        _insideMaskLoc = GetShaderLocation(_maskedInside, "maskTexture");
        _outsideMaskLoc = GetShaderLocation(_maskedOutside, "maskTexture");
        SetShaderValue(_maskedInside, GetShaderLocation(_maskedInside, "outside"), 0, ShaderUniformDataType.Int);
        SetShaderValue(_maskedOutside, GetShaderLocation(_maskedOutside, "outside"), 1, ShaderUniformDataType.Int);
    }

    /// <summary>The virtual screen the frame was drawn into.</summary>
    public RTexture ScreenTexture => _screen.Texture;
    public int Width => _width;
    public int Height => _height;
    /// <summary>GPU textures currently held (uploads are cached per engine texture).</summary>
    public int UploadedTextureCount => _textures.Count;

    public void Render(DrawList list, int screenWidth, int screenHeight)
    {
        if (screenWidth != _width || screenHeight != _height)
        {
            UnloadRenderTexture(_screen);
            foreach (var t in _maskTargets) UnloadRenderTexture(t);
            _maskTargets.Clear();
            _width = screenWidth;
            _height = screenHeight;
            _screen = LoadRenderTexture(screenWidth, screenHeight);
            SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        }

        BeginTextureMode(_screen);
        ClearBackground(new RColor(0, 0, 0, 255));
        EndTextureMode();

        foreach (var pass in list.ActivePasses) DrawPass(pass);
    }

    private void DrawPass(CameraPass pass)
    {
        var view = Intersect(pass.PixelRect, new Rect(0, 0, _width, _height));
        if (view.Width <= 0 || view.Height <= 0) return;
        PrepareMasks(pass);

        BeginTextureMode(_screen);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        _stateScissor = view;
        ApplyScissor(view);
        if (pass.Clear == CameraClear.SolidColor) ClearBackground(ToRaylib(pass.Background));
        _stateMask = -1;

        var quads = pass.Quads;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var mask = -1;
            if (q.Mask != MaskInteraction.None && q.MaskBits != 0)
                mask = _maskSetIndex[q.MaskBits] * 2 + (q.Mask == MaskInteraction.VisibleOutsideMask ? 1 : 0);
            else if (q.Mask == MaskInteraction.VisibleInsideMask) continue; // inside no mask at all: nothing shows
            var clip = q.Clip is { } c ? Intersect(view, c) : view;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (mask != _stateMask) SetMaskState(mask);
            if (!clip.Equals(_stateScissor)) { Rlgl.DrawRenderBatchActive(); _stateScissor = clip; ApplyScissor(clip); }
            DrawQuad(in q, Upload(q.Texture), mask);
        }

        Rlgl.DrawRenderBatchActive();
        if (_stateMask != -1) EndShaderMode();
        _stateMask = -1;
        Rlgl.DisableScissorTest();
        EndTextureMode();
    }

    private void SetMaskState(int mask)
    {
        Rlgl.DrawRenderBatchActive();
        if (_stateMask != -1) EndShaderMode();
        _stateMask = mask;
        if (mask == -1) return;
        var outside = (mask & 1) == 1;
        var shader = outside ? _maskedOutside : _maskedInside;
        BeginShaderMode(shader);
        SetMaskSampler(mask);
    }

    private void SetMaskSampler(int mask)
    {
        var outside = (mask & 1) == 1;
        SetShaderValueTexture(outside ? _maskedOutside : _maskedInside, outside ? _outsideMaskLoc : _insideMaskLoc, _maskTargets[mask >> 1].Texture);
    }

    /// <summary>Draws the union of each distinct mask set of the pass into its own alpha target.</summary>
    private void PrepareMasks(CameraPass pass)
    {
        _maskSetIndex.Clear();
        if (pass.Masks.Count == 0) return;
        var quads = pass.Quads;
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            if (q.Mask == MaskInteraction.None || q.MaskBits == 0 || _maskSetIndex.ContainsKey(q.MaskBits)) continue;
            var index = _maskSetIndex.Count;
            _maskSetIndex[q.MaskBits] = index;
            if (index == _maskTargets.Count) _maskTargets.Add(LoadRenderTexture(_width, _height));
            BeginTextureMode(_maskTargets[index]);
            ClearBackground(new RColor(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            BeginShaderMode(_maskWrite);
            var lastCutoff = float.NaN;
            var masks = pass.Masks;
            for (var m = 0; m < masks.Count && m < 64; m++)
            {
                if ((q.MaskBits & (1UL << m)) == 0) continue;
                var s = masks[m];
                if (s.AlphaCutoff != lastCutoff)
                {
                    Rlgl.DrawRenderBatchActive();
                    lastCutoff = s.AlphaCutoff;
                    SetShaderValue(_maskWrite, _cutoffLoc, lastCutoff, ShaderUniformDataType.Float);
                }
                var shape = new DrawQuad
                {
                    Texture = s.Texture, P0 = s.P0, P1 = s.P1, P2 = s.P2, P3 = s.P3,
                    T0 = s.T0, T1 = s.T1, T2 = s.T2, T3 = s.T3, Color = EColor.White,
                };
                DrawQuad(in shape, Upload(s.Texture), -1);
            }
            Rlgl.DrawRenderBatchActive();
            EndShaderMode();
            EndTextureMode();
        }
    }

    private void DrawQuad(in DrawQuad q, RTexture tex, int mask)
    {
        var c = q.Color;
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        float h = _height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        // a batch flush forgets extra samplers: bind the mask again after the points that may flush
        if (mask != -1) SetMaskSampler(mask);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // y-up screen pixels to the top-left origin of the render target
        Rlgl.TexCoord2f(q.T0.X, q.T0.Y); Rlgl.Vertex2f(q.P0.X, h - q.P0.Y);
        Rlgl.TexCoord2f(q.T1.X, q.T1.Y); Rlgl.Vertex2f(q.P1.X, h - q.P1.Y);
        Rlgl.TexCoord2f(q.T2.X, q.T2.Y); Rlgl.Vertex2f(q.P2.X, h - q.P2.Y);
        Rlgl.TexCoord2f(q.T3.X, q.T3.Y); Rlgl.Vertex2f(q.P3.X, h - q.P3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The GPU copy of a texture, uploaded on first use and again whenever its pixels changed.</summary>
    internal unsafe RTexture Upload(ETexture t)
    {
        if (ReferenceEquals(t, _lastTexture) && _lastGpu!.Version == t.Version && _lastGpu.Filter == t.Filter) return _lastGpu.Texture;
        if (_textures.TryGetValue(t, out var gpu))
        {
            if (gpu.Version != t.Version)
            {
                fixed (byte* p = t.Pixels) UpdateTexture(gpu.Texture, p);
                gpu.Version = t.Version;
            }
        }
        else
        {
            fixed (byte* p = t.Pixels)
            {
                var img = new RImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = new Gpu { Texture = LoadTextureFromImage(img), Version = t.Version, Filter = (FilterMode)(-1) };
            }
            SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            _textures[t] = gpu;
        }
        if (gpu.Filter != t.Filter)
        {
            Rlgl.DrawRenderBatchActive();
            SetTextureFilter(gpu.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = t.Filter;
        }
        _lastTexture = t;
        _lastGpu = gpu;
        return gpu.Texture;
    }

    /// <summary>Frees the GPU copy of a texture (it is uploaded again if drawn later).</summary>
    public void Forget(ETexture t)
    {
        if (_textures.Remove(t, out var gpu)) UnloadTexture(gpu.Texture);
        if (ReferenceEquals(t, _lastTexture)) { _lastTexture = null; _lastGpu = null; }
    }

    /// <summary>Copies the virtual screen into a CPU image, top row first.</summary>
    public RImage CaptureScreen()
    {
        var img = LoadImageFromTexture(_screen.Texture);
        ImageFlipVertical(ref img);
        return img;
    }

    public bool SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = CaptureScreen();
        try { return ExportImage(img, path); }
        finally { UnloadImage(img); }
    }

    /// <summary>Shows the virtual screen letterboxed in the window (call between BeginDrawing and EndDrawing).</summary>
    public void Present(Letterbox box)
    {
        ClearBackground(new RColor(0, 0, 0, 255));
        var src = new Rectangle(0, 0, _width, -_height);
        var dst = new Rectangle(box.X, box.Y, box.Width, box.Height);
        DrawTexturePro(_screen.Texture, src, dst, Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
    }

    private void ApplyScissor(Rect r)
    {
        // the render target's rows count from the bottom, as the virtual screen's y does
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.XMax);
        var y1 = (int)MathF.Ceiling(r.YMax);
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    private static RColor ToRaylib(EColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _textures.Values) UnloadTexture(g.Texture);
        _textures.Clear();
        foreach (var t in _maskTargets) UnloadRenderTexture(t);
        _maskTargets.Clear();
        UnloadRenderTexture(_screen);
        UnloadShader(_maskWrite);
        UnloadShader(_maskedInside);
        UnloadShader(_maskedOutside);
    }
}
