using System.Numerics;
using Engine;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;
using FireItem = Game.MiniGames.UISaveHouse_Outfire.FireItem;

namespace Game.Tests.MiniGames;

/// <summary>The hosing stage in the built panel: the cannon turned by scripted drags and by setting its angle.</summary>
public sealed class HosingStageTests : IDisposable
{
    private readonly MiniGameFixture _f = new();
    /// <summary>The English fire-out voice in the audio table.</summary>
    private const int FIRE_OUT_SOUND = 11107;

    public HosingStageTests()
    {
        _f.Shell.Stand.Remove(UIPanelID.SaveHouse_Outfire);
        var t = _f.Shell.Tables;
        t.p_vunuAudio.Dict[UISaveHouse_Outfire.TRUCK_LOOP] = new vunuAudioItem { audioPath = "sound/common|truck_drive.wav" };
        t.p_vunuAudio.Dict[FIRE_OUT_SOUND] = new vunuAudioItem { audioPath = "sound/voice|v1126_en.wav" };
        t.p_localizationAudio.Dict[UISaveHouse_Outfire.FIRE_OUT_VOICE] = new localizationAudioItem { id = 1126, cn = 11108, en = FIRE_OUT_SOUND };
        // 1: two fires apart; 2: two fires whose angles overlap; 3: no fire; 4: lists shorter than pumpRot
        Row(1, "280;352", ("150;150", "300;310"), ("400;100", "320;330"));
        Row(2, "280;352", ("150;150", "300;320"), ("400;100", "310;330"));
        Row(3, "280;352");
        t.p_saveHouseOutfire.Dict[4] = new saveHouseOutfireItem { id = 4, pumpRotRange = "280;352", pumpRot = new() { "300;310" } };
    }

    private void Row(int id, string range, params (string Pos, string Rot)[] fires) =>
        _f.Shell.Tables.p_saveHouseOutfire.Dict[id] = new saveHouseOutfireItem
        {
            id = id, housePath = "ui/uisavehouse_outfire|house_1", housePos = "330;60", pumpRotRange = range,
            firePos = fires.Select(f => f.Pos).ToList(), pumpRot = fires.Select(f => f.Rot).ToList(),
            pumpLifetime = fires.Select(_ => "1;1.2").ToList(), pumpSpeed = fires.Select(_ => "7;8").ToList(),
        };

    public void Dispose() => _f.Dispose();

    private UISaveHouse_Outfire Open(DSaveHouseOutfire record)
    {
        _f.StartCore();
        return _f.Show<UISaveHouse_Outfire>(UIPanelID.SaveHouse_Outfire, record);
    }

    private bool Playing(int audioId) => _f.Audio.AudioDict.Values.Any(c => c.Index.AudioCfgID == audioId);

    private static void Aim(UISaveHouse_Outfire panel, float z) => panel.rtsPumpRoot!.LocalEulerAngles = new Vector3(0, 0, z);

    /// <summary>Holds a finger on the cannon and nudges it right or left by small steps until it points at an angle.</summary>
    private void TurnTo(UISaveHouse_Outfire panel, float z)
    {
        var pivot = panel.PumpRootPivotScreenPos;
        var finger = pivot + new Vector2(0, 160);
        _f.Host.TouchDown(_f.ScreenOf(panel.rtsPump!.SceneObject));
        _f.Host.TouchMove(finger);
        for (var i = 0; i < 600 && MathF.Abs(panel.rtsPumpRoot!.LocalEulerAngles.Z - z) > 1.5f; i++)
        {
            finger += new Vector2(panel.rtsPumpRoot.LocalEulerAngles.Z > z ? 2 : -2, 0);
            _f.Host.TouchMove(finger);
        }
        _f.Host.TouchUp();
        Assert.InRange(panel.rtsPumpRoot!.LocalEulerAngles.Z, z - 1.5f, z + 1.5f);
    }

    [Fact]
    public void Turning_the_cannon_onto_each_fire_puts_the_house_out_and_finishes_once()
    {
        var finished = 0;
        var panel = Open(new DSaveHouseOutfire { OutfireId = 1, FinishHandle = () => finished++ });
        Assert.Equal(2, panel.Fires!.Count);
        Assert.True(Playing(UISaveHouse_Outfire.WATER_LOOP));
        Assert.True(Playing(UISaveHouse_Outfire.TRUCK_LOOP));
        Assert.NotNull(panel.img_mainbg!.Sprite);
        var fires = panel.Fires.ToList();
        Assert.Equal(new Vector3(150, 150, 0), fires[0].TrsFire.LocalPosition);

        TurnTo(panel, 325f);
        Assert.True(_f.Host.StepUntil(() => !panel.Fires.Contains(fires[1]), 90)); // 84 frames from half strength
        Assert.Equal(0f, fires[1].matBlock.A);
        Assert.True(Playing(FIRE_OUT_SOUND));
        Assert.Equal(new MinMax(7, 8), panel.psWater!.StartSpeed);
        TurnTo(panel, 305f);
        Assert.True(_f.Host.StepUntil(() => finished == 1, 90));
        Assert.Contains(_f.Shell.Log, l => l.Message == "灭火完成");
        Assert.False(Playing(UISaveHouse_Outfire.WATER_LOOP));
        Assert.True(Playing(UISaveHouse_Outfire.TRUCK_LOOP)); // until the panel closes
        _f.Host.Step(30);
        Assert.Equal(1, finished);
        Assert.True(fires[0].FireObj.Alive()); // a fire that is out stays in place
    }

