using System.Numerics;

namespace Engine;

/// <summary>A contact that began between one of our colliders and another collider.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D own, Collider2D other, Vector2 point)
    {
        OtherCollider = own;
        Collider = other;
        Point = point;
    }

    /// <summary>The collider that was hit (the other one).</summary>
    public Collider2D Collider { get; }
    /// <summary>Our own collider in the contact.</summary>
    public Collider2D OtherCollider { get; }
    /// <summary>The other collider's body, or null for a static collider.</summary>
    public Rigidbody2D? Rigidbody => Collider.Alive() ? Collider.GetComponentInParent<Rigidbody2D>() : null;
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>A world point of the contact.</summary>
    public Vector2 Point { get; }
    /// <summary>True when either collider is a trigger.</summary>
    public bool IsTrigger => Collider.IsTrigger || OtherCollider.IsTrigger;
}

/// <summary>
/// Implemented by behaviours that want contact begins: on a body's object (for all of the body's colliders)
/// or on the object of a static collider.
/// </summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}
