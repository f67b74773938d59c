namespace Engine.RaylibBackend;

/// <summary>
/// Which GPU copies of idle textures to free: a copy undrawn for <c>forgetFrames</c> goes whatever the budget
/// (a scene left that long comes back through a loading screen that takes its art up again); the younger ones
/// share the budget, the least recently drawn freed first while they hold more.
/// </summary>
internal static class IdleCopies
{
    /// <param name="idle">The idle copies: the frame each was last drawn, and its bytes.</param>
    /// <returns>Indexes into <paramref name="idle"/> of the copies to free.</returns>
    public static List<int> ToFree(IReadOnlyList<(int LastDrawn, long Bytes)> idle, int frame, long budget, int forgetFrames)
    {
        var free = new List<int>();
        var young = new List<int>();
        long youngBytes = 0;
        for (var i = 0; i < idle.Count; i++)
        {
            if (frame - idle[i].LastDrawn >= forgetFrames) free.Add(i);
            else { young.Add(i); youngBytes += idle[i].Bytes; }
        }
        if (youngBytes <= budget) return free;
        // ties in any order: each is freed or kept whole
        young.Sort((a, b) => idle[a].LastDrawn.CompareTo(idle[b].LastDrawn));
        foreach (var i in young)
        {
            if (youngBytes <= budget) break;
            youngBytes -= idle[i].Bytes;
            free.Add(i);
        }
        return free;
    }
}
