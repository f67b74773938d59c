using System.Numerics;
using Engine;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>Characters let go before and behind a piece standing low on the floor: the headquarters chair and the dormitory robot.</summary>
public sealed partial class SceneLayoutTests
{
    private const int HqChair = 11007, ToyRobot = 16180, Medic = 11105;

    /// <summary>The character of the shown scene with the configuration id, the medic brought in from the role bar if none stands there.</summary>
    private IVunuUnit CharacterIn(int roleId)
    {
        if (M.CurScene!.SceneUnitDict.Values.FirstOrDefault(u => u.VunuUnitCfg.id == roleId) is { } there) return there;
        var role = _w.RoleInCurrentScene(new Vector3(0f, -3f, 0f), roleId - 11100);
        _w.Host.Step();
        return role;
    }

    /// <summary>
    /// Lets the character go at the screen's bottom <paramref name="dx"/> across from the piece's middle, then on the floor
    /// behind it <paramref name="behindDx"/> across, and asserts how each is drawn.
    /// </summary>
    private void LetGoBeforeAndBehind(int sceneId, int roleId, int pieceId, float dx, float behindDx)
    {
        Load(sceneId);
        var role = CharacterIn(roleId);
        var piece = Unit(pieceId);
        var middle = HqLayoutTests.DrawnBounds(piece).Center.X;
        var x = middle + dx;
        _w.Look(x);
        var name = role.VunuUnitCfg.unitName;
        var what = piece.VunuUnitCfg.unitName;
        // held by the body, a unit and a half over the feet, and let go with the finger on the screen's bottom row
        var finger = new Vector3(x, ScreenBottom() + 0.005f, 0f);
        _w.DropAt(role, finger - new Vector3(0f, 1.5f, 0f), finger);
        _w.Host.StepSeconds(2f);
        var where = $"{name} let go at the screen's bottom before the {what} at x {x:F2}, landed at {role.UnitView.TrsVunu!.Position}";
        Assert.True(OnAFloor(role), $"{where} is not on the floor");
        OnScreenNear(role, x, where);
        Assert.True(HqLayoutTests.DrawnBounds(piece).Intersects(HqLayoutTests.DrawnBounds(role)), $"{where}: not drawn over the {what} at all");
        Assert.False(DrawnOver(piece, role), $"{where}: drawn behind the {what}");
        Assert.True(Foot(role) < Foot(piece), $"{where}: its feet stand behind the {what}'s at y {Foot(piece):F2}");

        // let go on the floor behind it: the piece draws over the character
        x = middle + behindDx;
        _w.Look(x);
        var behind = new Vector3(x, -3.9f, 0f);
        _w.DropAt(role, behind, behind + new Vector3(0f, 1.5f, 0f));
        _w.Host.StepSeconds(2f);
        where = $"{name} let go behind the {what} at x {x:F2}, landed at {role.UnitView.TrsVunu!.Position}";
        Assert.True(OnAFloor(role), $"{where} is not on the floor");
        OnScreenNear(role, x, where);
        Assert.True(HqLayoutTests.DrawnBounds(piece).Intersects(HqLayoutTests.DrawnBounds(role)) && !DrawnOver(role, piece), $"{where}: not drawn behind the {what}");
        Assert.True(Foot(role) > Foot(piece), $"{where}: its feet stand before the {what}'s at y {Foot(piece):F2}");
    }

    /// <summary>
    /// Who is let go before the headquarters chair and how far across from its middle; then behind it, left of its seat,
    /// since a finger over the chair seats the character.
    /// </summary>
    public static TheoryData<int, float, float> BeforeTheChair => new()
    {
        { Medic, 0f, -1f }, { Medic, -0.6f, -1.1f }, { Medic, 0.6f, -0.9f },
        { Chief, 0f, -1f }, { Chief, -0.6f, -0.9f }, { Chief, 1.1f, -1f }, { Cook, 0.6f, -1f }, { Cook, -1.1f, -1.1f },
    };

    [Theory]
    [MemberData(nameof(BeforeTheChair))]
    public void ACharacterLetGoInFrontOfTheHqChairStandsBeforeItAndOneLetGoBehindItBehind(int roleId, float dx, float behindDx) =>
        LetGoBeforeAndBehind(11, roleId, HqChair, dx, behindDx);

    /// <summary>How far across from the dormitory robot's middle the medic is let go.</summary>
    public static TheoryData<float> BeforeTheRobot => new() { 0f, -0.5f, 0.5f, -1.1f, 1.1f };

    [Theory]
    [MemberData(nameof(BeforeTheRobot))]
    public void ACharacterLetGoInFrontOfTheDormRobotStandsBeforeItAndOneLetGoBehindItBehind(float dx) =>
        LetGoBeforeAndBehind(16, Medic, ToyRobot, dx, dx);
}
