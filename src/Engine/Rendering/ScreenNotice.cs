namespace Engine;

/// <summary>
/// A plain notice the window draws over the whole screen in the backend's own built-in font, for a message
/// that must be read when none of the game's fonts can be loaded. Null draws nothing.
/// </summary>
public static class ScreenNotice
{
    private static readonly WorldLocal<string?> s_TextLocal = new();
    public static string? Text { get => s_TextLocal.Value; set => s_TextLocal.Value = value; }
}
