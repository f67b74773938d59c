using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Runs a <see cref="World"/> in a resizable window with the real clock at 60 frames per second.
/// The game draws into a fixed virtual screen that is shown letterboxed; the close button quits,
/// Escape does not. With a screenshot file set, the virtual screen is saved after the given frame
/// and the run ends.
/// </summary>
public sealed class WindowedHost : GameHost, IDisposable
{
    private readonly HostOptions _options;
    private RaylibRenderer? _renderer;
    private RaylibInput? _input;
    private RaylibAudioBackend? _audio;
    private bool _quit;
    private bool _focused;

    /// <summary>Whether there is plainly no display to open a window on (none is named).</summary>
    public static bool NoDisplay => OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public WindowedHost(HostOptions options, string title)
        : base(new RealClock(), options.ScreenWidth, options.ScreenHeight, sharesNativeHeaps: false)
    {
        _options = options;
        if (options.Screenshot is not null) World.FixedFrameTime = World.FrameStep; // the same frames every run
        // the native window layer crashes instead of failing when there is no display at all
        if (NoDisplay) throw new InvalidOperationException("could not open a window: no display (set DISPLAY, e.g. run under Xvfb)");
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        InitWindow(options.ScreenWidth / 2, options.ScreenHeight / 2, title);
        if (!IsWindowReady()) throw new InvalidOperationException("could not open a window (is a display available?)");
        SetExitKey(KeyboardKey.Null);
        FitToMonitor();
        ClearWindowState(ConfigFlags.HiddenWindow);
        SetTargetFPS(60);
        _renderer = new RaylibRenderer(options.ScreenWidth, options.ScreenHeight);
        Renderer = _renderer;
        World.Service<InputState>().Backend = _input = new RaylibInput(CurrentLetterbox);
        _audio = RaylibAudioBackend.Open();
        World.Service<AudioSystem>().Backend = _audio;
        _focused = IsWindowFocused();
    }

    public RaylibRenderer RaylibRenderer => _renderer ?? throw new ObjectDisposedException(nameof(WindowedHost));
    public int FramesRun { get; private set; }

    /// <summary>Ends the run after the current frame (as <see cref="Application.Quit"/> does).</summary>
    public void RequestQuit() => _quit = true;

    public Letterbox CurrentLetterbox() => Letterbox.Fit(GetScreenWidth(), GetScreenHeight(), World.ScreenWidth, World.ScreenHeight);

    private void FitToMonitor()
    {
        var m = GetCurrentMonitor();
        int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) { SetWindowSize(World.ScreenWidth, World.ScreenHeight); return; }
        // leave room for panels and title bars; never larger than the virtual screen
        var scale = MathF.Min(1f, MathF.Min(mw * 0.9f / World.ScreenWidth, mh * 0.9f / World.ScreenHeight));
        int w = Math.Max(1, (int)(World.ScreenWidth * scale)), h = Math.Max(1, (int)(World.ScreenHeight * scale));
        SetWindowSize(w, h);
        var pos = GetMonitorPosition(m);
        SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + (mh - h) / 2);
    }

    // Before the first frame the renderer uses draw states until the process is this old, the rest behind the first
    // frames: a first launch, whose driver compiles each state's code, still shows its first frame well within 1.5 s.
    private const double DrawStatesAheadUntilMillis = 1200;

    /// <summary>Runs frames until the window is closed, a quit is requested or the screenshot is taken. Returns the exit code.</summary>
    public int Run()
    {
        DateTime started;
        using (var self = System.Diagnostics.Process.GetCurrentProcess()) started = self.StartTime;
        // the window's size asked for in the constructor is taken in, so the first frame and the draw states used
        // ahead of it go where the frames after it go (straight into the window when it is the virtual screen's size)
        PollInputEvents();
        while (!_quit && !Application.QuitRequested && !WindowShouldClose())
        {
            var focused = IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                World.SetFocus(focused);
            }
            // the frame is drawn inside BeginDrawing, so that it can go straight into a window of the virtual screen's size
            BeginDrawing();
            RaylibRenderer.DrawToWindow = GetRenderWidth() == World.ScreenWidth && GetRenderHeight() == World.ScreenHeight;
            if (FramesRun == 0)
                RaylibRenderer.UseDrawStatesAhead(() => (DateTime.Now - started).TotalMilliseconds < DrawStatesAheadUntilMillis);
            RaylibRenderer.FrameStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            StepFrame();
            FramesRun++;
            using (FrameCosts.Measure("present")) RaylibRenderer.Present(CurrentLetterbox());
            if (_options.Screenshot is not null && FramesRun >= _options.Frames)
            {
                var saved = RaylibRenderer.SaveScreenshot(_options.Screenshot);
                EndDrawing();
                if (saved) return 0;
                Log.Error($"could not save the screenshot '{_options.Screenshot}'");
                return 1;
            }
            using (FrameCosts.Measure("present")) EndDrawing();
        }
        return 0;
    }

    public void Dispose()
    {
        if (_renderer is null) return;
        _renderer.Dispose();
        _renderer = null;
        Renderer = null;
        _audio?.Dispose();
        _audio = null;
        _input?.Dispose();
        _input = null;
        CloseWindow();
    }
}
