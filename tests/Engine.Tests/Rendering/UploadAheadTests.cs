/*
 * Tests how textures are uploaded ahead of use: UploadAhead.Step works through a queue within a
 * byte budget, and UploadStartPacing decides from frame times whether a frame may start a texture.
 * Backend stands in for the renderer with collections that Step's callbacks read and fill, so a
 * test can see what was kept and uploaded. State carries over between calls, in the queue and in
 * the past frame times, so the order of calls is part of each test.
 */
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

        /// <summary>
        /// Uploading also adds to Held, so a later frame would find the texture already up; the
        /// return value is its size at four bytes a pixel, which Step counts against the budget.
        /// </summary>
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

        // Uploading a brings the total to 256, still under 300, so b goes too and makes 512; c
        // then waits.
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

        // The budget of 1 MiB far exceeds 256 bytes, so only the missing pixels can hold the
        // picture back.
        Assert.Equal(0, backend.Frame(queue, budget: 1 << 20)); // the frame would have to decode it itself
        Assert.Single(queue);
        t.DecodeAgainAhead();
        await t.DecodingAgain!.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(t.PixelsReady);
        Assert.Equal(256, backend.Frame(queue, budget: 1 << 20));
        Assert.Empty(queue);
    }
}

public class UploadStartPacingTests
{
    public static TheoryData<string, double[], bool> Frames => new()
    {
        // the frames before, then the frame asked about (the last); whether it may start a texture
        { "the first frame", [30], true },
        { "within the mark after light frames", [4, 5, 4, 15], true },
        { "long after light frames: a build step ran in it", [4, 5, 4, 5, 4, 5, 4, 5, 19.4], false },
        { "a little past the mark after frames near it", [12, 13, 12, 13, 20], true },
        { "every frame slow: the machine, not the frame", [26, 31, 28, 30, 33], true },
        { "slow machine, one frame longer still", [26, 31, 28, 30, 45], false },
        { "a light frame left the window: only the last eight count", [4, 26, 27, 26, 27, 26, 27, 26, 27, 30], true },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFrameStartsATextureUnlessItRanLongerThanTheFramesBefore(string what, double[] frames, bool mayStart)
    {
        var pacing = new UploadStartPacing();
        // MayStart also records the frame it is asked about, so these calls build the history and
        // their answers are dropped.
        for (var i = 0; i < frames.Length - 1; i++) pacing.MayStart(frames[i], markMillis: 16);
        Assert.True(mayStart == pacing.MayStart(frames[^1], markMillis: 16), what);
    }

    [Fact]
    public void AMachineThatTurnsSlowStartsTexturesAgainOnceTheLastFramesAreAllSlow()
    {
        var pacing = new UploadStartPacing();
        for (var i = 0; i < 20; i++) Assert.True(pacing.MayStart(5, markMillis: 16));
        var refused = Enumerable.Range(0, 20).Count(_ => !pacing.MayStart(40, markMillis: 16));
        // A 5 ms frame stays among the last eight for eight slow calls; the ninth sees only 40s
        // and may start.
        Assert.Equal(8, refused);
    }
}
