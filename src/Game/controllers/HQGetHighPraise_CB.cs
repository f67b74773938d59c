using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>An object whose tap opens the rating prompt.</summary>
[VunuClass]
public class HQGetHighPraise_CB : VunuCustomDecoratorBase
{
    public HQGetHighPraise_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        ListenToClicks(ClickHandle);
    }

    private void ClickHandle(VunuGesture gesture)
    {
        if (IsOwnGesture(gesture)) RoutineUtils.ShowHighPraise();
    }
}
