using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// A water cannon on a truck's roof: dragging a finger around it turns its "pump" node about z by the angle swept
/// around the node's screen position, within a range of angles.
/// </summary>
[VunuClass]
public class GarageTopPump_CB : VunuCustomDecoratorBase
{
    public Vector2 PUMP_ROTATE_RANGE;
    public readonly Transform trsPump;
    public readonly SpriteRenderer? spPump;
    public readonly Collider2D pumpCollider;
    public readonly SpriteRenderer? spCover;
    public readonly Vector3 pumpOriginRotation;
    private Vector2 trsPumpScreenPos;
    public Vector2 latestPos;
    public Vector2 latestVec;
    public int sign;

    public GarageTopPump_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        PUMP_ROTATE_RANGE = new Vector2(142.6f, 167.6f);
        trsPump = FindNode("pump");
        spPump = trsPump.SceneObject.GetComponent<SpriteRenderer>();
        pumpCollider = FindNode<Collider2D>("pump");
        spCover = FindNode("cover").SceneObject.GetComponent<SpriteRenderer>();
        pumpOriginRotation = trsPump.LocalEulerAngles;
        AddEvent();
    }

    /// <summary>The screen position of the turning node, computed at the first step and kept.</summary>
    public Vector2 TrsPumpScreenPos
    {
        get
        {
            if (trsPumpScreenPos != Vector2.Zero) return trsPumpScreenPos;
            var cam = GameCore.Instance?.Modules?.Panels?.UICamera ?? VunuInteractManager.Instance.VunuCam;
            if (cam is null) return trsPumpScreenPos;
            var s = cam.WorldToScreenPoint(trsPump.Position);
            trsPumpScreenPos = new Vector2(s.X, s.Y);
            return trsPumpScreenPos;
        }
    }

    public virtual void AddEvent() => VunuInteractManager.Instance.DraggingEvent += DraggingHandle;

    public virtual void RemoveEvent() => VunuInteractManager.Instance.DraggingEvent -= DraggingHandle;

    /// <summary>Dragging and drag-end steps are this unit's for its recorded finger, on the pump's handle.</summary>
    protected bool IsOwnPumpStep(VunuGesture gesture) =>
        gesture.FingerIndex == LatestGestureFingerIndex && IsOwnGestureOn(gesture, pumpCollider);

    /// <summary>A drag start on this unit records its finger; true when it began on the pump's handle.</summary>
    protected bool RecordDragStart(VunuGesture gesture)
    {
        return TakeFinger(gesture) && ReferenceEquals(gesture.FirstCollider, pumpCollider);
    }

    public void DraggingHandle(VunuGesture gesture)
    {
        if (!IsOwnPumpStep(gesture)) return;
        var vec = gesture.ScreenPos - TrsPumpScreenPos;
        var vertical = (gesture.ScreenPos - latestPos).Y;
        sign = vertical <= 0 ? -1 : 1;
        var swept = UnsignedAngle(latestVec, vec);
        var current = trsPump.LocalEulerAngles.Z;
        if (current < 0) current += 360f;
        var z = Clamp(current - swept * sign, PUMP_ROTATE_RANGE.X, PUMP_ROTATE_RANGE.Y);
        trsPump.LocalEulerAngles = new Vector3(0, 0, z);
        latestVec = vec;
        latestPos = gesture.ScreenPos;
    }

    /// <summary>The angle in degrees (0 to 180) between two vectors; 0 when either is zero.</summary>
    public static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        var d = a.Length() * b.Length();
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>A plain clamp: with an inverted range the minimum wins, and it never throws.</summary>
    protected static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
