using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Scene;
using Game.Tests.Behaviours;

namespace Game.Tests.Holders;

/// <summary>
/// Scene 11 with sounds on fake sources, holder and item rows, taps and drags through the real routing,
/// and the events the specialised holders raise.
/// </summary>
internal sealed class HolderRig : IDisposable
{
    public readonly ClickFixture C = new();
    public readonly HolderWorld W;

    public HolderRig()
    {
        W = new HolderWorld(C.F, 15, 16, 27, 28, 31, 40, 47, 70, 88);
        Log.Enabled = true;
    }

    public void Step(int frames = 1) => C.F.Host.Step(frames);

    public void Seconds(float s) => C.F.Host.StepSeconds(s);

    public void Tap(float x, float y) => C.Tap(x, y);

    public T Layer<T>(int unitId) where T : class => ((IVunuBehaviourDecorator)W.Unit(unitId)).GetTargetBehaviourDecorator<T>()!;

    /// <summary>The events of one id raised so far, in order.</summary>
    public List<object?> Events(int id) => W.Raised.Where(r => r.id == id).Select(r => r.data).ToList();

    public List<int> Loops => C.Loops.ToList();

    public static Vector3 World(IVunuUnit u) => u.UnitView.TrsVunu!.Position;

    public void Dispose()
    {
        W.Dispose();
        C.Dispose();
    }
}
