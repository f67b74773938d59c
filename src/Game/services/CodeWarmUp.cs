using System.Threading;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Game.Scene;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// Compiles the window's drawing, the engine's and the game's code on a background thread while the logo and the title
/// play, so the frame that first uses a unit class behind a loading screen does not compile it on the main thread. Static constructors are
/// left alone (they run where the game first needs them); generic code is left to the first use.
/// </summary>
public static class CodeWarmUp
{
    private static int _started;

    /// <summary>
    /// Starts the warm-up once per process, <paramref name="first"/> (the window's drawing, used from the first frame)
    /// before the engine's and the game's; later calls do nothing.
    /// </summary>
    public static void Start(params Assembly[] first)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var thread = new Thread(() => RunAll(first))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warm-up",
        };
        thread.Start();
    }

    private static void RunAll(Assembly[] first)
    {
        // a warm-up that fails leaves the compiling to the first use, as without it; it never takes the game down
        try
        {
            foreach (var assembly in first) Run(assembly);
            // then the engine's, which every frame from the first runs, before the game's, whose behaviours and units
            // are first met a few seconds in
            Run(typeof(World).Assembly);
            Run(typeof(CodeWarmUp).Assembly);
            // the first save of a run builds the serializer's view of the profile: built here instead
            System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new QVVunuSaveData(new VunuUnitSaveData[1]), QVSaveDataHandlerImpl.Json);
            // and the profile's, which the start counts and saves once the bundles are in, and reads first
            var profile = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new PlayerLocalData(new[] { new PlayerSaveData() }), PlayerSaveDataHandlerImpl.Json);
            System.Text.Json.JsonSerializer.Deserialize<PlayerLocalData>(profile, PlayerSaveDataHandlerImpl.Json);
        }
        catch (Exception ex)
        {
            Log.Error("code warm-up stopped: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>Compiles the methods of an assembly's types, the scene units' and behaviours' first; gives how many.</summary>
    public static int Run(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        var prepared = 0;
        foreach (var type in types.OrderBy(t => UsedInScenes(t) ? 0 : 1))
        {
            if (type.ContainsGenericParameters) continue;
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // what cannot be compiled ahead is compiled at its first call, as without the warm-up
                }
            }
        }
        return prepared;
    }

    private static bool UsedInScenes(Type t) => typeof(IVunuUnit).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t);
}
