namespace Game.Scene;

/// <summary>
/// Marks a class that a kind's <see cref="VunuDescriptionAttribute"/> may name. Kinds find marked classes
/// by name in any namespace of the game; a class of the right name without this mark is never made.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class VunuClassAttribute : Attribute
{
}
