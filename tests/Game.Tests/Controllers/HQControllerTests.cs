/*
 * Covers the headquarters' controllers and the machine-room shutter: levers, a voice that asks to
 * be played when the camera is near, a rating object, a scrolling banner and a door. Each test
 * registers the rows it needs, places a unit with its template, loads the scene and then drives
 * taps, frames and camera by hand. Results are read from the controller itself or from the
 * recorded events 19 and 77. Several tests change static state, such as the language, the link
 * check or the open alert, and must put it back.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Services;
using Xunit;

namespace Game.Tests.Controllers;

public class HQControllerTests : IDisposable
{
    private readonly ControllerWorld _w = new(19, 77);

    public void Dispose()
    {
        // The open alert is static, so one left showing would be seen by the next test.
        MyAlert.Showing?.Close();
        _w.Dispose();
    }

    /// <summary>
    /// The id of a kind's first row, the one _w.Row adds when given no number.
    /// </summary>
    private static int Id(ECustomType kind) => 70000 + (int)kind * 100;

    /// <summary>
    /// World x 1 sits at the middle of the screen and one unit is 100 pixels, so world (3, 0)
    /// becomes (1160, 540).
    /// </summary>
    private static Vector2 Screen(float worldX, float worldY) => new(960 + (worldX - 1f) * 100f, 540 + worldY * 100f);

    // ---- control desk

    /// <summary>A desk with two levers at x 0 and 2, and a desk top of its own that moves no lever.</summary>
    private const string DeskTemplate = """
    { "name": "desk", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [6, 1], "offset": [1, -1] } ], "children": [
        { "name": "handle", "children": [
          { "name": "a", "children": [ { "name": "handle", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] },
          { "name": "b", "position": [2, 0, 0], "children": [ { "name": "handle", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] } ] } ] }
    """;

    /// <summary>
    /// A lever starts as Invalid, neither up nor down, and its first touch takes it down; after
    /// that touches alternate.
    /// </summary>
    [Fact]
    public void EachTouchFlipsOnlyTheTouchedLeverDownFirstAndTheDeskNumbersItsLevers()
    {
        _w.Row(ECustomType.Controll_Handles);
        _w.Unit(11, 11420, "0;0", new() { Id(ECustomType.Controll_Handles) }, DeskTemplate);
        _w.Load(11);
        var desk = _w.Layer<ControllHandles_CB>(11420);
        Assert.Equal(2, desk.Handles.Count);
        var (a, b) = (desk.Handles[0], desk.Handles[1]);
        var host = _w.F.Host;

        // The desk's box spans y -1.5 to -0.5 and the levers' boxes only -0.25 to 0.25, so this
        // tap reaches the desk alone.
        host.Tap(Screen(1f, -1f));    // the desk top
        host.StepSeconds(1);
        Assert.Equal(HandleItem.EHandleState.Invalid, a.handleStat);

        foreach (var expected in new[] { HandleItem.EHandleState.Down, HandleItem.EHandleState.Up, HandleItem.EHandleState.Down })
        {
            host.Tap(Screen(0f, 0f));
            // The lever turns over time, so the angle is read only after 0.7 seconds.
            host.StepSeconds(0.7f);
            Assert.Equal(expected, a.handleStat);
            var z = expected == HandleItem.EHandleState.Down ? 47.88f : 0f;
            Assert.Equal(z, a.handleNode.LocalEulerAngles.Z, 2);
        }
        Assert.Equal(HandleItem.EHandleState.Invalid, b.handleStat);
        Assert.Equal(0f, b.handleNode.LocalEulerAngles.Z, 2);

        desk.ReOrder(100, true);
        // Levers are numbered in list order, a before b, and the reported range ends at the last
        // lever, so whatever is stacked next can start above 103.
        Assert.Equal((102, 103), (a.handleRenderer.SortingOrder, b.handleRenderer.SortingOrder));
        Assert.Equal(new VunuRenderOrder(101, 103), desk.RenderOrder);

        desk.Dispose();
        // World x 2 is lever b, which was untouched so far, so any reaction after disposal would
        // show as a change from Invalid.
        host.Tap(Screen(2f, 0f));
        Assert.Equal(HandleItem.EHandleState.Invalid, b.handleStat);
    }

    // ---- desk voice

    private HQCtrlDeskAudioCheck_CB DeskVoice(params int[] ids)
    {
        var row = _w.Row(ECustomType.HQ_ControllDesk_Auio_Check);
        // The first value is the voice id and the optional second one the distance; they are set
        // before the load that builds the controller.
        row.relatedIntVals = ids.ToList();
        _w.Unit(11, 11421, "3;0", new() { Id(ECustomType.HQ_ControllDesk_Auio_Check) });
        _w.Load(11);
        _w.WithLoading();
        return _w.Layer<HQCtrlDeskAudioCheck_CB>(11421);
    }

    /// <summary>
    /// Sets the target and the actual position together, so the camera doesn't drift towards an old
    /// target while frames run, and widens the move range so that the test positions lie inside it.
    /// </summary>
    private void CameraAt(float x)
    {
        var mgr = _w.F.Manager;
        mgr.CameraMoveRange = new Vector2(-20f, 20f);
        mgr.TargetCamPosX = x;
        var cam = mgr.VunuCam!.Transform;
        cam.LocalPosition = new Vector3(x, cam.LocalPosition.Y, cam.LocalPosition.Z);
    }

    /// <summary>
    /// The desk stands at x 3. From camera x 1 the distance is exactly 2 and still counts as near,
    /// while 0.9 gives 2.1 and is too far; with a distance of 4 in the row the same edge lies
    /// between -1 and -1.1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 90001 }, 1f, true)]        // 2 away: the default distance counts as near
    [InlineData(new[] { 90001 }, 0.9f, false)]
    [InlineData(new[] { 90001, 4 }, -1f, true)]    // the row's distance
    [InlineData(new[] { 90001, 4 }, -1.1f, false)]
    public void TheDeskAsksForItsVoiceOnlyWithinItsDistance(int[] row, float cameraX, bool asks)
    {
        DeskVoice(row);
        CameraAt(cameraX);
        // Drops requests made during set-up, so that only the next frames count.
        _w.Raised.Clear();
        _w.F.Host.Step(20);
        // The desk asks once in ten frames, hence two requests in twenty.
        Assert.Equal(asks ? 2 : 0, _w.Raised.Count(r => r.id == 77 && Equals(r.data, 90001)));
    }

    [Fact]
    public void TheVoiceIsAskedForUntilItPlayedOnceAndShowingsOfTheSceneAddNoSecondAsker()
    {
        DeskVoice(90001);
        CameraAt(3f);
        var bus = _w.F.Bus;
        // Each showing could start another asker; three of them would show up as extra requests in
        // the ten frames counted below.
        for (var i = 0; i < 3; i++) bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 11);
        _w.Raised.Clear();
        _w.F.Host.Step(10);
        Assert.Equal(1, _w.Count(77));   // one asker, however often the scene was shown

        ((MonoHandle)GameCore.Instance!.MonoHandle!).OnceAudios.Add(90001);
        // Once the voice is in OnceAudios the asking must stop, and showing the scene again must
        // not restart it: 40 more frames add no request.
        _w.F.Host.Step(10);
        bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 11);
        _w.F.Host.Step(30);
        Assert.Equal(1, _w.Count(77));
    }

    [Fact]
    public void TheDeskVoiceWithoutItsRowIsNotBuiltAndOneLineNamesTheUnit()
    {
        // No row is added, so the unit's id leads nowhere and the controller can't be built.
        _w.Unit(11, 11421, "3;0", new() { Id(ECustomType.HQ_ControllDesk_Auio_Check) });
        _w.Load(11);
        Assert.DoesNotContain(_w.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 11421);
        var line = Assert.Single(_w.F.Errors, e => e.Contains("unit 11421"));
        Assert.Contains(Id(ECustomType.HQ_ControllDesk_Auio_Check).ToString(), line);
    }

    // ---- rating object

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // the desktop: its review link cannot be opened there, and the object is not shown
    public void ATapOnTheRatingObjectOpensTheRatingPromptWhereTheReviewLinkOpensAndElseItIsHidden(bool opens)
    {
        // A static hook, so the finally block has to restore it whatever the test's outcome.
        StoreLinks.PlatformOpens = _ => opens;
        try
        {
            _w.Unit(11, 11422, "1;0", new() { Id(ECustomType.HQ_GetHightPraise) });
            // A plain second unit, to show that a tap elsewhere opens no prompt.
            _w.Unit(11, 11423, "4;0", new());
            _w.Load(11);
            Assert.Equal(opens, _w.Layer<HQGetHighPraise_CB>(11422).UnitView.TrsVunu!.SceneObject.ActiveInHierarchy);
            _w.Tap(Screen(4f, 0f));
            Assert.Null(MyAlert.Showing);
            _w.Tap(Screen(1f, 0f));
            // Where the link can't be opened the object is inactive, so the same tap finds nothing
            // to hit.
            Assert.Equal(opens, MyAlert.Showing is not null);
        }
        finally
        {
            StoreLinks.PlatformOpens = Application.CanOpenURL;
            MyAlert.Showing?.Close();
        }
    }

    // ---- banner

    private const string BannerTemplate = """
    { "name": "banner", "components": [ { "type": "SpriteRenderer" } ], "children": [
        { "name": "mask", "components": [ { "type": "SpriteMask" }, { "type": "SortingGroup" } ], "children": [
          { "name": "1", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "2", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "3", "components": [ { "type": "SpriteRenderer" } ] } ] } ] }
    """;

    [Fact]
    public void TheBannerTextsScrollLeftAndACopyWrapsToTheRightEndAfterAbout925Frames()
    {
        _w.Unit(11, 11424, "1;3", new() { Id(ECustomType.HQ_TopBanner) }, BannerTemplate);
        _w.Load(11);
        var banner = _w.Layer<HQTopBanner_CB>(11424);
        var one = banner.rtsText["1"];
        // The copies stand 4.625 apart, which is the length of one text.
        Assert.Equal(4.625f, banner.rtsText["2"].LocalPosition.X - one.LocalPosition.X, 3);
        Assert.Equal(0.09f, one.LocalPosition.Y);
        // Loading may already have run some frames. At 0.005 per frame an x of -0.01 means two
        // frames, and the count continues from there.
        var frames = (int)MathF.Round(-one.LocalPosition.X / 0.005f); // the frames it has already scrolled
        // The text moves left from about 0, so x can reach 5 only by wrapping; the limit of 2000
        // ends the loop if it never does.
        while (one.LocalPosition.X < 5f && frames < 2000)
        {
            _w.F.Host.Step();
            frames++;
        }
        // 4.625 divided by 0.005 is 925 frames; the range leaves room for rounding in the repeated
        // subtraction.
        Assert.InRange(frames, 924, 927);
        // 9.25 is two spacings, which puts the copy one spacing behind the third, itself now near
        // 4.625.
        Assert.Equal(new Vector3(9.25f, 0f, 0f), one.LocalPosition);   // the wrapped copy loses its height
        Assert.Equal(4.625f, banner.rtsText["3"].LocalPosition.X - banner.rtsText["2"].LocalPosition.X, 2);

        banner.ReOrder(200, true);
        // The mask's range of 203 to 207 has to enclose the texts, which run from 204 to 206,
        // while the background at 202 stays below it.
        Assert.Equal((202, 203, 203, 204, 206, 207), (banner.spBg.SortingOrder, banner.spGroup.SortingOrder, banner.spMask.BackSortingOrder,
            banner.SpBannerText["1"].SortingOrder, banner.SpBannerText["3"].SortingOrder, banner.spMask.FrontSortingOrder));

        banner.Dispose();
        var x = one.LocalPosition.X;
        // Frames after disposal must not move the text any more.
        _w.F.Host.Step(5);
        Assert.Equal(x, one.LocalPosition.X);
    }

    /// <summary>
    /// The system language selects a localization row, and that row's hqBannerText names the sprite
    /// to show on all the copies.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "banner_en")]
    [InlineData(SystemLanguage.ChineseSimplified, "banner_cn")]
    public void TheBannerShowsTheTextOfTheRunsLanguage(SystemLanguage language, string sprite)
    {
        // The override is static; setting it back to null in the finally block keeps it out of
        // other tests.
        Application.SystemLanguageOverride = language;
        try
        {
            _w.WithLoading();
            var dm = DataManager.Instance;
            dm.p_localization.Dict[1001] = new QVExcelDataClass.localizationItem { id = 1001, languageKey = "cn", hqBannerText = "banner_cn" };
            dm.p_localization.Dict[1002] = new QVExcelDataClass.localizationItem { id = 1002, languageKey = "en", hqBannerText = "banner_en" };
            var atlas = new Texture2D(8, 8) { Name = "zhi_wu4" };   // as a decoded "zhi_wu4.png" is named
            var other = new Texture2D(8, 8) { Name = "other" };
            // A decoy with the wanted name but another texture, so a search by name alone could
            // pick the wrong sprite.
            _w.F.AssetStore.Items[(HQTopBanner_CB.SPRITE_BUNDLE, "elsewhere")] = new Sprite(sprite, other, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            foreach (var name in new[] { "banner_cn", "banner_en" })
                _w.F.AssetStore.Items[(HQTopBanner_CB.SPRITE_BUNDLE, name)] = new Sprite(name, atlas, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            _w.Unit(11, 11424, "1;3", new() { Id(ECustomType.HQ_TopBanner) }, BannerTemplate);
            _w.Load(11);
            var banner = _w.Layer<HQTopBanner_CB>(11424);
            Assert.All(banner.SpBannerText.Values, r =>
            {
                Assert.Equal(sprite, r.Sprite?.Name);
                Assert.Same(atlas, r.Sprite!.Texture);   // only the banner atlas counts
            });
        }
        finally
        {
            Application.SystemLanguageOverride = null;
        }
    }

    // ---- machine-room shutter

    public const string ShutterButtonController = """
    { "name": "btn", "defaultState": "idle",
      "states": [ { "name": "idle", "length": 1, "loop": true, "tracks": [] }, { "name": "bubble", "length": 0.5, "loop": true, "tracks": [] } ],
      "transitions": [ { "from": "any", "to": "idle", "trigger": "idle" }, { "from": "any", "to": "bubble", "trigger": "bubble" } ] }
    """;

    /// <summary>The shutter: the leaf "img", the button at x 2 and the doorway collider at x 0.</summary>
    public const string ShutterTemplate = """
    { "name": "shutter", "children": [
        { "name": "img", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "btn", "position": [2, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "SpriteAnimator", "controller": "anim/test|btn.controller" },
          { "type": "BoxCollider2D", "size": [0.5, 0.5] } ], "children": [ { "name": "light", "components": [ { "type": "SpriteRenderer" } ] } ] },
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [2, 3] } ] } ] }
    """;

    /// <summary>
    /// The button starts the leaf rolling and the doorway raises the request, but only once the
    /// leaf is fully up. In world units the doorway spans x 0 to 2 and the button 2.75 to 3.25, so
    /// each tap hits just one of them.
    /// </summary>
    [Fact]
    public void TheShutterOpensOnceFromItsButtonAndOnlyTheOpenDoorwayAsksForTheHangar()
    {
        _w.F.AssetStore.Items[("anim/test", "btn.controller")] = AnimatorController.Parse(ShutterButtonController);
        _w.Unit(14, 14430, "1;0", new() { Id(ECustomType.Machineroom_RightDoor) }, ShutterTemplate);
        _w.Load(14);
        var door = _w.Layer<MachineroomRightDoor_CB>(14430);
        var leaf = door.Nodes.trsDoor;

        _w.Tap(Screen(1f, 0f));       // the closed doorway
        Assert.Equal(0, _w.Count(19));
        _w.Tap(Screen(3f, 0f));       // the button
        _w.F.Host.StepSeconds(1);
        // If this tap restarted the roll, the leaf would be only 1.1 seconds into it at the check
        // below and not yet open; counted from the first tap it is 2.1 seconds.
        _w.Tap(Screen(3f, 0f));       // again while it rolls up: nothing new
        _w.Tap(Screen(1f, 0f));       // the doorway before it is open
        Assert.True(door.ifDoorOpening);
        Assert.Equal("bubble", door.Nodes.anim_btn.CurrentStateName);
        Assert.Equal(0, _w.Count(19));
        _w.F.Host.StepSeconds(1.1f);
        Assert.Equal(MachineroomRightDoor_CB.EDoorState.Open, door.doorState);
        Assert.Equal(10.4f, leaf.LocalPosition.Y, 3);

        _w.Tap(Screen(1f, 0f));
        var request = Assert.Single(_w.Raised, r => r.id == 19);
        // The request carries 12 and the door's own index, compared by value.
        Assert.Equal(new DKValue<int, VunuIndex>(12, door.UnitIndex), request.data);

        door.StateReset();
        Assert.Equal(MachineroomRightDoor_CB.EDoorState.CLose, door.doorState);
        Assert.Equal(Vector3.Zero, leaf.LocalPosition);
        // The state and the leaf go back at once, but the animator needs a frame to take the idle
        // trigger.
        _w.F.Host.Step();
        Assert.Equal("idle", door.Nodes.anim_btn.CurrentStateName);
    }
}
