/*
 * Times one simulated drag and drop of a carried unit onto holders in the scene whose
 * configuration lists the most units. Run first boots a headless host, asset bundles and event
 * dispatcher, then loads that scene and picks the holders and one handheld unit. Drop, the timed
 * step, sends the start and end drag events through the dispatcher and moves the unit's transform
 * between them. It visits the holders in turn and counts the landings, which are printed beside
 * the median time.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Bench;

/// <summary>
/// A drop on the built content: the placer's ray, the holder search front-most first, the acceptance
/// rays of the trigger points, the attach and the scene's re-sort, over the fullest scene.
/// </summary>
public sealed class HolderBenchmark : IBenchmark
{
    public string Name => "holder";

    public void Run(string[] args)
    {
        var platform = Application.PlatformFolderName;
        var folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", platform);
        Log.Enabled = false;
        var host = new HeadlessHost();
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "fs-bench-holder");
        Assets.Provider = AssetBundleStore.LoadFolder(folder, platform);
        GameBoot.DefineIdentity();
        ComponentTypes.RegisterAssembly(typeof(VunuInteractManager).Assembly);
        var bus = new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        new SceneObject("WaitHandle").AddComponent<Game.Core.WaitHandle>();
        host.Step();
        _ = DataManager.Instance;

        // Ranks by configured rows, not live units; on a tie the first in dictionary order wins.
        var fullest = DataManager.Instance.p_vunuScene.Dict.Values.OrderByDescending(s => s.sceneUnits.Count).First();
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(fullest.id);
        host.Step();
        var scene = m.CurScene!;
        // The non-empty collider check here is what lets the target list below index the first
        // collider.
        var holders = scene.SceneUnitDict.Values
            .Select(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>())
            .Where(h => h is not null && h.IsUsable && h.TriggerInfo.TriggerColliders is { Count: > 0 } && h.HolderBehaviourCfg!.holdAreaType.Contains(2))
            .Select(h => h!).ToList();
        var item = scene.SceneUnitDict.Values.FirstOrDefault(u =>
            (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>() is VunuPlacerRoleRelated { ifHandheld: true });
        // With at least two targets, consecutive drops aim at different holders, so the unit has
        // to change holder each time.
        if (holders.Count < 2 || item is null)
        {
            Console.WriteLine($"scene {fullest.id} has no two holders and a carried unit; nothing measured");
            return;
        }
        var placer = ((IVunuBehaviourDecorator)item).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!;
        // a spot over each of two holders' trigger boxes, where the holder accepts the item
        var targets = holders.Select(h =>
        {
            var c = h.TriggerInfo.TriggerColliders[0]!;
            var b = c.Bounds;
            return (holder: h, at: new Vector3(b.Center.X, b.Min.Y + 0.3f, 0));
        }).ToList();
        var cam = m.VunuCam!;
        var turn = 0;
        var landed = 0;
        void Drop()
        {
            // With three targets, turns 0, 1, 2, 3 pick holders 0, 1, 2, 0.
            var (holder, at) = targets[turn++ % targets.Count];
            bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, item.UnitIndex);
            var t = item.UnitView.TrsVunu!;
            t.Position = new Vector3(at.X, at.Y, t.Position.Z);
            // The ray passes 0.3 above the unit's position: a box bottom at 1.0 puts the unit at
            // 1.3 and the ray through 1.6.
            var s = cam.WorldToScreenPoint(new Vector3(at.X, at.Y + 0.3f, t.Position.Z));
            bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(item.UnitIndex, cam.ScreenPointToRay(new Vector2(s.X, s.Y))));
            // No frame is stepped after the event, so only an attach made during the dispatch
            // counts.
            if (ReferenceEquals(placer.PlacerHolder, holder)) landed++;
        }
        var ms = Program.MedianMs(Drop, runs: 400, warmup: 50);
        // Milliseconds become microseconds, so 0.15 prints as 150.0; the landing counts cover
        // every call of Drop, warm-up included.
        Console.WriteLine($"drop over scene {fullest.id} ({scene.SceneUnitDict.Count} units, {holders.Count} holders): {ms * 1000:F1} us per drop, search + attach + re-sort (budget 200 us); {landed} of {turn} drops landed on the holder aimed at");
    }
}
