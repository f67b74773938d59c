using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>
/// One shelf item of the tidy-up game: its slot on the shelf shows the item's silhouette until the child
/// puts the item there, then the item in colour.
/// </summary>
public sealed class HandItem : IDisposable
{
    public const string ATLAS_BUNDLE = "images/ui/uireorganize";
    public const string ATLAS_NAME = "2wu1.png";
    public const string MASK_PATH = "mask";
    public static readonly Vector3 DEFAULT_RATATION = Vector3.Zero;

    // The atlas is shared by all items of a play and forgotten with them.
    private static readonly WorldLocal<Sprite[]?> s_itemMainTexLocal = new();
    private static Sprite[]? _itemMainTex { get => s_itemMainTexLocal.Value; set => s_itemMainTexLocal.Value = value; }

    public DHandleItem? ItemData;
    private reorganizeGameItem? _cfg;
    public SceneObject? Obj;
    public RectTransform? rts_Obj;
    public Graphic? ma_obj;
    public Image? img_main;

    public HandItem(DHandleItem data) => ItemData = data;

    public reorganizeGameItem? reorganizeCfg => _cfg ??= ItemData?.reorganizeCfg;

    public void InitUI()
    {
        if (Obj is null) return;
        rts_Obj = Obj.Transform as RectTransform;
        ma_obj = Obj.GetComponent<Graphic>();
        img_main = Obj.Find(MASK_PATH)?.GetComponent<Image>();
        if (ma_obj is not null) ma_obj.RaycastTarget = true;
    }

    public void LoadData()
    {
        var cfg = reorganizeCfg;
        if (cfg is null) return;
        if (rts_Obj is not null)
        {
            rts_Obj.AnchoredPosition = cfg.maskPos.String2Vec2();
            rts_Obj.LocalEulerAngles = DEFAULT_RATATION;
        }
        SetMaskImage();
    }

    public void SetMaskImage() => Show(img_main, reorganizeCfg?.maskPath);

    public void SetColoredImage()
    {
        Show(img_main, reorganizeCfg?.coloredPath);
        if (img_main is not null) img_main.Transform.LocalEulerAngles = reorganizeCfg?.coloredRotation.String2Vec3() ?? Vector3.Zero;
        if (ma_obj is not null) ma_obj.RaycastTarget = false;
    }

    public void SetHandImage(Image? image) => Show(image, reorganizeCfg?.coloredPath);

    private static void Show(Image? image, string? sprite)
    {
        if (image is null || sprite is null) return;
        image.Sprite = LoadSprite(sprite);
        image.SetNativeSize();
    }

    /// <summary>The atlas sprite of that name; none when the atlas has no such sprite.</summary>
    public static Sprite? LoadSprite(string name)
    {
        _itemMainTex ??= Assets.LoadAll<Sprite>(ATLAS_BUNDLE);
        foreach (var s in _itemMainTex)
            if (s.Name == name) return s;
        return null;
    }

    public void Dispose()
    {
        _itemMainTex = null;
        Obj = null;
        rts_Obj = null;
        ma_obj = null;
        img_main = null;
    }
}
