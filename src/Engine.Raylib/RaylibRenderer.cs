using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;
using ETexture = Engine.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a frame's draw list into the virtual screen with Raylib: straight into the window when the
/// host says it is the virtual screen's size, else into a render texture shown letterboxed. Quads are
/// drawn with their four screen corners, one colour, their texture's filter and an optional clip
/// rectangle; each camera pass is clipped to its viewport and cleared as the camera asks, and passes
/// that a later pass's full-screen clear hides are not drawn.
/// Sprite masks: every distinct set of masks that quads of a pass use is drawn into one channel of
/// a mask target first, unless the target still holds the same shapes from an earlier frame (a target
/// drawn in the frame makes the GL driver finish it before the pass can sample it); masked quads are
/// drawn with a shader that keeps their fragments only inside (or only outside) their set, so quads of
/// different mask sets share batches.
/// Needs an open window (a GL context).
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private sealed class Gpu
    {
        public RTexture Texture;
        public int Version;
        public FilterMode Filter;
        public long Bytes;
        public int LastDrawn;
        // uploaded or kept ahead for a scene about to be shown: not idle while the mark is the renderer's
        public int HeldMark = -1;
    }

    // The vertex z carries a quad's mask code for the masked-quad shader:
    // 0 unmasked, else 1 + set * 2 + (outside ? 1 : 0), the set being a channel of one of four mask targets.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragCode;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragCode = int(vertexPosition.z + 0.5);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // mask shapes: texels above the cutoff mark the mask area; the quad's colour is one in its channel and nothing
    // in the others, added to what the target holds (BeginMaskShapes), so every channel is one draw state
    private const string MaskWriteShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragCode;
        uniform sampler2D texture0;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a <= cutoff) discard;
            finalColor = fragColor;
        }
        """;

    private const string MaskedShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragCode;
        uniform sampler2D texture0;
        uniform sampler2D mask0;
        uniform sampler2D mask1;
        uniform sampler2D mask2;
        uniform sampler2D mask3;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragCode > 0)
            {
                int set = (fragCode - 1) >> 1;
                bool outside = ((fragCode - 1) & 1) == 1;
                ivec2 p = ivec2(gl_FragCoord.xy);
                int t = set >> 2;
                vec4 m;
                if (t == 0) m = texelFetch(mask0, p, 0);
                else if (t == 1) m = texelFetch(mask1, p, 0);
                else if (t == 2) m = texelFetch(mask2, p, 0);
                else m = texelFetch(mask3, p, 0);
                if (outside == (m[set & 3] > 0.5)) discard;
            }
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // opaque quads at full colour: the texel as it is (the default shader's colour factors are all one there)
    private const string CopyShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragCode;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>Texture units of the mask targets; the batch system uses units 0 to 4.</summary>
    private const int FirstMaskUnit = 5;
    private const int SetsPerBank = 16;

    // GPU copies are found through a weak table, so holding one does not keep an unloaded texture's
    // pixels alive; copies whose texture was collected are freed every few hundred frames
    private readonly ConditionalWeakTable<ETexture, Gpu> _textures = new();
    private readonly List<(WeakReference<ETexture> texture, Gpu gpu)> _uploaded = new();
    private int _framesToSweep = SweepFrames;
    private const int SweepFrames = 300;
    private int _frame;
    // textures of hidden scenes: undrawn this long, they count against the idle budget
    private const int IdleFrames = 60;
    // native memory freed since it was last handed back to the system
    private long _freedSinceReturn;
    // textures asked to go up ahead: the queue lasts this many frames, and what went up is held as long
    private const int AheadFrames = 900;
    private List<Func<ETexture?>> _ahead = new();
    private int _aheadUntil;
    private int _holdMark;
    private readonly List<RenderTexture2D> _maskTargets = new();
    /// <summary>Per mask target, the area its last shapes may cover (cleared before it is drawn again).</summary>
    private readonly List<Rect> _maskDirty = new();
    private readonly MaskTargetPlan _maskPlan = new();
    private RenderTexture2D _screen;
    // a 1×1 target whose clears retake the driver's batches of work (see RetakeDriverBatches)
    private RenderTexture2D _batchTarget;
    private const int DriverBatches = 8;
    private readonly DriverRetakeRule _retakeRule = new();
    // a sweep's retake waits for the frame's end; whether that sweep freed anything
    private bool _retakeDue, _retakeFreed;
    private Shader _maskWrite, _maskedShader, _copyShader;
    private int _cutoffLoc;
    private int _width, _height;
    private bool _disposed;
    private ETexture? _lastTexture;
    private Gpu? _lastGpu;
    private int _bank;
    private Rect _stateScissor;
    private readonly List<CameraPass> _passes = new();
    private bool _drawingToWindow;

    public RaylibRenderer(int screenWidth, int screenHeight)
    {
        _width = screenWidth;
        _height = screenHeight;
        _maskWrite = LoadShaderFromMemory(VertexShader, MaskWriteShader);
        _cutoffLoc = GetShaderLocation(_maskWrite, "cutoff");
        _maskedShader = LoadShaderFromMemory(VertexShader, MaskedShader);
        _copyShader = LoadShaderFromMemory(VertexShader, CopyShader);
        _batchTarget = LoadColorTarget(1, 1);
        for (var i = 0; i < 4; i++)
            SetShaderValue(_maskedShader, GetShaderLocation(_maskedShader, "mask" + i), FirstMaskUnit + i, ShaderUniformDataType.Int);
    }

    /// <summary>The virtual screen the frame was drawn into (none while frames go straight into the window).</summary>
    public RTexture ScreenTexture => _screen.Texture;

    /// <summary>Whether the render texture of the virtual screen is held (frames drawn into the window need none).</summary>
    public bool HoldsScreenTarget => _screen.Id != 0;

    /// <summary>Mask targets held (each the virtual screen's size; those no pass needed for a second are freed).</summary>
    public int MaskTargetCount => _maskTargets.Count;
    public int Width => _width;
    public int Height => _height;
    /// <summary>GPU textures currently held (uploads are cached per engine texture).</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>
    /// Set before a frame when the window's framebuffer is the virtual screen's size: the frame is then
    /// drawn into it directly (between BeginDrawing and EndDrawing), saving the copy of a full screen.
    /// </summary>
    public bool DrawToWindow { get; set; }

    /// <summary>Whether the last frame went straight into the window.</summary>
    public bool DrewToWindow => _drawingToWindow;

    /// <summary>
    /// Bytes of GPU copies that textures undrawn for a second may hold (those of cached, hidden scenes);
    /// beyond it the least recently drawn are freed, to be uploaded again when drawn. Small, since every way
    /// into a scene passes a loading screen that takes the scene's art up again ahead (<see cref="UploadAhead"/>):
    /// 16 MiB held 47 MiB less than 64 MiB after all seven scenes.
    /// </summary>
    public long IdleTextureBudget { get; set; } = 16L << 20;

    /// <summary>
    /// Frames after which an undrawn texture's GPU copy is freed whatever the budget: the budget keeps what a
    /// child may show again at once (a panel closed and opened again), not the scenes left behind (five
    /// seconds: the copies of the last scene left held 16 MiB after all seven scenes).
    /// </summary>
    public int IdleForgetFrames { get; set; } = 300;

    /// <summary>
    /// Bytes a frame may upload ahead of use (<see cref="UploadAhead"/>): a loading screen of four seconds
    /// takes a scene's art up in a fraction of its frames, each of them a few milliseconds longer.
    /// </summary>
    public long UploadAheadBytesPerFrame { get; set; } = 4L << 20;

    /// <summary>
    /// The size of one band of rows uploaded ahead. A frame takes bands until <see cref="UploadAheadBytesPerFrame"/>
    /// or until it has run <see cref="UploadAheadFrameMillis"/> since it started; a frame already past that (much
    /// done in its update, a busy machine) takes one band of a quarter of this size.
    /// </summary>
    public long UploadAheadBandBytes { get; set; } = 1L << 20;

    /// <summary>How long into a frame bands of art may still start going up ahead.</summary>
    public double UploadAheadFrameMillis { get; set; } = 16;

    /// <summary>Which frames may start a texture going up ahead (a frame already long only goes on with one begun).</summary>
    public UploadStartPacing StartPacing { get; } = new();

    /// <summary>Which sweep frames may retake the driver's batches (a frame already long leaves it to a later one).</summary>
    public UploadStartPacing RetakePacing { get; } = new();

    /// <summary>When the frame being drawn started (a <see cref="System.Diagnostics.Stopwatch"/> timestamp); the host sets it.</summary>
    public long FrameStartedAt { get; set; }

    /// <summary>
    /// How long into a frame what a cover hides may still be made ready in it, and how long a frame runs before the
    /// making ready stops: a frame busy in its update (a build step) leaves it to the next, and the hidden frame is
    /// taken in slices, each frame going on from the quad the last one stopped at.
    /// </summary>
    public double HiddenReadyFrameMillis { get; set; } = 8;

    /// <summary>Hidden frames made ready to their end (the tests read it).</summary>
    public int HiddenFramesReady { get; private set; }

    /// <summary>Bytes uploaded ahead of use so far (the benchmark reports them).</summary>
    public long UploadedAheadBytes { get; private set; }

    /// <summary>Bytes of all GPU copies held.</summary>
    public long UploadedTextureBytes { get; private set; }

    /// <summary>Times freed native memory was handed back to the system.</summary>
    public int NativeReturns { get; private set; }

    /// <summary>Times the driver's batches of work were taken again to drop freed textures they held.</summary>
    public int DriverBatchRetakes { get; private set; }

    /// <summary>Passes drawn by the last frame (the hidden ones are left out).</summary>
    public int PassesDrawn { get; private set; }

    /// <summary>Mask targets the last frame cleared and drew again (those still holding their shapes are not).</summary>
    public int MaskTargetsDrawn { get; private set; }

    public void Render(DrawList list, int screenWidth, int screenHeight)
    {
        if (screenWidth != _width || screenHeight != _height)
        {
            FreeScreenTarget();
            foreach (var t in _maskTargets) UnloadRenderTexture(t);
            _maskTargets.Clear();
            _maskDirty.Clear();
            _maskPlan.Forget();
            _width = screenWidth;
            _height = screenHeight;
        }

        _frame++;
        if (--_framesToSweep <= 0) SweepCollected();
        // every frame's time so far is noted, so a sweep's frame is known light or not
        var light = RetakePacing.MayStart(FrameMillis(), UploadAheadFrameMillis);
        if (_frame % IdleFrames == 0)
        {
            using (FrameCosts.Measure("idle sweep")) FreeIdle();
            FreeIdleMaskTargets();
            // untaken decoded copies live in native memory: a drop frees them at once
            DecodedAhead.Trim();
            // after the last frame's present, so nothing pending still draws with what was freed. The heaps are
            // trimmed at every sweep, freed or not: the C library keeps free space at each heap's top, and the
            // driver's threads keep theirs in heaps of their own. The driver's batches are retaken at the frame's
            // end, behind its own work (RetakeDriverBatches), in a frame not already long.
            var freed = _freedSinceReturn > 0;
            using (FrameCosts.Measure("native memory handed back"))
            {
                LargeAllocations.Trim();
                _retakeDue = _retakeRule.Retakes(light, freed);
                _retakeFreed = freed;
                if (!_retakeDue) _retakeRule.Swept(light, freed, retook: false);
                _freedSinceReturn = 0;
                NativeReturns++;
            }
        }
        TakeFrameTarget();
        WarmUpStep();

        // what a cover hides is made ready to draw, one pixel of it, which the cover then draws over: its
        // textures go up (within the upload-ahead budget), its mask targets are drawn and its copies stay in use
        if (list.Hidden is { } hidden && FrameMillis() < HiddenReadyFrameMillis)
            using (FrameCosts.Measure("hidden made ready")) MakeReady(hidden);
        else if (list.Hidden is null) _readyAt.Reset();

        _passes.Clear();
        _passes.AddRange(list.ActivePasses);
        // a solid clear over the whole screen hides everything drawn before it
        var first = _passes.FindLastIndex(CoversScreen);
        if (first < 0)
        {
            first = 0;
            BeginTarget();
            ClearBackground(new RColor(0, 0, 0, 255));
            EndTarget();
        }
        PassesDrawn = _passes.Count - first;
        MaskTargetsDrawn = 0;
        for (var i = first; i < _passes.Count; i++) DrawPass(_passes[i]);
        _passes.Clear();
        using (FrameCosts.Measure("upload ahead")) UploadAheadStep();
        if (ScreenNotice.Text is { } notice) DrawNotice(notice);
        if (_retakeDue)
        {
            _retakeDue = false;
            using (FrameCosts.Measure("driver's batches retaken"))
            {
                // held: the GPU copies, the targets and the decoded pictures not yet uploaded
                var targets = (long)(_maskTargets.Count + (_screen.Id != 0 ? 1 : 0)) * _width * _height * 4;
                var retook = LargeAllocations.HoldsStray(UploadedTextureBytes + targets + NativePixels.LiveBytes);
                if (retook)
                {
                    RetakeDriverBatches();
                    DriverBatchRetakes++;
                }
                _retakeRule.Swept(light: true, _retakeFreed, retook);
            }
        }
    }

    // The notice in Raylib's built-in font, centred line by line on a plain background over everything.
    private void DrawNotice(string notice)
    {
        BeginTarget();
        DrawRectangle(0, 0, _width, _height, new RColor(28, 36, 52, 255));
        var lines = notice.Split('\n');
        var size = Math.Max(10, _height / 24);
        var lineHeight = size * 3 / 2;
        var y = (_height - lines.Length * lineHeight) / 2;
        foreach (var line in lines)
        {
            var w = MeasureText(line, size);
            DrawText(line, (_width - w) / 2, y, size, new RColor(245, 245, 245, 255));
            y += lineHeight;
        }
        EndTarget();
    }

    private bool CoversScreen(CameraPass pass) =>
        pass.Clear == CameraClear.SolidColor && pass.PixelRect.X <= 0 && pass.PixelRect.Y <= 0
        && pass.PixelRect.XMax >= _width && pass.PixelRect.YMax >= _height;

    /// <summary>
    /// A render texture with a colour attachment only: nothing here tests depth, and the software driver
    /// keeps a depth buffer of the screen's size in the process for every target that has one.
    /// </summary>
    private static unsafe RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        target.Texture = new RTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(target.Id, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        // a driver that wants a depth buffer with it gets raylib's usual target
        UnloadRenderTexture(target);
        return LoadRenderTexture(width, height);
    }

    /// <summary>
    /// The software driver keeps each batch of queued work, with a reference to every texture it drew, until it
    /// takes that batch again, and it always takes the lowest free one: batches a busy frame needed (several
    /// targets, many textures) hold freed textures for many switches. Clears of a 1×1 target sent one after
    /// another each take the next free batch while the ones before are still queued, dropping what it held.
    /// They are sent at the frame's end, queued behind the frame's own work, which keeps the rasterizer busy
    /// (on a fast idle machine 1×1 clears with nothing ahead of them finished before the next was sent and all
    /// took the lowest batch again); each costs the rasterizer threads next to nothing.
    /// </summary>
    private void RetakeDriverBatches()
    {
        Rlgl.DrawRenderBatchActive();
        LargeAllocations.FlushGl();
        Rlgl.DisableScissorTest();
        Rlgl.EnableFramebuffer(_batchTarget.Id);
        for (var i = 0; i < DriverBatches; i++)
        {
            Rlgl.ClearScreenBuffers();
            LargeAllocations.FlushGl();
        }
        Rlgl.DisableFramebuffer();
    }

    private void FreeScreenTarget()
    {
        if (_screen.Id == 0) return;
        UnloadRenderTexture(_screen);
        _screen = default;
    }

    private void TakeFrameTarget()
    {
        _drawingToWindow = DrawToWindow;
        // the virtual screen's target only while frames go through it (a window of another size)
        if (_drawingToWindow) FreeScreenTarget();
        else if (_screen.Id == 0)
        {
            _screen = LoadColorTarget(_width, _height);
            SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        }
    }

    // Both targets share a top-left projection of the virtual screen's size: the window is that size
    // when it is drawn into, and it is the current framebuffer between BeginDrawing and EndDrawing.
    private void BeginTarget()
    {
        if (_drawingToWindow) Rlgl.DrawRenderBatchActive();
        else BeginTextureMode(_screen);
    }

    private void EndTarget()
    {
        if (_drawingToWindow) Rlgl.DrawRenderBatchActive();
        else EndTextureMode();
    }

    /// <summary>Frees the GPU copies of textures that nothing uses any more.</summary>
    private void SweepCollected()
    {
        _framesToSweep = SweepFrames;
        var w = 0;
        for (var i = 0; i < _uploaded.Count; i++)
        {
            if (_uploaded[i].texture.TryGetTarget(out _)) _uploaded[w++] = _uploaded[i];
            else Unload(_uploaded[i].gpu);
        }
        _uploaded.RemoveRange(w, _uploaded.Count - w);
    }

    private readonly List<(WeakReference<ETexture> texture, Gpu gpu)> _idle = new();

    /// <summary>Uploads this frame's share of the textures asked for ahead, and holds those already up.</summary>
    private void UploadAheadStep()
    {
        if (UploadAhead.TakeAsked() is { } asked)
        {
            // a new ask lets what the last one held go idle as usual
            _ahead = asked;
            _aheadUntil = _frame + AheadFrames;
            _holdMark++;
        }
        if (_frame > _aheadUntil)
        {
            _ahead.Clear();
            _holdMark++;
        }
        var soFar = FrameMillis();
        var band = soFar < UploadAheadFrameMillis ? UploadAheadBandBytes : Math.Max(1, UploadAheadBandBytes / 4);
        var mayStart = StartPacing.MayStart(soFar, UploadAheadFrameMillis);
        long bytes = 0;
        while (bytes < UploadAheadBytesPerFrame)
        {
            var step = Math.Min(band, UploadAheadBytesPerFrame - bytes);
            long took;
            if (_partial is { } p) took = UploadRows(p, step);
            else if (_ahead.Count > 0)
                took = UploadAhead.Step(_ahead,
                    t => _textures.TryGetValue(t, out var g) && g.Version == t.Version,
                    t => Hold(_textures.TryGetValue(t, out var g) ? g : null),
                    StartRows,
                    mayStart ? step : 0);
            else break;
            bytes += took;
            if (took == 0 || FrameMillis() >= UploadAheadFrameMillis) break;
        }
        UploadedAheadBytes += bytes;
    }

    /// <summary>Where the frame's time so far is read: the stopwatch from <see cref="FrameStartedAt"/> unless set (a check drives it).</summary>
    public Func<double>? FrameClock { get; set; }

    private double FrameMillis() => FrameClock is { } clock ? clock()
        : FrameStartedAt == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(FrameStartedAt).TotalMilliseconds;

    private void Hold(Gpu? g)
    {
        if (g is null) return;
        g.HeldMark = _holdMark;
        g.LastDrawn = Math.Max(g.LastDrawn, _frame);
    }

    // a texture going up ahead in bands of rows, over as many frames as its size takes
    private sealed record Partial(ETexture Texture, Gpu Gpu)
    {
        public int Rows;
    }

    private Partial? _partial;

    private unsafe long StartRows(ETexture t, long budget)
    {
        var gpu = new Gpu { Version = t.Version, Filter = (FilterMode)(-1), Bytes = (long)t.Width * t.Height * 4 };
        uint id;
        using (FrameCosts.Measure("texture made ahead", () => $"{t.Width}x{t.Height}"))
            id = Rlgl.LoadTexture(null, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        gpu.Texture = new RTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        UploadedTextureBytes += gpu.Bytes;
        _partial = new Partial(t, gpu);
        return UploadRows(_partial, budget);
    }

    /// <summary>Uploads the next rows of the texture going up ahead, about <paramref name="budget"/> bytes; returns the bytes.</summary>
    private unsafe long UploadRows(Partial p, long budget)
    {
        var t = p.Texture;
        var rowBytes = t.Width * 4;
        // a band that does not finish the texture takes at least the budget, so nothing else starts this frame
        var rows = (int)Math.Clamp(budget / rowBytes + 1, 1, t.Height - p.Rows);
        fixed (byte* px = t.UploadPixels)
            UpdateTextureRec(p.Gpu.Texture, new Rectangle(0, p.Rows, t.Width, rows), px + (long)p.Rows * rowBytes);
        p.Rows += rows;
        if (p.Rows >= t.Height) FinishRows(p);
        return (long)rows * rowBytes;
    }

    private void FinishRows(Partial p)
    {
        _partial = null;
        Registered(p.Texture, p.Gpu);
        Hold(p.Gpu);
    }

    // the GPU holds the picture now; what nothing on the CPU side reads need not stay there too
    private void Registered(ETexture t, Gpu gpu)
    {
        if (ETexture.IsPowerOfTwo(t.Width) || ETexture.IsPowerOfTwo(t.Height)) _powerOfTwoSides.Add(t.Name);
        t.GpuCopyFreed = false;
        t.ReleasePixels();
        SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
        _textures.AddOrUpdate(t, gpu);
        _uploaded.Add((new WeakReference<ETexture>(t), gpu));
    }

    /// <summary>Frees the least recently drawn of the idle GPU copies while they hold more than the budget.</summary>
    private void FreeIdle()
    {
        _idle.Clear();
        foreach (var u in _uploaded)
            if (_frame - u.gpu.LastDrawn >= IdleFrames && u.gpu.HeldMark != _holdMark && !(u.texture.TryGetTarget(out var t) && t.KeepOnGpu)) _idle.Add(u);
        if (_idle.Count == 0) return;
        var free = IdleCopies.ToFree(_idle.ConvertAll(u => (u.gpu.LastDrawn, u.gpu.Bytes)), _frame, IdleTextureBudget, IdleForgetFrames);
        foreach (var i in free)
            if (_idle[i].texture.TryGetTarget(out var t)) Forget(t);
        _idle.Clear();
    }

    private void Unload(Gpu gpu)
    {
        UnloadTexture(gpu.Texture);
        UploadedTextureBytes -= gpu.Bytes;
        _freedSinceReturn += gpu.Bytes;
    }

    // The first use of a draw state (a shader with a blend, a colour mask and a kind of texture) makes the software
    // driver compile code for it, 10-200 ms with its cache empty (a first launch). Each state the game's passes, mask
    // targets and clears meet is used once, into one pixel the frame then draws over: before the first frame while
    // the host allows (UseDrawStatesAhead), then in the frames after the first (long already with the first draw
    // list and upload), behind the logo, a few a frame until 8 ms into it.
    private List<Action>? _warmUps;
    private int _warmUpNext;
    private RenderTexture2D _warmTarget;
    private RTexture _warmPicture;

    private readonly HashSet<string> _powerOfTwoSides = new();

    /// <summary>
    /// The names of the textures uploaded with a side a power of two: each meets draw states the logo's warm-up
    /// did not use (none, while every texture the game makes keeps off them).
    /// </summary>
    public IReadOnlyCollection<string> PowerOfTwoSides => _powerOfTwoSides;

    /// <summary>Whether every draw state the passes and mask targets use has been used once.</summary>
    public bool DrawStatesReady => _warmUps is not null && _warmUpNext >= _warmUps.Count;

    /// <summary>
    /// Uses draw states before the first frame, one at a time while <paramref name="goOn"/> holds; the frames after
    /// the first use the rest. Called between the window's BeginDrawing and the first frame.
    /// </summary>
    public void UseDrawStatesAhead(Func<bool> goOn)
    {
        if (_frame > 0 || DrawStatesReady) return;
        TakeFrameTarget();
        _warmUps ??= WarmUps();
        while (!DrawStatesReady && goOn()) WarmUp();
        if (DrawStatesReady) FreeWarmUps();
    }

    private void WarmUpStep()
    {
        if (DrawStatesReady || _frame <= 1) return;
        _warmUps ??= WarmUps();
        using (FrameCosts.Measure("draw states used first"))
            do WarmUp();
            while (_warmUpNext < _warmUps.Count && FrameMillis() < HiddenReadyFrameMillis);
        if (DrawStatesReady) FreeWarmUps();
    }

    private void WarmUp() => _warmUps![_warmUpNext++]();

    private void FreeWarmUps()
    {
        UnloadTexture(_warmPicture);
        UnloadRenderTexture(_warmTarget);
    }

    private unsafe List<Action> WarmUps()
    {
        // a picture of the one kind the game's textures are (no side a power of two: Texture2D.OffPowerOfTwo), and a
        // mask target of the window's kind
        var pixels = new byte[3 * 3 * 4];
        fixed (byte* p = pixels)
            _warmPicture = LoadTextureFromImage(new RImage { Data = p, Width = 3, Height = 3, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        SetTextureWrap(_warmPicture, TextureWrap.Clamp);
        static int KindOf(int side) => ETexture.IsPowerOfTwo(side) ? 4 : 3;
        _warmTarget = LoadColorTarget(KindOf(_width), KindOf(_height));
        var tex = _warmPicture;
        var list = new List<Action>();
        foreach (var filter in new[] { TextureFilter.Bilinear, TextureFilter.Point })
        {
            foreach (var blend in new[] { true, false })
            {
                list.Add(() => WarmPass(tex, filter, blend, masked: false, copy: false));
                list.Add(() => WarmPass(tex, filter, blend, masked: true, copy: false));
            }
            list.Add(() => WarmPass(tex, filter, blend: false, masked: false, copy: true));
            list.Add(() => WarmMaskShape(tex, filter));
        }
        list.Add(() => WarmPartClear(window: true));
        list.Add(() => WarmPartClear(window: false));
        if (!_drawingToWindow) list.Add(WarmPresent);
        return list;
    }

    // the virtual screen's target copied into the window, as Present does while frames go through that target
    private void WarmPresent()
    {
        SetTextureFilter(_warmTarget.Texture, TextureFilter.Bilinear);
        BeginScissorMode(0, 0, 1, 1);
        Rlgl.DisableColorBlend();
        DrawTexturePro(_warmTarget.Texture, new Rectangle(0, 0, 3, -3), new Rectangle(0, 0, 2, 2), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndScissorMode();
        SetTextureFilter(_warmTarget.Texture, TextureFilter.Point);
    }

    // A clear of part of a target (a mask target's last shapes wiped, a view smaller than the window cleared) is
    // drawn by the driver as a quad with a shader of its own: one pixel of the window and of a target.
    private void WarmPartClear(bool window)
    {
        if (window) BeginTarget(); else BeginTextureMode(_warmTarget);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        ClearBackground(new RColor(0, 0, 0, window ? 255 : 0));
        Rlgl.DisableScissorTest();
        if (window) EndTarget(); else EndTextureMode();
    }

    // one quad as a pass draws it, clipped to the frame's first pixel (blended ones leave it as it is)
    private void WarmPass(RTexture tex, TextureFilter filter, bool blend, bool masked, bool copy)
    {
        SetTextureFilter(tex, filter);
        BeginTarget();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        ApplyScissor(new Rect(0, 0, 1, 1));
        if (masked) BindWarmMask(true);
        var state = new PassState { Blending = true };
        var quad = new DrawQuad
        {
            P0 = new Vector2(0, 0), P1 = new Vector2(2, 0), P2 = new Vector2(2, 2), P3 = new Vector2(0, 2),
            T0 = new Vector2(0, 0), T1 = new Vector2(1, 0), T2 = new Vector2(1, 1), T3 = new Vector2(0, 1),
            Color = blend ? new EColor(1, 1, 1, 0) : copy ? EColor.White : new EColor(0, 0, 0, 1),
        };
        DrawPart(in quad, tex, masked ? 1 : 0, blend, ref state);
        Rlgl.DrawRenderBatchActive();
        if (!state.Blending) Rlgl.EnableColorBlend();
        if (state.Shader != ShaderKind.Default) EndShaderMode();
        if (masked) BindWarmMask(false);
        Rlgl.DisableScissorTest();
        EndBlendMode();
        EndTarget();
    }

    // a mask target on every unit, as a pass binds its bank, or none
    private void BindWarmMask(bool bind)
    {
        for (var i = 0; i < 4; i++)
        {
            Rlgl.ActiveTextureSlot(FirstMaskUnit + i);
            Rlgl.EnableTexture(bind ? _warmTarget.Texture.Id : 0);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    // one mask shape as a mask target is drawn
    private void WarmMaskShape(RTexture tex, TextureFilter filter)
    {
        SetTextureFilter(tex, filter);
        BeginTextureMode(_warmTarget);
        BeginMaskShapes();
        SetShaderValue(_maskWrite, _cutoffLoc, 0.5f, ShaderUniformDataType.Float);
        var shape = new DrawQuad
        {
            P0 = new Vector2(0, 0), P1 = new Vector2(3, 0), P2 = new Vector2(3, 3), P3 = new Vector2(0, 3),
            T0 = new Vector2(0, 0), T1 = new Vector2(1, 0), T2 = new Vector2(1, 1), T3 = new Vector2(0, 1),
            Color = ChannelColor(0),
        };
        DrawQuad(in shape, tex, 0);
        EndMaskShapes();
        EndTextureMode();
    }

    // bytes the frame uploaded to make hidden passes ready
    private long _readyBytes;

    /// <summary>
    /// Whether a hidden pass made ready may draw with a texture: one on the GPU, or one whose pixels are in memory
    /// while the frame's upload-ahead budget lasts.
    /// </summary>
    private bool MayUpload(ETexture t)
    {
        if (_textures.TryGetValue(t, out _)) return true;
        if (!t.PixelsReady || _partial is { } part && ReferenceEquals(part.Texture, t)) return false;
        var bytes = (long)t.Width * t.Height * 4;
        if (_readyBytes + bytes > UploadAheadBytesPerFrame) return false;
        _readyBytes += bytes;
        return true;
    }

    // where the last slice of a hidden frame stopped, found again in the list built since
    private readonly HiddenReadyCursor _readyAt = new();
    private readonly List<object> _readyCameras = new();

    /// <summary>Goes on making a hidden frame ready from where the last frame stopped, until its end or the frame's time is up.</summary>
    private void MakeReady(DrawList hidden)
    {
        _readyBytes = 0;
        _readyCameras.Clear();
        foreach (var pass in hidden.ActivePasses) _readyCameras.Add(pass.Camera);
        var first = _readyAt.PassFrom(_readyCameras);
        var i = 0;
        foreach (var pass in hidden.ActivePasses)
        {
            if (i < first) { i++; continue; }
            var stop = DrawPass(pass, true, i == first ? _readyAt.QuadFrom(pass.Camera, pass.Quads) : 0);
            if (stop > 0)
            {
                _readyAt.StopAt(i, pass.Camera, pass.Quads, stop);
                return;
            }
            i++;
        }
        _readyAt.Reset();
        HiddenFramesReady++;
    }

    private bool MasksMayUpload(CameraPass pass)
    {
        foreach (var m in pass.Masks)
            if (!MayUpload(m.Texture)) return false;
        return true;
    }

    /// <param name="readyOnly">A hidden pass: everything it needs is taken up, and it draws into one pixel only.</param>
    /// <param name="from">The quad a hidden pass starts at.</param>
    /// <returns>For a hidden pass, the quad it stopped at when the frame's time ran out; 0 once it reached its end.</returns>
    private int DrawPass(CameraPass pass, bool readyOnly = false, int from = 0)
    {
        var view = Intersect(pass.PixelRect, new Rect(0, 0, _width, _height));
        if (view.Width <= 0 || view.Height <= 0) return 0;
        // a hidden pass draws its masks only once their pictures may go up like its quads' (never decoded here);
        // until then its masked quads wait
        var masked = !readyOnly || MasksMayUpload(pass);
        if (masked) PrepareMasks(pass);
        var stopAt = 0;

        BeginTarget();
        // colour blends as usual; alpha adds up (a + dst·(1 − a)) so the virtual screen stays opaque where the
        // scene is, and a screenshot shows what the window shows
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();
        _stateScissor = view;
        ApplyScissor(readyOnly ? new Rect(view.X, view.Y, 1, 1) : view);
        var quads = CollectionsMarshal.AsSpan(pass.Quads);
        if (masked && _maskPlan.Sets.Count > 0) BindMaskBank(0);
        var state = new PassState { Blending = true };
        if (!readyOnly && pass.Clear == CameraClear.SolidColor) ClearUncovered(quads, view, pass.Background, ref state);

        for (var i = Math.Min(from, quads.Length); i < quads.Length; i++)
        {
            if (readyOnly && HiddenReadyCursor.StopsBefore(i, from, FrameMillis(), 2 * HiddenReadyFrameMillis))
            {
                stopAt = i;
                break;
            }
            // only the part of its texture that can show: the margins around a sprite cost fill and draw nothing
            if (!quads[i].Tight(out var q)) continue;
            var code = 0;
            if (q.Mask != MaskInteraction.None && q.MaskBits != 0)
            {
                if (!masked) continue;
                var set = _maskPlan.SetOf(q.MaskBits);
                if (set / SetsPerBank != _bank) { Rlgl.DrawRenderBatchActive(); BindMaskBank(set / SetsPerBank); }
                code = 1 + set % SetsPerBank * 2 + (q.Mask == MaskInteraction.VisibleOutsideMask ? 1 : 0);
            }
            else if (q.Mask == MaskInteraction.VisibleInsideMask) continue; // inside no mask at all: nothing shows
            var clip = q.Clip is { } c ? Intersect(view, c) : view;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (readyOnly && !MayUpload(q.Texture)) continue;
            if (!readyOnly && !clip.Equals(_stateScissor)) { Rlgl.DrawRenderBatchActive(); _stateScissor = clip; ApplyScissor(clip); }
            // opaque quads (the backgrounds) are written without blending: the rasterizer then never reads
            // what is under them, and the result is the same; a large one with transparent edges on screen
            // has its opaque core drawn so and its edges blended
            // a large picture shown a texel to a pixel is sampled nearest: what bilinear would draw, bar a shift
            // under a pixel, at a quarter of the software rasterizer's reads; small ones (text, icons) cost little
            // and keep their edges where bilinear puts them
            var tex = Upload(q.Texture, SampledNearest(in q) ? FilterMode.Point : q.Texture.Filter);
            if (q.OpaqueWithin(clip, out var shown)) DrawPart(in shown, tex, code, false, ref state);
            else if (q.SplitAtSolid(clip, _parts, MinSolidArea) is var n and > 0)
                for (var k = 0; k < n; k++) DrawPart(in _parts[k], tex, code, k > 0, ref state);
            else DrawPart(in q, tex, code, true, ref state);
        }

        Rlgl.DrawRenderBatchActive();
        if (!state.Blending) Rlgl.EnableColorBlend();
        if (state.Shader != ShaderKind.Default) EndShaderMode();
        if (masked && _maskPlan.Sets.Count > 0) BindMaskBank(-1);
        Rlgl.DisableScissorTest();
        EndBlendMode();
        EndTarget();
        return stopAt;
    }

    private readonly List<(int x0, int y0, int x1, int y1)> _uncovered = new();

    /// <summary>
    /// Clears what the opaque quads leave of the view to see: none of it under opaque quads over the whole view;
    /// strips between them as the clear colour written without blending over a white picture, a state the passes
    /// use already. A clear of the window also rewrites every word of its depth and stencil buffer, which nothing
    /// here uses, so it is kept for a view they leave whole.
    /// </summary>
    private void ClearUncovered(ReadOnlySpan<Engine.DrawQuad> quads, Rect view, EColor background, ref PassState state)
    {
        _uncovered.Clear();
        Engine.DrawQuad.Uncovered(quads, view, MinSolidArea, _uncovered);
        if (_uncovered.Count == 0) return;
        var (x0, y0, x1, y1) = _uncovered[0];
        if (_uncovered.Count == 1 && x0 <= view.X && y0 <= view.Y && x1 >= view.XMax && y1 >= view.YMax)
        {
            ClearBackground(ToRaylib(background));
            return;
        }
        var white = Upload(ETexture.White);
        foreach (var (a0, b0, a1, b1) in _uncovered)
        {
            var strip = new Engine.DrawQuad
            {
                P0 = new Vector2(a0, b0), P1 = new Vector2(a1, b0), P2 = new Vector2(a1, b1), P3 = new Vector2(a0, b1),
                T0 = new Vector2(0, 0), T1 = new Vector2(1, 0), T2 = new Vector2(1, 1), T3 = new Vector2(0, 1),
                Color = background, Texture = ETexture.White,
            };
            DrawPart(in strip, white, 0, false, ref state);
        }
    }

    /// <summary>Pixels from which a quad's opaque core is drawn apart from its edges (a tenth of a 1920×1080 screen).</summary>
    public const float MinSolidArea = 200_000;
    private readonly DrawQuad[] _parts = new DrawQuad[9];

    private enum ShaderKind { Default, Masked, Copy }

    private struct PassState
    {
        public bool Blending;
        public ShaderKind Shader;
    }

    // Draws a quad blended or not, with the cheapest shader that draws it: a change of either starts a new batch.
    private void DrawPart(in DrawQuad q, RTexture tex, int code, bool blend, ref PassState state)
    {
        // plain quads keep the default shader; masked ones the mask shader; unblended white ones copy their texels
        var shader = code != 0 ? ShaderKind.Masked
            : !blend && q.Color.R >= 1f && q.Color.G >= 1f && q.Color.B >= 1f && q.Color.A >= 1f ? ShaderKind.Copy : ShaderKind.Default;
        if (blend != state.Blending || shader != state.Shader) Rlgl.DrawRenderBatchActive();
        if (blend != state.Blending)
        {
            state.Blending = blend;
            if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        }
        if (shader != state.Shader)
        {
            state.Shader = shader;
            if (shader == ShaderKind.Default) EndShaderMode(); else BeginShaderMode(shader == ShaderKind.Masked ? _maskedShader : _copyShader);
        }
        DrawQuad(in q, tex, code);
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// Binds the four mask targets of a bank (16 sets) to their units; -1 unbinds them. A unit past the bank's
    /// last target gets its first: the driver compiles the mask shader for what each unit holds, so one, two,
    /// three or four targets bound would each be a first use of their own.
    /// </summary>
    private void BindMaskBank(int bank)
    {
        _bank = bank;
        for (var i = 0; i < 4; i++)
        {
            var target = bank * 4 + i;
            if (target >= _maskTargets.Count) target = bank * 4;
            Rlgl.ActiveTextureSlot(FirstMaskUnit + i);
            Rlgl.EnableTexture(bank >= 0 && target < _maskTargets.Count ? _maskTargets[target].Texture.Id : 0);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Draws the union of each distinct mask set of the pass into one channel of a mask target; a target
    /// that already holds the same shapes is left as it is.
    /// </summary>
    private void PrepareMasks(CameraPass pass)
    {
        _maskPlan.Plan(pass);
        _maskPlan.Needed(_frame);
        for (var target = 0; target < _maskPlan.TargetCount; target++)
        {
            if (target == _maskTargets.Count)
            {
                _maskTargets.Add(LoadColorTarget(_width, _height));
                _maskDirty.Add(new Rect(0, 0, _width, _height));
            }
            if (!_maskPlan.NeedsDraw(target, pass.Masks))
            {
                // its textures stay in use: the target would need them again when it changes
                foreach (var k in _maskPlan.Held(target)) Upload(k.Texture);
                continue;
            }
            var shapes = _maskPlan.Held(target);
            MaskTargetsDrawn++;
            BeginTextureMode(_maskTargets[target]);
            // only the area the previous shapes covered needs clearing
            Rlgl.EnableScissorTest();
            ApplyScissor(_maskDirty[target]);
            ClearBackground(new RColor(0, 0, 0, 0));
            Rlgl.DisableScissorTest();
            _maskDirty[target] = Covered(shapes);
            BeginMaskShapes();
            var lastCutoff = float.NaN;
            foreach (var s in shapes)
            {
                if (s.AlphaCutoff != lastCutoff)
                {
                    Rlgl.DrawRenderBatchActive();
                    lastCutoff = s.AlphaCutoff;
                    SetShaderValue(_maskWrite, _cutoffLoc, lastCutoff, ShaderUniformDataType.Float);
                }
                var shape = new DrawQuad
                {
                    Texture = s.Texture, P0 = s.P0, P1 = s.P1, P2 = s.P2, P3 = s.P3,
                    T0 = s.T0, T1 = s.T1, T2 = s.T2, T3 = s.T3, Color = ChannelColor(s.Channel),
                };
                DrawQuad(in shape, Upload(s.Texture), 0);
            }
            EndMaskShapes();
            EndTextureMode();
        }
    }

    // Shapes add their channel's one to the target (clamped there), leaving the other channels as they are: the union
    // of a set's shapes in its channel, with one blend for all four channels.
    private void BeginMaskShapes()
    {
        Rlgl.DisableBackfaceCulling();
        BeginShaderMode(_maskWrite);
        Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
        BeginBlendMode(BlendMode.Custom);
    }

    private void EndMaskShapes()
    {
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        EndShaderMode();
    }

    private static EColor ChannelColor(int channel) => new(channel == 0 ? 1 : 0, channel == 1 ? 1 : 0, channel == 2 ? 1 : 0, channel == 3 ? 1 : 0);

    /// <summary>Frees the mask targets no pass needed for a second (a screen-sized target each; made again when needed).</summary>
    private void FreeIdleMaskTargets()
    {
        var keep = _maskPlan.NeededWithin(_frame, IdleFrames);
        if (keep >= _maskTargets.Count) return;
        for (var t = keep; t < _maskTargets.Count; t++)
        {
            UnloadRenderTexture(_maskTargets[t]);
            _freedSinceReturn += (long)_width * _height * 4;
        }
        _maskTargets.RemoveRange(keep, _maskTargets.Count - keep);
        _maskDirty.RemoveRange(keep, _maskDirty.Count - keep);
        _maskPlan.Forget(keep);
    }

    /// <summary>The pixel area of a mask target's shapes, a pixel wider all round.</summary>
    private Rect Covered(List<MaskTargetPlan.ShapeKey> shapes)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var s in shapes)
            foreach (var p in (ReadOnlySpan<Vector2>)[s.P0, s.P1, s.P2, s.P3])
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        if (x0 > x1) return default;
        return Intersect(Rect.MinMax(x0 - 1, y0 - 1, x1 + 1, y1 + 1), new Rect(0, 0, _width, _height));
    }

    private void DrawQuad(in DrawQuad q, RTexture tex, int code)
    {
        var c = q.Color;
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        float h = _height;
        // plain quads sit mid-depth for the default shader; the masked-quad shader reads the code and flattens z
        var z = code == 0 ? -0.5f : code;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // y-up screen pixels to the top-left origin of the render target
        Rlgl.TexCoord2f(q.T0.X, q.T0.Y); Rlgl.Vertex3f(q.P0.X, h - q.P0.Y, z);
        Rlgl.TexCoord2f(q.T1.X, q.T1.Y); Rlgl.Vertex3f(q.P1.X, h - q.P1.Y, z);
        Rlgl.TexCoord2f(q.T2.X, q.T2.Y); Rlgl.Vertex3f(q.P2.X, h - q.P2.Y, z);
        Rlgl.TexCoord2f(q.T3.X, q.T3.Y); Rlgl.Vertex3f(q.P3.X, h - q.P3.Y, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The GPU copy of a texture, uploaded on first use and again whenever its pixels changed.</summary>
    /// <summary>How far from a texel a pixel a picture's scale may be for it to be sampled nearest.</summary>
    public const float TexelAPixelTolerance = 0.01f;

    /// <summary>Pixels a quad covers from which it may be sampled nearest (a picture of 160 × 160).</summary>
    public const float NearestMinArea = 25_600;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Whether a quad's texture is sampled nearest: its own filter says so, or it is a large upright picture shown a
    /// texel to a pixel (what bilinear draws, bar a shift under a pixel).
    /// </summary>
    public static bool SampledNearest(in DrawQuad q) =>
        q.Texture.Filter != FilterMode.Bilinear
        || (MathF.Abs(Cross(q.P1 - q.P0, q.P3 - q.P0)) >= NearestMinArea && q.TexelAPixel(TexelAPixelTolerance));

    internal RTexture Upload(ETexture t) => Upload(t, t.Filter);

    internal unsafe RTexture Upload(ETexture t, FilterMode filter)
    {
        if (ReferenceEquals(t, _lastTexture) && _lastGpu!.Version == t.Version && _lastGpu.Filter == filter)
        {
            _lastGpu.LastDrawn = _frame;
            return _lastGpu.Texture;
        }
        if (_textures.TryGetValue(t, out var gpu))
        {
            if (gpu.Version != t.Version)
            {
                UploadChanged(gpu.Texture, t, t.ChangedSince(gpu.Version));
                gpu.Version = t.Version;
            }
        }
        else if (_partial is { } part && ReferenceEquals(part.Texture, t))
        {
            // drawn before its rows were all up: the rest goes now
            using (FrameCosts.Measure("upload on draw")) UploadRows(part, long.MaxValue);
            gpu = part.Gpu;
        }
        else
        {
            if (FrameCosts.Enabled) FrameCosts.Note((t.PixelsReady ? "uploaded on draw: " : "decoded and uploaded on draw: ") + t.Name);
            using var uploading = FrameCosts.Measure("upload on draw");
            fixed (byte* p = t.UploadPixels)
            {
                var img = new RImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = new Gpu { Texture = LoadTextureFromImage(img), Version = t.Version, Filter = (FilterMode)(-1), Bytes = (long)t.Width * t.Height * 4 };
            }
            UploadedTextureBytes += gpu.Bytes;
            Registered(t, gpu);
        }
        if (gpu.Filter != filter)
        {
            Rlgl.DrawRenderBatchActive();
            SetTextureFilter(gpu.Texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = filter;
        }
        gpu.LastDrawn = _frame;
        _lastTexture = t;
        _lastGpu = gpu;
        return gpu.Texture;
    }

    // only the changed rows and columns go to the GPU: a drawing stroke touches a few pixels of a big picture
    private byte[] _uploadScratch = Array.Empty<byte>();

    private unsafe void UploadChanged(RTexture gpu, ETexture t, PixelRect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (r.Width == t.Width && r.Height == t.Height)
        {
            fixed (byte* p = t.UploadPixels) UpdateTexture(gpu, p);
            return;
        }
        var rowBytes = r.Width * 4;
        if (_uploadScratch.Length < rowBytes * r.Height) _uploadScratch = new byte[rowBytes * r.Height];
        var pixels = t.UploadPixels;
        for (var row = 0; row < r.Height; row++)
            pixels.Slice(((r.Row + row) * t.Width + r.X) * 4, rowBytes).CopyTo(_uploadScratch.AsSpan(row * rowBytes, rowBytes));
        fixed (byte* p = _uploadScratch) UpdateTextureRec(gpu, new Rectangle(r.X, r.Row, r.Width, r.Height), p);
    }

    /// <summary>Frees the GPU copy of a texture (it is uploaded again if drawn later).</summary>
    public void Forget(ETexture t)
    {
        if (_textures.TryGetValue(t, out var gpu))
        {
            _textures.Remove(t);
            _uploaded.RemoveAll(u => ReferenceEquals(u.gpu, gpu));
            Unload(gpu);
            t.GpuCopyFreed = true;
        }
        if (ReferenceEquals(t, _lastTexture)) { _lastTexture = null; _lastGpu = null; }
    }

    /// <summary>Copies the virtual screen into a CPU image, top row first (before EndDrawing when drawn into the window).</summary>
    public RImage CaptureScreen()
    {
        if (_drawingToWindow)
        {
            Rlgl.DrawRenderBatchActive();
            return LoadImageFromScreen();
        }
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
        if (_drawingToWindow) return; // already there
        ClearBackground(new RColor(0, 0, 0, 255));
        if (_screen.Id == 0) return; // no frame drawn yet
        var src = new Rectangle(0, 0, _width, -_height);
        var dst = new Rectangle(box.X, box.Y, box.Width, box.Height);
        // copied, not blended: where translucent sprites left the target's alpha below one, blending
        // over the black of the bars would darken the picture
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(_screen.Texture, src, dst, Vector2.Zero, 0f, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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
        foreach (var (_, g) in _uploaded) UnloadTexture(g.Texture);
        _uploaded.Clear();
        if (_partial is { } p) UnloadTexture(p.Gpu.Texture);
        _partial = null;
        _textures.Clear();
        foreach (var t in _maskTargets) UnloadRenderTexture(t);
        _maskTargets.Clear();
        _maskDirty.Clear();
        FreeScreenTarget();
        UnloadRenderTexture(_batchTarget);
        if (_warmUps is not null && !DrawStatesReady) FreeWarmUps();
        UnloadShader(_maskWrite);
        UnloadShader(_maskedShader);
        UnloadShader(_copyShader);
    }
}
