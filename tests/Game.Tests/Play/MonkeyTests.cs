using System.Globalization;
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Play;

/// <summary>
/// The monkey over the seven interactive scenes built from the real bundles, under the in-scene interface,
/// with and without the role bar open. A short run is part of the suite; FIRESTATION_MONKEY_GESTURES (and
/// FIRESTATION_MONKEY_SEED) make it a long one.
/// </summary>
public sealed class MonkeyTests : IDisposable
{
    private const int ShortRunGestures = 240;
    private const int ShortRunSeed = 20261218;

    private readonly InteractFixture _fixture = new();
    private readonly UIVunuInteract _ui;
    private readonly bool _logWas = Log.Enabled;

    public MonkeyTests()
    {
        _ui = _fixture.Show();
        Host.Step();
    }

    private HeadlessHost Host => _fixture.Host;

    public void Dispose()
    {
        Log.Enabled = _logWas;
        VunuRoleItem.ResetShared();
        _fixture.Dispose();
    }

    /// <summary>Everything the monkey plays in, in turn: each scene, then the same scene with the role bar open.</summary>
    private List<MonkeyStage> Stages()
    {
        var stages = new List<MonkeyStage>();
        foreach (var id in new[] { 11, 12, 13, 14, 15, 16, 17 })
        {
            var name = "scene " + id.ToString(CultureInfo.InvariantCulture);
            stages.Add(new MonkeyStage(name, () => EnterScene(id)));
            // a role comes out of the bar into the room, so every scene has something to pick up; the bar stays open
            stages.Add(new MonkeyStage(name + " with a role out of the open bar", () =>
            {
                EnterScene(id);
                if (_ui.SwitchState != UIVunuInteract.ESwitchState.On) _ui.BtnSwitchHandle();
                Host.Step(40);
                if (_ui.AllRoles.Count == 0 || _ui.AllRoles[0].rtsObj is not { } rt) return;
                var from = RectUtility.WorldToScreenPoint(_fixture.Modules.GuiModule!.UICamera, rt.Position);
                Host.TouchDown(from);
                foreach (var to in new[] { from + new Vector2(0, 100), from + new Vector2(0, 200), new Vector2(960, 700) }) Host.TouchMove(to);
                Host.TouchUp();
                Host.Step(60);
            }));
        }
        // Mini-games join here, each as a stage whose action opens it over the current scene.
        return stages;
    }

    /// <summary>On-screen drag colliders and tap colliders of the current scene and, with the bar open, the roles in the bar.</summary>
    private IReadOnlyList<Vector2> Aims()
    {
        var m = VunuInteractManager.Instance;
        var points = new List<Vector2>();
        if (m.CurScene is { } scene && m.VunuCam is { } cam)
            foreach (var unit in scene.SceneUnitDict.Values)
            {
                var layers = unit as VunuBehaviourDecoratorBase;
                // what can be picked up, and what answers a tap (the tap toys, switches, lamps)
                var aimed = new[] { layers?.GetTargetBehaviourDecorator<Game.Behaviours.VunuDraggerDecorator>()?.DragCollider?.Transform.Position,
                    layers?.GetTargetBehaviourDecorator<Game.Behaviours.IVunuClickable>()?.Colliders.FirstOrDefault() is { } tap ? new Vector3(tap.Bounds.Center, 0f) : null };
                foreach (var at in aimed)
                {
                    if (at is not { } w) continue;
                    var p = cam.WorldToScreenPoint(w);
                    if (p.X >= 0 && p.X < Screen.Width && p.Y >= 0 && p.Y < Screen.Height) points.Add(new Vector2(p.X, p.Y));
                }
            }
        if (_ui.SwitchState == UIVunuInteract.ESwitchState.On && _fixture.Modules.GuiModule?.UICamera is { } uiCam)
            foreach (var item in _ui.AllRoles)
                if (item.rtsObj is { } rt) points.Add(RectUtility.WorldToScreenPoint(uiCam, rt.Position));
        return points;
    }

