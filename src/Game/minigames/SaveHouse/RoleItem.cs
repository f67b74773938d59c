using Engine;

namespace Game.MiniGames;

/// <summary>One rescuer of the dressing stage: its armature shows what it wears, and it cheers once it wears both pieces.</summary>
public sealed class RoleItem : IDisposable
{
    public const string AMT_IDLE_ANIM = "mo";
    public const string AMT_HAT_ANIM = "hd_maozi";
    public const string AMT_CLOTHES_ANIM = "hd_yi";
    public const string AMT_ALL_ANIM = "hd";
    public const string AMT_HAPPY_ANIM = "gaoxing";
    public const float FADE_IN_TIME = 0f;
    /// <summary>Every animation a role's armature must have.</summary>
    public static readonly string[] Animations = { AMT_IDLE_ANIM, AMT_HAT_ANIM, AMT_CLOTHES_ANIM, AMT_ALL_ANIM, AMT_HAPPY_ANIM };

    public readonly SceneObject GoRole;
    public readonly Armature? Armature;
    public readonly SceneObject? ReactArea;
    public ArmatureAnimationState? curAnimState;

    public RoleItem(SceneObject role, SceneObject? reactArea)
    {
        GoRole = role;
        ReactArea = reactArea;
        Armature = role.GetComponent<Armature>() ?? role.GetComponentInChildren<Armature>(true);
        if (Armature is null)
        {
            Log.Error($"UISaveHouse: the role \"{role.Name}\" has no armature");
            return;
        }
        Armature.AddEventListener(Armature.CompleteEvent, AnimationCompleteHandle);
        curAnimState = Armature.Play(AMT_IDLE_ANIM, 0);
    }

    /// <summary>What the role wears now: the name of the animation last started on it.</summary>
    public string DressState => curAnimState?.Name ?? string.Empty;

    /// <summary>Puts a piece on the role when it can take one of its kind; false sends the piece back.</summary>
    public bool WearClothes(ClothesItem? piece)
    {
        if (piece is null || DressState is AMT_ALL_ANIM or AMT_HAPPY_ANIM) return false;
        string target, other;
        switch (piece.ClothesType)
        {
            case EClothesType.Hat:
                target = AMT_HAT_ANIM;
                other = AMT_CLOTHES_ANIM;
                break;
            case EClothesType.Clothes:
                target = AMT_CLOTHES_ANIM;
                other = AMT_HAT_ANIM;
                break;
            default:
                return false;
        }
        if (DressState == AMT_IDLE_ANIM)
        {
            FadeIn(target, 0);
            return true;
        }
        if (DressState == other)
        {
            FadeIn(AMT_HAPPY_ANIM, 1);
            return true;
        }
        return false;
    }

    private void FadeIn(string anim, int playTimes) =>
        curAnimState = Armature?.FadeIn(anim, FADE_IN_TIME, playTimes, 0, null, ArmatureFadeOutMode.SameLayerAndGroup);

    private void AnimationCompleteHandle(string anim)
    {
        if (anim == AMT_HAPPY_ANIM) FadeIn(AMT_ALL_ANIM, 0);
    }

    public void Dispose()
    {
        Armature?.RemoveEventListener(Armature.CompleteEvent, AnimationCompleteHandle);
        curAnimState = null;
    }
}
