using Engine.RaylibBackend;

namespace Engine.Tests.Rendering;

/// <summary>Which idle GPU copies the renderer frees: the long undrawn always, the younger beyond the budget.</summary>
public class IdleCopiesTests
{
    public static TheoryData<(int LastDrawn, long Bytes)[], long, int[]> Cases => new()
    {
        // all young and within the budget: kept
        { new[] { (900, 4L), (950, 4L) }, 8, new int[0] },
        // young beyond the budget: the least recently drawn go first, until the rest fit
        { new[] { (950, 4L), (900, 4L), (920, 4L) }, 8, new[] { 1 } },
        { new[] { (950, 4L), (900, 4L), (920, 4L) }, 3, new[] { 1, 2, 0 } },
        // undrawn for the forget time: freed even with room to spare, and not counted against it
        { new[] { (700, 4L), (950, 6L) }, 100, new[] { 0 } },
        { new[] { (700, 50L), (950, 6L), (940, 6L) }, 8, new[] { 0, 2 } },
        // exactly the forget time counts as long undrawn
        { new[] { (700, 1L) }, 100, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LongUndrawnCopiesGoAndTheYoungerShareTheBudget((int LastDrawn, long Bytes)[] idle, long budget, int[] freed) =>
        Assert.Equal(freed, IdleCopies.ToFree(idle, frame: 1000, budget, forgetFrames: 300));
}
