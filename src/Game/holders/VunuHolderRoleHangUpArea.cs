/*
 * Builds a list of slings from the children of "points" and hangs each placed character on one of
 * them. Placement picks the sling whose root is nearest to a point above the character, limits the
 * hand to that sling's span, and raises an event with the unit, the side and the hand position.
 * Removal raises the matching quit event. An empty list makes the area refuse placement.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The training field's slings: a character hangs by one hand on the span nearest above it.</summary>
[VunuClass]
public class VunuHolderRoleHangUpArea : VunuHolderDecorator
{
    private const int POLYGON = 2;

    /// <summary>One sling: a horizontal span from "l" to "r" at the height of its root.</summary>
    public sealed class SlingItem
    {
        public readonly Transform root;
        public readonly Transform trsL;
        public readonly Transform trsR;

        public SlingItem(Transform root, Transform l, Transform r)
        {
            this.root = root;
            trsL = l;
            trsR = r;
        }

        public Vector3 RootPos => root.Position;

        /// <summary>The hand point for a character at (x, y): x kept within the span, at the root's height.</summary>
        public Vector2 GetSlingPoint(float x, float y)
        {
            // The ends may lie in either order: Math.Clamp throws when its minimum exceeds its
            // maximum, so they are sorted first. With l at 4, r at 2 and x 5, the hand goes to 4.
            var a = trsL.Position.X;
            var b = trsR.Position.X;
            // The height does not affect the result; the hand is always at the root's y.
            _ = y;
            return new Vector2(Math.Clamp(x, MathF.Min(a, b), MathF.Max(a, b)), RootPos.Y);
        }
    }

    public readonly List<SlingItem> Slings = new();
    public Transform? trsPoints;
    public readonly Dictionary<int, int> ValidUnitDict;

    public VunuHolderRoleHangUpArea(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        trsPoints = HolderKit.Child(this, "points");
        // A missing "points" child gives an empty sequence, so construction goes on and the error
        // below reports that there are no slings.
        foreach (var point in trsPoints?.Children ?? Enumerable.Empty<Transform>())
        {
            var l = point.Find("l");
            var r = point.Find("r");
            // A point without both ends is logged and skipped, so listed slings have both
            // transforms.
            if (l is null || r is null) Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: sling point \"{point.SceneObject.Name}\" lacks \"l\" or \"r\"; left out"));
            else Slings.Add(new SlingItem(point, l, r));
        }
        if (Slings.Count == 0) Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id} ({VunuUnitCfg.unitName}): no sling points; nobody can hang here"));
        ValidUnitDict = ParseValidUnits();
    }

    public override EHolderType HolderType => EHolderType.TrainningFieldRoleHangUpArea;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;

    /// <summary>Listed characters only, and only when there is a sling to hang on.</summary>
    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        // Set even when the answer is false, so callers must check the return value before using
        // it.
        validHoldId = POLYGON;
        return Slings.Count > 0 && UsedHoldRootDict.ContainsKey(POLYGON) && placer is VunuPlacerDecoratorBase p
            && ValidUnitDict is not null && ValidUnitDict.ContainsKey(p.VunuUnitCfg?.id ?? 0);
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var node = base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        placer.CurHoldedId = holdTypeId;
        var view = placer.UnitView?.TrsVunu;
        // Without a node, a view or a sling no hang-up event is raised, though CurHoldedId has
        // already been set.
        if (node is null || view is null || Slings.Count == 0) return node;
        // Distances are measured from one unit above the view's position, which favours slings
        // over the character to those at its feet.
        var q = view.Position + new Vector3(0, 1, 0);
        var sling = Slings[0];
        var best = Vector3.Distance(sling.RootPos, q);
        foreach (var s in Slings)
        {
            var d = Vector3.Distance(s.RootPos, q);
            // The strict comparison keeps the earlier sling on a tie. The distance is to the root,
            // not to the nearest point of the span.
            if (d < best)
            {
                best = d;
                sling = s;
            }
        }
        var hand = sling.GetSlingPoint(view.Position.X, view.Position.Y);
        GameEventDispatcher.Instance?.Raise(SceneEvents.TRIGGER_ROLE_UNIT_TO_HANGUP_AT_POS,
            new DKValue<VunuIndex, bool, Vector2>(placer.UnitIndex, view.Position.X < sling.RootPos.X, hand));
        return node;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        // The quit event is raised only for units leaving this area.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex)
            GameEventDispatcher.Instance?.Raise(SceneEvents.INFORM_ROLEUNIT_QUIT_HANGUP_STATE, d.key);
    }

    public override void Dispose()
    {
        base.Dispose();
        // With the list empty, CanPlacerPutOnThisHolder refuses each later placement.
        Slings.Clear();
    }
}
