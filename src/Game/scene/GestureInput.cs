/*
 * Polls the touches each frame and keeps one FingerState per finger from Began to Ended or
 * Canceled. The object picked at the start decides for the whole gesture whether movement is
 * reported as drag or swipe, even when the finger later crosses other objects. Reports go to
 * Manager, and nothing is processed until it is set and has a camera.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Turns the scene's touches into the eight gesture reports of the scene manager: touch start, touch up
/// with the picked object, and drag (a touch that began on an object) or swipe (one that began on
/// nothing) once the finger has moved past a small threshold. Touches the interface owns are ignored.
/// </summary>
public sealed class GestureInput : Behaviour
{
    public const float MOVE_THRESHOLD = 10f;

    private sealed class FingerState
    {
        public SceneObject? Picked;
        public bool Moving;
        public Vector2 Last;
    }

    private readonly Dictionary<int, FingerState> _fingers = new();
    /// <summary>
    /// Reused for each pick to avoid allocating; its length of one limits a pick to a single hit.
    /// </summary>
    private readonly RaycastHit2D[] _pick = new RaycastHit2D[1];
    internal VunuInteractManager? Manager;

    protected override void Update()
    {
        var m = Manager;
        if (m?.VunuCam is null) return;
        foreach (var t in Input.Touches)
        {
            if (t.OwnedByUi) continue;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var st = new FingerState { Picked = Pick(m.VunuCam, t.Position), Last = t.Position };
                    _fingers[t.FingerId] = st;
                    m.OnTouchStart(t.FingerId, t.Position);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    // A finger with no stored state, such as one whose Began was skipped as
                    // interface-owned, is ignored here and at its end.
                    if (!_fingers.TryGetValue(t.FingerId, out var st)) break;
                    var delta = t.Position - st.Last;
                    if (!st.Moving)
                    {
                        // A start at (100, 100) and a touch at (106, 108) are exactly 10 apart,
                        // which is enough. Last is not advanced before that, so the first delta is
                        // the whole (6, 8).
                        if (Vector2.Distance(t.Position, t.StartPosition) < MOVE_THRESHOLD) break;
                        st.Moving = true;
                        if (st.Picked is not null) m.OnDragStart(t.FingerId, t.Position);
                        else m.OnSwipeStart(t.FingerId, t.Position);
                    }
                    if (delta == Vector2.Zero) break;
                    st.Last = t.Position;
                    if (st.Picked is not null) m.OnDragging(t.FingerId, t.Position, delta);
                    else m.OnSwipe(t.FingerId, t.Position, delta);
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    if (!_fingers.Remove(t.FingerId, out var st)) break;
                    var delta = t.Position - st.Last;
                    if (st.Moving)
                    {
                        if (st.Picked is not null) m.OnDragEnd(t.FingerId, t.Position, delta);
                        else m.OnSwipeEnd(t.FingerId, t.Position, delta);
                    }
                    // Touch up follows any drag or swipe end. If nothing was picked, or the picked
                    // object has since died, the release point is picked anew.
                    m.OnTouchUp(t.FingerId, t.Position, st.Picked is not null && st.Picked.IsAlive ? st.Picked : Pick(m.VunuCam, t.Position));
                    break;
                }
            }
        }
    }

    private SceneObject? Pick(Camera cam, Vector2 p)
    {
        // Cleared so that no collider from an earlier pick stays referenced.
        Array.Clear(_pick);
        return Physics2D.GetRayIntersection(cam.ScreenPointToRay(p), _pick) > 0 ? _pick[0].Collider?.SceneObject : null;
    }
}
