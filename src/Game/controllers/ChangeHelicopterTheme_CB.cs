/*
 * Repaints nine sprite renderers that belong to six partner units, using one table, ThemeSlots,
 * for nodes and sprite names. The constructor finds the partners and renderers, loads the sprites
 * and then paints red without smoke, in that order, since painting needs the earlier results. Each
 * accepted tap calls ChangeTheme with the other theme, which assigns the sprites and starts
 * SmokeSteps. The smoke coroutine keeps its step in process and its start time in smokeStart.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The hangar's paint button: each tap repaints the helicopter and its fittings between red and black, with a puff of smoke.</summary>
[VunuClass]
public class ChangeHelicopterTheme_CB : VunuCustomDecoratorBase
{
    public enum EHelicopterTheme { Invalid = 0, Red = 1, Black = 2 }

    public const string TEXTURE_ABNAME = "images/vunuscene/aeroplane";
    public const int PAINT_SOUND = 13006;
    public const int FIRST_TAP_VOICE = 1121;
    public const float SMOKE_TIME = 0.2f;

    /// <summary>The nine painted slots: partner unit, node under its view, sprite for red, sprite for black.</summary>
    public static readonly (int unitId, string node, string red, string black)[] ThemeSlots =
    {
        (12001, "coveredshow", "fei_wu2_9", "fei_wu2_0"),
        (12002, "body/base", "fei_wu3_2_4", "fei_wu3_1_5"),
        (12002, "body/main", "Feijishen_1", "Feijishen_2"),
        (12003, "base_0", "fei_wu2_10", "fei_wu2_1"),
        (12005, "door", "fei_wu2_13", "fei_wu2_4"),
        (12011, "coveredbg", "fei_wu2_14", "fei_wu2_5"),
        (12011, "coveredshow", "fei_wu2_13", "fei_wu2_4"),
        (12012, "coveredbg", "fei_wu2_12", "fei_wu2_3"),
        (12012, "coveredshow", "fei_wu2_11", "fei_wu2_2"),
    };

    /// <summary>
    /// Sprite names per theme in the row order of ThemeSlots, so index i belongs to renderer i.
    /// </summary>
    public readonly Dictionary<EHelicopterTheme, string[]> ThemeDict = new();
    private EHelicopterTheme themeType;
    public readonly List<Sprite> AllSprites = new();
    public readonly IVunuUnit MainHolder, MainBase, MainDoorBase, Tr2Base, Tr1Holder, BrHolder;
    public readonly SpriteRenderer spMainHolderCover, spMainBase, spMainBody, spBase, spDoor, spTr1CoveredBg, spTr1Covershow, spBrCoveredBg, spBrCovershow;
    public readonly SceneObject go_smoke;
    public readonly Collider2D ClickCollider;
    public readonly SpriteAnimator amt_btn;
    private Routine? smokeRoutine;
    public int process;
    private float smokeStart;
    public bool ifFirst;

    public ChangeHelicopterTheme_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        ThemeDict[EHelicopterTheme.Red] = ThemeSlots.Select(s => s.red).ToArray();
        ThemeDict[EHelicopterTheme.Black] = ThemeSlots.Select(s => s.black).ToArray();
        ifFirst = true;
        amt_btn = RootComponent<SpriteAnimator>();
        amt_btn.Play("idle");
        MainHolder = Partner(12001);
        MainBase = Partner(12002);
        MainDoorBase = Partner(12003);
        Tr2Base = Partner(12005);
        Tr1Holder = Partner(12011);
        BrHolder = Partner(12012);
        ClickCollider = FindNode<Collider2D>("collider");
        var owner = "controller " + CustomType;
        // The slot only chooses the node path, so the unit passed with it must be the one named in
        // the same row of ThemeSlots.
        SpriteRenderer R(IVunuUnit u, int slot) => VunuNodeLookup.Node<SpriteRenderer>(u, owner, ThemeSlots[slot].node);
        spMainHolderCover = R(MainHolder, 0);
        spMainBase = R(MainBase, 1);
        spMainBody = R(MainBase, 2);
        spBase = R(MainDoorBase, 3);
        spDoor = R(Tr2Base, 4);
        spTr1CoveredBg = R(Tr1Holder, 5);
        spTr1Covershow = R(Tr1Holder, 6);
        spBrCoveredBg = R(BrHolder, 7);
        spBrCovershow = R(BrHolder, 8);
        go_smoke = FindNode("smoke").SceneObject;
        LoadAllSprites();
        // Moves the theme from Invalid to Red, so the first tap paints black.
        ChangeTheme(EHelicopterTheme.Red, true);
        ListenToClicks(OnClickHandle);
    }

    /// <summary>The partner unit of configuration <paramref name="unitId"/>, built before this controller; without it the controller is not built.</summary>
    private static IVunuUnit Partner(int unitId) =>
        SceneUnitLookup.First(unitId)
        ?? throw new InvalidOperationException("paint theme: partner unit " + unitId.ToString(CultureInfo.InvariantCulture) + " is not in the scene");

    /// <summary>
    /// Same order as ThemeSlots, because ChangeTheme pairs the two by index; a new slot has to be
    /// added to both. Index 4, for example, is spDoor, which gets fei_wu2_13 for red and fei_wu2_4
    /// for black.
    /// </summary>
    private SpriteRenderer[] Renderers => new[]
        { spMainHolderCover, spMainBase, spMainBody, spBase, spDoor, spTr1CoveredBg, spTr1Covershow, spBrCoveredBg, spBrCovershow };

    public EHelicopterTheme ThemeType
    {
        get => themeType;
        // Invalid has no entry in ThemeDict, so letting it through would make the lookup in
        // ChangeTheme throw.
        set { if (value != themeType && value != EHelicopterTheme.Invalid) ChangeTheme(value, false); }
    }

    public void LoadAllSprites()
    {
        AllSprites.Clear();
        if (Assets.Load<Sprite>(TEXTURE_ABNAME, "Feijishen_1.png") is { } a) AllSprites.Add(a);
        if (Assets.Load<Sprite>(TEXTURE_ABNAME, "Feijishen_2.png") is { } b) AllSprites.Add(b);
        // the bundle hands out all of its sprites at once, so one pass covers the three sheets
        AllSprites.AddRange(Assets.LoadAll<Sprite>(TEXTURE_ABNAME));
    }

    public Sprite? LoadSprite(string name)
    {
        // The first match wins, so the two sprites loaded singly come before any of the same name
        // from the whole bundle.
        foreach (var s in AllSprites)
            if (s.Name == name) return s;
        return null;
    }

    public void ChangeTheme(EHelicopterTheme theme, bool ifInit)
    {
        var names = ThemeDict[theme];
        var renderers = Renderers;
        // A name without a sprite gives null, which is assigned as it is, so that renderer does
        // not keep its old picture.
        for (var i = 0; i < renderers.Length; i++) renderers[i].Sprite = LoadSprite(names[i]);
        themeType = theme;
        if (ifInit) return;
        // Set before the start so the routine begins with step 0 and not with the 2 left by the
        // last puff.
        process = 0;
        smokeRoutine = BehaviourHelper.StartRoutine(SmokeSteps());
    }

    private IEnumerator SmokeSteps()
    {
        while (true)
        {
            if (process == 0)
            {
                // Off and then on, so smoke that is still showing is activated anew rather than
                // left as it was.
                go_smoke.SetActive(false);
                go_smoke.SetActive(true);
                smokeStart = Time.RealtimeSinceStartup;
                process = 1;
            }
            if (process == 1)
            {
                // Checked once a frame against real time: smoke started at 10.0 s is hidden on the
                // first frame at or after 10.2 s.
                if (Time.RealtimeSinceStartup - smokeStart < SMOKE_TIME)
                {
                    yield return null;
                    continue;
                }
                process = 2;
            }
            go_smoke.SetActive(false);
            yield break;
        }
    }

    public void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGestureOn(gesture, ClickCollider)) return;
        ChangeTheme(themeType == EHelicopterTheme.Red ? EHelicopterTheme.Black : EHelicopterTheme.Red, false);
        HolderKit.PlayOnce(PAINT_SOUND);
        // The voice event is raised for the first accepted tap only; a theme change through
        // ThemeType does not use it up.
        if (ifFirst)
        {
            GameEventDispatcher.Instance?.Raise(GameEvents.GAME_COMMON_AUDIO_EVENT, FIRST_TAP_VOICE);
            ifFirst = false;
        }
        amt_btn.Play("bubble");
    }

    public override void Dispose()
    {
        base.Dispose();
        // The routine is started through BehaviourHelper, so it is stopped here to keep it from
        // switching go_smoke after disposal.
        StopRoutine(ref smokeRoutine);
    }
}
