/*
 * Shifts the target transforms in each LateUpdate by the distance one armature bone has moved
 * since Start. Start finds the bone and stores the rest positions that later frames measure from.
 * If the bone is missing, it logs an error and disables the component.
 */
using System.Numerics;
using Engine;

namespace Game.Controllers;

/// <summary>Makes parts drawn outside the helicopter's armature follow its cabin bone, so they bob with it.</summary>
[TemplateComponent]
public sealed class HelicopterAnim : Behaviour
{
    public const string ARMATURE_NODE = "feiji_x";
    public const string CABIN_BONE = "feijicang";

    public Armature? dragonbone;
    public ArmatureBone? boneData;
    public Transform[] targets = Array.Empty<Transform>();
    public readonly Dictionary<Transform, Vector3> StartPosDict = new();
    public float scaleRatio = 1f;
    public float deltaX;
    public float deltaY;
    public float boneStartX;
    public float boneStartY;

    protected override void Start()
    {
        dragonbone = SceneObject.Find(ARMATURE_NODE)?.GetComponent<Armature>();
        boneData = dragonbone?.GetBone(CABIN_BONE);
        if (boneData is null)
        {
            Log.Error(SceneObject.Name + ": no armature \"" + ARMATURE_NODE + "\" with a bone \"" + CABIN_BONE + "\"");
            Enabled = false;
            return;
        }
        // Null entries are skipped. A target assigned after Start has no stored position and so
        // does not move.
        foreach (var t in targets)
            if (t is not null) StartPosDict[t] = t.LocalPosition;
        boneStartX = boneData.GlobalX;
        boneStartY = boneData.GlobalY;
    }

    // after the armature has posed this frame
    protected override void LateUpdate()
    {
        if (boneData is null) return;
        deltaX = boneData.GlobalX - boneStartX;
        deltaY = boneData.GlobalY - boneStartY;
        // Added to the stored start, not to the current position, so nothing accumulates: a bone
        // risen by 0.5 at a ratio of 2 puts each target 1 above its start.
        var move = new Vector3(deltaX, deltaY, 0f) * scaleRatio;
        foreach (var (t, start) in StartPosDict) t.LocalPosition = start + move;
    }
}
