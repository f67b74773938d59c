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
/// says so once, and at shutdown does not wait for the stuck device.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>How long closing the device may take before shutdown goes on without it.</summary>
    private const int CloseWaitMs = 2000;

    private static AudioDeviceWatch? _watch;
    private readonly List<Sound> _loaded = new();
    private bool _open;

    public bool HasDevice => _open && _watch?.Alive != false;

    private RaylibAudioBackend(bool open) => _open = open;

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
            return new RaylibAudioBackend(ok);
        }
        catch (Exception ex)
        {
            Log.Warning($"audio device failed to open ({ex.Message}): sounds run silently");
            return new RaylibAudioBackend(false);
        }
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!_open || clip.Data.Length == 0) return null;
        if (clip.BackendHandle is not Sound sound)
        {
            sound = Load(clip);
            if (!IsSoundValid(sound)) return null;
            clip.BackendHandle = sound;
            _loaded.Add(sound);
        }
        var alias = LoadSoundAlias(sound);
        return new Voice(alias);
    }

    private static Sound Load(AudioClip clip)
    {
        var bytes = clip.Data.Length * sizeof(short);
        var mem = (void*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            fixed (short* src = clip.Data) Buffer.MemoryCopy(src, mem, bytes, bytes);
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = mem,
            };
            return LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(mem); }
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
        // a device whose server went away never joins its mixing thread: leave it to the process's end
        if (_watch?.Alive == false) return;
        DetachAudioMixedProcessor(&OnMixed);
        var sounds = _loaded.ToArray();
        _loaded.Clear();
        var close = new Thread(() =>
        {
            foreach (var s in sounds) UnloadSound(s);
            CloseAudioDevice();
        }) { IsBackground = true, Name = "audio close" };
        close.Start();
        if (!close.Join(CloseWaitMs)) Notice("the audio device did not close: shutdown goes on without it");
    }

    private sealed class Voice : IAudioVoice
    {
        private Sound _sound;
        private bool _disposed;
        public Voice(Sound s) => _sound = s;
        public void Play() { if (!_disposed) PlaySound(_sound); }
        public void Pause() { if (!_disposed) PauseSound(_sound); }
        public void Resume() { if (!_disposed) ResumeSound(_sound); }
        public void Stop() { if (!_disposed) StopSound(_sound); }
        public void SetVolume(float v) { if (!_disposed) SetSoundVolume(_sound, v); }
        public void SetPitch(float p) { if (!_disposed) SetSoundPitch(_sound, p); }
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            UnloadSoundAlias(_sound);
        }
    }
}
