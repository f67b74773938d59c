/*
 * Checks seeded random ranges, the static Rng and the local clock. The range tests draw from a
 * RandomSource of their own; the others create a HeadlessHost first and then read the static Rng
 * or LocalTime, so a new host must bring both back to the same starting state. The clock is moved
 * by stepping the host or by setting it.
 */
using Engine;

namespace Engine.Tests.Core;

public class RandomAndLocalTimeTests
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1001, 1009)]
    [InlineData(-3, -1)]
    public void WholeRangesLeaveOutTheirEnd(int min, int max)
    {
        var r = new RandomSource(5);
        var seen = new SortedSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(r.Range(min, max));
        // The sorted set drops repeats and orders the rest, so equality means each value from min
        // to max - 1 came up and nothing else: for (-3, -1) that is -3 and -2.
        Assert.Equal(Enumerable.Range(min, max - min), seen);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void AnEmptyOrInvertedWholeRangeGivesItsMinimum(int min, int max) =>
        Assert.Equal(min, new RandomSource(5).Range(min, max));

    [Fact]
    public void DecimalRangesIncludeBothEnds()
    {
        var r = new RandomSource(5);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(-0.34f, 0f), -0.34f, 0f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        // this seed's first draw is the top of the grid
        Assert.Equal(1f, new RandomSource(76422063).Value);
        // A first draw of exactly 1 must land on the upper bound itself, with no rounding past it.
        Assert.Equal(0.65f, new RandomSource(76422063).Range(0f, 0.65f));
    }

    [Fact]
    public void HeadlessRunsRepeatAndInitStateRestartsTheStream()
    {
        static int[] Draws(int n)
        {
            var host = new HeadlessHost();
            host.Step(2);
            return Enumerable.Range(0, n).Select(_ => Rng.Range(0, 1000)).ToArray();
        }
        var first = Draws(20);
        Assert.Equal(first, Draws(20));

        _ = new HeadlessHost();
        Rng.InitState(42);
        var a = Enumerable.Range(0, 5).Select(_ => Rng.Value).ToArray();
        Rng.InitState(42);
        Assert.Equal(a, Enumerable.Range(0, 5).Select(_ => Rng.Value).ToArray());
    }

    [Fact]
    public void TheLocalClockStartsAtAFixedDateAndMovesWithFrames()
    {
        var host = new HeadlessHost();
        Assert.Equal(HeadlessHost.DefaultLocalTime, LocalTime.Now);
        host.StepSeconds(2f);
        Assert.Equal(HeadlessHost.DefaultLocalTime.AddSeconds(2), LocalTime.Now, TimeSpan.FromMilliseconds(20));

        host.LocalClock.Set(new DateTime(2026, 12, 31, 23, 59, 59));
        // 60 frames make about one second, enough to carry 23:59:59 over into the next day, month
        // and year.
        host.Step(60);
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 0), LocalTime.Now, TimeSpan.FromMilliseconds(20));
        Assert.Equal(DateTimeKind.Local, LocalTime.Now.Kind);
    }
}
