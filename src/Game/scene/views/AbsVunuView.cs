using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>A view whose object template cannot be loaded or instantiated.</summary>
public sealed class VunuViewLoadException : Exception
{
    public VunuViewLoadException(string message) : base(message) { }
}

/// <summary>
/// Base of every view: instantiates the unit's object template, hears the mask events, and numbers the
/// object's sorting orders when the scene re-sorts.
/// </summary>
public abstract class AbsVunuView : IVunuView
{
    private static int _vunuObjLayer;
    private Transform? transVunu;
    protected bool _ifLoaded;

    public vunuAssetItem VunuAssetCfg { get; }
    public EVunuViewType ViewType => EVunuViewType.Invalid;
    public SceneObject? VunuObj { get; protected set; }
    public Transform? SceneRoot { get; }
    public VunuRenderOrder RenderOrder { get; set; }

    protected AbsVunuView(Transform? sceneRoot, vunuAssetItem row)
    {
        VunuAssetCfg = row;
        SceneRoot = sceneRoot;
        RenderOrder = new VunuRenderOrder(0, 0);
        AddEvent();
    }

    public static int VunuObjLayer
    {
        get
        {
            if (_vunuObjLayer == 0) _vunuObjLayer = Layers.NameToLayer("VunuObj");
            return _vunuObjLayer;
        }
    }

    public Transform? TrsVunu
    {
        get
        {
            if (transVunu is not null && transVunu.SceneObject.IsAlive) return transVunu;
            transVunu = VunuObj.Alive() ? VunuObj!.Transform : null;
            return transVunu;
        }
    }

    public bool IfLoaded => _ifLoaded;

    /// <summary>Loads the template named by the asset row, places it under the scene root and on the "VunuObj" layer.</summary>
    protected void LoadObject(bool setLayers = true)
    {
        if (!Assets.TrySplitRef(VunuAssetCfg.assetPath, out var bundle, out var asset))
            Fail("asset reference \"" + VunuAssetCfg.assetPath + "\" is not bundle|asset", missingTemplate: VunuAssetCfg.assetPath);
        VunuObj = VunuTemplates.Instantiate(bundle, asset) ?? Fail("no template " + VunuAssetCfg.assetPath, missingTemplate: VunuAssetCfg.assetPath);
        if (SceneRoot is not null) VunuObj.Transform.SetParent(SceneRoot, true);
        if (setLayers)
        {
            var layer = VunuObjLayer;
            VunuObj.Layer = layer;
            VunuObj.Transform.TraverseChildrenToDo((t, _) => t.SceneObject.Layer = layer, null);
        }
    }

    /// <param name="missingTemplate">
    /// The reference of the row's template when that cannot be had: damaged content, named on the message screen;
    /// the unit is skipped as any unit that fails to build.
    /// </param>
    protected SceneObject Fail(string why, string? missingTemplate = null)
    {
        if (missingTemplate is not null)
            ContentFaultScreen.ShowMissingTemplate(missingTemplate, "vunuAsset",
                DataManager.Instance.p_vunuAsset.Dict.FirstOrDefault(p => ReferenceEquals(p.Value, VunuAssetCfg)).Key, "assetPath");
        RemoveEvent();
        if (VunuObj.Alive()) SceneObject.DestroyImmediate(VunuObj);
        VunuObj = null;
        throw new VunuViewLoadException(why);
    }

    private readonly Subscriptions _events = new();

    public void AddEvent()
    {
        _events.On(SceneEvents.CHANGE_VIEW_UNDER_SPRITE_MASK, view => ReferenceEquals(view, this), ChangeSpViewHideInMaskHandle);
        _events.On(SceneEvents.RESET_VIEW_NORMAL_MASK_STATE, view => ReferenceEquals(view, this), ResetSpMaskStateHandle);
    }

    public void RemoveEvent()
    {
        _events.Dispose();
    }

    public void ChangeSpViewHideInMaskHandle(IVunuView view) => SetMask(MaskInteraction.VisibleInsideMask);

    public void ResetSpMaskStateHandle(IVunuView view) => SetMask(MaskInteraction.None);

    private void SetMask(MaskInteraction mode)
    {
        TrsVunu.TraverseChildrenToDo((t, _) =>
        {
            var sr = t.SceneObject.GetComponent<SpriteRenderer>();
            if (sr is not null) sr.MaskInteraction = mode;
        }, null, null, ifparent: true);
    }

    public virtual void ReOrder(int baseOrder, bool ifSaveOrder) => DefaultReorder(baseOrder, ifSaveOrder);

    /// <summary>Numbers every renderer and armature in hierarchy order from base + 2; does not go beneath armatures.</summary>
    public void DefaultReorder(int baseOrder, bool ifSaveOrder)
    {
        var counter = baseOrder + 1;
        TrsVunu.TraverseChildrenToDo((t, _) =>
        {
            var obj = t.SceneObject;
            var r = PlainRenderer(obj);
            if (r is not null) r.SortingOrder = ++counter;
            var a = obj.GetComponent<Armature>();
            if (a is not null) a.SortingOrder = ++counter;
        }, null, t => t.SceneObject.GetComponent<Armature>() is not null, ifparent: true);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, counter);
    }

    /// <summary>Numbers one sprite that may be missing: base + 2 when present, else nothing; range (base + 1, last used).</summary>
    protected void ReorderOptionalSprite(SpriteRenderer? sp, int baseOrder, bool ifSaveOrder)
    {
        var max = baseOrder + 1;
        if (sp is not null) sp.SortingOrder = max = baseOrder + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, max);
    }

    /// <summary>The object's renderer other than an armature.</summary>
    public static Renderer? PlainRenderer(SceneObject obj)
    {
        foreach (var r in obj.GetComponents<Renderer>())
            if (r is not Armature) return r;
        return null;
    }

    public virtual float OrderCondition() => TrsVunu?.Position.Y ?? 0f;

    /// <summary>Stops hearing the mask events and destroys the view object, whatever the kind.</summary>
    public virtual void Dispose()
    {
        RemoveEvent();
        DestroyObject();
    }

    /// <summary>Destroys the view object (the kinds that own it outright).</summary>
    protected void DestroyObject()
    {
        if (VunuObj is not null) VunuObj.DestroyObj();
        VunuObj = null;
    }
}

/// <summary>Instantiation of object templates and sprite loads from the loaded bundles.</summary>
public static class VunuTemplates
{
    /// <summary>A copy of the template; none when it is missing, which the caller names with its row.</summary>
    public static SceneObject? Instantiate(string bundle, string asset) =>
        Assets.TryLoad<Template>(bundle, asset)?.Instantiate();

    /// <summary>Every sprite of a bundle.</summary>
    public static Sprite[] LoadAllSprites(string bundle) => Assets.LoadAll<Sprite>(bundle);
}
