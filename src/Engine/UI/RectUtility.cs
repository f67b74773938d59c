using System.Numerics;

namespace Engine;

/// <summary>Conversions between screen points and UI rects through a camera (null: screen pixels are world units).</summary>
public static class RectUtility
{
    internal static Matrix4x4 WorldToScreen(Camera? cam) => cam is null ? Matrix4x4.Identity : cam.WorldToScreenMatrix;

    /// <summary>The world point where the camera ray through a screen point meets the rect's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? cam, out Vector3 world)
    {
        world = Vector3.Zero;
        Vector3 origin, dir;
        if (cam is null) { origin = new Vector3(screen, -1000f); dir = Vector3.UnitZ; }
        else
        {
            var ray = cam.ScreenPointToRay(screen);
            origin = ray.Origin;
            dir = ray.Direction;
        }
        var m = rect.LocalToWorld;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-12f)
        {
            // flattened rect (zero scale on an axis): fall back to the plane at its z
            normal = Vector3.UnitZ;
        }
        var denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-8f) return false;
        var t = Vector3.Dot(normal, m.Translation - origin) / denom;
        world = origin + dir * t;
        return true;
    }

    /// <summary>The screen point in the rect's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? cam, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screen, cam, out var world)) return false;
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inv)) return false;
        var l = Vector3.Transform(world, inv);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screen, cam, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>A world point to screen pixels through a camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToScreen(cam));
        return new Vector2(v.X, v.Y);
    }
}
