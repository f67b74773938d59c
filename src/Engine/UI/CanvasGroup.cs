namespace Engine;

/// <summary>
/// Fades, disables or hides from raycasts a whole UI subtree. Nested groups multiply their alpha
/// and combine their flags (any group that is not interactable or does not block wins).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one are ignored.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined group state of an object: alpha, interactable, blocks raycasts.</summary>
    public static (float alpha, bool interactable, bool blocks) Evaluate(SceneObject obj)
    {
        float a = 1f;
        bool inter = true, blocks = true;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || !g.IsAlive) continue;
                a *= Mathf.Clamp01(g.Alpha);
                inter &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return (a, inter, blocks);
    }
}
