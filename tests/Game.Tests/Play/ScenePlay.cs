using Engine;
using Game.Core;
using Game.Tests.Core;

namespace Game.Tests.Play;

/// <summary>
/// A game booted headless from the built bundles on a data folder of its own, whose scenes are played on
/// their own, as the window's scene option shows them (no title over them).
/// </summary>
internal sealed class ScenePlay : IDisposable
{
    private readonly string _dir;
    private readonly bool _title = MonoHandle.ShowTitleAtStart;

    public BootFixture Boot { get; }
    public HeadlessHost Host => Boot.Host;

    public ScenePlay(string name)
    {
        _dir = Path.Combine(Path.GetTempPath(), $"fs-{name}-" + Guid.NewGuid().ToString("N"));
        Boot = new BootFixture(_dir);
        MonoHandle.ShowTitleAtStart = false;
    }

    public void Dispose()
    {
        MonoHandle.ShowTitleAtStart = _title;
        Boot.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
