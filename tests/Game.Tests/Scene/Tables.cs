/*
 * Fills DataManager's tables in memory, keyed by id, so scene tests can build units and scenes
 * from rows they write themselves. Reset has to come before the first row, because it replaces the
 * instance that holds them; Restore does the same at the end and takes the source away.
 */
using Game;
using Game.Core;
using QVExcelDataClass;

namespace Game.Tests.Scene;

/// <summary>Rows the scene tests put into the game's tables (which start empty).</summary>
internal static class Tables
{
    private static DataManager D => DataManager.Instance;

    public static void Reset()
    {
        // Set before Instance is read again, so a table asked of the source comes back as null.
        DataManager.TableSource = _ => null;
        DataManager.Reset();
        _ = DataManager.Instance;
        D.p_vunuDefaultBResult.Dict[10100] = new vunuDefaultBResultItem();
    }

    public static void Restore()
    {
        DataManager.TableSource = null;
        DataManager.Reset();
    }

    public static void Unit(vunuUnitItem row) => D.p_vunuUnit.Dict[row.id] = row;
    /// <summary>
    /// Hands out the stored row itself, so a test can change a field in place before the unit is
    /// built.
    /// </summary>
    public static vunuUnitItem Unit(int id) => D.p_vunuUnit.Dict[id];
    public static void Asset(int id, vunuAssetItem row) => D.p_vunuAsset.Dict[id] = row;
    public static vunuAssetItem Asset(int id) => D.p_vunuAsset.Dict[id];
    public static void Scene(vunuSceneItem row) => D.p_vunuScene.Dict[row.id] = row;
    public static void Role(vunuRoleItem row) => D.p_vunuRole.Dict[row.id] = row;
    public static void Clothes(int id, vunuClothesItem row) => D.p_vunuClothes.Dict[id] = row;
    public static void Constant(int id, string s) => D.p_constant.Dict[id] = new constantItem { id = id, strVal = s };
}
