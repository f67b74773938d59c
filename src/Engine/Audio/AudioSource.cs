namespace Engine;

/// <summary>
/// Plays a clip: play, pause, stop, loop, volume, pitch, mute. Time advances on the engine's clock, so a
/// sound ends on time (and <see cref="Finished"/> is raised) even with no audio device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1f, _pitch = 1f;
    private bool _mute, _playing, _paused;
    private double _time;

    public AudioClip? Clip { get => _clip; set { if (!ReferenceEquals(_clip, value)) { Stop(); _clip = value; } } }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get => _volume; set { _volume = Mathf.Clamp01(value); ApplyVolume(); } }
    /// <summary>Playback speed (and time) factor; zero or less is held at a small positive value.</summary>
    public float Pitch { get => _pitch; set { _pitch = value <= 0 ? 0.01f : value; _voice?.SetPitch(_pitch); } }
    public bool Mute { get => _mute; set { _mute = value; ApplyVolume(); } }
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = Math.Clamp(value, 0, _clip?.Length ?? 0);
    }

    /// <summary>Raised when a non-looping play reaches the end of its clip (not on Stop).</summary>
    public event Action<AudioSource>? Finished;

    private static AudioSystem Sys => World.Current.Service<AudioSystem>();

    protected internal override void Awake()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    public void Play()
    {
        if (_clip is null) return;
        StopVoice();
        if (_playing) Sys.ReportEnded(this);
        _time = 0;
        _playing = true;
        _paused = false;
        Sys.Add(this);
        Sys.ReportStarted(this);
        _voice = Sys.CreateVoice(_clip);
        if (_voice is not null)
        {
            _voice.SetPitch(_pitch);
            ApplyVolume();
            _voice.Play();
        }
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _voice?.Resume();
    }

    public void Stop()
    {
        var was = _playing;
        _playing = false;
        _paused = false;
        _time = 0;
        StopVoice();
        if (was) Sys.ReportEnded(this);
    }

    private void StopVoice()
    {
        if (_voice is null) return;
        var v = _voice;
        _voice = null;
        try { v.Stop(); v.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "audio voice"); }
    }

    internal void ApplyVolume() => _voice?.SetVolume(_mute ? 0f : _volume * Sys.MasterVolume);

    internal void Advance(float dt)
    {
        if (!_playing || _paused || _clip is null) return;
        if (Sys.Paused) return;
        _time += dt * _pitch;
        var len = _clip.Length;
        if (_time + 1e-6 < len) return;
        if (Loop && len > 0)
        {
            _time %= len;
            if (_voice is not null) { _voice.Stop(); _voice.Play(); }
            return;
        }
        _playing = false;
        _time = 0;
        StopVoice();
        Sys.ReportEnded(this);
        World.Raise(Finished, this, this, "Finished");
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() { Stop(); Sys.Remove(this); }
}

/// <summary>The one listener: master volume and pause for every source of the world.</summary>
public sealed class AudioListener : Behaviour
{
    public static float Volume
    {
        get => World.Current.Service<AudioSystem>().MasterVolume;
        set => World.Current.Service<AudioSystem>().MasterVolume = value;
    }

    /// <summary>While true no source advances.</summary>
    public static bool Pause
    {
        get => World.Current.Service<AudioSystem>().Paused;
        set => World.Current.Service<AudioSystem>().Paused = value;
    }
}
