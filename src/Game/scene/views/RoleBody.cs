/*
 * Models a character's body as six parts (head, trunk, two arms, two legs) bound to nodes of a
 * loaded template. RoleBody builds the parts, then hooks the frame update; each frame it measures
 * how far the role root moved and, while the swing is on, raises OnUpdate, to which the parts
 * subscribed in their constructors. Arms and legs answer by rotating against the movement, within
 * their own ranges. Draw orders run as a chain, where each part starts from the top order of the
 * one before. Poses, hand reaching and eating write to the same nodes and flags, so the swing
 * switch decides whether a pose holds.
 */
using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Scene;

public enum EBodyPart { Invalid = 0, Arm = 1, Leg = 2, Body = 3, Head = 4 }

public enum EBodyDirection { Invalid = 0, Single = 1, Left = 2, Right = 3 }

/// <summary>
/// The values are stored as ints in ColliderTypeDict, and the two hand values also serve as the
/// answer to which hand is nearer.
/// </summary>
public enum EBodyColliderType { Invalid = 0, Mouse = 1, LeftHand = 2, RightHand = 3, WholeBody = 4 }

public enum EBodyClothesType { Invalid = 0, MainBody = 1, LeftArm = 2, RightArm = 3, LeftLeg = 4, RightLeg = 5 }

/// <summary>A character's body as the rest of the game sees it.</summary>
public interface IBody : IVunuSorter, IDisposable
{
    Dictionary<Collider2D, int> ColliderTypeDict { get; }
    Transform RoleRoot { get; }
    Transform? StoredRoot { get; }
    event Action<Vector3, Vector3>? OnUpdate;
    IBodyHead? Head { get; }
    Func<int, int>? HeadwearReorderAct { get; set; }
    Func<int, int>? LeftHandheldReorderAct { get; set; }
    Func<int, int>? RightHandheldReorderAct { get; set; }
    bool ifOpenMoveInertiaEffect { get; set; }
    bool IsHoveringOnMouth(Collider2D? collider);
    void SetPlacerAtHand(IVunuUnit item, bool ifLeft);
    bool CheckHandheldItemApproaching(Transform target);
    void StartDragRole();
    void EndDragRole();
    EBodyColliderType TargetPosApproachLeftOrRight(Vector3 pos);
}

public interface IBodyHead : IVunuSorter
{
    Transform? ClothesRoot { get; }
    VunuRenderOrder HeadwearOrder { get; }
    void StartEatHandle(VunuIndex food);
    bool IsEating { get; }
    Func<int, int>? HeadwearReorder { get; set; }
}

public interface IBodyArm
{
    Func<int, int>? HandheldReorder { get; set; }
}

public interface IBodyLeg { }

public interface IBodyMain { }

/// <summary>Base of the body parts: the node, its bare sprite, and the per-frame limb swing.</summary>
public abstract class RoleBodyPartBase : IDisposable
{
    /// <summary>
    /// Degrees of swing per unit of sideways movement in one frame: a step of 2 units asks for 10
    /// degrees.
    /// </summary>
    public const float ROLE_ROTATE_RATIO = 5f;
    /// <summary>
    /// Sideways steps up to this size count as standing still and send the limb back to its rest
    /// angle.
    /// </summary>
    public const float ROLE_ROTATE_THRESHOLD = 0.02f;
    public const float ROLE_MOVE_SMOOTH_TIME = 0.01f;
    public const float ROLE_RESET_SMOOTH_TIME = 0.02f;

    /// <summary>The smoothing velocities shared by every swinging part of every character of one world.</summary>
    public sealed class LimbSwing
    {
        public float RoleMoveVelocity = 1f;
        public float RoleResetVelocity = 1f;
    }

    /// <summary>
    /// One instance per world, created on first use, so characters in different worlds do not
    /// disturb each other's smoothing.
    /// </summary>
    private static readonly WorldLocal<LimbSwing> s_swingLocal = new(() => new());
    /// <summary>The current world's swing velocities.</summary>
    public static LimbSwing Swing => s_swingLocal.Value;

    // the world the part was built in
    private readonly LimbSwing _swing;

