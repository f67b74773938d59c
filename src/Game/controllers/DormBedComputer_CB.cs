/*
 * Shows one of four pictures on the "cover" sprite and moves to the next on each tap that lands on
 * the "bg" collider. The tap counter is the only state, and the picture's name is derived from it.
 */
using Engine;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The screen by the bed: each tap shows the next of its four pictures.</summary>
[VunuClass]
public class DormBedComputer_CB : VunuCustomDecoratorBase
{
    public const string SPRITE_BUNDLE = "images/vunuscene/dorm";
    public const string SPRITE_SHEET = "su_wu2.png";

    public static readonly string[] ChangedSps = { "su_wu2_1", "su_wu2_2", "su_wu2_3", "su_wu2_4" };
    private static readonly BundleSprites allSprites = new(SPRITE_BUNDLE);

    public readonly SpriteRenderer spBg;
    public readonly Collider2D bgCollider;
    public readonly SpriteRenderer spCover;
    public int spInd;

    public DormBedComputer_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spBg = FindNode<SpriteRenderer>("bg");
        bgCollider = FindNode<Collider2D>("bg");
        spCover = FindNode<SpriteRenderer>("cover");
        ShowPicture();
        ListenToClicks(OnClickHandle);
    }

    /// <summary>
    /// The counter only goes up and the remainder wraps it: 0 gives su_wu2_1, 3 gives su_wu2_4 and
    /// 4 gives su_wu2_1 again.
    /// </summary>
    public string ShownName => ChangedSps[spInd % ChangedSps.Length];

    private void ShowPicture()
    {
        spCover.Sprite = allSprites.Find(ShownName);
    }

    private void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGestureOn(gesture, bgCollider)) return;
        spInd++;
        ShowPicture();
    }
}
