/*
 * Opens the headquarters scene under a forced system language and compares the sprite name of each
 * banner text with the one expected; both Chinese variants share one sprite.
 */
using Engine;
using Game.Controllers;

namespace Game.Tests.Play;

/// <summary>The headquarters banner built from the real bundles scrolls the words of the run's language.</summary>
[Collection("scene")]
public sealed class BannerLanguagePlayTests : IDisposable
{
    private readonly ScenePlay _play = new("banner");

    public void Dispose() => _play.Dispose();

    [Theory]
    [InlineData(SystemLanguage.English, "banner_text_en")]
    [InlineData(SystemLanguage.ChineseSimplified, "banner_text_cn")]
    [InlineData(SystemLanguage.ChineseTraditional, "banner_text_cn")]
    public void TheBannerShowsTheWordsOfTheRunsLanguage(SystemLanguage language, string sprite)
    {
        // Set before the scene opens, so the banner is built with this language already in force.
        Application.SystemLanguageOverride = language;
        PlayKit.OpenScene(_play.Host, 11);
        var banner = PlayKit.Layer<HQTopBanner_CB>(11405);
        foreach (var name in HQTopBanner_CB.TextNames)
            Assert.Equal(sprite, banner.SpBannerText[name].Sprite?.Name);
    }
}
