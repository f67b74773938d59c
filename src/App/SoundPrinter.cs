using Engine;

namespace App;

/// <summary>
/// Prints each sound the game starts and each that ends, "sound start NAME" and "sound end NAME" by the clip's name,
/// in the frame it happens, so a window script can record until what it listens for has played.
/// </summary>
public static class SoundPrinter
{
    public static void Attach(World world, Action<string> write)
    {
        var audio = world.Service<AudioSystem>();
        audio.Started += s => write("sound start " + s.Clip?.Name);
        audio.Ended += s => write("sound end " + s.Clip?.Name);
    }
}
