using Engine;
using Engine.RaylibBackend;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args);
        foreach (var e in options.Errors) Console.Error.WriteLine(e);
        if (options.Errors.Count > 0) return 2;
        using var host = new WindowedHost(options);
        if (options.SceneFile is not null)
            Log.Error($"cannot open '{options.SceneFile}': scene files are not supported yet");
        return host.Run();
    }
}
