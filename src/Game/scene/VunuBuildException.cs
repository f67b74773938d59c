namespace Game.Scene;

/// <summary>A unit that cannot be built from its configuration: names the row and the id at fault.</summary>
public sealed class VunuBuildException : Exception
{
    public int UnitId { get; }
    public string What { get; }
    public long BadId { get; }

    public VunuBuildException(int unitId, string what, long badId)
        : base(FormattableString.Invariant($"unit {unitId}: {what} {badId} has no class or row"))
    {
        UnitId = unitId;
        What = what;
        BadId = badId;
    }
}
