using Engine;

namespace Game.Controllers;

/// <summary>
/// The sprites of one bundle, loaded on first use and kept; loaded again when nothing came back or the
/// game's assets were replaced, so a sprite is never taken from content that is gone.
/// </summary>
public sealed class BundleSprites
{
    private readonly string _bundle;
    private Sprite[]? _sprites;
    private IAssetProvider? _from;

    public BundleSprites(string bundle) => _bundle = bundle;

    public Sprite[] All
    {
        get
        {
            if (_sprites is not { Length: > 0 } || !ReferenceEquals(_from, Assets.Provider))
            {
                _sprites = Assets.LoadAll<Sprite>(_bundle);
                _from = Assets.Provider;
            }
            return _sprites;
        }
    }

    /// <summary>The first sprite named <paramref name="name"/>, or none.</summary>
    public Sprite? Find(string? name) => name is null ? null : All.FirstOrDefault(s => s.Name == name);
}
