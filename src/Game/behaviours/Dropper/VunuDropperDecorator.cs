/*
 * A failed placement event leads through CanFindAValidDropperCatcher and DropToTheDropperCatcher
 * to DropOnto, which starts AnimRoutine. The routine joins the catcher, then runs the slide, fall
 * and bounce as tweens that write the shared curX and curY. Tween callbacks advance
 * routineProcess, and the routine waits on that number between steps. A drag start event goes to
 * StopAimHandle, which stops the animation and leaves the catcher, so the unit is free to be
 * carried.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// Family base of the droppers: when nothing takes a released unit it slides and falls onto the nearest
/// catcher of the shown scene, bounces once and lands with a sound; a pick-up stops the fall.
/// </summary>
[VunuClass]
public abstract class VunuDropperDecorator : VunuBehaviourDecoratorBase, IVunuDropper
{
    public const float HORIZONTAL_MOVE_VELOCITY = GameConfig.HORIZONTAL_MOVE_VELOCITY;
    public const float VERTIVAL_DROP_VELOCITY = GameConfig.VERTIVAL_DROP_VELOCITY;
    public const float VERTIVAL_BOUNCING_RATIO = GameConfig.VERTIVAL_BOUNCING_RATIO;

    /// <summary>
    /// Not null while a fall is pending or running; DropperOrderCondition uses this to choose which
    /// height to report.
    /// </summary>
    public Routine? DropRoutine;
    protected int routineProcess;
    /// <summary>
    /// A tween removes itself when it completes, so the list holds just those still running, which
    /// StopAnimation must kill.
    /// </summary>
    public readonly List<Tween> AnimTweeners = new();
    public vunuDropperBehaviourItem DropperBehaviourCfg;
    // the current values of the fall that every tween writes
    private float curX, curY;

    protected VunuDropperDecorator(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        DropperBehaviourCfg = DataManager.Instance.GetVunuDropperBehaviourItemByID(behaviourId)
                              ?? throw new VunuBuildException(unit.VunuUnitCfg?.id ?? 0, "dropper row", behaviourId);
        AddEvent();
        routineProcess = 0;
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Dropper;
    /// <summary>
    /// A unit lying on a catcher does not count as stored in the scene's units; clearing the
    /// catcher hands the decision back to the base class.
    /// </summary>
    public override bool IsStoredInSceneUnits => base.IsStoredInSceneUnits && DropperCatcher is null;
    public IVunuDropperCatcher? DropperCatcher { get; private set; }
    public abstract EDropperType DropType { get; }
    public Vector2 DropperOrderPos { get; protected set; }
    /// <summary>Step of the fall: 0 idle, 1 falling, 2-3 bouncing up, 4-5 falling back, 6-7 ending.</summary>
    public int RoutineProcess => routineProcess;

    /// <summary>
    /// Records the link on this side only. The catcher's ContainedUnits and the view's parent are
    /// changed by the catcher's own methods, which call this.
    /// </summary>
    public void SetCatcher(IVunuDropperCatcher? catcher)
    {
        if (!ReferenceEquals(DropperCatcher, catcher)) DropperCatcher = catcher;
    }

    /// <summary>
    /// During a fall the landing height counts, not the moving view: a unit falling from height 8
    /// to 2 is sorted as 2 from the start.
    /// </summary>
    public float DropperOrderCondition() => DropRoutine is not null ? DropperOrderPos.Y : UnitView.TrsVunu?.Position.Y ?? 0f;

    protected static GameEventDispatcher? Bus => GameEventDispatcher.Instance;

    private readonly Subscriptions _events = new();

    protected virtual void AddEvent()
    {
        _events.OnEvent(SceneEvents.START_MOVE_DRAGGER, StopAimHandle);
        _events.OnEvent(GameEvents.REMOVE_DROPER_CATCHER_DATA, RemoveDropperDataHandle);
        _events.OnEvent(SceneEvents.UNIT_PLACE_INVALID_TRY_TO_DROP, UnitPlaceFailedTryToDropHandle);
    }

    protected virtual void RemoveEvent()
    {
        _events.Dispose();
    }

    /// <summary>The catcher of the shown scene whose landing point is nearest; the first registered wins ties.</summary>
    public virtual bool CanFindAValidDropperCatcher(out IVunuDropperCatcher? catcher)
    {
        catcher = null;
        var scene = VunuInteractManager.Instance.CurScene;
        var view = UnitView.TrsVunu;
        if (scene is null || view is null) return false;
        var p = view.Position;
        var pos = new Vector2(p.X, p.Y);
        var best = float.PositiveInfinity;
        foreach (var layer in scene.SceneDropperCatcher.Values)
        {
            if (layer is not IVunuDropperCatcher c) continue;
            var land = c.GetTheLatestPointByDropper(p);
            // Measured from the view to the landing point, not to the catcher's own position, so a
            // wide floor whose centre is far away can still be the nearest.
            var d = Vector2.Distance(new Vector2(land.X, land.Y), pos);
            // The null test accepts the first catcher whatever its distance; later ones must be
            // strictly nearer.
            if (catcher is null || d < best)
            {
                catcher = c;
                best = d;
            }
        }
        return catcher is not null;
    }

    public virtual void DropToTheDropperCatcher(IVunuDropperCatcher catcher)
    {
        var view = UnitView.TrsVunu;
        if (view is null) return;
        DropOnto(catcher, LandingPoint(catcher, view));
    }

    /// <summary>Slides and falls from where the view is to <paramref name="land"/> on the catcher, with the bounce.</summary>
    public void DropOnto(IVunuDropperCatcher catcher, Vector3 land)
    {
        // Set before the routine starts, because the reordering inside it already sorts by this
        // position.
        DropperOrderPos = new Vector2(land.X, land.Y);
        // Ends an earlier fall first; two sets of tweens would otherwise write the same curX and
        // curY.
        StopAnimation();
        DropRoutine = AnimRoutine(catcher, new Vector3(DropperOrderPos, 0f)).StartRoutine();
    }

    /// <summary>Where on the catcher the unit comes to rest, falling from where its view is.</summary>
    protected virtual Vector3 LandingPoint(IVunuDropperCatcher catcher, Transform view) => catcher.GetTheLatestPointByDropper(view.Position);

    public virtual IEnumerator AnimRoutine(IVunuDropperCatcher catcher, Vector3 target)
    {
        var view = UnitView.TrsVunu;
        if (view is null) yield break;
        // The start point is taken before the first wait, so all distances and times below are
        // measured from it.
        var origin = view.Position;
        var z = AbsVunuScene.Default_Scene_Local_Pos.Z;
        routineProcess = 0;
        yield return null;

        // The unit joins the catcher as the fall begins, not when it lands, so a pick-up in
        // mid-air has a catcher to leave. No reordering is asked for here because the next line
        // does it for the scene.
        catcher.SetDropperOnCatcher(this, false);
        if (catcher is IVunuUnit catcherUnit) VunuInteractManager.Instance.CurScene?.ReorderAll(catcherUnit);

        // Writes both coordinates at once, so the slide and the fall combine into one path. The
        // check keeps a tween from moving a view that no longer exists.
        void Apply() { if (view.IsAlive) view.Position = new Vector3(curX, curY, z); }
        curX = origin.X;
        curY = origin.Y;
        // The time is distance over speed, so a landing point straight below gives a slide of zero
        // length, while a distant vertex can make the slide outlast the fall.
        var slide = Tweens.To(() => curX, v => curX = v, target.X, MathF.Abs(target.X - origin.X) / HORIZONTAL_MOVE_VELOCITY, this)
            .SetEase(Ease.Linear).OnUpdate(Apply);
        slide.OnComplete(() => AnimTweeners.Remove(slide));
        var disY = MathF.Abs(target.Y - origin.Y);
        var fallTime = disY / VERTIVAL_DROP_VELOCITY;
        var fall = Tweens.To(() => curY, v => curY = v, target.Y, fallTime, this).SetEase(Ease.InQuad).OnUpdate(Apply);
        fall.OnComplete(() =>
        {
            AnimTweeners.Remove(fall);
            // The hook runs at the first impact, before step 2 lets the routine go on to the
            // bounce.
            OnFirstDropHandle();
            routineProcess = 2;
        });
        AnimTweeners.Add(slide);
        AnimTweeners.Add(fall);
        routineProcess = 1;
        while (routineProcess == 1) yield return null;

        // Sets the exact landing height, so the bounce starts from there and not from the last
        // tweened value.
        curY = target.Y;
        // The bounce scales with the drop: with a ratio of 0.1, a drop of 10 would rise 1 and take
        // a tenth of the fall time each way.
        var bounceTop = target.Y + VERTIVAL_BOUNCING_RATIO * disY;
        var up = Tweens.To(() => curY, v => curY = v, bounceTop, VERTIVAL_BOUNCING_RATIO * fallTime, this).SetEase(Ease.OutQuad).OnUpdate(Apply);
        up.OnComplete(() => { AnimTweeners.Remove(up); routineProcess = 4; });
        AnimTweeners.Add(up);
        routineProcess = 3;
        while (routineProcess == 3) yield return null;

        curY = bounceTop;
        var down = Tweens.To(() => curY, v => curY = v, target.Y, VERTIVAL_BOUNCING_RATIO * disY / VERTIVAL_DROP_VELOCITY, this)
            .SetEase(Ease.InQuad).OnUpdate(Apply);
        down.OnComplete(() => { AnimTweeners.Remove(down); routineProcess = 6; });
        AnimTweeners.Add(down);
        routineProcess = 5;
        while (routineProcess == 5) yield return null;

        while (AnimTweeners.Count > 0) yield return null;
        // Reached only once the tween list is empty, so a slide longer than fall and bounce
        // together has also finished.
        routineProcess = 7;
        yield return null;
        OnDropOverHandle();
        routineProcess = 0;
        // From here on DropperOrderCondition reports the view's real height again.
        DropRoutine = null;
    }

    /// <summary>
    /// Hook for the first impact; it is not called when the fall is stopped before that.
    /// </summary>
    public virtual void OnFirstDropHandle() { }

    /// <summary>
    /// Hook for the end of the whole fall, called while DropRoutine is still set; a stopped fall
    /// never gets here.
    /// </summary>
    public virtual void OnDropOverHandle() { }

    /// <summary>
    /// Can be called at any step, also when nothing runs. It leaves the view where it is and does
    /// not touch the catcher.
    /// </summary>
    public void StopAnimation()
    {
        if (DropRoutine is not null)
        {
            DropRoutine.StopRoutine();
            DropRoutine = null;
        }
        // Walks a copy, so a callback that removes its tween from the list cannot disturb the
        // loop.
        foreach (var t in AnimTweeners.ToArray()) t.Kill();
        AnimTweeners.Clear();
        routineProcess = 0;
    }

    public virtual void UnitPlaceFailedTryToDropHandle(CEvent e)
    {
        if (e.data is not VunuIndex i || i != UnitIndex) return;
        // with no catcher in the shown scene the unit stays where it was let go
        if (CanFindAValidDropperCatcher(out var catcher)) DropToTheDropperCatcher(catcher!);
    }

    public virtual void RemoveDropperDataHandle(CEvent e)
    {
        // The array must hold this unit's index first and a transform second; a second element of
        // another type is passed on as null.
        if (e.data is not object[] { Length: >= 2 } a || a[0] is not VunuIndex i || i != UnitIndex) return;
        DropperCatcher?.RemoveDropperFromCatcher(this, a[1] as Transform);
    }

    public virtual void StopAimHandle(CEvent e)
    {
        if (e.data is not VunuIndex i || i != UnitIndex) return;
        StopAnimation();
        if (DropperCatcher is not { } c) return;
        // Raised before the field is cleared, since the event must carry the index of the catcher
        // being left.
        Bus?.Raise(SceneEvents.MOVE_DROPPER_FROM_DROPPERCATCHER,
            new DKValue<VunuIndex, VunuIndex>(UnitIndex, ((IVunuUnit)c).UnitIndex));
        DropperCatcher = null;
        UnitView.TrsVunu?.SetParent(VunuInteractManager.Instance.CurScene?.VunuScene, true);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        StopAnimation();
        // a disposed unit leaves its catcher so the catcher never sorts a dead view
        DropperCatcher?.ContainedUnits.Remove(UnitIndex);
        DropperCatcher = null;
    }
}
