/*
 * Runs the holder and placer layers against the scenes that BundleWorld supplies, without a real
 * pointer. Each test initialises the manager and loads scene 11 before it looks up units by their
 * config id. Carry then imitates a dragger by raising the start event, moving the transform and
 * raising the end event with a ray. Results are read from the placer's holder, the static holder
 * list, the error list and a count of fall events.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene;

namespace Game.Tests.Behaviours;

/// <summary>Seats, shelves and table tops of the real scenes, with what a child carries onto them.</summary>
public sealed class HolderContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private HeadlessHost _host => _w.Host;
    private List<string> _errors => _w.Errors;

    public void Dispose() => _w.Dispose();

    private static IVunuUnit Unit(AbsVunuScene s, int id) => s.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id);

    private static VunuHolderDecorator HolderOf(IVunuUnit u) => ((IVunuBehaviourDecorator)u).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;

    private static VunuPlacerDecoratorBase PlacerOf(IVunuUnit u) => ((IVunuBehaviourDecorator)u).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!;

    /// <summary>Picks the unit up and lets go with its drag point over the world point, as a dragger does.</summary>
    private void Carry(IVunuUnit unit, Vector3 over, Vector3 offset)
    {
        var bus = GameEventDispatcher.Instance!;
        bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, unit.UnitIndex);
        var t = unit.UnitView.TrsVunu!;
        // The offset is the drag point seen from the unit's transform, so it is subtracted: with
        // an offset of 0.35 in y the transform ends 0.35 below the target. Z stays as it was.
        t.Position = new Vector3(over.X - offset.X, over.Y - offset.Y, t.Position.Z);
        _host.Step();
        var cam = VunuInteractManager.Instance.VunuCam!;
        // Going from world to screen and back to a ray makes the release pass through the target
        // point under the current camera.
        var s = cam.WorldToScreenPoint(new Vector3(over.X, over.Y, t.Position.Z));
        bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(unit.UnitIndex, cam.ScreenPointToRay(new Vector2(s.X, s.Y))));
    }

    [Fact]
    public void EveryHolderOfEverySceneIsSound()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        foreach (var id in new[] { 12, 13, 14, 15, 16, 17 }) m.ChangeToScene(id);

        Assert.DoesNotContain(_errors, e => e.Contains("accepts nothing"));
        // Needed because Assert.All passes on an empty collection.
        Assert.NotEmpty(VunuHolderDecorator.AllHolders);
        Assert.All(VunuHolderDecorator.AllHolders, h => Assert.True(h.IsUsable, h.VunuUnitCfg.unitName));
    }

    [Fact]
    public void InHeadquartersTheCupGoesOnTheSofaAndTheChiefSitsOnTheChairButNotOnTheTable()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        _host.Step();
        var s = m.CurScene!;
        var cup = Unit(s, 11012);
        var chief = Unit(s, 11050);
        var sofa = Unit(s, 11010);
        var chair = Unit(s, 11007);
        var table = Unit(s, 11011);
        var falls = 0;
        // Subscribed before the first carry, so the zero checked below covers both accepted drops.
        GameEventDispatcher.Instance!.addEventListener((int)EGameEvent.UNIT_PLACE_INVALID_TRY_TO_DROP, _ => falls++);

        Carry(cup, sofa.UnitView.TrsVunu!.Position + new Vector3(1, 0.85f, 0), new Vector3(0, 0.35f, 0));
        Carry(chief, chair.UnitView.TrsVunu!.Position + new Vector3(0, 0.6f, 0), new Vector3(0, 0.75f, 0));

        Assert.Same(HolderOf(sofa), PlacerOf(cup).PlacerHolder);
        Assert.Same(HolderOf(chair), PlacerOf(chief).PlacerHolder);
        Assert.Equal(0, falls);
        Assert.True(cup.RenderOrder.OrderMin > sofa.UnitView.RenderOrder.OrderMin);

        // The chief is still on the chair here. Picking it up frees it from there, and the refused
        // drop leaves it with no holder instead of sending it back.
        Carry(chief, table.UnitView.TrsVunu!.Position + new Vector3(0, 1.4f, 0), new Vector3(0, 0.75f, 0));
        Assert.Equal(1, falls);
        Assert.Null(PlacerOf(chief).PlacerHolder);
    }
}
