using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>The unit factory, the default rotation and scale rows, and 2D geometry helpers.</summary>
public sealed class VunuInteractUtils : Singleton<VunuInteractUtils>
{
    private constantItem? _defaultUnitRotationCfg;
    private constantItem? _defaultUnitScaleCfg;

    private static readonly Dictionary<Type, ConstructorInfo?> _ctors = new();

    public constantItem? DefaultUnitRotationCfg => _defaultUnitRotationCfg ??= DataManager.Instance.GetConstantItemByID(1001);
    public constantItem? DefaultUnitScaleCfg => _defaultUnitScaleCfg ??= DataManager.Instance.GetConstantItemByID(1002);

    /// <summary>
    /// Builds a unit from its row id: the plain unit wrapped in one layer per behaviour id, first pair
    /// innermost; registers the outermost layer. Returns null and logs one line naming the unit and the
    /// id at fault when the row cannot be built.
    /// </summary>
    public IVunuUnit? GenerateNewUnit(int unitId, IVunuScene? scene)
    {
        var row = DataManager.Instance.GetVunuUnitItemByID(unitId);
        if (row is null)
        {
            Log.Error(FormattableString.Invariant($"unit {unitId} not built: unit id {unitId} has no row"));
            return null;
        }
        return GenerateNewUnit(row, scene);
    }

    public IVunuUnit? GenerateNewUnit(vunuUnitItem row, IVunuScene? scene)
    {
        IVunuUnit? current = null;
        try
        {
            var unitClass = VunuDescriptionAttribute.ClassOf((EVunuUnitType)row.unitType);
            if (unitClass is null || unitClass.IsAbstract || !typeof(AbsVunuUnit).IsAssignableFrom(unitClass))
                throw new VunuBuildException(row.id, "unit type", row.unitType);
            using (FrameCosts.Measure("unit view", () => $"{row.id} view"))
                current = (IVunuUnit)Create(unitClass, VunuIndex.CreateNew(), row, scene);
            var n = Math.Min(row.behaviourResId?.Count ?? 0, row.behaviourID?.Count ?? 0);
            for (var i = 0; i < n; i++)
            {
                var b = row.behaviourID![i];
                var r = row.behaviourResId![i];
                var layerClass = LayerClassOf(b);
                if (layerClass is null) throw new VunuBuildException(row.id, "behaviour id", b);
                using (FrameCosts.Measure("unit layers", () => $"{row.id} {layerClass.Name}"))
                    current = (IVunuUnit)Create(layerClass, current, b, r);
            }
        }
        catch (Exception ex)
        {
            Exception inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            if (inner is VunuBuildException vb)
                Log.Error(FormattableString.Invariant($"unit {row.id} ({row.unitName}) not built: {vb.What} {vb.BadId}"));
            else
                Log.Error(FormattableString.Invariant($"unit {row.id} ({row.unitName}) not built: {inner.GetType().Name}: {inner.Message}"));
            Abandon(current);
            return null;
        }
        VunuInteractManager.Instance.AllUnitDict[current!.UnitIndex] = current;
        return current;
    }

