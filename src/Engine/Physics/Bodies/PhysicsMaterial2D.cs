namespace Engine;

/// <summary>Surface of colliders in a physics stage; one instance may be shared by many colliders.</summary>
public sealed class PhysicsMaterial2D
{
    public string Name { get; set; } = "";
    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }
}
