using System.Numerics;

namespace Engine;

/// <summary>Where the pointer was when it was looked at, and whether that point is in the window's drawing area.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Inside);

/// <summary>A press the window never showed, to be given as a touch: down at <see cref="From"/>, up at <see cref="To"/>.</summary>
public readonly record struct MissedTouch(Vector2 From, Vector2 To);

/// <summary>
/// Finds the presses a window's per-frame button state never showed: a press and release that both came
/// between two frames (a quick tap on a slow frame) leave the button up in both. The device's own press, release
/// and motion events, read apart from the window, count every press; the pointer is looked at once a frame. A
/// press with no motion between it and the look after it (or else the look before it) went down there; its
/// release likewise. A press the window did not show, once both sides have the button up again and the window had
/// a frame more to catch up, is given as a touch from where it went down to where it came up: a still tap, or a
/// flick carried through. A pointer found elsewhere with no motion reported (put there by a program) leaves the
/// presses between the two looks unplaced. A press outside the drawing area is not the window's and is not counted; a press whose
/// either end cannot be placed (motion on both sides of it) or that came up outside is not given.
/// </summary>
public sealed class MissedPresses
{
    private sealed class Press
    {
        public PointerSample? DownBefore, Down, UpBefore, Up;
        public bool DownPending = true, UpPending, Released, MovedAfterDown, MovedAfterUp;
        public bool Placed => !DownPending && Released && !UpPending;
    }

    // counted presses, oldest first; the first _seen of them are matched by presses the window showed
    private readonly List<Press> _presses = new();
    private int _seen;
    private PointerSample? _last;
    private bool _movedSinceLook, _deviceDown, _waited;

    /// <summary>The pointer as it is now; every device event handed over before it came earlier.</summary>
    public void Pointer(PointerSample sample)
    {
        // the pointer was put somewhere else with no motion of the device (warped): when, against the presses
        // between the two looks, is not known
        var jumped = !_movedSinceLook && _last is { } last && last.Position != sample.Position;
        for (var i = 0; i < _presses.Count; i++)
        {
            var p = _presses[i];
            if (p.DownPending)
            {
                p.DownPending = false;
                p.Down = p.MovedAfterDown ? p.DownBefore : jumped ? null : sample;
                // a press elsewhere is none of the window's: the window never shows it either
                if (i >= _seen && p.Down is { Inside: false })
                {
                    _presses.RemoveAt(i--);
                    continue;
                }
            }
            if (p.UpPending)
            {
                p.UpPending = false;
                p.Up = p.MovedAfterUp ? p.UpBefore : jumped ? null : sample;
            }
        }
        _last = sample;
        _movedSinceLook = false;
    }

    /// <summary>The device reported the pointer moving.</summary>
    public void DeviceMoved()
    {
        foreach (var p in _presses)
        {
            if (p.DownPending) p.MovedAfterDown = true;
            if (p.UpPending) p.MovedAfterUp = true;
        }
        _movedSinceLook = true;
    }

    /// <summary>The device reported the button going down.</summary>
    public void DevicePressed()
    {
        _presses.Add(new Press { DownBefore = _movedSinceLook ? null : _last });
        _deviceDown = true;
    }

    /// <summary>The device reported the button going up.</summary>
    public void DeviceReleased()
    {
        _deviceDown = false;
        if (_presses.Count == 0 || _presses[^1] is not { Released: false } p) return;
        p.Released = true;
        p.UpPending = true;
        p.UpBefore = _movedSinceLook ? null : _last;
    }

    /// <summary>
    /// One frame, after its events were read. <paramref name="windowDown"/> is the window's button state this frame,
    /// <paramref name="windowPressed"/> whether it went down in it; <paramref name="focused"/> is false while the
    /// window does not have the focus (presses then are not the window's to count).
    /// </summary>
    /// <returns>The missed press to be given as a touch starting in this frame, or null.</returns>
    public MissedTouch? Frame(bool windowDown, bool windowPressed, bool focused)
    {
        if (windowPressed) _seen++;
        // presses the window showed, done with
        while (_seen > 0 && _presses.Count > 0 && _presses[0].Placed)
        {
            _presses.RemoveAt(0);
            _seen--;
        }
        if (!focused)
        {
            _presses.Clear();
            _seen = 0;
            _waited = false;
            return null;
        }
        // the window may show a press before the device's event for it is read: it is matched when it comes
        if (windowDown || _deviceDown || _presses.Count <= _seen || !_presses[_seen].Placed)
        {
            _waited = false;
            return null;
        }
        if (!_waited)
        {
            _waited = true;
            return null;
        }
        _waited = false;
        var missed = _presses[_seen];
        _presses.RemoveAt(_seen);
        if (missed.Down is not { Inside: true } down || missed.Up is not { Inside: true } up) return null;
        return new MissedTouch(down.Position, up.Position);
    }
}
