using QVExcelDataClass;

namespace Game.Scene;

/// <summary>A character's holder layer as the scene code sees it.</summary>
public interface IRoleLayer
{
    vunuRoleItem? VunuRoleCfg { get; }

    /// <summary>Puts what the character wears and holds into <paramref name="scene"/> with it.</summary>
    void BringPossessionsInto(IVunuScene scene);

    /// <summary>Takes the character and what it wears and holds out of <paramref name="scene"/>.</summary>
    void TakeOutOf(IVunuScene scene);
}

/// <summary>The live holder and character layers of the running world, as the scene code sees them.</summary>
public interface IHolderRegistry
{
    /// <summary>Every live holder, in construction order.</summary>
    IEnumerable<IVunuUnit> Holders { get; }

    /// <summary>Every live character holder, in construction order.</summary>
    IEnumerable<IVunuUnit> Roles { get; }

    /// <summary>Drops every holder and character layer of unit <paramref name="unit"/> (a unit that failed half-built).</summary>
    void ForgetUnit(VunuIndex unit);

    /// <summary>Drops every holder (the scenes are torn down).</summary>
    void ForgetHolders();
}

/// <summary>
/// Where the scene code finds the holder lists: the holder base registers them before its first holder
/// is built, so with none registered there are no holders.
/// </summary>
public static class HolderRegistry
{
    public static IHolderRegistry? Current { get; set; }

    public static IEnumerable<IVunuUnit> Holders => Current?.Holders ?? [];

    public static IEnumerable<IVunuUnit> Roles => Current?.Roles ?? [];

    public static void ForgetUnit(VunuIndex unit) => Current?.ForgetUnit(unit);

    public static void ForgetHolders() => Current?.ForgetHolders();
}
