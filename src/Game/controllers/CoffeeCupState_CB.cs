using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A cup that is full or empty, shown by its "full" node; the coffee bottle fills it and a character drinks it.</summary>
[VunuClass]
public class CoffeeCupState_CB : VunuCustomDecoratorBase, ICoffeeCup
{
    public enum ECoffeeState { Invalid = 0, Full = 1, Empty = 2 }

    public readonly SceneObject go_full;
    private ECoffeeState _coffeeState;

    public CoffeeCupState_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        go_full = FindNode("full").SceneObject;
        go_full.SetActive(false);
        _coffeeState = ECoffeeState.Empty;
        AddEvent();
    }

    public ECoffeeState CoffeeState { get => _coffeeState; set => _coffeeState = value; }

    private readonly Subscriptions _events = new();
    public bool IsFull => CoffeeState == ECoffeeState.Full;

    public virtual void AddEvent()
    {
        _events.On(SceneEvents.ADD_COFFEE_TO_FULL, i => i == UnitIndex, AddCoffeeToFullHandle);
        _events.On(SceneEvents.EMPTY_COFFEE_CUP, i => i == UnitIndex, EmptyCoffeeCupHandle);
    }

    public virtual void RemoveEvent()
    {
        _events.Dispose();
    }

    public void AddCoffeeToFullHandle(VunuIndex cup) => ChangeTo(ECoffeeState.Full);

    public void EmptyCoffeeCupHandle(VunuIndex cup) => ChangeTo(ECoffeeState.Empty);

    /// <summary>For a real change: a puff of smoke and the "full" node follows the state.</summary>
    protected void ChangeTo(ECoffeeState state)
    {
        if (_coffeeState == state) return;
        if (UnitView.TrsVunu is { } t) VunuInteractManager.Instance.PlaySmokeEffAtPos(t.Position);
        go_full.SetActive(state == ECoffeeState.Full);
        _coffeeState = state;
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
