/*
 * Plays the water rescue with simulated touches on a host that is stepped by hand, and checks the
 * panel's state after each gesture. A test opens the panel either through OpenTask, which also
 * gives the task whose state must reach Finish, or through Open, which shows it with only a
 * record. A drag counts only once the panel reports CanMoveSwimring, so tests wait with
 * WaitForRing first, except the one that grabs too early on purpose. DragRing and Rescue then
 * carry the ring, asking for the target again at each move.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.MiniGames;
using Game.Shell;
using Game.Tests.Play;
using Game.Tests.Shell;

namespace Game.Tests.MiniGames;

/// <summary>The water rescue in the built panel: scripted drags take the swim ring from the hand to the drifting swimmers.</summary>
public sealed class SaveFromWaterTests : IDisposable
{
    private readonly MiniGameFixture _f = new();

    /// <summary>
    /// The rescue rows go in before any test opens the panel. xUnit builds a new instance for each
    /// test case, so each case has its own fixture.
    /// </summary>
    public SaveFromWaterTests() => RescueRows.Add(_f);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Starts the core before the panel is shown; tests that go through OpenTask do not use this
    /// helper.
    /// </summary>
    private UISaveFromWater Open(DSaveFromWater record)
    {
        _f.StartCore();
        return _f.Show<UISaveFromWater>(UIPanelID.SaveFromWater, record);
    }

    private SceneObject Ring(UISaveFromWater panel) => panel.SceneObject.Find(UISaveFromWater.SWIMRING_PATH)!;

    /// <summary>
    /// Returns at the first frame on which the ring can be taken, or fails after 240 frames. The
    /// message is built after the wait, so it names the step the panel got stuck in.
    /// </summary>
    private void WaitForRing(UISaveFromWater panel) => Assert.True(_f.Host.StepUntil(() => panel.CanMoveSwimring, 240), $"stuck in step {panel.step}");

    /// <summary>Drags the ring from the hand and lets go over a screen point that follows a moving target.</summary>
    private void DragRing(UISaveFromWater panel, Func<Vector2> to)
    {
        var from = _f.ScreenOf(Ring(panel));
        _f.Host.TouchDown(from);
        // Six moves at 1/6, 2/6 up to 6/6 of the way. The start stays fixed while the target is
        // asked for each time, so the last move lands on where the swimmer is then, not where it
        // was at touch down.
        for (var i = 1; i <= 6; i++) _f.Host.TouchMove(Vector2.Lerp(from, to(), i / 6f));
        _f.Host.TouchUp();
    }

    private void Rescue(UISaveFromWater panel, SaveItem swimmer) => DragRing(panel, () => _f.ScreenOf(swimmer.ReactArea!));

    [Fact]
    public void ThreeRescuesFinishTheTaskAndHandBackToTheTaskFlow()
    {
        var (task, panel) = _f.OpenTask<UISaveFromWater>(ETaskType.SavePeopleFromWater, UIPanelID.SaveFromWater);
        Assert.Null(_f.Audio.CurBgm);
        // Kept in a local because its Index is still needed after the task has finished, to look
        // for the loop in AudioDict.
        var loop = panel.droppingClip!;
        Assert.Equal(UISaveFromWater.WATER_LOOP, loop.Index.AudioCfgID);
        Assert.Equal(UISaveFromWater.AnimalIds, panel.Saves!.Select(s => s.ItemData.DbAssetId));
        Assert.All(panel.Saves!, s => Assert.NotNull(s.dbAnimator));

        // Loops over a copy, so a rescue that changed Saves could not break the enumeration.
        foreach (var swimmer in panel.Saves!.ToList())
        {
            WaitForRing(panel);
            Rescue(panel, swimmer);
            Assert.True(swimmer.IsSaved);
            Assert.True(swimmer.go_swimring!.ActiveSelf);
            // The first 30 frames let the swimmer reach RestPlace; the 30 after the check would
            // show it drifting on.
            _f.Host.Step(30);
            var stopped = swimmer.RtsObj!.AnchoredPosition;
            Assert.Equal(swimmer.RestPlace, stopped);
            _f.Host.Step(30);
            Assert.Equal(stopped, swimmer.RtsObj.AnchoredPosition); // a rescued swimmer stays at its resting place
        }
        Assert.True(_f.Host.StepUntil(() => task.State == ETaskState.Finish, 120));
        Assert.False(_f.Audio.AudioDict.ContainsKey(loop.Index));
        _f.AssertHandedBack(task, panel);
    }

    [Theory]
    [MemberData(nameof(QuickFlicks.All), MemberType = typeof(QuickFlicks))]
    public void ARingFlickedOntoASwimmerInAFewFramesCatchesIt(QuickFlick flick)
    {
        var (_, panel) = _f.OpenTask<UISaveFromWater>(ETaskType.SavePeopleFromWater, UIPanelID.SaveFromWater);
        WaitForRing(panel);
        var swimmer = panel.Saves![0];
        // Both points are measured once, before the flick, so unlike in DragRing the aim does not
        // follow the swimmer while it drifts.
        QuickFlicks.Play(_f.Host, _f.ScreenOf(Ring(panel)), _f.ScreenOf(swimmer.ReactArea!), flick);
        Assert.True(swimmer.IsSaved, $"the ring was let go at {_f.ScreenOf(Ring(panel))}, the swimmer at {_f.ScreenOf(swimmer.ReactArea!)}");
    }

    [Fact]
    public void SwimmersRescuedAtTheSameSpotByTheRightEdgeEachRestOnTheScreenInAPlaceOfTheirOwn()
    {
        var panel = Open(new DSaveFromWater());
        var area = ((RectTransform)panel.SceneObject.Find(UISaveFromWater.ROLE_ROOT_PATH)!.Transform).Size;
        var rested = new List<SaveItem>();
        // The two spots are only 5 and 20 units apart, so the second swimmer would cover the first
        // if both rested where they were caught.
        foreach (var (swimmer, at) in new[] { (panel.Saves![1], new Vector2(900f, 0f)), (panel.Saves[2], new Vector2(905f, -20f)) })
        {
            WaitForRing(panel);
            // held where a child meets it as it comes in from the right, half off the screen
            swimmer.curTweener!.Kill();
            // Set only after the tween is killed, since a running crossing would move the swimmer
            // on from here.
            swimmer.RtsObj!.AnchoredPosition = at;
            Rescue(panel, swimmer);
            Assert.True(swimmer.IsSaved);
            _f.Host.StepSeconds(1f);
            rested.Add(swimmer);
        }
        foreach (var s in rested)
        {
            var p = s.RtsObj!.AnchoredPosition;
            var half = s.RtsObj.SizeDelta / 2f;
            // Positions count from the centre of the area, and half the size is added so that the
            // whole figure must fit. On an area 1920 wide, a figure 200 wide may rest no farther
            // out than 860.5.
            Assert.True(MathF.Abs(p.X) + half.X <= area.X / 2f + 0.5f && MathF.Abs(p.Y) + half.Y <= area.Y / 2f + 0.5f, $"{p} is off the screen");
        }
        var (a, b) = (rested[0].RtsObj!, rested[1].RtsObj!);
        // The distance per axis as a share of the figure's size; a gap of REST_GAP on one axis is
        // enough. For figures of 200 by 200, the starting offsets of 5 and 20 would give only
        // 0.025 and 0.1.
        var apart = Vector2.Abs(a.AnchoredPosition - b.AnchoredPosition) / a.SizeDelta;
        Assert.True(apart.X >= UISaveFromWater.REST_GAP - 0.01f || apart.Y >= UISaveFromWater.REST_GAP - 0.01f, $"{a.AnchoredPosition} and {b.AnchoredPosition} overlap");
    }

    [Fact]
    public void EveryRescuedSwimmerWearsTheRingBelowItsFace()
    {
        var panel = Open(new DSaveFromWater());
        foreach (var swimmer in panel.Saves!.ToList())
        {
            WaitForRing(panel);
            Rescue(panel, swimmer);
            Assert.True(swimmer.IsSaved);
            // through the whole cheer, as its head bobs
            for (var frame = 0; frame < 60; frame++)
            {
                _f.Host.Step();
                // Y grows upwards, so the ring's top edge must stay at or under the head's lower
                // edge. Both boxes are read after the same step and belong to the same pose.
                var head = swimmer.dbAnimator!.SlotBounds("head")!.Value;
                var ring = swimmer.go_swimring!.GetComponent<Graphic>()!.Bounds;
                Assert.True(ring.Max.Y <= head.Min.Y + 0.01f,
                    $"swimmer {swimmer.ItemData.DbAssetId}: the ring reaches up to {ring.Max.Y:F1}, over the face from {head.Min.Y:F1}");
            }
        }
    }

    /// <summary>
    /// The number is the index of the swimmer to rescue before the miss, which then becomes the
    /// target; -1 rescues nobody and aims at a fixed point.
    /// </summary>
    public static TheoryData<string, int> Misses => new()
    {
        { "open water", -1 },
        { "a swimmer already rescued", 0 },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void ARingThatMissesGoesBackToTheHand(string name, int rescuedFirst)
    {
        var panel = Open(new DSaveFromWater());
        var saves = panel.Saves!;
        if (rescuedFirst >= 0)
        {
            WaitForRing(panel);
            Rescue(panel, saves[rescuedFirst]);
        }
        WaitForRing(panel);
        // Counted after the first rescue, so only a change made by the missed drag can fail the
        // comparison.
        var count = panel.DbItemDict.Count;
        DragRing(panel, rescuedFirst >= 0 ? () => _f.ScreenOf(saves[rescuedFirst].ReactArea!) : () => new Vector2(1500, 250));
        Assert.Equal(5, panel.step);
        Assert.Equal(count, panel.DbItemDict.Count);
        // No wait follows the release: the ring must be back in the hand by the time TouchUp
        // returns.
        Assert.True(Vector2.Distance(UISaveFromWater.Default_Swimring_Pos, ((RectTransform)Ring(panel).Transform).AnchoredPosition) < 0.01f, name);
    }

    /// <summary>The screen box of a world box, through the UI camera.</summary>
    private (Vector2 Min, Vector2 Max) OnScreen(Bounds2 b) =>
        (RectUtility.WorldToScreenPoint(_f.Gui.UICamera, new Vector3(b.Min, 0)), RectUtility.WorldToScreenPoint(_f.Gui.UICamera, new Vector3(b.Max, 0)));

    // where the ring is let go, beside the drawn swimmer: its middle off the figure and off the swimmer's touch area,
    // its rim over the figure's head, over its side, or clear of it
    public static TheoryData<string, float, float, bool> RingsBesideASwimmer => new()
    {
        { "over the head", 0f, 0.35f, true },
        { "over the right side", 0.35f, 0f, true },
        { "clear above", 0f, 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(RingsBesideASwimmer))]
    public void ARingLetGoOverAnyDrawnPartOfASwimmerCatchesIt(string name, float right, float up, bool caught)
    {
        var panel = Open(new DSaveFromWater());
        var swimmer = panel.Saves![0];
        WaitForRing(panel);
        swimmer.curTweener!.Kill();
        swimmer.RtsObj!.AnchoredPosition = new Vector2(0f, 100f);
        // One frame for the drawn figure to follow the new position before its bounds are
        // measured.
        _f.Host.Step();
        var (min, max) = OnScreen(swimmer.DrawnBounds()!.Value);
        var (ringMin, ringMax) = OnScreen(Ring(panel).GetComponent<Graphic>()!.Bounds);
        // The ring's size on the screen, the unit for right and up. For a ring 100 px high, 0.35
        // puts its middle 35 px above the figure, so its rim reaches 15 px into it; 0.6 leaves 10
        // px free.
        var ring = ringMax - ringMin;
        var centre = (min + max) / 2f;
        // from the figure's top or right edge, out by a share of the ring's size
        var at = new Vector2(right > 0 ? max.X + ring.X * right : centre.X, up > 0 ? max.Y + ring.Y * up : centre.Y);
        var react = OnScreen(swimmer.ReactArea!.GetComponent<Graphic>()!.Bounds);
        // Guards the test itself: with the finger outside the touch area, a catch can come only
        // from the ring lying over the drawn figure.
        Assert.False(at.X >= react.Min.X && at.X <= react.Max.X && at.Y >= react.Min.Y && at.Y <= react.Max.Y, name + ": the finger is on the touch area");
        DragRing(panel, () => at);
        Assert.Equal(caught, swimmer.IsSaved);
    }

    [Fact]
    public void TheRingCannotBeTakenWhileTheHandIsStillComing()
    {
        var panel = Open(new DSaveFromWater());
        Assert.InRange(panel.step, 2, 3);
        var ring = (RectTransform)Ring(panel).Transform;
        // Dragged without WaitForRing on purpose; the ring must not leave its default place.
        DragRing(panel, () => new Vector2(960, 300));
        Assert.DoesNotContain(panel.Saves!, s => s.IsSaved);
        Assert.True(Vector2.Distance(UISaveFromWater.Default_Swimring_Pos, ring.AnchoredPosition) < 0.01f);
    }

    [Fact]
    public void EachSwimmerCrossesAtItsOwnPaceAndStartsAgainFromTheRight()
    {
        var panel = Open(new DSaveFromWater());
        var saves = panel.Saves!;
        Assert.Equal(new[] { 20f, 15f, 10f }, saves.Select(s => s.CrossingTime));
        var fast = saves[2];
        var start = fast.WanderPosInfo.key;
        _f.Host.StepSeconds(5f);
        // Five seconds are half of this swimmer's ten, so at an even pace it is midway between
        // key, the first start, and value2, the far end. The 20 units allow for frames already
        // run.
        var half = Vector2.Lerp(start, fast.WanderPosInfo.value2, 0.5f);
        Assert.True(Vector2.Distance(half, fast.RtsObj!.AnchoredPosition) < 20f, $"{half} {fast.RtsObj.AnchoredPosition} {start}");
        _f.Host.StepSeconds(4.9f);
        Assert.True(fast.RtsObj.AnchoredPosition.X < 0f);
        // the next crossing starts from the restart position, not from the first one
        Assert.True(_f.Host.StepUntil(() => fast.RtsObj.AnchoredPosition.X > 0f, 12));
        Assert.True(Vector2.Distance(fast.WanderPosInfo.value, fast.RtsObj.AnchoredPosition) < 20f);
    }

    [Fact]
    public void BackInTheMiddleStopsTheWaterTheDriftingAndEveryRoutine()
    {
        _f.StartCore();
        _f.Host.Step(5);
        // Both counts are taken with the core running but before the panel is shown, so anything
        // above them later was left behind by the panel.
        var routines = World.Current.Routines.Count;
        var tweens = World.Current.Service<TweenRunner>();
        var tweensBefore = tweens.Count;
        var back = new List<Action?>();
        var panel = _f.Show<UISaveFromWater>(UIPanelID.SaveFromWater, new DSaveFromWater { BtnBackHandle = c => back.Add(c) });
        WaitForRing(panel);
        Rescue(panel, panel.Saves![1]);
        var loop = panel.droppingClip!;
        // ToList reads the figures now; a lazy query would run only after the panel has closed.
        var figures = panel.Saves!.Select(s => s.trsDragonbone!).ToList();
        Assert.True(tweens.Count > tweensBefore);

        ShellFixture.Click(panel, UISaveFromWater.BACK_PATH);
        // The click only hands over a continuation, and the panel closes when that is run. Single
        // also fails if one click reported back twice.
        back.Single()!();
        Assert.True(_f.Host.StepUntil(() => !panel.Alive(), 10));
        // Four more seconds give a leftover tween or routine time to show itself before the counts
        // are compared.
        _f.Host.StepSeconds(4f);
        Assert.False(_f.Audio.AudioDict.ContainsKey(loop.Index));
        Assert.Null(panel.droppingClip);
        Assert.All(figures, f => Assert.False(f.Alive()));
        Assert.Empty(panel.DbItemDict);
        Assert.Equal(tweensBefore, tweens.Count);
        Assert.Equal(routines, World.Current.Routines.Count);
    }
}
