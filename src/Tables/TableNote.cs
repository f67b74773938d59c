namespace Game;

/// <summary>Something the reader noticed in a table it still read: a warning or an error for the log.</summary>
public readonly record struct TableNote(bool IsError, string Message);
