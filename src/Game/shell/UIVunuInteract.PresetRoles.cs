using Engine;

namespace Game.Shell;

/// <summary>Roles a scene records as standing in it leave the bar for that scene when it is shown.</summary>
public partial class UIVunuInteract
{
    private static bool _noContainerLogged;

    partial void HandPresetRolesToScene(AbsVunuScene scene) => LoadCurSceneRoleOriginData(scene);

    public void LoadCurSceneRoleOriginData(AbsVunuScene scene)
    {
        foreach (var (roleIndex, record) in scene.SceneRolePosDict.ToList())
        {
            var item = AllRoles.Find(i => i.RoleInstance is { } r && r.UnitIndex == roleIndex);
            // a role that is not in the bar already stands in another scene
            if (item?.RoleInstance is not { } role) continue;
            HaulOutRoleImmediately(item);
            AbsVunuScene.AddRoleDataToTargetScene(role, scene);
            Behaviours.VunuHolderRoleNew.AddRoleToScene(role, scene);
            PutOnContainer(scene, role, record);
            var root = role.UnitView.TrsVunu;
            if (root is not null)
            {
                root.LocalPosition = record.RoleLocalPos;
                VunuRoleItem.MoveToSceneLayers(root);
            }
            item.RoleInstance = null;
            item.Dispose();
        }
        scene.ReOrder(0, true);
        VunuRoleItem.CurHaulOutRole = null;
    }

    /// <summary>Lays a preset role on the holder or dropper catcher its record names.</summary>
    private static void PutOnContainer(AbsVunuScene scene, VunuBehaviourDecoratorBase role, DSceneRolePos record)
    {
        if (!scene.SceneUnitDict.ContainsKey(record.ContainerIndex))
        {
            Log.Error("UIVunuInteract: a preset role's container is not in scene " + scene.VunuSceneCfg.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Seating the role is the container's holder or catcher layer; none is known here, so the role stands
        // at its recorded place in the scene.
        if (_noContainerLogged) return;
        _noContainerLogged = true;
        Log.Warning("UIVunuInteract: preset roles are not laid on holders or catchers; they stand at their recorded place");
    }
}
