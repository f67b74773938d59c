using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.MiniGames;

/// <summary>The animal rescue in the built panel: the mascot hands over the ladder bars, scripted drags put them in place.</summary>
public sealed class SaveAnimalsTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public SaveAnimalsTests() => RescueRows.Add(_f);

    public void Dispose() => _f.Dispose();

    private UISaveAnimals Open(DSaveAnimals record)
    {
        _f.StartCore();
        return _f.Show<UISaveAnimals>(UIPanelID.SaveAnimals, record);
    }

    private SceneObject Place(UISaveAnimals panel, string name) => panel.SceneObject.Find($"{UISaveAnimals.INTERACTS_PATH}/{name}/{UISaveAnimals.RAYCAST_CHILD}")!;

    /// <summary>The first free place that takes the current bar's kind.</summary>
    private SceneObject FreePlaceFor(UISaveAnimals panel, OperateItem bar) =>
        (bar.OpType == EOperateType.LongBar ? panel.LongBarAreas : panel.ShortBarAreas).First(p => p.GetComponent<Graphic>()!.RaycastTarget);

    /// <summary>Grabs a bar and lets go with the finger over a node (the bar hangs a little above the finger).</summary>
    private void DragBar(OperateItem bar, SceneObject target) => DragBar(bar, _f.ScreenOf(target));

    private void DragBar(OperateItem bar, Vector2 to)
    {
        var from = _f.ScreenOf(bar.OperateArea);
        _f.Host.TouchDown(from);
        for (var i = 1; i <= 6; i++) _f.Host.TouchMove(Vector2.Lerp(from, to, i / 6f));
        _f.Host.TouchUp();
    }

    private void WaitForTurn(UISaveAnimals panel) => Assert.True(_f.Host.StepUntil(() => panel.step == 4, 240), $"stuck in step {panel.step}");

    /// <summary>Puts every bar on a free place of its kind as it comes; true once all six are placed.</summary>
    private void BuildLadder(UISaveAnimals panel, Action<OperateItem>? beforeDrag = null)
    {
        for (var n = 0; n < 6; n++)
        {
            WaitForTurn(panel);
            var bar = panel.curOpItem!;
            Assert.Same(panel.Operates[n], bar);
            beforeDrag?.Invoke(bar);
            DragBar(bar, FreePlaceFor(panel, bar));
            Assert.False(bar.OperateArea.ActiveSelf);
        }
    }

    [Fact]
    public void TheRescueTaskPlayedToTheEndHandsBackToTheTaskFlow()
    {
        var (task, panel) = _f.OpenTask<UISaveAnimals>(ETaskType.SaveAnimals, UIPanelID.SaveAnimals);
        Assert.Equal(UISaveAnimals.BGM, _f.Audio.CurBgm?.Index.AudioCfgID);
        Assert.InRange(panel.dbAssetCfg!.id, UISaveAnimals.FIRST_ANIMAL, UISaveAnimals.ANIMAL_END - 1);
        Assert.NotNull(panel.randomAnimal);
        BuildLadder(panel);
        Assert.True(_f.Host.StepUntil(() => task.State == ETaskState.Finish, 300));
        Assert.All(panel.SceneObject.Find(UISaveAnimals.INTERACTS_PATH)!.Transform.Children,
            p => Assert.StartsWith("4wu1_", p.SceneObject.GetComponent<Image>()!.Sprite!.Name));
        _f.AssertHandedBack(task, panel);
    }

    public static TheoryData<string, string, bool> Drops => new()
    {
        // bar "1" is short, bar "5" long; places "1" and "2" take long bars, "3" to "6" short ones
        { "a short bar on a short place", "3", true },
        { "a short bar on a long place", "1", false },
        { "a short bar over nothing but the tree", "", false },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void ABarStaysOnlyOnAFreePlaceOfItsKind(string name, string place, bool placed)
    {
        var panel = Open(new DSaveAnimals());
        WaitForTurn(panel);
        var bar = panel.curOpItem!;
        Assert.Equal(EOperateType.ShortBar, bar.OpType);
        var home = bar.rtsOperateArea!.AnchoredPosition;
        // the open grass at the bottom left, far from the ladder
        DragBar(bar, place == "" ? new Vector2(200, 1000) : _f.ScreenOf(Place(panel, place)));
        _f.Host.Step();
        Assert.Equal(placed, !bar.OperateArea.ActiveSelf);
        if (!placed)
        {
            Assert.Equal(4, panel.step);
            Assert.True(Vector2.Distance(home, bar.rtsOperateArea.AnchoredPosition) < 0.01f, name);
            Assert.Equal(bar.OriginRotation, bar.rtsOperateArea.LocalEulerAngles);
        }
        else Assert.False(Place(panel, place).GetComponent<Graphic>()!.RaycastTarget);
    }

    [Fact]
    public void ABarWaitingForItsTurnIsDrawnFadedAndOnlyTheOneHandedOverShowsItsOwnColour()
    {
        var panel = Open(new DSaveAnimals());
        Color Tint(OperateItem bar) => bar.OperateArea.GetComponent<Image>()!.Color;
        WaitForTurn(panel);
        for (var n = 0; n < 6; n++)
        {
            if (n > 0) WaitForTurn(panel);
            Assert.Same(panel.Operates[n], panel.curOpItem);
            Assert.Equal(new Color(1f, 1f, 1f, 1f), Tint(panel.Operates[n])); // as drawn
            // the big rails stay faded while the rungs go in, in the order they are handed over
            for (var later = n + 1; later < 6; later++)
                Assert.True(Tint(panel.Operates[later]).A < 0.5f, $"bar {later} looks ready while bar {n} is handed over");
            DragBar(panel.curOpItem!, FreePlaceFor(panel, panel.curOpItem!));
        }
    }

    [Fact]
    public void OnlyTheBarHandedOverMovesAndAFilledPlaceTakesNoMore()
    {
        var panel = Open(new DSaveAnimals());
        WaitForTurn(panel);
        var waiting = panel.Operates[1];
        var before = waiting.rtsOperateArea!.Position;
        DragBar(waiting, Place(panel, "4"));
        Assert.Equal(before, waiting.rtsOperateArea.Position);
        Assert.Equal(4, panel.step);

        DragBar(panel.curOpItem!, Place(panel, "3"));
        WaitForTurn(panel);
        var second = panel.curOpItem!;
        DragBar(second, Place(panel, "3"));
        Assert.True(second.OperateArea.ActiveSelf);
        Assert.Equal(4, panel.step);
    }

    [Fact]
    public void AFigureWithoutItsAnimationsStillLetsTheGameEnd()
    {
        var finished = 0;
        var panel = Open(new DSaveAnimals { SaveAnimalsFinishHandle = () => finished++ });
        // neither the mascot nor the animal can play what the game waits for
        panel.qrlAnimation!.Data = new ArmatureData();
        panel.randomAnimal!.Data = new ArmatureData();
        // the hand does not move, so each bar is taken off the top of the pile where the next ones lie
        BuildLadder(panel, bar => bar.rtsOperateArea!.AnchoredPosition += new Vector2(-300, 200));
        Assert.True(_f.Host.StepUntil(() => finished == 1, 120));
    }

    [Fact]
    public void BackInTheMiddleLeavesNoRoutineHandlerOrAnimalBehind()
    {
        _f.StartCore();
        _f.Host.Step(5);
        var routines = World.Current.Routines.Count;
        var back = new List<Action?>();
        var panel = _f.Show<UISaveAnimals>(UIPanelID.SaveAnimals, new DSaveAnimals { BtnBackHandle = c => back.Add(c) });
        WaitForTurn(panel);
        DragBar(panel.curOpItem!, FreePlaceFor(panel, panel.curOpItem!));
        _f.Host.Step(3); // the star is showing, the mascot takes its hand back
        var animal = panel.trsrandomAnimal!;

        ShellFixture.Click(panel, UISaveAnimals.BACK_PATH);
        Assert.Single(back);
        back[0]!();
        Assert.True(_f.Host.StepUntil(() => !panel.Alive(), 10));
        _f.Host.StepSeconds(4f);
        Assert.False(animal.Alive());
        Assert.Null(panel.UpdateHandle);
        Assert.Empty(panel.Operates);
        Assert.Null(OperateItem.OnDragEndShootHandle);
        Assert.Equal(routines, World.Current.Routines.Count);
    }
}
