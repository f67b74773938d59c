namespace Engine;

/// <summary>Draws a frame's draw list (a window, or nothing in headless runs).</summary>
public interface IRenderBackend
{
    void Render(DrawList list, int screenWidth, int screenHeight);
}

/// <summary>
/// Owns a <see cref="World"/> and drives it frame by frame with a renderer and an input backend.
/// </summary>
public abstract class GameHost
{
    private readonly DrawListBuilder _builder = new();

    public World World { get; }
    public IRenderBackend? Renderer { get; protected set; }
    /// <summary>The draw list of the last frame.</summary>
    public DrawList LastDrawList => _builder.List;
    /// <summary>When false, frames build no draw list (pure logic tests).</summary>
    public bool DrawEnabled { get; set; } = true;

    /// <param name="sharesNativeHeaps">
    /// Whether the process keeps only a few native heaps: a headless process, where many worlds decode at once;
    /// a window keeps the C library's own heap count.
    /// </param>
    protected GameHost(IClock clock, int screenWidth, int screenHeight, bool sharesNativeHeaps)
    {
        NativeHeap.Configure(sharesNativeHeaps);
        World = new World(clock) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        World.DrawHandler = Draw;
    }

    private void Draw()
    {
        if (!DrawEnabled) return;
        DrawList list;
        using (FrameCosts.Measure("draw list")) list = _builder.Build(World);
        using (FrameCosts.Measure("render")) Renderer?.Render(list, World.ScreenWidth, World.ScreenHeight);
    }

    /// <summary>Builds the draw list of the current state without stepping a frame.</summary>
    public DrawList BuildDrawList() => _builder.Build(World);

    public void StepFrame()
    {
        World.MakeCurrent();
        World.Step();
    }
}
