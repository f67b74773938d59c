using System.Collections;
using Engine;
using Game.Core;
using Game.VunuAdExt;

namespace Game.Services;

/// <summary>
/// The boot scene: starts the ads service, plays the logo (ball, mascot, then the title), shows a
/// splash ad and loads "Main".
/// </summary>
[TemplateComponent]
public class GameStartAnim : Behaviour
{
    public const string MAIN_SCENE = "Main";
    /// <summary>Seconds past the splash time-out after which start-up goes on without its completion.</summary>
    public const float SPLASH_GRACE = 1f;
    /// <summary>
    /// Seconds after which the logo gives up waiting for its animations (they take about 6 s): real seconds, or
    /// frame seconds when frames advance by a fixed step (screenshots), as the animations do.
    /// </summary>
    public const float LOGO_TIMEOUT = 10f;

    public Armature? UAC_logoBall;
    public Armature? UAC_qiu;
    public Armature? UAC_logoMascot;
    public Armature? UAC_quillmord;
    /// <summary>The logo sound; the template leaves it disabled.</summary>
    public AudioSource? logoSound;

    public event Action? animFinished;
    public int splashProcess;

    protected override void Start() => StartRoutine(Boot());

    private IEnumerator Boot()
    {
        // An ads call that throws costs its ad, never the start-up.
        AdsCall("ads service start", () => AdsModule.Service.Initialize(() => AdsModule.ifInit = true));
        if (World.Current.FindAll<AudioListener>(includeInactive: true).Count == 0) SceneObject.AddComponent<AudioListener>();
        AdsCall("ad extension start", () => AdmobExtension.Instance.Init());
        AdsCall("open ad cache", () => AdmobExtension.Instance.CacheOpenAd(AdsModule.OPEN_ADS_ID, 1));

        animFinished += StartSplash;

        Show(UAC_qiu, false);
        Show(UAC_logoMascot, false);
        Show(UAC_quillmord, false);

        _links = new[] { (UAC_logoBall, "hd_1"), (UAC_logoMascot, "hd"), (UAC_quillmord, "hd") };
        for (var i = 0; i < _links.Length; i++)
        {
            var link = i;
            _links[i].armature?.AddEventListener(Armature.CompleteEvent, _ => OnLinkComplete(link));
        }
        UAC_qiu?.AddEventListener(Armature.CompleteEvent, _ => Show(UAC_qiu, false));

        yield return new WaitForSecondsRealtime(0.1f);

        var started = LogoClock();
        PlayLink(0);
        if (_logoDone) yield break;
        if (logoSound.Alive())
        {
            logoSound!.Enabled = true;
            logoSound.Play();
        }
        // The chain carries on through the armatures' completions; this only catches one that never comes.
        while (!_logoDone)
        {
            if (LogoClock() - started > LOGO_TIMEOUT)
            {
                Log.Error("GameStartAnim: logo timed out");
                FinishLogo();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The clock of the logo's time-out: frames times their fixed step in fixed-frame mode, else real time.</summary>
    private static double LogoClock() =>
        World.Current.FixedFrameTime is { } step ? (double)Time.FrameCount * step : Time.RealtimeSinceStartup;

    private (Armature? armature, string animation)[] _links = Array.Empty<(Armature?, string)>();
    private int _curLink = -1;
    private bool _logoDone;

    /// <summary>Shows and plays link <paramref name="i"/>; a link that cannot play is skipped, and after the last the logo ends.</summary>
    private void PlayLink(int i)
    {
        // from the second link on, the title's and the loading screen's art decode behind the logo (asked again at
        // each link and at the end, so what is decoded keeps until they are built)
        if (i > 0) TitleAhead.Ask();
        for (; i < _links.Length; i++)
        {
            var (armature, animation) = _links[i];
            _curLink = i;
            Show(armature, true);
            if (armature.Alive() && armature!.Play(animation, 1) is not null) return;
            Log.Error("GameStartAnim: logo link " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no animation \"" + animation + "\"");
            Show(armature, false);
        }
        FinishLogo();
    }

    private void OnLinkComplete(int link)
    {
        if (_logoDone || link != _curLink) return;
        Show(_links[link].armature, false);
        PlayLink(link + 1);
    }

    private void FinishLogo()
    {
        if (_logoDone) return;
        _logoDone = true;
        TitleAhead.Ask();
        Show(UAC_quillmord, false);
        SceneObject.SetActive(false);
        var h = animFinished;
        if (h is not null) World.Safe(h, this, "animFinished");
    }

    /// <summary>Runs one call into the ads service or the ad extension; false, with a log line, when it threw.</summary>
    private static bool AdsCall(string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "start-up: " + what + " failed; start-up goes on without it");
            return false;
        }
    }

    private static void Show(Armature? a, bool on)
    {
        if (a.Alive()) a!.SceneObject.SetActive(on);
    }

    // The boot object is inactive by now, so the splash routine runs on an object of its own.
    private void StartSplash()
    {
        var proxy = new SceneObject("RoutineProxy").AddComponent<RoutineProxy>();
        proxy.StartRoutine(Splash());
    }

    private IEnumerator Splash()
    {
        var askedAt = 0f;
        while (true)
        {
            switch (splashProcess)
            {
                case 0:
                    // a splash that cannot be asked for counts as failed: start-up goes straight on
                    var asked = AdsCall("splash ad", () =>
                    {
                        var ext = AdmobExtension.Instance;
                        ext.SplashCompleteCallback += () =>
                        {
                            Log.Error("Splash Complete");
                            splashProcess = 2;
                        };
                        ext.SplashFailedCallback += reason =>
                        {
                            Log.Error($"Splash failed: {reason}");
                            splashProcess = 2;
                        };
                        ext.InitSplash(AdsModule.SPLASH_ADS_ID);
                        ext.ShowSplash(AdsModule.SPLASH_AD_TIMEOUT_DURATION);
                    });
                    askedAt = Time.RealtimeSinceStartup;
                    if (!asked) splashProcess = 2;
                    else if (splashProcess == 0) splashProcess = 1;
                    yield return null;
                    break;
                case 1:
                    if (Time.RealtimeSinceStartup - askedAt > AdsModule.SPLASH_AD_TIMEOUT_DURATION + SPLASH_GRACE)
                    {
                        Log.Error("Splash timed out");
                        splashProcess = 2;
                        break;
                    }
                    yield return null;
                    break;
                default:
                    World.Current.LoadScene(MAIN_SCENE);
                    yield break;
            }
        }
    }
}
