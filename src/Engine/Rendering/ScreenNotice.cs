namespace Engine;

/// <summary>
/// A plain notice the window draws over the whole screen in the backend's own built-in font, for a message
/// that must be read when none of the game's fonts can be loaded. Null draws nothing.
/// </summary>
public static class ScreenNotice
{
    public static string? Text { get; set; }
}
