using Engine;

namespace Game.Controllers;

/// <summary>A tap-only doorway: a tap on it asks for the scene its row names.</summary>
[VunuClass]
public class HQTrainningFieldDoor_CB : VunuCustomDecoratorBase
{
    public readonly Collider2D enterCollider;
    private readonly int targetSceneId;

    public HQTrainningFieldDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        targetSceneId = RequireCfg().relatedIntVal;
        enterCollider = RootComponent<Collider2D>();
        AddEvent();
    }

    private void AddEvent() => VunuInteractManager.Instance.ClickEvent += ClickHandle;

    private void RemoveEvent() => VunuInteractManager.Instance.ClickEvent -= ClickHandle;

    private void ClickHandle(VunuGesture gesture)
    {
        if (IsOwnGestureOn(gesture, enterCollider)) RequestScene(targetSceneId);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