    public Transform BodyRoot;
    public EBodyDirection DirType;
    public Collider2D? BodyPartCollider;
    public SpriteRenderer? BodyPartRenderer;
    public Transform? ClothesRoot;
    public IBody OrganBody;
    protected float curZ;
    protected float targetZ;

    /// <summary>
    /// Runs before the constructors of the derived parts, so those can rely on BodyRoot and DirType
    /// being set. A null node throws here instead of failing on a later frame.
    /// </summary>
    protected RoleBodyPartBase(IBody body, EBodyDirection dir, Transform node)
    {
        OrganBody = body;
        DirType = dir;
        BodyRoot = node ?? throw new ArgumentNullException(nameof(node), "body part node missing");
        _swing = Swing;
        body.OnUpdate += MoveWithInertia;
    }

    public abstract EBodyPart BodyType { get; }
    public abstract Vector2 RotateRange { get; }
    /// <summary>
    /// The rest angle in degrees that the limb returns to when the character stops. It has to lie
    /// inside RotateRange, or the next step would make the limb jump to the range's edge.
    /// </summary>
    public abstract float OrginZVal { get; }

    /// <summary>
    /// Turns the limb about Z against the sideways movement. Only moveDelta.X counts, so a purely
    /// vertical move lets the limb settle.
    /// </summary>
    public virtual void MoveWithInertia(Vector3 lastPos, Vector3 moveDelta)
    {
        // Head and trunk are built with Single and leave here, so only the paired limbs swing.
        if (DirType != EBodyDirection.Left && DirType != EBodyDirection.Right) return;
        var e = BodyRoot.LocalEulerAngles;
        // Engine angles may come back as 0 to 360, while the ranges are signed. 350 becomes -10,
        // which a leg's range of -25 to 25 can clamp properly; unconverted it would be forced to
        // 25.
        curZ = e.Z > 180f ? e.Z - 360f : e.Z;
        var dt = Time.DeltaTime;
        if (MathF.Abs(moveDelta.X) <= ROLE_ROTATE_THRESHOLD)
            targetZ = Mathf.SmoothDamp(curZ, OrginZVal, ref _swing.RoleResetVelocity, ROLE_RESET_SMOOTH_TIME, dt);
        else
        {
            var range = RotateRange;
            // Movement to the right lowers the angle. A leg at 0 with a step of 2 aims for -10; a
            // step of 6 would give -30 and is held at -25.
            targetZ = Mathf.Clamp(curZ - ROLE_ROTATE_RATIO * moveDelta.X, range.X, range.Y);
        }
        // The angle eases towards the target instead of jumping to it. X and Y are written back
        // unchanged, so only the swing axis is affected.
        var z = Mathf.SmoothDamp(curZ, targetZ, ref _swing.RoleMoveVelocity, ROLE_MOVE_SMOOTH_TIME, dt);
        BodyRoot.LocalEulerAngles = new Vector3(e.X, e.Y, z);
    }

    /// <summary>
    /// A missing node gives null rather than an error, which is why users of the renderers test
    /// them first.
    /// </summary>
    protected static SpriteRenderer? SpriteAt(Transform node, string path) => node.Find(path)?.SceneObject.GetComponent<SpriteRenderer>();

    /// <summary>
    /// Unhooks the handler added in the constructor, so the body no longer drives this part.
    /// </summary>
    public virtual void Dispose() => OrganBody.OnUpdate -= MoveWithInertia;
}

public class RoleHead : RoleBodyPartBase, IBodyHead
{
    public Armature? DBHead;
    public VunuRenderOrder RenderOrder { get; set; }
    public VunuRenderOrder HeadwearOrder { get; protected set; }
    public Collider2D? MouseCollider;
    public VunuIndex EatenFood;
    public bool IsEating { get; protected set; }
    public Func<int, int>? HeadwearReorder { get; set; }
    Transform? IBodyHead.ClothesRoot => ClothesRoot;

