using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Controllers;

/// <summary>One medal of the dormitory's wall: grey until its achievement is won, then in colour.</summary>
public class MedalItem : IDisposable
{
    public const string SPRITE_BUNDLE = "images/vunuscene/dorm";
    public const string SPRITE_SHEET = "su_wu6.png";

    public static readonly Dictionary<int, Vector3> MedalPosDict = new()
    {
        [101] = new(0f, 1.6f, 0f), [102] = new(1.06f, 1.61f, 0f), [103] = new(1.06f, 0.6f, 0f), [104] = new(0f, 0.6f, 0f),
        [105] = new(-1.31f, 2.44f, 0f), [106] = new(0f, 2.73f, 0f), [107] = new(1.07f, 2.68f, 0f), [108] = new(-1.3f, 0.8f, 0f),
        [109] = new(2.23f, 0.84f, 0f), [110] = new(2.23f, 2.45f, 0f),
    };

    private static readonly BundleSprites allSprite = new(SPRITE_BUNDLE);

    public int achievementID = int.MinValue;
    public achievementItem? AchievementCfg;
    public SceneObject? Obj;
    public SpriteRenderer? spImg;
    private bool _listening;
    private readonly Subscriptions _events = new();

    public MedalItem(int id) => achievementID = id;

    public bool IsUnlocked => UpperLayers.Profile?.Invoke().HasReward(achievementID) == true;

    /// <summary>Takes the medal object the wall's list made for this item and shows the medal as won or not.</summary>
    public void Bind(SceneObject obj)
    {
        Obj = obj;
        spImg = obj.GetComponentInChildren<SpriteRenderer>(true);
        // A rebound item keeps one listener.
        if (!_listening) _events.On(GameEvents.GET_NEW_ACHIEVEMENT, id => id == achievementID, OnNewAchievementHandle);
        _listening = true;
        if (achievementID == int.MinValue) return;
        AchievementCfg = DataManager.Instance.GetAchievementItemByID(achievementID);
        ShowSprite(IsUnlocked ? AchievementCfg?.vunuUnitIconPath : AchievementCfg?.vunuUnitMissIconPath);
        // Only the wall's ten places exist: a medal without one stays out of sight.
        if (MedalPosDict.TryGetValue(achievementID, out var pos)) obj.Transform.LocalPosition = pos;
        else obj.SetActive(false);
    }

    private void ShowSprite(string? name)
    {
        if (spImg is not null) spImg.Sprite = allSprite.Find(name);
    }

    private void OnNewAchievementHandle(int id) => ShowSprite(AchievementCfg?.vunuUnitIconPath);

    public void Dispose()
    {
        _events.Dispose();
        _listening = false;
    }
}
