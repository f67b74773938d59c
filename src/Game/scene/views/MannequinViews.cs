/*
 * Bodies and views for dress-up mannequins, which build on the role classes but leave out what a
 * form lacks, such as a mouth, hands or swinging. A view's InitRole turns the nodes of its loaded
 * template into a body object, and the body creates its part objects in InitBody. The dress form
 * and the headless torso use FakeRoleBody, where clothes appear as one sprite on the main body,
 * while the jointed mannequin extends RoleBody with its own part classes. Sorting works on two
 * levels: bodies and heads hand ranges to one another, whereas the views number the renderers
 * under the body and head nodes directly through MannequinReorder.
 */
using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>Head of a mannequin: only the head-wear attach point; it neither eats nor swings.</summary>
public class FakeRoleHead : RoleBodyPartBase, IBodyHead
{
    public VunuRenderOrder RenderOrder { get; set; }
    public VunuRenderOrder HeadwearOrder { get; protected set; }
    /// <summary>
    /// Gets the last sorting order used so far and returns the last one used once the headwear is
    /// numbered; that result becomes the top of the head's range.
    /// </summary>
    public Func<int, int>? HeadwearReorder { get; set; }
    public bool IsEating => false;
    Transform? IBodyHead.ClothesRoot => ClothesRoot;

    public FakeRoleHead(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) =>
        ClothesRoot = node.Find(VunuRoleView.NODE_CLOTHES_NAME);

    public override EBodyPart BodyType => EBodyPart.Head;
    public override Vector2 RotateRange => Vector2.Zero;
    public override float OrginZVal => 0f;

    public void StartEatHandle(VunuIndex food) { }

    /// <summary>
    /// Sets no renderer itself: it reserves base + 1 for the head and lets the hook number the
    /// headwear above it. With base 10 and a hook returning 14, HeadwearOrder is (12, 14) and
    /// RenderOrder (11, 14). Without a hook h stays 11, so HeadwearOrder becomes (12, 11), a
    /// minimum above its maximum, which here means an empty range.
    /// </summary>
    public void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var a = baseOrder + 1;
        var h = HeadwearReorder is not null ? HeadwearReorder(a) : a;
        HeadwearOrder = new VunuRenderOrder(baseOrder + 2, h);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(a, h);
    }

    public float OrderCondition() => 0f;
}

public class FakeRoleMainBody : RoleMainBody
{
    public FakeRoleMainBody(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) { }
}

public sealed class HumanbodyFakeRoleHead : FakeRoleHead
{
    public HumanbodyFakeRoleHead(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) { }
}

public sealed class HumanbodyFakeRoleMainBody : RoleMainBody
{
    public HumanbodyFakeRoleMainBody(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) { }
}

public sealed class HumanbodyFakeRoleArm : RoleArm
{
    public HumanbodyFakeRoleArm(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) { }

    /// <summary>
    /// Binds two sprites beneath BodyRoot, the arm's own and its clothes, and makes no call to a
    /// base version.
    /// </summary>
    public override void InitArm()
    {
        BodyPartRenderer = SpriteAt(BodyRoot, VunuRoleView.NODE_SPUNIT_NAME);
        ClothesRoot = SpriteAt(BodyRoot, ViewNodes.PartClothes);
    }
}

public sealed class HumanBodyFakeRoleLeg : RoleLeg
{
    public HumanBodyFakeRoleLeg(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) { }
}

public sealed class NoHeadEmptyBodyFakeRoleMainBody : FakeRoleMainBody
{
    public NoHeadEmptyBodyFakeRoleMainBody(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) { }
}

/// <summary>Body of a dress-up mannequin: a head and a main body, no hands, no mouth, no swing.</summary>
public class FakeRoleBody : IBody
{
    /// <summary>
    /// Holds nothing but null, because both hand setters discard the value they are given; a
    /// mannequin has no hand whose item could be renumbered.
    /// </summary>
    private Func<int, int>? _handHook;

    public FakeRoleMainBody? Body;
    /// <summary>
    /// Subscribing is accepted and forgotten: the accessors are empty, so a handler added here is
    /// never called.
    /// </summary>
    public event Action<Vector3, Vector3>? OnUpdate { add { } remove { } }
    public Dictionary<Collider2D, int> ColliderTypeDict { get; } = new();
    public Transform RoleRoot { get; }
    public Transform? StoredRoot { get; }
    public IBodyHead? Head { get; protected set; }
    public VunuRenderOrder RenderOrder { get; set; }
    public bool ifOpenMoveInertiaEffect { get; set; }

    public FakeRoleBody(Transform root, Transform? head, Transform body, Transform? store, Collider2D? collider)
    {
        RoleRoot = root;
        // InitBody is virtual and runs inside this constructor, before StoredRoot is set and
        // before the collider is registered. An override may use RoleRoot and its two arguments,
        // but nothing assigned further down or in a derived constructor.
        InitBody(head, body);
        StoredRoot = store;
        if (collider is not null) ColliderTypeDict[collider] = (int)EBodyColliderType.WholeBody;
    }

