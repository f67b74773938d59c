using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>What stands nearer the viewer (lower on the floor) draws in front of what stands behind it.</summary>
public sealed partial class SceneLayoutTests
{
    private static float Foot(IVunuUnit u) => u.UnitView.TrsVunu!.Position.Y;

    /// <summary>Whether the unit lies on one of the shown scene's floors.</summary>
    private static bool OnAFloor(IVunuUnit u) =>
        M.CurScene!.SceneDropperCatcher.Values.OfType<IVunuDropperCatcher>().Any(c => c.ContainedUnits.ContainsKey(u.UnitIndex));

    /// <summary>Asserts that of two units drawn over each other, the one standing nearer draws in front.</summary>
    private static void NearerDrawsInFront(IVunuUnit a, IVunuUnit b, string where)
    {
        if (!HqLayoutTests.DrawnBounds(a).Intersects(HqLayoutTests.DrawnBounds(b))) return;
        var (back, front) = Foot(a) > Foot(b) ? (a, b) : (b, a);
        Assert.False(DrawnOver(back, front),
            $"{where}: {front.VunuUnitCfg.unitName} at y {Foot(front):F2} is drawn behind {back.VunuUnitCfg.unitName} at y {Foot(back):F2}");
    }

    /// <summary>Asserts that of two characters, whatever their feet say, neither stands mostly inside the other's figure drawn over it.</summary>
    private static void NeitherHiddenInside(IVunuUnit a, IVunuUnit b, string where)
    {
        var (under, over) = DrawnOver(a, b) ? (b, a) : (a, b);
        var share = Overlap(HqLayoutTests.DrawnBounds(under), HqLayoutTests.DrawnBounds(over));
        Assert.True(share < 0.6f,
            $"{where}: {under.VunuUnitCfg.unitName} is hidden inside {over.VunuUnitCfg.unitName} ({share:P0} of its figure under it)");
    }

