using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>Base of the objects that follow the time of day: hears the day/night switch and changes when the time differs.</summary>
public class DaytimeChangeReceiver_CB : VunuCustomDecoratorBase
{
    public EDayTimeType dayType;

    public DaytimeChangeReceiver_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
    }

    private readonly Subscriptions _events = new();

    protected void AddEvent() =>
        _events.OnEvent(GameEvents.UPDATE_DAYTIME_STATE, UpdateDayTimeState);

    protected void RemoveEvent() =>
        _events.Dispose();

    public virtual void UpdateDayTimeState(CEvent e)
    {
        if (e.data is not int state) return;
        var target = state == 1 ? EDayTimeType.Day : EDayTimeType.Night;
        if (target != dayType) ChangeDayTime(target);
    }

    public virtual void ChangeDayTime(EDayTimeType target) => dayType = target;

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
