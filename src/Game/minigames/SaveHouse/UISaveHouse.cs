/*
 * Runs a drag-and-drop dressing game as a small state machine on the inherited step value. InitUI
 * wraps the template's nodes in pieces and roles and points the static drag handlers of
 * ClothesItem at this panel. GameRoutine waits in step 2; a drop that a role accepts sets step 3,
 * and the routine then counts it and returns to waiting or moves on to the success effect. After
 * the effect it calls the opener's finish handler. OnDispose releases the pieces, the roles and
 * the static handlers.
 */
using System.Collections;
using Engine;
using Game.Core;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// The dressing stage of the fire tasks: three rescuers, three hats and three sets of clothes. Each
/// rescuer takes one of each, in either order, and cheers; when all six pieces are worn a success
/// effect shows and the stage hands over to the task. The task closes the panel.
/// </summary>
public sealed class UISaveHouse : MiniGamePanel<DSaveHouse>
{
    public const string INTERACTS_PATH = "interacts";
    public const string ROLES_PATH = "roleItem";
    public const string REACT_AREAS_PATH = "reactArea";
    public const string SUCCESS_PATH = "chenggong";
    public const float SUCCESS_EFF_DURATION = 3.5f;

    public const int BGM = 17001;
    public const int INTRO_VOICE = 1133;
    public const int WEAR_SOUND = 11003;
    public const int ALL_DRESSED_SOUND = 18010;

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = new[] { BACK_PATH, INTERACTS_PATH, ROLES_PATH, REACT_AREAS_PATH, SUCCESS_PATH }
        .Concat(ClothesItem.ClothesTypeDict.Keys.Select(n => $"{INTERACTS_PATH}/{n}")).ToArray();

    public List<ClothesItem>? Clothes = new();
    public List<RoleItem>? Roles = new();
    /// <summary>
    /// Keyed by drop area rather than by role, because the area is what the raycast under a dropped
    /// piece finds.
    /// </summary>
    public readonly Dictionary<SceneObject, RoleItem> RoleDict = new();
    public bool CanWearingClothes;
    private SceneObject? _interacts, _roleRoots, _reactAreas, _success;
    private int _worn;

    public override UIPanelID WindowID => UIPanelID.SaveHouse;
    protected override int? BgmId => BGM;
    protected override int? IntroVoiceId => INTRO_VOICE;

    protected override void InitUI()
    {
        // The lambda reads WinData when the button is pressed, so it uses the data of the current
        // showing.
        ListenBack(() => StageBack(WinData?.BtnBackHandle));
        _interacts = ShellAudio.Node(SceneObject, INTERACTS_PATH);
        _roleRoots = ShellAudio.Node(SceneObject, ROLES_PATH);
        _reactAreas = ShellAudio.Node(SceneObject, REACT_AREAS_PATH);
        _success = ShellAudio.Node(SceneObject, SUCCESS_PATH);
        // These handlers are static, so drags go to the panel that set them last.
        ClothesItem.OnBeginDragHandle = OnBeginDragClothesHandle;
        ClothesItem.OnDragHandle = OnDragClothesHandle;
        ClothesItem.OnEndDragHandle = OnEndDragClothesHandle;
        if (_interacts is not null)
            foreach (var piece in _interacts.Transform.Children)
                Clothes!.Add(new ClothesItem(piece.SceneObject));
        if (_roleRoots is null) return;
        var roles = _roleRoots.Transform.Children;
        var areas = _reactAreas?.Transform.Children;
        for (var i = 0; i < roles.Count; i++)
        {
            // Roles and areas pair up by child order, so reordering one list in the template moves
            // the drop targets. A role without an area still shows but cannot receive a piece.
            var area = areas is not null && i < areas.Count ? areas[i].SceneObject : null;
            var role = new RoleItem(roles[i].SceneObject, area);
            Roles!.Add(role);
            if (area is not null) RoleDict[area] = role;
            else Log.Error($"UISaveHouse: the role \"{role.GoRole.Name}\" has no drop area");
        }
    }

