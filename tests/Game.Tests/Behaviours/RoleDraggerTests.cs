/*
 * Carries a character by a touch on its body and checks the position, the drag offset and the
 * events. The constructor registers a face armature, a dragger row and a unit row that uses the
 * role template, all before a test loads the scene. One test goes through the simulated touch
 * screen, while the other calls the dragger directly with hand-made gestures.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

/// <summary>A character carried by its own body, with the role bar closed.</summary>
public class RoleDraggerTests : IDisposable
{
    private const int RoleDragger = 30301;
    private const string Face = """
        { "name": "face", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
          "animations": [ { "name": "moren", "duration": 1, "playTimes": 0 } ] }
        """;
    private readonly DragDropKit _k = new();

    public RoleDraggerTests()
    {
        _k.F.AssetStore.Items[("roles/face", "test.armature")] = ArmatureData.Parse(Face);
        DataManager.Instance.p_vunuDraggerBehaviour.Dict[RoleDragger] =
            new vunuDraggerBehaviourItem { id = RoleDragger, behaviourId = RoleDragger, DragColliderNode = "collider" };
        _k.F.SpriteUnitRow(11101, pos: "1;-1", behaviours: new List<int> { RoleDragger }, results: new List<int> { 10100 }, template: RoleViewTests.RoleTemplate);
        // The unit is registered through the sprite helper, so its view type is changed here,
        // before loading. The tests cast the view to VunuRoleView and need this.
        Tables.Asset(11101).assetType = (int)EVunuViewType.Role;
    }

    public void Dispose() => _k.Dispose();

    [Fact]
    public void ATouchOnTheBodyCarriesTheCharacterWithItsPivotAtTheFingerAndDropsIt()
    {
        _k.Load(11101);
        var role = _k.Unit(11101);
        var body = ((VunuRoleView)role.UnitView).MainBody!;
        var dragger = _k.Layer<VunuDraggerRole>(11101);
        var cam = _k.F.Manager.VunuCam!;
        // The finger lands 60 pixels off the screen centre, on the body but not on the pivot.
        // After the moves the pivot is at the finger all the same, and the offset is zero: the
        // grip point isn't kept.
        var touch = DragDropKit.Centre + new Vector2(0, -60);
        _k.F.Host.TouchDown(touch);
        _k.F.Host.TouchMove(touch + new Vector2(80, 0));
        var to = touch + new Vector2(160, 0);
        _k.F.Host.TouchMove(to);

        Assert.True(body.ifOpenMoveInertiaEffect);
        var finger = cam.ScreenToWorldPoint(to);
        Assert.Equal(finger.X, DragDropKit.WorldPos(role).X, 3);
        Assert.Equal(finger.Y, DragDropKit.WorldPos(role).Y, 3);
        Assert.Equal(Vector3.Zero, dragger.DragOffset);

        _k.F.Host.TouchUp();
        var id = role.UnitIndex.InstanceID;
        // Event 20 opens the drag and 22 closes it, both with the character's instance id. What
        // comes between them is left open.
        Assert.Equal($"20 {id}", _k.Events[0]);
        Assert.Equal($"22 {id}", _k.Events[^1]);
    }

    [Fact]
    public void ATouchWhoseFirstColliderIsNotTheBodyIsIgnored()
    {
        _k.Item(11012, "6;0", DragDropKit.Dragger);
        _k.Load(11101, 11012);
        var dragger = _k.Layer<VunuDraggerRole>(11101);
        var cupCollider = _k.Layer<VunuDraggerDecorator>(11012).DragCollider;
        // Both ways to miss the body: no collider at all, and the collider of another unit. All
        // three drag steps are called for each, so a step that skipped the check would leave an
        // event behind.
        foreach (var first in new[] { null, cupCollider })
        {
            var g = new VunuGesture { FingerIndex = 0, ScreenPos = DragDropKit.Centre, FirstCollider = first, RaycastRes = new() };
            dragger.OnBeginDragUnit(g);
            dragger.OnDraggingUnit(g);
            dragger.OnEndDragUnit(g);
        }
        Assert.Empty(_k.Events);
    }
}