    public RoleHead(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node)
    {
        // Face, clothes node and mouth collider are optional: a missing one stays null and the
        // code using it skips that step.
        DBHead = node.Find(VunuRoleView.NODE_DBHEAD_NAME)?.SceneObject.GetComponent<Armature>();
        ClothesRoot = node.Find(VunuRoleView.NODE_CLOTHES_NAME);
        MouseCollider = node.Find(VunuRoleView.NODE_MOUSE_NAME)?.SceneObject.GetComponent<Collider2D>();
        if (DBHead is not null)
        {
            DBHead.KeepUpright(RoleBody.BONE_SLEEP_Z);
            DBHead.Play(RoleBody.ANIM_IDLE, 0);
            // Removed again in Dispose with the same method, so the armature does not keep calling
            // a disposed head.
            DBHead.AddEventListener(Armature.CompleteEvent, OnAnimationEventHandler);
        }
    }

    public override EBodyPart BodyType => EBodyPart.Head;
    public override Vector2 RotateRange => Vector2.Zero;
    public override float OrginZVal => 0f;

    private void OnAnimationEventHandler(string animationName)
    {
        // Only the happy face falls back to idle when it completes. Eating is ended by its own
        // timer, and the other animations are left as they are.
        if (animationName == RoleBody.ANIM_HAPPY) DBHead?.FadeIn(RoleBody.ANIM_IDLE, RoleBody.ANIM_FADE, 0);
    }

    /// <summary>
    /// Plays the eating face and holds IsEating for 1.5 seconds, during which
    /// RoleBody.IsHoveringOnMouth refuses further food. The timer does not depend on the animation,
    /// so a head without an armature finishes its meal too.
    /// </summary>
    public void StartEatHandle(VunuIndex food)
    {
        DBHead?.Play(RoleBody.ANIM_EAT, 1);
        EatenFood = food;
        IsEating = true;
        WaitHandle.StartAfterSeconds(1.5f, () =>
        {
            // Cleared before the event goes out, so its listeners already see a head that can eat
            // again.
            IsEating = false;
            DBHead?.FadeIn(RoleBody.ANIM_IDLE, RoleBody.ANIM_FADE, -1);
            GameEventDispatcher.Instance?.Raise(SceneEvents.TRIGGER_UNIT_BEEN_EATEN, food);
        });
    }

    /// <summary>
    /// Puts the face at baseOrder + 2 and lets the headwear callback claim orders above it. With
    /// baseOrder 16 the face gets 18; a callback returning 20 makes the head's range 17 to 20, and
    /// without one it is 17 to 18.
    /// </summary>
    public virtual void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var a = baseOrder + 2;
        if (DBHead is not null) DBHead.SortingOrder = a;
        var b = HeadwearReorder is not null ? HeadwearReorder(a) : a;
        // Updated even when ifSaveOrder is false, unlike RenderOrder.
        HeadwearOrder = new VunuRenderOrder(a, b);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, b);
    }

    public float OrderCondition() => 0f;

    public override void Dispose()
    {
        base.Dispose();
        DBHead?.RemoveEventListener(Armature.CompleteEvent, OnAnimationEventHandler);
    }
}

/// <summary>A body part drawn as a bare sprite with a clothes sprite over it.</summary>
public abstract class RoleSpritePart : RoleBodyPartBase, IVunuSorter
{
    /// <summary>
    /// Hides the base field of the same name, which is a Transform. Through a RoleBodyPartBase
    /// reference you reach that other field, which the sprite parts shown here leave unset; clothes
    /// code must use the RoleSpritePart type.
    /// </summary>
    public new SpriteRenderer? ClothesRoot;
    public VunuRenderOrder RenderOrder { get; set; }

    protected RoleSpritePart(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) { }

    /// <summary>
    /// Clothes are drawn one step above the bare sprite. The saved maximum is the clothes order
    /// even if the part has no clothes renderer, so the spacing between parts stays the same for
    /// all characters.
    /// </summary>
    public virtual void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (BodyPartRenderer is not null) BodyPartRenderer.SortingOrder = baseOrder + 2;
        if (ClothesRoot is not null) ClothesRoot.SortingOrder = baseOrder + 3;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 3);
    }

    public float OrderCondition() => 0f;
}

/// <summary>
/// The trunk. Its zero range and rest angle are not applied, because a Single part does not swing.
/// </summary>
public class RoleMainBody : RoleSpritePart, IBodyMain
{
    public RoleMainBody(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node)
    {
        BodyPartRenderer = SpriteAt(node, VunuRoleView.NODE_SPUNIT_NAME);
        ClothesRoot = SpriteAt(node, ViewNodes.PartClothes);
    }

