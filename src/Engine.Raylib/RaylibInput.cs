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
    // a missed press was given: the next frame lifts it here (window pixels)
    private Vector2? _liftAt;

    public RaylibInput(Func<Letterbox> letterbox) => _letterbox = letterbox;

    private Vector2 Mouse => _letterbox().WindowToScreen(GetMousePosition());

    public Vector2? HoverPosition => Mouse;

    public void PollPointers(List<RawPointer> pointers)
    {
        var down = IsMouseButtonDown(MouseButton.Left);
        var pressed = down && !_wasDown && _liftAt is null;
        _device?.Drain(_missed, p => InDrawingArea(p, GetScreenWidth(), GetScreenHeight()));
        var missed = _device is null ? null : _missed.Frame(down, pressed, IsWindowFocused());
        if (_liftAt is { } lift)
        {
            // lifted whatever the button does now: a new press shows from the next frame
            _liftAt = null;
            _wasDown = false;
            pointers.Add(new RawPointer(0, false, _letterbox().WindowToScreen(lift)));
            return;
        }
        if (missed is { } m)
        {
            pointers.Add(new RawPointer(0, true, _letterbox().WindowToScreen(m.From)));
            _liftAt = m.To;
            return;
        }
        if (down || _wasDown) pointers.Add(new RawPointer(0, down, pressed ? PressPosition() : Mouse));
        _wasDown = down;
    }

    /// <summary>Whether a point of the window (pixels from its top-left) is in its drawing area.</summary>
    internal static bool InDrawingArea(Vector2 p, int width, int height) => p.X >= 0 && p.Y >= 0 && p.X < width && p.Y < height;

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