    // the share of the first box that the second covers
    private static float Overlap(Bounds2 a, Bounds2 b)
    {
        var w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X);
        var h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y);
        return w <= 0 || h <= 0 ? 0f : w * h / (a.Size.X * a.Size.Y);
    }

    public static TheoryData<int, int, string> FurnitureOnTheFloor => new()
    {
        { 11, 11011, "the headquarters coffee table" },
        { 11, 11010, "the headquarters sofa" },
        { 11, 11007, "the headquarters chair" },
    };

    [Theory]
    [MemberData(nameof(FurnitureOnTheFloor))]
    public void AThingLyingOnTheFloorDrawsBehindFurnitureBeforeItAndOverFurnitureBehindIt(int sceneId, int furnitureId, string what)
    {
        Load(sceneId);
        var furniture = Unit(furnitureId);
        var helmet = Unit(11030);
        var x = HqLayoutTests.DrawnBounds(furniture).Center.X;
        _w.Look(x);
        // let go beside, below and high over the furniture: it falls onto the floor somewhere round its foot
        var landed = 0;
        foreach (var dx in new[] { -0.6f, 0f, 0.6f })
            foreach (var y in new[] { -2.2f, -3.5f, -3.9f, -4.3f })
            {
                var at = new Vector3(x + dx, y, 0f);
                _w.DropAt(helmet, at);
                _w.Host.StepSeconds(2f);
                if (!OnAFloor(helmet)) continue;
                landed++;
                NearerDrawsInFront(furniture, helmet, $"let go at {at} by {what}");
            }
        Assert.True(landed > 0, $"nothing let go by {what} came to lie on the floor");
    }

    [Fact]
    public void WhatTheCoffeeTableKeepsStandsOnItsTopAndTheNearerDrawsInFront()
    {
        Load(11);
        var table = Unit(11011);
        var holder = ((IVunuBehaviourDecorator)table).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        // the top of the table's slab, from the art: 119 of the picture's 128 pixels up from its foot
        var top = SeatTop(table, 119f / 128f);
        // the table takes what is let go over its top up to where the sofa's seat takes it, and lays it on its top
        var trigger = holder.TriggerInfo.TriggerColliders.Max(c => c!.Bounds.Max.Y);
        var sofa = ((IVunuBehaviourDecorator)Unit(11010)).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        var seat = sofa.TriggerInfo.TriggerColliders.Min(c => c!.Bounds.Min.Y);
        Assert.True(trigger <= seat + 0.01f, $"the coffee table takes things up to y {trigger:F2}, over the sofa's seat from {seat:F2}");
        var trophy = Unit(11013);
        var cup = Unit(11012);
        var helmet = Unit(11030);
        _w.Look(trophy.UnitView.TrsVunu!.Position.X);
        // let go over the table's back, high and low, and on its top before the trophy
        foreach (var y in new[] { top + 0.9f, top + 0.4f, top - 0.1f })
        {
            var at = new Vector3(trophy.UnitView.TrsVunu!.Position.X, y, 0f);
            _w.DropAt(helmet, at);
            _w.Host.StepSeconds(2f);
            if (!holder.ContainedUnits.ContainsKey(helmet.UnitIndex)) continue;
            Assert.True(Foot(helmet) <= top + 0.05f, $"let go at y {y:F2}, the helmet stands over the table's top at y {Foot(helmet):F2}");
            NearerDrawsInFront(helmet, trophy, $"let go at y {y:F2} on the coffee table");
            NearerDrawsInFront(helmet, cup, $"let go at y {y:F2} on the coffee table");
        }
        Assert.True(holder.ContainedUnits.ContainsKey(helmet.UnitIndex), "let go on the coffee table's top, the helmet is not kept there");
    }

    /// <summary>The cup and the trophy standing on the coffee table, and things a child puts there.</summary>
    public static TheoryData<int, string> OnTheTableEdge => new()
    {
        { 11012, "the cup" }, { 11013, "the trophy" }, { 11030, "the helmet" }, { 11060, "the donut" }, { 11062, "the flashlight" },
    };

    [Theory]
    [MemberData(nameof(OnTheTableEdge))]
    public void WhatIsLetGoOverTheCoffeeTablesPlankEdgeLiesOnThePlank(int thingId, string what)
    {
        Load(11);
        var table = Unit(11011);
        var holder = ((IVunuBehaviourDecorator)table).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        var plank = SeatTop(table, 119f / 128f);
        var drawn = HqLayoutTests.DrawnBounds(table);
        var thing = Unit(thingId);
        var sofa = ((IVunuBehaviourDecorator)Unit(11010)).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        // up to where the sofa's seat takes what is let go (a thing's bottom point is 0.05 over its pivot)
        var sofaFrom = sofa.TriggerInfo.TriggerColliders.Min(c => c!.Bounds.Min.Y) - 0.05f;
        _w.Look(drawn.Center.X);
        // let go just over the plank's top edge and higher, short of the sofa, along the table's width
        foreach (var x in new[] { drawn.Min.X + 0.3f, drawn.Center.X, drawn.Max.X - 0.3f })
            foreach (var y in new[] { plank + 0.01f, plank + 0.1f, sofaFrom - 0.05f })
            {
                _w.DropAt(thing, new Vector3(x, y, 0f));
                _w.Host.StepSeconds(2f);
                var by = ((thing as IVunuBehaviourDecorator)!.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder as IVunuUnit)?.VunuUnitCfg.unitName;
                Assert.True(holder.ContainedUnits.ContainsKey(thing.UnitIndex),
                    $"{what} let go at {x:F2},{y:F2} over the plank's top at {plank:F2} is kept by {by ?? "nothing"} and drawn from y {ShownBottom(thing):F3}");
                var bottom = ShownBottom(thing);
                Assert.True(MathF.Abs(bottom - plank) <= 0.02f, $"{what} let go at {x:F2},{y:F2} is drawn from y {bottom:F3}, off the plank's top at {plank:F3}");
            }
    }
}

