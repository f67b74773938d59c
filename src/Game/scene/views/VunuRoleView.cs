/*
 * Shows a character by loading its template object, finding the main nodes and building a RoleBody
 * on them. The constructor does all of this in a fixed order and subscribes to the hang-up events
 * last, so its handlers find a finished body. Dressing, draw order and hanging are carried out on
 * the body's parts from here. Much of it applies only when MainBody is a RoleBody and otherwise
 * does nothing.
 */
using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>The view of a character: loads its object and builds its body model.</summary>
public class VunuRoleView : AbsVunuView
{
    /// <summary>
    /// These forward to ViewNodes, so the code and the path lists checked there can't drift apart.
    /// </summary>
    public const string NODE_COLLIDER_NAME = ViewNodes.Collider;
    public const string NODE_STORED_NAME = ViewNodes.StoredRoot;
    public const string NODE_BODYROOT_NAME = ViewNodes.BodyRoot;
    public const string NODE_HEAD_NAME = ViewNodes.Head;
    public const string NODE_DBHEAD_NAME = ViewNodes.DbHead;
    public const string NODE_CLOTHES_NAME = ViewNodes.Clothes;
    public const string NODE_MOUSE_NAME = ViewNodes.Mouth;
    public const string NODE_MAINBODY_NAME = ViewNodes.MainBody;
    public const string BODY_PART_BODY = ViewNodes.PartBody;
    public const string BODY_PART_LEFT_ARM = ViewNodes.PartLeftArm;
    public const string BODY_PART_RIGHT_ARM = ViewNodes.PartRightArm;
    public const string BODY_PART_LEFT_LEG = ViewNodes.PartLeftLeg;
    public const string BODY_PART_RIGHT_LEG = ViewNodes.PartRightLeg;
    public const string NODE_SPUNIT_NAME = ViewNodes.PartSprite;
    public const string NODE_HAND_NAME = ViewNodes.Hand;

    public Transform? TrsRoot;
    public Transform? TrsHeadRoot;
    public Transform? TrsBodyRoot;
    public Collider2D? CheckCollider;
    public IBody? MainBody;

    private readonly Subscriptions _events = new();

