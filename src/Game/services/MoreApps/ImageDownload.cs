using System.Collections;
using Engine;
using StbImageSharp;

namespace Game.Services;

/// <summary>
/// Downloads an image from outside: off the main thread with a time-out, size-checked before decoding.
/// An answer that is not a picture of a sane size is refused with one log line.
/// </summary>
public sealed class ImageDownload
{
    /// <summary>Largest image file taken.</summary>
    public const long MAX_IMAGE_BYTES = 1024 * 1024;
    /// <summary>Longest side of an image taken, in pixels.</summary>
    public const int MAX_IMAGE_SIDE = 1024;
    /// <summary>Seconds between two tries.</summary>
    public const float RETRY_DELAY_SECONDS = 1f;

    public Texture2D? Result { get; private set; }

    /// <summary>Tries up to <paramref name="tries"/> times, a second apart; <see cref="Result"/> stays empty when all fail.</summary>
    public IEnumerator Run(string url, int tries)
    {
        for (var attempt = 0; attempt < tries && Result is null; attempt++)
        {
            if (attempt > 0) yield return new WaitForSecondsRealtime(RETRY_DELAY_SECONDS);
            var request = Http.GetBytes(url, null, MoreApp.RequestTimeoutSeconds, MAX_IMAGE_BYTES);
            yield return request;
            if (request.Succeeded) Result = Decode(request.Bytes, url);
        }
    }

    /// <summary>The picture, or null (with one log line) when the bytes are not an image of at most <see cref="MAX_IMAGE_SIDE"/> a side.</summary>
    public static Texture2D? Decode(byte[]? bytes, string url)
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Warning($"image refused (empty): {url}");
            return null;
        }
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false)); }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or ArgumentException) { info = null; }
        if (info is not { } i)
        {
            Log.Warning($"image refused (not a picture): {url}");
            return null;
        }
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MAX_IMAGE_SIDE || i.Height > MAX_IMAGE_SIDE)
        {
            Log.Warning($"image refused ({i.Width}x{i.Height} is larger than {MAX_IMAGE_SIDE} a side): {url}");
            return null;
        }
        try
        {
            var tex = Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath));
            _ = tex.Pixels;
            return tex;
        }
        catch (Exception ex)
        {
            Log.Warning($"image refused (cannot be decoded: {ex.Message}): {url}");
            return null;
        }
    }
}
