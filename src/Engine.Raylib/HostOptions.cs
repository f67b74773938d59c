namespace Engine.RaylibBackend;

/// <summary>How the windowed host runs: the virtual screen's size and an optional screenshot run.</summary>
public sealed record HostOptions
{
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    /// <summary>Save the virtual screen to this PNG after <see cref="Frames"/> frames, then exit.</summary>
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 1;
}