    /// <summary>
    /// LoadObject has to run first, since every lookup below starts from the loaded object.
    /// </summary>
    public VunuRoleView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        var root = VunuObj!.Transform;
        TrsRoot = root.Find(NODE_BODYROOT_NAME) ?? Fail("no node " + NODE_BODYROOT_NAME).Transform;
        // May be null at this point. InitRole decides whether a head is required, so an override
        // can build a body without one.
        TrsHeadRoot = TrsRoot.Find(NODE_HEAD_NAME);
        TrsBodyRoot = TrsRoot.Find(NODE_MAINBODY_NAME) ?? Fail("no node " + NODE_MAINBODY_NAME).Transform;
        CheckCollider = root.Find(NODE_COLLIDER_NAME)?.SceneObject.GetComponent<Collider2D>();
        try
        {
            // Virtual and called from the constructor, so an override runs before its own class's
            // constructor body. Missing nodes surface as InvalidOperationException and are passed
            // to Fail with their message.
            InitRole();
        }
        catch (InvalidOperationException ex)
        {
            Fail(ex.Message);
        }
        // The events go out to all character views, and the filters let through only those
        // addressed to this instance.
        _events.On(SceneEvents.CHANGE_ROLEVIEW_TO_HANGUP_AT_POS, p => ReferenceEquals(p.key, this), HangupAtPosHandle);
        _events.On(SceneEvents.CHANGE_ROLEVIEW_TO_HANGUP, p => ReferenceEquals(p.key, this), HangupHandle);
        _events.On(SceneEvents.CHANGE_ROLEVIEW_TO_EXIT_HANGUP_STATE, view => ReferenceEquals(view, this), ExitHangupHandle);
        _ifLoaded = true;
    }

    /// <summary>
    /// Falls back to the object's root, so stored clothes have a parent even in a template without
    /// the node.
    /// </summary>
    protected Transform StoredNode => VunuObj!.Transform.Find(NODE_STORED_NAME) ?? VunuObj.Transform;

    public bool ifOpenMoveInertiaEffect
    {
        // Reads false while there is no body, and the setter then does nothing.
        get => MainBody?.ifOpenMoveInertiaEffect ?? false;
        set { if (MainBody is not null) MainBody.ifOpenMoveInertiaEffect = value; }
    }

    public virtual void InitRole()
    {
        if (TrsHeadRoot is null) throw new InvalidOperationException("no node " + NODE_HEAD_NAME);
        MainBody = new RoleBody(TrsRoot!, VunuObj!.Transform, TrsHeadRoot, TrsBodyRoot!, StoredNode, CheckCollider);
    }

    public virtual void SetPlacerAtLeftHand(IVunuUnit item) => SetPlacerAtHand(item, true);

    public virtual void SetPlacerAtRightHand(IVunuUnit item) => SetPlacerAtHand(item, false);

    /// <summary>Does nothing on the view; the role holder calls the body's operation.</summary>
    public virtual void SetPlacerAtHand(IVunuUnit item, bool ifLeft) { }

    public virtual void TakeOffClothes()
    {
        if (MainBody is not RoleBody body) return;
        // Clears each clothes slot, then shows the bare limbs again, as SetClothes may have hidden
        // them.
        foreach (var sr in body.BodySpDict.Values)
            if (sr is not null) sr.Sprite = null;
        foreach (var arm in new RoleSpritePart[] { body.LeftArm, body.RightArm, body.LeftLeg, body.RightLeg })
            if (arm.BodyPartRenderer is not null) arm.BodyPartRenderer.Enabled = true;
    }

    /// <summary>
    /// The unit's view must be a VunuClothesView with its configuration loaded. Each slot gets the
    /// sprite the configuration names, covered limbs are hidden, and the clothes object itself is
    /// then parked under the stored root.
    /// </summary>
    public virtual void SetClothes(IVunuUnit clothes)
    {
        if (MainBody is not RoleBody body) return;
        var view = (VunuClothesView)clothes.UnitView;
        var cfg = view.ClothesCfg!;
        var sprites = view.ClothesSprites;
        foreach (var (type, sr) in body.BodySpDict)
        {
            if (sr is null) continue;
            var name = type switch
            {
                EBodyClothesType.MainBody => cfg.body,
                EBodyClothesType.LeftArm => cfg.leftArm,
                EBodyClothesType.RightArm => cfg.rightArm,
                EBodyClothesType.LeftLeg => cfg.leftLeg,
                EBodyClothesType.RightLeg => cfg.rightLeg,
                _ => string.Empty,
            };
            // An empty or unknown name yields null, which also clears whatever the previous outfit
            // had in this slot.
            sr.Sprite = LoadSpriteFromArray(sprites, name);
        }
        SetBare(body.LeftArm, cfg.ifLeftArm);
        SetBare(body.RightArm, cfg.ifRightArm);
        SetBare(body.LeftLeg, cfg.ifLeftLeg);
        SetBare(body.RightLeg, cfg.ifRightLeg);
        Park(clothes, body.StoredRoot);
    }

    private static void SetBare(RoleSpritePart part, int covered)
    {
        // 0 keeps the bare limb visible; any other value hides it beneath the clothes.
        if (part.BodyPartRenderer is not null) part.BodyPartRenderer.Enabled = covered == 0;
    }

    protected static void Park(IVunuUnit unit, Transform? stored)
    {
        var t = unit.UnitView.TrsVunu;
        if (t is null || stored is null) return;
        // Parenting comes before zeroing, so the unit ends up exactly on the storage node and
        // moves with the character.
        t.SetParent(stored, true);
        t.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Returns the first sprite whose name matches exactly, or null if the array or the name is
    /// missing or nothing matches.
    /// </summary>
    public static Sprite? LoadSpriteFromArray(Sprite[]? sprites, string? name)
    {
        if (sprites is null || string.IsNullOrEmpty(name)) return null;
        foreach (var s in sprites)
            if (s.Name == name) return s;
        return null;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (MainBody is null) return;
        // The body starts one step above baseOrder. With baseOrder 0 and no headwear or handheld
        // callbacks, the saved range is 1 to 19.
        MainBody.ReOrder(baseOrder + 1, ifSaveOrder);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, MainBody.RenderOrder.OrderMax);
    }

    /// <summary>Whether the hang-up events move this character (only living characters with hands hang).</summary>
    protected virtual bool CanHang => MainBody is RoleBody;

    private void HangupHandle(DKValue<VunuRoleView?, bool, float> p)
    {
        if (!CanHang) return;
        var body = (RoleBody)MainBody!;
        // The pose must be set before the hand is read, because its rotations move the hand. The L
        // pose hangs by the right hand, the R pose by the left.
        if (p.value) body.SetAsHangupLState(); else body.SetAsHangupRState();
        var hand = (p.value ? body.RightArm : body.LeftArm).HandRoot?.Position ?? body.RoleRoot.Position;
        // Shifts the whole role so that the hand meets the target X: with the hand at 3 and a
        // target of 5 the role moves by 2. Height is left alone.
        body.RoleRoot.Position += new Vector3(p.value2 - hand.X, 0, 0);
        // Otherwise the swing would turn the raised arm back into its normal range.
        body.ifOpenInertia = false;
    }

    private void HangupAtPosHandle(DKValue<VunuRoleView?, bool, Vector2> p)
    {
        if (!CanHang) return;
        var body = (RoleBody)MainBody!;
        if (p.value) body.SetAsHangupLState(); else body.SetAsHangupRState();
        Log.Error("挂了挂了");
        var hand = (p.value ? body.RightArm : body.LeftArm).HandRoot?.Position ?? body.RoleRoot.Position;
        // As in HangupHandle, but the hand is brought to the target in both X and Y.
        body.RoleRoot.Position += new Vector3(p.value2.X - hand.X, p.value2.Y - hand.Y, 0);
        body.ifOpenInertia = false;
    }

    private void ExitHangupHandle(VunuRoleView view)
    {
        if (MainBody is not RoleBody body) return;
        body.SetAsIdleState();
        // Switched on only after the idle pose is set, so the limbs swing from their rest angles.
        body.ifOpenInertia = true;
    }

    /// <summary>Drops the view's own subscriptions; the body keeps its own.</summary>
    public override void Dispose()
    {
        RemoveEvent();
        _events.Dispose();
        // The body lets go of its frame and event handlers before the object whose nodes they use
        // is destroyed.
        MainBody?.Dispose();
        DestroyObject();
    }
}
