/*
 * Checks how the day switch, the light switches, the day/night pictures and the darkness overlays
 * work together, using small scenes built in memory. Helpers write the behaviour rows and units
 * first, then Load builds them, and switches announce their state as they are created. A receiver
 * adds up the shares of the switches in its trigger list, clamping after each announcement, so the
 * order in which units are listed changes the result. Later changes arrive through taps or through
 * events put directly on the bus. The player profile holds the time of day, 1 for day and 0 for
 * night, and is reset around each test.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Behaviours;
using Xunit;

namespace Game.Tests.Controllers;

public class DayTimeControllerTests : IDisposable
{
    private readonly ControllerWorld _w = new(7, 68, 69);

    public DayTimeControllerTests()
    {
        // the profile is the first listener of the day-time event, as at start-up
        Singleton<PlayerManager>.ResetInstance();
        PlayerManager.Instance.LoadPlayerData();
    }

    public void Dispose()
    {
        Singleton<PlayerManager>.ResetInstance();
        _w.Dispose();
    }

    private const string Picture = """
    { "name": "window", "children": [
        { "name": "day", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "night", "components": [ { "type": "SpriteRenderer" } ] } ] }
    """;

    /// <summary>
    /// The overlay has a colour and alpha of its own, so a test can tell that the receiver changes
    /// only the alpha.
    /// </summary>
    private const string Overlay = """{ "name": "dark", "components": [ { "type": "SpriteRenderer", "color": "#10204080" } ] }""";

    /// <summary>
    /// The collider sits on the root and the lamp is a child named by the click row, so the lamp
    /// can be shown or hidden while the switch stays tappable.
    /// </summary>
    private const string LightSwitch = """
    { "name": "switch", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ], "children": [
        { "name": "lamp", "components": [ { "type": "SpriteRenderer" } ] } ] }
    """;

    /// <summary>
    /// Must give the same key as ControllerWorld.Row, because a unit's layer list refers to its row
    /// by this number. A kind of 1 with n 0 gives 70100.
    /// </summary>
    private static int Id(ECustomType kind, int n = 0) => 70000 + (int)kind * 100 + n;

    private void DaySwitch(int scene, int unitId, string pos)
    {
        _w.Row(ECustomType.DayTime_Change_Trigger);
        _w.Unit(scene, unitId, pos, new() { Id(ECustomType.DayTime_Change_Trigger) });
    }

    /// <summary>
    /// Each trigger is written as unit id, colon, ratio. Two receivers in one test need different
    /// n, or the second would replace the first one's row and trigger list.
    /// </summary>
    private void Receiver(int scene, int unitId, int n, params string[] triggers)
    {
        _w.Row(ECustomType.Light_Controll_Receiver, n).relatedStrVals = triggers.ToList();
        _w.Unit(scene, unitId, "20;20", new() { Id(ECustomType.Light_Controll_Receiver, n) }, Overlay);
    }

    /// <summary>A light switch, lit or not at creation.</summary>
    private void Switch(int scene, int unitId, string pos, bool lit)
    {
        // Unlit switches use row 41301 and lit ones 41302, so both kinds can stand in one test
        // without overwriting each other.
        ClickFixture.Row(41301 + (lit ? 1 : 0), new() { showHideSpName = "lamp", defaultState = lit ? 1 : 0 });
        _w.Unit(scene, unitId, pos, new() { 41301 + (lit ? 1 : 0) }, LightSwitch);
    }

    private float Level(int unitId) => _w.Layer<LightCtrlReceiver_CB>(unitId).LightIntensity;

    /// <summary>
    /// Projects the unit's world position to the screen, so the unit must be in the scene on show
    /// and within the camera's view.
    /// </summary>
    private void TapDaySwitch(int unitId) => _w.Tap(_w.Screen(_w.UnitOf(unitId).UnitView.TrsVunu!.Position));

    private static int DayTime => PlayerManager.Instance.playerData!.dayTime;

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.9f, 2)]
    public void TapsCloserThanACrossFadeSwitchOnce(float gap, int switches)
    {
        DaySwitch(11, 11201, "1;0");
        _w.Load(11);
        // The switch ignores taps just after it is created, so this wait makes sure that the first
        // tap counts.
        _w.F.Host.StepSeconds(2f);
        TapDaySwitch(11201);
        _w.F.Host.StepSeconds(gap);
        TapDaySwitch(11201);
        Assert.Equal(switches, _w.Count(7));
        Assert.Equal(switches, _w.Count(68));
        // The profile starts at day. One accepted tap leaves 0, and a second brings it back to 1;
        // event 7 must carry that same value.
        Assert.Equal(switches == 1 ? 0 : 1, DayTime);
        Assert.Equal(switches == 1 ? 0 : 1, _w.Raised.Last(r => r.id == 7).data);
    }

    [Fact]
    public void ThePictureFollowsTheProfileAndCrossFadesFromFullOppositeAlpha()
    {
        // Set before Load because the picture takes its first state from the profile when it is
        // built, without a fade.
        PlayerManager.Instance.playerData!.dayTime = 0;
        _w.Row(ECustomType.DayTime_Change_Sprite_Receiver);
        _w.Unit(16, 16201, "0;0", new() { Id(ECustomType.DayTime_Change_Sprite_Receiver) }, Picture);
        _w.Load(16);
        var pic = _w.Layer<ChangeTimeSpriteReceiver_CB>(16201);
        Assert.Equal(EDayTimeType.Night, pic.dayType);
        Assert.Equal((0f, 1f), (pic.spDay.Color.A, pic.spNight.Color.A));

        _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DAYTIME_STATE, 1);
        Assert.Equal(EDayTimeType.Day, pic.dayType);
        _w.F.Host.StepSeconds(0.3f);
        var midDay = pic.spDay.Color.A;
        // The wide range only shows that the fade is under way and does not fix its curve.
        Assert.InRange(midDay, 0.05f, 0.95f);
        // back to night half way: the new fade starts from a full day picture, not from where the old one was
        _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DAYTIME_STATE, 0);
        Assert.Equal((1f, 0f), (pic.spDay.Color.A, pic.spNight.Color.A));
        _w.F.Host.StepSeconds(1f);
        Assert.Equal((0f, 1f), (pic.spDay.Color.A, pic.spNight.Color.A));
        _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DAYTIME_STATE, 0);   // already night: no fade
        // Passes both when there is no tweener and when a finished one is still referenced; only a
        // running fade fails.
        Assert.Null(pic.dayTweener is { IsActive: true } ? pic.dayTweener : null);
    }

    [Theory]
    // ratios 1 (first) and 3 (second): all on is clear, all off the darkest, one on its share away
    [InlineData(true, true, 0f)]
    [InlineData(false, false, 0.25f)]
    [InlineData(false, true, 0.0625f)]
    [InlineData(true, false, 0.25f)]    // the lit one announced first: its step is clamped away at 0.25
    public void TheRoomsDarknessAddsUpItsSwitchesShares(bool firstLit, bool secondLit, float level)
    {
        // Ratios 1 and 3 split the full 0.25 into 0.0625 and 0.1875. The level starts at 0.25; a
        // lit switch subtracts its share and an unlit one adds it, clamped at 0.25. First unlit
        // and second lit gives 0.25, then 0.25 − 0.1875 = 0.0625.
        Receiver(11, 11201, 0, "11202:1", "11203:3");
        Switch(11, 11202, "-2;0", firstLit);
        Switch(11, 11203, "4;0", secondLit);
        _w.Load(11);
        Assert.Equal(level, Level(11201), 4);
    }

    [Fact]
    public void AnnouncementOrderDecidesTheStartAndLaterSwitchesMoveByTheirShare()
    {
        // unlit ratio-3 announces first, then the lit ratio-1: 0.25 + 0.1875 clamped, then − 0.0625
        Receiver(11, 11201, 0, "11202:1", "11203:3");
        // Listed before 11202 on purpose, since units announce themselves in the order they are
        // listed.
        Switch(11, 11203, "4;0", false);
        Switch(11, 11202, "-2;0", true);
        _w.Load(11);
        Assert.Equal(0.1875f, Level(11201), 4);
        var bus = _w.F.Bus;
        bus.dispatchEvent((int)EGameEvent.UPDATE_SCENE_LIGHT_INTENSITY, new DKValue<VunuIndex, bool>(_w.UnitOf(11203).UnitIndex, true));
        // Lighting the ratio-3 switch takes away its share: 0.1875 − 0.1875 = 0.
        Assert.Equal(0f, Level(11201), 4);
        bus.dispatchEvent((int)EGameEvent.UPDATE_SCENE_LIGHT_INTENSITY, new DKValue<VunuIndex, bool>(_w.UnitOf(11202).UnitIndex, false));
        // Turning off the ratio-1 switch adds back only its own share, 0 + 0.0625.
        Assert.Equal(0.0625f, Level(11201), 4);
        // the overlay keeps its own colour, only its alpha moves
        var c = _w.Layer<LightCtrlReceiver_CB>(11201).spLight.Color;
        Assert.Equal(_w.Layer<LightCtrlReceiver_CB>(11201).OriginColor.WithAlpha(c.A), c);
    }

    [Fact]
    public void ASwitchOfAnotherSceneCountsAtCreationButNotOnItsTaps()
    {
        Receiver(11, 11201, 0, "12202:1");
        Switch(12, 12202, "0;0", true);
        _w.Load(11);
        // The only trigger is in scene 12, which is not built yet, so the room keeps its full
        // darkness.
        Assert.Equal(0.25f, Level(11201), 4);
        _w.F.Manager.ChangeToScene(12);
        // Building scene 12 makes its lit switch announce itself, and as the sole trigger it
        // removes the whole 0.25.
        Assert.Equal(0f, Level(11201), 4);
        _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_SCENE_LIGHT_INTENSITY, new DKValue<VunuIndex, bool>(_w.UnitOf(12202).UnitIndex, false));
        // The same switch going dark would add 0.25 if it counted, but a later change from another
        // scene is ignored.
        Assert.Equal(0f, Level(11201), 4);
    }

    [Fact]
    public void TheDaySwitchLightsEveryRoomThatCountsItAndDarkensThemAtNight()
    {
        // the headquarters count the day switch (2) and a lamp (2); the dormitory the day switch (1) and its lamp (3)
        Receiver(11, 11201, 0, "11202:2", "11203:2");
        // The unlit lamp must be listed before the day switch. Its share is then clamped away at
        // 0.25 and the day switch brings the level to 0.125; the other way round, the lamp would
        // push it back to 0.25.
        Switch(11, 11203, "4;0", false);
        DaySwitch(11, 11202, "1;0");
        Receiver(16, 16201, 1, "11202:1", "16203:3");
        Switch(16, 16203, "4;0", true);
        _w.Row(ECustomType.DayTime_Change_Sprite_Receiver);
        _w.Unit(16, 16204, "-4;0", new() { Id(ECustomType.DayTime_Change_Sprite_Receiver) }, Picture);
        _w.Load(16);     // the dormitory first: its receiver hears the day switch being built
        _w.F.Manager.ChangeToScene(11);
        _w.F.Host.StepSeconds(1f);
        // Shares are 0.125 each in scene 11, and 0.0625 for the day switch against 0.1875 for the
        // lamp in scene 16. Night adds the day switch's share: 0.125 + 0.125 = 0.25 and 0 +
        // 0.0625.
        var table = new (int receiver, float day, float night)[] { (11201, 0.125f, 0.25f), (16201, 0f, 0.0625f) };
        Assert.All(table, t => Assert.Equal(t.day, Level(t.receiver), 4));

        TapDaySwitch(11202);
        Assert.Equal(0, DayTime);
        // Scene 16 is not on show, yet its receiver darkens too: the time of day reaches rooms in
        // other scenes, unlike a lamp's later changes.
        Assert.All(table, t => Assert.Equal(t.night, Level(t.receiver), 4));
        Assert.Equal(EDayTimeType.Night, _w.Layer<ChangeTimeSpriteReceiver_CB>(16204).dayType);
        _w.F.Host.StepSeconds(1f);
        TapDaySwitch(11202);
        Assert.Equal(1, DayTime);
        Assert.All(table, t => Assert.Equal(t.day, Level(t.receiver), 4));
        Assert.Equal(EDayTimeType.Day, _w.Layer<ChangeTimeSpriteReceiver_CB>(16204).dayType);
    }

    [Theory]
    [InlineData("11202")]
    [InlineData("11202:x")]
    [InlineData("11202:1|11202:2")]
    [InlineData("11202:0")]
    public void ABadTriggerListBuildsNoReceiverAndLogsOneLine(string entries)
    {
        // The bar only separates entries in the test data. The cases are a missing ratio, one that
        // is not a number, a unit listed twice and a ratio of zero.
        Receiver(11, 11201, 0, entries.Split('|'));
        _w.Load(11);
        Assert.DoesNotContain(_w.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 11201);
        Assert.Single(_w.F.Errors, e => e.Contains("unit 11201") && e.Contains("not built"));
    }

    [Fact]
    public void APictureWithoutItsNightNodeIsNotBuiltAndLeavesNoListener()
    {
        _w.Row(ECustomType.DayTime_Change_Sprite_Receiver);
        _w.Unit(11, 11201, "0;0", new() { Id(ECustomType.DayTime_Change_Sprite_Receiver) },
            """{ "name": "window", "children": [ { "name": "day", "components": [ { "type": "SpriteRenderer" } ] } ] }""");
        _w.Load(11);
        Assert.Single(_w.F.Errors, e => e.Contains("unit 11201") && e.Contains("\"night\""));
        // Counted after the build error has been logged, so a higher count later could only come
        // from a listener that the failed build left on the bus.
        var errors = _w.F.Errors.Count;
        _w.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_DAYTIME_STATE, 0);   // nothing left to hear it
        Assert.Equal(errors, _w.F.Errors.Count);
    }
}