    private void OnBeginDragClothesHandle(ClothesItem piece, PointerEventData e) { }

    private void OnDragClothesHandle(ClothesItem piece, PointerEventData e)
    {
        if (CanWearingClothes) FollowPointer(piece.rtsItem, e.Position, default);
    }

    private void OnEndDragClothesHandle(ClothesItem piece, PointerEventData e)
    {
        // Drops count only while the routine waits in step 2, so an accepted piece is counted
        // before another can be taken.
        if (!CanWearingClothes || step != 2) return;
        // a quick flick moves the finger and lifts it in one frame: the piece goes to where the finger left it first
        FollowPointer(piece.rtsItem, e.Position, default);
        // Must follow the move above, so that the piece lies under the tested point and takes hit
        // 0.
        RaycastUI(e.Position);
        // hit 0 is the piece itself; only what lies just under it counts
        if (_results.Count >= 2 && RoleDict.TryGetValue(_results[1].SceneObject, out var role) && role.WearClothes(piece))
        {
            // WearClothes is the last condition because it already changes the role's animation
            // when it returns true.
            piece.IsWearing = true;
            piece.item.SetActive(false);
            Audio?.PlaySound(WEAR_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
            step = 3;
            return;
        }
        // Reached when no role's area lies under the piece or the role refuses it, for example a
        // second hat.
        piece.rtsItem.AnchoredPosition = piece.StartPos;
    }

    protected override IEnumerator GameRoutine()
    {
        _worn = 0;
        var shownAt = 0f;
        while (true)
        {
            switch (step)
            {
                case 0:
                    _success?.SetActive(false);
                    step = 1;
                    // Steps chain within one frame through continue; only the waits in steps 2 and
                    // 5 yield.
                    continue;
                case 1:
                    var all = Clothes?.Count ?? 0;
                    // With six pieces, five worn leads back to step 2 and six to step 4. An empty
                    // or null list gives 0 against 0 and goes straight to the success effect.
                    CanWearingClothes = _worn != all;
                    step = CanWearingClothes ? 2 : 4;
                    continue;
                case 2:
                    yield return null;
                    continue;
                case 3:
                    _worn++;
                    step = 1;
                    continue;
                case 4:
                    Audio?.PlaySound(ALL_DRESSED_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
                    _success?.SetActive(true);
                    // Real time keeps the effect's length independent of the game's time scale:
                    // shown at 10.0, it ends on the first frame at or after 13.5.
                    shownAt = Time.RealtimeSinceStartup;
                    step = 5;
                    continue;
                case 5:
                    if (Time.RealtimeSinceStartup - shownAt < SUCCESS_EFF_DURATION)
                    {
                        yield return null;
                        continue;
                    }
                    _success?.SetActive(false);
                    step = 6;
                    continue;
                default:
                    // Cleared before the handler runs, so the opener's code does not find this
                    // finishing routine still in the field.
                    _gameRoutine = null;
                    WinData?.PutUpFinishHandle?.Invoke();
                    yield break;
            }
        }
    }

    public override void OnDispose()
    {
        base.OnDispose();
        // The fallback lists let a second call pass after the fields have been set to null.
        foreach (var piece in Clothes ?? new()) piece.Dispose();
        foreach (var role in Roles ?? new()) role.Dispose();
        Clothes?.Clear();
        Roles?.Clear();
        Clothes = null;
        Roles = null;
        RoleDict.Clear();
        // Delegates compare by target and method, so handlers set since by another panel stay.
        // Testing one is enough for this panel's three, as InitUI sets them together.
        if (ClothesItem.OnEndDragHandle == OnEndDragClothesHandle)
        {
            ClothesItem.OnBeginDragHandle = null;
            ClothesItem.OnDragHandle = null;
            ClothesItem.OnEndDragHandle = null;
        }
    }
}
