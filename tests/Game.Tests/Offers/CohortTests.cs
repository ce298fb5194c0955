using TwinTiles.Offers;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Offers;

/// <summary>The average monthly spend over the recent window and the cohort group of an amount.</summary>
public sealed class CohortTests : DataTestBase
{
    // 2026-06-01 12:00 local server time.
    private static readonly DateTime Now = new(2026, 6, 1, 3, 0, 0, DateTimeKind.Utc);

    public CohortTests()
    {
        ModelKit.SetServerTime(Now);
        ModelKit.Sheets(("payment", new object[]
        {
            new { id = 1, market = "google", standard_id = 1, price = 1000 },
            new { id = 2, market = "google", standard_id = 2, price = 6000 },
        }));
    }

    private static void Stats(params (int id, string created)[] entries)
    {
        var set = string.Join(",", entries.Select(e => $"\"{e.id}\":{{\"payment_id\":\"{e.id}\",\"cnt\":\"1\",\"created\":\"{e.created}\"}}"));
        Assert.True(ModelKit.Reply("{\"payment_stats_total_set\":{" + set + "}}"));
    }

    private static void Rows(params (int group, int amount)[] rows) =>
        ModelKit.Sheets(("cohort", rows.Select((r, i) => (object)new { id = i + 1, r.group, r.amount }).ToArray()));

    [Theory]
    [InlineData("2026-05-02 12:00:00", 1000)]   // exactly 30 days back: counts
    [InlineData("2026-05-02 11:59:59", 0)]      // a second before: does not
    [InlineData("2026-07-01 00:00:00", 1000)]   // later than now counts as well
    [InlineData("not a date", 0)]
    public void A_purchase_counts_from_the_window_start_on(string created, int total)
    {
        Stats((1, created));
        Assert.Equal(total, Cohort.GetTotalAmount(30));
    }

    [Theory]
    [InlineData("29", 12000)]
    [InlineData("60", 6000)]
    [InlineData("180", 2000)]
    public void The_average_divides_by_whole_months_of_the_window(string days, int average)
    {
        ModelKit.Systems(("cohort_recent_days", days));
        // Two packs of 6000 in the last few days; one pack id the sheet lacks adds nothing.
        Stats((2, "2026-05-30 10:00:00,2026-05-31 10:00:00"), (99, "2026-05-31 10:00:00"));
        Assert.Equal(average, Cohort.GetAverageAmount());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5000, 2)]
    [InlineData(10000, 2)]     // ties: the first of the two rows of 10000
    [InlineData(10001, 4)]
    [InlineData(999999, 4)]    // above every row: the largest amount
    public void The_group_is_that_of_the_smallest_amount_reaching_it(int amount, int group)
    {
        Rows((1, 0), (2, 10000), (3, 10000), (4, 50000));
        Assert.Equal(group, Cohort.GetGroup(amount));
    }

    [Fact]
    public void Among_equal_largest_amounts_the_first_row_is_the_fallback_and_an_empty_sheet_gives_no_group()
    {
        Rows((7, 100), (8, 100));
        Assert.Equal(7, Cohort.GetGroup(500));
        Rows();
        Assert.Null(Cohort.GetGroup(0));
        Assert.Null(Cohort.GetCohortGroup());
    }

    [Fact]
    public void The_purchased_counts_are_written_in_the_order_first_counted()
    {
        var info = new PurchasedOfferInfo(5);
        Assert.Equal("{\"season\":\"5\", \"standard_id\":{}}", info.GetUserFlagValue());
        info.Purchase(31);
        info.Purchase(32);
        info.SetCount(32, 2);
        Assert.Equal("{\"season\":\"5\", \"standard_id\":{\"31\":\"1\", \"32\":\"2\"}}", info.GetUserFlagValue());
    }
}

/// <summary>The cohort before the server's clock is known.</summary>
public sealed class CohortClockTests : DataTestBase
{
    [Fact]
    public void Before_any_server_time_the_spend_is_nothing() => Assert.Equal(0, Cohort.GetAverageAmount());
}
