using Engine;

namespace Game.Holders;

/// <summary>Small pieces the specialised holders share: own taps, looping sounds, child lookups.</summary>
internal static class HolderKit
{
    private static AudioModule? Audio => GameCore.Instance?.Modules?.AudioModule;

    /// <summary>A tap whose first hit is this unit and, when given, whose first collider is <paramref name="collider"/>.</summary>
    public static bool IsOwnTap(VunuGesture? gesture, VunuIndex unit, Collider2D? collider)
    {
        if (gesture?.RaycastRes is not { Count: > 0 } res || res[0].key != unit) return false;
        return collider is not null && ReferenceEquals(gesture.FirstCollider, collider);
    }

    public static AudioClipBase? StartLoop(int audioId) =>
        Audio?.PlaySound(audioId, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);

    public static void PlayOnce(int audioId)
    {
        if (audioId != 0) Audio?.PlaySound(audioId, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    public static void StopLoop(ref AudioClipBase? clip)
    {
        if (clip is null) return;
        Audio?.StopSound(clip);
        clip = null;
    }

    /// <summary>A child of the view root by name or path; a missing one is logged once, naming the unit.</summary>
    public static Transform? Child(IVunuUnit unit, string path)
    {
        var t = unit.UnitView?.TrsVunu?.Find(path);
        if (t is null) Log.Error(FormattableString.Invariant($"holder {unit.VunuUnitCfg?.id} ({unit.VunuUnitCfg?.unitName}): no node \"{path}\""));
        return t;
    }

    public static T? On<T>(Transform? t) where T : class => t?.SceneObject.GetComponent<T>();

    public static void SetOrder(Renderer? r, int order)
    {
        if (r is not null) r.SortingOrder = order;
    }

    /// <summary>The "unit;n" entries of a row as unit id to n; entries that are not two numbers are logged and left out.</summary>
    public static Dictionary<int, int> ParseValidUnits(IVunuUnit unit, IEnumerable<string>? entries)
    {
        var dict = new Dictionary<int, int>();
        foreach (var entry in entries ?? Array.Empty<string>())
        {
            var parts = entry.Split(';');
            if (parts.Length >= 2 && int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var id)
                                  && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var n))
                dict[id] = n;
            else
                Log.Error(FormattableString.Invariant($"holder {unit.VunuUnitCfg?.id}: bad validUnitIds entry \"{entry}\""));
        }
        return dict;
    }
}
