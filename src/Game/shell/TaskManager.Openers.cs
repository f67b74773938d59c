using System.Reflection;
using Game.Core;

namespace Game.Shell;

public sealed partial class TaskManager
{
    /// <summary>
    /// Opens a task's mini-game with its finish handler and its leave handler (which takes the panel's
    /// way back); false when the loading screen refused the request and nothing was opened.
    /// </summary>
    public delegate bool Opener(Action finish, Action<Action?> leave);

    // The mini-games' class marked [TaskOpeners]: found by its mark, as the shell sits below the mini-games.
    private static readonly Lazy<Type?> s_openersType = new(() =>
        typeof(TaskManager).Assembly.GetTypes().SingleOrDefault(t => t.IsDefined(typeof(TaskOpenersAttribute), false)));
    private static readonly Lazy<ITaskStages?> s_stages = new(() =>
        s_openersType.Value is { } t ? Activator.CreateInstance(t) as ITaskStages : null);

    /// <summary>What the mini-games say about a kind's stages; nothing in an assembly without mini-games.</summary>
    internal static ITaskStages? Stages => s_stages.Value;

    /// <summary>The opener named by the kind's <see cref="TaskActionAttribute"/>; nothing for a kind without one.</summary>
    public static Opener? OpenerOf(ETaskType type)
    {
        var name = type.GetSpecificAttrFromEnum<TaskActionAttribute>()?.TaskExecuteAction;
        var method = name is null ? null : s_openersType.Value?.GetMethod(name, BindingFlags.Public | BindingFlags.Static);
        return method?.CreateDelegate<Opener>();
    }

    /// <summary>The panels a kind's opener shows, in order: one, or the three stages of a fire task.</summary>
    public static UIPanelID[] PanelsOf(ETaskType type) => type switch
    {
        ETaskType.Wash_Car => new[] { UIPanelID.CarWash },
        ETaskType.Reorganize => new[] { UIPanelID.Reorganize },
        ETaskType.KeepFit => new[] { UIPanelID.KeepFit },
        ETaskType.SaveAnimals => new[] { UIPanelID.SaveAnimals },
        ETaskType.SavePeopleFromWater => new[] { UIPanelID.SaveFromWater },
        ETaskType.Invalid => new[] { UIPanelID.Invalid },
        ETaskType.PutOutMountainFire1 or ETaskType.PutOutMountainFire2 => new[] { UIPanelID.SaveHouse, UIPanelID.Helicopter, UIPanelID.PutOutMountainFire },
        _ => new[] { UIPanelID.SaveHouse, UIPanelID.SaveHouse_FireTruck, UIPanelID.SaveHouse_Outfire },
    };

    /// <summary>The dbAssets rows a kind's mini-game makes its figures from; a play cannot go on without any of them.</summary>
    public static IReadOnlyList<int> AssetRowsOf(ETaskType type) => Stages?.AssetRowsOf(type) ?? Array.Empty<int>();

    /// <summary>The table row a kind's stages read that is missing or cannot be played, with why; null when they can be played.</summary>
    public static (string Table, int Row, string? Why)? StageRowFault(ETaskType type) => Stages?.StageRowFault(type);

    /// <summary>The first panel a kind's opener shows.</summary>
    public static UIPanelID FirstPanelOf(ETaskType type) => PanelsOf(type)[0];
}
