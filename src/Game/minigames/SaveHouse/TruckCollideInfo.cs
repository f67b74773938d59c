using Engine;

namespace Game.MiniGames;

/// <summary>Reports every contact the car's body begins to whoever set <see cref="OnCollide"/>.</summary>
[TemplateComponent]
public sealed class TruckCollideInfo : Behaviour, ICollisionEnter2D
{
    public Action<Collision2D>? OnCollide;

    public void OnCollisionEnter2D(Collision2D collision) => OnCollide?.Invoke(collision);
}
