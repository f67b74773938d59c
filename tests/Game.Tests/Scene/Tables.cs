using Game;
using QVExcelDataClass;

namespace Game.Tests.Scene;

/// <summary>Rows the scene tests put into the game's tables.</summary>
internal static class Tables
{
    private static DataManager D => DataManager.Instance;

    public static void Reset() => DataManager.Instance = new DataManager();

    public static void Unit(vunuUnitItem row) => D.Units[row.id] = row;
    public static void Asset(int id, vunuAssetItem row) => D.AssetRows[id] = row;
    public static void Scene(vunuSceneItem row) => D.Scenes[row.id] = row;
    public static void Role(vunuRoleItem row) => D.Roles[row.id] = row;
    public static void Clothes(int id, vunuClothesItem row) => D.Clothes[id] = row;
    public static void Constant(int id, string s) => D.Constants[id] = new constantItem { id = id, strVal = s };
}
