/*
 * Lets a finger slide the pump along the world X axis while a water effect and a looping sound
 * run. The constructor finds the nodes, hides the water and registers three drag handlers. The
 * start handler saves the pump's position and starts both effects, each drag step moves the pump,
 * and the end handler stops both effects. Drag and end steps count only for the finger in
 * LatestGestureFingerIndex, and only on the pump's own collider.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The garage truck's side pump: slid along the truck by its handle; water pours while it is held.</summary>
[VunuClass]
public class GarageWaterPump_CB : VunuCustomDecoratorBase
{
    public const int PUMP_AUDIO_ID = 15006;
    /// <summary>
    /// Not a point: X is the lowest and Y the highest world X that the pump may take.
    /// </summary>
    public static readonly Vector2 PUMP_MOVE_RANGE = new(-13.94f, 4f);
    public readonly Transform trsPump;
    public readonly SpriteRenderer? spPump;
    public readonly Collider2D pumpCollider;
    public readonly ParticleSystemRenderer? psr_water;
    public readonly SceneObject go_water;
    public readonly SpriteRenderer? spCover;
    public Vector3 pumpOriginPos;
    public readonly Camera? VunuCam;
    public AudioClipBase? pumpClip;

    public GarageWaterPump_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        trsPump = FindNode("pump");
        spPump = trsPump.SceneObject.GetComponent<SpriteRenderer>();
        pumpCollider = FindNode<Collider2D>("pump");
        go_water = FindNode("pump/WaterVertical").SceneObject;
        psr_water = go_water.GetComponent<ParticleSystemRenderer>();
        spCover = FindNode("cover").SceneObject.GetComponent<SpriteRenderer>();
        VunuCam = VunuInteractManager.Instance.VunuCam;
        go_water.SetActive(false);
        ListenToDrags(DragStartHandle, DraggingHandle, DragEndHandle);
    }

    private bool IsOwnPumpStep(VunuGesture gesture) =>
        gesture.FingerIndex == LatestGestureFingerIndex && IsOwnGestureOn(gesture, pumpCollider);

    public void DragStartHandle(VunuGesture gesture)
    {
        if (!TakeFinger(gesture) || !ReferenceEquals(gesture.FirstCollider, pumpCollider)) return;
        go_water.SetActive(true);
        pumpOriginPos = trsPump.Position;
        HolderKit.StartLoop(ref pumpClip, PUMP_AUDIO_ID);
    }

    public void DraggingHandle(VunuGesture gesture)
    {
        if (!IsOwnPumpStep(gesture) || VunuCam is null) return;
        var w = VunuCam.ScreenToWorldPoint(new Vector3(gesture.ScreenPos, 0));
        // Clamps the finger's world X to the range: 6 becomes 4, -20 becomes -13.94 and 1.5 stays
        // as it is.
        var x = w.X < PUMP_MOVE_RANGE.X ? PUMP_MOVE_RANGE.X : w.X > PUMP_MOVE_RANGE.Y ? PUMP_MOVE_RANGE.Y : w.X;
        // Y and Z come from the position saved at drag start, so moving the finger up or down
        // never lifts the pump off its line.
        trsPump.Position = new Vector3(x, pumpOriginPos.Y, pumpOriginPos.Z);
    }

    public void DragEndHandle(VunuGesture gesture)
    {
        if (!IsOwnPumpStep(gesture)) return;
        go_water.SetActive(false);
        if (pumpClip is not null) HolderKit.Audio?.StopSound(pumpClip);
    }

    public override void Dispose()
    {
        base.Dispose();
        // The unit can go away in the middle of a drag, with no end step to silence the loop.
        HolderKit.StopLoop(ref pumpClip);
    }
}
