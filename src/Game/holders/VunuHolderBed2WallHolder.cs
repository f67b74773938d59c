/*
 * Flips a shelf cover between two fixed positions and keeps access to the contents in step with
 * it. The constructor finds the nodes and then shuts the shelf; later OnClickHandle asks
 * ChangeState for the opposite state. ChangeState moves the cover, the hold collider and the held
 * units' views together, so they agree only if coverState is changed through it.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>The shelf by the bed: a tap on its cover slides it open or shut; only open does it take and show things.</summary>
[VunuClass]
public class VunuHolderBed2WallHolder : VunuHolderDecorator
{
    public enum ECoverState { Invalid = 0, On = 1, Off = 2 }

    public static Vector2 COVER_OFF_POS = new(2.01f, -0.3f);
    public static Vector2 COVER_ON_POS = new(2.01f, 1.28f);

    public SpriteRenderer spImg;
    public Transform trsCover;
    public SpriteRenderer spCover;
    public Collider2D coverCollider;
    public Collider2D holdCollider;
    public ECoverState coverState;

    public VunuHolderBed2WallHolder(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        const string owner = "wall shelf";
        spImg = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "img");
        spCover = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "cover");
        trsCover = spCover.Transform;
        coverCollider = VunuNodeLookup.Node<Collider2D>(this, owner, "cover");
        // A missing collider on hold root 2 throws here, so ChangeState can use holdCollider
        // without a null check.
        holdCollider = UsedHoldRootDict.GetValueOrDefault(2)?.SceneObject.GetComponent<Collider2D>()
                       ?? throw new InvalidOperationException("wall shelf has no collider on its polygon hold root");
        ChangeState(ECoverState.Off);
    }

    public override EHolderType HolderType => EHolderType.Dorm_Bed2_Wall_Holder;

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(OnClickHandle);
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        // The first thing hit must be this unit and its cover, so a tap that lands first on
        // something else leaves the shelf alone.
        if (!gesture.FirstHitIs(UnitIndex) || !ReferenceEquals(gesture.FirstCollider, coverCollider)) return;
        ChangeState(coverState == ECoverState.On ? ECoverState.Off : ECoverState.On);
    }

    public void ChangeState(ECoverState state)
    {
        var on = state == ECoverState.On;
        trsCover.LocalPosition = new Vector3(on ? COVER_ON_POS : COVER_OFF_POS, 0);
        holdCollider.Enabled = on;
        foreach (var unit in ContainedUnits.Values) unit.UnitView?.TrsVunu?.SceneObject.SetActive(on);
        coverState = state;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // With baseOrder 10 the back image gets 12; if the held units end at 15, the cover gets 16
        // and hides them, and 11 to 16 is saved.
        spImg.SortingOrder = baseOrder + 2;
        var last = ReOrderHoldedUnits(baseOrder + 2);
        spCover.SortingOrder = last + 1;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, spCover.SortingOrder);
    }
}