    public override EBodyPart BodyType => EBodyPart.Body;
    public override Vector2 RotateRange => Vector2.Zero;
    public override float OrginZVal => 0f;
}

public class RoleArm : RoleSpritePart, IBodyArm
{
    /// <summary>
    /// A zero vector means not worked out yet; both real ranges differ from zero.
    /// </summary>
    private Vector2 _range;
    public Func<int, int>? HandheldReorder { get; set; }
    public Transform? HandRoot;

    /// <summary>
    /// InitArm is virtual and runs inside the constructor, so an override sees the base fields but
    /// not what its own constructor body sets.
    /// </summary>
    public RoleArm(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node) => InitArm();

    public virtual void InitArm()
    {
        BodyPartRenderer = SpriteAt(BodyRoot, VunuRoleView.NODE_SPUNIT_NAME);
        HandRoot = BodyRoot.Find(ViewNodes.PartHand);
        ClothesRoot = SpriteAt(BodyRoot, ViewNodes.PartClothes);
        BodyPartCollider = BodyRoot.Find(ViewNodes.PartCollider)?.SceneObject.GetComponent<Collider2D>();
    }

    public override EBodyPart BodyType => EBodyPart.Arm;

    public override Vector2 RotateRange
    {
        get
        {
            // The right range mirrors the left one with its ends swapped, keeping the smaller
            // value in X as the clamp needs. Any direction other than Left gets the right arm's
            // range.
            if (_range == Vector2.Zero)
                _range = DirType == EBodyDirection.Left ? new Vector2(76.5f, 153.7f) : new Vector2(-153.7f, -76.5f);
            return _range;
        }
    }

    /// <summary>
    /// Rest is the end of the range farthest from zero. A left arm resting at 153.7 therefore
    /// swings when the character moves right, but a move to the left is clamped and leaves it in
    /// place.
    /// </summary>
    public override float OrginZVal => DirType == EBodyDirection.Left ? 153.7f : -153.7f;
}

public class RoleLeg : RoleSpritePart, IBodyLeg
{
    private Vector2 _range;

    public RoleLeg(IBody body, EBodyDirection dir, Transform node) : base(body, dir, node)
    {
        BodyPartRenderer = SpriteAt(node, VunuRoleView.NODE_SPUNIT_NAME);
        ClothesRoot = SpriteAt(node, ViewNodes.PartClothes);
    }

    public override EBodyPart BodyType => EBodyPart.Leg;

    public override Vector2 RotateRange
    {
        get
        {
            // Legs swing equally to both sides of their rest angle 0, so left and right share one
            // range.
            if (_range == Vector2.Zero) _range = new Vector2(-25f, 25f);
            return _range;
        }
    }

    public override float OrginZVal => 0f;
}

/// <summary>The six-part body of a living character: dressing, sorting, eating, poses, hands and swing.</summary>
public class RoleBody : IBody
{
    /// <summary>
    /// These names are handed to the face armature as they are and have to match the animations in
    /// the character's asset.
    /// </summary>
    public const string ANIM_IDLE = "moren";
    public const string ANIM_EAT = "chi";
    public const string ANIM_HAPPY = "xiao";
    public const string ANIM_SLEEP = "shuijiao";
    /// <summary>The face armature's bone of the sleeping "Z", drawn upright however the character lies.</summary>
    public const string BONE_SLEEP_Z = "zzz";
    public const float ANIM_FADE = 0.2f;

