/*
 * Draws on a drawing board with simulated fingers and reads the painted pixels back from its
 * texture. `Build` loads a board at world (1, 0) in scene 11, `Screen` turns world points into
 * finger positions, `Stroke` plays a whole drag and `Painted` collects the result. A pen or the
 * eraser has to be tapped before a stroke leaves anything. The brush colour and width are static
 * on `Drawable`, so they outlive a board and are set again before each test.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Scene;
using Xunit;

namespace Game.Tests.Controllers;

public class DrawingBoardTests : IDisposable
{
    private readonly ControllerWorld _w = new();

    public DrawingBoardTests()
    {
        // Starts each test from a known brush, whatever tool an earlier test left selected in
        // these static members.
        Drawable.Pen_Colour = new Color(1f, 0f, 0f, 1f);
        Drawable.Pen_Width = Drawable.PEN_WIDTH;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A 200 × 100 px board (2 × 1 units) on "board", the tray below it, the eraser at its resting place. The unit
    /// stands at world (1, 0), under the screen centre.
    /// </summary>
    private static string BoardTemplate(float boardScale) => ControllerWorld.Inv($$"""
    { "name": "drawboard", "children": [
        { "name": "board", "scale": [{{boardScale}}, {{boardScale}}, 1], "components": [ { "type": "SpriteRenderer" }, { "type": "Drawable" }, { "type": "BoxCollider2D", "size": [2, 1] } ] },
        { "name": "pen", "position": [0, -1, 0], "children": [
          { "name": "1", "position": [-0.6, 0.12, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.3, 0.2] } ] },
          { "name": "2", "position": [0, 0.12, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.3, 0.2] } ] },
          { "name": "3", "position": [0.6, 0.12, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.3, 0.2] } ] } ] },
        { "name": "erase", "position": [-1.8, -1.15, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.4, 0.3] } ] } ] }
    """);

    /// <summary>
    /// The picture has to be in the asset store before `Load`, since the board fetches it by bundle
    /// and name while being built.
    /// </summary>
    private DrawingBoard_CB Build(float boardScale = 1f)
    {
        // 200 × 100 pixels at 100 to a unit match the 2 × 1 collider, so at scale 1 a screen pixel
        // is also a picture pixel.
        var tex = new Texture2D(200, 100);
        _w.F.AssetStore.Items[(Drawable.SPRITE_BUNDLE, Drawable.SPRITE_NAME)] = Sprite.FromTexture(tex, Drawable.SPRITE_NAME);
        _w.Row(ECustomType.Drawing_Board);
        _w.Unit(11, 11401, "1;0", new() { 70000 + (int)ECustomType.Drawing_Board * 100 }, BoardTemplate(boardScale));
        _w.Load(11);
        return _w.Layer<DrawingBoard_CB>(11401);
    }

    /// <summary>
    /// World (1, 0) falls on the screen centre (960, 540) and y grows upwards in both, so pen 3 at
    /// (1.6, -0.88) is touched at (1020, 452).
    /// </summary>
    private static Vector2 Screen(float worldX, float worldY) => new(960 + (worldX - 1f) * 100f, 540 + worldY * 100f);

    /// <summary>The painted pixels (alpha above zero) as their colour, keyed by (x, y).</summary>
    private static Dictionary<(int x, int y), Color32> Painted(Drawable canvas)
    {
        var px = canvas.drawable_texture!.GetPixels32();
        var result = new Dictionary<(int, int), Color32>();
        // Pixels lie row by row from the bottom: with a width of 200, index 9700 is x = 100, y =
        // 48.
        for (var i = 0; i < px.Length; i++)
            if (px[i].A > 0) result[(i % canvas.Width, i / canvas.Width)] = px[i];
        return result;
    }

    /// <summary>
    /// Needs at least one point. The first point is also sent as a move, so a stroke of a single
    /// point still reaches the painting step.
    /// </summary>
    private void Stroke(params Vector2[] points)
    {
        _w.Down(0, points[0]);
        _w.DragStart(0, points[0]);
        foreach (var p in points) _w.DragTo(0, p);
        _w.DragTo(0, points[^1]); // the finger rests at the end for another frame
        _w.DragEnd(0, points[^1]);
        _w.Up(0, points[^1]);
    }

    /// <summary>
    /// A world point maps to pixel (100x, 100y + 50), and the brush reaches 3 pixels to each side
    /// for a pen and 13 for the eraser. The centre is (100, 50), so pen 3 fills 97 to 103 by 47 to
    /// 53. Near an edge the box is cut at 0, 99 or 199: x = 0.01 is pixel 1, which gives 0 to 4
    /// instead of -2 to 4.
    /// </summary>
    public static TheoryData<string, float[], int, int, int, int> Strokes() => new()
    {
        // tool, world points (x, y pairs), then the painted box: min x, min y, max x, max y
        { "pen 3, one point at the centre", new[] { 1f, 0f }, 97, 47, 103, 53 },
        { "pen 3, a quick 100-pixel diagonal", new[] { 0.5f, -0.3f, 1.2071f, 0.4071f }, 47, 17, 124, 94 },
        { "eraser, one point", new[] { 1f, 0f }, 87, 37, 113, 63 },
        { "pen 3, along the top edge", new[] { 0.2f, 0.48f, 1.8f, 0.48f }, 17, 95, 183, 99 },
        { "pen 3, down the left edge", new[] { 0.01f, -0.3f, 0.01f, 0.3f }, 0, 17, 4, 83 },
        { "pen 3, down the right edge", new[] { 1.98f, -0.3f, 1.98f, 0.3f }, 195, 17, 199, 83 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void AStrokePaintsABrushSquareAlongItsPathAndNothingOutsideThePicture(string tool, float[] xy, int minX, int minY, int maxX, int maxY)
    {
        var board = Build();
        // The tool's place is the board's x of 1 plus its template offset: the eraser at 1 - 1.8 =
        // -0.8, pen 3 at 1 + 0.6 = 1.6.
        if (tool.StartsWith("eraser")) _w.Tap(Screen(-0.8f, -1.15f));
        else _w.Tap(Screen(1.6f, -0.88f));
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => Screen(xy[2 * i], xy[2 * i + 1])).ToArray();
        Stroke(points);

        var painted = Painted(board.DrawerBoard);
        Assert.NotEmpty(painted);
        Assert.Equal((minX, minY, maxX, maxY), (painted.Keys.Min(k => k.x), painted.Keys.Min(k => k.y), painted.Keys.Max(k => k.x), painted.Keys.Max(k => k.y)));
        // The eraser paints opaque white instead of clearing alpha, which is why `Painted` can
        // find its marks too.
        Color32 expected = tool.StartsWith("eraser") ? new Color32(255, 255, 255, 255) : new Color32(217, 11, 0, 255);
        Assert.All(painted.Values, c => Assert.Equal(expected, c));
        // A single point must fill its box completely: 7 × 7 = 49 pixels for the pen, 27 × 27 =
        // 729 for the eraser.
        if (points.Length == 1) Assert.Equal((maxX - minX + 1) * (maxY - minY + 1), painted.Count); // a full square
        else if (minX > 0 && maxX < 199 && maxY < 99)
        {
            // unbroken: every step along the line has a painted pixel on it
            var a = board.DrawerBoard.WorldToPixelCoordinates(new Vector2(xy[0], xy[1]));
            var b = board.DrawerBoard.WorldToPixelCoordinates(new Vector2(xy[2], xy[3]));
            // Only the diagonal case gets here, as the others are single points or touch an edge.
            // Each step moves about 0.7 pixel per axis, so a gap between brush squares would be
            // noticed.
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vector2.Lerp(a, b, t);
                Assert.Contains(((int)p.X, (int)p.Y), painted.Keys);
            }
        }
    }

    [Fact]
    public void NothingIsPaintedBeforeAPenIsChosenAndTheTrayLiftsOnlyTheChosenPen()
    {
        var board = Build();
        Stroke(Screen(0.5f, 0f), Screen(1.5f, 0f));
        Assert.Empty(Painted(board.DrawerBoard));
        Assert.Null(board.curSelectPen);

        _w.Tap(Screen(1f, -0.88f)); // pen 2
        var pens = Enumerable.Range(1, 3).Select(i => board.PenRoot.Find(i.ToString())!).ToArray();
        // The chosen pen rises by 0.3 from its resting height of 0.12, and the others stay down.
        Assert.Equal(new[] { 0.12f, 0.42f, 0.12f }, pens.Select(p => p.LocalPosition.Y));
        Assert.Equal(new Color32(112, 124, 203, 255), (Color32)Drawable.Pen_Colour);
        Assert.Equal(3, Drawable.Pen_Width);

        _w.Tap(Screen(-0.8f, -1.15f)); // the eraser lowers every pen
        Assert.All(pens, p => Assert.Equal(0.12f, p.LocalPosition.Y));
        Assert.Equal(13, Drawable.Pen_Width);
        // `curSelectPen` holds whichever tool is chosen, the eraser included.
        Assert.Same(board.Eraser.SceneObject, board.curSelectPen);

        board.StateReset();
        Assert.Null(board.curSelectPen);
        Assert.Equal(13, Drawable.Pen_Width); // the brush stays until a pen is tapped
    }

    [Fact]
    public void AnEraserPickedByATapFollowsTheFingerFromWhereTheBoardDragBegins()
    {
        var board = Build();
        _w.Tap(Screen(-0.8f, -1.15f));
        // The finger goes down on the board, not on the eraser, so the eraser moves by the
        // finger's displacement instead of jumping under it: (-1.8, -1.15) plus (0.3, 0.2) is
        // (-1.5, -0.95).
        _w.Down(0, Screen(1f, 0f));
        _w.DragStart(0, Screen(1f, 0f));
        _w.DragTo(0, Screen(1.3f, 0.2f));
        var p = board.Eraser.LocalPosition;
        Assert.Equal(-1.5f, p.X, 3);
        Assert.Equal(-0.95f, p.Y, 3);
        _w.DragEnd(0, Screen(1.3f, 0.2f));
        // Letting go puts the eraser back at its resting place, and the board's remembered drag
        // position returns to zero.
        Assert.Equal(DrawingBoard_CB.OriginEraserPos, board.Eraser.LocalPosition);
        Assert.Equal(Vector2.Zero, board.DrawerBoard.previous_drag_position);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.25f, 150, 75)]
    [InlineData(2f, 0.5f, 0.25f, 125, 62)]   // 62.5 rounds to the even neighbour
    [InlineData(2f, -1f, -0.5f, 50, 25)]
    public void TheFingerMapsToThePixelUnderItWhateverTheBoardScale(float scale, float dx, float dy, int px, int py)
    {
        var board = Build(scale);
        // The offset is divided by the board's scale before it becomes pixels: at scale 2, dx =
        // 0.5 gives 0.25 × 100 + 100 = 125.
        var pixel = board.DrawerBoard.WorldToPixelCoordinates(new Vector2(1f + dx, dy));
        Assert.Equal(new Vector2(px, py), pixel);
    }
}
