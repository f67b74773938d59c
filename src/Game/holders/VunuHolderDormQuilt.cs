/*
 * Switches a bed between two nodes, "on" and "off", each with its own sprite and collider, and
 * lets units in only in the On state. The constructor resolves the nodes and the valid unit ids,
 * then starts in Off. Taps go through OnClickHandle to ChangeState, which keeps the nodes, the
 * hold collider and quiltState in step.
 */
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>A bed whose quilt is turned back or laid flat by a tap; it takes someone only turned back, and stays so while occupied.</summary>
[VunuClass]
public class VunuHolderDormQuilt : VunuHolderDecorator
{
    public enum EQuiltState { Invalid = 0, On = 1, Off = 2 }

    public SceneObject go_On;
    public SpriteRenderer spOn;
    public Collider2D onCollider;
    public SceneObject go_Off;
    public SpriteRenderer spOff;
    public Collider2D offCollider;
    public Collider2D holdCollider;
    public readonly Dictionary<int, int> ValidUnitDict;
    public EQuiltState quiltState;

    public VunuHolderDormQuilt(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        const string owner = "quilt bed";
        spOn = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "on");
        onCollider = VunuNodeLookup.Node<Collider2D>(this, owner, "on");
        go_On = spOn.SceneObject;
        spOff = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "off");
        offCollider = VunuNodeLookup.Node<Collider2D>(this, owner, "off");
        go_Off = spOff.SceneObject;
        // Hold root 0 must carry a collider; without it construction fails here, before
        // ChangeState would need it.
        holdCollider = UsedHoldRootDict.GetValueOrDefault(0)?.SceneObject.GetComponent<Collider2D>()
                       ?? throw new InvalidOperationException("quilt bed has no collider on its point hold root");
        ValidUnitDict = ParseValidUnits(strict: true);
        ChangeState(EQuiltState.Off);
    }

    public override EHolderType HolderType => EHolderType.Dorm_Quilt_Holder;

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(OnClickHandle);
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex)) return;
        // Each state answers only to its own collider, and the else keeps one tap from switching
        // twice. Going back to Off also needs an empty bed.
        if (ReferenceEquals(gesture.FirstCollider, offCollider) && quiltState == EQuiltState.Off) ChangeState(EQuiltState.On);
        else if (ReferenceEquals(gesture.FirstCollider, onCollider) && quiltState == EQuiltState.On && ContainedUnits.Count == 0) ChangeState(EQuiltState.Off);
    }

    public void ChangeState(EQuiltState state)
    {
        go_Off.SetActive(state == EQuiltState.Off);
        go_On.SetActive(state == EQuiltState.On);
        holdCollider.Enabled = state == EQuiltState.On;
        quiltState = state;
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        // The id is 0 even on refusal, so callers must go by the return value.
        validHoldId = 0;
        // Laid flat it takes nobody, also when a coupled seat's controller has switched the hold collider back on.
        if (quiltState != EQuiltState.On) return false;
        if (!HolderKit.WithinRowLimits(this, placer, ContainedUnits.Count)) return false;
        // The unit's id must be a key of ValidUnitDict; a placer without a configuration is looked
        // up as id 0.
        return placer is VunuPlacerDecoratorBase p && ValidUnitDict.ContainsKey(p.VunuUnitCfg?.id ?? 0);
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // Both quilt sprites go above the occupant: with baseOrder 10 and held units ending at 14,
        // spOff gets 15 and spOn 16, and 11 to 16 is saved.
        var last = ReOrderHoldedUnits(baseOrder + 1);
        spOff.SortingOrder = last + 1;
        spOn.SortingOrder = last + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, spOn.SortingOrder);
    }
}
