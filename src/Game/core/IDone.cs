namespace Game.Core;

/// <summary>Something a routine can wait on until it reports done.</summary>
public interface IDone
{
    bool isDone { get; }
}
