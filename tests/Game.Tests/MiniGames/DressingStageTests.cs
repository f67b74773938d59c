/*
 * Checks the stage where hats and clothes are dragged onto three roles. Open starts the core,
 * shows the panel and confirms that it waits for a drop at step 2; Piece, RoleSpot and DragTo then
 * turn a piece name and a role index into a scripted drag. Some tests call WearClothes on a role
 * directly to check the dress rule alone, the others go through drags and read the piece, the
 * role's DressState and the panel's step. A taken piece moves the stage off step 2, so a frame has
 * to pass before the next drop can be taken.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The dressing stage in the built panel, played with scripted drags of the hats and clothes.</summary>
public sealed class DressingStageTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    /// <summary>
    /// Runs before each test body, so the audio rows are in the table by the time Open starts the
    /// core.
    /// </summary>
    public DressingStageTests()
    {
        _f.Shell.Stand.Remove(UIPanelID.SaveHouse);
        var audio = _f.Shell.Tables.p_vunuAudio.Dict;
        audio[UISaveHouse.BGM] = new vunuAudioItem { audioPath = "sound/common|bgm_rescue.wav" };
        audio[UISaveHouse.ALL_DRESSED_SOUND] = new vunuAudioItem { audioPath = "sound/minigames|dressed.wav" };
    }

    public void Dispose() => _f.Dispose();

    private UISaveHouse Open(DSaveHouse record)
    {
        _f.StartCore();
        var panel = _f.Show<UISaveHouse>(UIPanelID.SaveHouse, record);
        // Step 2 is the state in which a drop is accepted; checking it here makes a failed start
        // show up before any drag does.
        Assert.Equal(2, panel.step);
        return panel;
    }

    /// <summary>
    /// Single throws when a name is missing or used twice, so a changed prefab fails here and not
    /// with a drag of the wrong piece.
    /// </summary>
    private ClothesItem Piece(UISaveHouse panel, string name) => panel.Clothes!.Single(p => p.item.Name == name);

    /// <summary>Drags a piece from where it lies onto a screen point and lets go.</summary>
    private void DragTo(ClothesItem piece, Vector2 to) => _f.Host.Drag(_f.ScreenOf(piece.item), to, 8);

    private Vector2 RoleSpot(UISaveHouse panel, int role) => _f.ScreenOf(panel.Roles![role].ReactArea!);

    [Fact]
    public void EveryRoleArmatureHasTheDressAnimationsAndItsOwnDropArea()
    {
        var panel = Open(new DSaveHouse());
        Assert.Equal(3, panel.Roles!.Count);
        Assert.Equal(6, panel.Clothes!.Count);
        Assert.All(panel.Roles, r =>
        {
            Assert.All(RoleItem.Animations, a => Assert.True(r.Armature!.HasAnimation(a), $"{r.GoRole.Name} lacks {a}"));
            // The drop area is the key under which a role is looked up, so each area must lead
            // back to its own role.
            Assert.Same(r, panel.RoleDict[r.ReactArea!]);
            Assert.Equal(RoleItem.AMT_IDLE_ANIM, r.DressState);
        });
    }

    // H hat, C clothes, then the state the role shows and whether each piece was taken
    public static TheoryData<string, string, string> DressRule => new()
    {
        { "H", "1", RoleItem.AMT_HAT_ANIM },
        { "C", "1", RoleItem.AMT_CLOTHES_ANIM },
        { "HC", "11", RoleItem.AMT_HAPPY_ANIM },
        { "CH", "11", RoleItem.AMT_HAPPY_ANIM },
        { "HH", "10", RoleItem.AMT_HAT_ANIM },
        { "CC", "10", RoleItem.AMT_CLOTHES_ANIM },
        { "HCH", "110", RoleItem.AMT_HAPPY_ANIM },
        { "CHC", "110", RoleItem.AMT_HAPPY_ANIM },
    };

    [Theory]
    [MemberData(nameof(DressRule))]
    public void TheDressRuleTakesOneHatAndOneSetOfClothesInEitherOrder(string pieces, string taken, string state)
    {
        var panel = Open(new DSaveHouse());
        var role = panel.Roles![0];
        // Queues hand out a different piece for each letter, so the second H in HH is another hat
        // and not the same one offered twice.
        var hats = new Queue<ClothesItem>(panel.Clothes!.Where(p => p.ClothesType == EClothesType.Hat));
        var coats = new Queue<ClothesItem>(panel.Clothes!.Where(p => p.ClothesType == EClothesType.Clothes));
        // Writes 1 for a taken piece and 0 for a refused one, in order. HCH takes a hat, takes
        // clothes and refuses the second hat, which gives 110.
        var got = string.Concat(pieces.Select(p => role.WearClothes(p == 'H' ? hats.Dequeue() : coats.Dequeue()) ? '1' : '0'));
        Assert.Equal(taken, got);
        Assert.Equal(state, role.DressState);
        // Null is refused without an exception, also in the one-piece cases where the role still
        // has room.
        Assert.False(role.WearClothes(null));
    }

    [Fact]
    public void ACheerEndsFullyDressedAndThenRefusesEveryPiece()
    {
        var panel = Open(new DSaveHouse());
        var role = panel.Roles![1];
        Assert.True(role.WearClothes(Piece(panel, "4")));
        Assert.True(role.WearClothes(Piece(panel, "2")));
        Assert.False(role.WearClothes(Piece(panel, "1"))); // mid-cheer
        // The cheer has to play out before the state changes to the fully dressed one, so this
        // waits up to 200 frames instead of checking at once.
        Assert.True(_f.Host.StepUntil(() => role.DressState == RoleItem.AMT_ALL_ANIM, 200));
        Assert.False(role.WearClothes(Piece(panel, "3")));
        Assert.False(role.WearClothes(Piece(panel, "5")));
        _f.Host.Step(200);
        Assert.Equal(RoleItem.AMT_ALL_ANIM, role.DressState); // it stays dressed
    }

    [Fact]
    public void DressingAllThreeByDragShowsTheSuccessAndFinishesThreeAndAHalfSecondsLater()
    {
        var finished = 0;
        var panel = Open(new DSaveHouse { PutUpFinishHandle = () => finished++ });
        var success = panel.SceneObject.Find(UISaveHouse.SUCCESS_PATH)!;
        // Role 1 gets its clothes before its hat and role 0 the other way round, so both orders
        // are also covered by dragging.
        foreach (var (piece, role) in new[] { ("1", 0), ("4", 0), ("5", 1), ("2", 1), ("3", 2), ("6", 2) })
        {
            DragTo(Piece(panel, piece), RoleSpot(panel, role));
            Assert.True(Piece(panel, piece).IsWearing, $"piece {piece} on role {role}");
            Assert.False(Piece(panel, piece).item.ActiveSelf);
            // A drop in the same frame as a taken one is ignored, so the stage gets a frame to
            // return to waiting before the next piece.
            _f.Host.Step();
        }
        Assert.True(_f.Host.StepUntil(() => success.ActiveSelf, 3));
        Assert.False(panel.CanWearingClothes);
        // 3.5 s at 60 frames a second: still showing at 3.4 s, finished by 3.6 s
        _f.Host.Step(204);
        Assert.Equal(0, finished);
        Assert.True(_f.Host.StepUntil(() => finished == 1, 12));
        Assert.False(success.ActiveSelf);
        // Another second of frames, to show that the finish handle is not called again.
        _f.Host.Step(60);
        Assert.Equal(1, finished);
        Assert.True(panel.Alive()); // the task closes the stage, not the stage itself
    }

    [Fact]
    public void APieceLetGoInTheFrameOfItsLastMoveIsTakenWhereTheFingerLeftIt()
    {
        // a quick flick: the last move and the release reach the game in one frame
        var panel = Open(new DSaveHouse());
        var hat = Piece(panel, "1");
        var from = _f.ScreenOf(hat.item);
        var to = RoleSpot(panel, 0);
        _f.Host.TouchDown(from);
        // Goes only halfway, to 3 / 6 of the path, so the hat can reach the role only through the
        // jump that arrives together with the release.
        for (var i = 1; i <= 3; i++) _f.Host.TouchMove(Vector2.Lerp(from, to, i / 6f));
        _f.Host.Input.Move(0, to);
        _f.Host.Input.Up(0);
        // A single step handles both the move and the release queued above; a step between them
        // would make this an ordinary drag.
        _f.Host.Step();
        Assert.True(hat.IsWearing);
        Assert.Equal(RoleItem.AMT_HAT_ANIM, panel.Roles![0].DressState);
    }

    [Fact]
    public void ADropThatNoRoleTakesSnapsBackAndADropBetweenStepsStaysWhereItFell()
    {
        var panel = Open(new DSaveHouse());
        var hat = Piece(panel, "1");
        var start = hat.rtsItem.AnchoredPosition;
        // Ends away from every drop area, and the exact start position is expected back.
        DragTo(hat, new Vector2(1300, 850)); // over the lockers
        Assert.Equal(start, hat.rtsItem.AnchoredPosition);
        Assert.False(hat.IsWearing);

        // a second hat on a role that wears one
        DragTo(Piece(panel, "2"), RoleSpot(panel, 0));
        _f.Host.Step();
        // Role 0 already wears hat 2, so the drop hits a valid area but the dress rule refuses it,
        // and the piece must return just as after a miss.
        DragTo(hat, RoleSpot(panel, 0));
        Assert.Equal(start, hat.rtsItem.AnchoredPosition);

        // another piece lying over the drop area: the area is the third hit, not the second
        var coat = Piece(panel, "4");
        var area = RoleSpot(panel, 1);
        DragTo(coat, area);
        _f.Host.Step();
        var over = Piece(panel, "5");
        var overStart = over.rtsItem.AnchoredPosition;
        coat.item.SetActive(true); // stands in for a piece left on the role
        DragTo(over, area);
        Assert.Equal(overStart, over.rtsItem.AnchoredPosition);
        coat.item.SetActive(false);

        // two drops in one frame: after the first is worn the stage is not waiting, so the second stays where it fell
        var spot = RoleSpot(panel, 2);
        var first = Piece(panel, "3");
        var late = Piece(panel, "6");
        foreach (var piece in new[] { first, late })
        {
            piece.rtsItem.Position = panel.Roles![2].ReactArea!.Transform.Position;
            // Calls the static end-of-drag handler directly with no frame in between, which is how
            // two drops are made to share one frame.
            ClothesItem.OnEndDragHandle!(piece, new PointerEventData { Position = spot });
        }
        Assert.True(first.IsWearing);
        // Step 3 means the first piece was taken and the stage is busy; it is back at 2 only after
        // a frame.
        Assert.Equal(3, panel.step);
        Assert.False(late.IsWearing);
        // Staying away from StartPos separates an ignored drop from a refused one, which would
        // have snapped back.
        Assert.NotEqual(late.StartPos, late.rtsItem.AnchoredPosition);
        _f.Host.Step();
        // The piece already lies at the spot, so the target is shifted by 20 pixels each way to
        // make a real movement that still ends on the area.
        DragTo(late, spot + new Vector2(20, 20)); // and can be dragged again
        Assert.True(late.IsWearing);
    }

    [Fact]
    public void BackMidPlayCallsTheHandlerThenClosesAndDisposesTheStage()
    {
        var order = new List<string>();
        // The handler looks the panel up at the moment it is called, so the recorded word tells
        // whether it ran before or after the closing.
        var panel = Open(new DSaveHouse { BtnBackHandle = () => order.Add(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse) is null ? "closed" : "open") });
        DragTo(Piece(panel, "1"), RoleSpot(panel, 0));
        // Kept because the panel sets Roles to null on disposal, while the role's own clean-up is
        // checked afterwards.
        var role = panel.Roles![0];
        _f.Host.Tap(_f.ScreenOf(panel.SceneObject.Find(MiniGamePanel<DSaveHouse>.BACK_PATH)!));
        Assert.Equal(new[] { "open" }, order);
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.SaveHouse));
        Assert.False(panel.Alive());
        Assert.Null(panel.Clothes);
        Assert.Null(panel.Roles);
        Assert.Empty(panel.RoleDict);
        Assert.Null(role.curAnimState);
        Assert.False(role.Armature!.HasEventListener(Armature.CompleteEvent));
        // The handler is static and outlives the panel; left set, it would keep pointing into a
        // disposed stage.
        Assert.Null(ClothesItem.OnEndDragHandle);
        var step = panel.step;
        _f.Host.Step(300);
        Assert.Equal(step, panel.step); // no routine runs on
    }

    [Fact]
    public void ShownWithoutARecordNothingStartsAndNoPieceMoves()
    {
        _f.StartCore();
        // Shown directly and not through Open, which expects step 2 and so a stage that has
        // started.
        var panel = _f.Show<UISaveHouse>(UIPanelID.SaveHouse);
        var hat = Piece(panel, "1");
        var start = hat.rtsItem.AnchoredPosition;
        _f.Host.Drag(_f.ScreenOf(hat.item), new Vector2(960, 540), 8);
        Assert.Equal(start, hat.rtsItem.AnchoredPosition);
        Assert.Null(_f.Audio.CurBgm);
    }
}
