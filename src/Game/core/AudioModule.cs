using Engine;
using Game.Core;

namespace Game.Core;

public enum EAudioFinHandleType { Invalid = 0, Default = 1, Circulate = 2, Customize = 3 }

public enum EAudioPlayType { Invalid = 0, Unique = 1, Multiple = 2 }

public delegate void AudioFinishHandle();

public delegate void AudioUpdateHandle(AudioClipBase clip);

/// <summary>The identity of one played sound; every play gets its own number.</summary>
public readonly record struct AudioIndex(string AssetPath, string AssetName, int AudioCfgID, uint AudioID)
{
    private static readonly WorldLocal<uint> s_IDGeneratorLocal = new();
    private static uint IDGenerator { get => s_IDGeneratorLocal.Value; set => s_IDGeneratorLocal.Value = value; }

    public static AudioIndex Next(string bundle, string asset, int cfgId) => new(bundle, asset, cfgId, ++IDGenerator);

    /// <summary>Restarts play numbers at 1 (a fresh run in tests).</summary>
    internal static void ResetIds() => IDGenerator = 0;
}

/// <summary>One pooled audio source as the audio module drives it.</summary>
public interface IAudioChannel
{
    /// <summary>The clip to play (an engine audio clip), or nothing.</summary>
    object? Clip { get; set; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    bool Mute { get; set; }
    void Play();
    void Stop();
    void Pause();
    /// <summary>Destroys the channel (idle ones are trimmed from the pool).</summary>
    void Release();
}

/// <summary>One playing sound; callers keep it to stop the sound later.</summary>
public class AudioClipBase
{
    protected bool _mute;
    protected bool _loop;
    protected float _volume = 1f;
    protected float _pitch = 1f;
    protected object? _clipInstance;
    protected IAudioChannel? _sourceInstance;

    private static readonly WorldLocal<AudioUpdateHandle?> s_DisposeHandleLocal = new();
    public static AudioUpdateHandle? DisposeHandle { get => s_DisposeHandleLocal.Value; set => s_DisposeHandleLocal.Value = value; }

    public AudioClipBase(AudioIndex index, IAudioChannel? source, object? clip, EAudioFinHandleType handleType,
        EAudioPlayType playType, AudioFinishHandle? finish)
    {
        Index = index;
        _sourceInstance = source;
        _clipInstance = clip;
        HandleType = handleType;
        PlayType = playType;
        AudioFinishHandle = finish;
        if (source is not null) source.Clip = clip;
        IfNeverPlay = true;
        IsPausing = false;
    }

    public virtual AudioIndex Index { get; }
    public virtual EAudioFinHandleType HandleType { get; }
    public virtual EAudioPlayType PlayType { get; }
    public AudioFinishHandle? AudioFinishHandle { get; internal set; }

    public virtual bool Mute
    {
        get => _mute;
        set
        {
            if (_sourceInstance is null) return;
            _sourceInstance.Mute = value;
            _mute = value;
        }
    }

    public virtual bool Loop
    {
        get => _loop;
        set
        {
            if (_sourceInstance is null) return;
            _sourceInstance.Loop = value;
            _loop = value;
        }
    }

    public virtual bool IsPlaying => _sourceInstance?.IsPlaying ?? false;
    public virtual bool IsPausing { get; protected set; }
    public virtual bool IfNeverPlay { get; protected set; }
    public virtual float Volume { get => _volume; set => _volume = value; }
    public virtual float Pitch { get => _pitch; set => _pitch = value; }
    public virtual object? ClipInstance { get => _clipInstance; set => _clipInstance = value; }
    public virtual IAudioChannel? SourceInstance { get => _sourceInstance; set => _sourceInstance = value; }

    public virtual void Play()
    {
        _sourceInstance?.Play();
        IfNeverPlay = false;
        IsPausing = false;
    }

    public virtual void Stop()
    {
        _sourceInstance?.Stop();
        IsPausing = false;
    }

    public virtual void Pause()
    {
        if (!IsPlaying) return;
        _sourceInstance?.Pause();
        IsPausing = true;
    }

    public virtual void Update() => DisposeHandle?.Invoke(this);

    /// <summary>Forgets the clip; the clip itself belongs to its bundle and stays loaded for other plays.</summary>
    public virtual void Dispose() => _clipInstance = null;
}

/// <summary>
/// Plays the game's sounds on pooled sources: one-shots, loops and the background music.
/// A one-shot is cleaned up, and its finish action run, at the first per-frame step after it ends.
/// </summary>
public class AudioModule : IModule
{
    public const string AUDIO_TEMPLATE_PATH = "audioItem";
    public const string AUDIO_POOL_NAME = "audio";

    public readonly Dictionary<AudioIndex, AudioClipBase> AudioDict = new();
    private readonly Action<bool, AudioClipBase> muteStatHandle;
    private readonly Action<float, AudioClipBase> volumeValHandle;
    private readonly Action<float, AudioClipBase> pitchValHandle;
    /// <summary>The per-frame checks of the registered sounds, in registration order.</summary>
    private readonly List<AudioClipBase> UpdateHandle = new();
    private readonly List<AudioFinishHandle> _unplayable = new();
    private bool _mute;
    private float _volume = 1f;
    private float _pitch = 1f;

