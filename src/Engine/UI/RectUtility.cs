using System.Numerics;

namespace Engine;

/// <summary>Conversions between screen points and UI rects through a camera (null: screen pixels are world units).</summary>
public static class RectUtility
{
    internal static Matrix4x4 WorldToScreen(Camera? cam) => cam is null ? Matrix4x4.Identity : cam.WorldToScreenMatrix;

    /// <summary>The ray through a screen point (straight down z from the screen plane without a camera).</summary>
    public static Ray ScreenRay(Vector2 screen, Camera? cam) =>
        cam is null ? new Ray(new Vector3(screen, -1000f), Vector3.UnitZ) : cam.ScreenPointToRay(screen);

    /// <summary>The world point where the camera ray through a screen point meets the rect's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? cam, out Vector3 world) =>
        RayToWorldPointInRectangle(rect, ScreenRay(screen, cam), out world);

    /// <summary>The rect's local point hit by a ray.</summary>
    public static bool RayToLocalPointInRectangle(RectTransform rect, Ray ray, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!RayToWorldPointInRectangle(rect, ray, out var world)) return false;
        // a rect flat only in z still has a plane; the transform's inverse keeps its x and y
        var l = Vector3.Transform(world, rect.WorldToLocal);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectContainsRay(RectTransform rect, Ray ray)
    {
        if (!RayToLocalPointInRectangle(rect, ray, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    private static bool RayToWorldPointInRectangle(RectTransform rect, Ray ray, out Vector3 world)
    {
        world = Vector3.Zero;
        // a rect scaled to zero in x or y has no area: nothing is on it
        if (rect.HasZeroScale) return false;
        var origin = ray.Origin;
        var dir = ray.Direction;
        var m = rect.LocalToWorld;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-12f)
        {
            // flattened in z: the plane at its z
            normal = Vector3.UnitZ;
        }
        var denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-8f) return false;
        var t = Vector3.Dot(normal, m.Translation - origin) / denom;
        world = origin + dir * t;
        return true;
    }

    /// <summary>The screen point in the rect's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? cam, out Vector2 local) =>
        RayToLocalPointInRectangle(rect, ScreenRay(screen, cam), out local);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? cam) =>
        RectContainsRay(rect, ScreenRay(screen, cam));

    /// <summary>A world point to screen pixels through a camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToScreen(cam));
        return new Vector2(v.X, v.Y);
    }
}
