namespace Game.Core;

/// <summary>An id of the game-wide bus raised without a payload.</summary>
public sealed class EventId
{
    public readonly EGameEvent Id;

    public EventId(EGameEvent id) => Id = id;

    public int Value => (int)Id;

    public override string ToString() => $"{Id} ({Value})";
}

/// <summary>An id of the game-wide bus together with the one payload type its raisers box.</summary>
public sealed class EventId<TPayload>
{
    public readonly EGameEvent Id;

    public EventId(EGameEvent id) => Id = id;

    public int Value => (int)Id;

    /// <summary>
    /// The event's payload as this id's type. A null reference payload gives false (there is nothing to act on);
    /// a payload of another type, or none where a value is declared, is a raiser's fault and throws.
    /// </summary>
    public bool TryRead(CEvent e, out TPayload payload)
    {
        if (e.data is TPayload p)
        {
            payload = p;
            return true;
        }
        payload = default!;
        if (e.data is null && default(TPayload) is null) return false;
        throw new EventPayloadException(ToString(), typeof(TPayload), e.data?.GetType());
    }

    public override string ToString() => $"{Id} ({Value})";
}

/// <summary>A payload of the wrong type reached a typed listener.</summary>
public sealed class EventPayloadException : InvalidCastException
{
    public EventPayloadException(string id, Type declared, Type? carried)
        : base($"event {id} carries {(carried is null ? "no payload" : NameOf(carried))} where its payload is {NameOf(declared)}") { }

    /// <summary>A type name as written in code: DKValue&lt;VunuIndex, bool&gt; rather than DKValue`2.</summary>
    public static string NameOf(Type t)
    {
        if (t.IsArray) return NameOf(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(NameOf))}>";
    }
}