    public readonly AudioSourcePool AudioPool;

    /// <summary>Finds the bundle reference ("bundle|asset") of a sound id; nothing when the audio table has no such row.</summary>
    private static readonly WorldLocal<Func<int, string?>> s_AudioPathOfLocal = new(() => DefaultAudioPathOf);
    public static Func<int, string?> AudioPathOf { get => s_AudioPathOfLocal.Value; set => s_AudioPathOfLocal.Value = value; }
    /// <summary>Loads a clip from its bundle; nothing when missing.</summary>
    private static readonly WorldLocal<Func<string, string, object?>> s_ClipLoaderLocal = new(() => (bundle, asset) => Assets.Load<AudioClip>(bundle, asset));
    public static Func<string, string, object?> ClipLoader { get => s_ClipLoaderLocal.Value; set => s_ClipLoaderLocal.Value = value; }
    /// <summary>Makes one pooled source.</summary>
    private static readonly WorldLocal<Func<IAudioChannel>> s_ChannelFactoryLocal = new(() => () => new EngineAudioChannel());
    public static Func<IAudioChannel> ChannelFactory { get => s_ChannelFactoryLocal.Value; set => s_ChannelFactoryLocal.Value = value; }

    public AudioModule()
    {
        muteStatHandle = (v, s) => s.Mute = v;
        volumeValHandle = (v, s) => s.Volume *= v;
        pitchValHandle = (v, s) => s.Pitch *= v;
        AudioPool = new AudioSourcePool(ChannelFactory);
        AudioClipBase.DisposeHandle = CheckFinished;
    }

    public AudioClipBase? CurBgm { get; private set; }
    public bool ifStarted => false;

    public void Start() { }
    public void OnGUI() { }
    public void LateUpdate() { }

    /// <summary>Runs the finish checks of the registered sounds and trims idle sources.</summary>
    public void Update()
    {
        if (_unplayable.Count > 0)
        {
            var due = _unplayable.ToArray();
            _unplayable.Clear();
            foreach (var h in due) RunFinish(h);
        }
        foreach (var s in UpdateHandle.ToArray()) s.Update();
        AudioPool.Tick(Time.RealtimeSinceStartup);
    }

    private static string? DefaultAudioPathOf(int id) => ConfigLookups.AudioPathOf(id);

    public AudioClipBase? PlaySound(int audioId, AudioFinishHandle? finishHandle, EAudioFinHandleType handleType, EAudioPlayType playType)
    {
        var path = AudioPathOf(audioId);
        if (path is null || !Assets.TrySplitRef(path, out var bundle, out var asset))
        {
            NothingPlayed(finishHandle);
            return null;
        }
        return PlaySound(audioId, bundle, asset, finishHandle, handleType, playType);
    }

    public AudioClipBase? PlaySound(int audioId, string bundle, string asset, AudioFinishHandle? finishHandle,
        EAudioFinHandleType handleType, EAudioPlayType playType)
    {
        if (playType == EAudioPlayType.Unique)
        {
            foreach (var s in AudioDict.Values)
            {
                if (s.Index.AssetPath != bundle || s.Index.AssetName != asset) continue;
                if (!s.IsPlaying) s.Play();
                return s;
            }
        }
        var index = AudioIndex.Next(bundle, asset, audioId);
        object? clip = null;
        try { clip = ClipLoader(bundle, asset); }
        catch (Exception ex) { Log.Exception(ex, $"loading sound {bundle}|{asset}"); }
        var source = AudioPool.Take();
        if (source is null)
        {
            NothingPlayed(finishHandle);
            return null;
        }
        var sound = new AudioClipBase(index, source, clip, handleType, playType, finishHandle);
        if (handleType == EAudioFinHandleType.Circulate) sound.Loop = true;
        UpdateHandle.Add(sound);
        AudioDict[index] = sound;
        if (!sound.IsPlaying) sound.Play();
        return sound;
    }

    // A sound that cannot play counts as finished: its finish action runs at the next per-frame step.
    private void NothingPlayed(AudioFinishHandle? finish)
    {
        if (finish is not null) _unplayable.Add(finish);
    }

    /// <summary>Queues an action for the next per-frame step, as if a sound had just ended.</summary>
    internal void FinishLater(AudioFinishHandle finish) => _unplayable.Add(finish);

    public void PlayBgm(int audioId)
    {
        if (CurBgm is not null)
        {
            if (IsRegistered(CurBgm) && CurBgm.Index.AudioCfgID == audioId) return;
            StopSound(CurBgm);
            CurBgm = null;
        }
        if (AudioPathOf(audioId) is null) return;
        CurBgm = PlaySound(audioId, null, EAudioFinHandleType.Circulate, EAudioPlayType.Unique);
    }

    /// <summary>Whether a sound is still registered (not stopped nor cleaned up).</summary>
    public bool IsRegistered(AudioClipBase s) => AudioDict.TryGetValue(s.Index, out var reg) && ReferenceEquals(reg, s);

