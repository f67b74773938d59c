/*
 * Serves small files built in memory over HTTP and checks what the loaders of AssetbundleModule
 * hand to their callbacks. A test puts bytes into _files under a path, then passes the loader's
 * routine to Run, which drives it by hand and steps the host while a request is pending. Wav, Bmp
 * and Zip build the smallest valid input for each decoder, so no files on disk are needed. The
 * last test stands apart: it looks up a list adapter and makes no request.
 */
using System.Collections;
using System.IO.Compression;
using System.Net;
using System.Text;
using BaseAdapt;
using Engine;
using Game;
using Fixtures;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>The web-request loaders of the bundle module against a loopback server.</summary>
public sealed class StreamingAssetsLoadTests : IDisposable
{
    /// <summary>
    /// Keyed by the absolute URL path with its leading slash. The server looks here at each
    /// request, so a test may add files after the constructor has run; a path that is not listed
    /// answers 404.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server;
    private readonly string _base;

    public StreamingAssetsLoadTests()
    {
        _server = new LoopbackServer(ctx => Task.FromResult(
            _files.TryGetValue(ctx.Request.Url!.AbsolutePath, out var body) ? (200, body) : (404, Array.Empty<byte>())));
        _base = _server.Base;
        Http.DefaultTimeoutSeconds = 120f;   // this host's requests: a busy machine cannot run out their time
    }

    public void Dispose() => _server.Dispose();

    /// <summary>Runs a loader routine, stepping frames while it waits for its request (its work is waited for between frames).</summary>
    private void Run(IEnumerator routine)
    {
        // Only a yielded IAsyncOperation is waited for. Any other yielded value is passed over and
        // the routine resumed at once, so a nested routine would not be run.
        while (routine.MoveNext())
            if (routine.Current is IAsyncOperation op)
                _host.Until("the request finished", () => op.IsDone, 60);
    }

    /// <summary>
    /// Mono 16-bit PCM at 8000 Hz. For 80 samples the data takes 160 bytes and the RIFF size field
    /// holds 196, the file length less its first 8 bytes.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // In order: chunk size, PCM format, one channel, sample rate, bytes per second (8000 × 2),
        // bytes per sample frame and bits per sample. The casts matter, because they set how many
        // bytes each field takes.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(i * 100));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A 2 × 1 picture (24-bit BMP, bottom-up rows padded to four bytes).</summary>
    private static byte[] Bmp()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The pixels start at 54, after a 14-byte file header and a 40-byte info header, and take
        // 8 bytes.
        w.Write("BM"u8); w.Write(54 + 8); w.Write(0); w.Write(54);
        w.Write(40); w.Write(2); w.Write(1); w.Write((short)1); w.Write((short)24); w.Write(0); w.Write(8); w.Write(2835); w.Write(2835); w.Write(0); w.Write(0);
        // Blue comes first in each pixel, so this is one red and one green pixel, 6 bytes, then 2
        // bytes of padding.
        w.Write(new byte[] { 0, 0, 255, 0, 255, 0, 0, 0 });
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Zip(string bundle, string asset, string text)
    {
        using var ms = new MemoryStream();
        // The archive must be closed before ToArray, since its directory is written on disposal;
        // leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry(AssetBundle.ResourceRoot + bundle + "/" + asset).Open())
            s.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    [Fact]
    public void ATextComesBackInEveryCaseEmptyWhenTheRequestFailed()
    {
        _files["/hello.txt"] = Encoding.UTF8.GetBytes("hello");
        var m = new AssetbundleModule();
        var got = new List<string>();
        Run(m.LoadStreamingAssetsText(_base + "/hello.txt", got.Add));
        // The failed request still calls back, with an empty string, so the list ends with two
        // entries.
        Run(m.LoadStreamingAssetsText(_base + "/missing.txt", got.Add));
        Assert.Equal(new[] { "hello", "" }, got);
    }

    [Fact]
    public void ABundleAClipAndATextureComeBackDecodedAndNothingComesForAFailureOrAnotherType()
    {
        _files["/pack.zip"] = Zip("pack", "a.txt", "inside");
        _files["/beep.wav"] = Wav(80);
        _files["/pic.bmp"] = Bmp();
        // Answers 200 with bytes that are no clip, so the failure comes from decoding and not from
        // the request.
        _files["/broken.wav"] = Encoding.UTF8.GetBytes("not a clip");
        var m = new AssetbundleModule();

        AssetBundle? bundle = null;
        Run(m.LoadStreamingAssetsData<AssetBundle>(_base + "/pack.zip", b => bundle = b));
        Assert.Equal("inside", Encoding.UTF8.GetString(bundle!.GetBytes("a.txt")!));

        AudioClip? clip = null;
        Run(m.LoadStreamingAssetsData<AudioClip>(_base + "/beep.wav", c => clip = c));
        Assert.Equal(80, clip!.Samples);

        Texture2D? tex = null;
        Run(m.LoadStreamingAssetsData<Texture2D>(_base + "/pic.bmp", t => tex = t));
        Assert.Equal((2, 1), (tex!.Width, tex.Height));

        // One counter covers three ways to get nothing: a 404, a body that does not decode, and a
        // type the loader does not handle, although the file for that one exists.
        var calls = 0;
        Run(m.LoadStreamingAssetsData<AudioClip>(_base + "/missing.wav", _ => calls++));
        Run(m.LoadStreamingAssetsData<AudioClip>(_base + "/broken.wav", _ => calls++));
        Run(m.LoadStreamingAssetsData<string>(_base + "/pack.zip", _ => calls++));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void TheAdapterGetterFindsTheAdapterOnTheObject()
    {
        var o = RectTransform.CreateNode("list");
        // Without the component the getter answers null and adds nothing by itself.
        Assert.Null(o.Transform.baseadapter());
        var adapter = o.AddComponent<BaseAdapt.BaseAdapter>();
        Assert.Same(adapter, o.Transform.baseadapter());
    }
}