    /// <summary>
    /// The head is optional and Head stays null without it, so later code has to test for it; the
    /// main body is required, and BodyNode throws when its node is missing.
    /// </summary>
    protected virtual void InitBody(Transform? head, Transform body)
    {
        if (head is not null) Head = new FakeRoleHead(this, EBodyDirection.Single, head);
        Body = new FakeRoleMainBody(this, EBodyDirection.Single, BodyNode(body));
    }

    protected static Transform BodyNode(Transform body) =>
        body.Find(VunuRoleView.BODY_PART_BODY) ?? throw new InvalidOperationException("mannequin template has no node \"body/body\"");

    /// <summary>
    /// Forwards to the head, which calls the hook while it is being numbered. Without a head, a
    /// value set here is dropped and reading gives null.
    /// </summary>
    public virtual Func<int, int>? HeadwearReorderAct
    {
        get => Head?.HeadwearReorder;
        set { if (Head is not null) Head.HeadwearReorder = value; }
    }

    public Func<int, int>? LeftHandheldReorderAct { get => _handHook; set => _handHook = null; }
    public Func<int, int>? RightHandheldReorderAct { get => _handHook; set => _handHook = null; }

    public bool IsHoveringOnMouth(Collider2D? collider) => false;
    public void SetPlacerAtHand(IVunuUnit item, bool ifLeft) { }
    public bool CheckHandheldItemApproaching(Transform target) => false;
    public void StartDragRole() { }
    public void EndDragRole() { }
    public EBodyColliderType TargetPosApproachLeftOrRight(Vector3 pos) => EBodyColliderType.Invalid;
    public float OrderCondition() => 0f;
    public void Dispose() { }

    public virtual void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // Both parts are told to save their ranges whatever ifSaveOrder says, because the head
        // starts from the body's new maximum and the final range is read from them. With base 10
        // the body is numbered from 11; if it ends at 15, a head without headwear takes 16 and the
        // whole range is (11, 16).
        Body!.ReOrder(baseOrder + 1, true);
        Head?.ReOrder(Body.RenderOrder.OrderMax, true);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, Head?.RenderOrder.OrderMax ?? Body.RenderOrder.OrderMax);
    }
}

public sealed class NoHeadEmptyBodyFakeRoleBody : FakeRoleBody
{
    public NoHeadEmptyBodyFakeRoleBody(Transform root, Transform body, Transform? store, Collider2D? collider)
        : base(root, null, body, store, collider) { }

    /// <summary>
    /// The constructor passes a null head, so Head is left unset and just the main body is made.
    /// </summary>
    protected override void InitBody(Transform? head, Transform body) =>
        Body = new NoHeadEmptyBodyFakeRoleMainBody(this, EBodyDirection.Single, BodyNode(body));

    public override Func<int, int>? HeadwearReorderAct { get => null; set { } }

    /// <summary>
    /// With no head to stack on top, the range ends where the main body ends.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        Body!.ReOrder(baseOrder + 1, true);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, Body.RenderOrder.OrderMax);
    }
}

/// <summary>Body of the wooden jointed mannequin: the six parts without face, mouth or hands.</summary>
public sealed class HumanbodyFakeRoleBody : RoleBody
{
    /// <summary>
    /// Inertia is switched off after the base constructor has finished, so this value replaces
    /// whatever was set during construction.
    /// </summary>
    public HumanbodyFakeRoleBody(Transform bodyRoot, Transform roleRoot, Transform head, Transform body, Transform? storedRoot, Collider2D? collider)
        : base(bodyRoot, roleRoot, head, body, storedRoot, collider) => ifOpenInertia = false;

    protected override void InitBody(Transform head, Transform body, Collider2D? collider)
    {
        Head = new HumanbodyFakeRoleHead(this, EBodyDirection.Single, head);
        Body = new HumanbodyFakeRoleMainBody(this, EBodyDirection.Single, Child(body, VunuRoleView.BODY_PART_BODY));
        // Arms and legs are stored at the numeric value of their direction. The index, the
        // direction argument and the node name have to name the same side, or a lookup by
        // direction would return the opposite limb.
        Arms[(int)EBodyDirection.Left] = new HumanbodyFakeRoleArm(this, EBodyDirection.Left, Child(body, VunuRoleView.BODY_PART_LEFT_ARM));
        Arms[(int)EBodyDirection.Right] = new HumanbodyFakeRoleArm(this, EBodyDirection.Right, Child(body, VunuRoleView.BODY_PART_RIGHT_ARM));
        Legs[(int)EBodyDirection.Left] = new HumanBodyFakeRoleLeg(this, EBodyDirection.Left, Child(body, VunuRoleView.BODY_PART_LEFT_LEG));
        Legs[(int)EBodyDirection.Right] = new HumanBodyFakeRoleLeg(this, EBodyDirection.Right, Child(body, VunuRoleView.BODY_PART_RIGHT_LEG));
        AddCollider(collider, EBodyColliderType.WholeBody);
        FillClothesRenderers();
    }
}

