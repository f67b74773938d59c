using Engine;

namespace Game.Services;

/// <summary>
/// One button of the older row of other apps. It stays invisible and untouchable until both its icon and the
/// more-apps badge have arrived; then it shows the icon with the badge on its first child, and a tap asks to
/// open its app's link.
/// </summary>
[TemplateComponent]
public sealed class recommendApp : Behaviour
{
    /// <summary>The app's icon, set by the row once downloaded.</summary>
    public Sprite? sprite;
    /// <summary>The more-apps badge, set by the row once downloaded.</summary>
    public Sprite? moreApp;
    /// <summary>The app's link, set by the row from the answer.</summary>
    public string? Link;

    private Image? _icon;
    private Image? _badge;

    /// <summary>True once the icon and the badge show (they never change again).</summary>
    public bool Shown { get; private set; }

    protected override void Start()
    {
        _icon = GetComponent<Image>();
        _badge = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
        AddComponent<Button>().OnClick.AddListener(Click);
    }

    protected override void Update()
    {
        if (Shown || sprite is null || moreApp is null) return;
        Shown = true;
        if (_icon is not null)
        {
            _icon.Sprite = sprite;
            _icon.Color = Color.White;
            // the hidden button took no touch, so the map under it could still be dragged
            _icon.RaycastTarget = true;
        }
        if (_badge is not null)
        {
            _badge.SceneObject.SetActive(true);
            _badge.Sprite = moreApp;
            _badge.SetNativeSize();
        }
    }

    /// <summary>Asks to open the app's link; a button with no http(s) link does nothing.</summary>
    public void Click()
    {
        if (string.IsNullOrEmpty(Link)) return;
        if (!MoreApp.IsHttpAddress(Link))
        {
            Log.Warning($"more apps row: link refused (not http or https): {Link}");
            return;
        }
        StoreLinks.Open(Link);
    }
}
