using System.Numerics;
using Engine;
using Game.Core;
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
        t.p_vunuAudio.Dict[FIRE_OUT_SOUND] = new vunuAudioItem { audioPath = "sound/voice|v1126_en.ogg" };
        t.p_localizationAudio.Dict[UISaveHouse_Outfire.FIRE_OUT_VOICE] = new localizationAudioItem { id = 1126, cn = 11108, en = FIRE_OUT_SOUND };
        // 1-3: the layouts of the built tables; 13: no fire; 14: lists shorter than pumpRot
        foreach (var (id, row) in Config.ContentValidatorTests.Content.Shared.Tables.p_saveHouseOutfire.Dict) t.p_saveHouseOutfire.Dict[id] = row;
        t.p_saveHouseOutfire.Dict[13] = new saveHouseOutfireItem { id = 13, housePath = "ui/uisavehouse_outfire|house_1", housePos = "330;60", pumpRotRange = "280;352" };
        t.p_saveHouseOutfire.Dict[14] = new saveHouseOutfireItem { id = 14, pumpRotRange = "280;352", pumpRot = new() { "300;310" } };
    }

    public void Dispose() => _f.Dispose();

    private UISaveHouse_Outfire Open(DSaveHouseOutfire record)
    {
        _f.StartCore();
        return _f.Show<UISaveHouse_Outfire>(UIPanelID.SaveHouse_Outfire, record);
    }

    private bool Playing(int audioId) => _f.Audio.AudioDict.Values.Any(c => c.Index.AudioCfgID == audioId);

    private static void Aim(UISaveHouse_Outfire panel, float z) => panel.rtsPumpRoot!.LocalEulerAngles = new Vector3(0, 0, z);

    private static float Angle(UISaveHouse_Outfire panel) => panel.rtsPumpRoot!.LocalEulerAngles.Z;

    /// <summary>A short swipe on the cannon, from its middle, in a few moves.</summary>
    private void Swipe(UISaveHouse_Outfire panel, Vector2 by)
    {
        var from = _f.ScreenOf(panel.rtsPump!.SceneObject);
        _f.Host.TouchDown(from);
        for (var i = 1; i <= 4; i++) _f.Host.TouchMove(from + by * (i / 4f));
        _f.Host.TouchUp();
        _frames += 6;
    }

    private int _frames;

    private void Watch(int frames)
    {
        _f.Host.Step(frames);
        _frames += frames;
    }

    /// <summary>Where the drawn jet ends: the mean of the drops in the last tenth of their lives, in world space.</summary>
    private static Vector2? JetEnd(UISaveHouse_Outfire panel)
    {
        var drops = new List<Particle>();
        panel.psWater!.GetParticles(drops);
        var ends = drops.Where(d => d.NormalizedAge > 0.9f).Select(d => panel.psWater.ToWorld(d.Position)).ToList();
        return ends.Count == 0 ? null : new Vector2(ends.Average(e => e.X), ends.Average(e => e.Y));
    }

    /// <summary>
    /// Plays as a child does: looks where the water ends against the first fire still burning and, when
    /// it falls short or below, swipes the cannon up a little, when it goes beyond, down; then watches
    /// the water settle. Returns the frames it took to finish, or -1.
    /// </summary>
    private int PlayLikeAChild(UISaveHouse_Outfire panel, Func<bool> finished, int budget)
    {
        _frames = 0;
        var pivot = panel.rtsPumpRoot!.Position;
        while (!finished() && _frames < budget)
        {
            var end = JetEnd(panel);
            if (end is null || panel.Fires!.Count == 0 || panel.FiresUnderWater().Count > 0)
            {
                Watch(10);
                continue;
            }
            var fire = panel.Fires[0].TrsFire.Position;
            var toEnd = MathF.Atan2(end.Value.Y - pivot.Y, end.Value.X - pivot.X);
            var toFire = MathF.Atan2(fire.Y - pivot.Y, fire.X - pivot.X);
            Swipe(panel, new Vector2(0, toEnd < toFire ? 12 : -12));
            Watch(45);
        }
        return finished() ? _frames : -1;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AChildSwipingTheCannonWhereTheWaterLandsPutsOutEveryLayout(int layout)
    {
        var finished = 0;
        var panel = Open(new DSaveHouseOutfire { OutfireId = layout, FinishHandle = () => finished++ });
        var fires = panel.Fires!.ToList();
        Assert.Equal(_f.Shell.Tables.p_saveHouseOutfire.Dict[layout].pumpRot.Count, fires.Count);
        Assert.True(Playing(UISaveHouse_Outfire.WATER_LOOP));
        Assert.True(Playing(UISaveHouse_Outfire.TRUCK_LOOP));
        Assert.NotNull(panel.img_mainbg!.Sprite);
        Assert.InRange(PlayLikeAChild(panel, () => finished == 1, 6000), 1, 6000);
        Assert.All(fires, f => Assert.Equal(0f, f.render!.GetColor(ParticleSystemRenderer.TintProperty, Color.White).A));
        Assert.All(fires, f => Assert.True(f.FireObj.Alive())); // a fire that is out stays in place
        Assert.True(Playing(FIRE_OUT_SOUND));
        Assert.Contains(_f.Shell.Log, l => l.Message == "灭火完成");
        Assert.False(Playing(UISaveHouse_Outfire.WATER_LOOP));
        Assert.True(Playing(UISaveHouse_Outfire.TRUCK_LOOP)); // until the panel closes
        _f.Host.Step(30);
        Assert.Equal(1, finished);
    }

    // a swipe on the cannon (which points up and to the right), and which way it turns the cannon
    public static TheoryData<float, float, int> Swipes => new()
    {
        { 0f, 48f, +1 },   // up raises it
        { -48f, 0f, +1 },  // left raises it
        { 0f, -48f, -1 },  // down lowers it
        { 48f, 0f, -1 },   // right lowers it
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void EachSwipeTurnsTheCannonTheWayTheFingerGoesByItsOwnMovement(float x, float y, int way)
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 13 });
        var turns = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Aim(panel, 316f);
            Swipe(panel, new Vector2(x, y));
            turns.Add(Angle(panel) - 316f);
        }
        Assert.All(turns, t => Assert.Equal(way, MathF.Sign(t)));
        Assert.InRange(MathF.Abs(turns[0]), 5f, 40f);
        Assert.All(turns, t => Assert.Equal(turns[0], t, 0.01f)); // the last touch's end counts for nothing
    }

    [Theory]
    [InlineData(0f, 400f, 352f)]
    [InlineData(0f, -400f, 280f)]
    public void SwipingOnKeepsTheCannonWithinItsRange(float x, float y, float limit)
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 13 });
        for (var i = 0; i < 4; i++) Swipe(panel, new Vector2(x, y) / 4);
        Assert.Equal(limit, Angle(panel), 0.01f);
    }

    [Fact]
    public void TheJetFollowsTheCannonBetweenTheFiresAnglesAndTheFireItFallsOnFades()
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 1 });
        var row = panel.OutfireCfg!;
        // layout 1: fire 1 at 303.8-310.8, fire 0 at 311.8-318.8; aim at fire 1, then between the two
        Aim(panel, 307f);
        _f.Host.Step(3);
        Assert.Equal(UISaveHouse_Outfire.JetAt(row, 307f).Speed, panel.psWater!.StartSpeed);
        Aim(panel, 311.3f);
        _f.Host.Step(3);
        var between = panel.psWater.StartSpeed;
        Assert.NotEqual(UISaveHouse_Outfire.JetAt(row, 307f).Speed, between);
        Assert.InRange(between.Min, 7.36f, 9.02f); // between fire 0's speed and fire 1's
        // every fire the drawn water falls on fades, and no other
        for (var frame = 0; frame < 200; frame++)
        {
            var before = panel.Fires!.ToDictionary(f => f, Strength);
            var under = panel.FiresUnderWater().ToList();
            _f.Host.Step();
            var underAfter = panel.FiresUnderWater();
            foreach (var (fire, was) in before)
            {
                if (!panel.Fires!.Contains(fire)) continue;
                var faded = Strength(fire) < was;
                // the routine looks at the drops of this frame or of the one before, as the frame orders them
                if (faded) Assert.True(under.Contains(fire) || underAfter.Contains(fire), $"frame {frame}: fire {fire.Index} faded dry");
                else Assert.False(under.Contains(fire) && underAfter.Contains(fire), $"frame {frame}: fire {fire.Index} under the water did not fade");
            }
        }
        Assert.Contains(panel.Fires!, f => Strength(f) < 0.5f); // the water between the angles landed on a fire
    }

    // a sweep of a few degrees around the pivot, from the barrel's middle: too short for a drag, it still turns the cannon
    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void ASweepTooShortForADragTurnsTheCannonByItsAngle(float degrees)
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 13 });
        Aim(panel, 316f);
        _f.Host.Step();
        var pivot = panel.PumpRootPivotScreenPos;
        var from = _f.ScreenOf(panel.rtsPump!.SceneObject);
        var arm = from - pivot;
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f);
        var to = pivot + Vector2.Transform(arm, turn);
        Assert.True(Vector2.Distance(from, to) < 10f); // within the drag threshold
        _f.Host.TouchDown(from);
        _f.Host.TouchMove(Vector2.Lerp(from, to, 0.5f));
        _f.Host.TouchMove(to);
        _f.Host.TouchUp();
        Assert.Equal(316f + degrees, Angle(panel), 0.2f);
    }

    // the jet's end held at a height over a fire, in the fire's own units: through the top of its drawn flames it fades,
    // well above them it does not
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(4f, false)]
    public void AJetThroughTheTopOfTheDrawnFlamesFadesTheFire(float above, bool fades)
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 1 });
        var fire = panel.Fires!.Single(f => f.Index == 1);
        // every fire far off while the jet settles, the others for good
        foreach (var f in panel.Fires!) f.TrsFire.Position += new Vector3(0f, -50f, 0f);
        Aim(panel, 307f);
        _f.Host.Step(90);
        var end = JetEnd(panel)!.Value;
        var unit = fire.TrsFire.LossyScale.Y;
        fire.TrsFire.Position = new Vector3(end.X, end.Y - above * unit, fire.TrsFire.Position.Z);
        Assert.False(end.Y - fire.TrsFire.Position.Y <= UISaveHouse_Outfire.FLAME_MAX.Y * unit); // the jet ends above the flames' core
        _f.Host.Step(60); // the flames at the old place die out
        var fb = fire.render!.Bounds;
        var before = Strength(fire);
        _f.Host.Step(90);
        Assert.Equal(fades, Strength(fire) < before - 0.05f);
    }

    /// <summary>A fire's tint alpha; one never hosed has its starting 0.5.</summary>
    private static float Strength(FireItem fire) => fire.matBlock == default ? 0.5f : fire.matBlock.A;

    [Fact]
    public void GreatAimIsSaidOnceTheWaterFallsOnAFireAndNotBefore()
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 1 });
        var voices = new List<object?>();
        _f.Shell.Main.Bus.addEventListener((int)EGameEvent.GAME_COMMON_AUDIO_EVENT, e => voices.Add(e.data));
        Aim(panel, 285f); // layout 1's water lands short of both fires
        _f.Host.Step(120);
        Assert.DoesNotContain(UISaveHouse_Outfire.AIM_VOICE, voices);
        Aim(panel, 307f);
        Assert.True(_f.Host.StepUntil(() => voices.Contains(UISaveHouse_Outfire.AIM_VOICE), 120), "no \"Great aim!\" while the water falls on fire 1");
    }

    [Fact]
    public void AFireFadedBelowTheVisibleThresholdIsOut()
    {
        var panel = Open(new DSaveHouseOutfire { OutfireId = 1 });
        Aim(panel, 307f);
        var fire = panel.Fires!.Single(f => f.Index == 1);
        Assert.True(_f.Host.StepUntil(() => fire.matBlock.A > 0f, 120));
        fire.matBlock = new Color(0.5f, 0.5f, 0.5f, 0.052f); // hardly seen
        Assert.True(_f.Host.StepUntil(() => !panel.Fires!.Contains(fire), 2));
        Assert.Equal(0f, fire.render!.GetColor(ParticleSystemRenderer.TintProperty, Color.White).A);
        Assert.True(Playing(FIRE_OUT_SOUND));
    }

    [Fact]
    public void ALayoutWithoutFiresFinishesAtOnceAndAShowWithoutARecordPlaysTheLayoutAgain()
    {
        var finished = 0;
        var panel = Open(new DSaveHouseOutfire { OutfireId = 13, FinishHandle = () => finished++ });
        Assert.True(_f.Host.StepUntil(() => finished == 1, 3));
        Assert.False(Playing(UISaveHouse_Outfire.WATER_LOOP));

        panel.WinData = new DSaveHouseOutfire { OutfireId = 1, FinishHandle = () => finished++ };
        panel.OnShow(Array.Empty<object>());
        _f.Host.Step();
        Assert.Equal(3, panel.Fires!.Count);
        Aim(panel, 307f);
        Assert.True(_f.Host.StepUntil(() => panel.Fires.Count == 2, 200));
        Aim(panel, 352f);
        panel.OnShow(Array.Empty<object>());
        _f.Host.Step();
        Assert.Equal(3, panel.Fires.Count); // the burnt-out fire is laid out afresh, the old copies are gone
        Assert.Equal(3, panel.rtsFire!.Transform.Children.Count);
        Assert.All(panel.Fires, f => Assert.True(f.matBlock == default || f.matBlock.A > 0.49f)); // fresh, at most hosed since
    }

    [Theory]
    [InlineData(9, "can't find the id 9 in saveHouseOutfire")]
    [InlineData(14, "saveHouseOutfire 14: firePos, pumpLifetime and pumpSpeed need an entry for each of the 1 pumpRot entries")]
    public void AMissingOrShortRowStartsNothingAndSaysSoOnce(int id, string line)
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
    public void BackMidHosingCallsTheHandlerThenClosesAndStopsEveryLoopAndTheRoutine()
    {
        var order = new List<bool>();
        var panel = Open(new DSaveHouseOutfire { OutfireId = 1, BtnBackHandle = () => order.Add(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse_Outfire) is not null) });
        Aim(panel, 307f);
        _f.Host.Step(100);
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
