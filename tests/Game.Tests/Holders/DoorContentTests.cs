using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Holders;
using Game.Tests.Scene;
using Xunit;

namespace Game.Tests.Holders;

/// <summary>The doors of the real content: a character walks from the machine room to the dormitory and back.</summary>
[Collection("scene")]
public class DoorContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private VunuInteractManager M => VunuInteractManager.Instance;

    public DoorContentTests() => ChangeSceneEventReceiver_CB.IfChanging = false;

    public void Dispose()
    {
        ChangeSceneEventReceiver_CB.IfChanging = false;
        _w.Dispose();
    }

    /// <summary>The module host with the loading screen, the title left out and the content's assets kept.</summary>
    private void StartModules()
    {
        var provider = Assets.Provider;
        var title = MonoHandle.ShowTitleAtStart;
        MonoHandle.ShowTitleAtStart = false;
        new SceneObject("GameCore").AddComponent<GameCore>();
        _w.Host.Step();
        MonoHandle.ShowTitleAtStart = title;
        Log.Enabled = true;
        Assets.Provider = provider;
    }

    private void Tap(Vector3 world)
    {
        var s = M.VunuCam!.WorldToScreenPoint(world);
        var p = new Vector2(s.X, s.Y);
        M.OnTouchStart(0, p);
        var hits = new RaycastHit2D[5];
        Physics2D.GetRayIntersection(M.VunuCam.ScreenPointToRay(p), hits);
        M.OnTouchUp(0, p, hits[0].Collider?.SceneObject);
    }


    /// <summary>Opens the door at <paramref name="door"/> with a tap, drops the role in it and waits out the loading screen.</summary>
    private void WalkThrough(IVunuUnit role, VunuIndex doorIndex)
    {
        var door = (IVunuUnit)M.AllUnitDict[doorIndex];
        var pos = door.UnitView.TrsVunu!.Position + new Vector3(0, 1.5f, 0);
        M.TargetCamPosX = pos.X;
        M.VunuCam!.Transform.LocalPosition = new Vector3(Math.Clamp(pos.X, M.CameraMoveRange.X, M.CameraMoveRange.Y), 0, -10);
        _w.Host.Step();
        Tap(pos);
        _w.DropAt(role, pos);
        Assert.True(ChangeSceneEventReceiver_CB.IfChanging);
        _w.Host.StepSeconds(5);
    }

    [Fact]
    public void ACharacterWalksFromTheMachineRoomToTheDormitoryAndBack()
    {
        M.Init();
        M.LoadScene(11);   // the headquarters holds the receivers
        StartModules();
        M.ChangeToScene(14);
        var role = VunuRolesManager.Instance.GetRolesFromPool(4)!;
        AbsVunuScene.AddRoleDataToTargetScene(role, M.CurScene!);
        VunuHolderRoleNew.AddRoleToScene((VunuBehaviourDecoratorBase)role, M.CurScene!);
        role.UnitView.TrsVunu!.Position = new Vector3(0, -3, 0);

        var machineDoor = M.MachineDormDoor!;
        WalkThrough(role, machineDoor.UnitIndex);
        Assert.Equal(16, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
        Assert.Equal(VunuHolderDormMachineDoor.TRANSFER_POS.X, role.UnitView.TrsVunu.Position.X, 3);

        WalkThrough(role, M.DormMachineDoor!.UnitIndex);
        Assert.Equal(14, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
        Assert.Equal(VunuHolderMachineDormDoor.TRANSFER_POS.X, role.UnitView.TrsVunu.Position.X, 3);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("not built", StringComparison.Ordinal) || e.Contains("cannot arrive", StringComparison.Ordinal));
    }
}
