/*
 * Replaces the audio module's static hooks so that sounds can be tested without sound files or a
 * device. While an AudioKit is in use, the module gets paths from a made-up table, strings as
 * clips and FakeChannel objects as sources; disposing the kit puts the previous hooks back.
 */
using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Core;

/// <summary>A source whose playing state the test controls: Play starts it, End() finishes it.</summary>
internal sealed class FakeChannel : IAudioChannel
{
    private static readonly WorldLocal<List<FakeChannel>> s_AllLocal = new(() => new());
    public static List<FakeChannel> All => s_AllLocal.Value;
    public FakeChannel() => All.Add(this);
    public object? Clip { get; set; }
    public bool Playing;
    public bool IsPlaying => Playing;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public int Plays;
    public bool Released;
    /// <summary>
    /// Without a clip the call is counted but the channel does not play, so a sound with a missing
    /// clip looks finished at once.
    /// </summary>
    public void Play() { Playing = Clip is not null; Plays++; }
    public void Stop() => Playing = false;
    public void Pause() => Playing = false;
    public void Release() => Released = true;
    public void End() => Playing = false;
}

/// <summary>Sound table and clips for audio tests: ids 1..9 are "sfx|sN.wav"; id 5's clip is missing.</summary>
internal sealed class AudioKit : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these three fields hold the hooks as
    /// they were before the kit replaced them.
    /// </summary>
    private readonly Func<int, string?> _savedPath = AudioModule.AudioPathOf;
    private readonly Func<string, string, object?> _savedLoader = AudioModule.ClipLoader;
    private readonly Func<IAudioChannel> _savedFactory = AudioModule.ChannelFactory;

    public AudioKit()
    {
        FakeChannel.All.Clear();
        AudioIndex.ResetIds();
        AudioModule.AudioPathOf = id => id is >= 1 and <= 9 ? $"sfx|s{id}.wav" : null;
        // The clip is just a string: bundle "sfx" and asset "s3.wav" give "sfx/s3.wav".
        AudioModule.ClipLoader = (b, a) => a == "s5.wav" ? null : $"{b}/{a}";
        AudioModule.ChannelFactory = () => new FakeChannel();
    }

    public void Dispose()
    {
        AudioModule.AudioPathOf = _savedPath;
        AudioModule.ClipLoader = _savedLoader;
        AudioModule.ChannelFactory = _savedFactory;
    }

    public static FakeChannel Channel(AudioClipBase s) => (FakeChannel)s.SourceInstance!;
}
