using Engine;

namespace Engine.Tests.Rendering;

public class HiddenReadyCursorTests
{
    // a pass of quads, each drawing its own picture
    private static List<DrawQuad> Quads(Texture2D[] pictures) => pictures.Select(t => new DrawQuad { Texture = t }).ToList();

    private static Texture2D[] Pictures(int n) => Enumerable.Range(0, n).Select(_ => new Texture2D(1, 1)).ToArray();

    public static TheoryData<string, int[], int> Lists => new()
    {
        // the pictures of the next frame's pass by their index in the frame that stopped at picture 5 (-1: a new one);
        // where the next frame goes on
        { "the same list", [0, 1, 2, 3, 4, 5, 6, 7], 5 },
        { "units built behind the cover: quads added before the stop", [0, -1, 1, 2, -1, -1, 3, 4, 5, 6, 7], 8 },
        { "quads added after the stop only", [0, 1, 2, 3, 4, 5, -1, -1, 6, 7], 5 },
        { "quads gone before the stop", [0, 3, 4, 5, 6, 7], 3 },
        { "the quad stopped at gone: from its old place", [0, 1, 2, 3, 4, 6, 7], 5 },
        { "a shorter list without it", [0, 1], 2 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void GoesOnFromTheQuadItStoppedAtInTheListBuiltSince(string what, int[] next, int from)
    {
        var pictures = Pictures(8);
        var camera = new object();
        var cursor = new HiddenReadyCursor();
        cursor.StopAt(0, camera, Quads(pictures), 5);
        var grown = Quads(next.Select(i => i < 0 ? new Texture2D(1, 1) : pictures[i]).ToArray());
        Assert.True(cursor.PassFrom([camera]) == 0, what);
        Assert.True(from == cursor.QuadFrom(camera, grown), $"{what}: went on from {cursor.QuadFrom(camera, grown)}");
    }

    [Fact]
    public void FindsThePassByItsCameraWhenPassesCameBeforeIt()
    {
        var pictures = Pictures(4);
        object scene = new(), ui = new(), added = new();
        var cursor = new HiddenReadyCursor();
        cursor.StopAt(1, ui, Quads(pictures), 2);
        Assert.Equal(2, cursor.PassFrom([scene, added, ui]));
        Assert.Equal(2, cursor.QuadFrom(ui, Quads(pictures)));
        // its camera gone: the same place, as far as the list reaches
        Assert.Equal(1, cursor.PassFrom([scene, added]));
        Assert.Equal(1, cursor.QuadFrom(added, Quads(pictures[..1])));
    }

    [Fact]
    public void StartsFromTheFirstQuadUntilStoppedAndAfterAReset()
    {
        var pictures = Pictures(3);
        var camera = new object();
        var cursor = new HiddenReadyCursor();
        Assert.False(cursor.Stopped);
        Assert.Equal((0, 0), (cursor.PassFrom([camera]), cursor.QuadFrom(camera, Quads(pictures))));
        cursor.StopAt(0, camera, Quads(pictures), 2);
        Assert.True(cursor.Stopped);
        cursor.Reset();
        Assert.Equal((0, 0), (cursor.PassFrom([camera]), cursor.QuadFrom(camera, Quads(pictures))));
    }

    public static TheoryData<string, double[], int, double, int> Slices => new()
    {
        // what each quad of a pass takes on the frame's clock, the quad the slice starts at, the clock then; where it
        // stops (the pass's length: it reached the end)
        { "each quad takes a picture up", [5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5], 0, 0, 4 },
        { "the first quad meets a draw state the first time", [200, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 0, 0, 1 },
        { "a slice going on from quad 7 with its time already up", [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 7, 30, 8 },
        { "quick quads reach the end", [0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1], 0, 0, 18 },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void A_slice_stops_at_the_first_quad_after_its_time_is_up_and_makes_one_quad_ready_at_least(string what, double[] costs, int from, double clock, int stop)
    {
        const double limit = 16;
        var at = costs.Length;
        for (var i = from; i < costs.Length; i++)
        {
            if (HiddenReadyCursor.StopsBefore(i, from, clock, limit)) { at = i; break; }
            clock += costs[i];
        }
        Assert.True(stop == at, $"{what}: stopped at quad {at}, the clock at {clock} ms");
    }
}
