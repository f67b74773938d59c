using System.Collections;
using System.Numerics;
using BaseAdapt;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// Saving people from the water: three swimmers drift across the water, each at its own pace; a hand holds
/// out a swim ring, the child drags it onto a swimmer, who then wears it and cheers. Three rescues end the
/// game. The music rests and the water laps meanwhile.
/// </summary>
public sealed class UISaveFromWater : MiniGamePanel<DSaveFromWater>
{
    public const string HAND_PATH = "hand";
    public const string SWIMRING_PATH = "hand/swimring";
    public const string ROLE_ROOT_PATH = "roleRoot";

    public const string AMT_IDLE_TRIGGER = "Idle";
    public const string AMT_SHOW_TRIGGER = "Show";
    public const string AMT_HIDE_TRIGGER = "Hide";

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = { BACK_PATH, EFFECT_PATH, HAND_PATH, SWIMRING_PATH, ROLE_ROOT_PATH };

    /// <summary>The swimmers' dbAssets rows, in list order.</summary>
    public static readonly int[] AnimalIds = { 1005002, 1005001, 1005003 };
    public static readonly Vector2 Default_Swimring_Pos = new(-339.8f, 37.8f);

    public const int WATER_LOOP = 18014;
    public const int INTRO_VOICE = 1132;
    public const int RING_SOUND = 11003;
    /// <summary>How close two resting swimmers (or a swimmer and the hand) may come, as a share of a swimmer's size.</summary>
    public const float REST_GAP = 0.85f;

    public int savedAnimalsNum;
    public SaveItem? CurSaveItem;
    public bool CanMoveSwimring;
    public List<SaveItem>? Saves;
    public readonly Dictionary<SceneObject, SaveItem> DbItemDict = new();
    public AudioClipBase? droppingClip;

    private SpriteAnimator? amt_hand;
    private SceneObject? go_swimring;
    private RectTransform? rts_swimring;
    private BaseAdapter? ba_roles;

    public override UIPanelID WindowID => UIPanelID.SaveFromWater;
    // the music rests for the whole game: the water loop plays instead
    protected override int? BgmId => 0;
    protected override int? IntroVoiceId => INTRO_VOICE;

    protected override void InitUI()
    {
        ListenBack(() => BackWithContinuation(WinData?.BtnBackHandle));
        amt_hand = ShellAudio.Node<SpriteAnimator>(SceneObject, HAND_PATH);
        go_swimring = ShellAudio.Node(SceneObject, SWIMRING_PATH);
        rts_swimring = go_swimring?.Transform as RectTransform;
        if (Listen(SWIMRING_PATH) is { } ring)
        {
            ring.OnBeginDragWithData = (_, _) => { };
            ring.OnDragWithData = (_, e) => OnDragSwimring(e.Position);
            ring.OnDragEndWithData = (_, e) => OnEndDragSwimring(e.Position);
        }
        ba_roles = ShellAudio.Node<BaseAdapter>(SceneObject, ROLE_ROOT_PATH);
        if (ba_roles is not null) ba_roles.callback = SaveItemDVCallback;
    }

    protected override void LoadWinData()
    {
        // the bgm stop comes first; the water loop before the play starts
        base.LoadWinData();
        StopLoop(ref droppingClip);
        droppingClip = Audio?.PlaySound(WATER_LOOP, null, EAudioFinHandleType.Circulate, EAudioPlayType.Multiple);
    }

    private void SaveItemDVCallback(SceneObject view, object? item, int position)
    {
        if (item is not SaveItem save) return;
        save.Obj = view;
        save.index = position;
        save.Init();
        save.LoadData();
        save.StartWander();
        if (save.ReactArea is { } area) DbItemDict[area] = save;
    }

    public void OnDragSwimring(Vector2 screen)
    {
        if (CanMoveSwimring && rts_swimring is not null) FollowPointer(rts_swimring, screen, Vector3.Zero);
    }

    public void OnEndDragSwimring(Vector2 screen)
    {
        if (!CanMoveSwimring) return;
        RaycastUI(screen);
        // the touch area under the ring's middle decides (a rescued swimmer there takes no second ring); off every
        // touch area, the drawn figures do
        var under = _results.Count >= 2 ? _results[1].SceneObject : null;
        var save = under is not null && DbItemDict.TryGetValue(under, out var hit) ? hit
            : Saves?.Any(s => s.ReactArea == under) == true ? null : SwimmerUnderRing();
        if (save?.ReactArea is { } area)
        {
            CurSaveItem = save;
            save.DragOnItemHandle();
            save.SettleAt(RestPlaceOf(save));
            DbItemDict.Remove(area);
            step = 6;
            return;
        }
        if (rts_swimring is not null) rts_swimring.AnchoredPosition = Default_Swimring_Pos;
    }

    /// <summary>
    /// The swimmer still in the water whose drawn figure the drawn ring lies over, the nearest to the ring's middle
    /// when it lies over several: the ring caught on a swimmer's head or arm counts, not only on its middle.
    /// </summary>
    public SaveItem? SwimmerUnderRing()
    {
        if (go_swimring?.GetComponent<Graphic>() is not { } ring) return null;
        // the ring is drawn as a disc in its box
        var centre = ring.Bounds.Center;
        var radius = MathF.Min(ring.Bounds.Size.X, ring.Bounds.Size.Y) / 2f;
        SaveItem? best = null;
        var bestDistance = float.MaxValue;
        foreach (var save in DbItemDict.Values)
        {
            if (save.DrawnBounds() is not { } b) continue;
            var d = Vector2.Distance(Vector2.Clamp(centre, b.Min, b.Max), centre);
            if (d > radius) continue;
            if (d < bestDistance) (best, bestDistance) = (save, d);
        }
        return best;
    }