    /// <summary>
    /// The two hanging poses mirror each other: the L pose tilts the body by 7.9 and raises the
    /// right arm, the R pose tilts it by -7.9 and raises the left arm.
    /// </summary>
    public static readonly Vector3 ANIM_HANGUP_L_BODYROOT_ROTATION = new(0, 0, 7.9f);
    public static readonly Vector3 ANIM_HANGUP_L_ARM_ROTATION = new(0, 0, -70.4f);
    public static readonly Vector3 ANIM_HANGUP_R_BODYROOT_ROTATION = new(0, 0, -7.9f);
    public static readonly Vector3 ANIM_HANGUP_R_ARM_ROTATION = new(0, 0, 70.4f);
    public static readonly Vector3 ANIM_IDLE_BODYROOT_ROTATION = new(0, 0, 0);
    /// <summary>
    /// Written for the left arm; the right arm takes the negated value. It equals the arm's
    /// OrginZVal, so the swing does not shift an arm that has just been set to idle.
    /// </summary>
    public static readonly Vector3 ANIM_IDLE_ARM_ROTATION = new(0, 0, 153.7f);
    public static readonly Vector3 ANIM_IDLE_LEG_ROTATION = new(0, 0, 0);
    public static readonly Vector3 ANIM_LYING_BODY_EULERANGLES = new(0, 0, 81.95f);
    public static readonly Vector3 ANIM_IDLE_ROLE_EULERANGLES = new(0, 0, 0);
    /// <summary>
    /// Largest distance between an arm's node and an item at which the arm reaches for it.
    /// </summary>
    public const float HANDHELD_APPROACHING_THRESHOLD = 2.0f;

    public Transform BodyRoot;
    public Transform RoleRoot { get; }
    public RoleMainBody? Body;
    /// <summary>
    /// Keyed by the int value of EBodyDirection, with entries for Left and Right. Dispose empties
    /// both dictionaries, after which LeftArm, LeftLeg and their counterparts throw.
    /// </summary>
    public readonly Dictionary<int, RoleArm> Arms = new();
    public readonly Dictionary<int, RoleLeg> Legs = new();
    /// <summary>
    /// While true, each frame's movement is passed on to the parts. Poses that must hold need it
    /// false, since the swing would turn the limbs back into their ranges.
    /// </summary>
    public bool ifOpenInertia;
    public Dictionary<Collider2D, int> ColliderTypeDict { get; protected set; } = new();
    /// <summary>
    /// Maps each clothes slot to its renderer. The value is null where the template has no clothes
    /// sprite, so loops over it must skip nulls.
    /// </summary>
    public readonly Dictionary<EBodyClothesType, SpriteRenderer?> BodySpDict = new();
    public Vector3 latestRolePos;
    public Vector3 RoleMoveDelta;
    public Transform? StoredRoot { get; }
    public IBodyHead? Head { get; protected set; }
    public VunuRenderOrder RenderOrder { get; set; }
    public event Action<Vector3, Vector3>? OnUpdate;
    public bool IfLying { get; protected set; }
    public bool IfHanging { get; protected set; }
    public Vector3 curDir;
    public float deltaAngle;
    public bool ifLeft;
    /// <summary>
    /// The delegate and its host are both kept so that RemoveEvent detaches exactly what AddEvent
    /// attached, even if the current helper instance has changed.
    /// </summary>
    private Action? _frameHandler;
    private BehaviourHelper? _frameHost;

    /// <summary>
    /// The parts are built before the events are hooked up, so no frame or eating event can meet a
    /// half-built body. InitBody is virtual and runs before the constructor body of a derived
    /// class.
    /// </summary>
    public RoleBody(Transform bodyRoot, Transform roleRoot, Transform head, Transform body, Transform? storedRoot, Collider2D? collider)
    {
        BodyRoot = bodyRoot;
        RoleRoot = roleRoot;
        StoredRoot = storedRoot;
        InitBody(head, body, collider);
        AddEvent();
    }

    public RoleArm LeftArm => Arms[(int)EBodyDirection.Left];
    public RoleArm RightArm => Arms[(int)EBodyDirection.Right];
    public RoleLeg LeftLeg => Legs[(int)EBodyDirection.Left];
    public RoleLeg RightLeg => Legs[(int)EBodyDirection.Right];

    public bool ifOpenMoveInertiaEffect { get => ifOpenInertia; set => ifOpenInertia = value; }

    public Func<int, int>? HeadwearReorderAct
    {
        get => Head?.HeadwearReorder;
        // Without a head the value is dropped, and the getter then returns null.
        set { if (Head is not null) Head.HeadwearReorder = value; }
    }

    public Func<int, int>? LeftHandheldReorderAct { get => LeftArm.HandheldReorder; set => LeftArm.HandheldReorder = value; }
    public Func<int, int>? RightHandheldReorderAct { get => RightArm.HandheldReorder; set => RightArm.HandheldReorder = value; }

