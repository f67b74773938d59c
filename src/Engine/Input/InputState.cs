using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Positions are virtual-screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public Vector2 StartPosition;
    /// <summary>The touch began over a UI raycast target; the scene does not see it.</summary>
    public bool OwnedByUi;
}

/// <summary>A pointer as a backend reports it: down or not, and where.</summary>
public struct RawPointer
{
    public int Id;
    public bool Down;
    public Vector2 Position;
    public RawPointer(int id, bool down, Vector2 position) { Id = id; Down = down; Position = position; }
}

/// <summary>Keys the game reads.</summary>
public enum Key { Escape, Space, Enter, Left, Right, Up, Down, F12 }

/// <summary>Where input comes from: a window or a test script.</summary>
public interface IInputBackend
{
    /// <summary>Fills the pointers currently known (down, or released since the last poll).</summary>
    void PollPointers(List<RawPointer> pointers);
    bool IsKeyDown(Key key);
    /// <summary>Mouse position even when no button is down (for hover).</summary>
    Vector2? HoverPosition { get; }
}

/// <summary>
/// Turns raw pointers into touches with phases once per frame. A touch that begins where the UI
/// claims it (<see cref="UiClaim"/>) is marked owned by the UI for its whole life.
/// </summary>
public sealed class InputState : IWorldService, IFrameSystem
{
    private readonly List<RawPointer> _raw = new();
    private readonly Dictionary<int, Touch> _live = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _prevDown = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _vanished = new();
    // pointers whose touch was ended for them (focus lost, left the screen): ignored until released
    private readonly HashSet<int> _cut = new();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private World _world = null!;

    public IInputBackend? Backend { get; set; }

    /// <summary>Asked when a touch begins: true when a UI raycast target is under the point.</summary>
    public Func<Vector2, bool>? UiClaim { get; set; }

    /// <summary>Raised after touches are updated, before other input systems run.</summary>
    public event Action? TouchesUpdated;

    public IReadOnlyList<Touch> Touches => _touches;
    public Vector2? HoverPosition => Backend?.HoverPosition;

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Input, this, order: -1000);
        world.FocusChanged += focused => { if (!focused) CutAll(); };
    }

    /// <summary>Ends every live touch now, as if its finger had lifted; its pointer is ignored until released.</summary>
    private void CutAll()
    {
        foreach (var id in _live.Keys) _cut.Add(id);
    }

    private bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < _world.ScreenWidth && p.Y < _world.ScreenHeight;

    public void Tick(FramePhase phase)
    {
        _raw.Clear();
        Backend?.PollPointers(_raw);
        _touches.Clear();
        _seen.Clear();
        foreach (var p in _raw)
        {
            // a drag that leaves the screen ends there, so nothing stays held outside it
            if (p.Down && _live.ContainsKey(p.Id) && !OnScreen(p.Position)) _cut.Add(p.Id);
            if (_cut.Contains(p.Id))
            {
                if (!p.Down) _cut.Remove(p.Id);
                continue; // unseen: a live touch of it is cancelled below
            }
            _seen.Add(p.Id);
            if (_live.TryGetValue(p.Id, out var t))
            {
                var delta = p.Position - t.Position;
                t.DeltaPosition = delta;
                t.Position = p.Position;
                t.Phase = !p.Down ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                if (p.Down) _live[p.Id] = t; else _live.Remove(p.Id);
                _touches.Add(t);
            }
            else if (p.Down)
            {
                var nt = new Touch { FingerId = p.Id, Phase = TouchPhase.Began, Position = p.Position, StartPosition = p.Position };
                if (UiClaim is not null)
                {
                    try { nt.OwnedByUi = UiClaim(p.Position); }
                    catch (Exception ex) { Log.Exception(ex, "UI claim"); }
                }
                _live[p.Id] = nt;
                _touches.Add(nt);
            }
        }
        // pointers that vanished without a release are cancelled
        _vanished.Clear();
        foreach (var id in _live.Keys)
            if (!_seen.Contains(id)) _vanished.Add(id);
        foreach (var id in _vanished)
        {
            var t = _live[id];
            t.Phase = TouchPhase.Canceled;
            t.DeltaPosition = Vector2.Zero;
            _touches.Add(t);
            _live.Remove(id);
        }
        _touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));

        _prevDown.Clear();
        foreach (var k in _down) _prevDown.Add(k);
        _down.Clear();
        if (Backend is not null)
            foreach (var k in AllKeys)
                if (Backend.IsKeyDown(k)) _down.Add(k);

        World.Raise(TouchesUpdated, this, "TouchesUpdated");
    }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k) && !_prevDown.Contains(k);
}

/// <summary>Polling access to touches, as game code reads them.</summary>
public static class Input
{
    private static InputState S => World.Current.Service<InputState>();
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);

    /// <summary>Position of the first touch, or of the mouse when nothing is down.</summary>
    public static Vector2 PointerPosition => S.Touches.Count > 0 ? S.Touches[0].Position : S.HoverPosition ?? Vector2.Zero;
}
