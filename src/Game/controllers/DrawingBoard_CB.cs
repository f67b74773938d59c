using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The headquarters' drawing board: a tap on one of the three pens lifts it and picks its colour, the eraser
/// is tapped or dragged, and a drag over the board paints with the chosen brush.
/// </summary>
[VunuClass]
public class DrawingBoard_CB : VunuCustomDecoratorBase
{
    public const float SELECTED_PEN_Y = 0.42f;
    public const float UNSELECTED_PEN_Y = 0.12f;
    public static readonly Vector3 OriginEraserPos = new(-1.8f, -1.15f, 0f);
    public static readonly string[] PenNames = { "1", "2", "3" };

    /// <summary>Pen colours in tray order, then the eraser's white.</summary>
    public static readonly Color[] PenColours =
    {
        new(0.21568628f, 0.2f, 0.18039216f, 1f),
        new(0.4392157f, 0.4862745f, 0.79607844f, 1f),
        new(0.8509804f, 0.043137256f, 0f, 1f),
    };
    public static readonly Color EraserColour = new(1f, 1f, 1f, 1f);

    public readonly Drawable DrawerBoard;
    public readonly Transform PenRoot;
    public readonly Transform Eraser;
    public readonly Dictionary<SceneObject, Action> BrushGoDict = new();
    private readonly List<(string name, Transform pen)> _pens = new();
    public SceneObject? curSelectPen;
    private readonly RaycastHit2D[] raycastRes = new RaycastHit2D[2];

    public DrawingBoard_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        DrawerBoard = FindNode<Drawable>("board");
        DrawerBoard.Init();
        PenRoot = FindNode("pen");
        Eraser = FindNode("erase");
        for (var i = 0; i < PenNames.Length; i++)
        {
            var name = PenNames[i];
            var colour = PenColours[i];
            var pen = FindNode("pen/" + name);
            _pens.Add((name, pen));
            BrushGoDict[pen.SceneObject] = () =>
            {
                SelectPen(name);
                ChangeBrushColor(colour, Drawable.PEN_WIDTH);
            };
        }
        ListenToClicks(ClickHandle);
        ListenToDrags(DragStartHandle, DraggingHandle, DragEndHandle);
    }

    /// <summary>Lifts the named pen and lowers the others; none lowers all.</summary>
    public void SelectPen(string? name)
    {
        curSelectPen = null;
        foreach (var (penName, pen) in _pens)
        {
            var selected = penName == name;
            if (selected) curSelectPen = pen.SceneObject;
            var p = pen.LocalPosition;
            pen.LocalPosition = new Vector3(p.X, selected ? SELECTED_PEN_Y : UNSELECTED_PEN_Y, p.Z);
        }
    }

    public void EraseClickHandle()
    {
        SelectPen(null);
        ChangeBrushColor(EraserColour, Drawable.ERASE_WIDTH);
        curSelectPen = Eraser.SceneObject;
    }

    public static void ChangeBrushColor(Color colour, int width)
    {
        Drawable.Pen_Colour = colour;
        Drawable.Pen_Width = width;
    }

    private void ClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture) || gesture.FirstCollider?.SceneObject is not { } picked) return;
        if (BrushGoDict.TryGetValue(picked, out var select)) select();
        else if (ReferenceEquals(picked, Eraser.SceneObject)) EraseClickHandle();
    }

    private void DragStartHandle(VunuGesture gesture)
    {
        if (!TakeFinger(gesture)) return;
        var picked = gesture.FirstCollider?.SceneObject;
        // A pen drawn from the tray onto the board is chosen as the drag begins, so its stroke has its own colour.
        if (picked is not null && BrushGoDict.TryGetValue(picked, out var select)) select();
        else if (ReferenceEquals(picked, Eraser.SceneObject)) EraseClickHandle();
        // The eraser follows the finger from where this drag began, also when it was picked by a tap before.
        if (!ReferenceEquals(curSelectPen, Eraser.SceneObject)) return;
        DragStartPos = gesture.ScreenPos;
        DragStartVunuPos = Eraser.LocalPosition;
    }

    private void DraggingHandle(VunuGesture gesture)
    {
        if (!IsLatestOwnFinger(gesture) || curSelectPen is null) return;
        var mgr = VunuInteractManager.Instance;
        if (ReferenceEquals(curSelectPen, Eraser.SceneObject))
        {
            var ratio = mgr.DragMoveRatio;
            var move = ratio > 0f ? (gesture.ScreenPos - DragStartPos) / ratio : Vector2.Zero;
            Eraser.LocalPosition = DragStartVunuPos + new Vector3(move, 0f);
        }
        if (mgr.VunuCam is not { } cam) return;
        var n = Physics2D.GetRayIntersection(cam.ScreenPointToRay(gesture.ScreenPos), raycastRes, float.PositiveInfinity, Physics2D.DefaultRaycastLayers);
        if (n > 0) DrawerBoard.current_brush?.Invoke(raycastRes[0].Point);
    }

    private void DragEndHandle(VunuGesture gesture)
    {
        if (!IsLatestOwnFinger(gesture)) return;
        DrawerBoard.previous_drag_position = Vector2.Zero;
        Eraser.LocalPosition = OriginEraserPos;
        if (!ReferenceEquals(curSelectPen, Eraser.SceneObject)) return;
        curSelectPen = null;
        Log.Error("置空");
    }

    public override void StateReset() => SelectPen(null);

    /// <summary>Every renderer of the board, the root first, in traversal order from baseOrder + 2.</summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var order = baseOrder + 1;
        UnitView.TrsVunu.TraverseChildrenToDo((t, _) =>
        {
            foreach (var r in t.SceneObject.GetComponents<Renderer>()) r.SortingOrder = ++order;
        }, null, null, ifparent: true);
        SaveRenderOrder(baseOrder, order, ifSaveOrder);
    }
}
