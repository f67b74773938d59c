using System.Collections;
using System.Numerics;
using Engine;

namespace Game.MiniGames;

/// <summary>
/// The flying helicopter of one flight: it rises by itself to its flying height, then takes sideways
/// pushes until it hovers over the fire area at the target x.
/// </summary>
public sealed class HelicopterItem
{
    public static readonly Vector3 StartDrivePosOffset = new(0f, 14f, 0f);
    /// <summary>Its x is the target of the flight, an absolute x in the stage scene.</summary>
    public static readonly Vector3 DriveTargetPosOffset = new(-50f, 0f, 0f);
    public const float Approach_error = 0.5f;
    public const float MOVE_FORCE = 5f;
    public const float START_DELTA = 0.0002f;
    public const float delta_delta = 0.00004f;
    /// <summary>
    /// How far the helicopter flies back by itself from the scene's right edge before pushes act again: more
    /// than half the view, so the view moves on towards the fire and the clouds with it.
    /// </summary>
    public const float TURN_BACK_DISTANCE = 10f;

    public readonly SceneObject GoHelicopter;
    public readonly Transform TrsHelicopter;
    public readonly Rigidbody2D Rigid;
    public readonly Vector3 StartPos;
    public readonly Vector3 StartDrivePos;
    public float delta = START_DELTA;
    public bool IsRising { get; private set; }
    public bool IsFlying { get; private set; }
    /// <summary>Set from the scene's right edge until the helicopter has flown back towards the fire.</summary>
    public bool IsTurningBack { get; private set; }
    private float _turnBackTo;

    /// <param name="ratio">1 when the root canvas matches its height, else 1080 over the canvas height.</param>
    public HelicopterItem(SceneObject helicopter, float ratio)
    {
        GoHelicopter = helicopter;
        TrsHelicopter = helicopter.Transform;
        Rigid = helicopter.GetComponent<Rigidbody2D>() ?? helicopter.AddComponent<Rigidbody2D>();
        Rigid.GravityScale = 0f;
        var p = Rigid.Position;
        StartPos = new Vector3(p.X, p.Y, TrsHelicopter.Position.Z);
        StartDrivePos = StartPos + StartDrivePosOffset * ratio;
    }

    /// <summary>The rise: a lerp whose step grows every frame, with x and rotation held.</summary>
    public IEnumerator MoveToDrivePos()
    {
        IsRising = true;
        IsFlying = false;
        Rigid.FreezePositionX = true;
        Rigid.FreezePositionY = false;
        Rigid.FreezeRotation = true;
        var lerp = 0f;
        while (lerp < 1f)
        {
            delta += delta_delta;
            lerp = MathF.Min(1f, lerp + delta);
            var to = Vector3.Lerp(StartPos, StartDrivePos, lerp);
            Rigid.MovePosition(new Vector2(to.X, to.Y));
            yield return null;
        }
        // placed at once: whether a physics step has taken the last move yet depends on how frames fall
        // against the fixed step, and the hold that starts now must freeze the flying height
        Rigid.Position = new Vector2(StartDrivePos.X, StartDrivePos.Y);
        Rigid.Velocity = Vector2.Zero;
        Log.Error("已到达");
        Rigid.FreezePositionX = false;
        Rigid.FreezePositionY = true;
        IsRising = false;
    }

    /// <summary>The drive: pushes act until the helicopter is within reach of the target x.</summary>
    public IEnumerator DriveHelicopterToTarget()
    {
        IsRising = false;
        IsFlying = true;
        while (!Arrived) yield return null;
        Log.Error("到达目标位置");
        IsFlying = false;
    }

    public bool Arrived => MathF.Abs(Rigid.Position.X - DriveTargetPosOffset.X) <= Approach_error;

    /// <summary>
    /// Keeps the helicopter at or left of an x: at the scene's right edge it stops and turns back by itself,
    /// flying towards the fire for <see cref="TURN_BACK_DISTANCE"/> before the child's pushes act again, so
    /// a finger held on the wrong side never parks it at the edge.
    /// </summary>
    public void KeepLeftOf(float maxX)
    {
        if (!Rigid.Alive()) return;
        if (IsTurningBack)
        {
            if (Rigid.Position.X <= _turnBackTo) IsTurningBack = false;
            else Rigid.AddForce(new Vector2(-MOVE_FORCE, 0f));
        }
        if (Rigid.Position.X <= maxX) return;
        TrsHelicopter.Position = new Vector3(maxX, Rigid.Position.Y, TrsHelicopter.Position.Z);
        if (Rigid.Velocity.X > 0f) Rigid.Velocity = new Vector2(0f, Rigid.Velocity.Y);
        IsTurningBack = true;
        _turnBackTo = maxX - TURN_BACK_DISTANCE;
    }

    /// <summary>A push to one side, only while flying and not turning back.</summary>
    public void ControllHelicopter(bool left)
    {
        if (!IsFlying || IsTurningBack || !Rigid.Alive()) return;
        Rigid.AddForce(new Vector2(left ? -MOVE_FORCE : MOVE_FORCE, 0f));
    }
}
