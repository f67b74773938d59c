/*
 * Drives the rabbit by simulated touches and reads its state from the name of the animation last
 * played. The constructor registers the armature, the dragger row and the unit row; each test then
 * loads the scene and steps the clock. The one-shot moves "dunqi" and "dunxia" last half a second
 * and lead into the loops "hd" and "dunxia_hd", and five seconds left alone lead to "shui".
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

/// <summary>The control-centre rabbit's states as it is picked up, put down and left alone.</summary>
public class RabbitTests : IDisposable
{
    private const int RabbitDragger = 30201;
    private const string Anim = """
        { "name": "rabbit", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
          "animations": [ { "name": "hd", "duration": 1, "playTimes": 0 }, { "name": "dunxia", "duration": 0.5, "playTimes": 1 },
            { "name": "dunxia_hd", "duration": 1, "playTimes": 0 }, { "name": "dunqi", "duration": 0.5, "playTimes": 1 },
            { "name": "shui", "duration": 1, "playTimes": 0 } ] }
        """;
    private const string Template = """
        { "name": "rabbit", "children": [
            { "name": "baitu_1", "components": [ { "type": "Armature", "data": "units/test|rabbit.armature" } ] },
            { "name": "drag", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
        """;
    private readonly DragDropKit _k = new();

    public RabbitTests()
    {
        _k.F.AssetStore.Items[("units/test", "rabbit.armature")] = ArmatureData.Parse(Anim);
        // Animator type 1 is what gives this dragger the rabbit's animator; the cast in the Rabbit
        // property fails for another type.
        DataManager.Instance.p_vunuDraggerBehaviour.Dict[RabbitDragger] =
            new vunuDraggerBehaviourItem { id = RabbitDragger, behaviourId = RabbitDragger, DragColliderNode = "drag", DraggerAnimatorType = 1 };
        _k.F.SpriteUnitRow(14030, pos: "1;0", behaviours: new List<int> { RabbitDragger }, results: new List<int> { 10100 }, template: Template);
    }

    public void Dispose() => _k.Dispose();

    private DA_ControllCenterRabbit Rabbit => (DA_ControllCenterRabbit)_k.Layer<VunuDraggerAnimator>(14030).AnimatorInstace!;
    private string Playing => Rabbit.RabbitAnim.LastAnimationName;

    /// <summary>Finger down on the rabbit wherever it sits now, and a first move.</summary>
    private void PickUp()
    {
        // The screen point is worked out anew from the collider, because an earlier drag has moved
        // the rabbit and a fixed point would miss it.
        var p = _k.F.Manager.VunuCam!.WorldToScreenPoint(_k.Layer<VunuDraggerAnimator>(14030).DragCollider!.Transform.Position);
        var at = new Vector2(p.X, p.Y);
        _k.F.Host.TouchDown(at);
        _k.F.Host.TouchMove(at + new Vector2(60, 0));
    }

    [Fact]
    public void PickedUpItStandsThenWaitsAwakePutDownItSitsAndSleepsFiveSecondsLater()
    {
        _k.Load(14030);
        _k.F.Host.StepSeconds(5.5f);
        Assert.Equal("shui", Playing);

        PickUp();
        Assert.Equal("dunqi", Playing);
        _k.F.Host.StepSeconds(0.6f);
        Assert.Equal("hd", Playing);
        _k.F.Host.StepSeconds(6f);                       // carried: no sleep
        Assert.Equal("hd", Playing);

        _k.F.Host.TouchUp();
        Assert.Equal("dunxia", Playing);
        _k.F.Host.StepSeconds(0.6f);
        Assert.Equal("dunxia_hd", Playing);
        // With the 0.6 seconds before, 3.6 seconds have passed since the release, so the countdown
        // is still running when the rabbit is lifted again.
        _k.F.Host.StepSeconds(3f);
        PickUp();                                        // within five seconds: the countdown stops
        _k.F.Host.TouchUp();                             // released while still standing up: sits at once
        Assert.Equal("dunxia", Playing);
        // Four seconds after the second release, but 7.6 after the first. A countdown left over
        // from the first would have put the rabbit to sleep by now. The next 1.5 seconds bring the
        // new one to 5.5, past its end.
        _k.F.Host.StepSeconds(4f);
        Assert.NotEqual("shui", Playing);
        _k.F.Host.StepSeconds(1.5f);
        Assert.Equal("shui", Playing);
    }

    [Fact]
    public void TheAnimatorAloneNumbersTheRabbitAndDisposalEndsItsRoutine()
    {
        _k.Load(14030);
        var unit = _k.Unit(14030);
        // Numbering starts after 20: the unit's range opens at 21 and closes at 23, the order
        // given to the armature.
        unit.ReOrder(20, true);
        Assert.Equal(23, Rabbit.RabbitAnim.SortingOrder);
        Assert.Equal(new VunuRenderOrder(21, 23), unit.RenderOrder);

        // Kept in a local variable because the property looks the rabbit up through its unit,
        // which is about to be disposed of.
        var rabbit = Rabbit;
        _k.F.Manager.DiposeUnit(unit);
        Assert.Null(rabbit.RabbitRoutine);
        _k.F.Host.StepSeconds(6f);                       // nothing plays on the gone armature
    }

    [Fact]
    public void ARabbitWithoutItsArmatureFailsThatUnitWithOneLineNamingTheNode()
    {
        _k.F.SpriteUnitRow(14031, pos: "1;0", behaviours: new List<int> { RabbitDragger }, results: new List<int> { 10100 }, template: DragDropKit.ItemTemplate);
        // Cleared so that the single matching error can only come from this load. The failed unit
        // is left out of the scene, and the load itself still returns.
        _k.F.Errors.Clear();
        var scene = _k.Load(14031);
        Assert.Empty(scene.SceneUnitDict);
        Assert.Contains("baitu_1", Assert.Single(_k.F.Errors, e => e.Contains("unit 14031")));
    }
}
