namespace Game.Core;

/// <summary>One delayed call of <see cref="WaitHandle"/>.</summary>
public record struct DWaitData<T>(T startIndex, T duration, Action finishHandle, Func<DWaitData<T>, bool> timeover);
