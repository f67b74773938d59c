/*
 * Builds small zip bundles in memory or in temporary folders and checks how bundles, their
 * manifest, their store and the decode-ahead bookkeeping answer. TestPng makes real PNG bytes, Zip
 * wraps named entries under a bundle's resource root, and the tests load the result through
 * FromArchive, FromAssets, LoadFromFile or LoadFolder. Log lines are captured through LoggedBy,
 * which hooks a static event, and WithDecodedAhead swaps the static clock and limits of
 * DecodedAhead. That state is shared by the whole process, so both helpers put it back in a
 * finally block. Tests of Assets create a HeadlessHost first and then set the static Provider.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests.Bundles;

/// <summary>A tiny PNG writer so bundle tests can carry real image bytes.</summary>
internal static class TestPng
{
    /// <summary>
    /// Repeats one RGBA pixel over the whole picture, so a test can predict the decoded bytes:
    /// Solid(8, 8, 255, 0, 0) decodes to 256 bytes of 255, 0, 0, 255 repeated, opaque unless an
    /// alpha is given.
    /// </summary>
    public static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a; }
        return Of(w, h, rgba);
    }

    /// <summary>A PNG of RGBA bytes, top row first.</summary>
    public static byte[] Of(int w, int h, byte[] rgba)
    {
        // The scanlines before compression: each row is one filter byte and then w * 4 colour
        // bytes, so a 3 by 5 picture gives 5 * 13 = 65 bytes.
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Filter type 0 marks the row as unfiltered; without this byte a decoder would take
            // the row's first red value for the filter type.
            raw.WriteByte(0);
            raw.Write(rgba, y * w * 4, w * 4);
        }
        var z = new MemoryStream();
        // The ZLibStream has to be disposed before z is read, because closing it writes the last
        // compressed block and the checksum; leaveOpen keeps z open past that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        // The eight-byte PNG signature, which must stand before the first chunk.
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        // Bit depth 8 and colour type 6, which is RGBA. The three bytes left at zero select
        // deflate, the standard filter set and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes v with its most significant byte first, the order PNG uses for integers: 300 becomes
    /// 0, 0, 1, 44.
    /// </summary>
    private static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// A PNG chunk is length, type, data and checksum. The length counts the data alone, while the
    /// checksum covers type and data, which is why those two are joined in body before hashing.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(body)); s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, started from all ones and inverted at the end,
    /// as PNG requires. Each byte is folded into the low end and then shifted out over eight steps;
    /// another start value or a missing final inversion would make decoders that check it reject
    /// the chunk.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            c ^= d;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}


public class AssetBundleTests
{
    // decodes ahead take milliseconds; the limit is one no loaded machine reaches, not a time-out under test
    private const int DecodeLimitMs = 60_000;

    /// <summary>
    /// Puts each entry at ResourceRoot + bundle + "/" + name. Callers pass the same bundle name
    /// here and to the loader, since the entry paths carry it. Entries keep the order given.
    /// </summary>
    internal static byte[] Zip(string bundle, params (string Name, byte[] Bytes)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // The entry stream is closed at the end of each pass, because a ZipArchive in
                // create mode allows one open entry at a time.
                using var s = zip.CreateEntry(AssetBundle.ResourceRoot + bundle + "/" + name).Open();
                s.Write(bytes);
            }
        // Taken after the archive is disposed, since that is when the zip's central directory is
        // written; earlier bytes would not open as an archive.
        return ms.ToArray();
    }

    /// <summary>Runs the action and returns what it logged.</summary>
    internal static List<string> LoggedBy(Action action)
    {
        var logged = new List<string>();
        // The lock keeps the list intact when worker threads log at the same moment.
        Action<string, string, LogLevel> h = (m, _, _) => { lock (logged) logged.Add(m); };
        Log.MessageReceived += h;
        // The handler comes off even when the action throws; left on the static event, it would go
        // on collecting lines from later tests.
        try { action(); }
        finally { Log.MessageReceived -= h; }
        return logged;
    }

    /// <summary>
    /// Sprite sheet for hats.png: two rectangles in an 8 by 8 picture at 50 pixels per unit. The
    /// bundle pairs it with its picture by entry name, the picture's name followed by .sprites.
    /// </summary>
    private static readonly byte[] Sheet = Encoding.UTF8.GetBytes("""
        {"ppu":50,"sprites":[{"name":"hat_1","x":0,"y":0,"w":4,"h":2,"px":0.5,"py":0},{"name":"hat_2","x":4,"y":2,"w":4,"h":6,"px":0,"py":1}]}
        """);

    /// <summary>
    /// Each call builds a new bundle, so two of them can be compared without sharing loaded assets.
    /// It holds a picture with a sheet, a picture without one, and raw bytes.
    /// </summary>
    private static AssetBundle Common() => AssetBundle.FromArchive("images/common", Zip("images/common",
        ("hats.png", TestPng.Solid(8, 8, 255, 0, 0)),
        ("hats.png.sprites", Sheet),
        ("plain.png", TestPng.Solid(3, 5, 0, 255, 0)),
        ("notes.bytes", new byte[] { 1, 2, 3 })));

    /// <summary>
    /// The requested type decides how an entry is read, so hats.png gives a texture or its raw
    /// bytes. A second load returns the cached object, and a wrong type or an unknown name gives
    /// null instead of an exception.
    /// </summary>
    [Fact]
    public void AssetsLoadByTypeAndAreDecodedOnce()
    {
        var b = Common();
        var tex = b.LoadAsset<Texture2D>("hats.png");
        Assert.NotNull(tex);
        Assert.Equal(8, tex!.Width);
        Assert.Same(tex, b.LoadAsset<Texture2D>("hats.png"));
        Assert.Equal(new byte[] { 1, 2, 3 }, b.LoadAsset<TextAsset>("notes.bytes")!.Bytes);
        Assert.NotNull(b.LoadAsset<TextAsset>("hats.png")); // any entry reads as raw bytes
        Assert.Null(b.LoadAsset<Texture2D>("notes.bytes"));
        Assert.Null(b.LoadAsset<Texture2D>("missing.png"));
    }

    /// <summary>
    /// A sprite is found by its own name in a sheet or by the name of its texture. A picture
    /// without a sheet acts as one sprite covering all of it, named after the file without its
    /// extension.
    /// </summary>
    [Fact]
    public void SpritesComeFromSheetsByTextureOrSpriteName()
    {
        var b = Common();
        var second = b.LoadAsset<Sprite>("hat_2")!;
        Assert.Equal(new Rect(4, 2, 4, 6), second.Rect);
        Assert.Equal(0f, second.Pivot.X);
        Assert.Equal(50f, second.PixelsPerUnit);
        // Loading a sprite decodes its picture through the same cache as a direct load, so both
        // end at one Texture2D.
        Assert.Same(b.LoadAsset<Texture2D>("hats.png"), second.Texture);
        Assert.Equal("hat_1", b.LoadAsset<Sprite>("hats.png")!.Name); // a texture's first sprite
        var plain = b.LoadAsset<Sprite>("plain.png")!; // no sheet: the whole texture
        Assert.Equal(new Rect(0, 0, 3, 5), plain.Rect);
        Assert.Equal(new[] { "hat_1", "hat_2", "plain" }, b.LoadAllAssets<Sprite>().Select(s => s.Name));
        // The list itself is cached, not just the sprites in it, so a repeated call gives the same
        // list object.
        Assert.Same(b.LoadAllAssets<Sprite>(), b.LoadAllAssets<Sprite>());
        Assert.Null(b.LoadAsset<Sprite>("hat_9"));
    }

    /// <summary>
    /// A decoder is chosen by result type and name ending, and the ending may hold several dots.
    /// b.txt does not end in .probe.txt, so it loads as null and LoadAllAssets leaves it out. The
    /// registration is static and not undone here, so the ending must not clash with another
    /// test's.
    /// </summary>
    [Fact]
    public void RegisteredDecodersServeTheirExtension()
    {
        AssetDecoders.Register<StringBuilder>(".probe.txt", s => new StringBuilder(Encoding.UTF8.GetString(s.Bytes)));
        var b = AssetBundle.FromAssets("x", new[] { KeyValuePair.Create("a.probe.txt", "hello"u8.ToArray()), KeyValuePair.Create("b.txt", "x"u8.ToArray()) });
        Assert.Equal("hello", b.LoadAsset<StringBuilder>("a.probe.txt")!.ToString());
        Assert.Null(b.LoadAsset<StringBuilder>("b.txt"));
        Assert.Single(b.LoadAllAssets<StringBuilder>());
    }

    /// <summary>Templates, armatures and controllers (and a sound asked for by name) decode on a worker thread; a load takes what was decoded.</summary>
    [Fact]
    public void DataDecodedAheadIsDecodedOffTheLoadingThreadAndTakenByTheLoad()
    {
        // Maps each asset name to the thread that decoded it. A second decode of a name finds its
        // key and overwrites the id with -1, so the last check catches both a repeat and a decode
        // on the loading thread.
        var decodedOn = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        AssetDecoders.Register<Template>(".ahead.prefab", s =>
        {
            decodedOn.AddOrUpdate(s.Name, Environment.CurrentManagedThreadId, (_, _) => -1); // -1: decoded twice
            return Template.Parse(s.Bytes, s.Name);
        });
        var json = """{ "name": "Probe" }"""u8.ToArray();
        var b = AssetBundle.FromAssets("x", new[]
        {
            KeyValuePair.Create("a.ahead.prefab", json), KeyValuePair.Create("b.ahead.prefab", json), KeyValuePair.Create("c.txt", "x"u8.ToArray()),
        });
        b.DecodeDataAhead();
        // Loading before the workers have begun could leave the decode to the load itself. The
        // count rises at the start of a decode, so a load below may still meet one that is running
        // and must wait for it, not start over.
        Assert.True(SpinWait.SpinUntil(() => decodedOn.Count == 2, TimeSpan.FromSeconds(60)), "the decodes never ran");
        var loading = Environment.CurrentManagedThreadId;
        var a = b.LoadAsset<Template>("a.ahead.prefab");
        Assert.NotNull(a);
        // The same object comes back despite the capital A, because entry names are matched
        // without regard to case.
        Assert.Same(a, b.LoadAsset<Template>("A.ahead.prefab"));
        Assert.NotNull(b.LoadAsset<Template>("b.ahead.prefab"));
        // each decoded once, ahead, and not again by its load
        Assert.All(decodedOn.Values, thread => Assert.True(thread != loading && thread != -1, $"decoded on {thread}, the load's thread {loading}"));
    }

    /// <summary>
    /// The gate holds the decoder open, so the state in between can be examined without a race.
    /// IsDecodingAhead is true from the ask until the work ends, and false for an entry never asked
    /// for, for a missing name and once the decode is over.
    /// </summary>
    [Fact]
    public void AnAssetAskedForAheadIsDecodingUntilItsWorkEndsThenItsLoadTakesIt()
    {
        using var gate = new ManualResetEventSlim();
        var decodes = 0;
        AssetDecoders.Register<Template>(".gated.prefab", s =>
        {
            Interlocked.Increment(ref decodes);
            // Blocks the worker until the test sets the gate. If DecodeAhead ran the decoder on
            // the calling thread, the test would hang here.
            gate.Wait();
            return Template.Parse(s.Bytes, s.Name);
        });
        var json = """{ "name": "Probe" }"""u8.ToArray();
        var b = AssetBundle.FromAssets("x", new[] { KeyValuePair.Create("a.gated.prefab", json), KeyValuePair.Create("b.gated.prefab", json) });
        Assert.False(b.IsDecodingAhead("a.gated.prefab", typeof(Template))); // never asked
        b.DecodeAhead("a.gated.prefab", typeof(Template));
        Assert.True(b.IsDecodingAhead("A.gated.prefab", typeof(Template)));
        Assert.False(b.IsDecodingAhead("b.gated.prefab", typeof(Template)));
        Assert.False(b.IsDecodingAhead("missing.gated.prefab", typeof(Template)));
        // The decode cannot end before this. Its end happens on another thread, so the test polls
        // for it up to a limit and only then loads.
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => !b.IsDecodingAhead("a.gated.prefab", typeof(Template)), DecodeLimitMs), "the decode never ended");
        Assert.NotNull(b.LoadAsset<Template>("a.gated.prefab"));
        Assert.Equal(1, decodes); // taken, not decoded again
        Assert.False(b.IsDecodingAhead("a.gated.prefab", typeof(Template)));
    }

    /// <summary>
    /// Loads from one bundle normally and from its twin after DecodeImagesAhead, and expects equal
    /// rectangles and pixels from both ways.
    /// </summary>
    [Fact]
    public void ImagesDecodedAheadLoadAsTheSameAssetsAndABrokenOneStillLogsOnce()
    {
        var sync = Common();
        var ahead = Common();
        var logged = LoggedBy(() =>
        {
            ahead.DecodeImagesAhead();
            Assert.Equal(2, ahead.ImagesDecodingAhead); // the images, not the sheet or the bytes
            Assert.Equal(sync.LoadAsset<Sprite>("hat_2")!.Rect, ahead.LoadAsset<Sprite>("hat_2")!.Rect);
            var plain = ahead.LoadAsset<Texture2D>("plain.png")!;
            Assert.Equal(sync.LoadAsset<Texture2D>("plain.png")!.Pixels, plain.Pixels);
            Assert.Same(plain, ahead.LoadAsset<Texture2D>("PLAIN.png"));
            // Taking a picture lowers the count, whichever kind of load takes it: the sprite hat_2
            // took hats.png and the texture load took plain.png, so 2 falls to 0.
            Assert.Equal(0, ahead.ImagesDecodingAhead);
            ahead.DecodeImagesAhead(); // all decoded: nothing starts again
            Assert.Equal(0, ahead.ImagesDecodingAhead);

            var bad = AssetBundle.FromAssets("x", new[] { KeyValuePair.Create("bad.png", new byte[] { 1, 2, 3 }) });
            // These bytes go through an ahead decode and two loads, yet the log must end up with
            // one line naming the entry and the bundle. The failure is therefore remembered, not
            // met afresh by each load.
            bad.DecodeImagesAhead();
            Assert.Null(bad.LoadAsset<Texture2D>("bad.png"));
            Assert.Null(bad.LoadAsset<Texture2D>("bad.png"));
        });
        Assert.Single(logged, m => m.Contains("bad.png") && m.Contains("'x'"));
    }

    /// <summary>Runs the action with the untaken-copy bookkeeping on a clock of its own, then puts it back.</summary>
    internal static void WithDecodedAhead(long maxBytes, Action<Action<double>> action)
    {
        // The action gets a function that moves this clock forward by seconds, so ageing past the
        // 10 second limit needs no real waiting: advance(11) makes a copy too old, advance(8) does
        // not.
        var now = TimeSpan.Zero;
        // These settings are static, so two users of this helper must not overlap: the second
        // would save the first one's test values and restore those.
        var (clock, bytes, age) = (DecodedAhead.Clock, DecodedAhead.MaxBytes, DecodedAhead.MaxAge);
        // Starting from empty makes Bytes and Trim count just the copies the action creates.
        DecodedAhead.Clear();
        DecodedAhead.Clock = () => now;
        DecodedAhead.MaxBytes = maxBytes;
        DecodedAhead.MaxAge = TimeSpan.FromSeconds(10);
        try { action(s => now += TimeSpan.FromSeconds(s)); }
        finally
        {
            (DecodedAhead.Clock, DecodedAhead.MaxBytes, DecodedAhead.MaxAge) = (clock, bytes, age);
            // Drops what the action left behind, so a later test does not find these copies in its
            // totals.
            DecodedAhead.Clear();
        }
    }

    /// <summary>
    /// Each picture decodes to 8 * 8 * 4 = 256 bytes, so a total of 0, 256 or 512 tells how many
    /// are held. Red and blue tell them apart after a reload.
    /// </summary>
    private static AssetBundle TwoPictures() => AssetBundle.FromArchive("images/two", Zip("images/two",
        ("day.png", TestPng.Solid(8, 8, 255, 0, 0)), ("night.png", TestPng.Solid(8, 8, 0, 0, 255))));

    [Theory]
    [InlineData(11.0, 1 << 20, 0)] // nobody took them in time
    [InlineData(2.0, 1 << 20, 2)]  // young and within the budget
    [InlineData(2.0, 300, 1)]      // 256 bytes each: the older goes
    public void ImagesDecodedAheadAndNotTakenAreDroppedAfterTheirTimeOrBeyondTheBudget(double seconds, long budget, int kept)
    {
        WithDecodedAhead(budget, advance =>
        {
            var b = TwoPictures();
            b.DecodeImagesAhead();
            // Waits until both copies are counted, 512 bytes; trimming sooner could miss one that
            // is still being decoded.
            Assert.True(SpinWait.SpinUntil(() => DecodedAhead.Bytes == 2 * 8 * 8 * 4, DecodeLimitMs));
            // Keeps hold of the native buffers before trimming, so that their Frees counts can
            // still be read afterwards.
            var copies = b.ImagesForUpload().Select(f => f()!.NativeCopy!).ToList();
            advance(seconds);
            // Trim returns the number of bytes it let go. With a budget of 300, the 512 held are
            // too many; dropping one copy leaves 256, which fits, so it returns 256.
            Assert.Equal((2 - kept) * 8 * 8 * 4, DecodedAhead.Trim());
            Assert.Equal(kept, b.ImagesDecodingAhead);
            Assert.Equal(2 - kept, copies.Count(c => c.Frees == 1)); // a dropped image's buffer goes with it
            // a dropped image still loads, decoded by the load itself
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, b.LoadAsset<Texture2D>("night.png")!.Pixels[..4]);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, b.LoadAsset<Texture2D>("day.png")!.Pixels[..4]);
        });
    }

    // a missing sprite, font or template of a bundle that loaded read as nothing, and no one heard of it
    [Fact]
    public void AnEntryMissingFromABundleThatLoadedIsToldOnceAQuietLookupOrAnotherBundleIsNot()
    {
        _ = new HeadlessHost();
        var store = new AssetBundleStore();
        store.Add("images/common", Common());
        // A null stands for a bundle that is known but did not load. A miss in it is not reported,
        // just as for a bundle the store has never heard of.
        store.Add("broken", null);
        Assets.Provider = store;
        var told = new List<string>();
        // The listed flag separates two kinds of miss: hat_9 is no name the bundle knows, while
        // notes.bytes is an entry of it that cannot be read as a texture.
        Assets.EntryMissing = (bundle, asset, listed) =>
        {
            told.Add(bundle + "|" + asset + (listed ? " listed" : ""));
            // A load that fails inside the callback. If it were reported too, the callback would
            // call itself without end.
            _ = Assets.Load<Sprite>(bundle, "also-missing"); // what the hearer loads is not told again
        };
        Assert.NotNull(Assets.Load<Sprite>("images/common", "hat_2"));
        // LoadRef takes bundle and asset in one string, divided by the bar.
        Assert.Null(Assets.LoadRef<Sprite>("images/common|hat_9"));
        Assert.Null(Assets.Load<Texture2D>("images/common", "notes.bytes")); // there, but no picture
        Assert.Null(Assets.TryLoad<Sprite>("images/common", "hat_8"));
        Assert.Null(Assets.Load<Sprite>("broken", "hat_1"));
        Assert.Null(Assets.Load<Sprite>("elsewhere", "hat_1"));
        // Five lookups failed and two are reported: TryLoad is the quiet one, and neither broken
        // nor elsewhere gave a bundle that an entry could be missing from.
        Assert.Equal(new[] { "images/common|hat_9", "images/common|notes.bytes listed" }, told);
    }

    // a sprite whose picture was gone was told by its own name, never by the file missing from the bundle
    [Fact]
    public void ASpriteWhosePictureIsMissingIsToldAsThePictureItsSheetCutsItFrom()
    {
        _ = new HeadlessHost();
        var store = new AssetBundleStore();
        // The sheet is present but hats.png is not, so hat_1 and hat_2 are known by name while the
        // picture they are cut from is absent.
        store.Add("images/common", AssetBundle.FromArchive("images/common", Zip("images/common",
            ("hats.png.sprites", Sheet), ("plain.png", TestPng.Solid(3, 5, 0, 255, 0)))));
        Assets.Provider = store;
        var told = new List<string>();
        Assets.EntryMissing = (_, asset, _) => told.Add(asset);
        Assert.Null(Assets.Load<Sprite>("images/common", "hat_2"));
        Assert.Null(Assets.Load<Sprite>("images/common", "hat_9")); // no sheet names it
        Assert.Null(Assets.Load<TextAsset>("images/common", "hat_1")); // asked as no sprite
        Assert.NotNull(Assets.Load<Sprite>("images/common", "plain"));
        // For hat_2 the sheet leads from the sprite to its file, so the report names the file; the
        // other two keep the name that was asked for.
        Assert.Equal(new[] { "hats.png", "hat_9", "hat_1" }, told);
    }

    /// <summary>
    /// This test leaves MaxAge as it stands and moves time by stepping the host, so its two rows
    /// bracket the limit in force, which lies between 4 and 6 seconds.
    /// </summary>
    [Theory]
    [InlineData(4.0, true)]  // young: kept
    [InlineData(6.0, false)] // nothing uploads in a headless run: let go once old, on the run's own clock
    public void AHeadlessRunLetsGoOfLoadedPicturesNothingTook(double seconds, bool kept)
    {
        var host = new HeadlessHost();
        var day = TwoPictures().LoadAsset<Texture2D>("day.png")!;
        var copy = day.NativeCopy!;
        host.StepSeconds((float)seconds);
        Assert.Equal(kept, day.HasPixelsInMemory);
        // The buffer must be freed exactly once when the picture is let go; 2 would mean a double
        // free, 0 a leak.
        Assert.Equal(kept ? 0 : 1, copy.Frees);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, day.Pixels[..4]); // a later read decodes it again
    }

    /// <summary>
    /// Asking again restarts the age. Decoded at 0 and asked for at 8, the copies are 8 seconds old
    /// at 16 and stay; at 19 they are 11 seconds old and go. Without the restart they would be 16
    /// seconds old at the first Trim and be dropped there.
    /// </summary>
    [Fact]
    public void ImagesAskedForAgainBeforeTheirTimeRanOutAreKeptForAWholeTimeMore()
    {
        WithDecodedAhead(1 << 20, advance =>
        {
            var b = TwoPictures();
            b.DecodeImagesAhead();
            Assert.True(SpinWait.SpinUntil(() => DecodedAhead.Bytes == 2 * 8 * 8 * 4, DecodeLimitMs));
            advance(8);
            // the loading screen asks for what a neighbour's ask decoded eight seconds ago
            b.DecodeImagesAhead(trimFirst: false);
            advance(8);
            Assert.Equal(0, DecodedAhead.Trim());
            Assert.Equal(2, b.ImagesDecodingAhead);
            advance(3);
            Assert.Equal(2 * 8 * 8 * 4, DecodedAhead.Trim());
            Assert.Equal(0, b.ImagesDecodingAhead);
        });
    }

    /// <summary>
    /// Covers three ways the pixels can be gone before the next ask: released after a load, dropped
    /// untaken after a load, or released after an upload with no load at all. With releasedToo both
    /// pictures are decoded again, 512 bytes; without it nothing starts.
    /// </summary>
    [Theory]
    [InlineData(true, "uploaded", 2)]   // the loading screen's ask, for a scene about to show
    [InlineData(false, "uploaded", 0)]  // a neighbour's, on a guess: freed pictures stay freed
    [InlineData(true, "untaken", 2)]    // loaded by a scene that never drew them, their copies dropped untaken
    [InlineData(false, "untaken", 0)]
    [InlineData(true, "ahead", 2)]      // decoded ahead, taken up to the GPU for another scene and freed, never loaded
    [InlineData(false, "ahead", 0)]
    public void PicturesFreedAfterTheirUploadAreDecodedAgainOnlyWhenAskedForThem(bool releasedToo, string how, int decoding)
    {
        WithDecodedAhead(1 << 20, advance =>
        {
            var b = TwoPictures();
            if (how == "ahead")
            {
                b.DecodeImagesAhead();
                Assert.True(SpinWait.SpinUntil(() => DecodedAhead.Bytes == 2 * 8 * 8 * 4, DecodeLimitMs));
            }
            // ToList calls the functions for all pictures before the first one is released, so a
            // release cannot change what is handed out.
            foreach (var t in b.ImagesForUpload().Select(f => f()).ToList())
            {
                if (how == "untaken") continue;
                Assert.True(t!.ReleasePixels()); // as a backend does after its upload
                t.GpuCopyFreed = true;           // and then its GPU copy went for being idle
            }
            if (how == "uploaded")
                foreach (var name in new[] { "day.png", "night.png" })
                {
                    var t = b.LoadAsset<Texture2D>(name)!;
                    Assert.True(t.ReleasePixels());
                    t.GpuCopyFreed = true;
                }
            if (how == "untaken")
            {
                // Loads both and leaves them for 11 seconds against a limit of 10, so Trim drops
                // all 512 bytes.
                _ = b.LoadAsset<Texture2D>("day.png");
                _ = b.LoadAsset<Texture2D>("night.png");
                advance(11);
                Assert.Equal(2 * 8 * 8 * 4, DecodedAhead.Trim());
            }
            b.DecodeImagesAhead(trimFirst: false, releasedToo);
            // When nothing should start there is no event to wait for, so the wait is skipped and
            // the equality below checks the total at once.
            if (decoding > 0) Assert.True(SpinWait.SpinUntil(() => DecodedAhead.Bytes == decoding * 8 * 8 * 4, DecodeLimitMs));
            Assert.Equal(decoding * 8 * 8 * 4, DecodedAhead.Bytes);
        });
    }

    /// <summary>
    /// The restart of the age also holds for pictures that are already loaded: asked for at 8, they
    /// are 8 seconds old at 16 and kept, then 11 seconds old at 19 and dropped.
    /// </summary>
    [Fact]
    public void ALoadedPictureNotDrawnYetIsKeptAWholeTimeMoreWhenItsSceneIsAskedFor()
    {
        WithDecodedAhead(1 << 20, advance =>
        {
            var b = TwoPictures();
            var night = b.LoadAsset<Texture2D>("night.png")!;
            var day = b.LoadAsset<Texture2D>("day.png")!;
            advance(8);
            b.DecodeImagesAhead(trimFirst: false, releasedToo: true); // the loading screen of its scene
            advance(8);
            Assert.Equal(0, DecodedAhead.Trim());
            Assert.True(night.HasPixelsInMemory && day.HasPixelsInMemory);
            advance(3);
            Assert.Equal(2 * 8 * 8 * 4, DecodedAhead.Trim());
        });
    }

    /// <summary>
    /// Both pictures are loaded at the same clock time and pass the 10 second limit together, so
    /// the GetPixel call is what separates the one kept from the one let go.
    /// </summary>
    [Fact]
    public void ALoadedPictureNoBackendTakesLetsItsPixelsGoUnlessSomethingReadsThem()
    {
        WithDecodedAhead(1 << 20, advance =>
        {
            var b = TwoPictures();
            var night = b.LoadAsset<Texture2D>("night.png")!;
            var read = b.LoadAsset<Texture2D>("day.png")!;
            _ = read.GetPixel(0, 0); // read by a hit test, say: its copy stays
            advance(11);
            DecodedAhead.Trim();
            Assert.False(night.HasPixelsInMemory);
            Assert.True(read.HasPixelsInMemory);
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, night.Pixels[..4]); // decoded again on use
        });
    }

    /// <summary>
    /// A failed decode reaches the caller as null, or as an empty list from LoadAllAssets, together
    /// with a log line, and not as an exception.
    /// </summary>
    [Fact]
    public void ABrokenAssetLogsAndLoadsAsNothing()
    {
        var logged = LoggedBy(() =>
        {
            var b = AssetBundle.FromAssets("x", new[] { KeyValuePair.Create("bad.png", new byte[] { 1, 2, 3 }) });
            Assert.Null(b.LoadAsset<Texture2D>("bad.png"));
            Assert.Empty(b.LoadAllAssets<Sprite>());
        });
        Assert.Contains(logged, m => m.Contains("bad.png") && m.Contains("'x'"));
    }

    [Fact]
    public void DependenciesComeFirstAndEachBundleOnce()
    {
        // a -> b, a -> c, b -> d, c -> d; e <-> f
        var m = new AssetBundleManifest(new (string, IReadOnlyList<string>)[]
        {
            ("a", new[] { "b", "c" }), ("b", new[] { "d" }), ("c", new[] { "d" }), ("d", Array.Empty<string>()),
            ("e", new[] { "f" }), ("f", new[] { "e" }),
        });
        // The walk goes depth first in manifest order and places a bundle after its dependencies.
        // From a it reaches b and then d, giving d, b; c finds d done, so c and a follow. In the
        // cycle e reaches f, and f finds e already visited, so f is placed before e.
        Assert.Equal(new[] { "d", "b", "c", "a", "f", "e" }, m.LoadOrder());
        // The trip through JSON must keep the bundle list and the direct dependencies; d is needed
        // by a through b and c, so it does not appear in a's own list.
        var back = AssetBundleManifest.Parse(m.ToJson());
        Assert.Equal(m.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.Equal(new[] { "b", "c" }, back.GetDirectDependencies("a"));
    }

    /// <summary>
    /// A bundle name becomes a path below the platform folder. The accepted rows use letters,
    /// digits, underscore, hyphen, dot and single forward slashes; the refused ones include dot
    /// segments, absolute and drive paths, backslashes, doubled or trailing slashes, control
    /// characters, spaces and non-ASCII letters.
    /// </summary>
    [Theory]
    [InlineData("images/common", true)]
    [InlineData("binconfigdata", true)]
    [InlineData("ui/ui_main-2.v1", true)]
    [InlineData("../secret", false)]
    [InlineData("a/../../b", false)]
    [InlineData("./a", false)]
    [InlineData("a/.", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/", false)]
    [InlineData("C:evil", false)]
    [InlineData("a\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("a\0b", false)]
    [InlineData("ima ges", false)]
    [InlineData("a\nb", false)]
    [InlineData("bündel", false)]
    [InlineData("~/x", false)]
    [InlineData("*", false)]
    [InlineData("", false)]
    public void BundleNamesMustStayInsideThePlatformFolder(string name, bool ok)
    {
        Assert.Equal(ok, AssetBundleManifest.IsSafeBundleName(name));
        // the manifest refuses a bad name as a bundle and as a dependency, so no walk ever meets it
        var m = new AssetBundleManifest(new (string, IReadOnlyList<string>)[] { (name, Array.Empty<string>()), ("top", new[] { name }) });
        // With a refused name, top stays in the load order on its own and its dependency list is
        // empty; the rest of the manifest is not thrown away.
        Assert.Equal(ok ? new[] { name, "top" } : new[] { "top" }, m.LoadOrder());
        Assert.Equal(ok ? new[] { name } : Array.Empty<string>(), m.GetDirectDependencies("top"));
    }

    /// <summary>
    /// Once parsed, the name holds a real NUL character. The log line has to show it as an escape,
    /// and the bundle listed after it must still be accepted.
    /// </summary>
    [Fact]
    public void ANulInAManifestNameIsRefusedWithAReadableLine()
    {
        AssetBundleManifest m = null!;
        var logged = LoggedBy(() => m = AssetBundleManifest.Parse(Encoding.UTF8.GetBytes("""{"bundles":[{"name":"evil\u0000x"},{"name":"ok"}]}""")));
        Assert.Equal(new[] { "ok" }, m.GetAllAssetBundles());
        var line = Assert.Single(logged, l => l.Contains("evil"));
        Assert.DoesNotContain('\0', line);
        Assert.Contains("evil\\u0000x", line);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALongDependencyChainWalksOnceWithoutDeepRecursion(bool eachNeedsTheNext)
    {
        // b0..bN, each depending on its neighbour: either the first walk goes the whole length, or every
        // bundle's walk would meet the whole chain again if walks did not share what they visited
        const int n = 100_000;
        var names = Enumerable.Range(0, n).Select(i => "b" + i).ToArray();
        var bundles = new (string, IReadOnlyList<string>)[n];
        for (var i = 0; i < n; i++)
        {
            // Index of the neighbour this bundle needs. At one end of the chain it falls outside 0
            // to n - 1, and that bundle gets no dependency, so the chain does not close into a
            // cycle.
            var dep = eachNeedsTheNext ? i + 1 : i - 1;
            bundles[i] = (names[i], dep >= 0 && dep < n ? new[] { names[dep] } : Array.Empty<string>());
        }
        var m = AssetBundleManifest.Parse(new AssetBundleManifest(bundles).ToJson());
        // If each bundle needs the next, the last one has to load first and the order is the names
        // reversed; if each needs the one before it, the listed order already fits.
        Assert.Equal(eachNeedsTheNext ? names.Reverse() : names, m.LoadOrder());
    }

    [Fact]
    public void ABundleThatWouldInflatePastTheCapIsRefusedWithOneLine()
    {
        // A fresh directory, deleted in the finally block even when an assertion fails, so the
        // file tests cannot meet each other's bundles.
        var dir = Directory.CreateTempSubdirectory("bundles").FullName;
        try
        {
            var manifest = new AssetBundleManifest(new (string, IReadOnlyList<string>)[] { ("bomb", Array.Empty<string>()), ("fine", Array.Empty<string>()) });
            // A folder's manifest is itself a bundle, named after the platform, with the JSON as
            // its one entry.
            File.WriteAllBytes(Path.Combine(dir, "Linux"), Zip("Linux", (AssetBundleManifest.AssetName, manifest.ToJson())));
            File.WriteAllBytes(Path.Combine(dir, "fine"), Zip("fine", ("a.bytes", new byte[] { 1 })));
            // a small file whose zeros inflate to just past the cap, split over two entries
            using (var fs = File.Create(Path.Combine(dir, "bomb")))
            using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
            {
                var zeros = new byte[1 << 20];
                // 200 and 57 MiB make 257 in all, so the refusal depends on the entries being
                // summed, not on a single one being too large.
                foreach (var (entry, mb) in new[] { ("a.bytes", 200), ("b.bytes", 57) })
                {
                    using var s = zip.CreateEntry(AssetBundle.ResourceRoot + "bomb/" + entry, CompressionLevel.Fastest).Open();
                    for (var i = 0; i < mb; i++) s.Write(zeros);
                }
            }
            // Guards the premise of the test: the archive takes less than 4 MiB on disk, so it is
            // the inflated size that gets it refused.
            Assert.True(new FileInfo(Path.Combine(dir, "bomb")).Length < 4 << 20, $"{new FileInfo(Path.Combine(dir, "bomb")).Length}");
            AssetBundleStore store = null!;
            var logged = LoggedBy(() => store = AssetBundleStore.LoadFolder(dir, "Linux"));
            // A refused bundle reads as null from the store and does not stop the folder, so the
            // bundle listed after it still loads.
            Assert.Null(store.Get("bomb"));
            Assert.NotNull(store.Get("fine"));
            Assert.Contains("more than", Assert.Single(logged, l => l.Contains("'bomb'")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// LoadedFrom gives the bundle back when the folder asked about is the store's own, and null
    /// for another folder or an unknown name. The trailing separator in the first call shows that
    /// folders are not compared letter for letter.
    /// </summary>
    [Fact]
    public void AStoreHandsOverItsBundlesOnlyForItsOwnFolder()
    {
        var dir = Directory.CreateTempSubdirectory("bundles").FullName;
        try
        {
            var manifest = new AssetBundleManifest(new (string, IReadOnlyList<string>)[] { ("one", Array.Empty<string>()) });
            File.WriteAllBytes(Path.Combine(dir, "Linux"), Zip("Linux", (AssetBundleManifest.AssetName, manifest.ToJson())));
            File.WriteAllBytes(Path.Combine(dir, "one"), Zip("one", ("a.bytes", new byte[] { 1 })));
            var store = AssetBundleStore.LoadFolder(dir, "Linux");
            Assert.Same(store.Get("one"), store.LoadedFrom(dir + Path.DirectorySeparatorChar, "one"));
            Assert.Null(store.LoadedFrom(Path.Combine(dir, "other"), "one"));
            Assert.Null(store.LoadedFrom(dir, "two"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The three listed bundles end differently: images/common has a file and loads, gone has none
    /// and keeps its key though Get returns null, and ../escape is refused by name and gets no key.
    /// The last two each leave a log line.
    /// </summary>
    [Fact]
    public void AFolderLoadsEveryBundleAndNamesTheMissingOne()
    {
        var dir = Directory.CreateTempSubdirectory("bundles").FullName;
        try
        {
            var manifest = """{"bundles":[{"name":"images/common"},{"name":"gone"},{"name":"../escape"}]}"""u8.ToArray();
            File.WriteAllBytes(Path.Combine(dir, "Linux"), Zip("Linux", (AssetBundleManifest.AssetName, manifest)));
            // The slash in a bundle name is a real subfolder on disk, so it has to exist before
            // the file is written.
            Directory.CreateDirectory(Path.Combine(dir, "images"));
            File.WriteAllBytes(Path.Combine(dir, "images", "common"), Zip("images/common", ("plain.png", TestPng.Solid(2, 2, 1, 2, 3))));
            AssetBundleStore store = null!;
            var logged = LoggedBy(() => store = AssetBundleStore.LoadFolder(dir, "Linux"));
            Assert.NotNull(store.Load<Sprite>("images/common", "plain.png"));
            Assert.True(store.Bundles.ContainsKey("gone"));
            Assert.Null(store.Get("gone"));
            Assert.False(store.Bundles.ContainsKey("../escape"));
            Assert.Contains(logged, m => m.Contains("'gone'"));
            Assert.Contains(logged, m => m.Contains("../escape"));
            Assert.Null(store.Load<Sprite>("gone", "plain.png"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bundle_read_from_a_file_leaves_its_pictures_sounds_and_fonts_there_and_reads_them_again(bool fileChanged)
    {
        var dir = Directory.CreateTempSubdirectory("bundles").FullName;
        try
        {
            var path = Path.Combine(dir, "art");
            var table = new byte[] { 1, 2, 3 };
            var tick = Encoding.ASCII.GetBytes("not decoded until played");
            File.WriteAllBytes(path, Zip("art", ("red.png", TestPng.Solid(4, 2, 255, 0, 0)), ("tick.wav", tick), ("notes.bytes", table)));
            var b = AssetBundle.LoadFromFile("art", path);
            // Three bytes: the table alone is held in memory, while the picture and the sound stay
            // in the file until they are asked for.
            Assert.Equal(table.Length, b.BytesInMemory);

            var tex = b.LoadAsset<Texture2D>("red.png")!;
            // ToArray makes a copy, so the comparison made after ReleasePixels does not depend on
            // memory that was given up.
            var pixels = tex.UploadPixels.ToArray();
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels[..4]);
            Assert.True(tex.ReleasePixels()); // as a backend does after its upload
            // The replacement has a blue picture under the same name and no sound, so a bundle
            // that looked the entry up by name alone would return blue pixels here.
            if (fileChanged) File.WriteAllBytes(path, Zip("art", ("red.png", TestPng.Solid(4, 2, 0, 0, 255))));

            var logged = LoggedBy(() =>
            {
                // a changed file is not read as the old entry: the picture comes back blank, the sound as nothing
                Assert.Equal(fileChanged ? new byte[pixels.Length] : pixels, tex.UploadPixels.ToArray());
                Assert.Equal(fileChanged ? null : tick, b.GetBytes("tick.wav"));
            });
            // Two reads meet the changed file, the picture's and the sound's, and each logs one
            // line.
            Assert.Equal(fileChanged ? 2 : 0, logged.Count(l => l.Contains("changed since it was loaded")));
            Assert.Same(b.GetBytes("notes.bytes"), b.GetBytes("notes.bytes")); // held: tables are known by their array
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The two rows are caught by different checks. With data true the headers still match, but the
    /// bytes no longer give their checksum, and the entry is reported as damaged; with data false
    /// the file is reported as changed. Either way GetBytes returns null and does not throw.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEntryDamagedInItsFileAfterTheBundleLoadedIsNotReadAgain(bool data)
    {
        var dir = Directory.CreateTempSubdirectory("bundles").FullName;
        try
        {
            var path = Path.Combine(dir, "sounds");
            // A repeating pattern from i * 3 cut to eight bits: index 85 gives 255, and index 86
            // gives 258 - 256 = 2.
            var tick = Enumerable.Range(0, 200).Select(i => (byte)(i * 3)).ToArray();
            var ms = new MemoryStream();
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var s = zip.CreateEntry(AssetBundle.ResourceRoot + "sounds/tick.wav", CompressionLevel.NoCompression).Open())
                s.Write(tick);
            var archive = ms.ToArray();
            File.WriteAllBytes(path, archive);
            var b = AssetBundle.LoadFromFile("sounds", path);
            Assert.Equal(tick, b.GetBytes("tick.wav"));

            // the same length in place: with the data flipped the headers still record the checksum it was loaded with
            Fixtures.DamagedZip.Damage(archive, AssetBundle.ResourceRoot + "sounds/tick.wav", data);
            File.WriteAllBytes(path, archive);
            var logged = LoggedBy(() => Assert.Null(b.GetBytes("tick.wav")));
            Assert.Contains(logged, l => l.Contains(data ? "sounds/tick.wav is damaged" : "changed since it was loaded"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Here the damage is there when the bundle loads, and the whole load throws, unlike a picture
    /// that merely fails to decode and gives null. The rows mix stored and compressed entries, both
    /// kinds of damage, and loading from a file or from memory.
    /// </summary>
    [Theory]
    [InlineData(CompressionLevel.NoCompression, true, true)]
    [InlineData(CompressionLevel.NoCompression, false, true)]
    [InlineData(CompressionLevel.Optimal, false, true)]
    [InlineData(CompressionLevel.NoCompression, true, false)]
    [InlineData(CompressionLevel.Optimal, false, false)]
    public void AnEntryWhoseBytesDoNotGiveItsChecksumFailsTheBundle(CompressionLevel level, bool data, bool fromFile)
    {
        var picture = TestPng.Of(16, 16, Enumerable.Range(0, 16 * 16 * 4).Select(i => (byte)(i * 7)).ToArray());
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in new[] { ("hq.png", picture), ("notes.bytes", new byte[] { 1, 2, 3 }) })
            {
                using var s = zip.CreateEntry(AssetBundle.ResourceRoot + "images/hq/" + name, level).Open();
                s.Write(bytes);
            }
        var archive = ms.ToArray();
        // Loads in the way the row asks for. The file is gone again once LoadFromFile returns, so
        // a caller may use what the bundle holds in memory, such as AssetNames, but not entries
        // left in the file.
        AssetBundle Load(byte[] bytes)
        {
            if (!fromFile) return AssetBundle.FromArchive("images/hq", bytes);
            var dir = Directory.CreateTempSubdirectory("bundles").FullName;
            try
            {
                File.WriteAllBytes(Path.Combine(dir, "hq"), bytes);
                return AssetBundle.LoadFromFile("images/hq", Path.Combine(dir, "hq"));
            }
            finally { Directory.Delete(dir, true); }
        }
        // The undamaged archive must load first, so that the exception below can be put down to
        // the damage alone.
        Assert.Equal(2, Load(archive).AssetNames.Count);
        Fixtures.DamagedZip.Damage(archive, AssetBundle.ResourceRoot + "images/hq/hq.png", data);
        var ex = Assert.Throws<DamagedEntryException>(() => Load(archive));
        Assert.Contains("images/hq/hq.png is damaged", ex.Message);
        // Entry is the name within the bundle, whereas the message carries the bundle's name as
        // well.
        Assert.Equal("hq.png", ex.Entry);
    }
}
