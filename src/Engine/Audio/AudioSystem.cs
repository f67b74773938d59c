namespace Engine;

/// <summary>
/// Runs every audio source on one clock: each frame playing sources advance by the frame's unscaled time
/// times their pitch, loop or finish on time whether or not a device plays them, and drive the backend's voices.
/// </summary>
public sealed class AudioSystem : IWorldService, IFrameSystem
{
    private readonly List<AudioSource> _sources = new();
    private World _world = null!;

    /// <summary>The output; null (or one without a device) means silent.</summary>
    public IAudioBackend? Backend { get; set; }
    public bool HasDevice => Backend?.HasDevice == true;

    private float _master = 1f;
    public float MasterVolume { get => _master; set { _master = Mathf.Clamp01(value); RefreshVolumes(); } }
    /// <summary>While true no source advances.</summary>
    public bool Paused { get; set; }

    /// <summary>Raised when a source starts its clip, and when that play ends (finished, stopped or restarted), so a
    /// script can wait on what is heard; a loop going round raises neither.</summary>
    public event Action<AudioSource>? Started, Ended;

    internal void ReportStarted(AudioSource s) => World.Raise(Started, s, s, "Started");
    internal void ReportEnded(AudioSource s) => World.Raise(Ended, s, s, "Ended");

    public void Attach(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Input, this, order: -900);
    }

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    public void Tick(FramePhase phase)
    {
        var dt = _world.UnscaledDeltaTime;
        foreach (var s in _sources.ToArray())
        {
            if (!s.IsAlive) { _sources.Remove(s); continue; }
            try { s.Advance(dt); }
            catch (Exception ex) { Log.Exception(ex, $"{s} audio"); }
        }
        if (Backend is not null)
        {
            try { Backend.Update(); }
            catch (Exception ex) { Log.Exception(ex, "audio backend"); }
        }
    }

    internal IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (Backend is null || !Backend.HasDevice) return null;
        try { return Backend.CreateVoice(clip); }
        catch (Exception ex) { Log.Exception(ex, $"audio voice for {clip}"); return null; }
    }

    internal void RefreshVolumes()
    {
        foreach (var s in _sources) s.ApplyVolume();
    }
}
