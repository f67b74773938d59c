using Engine;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>The message screen shown in one engine scene and kept through the load of the next.</summary>
public sealed class MessageScreenSceneLoadTests
{
    // a scene's own camera, gone with its scene
    private static SceneObject SceneCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        o.AddComponent<Camera>();
        return o;
    }

    // a scene load takes the camera of the scene the fault came in; the next scene may bring none (it could not be
    // built) or one of its own, which draws only what it shows
    [Theory]
    [InlineData("no camera")]
    [InlineData("a camera of its own")]
    public void TheMessageScreenStaysDrawnByItsOwnCameraThroughASceneLoad(string next)
    {
        var host = new HeadlessHost();
        SceneCamera();
        var screen = ContentFaultScreen.Show("Linux/scenes", "no Main.scene");
        host.Step();
        Assert.Same(screen, DrawnMessage.Find(host));

        host.World.SceneFactory = _ => next == "no camera" ? null : SceneCamera();
        host.World.LoadScene("Main");
        host.Step(2);

        Assert.Equal("Main", host.World.ActiveSceneName);
        Assert.Same(screen, DrawnMessage.Find(host));
        var cameras = host.World.FindAll<Camera>();
        Assert.Contains(cameras, c => c.Depth == ContentFaultScreen.CAMERA_DEPTH && c.SceneObject.Name == "ContentFaultCamera");
        Assert.Equal(next == "no camera" ? 1 : 2, cameras.Count);
    }
}
