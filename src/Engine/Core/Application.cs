using System.Globalization;
using System.Reflection;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum SystemLanguage { Unknown, ChineseSimplified, ChineseTraditional, English, French, German, Japanese, Korean, Spanish }

/// <summary>
/// Application services: platform, data paths, system language, version and device strings, quit and URL opening.
/// Every value can be replaced (tests point the data path at a temporary folder and fix the language).
/// </summary>
public static class Application
{
    private static readonly WorldLocal<string?> s_persistentDataPathLocal = new();
    private static string? _persistentDataPath { get => s_persistentDataPathLocal.Value; set => s_persistentDataPathLocal.Value = value; }
    private static readonly WorldLocal<string?> s_streamingAssetsPathLocal = new();
    private static string? _streamingAssetsPath { get => s_streamingAssetsPathLocal.Value; set => s_streamingAssetsPathLocal.Value = value; }

    private static readonly WorldLocal<RuntimePlatform> s_PlatformLocal = new(() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer);
    public static RuntimePlatform Platform { get => s_PlatformLocal.Value; set => s_PlatformLocal.Value = value; }

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The per-user data folder of the game (created on first use).</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "userdata");
                _persistentDataPath = Path.Combine(root, ProductName);
            }
            Directory.CreateDirectory(_persistentDataPath);
            return _persistentDataPath;
        }
        set => _persistentDataPath = value;
    }

    /// <summary>The folder of the program's own data.</summary>
    public static string DataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');

    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? Path.Combine(DataPath, "StreamingAssets");
        set => _streamingAssetsPath = value;
    }

    /// <summary>The folder of the platform's bundles under the streaming assets: "Linux", "Windows", "OSX", "Android" or "iOS".</summary>
    public static string PlatformFolderName => Platform switch
    {
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        _ => "Linux",
    };

    /// <summary>The game's name (its data folder is named after it); the game sets it at boot.</summary>
    public static string ProductName { get; set; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
    /// <summary>The game's package identifier; the game sets it at boot.</summary>
    public static string Identifier { get; set; } = string.Empty;
    public static string Version { get; set; } = "1.0.0";
    public static string EngineVersion => "fs-engine 1.0";

    /// <summary>When set, replaces the language read from the user's culture.</summary>
    private static readonly WorldLocal<SystemLanguage?> s_SystemLanguageOverrideLocal = new();
    public static SystemLanguage? SystemLanguageOverride { get => s_SystemLanguageOverrideLocal.Value; set => s_SystemLanguageOverrideLocal.Value = value; }

    public static SystemLanguage SystemLanguage => SystemLanguageOverride ?? LanguageOf(CultureInfo.CurrentUICulture);

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh":
                return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                    || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase)
                    ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
            case "en": return SystemLanguage.English;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "es": return SystemLanguage.Spanish;
            default: return SystemLanguage.Unknown;
        }
    }

    // ---- device strings (the window backend fills the graphics ones) ----

    public static string OperatingSystemName => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string ProcessorType => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public static int ProcessorCount => Environment.ProcessorCount;
    /// <summary>Memory available to the process, in megabytes.</summary>
    public static long SystemMemorySize => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    private static readonly WorldLocal<string> s_GraphicsDeviceNameLocal = new(() => "none");
    public static string GraphicsDeviceName { get => s_GraphicsDeviceNameLocal.Value; set => s_GraphicsDeviceNameLocal.Value = value; }
    private static readonly WorldLocal<string> s_GraphicsDeviceVendorLocal = new(() => "none");
    public static string GraphicsDeviceVendor { get => s_GraphicsDeviceVendorLocal.Value; set => s_GraphicsDeviceVendorLocal.Value = value; }
    private static readonly WorldLocal<int> s_GraphicsMemorySizeLocal = new();
    public static int GraphicsMemorySize { get => s_GraphicsMemorySizeLocal.Value; set => s_GraphicsMemorySizeLocal.Value = value; }
    private static readonly WorldLocal<string> s_GraphicsDeviceVersionLocal = new(() => "none");
    public static string GraphicsDeviceVersion { get => s_GraphicsDeviceVersionLocal.Value; set => s_GraphicsDeviceVersionLocal.Value = value; }

    // ---- quit and links ----

    private static readonly WorldLocal<bool> s_QuitRequestedLocal = new();
    public static bool QuitRequested { get => s_QuitRequestedLocal.Value; private set => s_QuitRequestedLocal.Value = value; }
    /// <summary>Raised once when the game asks to quit; the host ends its loop.</summary>
    private static readonly WorldLocal<Action?> s_QuittingLocal = new();
    public static event Action? Quitting { add => s_QuittingLocal.Value += value; remove => s_QuittingLocal.Value -= value; }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        World.Raise(s_QuittingLocal.Value, "Application", "Quitting");
    }

    /// <summary>Opens a link with the desktop's handler; set to replace how links open (tests record them).</summary>
    private static readonly WorldLocal<Func<string, bool>?> s_UrlOpenerLocal = new();
    public static Func<string, bool>? UrlOpener { get => s_UrlOpenerLocal.Value; set => s_UrlOpenerLocal.Value = value; }

    /// <summary>Whether <see cref="OpenURL"/> hands this link on: an absolute http or https link.</summary>
    public static bool CanOpenURL(string? url) => TryWebLink(url, out _);

    private static bool TryWebLink(string? url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens an http or https link; anything else is only logged. Returns whether it was handed on.</summary>
    public static bool OpenURL(string? url)
    {
        if (!TryWebLink(url, out var uri))
        {
            Log.Warning($"OpenURL: not opened (only http and https links are opened): {url}");
            return false;
        }
        Log.Info($"OpenURL: {uri.AbsoluteUri}");
        if (UrlOpener is not null) return UrlOpener(uri.AbsoluteUri);
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"OpenURL failed: {ex.Message}");
            return false;
        }
    }
}
