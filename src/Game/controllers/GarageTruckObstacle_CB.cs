using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The two things standing in front of the fire truck; they go for good when its engine starts.</summary>
[VunuClass]
public class GarageTruckObstacle_CB : VunuCustomDecoratorBase
{
    public readonly SceneObject go_1;
    public readonly SceneObject go_2;

    private readonly Subscriptions _events = new();

    public GarageTruckObstacle_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        go_1 = FindNode("1").SceneObject;
        go_2 = FindNode("2").SceneObject;
        go_1.SetActive(true);
        go_2.SetActive(true);
        _events.On(GameEvents.GARAGE_TRUCK_ENGINE_START, OnTruckEngineStartHandle);
    }

    public void OnTruckEngineStartHandle()
    {
        go_1.SetActive(false);
        go_2.SetActive(false);
    }

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
    }
}
