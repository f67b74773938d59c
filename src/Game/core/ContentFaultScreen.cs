using System.Globalization;
using System.Numerics;
using Engine;
using Game.Services;

namespace Game.Core;

/// <summary>
/// A plain message over everything, shown when one of the game's own files (a content bundle, the manifest,
/// a table) is damaged or missing: it names the file and says the game's files need reinstalling, and the
/// game waits there. The text is in the run's language when the texts can be read, in English otherwise, in
/// the game's font for it whenever the fonts bundle is sound; only without it does the window draw the text
/// in its built-in font.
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
    /// <summary>The language key of the text shown: the run's when the texts and a font of the game could be read, else "en".</summary>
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

    // the text when the texts cannot be read
    private const string ENGLISH = "Some of the game's files are damaged or missing:\n{0}\n\nPlease reinstall the game.";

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

    // The run's language, its text and its font when the tables that hold them were read; English otherwise. The
    // font of the text's language is taken from its row, or from the fonts bundle directly when there is no row.
    private static (string Key, string Text, string Font) Wording()
    {
        var chinese = (GameCore.Instance?.LanguageID ?? GameCore.LanguageFor(Application.SystemLanguage)) == GameCore.LANGUAGE_CHINESE;
        var key = chinese ? "cn" : "en";
        var tables = DataManager.Loaded;
        string? FontOf(int language) => tables?.p_localization.Dict.TryGetValue(language, out var row) == true && row.fontPath is { Length: > 0 } f ? f : null;
        var row = tables?.p_localizationText.Dict.GetValueOrDefault(MESSAGE_TEXT_ID);
        var text = row?.Text(key);
        if (text is { Length: > 0 } && text.Contains("{0}", StringComparison.Ordinal) && IsFormat(text))
            return (key, text, FontOf(chinese ? GameCore.LANGUAGE_CHINESE : GameCore.LANGUAGE_OTHER) ?? (chinese ? CHINESE_FONT : LATIN_FONT));
        return ("en", ENGLISH, FontOf(GameCore.LANGUAGE_OTHER) ?? LATIN_FONT);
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
