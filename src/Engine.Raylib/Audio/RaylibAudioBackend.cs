using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Plays clips on the audio device through raylib. Each clip is loaded once; every voice is an alias of
/// it, so several sources can play the same clip at once. Without a device <see cref="HasDevice"/> is
/// false and the engine's sources keep their silent clock.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly List<Sound> _loaded = new();
    private bool _open;

    public bool HasDevice => _open;

    private RaylibAudioBackend(bool open) => _open = open;

    /// <summary>Opens the default audio device; the backend reports no device when that fails.</summary>
    public static RaylibAudioBackend Open()
    {
        try
        {
            InitAudioDevice();
            var ok = IsAudioDeviceReady();
            if (!ok) Log.Info("no audio device: sounds run silently");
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

    public void Update() { }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var s in _loaded) UnloadSound(s);
        _loaded.Clear();
        CloseAudioDevice();
        _open = false;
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
