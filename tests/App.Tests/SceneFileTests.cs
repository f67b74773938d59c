using Engine;

namespace App.Tests;

public sealed class SceneFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fs-scenefile").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // a link to /dev/zero grew the process without end and a pipe held start-up: neither is opened
    [Theory]
    [InlineData("zero-link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void ASceneFileThatIsNoRegularFileIsRefused(string kind)
    {
        var path = Path.Combine(_dir, "scene.json");
        Fixtures.NonRegularFiles.Make(kind, path);
        var host = new HeadlessHost();
        Assert.False(Program.OpenSceneFile(host.World, path));
    }
}
