using System.Numerics;

namespace Engine;

/// <summary>One hit of a 2D query. The default value (no collider) marks an empty slot.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;
    /// <summary>World point where the ray meets the collider's plane.</summary>
    public Vector2 Point;
    /// <summary>Distance along the ray.</summary>
    public float Distance;

    public RaycastHit2D(Collider2D collider, Vector2 point, float distance)
    {
        Collider = collider;
        Point = point;
        Distance = distance;
    }

    public readonly bool HasCollider => Collider is not null;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() =>
        Collider is null ? "RaycastHit2D(none)" : FormattableString.Invariant($"RaycastHit2D({Collider.Name}, {Point}, {Distance})");
}
