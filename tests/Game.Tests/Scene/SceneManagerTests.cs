/*
 * Tests scene building, switching, caching, camera scrolling and touch gating through the scene
 * manager, on small scenes written as table rows. Several tests show scene 11 first, then ask for
 * another scene and compare the manager's state and the error log with what they held before. Two
 * behaviour classes that throw are put in by name to make a build fail at a chosen point. That
 * substitution is static state, so the tests using it undo it in a finally block.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Tests.Core;

namespace Game.Tests.Scene;

/// <summary>A layer whose sorting fails, which fails the whole scene's sort.</summary>
public class TestBrokenSorter : VunuBehaviourDecoratorBase
{
    public TestBrokenSorter(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
    public override void ReOrder(int baseOrder, bool ifSaveOrder) => throw new InvalidOperationException("broken sort");
}

/// <summary>A holder whose own constructor fails once its base has listed it.</summary>
public class TestThrowingHolder : Game.Behaviours.VunuHolderNormal
{
    public TestThrowingHolder(IVunuUnit unit, int b, int r) : base(unit, b, r) => throw new InvalidOperationException("broken holder");
}

public class SceneManagerTests
{
    /// <summary>Scene 11 shown, with one unit, and a log of events 40 to 42.</summary>
    private static (AbsVunuScene hq, List<string> events) ShownHq(SceneFixture f)
    {
        f.SpriteUnitRow(11001);
        f.SceneRow(11, 11001);
        var events = new List<string>();
        foreach (var id in new[] { 40, 41, 42 })
            f.Bus.addEventListener(id, (DataEventHandlerFunction)(e => events.Add(e.id.ToString())));
        // The listeners are added before this, so no scene event raised from here on can be
        // missed.
        f.Manager.Init();
        f.Manager.LoadScene(11);
        f.Host.Step();
        // Loading scene 11 raises its own loaded event; clearing leaves only what the caller's
        // switch raises.
        events.Clear();
        return (f.Manager.CurScene!, events);
    }

    [Theory]
    [InlineData("missing template")]
    [InlineData("a unit that breaks the sort")]
    public void ASwitchToASceneThatFailsToBuildKeepsTheOldSceneShown(string fault)
    {
        using var f = new SceneFixture();
        // Behaviour 40301, given to unit 15002 below, resolves to this name, so that unit's sort
        // throws when the scene is ordered.
        VunuDescriptionAttribute.Substitute("VunuClickableShowHide", typeof(TestBrokenSorter));
        try
        {
            var (hq, events) = ShownHq(f);
            var m = f.Manager;
            var hqRenderer = hq.SceneUnitDict.Values.Single().UnitView.VunuObj!.GetComponent<SpriteRenderer>()!;
            f.SpriteUnitRow(15001, pos: "3;0");
            f.SpriteUnitRow(15002, behaviours: new() { 40301 }, results: new() { 10100 });
            var row = f.SceneRow(15, 15001, 15002);
            if (fault == "missing template") row.sceneTemplate = "vunuscenedata/prefab|Nothing.prefab";
            else row.camDefaultPos = "7;0;-10";
            // Snapshots are taken just before the switch. The second fault asks for camera
            // position 7, so a camera moved too early would show as a difference.
            var camBefore = m.VunuCam!.Transform.LocalPosition;
            var (rangeBefore, targetBefore, timesBefore) = (m.CameraMoveRange, m.TargetCamPosX, m.LoadSceneTimes);
            f.Errors.Clear();

            m.ChangeToScene(15);
            f.Host.Step();

            Assert.Same(hq, m.CurScene);
            Assert.Same(m.SceneRoot, hq.VunuScene!.Parent);
            // The root holds the old scene's object and nothing else, so no half-built scene
            // object stays attached.
            Assert.Equal(new[] { hq.VunuScene.SceneObject }, m.SceneRoot!.Children.Select(t => t.SceneObject));
            // the scene kept is what is drawn, or what the message screen covers when it shows
            var drawn = f.Host.LastDrawList.Hidden ?? f.Host.LastDrawList;
            Assert.Contains(hqRenderer, drawn.RenderersInOrder);
            // One sprite is drawn in total: the unit of scene 11. Units made for the failed scene
            // must not reach the draw list.
            Assert.Single(drawn.RenderersInOrder, r => r is SpriteRenderer);
            // a template that cannot be had is damaged content: the message screen names it over the scene kept
            if (fault == "missing template")
                Assert.Equal(("binconfigdata/vunuScene.bytes", "row 15, sceneTemplate: \"vunuscenedata/prefab|Nothing.prefab\" names no template of the game's"),
                    (DrawnMessage.Find(f.Host)?.File, DrawnMessage.Find(f.Host)?.What));
            else Assert.True(DrawnMessage.NoneInScene(f.Host));
            // The hide events 42 and 41 must wait until the new scene is known to be good, or
            // listeners would react to a switch that did not happen.
            Assert.Empty(events);
            Assert.False(m.VunuSceneDict.ContainsKey(15));
            // Units registered during the failed build have to be taken out again, leaving exactly
            // those of scene 11.
            Assert.Equal(hq.SceneUnitDict.Keys, m.AllUnitDict.Keys);
            Assert.Equal(camBefore.X, m.VunuCam.Transform.LocalPosition.X, 2);   // gliding on, not moved to 7
            Assert.Equal((rangeBefore, targetBefore, timesBefore), (m.CameraMoveRange, m.TargetCamPosX, m.LoadSceneTimes));
            Assert.Single(f.Errors, e => e.Contains("scene 15 not built"));

            // the same switch goes through once the scene can be built
            row.sceneTemplate = "vunuscenedata/prefab|Scene_15.prefab";
            // The row is changed in place. Without 15002 nothing breaks the sort, and the template
            // above is valid again, so this retry serves both faults and also shows that the
            // failure was not cached.
            row.sceneUnits = new() { 15001 };
            m.ChangeToScene(15);
            Assert.Equal(new[] { "42", "41", "40" }, events);
            Assert.Equal(15, m.CurScene!.VunuSceneCfg.id);
            Assert.Same(m.HideSceneRoot, hq.VunuScene.Parent);
        }
        finally { VunuDescriptionAttribute.Substitute("VunuClickableShowHide", null); }
    }

    /// <summary>
    /// A role belongs to the pool and is only lent to a scene, so a failed build must return it.
    /// The test holds on to one role object and follows it through a failed and then a successful
    /// build.
    /// </summary>
    [Fact]
    public void AFailedBuildHandsItsRolesBackAndARoleListedTwiceJoinsOnce()
    {
        using var f = new SceneFixture();
        VunuDescriptionAttribute.Substitute("VunuClickableShowHide", typeof(TestBrokenSorter));
        try
        {
            var (hq, _) = ShownHq(f);
            var m = f.Manager;
            f.SpriteUnitRow(16001, behaviours: new() { 20301 }, results: new() { 10100 });
            Tables.Role(new QVExcelDataClass.vunuRoleItem { id = 1601, vunuUnitId = 16001 });
            // The vunuRoleId in this row links behaviour 20301 to role 1601, which makes unit
            // 16001 a pooled role instead of a unit the scene builds itself.
            DataManager.Instance.p_vunuHolderBehaviour.Dict[20301] = new QVExcelDataClass.vunuHolderBehaviourItem { id = 20301, behaviourId = 20301, vunuRoleId = 1601, containedNum = -1 };
            f.SpriteUnitRow(16002, behaviours: new() { 40301 }, results: new() { 10100 });
            // The role comes first, twice, and the unit that breaks the sort last, so the role has
            // already joined when the build fails.
            var row = f.SceneRow(16, 16001, 16001, 16002);
            var role = VunuRolesManager.Instance.GetRolesFromPool(1601)!;
            // Taking the role out and releasing it makes sure the pool already owns this very
            // object, which the later checks compare by reference.
            VunuRolesManager.Instance.RelesaeRoleToPool(role);
            f.Errors.Clear();

            m.ChangeToScene(16);

            Assert.Same(hq, m.CurScene);
            // Both links must be undone: the role's reference to the scene and its view's place
            // under the scene's transform.
            Assert.Null(role.UnitInScene);
            Assert.Same(VunuRolesManager.Instance.RolePoolRoot, role.UnitView.TrsVunu!.Parent);
            Assert.Single(f.Errors, e => e.Contains("16001") && e.Contains("listed twice"));

            row.sceneUnits = new() { 16001, 16001 };
            m.ChangeToScene(16);
            var s = m.CurScene!;
            // Two list entries give one unit, and it is the pool's own object, not a second
            // instance.
            Assert.Same(role, s.SceneUnitDict.Values.Single());
            Assert.Same(s, role.UnitInScene);
            Assert.Same(s.VunuScene, role.UnitView.TrsVunu.Parent);
        }
        finally { VunuDescriptionAttribute.Substitute("VunuClickableShowHide", null); }
    }

    /// <summary>
    /// Holders and roles are also kept in static lists that outlive a scene. The first build fails
    /// after adding to them, the second succeeds, and each entry left must belong to a registered
    /// unit.
    /// </summary>
    [Fact]
    public void AFailedBuildLeavesNoDeadHolderOrRoleAndTheLaterBuildPlacesItsDefaultRoleOnALiveHolder()
    {
        using var f = new SceneFixture();
        VunuDescriptionAttribute.Substitute("VunuClickableShowHide", typeof(TestBrokenSorter));
        VunuDescriptionAttribute.Substitute("VunuHolderSpecific", typeof(TestThrowingHolder));
        try
        {
            var (hq, _) = ShownHq(f);
            var m = f.Manager;
            var holders = new Game.Tests.Behaviours.HolderWorld(f);
            holders.Holder(15001, "3;0");
            // a character holder that is no role of the pool (a mannequin): the scene builds its own
            DataManager.Instance.p_vunuHolderBehaviour.Dict[20301] = new QVExcelDataClass.vunuHolderBehaviourItem { id = 20301, behaviourId = 20301, containedNum = -1 };
            f.SpriteUnitRow(15003, behaviours: new() { 20301 }, results: new() { 10100 });
            f.SpriteUnitRow(15002, behaviours: new() { 40301 }, results: new() { 10100 });
            holders.Holder(15004, "-3;0", kind: EHolderType.Specific);
            // The good holder and the character come first, so the static lists have grown by the
            // time 15004 throws in its constructor and 15002 breaks the sort.
            var row = f.SceneRow(15, 15001, 15003, 15004, 15002);
            // The cell starts with the role's unit id and then its container's: 15003 is to be
            // placed on holder 15001.
            row.sceneDefaultRoles = new() { "15003|15001|0|0;0;0|1" };
            // Counts are compared with those from just before the switch, so entries that were
            // already there do not matter.
            var before = (Game.Behaviours.VunuHolderDecorator.AllHolders.Count, Game.Behaviours.VunuHolderRoleNew.AllRoles.Count);

            m.ChangeToScene(15);
            Assert.Same(hq, m.CurScene);
            Assert.Equal(before, (Game.Behaviours.VunuHolderDecorator.AllHolders.Count, Game.Behaviours.VunuHolderRoleNew.AllRoles.Count));

            row.sceneUnits = new() { 15001, 15003 };
            m.ChangeToScene(15);
            var s = m.CurScene!;
            Assert.Equal(15, s.VunuSceneCfg.id);
            Assert.All(Game.Behaviours.VunuHolderDecorator.AllHolders, h => Assert.True(m.AllUnitDict.ContainsKey(h.UnitIndex), h.VunuUnitCfg.unitName));
            Assert.All(Game.Behaviours.VunuHolderRoleNew.AllRoles, r => Assert.True(m.AllUnitDict.ContainsKey(r.UnitIndex), r.VunuUnitCfg.unitName));
            var place = s.SceneRolePosDict.Values.Single();
            // Indexes are compared, not table ids: a holder left from the failed build would have
            // the same id 15001 but not the index of the unit in this scene.
            Assert.Equal(s.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == 15001).UnitIndex, place.ContainerIndex);
            Assert.Equal(s.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == 15003).UnitIndex, place.RoleIndex);
        }
        finally
        {
            VunuDescriptionAttribute.Substitute("VunuClickableShowHide", null);
            VunuDescriptionAttribute.Substitute("VunuHolderSpecific", null);
        }
    }

    /// <summary>
    /// A bad cell must cost only what it describes. Scene 15 gets one unreadable unit position and
    /// three unreadable scene settings, and still has to be shown with its good unit.
    /// </summary>
    [Fact]
    public void BadCellsSkipTheirUnitOrSettingWithOneLineEach()
    {
        using var f = new SceneFixture();
        var (hq, _) = ShownHq(f);
        var m = f.Manager;
        f.SpriteUnitRow(15001, pos: "3;0");
        f.SpriteUnitRow(15002, pos: "three;0");
        var row = f.SceneRow(15, 15001, 15002);
        row.camDefaultPos = "left";
        row.camRange = "-5;wide";
        row.sceneDefaultRoles = new() { "16001|16002|2|up;-2;0|1" };
        var camBefore = m.VunuCam!.Transform.LocalPosition;
        f.Errors.Clear();

        m.ChangeToScene(15);
        f.Host.Step();

        var s = m.CurScene!;
        Assert.Equal(15, s.VunuSceneCfg.id);
        Assert.Equal(15001, s.SceneUnitDict.Values.Single().VunuUnitCfg.id);
        // One unit of scene 11, which stays registered while hidden, plus 15001.
        Assert.Equal(2, m.AllUnitDict.Count);          // the skipped unit is not registered
        Assert.Single(s.VunuScene!.Children);           // nor is its view left in the scene
        Assert.Empty(s.SceneRolePosDict);
        Assert.Equal(camBefore.X, m.VunuCam.Transform.LocalPosition.X, 2);
        // The first half, -5, is readable, but one bad half drops the whole range, so the result
        // is zero and not a mix.
        Assert.Equal(Vector2.Zero, m.CameraMoveRange);
        Assert.Single(f.Errors, e => e.Contains("15002") && e.Contains("skipped"));
        Assert.Single(f.Errors, e => e.Contains("\"left\""));
        Assert.Single(f.Errors, e => e.Contains("\"-5;wide\""));
        Assert.Single(f.Errors, e => e.Contains("up;-2;0"));
        // Four bad cells give four lines naming the scene, so none of them is reported twice or
        // adds a follow-up error.
        Assert.Equal(4, f.Errors.Count(e => e.Contains("scene 15")));
    }

    [Fact]
    public void SwitchRaisesHideEventsThenLoadedAndReusesTheCache()
    {
        using var f = new SceneFixture();
        f.SpriteUnitRow(11001);
        f.SpriteUnitRow(15001);
        f.SceneRow(11, 11001);
        f.SceneRow(15, 15001);
        var events = new List<string>();
        foreach (var id in new[] { 40, 41, 42 })
            f.Bus.addEventListener(id, (DataEventHandlerFunction)(e => events.Add(e.id + ":" + (e.data is DKValue<int, int> kv ? kv.key + ">" + kv.value : e.data?.ToString() ?? ""))));
        var m = f.Manager;
        m.Init();

        m.LoadScene(11);
        // Nothing was shown before, so the first load raises no hide events, only the loaded
        // event.
        Assert.Equal(new[] { "40:11" }, events);
        Assert.Equal(1, m.LoadSceneTimes);
        var hq = m.CurScene!;
        var hqUnit = hq.SceneUnitDict.Values.Single();

        events.Clear();
        m.ChangeToScene(15);
        m.ChangeToScene(11);
        // Per switch the order is 42 without data, 41 with the old and new scene ids, then 40 with
        // the new id. Listeners see the old scene leave before the new one is announced.
        Assert.Equal(new[] { "42:", "41:11>15", "40:15", "42:", "41:15>11", "40:11" }, events);
        // The first load and two switches make three; going back to a cached scene counts as well.
        Assert.Equal(3, m.LoadSceneTimes);
        Assert.Same(hq, m.CurScene);
        Assert.Same(hqUnit, hq.SceneUnitDict.Values.Single());     // not rebuilt
        Assert.Same(m.SceneRoot, hq.VunuScene!.Parent);
        Assert.Same(m.HideSceneRoot, m.VunuSceneDict[15].VunuScene!.Parent);
        Assert.Equal(2, m.AllUnitDict.Count);

        events.Clear();
        m.ChangeToScene(11);
        m.LoadScene(11);
        f.Errors.Clear();
        // The two calls before this ask for the scene already shown and do nothing. An unknown id
        // logs an error and also leaves the scene, events and count alone.
        m.ChangeToScene(77);
        Assert.Empty(events);
        Assert.Equal(3, m.LoadSceneTimes);
        Assert.Contains(f.Errors, e => e.Contains("scene 77"));
        Assert.Same(hq, m.CurScene);
    }

    /// <summary>
    /// The offset is half the width beyond 1920 at 100 pixels per unit, and it narrows a range of
    /// -5 to 5 from both sides. For 2400: 480 / 2 / 100 = 2.4, giving -2.6 to 2.6. A narrower
    /// screen has a negative offset, which widens the range: 1440 gives -2.4 and so -7.4 to 7.4.
    /// </summary>
    [Theory]
    [InlineData(2400, 2.4f, -2.6f, 2.6f)]
    [InlineData(1440, -2.4f, -7.4f, 7.4f)]
    [InlineData(1920, 0f, -5f, 5f)]
    public void CameraRangeAdaptsToTheScreen(int width, float k, float min, float max)
    {
        using var f = new SceneFixture(width, 1080);
        f.SceneRow(11);
        var m = f.Manager;
        m.Init();
        m.LoadScene(11);
        Assert.Equal(k, m.ScreenAdaptRangeOffset.X, 4);
        Assert.Equal(-k, m.ScreenAdaptRangeOffset.Y, 4);
        Assert.Equal(min, m.CameraMoveRange.X, 4);
        Assert.Equal(max, m.CameraMoveRange.Y, 4);
        Assert.Equal(100f, m.DragMoveRatio, 3);
        Assert.Equal(1f, m.TargetCamPosX);
    }

    [Fact]
    public void SwipesScrollWithARubberBandAndTheCameraGlides()
    {
        using var f = new SceneFixture();
        f.SceneRow(11);
        var m = f.Manager;
        m.Init();
        m.LoadScene(11);
        // The camera glides to its target over many frames, so enough steps are run for it to
        // settle at 1.
        f.Host.Step(120);
        Assert.Equal(1f, m.VunuCam!.Transform.LocalPosition.X, 2);

        // a finger moving left by 100 px pushes the camera right by 12 units, held at max + 2 during the swipe
        m.OnSwipe(0, Vector2.Zero, new Vector2(-100, 0));
        // 1 + 12 would be 13, which is held at 5 + 2 = 7.
        Assert.Equal(7f, m.TargetCamPosX, 4);
        m.OnSwipeEnd(0, Vector2.Zero, new Vector2(-100, 0));
        // Letting go ends the overshoot: the target falls back to the range's own maximum of 5.
        Assert.Equal(5f, m.TargetCamPosX, 4);
        f.Host.Step(120);
        Assert.Equal(5f, m.VunuCam.Transform.LocalPosition.X, 2);

        // a small swipe moves by -0.12 per pixel from where the camera is
        m.OnSwipe(0, Vector2.Zero, new Vector2(10, 0));
        // The camera has settled at 5, and 10 pixels to the right give 5 - 10 * 0.12 = 3.8.
        Assert.Equal(3.8f, m.TargetCamPosX, 3);
    }

    [Fact]
    public void RootEventGatesTouchesAndResetReachesOnlyThatScene()
    {
        using var f = new SceneFixture();
        f.SceneRow(11);
        var m = f.Manager;
        m.Init();
        m.LoadScene(11);
        var starts = 0;
        m.TouchStartEvent += _ => starts++;

        // Event 51 with false switches the scene root off, and a touch made meanwhile must raise
        // no start event.
        f.Bus.dispatchEvent(51, false);
        m.OnTouchStart(0, new Vector2(10, 10));
        Assert.Equal(0, starts);
        Assert.False(m.VunuRoot!.SceneObject.ActiveSelf);
        f.Bus.dispatchEvent(51, true);
        m.OnTouchStart(0, new Vector2(10, 10));
        // The count is 1 and not 2, so the touch made while the root was off is dropped, not
        // replayed later.
        Assert.Equal(1, starts);
        // The scene has no units to hit, yet the gesture is recorded with an empty list, not null.
        Assert.Empty(m.GestureDict[0].RaycastRes!);
    }
}
