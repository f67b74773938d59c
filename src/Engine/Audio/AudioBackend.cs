namespace Engine;

/// <summary>Where sound goes: a real audio device, or nothing.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no device (sources then run on the silent clock only).</summary>
    bool HasDevice { get; }
    /// <summary>A voice that plays one clip, or null when it cannot be played.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
    /// <summary>Called once a frame after sources were updated.</summary>
    void Update();
}

/// <summary>One playing instance of a clip on a backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Pause();
    void Resume();
    void Stop();
    void SetVolume(float volume);
    void SetPitch(float pitch);
}
