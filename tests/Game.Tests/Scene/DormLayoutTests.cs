using Engine;
using Game;
using Game.Controllers;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>What a child sees of the dormitory: the wardrobe, shut or open, stands clear of the door to the
/// machine room and its sign, nothing stands in front of that door, and the screen by the bed leaves the
/// wardrobe's stickers and the things on the floor in sight.</summary>
public sealed class DormLayoutTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private const int Wardrobe = 16007, WardrobeDoor = 16173, Stickers = 16172, BedScreen = 16010, MachineDoor = 16020, Torso = 16042;
    private static readonly int[] FloorClothes = { 16030, 16031 };

    [Fact]
    public void WardrobeAndMannequinStandClearOfTheMachineRoomDoor()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(16);
        _w.Host.Step();
        var units = m.CurScene!.SceneUnitDict.Values.ToList();
        IVunuUnit Unit(int id) => units.First(u => u.VunuUnitCfg.id == id);
        Bounds2 Of(int id) => HqLayoutTests.DrawnBounds(Unit(id));

        var door = Of(MachineDoor);   // frame, leaves and the arrow sign over them
        Assert.False(Of(Wardrobe).Intersects(door), "the wardrobe stands in front of the machine room door");
        Assert.False(Of(WardrobeDoor).Intersects(door), "the shut wardrobe covers the machine room door");
        Assert.False(Of(Torso).Intersects(door), "the mannequin stands in front of the machine room door");
        foreach (var sticker in Unit(Stickers).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<SpriteRenderer>().Where(r => r.Sprite is not null))
            Assert.False(sticker.Bounds.Intersects(Of(BedScreen)), $"the bed screen hides wardrobe sticker \"{sticker.Name}\"");
        foreach (var clothes in FloorClothes)
            Assert.False(Of(clothes).Intersects(Of(Torso)), $"the mannequin stands on clothes {clothes}");

        ((IVunuBehaviourDecorator)Unit(WardrobeDoor)).GetTargetBehaviourDecorator<DormWardrobeDoor_CB>()!
            .SetState(DormWardrobeDoor_CB.EDoorState.Open);
        Assert.False(Of(WardrobeDoor).Intersects(door), "the open wardrobe's leaf covers the machine room door");
    }
}
