/*
 * While the container is dragged, selected frames probe a point above the finger and match the
 * colliders found there to units of the current scene. The configuration id of a matched unit
 * decides the outcome: a running tap raises the fill event and a drain raises the empty event,
 * both carrying the container's index.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The dormitory water container: filled under an open tap, emptied over the drain.</summary>
[VunuClass]
public sealed class VunuDraggerWaterContainer : VunuDraggerDecorator
{
    public const int Validate_Rate = 10;
    /// <summary>
    /// In screen units, added to the finger position: a finger at (300, 400) probes (300, 500).
    /// </summary>
    public static readonly Vector2 ScreenOffset = new(0, 100);
    public static readonly List<int> StopcockList = new() { 16115, 16116 };
    public static readonly List<int> SewerList = new() { 16121 };
    /// <summary>
    /// Limits the missing-layer error to one entry, since the check repeats for as long as the
    /// container is held at the tap.
    /// </summary>
    private static readonly WorldLocal<bool> s_noTapStateLoggedLocal = new();
    private static bool _noTapStateLogged { get => s_noTapStateLoggedLocal.Value; set => s_noTapStateLoggedLocal.Value = value; }
    private readonly RaycastHit2D[] raycastRes = new RaycastHit2D[5];
    private int num;

    public VunuDraggerWaterContainer(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId) { }

    public override EDraggerType DraggerType => EDraggerType.WaterContainerDragger;

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex) return;
        base.OnDraggingUnit(gesture);
        if (!IsCheckFrame(gesture, Validate_Rate) || VunuInteractManager.Instance.CurScene is not { } scene) return;
        num = HitsAtScreenPoint(gesture.ScreenPos + ScreenOffset, raycastRes);
        if (num < 1) return;
        foreach (var hit in raycastRes)
        {
            if (hit.Collider is null) continue;
            foreach (var u in scene.SceneUnitDict.Values)
            {
                // A hit carries only a collider, so its owner is found by searching the collider
                // list of each scene unit.
                if (Array.IndexOf(u.AllColliders, hit.Collider) < 0) continue;
                var id = u.VunuUnitCfg.id;
                if (StopcockList.Contains(id))
                {
                    var tap = (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<IWaterTap>();
                    if (tap is null)
                    {
                        if (!_noTapStateLogged)
                        {
                            _noTapStateLogged = true;
                            Log.Error("water container: tap " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no stopcock layer; no water");
                        }
                        return;
                    }
                    if (tap.IsRunning)
                        Bus?.Raise(SceneEvents.FULLFILL_WITH_WATER, UnitIndex);
                    // A tap settles the check even when it is closed: the remaining hits are not
                    // looked at.
                    return;
                }
                // Unlike a tap, a drain does not end the search, so later units and hits are still
                // examined.
                if (SewerList.Contains(id)) Bus?.Raise(SceneEvents.EMPTY_WATER_CONTAINER, UnitIndex);
            }
        }
    }
}
