/*
 * Mixes one fruit at a time in a routine that steps process once a frame: 0 sets up, 1 waits for a
 * fruit, 2 starts the trembling, 3 waits for the animation and 4 finishes.
 * CanPlacerPutOnThisHolder checks the fruit and the room for juice, SetPlacerOnHolder hides the
 * fruit and stores it in CurMixFruit, and that field is the signal the waiting routine picks up.
 * On finishing, one event returns the fruit and another asks for juice by the fruit's id.
 * StateReset cuts a running mix short, and Dispose stops the routine.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The fruit mixer: a listed fruit dropped on it vanishes into the machine, which trembles under a cover
/// tinted like the fruit; then the fruit goes home and the juice holder is asked for a glass of its juice.
/// </summary>
[VunuClass]
public class VunuHolderFruitMixer : VunuHolderDecorator
{
    public const string AMT_IDLE_TRIGGER = "idle";
    /// <summary>
    /// Used both as the trigger that starts the trembling and as the state name compared in case 3,
    /// so the animator's state must carry this same name.
    /// </summary>
    public const string AMT_TREMBLE_TRIGGER = "tremble";
    public const int JUICE_HOLDER_UNIT_ID = 17049;
    /// <summary>
    /// Compared with the number of units the juice holder contains: at 19 another fruit is
    /// accepted, at 20 it is refused.
    /// </summary>
    public const int MAX_JUICE_NUM = 20;

    public SpriteAnimator? amtMixer;
    public SpriteRenderer? spCover;
    /// <summary>
    /// Cover tint by fruit unit id. An id missing here still mixes, under a white cover; which
    /// fruits are accepted is decided by ValidUnitDict, so a new fruit needs an entry in both to
    /// get its own tint.
    /// </summary>
    public readonly Dictionary<int, Color> FruitColorDict = new()
    {
        [17050] = new Color(1f, 0.9019608f, 0.64705884f, 1f),
        [17051] = new Color(1f, 0.6f, 0.20392157f, 1f),
        [17052] = new Color(0.5803922f, 0.3764706f, 1f, 1f),
        [17053] = new Color(0.88235295f, 0.22352941f, 0.25882354f, 1f),
    };
    private VunuHolderDecorator? juiceholder;
    public readonly Dictionary<int, int> ValidUnitDict;
    public VunuPlacerDecoratorBase? CurMixFruit;
    public Routine? MixCoroutine;
    public int process;

    public VunuHolderFruitMixer(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        amtMixer = VunuNodeLookup.Node<SpriteAnimator>(this, "fruit mixer", "img");
        spCover = VunuNodeLookup.Node<SpriteRenderer>(this, "fruit mixer", "img/cover");
        spCover.SceneObject.SetActive(false);
        ValidUnitDict = ParseValidUnits();
        process = 0;
        // Started last, because the routine uses the animator and the cover found above.
        MixCoroutine = BehaviourHelper.StartRoutine(FruitMixCoroutine());
    }

    public override EHolderType HolderType => EHolderType.Fruit_Mixer_Holder;

    /// <summary>The juice holder of the current scene (unit 17049), kept once found.</summary>
    public VunuHolderDecorator? JuiceHolder
    {
        get
        {
            // A failed search leaves the field null, so the next read searches the scene again; a
            // found holder is returned from then on without looking at CurScene.
            if (juiceholder is not null) return juiceholder;
            var scene = VunuInteractManager.Instance.CurScene;
            var unit = scene?.SceneUnitDict.Values.FirstOrDefault(u => u.VunuUnitCfg?.id == JUICE_HOLDER_UNIT_ID);
            juiceholder = (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>();
            return juiceholder;
        }
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = 0;
        if (!HolderKit.WithinRowLimits(this, placer, ContainedUnits.Count)) return false;
        // Without the juice holder there is nowhere for the juice to go.
        if (JuiceHolder is not { } juice || juice.ContainedUnits.Count >= MAX_JUICE_NUM) return false;
        if (placer is not VunuPlacerDecoratorBase p) return false;
        var id = p.VunuUnitCfg?.id ?? 0;
        // State 1 is the waiting state: before the set-up step has run, or while a mix is under
        // way, fruit is refused.
        if (!ValidUnitDict.ContainsKey(id) || process != 1) return false;
        // The fruit is hidden until its rollback layer brings it back, so one without it would be lost.
        return HolderKit.HasRollback(p);
    }

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        placer.CurHoldedId = 2;
        // Hidden by scaling to zero, not by deactivating; this class does not scale it back up.
        if (placer.UnitView?.TrsVunu is { } t) t.LocalScale = Vector3.Zero;
        CurMixFruit = placer;
        // Hold root 2 is used whatever holdTypeId says; the result is null if the holder has no
        // such root.
        return UsedHoldRootDict.GetValueOrDefault(2);
    }

    public IEnumerator FruitMixCoroutine()
    {
        while (true)
        {
            switch (process)
            {
                case 0:
                    amtMixer?.SetTrigger(AMT_IDLE_TRIGGER);
                    spCover?.SceneObject.SetActive(false);
                    process = 1;
                    break;
                case 1:
                    // SetPlacerOnHolder leaves process alone, so the drop is noticed here and the
                    // mix begins one frame later, in case 2.
                    if (CurMixFruit is not null) process = 2;
                    break;
                case 2:
                {
                    var id = CurMixFruit?.VunuUnitCfg?.id ?? 0;
                    amtMixer?.SetTrigger(AMT_TREMBLE_TRIGGER);
                    Log.Info(FormattableString.Invariant($"fruit mixer mixes {id}"));
                    if (spCover is not null)
                    {
                        spCover.Color = FruitColorDict.TryGetValue(id, out var c) ? c : Color.White;
                        spCover.SceneObject.SetActive(true);
                    }
                    process = 3;
                    break;
                }
                case 3:
                    // The state name is checked first because NormalizedTime belongs to whichever
                    // state is current, and the idle one could already be past 1. From 1 on, the
                    // tremble has played through once. Without an animator there is nothing to
                    // wait for.
                    if (amtMixer is null || (amtMixer.CurrentStateName == AMT_TREMBLE_TRIGGER && amtMixer.NormalizedTime >= 1f)) process = 4;
                    break;
                case 4:
                    spCover?.SceneObject.SetActive(false);
                    amtMixer?.SetTrigger(AMT_IDLE_TRIGGER);
                    if (CurMixFruit is { } fruit)
                    {
                        var bus = GameEventDispatcher.Instance;
                        // The fruit is sent home before the juice is requested. For fruit 17052,
                        // GENERATE_NEW_JUICE carries 17052.
                        bus?.Raise(SceneEvents.ROLLBACK_TARGET_UNIT, fruit.UnitIndex);
                        bus?.Raise(GameEvents.GENERATE_NEW_JUICE, fruit.VunuUnitCfg?.id ?? 0);
                    }
                    CurMixFruit = null;
                    process = 1;
                    break;
            }
            yield return null;
        }
    }

    /// <summary>A scene reset ends a mix at once: the fruit goes home without making juice.</summary>
    public override void StateReset()
    {
        base.StateReset();
        // Below 2 no mix has started, so the cover and the animator are left as they are.
        if (process < 2 || CurMixFruit is not { } fruit) return;
        spCover?.SceneObject.SetActive(false);
        amtMixer?.SetTrigger(AMT_IDLE_TRIGGER);
        CurMixFruit = null;
        // Back to waiting rather than to 0, since the two lines above already did the work of case
        // 0.
        process = 1;
        GameEventDispatcher.Instance?.Raise(SceneEvents.ROLLBACK_TARGET_UNIT, fruit.UnitIndex);
    }

    public override void Dispose()
    {
        base.Dispose();
        BehaviourHelper.StopRoutine(MixCoroutine);
        MixCoroutine = null;
    }
}
