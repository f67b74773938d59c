/*
 * Follows the native buffer of a decoded texture through upload, release, a managed read, decoding
 * ahead and trimming, and counts how often it is freed. Each test keeps its own reference to the
 * copy, because the texture lets go of it when the buffer is dropped. Tests that trim run inside
 * WithDecodedAhead, most of them using its callback to move time on before DecodedAhead.Trim looks
 * for copies nobody took.
 */
using Engine;
using Engine.Tests.Bundles;

namespace Engine.Tests.Rendering;

/// <summary>Who owns a decoded picture's native buffer, and that each way it goes frees it once.</summary>
public class DecodedCopyTests
{
    private static readonly byte[] Png = TestPng.Solid(4, 3, 200, 100, 50, 180);
    /// <summary>
    /// Decoded from the same bytes through a separate texture, so comparisons test the route the
    /// pixels took and not the decoder.
    /// </summary>
    private static readonly byte[] Expected = Texture2D.Decode(Png, "expected").Pixels;

    /// <summary>
    /// Each row holds a label, the way the copy is dropped, and whether pixels remain in memory
    /// afterwards. The first two repeat their last call to show that a second one frees nothing
    /// more; the last two leave a managed array behind.
    /// </summary>
    public static TheoryData<string, Action<Texture2D, Action<double>>, bool> Drops() => new()
    {
        { "released after an upload, twice", (t, _) => { t.ReleasePixels(); t.ReleasePixels(); }, false },
        { "untaken, trimmed twice", (t, advance) => { t.TrackUntakenCopy(); advance(11); DecodedAhead.Trim(); DecodedAhead.Trim(); }, false },
        { "read by a hit test", (t, _) => { t.GetAlpha(0, 0); t.ReleasePixels(); }, true },
        { "uploaded, then written", (t, advance) => { _ = t.UploadPixels.Length; t.SetPixel(0, 0, Color.White); t.Apply(); }, true },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void EachWayADecodedCopyGoesFreesItsNativeBufferOnce(string _, Action<Texture2D, Action<double>> drop, bool managedAfter)
    {
        AssetBundleTests.WithDecodedAhead(1 << 20, advance =>
        {
            var t = Texture2D.Decode(Png, "art");
            // Taken before the drop, since NativeCopy is null afterwards and the count of frees
            // can only be read from the copy itself.
            var copy = t.NativeCopy!;
            Assert.False(copy.IsFreed);
            drop(t, advance);
            Assert.Equal(1, copy.Frees);
            Assert.Null(t.NativeCopy);
            Assert.Equal(managedAfter, t.HasPixelsInMemory);
        });
    }

    [Fact]
    public void AnUploadReadsTheNativeCopyInPlaceAndAReadMovesItIntoAManagedArrayThatStays()
    {
        var t = Texture2D.Decode(Png, "art");
        var copy = t.NativeCopy!;
        Assert.Equal(Expected, t.UploadPixels.ToArray());
        Assert.Same(copy, t.NativeCopy); // the upload took nothing out of it
        Assert.True(t.ReleasePixels());
        Assert.False(t.HasPixelsInMemory);

        var pixels = t.Pixels; // read after the release: decoded again, into a managed array
        Assert.Equal(Expected, pixels);
        Assert.Null(t.NativeCopy);
        Assert.Same(pixels, t.Pixels);
        Assert.False(t.ReleasePixels());
        // Comparing spans with == asks whether they cover the same memory, not whether the
        // contents match, so this holds only if the upload uses that very array.
        Assert.True(t.UploadPixels == pixels); // uploads read that array from then on
    }

    [Theory]
    [InlineData(false)] // done before it was forgotten
    [InlineData(true)]  // still decoding when it was forgotten
    public void ACopyDecodedAgainAheadAndForgottenIsFreedOnceItsDecodeIsDone(bool stillDecoding)
    {
        AssetBundleTests.WithDecodedAhead(1 << 20, advance =>
        {
            // The second decode calls the source callback, which blocks here until the gate opens.
            // That keeps the decode unfinished for as long as the test needs, without relying on
            // timing.
            using var gate = new ManualResetEventSlim(false);
            var t = Texture2D.Decode(Png, "art", () => { gate.Wait(); return Png; });
            Assert.True(t.ReleasePixels());
            t.GpuCopyFreed = true;
            t.DecodeAgainAhead();
            var again = t.DecodingAgain!;
            if (!stillDecoding)
            {
                gate.Set();
                again.Wait();
            }
            advance(11);
            DecodedAhead.Trim(); // nothing took it in time
            Assert.Null(t.DecodingAgain);
            // If the decode was held back, it finishes only now, after the trim has forgotten it,
            // and its copy must still be freed. In the other case the gate is already open and
            // this changes nothing.
            gate.Set();
            var copy = again.GetAwaiter().GetResult();
            Assert.True(copy.IsFreed);
            Assert.Equal(1, copy.Frees);
            Assert.False(t.HasPixelsInMemory);
            Assert.Equal(Expected, t.UploadPixels.ToArray()); // the next upload decodes it itself
        });
    }

    [Fact]
    public async Task ACopyDecodedAgainAheadAndTakenByTheUploadIsTheOneItFreesOnRelease()
    {
        var t = Texture2D.Decode(Png, "art");
        t.ReleasePixels();
        t.GpuCopyFreed = true;
        t.DecodeAgainAhead();
        // The time limit turns a decode that never finishes into a failed test instead of a hang.
        var copy = await t.DecodingAgain!.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(Expected, t.UploadPixels.ToArray());
        Assert.Same(copy, t.NativeCopy);
        Assert.False(copy.IsFreed);
        Assert.True(t.ReleasePixels());
        Assert.Equal(1, copy.Frees);
    }

    [Fact]
    public void AnImageDecodedAheadAndDroppedWhileStillDecodingIsFreedByTheFirstTrimAfterItIsDone()
    {
        AssetBundleTests.WithDecodedAhead(1 << 20, _ =>
        {
            // Completed by hand, so the first trim is sure to meet an unfinished decode and has to
            // keep it for later. The second trim frees the copy, and the third shows that it is
            // not freed again.
            var decode = new TaskCompletionSource<Texture2D?>();
            DecodedAhead.ReleaseWhenDone(decode.Task);
            var t = Texture2D.Decode(Png, "art");
            var copy = t.NativeCopy!;
            DecodedAhead.Trim();
            decode.SetResult(t);
            Assert.False(copy.IsFreed); // a backend may be looking at it: only a trim frees it
            DecodedAhead.Trim();
            DecodedAhead.Trim();
            Assert.Equal(1, copy.Frees);
            Assert.False(t.HasPixelsInMemory);
        });
    }
}
