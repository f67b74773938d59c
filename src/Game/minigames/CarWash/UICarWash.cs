using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// The car wash: the child drags the fire hose over a dirty car; the drawn water fades every dirt spot
/// it covers a little on every drag event, a spot washed away gets a star and a sound, and the game ends when
/// every spot is clean.
/// </summary>
public sealed class UICarWash : MiniGamePanel<DCarWash>
{
    public const string DIRTS_PATH = "dirts";
    public const string FIREHOSE_PATH = "firehose";
    public const string WATER_PATH = "firehose/WaterVertical";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { DIRTS_PATH, FIREHOSE_PATH, WATER_PATH, BACK_PATH, EFFECT_PATH };

    /// <summary>The tip of the drawn water from the finger, in screen pixels.</summary>
    public static readonly Vector2 WATER_OFFSET = new(-27.18f, 300f);
    /// <summary>Where the hose hangs from the finger, in canvas units.</summary>
    public static readonly Vector3 FIREHOSE_OFFSET = new(0f, -191.62f, 0f);
    public const float ALPHA_DELTA = 0.015f;
    public const float CLEAN_THRESHOLD = 0.02f;
    public const int WaitSeveralFrameNumber = 10;

    public const int BGM = 18001;
    public const int INTRO_VOICE = 1134;
    public const int WATER_LOOP = 15006;
    public const int CLEAN_SOUND = 11003;

    /// <summary>The spots still dirty, by their node.</summary>
    public readonly Dictionary<SceneObject, Image> dirts = new();
    private RectTransform? _firehose;
    private SceneObject? _water;
    private readonly HashSet<Image> _wetted = new();
    public AudioClipBase? waterClip;
    private float _uiCamRatio = -1f;
    /// <summary>The hose's place from the finger, kept from where this drag took hold of it (none before a grab).</summary>
    private Vector3? _grab;

    public override UIPanelID WindowID => UIPanelID.CarWash;
    protected override int? BgmId => BGM;
    protected override int? IntroVoiceId => INTRO_VOICE;

    protected override void InitUI()
    {
        if (SceneObject.Find(DIRTS_PATH) is { } root)
            foreach (var image in root.GetComponentsInChildren<Image>(false))
            {
                image.Color = new Color(1f, 1f, 1f, 1f);
                dirts[image.SceneObject] = image;
            }
        else Log.Error($"{SceneObject.Name}: no node \"{DIRTS_PATH}\"");
        ListenBack(() => BackWithContinuation(WinData?.BtnBackHandle));
        _firehose = SceneObject.Find(FIREHOSE_PATH)?.Transform as RectTransform;
        if (Listen(FIREHOSE_PATH) is { } hose)
        {
            hose.OnBeginDragWithData = (_, e) => OnHoseBeginDrag(e.PressPosition);
            hose.OnDragWithData = (_, e) => OnHoseDrag(e.Position);
            hose.OnDragEndWithData = (_, e) => OnHoseEndDrag(e.Position);
        }
        _water = SceneObject.Find(WATER_PATH);
        _water?.SetActive(false);
    }

    /// <summary>The x scale of the root UI canvas: canvas units to world units.</summary>
    private float UiCamRatio
    {
        get
        {
            if (_uiCamRatio < 0f) _uiCamRatio = Gui?.CanvasTransform?.LocalScale.X ?? 1f;
            return _uiCamRatio;
        }
    }

    private void OnHoseBeginDrag(Vector2 pressed)
    {
        // the hose keeps its place under the finger where it was taken: it moves by the finger's own movement
        // and lies where it was let go, so the next touch finds it where it is drawn
        _grab = _firehose is not null && RectUtility.ScreenPointToWorldPointInRectangle(_firehose, pressed, UiCam, out var finger)
            ? _firehose.Position - finger
            : null;
        _water?.SetActive(true);
        // a begin without an end (a lost pointer) must not leave a loop playing on
        StopLoop(ref waterClip);
        waterClip = Audio?.PlaySound(WATER_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
    }

    /// <summary>
    /// One drag event: the hose follows the finger and the water washes every spot it is drawn over (the
    /// front-most thing under each point of the water, from the nozzle to its tip).
    /// </summary>
    public void OnHoseDrag(Vector2 screen)
    {
        if (_firehose is not null) FollowPointer(_firehose, screen, _grab ?? FIREHOSE_OFFSET * UiCamRatio);
        if (_water?.Transform is not RectTransform water) return;
        _wetted.Clear();
        foreach (var point in WaterLine(water))
        {
            RaycastUI(RectUtility.WorldToScreenPoint(UiCam, point));
            if (_results.Count > 0 && dirts.TryGetValue(_results[0].SceneObject, out var dirt)) _wetted.Add(dirt);
        }
        foreach (var dirt in _wetted) Wash(dirt);
    }

    private void Wash(Image dirt)
    {
        var alpha = MathF.Max(dirt.Color.A - ALPHA_DELTA, 0f);
        dirt.Color = new Color(1f, 1f, 1f, alpha);
        if (alpha != 0f) return;
        dirts.Remove(dirt.SceneObject);
        ShowEffect(dirt.Transform.Position);
        Audio?.PlaySound(CLEAN_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    private void OnHoseEndDrag(Vector2 released)
    {
        // a finger that moved in the frame it let go leaves the hose there, not one frame behind
        if (_firehose is not null && _grab is { } grab) FollowPointer(_firehose, released, grab);
        _grab = null;
        _water?.SetActive(false);
        StopLoop(ref waterClip);
    }

    protected override IEnumerator GameRoutine()
    {
        while (true)
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    continue;
                case 1:
                    if (!AllClean())
                    {
                        for (var i = 0; i < WaitSeveralFrameNumber; i++) yield return null;
                        continue;
                    }
                    step = 2;
                    continue;
                default:
                    Log.Error("UICarWash: the car is clean");
                    WinData?.WashCarFinishHandle?.Invoke();
                    _gameRoutine = null;
                    yield break;
            }
        }
    }

    /// <summary>True when no spot left has an alpha at or above the clean threshold.</summary>
    private bool AllClean()
    {
        foreach (var image in dirts.Values)
        {
            var a = image.Color.A;
            if (a == 0f) continue;
            if (a >= CLEAN_THRESHOLD) return false;
        }
        return true;
    }

    public override void OnDispose()
    {
        StopLoop(ref waterClip);
        base.OnDispose();
    }
}
