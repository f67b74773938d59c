using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// An object whose tap opens the rating prompt. Where the prompt cannot be shown (the review link does not
/// open on this platform) the object is hidden, so nothing stands there that looks tappable and does nothing.
/// </summary>
[VunuClass]
public class HQGetHighPraise_CB : VunuCustomDecoratorBase
{
    public HQGetHighPraise_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        ListenToClicks(ClickHandle);
        if (UpperLayers.RatingPromptAvailable?.Invoke() == false) UnitView?.TrsVunu?.SceneObject.SetActive(false);
    }

    private void ClickHandle(VunuGesture gesture)
    {
        if (IsOwnGesture(gesture)) RoutineUtils.ShowHighPraise();
    }
}
