using Engine;
using Game.Scene;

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
        ListenToClicks(ClickHandle);
    }

    private void ClickHandle(VunuGesture gesture)
    {
        if (IsOwnGestureOn(gesture, enterCollider)) RequestScene(targetSceneId);
    }
}
