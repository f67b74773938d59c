/*
 * Flips a lever between two rotations when a touch starts on its handle. The constructor insists
 * on a child node "handle" with a collider and a SpriteRenderer, then subscribes to the current
 * world's gesture recogniser; with no current world the lever is built but hears no touches. An
 * accepted touch picks the opposite state, lets ChangeState start the rotation and then records
 * the state. The owner must call Dispose, which unsubscribes and kills the tween.
 */
using System.Numerics;
using Engine;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// One lever of the control desk. It hears the gesture recogniser's touch start itself, so a lever flips
/// as soon as the finger lands on it.
/// </summary>
public sealed class HandleItem : IDisposable
{
    public enum EHandleState { Invalid = 0, Up = 1, Down = 2 }

    public static readonly Vector3 UP_ROTATION_VALUE = new(0f, 0f, 0f);
    public static readonly Vector3 DOWN_ROTATION_VALUE = new(0f, 0f, 47.88f);
    public const float ANIM_DURATION = 0.6f;

    public readonly Transform handleNode;
    public readonly SceneObject GoHandleCollider;
    public readonly SpriteRenderer handleRenderer;
    public EHandleState handleStat;
    public Tween? CurTweener;

    private GestureRecognizer? _gestures;

    public HandleItem(Transform lever, string owner)
    {
        handleNode = lever;
        var handle = lever.Find("handle") ?? throw new InvalidOperationException(owner + ": lever \"" + lever.Name + "\" has no node \"handle\"");
        GoHandleCollider = handle.SceneObject;
        if (GoHandleCollider.GetComponent<Collider2D>() is null)
            throw new InvalidOperationException(owner + ": lever \"" + lever.Name + "\" has no collider");
        handleRenderer = GoHandleCollider.GetComponent<SpriteRenderer>()
                         ?? throw new InvalidOperationException(owner + ": lever \"" + lever.Name + "\" has no SpriteRenderer");
        if (World.HasCurrent)
        {
            _gestures = World.Current.Service<GestureRecognizer>();
            _gestures.TouchStart += OnTouchStart;
        }
    }

    private void OnTouchStart(Gesture gesture)
    {
        if (!ReferenceEquals(gesture.PickedObject, GoHandleCollider) || VunuInteractManager.SceneCovered) return;
        // The field starts as Invalid, which counts as not down, so the first touch gives Down,
        // the second Up and the third Down.
        var next = handleStat == EHandleState.Down ? EHandleState.Up : EHandleState.Down;
        ChangeState(next);
        handleStat = next;
    }

    /// <summary>
    /// Only rotates the lever; handleStat is left for the caller to write. A state other than Down,
    /// Invalid included, turns it up.
    /// </summary>
    public void ChangeState(EHandleState state)
    {
        // Kills the running tween first, or two would pull at the same rotation. The new one sets
        // off from wherever the lever stands.
        CurTweener?.Kill();
        var to = state == EHandleState.Down ? DOWN_ROTATION_VALUE : UP_ROTATION_VALUE;
        CurTweener = handleNode.TweenLocalRotate(to, ANIM_DURATION, RotateMode.Shortest).SetEase(Ease.Linear);
    }

    public void ReOrder(int order) => handleRenderer.SortingOrder = order;

    public void Dispose()
    {
        if (_gestures is not null) _gestures.TouchStart -= OnTouchStart;
        _gestures = null;
        CurTweener?.Kill();
        CurTweener = null;
    }
}
