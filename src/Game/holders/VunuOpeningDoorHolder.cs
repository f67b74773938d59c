using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>A transfer door that stays shut until its opening has run: passable once open and no longer moving.</summary>
public abstract class VunuOpeningDoorHolder : VunuTransferDoorHolder
{
    public enum EDoorState { Invalid = 0, CLose = 1, Open = 2 }

    public bool ifDoorOpening;
    protected EDoorState doorState;

    protected VunuOpeningDoorHolder(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override bool IsPassable => doorState == EDoorState.Open && !ifDoorOpening;

    public EDoorState DoorState
    {
        get => doorState;
        set { if (value != EDoorState.Invalid && value != doorState) ChangeDoorState(value); }
    }

    /// <summary>Only Open acts, and not while an opening runs.</summary>
    public void ChangeDoorState(EDoorState state)
    {
        if (state != EDoorState.Open || ifDoorOpening) return;
        BeginOpening();
    }

    /// <summary>Plays the opening: sets <see cref="ifDoorOpening"/> and calls <see cref="Opened"/> at its end.</summary>
    protected abstract void BeginOpening();

    protected void Opened()
    {
        ifDoorOpening = false;
        doorState = EDoorState.Open;
    }

    /// <summary>The door is shut and no opening runs.</summary>
    protected void Closed()
    {
        doorState = EDoorState.CLose;
        ifDoorOpening = false;
    }
}
