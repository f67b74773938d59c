using System.Collections.Concurrent;
using Engine;
using Engine.Tests.Bundles;

namespace Engine.Tests.Core;

[Collection(PoolHolding.Name)]
public sealed class AheadWorkTests
{
    // far beyond what any wait here needs on a loaded machine; the holds themselves let go after 20 s
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Runs <paramref name="ask"/> on a thread of its own, as a window's main thread asks, and gives its result.</summary>
    private static T AskedFromItsOwnThread<T>(Func<T> ask)
    {
        T result = default!;
        var asker = new Thread(() => result = ask());
        asker.Start();
        asker.Join();
        return result;
    }

    [Fact]
    public async Task WorkAheadOfManyPicturesLeavesThePoolFreeForOtherWork()
    {
        // Many pieces of work ahead that each hold their thread until the test ends or 20 s have passed (the
        // pictures of many bundles asked for at once, each a long decode). Were they all in the pool at once they
        // would take every thread it has and adds in that time; the pool work queued after them needs
        // milliseconds. The event is not disposed: pieces still queued when the test ends wait on it.
        var hold = new Hold();
        bool Holding() => hold.Holding;
        var ahead = AskedFromItsOwnThread(() => Enumerable.Range(0, 500)
            .Select(_ => AheadWork.Run(() => { hold.Wait(); return true; }))
            .ToArray());
        try
        {
            var other = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            ThreadPool.UnsafeQueueUserWorkItem(_ => other.SetResult(Holding()), (object?)null, preferLocal: false);
            Assert.True(await other.Task.WaitAsync(Limit), "the other work waited until the work ahead let go");
        }
        finally { hold.Release(); }
        await Task.WhenAll(ahead).WaitAsync(Limit);
    }

    [Fact]
    public async Task ALoadThatFindsItsDecodeAheadNotStartedRunsItOnTheLoadingThread()
    {
        var decodedOn = new ConcurrentDictionary<string, int>();
        AssetDecoders.Register<Template>(".queued.prefab", s =>
        {
            decodedOn[s.Name] = Environment.CurrentManagedThreadId;
            return Template.Parse(s.Bytes, s.Name);
        });
        var bundle = AssetBundle.FromAssets("x", new[]
        {
            KeyValuePair.Create("a.queued.prefab", """{ "name": "Probe" }"""u8.ToArray()),
            KeyValuePair.Create("day.png", TestPng.Solid(4, 4, 255, 0, 0)),
        });
        // every place of the queue held, each piece until the test lets go or 20 s have passed
        var hold = new Hold();
        var started = 0;
        var allStarted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = AskedFromItsOwnThread(() => Enumerable.Range(0, AheadWork.MostAtOnce)
            .Select(_ => AheadWork.Run(() =>
            {
                if (Interlocked.Increment(ref started) == AheadWork.MostAtOnce) allStarted.SetResult();
                hold.Wait();
                return true;
            }))
            .ToArray());
        try
        {
            await allStarted.Task.WaitAsync(Limit);
            var (loading, template, picture, holding) = AskedFromItsOwnThread(() =>
            {
                bundle.DecodeDataAhead();
                bundle.DecodeImagesAhead();
                return (Environment.CurrentManagedThreadId, bundle.LoadAsset<Template>("a.queued.prefab"),
                    bundle.LoadAsset<Texture2D>("day.png"), hold.Holding);
            });
            Assert.True(holding, "the loads waited until the queue's places let go");
            Assert.Equal(loading, decodedOn["a.queued.prefab"]);
            Assert.Equal("Probe", template!.Root.Name);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture!.Pixels[..4]);
            Assert.Equal(0, bundle.ImagesDecodingAhead); // the load took the decode ahead rather than decoding again
        }
        finally { hold.Release(); }
        await Task.WhenAll(held).WaitAsync(Limit);
    }
}
