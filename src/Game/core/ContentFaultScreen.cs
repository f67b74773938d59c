using System.Numerics;
using Engine;
using Game.Services;

namespace Game.Core;

/// <summary>
/// A plain message over everything, shown when one of the game's own files (a content bundle, the manifest,
/// a table) is damaged or missing: it names the file and says the game's files need reinstalling, and the
/// game waits there. The text is in the language's font; when no font of the game can be loaded it is
/// drawn by the window in its built-in font.
/// </summary>
public sealed class ContentFaultScreen : Behaviour
{
    /// <summary>Above every panel, pop-up and alert.</summary>
    public const int SORTING_ORDER = 30000;

    /// <summary>The screen of this run once shown (the first fault is the one named).</summary>
    private static readonly WorldLocal<ContentFaultScreen?> s_ShowingLocal = new();
    public static ContentFaultScreen? Showing { get => s_ShowingLocal.Value; private set => s_ShowingLocal.Value = value; }

    /// <summary>The file named by the screen.</summary>
    public string File { get; private set; } = string.Empty;
    /// <summary>The text shown.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>The text for a damaged or missing file.</summary>
    public static string MessageFor(string file) =>
        "Some of the game's files are damaged or missing:\n" + file + "\n\nPlease reinstall the game.";

    /// <summary>Shows the screen naming the file, unless one shows already; logs one line.</summary>
    public static ContentFaultScreen Show(string file)
    {
        if (Showing is { IsAlive: true } shown) return shown;
        Log.Error($"the game's file {file} is damaged or missing; the game waits on its message screen");
        var root = ScreenOverlay.Create("ContentFaultScreen", SORTING_ORDER);
        var screen = root.AddComponent<ContentFaultScreen>();
        screen.File = file;
        screen.Message = MessageFor(file);
        var back = RectTransform.CreateNode("background", root.Transform);
        ((RectTransform)back.Transform).StretchToParent();
        back.AddComponent<Image>().Color = new Color(0.11f, 0.14f, 0.2f, 1f); // takes every touch, too
        var font = GameCore.LanguageFont;
        if (font is null) ScreenNotice.Text = screen.Message;
        else
        {
            var label = RectTransform.CreateNode("message", root.Transform);
            var rt = (RectTransform)label.Transform;
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(1600, 600);
            var text = label.AddComponent<Text>();
            text.Font = font;
            text.Value = screen.Message;
            text.FontSize = 52;
            text.Color = Color.White;
            text.Alignment = TextAnchor.MiddleCenter;
        }
        Showing = screen;
        return screen;
    }
}
