using System.Runtime.CompilerServices;
using Engine;
using Game.Core;

namespace Game.Tests;

/// <summary>
/// Every game test reads the game's templates, so the game's layers and component types exist before any
/// test runs, whatever order the tests run in.
/// </summary>
internal static class GameIdentityInit
{
    [ModuleInitializer]
    internal static void Define()
    {
        GameBoot.DefineIdentity();
        ComponentTypes.RegisterAssembly(typeof(GameBoot).Assembly);
    }
}
