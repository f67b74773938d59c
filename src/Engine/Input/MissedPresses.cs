namespace Engine;

/// <summary>
/// Finds the presses a window's per-frame button state never showed: a press and release that both came
/// between two frames (a quick tap on a slow frame) leave the button up in both. The device's own press and
/// release events, read apart from the window, count every press; a press they counted that the window did not
/// show, once both sides have the button up again and the window had a frame more to catch up, is given as a tap.
/// </summary>
public sealed class MissedPresses
{
    private int _devicePresses, _seenPresses;
    private bool _deviceDown;
    private bool _waited;

    /// <summary>The device reported the button going down.</summary>
    public void DevicePressed()
    {
        _devicePresses++;
        _deviceDown = true;
    }

    /// <summary>The device reported the button going up.</summary>
    public void DeviceReleased() => _deviceDown = false;

    /// <summary>
    /// One frame, after its events were read. <paramref name="windowDown"/> is the window's button state this frame,
    /// <paramref name="windowPressed"/> whether it went down in it; <paramref name="usable"/> is false while the
    /// window is not focused or the pointer is outside it (presses then are not the window's to count).
    /// </summary>
    /// <returns>True when a missed press is to be given as a tap in this frame.</returns>
    public bool Frame(bool windowDown, bool windowPressed, bool usable)
    {
        if (windowPressed) _seenPresses++;
        if (!usable)
        {
            _seenPresses = _devicePresses;
            _waited = false;
            return false;
        }
        // the window may show a press before the device's event for it is read: it is counted when it comes
        if (windowDown || _deviceDown || _devicePresses <= _seenPresses)
        {
            _waited = false;
            return false;
        }
        if (!_waited)
        {
            _waited = true;
            return false;
        }
        _waited = false;
        _seenPresses++;
        return true;
    }
}
