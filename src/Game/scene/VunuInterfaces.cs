/*
 * Defines the contracts between a unit, its drawn view, its scene, and the behaviour layers and
 * results attached to it. VunuInteractUtils.GenerateNewUnit builds the plain unit, passes it to
 * the first layer's constructor and each layer to the next, so callers hold the outermost layer as
 * an IVunuUnit. A layer and its result refer to each other, through
 * IVunuBehaviourDecorator.BehaviourResult one way and IBResultDecorator.BehaviourDecorator the
 * other.
 */
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>Numbers its renderers' sorting orders and reports the range it used.</summary>
public interface IVunuSorter
{
    VunuRenderOrder RenderOrder { get; set; }
    void ReOrder(int baseOrder, bool ifSaveOrder);
    float OrderCondition();
}

public interface ILoadState
{
    bool IfLoaded { get; }
}

public interface IPreservable
{
    bool IsPreservable { get; }
    bool IsDirty { get; }
    void SetDirty();
    void LoadSaveData(VunuUnitSaveData data);
    /// <summary>
    /// The role pool calls this right after the factory returns a unit, before the character is
    /// handed out or parked.
    /// </summary>
    void LoadUnitBaseData();
}

/// <summary>The unit interface every decorator chain presents.</summary>
public interface IVunuUnit : IVunuSorter, IPreservable, ILoadState, IDisposable
{
    EVunuUnitType UnitType { get; }
    /// <summary>
    /// The factory reads it from the outermost layer, both to register a finished unit and to clear
    /// the holder registry after a failed build.
    /// </summary>
    VunuIndex UnitIndex { get; }
    IVunuView UnitView { get; }
    IVunuScene? UnitInScene { get; set; }
    vunuUnitItem VunuUnitCfg { get; }
    Collider2D?[] SyncColliders { get; }
    Collider2D[] AllColliders { get; }
    bool IsStoredInSceneUnits { get; }
    int LatestGestureFingerIndex { get; set; }
    float GetSelectPriority(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all);
    bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all);
    bool SelectedState { get; set; }
    void StateReset();
}

/// <summary>The drawn object of a unit.</summary>
public interface IVunuView : ILoadState, IVunuSorter, IDisposable
{
    EVunuViewType ViewType { get; }
    vunuAssetItem VunuAssetCfg { get; }
    SceneObject? VunuObj { get; }
    /// <summary>
    /// When null, saving records zero position and rotation with scale one, while VunuNodeLookup
    /// throws.
    /// </summary>
    Transform? TrsVunu { get; }
    Transform? SceneRoot { get; }
}

public interface IColliderView
{
    Collider2D? Collider { get; }
}

public interface IAnimatorView
{
    SpriteAnimator? animator { get; }
}

/// <summary>The scene interface.</summary>
public interface IVunuScene
{
    Dictionary<VunuIndex, IVunuUnit> SceneUnitDict { get; }
    Dictionary<VunuIndex, DSceneRolePos> SceneRolePosDict { get; }
    Dictionary<VunuIndex, IVunuUnit> OrderUnitDict { get; }
    Transform? VunuScene { get; }
    EVunuSceneType SceneType { get; }
    vunuSceneItem VunuSceneCfg { get; }
    void LoadSceneData();
    System.Numerics.Vector3 InitSceneCamera(Camera? cam, ref System.Numerics.Vector2 range);
}

/// <summary>Marker of behaviour layers.</summary>
public interface IVunuBehaviour { }

public interface IVunuBehaviourDecorator : IVunuBehaviour
{
    IVunuUnit Decorator { get; }
    IBResultDecorator? BehaviourResult { get; set; }
    EVunuBehaviourType BehaviourType { get; }
    /// <summary>
    /// Callers must handle null: the role pool asks for IRoleLayer and refuses to park a unit that
    /// yields none.
    /// </summary>
    T? GetTargetBehaviourDecorator<T>() where T : class;
}

/// <summary>Marker of behaviour results.</summary>
public interface IBehaviourResult { }

public interface IBResultDecorator : IBehaviourResult, IDisposable
{
    IVunuBehaviour? BehaviourDecorator { get; set; }
    EBResultType ResType { get; set; }
}
