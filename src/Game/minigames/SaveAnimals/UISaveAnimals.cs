/*
 * Runs the ladder rescue as a state machine: GameRoutine switches on step, while animation events,
 * a timeout and the bar drop move step forward. InitUI must run first, because it finds the nodes
 * and mascot armature that loading the bars and animal depends on. For each bar the steps go from
 * hand-over, through a wait for the child's drop, to the placed reaction; when the bars run out,
 * the animal is freed and the finish callback is called. Fade keeps one wait clock for mascot and
 * animal alike, so only the latest Fade call is timed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Shell;
using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>
/// Saving an animal: a kitten or puppy sits stuck up a tree; the mascot hands the child six ladder bars one
/// after the other, the child drags each onto a free place of its kind, and once the ladder stands the
/// animal climbs free and jumps for joy.
/// </summary>
public sealed class UISaveAnimals : MiniGamePanel<DSaveAnimals>
{
    public const string INTERACTS_PATH = "main/interacts";
    public const string OPERATES_PATH = "main/operates";
    public const string ANIMAL_ROOT_PATH = "main/animalRoot";
    public const string QRL_PATH = "main/qrlRoot/qrl_y4";
    public const string RAYCAST_CHILD = "raycast";
    public const string HAND_BONE = "nawupin";

    public const string QRL_IDLE_ANIM = "hd";
    public const string QRL_DJ_ANIM = "DJ";
    public const string QRL_DJ_IDLE_ANIM = "DJ_hd";
    public const string QRL_SHOW_ANIM = "DJ_shou";
    public const float ANIMATION_FADE_TIME = 0f;

    public const string ATLAS_BUNDLE = "images/ui/uisaveanimals";

    public const int BGM = 18005;
    public const int INTRO_VOICE = 1131;
    public const int HAND_OVER_SOUND = 18007;
    public const int PLACED_SOUND = 18006;
    public const int FREED_SOUND = 18009;

    public const int FIRST_ANIMAL = 1004001;
    /// <summary>
    /// One past the last entry of AnimalIds; this pair bounds the random pick in step 0, so a new
    /// animal needs the range, AnimalIds, AnimalPos and AnimalAnimName extended together.
    /// </summary>
    public const int ANIMAL_END = 1004004;
    /// <summary>The dbAssets rows of the animals, one of which is picked for each play.</summary>
    public static readonly int[] AnimalIds = { 1004001, 1004002, 1004003 };

    public static readonly string[] PlaceNames = { "1", "2", "3", "4", "5", "6" };
    public static readonly string[] QrlAnimations = { QRL_IDLE_ANIM, QRL_DJ_ANIM, QRL_DJ_IDLE_ANIM, QRL_SHOW_ANIM };

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = new[] { BACK_PATH, EFFECT_PATH, ANIMAL_ROOT_PATH, QRL_PATH }
        .Concat(PlaceNames.Select(n => $"{INTERACTS_PATH}/{n}/{RAYCAST_CHILD}"))
        .Concat(PlaceNames.Select(n => $"{OPERATES_PATH}/{n}")).ToArray();

    public readonly Dictionary<int, Vector2> AnimalPos = new()
    {
        [1004001] = new(23.4f, 298.12f), [1004002] = new(11.6f, 295.86f), [1004003] = new(21.08f, 290.46f),
    };

    /// <summary>Trapped, freed and happy animation of each animal.</summary>
    public readonly Dictionary<int, DKValue<string, string, string>> AnimalAnimName = new()
    {
        [1004001] = new("dun_hd", "dunqi", "tiao"), [1004002] = new("mo", "dunqi", "tixo"), [1004003] = new("mo", "dunqi", "tiao"),
    };

    /// <summary>
    /// Keyed by the bar's node name under the operates container, which is numbered differently
    /// from the places: bar "1" is short and fits places "3" to "6", while bar "5" is long and fits
    /// places "1" and "2".
    /// </summary>
    public readonly Dictionary<string, EOperateType> OpTypesDic = new()
    {
        ["1"] = EOperateType.ShortBar, ["2"] = EOperateType.ShortBar, ["3"] = EOperateType.ShortBar, ["4"] = EOperateType.ShortBar,
        ["5"] = EOperateType.LongBar, ["6"] = EOperateType.LongBar,
    };

    /// <summary>
    /// Names of the places each kind of bar may fill. The counts match OpTypesDic, two long and
    /// four short, so each bar has a place left when its turn comes.
    /// </summary>
    public readonly Dictionary<EOperateType, string[]> OpValidAreas = new()
    {
        [EOperateType.LongBar] = new[] { "1", "2" }, [EOperateType.ShortBar] = new[] { "3", "4", "5", "6" },
    };

    /// <summary>
    /// The drop handler reads this with the plain indexer, so a new bar type without an entry here
    /// would throw when it is dropped.
    /// </summary>
    public readonly Dictionary<EOperateType, string> OpImages = new()
    {
        [EOperateType.LongBar] = "4wu1_11", [EOperateType.ShortBar] = "4wu1_10",
    };

    private static readonly WorldLocal<Sprite[]?> s_itemMainTexLocal = new();
    private static Sprite[]? _itemMainTex { get => s_itemMainTexLocal.Value; set => s_itemMainTexLocal.Value = value; }

    public dbAssetsItem? dbAssetCfg;
    public SceneObject? trsrandomAnimal;
    public Armature? randomAnimal;
    public DKValue<string, string, string>? animalAnimInfo;
    public int curOperateItemIndex;
    public OperateItem? curOpItem;
    /// <summary>
    /// World position of the filled place, stored by OnDragEndShootHandle and used by step 5 to put
    /// the effect there.
    /// </summary>
    public Vector3 curOpEffPos;
    public readonly List<OperateItem> Operates = new();
    /// <summary>
    /// Holds the Update method of each loaded bar; LoadOperates adds them and ClearOperates takes
    /// them off, so the two must stay paired.
    /// </summary>
    public Action? UpdateHandle;

    /// <summary>
    /// Filled on first use and then kept. Reading the areas before InitUI has found rts_interacts
    /// would store an empty list for good, since an empty list is not null.
    /// </summary>
    private List<SceneObject>? _longBarAreas;
    private List<SceneObject>? _shortBarAreas;
    private SceneObject? rts_interacts;
    private SceneObject? rts_ops;
    private SceneObject? rtsAnimalRoot;
    public Armature? qrlAnimation;
    // the real time a wait for an animation began, and how long it may last
    private float _waitStart;
    private float _waitLimit;

    public override UIPanelID WindowID => UIPanelID.SaveAnimals;
    protected override int? BgmId => BGM;
    protected override int? IntroVoiceId => INTRO_VOICE;

    public List<SceneObject> LongBarAreas => _longBarAreas ??= Areas(EOperateType.LongBar);
    public List<SceneObject> ShortBarAreas => _shortBarAreas ??= Areas(EOperateType.ShortBar);

    /// <summary>The sprites of the bar atlas, loaded once.</summary>
    public static Sprite[] ItemMainTex => _itemMainTex is { Length: > 0 } tex ? tex : _itemMainTex = Assets.LoadAll<Sprite>(ATLAS_BUNDLE);

    public static Sprite? LoadSpriteFromTex(string name) => Array.Find(ItemMainTex, s => s.Name == name);

    /// <summary>
    /// Resolves paths such as "3/raycast" under the interacts node; places that are not found are
    /// dropped from the list rather than kept as null.
    /// </summary>
    private List<SceneObject> Areas(EOperateType type) =>
        OpValidAreas[type].Select(n => rts_interacts?.Find($"{n}/{RAYCAST_CHILD}")).OfType<SceneObject>().ToList();

    protected override void InitUI()
    {
        ListenBack(() => BackWithContinuation(WinData?.BtnBackHandle));
        rts_interacts = ShellAudio.Node(SceneObject, INTERACTS_PATH);
        rts_ops = ShellAudio.Node(SceneObject, OPERATES_PATH);
        rtsAnimalRoot = ShellAudio.Node(SceneObject, ANIMAL_ROOT_PATH);
        qrlAnimation = ShellAudio.Node<Armature>(SceneObject, QRL_PATH);
        // The handler is static, shared by the bars rather than set on each one, which is why
        // OnDispose has to release it.
        OperateItem.OnDragEndShootHandle = OnDragEndShootHandle;
    }

    protected override void Update() => UpdateHandle?.Invoke();

    private ArmatureAnimationState? FadeQrl(string anim, int playTimes) => Fade(qrlAnimation, anim, playTimes);

    private ArmatureAnimationState? Fade(Armature? armature, string anim, int playTimes)
    {
        var state = armature?.FadeIn(anim, ANIMATION_FADE_TIME, playTimes);
        // an animation the armature lacks never completes: the wait it starts ends at once
        _waitStart = Time.RealtimeSinceStartup;
        // A 2 second animation played once gives a limit of 3 seconds. A play count of 0 is
        // counted as one pass, so the limit stays finite.
        _waitLimit = state is null ? 0f : state.Data.Duration * Math.Max(1, state.PlayTimes) + 1f;
        return state;
    }

    /// <summary>True once the awaited animation has had its time and a second more, so no wait holds the game.</summary>
    private bool WaitOver => Time.RealtimeSinceStartup - _waitStart >= _waitLimit;

    protected override IEnumerator GameRoutine()
    {
        while (true)
        {
            // A case that ends in continue without a yield runs the next step in the same frame;
            // break falls through to the yield below. Step 4 has no case, so the routine idles
            // there until OnDragEndShootHandle sets step 5.
            switch (step)
            {
                case 0:
                    LoadOperates();
                    // Removing before adding keeps a single subscription when step 0 runs again on
                    // the same armature.
                    qrlAnimation?.RemoveEventListener(Armature.CompleteEvent, QRLAnimCompleteHandle);
                    qrlAnimation?.AddEventListener(Armature.CompleteEvent, QRLAnimCompleteHandle);
                    FadeQrl(QRL_IDLE_ANIM, 0);
                    LoadAnimal(Rng.Range(FIRST_ANIMAL, ANIMAL_END));
                    curOperateItemIndex = 0;
                    step = 1;
                    yield return null;
                    continue;
                case 1:
                    // With six bars, index 6 ends the hand-overs; with no bars at all the game
                    // goes straight to freeing the animal.
                    if (curOperateItemIndex >= Operates.Count)
                    {
                        step = 8;
                        continue;
                    }
                    curOpItem = Operates[curOperateItemIndex];
                    curOpItem.Waiting = false;
                    curOpItem.IsMoveWithBone = true;
                    FadeQrl(QRL_DJ_ANIM, 1);
                    step = 2;
                    Play(HAND_OVER_SOUND);
                    yield return null;
                    continue;
                case 2:
                case 6:
                case 9:
                case 11:
                    // Fallback for a completion event that does not come. The event handlers check
                    // the step too, so an event arriving after the timeout cannot advance the game
                    // twice.
                    if (WaitOver) step++;
                    break;
                case 3:
                    if (curOpItem is not null)
                    {
                        // The bar stops following the hand bone before dragging is allowed, so the
                        // bone and the pointer do not both steer it.
                        curOpItem.IsMoveWithBone = false;
                        curOpItem.CanMoveItem = true;
                    }
                    FadeQrl(QRL_DJ_IDLE_ANIM, 0);
                    step = 4;
                    yield return null;
                    continue;
                case 5:
                    if (curOpItem is not null)
                    {
                        curOpItem.OperateArea.SetActive(false);
                        curOpItem.CanMoveItem = false;
                    }
                    ShowEffect(curOpEffPos);
                    Play(PLACED_SOUND);
                    FadeQrl(QRL_SHOW_ANIM, 1);
                    step = 6;
                    yield return null;
                    continue;
                case 7:
                    curOperateItemIndex++;
                    step = 1;
                    continue;
                case 8:
                    // The text means "task complete"; it marks normal progress, although it is
                    // written through Log.Error.
                    Log.Error("任务完成");
                    FadeQrl(QRL_IDLE_ANIM, 0);
                    // Must come after the mascot's fade: both write the same wait clock, and step
                    // 9 has to time the animal's animation, not the mascot's idle.
                    Fade(randomAnimal, animalAnimInfo?.value ?? string.Empty, 1);
                    step = 9;
                    yield return null;
                    continue;
                case 10:
                    Fade(randomAnimal, animalAnimInfo?.value2 ?? string.Empty, 1);
                    Play(FREED_SOUND);
                    step = 11;
                    yield return null;
                    continue;
                case 12:
                    Log.Error("结束");
                    WinData?.SaveAnimalsFinishHandle?.Invoke();
                    _gameRoutine = null;
                    yield break;
            }
            yield return null;
        }
    }

    private static void Play(int id) => Audio?.PlaySound(id, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);

    /// <summary>Makes the chosen animal under the animal root, trapped; a missing row or template leaves none.</summary>
    private void LoadAnimal(int id)
    {
        dbAssetCfg = DataManager.Instance.GetDbAssetsItemByID(id);
        animalAnimInfo = AnimalAnimName.TryGetValue(id, out var anims) ? anims : null;
        // the scale's zero depth flattens the figure onto the panel
        trsrandomAnimal = DbAssetFigure.Make(dbAssetCfg, rtsAnimalRoot?.Transform, new Vector3(AnimalPos.GetValueOrDefault(id), 0f), new Vector3(100f, 100f, 0f), "UISaveAnimals");
        // Without a figure randomAnimal stays unset, Fade then gives a zero wait, and steps 9 and
        // 11 pass at once, so the game still reaches its end.
        if (trsrandomAnimal is null) return;
        randomAnimal = trsrandomAnimal.GetComponentInChildren<Armature>();
        randomAnimal?.AddEventListener(Armature.CompleteEvent, AnimalAnimCompleteHandle);
        if (animalAnimInfo is { } info) randomAnimal?.FadeIn(info.key, ANIMATION_FADE_TIME, 0);
    }

    /// <summary>One bar per child of the bar container, in child order, each riding the mascot's hand bone; each waits faded until its turn.</summary>
    private void LoadOperates()
    {
        // Drops bars from an earlier load first, otherwise their Update methods would keep running
        // beside the new ones.
        ClearOperates();
        var bone = qrlAnimation?.GetBone(HAND_BONE);
        if (rts_ops is null) return;
        // Loops over a copy, so a change to the container's children while bars are being built
        // cannot break the enumeration.
        foreach (var child in rts_ops.Transform.Children.ToList())
        {
            var bar = child.SceneObject;
            var type = OpTypesDic.GetValueOrDefault(bar.Name, EOperateType.ShortBar);
            // Bars of one kind receive the same list object, so a change made to it through one
            // bar is seen by the others.
            var item = new OperateItem(type, bar, type == EOperateType.LongBar ? LongBarAreas : ShortBarAreas, bone) { Waiting = true };
            Operates.Add(item);
            UpdateHandle += item.Update;
        }
    }

    public void OnDragEndShootHandle(OperateItem bar, SceneObject target)
    {
        // Accepts only the bar in turn, and only while step 4 waits; a second drop finds step 5
        // and is ignored.
        if (bar != curOpItem || step != 4) return;
        // Takes the filled place out of UI raycasts, so it is no longer hit as a target.
        if (target.GetComponent<Graphic>() is { } graphic) graphic.RaycastTarget = false;
        // The target is the "raycast" child; the picture to fill in belongs to its parent, for
        // example node "3" for "3/raycast".
        var place = target.Transform.Parent;
        if (place?.SceneObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = LoadSpriteFromTex(OpImages[bar.OpType]);
            // Opaque white leaves the sprite's own colours untinted and makes the place fully
            // visible.
            image.Color = new Color(1f, 1f, 1f, 1f);
            image.SetNativeSize();
            curOpEffPos = place.Position;
        }
        step = 5;
    }

    private void QRLAnimCompleteHandle(string name)
    {
        // Name and step must both match, so the idle animations and late completions change
        // nothing.
        if (name == QRL_DJ_ANIM && step == 2) step = 3;
        else if (name == QRL_SHOW_ANIM && step == 6) step = 7;
    }

    private void AnimalAnimCompleteHandle(string name)
    {
        if (animalAnimInfo is not { } info) return;
        // The trapped animation, info.key, is not matched here; only the freed and happy ones move
        // the game on.
        if (name == info.value && step == 9) step = 10;
        else if (name == info.value2 && step == 11) step = 12;
    }

    private void ClearOperates()
    {
        foreach (var item in Operates) UpdateHandle -= item.Update;
        Operates.Clear();
    }

    public override void OnDispose()
    {
        base.OnDispose();
        ClearOperates();
        UpdateHandle = null;
        qrlAnimation?.RemoveEventListener(Armature.CompleteEvent, QRLAnimCompleteHandle);
        randomAnimal?.RemoveEventListener(Armature.CompleteEvent, AnimalAnimCompleteHandle);
        SceneObject.Destroy(trsrandomAnimal);
        trsrandomAnimal = null;
        randomAnimal = null;
        // Delegates compare by target and method, so this clears the handler only while it still
        // belongs to this panel; one set since by another panel is kept.
        if (OperateItem.OnDragEndShootHandle == OnDragEndShootHandle) OperateItem.OnDragEndShootHandle = null;
    }
}
