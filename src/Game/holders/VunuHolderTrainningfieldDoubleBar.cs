/*
 * Seats listed units on the plates of the back lines and runs one shared animation and sound for
 * as long as a seat is taken. The constructor collects animators and plates, then enters the idle
 * state. CanPlacerPutOnThisHolder checks a unit, SetPlacerOnHolder gives it a plate, and
 * RemovePlacerFromHolderHandle frees that plate. SeatedPlates links these steps: its values mark
 * the taken plates, and its emptying ends the swaying and the loop.
 */
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The training field's double bar: a listed unit takes the nearest free plate, and while anybody sits on
/// it every line sways and a shaking sound loops.
/// </summary>
[VunuClass]
public class VunuHolderTrainningfieldDoubleBar : VunuHolderDecorator
{
    public enum EPlayState { Invlaid = 0, Bubble = 1, Idle = 2 }

    public const int MAX_SEATED = 7;
    public const int SHAKE_SOUND = 16001;

    public Transform? trsBack;
    public Transform? trsBackLines;
    public Transform? trsFrontLines;
    public Transform? trsFront;
    public readonly List<SpriteAnimator> animators = new();
    public readonly List<Transform> allPlates = new();
    /// <summary>
    /// Maps a seated unit to its index in allPlates, not to a line number.
    /// </summary>
    public readonly Dictionary<VunuIndex, int> SeatedPlates = new();
    /// <summary>
    /// Starts at Invlaid, so the constructor's first switch to Idle is not skipped as a repeat.
    /// </summary>
    public EPlayState playState { get; private set; }
    public readonly Dictionary<int, int> ValidUnitDict;
    private AudioClipBase? shakeClip;

    public VunuHolderTrainningfieldDoubleBar(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        trsBack = HolderKit.Child(this, "back");
        trsBackLines = HolderKit.Child(this, "back_lines");
        trsFrontLines = HolderKit.Child(this, "front_lines");
        trsFront = HolderKit.Child(this, "front");
        foreach (var lines in new[] { trsBackLines, trsFrontLines })
            foreach (var line in lines?.Children ?? Enumerable.Empty<Transform>())
                if (line.SceneObject.GetComponent<SpriteAnimator>() is { } a) animators.Add(a);
        foreach (var line in trsBackLines?.Children ?? Enumerable.Empty<Transform>())
            if (line.Find("plate") is { } plate) allPlates.Add(plate);
        if (allPlates.Count == 0) Log.Error(FormattableString.Invariant($"holder {VunuUnitCfg.id} ({VunuUnitCfg.unitName}): no \"back_lines/*/plate\"; nobody can sit"));
        ValidUnitDict = ParseValidUnits();
        // Must follow the search for animators, because the trigger reaches only those already in
        // the list.
        PlayIdleAnim();
    }

    public override EHolderType HolderType => EHolderType.TrainningField_DoubleBar;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => false;

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        var cfg = HolderBehaviourCfg;
        // Only the first configured area is used; with none the id is -1.
        validHoldId = cfg?.holdAreaType is { Count: > 0 } areas ? areas[0] : -1;
        if (cfg is null || placer is not VunuPlacerDecoratorBase p || !UsedHoldRootDict.ContainsKey(validHoldId)) return false;
        if (!ValidUnitDict.ContainsKey(p.VunuUnitCfg?.id ?? 0)) return false;
        var height = p.UnitView?.VunuAssetCfg?.assetHeight ?? 0;
        // A holderHeight of 0 means no limit; otherwise a limit of 3 admits a height of 3 and
        // refuses 4. An unknown height counts as 0.
        if (cfg.holderHeight != 0 && cfg.holderHeight < height) return false;
        // A bar drawn with fewer plates than it seats is full once every plate is taken.
        return ContainedUnits.Count < MAX_SEATED && SeatedPlates.Count < allPlates.Count;
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var node = base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        placer.CurHoldedId = holdTypeId;
        var t = placer.UnitView?.TrsVunu;
        if (node is null || t is null) return node;
        // Measured after the base placement, so the nearest plate is judged from where that call
        // left the unit.
        var index = GetClosestPlateIndex(t.Position);
        // Without a free plate the unit stays as the base placed it, and neither the swaying nor
        // the sound starts.
        if (index < 0) return node;
        t.SetParent(allPlates[index], false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        SeatedPlates[placer.UnitIndex] = index;
        PlayBubbleAnim();
        // One loop serves all sitters; a second unit finds the clip set and starts no other.
        shakeClip ??= HolderKit.StartLoop(SHAKE_SOUND);
        return node;
    }

    /// <summary>The free plate nearest to a world position; of equally near plates the later one; -1 when none is free.</summary>
    public int GetClosestPlateIndex(System.Numerics.Vector3 world)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < allPlates.Count; i++)
        {
            if (SeatedPlates.ContainsValue(i)) continue;
            var d = System.Numerics.Vector3.Distance(allPlates[i].Position, world);
            // The first free plate is taken at whatever distance. Only a strictly larger distance
            // loses, so for 2, 1, 1 the result is index 2.
            if (best >= 0 && d > bestDistance) continue;
            best = i;
            bestDistance = d;
        }
        return best;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        if (e.data is not DKValue<VunuIndex, VunuIndex> d || d.value != UnitIndex) return;
        // Stops here if the unit had no plate or others still sit, so only the last one to leave
        // ends the swaying.
        if (!SeatedPlates.Remove(d.key) || SeatedPlates.Count > 0) return;
        PlayIdleAnim();
        HolderKit.StopLoop(ref shakeClip);
    }

    public void PlayIdleAnim() => Play(EPlayState.Idle, "idle");

    public void PlayBubbleAnim() => Play(EPlayState.Bubble, "bubble");

    private void Play(EPlayState state, string trigger)
    {
        // Repeating the current state sends no trigger, so a further sitter does not restart the
        // lines.
        if (playState == state) return;
        foreach (var a in animators) a.SetTrigger(trigger);
        playState = state;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // The counter is raised before each use: with baseOrder 10 it starts at 11 and the first
        // renderer gets 12.
        var counter = baseOrder + 1;
        void Number(Transform? root) => root.TraverseChildrenToDo((t, _) =>
        {
            var r = AbsVunuView.PlainRenderer(t.SceneObject);
            if (r is not null) r.SortingOrder = ++counter;
        }, null, null, ifparent: true);
        Number(trsBack);
        Number(trsBackLines);
        // Sitters are numbered between the back and front parts, so they draw over the first and
        // under the second.
        counter = ReOrderHoldedUnits(counter);
        Number(trsFront);
        Number(trsFrontLines);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, counter);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Ends the loop when the bar goes while somebody still sits on it.
        HolderKit.StopLoop(ref shakeClip);
    }
}
