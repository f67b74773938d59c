using System.Collections;
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Services;

public sealed partial class MoreApp
{
    /// <summary>The data behind one icon view: downloads its icon, tilts it and opens its app's link on a tap.</summary>
    public sealed class AppItem
    {
        public const string ICON_PATH = "target";
        public const string BADGE_PATH = "target/moreapp";
        /// <summary>Tries of the more-apps badge before the lists are filled without it.</summary>
        public const int BADGE_TRIES = 3;

        private static readonly WorldLocal<Sprite?> s_MoreAppSpriteLocal = new();
        public static Sprite? MoreAppSprite { get => s_MoreAppSpriteLocal.Value; set => s_MoreAppSpriteLocal.Value = value; }
        public static readonly Vector2 ICON_SIZE = new(215, 215);
        public static readonly Vector3 SCALE_RANGE = new(0, 0, 8);

        public SceneObject? Obj;
        public ServerData? serverData;
        public app? itemData;
        public int index;
        public bool ifChristmas;
        public bool ifShowMoreappIcon;
        public Image? img_icon;
        public SceneObject? btn_icon;
        public Image? img_moreapp;
        /// <summary>The component whose routines run the download (the view's own icon is hidden until it arrives).</summary>
        public Behaviour? owner;
        /// <summary>Where the view sits in its list.</summary>
        public Vector2 slot;
        private Routine? _download;

        public void Init()
        {
            if (!Obj.Alive()) return;
            if (Obj!.Transform is RectTransform rt) rt.AnchoredPosition = slot;
            btn_icon = Obj.Find(ICON_PATH);
            img_icon = btn_icon?.GetComponent<Image>();
            img_moreapp = Obj.Find(BADGE_PATH)?.GetComponent<Image>();
            btn_icon?.SetActive(false);
            img_moreapp?.SceneObject.SetActive(false);
        }

        public void LoadData()
        {
            if (itemData is null || !Obj.Alive()) return;
            Dispose();
            _download = World.Current.Routines.Start(owner, Download());
        }

        /// <summary>The tilt of the icon: none in the seasonal list, else alternately to either side.</summary>
        public static float TiltFactor(bool ifChristmas, int index) => ifChristmas ? 0 : index % 2 != 0 ? -1 : 1;

        private IEnumerator Download()
        {
            if (ifShowMoreappIcon && img_moreapp is not null)
            {
                img_moreapp.Sprite = MoreAppSprite;
                if (MoreAppSprite is not null) img_moreapp.SetNativeSize();
            }
            img_moreapp?.SceneObject.SetActive(ifShowMoreappIcon);
            var icon = new ImageDownload();
            yield return icon.Run(serverData?.baseUrl + itemData?.icon, 1);
            if (icon.Result is not { } tex || img_icon is null || !img_icon.Alive()) yield break;
            img_icon.Sprite = WholeSprite(tex);
            img_icon.SetNativeSize();
            img_icon.Transform.LocalEulerAngles = SCALE_RANGE * TiltFactor(ifChristmas, index);
            btn_icon?.SetActive(true);
            if (btn_icon is not null) UUIEventMultListener.Get(btn_icon, 1, true).OnClick = _ => BtnClickHandle();
        }

        /// <summary>Asks to open the app's link; only http(s) links reach this far.</summary>
        public void BtnClickHandle()
        {
            if (itemData?.link is not { } link) return;
            if (!IsHttpAddress(link))
            {
                Log.Warning($"more apps: link refused (not http or https): {link}");
                return;
            }
            StoreLinks.Open(link);
        }

        public void Dispose()
        {
            if (_download is not null && World.HasCurrent) World.Current.Routines.Stop(_download);
            _download = null;
        }

        public static Sprite WholeSprite(Texture2D tex) => new(tex.Name, tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
    }
}
