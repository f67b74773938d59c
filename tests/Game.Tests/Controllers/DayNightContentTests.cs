/*
 * Runs the day/night switch and several dormitory objects against the real content instead of rows
 * made in memory. The constructor loads a fresh player profile, starts the scene manager and
 * visits the scenes, so their units exist before a test looks them up. Tests then fetch
 * controllers by unit id or by scene, tap their colliders through the host or dispatch bus events,
 * and check pictures, visibility and darkness. The player profile and the scene manager are shared
 * singletons, so the set-up order matters and the profile is reset on both sides of a test.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Scene;
using Xunit;

namespace Game.Tests.Controllers;

/// <summary>The day/night switch and the dormitory's objects in the real content.</summary>
public sealed class DayNightContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly VunuInteractManager _m;

    public DayNightContentTests()
    {
        Singleton<PlayerManager>.ResetInstance();
        PlayerManager.Instance.LoadPlayerData();
        _m = VunuInteractManager.Instance;
        _m.Init();
        _m.LoadScene(11);
        // Visiting a scene gets its units built, which the lookups below rely on; the round ends
        // on 11, where the day switch is tapped.
        foreach (var id in new[] { 12, 13, 14, 15, 16, 17, 11 }) _m.ChangeToScene(id);
        _w.Host.StepSeconds(1f);   // the switch takes no tap in the first 0.8 s
    }

    public void Dispose()
    {
        Singleton<PlayerManager>.ResetInstance();
        _w.Dispose();
    }

    /// <summary>
    /// Units that are no decorator, or that lack the wanted layer, give null, and OfType drops
    /// them.
    /// </summary>
    private IEnumerable<T> Layers<T>(int sceneId) where T : class =>
        _m.VunuSceneDict[sceneId].SceneUnitDict.Values.Select(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<T>()).OfType<T>();

    private T Layer<T>(int unitId) where T : class =>
        ((IVunuBehaviourDecorator)_m.AllUnitDict.Values.First(u => u.VunuUnitCfg.id == unitId)).GetTargetBehaviourDecorator<T>()!;

    /// <summary>
    /// Brings the collider into view before tapping. The camera's target x is set along with its
    /// position so that the step does not carry it elsewhere, and the screen point is computed only
    /// after that step.
    /// </summary>
    private void Tap(Collider2D c)
    {
        _m.VunuCam!.Transform.LocalPosition = new Vector3(c.Transform.Position.X, _m.VunuCam.Transform.LocalPosition.Y, _m.VunuCam.Transform.LocalPosition.Z);
        _m.TargetCamPosX = c.Transform.Position.X;
        _w.Host.Step();
        var p = _m.VunuCam.WorldToScreenPoint(new Vector3(c.Bounds.Center, 0));
        _w.Host.Tap(new Vector2(p.X, p.Y));
    }

    // the headquarters' shade counts the floor lamp (1) and the switch (2); the others only the time of day
    [Theory]
    [InlineData(11, 0f, 1f / 6, 0f)]
    [InlineData(12, 0f, 0.25f, 0f)]
    [InlineData(13, 0f, 0.25f, 0f)]
    [InlineData(15, 0f, 0.25f, 0f)]
    [InlineData(16, 0f, 0.25f, 0f)]
    [InlineData(17, 0f, 0.25f, 0f)]
    public void TheSwitchTurnsEverySceneToNightAndBack(int sceneId, float day, float night, float dayAgain)
    {
        var shade = Assert.Single(Layers<LightCtrlReceiver_CB>(sceneId));
        var pictures = Layers<ChangeTimeSpriteReceiver_CB>(sceneId).ToList();
        // Assert.All passes on an empty list, so without this check a scene lacking pictures would
        // go unnoticed.
        Assert.NotEmpty(pictures);
        Assert.Equal(day, shade.LightIntensity, 3);
        var sw = Layer<DaytimeChangeTrigger_CB>(11161);
        Tap(sw.UnitView.VunuObj!.GetComponent<Collider2D>()!);
        Assert.Equal(0, PlayerManager.Instance.playerData!.dayTime);
        // Full darkness is 0.25, split by ratio. In scene 11 the switch holds 2 of 3 parts, giving
        // 0.25 × 2/3 = 1/6 while the lamp stays lit; elsewhere the time of day holds the whole
        // 0.25.
        Assert.Equal(night, shade.LightIntensity, 3);
        Assert.All(pictures, p => Assert.Equal(EDayTimeType.Night, p.dayType));
        // One second lets the cross-fade finish and also passes the time in which the switch
        // refuses another tap.
        _w.Host.StepSeconds(1f);
        Assert.All(pictures, p => Assert.Equal(1f, p.spNight.Color.A));
        Tap(sw.UnitView.VunuObj!.GetComponent<Collider2D>()!);
        Assert.Equal(dayAgain, shade.LightIntensity, 3);
        Assert.All(pictures, p => Assert.Equal(EDayTimeType.Day, p.dayType));
        Assert.DoesNotContain(_w.Errors, e => e.Contains("not built"));
    }

    [Fact]
    public void TheDormitoryObjectsShowTheirPictures()
    {
        _m.ChangeToScene(16);
        _w.Host.Step();
        var screen = Layer<DormBedComputer_CB>(16010);
        Assert.Equal("su_wu2_1", screen.spCover.Sprite?.Name);
        var set = screen.UnitView.VunuObj!.GetComponent<SpriteRenderer>()!;
        Assert.True(screen.spCover.SortingOrder > set.SortingOrder);   // the picture is drawn on the screen, not behind it
        Tap(screen.bgCollider);
        Assert.Equal("su_wu2_2", screen.spCover.Sprite?.Name);

        var wall = Layer<DormMedalWall_CB>(16009);
        // The medals run from 101 to 110 in order, so achievement 104 is at index 3 below.
        Assert.Equal(Enumerable.Range(101, 10), wall.AllMedals.Select(m => m.achievementID));
        Assert.All(wall.AllMedals, m => Assert.Equal("medal_" + m.achievementID + "_grey", m.spImg!.Sprite?.Name));
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.GET_NEW_ACHIEVEMENT, 104);
        Assert.Equal("medal_104", wall.AllMedals[3].spImg!.Sprite?.Name);

        var door = Layer<DormWardrobeDoor_CB>(16173);
        var stickers = Layer<DormWardrobeDoorDecorator_CB>(16172);
        Assert.All(stickers.Decorators, d => Assert.NotNull(d.Obj));
        // Opening the wardrobe hides the stickers on its closed door and shows the container
        // behind it.
        Tap(door.close_l_collider);
        Assert.Equal(DormWardrobeDoor_CB.EDoorState.Open, door.doorState);
        Assert.False(stickers.UnitView.VunuObj!.ActiveSelf);
        Assert.True(Layer<DormWardrobeContainer_CB>(16171).UnitView.VunuObj!.ActiveSelf);

        var drops = Layer<DormWaterDrops_CB>(16174);
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_DORM_WATER_DROPS_STATE, new DKValue<int, bool>(16115, true));
        Assert.True(drops.spWater.SceneObject.ActiveInHierarchy);   // the tap floods the floor

        var curtain = Layer<DormLWindowCurtain_CB>(16088);
        Tap(curtain.closeCollider);
        Assert.True(curtain.LeftWinHolder.UnitView.VunuObj!.ActiveSelf);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("not built"));
    }
}
