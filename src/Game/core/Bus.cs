namespace Game.Core;

/// <summary>Typed raising on a dispatcher; a missing dispatcher raises nothing.</summary>
public static class Bus
{
    public static void Raise(this IDispatcher? bus, EventId id) => bus?.dispatch(id.Value);

    /// <summary>A null reference payload reaches no typed listener.</summary>
    public static void Raise<TPayload>(this IDispatcher? bus, EventId<TPayload> id, TPayload? payload) => bus?.dispatch(id.Value, payload);
}
