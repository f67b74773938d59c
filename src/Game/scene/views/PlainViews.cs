/*
 * Views that wrap one instantiated object template and keep typed references to components found
 * in it. The constructor does the whole job: the base subscribes to the mask events, the template
 * is instantiated, components are looked up and _ifLoaded is set last. A failed load throws out of
 * the constructor, after the base has unsubscribed and destroyed the object. Kinds that know their
 * components override ReOrder to number them directly, with base + 1 as the low end of the saved
 * range; the others use the base class's walk over the hierarchy. CharacterAnimationState is not a
 * view but a component for templates.
 */
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

public sealed class VunuSpriteView : AbsVunuView
{
    public SpriteRenderer? Sprite;

    public VunuSpriteView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        Sprite = VunuObj!.GetComponentInChildren<SpriteRenderer>();
        _ifLoaded = true;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // The saved range reaches base + 2 even when the template has no sprite, so the size of
        // the range does not depend on it.
        if (Sprite is not null) Sprite.SortingOrder = baseOrder + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 2);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Drops the reference to the destroyed object's renderer, so a later ReOrder skips it.
        Sprite = null;
    }
}

public sealed class VunuSpritesView : AbsVunuView
{
    public SpriteRenderer[] Sprites;

    public VunuSpritesView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        // Leaves the objects on the layers set in the template instead of moving them to
        // "VunuObj".
        LoadObject(setLayers: false);
        // Inactive sprites are included, so they already have an order when they are switched on
        // later.
        Sprites = VunuObj!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        _ifLoaded = true;
    }

    /// <summary>
    /// Sprites get consecutive orders in array order. With base 10 and three sprites they are 12,
    /// 13 and 14, and the range is (11, 14); with none it is (11, 11).
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        for (var i = 0; i < Sprites.Length; i++) Sprites[i].SortingOrder = baseOrder + 2 + i;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 1 + Sprites.Length);
    }
}

public sealed class ParticleView : AbsVunuView
{
    public ParticleSystem? Particle;

    public ParticleView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        // Does not go through LoadObject, because this kind of row keeps the bundle in assetPath
        // and the asset in assetName, while LoadObject expects both joined by "|" in assetPath.
        // The two are joined here just for the error text.
        VunuObj = VunuTemplates.Instantiate(row.assetPath, row.assetName) ?? Fail("no template " + row.assetPath + "|" + row.assetName, missingTemplate: row.assetPath + "|" + row.assetName);
        // Placed under its scene like every other view, so it shows and hides with the scene.
        if (sceneRoot is not null) VunuObj.Transform.SetParent(sceneRoot, true);
        // Sets the layer of the root object alone; children keep the template's layers.
        VunuObj.Layer = VunuObjLayer;
        Particle = VunuObj.GetComponentInChildren<ParticleSystem>();
        _ifLoaded = true;
    }
}

public sealed class ArmatureView : AbsVunuView
{
    public Armature? Armature;

    public ArmatureView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        // Looks on the root object itself, not on its children; without an armature there the
        // field stays null and ReOrder numbers nothing.
        Armature = VunuObj!.GetComponent<Armature>();
        _ifLoaded = true;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (Armature is not null) Armature.SortingOrder = baseOrder + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 2);
    }

    public override void Dispose()
    {
        base.Dispose();
        Armature = null;
    }
}

public sealed class ArmaturesView : AbsVunuView
{
    public Armature[] Armatures;

    public ArmaturesView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        // Collects armatures at any depth, inactive ones too, so that ReOrder can number them
        // without walking the hierarchy again.
        Armatures = VunuObj!.GetComponentsInChildren<Armature>(includeInactive: true).ToArray();
        _ifLoaded = true;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        // With base 10 and two armatures the orders are 12 and 13 and the saved range is (11, 13).
        for (var i = 0; i < Armatures.Length; i++) Armatures[i].SortingOrder = baseOrder + 2 + i;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 1 + Armatures.Length);
    }
}

public sealed class ExtraView : AbsVunuView
{
    public ExtraView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        _ifLoaded = true;
    }
}

public sealed class VunuCustomView : AbsVunuView
{
    public VunuCustomView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        _ifLoaded = true;
    }
}

public sealed class VunuAnimatorColliderView : AbsVunuView, IColliderView, IAnimatorView
{
    public Collider2D? Collider { get; private set; }
    public SpriteAnimator? animator { get; private set; }

    public VunuAnimatorColliderView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        var root = VunuObj!.Transform;
        // The row names the nodes for the collider and the animator. A missing node or component
        // leaves the property null and does not fail the view, so users must check for null.
        Collider = root.Find(row.colliderNode)?.SceneObject.GetComponent<Collider2D>();
        animator = root.Find(row.animatorNode)?.SceneObject.GetComponent<SpriteAnimator>();
        _ifLoaded = true;
    }
}

public sealed class MachineRoomDragHandleView : AbsVunuView, IColliderView, IAnimatorView
{
    public SpriteMask? SpMask;
    public SortingGroup? SortGroup;
    public SpriteRenderer? spHandle;
    public SpriteRenderer? spCover;
    public Collider2D? Collider { get; private set; }
    public SpriteAnimator? animator { get; private set; }

