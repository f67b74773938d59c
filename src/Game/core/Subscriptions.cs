namespace Game.Core;

/// <summary>
/// The bus listeners one owner added, in order; disposing removes exactly those, each from the dispatcher it
/// was added to. The owner may subscribe again afterwards.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly IDispatcher? _bus;
    private readonly List<(IDispatcher bus, int id, DataEventHandlerFunction listener)> _added = new();

    /// <param name="bus">The dispatcher to use; none means the game-wide bus as it is at each subscription.</param>
    public Subscriptions(IDispatcher? bus = null) => _bus = bus;

    public int Count => _added.Count;

    public Subscriptions On(EventId id, Action handler) => Add(id.Value, _ => handler());

    public Subscriptions On<TPayload>(EventId<TPayload> id, Action<TPayload> handler) =>
        Add(id.Value, e => { if (id.TryRead(e, out var p)) handler(p); });

    /// <summary>A listener called only for payloads <paramref name="mine"/> accepts (an event about this owner's unit).</summary>
    public Subscriptions On<TPayload>(EventId<TPayload> id, Func<TPayload, bool> mine, Action<TPayload> handler) =>
        Add(id.Value, e => { if (id.TryRead(e, out var p) && mine(p)) handler(p); });

    /// <summary>
    /// A listener that takes the whole event, also one raised without a payload; a payload of another type than
    /// the id's fails as for the typed listeners.
    /// </summary>
    public Subscriptions OnEvent<TPayload>(EventId<TPayload> id, DataEventHandlerFunction handler) =>
        Add(id.Value, e => { if (e.data is not null) id.TryRead(e, out _); handler(e); });

    public Subscriptions OnEvent(EventId id, DataEventHandlerFunction handler) => Add(id.Value, handler);

    private Subscriptions Add(int id, DataEventHandlerFunction listener)
    {
        var bus = _bus ?? GameEventDispatcher.Instance;
        if (bus is null) return this;
        bus.addEventListener(id, listener);
        _added.Add((bus, id, listener));
        return this;
    }

    public void Dispose()
    {
        foreach (var (bus, id, listener) in _added) bus.removeEventListener(id, listener);
        _added.Clear();
    }
}
