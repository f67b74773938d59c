using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>A character let go where a thing stands before it steps apart along the floor, never drawn behind it.</summary>
public sealed partial class SceneLayoutTests
{
    /// <summary>Asserts that nothing of the scene but the characters is drawn over the figure of <paramref name="role"/>.</summary>
    private static void NoThingDrawnOver(IVunuUnit role, string where)
    {
        var figure = HqLayoutTests.DrawnBounds(role);
        var characters = Characters();
        foreach (var u in M.CurScene!.SceneUnitDict.Values)
        {
            // what the character wears, and what holds it (the floor, a seat), draw round it by their own order
            if (characters.Contains(u) || u.VunuUnitCfg.id == RoomShade || u.UnitView.TrsVunu is not { } t || !t.SceneObject.ActiveInHierarchy
                || role.UnitView.TrsVunu!.IsChildOf(t) || t.IsChildOf(role.UnitView.TrsVunu) || Renderer.DrawnBoundsUnder(t.SceneObject) is null) continue;
            Assert.False(HqLayoutTests.DrawnBounds(u).Intersects(figure) && DrawnOver(u, role),
                $"{where}: {role.VunuUnitCfg.unitName} stands at {role.UnitView.TrsVunu!.Position} drawn behind {u.VunuUnitCfg.unitName} at {t.Position}");
        }
    }

    // the headquarters' shade, dimmed over the whole room by night and clear by day
    private const int RoomShade = 11160;

    /// <summary>The chief and the cook, let go with their feet at the coffee table's things, level with them and low by the floor's front edge.</summary>
    public static TheoryData<int, int, float> CharacterAtAThing => new()
    {
        { 11050, 11013, 0f }, { 11050, 11013, -1.7f }, { 11050, 11012, 0f }, { 11050, 11012, -1.7f }, { 11050, 11011, -0.5f },
        { 11051, 11013, 0f }, { 11051, 11013, -1.7f }, { 11051, 11012, -1.7f }, { 11051, 11011, -0.5f },
    };

    [Theory]
    [MemberData(nameof(CharacterAtAThing))]
    public void ACharacterLetGoWhereAThingStandsBeforeItStepsApartAlongTheFloor(int roleId, int thingId, float dy)
    {
        Load(11);
        var role = Unit(roleId);
        var thing = Unit(thingId);
        var floor = (IVunuDropperCatcher)M.CurScene!.SceneDropperCatcher.Values.Single();
        var at = thing.UnitView.TrsVunu!.Position + new Vector3(0f, dy, 0f);
        _w.Look(at.X);
        _w.DropAt(role, at + new Vector3(0f, 1f, 0f), at);
        _w.Host.StepSeconds(2f);
        var where = $"{role.VunuUnitCfg.unitName} let go at {at.X:F2},{at.Y:F2} by {thing.VunuUnitCfg.unitName}";
        Assert.True(floor.ContainedUnits.ContainsKey(role.UnitIndex), $"{where} is not on the floor");
        var foot = role.UnitView.TrsVunu!.Position;
        Assert.True(Vector3.Distance(floor.GetTheLatestPointByDropper(foot) with { Z = foot.Z }, foot) < 0.01f, $"{where} stands at {foot}, off the floor");
        NoThingDrawnOver(role, where);
        foreach (var other in Characters().Where(c => !ReferenceEquals(c, role))) NeitherHiddenInside(role, other, where);
    }

    /// <summary>
    /// The chief standing behind the coffee table's trophy (on the floor line just behind the table, and a little
    /// nearer), and where from his feet the medic is let go on him, short of the sofa's seat.
    /// </summary>
    public static TheoryData<float, float, float> OntoTheChiefByTheTrophy => new()
    {
        { -3.65f, 0f, 0f }, { -3.65f, 0.3f, 0f }, { -3.65f, -0.3f, 0f }, { -3.65f, 0f, -0.5f }, { -3.65f, -0.3f, -0.8f },
        { -4f, 0f, 0f }, { -4f, 0.3f, 0f }, { -4f, -0.3f, 0f }, { -4f, 0f, 0.15f }, { -4f, 0f, -0.2f }, { -4f, 0.3f, -0.4f },
    };

    [Theory]
    [MemberData(nameof(OntoTheChiefByTheTrophy))]
    public void ACharacterLetGoOntoAnotherStepsApartWhateverStandsNear(float chiefY, float dx, float dy)
    {
        var medic = MedicIn(11);
        var chief = Unit(11050);
        var trophy = Unit(11013);
        // the chief standing behind the table with the trophy before him, as he stood when let go there before
        var t = chief.UnitView.TrsVunu!;
        t.Position = new Vector3(trophy.UnitView.TrsVunu!.Position.X, chiefY, t.Position.Z);
        M.CurScene!.ReOrder(0, true);
        _w.Host.Step();
        var at = t.Position + new Vector3(dx, dy, 0f);
        _w.Look(at.X);
        _w.DropAt(medic, at + new Vector3(0f, 1f, 0f), at);
        _w.Host.StepSeconds(2f);
        var where = $"the medic let go at {dx:F1},{dy:F1} from the chief at y {chiefY:F2} by the trophy";
        NoThingDrawnOver(medic, where);
        NeitherHiddenInside(medic, chief, where);
        NearerDrawsInFront(medic, chief, where);
    }
}
