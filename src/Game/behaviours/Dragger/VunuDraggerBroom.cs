using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The dormitory broom: its bristles sweep the water drops they pass over.</summary>
[VunuClass]
public sealed class VunuDraggerBroom : VunuDraggerDecorator
{
    public const int CHECK_RATE = 5;
    private readonly Transform? swipeRoot;
    private readonly List<IVunuUnit> waterDrops = new();
    private readonly RaycastHit2D[] raycastRes = new RaycastHit2D[2];

    public VunuDraggerBroom(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        swipeRoot = unit.UnitView.TrsVunu?.Find("swipeRoot");
    }

    public override EDraggerType DraggerType => EDraggerType.DormBroomDragger;

    /// <summary>
    /// Where the broom hangs from the finger: held by the middle of its handle, its bristles are drawn below
    /// the finger and sweep what they are drawn over (carried above the finger, they could only reach the
    /// floor with the finger at the screen's bottom edge).
    /// </summary>
    public static readonly Vector3 HANDLE_GRIP_OFFSET = new(0f, -1.6f, 0f);

    public override Vector3 DragOffset => HANDLE_GRIP_OFFSET;

    private readonly Subscriptions _events = new();

    protected override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, OnSceneLoadedHandle);
    }

    protected override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    private void OnSceneLoadedHandle(CEvent e)
    {
        var ids = DraggerBehaviourCfg.relatedIntVals;
        if (waterDrops.Count > 0 || UnitInScene is not { } scene || e.data is not int sceneId || scene.VunuSceneCfg.id != sceneId
            || ids is not { Count: > 0 }) return;
        foreach (var u in scene.SceneUnitDict.Values)
            if (ids.Contains(u.VunuUnitCfg.id)) waterDrops.Add(u);
    }

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex) return;
        base.OnDraggingUnit(gesture);
        if (swipeRoot is null || waterDrops.Count == 0 || !IsCheckFrame(gesture, CHECK_RATE)) return;
        if (HitsAtScreenPoint(ScreenPointOf(swipeRoot.Position), raycastRes) <= 0) return;
        foreach (var hit in raycastRes)
        {
            if (hit.Collider is null) continue;
            foreach (var drop in waterDrops)
                if (Array.IndexOf(drop.AllColliders, hit.Collider) >= 0)
                    Bus?.Raise(GameEvents.SWIPE_DOMR_WATER_DROPS, drop.VunuUnitCfg.id);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        waterDrops.Clear();
    }
}
