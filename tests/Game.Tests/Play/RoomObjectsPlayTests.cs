/*
 * Plays the objects of the rooms, and the crossings between scenes, by touching the screen points
 * where their colliders are drawn and then reading the objects' state, the canvas pixels or the
 * profile. The constructor boots the game and IntoHq takes it to the headquarters, which each test
 * needs before it looks up a unit. LookAt comes before touches on things elsewhere in a room,
 * because ScreenOf projects through the scene camera and its points hold just while that camera
 * stands still. Characters come from PullRoleFromBar, or are residents already in the scene. The
 * crossings are rows of one table, played by a single theory.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Services;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Play;

/// <summary>
/// The scripted objects of the headquarters and the dormitory, played from a fresh start with real
/// touches at the places they are drawn: day and night, the lights, the drawing board, the desk levers,
/// the banner, a door to another scene, the wardrobe with its stickers, the medal wall and the left bed
/// that takes one character at a time.
/// </summary>
public sealed class RoomObjectsPlayTests : IDisposable
{
    /// <summary>
    /// A new folder per test case, as xUnit creates the class anew for each, so medals or helmets
    /// from one test do not reach another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-rooms-" + Guid.NewGuid().ToString("N"));
    private readonly BootFixture _boot;
    private readonly HeadlessHost _host;

    public RoomObjectsPlayTests()
    {
        // Boots without leaving the title, which lets a test set the device clock before the
        // headquarters is entered.
        _boot = new BootFixture(_dir);
        _host = _boot.Host;
    }

    public void Dispose()
    {
        // The game is closed before its folder goes; an IOException from a missing or busy folder
        // is ignored.
        _boot.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void Step(string name, Action act) => PlayKit.Step(name, act);

    private static VunuInteractManager M => VunuInteractManager.Instance;
    private static GUIModule Gui => GameCore.Instance!.Modules!.GuiModule!;
    private static UIVunuInteract Ui => (UIVunuInteract)Gui.GetExistedPanel(UIPanelID.VunuInteract)!;
    private static PlayerData Profile => PlayerManager.Instance.playerData!;

    /// <summary>
    /// Goes from the start-up to scene 11 in one piece, without the checks on the interface in
    /// between.
    /// </summary>
    private void IntoHq()
    {
        StartUpWait.IntoMain(_host);
        var title = Assert.IsType<UIInit>(Gui.GetExistedPanel(UIPanelID.Init));
        Assert.True(_host.StepUntil(() => title.ifStartBtnInteracted, 60 * 15), "the start button did not come up");
        _host.Tap(((RectTransform)title.SceneObject.Find("main/bc/start/btn_start")!.Transform).ScreenRect(Gui.UICamera).Center);
        // Both conditions are needed: the scene may be current while another panel still covers
        // it.
        Assert.True(_host.StepUntil(() => Gui.CurShowPanelID == UIPanelID.VunuInteract && M.CurScene?.VunuSceneCfg.id == 11, 60 * 10), "the headquarters did not come up");
    }

    private static VunuBehaviourDecoratorBase Unit(int id) => PlayKit.Unit(id);

    private static T Layer<T>(int unitId) where T : class => PlayKit.Layer<T>(unitId);

    private void LookAt(float x) => PlayKit.LookAt(_host, x);

    private static Vector2 ScreenOf(Vector2 world) => PlayKit.ScreenOf(world);

    private static Vector2 ScreenOf(Collider2D c) => PlayKit.ScreenOf(c);

    private void Tap(Collider2D c) => PlayKit.Tap(_host, c);

    /// <summary>A drag, then two frames for what it starts.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        PlayKit.Drag(_host, from, to, steps);
        _host.Step(2);
    }

    /// <summary>
    /// The view has to be a VunuRoleView; the returned collider is where a finger takes hold of the
    /// character.
    /// </summary>
    private static Collider2D BodyOf(IVunuUnit role) => ((VunuRoleView)role.UnitView).CheckCollider!;

    /// <summary>
    /// The first trigger collider of a holder serves as its drop target.
    /// </summary>
    private static Collider2D SeatOf(int holderUnit) => Layer<VunuHolderDecorator>(holderUnit).TriggerInfo.TriggerColliders[0]!;

    /// <summary>
    /// The steps build on each other: the lamp is tried in the night made by the first step, the
    /// board in the day restored after it, and the doorway comes last because it leaves the
    /// headquarters.
    /// </summary>
    [Fact]
    public void AChildPlaysWithTheObjectsOfTheHeadquarters()
    {
        Step("start", IntoHq);
        Step("night falls and day comes back at the switch", () =>
        {
            var window = Layer<ChangeTimeSpriteReceiver_CB>(11163);
            LookAt(2.4f);
            // A fresh profile has to start by day, or the tap below would bring morning and not
            // night.
            Assert.True(DaytimeChangeTrigger_CB.IsDay);
            Tap(Unit(11161).UnitView.TrsVunu!.SceneObject.GetComponentInChildren<Collider2D>()!);
            _host.StepSeconds(1.2f);
            Assert.False(DaytimeChangeTrigger_CB.IsDay);
            // The night picture must have faded in fully: alpha 1 to two decimals after 1.2
            // seconds.
            Assert.Equal(1f, window.spNight.Color.A, 2);
        });
        Step("the lamp brightens the dark room and dims it again", () =>
        {
            var shade = Layer<LightCtrlReceiver_CB>(11160).spLight;
            var lamp = Layer<VunuClickableLightControll>(11014);
            LookAt(3.4f);
            // Remembered so that the second tap can be shown to restore the same value; the first
            // tap just has to change it, in whichever direction.
            var before = shade.Color.A;
            Tap(lamp.Colliders[0]);
            _host.StepSeconds(1.2f);
            var after = shade.Color.A;
            Assert.NotEqual(before, after, 2);
            Tap(lamp.Colliders[0]);
            _host.StepSeconds(1.2f);
            Assert.Equal(before, shade.Color.A, 2);
            // and day again, for the board
            LookAt(2.4f);
            // The same switch toggles back, and the assertion below makes sure the following steps
            // run by day.
            Tap(Unit(11161).UnitView.TrsVunu!.SceneObject.GetComponentInChildren<Collider2D>()!);
            _host.StepSeconds(1.2f);
            Assert.True(DaytimeChangeTrigger_CB.IsDay);
        });
        Step("each pen paints its colour on the board and the eraser rubs it out", () =>
        {
            var board = Layer<DrawingBoard_CB>(11401);
            LookAt(17.6f);
            var canvas = board.DrawerBoard;
            var boardCollider = canvas.SceneObject.GetComponent<Collider2D>()!;
            // World bounds of the board, from which the rows and stroke ends are worked out, so
            // the test follows the board's size and place.
            var b = boardCollider.Bounds;
            var colours = new[] { DrawingBoard_CB.PenColours[0], DrawingBoard_CB.PenColours[1], DrawingBoard_CB.PenColours[2] };
            for (var i = 0; i < 3; i++)
            {
                // The tap selects the pen; the stroke that follows is a separate touch.
                Tap(board.PenRoot.Find(DrawingBoard_CB.PenNames[i])!.SceneObject.GetComponent<Collider2D>()!);
                // The three pens get rows at 0.3, 0.5 and 0.7 of the board's height, so no stroke
                // covers another.
                var y = b.Min.Y + b.Size.Y * (0.3f + 0.2f * i);
                var mid = new Vector2(b.Center.X, y);
                // The stroke runs from a quarter to three quarters of the width and so passes the
                // centre, where the pixel is read.
                Drag(ScreenOf(new Vector2(b.Min.X + b.Size.X * 0.25f, y)), ScreenOf(new Vector2(b.Min.X + b.Size.X * 0.75f, y)));
                Assert.Equal(Bytes(colours[i]), PixelAt(canvas, mid));
            }
            var eraser = board.Eraser.SceneObject.GetComponent<Collider2D>()!;
            // Read before the touch, because the eraser and its collider move once it is held.
            var from = ScreenOf(eraser);
            // Half height is the row the second pen painted (0.3 + 0.2 * 1 = 0.5), so there is a
            // stroke to rub out.
            var markY = b.Min.Y + b.Size.Y * 0.5f;
            var target = ScreenOf(new Vector2(b.Center.X, markY));
            // the eraser rides with the finger and rubs where the finger is
            _host.TouchDown(from);
            for (var i = 1; i <= 20; i++) _host.TouchMove(Vector2.Lerp(from, target, i / 20f));
            // Ten more moves of 3 pixels carry the eraser 30 pixels along the stroke, so it is
            // drawn across the mark and not merely set down on it.
            for (var i = 1; i <= 10; i++) _host.TouchMove(target + new Vector2(i * 3, 0));
            _host.TouchUp();
            _host.Step(2);
            Assert.Equal(Bytes(DrawingBoard_CB.EraserColour), PixelAt(canvas, new Vector2(b.Center.X, markY)));
        });
        Step("the desk levers flip down when touched", () =>
        {
            var desk = Layer<ControllHandles_CB>(11402);
            LookAt(-4.6f);
            var lever = desk.Handles[0];
            _host.Tap(ScreenOf(lever.GoHandleCollider.GetComponent<Collider2D>()!));
            _host.StepSeconds(1f);
            // The state and the drawn angle are checked separately, so a lever that changes state
            // without turning also fails.
            Assert.Equal(HandleItem.EHandleState.Down, lever.handleStat);
            Assert.Equal(HandleItem.DOWN_ROTATION_VALUE.Z, lever.handleNode.LocalEulerAngles.Z, 1);
        });
        Step("the banner scrolls", () =>
        {
            var banner = Layer<HQTopBanner_CB>(11405);
            var before = banner.rtsText["1"].LocalPosition.X;
            _host.StepSeconds(1f);
            // Any change of x passes; the direction and speed are left open.
            Assert.True(banner.rtsText["1"].LocalPosition.X != before, "the banner text did not move");
        });
        Step("a character from the bar walks through the doorway to the training field", () => WalkThrough(11037, 13));
    }

    /// <summary>A character pulled from the bar is led into a door of the headquarters, tapped open first, and
    /// comes out in the scene behind it.</summary>
    private void WalkThrough(int doorUnit, int sceneId)
    {
        // Read while the doorway's scene is still on show, and used for both the camera and the
        // touch point.
        var doorway = Unit(doorUnit).UnitView.TrsVunu!.Position;
        LookAt(doorway.X);
        // The character is pulled out after the camera has settled on the doorway, so it lands in
        // the same view and one drag can reach the door.
        var role = PullRoleFromBar();
        var at = ScreenOf(new Vector2(doorway.X, doorway.Y + 1.5f));
        _host.Tap(at);
        _host.StepSeconds(2f);
        // Opening the doorway must not change the scene by itself; the character has to be led in.
        Assert.Equal(11, M.CurScene!.VunuSceneCfg.id);
        Drag(ScreenOf(BodyOf(role)), at, 20);
        Assert.True(_host.StepUntil(() => M.CurScene?.VunuSceneCfg.id == sceneId && Gui.CurShowPanelID == UIPanelID.VunuInteract, 60 * 12), "the next scene did not come up");
        // The character has its own wait of up to 300 after the scene is up, as it may arrive
        // later. The message tells whether it went back to the bar instead.
        Assert.True(_host.StepUntil(() => ReferenceEquals(M.CurScene, role.UnitInScene), 60 * 5),
            "the character stayed behind" + (Ui.AllRoles.Any(r => ReferenceEquals(r.RoleInstance, role)) ? " in the role bar" : ""));
    }

    /// <summary>
    /// Differs from the pens in the headquarters test in that a pen is picked up and drawn in the
    /// same touch, with no tap to select it first.
    /// </summary>
    [Fact]
    public void EachPenDrawnFromTheTrayOntoTheBoardPaintsItsOwnColourAndTheEraserRubsOut()
    {
        IntoHq();
        var board = Layer<DrawingBoard_CB>(11401);
        LookAt(17.6f);
        var canvas = board.DrawerBoard;
        var b = canvas.SceneObject.GetComponent<Collider2D>()!.Bounds;
        // A point on the board's vertical middle line: 0 is the lower edge and 1 the upper.
        Vector2 Row(float f) => new(b.Center.X, b.Min.Y + b.Size.Y * f);
        // the eraser first, then each pen in turn: the finger lands on the pen and draws it across the board
        var eraser = board.Eraser.SceneObject.GetComponent<Collider2D>()!;
        Drag(ScreenOf(eraser), ScreenOf(Row(0.5f)), 20);
        // The eraser leaves its own colour on the canvas, so even an unpainted row can be checked
        // for it.
        Assert.Equal(Bytes(DrawingBoard_CB.EraserColour), PixelAt(canvas, Row(0.5f)));
        Tap(eraser); // picked again by a tap, as a child does before taking a pen
        for (var i = 0; i < 3; i++)
        {
            var pen = board.PenRoot.Find(DrawingBoard_CB.PenNames[i])!.SceneObject.GetComponent<Collider2D>()!;
            var row = Row(0.3f + 0.2f * i);
            _host.TouchDown(ScreenOf(pen));
            // The pen's place is read again on every move, so the path may shift if the pen
            // follows the finger. The last move has a factor of 1 and lands exactly on the target
            // regardless.
            for (var k = 1; k <= 10; k++) _host.TouchMove(Vector2.Lerp(ScreenOf(pen), ScreenOf(new Vector2(b.Min.X + b.Size.X * 0.2f, row.Y)), k / 10f));
            // Still the same touch: from 20% to 80% of the width in 20 moves, across the centre
            // where the pixel is read.
            for (var k = 1; k <= 20; k++) _host.TouchMove(Vector2.Lerp(ScreenOf(new Vector2(b.Min.X + b.Size.X * 0.2f, row.Y)), ScreenOf(new Vector2(b.Max.X - b.Size.X * 0.2f, row.Y)), k / 20f));
            _host.TouchUp();
            _host.Step(2);
            Assert.Equal(Bytes(DrawingBoard_CB.PenColours[i]), PixelAt(canvas, row));
            // The pen must also remain the selected one after the finger is lifted.
            Assert.Same(pen.SceneObject, board.curSelectPen);
        }
        // the eraser drawn over the last stroke rubs it out
        var last = Row(0.7f);
        // The 0.7 row is that of the third pen (0.3 + 0.2 * 2), the stroke drawn last.
        Drag(ScreenOf(eraser), ScreenOf(last), 20);
        Assert.Equal(Bytes(DrawingBoard_CB.EraserColour), PixelAt(canvas, last));
    }

    /// <summary>
    /// Checks the hands against a set time at entry, after the time jumps while the room is open,
    /// and after a tap.
    /// </summary>
    [Fact]
    public void TheWallClocksHandsShowTheTimeItSpeaks()
    {
        // Set before the room is entered, so the clock has to come up already showing 9:40.
        _host.LocalClock.Set(new DateTime(2026, 6, 1, 9, 40, 0));
        IntoHq();
        var clock = Layer<VunuClickableClock>(11008);
        Assert.NotNull(clock.HourHand);
        Assert.NotNull(clock.MinuteHand);
        // drawn over the face
        var face = clock.UnitView.VunuObj!.GetComponent<SpriteRenderer>()!.SortingOrder;
        // A hand with the same sorting order as the face or a lower one fails.
        Assert.All(new[] { clock.HourHand!, clock.MinuteHand! }, h => Assert.True(h.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder > face));
        void HandsAt(float hourDegrees, float minuteDegrees)
        {
            // angles clockwise from 12, read from the hands' drawn direction
            static float Clockwise(Transform hand) => ((-hand.LocalEulerAngles.Z) % 360f + 360f) % 360f;
            // Local Z angles grow anticlockwise, so the sign is turned and the result brought into
            // 0 to 360: a Z of 70 gives -70, then 290. A tolerance of one decimal absorbs float
            // error.
            Assert.Equal(hourDegrees, Clockwise(clock.HourHand!), 1);
            Assert.Equal(minuteDegrees, Clockwise(clock.MinuteHand!), 1);
        }
        // At 9:40 the hour hand stands at 9 * 30 + 40 * 0.5 = 290 degrees and the minute hand at
        // 40 * 6 = 240.
        HandsAt(290f, 240f);
        _host.LocalClock.Set(new DateTime(2026, 6, 1, 16, 5, 0));
        _host.Step(2);
        // At 16:05 the hour wraps to 4: 4 * 30 + 5 * 0.5 = 122.5 degrees, and the minutes give 5 *
        // 6 = 30. Two frames must be enough for the hands to follow.
        HandsAt(122.5f, 30f);
        LookAt(clock.UnitView.TrsVunu!.Position.X);
        Tap(clock.ClockCollider!);
        // ShownTime counts in 24 hours although the hands cannot tell 4 from 16, and the tap must
        // leave the hands where they were.
        Assert.Equal((16, 5), clock.ShownTime);
        HandsAt(122.5f, 30f);
    }

    /// <summary>
    /// Three carries of one helmet: onto a worn one, off onto the floor, and back onto the bare
    /// head. The carries aim slightly beside and above the head, as a real hand would.
    /// </summary>
    [Fact]
    public void AHelmetLetGoOverAWornOneTakesItsPlaceAndOverABareHeadIsWorn()
    {
        IntoHq();
        var role = PullRoleFromBar();
        var holder = ((VunuBehaviourDecoratorBase)role).GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var body = ((VunuRoleView)role.UnitView).MainBody!;
        // The character has to come out of the bar already wearing something, and the assertion
        // fails if it does not. Its unit is kept now, because Headwear will point elsewhere after
        // the swap.
        var old = (VunuBehaviourDecoratorBase)M.AllUnitDict[Assert.IsAssignableFrom<IVunuUnit>(holder.Headwear).UnitIndex];
        var red = Unit(11030);
        // The collider by which a unit is carried; the unit must have a dragger layer.
        static Collider2D Grip(VunuBehaviourDecoratorBase u) => u.GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!;
        // a point by the top of the head, in world units from it
        Vector2 ByHead(float dx, float dy) { var p = body.Head!.ClothesRoot!.Position; return ScreenOf(new Vector2(p.X + dx, p.Y + dy)); }
        // Headwear holds the helmet's placer layer and not the unit, so the comparison is made
        // with that layer.
        bool Worn(VunuBehaviourDecoratorBase u) => ReferenceEquals(u.GetTargetBehaviourDecorator<VunuPlacerRoleRelated>(), holder.Headwear);
        string Where(VunuBehaviourDecoratorBase u) => $"it is at {u.UnitView.TrsVunu!.Position}, the head top at {body.Head!.ClothesRoot!.Position}";

        // the red helmet let go over the worn one, a little high, where only the worn helmet is under it:
        // the old comes off, the red goes on
        PlayKit.Carry(_host, Grip(red), ByHead(0.1f, 0.6f));
        _host.StepSeconds(1f);
        Assert.True(Worn(red), "the red helmet let go over the worn one is not worn: " + Where(red));
        // Passes when the old helmet has no holder or lies on some other kind of holder; it fails
        // just when a character still holds it.
        Assert.Null(old.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder as VunuHolderRoleNew);

        // taken off onto the floor, then let go over the bare head, as high: it is worn
        PlayKit.Carry(_host, Grip(red), ByHead(-3.5f, -2.5f));
        _host.StepSeconds(1.5f);
        // The head has to be bare before the last carry, or that carry would repeat the swap and
        // not test a bare head.
        Assert.Null(holder.Headwear);
        PlayKit.Carry(_host, Grip(red), ByHead(-0.15f, 0.6f));
        _host.StepSeconds(1f);
        Assert.True(Worn(red), "the red helmet let go over the bare head is not worn: " + Where(red));
        var at = red.UnitView.TrsVunu!.Position;
        var top = body.Head!.ClothesRoot!.Position;
        // Being worn is not enough, the helmet must also sit on the head: within 0.3 world units
        // of its top, with depth left out.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(top.X, top.Y)) < 0.3f, Where(red));
    }

    /// <summary>
    /// A test of its own because WalkThrough starts in the headquarters and ends in another scene,
    /// so two of them cannot follow one another in one session.
    /// </summary>
    [Fact]
    public void ACharacterWalksThroughTheGarageDoor()
    {
        Step("start", IntoHq);
        Step("a character from the bar walks through the door to the garage", () => WalkThrough(11036, 15));
    }

    /// <summary>
    /// A crossing: the scene it starts in, the holder there, what is tapped to open it (none for the doorways,
    /// the poles and the lifts, whose buttons are pressed separately), the scene behind it, the unit the
    /// character arrives on and where (no x for the lifts, which keep the place inside).
    /// </summary>
    private sealed record Crossing(int From, Func<VunuHolderDecorator> Holder, Func<VunuHolderDecorator, Collider2D?> Opener,
        int To, int ArrivalUnit, float? ArrivalX);

    /// <summary>
    /// Holder and Opener are functions because this table is built before the scene's doors are
    /// there to be read; they run once the starting scene is on show. The key is both the test
    /// case's name and its lookup, so a new row here becomes a new case.
    /// </summary>
    private static readonly Dictionary<string, Crossing> Crossings = new()
    {
        ["hq door to the garage"] = new(11, () => (VunuHolderDecorator)M.HQGarageDoor!,
            d => ((VunuHolderHQGarageDoor)d).Motion.doorCollider, 15, 15040, VunuHolderGarageHQDoor.TRANSFER_POS.X),
        ["garage door to the hq"] = new(15, () => (VunuHolderDecorator)M.GarageHQDoor!,
            d => ((VunuHolderGarageHQDoor)d).Nodes.doorCollider, 11, 11038, VunuHolderHQGarageDoor.TRANSFER_POS.X),
        ["hq doorway to the training field"] = new(11, () => (VunuHolderDecorator)M.HQTrainningFieldDoor!,
            _ => null, 13, 13038, VunuHolderTrainningFieldHQDoor.TRANSFER_POS.X),
        ["training doorway to the hq"] = new(13, () => (VunuHolderDecorator)M.TrainningFiledHQDoor!,
            _ => null, 11, 11038, VunuHolderHQTrainningFieldDoor.TRANSFER_POS.X),
        ["machine shutter to the hangar"] = new(14, () => (VunuHolderDecorator)M.MachineAeroplaneDoor!,
            d => ((VunuHolderMachineAeroplaneDoor)d).btnCollider, 12, 12010, VunuHolderAeroplaneMachineDoor.TRANSFER_POS.X),
        ["hangar door to the machine room"] = new(12, () => (VunuHolderDecorator)M.AeroplaneMachineDoor!,
            d => ((VunuHolderAeroplaneMachineDoor)d).ClickCollider, 14, 14040, VunuHolderMachineAeroplaneDoor.TRANSFER_POS.X),
        ["machine door to the dormitory"] = new(14, () => (VunuHolderDecorator)M.MachineDormDoor!,
            d => ((VunuHolderMachineDormDoor)d).Nodes.ClickCollider, 16, 16092, VunuHolderDormMachineDoor.TRANSFER_POS.X),
        ["dorm door to the machine room"] = new(16, () => (VunuHolderDecorator)M.DormMachineDoor!,
            d => ((VunuHolderMachineDormDoor)d).Nodes.ClickCollider, 14, 14038, VunuHolderMachineDormDoor.TRANSFER_POS.X),
        ["dorm pole down to the garage"] = new(16, () => (VunuHolderDecorator)M.DormDownBar!,
            _ => null, 15, 15040, VunuHolderRoleMoveUpBar.TRANSFER_POS.X),
        ["garage pole up to the dormitory"] = new(15, () => (VunuHolderDecorator)M.GarageUpBar!,
            _ => null, 16, 16092, VunuHolderRoleMoveUpBar.TRANSFER_POS.X),
        ["hq lift down to the machine room"] = new(11, () => (VunuHolderDecorator)M.HQLift!, _ => null, 14, 14007, null),
        ["machine lift up to the hq"] = new(14, () => (VunuHolderDecorator)M.MachineroomLift!, _ => null, 11, 11015, null),
    };

    public static TheoryData<string> CrossingNames() => new(Crossings.Keys);

    /// <summary>Shows scene <paramref name="sceneId"/> as the game would, waving away the rating question it may bring.</summary>
    private void Show(int sceneId)
    {
        // Crossings that start in the headquarters are already there, so no switch is made and no
        // rating question is expected.
        if (M.CurScene!.VunuSceneCfg.id == sceneId) return;
        Assert.True(VunuCustomDecoratorBase.SwitchSceneDirectly(sceneId));
        Assert.True(_host.StepUntil(() => M.CurScene?.VunuSceneCfg.id == sceneId && Gui.CurShowPanelID == UIPanelID.VunuInteract, 60 * 10));
        _host.StepSeconds(1f);
        // The question may or may not be up; when it is, it would stand in front of the touches
        // that follow, so its first button is tapped.
        MyAlert.Showing?.Tap(0);
        _host.Step(2);
    }

    /// <summary>Taps the child of the lift named <paramref name="button"/>.</summary>
    private void Press(HQMachineroomLift lift, string button)
    {
        // The name may be a path, as in "btn/close", and is looked up below the lift's own node.
        Tap(lift.UnitView.TrsVunu!.Find(button)!.SceneObject.GetComponent<Collider2D>()!);
        _host.StepSeconds(1f);
    }

    /// <summary>
    /// Runs once for each row of the table. Lifts take their own branch with buttons inside, while
    /// doors, doorways and poles share the rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrossingNames))]
    public void ACharacterFromTheBarCrossesToTheNextScene(string name)
    {
        var c = Crossings[name];
        Step("start", IntoHq);
        Step("into the scene of the crossing", () => Show(c.From));
        // Resolved after Show, when the door of the starting scene exists, and kept so that it can
        // be checked again after the crossing.
        var holder = c.Holder();
        IVunuUnit role = null!;
        Step("a character from the bar is put on the crossing", () =>
        {
            var place = holder.UnitView.TrsVunu!.Position;
            // The camera comes first, so that the character is dropped into the view that shows
            // the crossing.
            LookAt(place.X);
            role = PullRoleFromBar();
            if (holder is HQMachineroomLift lift)
            {
                // The lift is touched open and given a second before anything is dragged in.
                Press(lift, "collider");
                var inside = lift.dropAreaCollider!.Bounds.Center;
                // Aims one unit below the middle of the drop area.
                Drag(ScreenOf(BodyOf(role)), ScreenOf(new Vector2(inside.X, inside.Y - 1f)), 20);
                _host.StepSeconds(1f);
                // Checked before the lift is closed, so a character left outside is reported here
                // and not as a scene that fails to come up.
                Assert.Contains(role.UnitIndex, holder.ContainedUnits.Keys);
                Press(lift, "btn/close");
                Press(lift, "btn/transfer");
                return;
            }
            // Null for doorways and poles, which need no opening; doors get 2.5 seconds to open
            // before the character is led in.
            if (c.Opener(holder) is { } opener)
            {
                Tap(opener);
                _host.StepSeconds(2.5f);
            }
            // The drop point lies 3 units above the origin of a pole and 1.5 above that of a door.
            var above = holder is VunuHolderRoleMoveUpBar ? 3f : 1.5f;
            Drag(ScreenOf(BodyOf(role)), ScreenOf(new Vector2(place.X, place.Y + above)), 20);
            // Checked two frames after the finger lifts, while the crossing still holds the
            // character; it has to be empty again at the end.
            Assert.Contains(role.UnitIndex, holder.ContainedUnits.Keys);
        });
        Step("the character arrives behind it", () =>
        {
            Assert.True(_host.StepUntil(() => M.CurScene?.VunuSceneCfg.id == c.To && Gui.CurShowPanelID == UIPanelID.VunuInteract, 60 * 12),
                "the next scene did not come up");
            _host.StepSeconds(1f);
            // Having gone back to the role bar does not count as arriving.
            Assert.DoesNotContain(Ui.AllRoles, r => ReferenceEquals(r.RoleInstance, role));
            Assert.Same(M.CurScene, role.UnitInScene);
            var on = ((IVunuBehaviourDecorator)role).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder as IVunuUnit;
            // The character must stand on the expected unit of the new scene. If it stands on
            // nothing, the id is null and the check fails.
            Assert.Equal(c.ArrivalUnit, on?.VunuUnitCfg.id);
            // Skipped for the lifts, whose rows carry no x.
            if (c.ArrivalX is { } x) Assert.Equal(x, role.UnitView.TrsVunu!.Position.X, 1);
            // a door sets the character down on the floor where its arrival stands, not in the air above it
            if (holder is VunuTransferDoorHolder)
                Assert.Equal(((IVunuUnit)on!).UnitView!.TrsVunu!.Position.Y, role.UnitView.TrsVunu!.Position.Y, 1);
            // This is still the holder in the scene left behind, which must have let go of the
            // character.
            Assert.Empty(holder.ContainedUnits);
            // Inside a lift the character is not in front of a door, so the drawing order below
            // does not apply.
            if (holder is HQMachineroomLift) return;
            // it steps out in front of the doors and poles, not behind the one it came through
            foreach (var link in M.CurScene!.SceneUnitDict.Values)
                if (link is IVunuBehaviourDecorator d && d.GetTargetBehaviourDecorator<VunuHolderDecorator>() is ISceneLink and IVunuUnit door)
                    Assert.True(role.RenderOrder.OrderMin > door.RenderOrder.OrderMax,
                        $"the character is drawn under {door.VunuUnitCfg.unitName} ({role.RenderOrder.OrderMin} <= {door.RenderOrder.OrderMax})");
        });
    }

    /// <summary>
    /// Pixels lie row after row, so the index is y * width + x with fractions cut off: on a canvas
    /// 100 wide, (12.7, 3.2) reads pixel 312. The point has to lie on the canvas.
    /// </summary>
    private static Color32 PixelAt(Drawable canvas, Vector2 world)
    {
        var p = canvas.WorldToPixelCoordinates(world);
        return canvas.drawable_texture!.GetPixels32()[(int)p.Y * canvas.Width + (int)p.X];
    }

    /// <summary>
    /// Turns 0..1 channels into bytes for an exact comparison. Rounding matters: 0.999 gives 255,
    /// where plain cutting would give 254.
    /// </summary>
    private static Color32 Bytes(Color c) =>
        new((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f), (byte)MathF.Round(c.A * 255f));

    /// <summary>
    /// The second half relies on the first: the medals must be in the profile before the dormitory
    /// is entered, and the rating question must be gone before anything is touched.
    /// </summary>
    [Fact]
    public void AChildPlaysInTheDormitory()
    {
        Step("start with two medals earned", () =>
        {
            IntoHq();
            // Written straight into the profile, as earning them by play is not what this test is
            // about.
            Profile.unlockedRewards.AddRange(new[] { 101, 103 });
        });
        Step("into the dormitory", () =>
        {
            Assert.True(VunuCustomDecoratorBase.SwitchSceneDirectly(16));
            Assert.True(_host.StepUntil(() => M.CurScene?.VunuSceneCfg.id == 16 && Gui.CurShowPanelID == UIPanelID.VunuInteract, 60 * 10));
            _host.StepSeconds(1f);
            // the second scene of a session asks for a rating: "Remind Me Later"
            MyAlert.Showing?.Tap(0);
        });
        Step("the medal wall shows the earned medals and the missing ones", () =>
        {
            var wall = Layer<DormMedalWall_CB>(16009);
            LookAt(-4f);
            foreach (var medal in wall.AllMedals)
            {
                // Medals 101 and 103 must show their normal picture and any other the missing one,
                // so a wall that draws them alike fails. The sprite's name is compared with the
                // configured path.
                var want = medal.achievementID is 101 or 103 ? medal.AchievementCfg!.vunuUnitIconPath : medal.AchievementCfg!.vunuUnitMissIconPath;
                Assert.Equal(want, medal.spImg!.Sprite!.Name);
            }
        });
        Step("the curtain opens and night falls at the window", () =>
        {
            LookAt(-0.7f);
            var curtain = Layer<DormLWindowCurtain_CB>(16088);
            Tap(curtain.closeCollider);
            Assert.Equal(DormLWindowCurtain_CB.EDoorState.Open, curtain.doorState);
            // The check below asks just for a change of the saved time of day, whichever it was
            // before.
            var before = Profile.dayTime;
            Tap(Unit(16086).UnitView.TrsVunu!.SceneObject.GetComponentInChildren<Collider2D>()!);
            _host.StepSeconds(1.2f);
            Assert.NotEqual(before, Profile.dayTime);
        });
        Step("a sticker on the wardrobe door is moved, then the wardrobe opens", () =>
        {
            LookAt(9.5f);
            var sticker = Layer<DormWardrobeDoorDecorator_CB>(16172).Decorators[0];
            // The world position before the drag, compared afterwards to see that the sticker
            // really moved.
            var before = sticker.Obj!.Transform.Position;
            var from = ScreenOf(sticker.spCollider!);
            // towards the middle of the patch of door it may be moved over
            var local = sticker.Obj.Transform.LocalPosition;
            // The key holds the lowest and highest local x, the value the same for y.
            var (rx, ry) = (sticker.MoveRangeData.key, sticker.MoveRangeData.value);
            // Picks the direction with room to move. With x allowed from -1 to 1 the middle is 0,
            // so a sticker at -0.5 goes right and one at 0.5 goes left; y works alike. Heading for
            // a near edge could leave it too little way.
            var towards = new Vector2(local.X < (rx.X + rx.Y) / 2 ? 1 : -1, local.Y < (ry.X + ry.Y) / 2 ? 1 : -1);
            Drag(from, from + towards * 40, 15);
            _host.StepSeconds(0.5f);
            // 40 pixels along both axes have to come out as more than 0.2 world units.
            Assert.True(Vector3.Distance(before, sticker.Obj.Transform.Position) > 0.2f, "the sticker did not move");
            var door = Layer<DormWardrobeDoor_CB>(16173);
            Tap(door.close_l_collider);
            _host.StepSeconds(0.5f);
            Assert.Equal(DormWardrobeDoor_CB.EDoorState.Open, door.doorState);
        });
        Step("the left bed takes one character at a time", () =>
        {
            LookAt(-4f);
            var medic = Unit(11105);
            // Quilt and bed are two holders in the same place: the medic goes under the quilt,
            // while the second character is offered to the bed itself.
            var quilt = Layer<VunuHolderDecorator>(16111);
            var bed = Layer<VunuHolderDecorator>(16001);
            Drag(ScreenOf(BodyOf(medic)), ScreenOf(SeatOf(16111)), 15);
            _host.StepSeconds(1f);
            Assert.True(quilt.ContainedUnits.ContainsKey(medic.UnitIndex), "the medic did not get into the bed");
            // An occupied quilt switches the bed's colliders off, which is how the bed refuses.
            // Passing true includes colliders on inactive objects.
            Assert.All(bed.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Collider2D>(true), c => Assert.False(c.Enabled));

            var second = PullRoleFromBar();
            // the head end of the bed, clear of the quilt's own drop area
            var top = bed.TriggerInfo.TriggerColliders[0]!.Bounds;
            // 0.15 units below the upper edge of the bed's drop area.
            var seatPoint = new Vector2(top.Center.X, top.Max.Y - 0.15f);
            // Guards the test itself: if the point also lay on the quilt's drop area, the refusal
            // would say nothing about the bed.
            Assert.False(quilt.TriggerInfo.TriggerColliders[0]!.OverlapPoint(seatPoint));
            var seat = ScreenOf(seatPoint);
            Drag(ScreenOf(BodyOf(second)), seat, 15);
            _host.StepSeconds(1.5f);
            Assert.False(bed.ContainedUnits.ContainsKey(second.UnitIndex), "the bed took a second character");

            // the refused character is led aside, the quilt slides aside and the medic is lifted out
            Drag(ScreenOf(BodyOf(second)), ScreenOf(new Vector2(-1.5f, -1f)), 15);
            _host.StepSeconds(1.5f);
            // The same unit as before, asked for as its concrete type to reach the quilt's own
            // collider.
            var sliding = Layer<VunuHolderNewQuilt>(16111);
            var q = ScreenOf(sliding.quiltCollider);
            Drag(q, q + new Vector2(-150, 0), 15);
            var body = BodyOf(medic).Bounds;
            // A quarter unit inside the medic's right edge at half height, the side that shows
            // once the quilt has gone left. The body's centre could still be covered, and the
            // finger would then take the quilt.
            var uncovered = new Vector2(body.Max.X - 0.25f, body.Center.Y);
            Assert.False(sliding.quiltCollider.OverlapPoint(uncovered), "the quilt still covers the medic");
            Drag(ScreenOf(uncovered), ScreenOf(new Vector2(1.5f, -1f)), 15);
            _host.StepSeconds(2f);
            Assert.Empty(quilt.ContainedUnits);
            // Emptying the quilt must switch the bed's colliders on again, or the bed would stay
            // closed for good.
            Assert.All(bed.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Collider2D>(true), c => Assert.True(c.Enabled));
            // The very drag that was refused before, to the same screen point, so the only thing
            // changed is that the bed is free. The camera must not have moved since seat was
            // worked out.
            Drag(ScreenOf(BodyOf(second)), seat, 15);
            _host.StepSeconds(1.5f);
            Assert.True(bed.ContainedUnits.ContainsKey(second.UnitIndex), "the bed refuses a character although it is free");
        });
    }

    /// <summary>Opens the role bar, pulls its first character into the scene and closes the bar.</summary>
    private IVunuUnit PullRoleFromBar()
    {
        // The switch is tapped without asking for its state, so the bar has to be closed on entry;
        // from an open bar the first tap would close it. The same node is used to close it at the
        // end.
        var sw = Ui.SceneObject.Find(UIVunuInteract.Paths.B + "/" + UIVunuInteract.Paths.SWITCH)!;
        _host.Tap(((RectTransform)sw.Transform).ScreenRect(Gui.UICamera).Center);
        _host.StepSeconds(0.7f);
        var item = Ui.AllRoles[0];
        // Kept before the drag, while the item is still the first of the bar; an empty bar throws
        // here.
        var role = item.RoleInstance!;
        var start = RectUtility.WorldToScreenPoint(Gui.UICamera, item.rtsObj!.Position);
        _host.TouchDown(start);
        // One touch in two legs: five moves of 40 pixels lift the character 200 pixels off the
        // bar, then ten carry it to (1300, 600), where the finger is lifted.
        for (var i = 1; i <= 5; i++) _host.TouchMove(start + new Vector2(0, 40 * i));
        for (var i = 1; i <= 10; i++) _host.TouchMove(Vector2.Lerp(start + new Vector2(0, 200), new Vector2(1300, 600), i / 10f));
        _host.TouchUp();
        _host.StepSeconds(1.5f);
        _host.Tap(((RectTransform)sw.Transform).ScreenRect(Gui.UICamera).Center);
        _host.StepSeconds(0.7f);
        // Makes sure the drop landed in the scene on show, so callers may lead the character on at
        // once.
        Assert.Same(M.CurScene, role.UnitInScene);
        return role;
    }
}
