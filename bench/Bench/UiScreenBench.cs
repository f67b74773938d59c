/*
 * Builds a canvas with a masked scrolling list in a headless host, then reports medians of the UI
 * work done on it. Run fills the list through Node until the element count reaches 300 and steps
 * the host before reading the current event system. A local function then serves as one frame, and
 * later calls go on from the counter and labels the earlier ones left. Raycast and draw list are
 * also timed apart on the unchanged screen, to show what share of the combined figure they hold.
 */
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// A UI screen of 300 elements (40 of them texts) inside a scrolling list: per frame the list moves and a
/// label changes, then canvas layout, one pointer raycast and the draw-list build are timed together.
/// </summary>
public sealed class UiScreenBench : IBenchmark
{
    public string Name => "ui-screen";

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        var camObj = new SceneObject("UICamera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var canvasObj = RectTransform.CreateNode("UICanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.WorldCamera = cam;
        canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var font = LoadFont();

        var view = Node("view", canvasObj.Transform, new Vector2(0.5f), new Vector2(1600, 900), Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var content = Node("content", view, new Vector2(0.5f, 1), new Vector2(1600, 3000), Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        var sv = view.SceneObject.AddComponent<ScrollView>();
        sv.Content = content;
        sv.Horizontal = false;

        var elements = 3; // view image, mask node, content
        var texts = new List<Text>();
        // A full row adds seven elements, the item and six icons. From 3, rows 0 to 41 reach 297,
        // and row 42 adds its item and two icons to land on 300.
        for (var row = 0; elements < 300; row++)
        {
            var item = Node("item" + row, content, new Vector2(0.5f, 1), new Vector2(1500, 140), new Vector2(0, -row * 150 - 70));
            item.SceneObject.AddComponent<Image>();
            item.SceneObject.AddComponent<Button>();
            elements++;
            for (var k = 0; k < 6 && elements < 300; k++, elements++)
            {
                var icon = Node($"icon{k}", item, new Vector2(0.5f), new Vector2(100, 100), new Vector2(-600 + k * 150, 0));
                // Only the sixth place of a row can hold a text, so rows 0 to 39 supply the 40
                // texts and later rows get an image there.
                if (texts.Count < 40 && k == 5)
                {
                    var t = icon.SceneObject.AddComponent<Text>();
                    icon.SizeDelta = new Vector2(400, 100);
                    t.Font = font;
                    t.FontSize = 36;
                    // Frame overwrites one label per call in turn, so these starting values are
                    // gone after 40 calls.
                    t.Value = row % 2 == 0 ? $"Fire truck {row}" : $"消防车 {row} 号";
                    texts.Add(t);
                }
                else icon.SceneObject.AddComponent<Image>().Color = new Color(0.9f, 0.3f, 0.2f);
            }
        }
        host.Step(2);
        var es = EventSystem.Current;
        var builder = new DrawListBuilder();
        var hits = new List<RaycastResult>();
        var frame = 0;
        void Frame()
        {
            frame++;
            // The offset runs from 0 to 599 and then jumps back to 0, so the list has moved at
            // each call.
            content.AnchoredPosition = new Vector2(0, frame % 600);
            // The frame number makes the new string differ from the label's old one every time.
            texts[frame % texts.Count].Value = $"Ladder {frame}";
            // Layout comes first so that the raycast and the draw list work on the moved content.
            es.LayoutCanvases();
            es.RaycastAll(new Vector2(960, 540), hits);
            builder.Build(host.World);
        }
        // long enough for the JIT to settle on optimised code
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) Frame();
        var ms = Program.MedianMs(Frame, runs: 600, warmup: 50);
        var ray = Program.MedianMs(() => es.RaycastAll(new Vector2(960, 540), hits), runs: 200);
        var draw = Program.MedianMs(() => builder.Build(host.World), runs: 200);
        Console.WriteLine(FormattableString.Invariant($"parts without changes: raycast {ray:0.000} ms, draw list {draw:0.000} ms"));
        // Counts the quads of the last build, which ran in the draw-list timing above.
        var quads = builder.List.ActivePasses.Sum(p => p.Quads.Count);
        Console.WriteLine(FormattableString.Invariant($"elements {elements}, texts {texts.Count}, quads {quads}, hits {hits.Count}"));
        Console.WriteLine(FormattableString.Invariant($"layout + raycast + draw list: {ms:0.000} ms median per frame (target <= 1 ms)"));
    }

    private static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var rt = (RectTransform)RectTransform.CreateNode(name, parent).Transform;
        // Both anchors sit on one point, so the size given is the element's own and does not
        // stretch with the parent.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    private static Font LoadFont()
    {
        // Climbs from the program's output folder to the root of the drive, so the font is found
        // from any build folder below the one holding content.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "fonts", "NotoSansSC-Regular.ttf");
            if (File.Exists(p)) return Font.FromTtf(File.ReadAllBytes(p), "NotoSansSC");
        }
        throw new FileNotFoundException("content/fonts/NotoSansSC-Regular.ttf");
    }
}
