/*
 * Plays the house-fire task from start to hand-back in a headless host: six pieces of clothing are
 * dragged onto three roles, a truck is driven by holding a pedal, and one fire is hosed out. The
 * constructor lets the shell open the real dressing and hosing panels and fills the table rows
 * they read. The single test then waits for each next panel, checks that the former one is gone,
 * and leaves the final checks of the tip and the reward to the fixture's AssertHandedBack.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The house-fire task with its three real stages, from the task's start to the tip and the way back.</summary>
public sealed class HouseFireTaskTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public HouseFireTaskTests()
    {
        // Once these two entries are gone the shell opens the real panels, which the casts in the
        // test rely on.
        _f.Shell.Stand.Remove(UIPanelID.SaveHouse);
        _f.Shell.Stand.Remove(UIPanelID.SaveHouse_Outfire);
        var t = _f.Shell.Tables;
        t.p_vunuAudio.Dict[UISaveHouse.BGM] = new vunuAudioItem { audioPath = "sound/common|bgm_rescue.wav" };
        t.p_vunuAudio.Dict[UISaveHouse_Outfire.TRUCK_LOOP] = new vunuAudioItem { audioPath = "sound/common|truck_drive.wav" };
        // One fire, whose pumpRot window of 311 to 319 lies inside the pumpRotRange of 280 to 352.
        t.p_saveHouseOutfire.Dict[1] = new saveHouseOutfireItem
        {
            id = 1, housePath = "ui/uisavehouse_outfire|house_1", housePos = "330;60", pumpRotRange = "280;352",
            firePos = new() { "180;170" }, pumpRot = new() { "311;319" }, pumpLifetime = new() { "1.1;1.3" }, pumpSpeed = new() { "7.3;7.7" },
        };
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheHouseFireRunsDressingDrivingAndHosingInOrderAndHandsBackWithItsTip()
    {
        var (task, dressing) = _f.OpenTask<UISaveHouse>(ETaskType.SaveHouse1, UIPanelID.SaveHouse);
        // Read after the task has started, so the comparison at the end shows that no later stage
        // and no hand-back changed the vitality again.
        var charged = PlayerManager.Instance.playerData!.vatality;
        // Pieces n and n + 3 go to the same role: 1 and 4 to role 0, 2 and 5 to role 1, 3 and 6 to
        // role 2.
        foreach (var (piece, role) in new[] { ("1", 0), ("4", 0), ("2", 1), ("5", 1), ("3", 2), ("6", 2) })
        {
            var item = dressing.Clothes!.Single(p => p.item.Name == piece);
            _f.Host.Drag(_f.ScreenOf(item.item), _f.ScreenOf(dressing.Roles![role].ReactArea!), 8);
            Assert.True(item.IsWearing, $"piece {piece}");
            _f.Host.Step();
        }

        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(UIPanelID.SaveHouse_FireTruck) is UISaveHouse_FireTruck, 60 * 10));
        Assert.False(dressing.Alive());
        var driving = (UISaveHouse_FireTruck)_f.Gui.GetExistedPanel(UIPanelID.SaveHouse_FireTruck)!;
        _f.Host.Step();
        _f.Host.Input.Down(0, new Vector2(1700, 300)); // the forward pedal, held
        Assert.True(_f.Host.StepUntil(() => _f.Gui.GetExistedPanel(UIPanelID.SaveHouse_Outfire) is UISaveHouse_Outfire, 60 * 30));
        _f.Host.Input.Up(0);
        Assert.False(driving.Alive());
        var hosing = (UISaveHouse_Outfire)_f.Gui.GetExistedPanel(UIPanelID.SaveHouse_Outfire)!;
        Assert.Equal(1, hosing.WinData!.OutfireId);
        Assert.Equal(ETaskState.Executing, task.State);

        _f.Host.Step();
        // Sets the angle directly instead of dragging; 315 is the middle of the 311 to 319 window.
        hosing.rtsPumpRoot!.LocalEulerAngles = new Vector3(0, 0, 315);
        Assert.True(_f.Host.StepUntil(() => hosing.Fires!.Count == 0, 240)); // the water on its way, then the fire fading
        _f.AssertHandedBack(task, hosing);
        Assert.Equal(charged, PlayerManager.Instance.playerData!.vatality);
        Assert.DoesNotContain(_f.Audio.AudioDict.Values, c => c.Index.AudioCfgID is UISaveHouse_Outfire.TRUCK_LOOP or UISaveHouse_Outfire.WATER_LOOP);
    }
}
