using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>Characters let go by the headquarters' coffee table and what stands on it.</summary>
public sealed partial class SceneLayoutTests
{
    private const int CoffeeTable = 11011, CoffeeCup = 11012, Trophy = 11013, Chief = 11050, Cook = 11051;

    /// <summary>The world y of the screen's bottom edge, the camera where it is.</summary>
    private static float ScreenBottom() => M.VunuCam!.ScreenToWorldPoint(new Vector3(960f, 0f, 0f)).Y;

    /// <summary>Asserts the figure stands on the screen and its feet within <paramref name="reach"/> across from where it was let go.</summary>
    private static void OnScreenNear(IVunuUnit role, float x, string where, float reach = 0.5f)
    {
        var foot = role.UnitView.TrsVunu!.Position;
        Assert.True(MathF.Abs(foot.X - x) < reach, $"{where}: it walked off to x {foot.X:F2}");
        var drawn = HqLayoutTests.DrawnBounds(role);
        var cam = M.VunuCam!;
        var a = cam.WorldToScreenPoint(new Vector3(drawn.Min, 0f));
        var b = cam.WorldToScreenPoint(new Vector3(drawn.Max, 0f));
        Assert.True(a.X >= 0f && b.X <= 1920f && a.Y >= 0f && b.Y <= 1080f, $"{where}: drawn at {a}..{b} on the screen, off its edge");
    }

    /// <summary>The chief and the cook, let go with the finger at the screen's bottom before the trophy, the cup and the table's ends.</summary>
    public static TheoryData<int, int, float> InFrontOfTheTable => new()
    {
        { Chief, Trophy, 0f }, { Chief, CoffeeCup, 0f }, { Chief, CoffeeTable, -1.1f }, { Chief, CoffeeTable, 1.1f },
        { Cook, Trophy, 0f }, { Cook, CoffeeCup, 0f }, { Cook, CoffeeTable, 0f },
    };

    [Theory]
    [MemberData(nameof(InFrontOfTheTable))]
    public void ACharacterLetGoInFrontOfTheCoffeeTableStandsBeforeItAndOneLetGoBehindItBehind(int roleId, int byId, float dx)
    {
        Load(11);
        var role = Unit(roleId);
        var table = Unit(CoffeeTable);
        var x = (byId == CoffeeTable ? HqLayoutTests.DrawnBounds(table).Center.X : Unit(byId).UnitView.TrsVunu!.Position.X) + dx;
        _w.Look(x);
        var name = role.VunuUnitCfg.unitName;
        var onTable = new[] { table, Unit(Trophy), Unit(CoffeeCup) };
        // held by the body, a unit and a half over the feet, and let go with the finger on the screen's bottom row
        var finger = new Vector3(x, ScreenBottom() + 0.005f, 0f);
        _w.DropAt(role, finger - new Vector3(0f, 1.5f, 0f), finger);
        _w.Host.StepSeconds(2f);
        var where = $"{name} let go at the screen's bottom at x {x:F2}, landed at {role.UnitView.TrsVunu!.Position}";
        Assert.True(OnAFloor(role), $"{where} is not on the floor");
        OnScreenNear(role, x, where);
        foreach (var thing in onTable)
            Assert.False(HqLayoutTests.DrawnBounds(thing).Intersects(HqLayoutTests.DrawnBounds(role)) && DrawnOver(thing, role),
                $"{where}: drawn behind {thing.VunuUnitCfg.unitName}");
        Assert.True(Foot(role) < Foot(table), $"{where}: its feet stand behind the table's at y {Foot(table):F2}");

        // let go on the floor behind the table, by the sofa: the table draws over him
        var behind = new Vector3(x, -3.9f, 0f);
        _w.DropAt(role, behind, behind + new Vector3(0f, 1.5f, 0f));
        _w.Host.StepSeconds(2f);
        where = $"{name} let go behind the table at x {x:F2}, landed at {role.UnitView.TrsVunu!.Position}";
        Assert.True(OnAFloor(role), $"{where} is not on the floor");
        OnScreenNear(role, x, where);
        Assert.True(HqLayoutTests.DrawnBounds(table).Intersects(HqLayoutTests.DrawnBounds(role)) && !DrawnOver(role, table), $"{where}: not drawn behind the table");
    }

    /// <summary>Where from the chief's feet the medic is let go on him as he stands behind the trophy.</summary>
    public static TheoryData<float, float, bool> OntoTheChiefBehindTheTrophy => new()
    {
        { 0f, 0f, false }, { 0.3f, 0f, false }, { -0.3f, 0f, false }, { 0f, 0.5f, false }, { 0.2f, 1f, false }, { -0.2f, -0.3f, false },
        { 0f, 0f, true }, { 0.3f, 0f, true }, { -0.3f, 0f, true }, { 0f, 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(OntoTheChiefBehindTheTrophy))]
    public void ACharacterLetGoOntoAnotherStepsApartWithTheTrophyBeforeHim(float dx, float dy, bool fingerOnTrophy)
    {
        var medic = MedicIn(11);
        var chief = Unit(Chief);
        var trophy = Unit(Trophy);
        var x = trophy.UnitView.TrsVunu!.Position.X;
        _w.Look(x);
        // the chief carried to the trophy and let go there: he lands on the floor behind the table
        var at = trophy.UnitView.TrsVunu.Position;
        _w.DropAt(chief, at, at + new Vector3(0f, 1.5f, 0f));
        _w.Host.StepSeconds(2f);
        var to = chief.UnitView.TrsVunu!.Position + new Vector3(dx, dy, 0f);
        // the finger on her body, or on the trophy where it covers his
        var finger = fingerOnTrophy ? new Vector3(HqLayoutTests.DrawnBounds(trophy).Center, 0f) : to + new Vector3(0f, 1.5f, 0f);
        _w.DropAt(medic, to, finger);
        _w.Host.StepSeconds(2f);
        var seat = ((medic as IVunuBehaviourDecorator)!.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder as IVunuUnit)?.VunuUnitCfg.unitName;
        var where = $"the medic let go at {dx:F1},{dy:F1} from the chief at {chief.UnitView.TrsVunu.Position}, landed at {medic.UnitView.TrsVunu!.Position} on {seat ?? "the floor"}";
        NeitherHiddenInside(medic, chief, where);
        NearerDrawsInFront(medic, chief, where);
        // beside him: her figure's middle a little over a figure's width from where she was let go at most
        OnScreenNear(medic, to.X, where, HqLayoutTests.DrawnBounds(chief).Size.X + 1f);
    }
}
