namespace Engine.Tests.Gestures;

/// <summary>
/// Which presses the device counted that the window's per-frame state never showed. Each frame is written as the
/// device's events read in it (P press, R release), then what the window showed: '_' up, 'v' went down, 'd' held.
/// </summary>
public class MissedPressesTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        // a press and release between two frames: given as a tap once the window had a frame more to show it
        { "a quick tap the window never saw", "PR_ _ _ _", ".T.." },
        // the window saw it: nothing more, whichever side read it first
        { "a tap the window saw", "Pv R_ _ _", "...." },
        { "the window first", "v PRd _ _ _", "....." },
        { "the device first", "P_ v R_ _ _", "....." },
        { "a held press", "Pv d d R_ _ _", "......" },
        // two quick taps in one frame: the second two frames after the first (the frame between lifts the first)
        { "two taps at once", "PRPR_ _ _ _ _", ".T.T." },
        // one of two taps seen, the other missed
        { "one seen, one missed", "Pv R_ PR_ _ _", "...T." },
        // while the window is not the one pressed (no focus, pointer outside), its presses are not counted
        { "pressed elsewhere", "PR! PR! _ _ _", "....." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressTheWindowDidNotShowIsGivenAsATap(string what, string frames, string taps)
    {
        var missed = new MissedPresses();
        var given = "";
        foreach (var frame in frames.Split(' '))
        {
            foreach (var c in frame)
                if (c == 'P') missed.DevicePressed();
                else if (c == 'R') missed.DeviceReleased();
            var window = frame.TrimStart('P', 'R');
            given += missed.Frame(window is "v" or "d", window == "v", window != "!") ? 'T' : '.';
        }
        Assert.True(taps == given, $"{what}: {given}, expected {taps}");
    }
}
