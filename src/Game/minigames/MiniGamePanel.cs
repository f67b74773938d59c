using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// What every mini-game panel shares: the record it is shown with, the integer-step game routine, the
/// UI camera and raycast list for dragged pieces, the success star, the back button's close
/// continuation and the clean-up on disposal.
/// </summary>
public abstract class MiniGamePanel<TData> : UIBase where TData : class
{
    public const string BACK_PATH = "btn_back";
    public const string EFFECT_PATH = "effect";
    public const float EFFECT_DURATION = 1f;
    /// <summary>Longest real time an animation wait lasts, so a state the animator never reaches cannot hold a game.</summary>
    public const float STATE_WAIT_LIMIT = 3f;

    public TData? WinData;
    /// <summary>Step of the game routine; callbacks only set it, the routine acts on it.</summary>
    public int step;
    protected Routine? _gameRoutine;
    protected Routine? _effectRoutine;
    protected Camera? _uiCam;
    protected readonly List<RaycastResult> _results = new();
    protected SceneObject? _effect;

    // One close continuation per panel class: closing this panel, then the loading screen.
    private static readonly WorldLocal<Action?> s_s_closeContinuationLocal = new();
    private static Action? s_closeContinuation { get => s_s_closeContinuationLocal.Value; set => s_s_closeContinuationLocal.Value = value; }

    /// <summary>The music the game plays while shown; none keeps what plays.</summary>
    protected virtual int? BgmId => null;

    /// <summary>The voice line raised when a play starts (played once per run by the module host).</summary>
    protected virtual int? IntroVoiceId => null;

    protected static GUIModule? Gui => GameCore.Instance?.Modules?.GuiModule;
    protected static AudioModule? Audio => GameCore.Instance?.Modules?.AudioModule;

    /// <summary>The world camera of the root UI canvas, looked up once.</summary>
    protected Camera? UiCam => _uiCam.Alive() ? _uiCam : _uiCam = Gui?.UICanvas?.WorldCamera;

    public sealed override void OnInit()
    {
        s_closeContinuation ??= CloseAndLoad(WindowID);
        _effect = SceneObject.Find(EFFECT_PATH);
        _effect?.SetActive(false);
        InitUI();
    }

    /// <summary>Finds the panel's children and attaches their handlers; runs once.</summary>
    protected abstract void InitUI();

    /// <summary>The game itself, from step 0; none for a panel without one.</summary>
    protected virtual IEnumerator? GameRoutine() => null;

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        if (args is not { Length: > 0 } || args[0] is not TData data) return;
        WinData = data;
        LoadWinData();
    }

    /// <summary>Music, intro voice, then a new play from step 0.</summary>
    protected virtual void LoadWinData()
    {
        if (BgmId is { } bgm) Audio?.PlayBgm(bgm);
        if (IntroVoiceId is { } voice) GameEventDispatcher.Instance?.Raise(GameEvents.GAME_COMMON_AUDIO_EVENT, voice);
        step = 0;
        BehaviourHelper.StopRoutine(_gameRoutine);
        _gameRoutine = GameRoutine() is { } game ? BehaviourHelper.StartRoutine(game) : null;
    }

    /// <summary>Attaches the click-sounding pointer listener to a child; logs when the template lacks it.</summary>
    protected UUIEventMultListener? Listen(string path)
    {
        var node = ShellAudio.Node(SceneObject, path);
        return node is null ? null : UUIEventMultListener.Get(node, 1, true);
    }

    /// <summary>Wires the back button to <paramref name="onBack"/>; logs when the template lacks it.</summary>
    protected void ListenBack(Action onBack)
    {
        if (Listen(BACK_PATH) is { } back) back.OnClick = _ => onBack();
    }

    /// <summary>Back of a game whose record takes a continuation: the task decides when the panel closes.</summary>
    protected static void BackWithContinuation(Action<Action?>? handle) => handle?.Invoke(s_closeContinuation);

    /// <summary>Back of a stage whose record takes a plain action: the handler first, then the panel closes and goes.</summary>
    protected void StageBack(Action? handle)
    {
        handle?.Invoke();
        Gui?.ClosePanel(WindowID, EUIpanelCloseType.Dispose);
    }

    private static Action CloseAndLoad(UIPanelID id) => () =>
    {
        Gui?.ClosePanel(id, EUIpanelCloseType.Dispose);
        UILoading.FakeLoad(null);
    };

    /// <summary>Puts a dragged piece under the finger (plus an offset in world units) on its own plane.</summary>
    protected bool FollowPointer(RectTransform piece, Vector2 screen, Vector3 offset)
    {
        if (!RectUtility.ScreenPointToWorldPointInRectangle(piece, screen, UiCam, out var world)) return false;
        piece.Position = world + offset;
        return true;
    }

    /// <summary>
    /// Points along the middle of a drawn water image, from its foot (the rect's bottom edge) to its tip,
    /// in world space: where the water is seen, whatever way it is turned.
    /// </summary>
    public static IEnumerable<Vector3> WaterLine(RectTransform water, int points = 16)
    {
        var r = water.Rect;
        for (var i = 0; i < points; i++)
        {
            var t = (i + 0.5f) / points;
            yield return water.TransformPoint(new Vector3(r.Center.X, r.Y + r.Height * t, 0f));
        }
    }

    /// <summary>Fills <see cref="_results"/> with every UI graphic under a screen point, front-most first.</summary>
    protected void RaycastUI(Vector2 screen)
    {
        _results.Clear();
        if (World.HasCurrent && World.Current.TryGetService<EventSystem>(out var events)) events.RaycastAll(screen, _results);
    }

    /// <summary>Shows the success star at a world point for <see cref="EFFECT_DURATION"/>; a new one cuts the old short.</summary>
    protected void ShowEffect(Vector3 world)
    {
        BehaviourHelper.StopRoutine(_effectRoutine);
        _effectRoutine = null;
        if (_effect is null) return;
        _effectRoutine = BehaviourHelper.StartRoutine(Effect(_effect, world));
    }

    private IEnumerator Effect(SceneObject effect, Vector3 world)
    {
        effect.Transform.Position = world;
        effect.SetActive(true);
        var start = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - start < EFFECT_DURATION) yield return null;
        effect.SetActive(false);
        _effectRoutine = null;
    }

    /// <summary>
    /// True once the animator's layer 0 is in the state with a normalized time of at least 1; also when
    /// there is no animator, or <see cref="STATE_WAIT_LIMIT"/> has passed since the wait began.
    /// </summary>
    protected static bool StateEnded(SpriteAnimator? animator, string state, float since) =>
        animator is null || (animator.IsInState(state) && animator.NormalizedTime >= 1f)
        || Time.RealtimeSinceStartup - since >= STATE_WAIT_LIMIT;

    /// <summary>Stops a held looping sound and forgets it.</summary>
    protected static void StopLoop(ref AudioClipBase? clip)
    {
        if (clip is not null) Audio?.StopSound(clip);
        clip = null;
    }

    public override void OnDispose()
    {
        BehaviourHelper.StopRoutine(_gameRoutine);
        _gameRoutine = null;
        BehaviourHelper.StopRoutine(_effectRoutine);
        _effectRoutine = null;
    }
}
