using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>One sticker on the wardrobe door: slides with its finger inside its own range and stays where it is left.</summary>
public class DecoratorItem : IDisposable
{
    /// <summary>Ranges of the stickers' local positions by name: key (min x, max x), value (min y, max y).</summary>
    public static readonly Dictionary<string, DKValue<Vector2, Vector2>> RangeDict = new()
    {
        ["1"] = new(new Vector2(-0.45f, 0.58f), new Vector2(-0.03f, 0.52f)),
        ["2"] = new(new Vector2(-0.51f, 1.01f), new Vector2(-2.3f, -1.17f)),
        ["3"] = new(new Vector2(2.01f, 3.04f), new Vector2(-0.57f, 0.53f)),
        ["4"] = new(new Vector2(1.79f, 2.97f), new Vector2(-1.58f, -0.73f)),
    };

    public readonly SceneObject? Obj;
    public readonly string ObjName;
    public readonly VunuIndex UnitIndex;
    public readonly SpriteRenderer? spRender;
    public readonly Collider2D? spCollider;
    public readonly DKValue<Vector2, Vector2> MoveRangeData;
    public Vector2 DragStartPos;
    public Vector3 DragStartVunuPos;
    public Vector2 DeltaPos;
    public Vector3 targetPlacePos;
    public int LatestGestureFingerIndex = -1;

    /// <summary>An item for the node <paramref name="obj"/> named <paramref name="name"/>; without a node it stays inert.</summary>
    public DecoratorItem(SceneObject? obj, string name, VunuIndex unitIndex)
    {
        Obj = obj;
        ObjName = name;
        UnitIndex = unitIndex;
        if (!RangeDict.TryGetValue(name, out MoveRangeData)) throw new InvalidOperationException("sticker \"" + name + "\" has no range");
        if (obj is null) return;
        spRender = obj.GetComponent<SpriteRenderer>();
        spCollider = obj.GetComponent<Collider2D>();
        VunuInteractManager.Instance.DragStartEvent += OnDragStartHandle;
        VunuInteractManager.Instance.DraggingEvent += OnDraggingHandle;
    }

    private bool IsOwn(VunuGesture g) => g.FirstHitIs(UnitIndex);

    private void OnDragStartHandle(VunuGesture gesture)
    {
        if (!IsOwn(gesture)) return;
        // Any touch on the door's stickers takes the finger over, also one on another sticker.
        LatestGestureFingerIndex = gesture.FingerIndex;
        if (spCollider is null || !ReferenceEquals(gesture.FirstCollider, spCollider)) return;
        DragStartPos = gesture.ScreenPos;
        DragStartVunuPos = Obj!.Transform.LocalPosition;
    }

    private void OnDraggingHandle(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !IsOwn(gesture) || spCollider is null
            || !ReferenceEquals(gesture.FirstCollider, spCollider)) return;
        var ratio = VunuInteractManager.Instance.DragMoveRatio;
        DeltaPos = gesture.ScreenPos - DragStartPos;
        var move = ratio > 0f ? DeltaPos / ratio : Vector2.Zero;
        targetPlacePos = DragStartVunuPos + new Vector3(move, 0f);
        var x = MoveRangeData.key;
        var y = MoveRangeData.value;
        Obj!.Transform.LocalPosition = new Vector3(Clamp(targetPlacePos.X, x.X, x.Y), Clamp(targetPlacePos.Y, y.X, y.Y), targetPlacePos.Z);
    }

    /// <summary>A clamp that keeps the minimum when a range is inverted.</summary>
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public void Dispose()
    {
        if (Obj is null) return;
        VunuInteractManager.Instance.DragStartEvent -= OnDragStartHandle;
        VunuInteractManager.Instance.DraggingEvent -= OnDraggingHandle;
    }
}
