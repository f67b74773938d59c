/*
 * Lets eight threads fill the caches of one fresh font together, then checks that a glyph keeps
 * its page and that an advance matches a font used by one thread.
 */
using Engine;

namespace Engine.Tests.Text;

public class FontSharingTests
{
    [Fact]
    public async Task OneFontServesSeveralThreadsAtOnce()
    {
        // A font of its own, so its caches start empty and every thread fills them.
        var font = Font.FromTtf(File.ReadAllBytes(Path.Combine(TestFonts.FontDir, "Fredoka-Medium.ttf")), "shared");
        using var start = new Barrier(8);
        // LongRunning asks for a thread per worker, because all eight must reach the barrier
        // before any can go on.
        var workers = Enumerable.Range(0, 8).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (var c = 33; c < 600; c++)
            {
                font.Advance(c);
                font.Kerning(c, c + 1);
                // For one c the eight values of t give eight different sizes (21 to 28 when c is
                // 33), so threads share advances and kerning but request separate bitmaps.
                font.GetBitmap(c, 12 + (c + t) % 24);
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(workers);

        var a = font.GetBitmap('A', 20);
        Assert.False(a.IsEmpty);
        Assert.Equal(a.Page, font.GetBitmap('A', 20).Page);
        Assert.Equal(font.Advance('A'), Font.FromTtf(File.ReadAllBytes(Path.Combine(TestFonts.FontDir, "Fredoka-Medium.ttf"))).Advance('A'));
    }
}
