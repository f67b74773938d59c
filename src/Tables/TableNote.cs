namespace Game;

/// <summary>
/// Something the reader noticed in a table it still read: a warning or an error for the log, and for a malformed
/// vector cell (read as empty) where it is and what it held.
/// </summary>
public readonly record struct TableNote(bool IsError, string Message, BadCell? Cell = null);

/// <summary>A cell whose value cannot be used: its row key, its field and what it held.</summary>
public readonly record struct BadCell(int Row, string Field, string Value);
