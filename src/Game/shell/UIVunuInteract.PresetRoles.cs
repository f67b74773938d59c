/*
 * Moves roles out of the bar into the scene that has just loaded, following the scene's recorded
 * positions. OnSceneLoadFinish enters through HandPresetRolesToScene, and each record whose role
 * is still in the bar goes through haul-out, registration with the scene, laying on a container
 * and placement. The scene is reordered once, after the loop.
 */
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Shell;

/// <summary>Roles a scene records as standing in it leave the bar for that scene when it is shown.</summary>
public partial class UIVunuInteract
{
    partial void HandPresetRolesToScene(AbsVunuScene scene) => LoadCurSceneRoleOriginData(scene);

    public void LoadCurSceneRoleOriginData(AbsVunuScene scene)
    {
        // Loops over a copy, so the dictionary may change while roles are being added to the
        // scene.
        foreach (var (roleIndex, record) in scene.SceneRolePosDict.ToList())
        {
            var item = AllRoles.Find(i => i.RoleInstance is { } r && r.UnitIndex == roleIndex);
            // a role that is not in the bar already stands in another scene
            if (item?.RoleInstance is not { } role) continue;
            // The immediate form places the remaining items without tweens and leaves
            // CanAcceptUserInput true.
            HaulOutRoleImmediately(item);
            AbsVunuScene.AddRoleDataToTargetScene(role, scene);
            Behaviours.VunuHolderRoleNew.AddRoleToScene(role, scene);
            PutOnContainer(scene, role, record);
            var root = role.UnitView.TrsVunu;
            if (root is not null)
            {
                // Set after PutOnContainer, so the recorded position has the last word, even when
                // no container took the role.
                root.LocalPosition = record.RoleLocalPos;
                RoleLayers.MoveToSceneLayers(root);
            }
            // The role now belongs to the scene, so the item lets go of it before being disposed.
            item.RoleInstance = null;
            item.Dispose();
        }
        scene.ReOrder(0, true);
        // HaulOut left this pointing at the last disposed item, which SetCurHualOutItemBack would
        // otherwise accept back into the bar.
        VunuRoleItem.CurHaulOutRole = null;
    }

    /// <summary>Lays a preset role on the holder or dropper catcher its record names.</summary>
    private static void PutOnContainer(AbsVunuScene scene, VunuBehaviourDecoratorBase role, DSceneRolePos record)
    {
        var sceneId = scene.VunuSceneCfg.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!scene.SceneUnitDict.TryGetValue(record.ContainerIndex, out var container) || container is not VunuBehaviourDecoratorBase outer)
        {
            Log.Error("UIVunuInteract: a preset role's container is not in scene " + sceneId);
            return;
        }
        switch (record.StoreType)
        {
            case ERoleStoreType.Holder:
                var holder = outer.GetTargetBehaviourDecorator<Behaviours.VunuHolderDecorator>();
                var placer = role.GetTargetBehaviourDecorator<Behaviours.VunuPlacerDecoratorBase>();
                // Break leads to the error below the switch, as does a StoreType without a case;
                // success returns before it.
                if (holder is null || placer is null) break;
                holder.SetPlacerOnHolder(default, placer, record.holdTypeId, true);
                return;
            case ERoleStoreType.DropperCatcher:
                var catcher = outer.GetTargetBehaviourDecorator<Behaviours.VunuDropperCatcherBehaviourDecoratorBase>();
                var dropper = role.GetTargetBehaviourDecorator<Behaviours.IVunuDropper>();
                if (catcher is null || dropper is null) break;
                catcher.SetDropperOnCatcher(dropper, true);
                return;
        }
        Log.Error("UIVunuInteract: a preset role cannot be laid on its container in scene " + sceneId + "; it stands at its recorded place");
    }
}
