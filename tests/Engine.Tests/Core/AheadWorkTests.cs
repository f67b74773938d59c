using System.Collections.Concurrent;
using Engine;
using Engine.Tests.Bundles;
using static Engine.Tests.Core.PoolHolding;

namespace Engine.Tests.Core;

[Collection(PoolHolding.Name)]
public sealed class AheadWorkTests
{
    /// <summary>Runs <paramref name="ask"/> on a thread of its own, as a window's main thread asks, and gives its result.</summary>
    private static T AskedFromItsOwnThread<T>(Func<T> ask)
    {
        T result = default!;
        Assert.True(EndsWithinLimit(() => result = ask()), "the ask did not end");
        return result;
    }

    [Fact]
    public void WorkAheadOfManyPicturesLeavesThePoolFreeForOtherWork()
    {
        // Many pieces of work ahead that each hold their thread until the test lets go (the pictures of many
        // bundles asked for at once, each a long decode). Were they all in the pool at once they would take every
        // thread it has and adds in a minute; the pool work queued after them needs milliseconds.
        var hold = new Hold();
        Task<bool>[] ahead = [];
        try
        {
            ahead = AskedFromItsOwnThread(() => Enumerable.Range(0, 500)
                .Select(_ => AheadWork.Run(() => { hold.Wait(); return true; }))
                .ToArray());
            var other = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            ThreadPool.UnsafeQueueUserWorkItem(_ => other.SetResult(hold.Holding), (object?)null, preferLocal: false);
            Assert.True(Ended(other.Task), "the other work waited for the work ahead to let go");
            Assert.True(ResultOf(other.Task));
        }
        finally { hold.Release(); }
        Assert.True(Ended(Task.WhenAll(ahead)));
    }

    [Fact]
    public void ALoadThatFindsItsDecodeAheadNotStartedRunsItOnTheLoadingThread()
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
        // every place of the queue held, each piece until the test lets go
        var hold = new Hold();
        var started = new CountdownEvent(AheadWork.MostAtOnce); // not disposed: a piece that starts late still signals it
        Task<bool>[] held = [];
        try
        {
            held = AskedFromItsOwnThread(() => Enumerable.Range(0, AheadWork.MostAtOnce)
                .Select(_ => AheadWork.Run(() =>
                {
                    started.Signal();
                    hold.Wait();
                    return true;
                }))
                .ToArray());
            Assert.True(started.Wait(Limit), $"{started.CurrentCount} of the queue's places were not taken");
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
        Assert.True(Ended(Task.WhenAll(held)));
    }
}
