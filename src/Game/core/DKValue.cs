namespace Game.Core;

/// <summary>A small value tuple used for event payloads and keyed pairs.</summary>
public record struct DKValue<T1, T2>(T1 key, T2 value);

public record struct DKValue<T1, T2, T3>(T1 key, T2 value, T3 value2);

public record struct DKValue<T1, T2, T3, T4>(T1 key, T2 value, T3 value2, T4 value3);

public record struct DKValue<T1, T2, T3, T4, T5>(T1 key, T2 value, T3 value2, T4 value3, T5 value4);
