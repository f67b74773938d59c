/*
 * Fills the status display from the player data and the config rows. InitUIData caches the level
 * row in LevelCfg and its title row in TitleCfg, and the Set methods draw from those caches and
 * the current player data. UpdateExpInfo and UpdateVatalityInfo refresh the display later; the
 * first redraws title, hat and level text only when the level id has changed.
 */
using Engine;
using Game.Core;

namespace Game.Shell;

/// <summary>The status display: level title, hat, level, experience and vitality.</summary>
public partial class UIVunuInteract
{
    private void InitUIData()
    {
        var profile = PlayerManager.Instance;
        var data = profile.playerData;
        if (data is null)
        {
            Log.Error("UIVunuInteract: no player profile; the status stays empty");
            return;
        }
        InitTasks();
        profile.Init();
        LevelCfg = DataManager.Instance.GetLevelItemByID(data.levelId);
        TitleCfg = LevelCfg is null ? null : DataManager.Instance.GetLocalizationTextItemByID(LevelCfg.titleName);
        if (txt_title is not null && GameCore.LanguageFont is { } font) txt_title.Font = font;
        SetTitle();
        if (txt_level is not null) txt_level.Value = LevelCfg?.desc;
        SetExpFill();
        SetVatalityFill();
        SetHat();
    }

    private void UpdateExpInfo()
    {
        if (PlayerManager.Instance.playerData is not { } data) return;
        var row = DataManager.Instance.GetLevelItemByID(data.levelId);
        if (row is null) return;
        if (LevelCfg is not null && row.id == LevelCfg.id)
        {
            SetExpFill();
            return;
        }
        // Both caches are replaced before the Set calls below, because those read LevelCfg and
        // TitleCfg instead of taking the row.
        LevelCfg = row;
        TitleCfg = DataManager.Instance.GetLocalizationTextItemByID(row.titleName);
        SetHat();
        if (txt_level is not null) txt_level.Value = row.desc;
        SetExpFill();
        SetTitle();
    }

    private void UpdateVatalityInfo() => SetVatalityFill();

    private void SetTitle()
    {
        if (txt_title is not null) txt_title.Value = TitleCfg?.Text(F_languageKey);
    }

    private void SetExpFill()
    {
        if (img_exp is null || LevelCfg is null || PlayerManager.Instance.playerData is not { } data) return;
        // At the level named by MaxLevelCfg the bar is full whatever the experience; otherwise 30
        // of 120 gives 0.25. The cast makes this a float division.
        img_exp.FillAmount = MaxLevelCfg?.intVal == LevelCfg.id ? 1f : (float)data.exp / LevelCfg.lvlCondition;
    }

    private void SetVatalityFill()
    {
        var profile = PlayerManager.Instance;
        if (img_vatality is null || profile.playerData is not { } data || profile.VatalityMaxCfg is not { } max) return;
        img_vatality.FillAmount = (float)data.vatality / max.intVal;
    }

    private void SetHat()
    {
        if (img_hat is null || LevelCfg is null) return;
        foreach (var sprite in HatSprites)
        {
            // With no match the earlier hat stays; if several sprites share the name, the last one
            // wins, since the loop runs on.
            if (sprite.Name != LevelCfg.lvlHatTex) continue;
            img_hat.Sprite = sprite;
            img_hat.SetNativeSize();
        }
    }
}
