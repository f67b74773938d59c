using System.Numerics;
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>
/// Where a character coming to stand or sit beside another would be drawn inside it, as their sprites interleave:
/// it steps sideways the shorter way until their figures are apart, or the other way when its place ends there.
/// </summary>
public static class CharacterStepApart
{
    /// <summary>How far apart two characters' drawn figures are set when one comes beside the other.</summary>
    private const float GAP = 0.05f;
    /// <summary>How many characters in a row it steps past at most.</summary>
    private const int TRIES = 6;

    /// <summary>
    /// The spot at or beside <paramref name="land"/> where the character of <paramref name="view"/> is clear of the
    /// others of its scene; <paramref name="onPlace"/> gives the spot its place allows nearest a wanted one.
    /// </summary>
    public static Vector3 Beside(IVunuUnit self, Transform view, Vector3 land, Func<Vector3, Vector3> onPlace)
    {
        if (Renderer.DrawnBoundsUnder(view.SceneObject) is not { } box) return land;
        for (var i = 0; i < TRIES; i++)
        {
            var d = land - view.Position;
            var at = new Bounds2(box.Min + new Vector2(d.X, d.Y), box.Max + new Vector2(d.X, d.Y));
            if (FigureUnder(self, at) is not { } other) return land;
            var right = other.Max.X - at.Min.X + GAP;
            var left = other.Min.X - at.Max.X - GAP;
            var first = right < -left ? right : left;
            var next = onPlace(land + new Vector3(first, 0f, 0f));
            // the place ends on that side: the other way
            if (MathF.Abs(next.X - (land.X + first)) > GAP)
                next = onPlace(land + new Vector3(first == right ? left : right, 0f, 0f));
            land = next;
        }
        return land;
    }

    /// <summary>The drawn figure of another character of this scene that the box overlaps, if any.</summary>
    private static Bounds2? FigureUnder(IVunuUnit self, Bounds2 box)
    {
        foreach (var role in VunuHolderRoleNew.AllRoles)
        {
            if (role.UnitIndex == self.UnitIndex || !ReferenceEquals(((IVunuUnit)role).UnitInScene, self.UnitInScene)
                || role.UnitView?.TrsVunu is not { } t || !t.SceneObject.ActiveInHierarchy
                || Renderer.DrawnBoundsUnder(t.SceneObject) is not { } figure) continue;
            if (figure.Intersects(box)) return figure;
        }
        return null;
    }
}
