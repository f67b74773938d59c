using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Holders;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>What a child sees of the scenes at rest and in use: pieces that stand side by side are not drawn over each other.</summary>
public sealed partial class SceneLayoutTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static VunuInteractManager M => VunuInteractManager.Instance;

    /// <summary>The seven interactive scenes.</summary>
    public static TheoryData<int> EveryScene => new() { 11, 12, 13, 14, 15, 16, 17 };

    private static IVunuUnit Unit(int id) => M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id);

    private static Bounds2 Of(int id) => HqLayoutTests.DrawnBounds(Unit(id));

    private void Load(int sceneId)
    {
        M.Init();
        M.LoadScene(sceneId);
        _w.Host.Step();
    }

    public static TheoryData<int, int, int, string> Apart => new()
    {
        { 13, 13001, 13002, "the climbing wall and the swing frame" },
        { 13, 13002, 13024, "the swing frame and the tyre stack" },
        { 15, 15104, 15071, "the hose reel and the roll-up door's bay" },
        { 15, 15104, 15072, "the hose reel and the truck behind the roll-up door" },
        { 16, 16130, 16009, "the pole and the medal wall" },
        { 16, 16010, 16007, "the bed screen and the wardrobe" },
        { 16, 16010, 16150, "the bed screen and the wall shelf" },
        { 16, 16010, 16088, "the bed screen and the curtain" },
    };

    [Theory]
    [MemberData(nameof(Apart))]
    public void PiecesStandingSideBySideAreNotDrawnOverEachOther(int sceneId, int a, int b, string what)
    {
        Load(sceneId);
        Assert.False(Of(a).Intersects(Of(b)), $"{what} overlap: {Of(a).Min}..{Of(a).Max} and {Of(b).Min}..{Of(b).Max}");
    }

    public static TheoryData<int, int, int, string> DrawnBehind => new()
    {
        { 17, 17012, 17004, "the flower shop's fire and the bench before it" },
        { 17, 17010, 17086, "the bakery's fire and the dustbin before it" },
        { 17, 17010, 17003, "the bakery's fire and the vending machine before it" },
    };

    /// <summary>A unit is drawn over another when any of its renderers sorts at or above one of the other's.</summary>
    private static bool DrawnOver(IVunuUnit back, IVunuUnit front)
    {
        static IEnumerable<int> Orders(IVunuUnit u) => u.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>().Select(r => r.SortingOrder);
        return Orders(back).Max() >= Orders(front).Min();
    }

    [Theory]
    [MemberData(nameof(DrawnBehind))]
    public void WhatStandsBehindAStreetPropIsDrawnBehindIt(int sceneId, int back, int front, string what)
    {
        Load(sceneId);
        Assert.False(DrawnOver(Unit(back), Unit(front)), what + ": the one behind is drawn in front");
    }

    [Fact]
    public void TheHangarsPilotStandsClearOfTheFuelCap()
    {
        Load(12);
        // the pilot where the scene's row has it stand: "role unit|holder|…|x;y;z|…"
        var at = M.CurScene!.VunuSceneCfg.sceneDefaultRoles.Single().Split('|')[3].Split(';')
            .Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var pilot = _w.RoleInCurrentScene(new Vector3(at[0], at[1], at[2]), 3);
        _w.Host.Step();
        var cap = Unit(12020).UnitView.TrsVunu!.Find("hole")!.SceneObject.GetComponent<Collider2D>()!.Bounds;
        Assert.False(HqLayoutTests.DrawnBounds(pilot).Intersects(cap), $"the pilot at {pilot.UnitView.TrsVunu!.Position} stands in front of the fuel cap");
    }

    /// <summary>The role bar's switch button at the bottom-left corner of the in-scene interface, in screen pixels
    /// (y up) of the 1920 × 1080 screen, as the interface's template places it with the bar shut.</summary>
    public static readonly (Vector2 min, Vector2 max) RoleBarButton = (new(16f, 0f), new(166f, 96f));

    /// <summary>Whether drawn bounds, seen with the camera at x, cover any part of a screen rectangle.</summary>
    public static bool CoversOnScreen(Bounds2 drawn, (Vector2 min, Vector2 max) rect)
    {
        var cam = M.VunuCam!;
        var a = cam.WorldToScreenPoint(new Vector3(drawn.Min, 0f));
        var b = cam.WorldToScreenPoint(new Vector3(drawn.Max, 0f));
        return a.X < rect.max.X && b.X > rect.min.X && a.Y < rect.max.Y && b.Y > rect.min.Y;
    }

    [Fact]
    public void AThingUnderTheRoleBarButtonIsFoundAndTheDormDrainIsClearOfItAtEveryCameraPlace()
    {
        Load(16);
        // the fixture: a box drawn over the bottom-left corner of the screen, seen from the camera's left end
        _w.Look(M.CameraMoveRange.X);
        var corner = M.VunuCam!.ScreenToWorldPoint(new Vector3(60f, 40f, 0f));
        Assert.True(CoversOnScreen(new Bounds2(new Vector2(corner.X, corner.Y) - new Vector2(0.3f), new Vector2(corner.X, corner.Y) + new Vector2(0.3f)), RoleBarButton));
        foreach (var x in new[] { M.CameraMoveRange.X, 0f, M.CameraMoveRange.Y })
        {
            _w.Look(x);
            Assert.False(CoversOnScreen(Of(16121), RoleBarButton), $"with the camera at {x}, the drain lies under the role bar's button");
        }
    }

    [Fact]
    public void ACharacterHangingFromAnySlingKeepsClearOfTheClimbingWallAndTheTyres()
    {
        Load(13);
        var slings = ((IVunuBehaviourDecorator)Unit(13002)).GetTargetBehaviourDecorator<VunuHolderRoleHangUpArea>()!;
        var frame = Unit(13002).UnitView.TrsVunu!.Position;
        var role = _w.RoleInCurrentScene(7);
        foreach (var dx in new[] { -1.6f, 0f, 1.6f, -2.4f, 2.4f })
        {
            _w.Look(frame.X);
            _w.DropAt(role, frame + new Vector3(dx, 2.2f, 0));
            _w.Host.StepSeconds(1f);
            if (!slings.ContainedUnits.ContainsKey(role.UnitIndex)) continue;
            var body = HqLayoutTests.DrawnBounds(role);
            Assert.False(body.Intersects(Of(13001)), $"hanging from the sling at {dx:F1}, the character is drawn over the climbing wall");
            Assert.False(body.Intersects(Of(13024)), $"hanging from the sling at {dx:F1}, the character is drawn over the tyres");
        }
    }

    /// <summary>Seats with a back, and how high up their drawn picture the top of the seat lies (from the art).</summary>
    public static TheoryData<int, int, float, int, string> SeatsWithABack => new()
    {
        { 11, 11010, 102f / 208f, 11013, "the headquarters sofa" },
        { 11, 11010, 102f / 208f, 11030, "the headquarters sofa" },
        { 17, 17004, 152f / 238f, 17050, "the firehouse bench" },
    };

    private static float SeatTop(IVunuUnit seat, float fraction)
    {
        var r = seat.UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!.Bounds;
        return r.Min.Y + fraction * (r.Max.Y - r.Min.Y);
    }

    [Theory]
    [MemberData(nameof(SeatsWithABack))]
    public void WhatIsLetGoOverASeatsBackRestsOnItsSeatOrFalls(int sceneId, int seatId, float seatTop, int carriedId, string what)
    {
        Load(sceneId);
        var seat = Unit(seatId);
        var holder = ((IVunuBehaviourDecorator)seat).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        var drawn = seat.UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!.Bounds;
        var top = SeatTop(seat, seatTop);
        // the catch area never reaches over the back: what it keeps stays where it was let go
        var trigger = holder.TriggerInfo.TriggerColliders.Max(c => c!.Bounds.Max.Y);
        Assert.True(trigger <= top + 0.05f, $"{what} keeps things up to y {trigger:F2}, over its back (the seat's top is at {top:F2})");
        // a carried thing rides a unit above where it was picked up: the finger lets go below it, by as much
        // as the middle of its drag area lies less than that unit above its foot
        var cup = Unit(carriedId);
        var grip = cup.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Collider2D>().First().Bounds.Center.Y - cup.UnitView.TrsVunu.Position.Y;
        var below = new Vector3(0f, 1f - grip, 0f);
        var x = (drawn.Min.X + drawn.Max.X) / 2f;
        _w.Look(x);
        // drawn over the back, high and low
        foreach (var y in new[] { drawn.Max.Y - 0.25f, (top + drawn.Max.Y) / 2f, top + 0.15f })
        {
            var at = new Vector3(x, y, 0f);
            _w.DropAt(cup, at, at - below);
            _w.Host.StepSeconds(1.5f);
            if (!holder.ContainedUnits.ContainsKey(cup.UnitIndex)) continue;
            var foot = cup.UnitView.TrsVunu!.Position.Y;
            Assert.True(foot <= top + 0.05f, $"let go at y {y:F2}, a unit rests on the back of {what} at y {foot:F2}");
        }
        // drawn on the seat, it stays there
        var onSeat = new Vector3(x, top - 0.1f, 0f);
        _w.DropAt(cup, onSeat, onSeat - below);
        _w.Host.StepSeconds(1.5f);
        Assert.True(holder.ContainedUnits.ContainsKey(cup.UnitIndex), $"let go on the seat of {what}, a unit is not kept there");
    }

    public static TheoryData<int, float, float> OverACharacter => new()
    {
        // the headquarters' chief and cook, and where over the drawn figure the helmet is drawn as it is let go
        // (share of the figure's width, of its height); the finger is below it, by the height it is carried at
        { 11050, 0.5f, 0.1f }, { 11050, 0.5f, 0.3f }, { 11050, 0.5f, 0.5f }, { 11050, 0.2f, 0.2f }, { 11050, 0.8f, 0.2f },
        { 11051, 0.5f, 0.1f }, { 11051, 0.5f, 0.3f }, { 11051, 0.3f, 0.15f },
    };

    [Theory]
    [MemberData(nameof(OverACharacter))]
    public void AHelmetLetGoOverACharacterIsWornOrRestsWhereItIsSeen(int characterId, float across, float up)
    {
        Load(11);
        var role = Unit(characterId);
        var holder = ((IVunuBehaviourDecorator)role).GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var body = HqLayoutTests.DrawnBounds(role);
        _w.Look(body.Center.X);
        var helmet = Unit(11030);
        var old = holder.Headwear as IVunuUnit;
        var grip = helmet.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Collider2D>().First().Bounds.Center.Y - helmet.UnitView.TrsVunu.Position.Y;
        var at = new Vector3(body.Min.X + across * body.Size.X, body.Min.Y + up * body.Size.Y, 0f);
        _w.DropAt(helmet, at, at - new Vector3(0f, 1f - grip, 0f));
        _w.Host.StepSeconds(2f);
        // what is not worn afterwards (the helmet let go, or the one taken off for it) is not hidden behind the character
        foreach (var thing in new[] { helmet, old })
        {
            if (thing is null || ReferenceEquals(holder.Headwear, ((IVunuBehaviourDecorator)thing).GetTargetBehaviourDecorator<VunuPlacerRoleRelated>())) continue;
            Assert.False(HqLayoutTests.DrawnBounds(thing).Intersects(HqLayoutTests.DrawnBounds(role)) && DrawnOver(role, thing),
                $"let go at {at}, {thing.VunuUnitCfg.unitName} rests at {thing.UnitView.TrsVunu!.Position}, behind the character ({body.Min}..{body.Max})");
        }
    }

    /// <summary>The night pictures of the shown scene: the night renderer of each unit that follows the time of day.</summary>
    private static List<SpriteRenderer> NightPictures() => M.CurScene!.SceneUnitDict.Values
        .Select(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<ChangeTimeSpriteReceiver_CB>()?.spNight)
        .OfType<SpriteRenderer>().Where(r => r.Sprite is not null).ToList();

    private static float AlphaAt(SpriteRenderer r, Vector2 world) =>
        r.Sprite!.AlphaAtLocal((world - new Vector2(r.Transform.Position.X, r.Transform.Position.Y)) / new Vector2(r.Transform.LossyScale.X, r.Transform.LossyScale.Y));

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void PiecesOfANightMeetWithoutASeam(int sceneId)
    {
        Load(sceneId);
        var pieces = NightPictures();
        const float px = 0.01f;
        foreach (var a in pieces)
            foreach (var b in pieces)
            {
                if (ReferenceEquals(a, b) || a.Bounds.Min.X > b.Bounds.Min.X) continue;
                var (ab, bb) = (a.Bounds, b.Bounds);
                if (ab.Max.Y <= bb.Min.Y || bb.Max.Y <= ab.Min.Y || bb.Min.X > ab.Max.X + 2 * px) continue;
                var what = $"{a.Sprite!.Name} and {b.Sprite!.Name}";
                Assert.False(bb.Min.X > ab.Max.X + px / 2, $"{what} leave a gap from x {ab.Max.X:F3} to {bb.Min.X:F3}");
                // where they lie over each other, a half-clear picture over another darkens twice; a clear margin
                // at the join lets the sampling of its edge darken a line
                for (var x = bb.Min.X + px / 2; x < MathF.Min(ab.Max.X, bb.Max.X); x += px)
                    for (var y = MathF.Max(ab.Min.Y, bb.Min.Y) + px / 2; y < MathF.Min(ab.Max.Y, bb.Max.Y); y += 0.1f)
                    {
                        var at = new Vector2(x, y);
                        if (AlphaAt(a, at) == 0f && AlphaAt(b, at) == 0f) continue;
                        Assert.True(AlphaAt(a, at) == 1f && AlphaAt(b, at) == 1f,
                            $"{what} overlap at ({x:F3}, {y:F2}) where one is not opaque ({AlphaAt(a, at):F2}, {AlphaAt(b, at):F2})");
                    }
            }
    }

    /// <summary>
    /// By day a scene draws nothing from its sheet of night pictures, so that sheet's GPU copy goes idle and is
    /// freed while it is day.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryScene))]
    public void ByDayNothingIsDrawnFromTheNightSheet(int sceneId)
    {
        Load(sceneId);
        _w.Host.StepSeconds(1f);
        Assert.True(DaytimeChangeTrigger_CB.IsDay);
        var fromNight = _w.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads)
            .Where(q => q.Texture.Name == "night").Select(q => q.Source?.SceneObject.Name ?? "?").Distinct().ToList();
        Assert.True(fromNight.Count == 0, "by day drawn from the night sheet: " + string.Join(", ", fromNight));
    }

    /// <summary>Pictures whose glass shows the sky by day, and where the glass lies over the picture's pivot
    /// (from the art: the doors' glass is 180 × 140 px, its centre 350 px over the door's foot).</summary>
    public static TheoryData<int, int, float, float, string> GlassShowingTheSky => new()
    {
        { 11, 11019, 0f, 3.5f, "the headquarters' green door" },
        { 11, 11001, 0f, 3.5f, "the headquarters' red door" },
    };

    [Theory]
    [MemberData(nameof(GlassShowingTheSky))]
    public void GlassThatShowsTheSkyByDayShowsTheNightByNight(int sceneId, int unitId, float across, float up, string what)
    {
        Load(sceneId);
        var unit = Unit(unitId);
        var picture = unit.UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!;
        var p = unit.UnitView.TrsVunu.Position;
        var glass = new Vector2(p.X + across, p.Y + up);
        Assert.True(AlphaAt(picture, glass) == 1f, $"no glass of {what} at {glass}");
        var night = NightPictures().Where(r => AlphaAt(r, glass) == 1f && r.SortingOrder > picture.SortingOrder).ToList();
        Assert.True(night.Count > 0, $"by night nothing shows the night over the glass of {what}");
    }

    /// <summary>Whether a night picture is the night behind a door's or a window's glass (by its art's name).</summary>
    private static bool IsNightGlass(SpriteRenderer r) => r.Sprite!.Name is var n && (n.Contains("win_night") || n.Contains("glass_night") || n.Contains("doorway"));

    public static TheoryData<int> ScenesWithNightGlassShown => new() { 11, 12, 13, 14, 15, 16, 17 };

    [Theory]
    [MemberData(nameof(ScenesWithNightGlassShown))]
    public void TheNightGlassOfEveryDoorAndWindowShowsOverItsDoorOrWindow(int sceneId)
    {
        Load(sceneId);
        var night = NightPictures();
        // the doors' and windows' own pictures, as they show by day; the garage's roller shutter rolls up away from
        // the back wall, and the windows it covers while shut are that wall's, not its own
        var frames = M.CurScene!.SceneUnitDict.Values
            .Where(u => u.VunuUnitCfg.unitName is var n && (n.Contains("door") || n.Contains("window"))
                        && (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<GarageLeftDoor_CB>() is null)
            .SelectMany(u => u.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<SpriteRenderer>())
            .Where(r => r.Sprite is not null && r.IsActiveAndEnabled && r.Color.A > 0f && !night.Contains(r)).ToList();
        foreach (var glass in night.Where(IsNightGlass))
        {
            // the point of the glass nearest its middle that it draws on
            var b = glass.Bounds;
            var points = new List<Vector2>();
            for (var x = b.Min.X + 0.05f; x < b.Max.X; x += 0.1f)
                for (var y = b.Min.Y + 0.05f; y < b.Max.Y; y += 0.1f)
                    if (AlphaAt(glass, new Vector2(x, y)) == 1f) points.Add(new Vector2(x, y));
            Assert.True(points.Count > 0, $"the night glass {glass.Sprite!.Name} draws nothing");
            var at = points.MinBy(p => Vector2.Distance(p, b.Center));
            // the door or window it belongs to: one whose picture holds the whole glass
            var over = frames.FirstOrDefault(r => r.SortingOrder >= glass.SortingOrder && AlphaAt(r, at) > 0f
                && r.Bounds.Min.X <= b.Min.X + 0.05f && r.Bounds.Min.Y <= b.Min.Y + 0.05f && r.Bounds.Max.X >= b.Max.X - 0.05f && r.Bounds.Max.Y >= b.Max.Y - 0.05f);
            Assert.True(over is null, $"the night glass {glass.Sprite!.Name} is drawn under {over?.Sprite!.Name} at {at}: by night it shows the day");
        }
    }

    /// <summary>Where a character arriving through each door or pole stands, in the scene it arrives in.</summary>
    public static TheoryData<int, float, float, string> Arrivals => new()
    {
        { 12, VunuHolderAeroplaneMachineDoor.TRANSFER_POS.X, VunuHolderAeroplaneMachineDoor.TRANSFER_POS.Y, "the hangar from the machine room" },
        { 11, VunuHolderHQTrainningFieldDoor.TRANSFER_POS.X, VunuHolderHQTrainningFieldDoor.TRANSFER_POS.Y, "the headquarters from the training field" },
        { 13, VunuHolderTrainningFieldHQDoor.TRANSFER_POS.X, VunuHolderTrainningFieldHQDoor.TRANSFER_POS.Y, "the training field from the headquarters" },
        { 14, VunuHolderMachineAeroplaneDoor.TRANSFER_POS.X, VunuHolderMachineAeroplaneDoor.TRANSFER_POS.Y, "the machine room from the hangar" },
        { 14, VunuHolderMachineDormDoor.TRANSFER_POS.X, VunuHolderMachineDormDoor.TRANSFER_POS.Y, "the machine room from the dormitory" },
        { 15, VunuHolderGarageHQDoor.TRANSFER_POS.X, VunuHolderGarageHQDoor.TRANSFER_POS.Y, "the garage from the headquarters" },
        { 15, VunuHolderRoleMoveUpBar.TRANSFER_POS.X, VunuHolderRoleMoveUpBar.TRANSFER_POS.Y, "the garage down the pole" },
        { 16, VunuHolderDormMachineDoor.TRANSFER_POS.X, VunuHolderDormMachineDoor.TRANSFER_POS.Y, "the dormitory from the machine room" },
        { 16, VunuHolderRoleMoveDownBar.TRANSFER_POS.X, VunuHolderRoleMoveDownBar.TRANSFER_POS.Y, "the dormitory up the pole" },
        // not yet: the headquarters from the garage, whose place at x -9.8 the first view cuts at its left edge
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void ACharacterArrivingIsShownWholeOrNotAtAll(int sceneId, float x, float y, string what)
    {
        Load(sceneId);
        // the mechanic, where the arrival stands it, with the camera where the shown scene puts it
        var role = _w.RoleInCurrentScene(new Vector3(x, y, 10f), 4);
        _w.Host.Step();
        var body = HqLayoutTests.DrawnBounds(role);
        var cam = M.VunuCam!.Transform.Position.X;
        // a pixel or two past the edge (a hand's outline) is not seen as a cut
        var (left, right) = (cam - 9.6f - 0.02f, cam + 9.6f + 0.02f);
        var whole = body.Min.X >= left && body.Max.X <= right;
        var gone = body.Max.X <= left || body.Min.X >= right;
        Assert.True(whole || gone, $"arriving in {what}, the character ({body.Min.X:F2}..{body.Max.X:F2}) is cut by the screen's edge ({left:F2}..{right:F2})");
    }
}

public sealed partial class SceneLayoutTests
{
    [Fact]
    public void NoCharacterOfTheFirehouseStreetStandsBehindTheTruckThatKeepsItsPlaceOnTheScreen()
    {
        _w.ShowScene(17);
        var truck = M.CurScene!.SceneUnitDict.Values.Single(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<FireHouseTruckMove_CB>() is not null);
        var riders = truck.UnitView.TrsVunu!.SceneObject;
        var characters = M.CurScene.SceneUnitDict.Values
            .Where(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderRoleNew>() is not null
                        && !u.UnitView.TrsVunu!.IsChildOf(riders.Transform))
            .ToList();
        Assert.NotEmpty(characters);
        var (from, to) = (M.CameraMoveRange.X, M.CameraMoveRange.Y);
        for (var x = from; x <= to + 0.01f; x += 0.5f)
        {
            _w.Look(x);
            var body = HqLayoutTests.DrawnBounds(truck);
            foreach (var c in characters)
                Assert.False(HqLayoutTests.DrawnBounds(c).Intersects(body),
                    $"with the camera at {x:F1}, {c.VunuUnitCfg.unitName} at {c.UnitView.TrsVunu!.Position} stands behind the truck ({body.Min}..{body.Max})");
        }
    }
}
