using TwinTiles.Events.Core;

namespace TwinTiles.Tests.Events;

/// <summary>The contests' rank climb: the rows passed, the climb's seconds and the order the passed rows slide in.</summary>
public sealed class ContestClimbTests
{
    [Theory]
    [InlineData(5, 1, 8, 3, 1.05f, new[] { 4, 3, 2 })]
    [InlineData(2, 0, 8, 1, 0.65f, new[] { 1 })]
    [InlineData(10, 0, 10, 9, 2.0f, new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1 })]
    [InlineData(8, 1, 10, 6, 1.65f, new[] { 7, 6, 5, 4, 3, 2 })]
    public void A_better_rank_climbs_past_the_rows_between_in_a_clamped_time(int prevRank, int myIndex, int rows, int passed, float seconds, int[] sliding)
    {
        var plan = EventChangeRank.PlanOf(prevRank, myIndex, rows)!.Value;
        Assert.Equal(passed, plan.Passed);
        Assert.Equal(seconds, plan.Duration, 3);
        Assert.Equal(sliding, plan.SlidingRows);
    }

    [Theory]
    [InlineData(3, 2, 8)]      // the same rank
    [InlineData(3, 4, 8)]      // a worse one
    [InlineData(9, 1, 8)]      // an old rank the list cannot hold
    [InlineData(3, -1, 8)]     // no row of the player
    public void Nothing_climbs_without_a_better_rank_inside_the_list(int prevRank, int myIndex, int rows) =>
        Assert.Null(EventChangeRank.PlanOf(prevRank, myIndex, rows));
}
