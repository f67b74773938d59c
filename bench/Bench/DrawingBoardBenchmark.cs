using System.Numerics;
using Engine;
using Game.Controllers;

namespace Bench;

/// <summary>
/// One painting step of the drawing board per frame on the built board picture: the pixel read, the
/// segment of pen squares from the last point, the write-back and the marking of the changed rectangle.
/// </summary>
public sealed class DrawingBoardBenchmark : IBenchmark
{
    public string Name => "drawing-board";

    public void Run(string[] args)
    {
        BenchWorld.Start("fs-bench-board");
        var board = new SceneObject("board");
        board.AddComponent<SpriteRenderer>();
        var canvas = board.AddComponent<Drawable>();
        canvas.Init();
        if (canvas.drawable_sprite is not { } sprite)
        {
            Console.WriteLine("no board picture in the built content; nothing measured");
            return;
        }
        var size = sprite.Size;
        Drawable.Pen_Width = Drawable.PEN_WIDTH;
        // a finger sweeping across the board and back, 12 px a frame, in a zigzag
        var step = 0;
        void Paint()
        {
            var t = step++ % 200 / 200f;
            var x = (MathF.Abs(t * 2f - 1f) - 0.5f) * size.X * 0.9f;
            var y = MathF.Sin(t * MathF.Tau * 3f) * size.Y * 0.4f;
            canvas.PenBrush(new Vector2(x, y));
            if (step % 200 == 0) canvas.previous_drag_position = Vector2.Zero;
        }
        Drawable.Pen_Width = Drawable.PEN_WIDTH;
        var pen = Program.MedianMs(Paint, runs: 600, warmup: 60);
        Drawable.Pen_Width = Drawable.ERASE_WIDTH;
        var eraser = Program.MedianMs(Paint, runs: 600, warmup: 60);
        Console.WriteLine($"board {(int)sprite.Rect.Width}x{(int)sprite.Rect.Height} px: {pen * 1000:F0} us per painting step with a pen, {eraser * 1000:F0} us with the eraser (budget 1000 us a frame)");
    }
}
