using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;

namespace Game.Tests.MiniGames;

/// <summary>How the rescue panels sit among the other panels and how their figures sit in their art.</summary>
public sealed partial class RescueLayoutTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public RescueLayoutTests() => RescueRows.Add(_f);

    public void Dispose() => _f.Dispose();

    public static TheoryData<UIPanelID> Games => new()
    {
        UIPanelID.CarWash, UIPanelID.Reorganize, UIPanelID.KeepFit, UIPanelID.SaveAnimals, UIPanelID.SaveFromWater, UIPanelID.Repair,
        UIPanelID.Helicopter, UIPanelID.SaveHouse_FireTruck,
    };

    // the reward popup and the fire-safety page come up over a finished game: nothing of the game may draw over them
    [Theory]
    [MemberData(nameof(Games))]
    public void NoPartOfAGameDrawsOverThePopups(UIPanelID id)
    {
        _f.StartCore();
        var panel = _f.Show<UIBase>(id, Array.Empty<object>());
        var popup = _f.Host.World.FindWithTag(GameConfig.UICANVAS_TAG)[0].Find(GameConfig.POPUP_CANVAS_NAME)!.GetComponent<Canvas>()!;
        var above = panel.SceneObject.GetComponentsInChildren<Canvas>(true)
            .Where(c => c.OverrideSorting && c.SortingOrder >= popup.SortingOrder).Select(c => c.SceneObject.Name);
        Assert.Empty(above);
        // a stage camera of the game draws its sprites, whatever their orders, before the UI camera draws the popups
        var ui = _f.Host.World.FindWithTag(GameConfig.UICAMERA_TAG)[0].GetComponent<Camera>()!;
        Assert.All(panel.SceneObject.GetComponentsInChildren<Camera>(true), c => Assert.True(c.Depth < ui.Depth, c.SceneObject.Name));
    }

    [Fact]
    public void EverySwimmerWearsTheRingAtTheSameHeightBelowItsFace()
    {
        _f.StartCore();
        var panel = _f.Show<UISaveFromWater>(UIPanelID.SaveFromWater, new DSaveFromWater());
        _f.Host.Step(2);
        var heights = panel.Saves!.Select(s =>
        {
            var head = s.dbAnimator!.GetBone("head")!;
            var world = s.dbAnimator.Transform.TransformPoint(new Vector3(head.GlobalX, head.GlobalY, 0f));
            return s.go_swimring!.Transform.InverseTransformPoint(world).Y;
        }).ToList();
        // the ring sits round the waist: the head above the ring's rim (85 above its middle), alike for all three
        Assert.All(heights, h => Assert.Equal(heights[0], h, 5f));
        Assert.All(heights, h => Assert.InRange(h, 100f, 140f));
    }
}
