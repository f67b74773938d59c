namespace Engine;

/// <summary>
/// Textures a backend should copy to the GPU before they are first drawn: the art of the scene a loading
/// screen leads to, uploaded a few each frame while the scene is still hidden, so the frame that shows it
/// uploads little. One scene is asked for at a time; a new ask replaces the old one.
/// </summary>
public static class UploadAhead
{
    private static readonly object Gate = new();
    private static List<Func<Texture2D?>>? _asked;

    /// <summary>Replaces what is asked for; each item gives its texture, or null while it is still being decoded.</summary>
    public static void Ask(IEnumerable<Func<Texture2D?>> textures)
    {
        var list = textures.ToList();
        lock (Gate) _asked = list;
    }

    /// <summary>As <see cref="Ask"/>, for a scene about to be shown: <see cref="SceneComing"/> until <see cref="Release"/>.</summary>
    public static void AskForScene(IEnumerable<Func<Texture2D?>> textures)
    {
        Ask(textures);
        SceneComing = true;
    }

    /// <summary>
    /// A scene's art is asked for and the scene is not shown yet (a switch is under way): backends keep their heavy
    /// upkeep (a full collection) for after it.
    /// </summary>
    public static bool SceneComing { get; private set; }

    /// <summary>The scene asked for is shown: what went up for it is drawn or goes idle as any other texture.</summary>
    public static void Release()
    {
        Ask(Array.Empty<Func<Texture2D?>>());
        SceneComing = false;
    }

    /// <summary>What was asked for since the last take (null when nothing new), for the backend's queue.</summary>
    internal static List<Func<Texture2D?>>? TakeAsked()
    {
        lock (Gate)
        {
            var asked = _asked;
            _asked = null;
            return asked;
        }
    }

    /// <summary>
    /// One frame's share of a backend's queue: textures it holds already are only kept (<paramref name="keep"/>);
    /// of the others, those whose pixels are in memory are uploaded (<paramref name="upload"/>, given what is left
    /// of the budget, gives the bytes it took up) until <paramref name="budget"/> bytes went up this frame; one that
    /// went up only in part took the rest of the budget and is finished by the backend later. Textures still
    /// being decoded, or whose pixels would have to be decoded on this thread, wait in the queue for a later
    /// frame. Returns the bytes uploaded.
    /// </summary>
    internal static long Step(List<Func<Texture2D?>> queue, Func<Texture2D, bool> holds, Action<Texture2D> keep, Func<Texture2D, long, long> upload, long budget)
    {
        long bytes = 0;
        var w = 0;
        for (var i = 0; i < queue.Count; i++)
        {
            var t = queue[i]();
            if (t is null || (!holds(t) && (!t.PixelsReady || bytes >= budget)))
            {
                queue[w++] = queue[i];
                continue;
            }
            if (holds(t))
            {
                keep(t);
                continue;
            }
            bytes += upload(t, budget - bytes);
        }
        queue.RemoveRange(w, queue.Count - w);
        return bytes;
    }
}