    /// <summary>
    /// Builds the parts first, because the collider table and the clothes table below read from
    /// them. A missing part node throws, and VunuRoleView reports that as a load failure; missing
    /// colliders are only left out.
    /// </summary>
    protected virtual void InitBody(Transform head, Transform body, Collider2D? collider)
    {
        var h = new RoleHead(this, EBodyDirection.Single, head);
        Head = h;
        Body = new RoleMainBody(this, EBodyDirection.Single, Child(body, VunuRoleView.BODY_PART_BODY));
        Arms[(int)EBodyDirection.Left] = new RoleArm(this, EBodyDirection.Left, Child(body, VunuRoleView.BODY_PART_LEFT_ARM));
        Arms[(int)EBodyDirection.Right] = new RoleArm(this, EBodyDirection.Right, Child(body, VunuRoleView.BODY_PART_RIGHT_ARM));
        Legs[(int)EBodyDirection.Left] = new RoleLeg(this, EBodyDirection.Left, Child(body, VunuRoleView.BODY_PART_LEFT_LEG));
        Legs[(int)EBodyDirection.Right] = new RoleLeg(this, EBodyDirection.Right, Child(body, VunuRoleView.BODY_PART_RIGHT_LEG));
        AddCollider(collider, EBodyColliderType.WholeBody);
        AddCollider(LeftArm.BodyPartCollider, EBodyColliderType.LeftHand);
        AddCollider(RightArm.BodyPartCollider, EBodyColliderType.RightHand);
        AddCollider(h.MouseCollider, EBodyColliderType.Mouse);
        FillClothesRenderers();
    }

    protected void AddCollider(Collider2D? c, EBodyColliderType type)
    {
        // Registering a collider again overwrites its type, so the last call wins.
        if (c is not null) ColliderTypeDict[c] = (int)type;
    }

    protected void FillClothesRenderers()
    {
        BodySpDict[EBodyClothesType.LeftArm] = LeftArm.ClothesRoot;
        BodySpDict[EBodyClothesType.RightArm] = RightArm.ClothesRoot;
        BodySpDict[EBodyClothesType.LeftLeg] = LeftLeg.ClothesRoot;
        BodySpDict[EBodyClothesType.RightLeg] = RightLeg.ClothesRoot;
        BodySpDict[EBodyClothesType.MainBody] = Body?.ClothesRoot;
    }

    /// <summary>
    /// For nodes the body can't do without. The message names both node and parent so that a broken
    /// template can be found.
    /// </summary>
    protected static Transform Child(Transform parent, string name) =>
        parent.Find(name) ?? throw new InvalidOperationException("character template has no node \"" + name + "\" under " + parent.SceneObject.Name);

    private readonly Subscriptions _events = new();

    public void AddEvent()
    {
        _frameHost = BehaviourHelper.InstanceHelper;
        // Without a frame host the body still works, but it neither tracks movement nor swings.
        if (_frameHost is not null)
        {
            _frameHandler = MoveWithInertia;
            _frameHost.OnUpdate += _frameHandler;
        }
        _events.OnEvent(SceneEvents.START_EAT, StartEatUnitHandle);
    }

    public void RemoveEvent()
    {
        if (_frameHost is not null && _frameHandler is not null) _frameHost.OnUpdate -= _frameHandler;
        // Clearing the host makes a second call skip the frame handler.
        _frameHost = null;
        _events.Dispose();
    }

    /// <summary>Per-frame step: records the movement and lets the limbs swing against it while the swing is on.</summary>
    public void MoveWithInertia()
    {
        var pos = RoleRoot.Position;
        // The position is recorded even while the swing is off. Otherwise switching it on would
        // deliver all the distance covered meanwhile as one step and throw the limbs to their
        // limits.
        RoleMoveDelta = pos - latestRolePos;
        latestRolePos = pos;
        if (ifOpenInertia) OnUpdate?.Invoke(pos, RoleMoveDelta);
    }

