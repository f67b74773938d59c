using Engine;
using Engine.Tests.Bundles;

namespace Engine.Tests.Rendering;

public class UploadAheadTests
{
    private static Texture2D Picture(int side) => Texture2D.Decode(TestPng.Solid(side, side, 9, 9, 9), "p" + side);

    /// <summary>A backend's queue stood in by sets: what it holds, what it kept, what it uploaded.</summary>
    private sealed class Backend
    {
        public readonly HashSet<Texture2D> Held = new();
        public readonly List<Texture2D> Kept = new(), Uploaded = new();

        public long Frame(List<Func<Texture2D?>> queue, long budget) => UploadAhead.Step(queue, Held.Contains, Kept.Add,
            (t, _) =>
            {
                Uploaded.Add(t);
                Held.Add(t);
                return (long)t.Width * t.Height * 4;
            }, budget);
    }

    [Fact]
    public void AFrameUploadsUpToItsBudgetKeepsWhatIsUpAndLeavesTheRestForLaterFrames()
    {
        var up = Picture(4);
        var (a, b, c) = (Picture(8), Picture(8), Picture(8)); // 256 bytes each
        Texture2D? decoding = null;
        var queue = new List<Func<Texture2D?>> { () => up, () => a, () => decoding, () => b, () => c };
        var backend = new Backend();
        backend.Held.Add(up);

        Assert.Equal(512, backend.Frame(queue, budget: 300)); // the one that crossed the budget still went
        Assert.Equal(new[] { up }, backend.Kept);
        Assert.Equal(new[] { a, b }, backend.Uploaded);
        Assert.Equal(2, queue.Count); // the one still decoding and the one over the budget wait

        decoding = Picture(8);
        Assert.Equal(512, backend.Frame(queue, budget: 300));
        Assert.Equal(new[] { a, b, decoding, c }, backend.Uploaded);
        Assert.Empty(queue);
    }

    [Fact]
    public async Task APictureWhosePixelsWentWaitsUntilTheyAreDecodedAgainOffTheFrame()
    {
        var t = Picture(8);
        t.ReleasePixels();
        t.GpuCopyFreed = true;
        var queue = new List<Func<Texture2D?>> { () => t };
        var backend = new Backend();

        Assert.Equal(0, backend.Frame(queue, budget: 1 << 20)); // the frame would have to decode it itself
        Assert.Single(queue);
        t.DecodeAgainAhead();
        await t.DecodingAgain!.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(t.PixelsReady);
        Assert.Equal(256, backend.Frame(queue, budget: 1 << 20));
        Assert.Empty(queue);
    }
}
