using Engine;
using Game.Core;
using Game.Services;
using Game.Shell;

namespace Game.Core;

/// <summary>
/// The module host: creates, starts and drives the application modules, and plays the once-per-run
/// voice lines of the bus.
/// </summary>
public class MonoHandle : IMonoHandle, IVunuMono
{
    public GUIModule? GuiModule { get; private set; }
    public AssetbundleModule? AssetbundleModule { get; private set; }
    public AudioModule? AudioModule { get; private set; }
    public AdsModule? AdsModule { get; private set; }
    public AnalyticsModule? AnalyticsModule { get; private set; }
    public IPanels? Panels => GuiModule;
    public IGameCounts? Counts => AnalyticsModule;

    /// <summary>Voice line ids played in this run.</summary>
    public List<int> OnceAudios { get; } = new();
    public bool IfCheckingAudio = true;

    /// <summary>False when a tool opens an interactive scene straight away, without the title.</summary>
    private static readonly WorldLocal<bool> s_ShowTitleAtStartLocal = new(() => true);
    public static bool ShowTitleAtStart { get => s_ShowTitleAtStartLocal.Value; set => s_ShowTitleAtStartLocal.Value = value; }

    public void Start(object entry)
    {
        AssetbundleModule = new AssetbundleModule();
        GuiModule = new GUIModule();
        AudioModule = new AudioModule();
        AdsModule = new AdsModule();
        AnalyticsModule = new AnalyticsModule();

        AssetbundleModule?.Start();
        AudioModule?.Start();
        GuiModule?.Start();
        AdsModule?.Start();
        AnalyticsModule?.Start();

        var bus = GameEventDispatcher.Instance;
        if (bus is null) Log.Error("MonoHandle: no event bus in the scene");
        else
        {
            new Subscriptions(bus)
                .On(GameEvents.GAME_AUDIO_EVENT_CHECK_STATE, OnVoiceSwitch)
                .On(GameEvents.GAME_COMMON_AUDIO_EVENT, OnVoiceLine)
                .On(GameEvents.GAME_COMMON_AUDIO_EVENT_WITH_FINISHHANDLE, OnVoiceLineWithFinish);
        }
        IfCheckingAudio = true;
        if (ShowTitleAtStart) GameCore.Instance?.Modules?.GuiModule?.ShowPanel(UIPanelID.Init, Array.Empty<object>());
    }

    public bool FakeLoad(Action? finish, int nextSceneId) => UILoading.FakeLoad(finish, nextSceneId);

    public bool IsLoadingUp => UILoading.IsUp;

    public void Update()
    {
        AssetbundleModule?.Update();
        AudioModule?.Update();
        GuiModule?.Update();
    }

    public void OnGUI()
    {
        AssetbundleModule?.OnGUI();
        AudioModule?.OnGUI();
        GuiModule?.OnGUI();
        AdsModule?.OnGUI();
        AnalyticsModule?.OnGUI();
    }

    public void OnApplicationFocus(bool focus) => AdsModule?.OnApplicationFocus(focus);

    public void InitRealChannel(string channel) { }
    public void LateUpdate() { }
    public void Login(string info) { }
    public void LogOut(string info) { }
    public void OnApplicationPause(bool pause) { }
    public void OnApplicationQuit() { }
    public void OnCheckAsset(string info) { }
    public void OnCheckVersion(string info) { }
    public void OnGetServerList(string info) { }
    public void OnPause(string info) { }
    public void RegisterNotifications(string info) { }

    private void OnVoiceSwitch(bool on) => IfCheckingAudio = on;

    private void OnVoiceLine(int id) => PlayVoice(id, null);

    private void OnVoiceLineWithFinish(DKValue<int, AudioFinishHandle> v) => PlayVoice(v.key, v.value);

    /// <summary>The sound id of a voice line in the run's language; nothing when the line is unknown.</summary>
    private static readonly WorldLocal<Func<int, int?>> s_VoiceSoundOfLocal = new(() => ConfigLookups.VoiceSoundOf);
    public static Func<int, int?> VoiceSoundOf { get => s_VoiceSoundOfLocal.Value; set => s_VoiceSoundOfLocal.Value = value; }

    /// <summary>
    /// Plays a voice line at most once per run. When nothing plays (voices off, already played, unknown
    /// line or sound) the finish action still runs, at the audio module's next step.
    /// </summary>
    private void PlayVoice(int id, AudioFinishHandle? finish)
    {
        var audio = AudioModule;
        if (!IfCheckingAudio || OnceAudios.Contains(id))
        {
            Skip(audio, finish);
            return;
        }
        var sound = VoiceSoundOf(id);
        if (sound is null)
        {
            Skip(audio, finish);
            return;
        }
        OnceAudios.Add(id);
        if (audio is null) return;
        audio.PlaySound(sound.Value, finish, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    private static void Skip(AudioModule? audio, AudioFinishHandle? finish)
    {
        if (finish is null) return;
        if (audio is not null) audio.FinishLater(finish);
        else finish();
    }
}
