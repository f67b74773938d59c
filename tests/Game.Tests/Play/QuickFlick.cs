using System.Numerics;
using Engine;

namespace Game.Tests.Play;

/// <summary>
/// The frames a window gives a quick flick on a slow machine, which keeps one button state a frame: the touch
/// begins where the button went down, and the rest of the way comes in one or two frames.
/// </summary>
public enum QuickFlick
{
    /// <summary>The whole move seen in the frame after the press, the release one frame later where it ended.</summary>
    MoveThenStillRelease,
    /// <summary>The whole move and the release in the frame after the press.</summary>
    MoveWithRelease,
    /// <summary>A third of the way in the frame after the press, the rest and the release in the next.</summary>
    StartThenRestWithRelease,
}

public static class QuickFlicks
{
    public static TheoryData<QuickFlick> All => new() { QuickFlick.MoveThenStillRelease, QuickFlick.MoveWithRelease, QuickFlick.StartThenRestWithRelease };

    public static void Play(HeadlessHost host, Vector2 from, Vector2 to, QuickFlick flick)
    {
        host.TouchDown(from);
        switch (flick)
        {
            case QuickFlick.MoveThenStillRelease: host.TouchMove(to); host.TouchUp(); break;
            case QuickFlick.MoveWithRelease: host.TouchUpAt(to); break;
            default: host.TouchMove(Vector2.Lerp(from, to, 1f / 3f)); host.TouchUpAt(to); break;
        }
    }
}
