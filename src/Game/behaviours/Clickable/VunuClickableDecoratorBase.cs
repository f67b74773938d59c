using System.Globalization;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// Base of the clickable family: collects every collider under the view, reads the kind's row and hears
/// every click of the scene manager; each kind decides from the gesture whether the click is its own.
/// </summary>
[VunuClass]
public abstract class VunuClickableDecoratorBase : VunuBehaviourDecoratorBase, IVunuClickable
{
    public const float FADE_ANIM_DURATION = 0.2f;

    public virtual Collider2D[] Colliders { get; set; }
    public vunuClickableBehaviourItem ClickableBehaveCfg { get; }
    public abstract EClickableType ClickableType { get; }

    protected VunuClickableDecoratorBase(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        Colliders = unit.UnitView?.VunuObj?.GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray() ?? Array.Empty<Collider2D>();
        ClickableBehaveCfg = DataManager.Instance.GetVunuClickableBehaviourItemByID(behaviourId)
                             ?? throw new VunuBuildException(unit.VunuUnitCfg?.id ?? 0, "clickable row", behaviourId);
        ListenToClicks(OnClickInvoke);
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Clickable;

    public abstract void OnClickInvoke(VunuGesture gesture);

    // ---- guards

    /// <summary>The front-most collider of the click belongs to an object carrying one of <paramref name="colliders"/>.</summary>
    protected static bool HitsOneOf(VunuGesture gesture, Collider2D[] colliders)
    {
        var hit = gesture.FirstCollider;
        if (hit is null) return false;
        foreach (var c in colliders)
            if (ReferenceEquals(c.SceneObject, hit.SceneObject)) return true;
        return false;
    }

    /// <summary>The front-most collider of the click sits on the view's root object.</summary>
    protected bool HitsViewObject(VunuGesture gesture) =>
        gesture.FirstCollider is { } hit && ReferenceEquals(hit.SceneObject, UnitView.VunuObj);

    /// <summary>The unit of the best hit is this unit.</summary>
    protected bool IsTopHit(VunuGesture gesture) =>
        gesture.RaycastRes is { Count: > 0 } res && res[0].key == UnitIndex;

    // ---- sounds

    protected static AudioModule? Audio => GameCore.Instance?.Modules?.AudioModule;

    /// <summary>Plays a sound once; id 0 plays nothing.</summary>
    protected static AudioClipBase? PlayOnce(int audioId, AudioFinishHandle? finish = null)
    {
        if (audioId == 0) return null;
        return Audio?.PlaySound(audioId, finish, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    /// <summary>Starts a looping sound into <paramref name="clip"/>, first stopping the one it holds; id 0 only stops.</summary>
    protected static void StartLoop(ref AudioClipBase? clip, int audioId)
    {
        StopLoop(ref clip);
        if (audioId == 0) return;
        clip = VunuInteractManager.Instance.PlaySceneLoop(audioId);
    }

    protected static void StopLoop(ref AudioClipBase? clip)
    {
        if (clip is null) return;
        Audio?.StopSound(clip);
        clip = null;
    }

    // ---- lookups

    /// <summary>The last node named <paramref name="name"/> in a depth-first walk of the view, root included.</summary>
    protected SceneObject? FindNodeDeep(string? name)
    {
        SceneObject? found = null;
        if (string.IsNullOrEmpty(name)) return null;
        UnitView.VunuObj.TraverseChildrenToDo((t, _) => { if (t.SceneObject.Name == name) found = t.SceneObject; }, null, null, ifparent: true);
        return found;
    }

    /// <summary>One line naming the unit and what its template lacks; the kind then stays inert.</summary>
    protected void LogMissing(string what) =>
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"clickable {BehaviourId} on unit {VunuUnitCfg.id} ({VunuUnitCfg.unitName}): {what}; taps do nothing"));
}