/// <summary>A dress form: clothes show as one sprite on its main body.</summary>
public class VunuFakeRoleView : VunuRoleView
{
    public VunuFakeRoleView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row) { }

    /// <summary>
    /// Needs VunuObj and TrsBodyRoot to be set already. TrsHeadRoot may be null, which gives a form
    /// without a head.
    /// </summary>
    public override void InitRole() =>
        MainBody = new FakeRoleBody(VunuObj!.Transform, TrsHeadRoot, TrsBodyRoot!, StoredNode, CheckCollider);

    /// <summary>
    /// Shows the clothes by copying one sprite, chosen by the clothes row's roleModelPic, onto the
    /// main body, then passes the clothes unit to Park with the body's stored node. A unit without
    /// a clothes view is logged and left where it is. If the main body has no clothes renderer,
    /// nothing is drawn but the unit is still parked.
    /// </summary>
    public override void SetClothes(IVunuUnit clothes)
    {
        if (MainBody is not FakeRoleBody body) return;
        if (clothes.UnitView is not VunuClothesView view)
        {
            Log.Error("mannequin clothes " + (clothes.VunuUnitCfg?.id ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " have no clothes view");
            return;
        }
        var sr = body.Body?.ClothesRoot;
        if (sr is not null) sr.Sprite = LoadSpriteFromArray(view.ClothesSprites, view.ClothesCfg?.roleModelPic);
        Park(clothes, body.StoredRoot);
    }

    /// <summary>
    /// Clears just the displayed sprite; the parked clothes unit is not moved here.
    /// </summary>
    public override void TakeOffClothes()
    {
        if (MainBody is FakeRoleBody { Body.ClothesRoot: { } sr }) sr.Sprite = null;
    }

    /// <summary>
    /// Tells ReOrder whether to number the head node's renderers too; the headless form turns it
    /// off.
    /// </summary>
    protected virtual bool WalksHead => true;

    public override void ReOrder(int baseOrder, bool ifSaveOrder) => MannequinReorder(this, WalksHead, baseOrder, ifSaveOrder);

    /// <summary>
    /// Numbers renderers in hierarchy order, the body before the head so that the head gets the
    /// higher orders. The counter is raised before use: with base 10, three body renderers and one
    /// head renderer get 12, 13, 14 and 15, and the saved range is (11, 15). With no renderers it
    /// is (11, 11). It is static so that the jointed mannequin, which does not derive from
    /// VunuFakeRoleView, can share it.
    /// </summary>
    internal static void MannequinReorder(VunuRoleView v, bool head, int baseOrder, bool ifSaveOrder)
    {
        var counter = baseOrder + 1;
        void Number(Transform t, object? _)
        {
            // Takes one renderer per node; a node without one uses up no number.
            var r = t.SceneObject.GetComponent<Renderer>();
            if (r is not null) r.SortingOrder = ++counter;
        }
        v.TrsBodyRoot.TraverseChildrenToDo(Number, null, null, ifparent: true);
        if (head) v.TrsHeadRoot.TraverseChildrenToDo(Number, null, null, ifparent: true);
        if (ifSaveOrder) v.RenderOrder = new VunuRenderOrder(baseOrder + 1, counter);
    }
}

/// <summary>The wooden jointed mannequin: dressed like a character, but it has no face and no hands.</summary>
public sealed class HumanbodyFakeRoleView : VunuRoleView
{
    public HumanbodyFakeRoleView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row) { }

    public override void InitRole()
    {
        // Unlike the dress form, this mannequin cannot do without a head, because its body always
        // builds a head part from this node.
        if (TrsHeadRoot is null) throw new InvalidOperationException("no node " + NODE_HEAD_NAME);
        // The body root comes first here and the role root second, the reverse of what
        // FakeRoleBody expects first. Both are Transforms, so the compiler would not notice a
        // swap.
        MainBody = new HumanbodyFakeRoleBody(TrsBodyRoot!, VunuObj!.Transform, TrsHeadRoot, TrsBodyRoot!, StoredNode, CheckCollider);
    }

    protected override bool CanHang => false;

    public override void ReOrder(int baseOrder, bool ifSaveOrder) => VunuFakeRoleView.MannequinReorder(this, true, baseOrder, ifSaveOrder);
}

/// <summary>A headless torso form on a stand.</summary>
public sealed class VunuNoHeadEmptyBodyFakeRoleView : VunuFakeRoleView
{
    public VunuNoHeadEmptyBodyFakeRoleView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row) { }

    public override void InitRole() =>
        MainBody = new NoHeadEmptyBodyFakeRoleBody(VunuObj!.Transform, TrsBodyRoot!, StoredNode, CheckCollider);

    protected override bool WalksHead => false;
}
