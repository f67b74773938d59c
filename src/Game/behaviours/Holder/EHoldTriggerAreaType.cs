namespace Game.Behaviours;

/// <summary>Flags of the hold areas; area id n has the flag 1 &lt;&lt; n.</summary>
[Flags]
public enum EHoldTriggerAreaType
{
    Invalid = 0,
    Point = 1,
    Polygon = 4,
}
