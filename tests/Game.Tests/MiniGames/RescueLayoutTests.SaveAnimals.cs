/*
 * Plays the animal rescue without touch input and checks by world-space boxes that nothing
 * overlaps the helper. OpenRescue seeds the random generator so that the panel draws a chosen
 * animal. The tests then go round six times: WaitForTurn runs the host until a bar is handed over,
 * and PutBarInPlace drops it through the static drag-end handler. That order matters, since
 * curOpItem is the bar to place only once its turn has come. The fixture _f and the table rows are
 * set up by the class's constructor.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Game.Tests.MiniGames;

/// <summary>The animal rescue as the child sees it: the bars waiting their turn and the freed animal keep clear of the helper.</summary>
public sealed partial class RescueLayoutTests
{
    /// <summary>
    /// The box starts at the first corner, not at an empty one, so the world origin is not drawn
    /// into it. A tilted bar gets the upright box around it, which is larger than the bar itself.
    /// </summary>
    private static Bounds2 RectOf(SceneObject node)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)node.Transform).GetWorldCorners(c);
        var b = new Bounds2(new Vector2(c[0].X, c[0].Y), new Vector2(c[0].X, c[0].Y));
        for (var i = 1; i < 4; i++) b.Encapsulate(new Vector2(c[i].X, c[i].Y));
        return b;
    }

    private UISaveAnimals OpenRescue(int animalId, Action? finished = null)
    {
        _f.StartCore();
        // the seed whose first draw picks this animal
        var seed = Enumerable.Range(0, 500).First(s => { Rng.InitState(s); return Rng.Range(UISaveAnimals.FIRST_ANIMAL, UISaveAnimals.ANIMAL_END) == animalId; });
        // The search has already used up this seed's first draw, so it is set again for the panel
        // to repeat that draw. Any other draw before the panel's own would shift the result, which
        // the check on the id below would catch.
        Rng.InitState(seed);
        var panel = _f.Show<UISaveAnimals>(UIPanelID.SaveAnimals, new DSaveAnimals { SaveAnimalsFinishHandle = finished });
        Assert.Equal(animalId, panel.dbAssetCfg!.id);
        return panel;
    }

    private void WaitForTurn(UISaveAnimals panel) => Assert.True(_f.Host.StepUntil(() => panel.step == 4, 240), $"stuck in step {panel.step}");

    /// <summary>The bar handed over goes onto the first free place of its kind, as a drop there puts it.</summary>
    private static void PutBarInPlace(UISaveAnimals panel)
    {
        // A place is free while its graphic still takes raycasts; a filled one has that switched
        // off, so First moves on to the next.
        var bar = panel.curOpItem!;
        var place = (bar.OpType == EOperateType.LongBar ? panel.LongBarAreas : panel.ShortBarAreas).First(p => p.GetComponent<Graphic>()!.RaycastTarget);
        OperateItem.OnDragEndShootHandle!(bar, place);
    }

    [Fact]
    public void TheBarsWaitingTheirTurnLieClearOfTheHelper()
    {
        var panel = OpenRescue(UISaveAnimals.FIRST_ANIMAL);
        for (var n = 0; n < 6; n++)
        {
            WaitForTurn(panel);
            var helper = panel.qrlAnimation!.Bounds;
            // With n bars placed and one handed over, Skip(n + 1) leaves those still waiting: five
            // when n is 0, none when n is 5.
            foreach (var bar in panel.Operates.Skip(n + 1))
                Assert.False(RectOf(bar.OperateArea).Intersects(helper), $"with bar {n + 1} handed over, bar {bar.OperateArea.Name} waits over the helper");
            PutBarInPlace(panel);
        }
    }

    public static TheoryData<int> Animals => new() { UISaveAnimals.FIRST_ANIMAL, UISaveAnimals.FIRST_ANIMAL + 1, UISaveAnimals.FIRST_ANIMAL + 2 };

    [Theory]
    [MemberData(nameof(Animals))]
    public void TheFreedAnimalComesDownTheLadderAndStandsOnTheGrassClearOfTheHelper(int animalId)
    {
        var finished = 0;
        var panel = OpenRescue(animalId, () => finished++);
        var places = panel.SceneObject.Find(UISaveAnimals.INTERACTS_PATH)!.Transform.Children.Select(t => RectOf(t.SceneObject)).ToList();
        var foot = places.Min(p => p.Min.Y);
        // The ladder's height, from the lowest to the highest edge of its places, sets the scale
        // for the tolerance below: a ladder 4 units high lets the animal stand up to 0.6 off the
        // foot.
        var height = places.Max(p => p.Max.Y) - foot;
        for (var n = 0; n < 6; n++)
        {
            WaitForTurn(panel);
            PutBarInPlace(panel);
        }
        // once freed, and still after its happy jump, it stands at the ladder's foot
        Assert.True(_f.Host.StepUntil(() => panel.step == 10, 600), $"stuck in step {panel.step}");
        foreach (var when in new[] { "freed", "happy" })
        {
            if (when == "happy") Assert.True(_f.Host.StepUntil(() => finished == 1, 600), $"stuck in step {panel.step}");
            var animal = panel.randomAnimal!.Bounds;
            Assert.True(Math.Abs(animal.Min.Y - foot) < 0.15f * height,
                $"{when}, animal {animalId} stands at y {animal.Min.Y:F2}, the ladder's foot is at {foot:F2} ({height:F2} high)");
            Assert.False(animal.Intersects(panel.qrlAnimation!.Bounds), $"{when}, animal {animalId} stands over the helper");
        }
    }
}
