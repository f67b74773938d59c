using System.Globalization;
using Engine;
using Game;
using Game.Tests.Scene;

namespace Game.Tests.Play;

/// <summary>
/// The monkey over the seven interactive scenes built from the real bundles. A short run is part of the suite;
/// FIRESTATION_MONKEY_GESTURES (and FIRESTATION_MONKEY_SEED) make it a long one.
/// </summary>
[Collection("scene")]
public sealed class MonkeyTests : IDisposable
{
    private const int ShortRunGestures = 140;
    private const int ShortRunSeed = 20261218;

    private readonly BundleWorld _world = new();
    private readonly bool _logWas = Log.Enabled;

    private HeadlessHost Host => _world.Host;

    public void Dispose()
    {
        Log.Enabled = _logWas;
        _world.Dispose();
    }

    /// <summary>Everything the monkey plays in, in turn.</summary>
    private static List<MonkeyStage> Stages()
    {
        var stages = new List<MonkeyStage>();
        foreach (var id in new[] { 11, 12, 13, 14, 15, 16, 17 })
        {
            stages.Add(new MonkeyStage("scene " + id.ToString(CultureInfo.InvariantCulture), () =>
            {
                var m = VunuInteractManager.Instance;
                m.ChangeToScene(id);
                if (m.CurScene?.VunuSceneCfg.id != id)
                    throw new InvalidOperationException("the switch to scene " + id.ToString(CultureInfo.InvariantCulture) + " did not arrive");
            }));
        }
        // Panels and mini-games join here, each as a stage whose action opens it over the current scene.
        return stages;
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    [Fact]
    public void SeededMonkeyPlaysEverySceneWithoutAFault()
    {
        var gestures = FromEnvironment("FIRESTATION_MONKEY_GESTURES", ShortRunGestures);
        var seed = FromEnvironment("FIRESTATION_MONKEY_SEED", gestures == ShortRunGestures ? ShortRunSeed : Environment.TickCount);
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        Host.Step();
        Log.Enabled = false;   // as the game runs after start-up; faults are counted where they are isolated
        var (clicks, drags) = (0, 0);
        m.ClickEvent += _ => clicks++;
        m.DragStartEvent += _ => drags++;

        var monkey = new Monkey(Host, seed);
        monkey.Play(Stages(), gestures);

        Assert.True(monkey.Faults.Count == 0, monkey.Report());
        Assert.Equal(7, m.VunuSceneDict.Count);
        // the gestures really reached the scenes' units
        Assert.True(clicks > 0 && drags > 0, $"{clicks} clicks, {drags} drags in {monkey.Frames} frames");
        Console.WriteLine($"monkey seed {seed}: {gestures} gestures, {monkey.Frames} frames, {clicks} clicks, {drags} drags, slowest frame {monkey.SlowestFrame.TotalMilliseconds:F1} ms");
    }

    [Fact]
    public void AFaultIsReportedWithTheSeedAndTheGesture()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        Log.Enabled = false;
        m.TouchStartEvent += _ => throw new InvalidOperationException("planted");

        var monkey = new Monkey(Host, 7);
        monkey.Play(Stages().Take(1).ToList(), 5);

        var fault = Assert.Single(monkey.Faults);   // the monkey stops at the first gesture that breaks
        Assert.Equal(0, fault.Gesture);
        Assert.Contains("planted", fault.What);
        Assert.Contains("monkey seed 7", monkey.Report());
        Assert.Contains(fault.Description, monkey.Report());
    }
}
