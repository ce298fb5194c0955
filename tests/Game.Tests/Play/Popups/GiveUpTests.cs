/*
 * Checks which way of going on the give-up popup offers, a free fork, an owned one or a purchase,
 * and what taking it does to the server, the ledger and the popup. The fork record, the purse and
 * the system values are written to the model first, because the popup picks its offer from them
 * when it opens. The helper that opens it passes _closed along, where the result of a closed popup
 * lands. A test then presses a button and waits until that list, the offer or a request shows the
 * outcome. A purchase only renews the offer, while using a fork closes the popup.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Play.Popups;

public class GiveUpTests : PopupTestBase
{
    /// <summary>
    /// Receives one dictionary per closed popup: RESULT is true after a fork was taken, and the
    /// dictionary is empty after a plain close.
    /// </summary>
    private readonly List<Dictionary<string, object?>> _closed = new();

    /// <summary>
    /// xUnit builds the class anew for each test case, so this row is there before the popup looks
    /// for a package. The last part of 3:3:2 is the count, so it sells 2 forks for 3,000 peri.
    /// </summary>
    public GiveUpTests() =>
        Statics.Instance.item_package.data.Add(new ItemPackage { id = 1, name = "PACKAGE_SPEEDFORK", category = 4, item_ids = "3:3:2", cash = 3000 });

    private static void FreeForksUsed(int count, int daysAgo = 0)
    {
        // A day is 86,400,000 milliseconds, so daysAgo 1 dates the record exactly 24 hours before
        // the model's current time.
        var ms = PlayModel.Current.UnixTimeStampNow() - daysAgo * 86_400_000d;
        // The flag's value is itself JSON kept as a string, so its quotes are escaped before it
        // goes into the outer reply.
        var value = new JsonObject { ["count"] = count, ["lastUpdated"] = ms }.ToJsonString().Replace("\"", "\\\"");
        Assert.True(ModelKit.Reply($"{{\"user_flag_set\":{{\"FREE_FORK_DAILY_COUNT\":{{\"key\":\"FREE_FORK_DAILY_COUNT\",\"value\":\"{value}\"}}}}}}"));
    }

    private PopupGiveUp GiveUp() => Open<PopupGiveUp>(p => p.SetInfo(), _closed);

    /// <summary>
    /// A free fork comes first while the day's count is below the limit, then an owned fork, then
    /// the package. With one used and a limit of 1, two owned forks are offered for use; with none
    /// owned the purchase shows x2. A limit of 0 rules out the free fork even when none has been
    /// used.
    /// </summary>
    [Theory]
    [InlineData(0, "1", 0, "free", "0")]
    [InlineData(1, "1", 2, "use", "2")]
    [InlineData(1, "1", 0, "buy", "x2")]
    [InlineData(0, "0", 0, "buy", "x2")]
    [InlineData(0, "0", 1, "use", "1")]
    public void The_offer_follows_the_free_forks_of_the_day_and_the_owned_forks(int usedToday, string limit, int owned, string offered, string countText)
    {
        SetSystem("free_fork_daily_limit", limit);
        FreeForksUsed(usedToday);
        Purse(peri: 100, items: (3, owned));
        var popup = GiveUp();
        Assert.Equal(offered, popup.FreeForkOffered ? "free" : popup.UseForkOffered ? "use" : popup.BuyForkOffered ? "buy" : "none");
        // The chain above stops at the first flag that is set and would hide a second one, so the
        // flags are counted as well.
        Assert.Equal(1, new[] { popup.FreeForkOffered, popup.UseForkOffered, popup.BuyForkOffered }.Count(b => b));
        Assert.Equal(countText, popup.ForkCountText);
    }

    [Fact]
    public void A_free_fork_record_of_yesterday_counts_as_none_and_is_reset_on_the_server_at_once()
    {
        FreeForksUsed(1, daysAgo: 1);
        var popup = GiveUp();
        Assert.True(popup.FreeForkOffered);
        // No button is pressed here: opening the popup is enough to send the reset.
        Assert.True(Pump(() => Game.Received.Any(r => r.Path.StartsWith("userflag/update"))));
        var reset = Game.Received.First(r => r.Path.StartsWith("userflag/update"));
        Assert.Equal("FREE_FORK_DAILY_COUNT", reset["key"]);
        Assert.Equal("0", JsonNode.Parse(reset["value"]!)!["count"]!.ToString());
    }

    [Fact]
    public void The_free_fork_is_counted_on_the_server_and_grants_the_fork()
    {
        FreeForksUsed(0);
        var popup = GiveUp();
        Press(popup, "BTN_btnFreeFork");
        Assert.True(Pump(() => _closed.Count == 1));
        Assert.Equal(true, _closed[0][PopupGiveUp.Param.Key.RESULT]);
        // Takes the latest update, so one sent while opening would not be mistaken for the count
        // made by the press.
        var update = Game.Received.Last(r => r.Path.StartsWith("userflag/update"));
        Assert.Equal("1", JsonNode.Parse(update["value"]!)!["count"]!.ToString());
    }

    [Fact]
    public void An_owned_fork_is_counted_in_the_ledger_one_at_a_time()
    {
        FreeForksUsed(1);
        Purse(peri: 0, items: (3, 2));
        // The count is compared with its value before the press, so the test does not depend on
        // where the ledger starts.
        int before = C.ItemUseData.ForkUseCount;
        Press(GiveUp(), "BTN_btnUseFork");
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        Assert.Equal(true, _closed[0][PopupGiveUp.Param.Key.RESULT]);
        Assert.Equal(before + 1, C.ItemUseData.ForkUseCount);
        // One of the two owned forks is spent, which leaves one.
        Assert.Equal(1, C.RemainForkCount);
    }

    [Fact]
    public void A_bought_package_of_two_forks_shows_them_to_use_and_the_popup_stays()
    {
        FreeForksUsed(1);
        Purse(peri: 5000);
        // The reply carries the state after the purchase: 5,000 less 3,000 leaves 2,000 peri, and
        // item 3 now counts 2. The popup draws its new offer from these numbers.
        Game.Respond = r => r.Path.StartsWith("scpayment/package")
            ? Data("\"veltis_user_attr\":{\"cash\":\"2000\"},\"item_set\":{\"3\":{\"item_id\":\"3\",\"count\":\"2\"}}")
            : Reply.Ok();
        var popup = GiveUp();
        Press(popup, "BTN_btnBuyFork");
        var confirm = WaitTop<PopupConfirm>();
        Assert.Equal("Buy 2 fork(s) for 3,000 Peri?", TextOf(confirm, "TXT_txtMessage"));
        Host.Click(ButtonOf(confirm, "BTN_btnOk"));
        Assert.True(Pump(() => popup.UseForkOffered));
        Assert.Equal("2", popup.ForkCountText);
        Assert.False(popup.isClosed);
        // Buying is not using: no result is reported until the player spends one of the new forks.
        Assert.Empty(_closed);
    }

    [Fact]
    public void A_refused_fork_purchase_grants_nothing_and_offers_the_purchase_again()
    {
        FreeForksUsed(1);
        Purse(peri: 5000);
        Game.Respond = r => r.Path.StartsWith("scpayment/package") ? Refused() : Reply.Ok();
        var popup = GiveUp();
        Press(popup, "BTN_btnBuyFork");
        Host.Click(ButtonOf(WaitTop<PopupConfirm>(), "BTN_btnOk"));
        // The refusal is announced in a popup of its own, with the give-up popup still waiting
        // behind it.
        WaitTop<SimplePopup>();
        Assert.True(popup.BuyForkOffered);
        Assert.Equal(0, C.RemainForkCount);
        Assert.Empty(_closed);
    }

    [Fact]
    public void Short_of_peri_the_peri_offer_opens_and_the_give_up_popup_stays()
    {
        FreeForksUsed(1);
        // 2,500 is below the price of 3,000, so the press leads to the peri offer.
        Purse(peri: 2500);
        var popup = GiveUp();
        Press(popup, "BTN_btnBuyFork");
        WaitTop<PopupInGamePeriLack>();
        Assert.False(popup.isClosed);
    }

    [Fact]
    public void Without_a_fork_package_no_purchase_is_offered_and_the_miss_is_logged()
    {
        // Removes every row that sells forks in this category, including the one added by the
        // constructor, so the popup finds nothing to sell.
        Statics.Instance.item_package.data.RemoveAll(p => p.category == 4 && p.item_ids?.StartsWith("3:3:", StringComparison.Ordinal) == true);
        FreeForksUsed(1);
        var popup = GiveUp();
        Assert.False(popup.BuyForkOffered || popup.UseForkOffered || popup.FreeForkOffered);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("no fork package"));
        Press(popup, "BTN_btnClose");
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        // Closing without a fork leaves the result out altogether; it is not reported as false.
        Assert.Empty(_closed[0]);
    }
}
