using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The headquarters' news ticker: three copies of the banner text in the run's language scroll right to left
/// behind a mask; a copy that leaves on the left comes back on the right, so the ticker never shows a gap.
/// </summary>
[VunuClass]
public class HQTopBanner_CB : VunuCustomDecoratorBase
{
    public const string SPRITE_BUNDLE = "images/vunuscene/hq";
    public const string SPRITE_ATLAS = "zhi_wu4.png";
    public const float ANCHORPOS_X_THRESHOULD = -4.625f;
    public static readonly Vector2 MOVE_VELOCITY = new(-0.005f, 0f);
    public static readonly Vector2 RESET_POS = new(9.25f, 0f);
    public static readonly string[] TextNames = { "1", "2", "3" };

    public readonly Dictionary<string, Vector2> TextPosDict = new();
    public readonly Dictionary<string, SpriteRenderer> SpBannerText = new();
    public readonly Dictionary<string, Transform> rtsText = new();
    public readonly Sprite[] TotalSprites;
    public readonly SpriteMask spMask;
    public readonly SortingGroup spGroup;
    public readonly SpriteRenderer spBg;
    private Routine? _scrollRoutine;
    public int process;

    public HQTopBanner_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        TextPosDict["1"] = new Vector2(0f, 0.09f);
        TextPosDict["2"] = new Vector2(4.625f, 0.09f);
        TextPosDict["3"] = new Vector2(9.25f, 0.09f);
        // a texture is named for its file without the extension
        var atlas = Path.GetFileNameWithoutExtension(SPRITE_ATLAS);
        TotalSprites = Assets.LoadAll<Sprite>(SPRITE_BUNDLE).Where(s => s.Texture.Name == atlas).ToArray();
        spBg = RootComponent<SpriteRenderer>();
        spMask = FindNode<SpriteMask>("mask");
        spGroup = FindNode<SortingGroup>("mask");
        foreach (var name in TextNames)
        {
            var t = FindNode("mask/" + name);
            SpBannerText[name] = FindNode<SpriteRenderer>("mask/" + name);
            rtsText[name] = t;
            t.LocalPosition = new Vector3(TextPosDict[name], 0f);
        }
        var wanted = GameCore.Instance?.LanguageInfoCfg?.hqBannerText;
        if (TotalSprites.FirstOrDefault(s => s.Name == wanted) is { } text)
            foreach (var r in SpBannerText.Values) r.Sprite = text;
        process = 0;
        _scrollRoutine = BehaviourHelper.StartRoutine(Scroll());
    }

    private IEnumerator Scroll()
    {
        while (process == 0)
        {
            foreach (var name in TextNames) Step(rtsText[name]);
            yield return null;
        }
    }

    /// <summary>One frame of one copy: it moves left and wraps to the right end at the threshold.</summary>
    public static void Step(Transform t)
    {
        var p = t.LocalPosition + new Vector3(MOVE_VELOCITY, 0f);
        t.LocalPosition = p.X <= ANCHORPOS_X_THRESHOULD ? new Vector3(RESET_POS, 0f) : p;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        spBg.SortingOrder = baseOrder + 2;
        Holders.HolderKit.OrderMasked(spGroup, spMask, baseOrder + 3, TextNames.Select(n => (Renderer)SpBannerText[n]).ToArray());
        spMask.FrontSortingOrder = baseOrder + 7;
        SaveRenderOrder(baseOrder, baseOrder + 7, ifSaveOrder);
    }

    public override void Dispose()
    {
        base.Dispose();
        StopRoutine(ref _scrollRoutine);
    }
}
