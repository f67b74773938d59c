using Engine;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>The message screen as the last frame drew it, read from the draw list and the live scene graph.</summary>
internal static class DrawnMessage
{
    /// <summary>
    /// The message screen alive and active in the scene graph when the last frame drew its background over the
    /// whole screen with nothing drawn under it and, above it, only the screen itself with its text (or the window's own notice of the text
    /// when no font of the game could be read); null when it was not drawn so.
    /// </summary>
    public static ContentFaultScreen? Find(HeadlessHost host)
    {
        var screen = host.World.FindAll<ContentFaultScreen>().SingleOrDefault();
        if (screen is not { IsActiveAndEnabled: true }) return null;
        var own = screen.Transform;
        bool Own(in DrawQuad q) => q.Source is { IsAlive: true } r && r.Transform.IsChildOf(own);
        var width = host.World.ScreenWidth;
        var height = host.World.ScreenHeight;
        bool Covers(in DrawQuad q)
        {
            var xs = new[] { q.P0.X, q.P1.X, q.P2.X, q.P3.X };
            var ys = new[] { q.P0.Y, q.P1.Y, q.P2.Y, q.P3.Y };
            // to within half a pixel: the canvas's corners come through its camera's matrices
            return q.Source is Image && q.Color.A >= 0.99f && xs.Min() <= 0.5f && ys.Min() <= 0.5f && xs.Max() >= width - 0.5f && ys.Max() >= height - 0.5f;
        }
        var passes = host.LastDrawList.ActivePasses.ToList();
        for (var p = passes.Count - 1; p >= 0; p--)
        {
            var quads = passes[p].Quads;
            var back = quads.FindIndex(q => Own(q) && Covers(q));
            if (back < 0) continue;
            // drawn over it: only the screen's own quads, and no later pass clears or draws
            var above = quads.Skip(back).ToList();
            if (!above.All(q => Own(q))) return null;
            if (passes.Skip(p + 1).Any(x => x.Clear == CameraClear.SolidColor || x.Quads.Count > 0)) return null;
            // and nothing it covers is drawn under it
            if (passes.Take(p).Any(x => x.Quads.Count > 0) || quads.Take(back).Any()) return null;
            var texted = screen.Font is null
                ? ScreenNotice.Text == screen.Message
                : above.Any(q => q.Source is Text t && t.Value == screen.Message);
            return texted ? screen : null;
        }
        return null;
    }

    /// <summary>Whether the live scene graph holds no message screen, shown or hidden.</summary>
    public static bool NoneInScene(HeadlessHost host) => host.World.FindAll<ContentFaultScreen>(includeInactive: true).Count == 0;
}
