using System.Reflection;

namespace Game.Core;

/// <summary>
/// The name of the panel class of a <see cref="UIPanelID"/>, so that an id can be listed before its
/// panel is written; the panel manager finds the class by that name.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UIPanelInfoAttribute : Attribute
{
    public string TypeName { get; }

    public UIPanelInfoAttribute(string typeName) => TypeName = typeName;
}

/// <summary>The priority of a <see cref="UIPanelID"/>; the parameterless form means Normal.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UIPanelPriorAttribute : Attribute
{
    public UIPanelPriorType PriorType { get; }

    public UIPanelPriorAttribute() : this(UIPanelPriorType.Normal) { }

    public UIPanelPriorAttribute(UIPanelPriorType priorType) => PriorType = priorType;
}

/// <summary>The marks of the panel ids.</summary>
public static class UIPanelMarks
{
    public static T? MarkOf<T>(UIPanelID id) where T : Attribute =>
        typeof(UIPanelID).GetField(id.ToString(), BindingFlags.Public | BindingFlags.Static)?.GetCustomAttribute<T>();

    public static UIPanelPriorType PriorOf(UIPanelID id) => MarkOf<UIPanelPriorAttribute>(id)?.PriorType ?? UIPanelPriorType.Invalid;
}
