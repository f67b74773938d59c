using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Services;

/// <summary>
/// The alert dialog: a title, a message and buttons. This build has no native alert plug-in, so an
/// in-game dialog stands in for it; the tapped button's index (0 for the first) goes to <see cref="CallBack"/>.
/// </summary>
public sealed class MyAlert
{
    private static readonly WorldLocal<MyAlert?> s_instanceLocal = new();
    private static MyAlert? instance { get => s_instanceLocal.Value; set => s_instanceLocal.Value = value; }

    /// <summary>Handler for the button of the next dialog; each user sets it just before showing one.</summary>
    private static readonly WorldLocal<Action<int>?> s_CallBackLocal = new();
    public static Action<int>? CallBack { get => s_CallBackLocal.Value; set => s_CallBackLocal.Value = value; }

    public static MyAlert Instance => instance ??= new MyAlert();

    /// <summary>The dialog on screen, if any.</summary>
    private static readonly WorldLocal<AlertDialog?> s_ShowingLocal = new();
    public static AlertDialog? Showing { get => s_ShowingLocal.Value; internal set => s_ShowingLocal.Value = value; }

    /// <summary>Shows title, message and then the buttons in order.</summary>
    public static void ShowAlertDialog(string[] strings)
    {
        if (strings is null || strings.Length < 3)
        {
            Log.Error("AlertView requires at least 3 strings");
            return;
        }
        var callback = new AlertViewCallback(CallBack);
        Showing?.Close();
        Showing = AlertDialog.Open(strings, callback.onButtonTapped);
    }

    /// <summary>Carries the handler that was current when its dialog was shown.</summary>
    public sealed class AlertViewCallback
    {
        private readonly Action<int>? alertHandler;

        public AlertViewCallback(Action<int>? handler) { alertHandler = handler; }

        public void onButtonTapped(int index)
        {
            Log.Info("Button tapped: " + index.ToString(CultureInfo.InvariantCulture));
            alertHandler?.Invoke(index);
        }
    }
}

/// <summary>An in-game modal dialog: dimmed screen, a card with title, message and a row of buttons.</summary>
public sealed class AlertDialog : Behaviour
{
    public const int SORTING_ORDER = 30000;
    private Action<int>? _onTapped;
    private bool _closed;

    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";
    public IReadOnlyList<Button> Buttons => _buttons;
    private readonly List<Button> _buttons = new();

    internal static AlertDialog Open(string[] strings, Action<int> onTapped)
    {
        var root = ScreenOverlay.Create("AlertDialog", SORTING_ORDER);
        var dialog = root.AddComponent<AlertDialog>();
        dialog._onTapped = onTapped;
        dialog.Title = strings[0];
        dialog.Message = strings[1];

        var dim = Node("dim", root.Transform, Vector2.Zero, Vector2.Zero, stretch: true);
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);

        var card = Node("card", root.Transform, Vector2.Zero, new Vector2(1100, 620));
        card.AddComponent<Image>().Color = new Color(1f, 0.97f, 0.88f, 1f);
        Label(card.Transform, "title", strings[0], new Vector2(0, 220), new Vector2(1000, 100), 56, new Color(0.85f, 0.15f, 0.1f, 1f));
        Label(card.Transform, "message", strings[1], new Vector2(0, 40), new Vector2(980, 240), 40, new Color(0.2f, 0.2f, 0.25f, 1f));

        var count = strings.Length - 2;
        const float width = 420, gap = 60;
        var total = count * width + (count - 1) * gap;
        for (var i = 0; i < count; i++)
        {
            var x = -total / 2 + width / 2 + i * (width + gap);
            var b = Node("button" + i.ToString(CultureInfo.InvariantCulture), card.Transform, new Vector2(x, -200), new Vector2(width, 120));
            b.AddComponent<Image>().Color = i == count - 1 ? new Color(0.95f, 0.3f, 0.15f, 1f) : new Color(0.35f, 0.6f, 0.9f, 1f);
            var button = b.AddComponent<Button>();
            var index = i;
            button.OnClick.AddListener(() => dialog.Tap(index));
            dialog._buttons.Add(button);
            Label(b.Transform, "label", strings[i + 2], Vector2.Zero, new Vector2(width - 20, 110), 40, Color.White);
        }
        return dialog;
    }

    private static SceneObject Node(string name, Transform parent, Vector2 pos, Vector2 size, bool stretch = false)
    {
        var o = RectTransform.CreateNode(name, parent);
        var rt = (RectTransform)o.Transform;
        if (stretch) rt.StretchToParent();
        else
        {
            rt.AnchoredPosition = pos;
            rt.SizeDelta = size;
        }
        return o;
    }

    private static void Label(Transform parent, string name, string value, Vector2 pos, Vector2 size, int fontSize, Color color)
    {
        var o = Node(name, parent, pos, size);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Font ??= GameCore.LanguageFont ?? Font.Default;
    }

    /// <summary>Reports a button as tapped and closes the dialog.</summary>
    public void Tap(int index)
    {
        if (_closed) return;
        Close();
        _onTapped?.Invoke(index);
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (ReferenceEquals(MyAlert.Showing, this)) MyAlert.Showing = null;
        SceneObject.Destroy(SceneObject);
    }
}
