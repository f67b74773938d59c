using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>The name, identifier and layers the game gives the engine at boot.</summary>
public sealed class GameIdentityTests
{
    [Fact]
    public void BootDefinesTheGamesNameAndLayersSoItsTemplatesLoad()
    {
        GameBoot.DefineIdentity();
        GameBoot.DefineIdentity();   // a second boot in the same process changes nothing

        Assert.Equal(("FireStationTown", "town.firestation.game"), (Application.ProductName, Application.Identifier));
        Assert.Equal(8, Layers.NameToLayer("VunuObj"));
        Assert.Equal(new[] { "Default", "VunuNightShade", "VunuRoleUI" }, SortingLayers.All.Where(n => n is "Default" or "VunuNightShade" or "VunuRoleUI"));
        Assert.Equal(1, SortingLayers.All.Count(n => n == "VunuRoleUI"));
        var kid = Template.Parse("""{ "name": "R", "children": [ { "name": "kid", "layer": "VunuObj" } ] }""", "unit.prefab");
        var host = new HeadlessHost();
        Assert.Equal(8, kid.Instantiate()!.Find("kid")!.Layer);
        host.Step();
    }
}