    /// <summary>Stops a sound and returns its source; a sound already cleaned up is left alone.</summary>
    public void StopSound(AudioClipBase? sound)
    {
        if (sound is null || !IsRegistered(sound)) return;
        Unregister(sound);
    }

    public void StopSound(AudioIndex index)
    {
        if (AudioDict.TryGetValue(index, out var s)) StopSound(s);
    }

    private void Unregister(AudioClipBase sound)
    {
        UpdateHandle.Remove(sound);
        AudioDict.Remove(sound.Index);
        var src = sound.SourceInstance;
        sound.SourceInstance = null;
        if (src is null) return;
        src.Stop();
        src.Clip = null;
        src.Loop = false;
        src.Mute = false;
        AudioPool.Recycle(src);
    }

    // The per-frame check of one sound: a Default sound that has played and ended is recycled, then its finish action runs.
    private void CheckFinished(AudioClipBase s)
    {
        if (s.HandleType != EAudioFinHandleType.Default || s.IsPlaying || s.IsPausing || s.IfNeverPlay) return;
        if (!IsRegistered(s)) return;
        Unregister(s);
        RunFinish(s.AudioFinishHandle);
    }

    private static void RunFinish(AudioFinishHandle? h)
    {
        if (h is null) return;
        try { h(); }
        catch (Exception ex) { Log.Exception(ex, "sound finish action"); }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            foreach (var s in AudioDict.Values.ToArray()) muteStatHandle(value, s);
            _mute = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            foreach (var s in AudioDict.Values.ToArray()) volumeValHandle(value, s);
            _volume = value;
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            foreach (var s in AudioDict.Values.ToArray()) pitchValHandle(value, s);
            _pitch = value;
        }
    }

    public void PauseAllAudios()
    {
        foreach (var s in AudioDict.Values.ToArray()) s.Pause();
    }

    /// <summary>Resumes the paused sounds (sounds that are playing or have ended are left alone).</summary>
    public void ResumeAllAudios()
    {
        foreach (var s in AudioDict.Values.ToArray())
            if (s.IsPausing) s.Play();
    }
}

/// <summary>The pool of audio sources: two made in advance, idle ones above four trimmed two at a time every five seconds.</summary>
public sealed class AudioSourcePool
{
    public const int Prewarm = 2;
    public const int MaxLive = 10000;
    public const int MaxIdle = 4;
    public const float TrimInterval = 5f;
    public const int TrimPerCheck = 2;

    private readonly Func<IAudioChannel> _factory;
    private readonly Stack<IAudioChannel> _idle = new();
    private int _live;
    private float _nextTrim = -1;

    public AudioSourcePool(Func<IAudioChannel> factory)
    {
        _factory = factory;
        for (var i = 0; i < Prewarm; i++) _idle.Push(factory());
    }

    public int IdleCount => _idle.Count;
    public int LiveCount => _live;

    public IAudioChannel? Take()
    {
        if (_idle.Count > 0) { _live++; return _idle.Pop(); }
        if (_live >= MaxLive) return null;
        try
        {
            var c = _factory();
            _live++;
            return c;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "audio source");
            return null;
        }
    }

    public void Recycle(IAudioChannel c)
    {
        _live--;
        _idle.Push(c);
    }

    public void Tick(float now)
    {
        if (_nextTrim < 0) _nextTrim = now + TrimInterval;
        if (now < _nextTrim) return;
        _nextTrim = now + TrimInterval;
        for (var i = 0; i < TrimPerCheck && _idle.Count > MaxIdle; i++) _idle.Pop().Release();
    }
}

/// <summary>A pooled "audioItem" object with one engine audio source; kept across scene loads.</summary>
public sealed class EngineAudioChannel : IAudioChannel
{
    private static readonly WorldLocal<SceneObject?> s_poolRootLocal = new();
    private static SceneObject? _poolRoot { get => s_poolRootLocal.Value; set => s_poolRootLocal.Value = value; }
    private readonly AudioSource _source;

    public EngineAudioChannel()
    {
        if (!_poolRoot.Alive() || !ReferenceEquals(_poolRoot!.World, World.Current))
            _poolRoot = new SceneObject(AudioModule.AUDIO_POOL_NAME) { SurvivesSceneLoad = true };
        var item = new SceneObject(AudioModule.AUDIO_TEMPLATE_PATH, _poolRoot!.Transform);
        _source = item.AddComponent<AudioSource>();
    }

    public AudioSource Source => _source;

    public object? Clip
    {
        get => _source.Clip;
        set => _source.Clip = value as AudioClip;
    }

    public bool IsPlaying => _source.Alive() && _source.IsPlaying;
    public bool Loop { get => _source.Loop; set => _source.Loop = value; }
    public bool Mute { get => _source.Mute; set => _source.Mute = value; }

    public void Play()
    {
        if (!_source.Alive()) return;
        if (_source.IsPaused) _source.UnPause();
        else _source.Play();
    }

    public void Stop() { if (_source.Alive()) _source.Stop(); }
    public void Pause() { if (_source.Alive()) _source.Pause(); }
    public void Release() { if (_source.Alive()) SceneObject.Destroy(_source.SceneObject); }
}