public sealed partial class SceneLayoutTests
{
    /// <summary>Things a child puts on the coffee table: the helmet, the donut and the flashlight (whose pivot is its middle).</summary>
    public static TheoryData<int, string> PutOnTheTable => new() { { 11030, "the helmet" }, { 11060, "the donut" }, { 11062, "the flashlight" } };

    /// <summary>The world y of the lowest pixel any shown picture of the unit draws, read pixel row by row.</summary>
    private static float ShownBottom(IVunuUnit unit)
    {
        var bottom = float.MaxValue;
        foreach (var r in unit.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Sprite is not { } sprite) continue;
            var local = sprite.LocalBounds;
            var px = 1f / sprite.PixelsPerUnit;
            for (var y = local.Min.Y + px / 2; y < local.Max.Y; y += px)
                if (Enumerable.Range(0, (int)(sprite.Rect.Width)).Any(i => sprite.AlphaAtLocal(new Vector2(local.Min.X + (i + 0.5f) * px, y)) > 0f))
                {
                    bottom = MathF.Min(bottom, r.Transform.Position.Y + (y - px / 2) * r.Transform.LossyScale.Y);
                    break;
                }
        }
        return bottom;
    }

    [Theory]
    [MemberData(nameof(PutOnTheTable))]
    public void WhatIsLetGoOnTheCoffeeTableLiesOnItsPlankInFrontOfWhatStandsThere(int thingId, string what)
    {
        Load(11);
        var table = Unit(11011);
        var holder = ((IVunuBehaviourDecorator)table).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        var plank = SeatTop(table, 119f / 128f);
        var catchArea = holder.TriggerInfo.TriggerColliders.Single()!.Bounds;
        var thing = Unit(thingId);
        var standing = new[] { Unit(11013), Unit(11012) };
        foreach (var on in standing)
        {
            var x = on.UnitView.TrsVunu!.Position.X;
            _w.Look(x);
            // let go high and low in the table's catch area (the thing's bottom point, 0.05 over its pivot, in it),
            // over the trophy and over the cup
            foreach (var y in new[] { catchArea.Max.Y - 0.1f, (catchArea.Min.Y + catchArea.Max.Y) / 2f - 0.05f, catchArea.Min.Y })
            {
                _w.DropAt(thing, new Vector3(x, y, 0f));
                _w.Host.StepSeconds(2f);
                Assert.True(holder.ContainedUnits.ContainsKey(thing.UnitIndex), $"{what} let go at y {y:F2} over the table is not kept there but by {((thing as IVunuBehaviourDecorator)!.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder as IVunuUnit)?.VunuUnitCfg.unitName ?? "nothing"}");
                var bottom = ShownBottom(thing);
                Assert.True(MathF.Abs(bottom - plank) <= 0.02f, $"{what} let go at y {y:F2} is drawn from y {bottom:F3}, off the plank's top at {plank:F3}");
                foreach (var other in standing)
                    Assert.False(HqLayoutTests.DrawnBounds(thing).Intersects(HqLayoutTests.DrawnBounds(other)) && DrawnOver(other, thing),
                        $"{what} let go at y {y:F2} on the table is drawn behind {other.VunuUnitCfg.unitName}");
            }
        }
    }
}

public sealed partial class SceneLayoutTests
{
    /// <summary>The characters standing in the shown scene, those of the scene and those brought in.</summary>
    private static List<IVunuUnit> Characters() => M.CurScene!.SceneUnitDict.Values
        .Where(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderRoleNew>() is { HolderType: EHolderType.RoleHolder })
        .ToList();

