using System.Numerics;
using Engine;
using Game;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>A character let go at the very bottom of the screen lands on the floor with its feet still on screen, in every scene.</summary>
public sealed class FloorDropTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<int> Scenes => new() { 11, 12, 13, 14, 15, 16, 17 };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void ACharacterDroppedAtTheBottomEdgeStandsWithItsFeetOnScreen(int sceneId)
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(sceneId);
        _w.Host.Step();
        var cam = m.VunuCam!.Transform.Position;
        var role = _w.RoleInCurrentScene(new Vector3(cam.X + 1.5f, cam.Y - 3f, 0));
        _w.DropAt(role, new Vector3(cam.X + 1.5f, cam.Y - 5.35f, 0));
        _w.Host.StepSeconds(2f);
        var feet = Renderer.DrawnBoundsUnder(role.UnitView.TrsVunu!.SceneObject)!.Value.Min.Y;
        Assert.True(feet >= cam.Y - 5.4f, $"scene {sceneId}: the feet stand {cam.Y - 5.4f - feet:F2} below the screen");
    }
}
