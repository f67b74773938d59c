/*
 * Measures where mini-game panels are drawn on screens of different shapes, by reading the quads
 * in the headless host's draw list. Each test sets the screen size, starts the core, shows a panel
 * and steps the host before it measures, and that order matters because the layout depends on the
 * size. Backgrounds must cover the screen at one scale, while boards and shelves must stay whole
 * with their pieces on them. CutLinesWithDetail also reads texture pixels, to tell whether the
 * part a screen crops away is plain.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.MiniGames;

/// <summary>The full-screen picture behind each mini-game at screens of other shapes than the art's.</summary>
public sealed class BackgroundShapeTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    /// <summary>
    /// Runs before every case, so the rows are in place by the time a test calls StartCore.
    /// </summary>
    public BackgroundShapeTests() => RescueRows.Add(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Eight panels at two shapes make sixteen cases: 1440x1080 is 4:3, narrower than 16:9, and
    /// 2520x1080 is 21:9, wider than it.
    /// </summary>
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
        // Exactly one quad may come from the image: none means it was not drawn, and with several
        // the corners below would not describe the whole picture.
        var q = Assert.Single(_f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads), q => q.Source == img);
        // Min and Max make the check independent of which corner P0 is; half a pixel is allowed
        // for rounding.
        Assert.True(MathF.Min(q.P0.X, q.P2.X) <= 0.5f && MathF.Max(q.P0.X, q.P2.X) >= width - 0.5f, $"{id}: covers the width");
        Assert.True(MathF.Min(q.P0.Y, q.P2.Y) <= 0.5f && MathF.Max(q.P0.Y, q.P2.Y) >= height - 0.5f, $"{id}: covers the height");
        var s = img.Sprite!;
        var tex = s.Texture;
        // T0 and T2 are shares of the texture, so they are scaled to pixels first. A 1920x1080
        // texture shown over 0.75 of its width and all its height gives 1440 / 1080 = 1.33, which
        // matches a quad filling a 1440x1080 screen.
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
        // A board that is not drawn has no rectangle, and reading Value then throws and fails the
        // test.
        var board = ScreenShapes.Drawn(_f.Host, img)!.Value;
        Assert.True(board.Min.X >= 0 && board.Min.Y >= 0 && board.Max.X <= width && board.Max.Y <= height, $"the board is whole: {board}");
        var size = board.Max - board.Min;
        // Equal width to height ratios mean the board is scaled evenly and not stretched to fit
        // the screen.
        Assert.Equal(img.Sprite!.Rect.Width / img.Sprite.Rect.Height, size.X / size.Y, 2);
        for (var i = 1; i <= 6; i++)
        {
            var piece = ScreenShapes.Drawn(_f.Host, panel.SceneObject.Find("interacts/" + i)!.GetComponent<Image>()!)!.Value;
            Assert.True(piece.Min.X >= board.Min.X && piece.Max.X <= board.Max.X && piece.Min.Y >= board.Min.Y && piece.Max.Y <= board.Max.Y,
                $"piece {i} {piece} lies on the board {board}");
        }
    }
    /// <summary>The games whose background is a plain room round what the game puts on it (shelves, a score board, a ceiling, lamps and a floor).</summary>
    public static TheoryData<UIPanelID, string, int, int> PlainRooms()
    {
        var d = new TheoryData<UIPanelID, string, int, int>();
        foreach (var (id, bg) in new[] { (UIPanelID.Reorganize, "bg"), (UIPanelID.KeepFit, "bgs/bg_0"), (UIPanelID.CarWash, "bg") })
            foreach (var (w, h) in new[] { (1440, 1080), (2520, 1080) }) d.Add(id, bg, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(PlainRooms))]
    public void The_screens_shape_cuts_only_plain_wall_and_floor_off_the_background(UIPanelID id, string bg, int width, int height)
    {
        ScreenShapes.Resize(_f.Host, width, height);
        _f.StartCore();
        var panel = _f.Show<UIBase>(id, Array.Empty<object>());
        _f.Host.Step(2);
        // The list names each cropped line that has detail; an empty one means that the cropped
        // part only continues what is shown.
        var cut = CutLinesWithDetail(_f.Host, panel.SceneObject.Find(bg)!.GetComponent<Image>()!);
        Assert.True(cut.Count == 0, $"{id} at {width}x{height}: the screen's shape cuts {cut.Count} lines of drawn detail off the background: {string.Join(", ", cut.Take(6))}");
    }

    [Theory]
    [MemberData(nameof(ScreenShapes.FourThreeToTwentyOneNine), MemberType = typeof(ScreenShapes))]
    public void The_keep_fit_games_score_board_is_whole_with_its_three_bars_on_it(int width, int height)
    {
        ScreenShapes.Resize(_f.Host, width, height);
        _f.StartCore();
        var panel = _f.Show<UIBase>(UIPanelID.KeepFit, Array.Empty<object>());
        _f.Host.Step(2);
        var board = ScreenShapes.Drawn(_f.Host, panel.SceneObject.Find("billboard")!.GetComponent<Image>()!)!.Value;
        Assert.True(board.Min.X >= 0 && board.Min.Y >= 0 && board.Max.X <= width && board.Max.Y <= height, $"the board is whole: {board}");
        // The bars are numbered from 0, unlike the coat board's pieces, which start at 1.
        for (var i = 0; i < 3; i++)
        {
            var bar = ScreenShapes.Drawn(_f.Host, panel.SceneObject.Find("billboard/scoreItem_" + i)!.GetComponent<Image>()!)!.Value;
            Assert.True(bar.Min.X >= board.Min.X && bar.Max.X <= board.Max.X && bar.Min.Y >= board.Min.Y && bar.Max.Y <= board.Max.Y, $"bar {i} {bar} lies on the board {board}");
        }
    }

    /// <summary>
    /// The shelves game at a tablet's, a monitor's and a wide monitor's shape: the shelves are drawn whole at
    /// their own shape, and every slot of the game's table lies on them at the same spot at every shape.
    /// </summary>
    [Fact]
    public void The_shelves_game_is_whole_at_every_screen_shape_with_its_slots_on_the_shelves()
    {
        // One array per screen shape, in the order of the panel's items, so index i is the same
        // slot in each.
        var spots = new List<Vector2[]>();
        foreach (var (width, height) in new[] { (1440, 1080), (1920, 1080), (2520, 1080) })
        {
            // Each shape needs its own fixture, because the size has to be set before the core
            // starts; it is disposed at the end of the pass.
            using var f = new MiniGameFixture();
            ScreenShapes.Resize(f.Host, width, height);
            f.StartCore();
            // The slots come from the repository's own table, so the test follows changes to that
            // content; a row with an id already present is replaced.
            var rows = DataManager.Instance.p_reorganizeGame.Dict;
            foreach (var row in JsonNode.Parse(File.ReadAllText(RepoFile("content", "tables", "reorganizeGame.json")))!.AsArray())
                rows[(int)row!["id"]!] = new QVExcelDataClass.reorganizeGameItem
                {
                    id = (int)row["id"]!, maskPath = (string)row["maskPath"]!, maskPos = (string)row["maskPos"]!,
                    coloredPath = (string)row["coloredPath"]!, coloredRotation = (string)row["coloredRotation"]!,
                };
            var panel = f.Show<UIReorganize>(UIPanelID.Reorganize, new DReorganize());
            // The panel gets there by itself as the host steps. If the limit of 200 runs out
            // first, the message tells which step it was stuck at.
            Assert.True(f.Host.StepUntil(() => panel.step == 4, 200), $"step {panel.step}");
            f.Host.Step(1);
            var img = panel.SceneObject.Find("shelves")!.GetComponent<Image>()!;
            var shelves = ScreenShapes.Drawn(f.Host, img)!.Value;
            Assert.True(shelves.Min.X >= 0 && shelves.Min.Y >= 0 && shelves.Max.X <= width && shelves.Max.Y <= height, $"{width}x{height}: the shelves are whole: {shelves}");
            var size = shelves.Max - shelves.Min;
            Assert.Equal(img.Sprite!.Rect.Width / img.Sprite.Rect.Height, size.X / size.Y, 2);
            var slots = panel._Items!.Select(i => ScreenShapes.Drawn(f.Host, i.Obj!.Find(HandItem.MASK_PATH)!.GetComponent<Image>()!)!.Value).ToList();
            Assert.All(slots, s => Assert.True(s.Min.X >= shelves.Min.X && s.Max.X <= shelves.Max.X && s.Min.Y >= shelves.Min.Y && s.Max.Y <= shelves.Max.Y,
                $"{width}x{height}: the slot {s} lies on the shelves {shelves}"));
            // where each slot's centre falls on the shelves' picture, as a share of its width and height
            spots.Add(slots.Select(s => ((s.Min + s.Max) / 2 - shelves.Min) / size).ToArray());
        }
        // The first shape, 1440x1080, is the reference. Spots are shares of the shelves' size, so
        // 0.005 allows half a percent, whatever the number of pixels.
        foreach (var other in spots.Skip(1))
            for (var i = 0; i < other.Length; i++)
                Assert.True(Vector2.Distance(spots[0][i], other[i]) < 0.005f, $"slot {i} at {other[i]} on the shelves, at {spots[0][i]} on a tablet");
    }

    /// <summary>
    /// The lines of a cover-fitted background's picture that the screen's shape leaves out and that differ
    /// from the nearest line it shows: detail the shape cuts off, where plain wall or floor only goes on.
    /// </summary>
    private static List<string> CutLinesWithDetail(HeadlessHost host, Image bg)
    {
        var q = Assert.Single(host.LastDrawList.ActivePasses.SelectMany(p => p.Quads), q => q.Source == bg);
        var tex = bg.Sprite!.Texture;
        var px = tex.Pixels;
        var r = bg.Sprite.Rect;
        // x1 and y1 are exclusive: they are the first column and row past the sprite.
        int x0 = (int)r.X, x1 = (int)(r.X + r.Width), y0 = (int)r.Y, y1 = (int)(r.Y + r.Height);
        // the shown part of the picture, in whole texture pixels
        var su0 = (int)MathF.Ceiling(MathF.Min(q.T0.X, q.T2.X) * tex.Width - 0.01f);
        // The last shown column is inclusive, hence the minus one. The 0.01 absorbs float error:
        // an edge at 1679.996 still gives 1680 - 1 = 1679, and a left edge at 240.004 still gives
        // 240.
        var su1 = (int)MathF.Floor(MathF.Max(q.T0.X, q.T2.X) * tex.Width + 0.01f) - 1;
        var sv0 = (int)MathF.Ceiling(MathF.Min(q.T0.Y, q.T2.Y) * tex.Height - 0.01f);
        var sv1 = (int)MathF.Floor(MathF.Max(q.T0.Y, q.T2.Y) * tex.Height + 0.01f) - 1;
        // Pixels lie row by row with four values each. One channel more than 24 apart is enough to
        // differ; a gap of exactly 24 still counts as the same.
        bool Differs(int ax, int ay, int bx, int by)
        {
            int a = (ay * tex.Width + ax) * 4, b = (by * tex.Width + bx) * 4;
            for (var c = 0; c < 4; c++)
                if (Math.Abs(px[a + c] - px[b + c]) > 24) return true;
            return false;
        }
        var detail = new List<string>();
        // Each row outside the shown range is compared, column by column, with the nearest shown
        // row: if rows 100 to 900 are shown, row 40 is held against row 100 and row 950 against
        // row 900. A single differing pixel reports the row, numbered from the sprite's first row.
        for (var y = y0; y < y1; y++)
            if (y < sv0 || y > sv1)
            {
                var edge = y < sv0 ? sv0 : sv1;
                if (Enumerable.Range(x0, x1 - x0).Any(x => Differs(x, y, x, edge))) detail.Add($"row {y - y0}");
            }
        // The same for columns, over the sprite's full height, so a detail in a cropped corner can
        // be reported both as a row and as a column.
        for (var x = x0; x < x1; x++)
            if (x < su0 || x > su1)
            {
                var edge = x < su0 ? su0 : su1;
                if (Enumerable.Range(y0, y1 - y0).Any(y => Differs(x, y, edge, y))) detail.Add($"column {x - x0}");
            }
        return detail;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so the
    /// path does not depend on the working directory. If no parent has it, dir ends as null and the
    /// return line throws.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "FireStation.sln"))) dir = dir.Parent;
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }
}
