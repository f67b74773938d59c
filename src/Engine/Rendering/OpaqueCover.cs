namespace Engine;

/// <summary>
/// Marks the renderer on its object (a loading screen's background) as one that may hide the whole screen.
/// While what it draws is opaque and covers the whole view of a camera that fills the screen, nothing drawn
/// before it is drawn: no camera before that one, and none of that camera's renderers sorted before it.
/// Whether it covers is read from its own quads each frame (colour and group alpha, clip, the texture's
/// opaque part, where it lies), so a parked, fading or partly transparent cover hides nothing.
/// </summary>
public sealed class OpaqueCover : Behaviour
{
    protected internal override void OnAttached() => World.Current.Service<CoverRegistry>().Add(this);
    protected internal override void OnDetached()
    {
        if (World.HasCurrent) World.Current.Service<CoverRegistry>().Remove(this);
    }
}

/// <summary>The covers of a world (enabled or not: the draw list asks each frame).</summary>
public sealed class CoverRegistry
{
    private readonly List<OpaqueCover> _covers = new();

    internal IReadOnlyList<OpaqueCover> Covers => _covers;

    internal void Add(OpaqueCover c) { if (!_covers.Contains(c)) _covers.Add(c); }
    internal void Remove(OpaqueCover c) => _covers.Remove(c);
}
