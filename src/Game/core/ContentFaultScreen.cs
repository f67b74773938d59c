using System.Globalization;
using System.Numerics;
using Engine;
using Game.Services;

namespace Game.Core;

/// <summary>
/// A plain message over everything, shown when one of the game's own files (a content bundle, the manifest,
/// a table) is damaged or missing: it names the file and says the game's files need reinstalling, and the
/// game waits there. The text is in the run's language, from the texts table or, when that cannot be read yet
/// or at all, from the screen's own copy of it; it is drawn in the game's font for that language whenever the
/// fonts bundle is sound, and only without it in the window's built-in font (in English, its letters being Latin).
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
    /// <summary>What in the file is damaged or missing (an entry, a row and column), or empty.</summary>
    public string What { get; private set; } = string.Empty;
    /// <summary>The text shown.</summary>
    public string Message { get; private set; } = string.Empty;
    /// <summary>The language key of the text shown: the run's when a font of the game could be read, else "en".</summary>
    public string LanguageKey { get; private set; } = "en";
    /// <summary>The font of the text; null when the window draws it in its own.</summary>
    public Font? Font { get; private set; }

    /// <summary>The text's row (table localizationText); "{0}" stands for the file and what in it is damaged.</summary>
    public const int MESSAGE_TEXT_ID = 1501;

    /// <summary>
    /// The fonts of the two languages' rows (table localization), for when that table cannot be read: the fonts
    /// bundle may be sound when the tables are not.
    /// </summary>
    public const string CHINESE_FONT = "fonts|NotoSansSC-Regular.ttf";
    public const string LATIN_FONT = "fonts|Fredoka-Medium.ttf";

    // the text's row in each language, for when the texts cannot be read: a boot scene that fails comes before them
    private const string ENGLISH = "Some of the game's files are damaged or missing:\n{0}\n\nPlease reinstall the game.";
    private const string CHINESE = "游戏的部分文件已损坏或丢失：\n{0}\n\n请重新安装游戏。";

    /// <summary>The screen's own text in a language key ("cn", else English), the same as its row's.</summary>
    public static string OwnWording(string key) => key == "cn" ? CHINESE : ENGLISH;

    /// <summary>
    /// Shows the screen naming the file (and what in it, an entry or a row and column), unless one shows already;
    /// logs one line.
    /// </summary>
    public static ContentFaultScreen Show(string file, string? what = null)
    {
        if (Showing is { IsAlive: true } shown) return shown;
        var named = string.IsNullOrEmpty(what) ? file : file + "\n" + what;
        Log.Error($"the game's file {file} is damaged or missing{(string.IsNullOrEmpty(what) ? "" : " (" + what + ")")}; the game waits on its message screen");
        var root = ScreenOverlay.Create("ContentFaultScreen", SORTING_ORDER);
        var screen = root.AddComponent<ContentFaultScreen>();
        screen._camera = OwnCamera();
        root.GetComponent<Canvas>()!.WorldCamera = screen._camera;
        screen.File = file;
        screen.What = what ?? string.Empty;
        var (key, wording, fontRef) = Wording();
        screen.Font = LoadFont(fontRef);
        // the window's own font has Latin letters only
        if (screen.Font is null) (key, wording) = ("en", ENGLISH);
        screen.LanguageKey = key;
        screen.Message = string.Format(CultureInfo.InvariantCulture, wording, named);
        var back = RectTransform.CreateNode("background", root.Transform);
        ((RectTransform)back.Transform).StretchToParent();
        back.AddComponent<Image>().Color = Background; // takes every touch, too
        // what lies under it is not drawn
        back.AddComponent<OpaqueCover>();
        var font = screen.Font;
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

    /// <summary>
    /// Shows the screen for a template that a table's row names and that cannot be had: the bundle and the
    /// template when the bundle is one of the game's (the template is missing from it), else the row's cell,
    /// whose value is unusable.
    /// </summary>
    public static ContentFaultScreen ShowMissingTemplate(string? reference, string table, int rowId, string column)
    {
        var id = rowId.ToString(CultureInfo.InvariantCulture);
        if (Assets.TrySplitRef(reference, out var bundle, out var asset) && Assets.Provider?.HasBundle(bundle) == true)
            return Show(Path.Combine(Application.PlatformFolderName, bundle), $"no {asset} (row {id} of {table})");
        return Show(DataManager.FileOf(table), $"row {id}, {column}: \"{reference}\" names no template of the game's");
    }

    /// <summary>
    /// Shows the screen for an entry the game asked of one of its bundles that loaded and that lacks it, or lists
    /// it (<paramref name="listed"/>) in a form that cannot be read.
    /// </summary>
    public static ContentFaultScreen ShowMissingEntry(string bundle, string asset, bool listed) =>
        Show(Path.Combine(Application.PlatformFolderName, bundle), listed ? asset + " cannot be read" : "no " + asset);

    /// <summary>What the screen says of a bundle's entry whose bytes are damaged; null for no entry.</summary>
    public static string? DamagedEntry(string? entry) => entry is null ? null : entry + " is damaged";

    /// <summary>Shows the screen for a table value that cannot be used where it is read.</summary>
    public static ContentFaultScreen ShowBadValue(string table, int rowId, string column, string value) =>
        Show(DataManager.FileOf(table), $"row {rowId.ToString(CultureInfo.InvariantCulture)}, {column}: \"{value}\" cannot be used");

    /// <summary>Drawn after every other camera, over everything the scenes draw.</summary>
    public const float CAMERA_DEPTH = 1000f;

    private static readonly Color Background = new(0.11f, 0.14f, 0.2f, 1f);

    // the screen's own camera: a fault can come before any scene has a camera, or with the scene whose camera a
    // scene load then takes away, and the screen stays drawn through every load
    private Camera? _camera;

    private static Camera OwnCamera()
    {
        var o = new SceneObject("ContentFaultCamera") { SurvivesSceneLoad = true, Layer = Layers.UI };
        o.Transform.Position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.Depth = CAMERA_DEPTH;
        camera.CullingMask = 1 << Layers.UI;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = Background;
        return camera;
    }

    protected override void OnDestroy()
    {
        if (_camera.Alive()) SceneObject.Destroy(_camera!.SceneObject);
    }

    // The run's language, its text and its font: the text from its row when the tables were read and the row is
    // usable, else the screen's own; the font from the language's row, or from the fonts bundle directly.
    private static (string Key, string Text, string Font) Wording()
    {
        var chinese = (GameCore.Instance?.LanguageID ?? GameCore.LanguageFor(Application.SystemLanguage)) == GameCore.LANGUAGE_CHINESE;
        var key = chinese ? "cn" : "en";
        var tables = DataManager.Loaded;
        var fontRow = tables?.p_localization.Dict.GetValueOrDefault(chinese ? GameCore.LANGUAGE_CHINESE : GameCore.LANGUAGE_OTHER);
        var font = fontRow?.fontPath is { Length: > 0 } f ? f : chinese ? CHINESE_FONT : LATIN_FONT;
        var text = tables?.p_localizationText.Dict.GetValueOrDefault(MESSAGE_TEXT_ID)?.Text(key);
        var usable = text is { Length: > 0 } && text.Contains("{0}", StringComparison.Ordinal) && IsFormat(text);
        return (key, usable ? text! : OwnWording(key), font);
    }

    private static bool IsFormat(string text)
    {
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, text, string.Empty);
            return true;
        }
        catch (FormatException) { return false; }
    }

    // a font that cannot be read leaves the text to the window's own font
    private static Font? LoadFont(string reference)
    {
        // asked quietly: a font missing here is the window's own font, not a second fault
        try { return Assets.TrySplitRef(reference, out var bundle, out var asset) ? Assets.TryLoad<Font>(bundle, asset) : null; }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("the message screen's font " + reference + " could not be read: " + ex.Message);
            return null;
        }
    }
}
