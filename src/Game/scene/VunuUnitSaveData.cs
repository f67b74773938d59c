using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Scene;

/// <summary>The saved state of one scene unit.</summary>
public struct VunuUnitSaveData
{
    public int InstanceID;
    public int UnitID;
    public int SceneID;
    public string UnitPos;
    public string UnitRot;
    public string UnitScale;
    public int SortingOrder;
    public int ContainedInsID;

    public VunuUnitSaveData(int instanceId, int unitId, int sceneId, int containedInsId, int sortingOrder, Vector3 pos, Vector3 rot, Vector3 scale)
    {
        InstanceID = instanceId;
        UnitID = unitId;
        SceneID = sceneId;
        ContainedInsID = containedInsId;
        SortingOrder = sortingOrder;
        UnitPos = pos.Vector2ConfigVal(2);
        UnitRot = rot.Vector2ConfigVal(2);
        UnitScale = scale.Vector2ConfigVal(2);
    }

    /// <summary>The record of a live unit: its index, row id and scene, and its view root's local placement.</summary>
    public static VunuUnitSaveData CreateSaveDataFromUnit(IVunuUnit unit)
    {
        var root = unit.UnitView?.TrsVunu;
        return new VunuUnitSaveData(unit.UnitIndex.InstanceID, unit.VunuUnitCfg?.id ?? 0, unit.UnitInScene?.VunuSceneCfg?.id ?? 0, 0, 0,
            root?.LocalPosition ?? Vector3.Zero, root?.LocalEulerAngles ?? Vector3.Zero, root?.LocalScale ?? Vector3.One);
    }
}
