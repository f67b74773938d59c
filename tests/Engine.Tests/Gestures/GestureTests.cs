using System.Numerics;
using Engine;

namespace Engine.Tests.Gestures;

public class GestureTests
{
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public readonly List<Gesture> Reports = new();

        public Recorder(GestureRecognizer g)
        {
            void On(string name, Gesture r) { Events.Add($"{name} f{r.FingerIndex} {r.PickedObject?.Name ?? "-"}"); Reports.Add(r); }
            g.TouchStart += r => On("start", r);
            g.TouchUp += r => On("up", r);
            g.DragStart += r => On("dragstart", r);
            g.Drag += r => On("drag", r);
            g.DragEnd += r => On("dragend", r);
            g.SwipeStart += r => On("swipestart", r);
            g.Swipe += r => On("swipe", r);
            g.SwipeEnd += r => On("swipeend", r);
            g.LongTap += r => On("longtap", r);
        }
    }

    // camera at the origin: screen (960, 540) is world (0, 0); 100 px per unit
    private static (HeadlessHost host, GestureRecognizer g, Recorder rec) Setup(HeadlessHost? existing = null)
    {
        var host = existing ?? new HeadlessHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var crate = new SceneObject("crate").AddComponent<BoxCollider2D>();
        crate.Size = new Vector2(2, 2);
        var g = host.World.Service<GestureRecognizer>();
        g.AddCamera(cam);
        return (host, g, new Recorder(g));
    }

    [Theory]
    [InlineData(960f, "dragstart", "drag", "dragend", "crate")]   // began on the crate: a drag
    [InlineData(1500f, "swipestart", "swipe", "swipeend", "-")]   // began on nothing: a swipe
    public void AMovingTouchIsADragOnAnObjectAndASwipeElsewhereOnlyPastTheThreshold(float x, string begin, string move, string end, string picked)
    {
        var (host, _, rec) = Setup();
        var p0 = new Vector2(x, 540);
        host.TouchDown(p0);
        host.TouchMove(p0 + new Vector2(6, 0));
        host.TouchMove(p0 + new Vector2(-6, 5));   // still within 10 px of the start
        Assert.Equal(new[] { $"start f0 {picked}" }, rec.Events);

        host.TouchMove(p0 + new Vector2(-12, 0));
        host.TouchMove(p0 + new Vector2(-20, 0));
        host.TouchUp();
        Assert.Equal(new[] { $"start f0 {picked}", $"{begin} f0 {picked}", $"{move} f0 {picked}", $"{end} f0 {picked}", $"up f0 {picked}" }, rec.Events);
        Assert.Equal(new Vector2(-12, 0), rec.Reports[1].DeltaPosition);   // the start carries the whole way so far
        Assert.Equal(new Vector2(-8, 0), rec.Reports[2].DeltaPosition);
        Assert.Equal(p0 + new Vector2(-20, 0), rec.Reports[4].Position);
    }

    [Theory]
    [InlineData(5f, "panel crate")]   // a panel's camera drawn over the scene is picked through first
    [InlineData(-5f, "crate")]        // one drawn under it comes second, though added later
    [InlineData(0f, "crate")]         // equal depth: the order the cameras were added
    public void PickingGoesThroughTheFrontMostCameraFirst(float panelDepth, string picked)
    {
        var (host, g, rec) = Setup();
        var panelCam = new SceneObject("panel cam").AddComponent<Camera>();
        panelCam.Transform.Position = new Vector3(100, 0, -10);
        panelCam.Depth = panelDepth;
        var panelCrate = new SceneObject("panel crate").AddComponent<BoxCollider2D>();
        panelCrate.Transform.Position = new Vector3(100, 0, 0);
        g.AddCamera(panelCam);

        host.TouchDown(new Vector2(960, 540));
        host.TouchUp();
        Assert.Equal(new[] { $"start f0 {picked}", $"up f0 {picked}" }, rec.Events);
    }

    [Fact]
    public void TouchUpPicksUnderTheFingerAndALongRestIsALongTap()
    {
        var (host, g, rec) = Setup();
        host.TouchDown(new Vector2(1500, 540));
        host.TouchMove(new Vector2(980, 540));     // swipe onto the crate
        host.TouchUp();
        Assert.Equal("up f0 crate", rec.Events[^1]);
        Assert.Null(rec.Reports[^1].StartPickedObject);

        rec.Events.Clear();
        g.LongTapTime = 0.5f;
        host.TouchDown(new Vector2(960, 540));
        host.StepSeconds(0.6f);
        host.TouchUp();
        Assert.Equal(new[] { "start f0 crate", "longtap f0 crate", "up f0 crate" }, rec.Events);
    }

    [Fact]
    public void ATouchOwnedByTheUiNeverReachesTheSceneWhileOneBesideItDoes()
    {
        // a UI panel over the left edge of the screen (x 0..400)
        var ui = new Engine.Tests.UI.UiFixture();
        Engine.Tests.UI.UiFixture.Box("panel", ui.Root, new Vector2(-760, 0), new Vector2(400, 1080));
        var (host, g, rec) = Setup(ui.Host);
        var crateLeft = new SceneObject("crate").AddComponent<BoxCollider2D>();
        crateLeft.Transform.Position = new Vector3(-7.6f, 0, 0);            // a scene object under the panel
        crateLeft.Size = new Vector2(2, 2);
        host.Step();
        host.Input.Down(0, new Vector2(200, 540));
        host.Input.Down(1, new Vector2(960, 540));
        host.Step();
        host.Input.Move(0, new Vector2(300, 540));
        host.Input.Move(1, new Vector2(1000, 540));
        host.Step();
        Assert.Equal(2, g.TouchCount);
        Assert.Equal(new Vector2(300, 540), g.FirstTouchPosition);
        host.Input.Up(0);
        host.Input.Up(1);
        host.Step();
        Assert.Equal(new[] { "start f1 crate", "dragstart f1 crate", "drag f1 crate", "dragend f1 crate", "up f1 crate" }, rec.Events);
        Assert.Equal(0, g.TouchCount);

        // with the UI mode off the recogniser sees the UI's touches as well
        rec.Events.Clear();
        g.UiMode = false;
        host.Tap(new Vector2(200, 540));
        Assert.Equal(new[] { "start f0 crate", "up f0 crate" }, rec.Events);
    }

    // what the window gives a quick flick on a slow frame: positions by frame, the last one released there
    public static TheoryData<string, float, float[]> Flicks => new()
    {
        { "far move seen with the press, release still", 960f, new[] { 200f, 200f } },
        { "move and release in one frame", 960f, new[] { 200f } },
        { "the last move and the release in one frame", 960f, new[] { 40f, 80f, 200f } },
        { "a swipe's move and release in one frame", 1500f, new[] { 200f } },
        { "a swipe's last move and release in one frame", 1500f, new[] { 40f, 80f, 200f } },
    };

    [Theory]
    [MemberData(nameof(Flicks))]
    public void AReleaseIsReachedByAMoveReportBeforeTheEndWhateverFrameItCameIn(string flick, float x, float[] frames)
    {
        var (host, _, rec) = Setup();
        var p0 = new Vector2(x, 540);
        host.TouchDown(p0);
        foreach (var dx in frames.SkipLast(1)) host.TouchMove(p0 + new Vector2(dx, 0));
        var lift = p0 + new Vector2(frames[^1], 0);
        host.TouchUpAt(lift);

        var kind = x == 960f ? "drag" : "swipe";
        var moves = rec.Events.Select((e, i) => (e, i)).Where(p => p.e.StartsWith(kind + " ")).Select(p => rec.Reports[p.i]).ToList();
        Assert.True(moves.Count > 0, flick);
        Assert.Equal(lift, moves[^1].Position);
        Assert.Equal($"{kind} f0", rec.Events[^3][..(kind.Length + 3)]);   // the move report comes right before the end
        Assert.StartsWith(kind + "end", rec.Events[^2]);
        // the start, the move reports and the end together carry the finger the whole way, each bit once: a
        // listener that moves by every report's delta ends where the finger lifted
        var begin = rec.Reports[rec.Events.FindIndex(e => e.StartsWith(kind + "start"))];
        var end = rec.Reports[^2];
        Assert.Equal(lift - p0, begin.DeltaPosition + moves.Aggregate(Vector2.Zero, (a, m) => a + m.DeltaPosition) + end.DeltaPosition);
    }

    [Theory]
    [InlineData("focus", 0f, 0f)]          // the window loses focus mid-drag
    [InlineData("left", -40f, 540f)]       // the finger leaves the screen mid-drag, through each edge (y up)
    [InlineData("right", 1930f, 540f)]
    [InlineData("bottom", 960f, -30f)]
    [InlineData("top", 960f, 1090f)]
    public void ADragCutShortEndsCleanlyAndTheHeldPointerIsIgnoredUntilReleased(string cut, float x, float y)
    {
        var (host, _, rec) = Setup();
        var p0 = new Vector2(960, 540);
        host.TouchDown(p0);
        host.TouchMove(p0 + new Vector2(30, 0));
        if (cut == "focus") { host.World.SetFocus(false); host.Step(); }
        else host.TouchMove(new Vector2(x, y));
        Assert.Equal(new[] { "start f0 crate", "dragstart f0 crate", "dragend f0 crate", "up f0 crate" }, rec.Events);

        host.World.SetFocus(true);
        host.TouchMove(p0 + new Vector2(60, 0));   // still held: nothing new
        host.TouchUp();
        Assert.Equal(4, rec.Events.Count);
        host.TouchDown(p0);                         // a fresh press is a new touch
        Assert.Equal("start f0 crate", rec.Events[^1]);
    }
}
