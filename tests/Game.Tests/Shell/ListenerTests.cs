/*
 * Tests the pointer listener and the letter spacing on real interface nodes. The constructor
 * builds a host and a UI root, and Node stacks equal images in the middle of the pop-up canvas,
 * each new one in front of the last. TapMiddle then hits the whole pile, and the handlers write to
 * _log, whose order shows who got the click and when. The last test feeds glyphs to TextSpacing
 * directly, without a tap.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Shell;

/// <summary>Pointer listeners on real UI nodes driven by scripted taps, and the letter spacing.</summary>
public sealed class ListenerTests : IDisposable
{
    private readonly AudioKit _kit = new();
    private readonly MainFixture _main;
    private readonly Transform _popup;
    private readonly Camera _cam;
    private readonly List<string> _log = new();

    public ListenerTests()
    {
        // Only the common click sound has a path; every other id gives null.
        AudioModule.AudioPathOf = id => id == UUIEventMultListener.COMMON_CLICK_AUDIO_ID ? "sfx|s1.wav" : null;
        _main = new MainFixture();
        PanelFixture.BuildUiRoot();
        // The canvas and the camera are looked up by tag, so the UI root has to be built before
        // these lines.
        _popup = _main.Host.World.FindWithTag(GameConfig.UICANVAS_TAG)[0].Find(GameConfig.POPUP_CANVAS_NAME)!.Transform;
        _cam = _main.Host.World.FindWithTag(GameConfig.UICAMERA_TAG)[0].GetComponent<Camera>()!;
    }

    public void Dispose()
    {
        // The fixtures go in reverse order of their creation, the host before the audio kit.
        _main.Dispose();
        _kit.Dispose();
    }

    /// <summary>A 200 × 200 image in the middle of the screen; later ones lie in front.</summary>
    private SceneObject Node(string name)
    {
        var o = RectTransform.CreateNode(name, _popup);
        o.Layer = Layers.UI;
        ((RectTransform)o.Transform).SizeDelta = new Vector2(200, 200);
        // The image gives the node something for the pointer to hit; a bare node would let the tap
        // through.
        o.AddComponent<Image>();
        return o;
    }

    private void TapMiddle() => _main.Host.Tap(((RectTransform)_popup).ScreenRect(_cam).Center);

    /// <summary>
    /// Counts the sounds the audio module holds under the click's id, which is how a test sees that
    /// a click was heard.
    /// </summary>
    private int ClickSounds => _main.Modules.AudioModule!.AudioDict.Values.Count(s => s.Index.AudioCfgID == UUIEventMultListener.COMMON_CLICK_AUDIO_ID);

    [Fact]
    public void AClickRunsItsActionsAndPlaysTheClickOnce()
    {
        var button = Node("button");
        var l = UUIEventMultListener.Get(button, 1, true);
        l.OnClick = o => _log.Add("click " + o.Name);
        l.OnClickRetData = (o, e) => _log.Add("data " + o.Name);
        l.OnDown = o => _log.Add("down");
        l.OnUp = o => _log.Add("up");
        _main.Host.Step();
        TapMiddle();
        Assert.Equal(new[] { "down", "up", "click button", "data button" }, _log);
        // Two click handlers ran, but the sound belongs to the click and not to the handler, so
        // there is one.
        Assert.Equal(1, ClickSounds);

        // an existing listener keeps its settings
        Assert.Same(l, UUIEventMultListener.Get(button, 3, false));
        Assert.Equal(1, l.layerNum);
        Assert.True(l.ifPlayCommonAudio);
    }

    [Theory]
    [InlineData(1, false, false)] // the game's listeners never pass on
    [InlineData(2, false, true)]  // the listener right behind gets it
    [InlineData(2, true, false)]  // an object between stops it
    [InlineData(0, true, true)]   // no limit: the first listener anywhere behind
    public void AClickIsPassedOnAsFarAsTheReachAllows(int reach, bool between, bool passed)
    {
        // Nodes are made from back to front, since creation order decides what lies on top.
        var behind = Node("behind");
        UUIEventMultListener.Get(behind, 1, false).OnClick = o => _log.Add("behind");
        if (between) Node("between");
        var front = Node("front");
        // The reach counts the front object itself: 1 ends there and 2 includes the next object
        // behind. A plain image uses up a place too, which is why "between" keeps a reach of 2
        // from getting to "behind".
        UUIEventMultListener.Get(front, reach, false).OnClick = o => _log.Add("front");
        _main.Host.Step();
        TapMiddle();
        Assert.Equal(passed ? new[] { "front", "behind" } : new[] { "front" }, _log);
    }

    [Fact]
    public void NamedReceiversGetThePassedClickHoweverFarBehind()
    {
        var target = Node("target");
        UUIEventMultListener.Get(target, 1, false).OnClick = o => _log.Add("target");
        var other = Node("other");
        UUIEventMultListener.Get(other, 1, false).OnClick = o => _log.Add("other");
        Node("plain");
        var front = Node("front");
        // This overload takes names instead of a reach: the click skips "plain" and "other",
        // although both lie nearer, and goes to "target" alone.
        var l = UUIEventMultListener.Get(front, new List<string> { "target" });
        l.OnClick = o => _log.Add("front");
        // The overload has no parameter for the sound, so it is switched off on the listener.
        l.ifPlayCommonAudio = false;
        _main.Host.Step();
        TapMiddle();
        Assert.Equal(new[] { "front", "target" }, _log);
    }

    [Fact]
    public void LettersMoveBySpacingTimesTheirPlaceInTheLine()
    {
        var o = Node("text");
        var text = o.AddComponent<Text>();
        var spacing = o.AddComponent<TextSpacing>();
        spacing.spacing = 10;
        var glyphs = new[]
        {
            new TextGlyph { Line = 0, IndexInLine = 0 }, new TextGlyph { Line = 0, IndexInLine = 1 },
            new TextGlyph { Line = 1, IndexInLine = 0 }, new TextGlyph { Line = 1, IndexInLine = 1 },
        };
        spacing.ModifyGlyphs(text, glyphs);
        // The shift is spacing times the index within the line, 10 × 0 and 10 × 1, and starts
        // again at zero on the second line.
        Assert.Equal(new[] { 0f, 10f, 0f, 10f }, glyphs.Select(g => g.Offset.X));

        // lines over six vertices a letter, the newline owned by its line
        Assert.Equal(new[] { (0, 17), (18, 29) }, TextSpacing.LinesOf("ab\ncd").Select(x => (x.StartVertexIndex, x.EndVertexIndex)));
        // Two letters make 2 × 6 = 12 vertices. A closing newline adds its own six to make 18 and
        // starts no further, empty line.
        Assert.Equal(new[] { 12 }, TextSpacing.LinesOf("ab").Select(x => x.CountVertexIndex));
        Assert.Equal(new[] { 18 }, TextSpacing.LinesOf("ab\n").Select(x => x.CountVertexIndex));
        Assert.Empty(TextSpacing.LinesOf(""));
    }
}
