using System.Collections;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Shell;

/// <summary>
/// What the first show builds, built behind the title's loading screen a step a frame: the frame that shows the
/// interface then finds its panel, the scene root, the role bar's characters and the headquarters ready, and their
/// pictures decoded on worker threads and taken up to the GPU.
/// </summary>
public partial class UIVunuInteract
{
    private static readonly WorldLocal<Routine?> s_firstShowLocal = new();

    /// <summary>Whether the first show is still being readied behind the loading screen.</summary>
    public static bool IsPreparingFirstShow => s_firstShowLocal.Value is { IsDone: false };

    /// <summary>
    /// The title's loading screen leads to the first show: once it has played a while, builds what that show would
    /// build, each piece in a frame of its own and the headquarters within the scene build's budget of each frame.
    /// </summary>
    public static void PrepareFirstShowBehindLoading()
    {
        BehaviourHelper.StopRoutine(s_firstShowLocal.Value);
        s_firstShowLocal.Value = BehaviourHelper.StartRoutine(FirstShowSteps());
    }

    private static IEnumerator FirstShowSteps()
    {
        // asked for in the next frame, which has less to do than the one that shows the loading screen
        yield return null;
        var gui = Modules?.GuiModule;
        var manager = VunuInteractManager.Instance;
        if (gui is null || manager.CurScene is not null) yield break;
        var roles = BarRoles();
        if (Assets.Provider is AssetbundleModule bundles)
        {
            var own = new List<string> { HAT_SPRITE_BUNDLE };
            if (gui.PanelPathDict.TryGetValue(UIPanelID.VunuInteract, out var path)) own.Add(path.key);
            own.AddRange(roles.Select(r => r.bundle));
            var art = bundles.BundlesWith(own);
            art.UnionWith(bundles.BundlesOfScene(ROOT_SCENE));
            using (FrameCosts.Measure("art asked ahead"))
            {
                bundles.UploadArtAhead(art);
                bundles.DecodeSceneDataAhead(ROOT_SCENE, art);
            }
        }
        yield return new WaitForSecondsRealtime(VunuInteractManager.PREPARE_DELAY);
        // each template read and compiled in a frame, what is made of it in a later one
        gui.TemplateOf(UIPanelID.VunuInteract)?.Prepare();
        yield return null;
        gui.BuildAhead(UIPanelID.VunuInteract);
        yield return null;
        Assets.Load<Template>(VunuInteractManager.VUNUROOT_BUNDLE_PATH, VunuInteractManager.VUNUROOT_TEMPLATE_NAME)?.Prepare();
        yield return null;
        manager.Init();
        // the bar's characters first, then the headquarters, the order the first show builds them in
        foreach (var (id, bundle, name) in roles)
        {
            yield return null;
            if (Assets.TryLoad<Template>(bundle, name) is { IsPrepared: false } template)
            {
                using (FrameCosts.Measure("templates compiled", () => name)) template.Prepare();
                yield return null;
            }
            using (FrameCosts.Measure("units built", () => "role " + id)) VunuRolesManager.Instance.BuildAhead(id);
        }
        yield return null;
        if (gui.GetExistedPanel(UIPanelID.VunuInteract) is UIVunuInteract panel)
            using (FrameCosts.Measure("units built", () => "role bar")) panel.FillRoleBarAhead();
        yield return null;
        manager.PrepareSceneBehindLoading(ROOT_SCENE, delay: 0);
    }

    // the characters the role bar shows, in its order, with the template each is made from
    private static List<(int id, string bundle, string name)> BarRoles()
    {
        var result = new List<(int, string, string)>();
        foreach (var row in DataManager.Instance.p_vunuRole.Dict.Values)
            if (row.isRealRole == 1 && AssetbundleModule.TryUnitTemplateRef(row.vunuUnitId, out var bundle, out var name))
                result.Add((row.id, bundle, name));
        return result;
    }
}
