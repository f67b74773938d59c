using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Tests.MiniGames;

/// <summary>The full-screen picture behind each mini-game at screens of other shapes than the art's.</summary>
public sealed class BackgroundShapeTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    public BackgroundShapeTests() => RescueRows.Add(_f);

    public void Dispose() => _f.Dispose();

    public static TheoryData<UIPanelID, string, int, int> Cases()
    {
        var d = new TheoryData<UIPanelID, string, int, int>();
        foreach (var (id, bg) in new[]
        {
            (UIPanelID.CarWash, "bg"), (UIPanelID.Reorganize, "bg"), (UIPanelID.KeepFit, "bgs/bg_0"), (UIPanelID.SaveAnimals, "bg"),
            (UIPanelID.SaveFromWater, "bg"), (UIPanelID.Repair, "bg"), (UIPanelID.SaveHouse, "bg"), (UIPanelID.SaveHouse_Outfire, "bg"),
        })
            foreach (var (w, h) in new[] { (1440, 1080), (2520, 1080) }) d.Add(id, bg, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_background_covers_the_screen_and_keeps_its_pictures_shape(UIPanelID id, string bg, int width, int height)
    {
        _f.Host.World.ScreenWidth = width;
        _f.Host.World.ScreenHeight = height;
        _f.StartCore();
        var panel = _f.Show<UIBase>(id, Array.Empty<object>());
        _f.Host.Step(2);
        var img = panel.SceneObject.Find(bg)!.GetComponent<Image>()!;
        var q = Assert.Single(_f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads), q => q.Source == img);
        Assert.True(MathF.Min(q.P0.X, q.P2.X) <= 0.5f && MathF.Max(q.P0.X, q.P2.X) >= width - 0.5f, $"{id}: covers the width");
        Assert.True(MathF.Min(q.P0.Y, q.P2.Y) <= 0.5f && MathF.Max(q.P0.Y, q.P2.Y) >= height - 0.5f, $"{id}: covers the height");
        var s = img.Sprite!;
        var tex = s.Texture;
        var shown = MathF.Abs(q.T2.X - q.T0.X) * tex.Width / (MathF.Abs(q.T2.Y - q.T0.Y) * tex.Height);
        var drawn = MathF.Abs(q.P2.X - q.P0.X) / MathF.Abs(q.P2.Y - q.P0.Y);
        // the shown part of the picture has the shape it is drawn at: one scale both ways
        Assert.Equal(drawn, shown, 2);
    }
}
