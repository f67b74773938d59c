/*
 * Runs the game as a coroutine state machine: GameRoutine builds the items, then loops through
 * picking one, showing it, waiting for a drop and hiding the hand until no ids remain. The pointer
 * callbacks set up in InitUI act between its frames through shared fields: CanMoveItem gates
 * dragging, CanUntouchValidate and dragTimer time the idle hint, and a good drop in OnHandEndDrag
 * moves step from 4 to 5. HandItemDVCallback ties an item to its slot view, and drops are tested
 * against that view, so the list must be filled before a drop can count.
 */
using System.Collections;
using System.Numerics;
using BaseAdapt;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// Tidying the shelves: the shelves show the silhouettes of the items of the reorganizeGame table; a hand
/// offers one item at a time, at random among those not yet placed, and the child drags it onto its
/// silhouette, which then shows the item in colour with a star. An idle hand trembles as a hint.
/// The game ends when every item is placed.
/// </summary>
public sealed class UIReorganize : MiniGamePanel<DReorganize>
{
    public const string STATIC_PATH = "static";
    public const string HAND_PATH = "hand";
    public const string HAND_ITEM_PATH = "hand/root/handitem";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { BACK_PATH, EFFECT_PATH, STATIC_PATH, HAND_PATH, HAND_ITEM_PATH };

    public const string TRIGGER_IDLE = "Idle";
    public const string TRIGGER_SHOW = "Show";
    public const string TRIGGER_TREMBLE = "Tremble";
    public const string TRIGGER_SHOW_STATE = "ShowState";
    public const string TRIGGER_HIDE = "Hide";

    /// <summary>
    /// Seconds without a touch before the hint: with dragTimer at 20.0 it starts on the first
    /// waiting frame at or after 25.0.
    /// </summary>
    public const float DRAG_TIMER_DELTA = 5f;
    /// <summary>Hits a drop needs: the piece in the hand, the slot and the shelf behind it.</summary>
    public const int DROP_MIN_HITS = 3;

    public const int BGM = 18005;
    public const int INTRO_VOICE = 1128;
    public const int SHOW_SOUND = 18007;
    public const int PLACED_SOUND = 18006;
    public const int MISS_SOUND = 18008;

    public List<HandItem>? _Items;
    /// <summary>
    /// Ids still to be placed. An id leaves when its piece lands, not when it is picked, and an
    /// empty list ends the game.
    /// </summary>
    public readonly List<int> _Randoms = new();
    public int CurId;
    public HandItem? CurItem;
    public bool CanMoveItem;
    /// <summary>
    /// True while idle time counts. Only step 4 reads it, so a release that sets it during another
    /// step has no effect there.
    /// </summary>
    public bool CanUntouchValidate;
    /// <summary>
    /// A real-time stamp, not a countdown: setting it to the current time restarts the idle wait.
    /// </summary>
    public float dragTimer;
    public int hintStep;

    private BaseAdapter? _list;
    private SpriteAnimator? _hand;
    private RectTransform? _handItem;
    private Image? _handImage;

    public override UIPanelID WindowID => UIPanelID.Reorganize;
    protected override int? BgmId => BGM;
    protected override int? IntroVoiceId => INTRO_VOICE;

    protected override void InitUI()
    {
        _list = ShellAudio.Node<BaseAdapter>(SceneObject, STATIC_PATH);
        // Must be set before step 0 fills the list, because this callback is what gives an item
        // its view.
        if (_list is not null) _list.callback = HandItemDVCallback;
        ListenBack(() => BackWithContinuation(WinData?.BtnBackHandle));
        _hand = ShellAudio.Node<SpriteAnimator>(SceneObject, HAND_PATH);
        _handItem = ShellAudio.Node(SceneObject, HAND_ITEM_PATH)?.Transform as RectTransform;
        _handImage = _handItem?.SceneObject.GetComponent<Image>();
        if (Listen(HAND_PATH) is { } hand)
        {
            hand.OnBeginDragWithData = (_, _) => OnHandBeginDrag();
            hand.OnDragWithData = (_, e) => OnHandDrag(e.Position);
            hand.OnDragEndWithData = (_, e) => OnHandEndDrag(e.Position);
            // A press alone stops the idle count, so the hint cannot start under a resting finger.
            hand.OnDown = _ => CanUntouchValidate = false;
            hand.OnUp = _ => OnHandUp();
        }
    }

    private void HandItemDVCallback(SceneObject view, object? item, int index)
    {
        if (item is not HandItem hand) return;
        // The view is also the later drop target. InitUI finds its parts through Obj and LoadData
        // fills those parts, so the three lines must keep this order.
        hand.Obj = view;
        hand.InitUI();
        hand.LoadData();
    }

    private void OnHandUp()
    {
        CanUntouchValidate = true;
        dragTimer = Time.RealtimeSinceStartup;
    }

    private void OnHandBeginDrag()
    {
        if (CanMoveItem) CanUntouchValidate = false;
    }

    public void OnHandDrag(Vector2 screen)
    {
        if (!CanMoveItem || _handItem is null) return;
        FollowPointer(_handItem, screen, new Vector3(GameConfig.HOLD_ITEM_COMMON_OFFSET, 0f));
    }

