/*
 * Checks how the extra-time offer ends, by purchase, advert, refusal, age check or time-out, and
 * what it then hands to its opener. Each close adds a dictionary to _closed: a purchase gives a
 * result and seconds, an advert gives seconds alone, and an offer that grants nothing gives an
 * empty one. The tests set the purse, the server's answer and the fake advert outcome first, open
 * the offer, wait for its buttons and press one. Host moves the game clock alone, while Pump also
 * lets real replies in. The last test goes through the controller, to cover what it remembers
 * between offers.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;
using TwinTiles.Tests.Server;
using TwinTiles.Startup.Agegate;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Play.Popups;

public class BonusTimeTests : PopupTestBase
{
    /// <summary>
    /// Holds one entry per close, so its count also shows whether the opener was told once, not at
    /// all or too often.
    /// </summary>
    private readonly List<Dictionary<string, object?>> _closed = new();

    /// <summary>The shipped extra-time package: 9 peri for item 9, whose row gives 15 seconds.</summary>
    private static ItemPackage TimePackage => Statics.Instance.item_package.data.First(p => p.category == 5);

    private PopupBonusTime Offer(float delay = 1f, bool ads = false) => Open<PopupBonusTime>(p => p.SetInfo(TimePackage, delay, ads), _closed);

    /// <summary>
    /// Waits for either button, because which buy button shows depends on whether an advert is
    /// offered beside it. Pressing before this would fall into the opening delay.
    /// </summary>
    private void WaitForButtons(PopupBonusTime offer) => Assert.True(Host.RunUntil(() => Shown(offer, "BTN_btnBuy") || Shown(offer, "BTN_btnBuy_ad"), 3));

    private static AdvertiseReward TimeAd => new() { id = 90, type = (int)Placement.ADD_TIME, item_ids = "3:9:1", rate = 1000, daily_limit = 5 };

    [Fact]
    public void Seconds_bought_with_peri_close_the_offer_with_result_and_seconds()
    {
        Purse(peri: 100);
        // The reply carries the purse after the purchase: 100 peri less the price of 9 leaves 91.
        Game.Respond = r => r.Path.StartsWith("scpayment/package") ? Data("\"veltis_user_attr\":{\"cash\":\"91\"}") : Reply.Ok();
        var offer = Offer();
        WaitForButtons(offer);
        Press(offer, "BTN_btnBuy");
        Assert.True(Pump(() => _closed.Count == 1));
        Assert.Equal(true, _closed[0][PopupBonusTime.Param.Key.RESULT]);
        Assert.Equal(15, _closed[0][PopupBonusTime.Param.Key.ADD_TIME_COUNT]);
        var buy = Game.Received.Single(r => r.Path.StartsWith("scpayment/package"));
        Assert.Equal(("17", "ingame", "1"), (buy["package_id"], buy["shop_type"], buy["count"]));
    }

    [Fact]
    public void A_refused_purchase_grants_no_time_and_the_offer_counts_on_to_its_time_out()
    {
        Purse(peri: 100);
        Game.Respond = r => r.Path.StartsWith("scpayment/package") ? Refused() : Reply.Ok();
        var offer = Offer();
        WaitForButtons(offer);
        Press(offer, "BTN_btnBuy");
        // The arrival of the request is not enough, as the refusal may still be on its way; the
        // flag going down shows that the popup has dealt with the reply.
        Assert.True(Pump(() => Game.Received.Any(r => r.Path.StartsWith("scpayment/package")) && !offer.PurchaseInFlight));
        Assert.False(offer.isClosed);
        // Twelve seconds cover the full count of ten, so the offer has time to close by itself.
        // The empty dictionary shows that a refusal leaves no result entry, not even a false one.
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 12));
        Assert.Empty(_closed[0]);
    }

    [Fact]
    public void The_count_stands_still_while_the_purchase_is_on_its_way()
    {
        Purse(peri: 100);
        // The server keeps the reply back until this source is completed, which lets the test hold
        // the purchase in flight for as long as it needs.
        var release = new TaskCompletionSource();
        Game.Respond = r => r.Path.StartsWith("scpayment/package")
            ? new Reply { Body = Data("").Body, Hold = release.Task }
            : Reply.Ok();
        var offer = Offer();
        WaitForButtons(offer);
        Host.Advance(2.5f);
        Press(offer, "BTN_btnBuy");
        Assert.True(offer.PurchaseInFlight);
        int count = offer.Count;
        // Longer than the whole count of ten, so a count still running would have closed the offer
        // by now.
        Host.Advance(12f);
        Assert.Equal(count, offer.Count);
        Assert.False(offer.isClosed);
        release.SetResult();
        // The clock stands while the reply comes, so a busy machine never takes the request past its time-out.
        Assert.True(PumpUntil(() => _closed.Count == 1));
        Assert.Equal(15, _closed[0][PopupBonusTime.Param.Key.ADD_TIME_COUNT]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Untouched_the_offer_closes_empty_its_delay_plus_ten_seconds_after_it_was_filled(float delay)
    {
        var offer = Offer(delay);
        // With a delay of 1 this stops at 10.8 of 11 seconds and with 0 at 9.8 of 10, so the count
        // shows 1 and the offer is open. Another 0.4 seconds passes the end in both cases, which
        // pins the moment to within that gap.
        Host.Advance(delay + 9.8f);
        Assert.False(offer.isClosed);
        Assert.Equal(1, offer.Count);
        Host.Advance(0.4f);
        Assert.True(offer.isClosed);
        Assert.Single(_closed);
        Assert.Empty(_closed[0]);
    }

    [Fact]
    public void Short_of_peri_the_player_is_offered_peri_and_afterwards_a_fresh_count_of_ten_without_the_slide()
    {
        // Five peri are below the price of 9, so pressing buy leads to the peri popup and not to a
        // purchase.
        Purse(peri: 5);
        var offer = Offer();
        WaitForButtons(offer);
        // Lets the count fall below ten first; otherwise finding 10 afterwards would not prove a
        // fresh count.
        Host.Advance(4f);
        Assert.True(offer.Count < 10);
        Press(offer, "BTN_btnBuy");
        var lack = WaitTop<PopupInGamePeriLack>();
        // The offer is only hidden under the peri popup, not closed, and comes back when that one
        // is cancelled; _closed therefore stays empty to the end.
        Assert.False(offer.gameObject.activeSelf);
        Press(lack, "BTN_cancel");
        Assert.True(Host.RunUntil(() => offer.gameObject.activeSelf, 2));
        Host.Steps(2);
        Assert.Equal(10, offer.Count);
        Assert.True(Shown(offer, "BTN_btnBuy"));   // no delay this time
        Assert.Empty(_closed);
    }

    [Fact]
    public void A_watched_advert_grants_its_reward_seconds_without_a_result_entry()
    {
        Ads.Available.Add(Placement.ADD_TIME);
        Ads.Rewards[Placement.ADD_TIME] = TimeAd;
        var offer = Offer(ads: true);
        Assert.True(offer.AdOffered);
        // Checked before any button is pressed, so the advert is logged when it is offered and not
        // when it is watched.
        Assert.Contains("log Reward ADD_TIME p", Ads.Log);
        WaitForButtons(offer);
        Press(offer, "BTN_btnWatchAd");
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        // The missing entry is what tells advert seconds from bought ones, as both carry 15 under
        // the same time key.
        Assert.False(_closed[0].ContainsKey(PopupBonusTime.Param.Key.RESULT));
        Assert.Equal(15, _closed[0][PopupBonusTime.Param.Key.ADD_TIME_COUNT]);
    }

    [Fact]
    public void An_advert_that_does_not_load_leaves_the_offer_open_with_its_count_frozen()
    {
        Ads.Available.Add(Placement.ADD_TIME);
        Ads.Next = FakeAdLayer.Outcome.LoadTimeout;
        var offer = Offer(ads: true);
        WaitForButtons(offer);
        Press(offer, "BTN_btnWatchAd");
        var alert = WaitTop<SimplePopup>();
        int count = offer.Count;
        // Fifteen seconds would outlast the count of ten, so an unchanged count and an open offer
        // show that it is frozen and not merely slow.
        Host.Advance(15f);
        Assert.Equal(count, offer.Count);
        Assert.False(offer.isClosed);
        Host.Click(ButtonOf(alert, "BTN_center"));
        // The alert has to be gone and the offer on top again before its close button is pressed.
        Assert.True(Host.RunUntil(() => offer.Equals(Popups.topPopup), 2));
        Press(offer, "BTN_Close");
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        Assert.Empty(_closed[0]);
    }

    [Fact]
    public void An_advert_closed_early_tells_so_and_starts_the_offer_again()
    {
        Ads.Available.Add(Placement.ADD_TIME);
        Ads.Next = FakeAdLayer.Outcome.NotComplete;
        var offer = Offer(ads: true);
        WaitForButtons(offer);
        // Goes past the one-second delay so that the count has left ten; its return to 10 after
        // the notice then means a restart.
        Host.Advance(3f);
        Press(offer, "BTN_btnWatchAd");
        var notice = WaitTop<PopupAdNoReward>();
        Host.Click(ButtonOf(notice, "BTN_btnConfirm"));
        Assert.True(Host.RunUntil(() => offer.Count == 10, 2));
        Assert.False(offer.isClosed);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(30, false)]
    public void A_player_who_answers_the_age_check_younger_than_the_basis_age_loses_the_offer(int age, bool closes)
    {
        Ads.Available.Add(Placement.ADD_TIME);
        Ads.Next = FakeAdLayer.Outcome.AgeGate;
        var gate = AgeGateManager.Instance;
        // Records a birthday matching the age before the offer opens, so the age check has its
        // answer ready when the advert ends in the age gate. Age 10 closes the offer with an empty
        // result, and age 30 leaves it open.
        gate.ResetInfo(age, AgeGate_MainView.BirthDayText(null, age, gate.Now), gate.Now);
        var offer = Offer(ads: true);
        WaitForButtons(offer);
        Press(offer, "BTN_btnWatchAd");
        Host.Steps(3);
        Assert.Equal(closes, offer.isClosed);
        if (closes) Assert.Empty(_closed[0]);
    }

    [Fact]
    public void Without_ads_only_the_plain_buy_shows()
    {
        // An advert is made available on purpose, so that only the offer's own ads switch can be
        // the reason for it not showing.
        Ads.Available.Add(Placement.ADD_TIME);
        var offer = Offer(ads: false);
        Assert.False(offer.AdOffered);
        Assert.True(Shown(offer, "OBJ_buyAddTime"));
        Assert.Equal("9", TextOf(offer, "TXT_txtPeri"));
        Assert.Equal("+15 sec Buy", TextOf(offer, "TXT_txtBtn"));
    }

    [Fact]
    public void Outside_the_game_scene_the_offer_closes_at_once_and_its_opener_hears_of_it()
    {
        // The scene has to change before the offer opens. The offer then closes without a press or
        // a count, yet still reports an empty result, so an opener waiting for its answer is not
        // left hanging.
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.MainScene);
        var offer = Offer();
        Assert.True(Host.RunUntil(() => _closed.Count == 1, 2));
        Assert.Empty(_closed[0]);
        Assert.True(offer.isClosed);
    }

    [Fact]
    public void Through_the_play_the_advert_is_offered_on_the_first_time_out_only_and_a_paid_extension_counts()
    {
        Ads.Available.Add(Placement.ADD_TIME);
        Ads.Rewards[Placement.ADD_TIME] = TimeAd;
        Purse(peri: 100);
        // Replaces the recording flow, which would answer at once, with the one that opens the
        // real popup.
        C.Flow = new PlayPopupFlow();
        var answers = new List<(bool, int)>();

        C.ShowPopupBonusTime((add, seconds) => answers.Add((add, seconds)));
        var first = WaitTop<PopupBonusTime>();
        Assert.True(first.AdOffered);
        Press(first, "BTN_Close");
        Assert.True(Host.RunUntil(() => answers.Count == 1, 2));
        // Closing the first offer gives no time, but still uses up the advert's turn: the advert
        // remains available below, and the second offer comes without it.
        Assert.Equal((false, 0), answers[0]);

        C.ShowPopupBonusTime((add, seconds) => answers.Add((add, seconds)));
        var second = WaitTop<PopupBonusTime>();
        Assert.False(second.AdOffered);
        WaitForButtons(second);
        Press(second, "BTN_btnBuy");
        Assert.True(Pump(() => answers.Count == 2));
        Assert.Equal((true, 15), answers[1]);
        // Two offers were shown but only the paid one counts, so both counters stand at 1.
        Assert.Equal((1, 1), (C.AdditionalTimeUseCountByPeri, C.AdditionalTimeUseCount));
    }
}
