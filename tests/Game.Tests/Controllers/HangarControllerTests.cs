/*
 * Tests the hangar's controllers one at a time on small JSON templates instead of the real scene.
 * A typical test registers sprites, units and templates through HangarWorld, loads scene 12,
 * fetches the controller's layer, and then drives it with taps, drags or bus events while stepping
 * the host clock. Registration has to come before W.Load, because the scene is built from what is
 * registered by then. The cabin follower is the exception: its template is instantiated directly,
 * without a scene. A new HangarWorld is made for each test and disposed after it.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;
using QVExcelDataClass;
using Xunit;
using Pump = Game.Controllers.AddOil_CB.EOilPumpState;

namespace Game.Tests.Controllers;

/// <summary>
/// The hatch test gives this type to PanelTypeOf for the Repair id, then reads the opening
/// arguments from the inherited LastArgs. The hatch can so be tested without the wiring game.
/// </summary>
internal sealed class RepairStandIn : RecordingPanel { public override UIPanelID WindowID => UIPanelID.Repair; }

public class HangarControllerTests : IDisposable
{
    private readonly HangarWorld _h = new();
    private ControllerWorld W => _h.W;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Sprites and the unit are registered before Load, and the layer exists only after it. The
    /// hole has no sprite until it is first opened, when it shows fei_wu2_18.
    /// </summary>
    private AddOil_CB Fuel()
    {
        _h.Sprites(new[] { "fei_wu2_17", "fei_wu2_18" });
        _h.Controller(12020, ECustomType.Add_Oil, HangarWorld.FuelTemplate);
        W.Load(12);
        return W.Layer<AddOil_CB>(12020);
    }

    [Theory]
    [InlineData(false, false)]   // hole shut: no snap, back to rest on release
    [InlineData(true, true)]     // hole open: snaps on the way and stays there
    public void TheNozzleSnapsOntoTheHoleOnlyWhenItIsOpen(bool open, bool snaps)
    {
        var fuel = Fuel();
        if (open) W.Tap(_h.ScreenOf(fuel.spHole.Transform));
        Assert.Equal(open ? "fei_wu2_18" : null, fuel.spHole.Sprite?.Name);

        // The drop point is (0.2, 0.1) off the hole and the finger stays down, so the state is
        // read in mid-drag. A snapped nozzle must then sit exactly on ADD_OIL_POS[0], not at the
        // finger.
        _h.DragTo(fuel.TrsSpPump, fuel.ADD_OIL_POS[0] + new Vector2(0.2f, 0.1f), end: false);
        Assert.Equal(snaps ? Pump.SetOnHole : Pump.Dragging, fuel.pumpState);
        if (snaps) Assert.Equal(new Vector3(fuel.ADD_OIL_POS[0], 0), fuel.TrsSpPump.LocalPosition);
        // The release is reported at the screen centre, away from the hole, and a snapped nozzle
        // still keeps its place. One that did not snap returns to ADD_OIL_POS[1] and to its
        // resting sorting order.
        W.DragEnd(0, ControllerWorld.Centre);
        Assert.Equal(snaps ? Pump.SetOnHole : Pump.SetOrigin, fuel.pumpState);
        Assert.Equal(new Vector3(snaps ? fuel.ADD_OIL_POS[0] : fuel.ADD_OIL_POS[1], 0), fuel.TrsSpPump.LocalPosition);
        Assert.Equal(snaps ? fuel.pumpHoleOrder : fuel.pumpOriginOrder, fuel.spPump.SortingOrder);
    }

    /// <summary>
    /// Follows one full cycle: refused start, filling, full, pointer return, reset. The steps build
    /// on each other, since the button needs the nozzle in the open hole and the pointer's return
    /// needs the nozzle taken out again.
    /// </summary>
    [Fact]
    public void ATankFillsFromEmptyToFullOnceReportsItAndThePointerReturnsOnlyAfterTheNozzle()
    {
        W.WithLoading();
        var fuel = Fuel();
        W.F.Host.Step(3); // the analytics module gets ready
        var button = _h.ScreenOf(fuel.spBtn.Transform);
        var hole = _h.ScreenOf(fuel.spHole.Transform);

        W.Tap(button);                                   // hole shut, nozzle at rest: dead
        Assert.False(fuel.ifAddOiling);
        W.Tap(hole);
        _h.DragTo(fuel.TrsSpPump, fuel.ADD_OIL_POS[0]);
        W.Tap(hole);                                     // the nozzle sits in it: the hole stays open
        Assert.Equal(AddOil_CB.EOilHoleState.Open, fuel.OilState);

        W.Tap(button);
        Assert.True(fuel.ifAddOiling);
        _h.DragTo(fuel.TrsSpPump, fuel.ADD_OIL_POS[1]);  // no drag while filling
        Assert.Equal(Pump.SetOnHole, fuel.pumpState);
        // The pointer starts at 180 degrees and reaches 0 in about 12 s, which is some 15 degrees
        // a second. After 6 s it should be near 90, and the range leaves 10 degrees on either
        // side.
        W.F.Host.StepSeconds(6);
        Assert.InRange(fuel.trsPointer.LocalEulerAngles.Z, 80f, 100f);   // over the top of the dial
        W.F.Host.StepSeconds(6.2f);
        Assert.True(fuel.ifHelicopterOiled);
        Assert.False(fuel.ifAddOiling);
        Assert.Equal("dj_1", fuel.db_alarm.LastAnimationName);
        // Assert.Single fails on no line as well as on two, so the fill must be reported exactly
        // once. The same check after the second press shows that a full tank reports nothing more.
        Assert.Single(File.ReadAllLines(LocalAnalyticsService.FilePath), l => l.Contains(AnalyticsModule.AEROPLANE_FUEL_UP_EVENT));

        W.Tap(button);                                   // full: the button stays dead
        // 13 s is longer than a whole fill, so a second fill or an early return of the pointer
        // would have shown by now. The pointer has to stay at 0 while the nozzle is in the hole.
        W.F.Host.StepSeconds(13);
        Assert.Equal(3, fuel.process);
        Assert.Equal(0f, fuel.trsPointer.LocalEulerAngles.Z, 2);

        _h.DragTo(fuel.TrsSpPump, fuel.ADD_OIL_POS[1]);
        Assert.Equal(Pump.SetOrigin, fuel.pumpState);
        W.F.Host.StepSeconds(12.2f);
        Assert.Equal(180f, fuel.trsPointer.LocalEulerAngles.Z, 2);
        Assert.Equal("hd", fuel.db_alarm.LastAnimationName);
        Assert.Single(File.ReadAllLines(LocalAnalyticsService.FilePath), l => l.Contains(AnalyticsModule.AEROPLANE_FUEL_UP_EVENT));

        // a scene reset makes the machine ready again
        W.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, W.F.Manager.CurScene);
        Assert.False(fuel.ifHelicopterOiled);
        Assert.Equal(AddOil_CB.EOilHoleState.Close, fuel.OilState);
    }

    /// <summary>
    /// Finger 0 lifts while finger 1 still holds the nozzle, so the end of the first drag arrives
    /// with another drag begun. Whichever of them ends last, the nozzle must finish at rest.
    /// </summary>
    [Fact]
    public void ASecondFingerOnTheCarriedNozzleNeverLeavesItStuckInTheAir()
    {
        var fuel = Fuel();
        var rest = _h.ScreenOf(fuel.TrsSpPump);
        // The nozzle is left in mid-air with finger 0 still down; the second finger then grabs it
        // where it hangs, since ScreenOf reads its present position.
        _h.DragTo(fuel.TrsSpPump, new Vector2(0, 0), end: false);
        W.Down(1, _h.ScreenOf(fuel.TrsSpPump));
        W.DragStart(1, _h.ScreenOf(fuel.TrsSpPump));
        W.DragEnd(0, rest);
        W.DragEnd(1, rest);
        Assert.Equal(Pump.SetOrigin, fuel.pumpState);
        Assert.Equal(new Vector3(fuel.ADD_OIL_POS[1], 0), fuel.TrsSpPump.LocalPosition);
    }

    /// <summary>
    /// The touches go through the host here, not through W's gesture calls, because the loss of
    /// focus must travel the same input path to cut the drag short. No finger is lifted before the
    /// checks.
    /// </summary>
    [Fact]
    public void ANozzleDragCutShortByTheWindowLosingFocusPutsTheNozzleBack()
    {
        var fuel = Fuel();
        var host = W.F.Host;
        var p = _h.ScreenOf(fuel.TrsSpPump);
        host.TouchDown(p);
        host.TouchMove(p + new Vector2(-40, 30));
        host.TouchMove(p + new Vector2(-80, 60));
        Assert.Equal(Pump.Dragging, fuel.pumpState);
        host.World.SetFocus(false);
        host.Step();
        Assert.Equal(Pump.SetOrigin, fuel.pumpState);
        Assert.Equal(new Vector3(fuel.ADD_OIL_POS[1], 0), fuel.TrsSpPump.LocalPosition);
        Assert.Null(fuel.CurDragCollider);
        // Nothing is checked after this; it gives the focus back and lifts the finger whose drag
        // has already ended.
        host.World.SetFocus(true);
        host.TouchUp();
    }

    // ---- paint theme

    private static readonly int[] Partners = { 12001, 12002, 12003, 12005, 12011, 12012 };

    /// <summary>
    /// Builds the six partner units and the paint button from ThemeSlots, so the nodes and sprites
    /// follow that table. All partners are registered before Load because the button is not built
    /// when one is missing.
    /// </summary>
    private ChangeHelicopterTheme_CB Paint()
    {
        _h.Sprites(ChangeHelicopterTheme_CB.ThemeSlots.SelectMany(s => new[] { s.red, s.black }).Distinct());
        var x = 3f;
        foreach (var id in Partners)
        {
            var nodes = ChangeHelicopterTheme_CB.ThemeSlots.Where(s => s.unitId == id).Select(s => s.node).ToList();
            // Plain slot names become direct children of the unit. Paths such as body/x lose their
            // first five characters and go under one body node, which replaces the plain children
            // instead of joining them, so a unit's slots must be of one kind.
            var children = string.Join(", ", nodes.Where(n => !n.Contains('/')).Select(n => HangarWorld.Sprite(n)));
            var body = nodes.Where(n => n.StartsWith("body/")).Select(n => HangarWorld.Sprite(n[5..])).ToList();
            if (body.Count > 0) children = HangarWorld.Node("body", "", string.Join(", ", body));
            // x grows before it is written, so the partners stand at x 4 to 9 and y 3, away from
            // the button at x 1 that is tapped at the screen centre.
            W.Unit(12, id, ControllerWorld.Inv($"{x += 1};3"), new(), HangarWorld.Node("p" + id, "", children));
        }
        W.F.AssetStore.Items[("test/anim", "btn.controller")] = AnimatorController.Parse("""
        { "name": "btn", "defaultState": "idle", "states": [ { "name": "idle", "length": 1, "loop": true }, { "name": "bubble", "length": 0.5 } ] }
        """);
        // The smoke starts inactive, so the test can tell that the tap switched it on.
        _h.Controller(12030, ECustomType.Change_Helicopter_Theme, HangarWorld.Node("paint",
            ", \"components\": [ { \"type\": \"SpriteAnimator\", \"controller\": \"test/anim|btn.controller\" } ]",
            HangarWorld.Collider("collider", size: 1) + ", " + HangarWorld.Node("smoke", ", \"active\": false")));
        W.Load(12);
        return W.Layer<ChangeHelicopterTheme_CB>(12030);
    }

    /// <summary>
    /// The order must match ThemeSlots, because the tests compare the names position by position. A
    /// part without a sprite gives a dash, which matches no slot's name.
    /// </summary>
    private static string[] Painted(ChangeHelicopterTheme_CB p) => new[]
    {
        p.spMainHolderCover, p.spMainBase, p.spMainBody, p.spBase, p.spDoor, p.spTr1CoveredBg, p.spTr1Covershow, p.spBrCoveredBg, p.spBrCovershow,
    }.Select(r => r.Sprite?.Name ?? "-").ToArray();

    [Fact]
    public void EveryTapRepaintsAllNinePartsWithSmokeAndOnlyTheFirstAsksForTheVoice()
    {
        var paint = Paint();
        var red = ChangeHelicopterTheme_CB.ThemeSlots.Select(s => s.red).ToArray();
        var black = ChangeHelicopterTheme_CB.ThemeSlots.Select(s => s.black).ToArray();
        Assert.Equal(red, Painted(paint));
        Assert.False(paint.go_smoke.ActiveSelf);

        W.Tap(ControllerWorld.Centre);
        Assert.Equal(black, Painted(paint));
        Assert.Equal(ChangeHelicopterTheme_CB.EHelicopterTheme.Black, paint.ThemeType);
        Assert.True(paint.go_smoke.ActiveSelf);
        Assert.Equal("bubble", paint.amt_btn.CurrentStateName);
        W.F.Host.StepSeconds(0.1f);
        W.Tap(ControllerWorld.Centre);                  // a second puff: the smoke lasts 0.2 s after it
        Assert.Equal(red, Painted(paint));
        // This is 0.15 s after the second tap but 0.25 s after the first. Smoke timed from the
        // first tap would be gone, so it proves that the second tap started the time again; 0.1 s
        // later it has run out.
        W.F.Host.StepSeconds(0.15f);
        Assert.True(paint.go_smoke.ActiveSelf);
        W.F.Host.StepSeconds(0.1f);
        Assert.False(paint.go_smoke.ActiveSelf);

        W.Tap(ControllerWorld.Centre);
        Assert.Equal(black, Painted(paint));
        // Three taps have been made by now, and exactly one event with id 77 may have been raised,
        // carrying 1121.
        Assert.Equal(1121, Assert.Single(W.Raised, r => r.id == 77).data);
    }

    /// <summary>
    /// Registers the button alone. The scene must still load without that unit, and one error must
    /// name both the button and 12001, the first of the partners.
    /// </summary>
    [Fact]
    public void APaintButtonWithoutAllItsPartnersIsNotBuiltAndSaysWhichOneIsMissing()
    {
        _h.Controller(12030, ECustomType.Change_Helicopter_Theme, HangarWorld.Node("paint",
            ", \"components\": [ { \"type\": \"SpriteAnimator\" } ]", HangarWorld.Collider("collider")));
        W.Load(12);
        Assert.DoesNotContain(W.F.Manager.CurScene!.SceneUnitDict.Values, u => u.VunuUnitCfg.id == 12030);
        // The collected errors serve as the failure message, so a failed run shows what was logged
        // instead.
        Assert.True(W.F.Errors.Any(e => e.Contains("12030") && e.Contains("12001")), string.Join("\n", W.F.Errors));
    }

    // ---- glass

    private CleanHelicopterGlass_CB Glass(params (string pos, float alpha)[] spots)
    {
        // The spots are named d0, d1 and so on in the order given. Their alpha is set only after
        // loading, and that relies on Dirts keeping the order of the children.
        var dirts = string.Join(", ", spots.Select((s, i) => HangarWorld.Sprite("d" + i, s.pos, collider: true, size: 0.6f)));
        _h.Controller(12040, ECustomType.Wash_Helicopter_Glass, HangarWorld.Node("glass", "",
            HangarWorld.Node("dirts", "", dirts) + ", " + HangarWorld.Sprite("cloth", "0.3, 0, 1", collider: true, size: 0.3f)));
        W.Load(12);
        var glass = W.Layer<CleanHelicopterGlass_CB>(12040);
        // Alpha is written by index, so Dirts needs at least as many entries as spots were passed
        // in.
        for (var i = 0; i < spots.Length; i++) glass.Dirts[i].Alpha = spots[i].alpha;
        return glass;
    }

    /// <summary>Carries the cloth over local point <paramref name="local"/> of the glass for <paramref name="probes"/> probes.</summary>
    private void Rub(CleanHelicopterGlass_CB glass, Vector2 local, int probes)
    {
        // The finger stays down after this drag, which the loop needs because it reads
        // GestureDict[0]. The caller ends the gesture when the test needs the cloth let go.
        _h.DragTo(glass.trsCloth, local, end: false);
        // A probe happens once in RAYCAST_RATE drag updates, so each round steps the host and
        // repeats the drag at the finger's present place. The cloth stays still while the probes
        // add up.
        for (var i = 0; i < probes * CleanHelicopterGlass_CB.RAYCAST_RATE; i++)
        {
            W.F.Host.Step();
            W.DragTo(0, W.F.Manager.GestureDict[0].ScreenPos);
        }
    }

    /// <summary>
    /// Each probe takes 0.1 off the alpha, so ten bring it from 1 to 0 within rounding. The clean
    /// flag follows only on the next probe, so a spot can be invisible and not yet count as clean.
    /// </summary>
    [Fact]
    public void ASpotFadesInTenProbesIsCleanAtTheEleventhAndTheClothGoesBackWhenLetGo()
    {
        var glass = Glass(("-1, 0", 1f), ("1, 0", 1f));
        var spot = glass.Dirts[0];
        Rub(glass, new Vector2(-1, 0), 10);
        Assert.InRange(spot.Alpha, -0.01f, 0.01f);
        Assert.False(spot.ifCleaned);
        Rub(glass, new Vector2(-1, 0), 1);
        Assert.True(spot.ifCleaned);
        Assert.Equal(1f, glass.Dirts[1].Alpha);           // the other spot was never under the cloth

        W.DragEnd(0, W.F.Manager.GestureDict[0].ScreenPos);
        Assert.Equal(CleanHelicopterGlass_CB.CLOTH_DEFAULT_POS, glass.trsCloth.LocalPosition);
        // CleanClip is static and shared by all glass items; letting the cloth go must clear it,
        // or it would reach later tests too.
        Assert.Null(CleanHelicopterGlass_CB.GlassItem.CleanClip);
    }

    [Fact]
    public void OneProbeFadesEverySpotTheDrawnClothCoversAndNoneBeyondIt()
    {
        // the cloth is 0.3 wide, the spots 0.6: the second lies under the cloth's edge, not under its middle
        var glass = Glass(("0, 0", 0.5f), ("-0.4, 0", 0.5f), ("0, 0", 0.5f), ("1.5, 0", 0.5f));
        // The cloth covers x -0.15 to 0.15. The second spot covers -0.7 to -0.1 and so shares only
        // 0.05 with it, while the fourth begins at 1.2. The first and third lie on the same place,
        // so a probe that stopped at its first hit would miss one.
        Rub(glass, Vector2.Zero, 1);
        // One probe turns 0.5 into 0.4; rounding to three places removes the float error before
        // the exact comparison.
        Assert.Equal(new[] { 0.4f, 0.4f, 0.4f, 0.5f }, glass.Dirts.Select(d => MathF.Round(d.Alpha, 3)));
    }

    // ---- rotor

    private const string RotorTemplate = """
    { "name": "heli", "children": [
        { "name": "body", "children": [ { "name": "weibu", "components": [ { "type": "SpriteAnimator", "controller": "test/anim|tail.controller" } ] } ] },
        { "name": "jiyi", "components": [ { "type": "Armature", "data": "test/anim|alarm.armature" } ] },
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [2, 1] } ] } ] }
    """;

    /// <summary>
    /// Checks that state, sound, armature and tail animator change together on entry, on a tap, on
    /// a return to the scene and around a task.
    /// </summary>
    [Fact]
    public void TheRotorSpinsOnEveryEntryStopsOnATapAndIsAsItWasAfterATask()
    {
        W.WithLoading();
        // The sound needs both a table row and an asset. The path in the row, split at the bar,
        // gives the bundle and name under which the clip is stored on the next line.
        DataManager.Instance.p_vunuAudio.Dict[AeroplaneHelicopterCtrl_CB.ROTOR_SOUND] = new vunuAudioItem { audioPath = "sound/common|rotor.wav" };
        W.F.AssetStore.Items[("sound/common", "rotor.wav")] = new AudioClip("rotor", 1, 16000, new short[16000]);
        W.F.AssetStore.Items[("test/anim", "tail.controller")] = AnimatorController.Parse("""
        { "name": "tail", "defaultState": "on", "states": [ { "name": "on", "length": 1, "loop": true } ] }
        """);
        _h.Controller(12050, ECustomType.Aeroplane_Helicopter_Main, RotorTemplate);
        W.Load(12);
        var rotor = W.Layer<AeroplaneHelicopterCtrl_CB>(12050);
        var bus = W.F.Bus;
        Assert.Equal(AeroplaneHelicopterCtrl_CB.EWingState.On, rotor.WingState);
        Assert.True(rotor.db_wings.IsPlaying);
        Assert.NotNull(rotor.wingClip);
        W.Tap(ControllerWorld.Centre);
        bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 11);   // another scene shown: nothing
        Assert.Equal(AeroplaneHelicopterCtrl_CB.EWingState.Off, rotor.WingState);
        Assert.Null(rotor.wingClip);
        Assert.False(rotor.db_wings.IsPlaying);
        Assert.Equal(0f, rotor.amt_weiyi.Speed);

        // Leaving for scene 11 and coming back must start the rotor again although the tap had
        // stopped it. The same layer object is read afterwards, so it has to live through the
        // change.
        W.F.Manager.ChangeToScene(11);
        W.F.Manager.ChangeToScene(12);
        W.F.Host.Step();
        Assert.Equal(AeroplaneHelicopterCtrl_CB.EWingState.On, rotor.WingState);
        Assert.True(rotor.db_wings.IsPlaying);
        Assert.NotNull(rotor.wingClip);
        Assert.Equal(1f, rotor.amt_weiyi.Speed);

        // Each pair holds the state before the task and the one expected after it. The reset in
        // between turns the rotor off in both cases, so On must be remembered across it, and Off
        // must not turn into On at the return.
        foreach (var (before, after) in new[] { (AeroplaneHelicopterCtrl_CB.EWingState.Off, AeroplaneHelicopterCtrl_CB.EWingState.Off),
                                                (AeroplaneHelicopterCtrl_CB.EWingState.On, AeroplaneHelicopterCtrl_CB.EWingState.On) })
        {
            rotor.WingState = before;
            bus.dispatchEvent((int)EGameEvent.SCENE_GO_TO_TASK);
            bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, W.F.Manager.CurScene);
            Assert.Equal(AeroplaneHelicopterCtrl_CB.EWingState.Off, rotor.WingState);
            bus.dispatchEvent((int)EGameEvent.TASK_RETURN_TO_SCENE);
            Assert.Equal(after, rotor.WingState);
            Assert.Equal(after == AeroplaneHelicopterCtrl_CB.EWingState.On, rotor.wingClip is not null);
        }
    }

    // ---- covered seats

    [Fact]
    public void TheSeatUnitsFollowTheirHolderFromItsFirstReportAndRepeatedEntriesChangeNothing()
    {
        W.Unit(12, 12061, "3;3", new());
        W.Unit(12, 12062, "4;3", new());
        // 12099 is listed as related but no such unit is registered, so the controller has to work
        // with the two that exist and pass over the missing id.
        _h.Controller(12060, ECustomType.Aeroplane_Holder2_State_Controll, HangarWorld.Collider("seat"), related: new[] { 12061, 12062, 12099 });
        W.Load(12);
        var ctrl = W.Layer<AeroplaneRoleHolderStateControll_CB>(12060);
        bool Shown(int id) => W.UnitOf(id).UnitView.TrsVunu!.SceneObject.ActiveSelf;
        // Sends the report a covered holder would send: the key says whose cover changed, the
        // value its new state. The controller must react only when the key is its own unit.
        void Report(VunuIndex unit, ECoveredState s) =>
            W.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_HOLDERCOVERED_STATE, new DKValue<VunuIndex, ECoveredState>(unit, s));

        Report(ctrl.UnitIndex, ECoveredState.Closed);      // before the scene-shown event has been heard here
        Assert.False(Shown(12061));
        Assert.False(Shown(12062));
        Report(W.UnitOf(12061).UnitIndex, ECoveredState.Open);   // another holder's report
        Assert.False(Shown(12061));

        // The scene-shown event is repeated three times; a single Open and a single Closed must
        // still show and hide both seats.
        for (var i = 0; i < 3; i++) W.F.Bus.dispatchEvent((int)EGameEvent.ON_SCENE_LOAD_FINISH, 12);
        Report(ctrl.UnitIndex, ECoveredState.Open);
        Assert.True(Shown(12061) && Shown(12062));
        Report(ctrl.UnitIndex, ECoveredState.Closed);
        Assert.False(Shown(12061) || Shown(12062));
    }

    // ---- repair hatch

    private const string HatchTemplate = """
    { "name": "hatch", "components": [ { "type": "SpriteMask" }, { "type": "SortingGroup" } ], "children": [
        { "name": "base", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "cover", "active": false, "position": [1, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] },
        { "name": "door", "position": [-0.05, 0, 0], "components": [ { "type": "SpriteRenderer" } ], "children": [
          { "name": "1", "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] },
          { "name": "2", "active": false, "position": [0, 0.3, 0], "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] } ] }
    """;

    [Fact]
    public void TheHatchAnswersOnItsCurrentHandleOnlyAndItsCoverOpensTheRepairUntilRepaired()
    {
        var gui = W.WithLoading();
        // Set before the cover is tapped, because the panel type is looked up when the hatch asks
        // for the Repair panel.
        gui.PanelTypeOf = id => id == UIPanelID.Repair ? typeof(RepairStandIn) : null;
        _h.Controller(12070, ECustomType.Repair_Helicopter, HatchTemplate);
        W.Load(12);
        var hatch = W.Layer<RepairHelicopter_CB>(12070);
        var shutHandle = _h.ScreenOf(hatch.OpenStatColliderDict[1].Transform);
        // Handle 2 is a child of the door and rides up with it. It is at y 0.3 while the hatch is
        // shut, so 0.82 is added to get its open place at y 1.12 before anything has moved.
        var openHandle = W.Screen(hatch.OpenStatColliderDict[2].Transform.Position + new Vector3(0, 0.82f, 0));
        var cover = _h.ScreenOf(hatch.spCover.Transform);

        W.Tap(openHandle);                                   // the open hatch's handle: not there yet
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Close, hatch.OpenState);
        W.Tap(shutHandle);
        Assert.True(hatch.IfTweenAnimating);
        // One step into the slide the cover is already active, so the ignored tap that follows is
        // down to the running tween and not to a hidden cover.
        W.F.Host.Step();
        Assert.True(hatch.spCover.SceneObject.ActiveSelf);
        W.Tap(cover);                                        // no repair while the hatch slides
        Assert.Null(gui.GetExistedPanel(UIPanelID.Repair));
        W.F.Host.StepSeconds(0.4f);
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Open, hatch.OpenState);
        Assert.Equal(new Vector3(hatch.DOOR_OPEN_END_POS, 0), hatch.rtsDoor.LocalPosition);

        W.Tap(cover);
        var panel = Assert.IsType<RepairStandIn>(gui.GetExistedPanel(UIPanelID.Repair));
        Assert.Empty(panel.LastArgs!);

        // The repair arrives over the bus, as no wiring is played here. The hatch is then shut and
        // opened again to show that a repaired cover does not come back.
        W.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, VunuHolderRepairArea.ERepairState.Repaired);
        Assert.False(hatch.spCover.SceneObject.ActiveSelf);
        W.Tap(openHandle);
        W.F.Host.StepSeconds(0.4f);
        W.Tap(shutHandle);
        W.F.Host.StepSeconds(0.4f);
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Open, hatch.OpenState);
        Assert.False(hatch.spCover.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With no type for the panel, the tap must leave an error naming Repair, throw nothing and
    /// keep the hatch open.
    /// </summary>
    [Fact]
    public void WithoutTheRepairPanelATapOnTheCoverOnlyLogs()
    {
        var gui = W.WithLoading();
        gui.PanelTypeOf = _ => null;
        _h.Controller(12070, ECustomType.Repair_Helicopter, HatchTemplate);
        W.Load(12);
        var hatch = W.Layer<RepairHelicopter_CB>(12070);
        W.Tap(_h.ScreenOf(hatch.OpenStatColliderDict[1].Transform));
        W.F.Host.StepSeconds(0.4f);
        W.Tap(_h.ScreenOf(hatch.spCover.Transform));
        Assert.Contains(W.F.Errors, e => e.Contains("Repair") && e.Contains("no panel class"));
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Open, hatch.OpenState);
    }

    // ---- helicopter door

    [Fact]
    public void TheHelicopterDoorRisesOnceUnderTheAlarmAndThenAsksForTheMachineRoom()
    {
        // The collider is a sibling of the door node, not its child, so it stays at the centre
        // while the door rises and later taps still hit it.
        _h.Controller(12080, ECustomType.Helicopter_Door, HangarWorld.Node("hdoor", "", string.Join(", ",
            HangarWorld.Sprite("door"), HangarWorld.Collider("collider", size: 1), HangarWorld.Alarm)));
        W.Load(12);
        var door = W.Layer<HelicopterDoor_CB>(12080);
        Assert.Equal("hd", door.db_alert.LastAnimationName);

        W.Tap(ControllerWorld.Centre);
        Assert.Equal("dj_1", door.db_alert.LastAnimationName);
        // The rise takes about 2 s, so after 1 s the door is partway, between 4 and 6.5. The tap
        // now must raise no event 19, and 1.1 s more completes the rise.
        W.F.Host.StepSeconds(1);
        W.Tap(ControllerWorld.Centre);                          // rising: nothing
        Assert.Equal(0, W.Count(19));
        Assert.InRange(door.trsDoor.LocalPosition.Y, 4f, 6.5f);
        W.F.Host.StepSeconds(1.1f);
        Assert.Equal(HelicopterDoor_CB.EDoorState.Open, door.DoorState);
        Assert.Equal("hd", door.db_alert.LastAnimationName);

        W.Tap(ControllerWorld.Centre);
        // Single also proves that the earlier taps raised no such event. The request carries 14
        // and the door's own unit index.
        var ask = Assert.IsType<DKValue<int, VunuIndex>>(W.Raised.Single(r => r.id == 19).data);
        Assert.Equal((14, door.UnitIndex), (ask.key, ask.value));

        W.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, W.F.Manager.CurScene);
        Assert.Equal(HelicopterDoor_CB.EDoorState.CLose, door.DoorState);
        Assert.Equal(Vector3.Zero, door.trsDoor.LocalPosition);
    }

    // ---- cabin follower

    [Fact]
    public void TheCabinFollowerMovesItsTargetsByTheBoneMovementTimesItsRatio()
    {
        // Needs no scene: the follower finds its bone in the child armature, whose data the
        // HangarWorld constructor has already stored.
        var obj = Template.Parse("""
        { "name": "heli", "components": [ { "type": "HelicopterAnim", "targets": ["rotor", "tail"], "scaleRatio": 2 } ], "children": [
            { "name": "feiji_x", "components": [ { "type": "Armature", "data": "test/anim|alarm.armature" } ] },
            { "name": "rotor", "position": [1, 2, 0] }, { "name": "tail", "position": [-1, 0, 0] } ] }
        """, "test").Instantiate()!;
        // The bone is still at rest during this step, before the animation starts to move it.
        W.F.Host.Step();
        obj.Find("feiji_x")!.GetComponent<Armature>()!.Play("bob");
        // The animation plays once in 1 s, so after 1.2 s the bone rests at its end, (1, 0.5).
        // Times the ratio 2 that is a shift of (2, 1): the rotor goes from (1, 2) to (3, 3) and
        // the tail from (-1, 0) to (1, 1).
        W.F.Host.StepSeconds(1.2f);
        Assert.Equal(new Vector3(3, 3, 0), obj.Find("rotor")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 0), obj.Find("tail")!.Transform.LocalPosition);
    }
}
