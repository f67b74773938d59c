/*
 * Drives the built game without a window, from process start through the title and loading screens
 * into the headquarters, and from there into the other scenes. Launch has to run first, because it
 * creates the world behind _host and behind the static shortcuts, which look their object up again
 * at each use and so follow a relaunch. ThroughTitleIntoHq then expects the title panel and leaves
 * scene 11 on show. The long test hands the role, its holder and the profile numbers from step to
 * step in locals, so its steps depend on their order.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;
using Game.Tests.Core;
using Game.Tests.Scene;

namespace Game.Tests.Play;

/// <summary>
/// A child's first session from a fresh profile, through the real start-up, title, loading screen and
/// headquarters, with real touches; then a second start on the same device. Each step is named, so a
/// failure says where the flow broke.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own data
    /// folder and thus a fresh profile.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-play-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Launch has run, which is why Dispose and the first Launch go through a null
    /// check.
    /// </summary>
    private BootFixture? _boot;
    private HeadlessHost _host = null!;

    /// <summary>
    /// The world is closed before its folder is deleted. A folder that does not exist or is still
    /// in use raises an IOException, which is swallowed so that cleanup cannot fail a test.
    /// </summary>
    public void Dispose()
    {
        _boot?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void Step(string name, Action act) => PlayKit.Step(name, act);

    private static IVunuMono Modules => GameCore.Instance!.Modules!;
    private static GUIModule Gui => Modules.GuiModule!;
    private static VunuInteractManager M => VunuInteractManager.Instance;
    private static UIVunuInteract Ui => (UIVunuInteract)Gui.GetExistedPanel(UIPanelID.VunuInteract)!;
    private static PlayerData Profile => PlayerManager.Instance.playerData!;

    /// <summary>A process start on this device: a new world over the same data folder.</summary>
    private void Launch()
    {
        // The running world is closed before the next one opens the same folder; on the first call
        // there is none and this does nothing.
        _boot?.Dispose();
        _boot = new BootFixture(_dir);
        _host = _boot.Host;
        StartUpWait.IntoMain(_host);
        // Profile is read without a null check from here on, so a missing profile is reported
        // here.
        Assert.True(Modules.AssetbundleModule!.ifPlayerDataLoaded, "the profile did not load");
    }

    /// <summary>
    /// Needs a launched world standing at the title. It serves the first start, the second start
    /// and the scene theory alike, so nothing in it may depend on a particular profile.
    /// </summary>
    private void ThroughTitleIntoHq()
    {
        Step("title", () =>
        {
            var title = Assert.IsType<UIInit>(Gui.GetExistedPanel(UIPanelID.Init));
            // StepUntil returns as soon as the condition holds; 60 * 15 = 900 is merely the limit.
            Assert.True(_host.StepUntil(() => title.ifStartBtnInteracted, 60 * 15), "the start button did not come up");
        });
        Step("start button", () =>
        {
            var title = (UIInit)Gui.GetExistedPanel(UIPanelID.Init)!;
            var btn = title.SceneObject.Find("main/bc/start/btn_start")!;
            _host.Tap(UiCentre(btn));
            _host.Step(2);
            Assert.Equal(UIPanelID.Loading, Gui.CurShowPanelID);
        });
        Step("loading screen", () =>
        {
            // A fixed wait instead of StepUntil, so the test also demands that the loading screen
            // is through within 4.5 seconds.
            _host.StepSeconds(4.5f);
            Assert.Equal(UIPanelID.VunuInteract, Gui.CurShowPanelID);
            Assert.Equal(11, M.CurScene?.VunuSceneCfg.id);
        });
        Step("the interface shows level, experience and vitality", () =>
        {
            var tl = Ui.SceneObject.Find(UIVunuInteract.Paths.TL)!;
            var level = DataManager.Instance.GetLevelItemByID(Profile.levelId)!;
            Assert.Equal(level.desc, tl.Find(UIVunuInteract.Paths.LEVEL)!.GetComponent<Text>()!.Value);
            // The cast makes this a float division: 30 experience of a needed 120 is expected as a
            // fill of 0.25, compared to three decimals.
            Assert.Equal((float)Profile.exp / level.lvlCondition, tl.Find(UIVunuInteract.Paths.EXP)!.GetComponent<Image>()!.FillAmount, 3);
            Assert.Equal((float)Profile.vatality / PlayerManager.Instance.MaxVatality,
                tl.Find(UIVunuInteract.Paths.VATALITY)!.GetComponent<Image>()!.FillAmount, 3);
        });
    }

    /// <summary>
    /// Interface nodes are projected with the interface camera, while ScreenOf goes through the
    /// scene camera. The node must carry a RectTransform or the cast throws.
    /// </summary>
    private static Vector2 UiCentre(SceneObject node) => ((RectTransform)node.Transform).ScreenRect(Gui.UICamera).Center;

    private static Vector2 ScreenOf(Vector3 world) => PlayKit.ScreenOf(world);

    private static Vector2 ScreenOf(Collider2D c) => PlayKit.ScreenOf(c);

    /// <summary>
    /// Passing release: false and then press: false joins two calls into one unbroken touch.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 12, bool press = true, bool release = true) =>
        PlayKit.Drag(_host, from, to, steps, press, release);

    private static VunuBehaviourDecoratorBase Unit(int id) => PlayKit.Unit(id);

    private static T Layer<T>(int unitId) where T : class => PlayKit.Layer<T>(unitId);

    /// <summary>
    /// Works for characters alone: the cast throws for a unit whose view is not a VunuRoleView.
    /// </summary>
    private static Collider2D BodyOf(VunuBehaviourDecoratorBase role) => ((VunuRoleView)role.UnitView).CheckCollider!;

    /// <summary>Carries an item by its drag collider so that the collider, which rides at an offset from the finger, ends over a point.</summary>
    private void Carry(int unitId, Vector2 to) => PlayKit.Carry(_host, Layer<VunuDraggerDecorator>(unitId).DragCollider!, to);

    private void OpenBar()
    {
        // The same switch opens and closes the bar, so it is tapped only when the bar is not
        // already on; a blind tap would shut an open bar.
        if (Ui.SwitchState != UIVunuInteract.ESwitchState.On) _host.Tap(UiCentre(Ui.SceneObject.Find(UIVunuInteract.Paths.B + "/" + UIVunuInteract.Paths.SWITCH)!));
        _host.StepSeconds(0.7f);
        Assert.Equal(UIVunuInteract.ESwitchState.On, Ui.SwitchState);
    }

    private void CloseBar()
    {
        if (Ui.SwitchState == UIVunuInteract.ESwitchState.On) _host.Tap(UiCentre(Ui.SceneObject.Find(UIVunuInteract.Paths.B + "/" + UIVunuInteract.Paths.SWITCH)!));
        _host.StepSeconds(0.7f);
    }

    /// <summary>
    /// One long session on purpose: later steps use what earlier ones left, such as the role on the
    /// chair that then gets the helmet, the tool and the donut.
    /// </summary>
    [Fact]
    public void AChildPlaysTheHeadquartersAndFindsItsProgressAgainOnTheNextStart()
    {
        Step("boot", Launch);
        ThroughTitleIntoHq();
        // Filled in by the step that pulls the role out, and declared here because the later steps
        // share it.
        VunuBehaviourDecoratorBase role = null!;
        var clicks = 0;
        M.ClickEvent += _ => clicks++;

        Step("open the role bar", OpenBar);
        Step("pull a role out into the scene", () =>
        {
            var item = Ui.AllRoles[0];
            // Taken before the drag, while its item is still the first in the bar.
            role = item.RoleInstance!;
            var start = RectUtility.WorldToScreenPoint(Gui.UICamera, item.rtsObj!.Position);
            // One touch in two legs: 200 pixels straight up in five moves of 40 with the finger
            // kept down, then on into the scene, where it is lifted.
            Drag(start, start + new Vector2(0, 200), 5, release: false);
            Drag(start + new Vector2(0, 200), new Vector2(960, 700), 10, press: false);
            _host.StepSeconds(1.5f);
            // The scene must hold this very object under its own index, not a copy, and its layer
            // must have changed to that of scene objects.
            Assert.Same(role, M.CurScene!.SceneUnitDict[role.UnitIndex]);
            Assert.Equal(AbsVunuView.VunuObjLayer, role.UnitView.TrsVunu!.SceneObject.Layer);
        });
        Step("drag it onto the chair", () =>
        {
            CloseBar();
            var chair = Layer<VunuHolderDecorator>(11007);
            var seat = ScreenOf(chair.TriggerInfo.TriggerColliders[0]!);
            Drag(ScreenOf(BodyOf(role)), seat);
            _host.StepSeconds(1f);
            // Both ends of the link are checked: the chair lists the role, and the role's placer
            // points back at the chair.
            Assert.True(chair.ContainedUnits.ContainsKey(role.UnitIndex), "the chair does not hold the role");
            Assert.Same(chair, role.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder);
        });
        var holder = role.GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        Step("put a helmet on it", () =>
        {
            Carry(11030, ScreenOf(BodyOf(role)));
            // With a bare head the cast yields null, so the step fails on the comparison and not
            // with a null reference.
            Assert.Equal(11030, (holder.Headwear as IVunuUnit)?.VunuUnitCfg.id);
        });
        Step("put a tool in its hand", () =>
        {
            // The dictionary maps colliders to body part numbers, so the hand is found by
            // searching the values; First throws if no collider has that part.
            var hand = ((RoleBody)((VunuRoleView)role.UnitView).MainBody!).ColliderTypeDict
                .First(kv => kv.Value == (int)EBodyColliderType.RightHand).Key;
            Carry(11062, ScreenOf(hand));
            // Either hand may end up with the tool; the right one is looked at when the left is
            // empty.
            var held = holder.LefthandItem ?? holder.RighthandItem;
            Assert.Equal(11062, (held as IVunuUnit)?.VunuUnitCfg.id);
        });
        Step("feed it a donut", () =>
        {
            // the bookshelf with the donut stands at the left end of the room
            M.TargetCamPosX = M.CameraMoveRange.X;
            _host.StepSeconds(2f);
            var donut = Unit(11060);
            var mouth = ((RoleHead)((VunuRoleView)role.UnitView).MainBody!.Head!).MouseCollider!;
            var eaten = false;
            // Listens before the donut is carried, so the event cannot be missed. The |= keeps a
            // hit: a later event for another unit leaves eaten true.
            GameEventDispatcher.Instance!.addEventListener((int)EGameEvent.TRIGGER_UNIT_BEEN_EATEN, e => eaten |= e.data is VunuIndex i && i == donut.UnitIndex);
            Carry(11060, ScreenOf(mouth));
            _host.StepSeconds(3f);
            Assert.True(eaten, "the donut was not eaten");
            M.TargetCamPosX = 0f;
            _host.StepSeconds(2f);
        });
        Step("tap the clock, the lamp and the printer", () =>
        {
            var lamp = Layer<VunuClickableLightControll>(11014);
            var lit = lamp.ShowState;
            // Earlier steps may have raised clicks too, so the count starts again here.
            clicks = 0;
            foreach (var id in new[] { 11008, 11014 })
            {
                _host.Tap(ScreenOf(Layer<VunuClickableDecoratorBase>(id).Colliders[0]));
                _host.StepSeconds(0.5f);
            }
            Assert.NotEqual(lit, lamp.ShowState);
            // The printer is touched with the camera at the right end of its range, and the camera
            // returns to 0 afterwards for the next step.
            M.TargetCamPosX = M.CameraMoveRange.Y;
            _host.StepSeconds(2f);
            var printer = Layer<Game.Holders.VunuHolderHQPrinter>(11017);
            _host.Tap(ScreenOf(printer.printerCollider));
            _host.StepSeconds(2.6f);
            var sheet = Assert.Single(printer.ContainedUnits.Values);
            // The fallback of -1 cannot be mistaken for the expected 1, so a property that was not
            // set fails the check.
            Assert.Equal(1f, sheet.UnitView.TrsVunu!.SceneObject.GetComponentInChildren<SpriteRenderer>()!.GetFloat(Game.Holders.VunuHolderHQPrinter.CLIP_RATIO_PROPERTY, -1f), 3);
            // One click each for the clock, the lamp and the printer.
            Assert.Equal(3, clicks);
            M.TargetCamPosX = 0f;
            _host.StepSeconds(2f);
        });
        Step("drag the role back onto the bar", () =>
        {
            OpenBar();
            // Counted with the bar open and before the drag, so that the returned role shows up as
            // exactly one more.
            var count = Ui.AllRoles.Count;
            var slot = RectUtility.WorldToScreenPoint(Gui.UICamera, Ui.AllRoles[^1].rtsObj!.Position);
            Drag(ScreenOf(BodyOf(role)), slot);
            _host.StepSeconds(1f);
            Assert.Equal(count + 1, Ui.AllRoles.Count);
            Assert.Contains(Ui.AllRoles, i => ReferenceEquals(i.RoleInstance, role));
            CloseBar();
        });
        // What the second start has to show again. Vitality is read once more just before the task
        // is tapped, and all three are read again if no task opened.
        var (level, exp, vitality) = (Profile.levelId, Profile.exp, Profile.vatality);
        var taskOpened = false;
        Step("start a task", () =>
        {
            Assert.True(_host.StepUntil(() => TaskManager.Instance.CurInteractTask is not null, 60 * 45), "no task came");
            var task = TaskManager.Instance.CurInteractTask!;
            vitality = Profile.vatality;
            // True when each panel the task needs has a type behind it. If one lacks it, the tap
            // below must leave the task unstarted and cost no vitality.
            var hasPanel = TaskManager.PanelsOf(task.TaskType).All(p => Gui.PanelTypeOf(p) is not null);
            _host.Tap(UiCentre(Ui.SceneObject.Find(UIVunuInteract.Paths.TR + "/" + UIVunuInteract.Paths.ALERT)!));
            _host.StepSeconds(1f);
            taskOpened = hasPanel;
            if (hasPanel) return;
            Assert.Equal(ETaskState.NotStart, task.State);
            Assert.Equal(vitality, Profile.vatality);
        });
        // the vitality a started task costs is saved when the task ends; quitting inside it keeps what was saved
        if (!taskOpened) (level, exp, vitality) = (Profile.levelId, Profile.exp, Profile.vatality);

        // Replaces _host and the world. The role and holder locals belong to the closed one, so
        // just the three saved numbers are used after this.
        Step("quit and start again", Launch);
        Step("the second start asks for no rating here, where the review link cannot open; on a store platform it would", () =>
        {
            Assert.Null(MyAlert.Showing);
            // PlatformOpens is static and would outlive this test, so the finally block puts the
            // normal check back even when an assertion fails.
            StoreLinks.PlatformOpens = _ => true;
            try
            {
                RoutineUtils.ShowHighPraise();
                var dialog = MyAlert.Showing;
                Assert.NotNull(dialog);
                // every line of it is drawn: each label has a font with the glyphs of its text
                foreach (var label in dialog!.SceneObject.GetComponentsInChildren<Text>())
                    Assert.True(label.Font is { } f && (label.Value ?? "").Where(ch => !char.IsWhiteSpace(ch)).All(ch => f.HasGlyph(ch)),
                        $"\"{label.Value}\" has no font to draw it");
                dialog.Tap(0);   // "Remind Me Later"
                Assert.Null(MyAlert.Showing);
            }
            finally { StoreLinks.PlatformOpens = Application.CanOpenURL; }
        });
        ThroughTitleIntoHq();
        Step("the progress is as it was", () =>
        {
            Assert.Equal(level, Profile.levelId);
            Assert.Equal(exp, Profile.exp);
            Assert.Equal(vitality, Profile.vatality);
        });
    }

    /// <summary>
    /// Each row pairs a scene with the unit expected in it and runs on its own folder and launch.
    /// Scene 11 is absent because the way in already ends there.
    /// </summary>
    [Theory]
    [InlineData(12, 11103)]
    [InlineData(13, 11101)]
    [InlineData(14, 11104)]
    [InlineData(15, 11102)]
    [InlineData(16, 11105)]
    public void EveryOtherSceneHasItsResidentStandingOnTheFloorWhenTheChildGetsThere(int sceneId, int residentUnit)
    {
        Launch();
        ThroughTitleIntoHq();
        Step("the loading screen takes the child there", () =>
        {
            Assert.True(VunuCustomDecoratorBase.SwitchSceneDirectly(sceneId));
            // Waits for the scene and the interface together, since the scene id alone does not
            // show that the loading screen has gone.
            Assert.True(_host.StepUntil(() => M.CurScene?.VunuSceneCfg.id == sceneId && Gui.CurShowPanelID == UIPanelID.VunuInteract, 60 * 10));
        });
        Step("the resident stands in the scene", () =>
        {
            var role = Unit(residentUnit);
            Assert.Same(M.CurScene, role.UnitInScene);
            // A second passes before the height is read, so a character without a floor under it
            // has time to drop out of the range.
            _host.StepSeconds(1f);
            var feet = role.UnitView.TrsVunu!.Position;
            Assert.InRange(feet.Y, -3.3f, -2.7f);   // on the floor line, not fallen through or floating
        });
    }
}
