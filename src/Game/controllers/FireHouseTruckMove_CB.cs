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

    private readonly Subscriptions _events = new();

    private void AddEvent()
    {
        frameHost = BehaviourHelper.InstanceHelper;
        if (frameHost is not null) frameHost.OnUpdate += MoveWithCamera;
        _events.On(GameEvents.ON_SCENE_LOAD_FINISH, id => id == ownSceneId, OnSceneLoadFinishHandle);
        _events.On(GameEvents.ON_SCENE_START_TO_HIDE, d => d.key == ownSceneId, OnSceneStartToHideHandle);
    }

    private void RemoveEvnent()
    {
        if (frameHost is not null) frameHost.OnUpdate -= MoveWithCamera;
        frameHost = null;
        _events.Dispose();
    }

    public void MoveWithCamera()
    {
        if (!ifMoveWithCamera || TrsVunuCam is null || UnitView?.TrsVunu is not { } t) return;
        var cam = TrsVunuCam.Position;
        t.Position = new Vector3(cam.X, cam.Y, t.Position.Z);
    }

    public void OnSceneLoadFinishHandle(int sceneId)
    {
        // riders the scene lists after the truck are built by now
        BoardRiders(UnitInScene);
        ifMoveWithCamera = true;
    }

    public void OnSceneStartToHideHandle(DKValue<int, int> hiding) => ifMoveWithCamera = false;

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvnent();
    }
}