    public MachineRoomDragHandleView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        var root = VunuObj!.Transform;
        // The mask node carries the mask, the sorting group and the animator, and the handle image
        // and its collider lie beneath it. If it is missing, all five references stay null; the
        // cover is found from the root and does not depend on it.
        var mask = root.Find(ViewNodes.HandleMask);
        SpMask = mask?.SceneObject.GetComponent<SpriteMask>();
        SortGroup = mask?.SceneObject.GetComponent<SortingGroup>();
        var img = mask?.Find(ViewNodes.HandleImage);
        spHandle = img?.SceneObject.GetComponent<SpriteRenderer>();
        spCover = root.Find(ViewNodes.HandleCover)?.SceneObject.GetComponent<SpriteRenderer>();
        Collider = img?.Find(ViewNodes.HandleCollider)?.SceneObject.GetComponent<Collider2D>();
        animator = mask?.SceneObject.GetComponent<SpriteAnimator>();
        _ifLoaded = true;
    }

    /// <summary>
    /// With base 10 the group gets 11, the mask spans 11 to 13, the handle is 12 and the cover 14.
    /// The handle has to stay between the mask's two limits and the cover above the front one, so
    /// these offsets must change together, along with the saved maximum.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (SortGroup is not null) SortGroup.SortingOrder = baseOrder + 1;
        if (SpMask is not null)
        {
            SpMask.BackSortingOrder = baseOrder + 1;
            SpMask.FrontSortingOrder = baseOrder + 3;
        }
        if (spHandle is not null) spHandle.SortingOrder = baseOrder + 2;
        if (spCover is not null) spCover.SortingOrder = baseOrder + 4;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 4);
    }
}

public sealed class VunuClothesView : AbsVunuView
{
    /// <summary>
    /// Stays empty when the clothes row has no readable resource reference; mannequins pick the
    /// sprite they show from this array.
    /// </summary>
    public Sprite[] ClothesSprites = Array.Empty<Sprite>();
    public vunuClothesItem? ClothesCfg;
    public SpriteRenderer? spClothes;

    public VunuClothesView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        spClothes = VunuObj!.Transform.Find(ViewNodes.Clothes)?.SceneObject.GetComponent<SpriteRenderer>();
        ClothesCfg = DataManager.Instance.GetVunuClothesItemByID(row.clothesId);
        // Fail destroys the object just loaded and throws, so the code below can rely on
        // ClothesCfg being set.
        if (ClothesCfg is null) Fail("no clothes row " + row.clothesId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Just the bundle half of the reference is used, and every sprite in that bundle is
        // loaded. A malformed reference is tolerated here, unlike the template reference in
        // LoadObject.
        if (Assets.TrySplitRef(ClothesCfg!.clothesResPath, out var bundle, out _))
            ClothesSprites = VunuTemplates.LoadAllSprites(bundle);
        _ifLoaded = true;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder) => ReorderOptionalSprite(spClothes, baseOrder, ifSaveOrder);
}

public sealed class VunuHeadWearView : AbsVunuView
{
    public SpriteRenderer? spClothes;

    public VunuHeadWearView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        spClothes = VunuObj!.Transform.Find(ViewNodes.Clothes)?.SceneObject.GetComponent<SpriteRenderer>();
        _ifLoaded = true;
    }

    /// <summary>
    /// The saved range shrinks to (base + 1, base + 1) when the clothes sprite is missing, unlike
    /// VunuSpriteView, which keeps its upper slot.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder) => ReorderOptionalSprite(spClothes, baseOrder, ifSaveOrder);
}

public sealed class VunuCombineView : AbsVunuView
{
    public List<Armature?> Armatures = new();
    public List<Renderer?> Renderers = new();

    public VunuCombineView(Transform? sceneRoot, vunuAssetItem row) : base(sceneRoot, row)
    {
        LoadObject();
        var root = VunuObj!.Transform;
        // A path that finds no node fails the whole view, but a node without the component adds a
        // null entry, so list positions keep matching the row's. Fail always throws; the
        // .Transform after it merely gives both sides of the ?? the same type.
        foreach (var path in row.dbNodes ?? new List<string>())
            Armatures.Add((root.Find(path) ?? Fail("no node " + path).Transform).SceneObject.GetComponent<Armature>());
        // PlainRenderer passes over armatures, so a sprite node holding nothing but an armature
        // gives null here.
        foreach (var path in row.spriteNodes ?? new List<string>())
            Renderers.Add(PlainRenderer((root.Find(path) ?? Fail("no node " + path).Transform).SceneObject));
        _ifLoaded = true;
    }
}

/// <summary>Plays "hd" on the armature of its child "char" when a binding asks for it.</summary>
[TemplateComponent]
public sealed class CharacterAnimationState : Behaviour
{
    public Armature? animator;

    /// <summary>
    /// If the child or its armature is missing, the field stays null and ChangeAnimationHandle does
    /// nothing.
    /// </summary>
    protected override void Awake() => animator = SceneObject.Find(ViewNodes.CharacterArmature)?.GetComponent<Armature>();

    public void ChangeAnimationHandle()
    {
        // Skips the call when the armature has no animation player, so a request made then is
        // dropped, not queued.
        if (animator is not null && animator.HasAnimationPlayer) animator.Play("hd", -1);
    }
}
