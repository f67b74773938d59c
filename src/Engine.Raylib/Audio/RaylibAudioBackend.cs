using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays clips on the audio device through raylib. Each clip is loaded once; every voice is an alias of
/// it, so several sources can play the same clip at once. Without a device <see cref="HasDevice"/> is
/// false and the engine's sources keep their silent clock. A device that stops mixing mid-run (its sound
/// server went away) is found by the beat of raylib's mixing callback: the backend then reports no device,
/// says so once, and at shutdown does not wait for the stuck device. An alias reads its clip's samples without
/// owning them, so shutdown unloads every voice still loaded before the clips, while the mixer may still run.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>How long closing the device may take before shutdown goes on without it.</summary>
    private const int CloseWaitMs = 2000;

    private static AudioDeviceWatch? _watch;
    private readonly ISoundCalls _calls;
    private readonly List<Sound> _loaded = new();
    // every voice not yet disposed: each reads its source's samples, so none may outlive the source's unloading
    private readonly HashSet<Voice> _voices = new();
    private readonly bool _mixWatched;
    private bool _open;

    public bool HasDevice => _open && (!_mixWatched || _watch?.Alive != false);

    internal RaylibAudioBackend(bool open, ISoundCalls calls, bool mixWatched = false)
    {
        _open = open;
        _calls = calls;
        _mixWatched = mixWatched;
    }

    /// <summary>Opens the default audio device; the backend reports no device when that fails.</summary>
    public static RaylibAudioBackend Open()
    {
        try
        {
            // a machine without a sound server or card: the one line below says so, not raylib's warning and
            // the sound library's trail of lines about every device it tried
            SetTraceLogLevel(TraceLogLevel.Error);
            AlsaErrors.Silence();
            InitAudioDevice();
            SetTraceLogLevel(TraceLogLevel.Warning);
            var ok = IsAudioDeviceReady();
            if (!ok) Log.Info("no audio device: sounds run silently");
            else
            {
                _watch = new AudioDeviceWatch(Environment.TickCount64);
                AttachAudioMixedProcessor(&OnMixed);
            }
            return new RaylibAudioBackend(ok, RaylibSoundCalls.Instance, mixWatched: ok);
        }
        catch (Exception ex)
        {
            Log.Warning($"audio device failed to open ({ex.Message}): sounds run silently");
            return new RaylibAudioBackend(false, RaylibSoundCalls.Instance);
        }
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!_open || clip.Data.Length == 0) return null;
        if (clip.BackendHandle is not Sound sound)
        {
            sound = _calls.Load(clip);
            if (!_calls.IsValid(sound)) return null;
            clip.BackendHandle = sound;
            _loaded.Add(sound);
        }
        var voice = new Voice(this, _calls.Alias(sound));
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Called on raylib's mixing thread for every period it mixes.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMixed(void* buffer, uint frames) => _watch?.Beat(Environment.TickCount64);

    public void Update()
    {
        if (_open && _watch is { } watch && watch.Check(Environment.TickCount64))
            Notice("the audio device stopped: sounds run silently");
    }

    /// <summary>A platform notice that shows even when the game has switched its log off.</summary>
    private static void Notice(string message)
    {
        if (Log.Enabled) Log.Warning(message);
        else Console.Error.WriteLine("[Warning] " + message);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        // voices disposed from here on leave their (already unloaded or abandoned) sounds alone
        var voices = _voices.ToArray();
        _voices.Clear();
        foreach (var v in voices) v.Release();
        // a device whose server went away never joins its mixing thread: leave it to the process's end
        if (_mixWatched && _watch?.Alive == false) return;
        if (_mixWatched) DetachAudioMixedProcessor(&OnMixed);
        var sounds = _loaded.ToArray();
        _loaded.Clear();
        var close = new Thread(() =>
        {
            // the mixer reads a playing voice's samples from its source: every voice goes first, then the sources
            foreach (var v in voices) _calls.UnloadAlias(v.Sound);
            foreach (var s in sounds) _calls.Unload(s);
            _calls.CloseDevice();
        }) { IsBackground = true, Name = "audio close" };
        close.Start();
        if (!close.Join(CloseWaitMs)) Notice("the audio device did not close: shutdown goes on without it");
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend _backend;
        private bool _disposed;
        public Voice(RaylibAudioBackend backend, Sound s) { _backend = backend; Sound = s; }
        public Sound Sound { get; }
        private ISoundCalls Calls => _backend._calls;
        public void Play() { if (!_disposed) Calls.Play(Sound); }
        public void Pause() { if (!_disposed) Calls.Pause(Sound); }
        public void Resume() { if (!_disposed) Calls.Resume(Sound); }
        public void Stop() { if (!_disposed) Calls.Stop(Sound); }
        public void SetVolume(float v) { if (!_disposed) Calls.SetVolume(Sound, v); }
        public void SetPitch(float p) { if (!_disposed) Calls.SetPitch(Sound, p); }
        /// <summary>Taken out of use by the backend's shutdown, which unloads its sound.</summary>
        public void Release() => _disposed = true;
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _backend._voices.Remove(this);
            Calls.UnloadAlias(Sound);
        }
    }
}