    // start angle, the previous drag point, this drag point (relative to the pivot), the angle after
    public static TheoryData<float, float, float, float, float, float> Drags => new()
    {
        { 320f, 0f, 200f, 50f, 200f, 305.96f },   // right: clockwise by the 14.04° swept
        { 320f, 50f, 200f, 0f, 200f, 334.04f },   // left: anticlockwise
        { 320f, 200f, 0f, 200f, 50f, 305.96f },   // up: clockwise, though the finger went round the other way
        { 320f, 200f, 50f, 200f, 0f, 334.04f },   // down
        { 320f, 0f, 200f, -50f, 250f, 308.69f },  // left and up: up counts
        { 345f, 50f, 200f, 0f, 200f, 352f },      // clamped at the top of the range
        { 285f, 0f, 200f, 50f, 200f, 280f },      // and at its bottom
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_right_or_up_turns_clockwise_any_other_anticlockwise_within_the_range(float start, float fromX, float fromY, float toX, float toY, float after)
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 3 });
        var pivot = panel.PumpRootPivotScreenPos;
        Assert.NotEqual(Vector2.Zero, pivot);
        Aim(panel, start);
        panel.latestPos = pivot + new Vector2(fromX, fromY);
        panel.latestVec = new Vector2(fromX, fromY);
        panel.OnDragPump(pivot + new Vector2(toX, toY));
        Assert.Equal(after, panel.rtsPumpRoot!.LocalEulerAngles.Z, 0.05f);
    }

    [Fact]
    public void The_very_first_drag_turns_nothing()
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 3 });
        var z = panel.rtsPumpRoot!.LocalEulerAngles.Z;
        panel.OnDragPump(panel.PumpRootPivotScreenPos + new Vector2(100, 50));
        Assert.Equal(z, panel.rtsPumpRoot.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void With_overlapping_angles_the_earlier_fire_goes_first_and_a_fire_aimed_away_from_keeps_its_strength()
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 2 });
        _f.Host.Step();
        var (first, second) = (panel.Fires![0], panel.Fires[1]);
        Aim(panel, 315f);
        _f.Host.Step(20);
        Assert.InRange(first.matBlock.A, 0.37f, 0.39f);
        Assert.Equal(default, second.matBlock);
        Aim(panel, 340f);
        _f.Host.Step(20);
        Assert.InRange(first.matBlock.A, 0.37f, 0.39f);
        Assert.Null(panel.curFire);
        Aim(panel, 315f);
        Assert.True(_f.Host.StepUntil(() => panel.Fires.Count == 1, 70));
        Assert.Same(second, panel.Fires[0]);
        Assert.Equal(0f, first.render!.GetColor(ParticleSystemRenderer.TintProperty, Color.White).A);
    }

    [Fact]
    public void A_layout_without_fires_finishes_at_once_and_a_show_without_a_record_plays_the_layout_again()
    {
        var finished = 0;
        var panel = Open(new DSaveHouseOutfire { OutfireId = 3, FinishHandle = () => finished++ });
        Assert.True(_f.Host.StepUntil(() => finished == 1, 3));
        Assert.False(Playing(UISaveHouse_Outfire.WATER_LOOP));

        panel.WinData = new DSaveHouseOutfire { OutfireId = 1, FinishHandle = () => finished++ };
        panel.OnShow(Array.Empty<object>());
        _f.Host.Step();
        Assert.Equal(2, panel.Fires!.Count);
        Aim(panel, 325f);
        Assert.True(_f.Host.StepUntil(() => panel.Fires.Count == 1, 90));
        Aim(panel, 340f);
        panel.OnShow(Array.Empty<object>());
        _f.Host.Step();
        Assert.Equal(2, panel.Fires.Count); // the burnt-out fire is laid out afresh, the old copies are gone
        Assert.Equal(2, panel.rtsFire!.Transform.Children.Count);
        Assert.All(panel.Fires, f => Assert.Equal(default, f.matBlock));
    }

    [Theory]
    [InlineData(9, "can't find the id 9 in saveHouseOutfire")]
    [InlineData(4, "saveHouseOutfire 4: firePos, pumpLifetime and pumpSpeed need an entry for each of the 1 pumpRot entries")]
    public void A_missing_or_short_row_starts_nothing_and_says_so_once(int id, string line)
    {
        var finished = 0;
        var panel = Open(new DSaveHouseOutfire { OutfireId = id, FinishHandle = () => finished++ });
        _f.Host.Step(10);
        Assert.Single(_f.Shell.Log, l => l.Message == line);
        Assert.False(Playing(UISaveHouse_Outfire.WATER_LOOP));
        Assert.False(Playing(UISaveHouse_Outfire.TRUCK_LOOP));
        Assert.Empty(panel.Fires!);
        Assert.False(panel.CanRollPump);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Back_mid_hosing_calls_the_handler_then_closes_and_stops_every_loop_and_the_routine()
    {
        var order = new List<bool>();
        var panel = Open(new DSaveHouseOutfire { OutfireId = 1, BtnBackHandle = () => order.Add(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse_Outfire) is not null) });
        Aim(panel, 325f);
        _f.Host.Step(20);
        var fire = panel.Fires![1];
        _f.Host.Tap(_f.ScreenOf(panel.btn_back!));
        Assert.Equal(new[] { true }, order);
        Assert.False(panel.Alive());
        Assert.Null(panel.Fires);
        Assert.False(Playing(UISaveHouse_Outfire.WATER_LOOP));
        Assert.False(Playing(UISaveHouse_Outfire.TRUCK_LOOP));
        var alpha = fire.matBlock.A;
        _f.Host.Step(60);
        Assert.Equal(alpha, fire.matBlock.A); // no routine hoses on
    }
}
