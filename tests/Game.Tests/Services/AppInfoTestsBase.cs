using Engine;
using Game.Core;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Services;

/// <summary>
/// The shell booted with the in-scene interface up, a loopback app-information service serving the map's own
/// icon, and a link opener that writes down what it was asked.
/// </summary>
public abstract class AppInfoTestsBase : IDisposable
{
    private protected readonly ShellFixture _f = new();
    private protected readonly AppInfoServer _server = new();
    protected readonly List<string> _opened = new();

    protected AppInfoTestsBase()
    {
        _f.StartCore();
        _f.Gui.ShowPanel(UIPanelID.VunuInteract);
        Application.UrlOpener = url => { _opened.Add(url); return true; };
        _server.Icon = Assets.Load<TextAsset>(WorldBtnItem.TEXTURE_ABNAME, "Button_ditu_5.png")!.Bytes.ToArray();
        MoreApp.ServiceHost = _server.Base;
        // a sound answer on a busy machine must not run out of time; the slow cases shorten it
        MoreApp.RequestTimeoutSeconds = 30f;
    }

    public void Dispose()
    {
        MoreApp.ServiceHost = string.Empty;
        MoreApp.RequestTimeoutSeconds = 5f;
        MoreApp.AppItem.MoreAppSprite = null;
        Application.UrlOpener = null;
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Shows the world map with one of its two other-apps components switched off before it starts: both ask
    /// the same service, and each is tested on its own.
    /// </summary>
    protected UIBase ShowMapWithout<T>() where T : Behaviour
    {
        var panel = _f.Gui.ShowPanel(UIPanelID.World)!;
        panel.SceneObject.GetComponentInChildren<T>()!.Enabled = false;
        return panel;
    }

    /// <summary>The lines of the network, the answer and the images.</summary>
    protected List<string> Warnings => _f.Log
        .Where(l => l.Level >= LogLevel.Warning && (l.Message.StartsWith("more apps", StringComparison.Ordinal)
            || l.Message.StartsWith("image refused", StringComparison.Ordinal) || l.Message.StartsWith("HTTP GET", StringComparison.Ordinal)))
        .Select(l => l.Message).ToList();
}
