/*
 * Gives the UI tests a small world to run in and a way to see which pointer events arrive. The
 * fixture's constructor makes the host, the camera and the scaled canvas and lays the canvas out;
 * tests then add rects with Node or images with Box, and step the host or raycast. EventRecorder
 * is a component that logs the pointer callbacks it gets, so a test can compare their order.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>A headless world with a UI camera and a scaled root canvas.</summary>
internal sealed class UiFixture
{
    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    /// <summary>
    /// The cast holds because the canvas object is made by RectTransform.CreateNode.
    /// </summary>
    public RectTransform Root => (RectTransform)Canvas.Transform;

    public UiFixture(int width = 1920, int height = 1080, float match = 1f)
    {
        Host = new HeadlessHost(width, height);
        var camObj = new SceneObject("UICamera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = camObj.AddComponent<Camera>();
        Camera.Depth = 1;
        var co = RectTransform.CreateNode("UICanvas");
        Canvas = co.AddComponent<Canvas>();
        Canvas.WorldCamera = Camera;
        Scaler = co.AddComponent<CanvasScaler>();
        // 1 scales by height and 0 by width: a 2400 × 1080 screen gets scale 1 with the first and
        // 1.25 with the second.
        Scaler.MatchWidthOrHeight = match;
        // Lays out right away, so that the scale factor and root size can be read before the first
        // Step.
        EventSystem.Current.LayoutCanvases();
    }

    public static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)RectTransform.CreateNode(name, parent).Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        // SizeDelta is added to the span between the anchors. With equal anchors it is the size
        // itself; stretched over 1920 units, -40 gives 1880.
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred image of the given size at a position (canvas units from the parent's centre).</summary>
    public static Image Box(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = Node(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), pos, size);
        return rt.SceneObject.AddComponent<Image>();
    }

    public List<string> HitNames(Vector2 screen) =>
        EventSystem.Current.RaycastAll(screen).Select(r => r.SceneObject.Name).ToList();

    /// <summary>
    /// The middle of the default 1920 × 1080 screen; it does not follow a fixture built with
    /// another size.
    /// </summary>
    public static Vector2 Center => new(960, 540);
}

/// <summary>Records every pointer event it receives, by kind, in order.</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// Stays null until the first drag event; the end of a drag does not change it.
    /// </summary>
    public Vector2? LastDragAt;
    /// <summary>The movement the drag and end-drag reports carry together.</summary>
    public Vector2 Dragged;
    public void OnDrag(PointerEventData e) { Events.Add("drag"); LastDragAt = e.Position; Dragged += e.Delta; }
    public void OnEndDrag(PointerEventData e) { Events.Add("end"); Dragged += e.Delta; }
}
