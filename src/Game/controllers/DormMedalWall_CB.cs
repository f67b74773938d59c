/*
 * Fills a list adapter with one MedalItem per key of the achievement dictionary. The adapter calls
 * back with a scene object for each item, which the item then binds to.
 */
using BaseAdapt;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The dormitory's medal wall: one medal per achievement, grey until it is won.</summary>
[VunuClass]
public class DormMedalWall_CB : VunuCustomDecoratorBase
{
    public readonly BaseAdapter ba_medals;
    public readonly List<MedalItem> AllMedals = new();

    public DormMedalWall_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        ba_medals = RootComponent<BaseAdapter>();
        // Must be set before Init, so that any medal the adapter binds during Init reaches its
        // item.
        ba_medals.callback = OnBindMedal;
        foreach (var id in DataManager.Instance.p_achievement.Dict.Keys) AllMedals.Add(new MedalItem(id));
        ba_medals.Init(AllMedals, AdapterReloadType.Clear);
    }

    private void OnBindMedal(SceneObject go, object? obj, int position)
    {
        if (obj is MedalItem item) item.Bind(go);
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // A medal without an image is skipped but keeps its number: with base 100, three medals
        // get 102, 103 and 104.
        for (var i = 0; i < AllMedals.Count; i++)
            if (AllMedals[i].spImg is { } sp) sp.SortingOrder = baseOrder + i + 2;
        SaveRenderOrder(baseOrder, baseOrder + AllMedals.Count + 1, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var medal in AllMedals) medal.Dispose();
        AllMedals.Clear();
    }
}
