using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>Every game test reads the game's templates, so the game's layers exist before any test runs.</summary>
internal static class GameIdentityInit
{
    [ModuleInitializer]
    internal static void Define() => GameBoot.DefineIdentity();
}
