using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.MiniGames;

public sealed partial class UISaveHouse_Outfire
{
    /// <summary>A fire is reached in a frame when at least this many drawn drops lie in its flames.</summary>
    public const int DROPS_TO_REACH = 3;
    /// <summary>The flames of a fire in its own space (the fire template is scaled so one unit is its size).</summary>
    public static readonly Vector2 FLAME_MIN = new(-0.5f, -0.35f), FLAME_MAX = new(0.5f, 0.45f);

    private readonly List<Particle> _drops = new();
    private readonly List<Particle> _flames = new();
    private readonly List<FireItem> _reached = new();

    /// <summary>
    /// The jet's start speed and lifetime at a cannon angle: those of the first fire whose angles hold it;
    /// between two fires' angles a blend of the two; beyond every fire's angles those of the nearest.
    /// Every fire of the row shapes the jet, burning or out, so the jet always lands where the cannon points.
    /// </summary>
    public static (MinMax Speed, MinMax Lifetime) JetAt(saveHouseOutfireItem row, float angle)
    {
        int below = -1, above = -1;
        float belowAt = float.MinValue, aboveAt = float.MaxValue;
        for (var i = 0; i < row.pumpRot.Count; i++)
        {
            var r = row.pumpRot[i].String2Vec2();
            float lo = MathF.Min(r.X, r.Y), hi = MathF.Max(r.X, r.Y);
            if (angle.Between(lo, hi)) return Jet(row, i);
            if (hi < angle && hi > belowAt) (below, belowAt) = (i, hi);
            if (lo > angle && lo < aboveAt) (above, aboveAt) = (i, lo);
        }
        if (below < 0 && above < 0) return (new MinMax(0f), new MinMax(0f));
        if (below < 0) return Jet(row, above);
        if (above < 0) return Jet(row, below);
        var t = (angle - belowAt) / (aboveAt - belowAt);
        var (s0, l0) = Jet(row, below);
        var (s1, l1) = Jet(row, above);
        return (Lerp(s0, s1, t), Lerp(l0, l1, t));
    }

    private static (MinMax, MinMax) Jet(saveHouseOutfireItem row, int i)
    {
        var s = row.pumpSpeed[i].String2Vec2();
        var l = row.pumpLifetime[i].String2Vec2();
        return (new MinMax(s.X, s.Y), new MinMax(l.X, l.Y));
    }

    private static MinMax Lerp(MinMax a, MinMax b, float t) => new(a.Min + (b.Min - a.Min) * t, a.Max + (b.Max - a.Max) * t);

    /// <summary>Points the jet where the cannon points now.</summary>
    private void AimJet()
    {
        if (psWater is null || OutfireCfg is null) return;
        var (speed, life) = JetAt(OutfireCfg, PumpAngle);
        psWater.StartSpeed = speed;
        psWater.StartLifetime = life;
    }

    /// <summary>The burning fires the drawn water falls on this frame, in the row's order.</summary>
    public List<FireItem> FiresUnderWater()
    {
        _reached.Clear();
        if (psWater is null || Fires is null || !psWater.IsActiveAndEnabled) return _reached;
        psWater.GetParticles(_drops);
        foreach (var fire in Fires)
        {
            var n = 0;
            _flames.Clear();
            if (fire.particle is { } flames && fire.render is { IsActiveAndEnabled: true }) flames.GetParticles(_flames);
            foreach (var drop in _drops)
            {
                var world = psWater.ToWorld(drop.Position);
                var p = fire.TrsFire.InverseTransformPoint(world);
                var inCore = p.X >= FLAME_MIN.X && p.X <= FLAME_MAX.X && p.Y >= FLAME_MIN.Y && p.Y <= FLAME_MAX.Y;
                if (!inCore && !OnDrawnFlame(fire, new Vector2(world.X, world.Y))) continue;
                if (++n >= DROPS_TO_REACH) break;
            }
            if (n >= DROPS_TO_REACH) _reached.Add(fire);
        }
        return _reached;
    }

    /// <summary>
    /// True when a world point lies on one of the fire's flames as they are drawn now (each flame particle of
    /// <see cref="_flames"/>, the fire's, as a square of its drawn size): water through the top or the side of the
    /// flames counts, not only through their core.
    /// </summary>
    private bool OnDrawnFlame(FireItem fire, Vector2 point)
    {
        if (fire.particle is not { } flames || _flames.Count == 0) return false;
        var scale = flames.SimulationSpace == SimulationSpace.Local ? MathF.Abs(flames.Transform.LossyScale.X) : 1f;
        foreach (var flame in _flames)
        {
            if ((flame.StartColor * flames.ColorOverLifetime.Evaluate(flame.NormalizedAge)).A <= 0f) continue;
            var c = flames.ToWorld(flame.Position);
            var half = flame.StartSize * scale / 2f;
            if (MathF.Abs(point.X - c.X) <= half && MathF.Abs(point.Y - c.Y) <= half) return true;
        }
        return false;
    }
}
