using System.Numerics;

namespace Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// Orthographic camera looking down +z. Screen coordinates are pixels of the virtual screen with
/// the origin at the bottom-left, y up. Cameras draw in ascending <see cref="Depth"/> (equal depths in
/// the order they were enabled), each over what the earlier ones drew: a solid clear fills only the
/// camera's viewport, and depth-only and no clear keep everything (there is no depth buffer, so the two
/// are the same). A camera under a zero-scale node draws no pass.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5.4f;
    public float Depth { get; set; }
    /// <summary>Bit mask of object layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.AllMask;
    /// <summary>Normalized viewport (0..1) within the screen.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    private static readonly List<Camera> Empty = new();

    protected internal override void OnEnable() => World.Current.Service<CameraRegistry>().Add(this);
    protected internal override void OnDisable() => World.Current.Service<CameraRegistry>().Remove(this);

    /// <summary>All enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        World.HasCurrent ? World.Current.Service<CameraRegistry>().Ordered : Empty;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras)
                if (c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    public Rect PixelRect
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            return new Rect(Viewport.X * w, Viewport.Y * h, Viewport.Width * w, Viewport.Height * h);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>World to screen-pixel matrix (row-vector convention: p * M).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var t = Transform;
            var view = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(view, out var worldToCam);
            var r = PixelRect;
            var size = OrthographicSize <= 0 ? 1e-4f : OrthographicSize;
            var sx = r.Width / (2f * size * Aspect);
            var sy = r.Height / (2f * size);
            return worldToCam * Matrix4x4.CreateScale(sx, sy, 1f) * Matrix4x4.CreateTranslation(r.X + r.Width / 2f, r.Y + r.Height / 2f, 0f);
        }
    }

    public Matrix4x4 ScreenToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToScreenMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>Screen pixels (x, y) and z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, WorldToScreenMatrix);

    /// <summary>The world point at screen (x, y), z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Vector3.Transform(screen, ScreenToWorldMatrix);

    public Vector3 ScreenToWorldPoint(Vector2 screen) => ScreenToWorldPoint(new Vector3(screen, 0));

    /// <summary>The ray from the camera plane through a screen point, along the camera's forward axis.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, 0));
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        return new Ray(origin, forward);
    }

    /// <summary>True when the screen point lies inside this camera's viewport.</summary>
    public bool ContainsScreenPoint(Vector2 p) => PixelRect.Contains(p);

    /// <summary>World-space rectangle the camera sees.</summary>
    public Bounds2 WorldView
    {
        get
        {
            var r = PixelRect;
            var a = ScreenToWorldPoint(new Vector3(r.X, r.Y, 0));
            var b = ScreenToWorldPoint(new Vector3(r.XMax, r.YMax, 0));
            return new Bounds2(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
        }
    }
}

/// <summary>The world's enabled cameras, ordered by depth then enabling order.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _ordered = new();
    private bool _dirty;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) { _cameras.Add(c); _dirty = true; } }
    internal void Remove(Camera c) { if (_cameras.Remove(c)) _dirty = true; }

    public IReadOnlyList<Camera> Ordered
    {
        get
        {
            // depth can change at any time; re-check cheaply
            if (!_dirty)
                for (var i = 1; i < _ordered.Count; i++)
                    if (_ordered[i - 1].Depth > _ordered[i].Depth) { _dirty = true; break; }
            if (_dirty)
            {
                _ordered.Clear();
                _ordered.AddRange(_cameras.OrderBy(c => c.Depth));
                _dirty = false;
            }
            return _ordered;
        }
    }
}
