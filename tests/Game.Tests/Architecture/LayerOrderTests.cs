using Game.Core;

namespace Game.Tests.Architecture;

/// <summary>
/// The game's folders are layers, lowest first: core → scene → behaviours → holders → controllers.
/// The configuration tables' classes sit below them all, in their own project (src/Tables), and core
/// reads them. Shell and services sit side by side above controllers and may name each other (panels
/// show ads and report to analytics; the cross-promotion panels are shell panels). Mini-games sit above
/// both, and neither names a mini-game: a task opens its mini-game through the openers the mini-games
/// mark. Start-up and the module host, the composition root, sit on top and may name every layer.
/// A type names only its own layer and the layers below it.
/// </summary>
public sealed class LayerOrderTests
{
    private sealed record Layer(string Name, string[] Namespaces, string[] Below);

    private static readonly string[] Base = ["core", "scene", "behaviours", "holders", "controllers"];

    private static readonly Layer[] Layers =
    [
        .. Base.Select((name, i) => new Layer(name, name == "core" ? [Namespace(name), "BaseAdapt"] : [Namespace(name)], Base[..i])),
        new("shell", ["Game.Shell"], [.. Base, "services"]),
        new("services", ["Game.Services", "Game.VunuAdExt"], [.. Base, "shell"]),
        new("minigames", ["Game.MiniGames"], [.. Base, "shell", "services"]),
    ];

    // The composition root: start-up (with its scene-at-start option) and the module host create the
    // modules of every layer and wire them together.
    private static readonly string[] Root = [typeof(GameBoot).FullName!, typeof(SceneAtStart).FullName!, typeof(MonoHandle).FullName!];

    private static string Namespace(string folder) => "Game." + char.ToUpperInvariant(folder[0]) + folder[1..];

    private static string? LayerOf(string type)
    {
        var dot = type.LastIndexOf('.');
        var ns = dot < 0 ? "" : type[..dot];
        return Root.Contains(type) ? "root" : Layers.FirstOrDefault(l => l.Namespaces.Contains(ns))?.Name;
    }

    private static bool MayName(string from, string to) =>
        from == to || from == "root" || Layers.Single(l => l.Name == from).Below.Contains(to);

    [Fact]
    public void EveryTypeOfTheGameLiesInALayer()
    {
        var stray = typeof(GameCore).Assembly.GetTypes()
            .Where(t => !t.IsNested && t.Namespace is not null && LayerOf(t.FullName!) is null)
            .Select(t => t.FullName).Order().ToList();
        Assert.True(stray.Count == 0, "types outside the layers' namespaces:\n" + string.Join("\n", stray));
    }

    // Upward references not mended yet: a new one fails the test, and so does a listed one that is gone,
    // so this list only shrinks.
    private static readonly string[] NotYetMended =
    [
        // These stay: the entry object creates its module host, and callers reach the modules by their own
        // names (GameCore.Instance.Modules.GuiModule, .AdsModule, .AnalyticsModule).
        "core → root: Game.Core.GameCore → Game.Core.MonoHandle",
        "core → services: Game.Core.IVunuMono → Game.Services.AdsModule",
        "core → services: Game.Core.IVunuMono → Game.Services.AnalyticsModule",
        "core → shell: Game.Core.IVunuMono → Game.Shell.GUIModule",
    ];

    [Fact]
    public void NoTypeNamesALayerAboveItsOwn()
    {
        var upward = TypeReferences.Of(typeof(GameCore).Assembly)
            .Select(r => (r.From, r.To, FromLayer: LayerOf(r.From), ToLayer: LayerOf(r.To)))
            .Where(r => r.FromLayer is not null && r.ToLayer is not null && !MayName(r.FromLayer, r.ToLayer))
            .Select(r => $"{r.FromLayer} → {r.ToLayer}: {r.From} → {r.To}")
            .Order(StringComparer.Ordinal).ToList();
        var added = upward.Except(NotYetMended).ToList();
        var mended = NotYetMended.Except(upward).ToList();
        Assert.True(added.Count == 0, $"{added.Count} upward references:\n" + string.Join("\n", added));
        Assert.True(mended.Count == 0, "mended, so no longer to be listed as not yet mended:\n" + string.Join("\n", mended));
    }

    public static TheoryData<Type> Referrers => new()
    {
        typeof(Samples.ByBaseType), typeof(Samples.ByField), typeof(Samples.ByParameter), typeof(Samples.ByGenericArgument),
        typeof(Samples.ByNew), typeof(Samples.ByTypeTest), typeof(Samples.ByStaticCall), typeof(Samples.ByLambda),
    };

    [Theory]
    [MemberData(nameof(Referrers))]
    public void TheScannerSeesEachWayOfNamingAType(Type referrer)
    {
        var pairs = TypeReferences.Of(typeof(LayerOrderTests).Assembly);
        Assert.Contains((referrer.FullName!, typeof(Samples.Target).FullName!), pairs);
    }
}
