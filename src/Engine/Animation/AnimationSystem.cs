namespace Engine;

/// <summary>Something advanced once per frame at <see cref="FramePhase.Animation"/> while it is active and enabled.</summary>
internal interface IAnimated
{
    bool IsActiveAndEnabled { get; }
    bool IsAlive { get; }
    void Advance(float dt);
}

/// <summary>
/// Advances sprite animators, then armatures, once per frame by the game delta time.
/// Inactive or disabled ones keep their state and are not advanced.
/// </summary>
public sealed class AnimationSystem : IFrameSystem, IWorldService
{
    private readonly List<IAnimated> _animators = new();
    private readonly List<IAnimated> _armatures = new();
    private World _world = null!;

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Animation, this);
    }

    internal void Register(IAnimated a) => (a is Armature ? _armatures : _animators).Add(a);

    public void Tick(FramePhase phase)
    {
        var dt = _world.DeltaTime;
        Run(_animators, dt);
        Run(_armatures, dt);
    }

    private static void Run(List<IAnimated> list, float dt)
    {
        var n = list.Count;
        var dead = false;
        for (var i = 0; i < n; i++)
        {
            var a = list[i];
            if (!a.IsAlive) { dead = true; continue; }
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception ex) { Log.Exception(ex, $"animating {a}"); }
        }
        if (dead) list.RemoveAll(a => !a.IsAlive);
    }
}
