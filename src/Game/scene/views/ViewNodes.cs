namespace Game.Scene;

/// <summary>
/// The node names the views look up in their object templates, and for each view class the paths
/// (from the view root) its code reaches. The content validator reads the same lists, so a renamed
/// node fails the tests instead of a touch in the running game. Plain strings only: nothing here
/// depends on the rest of the game.
/// </summary>
public static class ViewNodes
{
    // Characters and mannequins.
    public const string Collider = "collider";
    public const string StoredRoot = "storedRoot";
    public const string BodyRoot = "bodyRoot";
    public const string Head = "head";
    public const string DbHead = "db_head";
    public const string Clothes = "clothes";
    public const string Mouth = "mouse";
    public const string MainBody = "body";
    public const string PartBody = "body";
    public const string PartLeftArm = "l_arm";
    public const string PartRightArm = "r_arm";
    public const string PartLeftLeg = "l_leg";
    public const string PartRightLeg = "r_leg";
    public const string PartSprite = "unit";
    public const string Hand = "hand";
    public const string PartClothes = PartSprite + "/" + Clothes;
    public const string PartHand = PartSprite + "/" + Hand;
    public const string PartCollider = PartSprite + "/" + Collider;

    // The machine-room drag handle: a masked handle image with its collider, and a cover drawn over it.
    public const string HandleMask = "spMask";
    public const string HandleImage = "img";
    public const string HandleCollider = "collider";
    public const string HandleCover = "img (1)";

    /// <summary>The child whose armature <c>CharacterAnimationState</c> plays.</summary>
    public const string CharacterArmature = "char";

    private static readonly string[] Arms = { PartLeftArm, PartRightArm };
    private static readonly string[] Legs = { PartLeftLeg, PartRightLeg };

    private static string Under(params string[] segments) => string.Join("/", segments);

    /// <summary>The paths a character-like view reaches: always the root nodes and the main body part, then the parts its body has.</summary>
    private static string[] BodyPaths(bool head, bool face, bool limbs, bool hands)
    {
        var body = Under(BodyRoot, MainBody);
        var paths = new List<string> { Collider, StoredRoot, BodyRoot, body };
        void Part(string part)
        {
            paths.Add(Under(body, part));
            paths.Add(Under(body, part, PartSprite));
            paths.Add(Under(body, part, PartClothes));
        }
        Part(PartBody);
        if (head)
        {
            paths.Add(Under(BodyRoot, Head));
            paths.Add(Under(BodyRoot, Head, Clothes));
            if (face)
            {
                paths.Add(Under(BodyRoot, Head, DbHead));
                paths.Add(Under(BodyRoot, Head, Mouth));
            }
        }
        if (limbs)
        {
            foreach (var p in Arms.Concat(Legs)) Part(p);
            if (hands)
                foreach (var arm in Arms)
                {
                    paths.Add(Under(body, arm, PartHand));
                    paths.Add(Under(body, arm, PartCollider));
                }
        }
        return paths.ToArray();
    }

    /// <summary>Fixed paths by view class name; kinds that read node paths from their asset row are not listed.</summary>
    private static readonly Dictionary<string, string[]> Fixed = new()
    {
        ["VunuRoleView"] = BodyPaths(head: true, face: true, limbs: true, hands: true),
        ["VunuFakeRoleView"] = BodyPaths(head: true, face: false, limbs: false, hands: false),
        ["HumanbodyFakeRoleView"] = BodyPaths(head: true, face: false, limbs: true, hands: false),
        ["VunuNoHeadEmptyBodyFakeRoleView"] = BodyPaths(head: false, face: false, limbs: false, hands: false),
        ["VunuClothesView"] = new[] { Clothes },
        ["VunuHeadWearView"] = new[] { Clothes },
        ["MachineRoomDragHandleView"] = new[] { HandleMask, Under(HandleMask, HandleImage), Under(HandleMask, HandleImage, HandleCollider), HandleCover },
    };

    /// <summary>The template paths a view class always looks up (empty for kinds that look up none).</summary>
    public static IReadOnlyList<string> PathsOf(string viewClassName) =>
        Fixed.TryGetValue(viewClassName, out var paths) ? paths : Array.Empty<string>();
}
