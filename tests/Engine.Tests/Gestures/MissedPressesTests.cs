using System.Numerics;

namespace Engine.Tests.Gestures;

/// <summary>
/// Which presses the device counted that the window's per-frame state never showed, and where they are given.
/// Each frame is written as what was read in it, in order (P press, R release, M the pointer moving, a letter the
/// pointer looked at there: a and b in the window's drawing area, o outside it), then what the window showed: '_'
/// up, 'v' went down, 'd' held, '!' not focused. Each frame gives '.' (nothing) or a touch "from>to".
/// </summary>
public class MissedPressesTests
{
    private static readonly Dictionary<char, PointerSample> Points = new()
    {
        ['a'] = new(new Vector2(100, 100), true),
        ['b'] = new(new Vector2(600, 100), true),
        ['o'] = new(new Vector2(-50, 100), false),
    };

    public static TheoryData<string, string, string> Cases => new()
    {
        // a press and release between two frames: given once the window had a frame more to show it
        { "a still tap the window never saw", "a_ PRa_ a_ a_", ". . a>a ." },
        // the window saw it: nothing more, whichever side read it first
        { "a tap the window saw", "a_ Pav Ra_ a_ a_", ". . . . ." },
        { "the window first", "a_ av PRad a_ a_ a_", ". . . . . ." },
        { "the device first", "a_ Pa_ av Ra_ a_ a_", ". . . . . ." },
        { "a held press", "a_ Pav ad ad Ra_ a_ a_", ". . . . . . ." },
        // two quick taps in one frame: the second two frames after the first (the frame between lifts the first)
        { "two taps at once", "a_ PRPRa_ a_ a_ a_ a_", ". . a>a . a>a ." },
        { "one seen, one missed", "a_ Pav Ra_ PRa_ a_ a_", ". . . . a>a ." },
        // presses outside the drawing area (the title bar, another window, the desktop) are none of the window's,
        // whatever the window showed last; a tap inside after them is given alone
        { "a press outside", "o_ PRo_ o_ o_", ". . . ." },
        { "pressed outside, let go inside", "o_ PMRa_ a_ a_", ". . . ." },
        { "outside, then a tap inside", "o_ PRo_ o_ b_ PRb_ b_ b_", ". . . . . b>b ." },
        // a press let go outside is not given: a drag out of the window ends at its edge
        { "pressed inside, let go outside", "a_ PMRo_ o_ o_", ". . . ." },
        // a flick: carried from where it went down to where it came up, never a tap where it lifted
        { "a flick", "a_ PMMRb_ b_ b_", ". . a>b ." },
        { "moved, then a still tap", "a_ MPRb_ b_ b_", ". . b>b ." },
        { "a still tap, then moved", "a_ PRMb_ b_ b_", ". . a>a ." },
        // the pointer moved before the press and after it: where it went down is not known
        { "a flick begun on the move", "a_ MPMRb_ b_ b_", ". . . ." },
        { "a flick ended on the move", "a_ PMRMb_ b_ b_", ". . . ." },
        // the pointer put elsewhere with no motion of the device: pressed before or after the jump is not known
        { "a jump with no motion around a press", "a_ PRb_ b_ b_", ". . . ." },
        { "a jump, then a tap a frame later", "a_ b_ PRb_ b_ b_", ". . . b>b ." },
        // while the window is not focused its presses are not counted
        { "not focused", "a! PRa! PRa! a_ a_", ". . . . ." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressTheWindowDidNotShowIsGivenWhereItWasMade(string what, string frames, string expected)
    {
        var missed = new MissedPresses();
        var given = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            foreach (var c in frame[..^1])
                if (c == 'P') missed.DevicePressed();
                else if (c == 'R') missed.DeviceReleased();
                else if (c == 'M') missed.DeviceMoved();
                else missed.Pointer(Points[c]);
            var window = frame[^1];
            var touch = missed.Frame(window is 'v' or 'd', window == 'v', window != '!');
            given.Add(touch is { } t ? $"{Name(t.From)}>{Name(t.To)}" : ".");
        }
        Assert.True(expected == string.Join(' ', given), $"{what}: {string.Join(' ', given)}, expected {expected}");
    }

    private static char Name(Vector2 p) => Points.First(kv => kv.Value.Position == p).Key;
}
