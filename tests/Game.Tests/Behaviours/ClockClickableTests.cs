/*
 * Checks which sound ids a clock unit picks for a time and how it speaks them after a tap. One
 * theory calls the word builders directly; the other tests put a clock into a scene, tap it
 * through the touch routing and read the ids that were asked for. xUnit makes a new instance per
 * test, so each test has its own fixture. The local time and the unplayable ids are set before the
 * tap, and EndSounds has to be called to move the speech from one word to the next.
 */
using Engine;
using Game;
using Game.Behaviours;
using Game.Scene;

namespace Game.Tests.Behaviours;

public class ClockClickableTests : IDisposable
{
    private readonly ClickFixture _x = new();

    public void Dispose() => _x.Dispose();

    private const string ClockTemplate = """
    { "name": "clock", "components": [ { "type": "SpriteRenderer" } ], "children": [
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
    """;

    /// <summary>
    /// In the cn rows 10039 ends the list unless the minute is 0. In the en rows the last id is
    /// 10025 for hours below 12 and 10026 from 12 on, so 12:00 gives 10027, 10001, 10026.
    /// </summary>
    [Theory]
    [InlineData("cn", 9, 5, new[] { 10040, 10036, 10038, 10032, 10039 })]
    [InlineData("cn", 21, 35, new[] { 10040, 10029, 10037, 10028, 10038, 10030, 10037, 10032, 10039 })]
    [InlineData("cn", 10, 0, new[] { 10040, 10037, 10038 })]
    [InlineData("cn", 20, 30, new[] { 10040, 10029, 10037, 10038, 10030, 10037, 10039 })]
    [InlineData("cn", 0, 0, new[] { 10040, 10038 })]
    [InlineData("cn", 13, 14, new[] { 10040, 10037, 10030, 10038, 10037, 10031, 10039 })]
    [InlineData("en", 0, 7, new[] { 10027, 10001, 10001, 10008, 10025 })]
    [InlineData("en", 14, 45, new[] { 10027, 10003, 10023, 10006, 10026 })]
    [InlineData("en", 12, 0, new[] { 10027, 10001, 10026 })]
    [InlineData("en", 11, 20, new[] { 10027, 10012, 10021, 10025 })]
    [InlineData("en", 23, 59, new[] { 10027, 10012, 10024, 10010, 10026 })]
    public void WordsOfTheTime(string language, int hour, int minute, int[] expected)
    {
        var words = language == "cn" ? VunuClickableClock.TimeWordsCn((hour, minute)) : VunuClickableClock.TimeWordsEn((hour, minute));
        Assert.Equal(expected, words);
    }

    /// <summary>
    /// Loads the scene as well, so the rows of the units named in more have to be registered before
    /// this call.
    /// </summary>
    private VunuClickableClock BuildClock(int unitId = 11001, params int[] more)
    {
        ClickFixture.Row(40801, new());
        _x.UnitRow(unitId, 40801, EVunuViewType.Sprite, ClockTemplate);
        _x.Scene(new[] { unitId }.Concat(more).ToArray());
        return _x.Layer<VunuClickableClock>(unitId);
    }

    [Fact]
    public void ATapSpeaksTheLocalTimeWordByWordAndATapWhileSpeakingIsIgnored()
    {
        _x.F.Host.LocalClock.Set(new DateTime(2026, 6, 1, 14, 45, 10));
        var clock = BuildClock();
        _x.Tap(1, 0);
        Assert.Equal(new[] { 10027 }, _x.Played);
        _x.Tap(1, 0);                                      // neither restarts nor queues
        Assert.Equal(new[] { 10027 }, _x.Played);
        // Five words need five ends; the sixth shows that nothing follows the last word.
        for (var i = 0; i < 6; i++) _x.EndSounds();
        Assert.Equal(new[] { 10027, 10003, 10023, 10006, 10026 }, _x.Played);
        _x.F.Host.Step(2);
        Assert.Equal(3, clock.process);                    // idle and tappable again
        _x.Tap(1, 0);
        Assert.Equal(10027, _x.Played[^1]);
        Assert.Equal(6, _x.Played.Count);
    }

    [Fact]
    public void AWordThatCannotPlayCountsAsSaid()
    {
        _x.F.Host.LocalClock.Set(new DateTime(2026, 6, 1, 12, 0, 0));
        // The fixture records an id before it reports the clip as missing, so 10001 still shows up
        // in Played.
        _x.Unplayable.Add(10001);
        var clock = BuildClock();
        _x.Tap(1, 0);
        for (var i = 0; i < 4; i++) _x.EndSounds();
        Assert.Equal(new[] { 10027, 10001, 10026 }, _x.Played);
        _x.F.Host.Step(2);
        Assert.Equal(3, clock.process);
    }

    [Theory]
    [InlineData(14037, true)]
    [InlineData(14038, false)]
    public void TheCoverSpeaksOnlyForTheClockBehindIt(int clockId, bool speaks)
    {
        // The cover stands at x 4 and the clock at x 1, so the tap below lands away from the clock
        // itself.
        _x.UnitRow(14011, 0, EVunuViewType.Sprite, Game.Tests.Scene.SceneFixture.SpriteUnit, pos: "4;0");
                BuildClock(clockId, 14011);
        _x.Tap(4, 0);
        Assert.Equal(speaks ? new[] { 10027 } : Array.Empty<int>(), _x.Played);
    }
}
