using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// What the dormitory's tap and floor valve share: the units their row lists, a water state that a tap on
/// the unit turns, and the running-water loop that ends with the holder.
/// </summary>
public abstract class VunuWaterValveHolder : VunuHolderDecorator
{
    public enum EWaterState { Invalid = 0, Open = 1, Close = 2 }

    public readonly Dictionary<int, int> ValidUnitDict;
    protected EWaterState waterState;
    protected AudioClipBase? wateringClip;

    protected VunuWaterValveHolder(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) =>
        ValidUnitDict = ParseValidUnits();

    public EWaterState WaterState
    {
        get => waterState;
        set
        {
            if (value != EWaterState.Invalid && value != waterState) ChangeWaterState(value);
        }
    }

    public abstract void ChangeWaterState(EWaterState state);

    public abstract void ClickHandle(VunuGesture gesture);

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(ClickHandle);
    }

    public override void Dispose()
    {
        base.Dispose();
        HolderKit.StopLoop(ref wateringClip);
    }
}