    private void EnterScene(int id)
    {
        // a dialog the monkey opened is answered, as a grown-up would, so the next stage can be touched
        MyAlert.Showing?.Tap(0);
        // a mini-game the monkey opened from a scene object (the helicopter's hatch opens the wiring repair) is left
        if (_fixture.Modules.GuiModule is { } gui && gui.CurShowPanelID != UIPanelID.VunuInteract)
        {
            gui.ShowPanel(UIPanelID.VunuInteract);
            Host.Step(30);
        }
        var m = VunuInteractManager.Instance;
        if (m.CurScene?.VunuSceneCfg.id != id) m.ChangeToScene(id);
        Host.Step(90);
        if (m.CurScene?.VunuSceneCfg.id != id)
            throw new InvalidOperationException("the switch to scene " + id.ToString(CultureInfo.InvariantCulture) + " did not arrive");
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    [Fact]
    public void SeededMonkeyPlaysEverySceneWithoutAFault()
    {
        var gestures = FromEnvironment("FIRESTATION_MONKEY_GESTURES", ShortRunGestures);
        var seed = FromEnvironment("FIRESTATION_MONKEY_SEED", gestures == ShortRunGestures ? ShortRunSeed : Random.Shared.Next());
        var m = VunuInteractManager.Instance;
        Log.Enabled = false;   // as the game runs after start-up; faults are counted where they are isolated
        var clicks = 0;
        var drops = new Dictionary<int, int>();
        var toyTaps = 0;
        m.ClickEvent += g =>
        {
            clicks++;
            // a tap on an animated tap toy (kinds 1 and 2 answer on their view's root, kind 5 on its colliders)
            if (g.FirstCollider is { } hit && m.CurScene?.SceneUnitDict.Values.OfType<VunuBehaviourDecoratorBase>().Any(u =>
                    (u.GetTargetBehaviourDecorator<Game.Behaviours.VunuClickableDBAnimChange>() is not null && ReferenceEquals(u.UnitView.VunuObj, hit.SceneObject))
                    || u.GetTargetBehaviourDecorator<Game.Behaviours.VunuClickableAllDBAnimsChange>()?.Colliders.Contains(hit) == true) == true)
                toyTaps++;
        };
        var bus = GameEventDispatcher.Instance!;
        bus.addEventListener((int)EGameEvent.DRAGGER_MOVE_END, _ =>
        {
            var id = m.CurScene?.VunuSceneCfg.id ?? 0;
            drops[id] = drops.GetValueOrDefault(id) + 1;
        });
        var pulledOut = 0;
        bus.addEventListener((int)EGameEvent.UPDATE_SPECIFIC_ROLE_INERTIA_STATE, e => { if (e.data is DKValue<VunuIndex, bool> { value: true }) pulledOut++; });

        var monkey = new Monkey(Host, seed) { Aims = Aims };
        monkey.Play(Stages(), gestures);

        Assert.True(monkey.Faults.Count == 0, monkey.Report());
        Assert.Equal(7, m.VunuSceneDict.Count);
        // the gestures really reached the scenes' units: taps, a drop in every scene, roles pulled out of the bar
        var perScene = string.Join(", ", drops.OrderBy(d => d.Key).Select(d => $"{d.Key}: {d.Value}"));
        Assert.True(clicks > 0, $"no clicks in {monkey.Frames} frames");
        Assert.True(new[] { 11, 12, 13, 14, 15, 16, 17 }.All(drops.ContainsKey), "drops per scene: " + perScene);
        Assert.True(pulledOut > 0, "no role was pulled out of the bar");
        Console.WriteLine($"monkey seed {seed}: {gestures} gestures, {monkey.Frames} frames, {clicks} clicks ({toyTaps} on tap toys), drops {perScene}, {pulledOut} roles pulled out");
    }

    [Fact]
    public void AFaultIsReportedWithTheSeedAndTheGesture()
    {
        var m = VunuInteractManager.Instance;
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
