using System.Numerics;
using Engine;

namespace Game.Controllers;

/// <summary>
/// Sits on a water stream of the firehouse cannon: when its particles reach a fire's collider it reports where
/// (the first of them, in world space) and removes every particle that did, so the water that hit stops there.
/// </summary>
[TemplateComponent]
public class FirehousePumpValidation : Behaviour
{
    private static readonly WorldLocal<Action<Vector3>?> s_OnColliderTriggeredLocal = new();
    public static event Action<Vector3>? OnColliderTriggered { add => s_OnColliderTriggeredLocal.Value += value; remove => s_OnColliderTriggeredLocal.Value -= value; }

    public ParticleSystem? ps;
    public Particle[] allparticles = Array.Empty<Particle>();
    public readonly List<Particle> inside = new();
    private readonly HashSet<uint> _hit = new();

    protected override void Awake()
    {
        ps = GetComponent<ParticleSystem>();
        if (ps is null) return;
        allparticles = new Particle[Math.Max(0, ps.MaxParticles)];
        ps.Trigger.Inside += OnParticleTrigger;
    }

    protected override void OnDestroy()
    {
        if (ps is not null) ps.Trigger.Inside -= OnParticleTrigger;
    }

    private void OnParticleTrigger(ParticleSystem system, IReadOnlyList<Particle> _)
    {
        if (system.GetTriggerParticles(inside) == 0) return;
        var handlers = s_OnColliderTriggeredLocal.Value;
        if (handlers is not null)
        {
            var at = system.ToWorld(inside[0].Position);
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<Vector3>)h)(at); }
                catch (Exception ex) { Log.Exception(ex, "water on a fire"); }
            }
        }
        _hit.Clear();
        foreach (var p in inside) _hit.Add(p.Id);
        if (allparticles.Length < system.MaxParticles) allparticles = new Particle[system.MaxParticles];
        var n = system.GetParticles(allparticles);
        for (var i = 0; i < n; i++)
            if (_hit.Contains(allparticles[i].Id)) allparticles[i].RemainingLifetime = -1f;
        system.SetParticles(allparticles, n);
    }
}