    /// <summary>
    /// Where a rescued swimmer rests: where the ring reached it, unless that is partly off the screen, on a
    /// swimmer rescued before it or under the hand; then the nearest place, a swimmer's width or height away
    /// at a time, that is on the screen and clear of them, so every rescued swimmer is seen on its own.
    /// </summary>
    public Vector2 RestPlaceOf(SaveItem save)
    {
        if (save.RtsObj is not { } rts) return default;
        var reached = rts.AnchoredPosition;
        var size = rts.SizeDelta;
        var area = rts.Parent is RectTransform parent ? parent.Size : GameConfig.StandardScreenResolution;
        var max = Vector2.Max(Vector2.Zero, (area - size) / 2f);
        var taken = new List<(Vector2 Centre, Vector2 Size)>();
        foreach (var other in Saves ?? new List<SaveItem>())
            if (!ReferenceEquals(other, save) && other.RestPlace is { } place) taken.Add((place, size));
        if (HandRect is { } hand) taken.Add(hand);
        bool Clear(Vector2 p) => taken.All(t =>
            MathF.Abs(p.X - t.Centre.X) >= (size.X + t.Size.X) / 2f * REST_GAP || MathF.Abs(p.Y - t.Centre.Y) >= (size.Y + t.Size.Y) / 2f * REST_GAP);
        var best = Vector2.Clamp(reached, -max, max);
        if (Clear(best)) return best;
        var found = false;
        var bestDistance = float.MaxValue;
        for (var i = -8; i <= 8; i++)
        for (var j = -4; j <= 4; j++)
        {
            var p = Vector2.Clamp(reached + new Vector2(i * size.X, j * size.Y) * REST_GAP, -max, max);
            var d = Vector2.Distance(p, reached);
            if (d < bestDistance && Clear(p)) (best, bestDistance, found) = (p, d, true);
        }
        return found ? best : Vector2.Clamp(reached, -max, max);
    }

    /// <summary>The hand's rectangle in the swimmers' anchored space (centre, size), when both share the panel's centre.</summary>
    private (Vector2 Centre, Vector2 Size)? HandRect =>
        ShellAudio.Node(SceneObject, HAND_PATH)?.Transform is RectTransform { AnchorMin: var a, AnchorMax: var b } hand && a == new Vector2(0.5f) && a == b
            ? (hand.AnchoredPosition, hand.SizeDelta)
            : null;

    private void LoadSaves()
    {
        DisposeSaves();
        Saves = AnimalIds.Select(id => new SaveItem(new DSaveItem { DbAssetId = id })).ToList();
        ba_roles?.Init(Saves, AdapterReloadType.Clear);
    }

    protected override IEnumerator GameRoutine()
    {
        var waitStart = 0f;
        while (true)
        {
            switch (step)
            {
                case 0:
                    savedAnimalsNum = 0;
                    amt_hand?.SetTrigger(AMT_IDLE_TRIGGER);
                    CanMoveSwimring = false;
                    go_swimring?.SetActive(true);
                    LoadSaves();
                    step = 1;
                    yield return null;
                    continue;
                case 1:
                    step = savedAnimalsNum < (Saves?.Count ?? 0) ? 2 : 9;
                    continue;
                case 2:
                    CanMoveSwimring = false;
                    go_swimring?.SetActive(true);
                    if (rts_swimring is not null) rts_swimring.AnchoredPosition = Default_Swimring_Pos;
                    amt_hand?.SetTrigger(AMT_SHOW_TRIGGER);
                    waitStart = Time.RealtimeSinceStartup;
                    step = 3;
                    yield return null;
                    continue;
                case 3:
                    if (StateEnded(amt_hand, AMT_SHOW_TRIGGER, waitStart)) step = 4;
                    yield return null;
                    continue;
                case 4:
                    CanMoveSwimring = true;
                    step = 5;
                    continue;
                case 6:
                    CanMoveSwimring = false;
                    go_swimring?.SetActive(false);
                    Audio?.PlaySound(RING_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
                    if (CurSaveItem?.trsRoleRoot is { } root) ShowEffect(root.Position);
                    amt_hand?.SetTrigger(AMT_HIDE_TRIGGER);
                    waitStart = Time.RealtimeSinceStartup;
                    step = 7;
                    yield return null;
                    continue;
                case 7:
                    if (StateEnded(amt_hand, AMT_HIDE_TRIGGER, waitStart))
                    {
                        step = 8;
                        continue;
                    }
                    break;
                case 8:
                    step = 1;
                    savedAnimalsNum++;
                    yield return null;
                    continue;
                case 9:
                    Log.Error("任务完成");
                    StopLoop(ref droppingClip);
                    WinData?.SaveFromWaterFinishHandle?.Invoke();
                    _gameRoutine = null;
                    yield break;
            }
            yield return null;
        }
    }

    private void DisposeSaves()
    {
        if (Saves is not null)
            foreach (var save in Saves) save.Dispose();
        Saves?.Clear();
        Saves = null;
        DbItemDict.Clear();
    }

    public override void OnDispose()
    {
        base.OnDispose();
        StopLoop(ref droppingClip);
        DisposeSaves();
    }
}