    /// <summary>Clears what a half-built unit left behind: its layers' subscriptions and its view object.</summary>
    private static void Abandon(IVunuUnit? unit)
    {
        if (unit is null) return;
        var obj = unit.UnitView?.VunuObj;
        try { unit.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "disposing a half-built unit"); }
        // a layer whose own constructor threw was listed but is never disposed
        HolderRegistry.ForgetUnit(unit.UnitIndex);
        if (obj.Alive()) SceneObject.DestroyImmediate(obj);
    }

    /// <summary>The layer class of a behaviour id: family (id / 10000) mod 32, kind (id / 100) mod 100.</summary>
    public static Type? LayerClassOf(int behaviourId)
    {
        var f = behaviourId / 10000 % 32;
        var s = behaviourId / 100 % 100;
        Enum? kind = f switch
        {
            1 => (EDropperType)s,
            2 => (EHolderType)s,
            3 => (EDraggerType)s,
            4 => (EClickableType)s,
            5 => (EPlacerType)s,
            6 => (EGenerateType)s,
            7 => (ECustomType)s,
            8 => (EDropperCatcherType)s,
            9 => (ERollbackType)s,
            10 => (EEatType)s,
            _ => null,
        };
        if (kind is null) return null;
        var t = VunuDescriptionAttribute.ClassOf(kind);
        return t is not null && !t.IsAbstract && typeof(VunuBehaviourDecoratorBase).IsAssignableFrom(t) ? t : null;
    }

    /// <summary>The result class of a result id: kind (id / 10000), subtype (id / 100) mod 100.</summary>
    public static Type? ResultClassOf(int resultId)
    {
        var s = resultId / 100 % 100;
        Enum? kind = (resultId / 10000) switch
        {
            1 => (EResDefaultType)s,
            2 => (EResCreateType)s,
            3 => (EResDisposeType)s,
            _ => null,
        };
        if (kind is null) return null;
        var t = VunuDescriptionAttribute.ClassOf(kind);
        return t is not null && !t.IsAbstract && typeof(IBResultDecorator).IsAssignableFrom(t) ? t : null;
    }

    internal static IBResultDecorator CreateResult(IVunuBehaviour layer, int resultId, int unitId)
    {
        var t = ResultClassOf(resultId) ?? throw new VunuBuildException(unitId, "result id", resultId);
        return (IBResultDecorator)Create(t, layer, resultId);
    }

    /// <summary>Makes a marked class through its public constructor of matching arity.</summary>
    internal static object Create(Type type, params object?[] args)
    {
        ConstructorInfo? ctor;
        lock (_ctors)
        {
            if (!_ctors.TryGetValue(type, out ctor))
            {
                ctor = type.GetConstructors().FirstOrDefault(c => c.GetParameters().Length == args.Length);
                _ctors[type] = ctor;
            }
        }
        if (ctor is null) throw new MissingMethodException(type.Name, ".ctor/" + args.Length.ToString(CultureInfo.InvariantCulture));
        return ctor.Invoke(args);
    }

    // ---- geometry

    /// <summary>World position under a screen pixel, through the scene camera, at the current scene's depth.</summary>
    public Vector3 ScreenPosToScenePos(Vector2 p)
    {
        var mgr = VunuInteractManager.Instance;
        var cam = mgr.VunuCam;
        if (cam is null) return Vector3.Zero;
        float w = Screen.Width, h = Screen.Height, o = cam.OrthographicSize;
        var c = cam.Transform.Position;
        var z = mgr.CurScene?.VunuScene?.Position.Z ?? 0f;
        return new Vector3(c.X + (p.X - w / 2f) * 2f * o / h, c.Y + (p.Y - h / 2f) * 2f * o / h, z);
    }

    /// <summary>Whether the bounding boxes of two segments overlap, borders included.</summary>
    public static bool IsRectCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MathF.Min(a.X, b.X) <= MathF.Max(c.X, d.X) && MathF.Min(c.X, d.X) <= MathF.Max(a.X, b.X) &&
        MathF.Min(a.Y, b.Y) <= MathF.Max(c.Y, d.Y) && MathF.Min(c.Y, d.Y) <= MathF.Max(a.Y, b.Y);

    private static float Cross(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);

    /// <summary>Whether each segment's end points lie strictly on opposite sides of the other's line.</summary>
    public static bool IsLineSegmentCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Cross(a, b, c) * Cross(a, b, d) < 0 && Cross(c, d, a) * Cross(c, d, b) < 0;

    public static bool GetCrossPoint(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 t)
    {
        t = Vector2.Zero;
        if (!IsRectCross(a, b, c, d) || !IsLineSegmentCross(a, b, c, d)) return false;
        var den = (a.X - b.X) * (c.Y - d.Y) - (a.Y - b.Y) * (c.X - d.X);
        var u = ((a.X - c.X) * (c.Y - d.Y) - (a.Y - c.Y) * (c.X - d.X)) / den;
        t = a + u * (b - a);
        return true;
    }

    /// <summary>Even-odd test with a ray downward from the point.</summary>
    public static bool IsPointInPolygon(Vector2 p, Vector2[] points)
    {
        if (points is null || points.Length < 3) return false;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var pi = points[i];
            var pj = points[j];
            if ((pi.X < p.X && p.X <= pj.X) || (pi.X >= p.X && p.X > pj.X))
            {
                var y = pi.Y + (p.X - pi.X) / (pj.X - pi.X) * (pj.Y - pi.Y);
                if (y < p.Y) inside = !inside;
            }
        }
        return inside;
    }
}
