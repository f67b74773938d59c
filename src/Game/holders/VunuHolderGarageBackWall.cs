/*
 * Assigns tools to hooks and tracks the assignment in SetPosDict, from tool index to hook, which
 * is what makes a hook count as taken. The constructor collects the hooks, loads the default tools
 * and lets LoadDefaultPlacersPos register them. Later drops pass CanPlacerPutOnThisHolder, then
 * SetPlacerOnHolder picks a hook through NearestFreeHook and moves the tool there.
 * RemovePlacerFromHolderHandle frees the hook when the tool leaves.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The garage tool wall: a tool dropped on it hangs from the nearest free hook, shifted by its own offset.</summary>
[VunuClass]
public class VunuHolderGarageBackWall : VunuHolderDecorator
{
    public readonly List<Transform> setPoints = new();
    public readonly Dictionary<int, int> ValidUnitDict;
    /// <summary>
    /// Shift from hook to tool position, by unit id; an id not listed gets a zero shift.
    /// </summary>
    public readonly Dictionary<int, Vector2> UnitOffsetDict = new()
    {
        [15050] = new Vector2(0, -0.89f),
        [15057] = new Vector2(0.15f, -0.22f),
        [15056] = new Vector2(0, -0.47f),
    };
    public readonly Dictionary<VunuIndex, Transform> SetPosDict = new();

    public VunuHolderGarageBackWall(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var points = VunuNodeLookup.Node(this, "tool wall", "points");
        for (var i = 0; i < points.ChildCount; i++) setPoints.Add(points.GetChild(i));
        ValidUnitDict = ParseValidUnits();
        // The hooks are known only now, so the default tools are hung here rather than by the base.
        base.InitDefaultHoldedPlacers();
        LoadDefaultPlacersPos();
    }

    public override EHolderType HolderType => EHolderType.GarageBackWallHolder;

    /// <summary>
    /// Left empty so that a call to this method does not load the tools before the hooks exist; the
    /// constructor calls the base version directly.
    /// </summary>
    public override void InitDefaultHoldedPlacers() { }

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;

    /// <summary>Each default tool takes the free hook nearest to where its row put it.</summary>
    public void LoadDefaultPlacersPos()
    {
        SetPosDict.Clear();
        foreach (var (key, unit) in ContainedUnits)
        {
            var pos = unit.UnitView?.TrsVunu?.Position;
            // A tool without a view has no position to measure from and takes no hook.
            if (pos is null) continue;
            // Among free hooks, so two tools never share one.
            if (NearestFreeHook(pos.Value) is { } hook) SetPosDict[key] = hook;
        }
    }

    private Transform? NearestFreeHook(Vector3 world)
    {
        Transform? best = null;
        var bestDist = float.MaxValue;
        foreach (var hook in setPoints)
        {
            // Taken hooks are skipped, so the result is null once all are in use. On equal
            // distances the earlier hook in setPoints wins.
            if (SetPosDict.ContainsValue(hook)) continue;
            var d = Vector3.Distance(hook.Position, world);
            if (best is not null && d >= bestDist) continue;
            best = hook;
            bestDist = d;
        }
        return best;
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        // The base check runs first because it also sets validHoldId.
        if (!base.CanPlacerPutOnThisHolder(placer, out validHoldId)) return false;
        if (placer is not VunuPlacerDecoratorBase p || !ValidUnitDict.ContainsKey(p.VunuUnitCfg?.id ?? 0)) return false;
        // Each hook takes one tool.
        return SetPosDict.Count < setPoints.Count;
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var root = base.SetPlacerOnHolder(hit, placer, holdTypeId, false);
        if (root is null || setPoints.Count == 0) return root;
        var t = placer.UnitView?.TrsVunu;
        if (t is null) return root;
        // Drops the tool's own earlier entry, so its old hook counts as free in the search below.
        SetPosDict.Remove(placer.UnitIndex);
        if (NearestFreeHook(t.Position) is not { } hook) return root;
        var offset = UnitOffsetDict.GetValueOrDefault(placer.VunuUnitCfg?.id ?? 0);
        var at = hook.Position;
        // Tool 15057 on a hook at (2, 3) lands at (2.15, 2.78). Z is kept from the tool, not taken
        // from the hook.
        t.Position = new Vector3(at.X + offset.X, at.Y + offset.Y, t.Position.Z);
        SetPosDict[placer.UnitIndex] = hook;
        return root;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        // The event pairs a placer's index with a holder's index; removals from other holders must
        // not free a hook here.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex) SetPosDict.Remove(d.key);
    }
}
