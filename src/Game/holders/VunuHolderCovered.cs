/*
 * Parses the holder row into two dictionaries keyed by state number, one for the tap colliders and
 * one for the lid data, and drives the lid from them. The constructor must load both before
 * InitDefaultState, which shows the starting state. Later changes go through ChangeCoveredState,
 * reached by a tap or the CoverState setter. Two animation types switch at once; Tween_Move_Pos
 * commits the new state only when its tween completes, and IfCoveredAnimating refuses taps and
 * drops until then.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// A box, cupboard or compartment behind a lid of its own, set up entirely by its holder row: a tap on the
/// current state's collider opens or shuts it, it takes units only while open, and what it holds is drawn
/// only inside its mask, under the lid.
/// </summary>
[VunuClass]
public class VunuHolderCovered : VunuHolderDecorator
{
    public const string COVERED_BG_NODE = "coveredbg";
    public const string COVERED_SHOW_NODE = "coveredshow";

    public SpriteMask? CoveredMask;
    public SortingGroup? SortGroup;
    public SpriteRenderer? SpCoveredBg;
    public SpriteRenderer? SpCoverdShow;
    public Transform? trsCoveredShow;
    public readonly Dictionary<int, Collider2D> OpenStatColliderDict = new();
    /// <summary>
    /// The meaning of an entry depends on AnimType. For Tween_Move_Pos it is start, end and
    /// duration; for Set_Pos only the key counts, as the lid position; for ShowHide_CoveredShow a
    /// non-zero key.X means the lid sprite is shown.
    /// </summary>
    public readonly Dictionary<int, DKValue<Vector3, Vector3, float>> AnimInfoDict = new();
    /// <summary>
    /// Filled only for Tween_Move_Pos, with the root's children that were active at the start,
    /// apart from the lid. Children the template hides are left out, so opening the lid does not
    /// reveal them.
    /// </summary>
    public readonly List<Transform> ShowHideList = new();
    private ECoveredState coverdState = ECoveredState.Closed;
    public bool IfCoveredAnimating { get; private set; }
    public Tween? CoverTweener;
    public ECoveredAnimType AnimType { get; private set; }
    public readonly Dictionary<int, int> ValidUnitDict;

    public VunuHolderCovered(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var root = UnitView?.TrsVunu;
        CoveredMask = root?.SceneObject.GetComponentInChildren<SpriteMask>(includeInactive: true);
        SortGroup = root?.SceneObject.GetComponentInChildren<SortingGroup>(includeInactive: true);
        SpCoveredBg = HolderKit.On<SpriteRenderer>(HolderKit.Child(this, COVERED_BG_NODE));
        trsCoveredShow = HolderKit.Child(this, COVERED_SHOW_NODE);
        SpCoverdShow = HolderKit.On<SpriteRenderer>(trsCoveredShow);
        ValidUnitDict = ParseValidUnits();
        LoadStateColliders();
        LoadAnimData();
        InitDefaultState();
    }

    public override EHolderType HolderType => EHolderType.CoveredHolder;

    /// <summary>
    /// A touch on a state collider belongs to the lid, so it never picks up a held unit, even while
    /// the holder is open.
    /// </summary>
    public override bool LetsHeldUnitBePicked(Collider2D? touched) =>
        CoverState == ECoveredState.Open && !(touched is not null && OpenStatColliderDict.ContainsValue(touched));

    public ECoveredState CoverState
    {
        get => coverdState;
        // Setting this is a request: it does nothing without lid data for the target, and a
        // tweened lid reports the old state until the move ends.
        set
        {
            if (value != coverdState) ChangeCoveredState(value);
        }
    }

    private void Bad(string field, string entry) =>
        Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id} ({VunuUnitCfg.unitName}): {field} entry \"{entry}\" is malformed and left out"));

    private void LoadStateColliders()
    {
        // An entry reads "state|child", so "1|lid" would tie state 1 to the collider on the child
        // "lid". A later entry for the same state replaces the earlier one.
        foreach (var entry in HolderBehaviourCfg?.openStatCollider ?? new List<string>())
        {
            var parts = entry.Split('|');
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var state))
            {
                Bad("openStatCollider", entry);
                continue;
            }
            var collider = HolderKit.On<Collider2D>(HolderKit.Child(this, parts[1]));
            if (collider is null) Bad("openStatCollider", entry);
            else OpenStatColliderDict[state] = collider;
        }
    }

    /// <summary>
    /// This virtual method, like InitDefaultState, is called from the constructor, so an override
    /// runs before the body of its own class's constructor.
    /// </summary>
    public virtual void LoadAnimData()
    {
        var cfg = HolderBehaviourCfg;
        // Without entries AnimInfoDict stays empty, which makes InitDefaultState and
        // ChangeCoveredState return early: the holder then stays closed and its lid never moves.
        if (cfg?.animateParams is not { Count: > 0 } entries) return;
        AnimType = (ECoveredAnimType)cfg.statAnimType;
        foreach (var entry in entries)
        {
            var parts = entry.Split('|');
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var state))
            {
                Bad("animateParams", entry);
                continue;
            }
            try
            {
                switch (AnimType)
                {
                    case ECoveredAnimType.Tween_Move_Pos:
                        // The entry reads "state|start:end|duration"; the colon splits the two
                        // positions and the third field is parsed independently of the machine's
                        // culture.
                        var ends = parts[1].Split(':');
                        if (ends.Length < 2 || parts.Length < 3) throw new FormatException();
                        AnimInfoDict[state] = new DKValue<Vector3, Vector3, float>(ends[0].String2Vec3(), ends[1].String2Vec3(),
                            float.Parse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture));
                        break;
                    case ECoveredAnimType.Set_Pos:
                        AnimInfoDict[state] = new DKValue<Vector3, Vector3, float>(parts[1].String2Vec3(), Vector3.Zero, 0f);
                        break;
                    case ECoveredAnimType.ShowHide_CoveredShow:
                        var flag = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
                        AnimInfoDict[state] = new DKValue<Vector3, Vector3, float>(new Vector3(flag, 0, 0), Vector3.Zero, 0f);
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                // A bad entry costs only itself: the loop goes on, and a state left without data
                // cannot be changed to.
                Bad("animateParams", entry);
            }
        }
    }

    /// <summary>
    /// Presents the row's default state, and starts in it: a holder shown open takes units and answers
    /// taps on its open-state collider.
    /// </summary>
    public virtual void InitDefaultState()
    {
        var def = HolderBehaviourCfg?.defaultOpenState ?? 0;
        // Without data for the default state the nodes stay as the template has them and
        // coverdState keeps its initial Closed.
        if (!AnimInfoDict.TryGetValue(def, out var info)) return;
        // Only the collider of the starting state stays active, since a tap is compared with the
        // collider of the current state.
        foreach (var (state, collider) in OpenStatColliderDict) collider.SceneObject.SetActive(state == def);
        var open = def == (int)ECoveredState.Open;
        switch (AnimType)
        {
            case ECoveredAnimType.Tween_Move_Pos:
                // The end position is used because a lid at rest in this state is where the move
                // into it would have finished.
                if (trsCoveredShow is not null) trsCoveredShow.LocalPosition = info.value;
                var root = UnitView?.TrsVunu;
                if (root is not null)
                    foreach (var child in root.Children.ToList())
                    {
                        // The lid must stay visible in both states, and children already inactive
                        // are not taken under control.
                        if (ReferenceEquals(child, trsCoveredShow) || !child.SceneObject.ActiveSelf) continue;
                        child.SceneObject.SetActive(open);
                        ShowHideList.Add(child);
                    }
                break;
            case ECoveredAnimType.Set_Pos:
                if (trsCoveredShow is not null) trsCoveredShow.LocalPosition = info.key;
                RaiseHeldColliders(open);
                break;
            case ECoveredAnimType.ShowHide_CoveredShow:
                if (SpCoverdShow is not null) SpCoverdShow.Enabled = info.key.X != 0;
                RaiseHeldColliders(open);
                break;
        }
        // The field is written directly, so no move or event starts here. A default other than
        // Open counts as Closed.
        coverdState = open ? ECoveredState.Open : ECoveredState.Closed;
    }

    private void RaiseHeldColliders(bool on)
    {
        // The keys are copied so that a handler may change ContainedUnits while the events go out.
        foreach (var key in ContainedUnits.Keys.ToList())
            GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_DARGGER_COLLIDER_STATE, new DKValue<VunuIndex, bool>(key, on));
    }

    private void RaiseState(ECoveredState state) =>
        GameEventDispatcher.Instance?.Raise(CoveredEvents.UPDATE_HOLDERCOVERED_STATE, new DKValue<VunuIndex, ECoveredState>(UnitIndex, state));

    public virtual void SceneLoadedHandle(CEvent e)
    {
        // InitDefaultState raises no state event, so the starting state is announced here, once
        // the holder's own scene has loaded.
        if (e.data is int sceneId && UnitInScene?.VunuSceneCfg?.id == sceneId) RaiseState(coverdState);
    }

    public virtual void OnClickCoveredTriggerHandle(VunuGesture gesture)
    {
        if (gesture.RaycastRes is not { Count: > 0 } res || res[0].key != UnitIndex) return;
        if (AnimType == ECoveredAnimType.Tween_Move_Pos && IfCoveredAnimating) return;
        // The tap must hit the collider of the current state, so a state without one cannot be
        // left by tapping.
        if (!OpenStatColliderDict.TryGetValue((int)coverdState, out var collider) || !ReferenceEquals(gesture.FirstCollider, collider)) return;
        ChangeCoveredState(coverdState == ECoveredState.Closed ? ECoveredState.Open : ECoveredState.Closed);
    }

    /// <summary>Switches the state colliders; false (and nothing switched) when either state has none.</summary>
    private bool SwitchColliders(ECoveredState from, ECoveredState to)
    {
        // Both colliders are looked up before either is touched, so a missing one cannot leave the
        // holder with no active collider.
        if (!OpenStatColliderDict.TryGetValue((int)from, out var off) || !OpenStatColliderDict.TryGetValue((int)to, out var on))
        {
            Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id}: openStatCollider lacks state {(int)from} or {(int)to}; the lid stays"));
            return false;
        }
        off.SceneObject.SetActive(false);
        on.SceneObject.SetActive(true);
        return true;
    }

    public virtual void ChangeCoveredState(ECoveredState target)
    {
        // A target without lid data is ignored, with no log entry and no change.
        if (!AnimInfoDict.TryGetValue((int)target, out var info)) return;
        switch (AnimType)
        {
            case ECoveredAnimType.ShowHide_CoveredShow:
            case ECoveredAnimType.Set_Pos:
                // This comes first because a failed switch must leave the lid, the held units and
                // the state as they were.
                if (!SwitchColliders(coverdState, target)) return;
                if (AnimType == ECoveredAnimType.Set_Pos) { if (trsCoveredShow is not null) trsCoveredShow.LocalPosition = info.key; }
                else if (SpCoverdShow is not null) SpCoverdShow.Enabled = info.key.X != 0;
                RaiseHeldColliders(target == ECoveredState.Open);
                RaiseState(target);
                coverdState = target;
                break;
            case ECoveredAnimType.Tween_Move_Pos:
                // A request made during a move is dropped, not queued.
                if (IfCoveredAnimating || trsCoveredShow is null) return;
                // With a collider missing, SwitchColliders is called just for its log entry: it
                // returns before switching anything.
                if (!OpenStatColliderDict.ContainsKey((int)coverdState) || !OpenStatColliderDict.ContainsKey((int)target))
                {
                    SwitchColliders(coverdState, target);
                    return;
                }
                CoverTweener?.Kill();
                // The old state is captured because the callbacks run later.
                var from = coverdState;
                var lid = trsCoveredShow;
                var tw = lid.TweenLocalMove(info.value, info.value2).SetEase(Ease.Linear);
                tw.OnStart(() =>
                {
                    SwitchColliders(from, target);
                    HolderKit.PlayOnce(HolderBehaviourCfg?.relatedIntVal ?? 0);
                    // The contents appear as the lid starts to open but vanish only after it has
                    // closed, so they stay visible throughout either move. Opening therefore
                    // raises the Open event twice, at the start and at the end; closing raises
                    // Closed once, at the end.
                    if (target == ECoveredState.Open)
                    {
                        foreach (var n in ShowHideList) n.SceneObject.SetActive(true);
                        RaiseState(ECoveredState.Open);
                    }
                    lid.LocalPosition = info.key;
                    IfCoveredAnimating = true;
                });
                tw.OnComplete(() =>
                {
                    IfCoveredAnimating = false;
                    coverdState = target;
                    if (target == ECoveredState.Closed)
                        foreach (var n in ShowHideList) n.SceneObject.SetActive(false);
                    RaiseState(target);
                    // The field is cleared only if it still refers to this tween, so a newer one
                    // would not be lost.
                    if (ReferenceEquals(CoverTweener, tw)) CoverTweener = null;
                });
                CoverTweener = tw;
                // The move counts as running from the tap on, so a drop in the same frame is refused.
                IfCoveredAnimating = true;
                break;
        }
    }

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all)
    {
        // Closed, the holder can be selected by any hit on it; open, only by a hit on one of its
        // state colliders.
        if (coverdState == ECoveredState.Closed) return true;
        return current.value.Collider is { } c && OpenStatColliderDict.Count > 0 && OpenStatColliderDict.ContainsValue(c);
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = -1;
        // Both tests are needed: while the lid is closing the state is still Open, and only the
        // animating flag refuses the drop. A refusal leaves validHoldId at -1.
        if (coverdState != ECoveredState.Open || IfCoveredAnimating) return false;
        return base.CanPlacerPutOnThisHolder(placer, out validHoldId);
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var node = base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        placer.CurHoldedId = holdTypeId;
        // The whole tree is walked on every placement because the new unit brings its own sprites,
        // which must also be clipped to the mask.
        UnitView?.TrsVunu?.TraverseChildrenToDo((t, _) =>
        {
            var sr = t.SceneObject.GetComponent<SpriteRenderer>();
            if (sr is not null) sr.MaskInteraction = MaskInteraction.VisibleInsideMask;
        }, null, null, ifparent: true);
        return node;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // With baseOrder 10 the group and the mask's back get 12 and the background 13. If the
        // held units end at 20, the lid gets 21 and the mask's front 22, so the mask's range spans
        // everything between, and 12 to 22 is saved.
        if (SortGroup is not null) SortGroup.SortingOrder = baseOrder + 2;
        if (CoveredMask is not null) CoveredMask.BackSortingOrder = baseOrder + 2;
        HolderKit.SetOrder(SpCoveredBg, baseOrder + 3);
        var last = ReOrderHoldedUnits(baseOrder + 3);
        HolderKit.SetOrder(SpCoverdShow, last + 1);
        if (CoveredMask is not null) CoveredMask.FrontSortingOrder = last + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(SortGroup?.SortingOrder ?? baseOrder + 2, last + 2);
    }

    /// <summary>
    /// As a field initializer this runs before the base constructor, so the object exists whenever
    /// AddEvent is called.
    /// </summary>
    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(OnClickCoveredTriggerHandle);
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, SceneLoadedHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
        // A lid still moving must not go on after the holder is disposed of.
        CoverTweener?.Kill();
        CoverTweener = null;
    }
}
