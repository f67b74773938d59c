/*
 * Binds one map button's data to the scene object that shows it. UIWorld builds an item per button
 * and hands the list to a page's adapter, whose callback sets Obj, then calls Init and LoadData.
 * That order matters: Init finds the child nodes under Obj, and LoadData fills only those already
 * found. A tap later reads the link from the same ItemData.
 */
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.Services;

/// <summary>The data behind one map button view: where it goes, its icon and the link a tap opens.</summary>
public sealed class WorldBtnItem
{
    public const string TEXTURE_ABNAME = "images/ui/uiworld";
    public const string TYPE1_PATH = "type1";
    public const string TYPE2_PATH = "type2";
    public const string TIP_PATH = "tip";

    /// <summary>Button number to (icon sprite, flag).</summary>
    public static readonly Dictionary<int, DKValue<string, bool>> BtnSpriteDict = new()
    {
        [1] = new("Button_ditu_5.png", true), [2] = new("Button_ditu_6.png", true), [3] = new("Button_ditu_7.png", true),
        [4] = new("Button_ditu_9.png", true), [5] = new("Button_ditu_10.png", true), [6] = new("Button_ditu_11.png", true),
        [7] = new("Button_ditu_8.png", true), [8] = new("Button_ditu_12.png", true), [9] = new("Button_ditu_13.png", true),
        [10] = new("Button_ditu_14.png", true), [11] = new("Button_ditu_22.png", true), [12] = new("Button_ditu_16.png", true),
        [13] = new("Button_ditu_17.png", true), [14] = new("Button_ditu_18.png", true),
    };

    public SceneObject? Obj;
    public RectTransform? rtsObj;
    public DBtnData ItemData;
    public RectTransform? rts_type1;
    public Image? img_t1;
    public Image? img_tip_1;
    public RectTransform? rts_type2;
    public Image? img_tip_2;
    public DKValue<string, bool> btnTypeData;

    public WorldBtnItem(DBtnData data) => ItemData = data;

    public void Init()
    {
        // Without a live Obj the fields keep their earlier values and no click handler is set.
        if (!Obj.Alive()) return;
        rtsObj = Obj!.Transform as RectTransform;
        rts_type1 = Obj.Find(TYPE1_PATH)?.Transform as RectTransform;
        img_t1 = rts_type1?.SceneObject.GetComponent<Image>();
        img_tip_1 = rts_type1?.SceneObject.Find(TIP_PATH)?.GetComponent<Image>();
        rts_type2 = Obj.Find(TYPE2_PATH)?.Transform as RectTransform;
        img_tip_2 = rts_type2?.SceneObject.Find(TIP_PATH)?.GetComponent<Image>();
        UUIEventMultListener.Get(Obj, 1, true).OnClick = _ => BtnClickHandle();
    }

    public void LoadData()
    {
        if (ItemData == DBtnData.Default || !Obj.Alive()) return;
        // Exactly one view type matches, or neither: UIWorld passes Icon, so type1 shows and type2
        // is hidden.
        rts_type1?.SceneObject.SetActive(ItemData.viewType == (int)EBtnViewType.Icon);
        rts_type2?.SceneObject.SetActive(ItemData.viewType == (int)EBtnViewType.Tips);
        if (rtsObj is not null) rtsObj.AnchoredPosition = ItemData.pos;
        // Looked up by button number, so 4 gives Button_ditu_9.png; sprite numbers don't follow
        // button numbers.
        btnTypeData = BtnSpriteDict.GetValueOrDefault(ItemData.btnType);
        ShowNative(img_t1, btnTypeData.key);
        ShowNative(img_tip_1, GameCore.Instance?.LanguageInfoCfg?.mapT1TipsImgPath);
    }

    /// <summary>Opens the Android link; a button without one does nothing.</summary>
    public void BtnClickHandle()
    {
        var link = ItemData.Url.value;
        // UIWorld gives buttons 8 and 13 empty links, so their taps end here.
        if (string.IsNullOrEmpty(link)) return;
        StoreLinks.Open(link);
    }

    private static void ShowNative(Image? image, string? spriteName)
    {
        if (image is null) return;
        // An empty name clears the picture, so a reused view can't keep its previous icon.
        image.Sprite = string.IsNullOrEmpty(spriteName) ? null : Assets.Load<Sprite>(TEXTURE_ABNAME, spriteName);
        // Resizing needs a sprite; without one the image keeps its current size.
        if (image.Sprite is not null) image.SetNativeSize();
    }
}
