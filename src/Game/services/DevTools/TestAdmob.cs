/*
 * Requests a splash ad and caches an app-open ad at start, recording progress as text lines. Start
 * subscribes to the extension before initialising it and asking for ads, so callbacks raised
 * during those calls are recorded too. Losing focus stores whether the extension reports being in
 * the background; if it did, regaining focus shows the open ad after a short wait.
 */
using System.Collections;
using Engine;
using Game.VunuAdExt;

namespace Game.Services;

/// <summary>Drives the ad extension's splash and app-open ads and writes each step and callback as a line.</summary>
[TemplateComponent]
public class TestAdmob : Behaviour
{
    /// <summary>The ads service's sample units.</summary>
    public string splashAdId = "sample-splash";
    public string openAdId = "sample-app-open";
    /// <summary>Where the lines show; they are also logged.</summary>
    public Text? txt;
    public readonly List<string> Lines = new();
    private bool isInBackground;
    /// <summary>
    /// Kept in fields because OnDestroy must remove the same delegate instances; a lambda written
    /// again there would not match.
    /// </summary>
    private Action? _splashComplete, _openAdLoaded, _openAdShowed, _openAdComplete;
    private Action<string>? _splashFailed, _openAdFailed;

    protected override void Start()
    {
        LocalAdsService.Current.Initialize(() => { });
        var ext = AdmobExtension.Instance;
        ext.SplashCompleteCallback += _splashComplete = () => Append("Splash Complete");
        ext.SplashFailedCallback += _splashFailed = reason => Append("Splash failed " + reason);
        ext.OpenAdLoadedCallback += _openAdLoaded = () => Append("open ad loaded");
        ext.OpenAdFailedCallback += _openAdFailed = reason => Append("open ad failed " + reason);
        ext.OpenAdShowedCallback += _openAdShowed = () => Append("open ad showed");
        ext.OpenAdCompleteCallback += _openAdComplete = () => Append("open ad complete");
        ext.Init();
        ext.InitSplash(splashAdId);
        Append("init splash " + splashAdId);
        ext.ShowSplash(6f);
        Append("call show splash timeout 6f");
        ext.CacheOpenAd(openAdId, 1);
        Append("call cache " + openAdId);
    }

    // the extension outlives this object
    protected override void OnDestroy()
    {
        var ext = AdmobExtension.Instance;
        ext.SplashCompleteCallback -= _splashComplete;
        ext.SplashFailedCallback -= _splashFailed;
        ext.OpenAdLoadedCallback -= _openAdLoaded;
        ext.OpenAdFailedCallback -= _openAdFailed;
        ext.OpenAdShowedCallback -= _openAdShowed;
        ext.OpenAdCompleteCallback -= _openAdComplete;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            // Sampled as focus goes, so a focus loss that the extension does not count as
            // background shows no ad on return.
            isInBackground = AdmobExtension.Instance.IsInBackground();
            return;
        }
        if (!isInBackground) return;
        // Cleared before the routine starts, so a second focus report without a new loss does not
        // ask again.
        isInBackground = false;
        Append("try to show open ad");
        StartRoutine(ShowOpenAdSoon());
    }

    private static IEnumerator ShowOpenAdSoon()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        AdmobExtension.Instance.ShowOpenAd();
    }

    private void Append(string line)
    {
        Lines.Add(line);
        Log.Info(line);
        // Joins the whole list again, so the text shows the full history, oldest line first.
        if (txt is not null) txt.Value = string.Join("\n", Lines);
    }
}