    /// <summary>The scene shown with the medic brought in from the role bar, standing on its floor.</summary>
    private IVunuUnit MedicIn(int sceneId)
    {
        Load(sceneId);
        var medic = _w.RoleInCurrentScene(new Vector3(0f, -3f, 0f), 5);
        _w.Host.Step();
        return medic;
    }

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void ACharacterLetGoBesideAnotherDrawsInTheOrderOfTheirFeet(int sceneId)
    {
        // the medic, brought in from the role bar, let go beside each character of the scene, a little nearer
        // and a little farther
        var medic = MedicIn(sceneId);
        foreach (var other in Characters().Where(c => !ReferenceEquals(c, medic)))
        {
            var at = other.UnitView.TrsVunu!.Position;
            // the last two: the finger on the other's body, where a place behind it may take the drop
            foreach (var (dx, dy) in new[] { (-0.7f, -0.15f), (0.7f, -0.15f), (-0.7f, 0.15f), (0.7f, 0.15f), (0.3f, 0f), (0.5f, 0.5f), (0.5f, 1f) })
            {
                _w.Look(at.X);
                _w.DropAt(medic, at + new Vector3(dx, dy + 1f, 0f), at + new Vector3(dx, dy, 0f));
                _w.Host.StepSeconds(2f);
                var where = $"scene {sceneId}, the medic let go at {dx:F1},{dy:F2} from {other.VunuUnitCfg.unitName}";
                var all = Characters();
                foreach (var a in all)
                    foreach (var b in all)
                        if (a.UnitIndex.GetHashCode() < b.UnitIndex.GetHashCode())
                        {
                            NearerDrawsInFront(a, b, where);
                            NeitherHiddenInside(a, b, where);
                        }
            }
        }
    }
}

/// <summary>Only places made for characters take one: a thing's place never holds a figure it hides.</summary>
public sealed partial class SceneLayoutTests
{
    // what a character may be put on or into: seats and beds, the ways to other scenes, the training field's toys
    private static readonly string[] PlacesForCharacters =
        { "seat", "chair", "sofa", "bench", "bed", "quilt", "arrival", "door", "shutter", "lift", "pole", "bridge", "slings", "trampoline", "bar" };

    [Theory]
    [MemberData(nameof(EveryScene))]
    public void NoPlaceMadeForAThingTakesACharacter(int sceneId)
    {
        var medic = MedicIn(sceneId);
        var placer = (medic as IVunuBehaviourDecorator)!.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!;
        var characters = Characters();
        var wrong = M.CurScene!.SceneUnitDict.Values
            .Where(u => !characters.Contains(u))
            .Where(u => (u as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>() is { } h
                        && h.CanPlacerPutOnThisHolder(placer, out _))
            .Select(u => u.VunuUnitCfg.unitName)
            .Where(name => !PlacesForCharacters.Any(name.Contains))
            .ToList();
        Assert.True(wrong.Count == 0, $"scene {sceneId}: a character can be put in {string.Join(", ", wrong)}");
    }
}

public sealed partial class SceneLayoutTests
{
    /// <summary>The headquarters' chief and cook, where they stand, or let go on the floor beside the other.</summary>
    public static TheoryData<int, int, float> WearerAndNeighbour => new()
    {
        { 11050, 11051, float.NaN }, { 11051, 11050, float.NaN },
        { 11050, 11051, -0.7f }, { 11050, 11051, 0.7f }, { 11051, 11050, -0.7f }, { 11051, 11050, 0.7f },
    };

