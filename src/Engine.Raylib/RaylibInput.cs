using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Mouse and keyboard of the window. The left mouse button is finger 0; positions are mapped from
/// window pixels to virtual-screen pixels through the current letterbox.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    private readonly Func<Letterbox> _letterbox;
    private bool _wasDown;
    // the window layer keeps only the button's last state per frame, so a press and release that both fall
    // between two frames leave no trace in it; the device's own events, where they can be read, still count them
    private readonly X11ButtonEvents? _device = X11ButtonEvents.Open();
    private readonly MissedPresses _missed = new();
    // a tap was given for a missed press: the next frame lifts it
    private bool _tapUp;

    public RaylibInput(Func<Letterbox> letterbox) => _letterbox = letterbox;

    private Vector2 Mouse => _letterbox().WindowToScreen(GetMousePosition());

    public Vector2? HoverPosition => Mouse;

    public void PollPointers(List<RawPointer> pointers)
    {
        var down = IsMouseButtonDown(MouseButton.Left);
        var pressed = down && !_wasDown && !_tapUp;
        _device?.Drain(_missed);
        var missed = _device is not null && _missed.Frame(down, pressed, Usable());
        if (_tapUp)
        {
            // lifted whatever the button does now: a new press shows from the next frame
            _tapUp = false;
            _wasDown = false;
            pointers.Add(new RawPointer(0, false, Mouse));
            return;
        }
        if (missed)
        {
            pointers.Add(new RawPointer(0, true, Mouse));
            _tapUp = true;
            return;
        }
        if (down || _wasDown) pointers.Add(new RawPointer(0, down, pressed ? PressPosition() : Mouse));
        _wasDown = down;
    }

    // presses count for the window while it has the focus and the pointer is over it
    private static bool Usable()
    {
        var p = GetMousePosition();
        return IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < GetScreenWidth() && p.Y < GetScreenHeight();
    }

    public void Dispose() => _device?.Dispose();

    /// <summary>
    /// Where the button went down. On a slow frame the pointer may have moved on since the press, and a touch
    /// begun where it is now starts off the thing pressed; the window layer's gesture record holds the
    /// movement since the press (in parts of the window's size), so the press point is found from it.
    /// </summary>
    private Vector2 PressPosition()
    {
        var sincePress = GetGestureDragVector() * new Vector2(GetScreenWidth(), GetScreenHeight());
        var window = GetMousePosition() - sincePress;
        return _letterbox().WindowToScreen(window);
    }

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown(ToRaylib(key));

    internal static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.F12 => KeyboardKey.F12,
        _ => KeyboardKey.Null,
    };
}
