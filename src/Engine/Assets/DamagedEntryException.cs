namespace Engine;

/// <summary>A bundle entry whose bytes cannot be had as its archive records them (a checksum, a length, a stream).</summary>
public sealed class DamagedEntryException : IOException
{
    /// <summary>The entry's name within its bundle.</summary>
    public string Entry { get; }

    public DamagedEntryException(string entry, string message) : base(message) { Entry = entry; }
}
