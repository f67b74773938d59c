using Engine;
using Game.Core;
using Game.Shell;
using Game.Tests.Core;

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
    public void TheBackgroundCoversTheScreenAndKeepsItsPicturesShape(UIPanelID id, string bg, int width, int height)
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

    [Theory]
    [MemberData(nameof(ScreenShapes.FourThreeToTwentyOneNine), MemberType = typeof(ScreenShapes))]
    public void The_dressing_games_coat_board_is_whole_at_its_own_shape_and_holds_the_six_pieces(int width, int height)
    {
        ScreenShapes.Resize(_f.Host, width, height);
        _f.StartCore();
        var panel = _f.Show<UIBase>(UIPanelID.SaveHouse, Array.Empty<object>());
        _f.Host.Step(2);
        var img = panel.SceneObject.Find("board")!.GetComponent<Image>()!;
        var board = ScreenShapes.Drawn(_f.Host, img)!.Value;
        Assert.True(board.Min.X >= 0 && board.Min.Y >= 0 && board.Max.X <= width && board.Max.Y <= height, $"the board is whole: {board}");
        var size = board.Max - board.Min;
        Assert.Equal(img.Sprite!.Rect.Width / img.Sprite.Rect.Height, size.X / size.Y, 2);
        for (var i = 1; i <= 6; i++)
        {
            var piece = ScreenShapes.Drawn(_f.Host, panel.SceneObject.Find("interacts/" + i)!.GetComponent<Image>()!)!.Value;
            Assert.True(piece.Min.X >= board.Min.X && piece.Max.X <= board.Max.X && piece.Min.Y >= board.Min.Y && piece.Max.Y <= board.Max.Y,
                $"piece {i} {piece} lies on the board {board}");
        }
    }
}
