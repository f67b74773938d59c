/*
 * Runs particle systems on a headless host and checks emission, lifetime, playback, simulation
 * space, drawing and trigger colliders. Make builds a camera and one system that emits nothing
 * until setup adds a rate or a burst; the test then steps the host and reads the particles back.
 * The expected counts rest on a step of 1/60 s, so a rate of 60 gives one particle a step. Tests
 * that edit particles read them out, change them and write them back, and a negative
 * RemainingLifetime removes a particle.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The 10 s lifetime outlasts the runs here unless setup shortens it, so no particle dies of
    /// age by surprise. Setup runs after both defaults, so it can override them, and before the
    /// first step. With active false the object is switched off before the system is added, so the
    /// system does not start on being added.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem>? setup = null, bool active = true)
    {
        var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var o = new SceneObject("fx");
        if (!active) o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartLifetime = 10f;
        ps.RateOverTime = 0f;
        setup?.Invoke(ps);
        return (host, ps);
    }

    /// <summary>
    /// A negative burst time means no burst. In the third row the run ends at 0.4 s, before the
    /// burst at 0.5 s; in the fourth, 10 from the rate and 7 from the burst make 17, cut to the cap
    /// of 12.
    /// </summary>
    [Theory]
    // rate, burst time, burst count, max particles, seconds, expected
    [InlineData(10f, -1f, 0, 1000, 1f, 10)]
    [InlineData(0f, 0.5f, 7, 1000, 1f, 7)]
    [InlineData(0f, 0.5f, 7, 1000, 0.4f, 0)]
    [InlineData(10f, 0.5f, 7, 12, 1f, 12)]
    [InlineData(30f, -1f, 0, 1000, 0.5f, 15)]
    public void EmissionRateBurstsAndCap(float rate, float burstTime, int burstCount, int max, float seconds, int expected)
    {
        var (host, ps) = Make(p =>
        {
            p.RateOverTime = rate;
            p.MaxParticles = max;
            if (burstTime >= 0) p.Bursts.Add(new ParticleBurst(burstTime, burstCount));
        });
        host.StepSeconds(seconds);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void LoopingRepeatsBurstsAndOneShotEndsWhenParticlesDie()
    {
        // Both systems burst 4 at time 0, with a life of 0.5 s and a duration of 1 s. The checks
        // fall at 0.4 s (alive), 0.6 s (dead) and 1.1 s, when the looping one has burst again at 1
        // s and the other has ended.
        var (host, looping) = Make(p => { p.Duration = 1f; p.StartLifetime = 0.5f; p.Bursts.Add(new ParticleBurst(0f, 4)); });
        var once = new SceneObject("once").AddComponent<ParticleSystem>();
        once.RateOverTime = 0; once.Duration = 1f; once.Looping = false; once.StartLifetime = 0.5f;
        once.Bursts.Add(new ParticleBurst(0f, 4));

        host.StepSeconds(0.4f);
        Assert.Equal(4, looping.ParticleCount);
        Assert.Equal(4, once.ParticleCount);
        host.StepSeconds(0.2f); // lifetime over
        Assert.Equal(0, once.ParticleCount);
        host.StepSeconds(0.5f); // into the second cycle
        Assert.Equal(4, looping.ParticleCount);
        Assert.Equal(0, once.ParticleCount);
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void SameSeedGivesSameParticlesAndGravityPullsDown()
    {
        // Builds a fresh host and system for each call, so the two runs share nothing but their
        // settings and the seed.
        Vector3[] Run()
        {
            var (host, ps) = Make(p =>
            {
                p.RandomSeed = 42;
                p.Shape = ParticleShape.Circle;
                p.StartSpeed = new MinMax(1f, 3f);
                p.GravityModifier = 1f;
                p.Bursts.Add(new ParticleBurst(0f, 5));
            });
            host.Step(30);
            var buf = new Particle[10];
            var n = ps.GetParticles(buf);
            Assert.Equal(5, n);
            Assert.All(buf.Take(n), p => Assert.True(p.Velocity.Y < 0)); // at most 3 up, minus 9.81 × 0.5
            return buf.Take(n).Select(p => p.Position).ToArray();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        // Guards against an empty success: particles that all sat in one place would compare equal
        // whatever the seed.
        Assert.True(a.Distinct().Count() > 1);
    }

    [Fact]
    public void PlaysOnActivationAndClearsOnDeactivation()
    {
        var (host, ps) = Make(p => p.RateOverTime = 60f, active: false);
        host.Step(10);
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        host.Step(10);
        Assert.Equal(10, ps.ParticleCount);
        // Deactivation empties the system at once, with no step between.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);

        // With PlayOnAwake off, activation alone starts nothing; emission waits for Play.
        ps.PlayOnAwake = false;
        ps.SceneObject.SetActive(true);
        host.Step(5);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        host.Step(5);
        Assert.Equal(5, ps.ParticleCount);
        // Stop ends emission but leaves the living particles, so the count stays at 5 until Clear.
        ps.Stop();
        host.Step(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesWrittenBackWithoutLifeAreRemoved()
    {
        var (host, ps) = Make(p => p.Bursts.Add(new ParticleBurst(0f, 6)));
        host.Step();
        var buf = new Particle[ps.MaxParticles];
        var n = ps.GetParticles(buf);
        var killed = new[] { buf[1], buf[4] };
        for (var i = 0; i < n; i++)
            if (killed.Contains(buf[i])) buf[i].RemainingLifetime = -1;
        ps.SetParticles(buf, n);
        var left = new List<Particle>();
        ps.GetParticles(left);
        Assert.Equal(4, left.Count);
        Assert.DoesNotContain(killed[0], left);
        Assert.DoesNotContain(killed[1], left);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingEmitterAndDrawTinted()
    {
        var (host, ps) = Make(p =>
        {
            p.SimulationSpace = SimulationSpace.World;
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 0f;
            p.StartSize = 0.5f;
            p.StartColor = new Color(1f, 0.5f, 0f, 1f);
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        ps.Renderer.SortingOrder = 7;
        ps.Renderer.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.25f)); // neutral colour, half opacity
        // The particle is born at the origin in this step; the emitter moves afterwards.
        host.Step();
        ps.Transform.LocalPosition = new Vector3(3, 0, 0);
        host.Step();
        var q = host.LastDrawList.Passes[0].Quads.Single();
        // Size 0.5 is 50 px, centred on (960, 540), so the corners lie 25 px out: moving the
        // emitter to x 3 left the particle where it was.
        Assert.Equal(new Vector2(935, 515), q.P0);
        Assert.Equal(new Vector2(985, 565), q.P2);
        // Start colour times tint times two: red 1 × 0.5 × 2 = 1, green 0.5 × 0.5 × 2 = 0.5, alpha
        // 1 × 0.25 × 2 = 0.5.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), q.Color);
        Assert.Equal(7, q.SortingOrder);

        ps.SimulationSpace = SimulationSpace.Local; // local particles follow the emitter
        host.Step();
        // The particle's position now counts from the emitter at x 3, which adds 300 px.
        Assert.Equal(new Vector2(935 + 300, 515), host.LastDrawList.Passes[0].Quads.Single().P0);
    }

    [Fact]
    public void TriggerReportsParticlesInsideItsCollidersAndTheHandlerKillsThem()
    {
        var (host, ps) = Make(p =>
        {
            p.SimulationSpace = SimulationSpace.World;
            p.Shape = ParticleShape.Box;
            p.ShapeBoxSize = new Vector2(0, 4); // a vertical line of emitters from y -2 to 2
            p.StartSpeed = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
        });
        ps.Transform.LocalPosition = new Vector3(0, 0, 0);
        // a box over the upper half, a destroyed one over the lower half, an empty slot between
        var upper = new SceneObject("fire").AddComponent<BoxCollider2D>();
        // Centre 1.5 and height 1 cover y from 1 to 2, the range checked for the reported
        // particles.
        upper.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        upper.Size = new Vector2(1, 1);
        var gone = new SceneObject("gone").AddComponent<BoxCollider2D>();
        gone.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
        ps.Trigger.SetCollider(0, upper);
        // Slot 1 stays empty and slot 2 holds a collider that is destroyed next: neither may
        // report particles or stop the step.
        ps.Trigger.SetCollider(2, gone);
        SceneObject.DestroyImmediate(gone.SceneObject);

        var reports = new List<Particle[]>();
        ps.Trigger.Inside += (sys, inside) =>
        {
            reports.Add(inside.ToArray());
            var all = new Particle[sys.MaxParticles];
            var n = sys.GetParticles(all);
            for (var i = 0; i < n; i++)
                if (inside.Contains(all[i])) all[i].RemainingLifetime = -1;
            sys.SetParticles(all, n);
        };
        // This handler throws when it is called, yet the step must finish and the first handler's
        // kills must hold.
        ps.Trigger.Inside += (_, _) => throw new InvalidOperationException("a faulty handler stays alone");

        host.Step();
        var report = Assert.Single(reports);
        Assert.NotEmpty(report);
        Assert.All(report, p => Assert.InRange(p.Position.Y, 1f, 2f));
        Assert.Equal(40 - report.Length, ps.ParticleCount);
        host.Step();
        Assert.Single(reports); // nothing is left inside
    }

    [Fact]
    public void TriggerParticlesWrittenBackByIdKillOrChangeOnlyThoseParticles()
    {
        var (host, ps) = Make(p =>
        {
            p.SimulationSpace = SimulationSpace.World;
            p.Shape = ParticleShape.Box;
            p.ShapeBoxSize = new Vector2(0, 4);
            p.StartSpeed = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
        });
        // The collider keeps its default size, so the number of particles caught is read at run
        // time instead of being written into the test.
        var fire = new SceneObject("fire").AddComponent<BoxCollider2D>();
        fire.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        ps.Trigger.SetCollider(0, fire);

        var inside = new List<Particle>();
        var stale = new List<Particle>();
        var reported = 0;
        ps.Trigger.Inside += (sys, _) =>
        {
            reported = sys.GetTriggerParticles(inside);
            // Keeps the particles as they were before the edits, for the late write at the end.
            stale.AddRange(inside);
            // the first one inside is recoloured and kept, every other one is put out
            for (var i = 0; i < inside.Count; i++)
            {
                var p = inside[i];
                if (i == 0) p.StartColor = Color.Red; else p.RemainingLifetime = -1;
                inside[i] = p;
            }
            inside.Reverse(); // the write-back goes by id, not by position
            sys.SetTriggerParticles(inside);
        };

        host.Step();
        Assert.True(reported > 1);
        // All but the first of the reported particles die: with 10 reported, 40 - 9 = 31 would
        // remain.
        Assert.Equal(40 - (reported - 1), ps.ParticleCount);
        var all = new List<Particle>();
        ps.GetParticles(all);
        var kept = Assert.Single(all, p => p.StartColor == Color.Red);
        Assert.Equal(stale[0].Id, kept.Id);
        Assert.All(stale.Skip(1), gone => Assert.DoesNotContain(gone, all));

        // writing the old list again brings none of the dead back
        ps.Trigger.SetCollider(0, null);
        // With the collider slot cleared, this step finds no particle inside, so
        // GetTriggerParticles returns 0 below.
        host.Step();
        ps.SetTriggerParticles(stale);
        Assert.Equal(40 - (reported - 1), ps.ParticleCount);
        Assert.Equal(0, ps.GetTriggerParticles(inside));
    }

    [Fact]
    public void PlayStopAndClearReachChildSystemsUnlessToldNot()
    {
        var (host, root) = Make(p => p.RateOverTime = 60f);
        ParticleSystem Child(string name, Transform parent)
        {
            var c = new SceneObject(name, parent).AddComponent<ParticleSystem>();
            c.RateOverTime = 60f; c.StartLifetime = 10f;
            return c;
        }
        var child = Child("smoke", root.Transform);
        var grandchild = Child("sparks", child.Transform);
        var systems = new[] { root, child, grandchild };
        foreach (var s in systems) s.Stop(withChildren: false); // they started on being added

        root.Play(withChildren: false);
        host.Step(6);
        Assert.Equal(new[] { 6, 0, 0 }, systems.Select(s => s.ParticleCount));

        // The root is already playing and carries on from 6 to 12; the call also reaches the child
        // and the grandchild, which start from 0.
        root.Play();
        host.Step(6);
        Assert.Equal(new[] { 12, 6, 6 }, systems.Select(s => s.ParticleCount));

        // The root stays at 12 while the two systems below it emit six more each.
        root.Stop(withChildren: false);
        host.Step(6);
        Assert.Equal(new[] { 12, 12, 12 }, systems.Select(s => s.ParticleCount));
        // The call reaches the children although the root itself has already stopped; the living
        // particles stay.
        root.Stop();
        host.Step(6);
        Assert.Equal(new[] { 12, 12, 12 }, systems.Select(s => s.ParticleCount));
        Assert.False(child.IsEmitting);

        root.Clear(withChildren: false);
        Assert.Equal(new[] { 0, 12, 12 }, systems.Select(s => s.ParticleCount));
        root.Clear();
        Assert.Equal(new[] { 0, 0, 0 }, systems.Select(s => s.ParticleCount));
    }
}
