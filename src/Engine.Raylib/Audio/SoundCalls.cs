using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>The native calls the audio backend makes on its sounds; a stand-in takes raylib's place in tests.</summary>
internal interface ISoundCalls
{
    /// <summary>A sound holding the clip's samples, or an invalid one when it cannot be loaded.</summary>
    Sound Load(AudioClip clip);
    bool IsValid(Sound sound);
    /// <summary>A voice of <paramref name="source"/>: it reads the source's samples, which it does not own.</summary>
    Sound Alias(Sound source);
    void UnloadAlias(Sound alias);
    void Unload(Sound source);
    void Play(Sound sound);
    void Pause(Sound sound);
    void Resume(Sound sound);
    void Stop(Sound sound);
    void SetVolume(Sound sound, float volume);
    void SetPitch(Sound sound, float pitch);
    /// <summary>Stops the mixing and closes the device.</summary>
    void CloseDevice();
}

/// <summary>The calls as raylib makes them.</summary>
internal sealed unsafe class RaylibSoundCalls : ISoundCalls
{
    public static readonly RaylibSoundCalls Instance = new();

    public Sound Load(AudioClip clip)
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

    public bool IsValid(Sound sound) => IsSoundValid(sound);
    public Sound Alias(Sound source) => LoadSoundAlias(source);
    public void UnloadAlias(Sound alias) => UnloadSoundAlias(alias);
    public void Unload(Sound source) => UnloadSound(source);
    public void Play(Sound sound) => PlaySound(sound);
    public void Pause(Sound sound) => PauseSound(sound);
    public void Resume(Sound sound) => ResumeSound(sound);
    public void Stop(Sound sound) => StopSound(sound);
    public void SetVolume(Sound sound, float volume) => SetSoundVolume(sound, volume);
    public void SetPitch(Sound sound, float pitch) => SetSoundPitch(sound, pitch);
    public void CloseDevice() => CloseAudioDevice();
}