    public virtual void StartEatUnitHandle(CEvent e)
    {
        // Each body subscribes to this event, so anything not addressed to this very instance is
        // ignored.
        if (e.data is not DKValue<IBody, VunuIndex> p || !ReferenceEquals(p.key, this)) return;
        Head?.StartEatHandle(p.value);
        var food = VunuInteractManager.Instance.AllUnitDict[p.value];
        var t = food.UnitView.TrsVunu;
        // The food is shrunk to nothing at the first bite but stays registered; the head announces
        // it as eaten when its timer ends.
        if (t is not null) t.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// The armature is not part of IBodyHead, hence the cast. A head of another kind, or one
    /// without an armature, ignores the call.
    /// </summary>
    public void PlayHappyAnim(int times) => (Head as RoleHead)?.DBHead?.Play(ANIM_HAPPY, times);

    public void PlayIdleAnim(int times) => (Head as RoleHead)?.DBHead?.Play(ANIM_IDLE, times);

    // ---- sorting

    public virtual void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // Stacks limbs, trunk and head from back to front. With baseOrder 0 the limbs' clothes
        // land on 4, 7, 10 and 13, the trunk's on 16 and the face on 18.
        var n = baseOrder + 1;
        foreach (var part in new RoleSpritePart[] { LeftArm, RightArm, LeftLeg, RightLeg })
        {
            // Parts must always save their order here, whatever ifSaveOrder says, because the next
            // line reads it to place the following part.
            part.ReOrder(n, true);
            n = part.RenderOrder.OrderMax;
        }
        Body!.ReOrder(n, true);
        Head!.ReOrder(Body.RenderOrder.OrderMax, true);
        var h = Head.RenderOrder.OrderMax;
        // The callbacks are chained: the left hand's item starts from the head's top order, and
        // the right hand's starts from whatever the left one returned.
        if (LeftArm.HandheldReorder is not null) h = LeftArm.HandheldReorder(h);
        if (RightArm.HandheldReorder is not null) h = RightArm.HandheldReorder(h);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(h, h);
    }

    public float OrderCondition() => 0f;

    // ---- mouth and hands

    public bool IsHoveringOnMouth(Collider2D? collider)
    {
        // A mouth that is already chewing does not count as hovered, so a second item can't be fed
        // until the first is finished.
        if (Head is null || Head.IsEating || collider is null) return false;
        return ColliderTypeDict.TryGetValue(collider, out var t) && t == (int)EBodyColliderType.Mouse;
    }

