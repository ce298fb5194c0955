/*
 * Checks how the record of one play turns its counters into reward texts, and how such a text is
 * parsed back. Plain rewards read as three parts joined by colons, with the amount last, and event
 * rewards carry an "event" prefix before theirs.
 */
using TwinTiles.Play;

namespace TwinTiles.Tests.Board;

public class PlayRecordTests
{
    [Fact]
    public void A_play_with_peri_and_coins_lists_peri_first()
    {
        // The list has a fixed order, peri before coins, and counters left at zero add no entry.
        var d = new StagePlayData { periCount = 3, coinCount = 10 };
        Assert.Equal(new[] { "1:0:3", "2:0:10" }, d.GetRewardList());
        Assert.Empty(d.GetFailRewardList());
    }

    [Fact]
    public void Clear_empties_every_count()
    {
        var d = new StagePlayData { periCount = 3, heartCount = 2, goldPanCount = 1, timepoint = 5 };
        d.kitchenReward[2] = 1;
        d.Clear();
        Assert.Empty(d.GetRewardList());
        Assert.False(d.IsGetKitchenReward());
    }

    /// <summary>
    /// The strawberry is given only while the event runs and unlimited strawberries do not.
    /// </summary>
    [Theory]
    [InlineData(true, false, "101:0:1")]
    [InlineData(true, true, null)]
    [InlineData(false, false, null)]
    public void The_strawberry_event_adds_one_strawberry(bool berryEvent, bool unlimited, string? expected)
    {
        var d = new StagePlayData { Sources = new NoRewardSources { IsRunningBerryEventInTree = berryEvent, IsUnlimitedStrawberryRunning = unlimited } };
        // A null in the data stands for the empty text, which means no reward.
        Assert.Equal(expected ?? "", d.GetStrawberryReward());
    }

    [Fact]
    public void Event_texts_and_their_parse()
    {
        // The counters are set in a different order from the expected list, so the order comes
        // from the record.
        var d = new StagePlayData { starCafeTokenCount = 4, goldPanCount = 2, timepoint = 7, bananaCount = 1 };
        d.kitchenReward[3] = 2;
        Assert.Equal(new[] { "event:3:gold_pan:2", "event:20:0:4", "3:3:2", "event:0:timepoint:7", "event:13:0:1" }, d.GetRewardList());
        var token = new StageResultRewardData("event:20:0:4");
        Assert.True(token.IsEventReward);
        // The middle part stays a string in event rewards, since it can be a word such as
        // gold_pan.
        Assert.Equal((20, "0", 4), token.EventRewardData);
        var peri = new StageResultRewardData("1:0:3");
        Assert.False(peri.IsEventReward);
        Assert.Equal((1, 0, 3), peri.ItemIdsData);
        // A text with two parts instead of three parses to zeros and does not throw.
        Assert.Equal((0, 0, 0), new StageResultRewardData("1:0").ItemIdsData);
    }
}
