using System.Numerics;

namespace Engine;

/// <summary>One report of the gesture recogniser for one finger.</summary>
public sealed class Gesture
{
    /// <summary>The finger (the mouse is finger 0).</summary>
    public int FingerIndex { get; init; }
    /// <summary>Screen position in pixels (origin bottom-left, y up).</summary>
    public Vector2 Position { get; init; }
    /// <summary>Movement since this finger's previous report.</summary>
    public Vector2 DeltaPosition { get; init; }
    public Vector2 StartPosition { get; init; }
    /// <summary>Seconds (real time) since the finger went down.</summary>
    public float ActionTime { get; init; }
    /// <summary>
    /// The object of the first collider under the finger through the picking cameras: at the report's position
    /// for touch start and touch up; the object the touch began on for drags, swipes and long taps.
    /// </summary>
    public SceneObject? PickedObject { get; init; }
    public Collider2D? PickedCollider { get; init; }
    /// <summary>The camera the picked object was found through.</summary>
    public Camera? PickedCamera { get; init; }
    /// <summary>The object picked when the finger went down.</summary>
    public SceneObject? StartPickedObject { get; init; }

    public Vector2 SwipeVector => Position - StartPosition;

    public override string ToString() =>
        FormattableString.Invariant($"Gesture(finger {FingerIndex}, {Position}, delta {DeltaPosition}, picked {PickedObject?.Name ?? "none"})");
}
