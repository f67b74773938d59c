using System.Globalization;
using Engine;
using Game.Core;

namespace Game.Services;

/// <summary>The rating prompt: asks for a store rating; the rate button opens the app's review page.</summary>
public static class RatingPrompt
{
    private static readonly WorldLocal<Action<int>?> s_ratingHandlerLocal = new();
    private static Action<int>? _ratingHandler { get => s_ratingHandlerLocal.Value; set => s_ratingHandlerLocal.Value = value; }

    /// <summary>Whether the prompt can be shown here: its rate button opens the review page on this platform.</summary>
    public static bool Available() => StoreLinks.PlatformOpens(StoreLinks.ReviewPage);

    public static void Show()
    {
        if (!StoreLinks.CanShowDialogFor(StoreLinks.ReviewPage, "rating prompt")) return;
        var cn = GameCore.CurrentLanguageKey == "cn";
        var texts = cn
            ? new[] { "请给个好评吧", "有了大家的支持我们会更加努力的做出更多的精品游戏，动动小手给个好评吧，谢谢", "稍后提醒", "给好评" }
            : new[] { "Rate this game", "Rate this game please! We appreciate your comments as they means a lot to us!", "Remind Me Later", "Rate it Now" };
        MyAlert.CallBack = _ratingHandler ??= OnRatingButton;
        MyAlert.ShowAlertDialog(texts);
    }

    private static void OnRatingButton(int index)
    {
        switch (index)
        {
            case 1:
                StoreLinks.Open(StoreLinks.ReviewPage);
                break;
            case -2:
                StoreLinks.Open(StoreLinks.MarketPage);
                break;
        }
    }
}

/// <summary>Store links of the app; links that are not http(s) are only logged.</summary>
public static class StoreLinks
{
    public static string ReviewPage =>
        "itms-apps://" + GameConfig.STORE_HOST + "/us/app/id" + GameConfig.PLATFORM_ID.ToString(CultureInfo.InvariantCulture) + "?mt=8&action=write-review";

    public static string MarketPage => "market://details?id=" + Application.Identifier + "&showAllReviews=true";

    /// <summary>The update reminder's link: the store page of the app with platform id <paramref name="platformId"/>.</summary>
    public static string AppPage(int platformId) =>
        "itms-apps://" + GameConfig.STORE_HOST + "/us/app/id" + platformId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether this platform opens a link (the desktop opens http and https links only).</summary>
    private static readonly WorldLocal<Func<string, bool>> s_PlatformOpensLocal = new(() => Application.CanOpenURL);
    public static Func<string, bool> PlatformOpens { get => s_PlatformOpensLocal.Value; set => s_PlatformOpensLocal.Value = value; }

    /// <summary>
    /// Whether a dialog whose button leads to <paramref name="url"/> may be shown: a button that could do
    /// nothing is not offered, and one log line says so.
    /// </summary>
    public static bool CanShowDialogFor(string url, string dialog)
    {
        if (PlatformOpens(url)) return true;
        Log.Warning(dialog + " not shown: this platform cannot open " + url);
        return false;
    }

    /// <summary>Every link asked for, in order (tests read it).</summary>
    private static readonly WorldLocal<List<string>> s_RequestedLocal = new(() => new());
    public static List<string> Requested => s_RequestedLocal.Value;

    public static void Open(string url)
    {
        Requested.Add(url);
        Log.Info("store link: " + url);
        Application.OpenURL(url);
    }
}

/// <summary>The update reminder: a dialog whose update button opens the app's store page.</summary>
[TemplateComponent]
public class GetNewVersion : Behaviour
{
    public int platformID = GameConfig.PLATFORM_ID;

    public void RemindUpdate()
    {
        if (!StoreLinks.CanShowDialogFor(StoreLinks.AppPage(platformID), "update reminder")) return;
        var cn = GameCore.CurrentLanguageKey == "cn";
        var texts = cn
            ? new[] { "新版本发布啦", "新功能，快去体验吧!", "稍后", "去更新" }
            : new[] { "New Version Available", "A new version is available.Please update now.", "Later", "Update" };
        MyAlert.CallBack = OnButton;
        MyAlert.ShowAlertDialog(texts);
    }

    private void OnButton(int index)
    {
        if (index == 1) StoreLinks.Open(StoreLinks.AppPage(platformID));
    }
}