    public void SetPlacerAtHand(IVunuUnit item, bool ifLeft)
    {
        var arm = ifLeft ? LeftArm : RightArm;
        var t = item.UnitView.TrsVunu;
        if (t is null || arm.HandRoot is null) return;
        // The item first becomes a child of the hand and is then zeroed locally, which snaps it
        // onto the hand and makes it follow the arm's swing.
        t.SetParent(arm.HandRoot, true);
        t.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Distances are measured to the arm nodes, not to the hands. A tie goes to the right hand.
    /// </summary>
    public EBodyColliderType TargetPosApproachLeftOrRight(Vector3 pos) =>
        Vector3.Distance(LeftArm.BodyRoot.Position, pos) < Vector3.Distance(RightArm.BodyRoot.Position, pos)
            ? EBodyColliderType.LeftHand : EBodyColliderType.RightHand;

    public bool CheckHandheldItemApproaching(Transform target)
    {
        // A lying or hanging character does not reach, and leaving this early also keeps its swing
        // setting untouched.
        if (IfLying || IfHanging) return false;
        var tp = target.Position;
        var dL = Vector3.Distance(LeftArm.BodyRoot.Position, tp);
        var dR = Vector3.Distance(RightArm.BodyRoot.Position, tp);
        ifLeft = dL < dR;
        var arm = ifLeft ? LeftArm : RightArm;
        var d = Vector3.Distance(arm.BodyRoot.Position, tp);
        // The swing stops while an item is in reach, as it would pull the arm away from the item,
        // and resumes once the item is farther than the threshold.
        ifOpenInertia = d > HANDHELD_APPROACHING_THRESHOLD;
        if (d > HANDHELD_APPROACHING_THRESHOLD) return false;
        curDir = tp - arm.BodyRoot.Position;
        var dir2 = new Vector2(curDir.X, curDir.Y);
        // Angle between straight up and the item, from 0 to 180 degrees. The zero check avoids
        // dividing by a zero length, and the clamp keeps rounding from pushing the cosine outside
        // what Acos accepts.
        deltaAngle = dir2 == Vector2.Zero ? 0f : MathF.Acos(Math.Clamp(dir2.Y / dir2.Length(), -1f, 1f)) * 180f / MathF.PI;
        // The sign moves the angle to the arm's own side. For the left arm an offset of (-1, -1)
        // gives 135 with sign +1, so z is 135 and inside its range. An offset of (-1, 1) gives
        // -45, which is clamped to 76.5.
        var s = (ifLeft ? -1f : 1f) * MathF.Sign(curDir.Y);
        var range = arm.RotateRange;
        var z = deltaAngle * s;
        z = Mathf.Clamp(z, range.X, range.Y);
        arm.BodyRoot.LocalEulerAngles = new Vector3(0, 0, z);
        return true;
    }

    public void StartDragRole() => PlayHappyAnim(0);

    public void EndDragRole()
    {
        // A lying character is not switched to the idle face when the drag ends.
        if (!IfLying) PlayIdleAnim(0);
    }

    // ---- poses

    public virtual void SetAsHangupLState()
    {
        // Makes CheckHandheldItemApproaching refuse items until SetAsIdleState clears it.
        IfHanging = true;
        Log.Error("left");
        BodyRoot.LocalEulerAngles = ANIM_HANGUP_L_BODYROOT_ROTATION;
        // This angle lies outside the arm's swing range, so the pose holds only with the swing
        // off; the view's hang-up handlers switch it off afterwards.
        RightArm.BodyRoot.LocalEulerAngles = ANIM_HANGUP_L_ARM_ROTATION;
    }

    public virtual void SetAsLyingState()
    {
        IfLying = true;
        Log.Error("躺下了");
        // Lying turns the whole role, whereas hanging only tilts BodyRoot.
        RoleRoot.LocalEulerAngles = ANIM_LYING_BODY_EULERANGLES;
        if (Head is RoleHead { DBHead: not null } h)
        {
            Log.Error("睡觉");
            h.DBHead.FadeIn(ANIM_SLEEP, ANIM_FADE, -1);
        }
    }

    public virtual void SetStandUpFromLyingState(Action? finishhandle)
    {
        IfLying = false;
        RoleRoot.LocalEulerAngles = ANIM_IDLE_ROLE_EULERANGLES;
        // Runs at once, after the role is upright and no longer marked as lying. The face is not
        // changed here, so a caller that wants another one has to play it.
        finishhandle?.Invoke();
    }

    public virtual void SetAsHangupRState()
    {
        IfHanging = true;
        Log.Error("right");
        BodyRoot.LocalEulerAngles = ANIM_HANGUP_R_BODYROOT_ROTATION;
        LeftArm.BodyRoot.LocalEulerAngles = ANIM_HANGUP_R_ARM_ROTATION;
    }

    /// <summary>
    /// Ends hanging and lying alike by clearing both flags and resetting each rotation the poses
    /// may have changed. The swing switch is left to the caller.
    /// </summary>
    public virtual void SetAsIdleState()
    {
        Log.Error("正常了");
        IfLying = false;
        IfHanging = false;
        BodyRoot.LocalEulerAngles = ANIM_IDLE_BODYROOT_ROTATION;
        RightArm.BodyRoot.LocalEulerAngles = -ANIM_IDLE_ARM_ROTATION;
        LeftArm.BodyRoot.LocalEulerAngles = ANIM_IDLE_ARM_ROTATION;
        BodyRoot.LocalEulerAngles = ANIM_IDLE_BODYROOT_ROTATION;
        RightLeg.BodyRoot.LocalEulerAngles = ANIM_IDLE_LEG_ROTATION;
        LeftLeg.BodyRoot.LocalEulerAngles = ANIM_IDLE_LEG_ROTATION;
        RoleRoot.LocalEulerAngles = ANIM_IDLE_ROLE_EULERANGLES;
    }

    public virtual void Dispose()
    {
        // Comes first, so that no frame update or eating event reaches the body while its parts
        // are being released.
        RemoveEvent();
        (Head as RoleBodyPartBase)?.Dispose();
        Body?.Dispose();
        Arms.Clear();
        Legs.Clear();
    }
}
