namespace Engine;

/// <summary>Which playing animations an armature's <c>FadeIn</c> fades out.</summary>
public enum ArmatureFadeOutMode
{
    /// <summary>None: the new animation blends over what plays.</summary>
    None,
    SameLayer,
    SameGroup,
    /// <summary>The usual choice: what plays on the same layer with the same group (no group matches no group).</summary>
    SameLayerAndGroup,
    All,
}
