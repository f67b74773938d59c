using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Mouse and keyboard of the window. The left mouse button is finger 0; positions are mapped from
/// window pixels to virtual-screen pixels through the current letterbox.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private readonly Func<Letterbox> _letterbox;
    private bool _wasDown;

    public RaylibInput(Func<Letterbox> letterbox) => _letterbox = letterbox;

    private Vector2 Mouse => _letterbox().WindowToScreen(GetMousePosition());

    public Vector2? HoverPosition => Mouse;

    public void PollPointers(List<RawPointer> pointers)
    {
        // the window layer keeps only the button's last state per frame: a press and release that both
        // fall between two frames (synthetic clicks; a hand is slower) leave no trace
        var down = IsMouseButtonDown(MouseButton.Left);
        if (down || _wasDown) pointers.Add(new RawPointer(0, down, down && !_wasDown ? PressPosition() : Mouse));
        _wasDown = down;
    }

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
