/*
 * Loads scenes of the real content and puts a character or a thing on their holders by simulated
 * drops and taps, then reads the holders' state back. The tests call Init and LoadScene first,
 * because the lookup helpers search the current scene by config id. A drop is given as an offset
 * from the holder's view root, so it follows the holder's place in the scene. Steps within a test
 * build on each other: the same character goes from holder to holder, and the next drop also
 * checks that the previous holder let it go.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Scene;

namespace Game.Tests.Holders;

/// <summary>The training field's, the dormitory's and the cupboards' holders of the real content, with a real character or thing.</summary>
public class HolderContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly List<(int id, object? data)> _events = new();
    private VunuInteractManager M => VunuInteractManager.Instance;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// First throws when the current scene has no unit with this config id, so a wrong id fails
    /// here and not in a later assertion.
    /// </summary>
    private IVunuUnit Unit(int id) => M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id);

    private T Layer<T>(int id) where T : class => ((IVunuBehaviourDecorator)Unit(id)).GetTargetBehaviourDecorator<T>()!;

    private static RoleBody Body(IVunuUnit role) => (RoleBody)((VunuRoleView)role.UnitView).MainBody!;

    /// <summary>Drops <paramref name="unit"/> at <paramref name="offset"/> from the view root of unit <paramref name="holderId"/>.</summary>
    private void DropOn(IVunuUnit unit, int holderId, float offsetX, float offsetY)
    {
        var pos = Unit(holderId).UnitView.TrsVunu!.Position + new Vector3(offsetX, offsetY, 0);
        _w.Look(pos.X);
        _w.DropAt(unit, pos);
    }

    /// <summary>
    /// Events are kept from the moment of this call on; the cupboard test calls it after LoadScene,
    /// so whatever loading raises is not recorded.
    /// </summary>
    private void Listen(int id) => GameEventDispatcher.Instance!.addEventListener(id, e => _events.Add((id, e.data)));

    [Fact]
    public void ACharacterCrossesTheRopeBridgeHangsFromASlingAndBouncesOnTheTrampoline()
    {
        M.Init();
        M.LoadScene(13);
        var role = _w.RoleInCurrentScene();
        var view = role.UnitView.TrsVunu!;

        var bridge = Layer<VunuHolderTrainningfieldDoubleBar>(13003);
        Assert.Equal(5, bridge.allPlates.Count);
        DropOn(role, 13003, 0.3f, 1.3f);
        // SeatedPlates gives the index of the plate the character sits on; the same index picks
        // the plate's transform and its animator below.
        var plate = bridge.SeatedPlates[role.UnitIndex];
        Assert.Same(bridge.allPlates[plate], view.Parent);
        Assert.Equal(VunuHolderTrainningfieldDoubleBar.EPlayState.Bubble, bridge.playState);
        _w.Host.StepSeconds(0.2f);
        Assert.Equal("bubble", bridge.animators[plate].CurrentStateName);

        var slings = Layer<VunuHolderRoleHangUpArea>(13002);
        DropOn(role, 13002, 0.1f, 2.2f);
        // Nothing resets the bridge explicitly: dropping the character on the sling takes it off
        // the plate, and that returns the bridge to Idle.
        Assert.Equal(VunuHolderTrainningfieldDoubleBar.EPlayState.Idle, bridge.playState);
        Assert.Contains(role.UnitIndex, slings.ContainedUnits.Keys);
        Assert.True(Body(role).IfHanging);

        var trampoline = Layer<VunuHolderBouncing>(13140);
        DropOn(role, 13140, 0f, 1.0f);
        Assert.False(Body(role).IfHanging);
        Assert.Contains(role.UnitIndex, trampoline.BounceUpAnims.Keys);
        // Read before any frame runs, so it is the bottom of the bounce. The step then stops 0.05
        // s short of the full duration, where the rise must be at least 2 but no more than the
        // bounce height.
        var low = view.LocalPosition.Y;
        _w.Host.StepSeconds(VunuHolderBouncing.BOUNCING_DURATION - 0.05f);
        Assert.InRange(view.LocalPosition.Y - low, 2f, VunuHolderBouncing.BOUNCING_HEIGHT);
    }

    [Fact]
    public void ACharacterGoesToBedUnderTheTurnedBackQuiltAndLiesDownUnderTheSlidingOne()
    {
        M.Init();
        M.LoadScene(16);
        var role = _w.RoleInCurrentScene();

        var quiltBed = Layer<VunuHolderDormQuilt>(16006);
        DropOn(role, 16006, 0f, 1.0f);                     // laid flat: the character stands on the bed below
        Assert.Empty(quiltBed.ContainedUnits);
        // While the quilt is off it takes no one, so its off collider is tapped first and the same
        // drop is then repeated.
        _w.Tap(new Vector3(quiltBed.offCollider.Bounds.Center, 0));
        Assert.Equal(VunuHolderDormQuilt.EQuiltState.On, quiltBed.quiltState);
        DropOn(role, 16006, 0f, 1.0f);
        Assert.Contains(role.UnitIndex, quiltBed.ContainedUnits.Keys);
        Assert.True(quiltBed.spOn.SortingOrder > role.RenderOrder.OrderMax);
        AssertNothingBelowTheHem(role, quiltBed.spOn);

        var slidingBed = Layer<VunuHolderNewQuilt>(16111);
        // This one drop checks two things: the first bed gives the character up and the second
        // takes it in.
        DropOn(role, 16111, 2.6f, 1.0f);
        Assert.Empty(quiltBed.ContainedUnits);
        Assert.Contains(role.UnitIndex, slidingBed.ContainedUnits.Keys);
        Assert.True(Body(role).IfLying);
        Assert.True(slidingBed.spQuilt.SortingOrder > role.RenderOrder.OrderMax);
        AssertNothingBelowTheHem(role, slidingBed.spQuilt);
    }

    // under a quilt no hand or foot hangs out below its hem, under the bed frame
    private static void AssertNothingBelowTheHem(IVunuUnit role, SpriteRenderer quilt)
    {
        // Renderers without a sprite or on inactive nodes draw nothing, so they are left out of
        // the comparison with the quilt's lower edge.
        var hem = quilt.Bounds.Min.Y;
        foreach (var r in role.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Sprite is not null && r.SceneObject.ActiveInHierarchy))
            Assert.True(r.Bounds.Min.Y >= hem, $"{r.Sprite!.Name} reaches {hem - r.Bounds.Min.Y:F2} below the quilt");
    }

    public static TheoryData<int, int, int> Cupboards => new()
    {
        // scene, cupboard, a thing that fits in it
        { 11, 11140, 11013 },
        { 16, 16140, 16002 },
    };

    [Theory]
    [MemberData(nameof(Cupboards))]
    public void ACupboardTakesThingsOnlyWithItsDoorOpenAndLocksThemInWhenClosed(int sceneId, int cupboardId, int thingId)
    {
        M.Init();
        M.LoadScene(sceneId);
        Listen((int)EGameEvent.UPDATE_DARGGER_COLLIDER_STATE);
        var cupboard = Layer<VunuHolderCovered>(cupboardId);
        var thing = Unit(thingId);
        var door = cupboard.trsCoveredShow!;
        Assert.Equal(ECoveredState.Closed, cupboard.CoverState);

        // The same drop is made with the door closed and again with it open, so the door is the
        // one thing that can change the result.
        DropOn(thing, cupboardId, -0.6f, 0.8f);
        Assert.DoesNotContain(thing.UnitIndex, cupboard.ContainedUnits.Keys);

        _w.Tap(door.Position);
        Assert.Equal(ECoveredState.Open, cupboard.CoverState);
        // The door slides along its local x, from -0.6 when closed to 0.6 when open, which clears
        // the side where the thing is dropped.
        Assert.Equal(0.6f, door.LocalPosition.X, 3);
        DropOn(thing, cupboardId, -0.6f, 0.8f);
        Assert.Contains(thing.UnitIndex, cupboard.ContainedUnits.Keys);
        Assert.Equal(MaskInteraction.VisibleInsideMask, thing.UnitView.TrsVunu!.GetComponentsInChildren<SpriteRenderer>().First().MaskInteraction);

        _w.Tap(door.Position);
        Assert.Equal(ECoveredState.Closed, cupboard.CoverState);
        Assert.Equal(-0.6f, door.LocalPosition.X, 3);
        // Closing the door raises the event with the thing's index and false, which locks its
        // dragger; the last event is read because earlier steps may have raised some too.
        Assert.Equal(new DKValue<VunuIndex, bool>(thing.UnitIndex, false), _events.Last().data);
    }
}
