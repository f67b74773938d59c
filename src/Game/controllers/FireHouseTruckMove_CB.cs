using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The fire truck of the firehouse street: it carries its riders and, while its scene is shown, stays under the
/// camera, so it keeps its place on the screen while the shops scroll by behind it.
/// </summary>
[VunuClass]
public class FireHouseTruckMove_CB : VunuCustomDecoratorBase
{
    public static readonly List<int> TruckUnitIds = new() { 17035, 17036, 17037, 17038, 17041, 17058, 17059, 17060, 17061 };

    private bool ifMoveWithCamera;
    public readonly Transform? TrsVunuCam;
    public readonly Dictionary<VunuIndex, IVunuUnit> TruckUnitsDict = new();
    private BehaviourHelper? frameHost;
    private readonly int ownSceneId;

    public FireHouseTruckMove_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        _ = unit.UnitView?.TrsVunu ?? throw new InvalidOperationException("controller " + CustomType + " has no view");
        TrsVunuCam = VunuInteractManager.Instance.VunuCam?.Transform;
        var scene = VunuInteractManager.Instance.CurScene;
        ownSceneId = scene?.VunuSceneCfg.id ?? 0;
        BoardRiders(scene);
        ifMoveWithCamera = false;
        AddEvent();
    }

    public bool IfMoveWithCamera => ifMoveWithCamera;

    /// <summary>Seats every rider of the scene not seated yet (world position kept, local z 0).</summary>
    private void BoardRiders(IVunuScene? scene)
    {
        if (UnitView?.TrsVunu is not { } root) return;
        foreach (var u in scene?.SceneUnitDict.Values.ToList() ?? new())
        {
            if (u.VunuUnitCfg is null || !TruckUnitIds.Contains(u.VunuUnitCfg.id) || TruckUnitsDict.ContainsKey(u.UnitIndex)
                || u.UnitView?.TrsVunu is not { } t) continue;
            TruckUnitsDict[u.UnitIndex] = u;
            t.SetParent(root, true);
            var lp = t.LocalPosition;
            t.LocalPosition = new Vector3(lp.X, lp.Y, 0);
        }
    }

    private void AddEvent()
    {
        frameHost = BehaviourHelper.InstanceHelper;
        if (frameHost is not null) frameHost.OnUpdate += MoveWithCamera;
        var bus = GameEventDispatcher.Instance;
        bus?.addEventListener((int)EGameEvent.ON_SCENE_LOAD_FINISH, OnSceneLoadFinishHandle);
        bus?.addEventListener((int)EGameEvent.ON_SCENE_START_TO_HIDE, OnSceneStartToHideHandle);
    }

    private void RemoveEvnent()
    {
        if (frameHost is not null) frameHost.OnUpdate -= MoveWithCamera;
        frameHost = null;
        var bus = GameEventDispatcher.Instance;
        bus?.removeEventListener((int)EGameEvent.ON_SCENE_LOAD_FINISH, OnSceneLoadFinishHandle);
        bus?.removeEventListener((int)EGameEvent.ON_SCENE_START_TO_HIDE, OnSceneStartToHideHandle);
    }

    public void MoveWithCamera()
    {
        if (!ifMoveWithCamera || TrsVunuCam is null || UnitView?.TrsVunu is not { } t) return;
        var cam = TrsVunuCam.Position;
        t.Position = new Vector3(cam.X, cam.Y, t.Position.Z);
    }

    public void OnSceneLoadFinishHandle(CEvent e)
    {
        if (e.data is not int id || id != ownSceneId) return;
        // riders the scene lists after the truck are built by now
        BoardRiders(UnitInScene);
        ifMoveWithCamera = true;
    }

    public void OnSceneStartToHideHandle(CEvent e)
    {
        if (e.data is DKValue<int, int> d && d.key == ownSceneId) ifMoveWithCamera = false;
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvnent();
    }
}
