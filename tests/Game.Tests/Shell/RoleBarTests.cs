/*
 * Tests the strip of role characters at the screen's edge: its switch, its layout, and roles
 * moving between it and the scene. RoleBarFixture supplies an interface that is set up with the
 * bar filled but still hidden, so most tests press the switch first, then call the bar's methods
 * or drag a simulated finger. A role keeps its instance throughout; an item is only its place in
 * the bar, destroyed when the role enters the scene and made anew when it returns. While items
 * slide the bar refuses drops, so tests run about 0.3 s between moves.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;
using Game.Tests.Play;
using static Game.Shell.UIVunuInteract;

namespace Game.Tests.Shell;

/// <summary>The role bar: opening and closing, its layout, and roles leaving it and coming back.</summary>
public sealed class RoleBarTests : IDisposable
{
    private readonly RoleBarFixture _f = new();
    private UIVunuInteract Ui => _f.Ui;

    public void Dispose() => _f.Dispose();

    private static float Y(RectTransform? rt) => rt!.AnchoredPosition.Y;

    /// <summary>
    /// The expected length of the full bar, counted from the role table; the drop tests further
    /// down need it to be 5.
    /// </summary>
    private int RealRoles => DataManager.Instance.p_vunuRole.Dict.Values.Count(r => r.isRealRole == 1);

    [Fact]
    public void TheFirstPressOpensTheBarFilledWithTheRealRolesAndItClosesItselfAfterTenSeconds()
    {
        // Before the first press the state is Invalid and not Off, although the strip is hidden in
        // both.
        Assert.Equal(ESwitchState.Invalid, Ui.SwitchState);
        Assert.False(Ui.rts_roles!.SceneObject.ActiveSelf);

        _f.PressSwitch();
        Assert.Equal(ESwitchState.On, Ui.SwitchState);
        Assert.False(Ui.ifSwitchAnimPlaying);
        Assert.Equal(BTN_SWITCH_ON_POS_Y, Y(Ui.rts_b), 3);
        Assert.Equal(ROLES_ON_POS_Y, Y(Ui.rts_roles), 3);
        Assert.True(Ui.rts_roles.SceneObject.ActiveSelf);
        // The button shows what the next press will do: the off sprite while the bar is open, the
        // on sprite once it is closed.
        Assert.Same(Ui.SwitchOffSprite, Ui.img_btnSwitch!.Sprite);
        Assert.Equal(RealRoles, Ui.AllRoles.Count);
        Assert.All(Ui.AllRoles, i => Assert.NotNull(i.RoleInstance));
        // Bar characters must be on the UI layer to be drawn by the UI camera; they change layer
        // when they enter the scene.
        Assert.All(Ui.AllRoles, i => Assert.Equal(Layers.UI, i.RoleInstance!.UnitView.TrsVunu!.SceneObject.Layer));
        Assert.Equal(Ui.AllRoles.Select((_, n) => "item_" + n), Ui.rts_rolesContent!.Children.Select(c => c.Name));

        // After the 0.6 s of the press this is still inside the ten seconds. The further 1.6 s
        // pass that limit and leave time for the closing slide.
        _f.Run(9f);
        Assert.Equal(ESwitchState.On, Ui.SwitchState);
        _f.Run(1.6f);
        Assert.Equal(ESwitchState.Off, Ui.SwitchState);
        Assert.Equal(BTN_SWITCH_OFF_POS_Y, Y(Ui.rts_b), 3);
        Assert.False(Ui.rts_roles.SceneObject.ActiveSelf);
        Assert.Same(Ui.SwitchOnSprite, Ui.img_btnSwitch.Sprite);

        // A copy, because AllRoles is the live list: reopening must show the same items in the
        // same order, not build new ones.
        var items = Ui.AllRoles.ToList();
        _f.PressSwitch();
        Assert.Equal(ESwitchState.On, Ui.SwitchState);
        Assert.Equal(items, Ui.AllRoles);
        // Two presses were made; the bar's own closing in between is not counted.
        Assert.Equal(2, Ui.SwitchRolePanelCount);
    }

    [Fact]
    public void EveryFourthSwitchWaitsForAnInterstitialBeforeTheBarSlides()
    {
        // ads with fill: the placeholder interstitial closes itself after its seconds
        LocalAdsService.Current.TestMode = true;
        var ads = _f.Interact.Modules.AdsModule!;
        AdsModule.ifInit = true;
        ads.Start();
        // Gives the ad service time to load, so that the pool checked next has something to show.
        _f.Run(0.5f);
        Assert.NotEmpty(ads.InterstitialPool);
        // Presses once and steps until the slide has ended, returning whether an ad was on screen
        // in any of those frames. At least one frame is run, and the limit of 600 turns a slide
        // that never ends into a failed assertion instead of an endless loop.
        bool Switch()
        {
            Ui.BtnSwitchHandle();
            var seen = false;
            var frames = 0;
            do
            {
                _f.Host.Step();
                seen |= LocalAdsService.Current.Showing is not null;
            } while (Ui.ifSwitchAnimPlaying && ++frames < 600);
            Assert.False(Ui.ifSwitchAnimPlaying, $"switch {Ui.SwitchRolePanelCount} did not end");
            return seen;
        }
        // presses open and close in turn: the fourth and eighth are closes
        Assert.Equal(new[] { false, false, false, true, false, false, false, true }, Enumerable.Range(0, 8).Select(_ => Switch()).ToArray());
        // a bar that closes itself is not a press, so the twelfth press is an open
        Assert.False(Switch());
        // The ninth press opened the bar and this wait lets it close by itself, with the count
        // still at 9. Presses 10, 11 and 12 then open, close and open, and the twelfth brings the
        // ad.
        _f.Run(AUTO_HIDE_ROLE_DURATION + 1f);
        Assert.Equal(ESwitchState.Off, Ui.SwitchState);
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(_ => Switch()).ToArray());
        Assert.Equal((12, ESwitchState.On), (Ui.SwitchRolePanelCount, Ui.SwitchState));
    }

    [Fact]
    public void PressesWhileTheBarSlidesStartNothingAndTheSwitchCanBeDisabled()
    {
        Ui.BtnSwitchHandle();
        // Three frames in, the slide is still running, so the next press falls in the middle of
        // it.
        _f.Host.Step(3);
        Assert.True(Ui.ifSwitchAnimPlaying);
        Ui.BtnSwitchHandle();
        _f.Run(0.6f);
        Assert.Equal(ESwitchState.On, Ui.SwitchState);
        // The ignored press is not counted either, so it cannot bring the next interstitial
        // closer.
        Assert.Equal(1, Ui.SwitchRolePanelCount);

        // A disabled switch swallows the press: the bar is still open after the full slide time.
        // The same press works once the event has enabled the switch again.
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_ROLEPANEL_SWITCHBTN_STATE, false);
        _f.PressSwitch();
        Assert.Equal(ESwitchState.On, Ui.SwitchState);
        GameEventDispatcher.Instance.dispatchEvent((int)EGameEvent.UPDATE_ROLEPANEL_SWITCHBTN_STATE, true);
        _f.PressSwitch();
        Assert.Equal(ESwitchState.Off, Ui.SwitchState);
        Assert.False(Ui.rts_roles!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ForcedHideClosesAtOnceWithoutCountingAndReenablesTheSwitch()
    {
        Ui.BtnSwitchHandle();
        // Leaves the bar part of the way through its opening slide, so the forced hide has a
        // running slide to stop.
        _f.Host.Step(2);
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_ROLEPANEL_SWITCHBTN_STATE, false);
        GameEventDispatcher.Instance.dispatchEvent((int)EGameEvent.FORCE_TO_HIDE_ROLE_PANEL, null);
        Assert.Equal(ESwitchState.Off, Ui.SwitchState);
        Assert.False(Ui.ifSwitchAnimPlaying);
        Assert.True(Ui.ifBtnSwitchValid);
        Assert.Equal(ROLES_OFF_POS_Y, Y(Ui.rts_roles), 3);
        Assert.Equal(BTN_SWITCH_OFF_POS_Y, Y(Ui.rts_b), 3);
        Assert.Equal(-1, Ui.SwitchStep);
        // Time runs on to catch a slide that was not really stopped: it would move the button away
        // from its closed position.
        _f.Run(0.5f);
        Assert.Equal(BTN_SWITCH_OFF_POS_Y, Y(Ui.rts_b), 3);
        // The one count is the opening press; the forced hide adds none.
        Assert.Equal(1, Ui.SwitchRolePanelCount);
    }

    /// <summary>
    /// The figures fit items 191.9 wide with gaps of 100, a pitch of 291.9. Ten items take 10 *
    /// 291.9 - 100 = 2819, and the first sits 4.5 pitches left of the centre, at -1313.55. A single
    /// item sits on the centre.
    /// </summary>
    [Theory]
    [InlineData(10, 2340f, 2819f, -1313.55f, 1313.55f)]
    [InlineData(1, 1920f, 191.9f, 0f, 0f)]
    public void ItemsAreLaidOutFromTheStripCentre(int n, float canvas, float width, float first, float last)
    {
        Assert.Equal(width, StripWidth(n), 2);
        Assert.Equal(width - canvas, StripWidth(n) - canvas, 2);
        Assert.Equal(new Vector3(first, -70.5f, 0), ItemPosition(0, n), new Vector3Comparer(0.01f));
        Assert.Equal(new Vector3(last, -70.5f, 0), ItemPosition(n - 1, n), new Vector3Comparer(0.01f));
        // An empty strip is 0 wide, not the -100 that the width rule for one or more items would
        // give.
        Assert.Equal(0f, StripWidth(0));
    }

    [Fact]
    public void TheOpenBarSizesItsContentByTheCanvasWidth()
    {
        _f.PressSwitch();
        var n = Ui.AllRoles.Count;
        // SizeDelta is the difference from the canvas width and may be negative: five roles take
        // 1359.5, which on a canvas of 1920 would give -560.5.
        Assert.Equal(new Vector2(StripWidth(n) - Ui.MaxScreenWidth, CONTENT_HEIGHT), Ui.rts_rolesContent!.SizeDelta);
        for (var i = 0; i < n; i++)
            Assert.Equal(ItemPosition(i, n), Ui.AllRoles[i].rtsObj!.AnchoredPosition3D, new Vector3Comparer(0.01f));
    }

    /// <summary>
    /// Where a drop lands, in relation to the items of an open bar of five.
    /// </summary>
    public enum At { LeftOfAll, RightOfAll, OnItem2, HalfwayBetween2And3, JustLeftOfItem2 }

    /// <summary>
    /// The nearest item is found first; the slot is before it if the drop lies to its left,
    /// otherwise after it. On item 2 gives 3. Halfway between 2 and 3 the later item wins, and the
    /// drop is to its left, so the slot is 3 again.
    /// </summary>
    [Theory]
    [InlineData(At.LeftOfAll, 0)]
    [InlineData(At.RightOfAll, 5)]
    [InlineData(At.OnItem2, 3)]
    [InlineData(At.HalfwayBetween2And3, 3)]
    [InlineData(At.JustLeftOfItem2, 2)]
    public void ADropGoesBesideTheNearestItemTheLaterOneWinningATie(At at, int slot)
    {
        _f.PressSwitch();
        Assert.Equal(5, Ui.AllRoles.Count);
        float X(int i) => Ui.AllRoles[i].rtsObj!.Position.X;
        var x = at switch
        {
            At.LeftOfAll => X(0) - 5f,
            At.RightOfAll => X(4) + 5f,
            At.OnItem2 => X(2),
            At.HalfwayBetween2And3 => (X(2) + X(3)) / 2f,
            _ => X(2) - 0.01f,
        };
        Assert.Equal(slot, Ui.InsertionSlot(x));
    }

    [Fact]
    public void AnEmptyBarTakesADropAtSlotZero()
    {
        // The loop needs a copy because each call takes an item out of AllRoles.
        foreach (var item in Ui.AllRoles.ToList()) Ui.HaulOutRoleImmediately(item);
        Assert.Empty(Ui.AllRoles);
        // The immediate removal starts no slides, so the bar accepts input at once.
        Assert.True(Ui.CanAcceptUserInput);
        Assert.Equal(0, Ui.InsertionSlot(123f));
    }

    /// <summary>
    /// The start must go up, and by more than twice its sideways distance: 25 over 10 pulls,
    /// exactly 20 over 10 does not. The side makes no difference, a purely vertical start passes,
    /// and no movement at all does not.
    /// </summary>
    [Theory]
    [InlineData(10f, 25f, true)]
    [InlineData(10f, 20f, false)]
    [InlineData(0f, 5f, true)]
    [InlineData(10f, -30f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(-10f, 25f, true)]
    public void OnlyASteepUpwardStartPullsARoleOut(float dx, float dy, bool pulls) =>
        Assert.Equal(pulls, VunuRoleItem.IsHaulOutStart(new Vector2(dx, dy)));

    /// <summary>
    /// The places on a character where a press is tried; a press has to work on head wear and legs
    /// as well as on the body.
    /// </summary>
    public enum Part { Head, Body, Legs }

    public static TheoryData<Part> Parts => new() { Part.Head, Part.Body, Part.Legs };

    /// <summary>A point on a part of a bar character as drawn: high on the head (its head wear), the middle of the body or of a leg.</summary>
    private Vector2 PointOn(VunuRoleItem item, Part part)
    {
        var body = (Game.Scene.RoleBody)((VunuRoleView)item.RoleInstance!.UnitView).MainBody!;
        // Picks the node to measure and how far up its bounds to press, as a share of the height:
        // 0.85 lands high on the head, 0.5 in the middle of the body or leg.
        var (node, up) = part switch
        {
            Part.Head => (((Game.Scene.RoleHead)body.Head!).BodyRoot, 0.85f),
            Part.Body => (body.Body!.BodyPartRenderer!.Transform, 0.5f),
            _ => (body.LeftLeg.BodyPartRenderer!.Transform, 0.5f),
        };
        // The box starts inside out so that the first renderer sets both corners. The node must
        // have at least one active renderer, or the result is no usable point.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Inactive renderers are left out: parts that are not drawn would stretch the box and move
        // the point off the visible character.
        foreach (var r in node.SceneObject.GetComponentsInChildren<Renderer>(false))
        {
            min = Vector2.Min(min, r.Bounds.Min);
            max = Vector2.Max(max, r.Bounds.Max);
        }
        // With bounds from 1 to 3 and a share of 0.85 the height is 1 + 2 * 0.85 = 2.7.
        var world = new Vector3((min.X + max.X) / 2f, min.Y + (max.Y - min.Y) * up, 0f);
        return RectUtility.WorldToScreenPoint(_f.UICamera, world);
    }

    private Vector3 TownCamera => VunuInteractManager.Instance.VunuCam!.Transform.Position;

    /// <summary>
    /// Compares the camera's X only, with some slack: a finger used on the bar must not also scroll
    /// the town sideways.
    /// </summary>
    private void AssertTheTownStays(Vector3 town) =>
        Assert.True(MathF.Abs(town.X - TownCamera.X) < 0.05f, $"the town moved from {town} to {TownCamera}");

    [Theory]
    [MemberData(nameof(Parts))]
    public void APressAnywhereOnACharacterPullsItOutWithASteepStart(Part part)
    {
        _f.PressSwitch();
        var town = TownCamera;
        // Each round pulls out the first item and drops it in the scene, so the loop ends when
        // every role has been tried.
        while (Ui.AllRoles.Count > 0)
        {
            var item = Ui.AllRoles[0];
            var from = PointOn(item, part);
            // a finger moving straight up in 8 px steps
            _f.Drag(from, from + new Vector2(0, 80), 10, release: false);
            // Checked with the finger still down: the pressed item itself must be the one being
            // pulled, not a neighbour that overlaps it.
            Assert.True(ReferenceEquals(item, VunuRoleItem.CurHaulOutRole), $"{item.VunuRoleCfg!.id} pressed on its {part} at {from}");
            // The same touch goes on, hence no new press. It ends over the scene, where the role
            // leaves the bar and its item is destroyed.
            _f.Drag(from + new Vector2(0, 80), new Vector2(960, 800), 10, press: false);
            Assert.False(item.Obj.Alive());
            // The remaining items slide together first; the next point is measured on a character
            // at rest.
            _f.Run(0.3f);
        }
        AssertTheTownStays(town);
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void ASidewaysStartOnACharacterScrollsTheStripAndNotTheTown(Part part)
    {
        _f.PressSwitch();
        var town = TownCamera;
        foreach (var item in Ui.AllRoles.ToList())
        {
            var content = Ui.rts_rolesContent!.AnchoredPosition.X;
            // Measured anew for each item, because the scrolling before it has moved the strip.
            var from = PointOn(item, part);
            _f.Drag(from, from + new Vector2(80, 0), 10, release: false);
            Assert.Null(VunuRoleItem.CurHaulOutRole);
            // The finger travels 80 px and the strip must follow by more than 10 units, enough to
            // tell scrolling from a slight jitter.
            Assert.True(Ui.rts_rolesContent.AnchoredPosition.X > content + 10f,
                $"{item.VunuRoleCfg!.id} pressed on its {part} at {from}: the strip stays at {Ui.rts_rolesContent.AnchoredPosition.X}");
            _f.Host.Input.Up(0);
            // Lets the strip come to rest after the release, so that the next starting position is
            // not read while it moves.
            _f.Run(1f);
        }
        Assert.Equal(RealRoles, Ui.AllRoles.Count);
        AssertTheTownStays(town);
    }

    [Fact]
    public void ARolePulledOutAndLetGoOverTheBarComesBackAndTheBarRefusesDropsWhileItemsSlide()
    {
        _f.PressSwitch();
        var item = Ui.AllRoles[1];
        var obj = item.Obj;
        var role = item.RoleInstance!;
        var inertia = new List<bool>();
        // Keeps only the flag of each event. The pull-out sends true and the return to the bar
        // sends false, which is checked as a pair at the end.
        GameEventDispatcher.Instance!.addEventListener((int)EGameEvent.UPDATE_SPECIFIC_ROLE_INERTIA_STATE,
            e => inertia.Add(((DKValue<VunuIndex, bool>)e.data!).value));

        var start = _f.ScreenOf(item);
        // Straight up, which counts as a pull-out start; the finger stays down so that the state
        // during the drag can be checked.
        _f.Drag(start, start + new Vector2(0, 200), 8, release: false);
        Assert.Same(item, VunuRoleItem.CurHaulOutRole);
        Assert.Equal(4, Ui.AllRoles.Count);
        // The four items left behind are closing the gap, and until they stop the bar takes no
        // drop. The switch is disabled for as long as the role is held.
        Assert.False(Ui.CanAcceptUserInput);
        Assert.False(Ui.ifBtnSwitchValid);
        // The item follows the finger one to one: 200 px up on the screen for both.
        Assert.Equal(start.Y + 200, _f.ScreenOf(item).Y, 1);
        _f.Run(0.3f);
        Assert.True(Ui.CanAcceptUserInput);

        // Just right of the last of the four remaining items, so the nearest item is number 3 and
        // the drop goes after it, into slot 4.
        var overBar = _f.ScreenOf(Ui.AllRoles[3]) + new Vector2(20, 0);
        _f.Drag(start + new Vector2(0, 200), overBar, 8, press: false);

        Assert.Null(VunuRoleItem.CurHaulOutRole);
        Assert.Equal(5, Ui.AllRoles.Count);
        Assert.Same(item, Ui.AllRoles[4]);
        // A role that comes back within the same drag keeps its item object and its instance;
        // nothing is rebuilt.
        Assert.Same(obj, item.Obj);
        Assert.Same(role, item.RoleInstance);
        Assert.True(Ui.ifBtnSwitchValid);
        Assert.Equal(new[] { true, false }, inertia);
        // Putting the item in starts new slides, so drops are refused a second time until those
        // end.
        Assert.False(Ui.CanAcceptUserInput);
        _f.Run(0.3f);
        Assert.True(Ui.CanAcceptUserInput);
        for (var i = 0; i < 5; i++)
            Assert.Equal(ItemPosition(i, 5), Ui.AllRoles[i].rtsObj!.AnchoredPosition3D, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void ARoleLetGoAboveTheSceneEntersItUnderTheFingerAndCanBeAddedBack()
    {
        var m = VunuInteractManager.Instance;
        _f.PressSwitch();
        var item = Ui.AllRoles[0];
        var role = item.RoleInstance!;
        var obj = item.Obj!;

        var start = _f.ScreenOf(item);
        // A point above the open bar, over the room.
        var target = new Vector2(900, 600);
        _f.Drag(start, start + new Vector2(0, 200), 5, release: false);
        _f.Drag(start + new Vector2(0, 200), target, 10, press: false);

        Assert.Equal(RealRoles - 1, Ui.AllRoles.Count);
        // The item's object is gone and no longer refers to the role, while the role itself lives
        // on in the scene under its own index.
        Assert.False(obj.IsAlive);
        Assert.Null(item.RoleInstance);
        Assert.Same(role, m.CurScene!.SceneUnitDict[role.UnitIndex]);
        Assert.Same(m.CurScene, role.UnitInScene);
        var root = role.UnitView.TrsVunu!;
        Assert.Equal(AbsVunuView.VunuObjLayer, root.SceneObject.Layer);
        // The finger's screen point is converted with the scene's camera, not the UI camera. Only
        // X is compared, as the height is left to the role's fall.
        var expected = VunuRoleItem.ScreenToScenePoint(m.VunuCam, m.CurScene.VunuScene, target);
        Assert.Equal(expected.X, root.Position.X, 2);
        // let go over the room, the role falls to the floor as a role dragged in the scene does
        _f.Run(1.5f);
        var floor = Assert.IsAssignableFrom<IVunuUnit>(role.GetTargetBehaviourDecorator<Game.Behaviours.IVunuDropper>()!.DropperCatcher);
        Assert.Equal(11090, floor.VunuUnitCfg.id);
        // the floor traces its landing at error level; nothing of the bar's own goes wrong
        Assert.DoesNotContain(_f.Errors, e => e.Contains("VunuRoleItem", StringComparison.Ordinal) || e.Contains("UIVunuInteract", StringComparison.Ordinal));

        _f.Run(0.3f);
        // taking the role out of the room tells its draggers, by event, which unit starts to move
        var moving = new List<object?>();
        GameEventDispatcher.Instance!.addEventListener((int)EGameEvent.START_MOVE_DRAGGER, e => moving.Add(e.data));
        // The role leaves the scene before it joins the bar, so that it is never held by both.
        AbsVunuScene.RemoveRoleFromScene(role, m.CurScene);
        Assert.Equal(new object?[] { role.UnitIndex }, moving);
        // Adds the role without a slide, so the bar is ready for input straight after.
        Ui.AddRoleAtPosImmediately(role, Vector3.Zero);
        Assert.Equal(RealRoles, Ui.AllRoles.Count);
        var back = Ui.AllRoles.Single(i => ReferenceEquals(i.RoleInstance, role));
        Assert.True(back.Obj!.IsAlive);
        // The old item was destroyed, so the role sits in a new one; its own root node is moved
        // under that item and put back on the UI layer.
        Assert.Same(back.trs_roleRoot, root.Parent);
        Assert.Equal(Layers.UI, root.SceneObject.Layer);
        Assert.True(Ui.CanAcceptUserInput);
    }

    [Theory]
    [MemberData(nameof(QuickFlicks.All), MemberType = typeof(QuickFlicks))]
    public void ARoleFlickedOutOfTheBarInAFewFramesEntersTheSceneWhereTheFingerLifted(QuickFlick flick)
    {
        var m = VunuInteractManager.Instance;
        _f.PressSwitch();
        var item = Ui.AllRoles[0];
        var role = item.RoleInstance!;
        var start = _f.ScreenOf(item);
        // Straight up, so however few frames the flick has, its direction counts as a pull-out;
        // 450 px carries it clear of the bar.
        var target = start + new Vector2(0, 450);

        QuickFlicks.Play(_f.Host, start, target, flick);
        Assert.Same(m.CurScene, role.UnitInScene);
        var expected = VunuRoleItem.ScreenToScenePoint(m.VunuCam, m.CurScene!.VunuScene, target);
        Assert.Equal(expected.X, role.UnitView.TrsVunu!.Position.X, 2);
        Assert.Equal(RealRoles - 1, Ui.AllRoles.Count);
    }

    [Fact]
    public void PresetRolesLeaveTheBarOntoTheirHolderOrCatcherAndRolesNotInTheBarAreLeftAlone()
    {
        var scene = VunuInteractManager.Instance.CurScene!;
        // Finds a scene unit by its configuration id. Single also fails the test if the scene
        // holds none or more than one of them.
        var outer = (int id) => (VunuBehaviourDecoratorBase)scene.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == id);
        var chair = outer(11007).GetTargetBehaviourDecorator<Game.Behaviours.VunuHolderDecorator>()!;
        var floor = outer(11090).GetTargetBehaviourDecorator<Game.Behaviours.VunuDropperCatcherBehaviourDecoratorBase>()!;
        var (seated, lying) = (Ui.AllRoles[1], Ui.AllRoles[2]);
        var (sitter, lier) = (seated.RoleInstance!, lying.RoleInstance!);
        // Any free key would do; the first hold root serves as the seat.
        var seat = chair.UsedHoldRootDict.Keys.First();
        // An index that belongs to no role in the bar. Its entry below must be passed over without
        // an error and without disturbing the others.
        var absent = new VunuIndex(987654);
        // Preset places are keyed by role and name the unit that takes it, how it is held, a local
        // offset and, for a holder, the seat.
        scene.SceneRolePosDict[sitter.UnitIndex] = new DSceneRolePos(sitter.UnitIndex, chair.UnitIndex, ERoleStoreType.Holder, new Vector3(0, 0.1f, 0), seat);
        scene.SceneRolePosDict[lier.UnitIndex] = new DSceneRolePos(lier.UnitIndex, floor.UnitIndex, ERoleStoreType.DropperCatcher, new Vector3(1, 2, 0), 0);
        scene.SceneRolePosDict[absent] = new DSceneRolePos(absent, floor.UnitIndex, ERoleStoreType.DropperCatcher, Vector3.Zero, 0);
        var others = Ui.AllRoles.Where(i => i != seated && i != lying).ToList();

        Ui.LoadCurSceneRoleOriginData(scene);

        // Only the two preset roles have left; the rest keep their order.
        Assert.Equal(others, Ui.AllRoles);
        Assert.Same(sitter, scene.SceneUnitDict[sitter.UnitIndex]);
        Assert.Same(chair.UsedHoldRootDict[seat], sitter.UnitView.TrsVunu!.Parent);
        Assert.True(chair.ContainedUnits.ContainsKey(sitter.UnitIndex));
        // The link must hold from both sides: the chair lists the sitter, and the sitter's placer
        // points back to the chair.
        Assert.Same(chair, sitter.GetTargetBehaviourDecorator<Game.Behaviours.VunuPlacerDecoratorBase>()!.PlacerHolder);
        // The stored offset is relative to the seat's root, not to the scene.
        Assert.Equal(new Vector3(0, 0.1f, 0), sitter.UnitView.TrsVunu!.LocalPosition);
        Assert.True(floor.ContainedUnits.ContainsKey(lier.UnitIndex));
        Assert.Same(floor, lier.GetTargetBehaviourDecorator<Game.Behaviours.IVunuDropper>()!.DropperCatcher);
        var root = lier.UnitView.TrsVunu!;
        Assert.Equal(new Vector3(1, 2, 0), root.LocalPosition);
        Assert.Equal(AbsVunuView.VunuObjLayer, root.SceneObject.Layer);
        Assert.Null(VunuRoleItem.CurHaulOutRole);
        Assert.True(Ui.CanAcceptUserInput);
        // the scene logs its new order range at error level when it re-sorts
        Assert.DoesNotContain(_f.Errors, e => !e.StartsWith("order :", StringComparison.Ordinal));
    }

    [Fact]
    public void AnInsertionLeavesTheBarRefusingDropsUntilEveryMoveHasEnded()
    {
        _f.PressSwitch();
        var role = Ui.AllRoles[2].RoleInstance!;
        Ui.HaulOutRoleImmediately(Ui.AllRoles[2]);
        Assert.True(Ui.CanAcceptUserInput);
        // One unit left of the first item, so the role goes into slot 0 and the other items have
        // to make room.
        Ui.AddRoleAtPos(role, new Vector3(Ui.AllRoles[0].rtsObj!.Position.X - 1, 0, 0));
        Assert.Same(role, Ui.AllRoles[0].RoleInstance);
        // One move for each of the four items already there: the strip is centred, so a new first
        // item shifts them all by half a pitch.
        Assert.Equal(4, Ui.TotalTweenerNumber);
        Assert.False(Ui.CanAcceptUserInput);
        // Six frames are 0.1 s, within the moves; the bar may accept drops only after the last one
        // has ended.
        _f.Host.Step(6);
        Assert.False(Ui.CanAcceptUserInput);
        _f.Run(0.3f);
        Assert.True(Ui.CanAcceptUserInput);
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance, for positions
/// that come out of float arithmetic.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// The hash is constant because equal items must share one, and vectors that are merely close
    /// would otherwise hash apart.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