    public void OnHandEndDrag(Vector2 screen)
    {
        // After a hit CanMoveItem stays true until the routine reaches step 5, so the step test
        // keeps a second drop from counting in between. During the hint step is still 4, and
        // CanMoveItem does the blocking.
        if (!CanMoveItem || step != 4) return;
        RaycastUI(screen);
        // Both tests must pass: the right slot with only two hits is a miss, and so are three hits
        // without that slot.
        if (_results.Count >= DROP_MIN_HITS && CurItem?.Obj is { } target && _results.Exists(r => r.SceneObject == target))
        {
            CanUntouchValidate = false;
            step = 5;
            return;
        }
        CanUntouchValidate = true;
        dragTimer = Time.RealtimeSinceStartup;
        // Zero is the piece's resting place in the hand; step 5 puts it back there too.
        if (_handItem is not null) _handItem.AnchoredPosition = Vector2.Zero;
        Play(MISS_SOUND);
    }

    private static void Play(int id) => Audio?.PlaySound(id, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);

    protected override IEnumerator GameRoutine()
    {
        var waitStart = 0f;
        while (true)
        {
            // A break leaves the switch and waits one frame; a continue with no yield before it
            // runs the next step in the same frame.
            switch (step)
            {
                case 0:
                    // Disposing also drops the atlas the items share, so it comes before the new
                    // items load their sprites.
                    DisposeItems();
                    _Items = new List<HandItem>();
                    _Randoms.Clear();
                    foreach (var row in DataManager.Instance.p_reorganizeGame.Dict.Values)
                    {
                        _Items.Add(new HandItem(new DHandleItem { reorganizeCfg = row }));
                        _Randoms.Add(row.id);
                    }
                    _list?.Init(_Items, AdapterReloadType.Clear);
                    _hand?.SetTrigger(TRIGGER_IDLE);
                    CanMoveItem = false;
                    CanUntouchValidate = false;
                    _handItem?.SceneObject.SetActive(true);
                    step = 1;
                    yield return null;
                    continue;
                case 1:
                    // Tested before the pick because an empty list has no index to draw; a table
                    // without rows ends here at once.
                    if (_Randoms.Count == 0)
                    {
                        // the last piece is on its shelf: the hand stays empty
                        _handItem?.SceneObject.SetActive(false);
                        Log.Error("已完成");
                        WinData?.FinishHandle?.Invoke();
                        _gameRoutine = null;
                        yield break;
                    }
                    // With ids 3, 7 and 9 left, index 1 offers 7; once it is placed, the next draw
                    // is between 3 and 9.
                    CurId = _Randoms[Rng.Range(0, _Randoms.Count)];
                    CurItem = _Items?.Find(i => i.reorganizeCfg?.id == CurId);
                    CurItem?.SetHandImage(_handImage);
                    _hand?.SetTrigger(TRIGGER_SHOW);
                    Play(SHOW_SOUND);
                    waitStart = Time.RealtimeSinceStartup;
                    step = 2;
                    yield return null;
                    continue;
                case 2:
                    if (!StateEnded(_hand, TRIGGER_SHOW, waitStart)) break;
                    step = 3;
                    continue;
                case 3:
                    CanMoveItem = true;
                    CanUntouchValidate = true;
                    dragTimer = Time.RealtimeSinceStartup;
                    step = 4;
                    continue;
                case 4:
                    if (CanUntouchValidate && Time.RealtimeSinceStartup - dragTimer >= DRAG_TIMER_DELTA)
                    {
                        // Step stays 4 throughout, and the hint restarts dragTimer as it ends, so
                        // the wait begins anew.
                        yield return HintRoutine();
                        yield return null;
                        continue;
                    }
                    break;
                case 5:
                    CanMoveItem = false;
                    // This also turns off raycasts on the slot's own graphic.
                    CurItem?.SetColoredImage();
                    if (_handItem is not null)
                    {
                        // The slot now shows the piece, so the hand plays its hide animation
                        // empty.
                        _handItem.SceneObject.SetActive(false);
                        _handItem.AnchoredPosition = Vector2.Zero;
                    }
                    Play(PLACED_SOUND);
                    if (CurItem?.rts_Obj is { } slot) ShowEffect(slot.Position);
                    _Randoms.Remove(CurId);
                    _hand?.SetTrigger(TRIGGER_HIDE);
                    waitStart = Time.RealtimeSinceStartup;
                    step = 6;
                    yield return null;
                    continue;
                case 6:
                    if (!StateEnded(_hand, TRIGGER_HIDE, waitStart)) break;
                    // Step 1 follows in the same frame and either gives the piece its next sprite
                    // or switches it off again when nothing is left.
                    _handItem?.SceneObject.SetActive(true);
                    step = 1;
                    continue;
            }
            yield return null;
        }
    }

    /// <summary>The idle hint: the hand trembles (the piece cannot be dragged meanwhile), then offers it again.</summary>
    private IEnumerator HintRoutine()
    {
        hintStep = 0;
        var waitStart = 0f;
        while (true)
        {
            switch (hintStep)
            {
                case 0:
                    _hand?.SetTrigger(TRIGGER_TREMBLE);
                    CanMoveItem = false;
                    waitStart = Time.RealtimeSinceStartup;
                    hintStep = 1;
                    continue;
                case 1:
                    if (!StateEnded(_hand, TRIGGER_TREMBLE, waitStart)) break;
                    CanMoveItem = true;
                    hintStep = 2;
                    continue;
                default:
                    _hand?.SetTrigger(TRIGGER_SHOW_STATE);
                    dragTimer = Time.RealtimeSinceStartup;
                    yield break;
            }
            yield return null;
        }
    }

    private void DisposeItems()
    {
        // Null before the first build and after a disposal, so repeated calls do nothing.
        if (_Items is null) return;
        foreach (var item in _Items) item.Dispose();
        _Items.Clear();
        _Items = null;
    }

    public override void OnDispose()
    {
        DisposeItems();
        base.OnDispose();
    }
}
