using Game.Scene;

namespace Game.Controllers;

/// <summary>Units of the current scene found by their configuration ids, as the controllers that act on other units need them.</summary>
public static class SceneUnitLookup
{
    /// <summary>The first unit of the current scene built so far whose configuration id is <paramref name="unitCfgId"/>.</summary>
    public static IVunuUnit? First(int unitCfgId)
    {
        var scene = VunuInteractManager.Instance.CurScene;
        if (scene is null) return null;
        foreach (var u in scene.SceneUnitDict.Values)
            if (u.VunuUnitCfg?.id == unitCfgId) return u;
        return null;
    }

    /// <summary>For each id of <paramref name="unitCfgIds"/>, in order, the first matching unit; ids with no unit add nothing.</summary>
    public static Dictionary<VunuIndex, IVunuUnit> All(IEnumerable<int>? unitCfgIds)
    {
        var dict = new Dictionary<VunuIndex, IVunuUnit>();
        foreach (var id in unitCfgIds ?? Array.Empty<int>())
            if (First(id) is { } u) dict.TryAdd(u.UnitIndex, u);
        return dict;
    }

    /// <summary>Shows or hides a unit's whole view.</summary>
    public static void SetShown(IVunuUnit unit, bool shown) => unit.UnitView?.TrsVunu?.SceneObject.SetActive(shown);
}