    [Theory]
    [MemberData(nameof(WearerAndNeighbour))]
    public void AHeadWearTakenOffForAnotherSlidesDownBesideItsWearersFeet(int wearerId, int neighbourId, float dx)
    {
        Load(11);
        var wearer = Unit(wearerId);
        var neighbour = Unit(neighbourId);
        var holder = ((IVunuBehaviourDecorator)wearer).GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        if (!float.IsNaN(dx))
        {
            // let go on the floor right beside the other: it steps apart and stands there
            var at = neighbour.UnitView.TrsVunu!.Position + new Vector3(dx, 0f, 0f);
            _w.Look(at.X);
            _w.DropAt(wearer, at + new Vector3(0f, 1f, 0f), at);
            _w.Host.StepSeconds(2f);
        }
        var old = (IVunuUnit)M.AllUnitDict[holder.Headwear!.UnitIndex];
        var helmet = Unit(11030);
        _w.Look(wearer.UnitView.TrsVunu!.Position.X);
        var top = holder.RoleUnitView!.MainBody!.Head!.ClothesRoot!.Position;
        _w.DropAt(helmet, top + new Vector3(0f, 0.3f, 0f), top);
        _w.Host.StepSeconds(3f);
        Assert.Same(((IVunuBehaviourDecorator)helmet).GetTargetBehaviourDecorator<VunuPlacerRoleRelated>(), holder.Headwear);
        var where = $"{old.VunuUnitCfg.unitName} taken off {wearer.VunuUnitCfg.unitName} at {wearer.UnitView.TrsVunu!.Position}";
        foreach (var role in Characters())
        {
            var h = ((IVunuBehaviourDecorator)role).GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
            Assert.False(new[] { h.Headwear, h.LefthandItem, h.RighthandItem }.Any(s => s is not null && s.UnitIndex == old.UnitIndex),
                $"{where} went to {role.VunuUnitCfg.unitName}");
        }
        var foot = Foot(wearer);
        Assert.True(Foot(old) <= foot && Foot(old) > foot - 0.1f, $"{where} lies at {old.UnitView.TrsVunu!.Position}, not by the feet at y {foot:F2}");
        Assert.False(HqLayoutTests.DrawnBounds(old).Intersects(HqLayoutTests.DrawnBounds(wearer)) && DrawnOver(wearer, old),
            $"{where} lies at {old.UnitView.TrsVunu!.Position}, behind the figure");
    }
}

public sealed partial class SceneLayoutTests
{
    /// <summary>The hand-held things of the coffee table, let go on each hand of the chief and the cook.</summary>
    public static TheoryData<int, int, bool> ThingOnAHand => new()
    {
        { 11013, 11050, true }, { 11013, 11050, false }, { 11013, 11051, true }, { 11013, 11051, false },
        { 11012, 11050, true }, { 11012, 11051, false },
    };

    [Theory]
    [MemberData(nameof(ThingOnAHand))]
    public void AHandHeldThingLetGoWithItsDragAreaOnAHandIsHeld(int thingId, int roleId, bool left)
    {
        Load(11);
        var role = Unit(roleId);
        var holder = ((IVunuBehaviourDecorator)role).GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var body = (RoleBody)holder.RoleUnitView!.MainBody!;
        var hand = (left ? body.LeftArm : body.RightArm).BodyPartCollider!.Bounds;
        var thing = Unit(thingId);
        _w.Look(role.UnitView.TrsVunu!.Position.X);
        // the middle of its drag area over the middle of the hand, held by the finger anywhere on that area
        var drag = ((IVunuBehaviourDecorator)thing).GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!;
        var placer = ((IVunuBehaviourDecorator)thing).GetTargetBehaviourDecorator<VunuPlacerRoleRelated>();
        foreach (var (gx, gy) in new[] { (0f, 0f), (-0.35f, -0.35f), (0.35f, -0.35f), (-0.35f, 0.35f), (0.35f, 0.35f) })
        {
            if (ReferenceEquals(holder.LefthandItem, placer) || ReferenceEquals(holder.RighthandItem, placer))
                _w.DropAt(thing, thing.UnitView.TrsVunu!.Position + new Vector3(0f, -8f, 0f));
            var grip = drag.Bounds.Center - new Vector2(thing.UnitView.TrsVunu!.Position.X, thing.UnitView.TrsVunu.Position.Y);
            var to = new Vector3(hand.Center - grip, 0f);
            var finger = new Vector3(hand.Center + drag.Bounds.Size * new Vector2(gx, gy), 0f);
            _w.DropAt(thing, to, finger);
            _w.Host.StepSeconds(2f);
            Assert.True(ReferenceEquals(holder.LefthandItem, placer) || ReferenceEquals(holder.RighthandItem, placer),
                $"{thing.VunuUnitCfg.unitName} let go on the {(left ? "left" : "right")} hand of {role.VunuUnitCfg.unitName}, held at {gx},{gy} of its drag area, "
                + $"lies at {thing.UnitView.TrsVunu.Position} on {((placer!.PlacerHolder as IVunuUnit)?.VunuUnitCfg.unitName ?? "nothing")}");
        }
    }
}
