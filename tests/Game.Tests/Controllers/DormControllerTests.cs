/*
 * Builds dormitory scene 16 from small JSON templates and checks how its controllers react to
 * taps, drags and bus events. A test registers rows and units on the `ControllerWorld`, calls
 * `Load`, fetches the controller with `Layer` and compares scene object state before and after
 * each input. Registration has to come before `Load`, because the controllers are built from it.
 * The player singleton is shared state, so it is reset both before and after each test.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Shell;
using QVExcelDataClass;
using Xunit;

namespace Game.Tests.Controllers;

public class DormControllerTests : IDisposable
{
    /// <summary>
    /// The wardrobe test reads events with this same id, 18, back through `Raised` and `Count`.
    /// </summary>
    private readonly ControllerWorld _w = new(18);

    public DormControllerTests()
    {
        // xUnit constructs the class anew for each test, so this reset keeps rewards won in one
        // test from colouring medals in another.
        Singleton<PlayerManager>.ResetInstance();
        PlayerManager.Instance.LoadPlayerData();
        var tex = new Texture2D(4, 4);
        // The sprites share one texture and differ only by name, which is what the assertions
        // compare. "medal_110" is not registered, since medal 110 stays grey throughout.
        foreach (var name in new[] { "su_wu2_1", "su_wu2_2", "su_wu2_3", "su_wu2_4", "medal_grey", "medal_103", "medal_105" })
            _w.F.AssetStore.Items[(DormBedComputer_CB.SPRITE_BUNDLE, name)] = new Sprite(name, tex, new Rect(0, 0, 4, 4), new Vector2(0.5f));
    }

    public void Dispose()
    {
        Singleton<PlayerManager>.ResetInstance();
        _w.Dispose();
    }

    /// <summary>
    /// Builds the row id that ties a unit to its controller: a kind of value 5 with n = 1 gives
    /// 70000 + 500 + 1 = 70501. Keep n below 100, or the id runs into the next kind's range.
    /// </summary>
    private static int Id(ECustomType kind, int n = 0) => 70000 + (int)kind * 100 + n;

    /// <summary>
    /// Adds the config row and then a unit in scene 16 whose id list points at that row. It only
    /// registers them; nothing exists until `Load(16)`.
    /// </summary>
    private void Controller(ECustomType kind, int unitId, string template, string pos = "1;0", int n = 0)
    {
        _w.Row(kind, n);
        _w.Unit(16, unitId, pos, new() { Id(kind, n) }, template);
    }

    /// <summary>
    /// The collider's centre is read at the moment of the call, so the tap lands where the collider
    /// is now, not where the template first put it.
    /// </summary>
    private void Tap(Collider2D c) => _w.Tap(_w.Screen(new Vector3(c.Bounds.Center, 0)));

    /// <summary>
    /// The cover's collider spans y 2.5 to 3.5 and the background's y -1 to 1, so a tap at the
    /// centre of one cannot touch the other.
    /// </summary>
    private const string Computer = """
    { "name": "computer", "children": [
        { "name": "bg", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 2] } ] },
        { "name": "cover", "position": [0, 3, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
    """;

    [Fact]
    public void TheBedComputerShowsTheNextPictureOnEachTapOfItsScreenOnly()
    {
        Controller(ECustomType.Dorm_Bed_Computer, 16201, Computer);
        _w.Load(16);
        var pc = _w.Layer<DormBedComputer_CB>(16201);
        var coverCollider = pc.spCover.SceneObject.GetComponent<Collider2D>()!;
        var shown = new List<string?> { pc.spCover.Sprite?.Name };
        // Five taps over four pictures force one wrap-around: after the first picture come 2, 3,
        // 4, 1 and 2.
        for (var i = 0; i < 5; i++)
        {
            Tap(pc.bgCollider);
            shown.Add(pc.spCover.Sprite?.Name);
        }
        Tap(coverCollider);   // the cover is not the screen
        shown.Add(pc.spCover.Sprite?.Name);
        Assert.Equal(new[] { "su_wu2_1", "su_wu2_2", "su_wu2_3", "su_wu2_4", "su_wu2_1", "su_wu2_2", "su_wu2_2" }, shown);
    }

    /// <summary>
    /// Both halves have the same collider in the same place, so which one a tap reaches depends on
    /// which is active; only "close" starts active.
    /// </summary>
    private const string Curtain = """
    { "name": "curtain", "children": [
        { "name": "close", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 2] } ] },
        { "name": "open", "active": false, "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 2] } ] } ] }
    """;

    [Fact]
    public void OpeningTheCurtainShowsTheSillHolderAndMakesTheSkyTouchable()
    {
        // The curtain works on these two other units, so both are registered ahead of it.
        _w.Unit(16, DormLWindowCurtain_CB.LEFT_WIN_SKY_ID, "-6;0", new());
        _w.Unit(16, DormLWindowCurtain_CB.LEFT_WIN_HOLDER_ID, "-6;-3", new());
        Controller(ECustomType.Dorm_L_Window_Curtain, 16201, Curtain);
        _w.Load(16);
        var curtain = _w.Layer<DormLWindowCurtain_CB>(16201);
        var sill = _w.UnitOf(DormLWindowCurtain_CB.LEFT_WIN_HOLDER_ID).UnitView.VunuObj!;
        // The sill is shown and hidden as an object, while for the sky only the collider is
        // checked: it decides whether the sky can be touched.
        var sky = _w.UnitOf(DormLWindowCurtain_CB.LEFT_WIN_SKY_ID).UnitView.VunuObj!.GetComponent<Collider2D>()!;
        (DormLWindowCurtain_CB.EDoorState, bool, bool, bool, bool) State() =>
            (curtain.doorState, curtain.go_close.ActiveSelf, curtain.go_open.ActiveSelf, sill.ActiveSelf, sky.Enabled);

        Assert.Equal((DormLWindowCurtain_CB.EDoorState.Close, true, false, false, false), State());
        Tap(curtain.closeCollider);
        Assert.Equal((DormLWindowCurtain_CB.EDoorState.Open, false, true, true, true), State());
        // Lets a frame pass, so the closing tap falls in a later frame than the opening one.
        _w.F.Host.Step();
        Tap(curtain.openCollider);
        Assert.Equal((DormLWindowCurtain_CB.EDoorState.Close, true, false, false, false), State());
    }

    [Fact]
    public void ACurtainWithoutTheSkyIsNotBuiltAndLogsOneLine()
    {
        // Same setup as the test above but with only the sill holder registered, which leaves the
        // curtain's other partner missing.
        _w.Unit(16, DormLWindowCurtain_CB.LEFT_WIN_HOLDER_ID, "-6;-3", new());
        Controller(ECustomType.Dorm_L_Window_Curtain, 16201, Curtain);
        _w.Load(16);
        Assert.DoesNotContain(_w.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 16201);
        // Exactly one error may name both the unit and 16086; unrelated errors would not fail
        // this.
        Assert.Single(_w.F.Errors, e => e.Contains("unit 16201") && e.Contains("16086"));
    }

    /// <summary>
    /// `adaptView` is a path of child names from the wall to the medal template, which sits under
    /// an inactive parent and so is not itself drawn.
    /// </summary>
    private const string MedalWall = """
    { "name": "wall", "components": [ { "type": "BaseAdapter", "adaptView": "templates/medal" } ], "children": [
        { "name": "templates", "active": false, "children": [ { "name": "medal", "components": [ { "type": "SpriteRenderer" } ] } ] } ] }
    """;

    [Fact]
    public void MedalsAreGreyUntilWonAndColourAsSoonAsTheyAreWon()
    {
        // Emptied first so that the three achievements added below are the whole content of the
        // wall.
        DataManager.Instance.p_achievement.Dict.Clear();
        foreach (var id in new[] { 103, 105, 110 })
            DataManager.Instance.p_achievement.Dict[id] = new achievementItem { id = id, vunuUnitIconPath = "medal_" + id, vunuUnitMissIconPath = "medal_grey" };
        // Has to be set before `Load`, because the first assertion expects medal 103 in colour as
        // soon as the wall is built.
        PlayerManager.Instance.playerData!.unlockedRewards.Add(103);
        Controller(ECustomType.Dorm_Medal_Wall, 16201, MedalWall);
        _w.Load(16);
        var wall = _w.Layer<DormMedalWall_CB>(16201);
        // A local function rather than a stored array, so each call reads the sprites as they are
        // then.
        string?[] Sprites() => wall.AllMedals.Select(m => m.spImg?.Sprite?.Name).ToArray();
        Assert.Equal(new[] { 103, 105, 110 }, wall.AllMedals.Select(m => m.achievementID));
        Assert.Equal(new[] { "medal_103", "medal_grey", "medal_grey" }, Sprites());
        Assert.Equal(new Vector3(-1.31f, 2.44f, 0f), wall.AllMedals[1].Obj!.Transform.LocalPosition);

        _w.F.Manager.ChangeToScene(11);   // won while the dormitory is hidden
        // The medal wall's scene is not the current one here, so the change seen after returning
        // shows that hidden medals still receive the event.
        _w.F.Bus.dispatchEvent((int)EGameEvent.GET_NEW_ACHIEVEMENT, 105);
        _w.F.Manager.ChangeToScene(16);
        Assert.Equal(new[] { "medal_103", "medal_105", "medal_grey" }, Sprites());
        // The test itself added only 103, so 105 got here through handling the event.
        Assert.Contains(105, PlayerManager.Instance.playerData.unlockedRewards);

        wall.ReOrder(40, true);
        // Ordering from 40 gives the wall the range 41 to 44, and the medals take 42, 43 and 44 in
        // list order.
        Assert.Equal(new[] { 42, 43, 44 }, wall.AllMedals.Select(m => m.spImg!.SortingOrder));
        Assert.Equal((41, 44), (wall.RenderOrder.OrderMin, wall.RenderOrder.OrderMax));

        wall.Dispose();   // medals stop listening
        Assert.Empty(wall.AllMedals);
    }

    /// <summary>
    /// Closed leaves are centred at x = -1 and 1, open ones at -2 and 2, so a tap aimed at a leaf's
    /// centre misses the leaves of the other state.
    /// </summary>
    private const string Door = """
    { "name": "door", "children": [
        { "name": "close", "children": [
          { "name": "l", "position": [-1, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 3] } ] },
          { "name": "r", "position": [1, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 3] } ] } ] },
        { "name": "open", "active": false, "children": [
          { "name": "l", "position": [-2, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 3] } ] },
          { "name": "r", "position": [2, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 3] } ] } ] } ] }
    """;

    private const string Part = """{ "name": "shelf", "components": [ { "type": "SpriteRenderer" } ] }""";

    /// <summary>
    /// Items are matched to children by name, not position: "extra" comes first, yet
    /// `Decorators[0]` is the child "1".
    /// </summary>
    private const string Stickers = """
    { "name": "stickers", "children": [
        { "name": "extra", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "1", "position": [0, 0.2, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] },
        { "name": "2", "position": [0, -1.5, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] },
        { "name": "3", "position": [2.5, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] } ] }
    """;

    /// <summary>Parts (shown open / shown closed) and stickers are listed before the door, so they hear its first state.</summary>
    private DormWardrobeDoor_CB Wardrobe()
    {
        _w.Row(ECustomType.Dorm_Wardrobe_Container, 0);
        // The ratio sets the two parts apart: with 1, unit 16203 is visible while the door is
        // closed; unit 16202, whose ratio is left alone, is visible while it is open.
        _w.Row(ECustomType.Dorm_Wardrobe_Container, 1).wardrobeContainerRatio = 1;
        _w.Unit(16, 16202, "8;0", new() { Id(ECustomType.Dorm_Wardrobe_Container, 0) }, Part);
        _w.Unit(16, 16203, "8;0", new() { Id(ECustomType.Dorm_Wardrobe_Container, 1) }, Part);
        // At x = -3 the stickers reach no further right than -0.3, while the door at x = 4 begins
        // at 1.5, so their touches do not mix.
        Controller(ECustomType.Dorm_Wardrobe_Door_Decorator, 16204, Stickers, pos: "-3;0");
        Controller(ECustomType.Dorm_Wardrobe_Door, 16201, Door, pos: "4;0");
        _w.Load(16);
        return _w.Layer<DormWardrobeDoor_CB>(16201);
    }

    [Fact]
    public void OpeningTheWardrobeHidesTheStickersAndSwapsItsParts()
    {
        var door = Wardrobe();
        (DormWardrobeDoor_CB.EDoorState, bool, bool, bool, bool) State() =>
            (door.doorState, door.go_open.ActiveSelf, _w.UnitOf(16202).UnitView.VunuObj!.ActiveSelf,
             _w.UnitOf(16203).UnitView.VunuObj!.ActiveSelf, _w.UnitOf(16204).UnitView.VunuObj!.ActiveSelf);
        // Loading alone raises the event once with false, which is how the parts and stickers
        // learn that the door starts closed.
        Assert.Equal(new object?[] { false }, _w.Raised.Where(r => r.id == 18).Select(r => r.data));
        Assert.Equal((DormWardrobeDoor_CB.EDoorState.Close, false, false, true, true), State());

        // The right leaf opens the door and the left one closes it below, so a leaf on each side
        // is tried.
        Tap(door.close_r_collider);
        Assert.Equal((DormWardrobeDoor_CB.EDoorState.Open, true, true, false, false), State());
        _w.F.Host.Step();
        Tap(door.open_l_collider);
        Assert.Equal((DormWardrobeDoor_CB.EDoorState.Close, false, false, true, true), State());
        Assert.Equal(new object?[] { false, true, false }, _w.Raised.Where(r => r.id == 18).Select(r => r.data));
        door.SetState(DormWardrobeDoor_CB.EDoorState.Close);   // the state it has: nothing raised
        Assert.Equal(3, _w.Count(18));
    }

    private Vector2 ScreenOf(SceneObject o) => _w.Screen(o.Transform.Position);

    /// <summary>
    /// The start plus the finger's movement is clamped per axis: 30 px right and 10 down give (0.3,
    /// 0.1), while 300 px right would give 3 and stops at 0.58.
    /// </summary>
    [Theory]
    // sticker "1" at (0, 0.2), x −0.45..0.58, y −0.03..0.52; a world unit is 100 px, screen y up as in the world
    [InlineData(30f, -10f, 0.3f, 0.1f)]
    [InlineData(300f, -10f, 0.58f, 0.1f)]
    [InlineData(-300f, 300f, -0.45f, 0.52f)]
    [InlineData(10f, -500f, 0.1f, -0.03f)]
    public void AStickerSlidesWithItsFingerInsideItsRange(float dxPx, float dyPx, float x, float y)
    {
        Wardrobe();
        var stickers = _w.Layer<DormWardrobeDoorDecorator_CB>(16204);
        var one = stickers.Decorators[0];
        var at = ScreenOf(one.Obj!);
        // Pressing exactly on the sticker's own position and dragging from there makes the
        // expected place simply start plus movement.
        _w.Down(0, at);
        _w.DragStart(0, at);
        _w.DragTo(0, at + new Vector2(dxPx, dyPx));
        Assert.Equal(x, one.Obj!.Transform.LocalPosition.X, 3);
        Assert.Equal(y, one.Obj.Transform.LocalPosition.Y, 3);
        _w.DragEnd(0, at + new Vector2(dxPx, dyPx));
        Assert.Equal(x, one.Obj.Transform.LocalPosition.X, 3);   // stays where it is left
        Assert.Null(stickers.Decorators[3].Obj);                  // no child "4": an inert item
    }

    [Fact]
    public void AStickerMovesOnlyWithTheLatestFingerThatTouchedTheStickers()
    {
        Wardrobe();
        var items = _w.Layer<DormWardrobeDoorDecorator_CB>(16204).Decorators;
        var one = items[0].Obj!;
        var three = items[2].Obj!;
        var a = ScreenOf(one);
        var b = ScreenOf(three);
        _w.Down(0, a);
        _w.DragStart(0, a);
        _w.Down(1, b);
        _w.DragStart(1, b);   // the second finger takes every sticker over
        // Finger 0 is still down and dragging, but its movement no longer counts, so sticker "1"
        // stays at x = 0.
        _w.DragTo(0, a + new Vector2(30, 0));
        Assert.Equal(0f, one.Transform.LocalPosition.X, 3);
        // Sticker "3" starts at x = 2.5, and 30 px add 0.3.
        _w.DragTo(1, b + new Vector2(30, 0));
        Assert.Equal(2.8f, three.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// There is no collider here, because both the water tap and the wiping reach the controller as
    /// bus events.
    /// </summary>
    private const string Puddle = """{ "name": "water", "children": [ { "name": "drops", "components": [ { "type": "SpriteRenderer" } ] } ] }""";

    [Fact]
    public void WaterShowsForItsTapsAndTenWipesDryIt()
    {
        // Ties the puddle to water tap 16115; it must be in the row before `Load` for the later
        // events to match.
        _w.Row(ECustomType.Dorm_Water_Drops).relatedIntVals = new() { 16115 };
        _w.Unit(16, 16201, "0;-4", new() { Id(ECustomType.Dorm_Water_Drops) }, Puddle);
        _w.Load(16);
        var drops = _w.Layer<DormWaterDrops_CB>(16201);
        var bus = _w.F.Bus;
        // Inside this test the name `Tap` means a water tap being turned on or off, and it hides
        // the class's method that touches a collider.
        void Tap(int tap, bool open) => bus.dispatchEvent((int)EGameEvent.UPDATE_DORM_WATER_DROPS_STATE, new DKValue<int, bool>(tap, open));
        void Wipe(int unitId) => bus.dispatchEvent((int)EGameEvent.SWIPE_DOMR_WATER_DROPS, unitId);
        Assert.False(drops.spWater.SceneObject.ActiveSelf);

        Tap(16116, true);    // a tap it is not tied to
        Assert.Equal(DormWaterDrops_CB.EWaterState.Hide, drops.waterState);
        // If this wipe counted, the nine wipes further down would make ten and the puddle would
        // already be gone at that check.
        Wipe(16201);         // nothing shown: nothing wiped
        Tap(16115, true);
        Assert.True(drops.spWater.SceneObject.ActiveSelf);
        Wipe(16202);         // another unit's wipe
        Assert.Equal(1f, drops.spWater.Color.A);
        // Each wipe takes 0.1 off the alpha, so nine leave 0.1 with the water still shown, and the
        // tenth hides it.
        for (var i = 0; i < 9; i++) Wipe(16201);
        Assert.Equal(DormWaterDrops_CB.EWaterState.Show, drops.waterState);
        Assert.Equal(0.1f, drops.spWater.Color.A, 3);
        Wipe(16201);
        Assert.Equal(DormWaterDrops_CB.EWaterState.Hide, drops.waterState);
        Assert.False(drops.spWater.SceneObject.ActiveSelf);
        Tap(16115, true);    // comes back opaque
        Assert.Equal(1f, drops.spWater.Color.A);
        // Turning the tap off hides the water at once, without any wiping.
        Tap(16115, false);
        Assert.False(drops.spWater.SceneObject.ActiveSelf);
    }
}
