/*
 * Keeps two groups of seats from being used together. The constructor reads both groups' unit ids
 * from the behaviour's configuration, and OnSceneLoadedHandle turns those ids into seat holders
 * once the controller's own scene is shown. From then on FrameCheck polls both groups for
 * occupants, asks Couple for the step to take, switches the holders and records the result in
 * stateA and stateB. Nothing is polled until both holder lists are as long as their id lists.
 */
using System.Globalization;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>Couples two groups of seats: while a seat of one group holds something, the empty group is switched off.</summary>
[VunuClass]
public class MultiHolderSycnCtrl_CB : ChairRoleHolderCtrl_CB
{
    public readonly List<int> listAIds = new();
    public readonly List<int> listBIds = new();
    public readonly List<VunuHolderDecorator> AHolders = new();
    public readonly List<VunuHolderDecorator> BHolders = new();

    public MultiHolderSycnCtrl_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        // The first text lists group A and the second group B; further texts are ignored. For
        // example "11; 12;" gives the ids 11 and 12, because blanks are trimmed and empty parts
        // dropped.
        var texts = RequireCfg().relatedStrVals;
        if (texts is not { Count: >= 2 })
            throw new InvalidOperationException("controller " + BehaviourId.ToString(CultureInfo.InvariantCulture) + " lists no two seat groups");
        listAIds.AddRange(ParseIds(texts[0]));
        listBIds.AddRange(ParseIds(texts[1]));
    }

    /// <summary>Unit ids separated by ';'; a part that is not a number fails the construction.</summary>
    public static IEnumerable<int> ParseIds(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(part => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToList();

    public override void FrameCheck()
    {
        // The counts only match once each listed id has brought in a holder, so a group with a
        // seat missing is never switched.
        if (!IsPollFrame(CHECK_RATE) || AHolders.Count != listAIds.Count || BHolders.Count != listBIds.Count) return;
        var a = AHolders.Any(h => h.ContainedUnits.Count > 0);
        var b = BHolders.Any(h => h.ContainedUnits.Count > 0);
        // The decision rests on the recorded states as well as on the occupants, so each case must
        // update stateA or stateB together with the holders, or the next poll would decide from an
        // outdated state.
        switch (Couple(a, b, stateA, stateB))
        {
            case ECoupleStep.OffA:
                SetHolderState(AHolders, false);
                stateA = false;
                break;
            case ECoupleStep.OffB:
                SetHolderState(BHolders, false);
                stateB = false;
                break;
            case ECoupleStep.OnBoth:
                SetHolderState(AHolders, true);
                SetHolderState(BHolders, true);
                stateA = stateB = true;
                break;
        }
    }

    public virtual void SetHolderState(List<VunuHolderDecorator> holders, bool state)
    {
        foreach (var h in holders) SetHolderState(h, state);
    }

    public override void OnSceneLoadedHandle(CEvent e)
    {
        if (!VunuSceneTransfer.IsOwnSceneShown(e, this) || UnitInScene is not AbsVunuScene scene) return;
        // Emptied first, since holders added twice would make the counts differ from the id lists
        // and stop the polling.
        AHolders.Clear();
        BHolders.Clear();
        foreach (var unit in scene.SceneUnitDict.Values)
        {
            var id = unit.VunuUnitCfg.id;
            // An id that stands in both lists goes to group A.
            var list = listAIds.Contains(id) ? AHolders : listBIds.Contains(id) ? BHolders : null;
            if (list is not null && HolderOf(unit) is { } holder) list.Add(holder);
            if (AHolders.Count == listAIds.Count && BHolders.Count == listBIds.Count) break;
        }
    }
}
