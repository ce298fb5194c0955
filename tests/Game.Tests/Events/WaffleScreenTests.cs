/*
 * Drives the waffle shop's popups through a fake server, fake adverts and stepped frames, and
 * checks what the seats, recipe, ranking, result and tutorial show or send. Most tests first feed
 * the stored state to the model through Shop, then open a popup, press its buttons and wait for
 * the outcome. The event manager in _w is what the tests share with the popups: they seed it, let
 * the screen change it, then read it back. Adverts must be made available before the popup opens,
 * and a refusing server is set only after the state is loaded. Run and Until move the frames and
 * the server clock together, so walks and arrivals keep step.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Events.Waffle;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Server;
using EState = TwinTiles.Data.Statics.GameEvent.EState;
using Anim = TwinTiles.Events.Waffle.UIWaffleCustomerController.CustomerAnimState;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Events;

/// <summary>
/// The waffle shop's screen, its seats and widgets, the result and the tutorial, headless against a scripted server;
/// the shipped sheet: 5 minutes between guests, cream 20 points and 15 coins a waffle.
/// </summary>
public sealed class WaffleScreenTests : PopupTestBase
{
    /// <summary>
    /// The manager the popups work on. Tests also read it directly, to tell the model's state from
    /// what the seats are still animating.
    /// </summary>
    private readonly WaffleEventManager _w;

    /// <summary>
    /// Puts event 1 in its playing phase by hand, with the reward date ten days after the test
    /// clock's 10 March. User 7 is the id that the ranking and joined replies below use for the
    /// player.
    /// </summary>
    public WaffleScreenTests()
    {
        _w = GameEventManager.Get<WaffleEventManager>();
        var row = Statics.Instance.game_event.Find(r => r.event_id == 1)!;
        row.reward_at = "2026-03-20 00:00:00";
        _w.gameEvent = row;
        _w.state = EState.PLAYING;
        ModelKit.SetUserId("7");
    }

    /// <summary>
    /// Counts milliseconds from 1970 on the local clock's own reading, with no shift to UTC,
    /// because the subtraction ignores the kind of either date. 12:00 on 10 March 2026 gives
    /// 1773144000000 whatever the time zone.
    /// </summary>
    private static long Ms(DateTime local) => (long)(local - new DateTime(1970, 1, 1)).TotalMilliseconds;

    /// <summary>
    /// Writes one guest as the stored state keeps it, with each number as a string. Customer(2, 1,
    /// now, (2, 3)) is character 1 in seat 2 asking for three waffles of type 2.
    /// </summary>
    private static string Customer(int seat, int character, DateTime at, params (int type, int count)[] orders) =>
        new JsonObject
        {
            ["seatNumber"] = seat.ToString(CultureInfo.InvariantCulture), ["characterIndex"] = character.ToString(CultureInfo.InvariantCulture),
            ["orderList"] = new JsonArray(orders.Select(o => (JsonNode)new JsonObject { ["waffleType"] = o.type.ToString(CultureInfo.InvariantCulture), ["targetCount"] = o.count.ToString(CultureInfo.InvariantCulture) }).ToArray()),
            ["addedDateTime"] = Ms(at).ToString(CultureInfo.InvariantCulture),
        }.ToJsonString();

    /// <summary>The shop's stored state and the mission's stock, as the player's flags hold them; the next guest far away unless given.</summary>
    private void Shop(string[] customers, string mission = "{\"season\":\"1\"}", DateTime? next = null)
    {
        // With no next time given, the next arrival lies an hour ahead, so opening the shop seats
        // nobody beyond the listed customers. A time in the past makes the shop catch up on the
        // guests due since then.
        var now = TimeManager.localServerTime;
        var state = "{\"season\":\"1\",\"normalAddedCount\":\"0\",\"customerLastAdded\":\"" + Ms(next ?? now.AddHours(1)) + "\",\"waffleCustomerList\":[" + string.Join(",", customers) + "]}";
        var flags = new JsonObject
        {
            ["WAFFLE_EVENT"] = new JsonObject { ["key"] = "WAFFLE_EVENT", ["value"] = state },
            ["WAFFLE_MISSION"] = new JsonObject { ["key"] = "WAFFLE_MISSION", ["value"] = mission },
        };
        // Both replies have to be in the model before the two loads, which build the mission and
        // the shop from it. Tests for a joined player send a further reply with user 7 after this.
        Assert.True(ModelKit.Reply(new JsonObject { ["user_flag_set"] = flags }.ToJsonString()));
        Assert.True(ModelKit.Reply("{\"waffle_user_info\":{\"user_id\":\"\"}}"));
        _w.LoadMissionInfo();
        _w.LoadEventInfo(null);
    }

    private PopupVivozWaffleEvent OpenShop() => Open<PopupVivozWaffleEvent>(p => p.SetInfo());

    /// <summary>
    /// Until writes this value to the server clock, so the first step sets that clock to
    /// 03:00:00.05 whatever it read before. Times taken from localServerTime before a run stay
    /// meaningful only while the two agree.
    /// </summary>
    private DateTime _utc = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>Frames of 50 ms with the server clock going along.</summary>
    private void Run(float seconds) => Until(() => false, seconds);

    /// <summary>
    /// Steps until the condition holds or the seconds are used up, and returns false on a timeout
    /// instead of failing, so callers wrap it in an assert. The condition is tested before each
    /// step and once more after the last. Each frame runs before the clock moves, so it sees the
    /// time the previous step set.
    /// </summary>
    private bool Until(Func<bool> condition, float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f)
        {
            if (condition()) return true;
            Host.Step(0.05f);
            _utc = _utc.AddSeconds(0.05);
            ModelKit.SetServerTime(_utc);
        }
        return condition();
    }

    /// <summary>
    /// All four seats are taken, each by another character. No frames are run between opening and
    /// the checks, so these guests must not go through the walk that later arrivals take.
    /// </summary>
    [Fact]
    public void Guests_seated_at_opening_sit_at_once_with_their_balloons()
    {
        var now = TimeManager.localServerTime;
        Shop(Enumerable.Range(0, 4).Select(i => Customer(i, i, now, (i, 1))).ToArray());
        var shop = OpenShop();
        var seats = shop.Customers!;
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(Anim.Wait, seats.StateOf(i)));
        Assert.All(seats.Seats, s => Assert.True(s.BalloonShown));
        Assert.False(seats.WaitSignShown);
        Assert.False(seats.AdShown);
    }

    /// <summary>
    /// Compares boxes in world space, since the score, the star and the waffle can hang under
    /// different parents inside the balloon.
    /// </summary>
    [Fact]
    public void An_order_s_score_and_star_lie_under_its_waffle_in_the_shop_and_in_the_tutorial()
    {
        var now = TimeManager.localServerTime;
        Shop(Enumerable.Range(0, 4).Select(i => Customer(i, i, now, (i, 1))).ToArray());
        var shop = OpenShop();
        // The search includes inactive objects, so a balloon counts even when it is hidden at that
        // moment.
        var balloons = shop.GetComponentsInChildren<RectTransform>(true).Where(r => r.name == "OBJ_NormalBalloon").ToList();
        balloons.Add(TwinTiles.Tests.Window.Pixels.Part(Open<PopupVivozWaffleEventTutorial>(p => p.SetInfo()), "OBJ_NormalBalloon"));
        // Four seats and one tutorial balloon. Without this count, a renamed object would leave
        // the list short and the loop below would pass without checking it.
        Assert.Equal(5, balloons.Count);
        foreach (var balloon in balloons)
        {
            var waffle = TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(balloon, "ABC_TargetWaffle"));
            foreach (var name in new[] { "TXT_NormalScore", "IMG_star" })
                Assert.False(waffle.Overlaps(TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(balloon, name))), name + " lies on the waffle");
        }
    }

    /// <summary>
    /// No guest is seated, so the layout is measured on the recipe the shop shows by itself. Only
    /// the left and right edges are held to the recipe's box; the height is not checked.
    /// </summary>
    [Fact]
    public void The_recipe_s_waffle_topping_signs_result_and_button_stand_apart_inside_it_in_the_shop_and_in_the_tutorial()
    {
        Shop(Array.Empty<string>());
        var recipes = new[]
        {
            TwinTiles.Tests.Window.Pixels.Part(OpenShop(), "OBJ_Recipe"),
            TwinTiles.Tests.Window.Pixels.Part(Open<PopupVivozWaffleEventTutorial>(p => p.SetInfo()), "OBJ_Recipe"),
        };
        foreach (var recipe in recipes)
        {
            var room = TwinTiles.Tests.Window.Pixels.WorldBox(recipe);
            var parts = new[] { "IMG_PlaneWaffle", "TXT_plus", "ABC_Ingredient", "TXT_equals", "ABC_ResultWaffle", "BTN_Make" }
                .Select(n => (n, box: TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(recipe, n)))).ToList();
            foreach (var (n, box) in parts) Assert.True(box.xMin >= room.xMin && box.xMax <= room.xMax, n + " runs out of the recipe");
            // Starting j after i tests each pair once and never a part against itself: six parts
            // make 15 pairs for each recipe.
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                    Assert.False(parts[i].box.Overlaps(parts[j].box), $"{parts[i].n} lies on {parts[j].n}");
        }
    }

    /// <summary>
    /// The model takes in all due guests at opening, while the screen lets them in one after
    /// another, so the two are checked separately.
    /// </summary>
    [Fact]
    public void Arriving_guests_walk_in_a_second_apart_and_their_balloons_take_touches_only_once_seated()
    {
        // The advert is on offer here, so finding it hidden at the end is down to the guests and
        // not to a missing advert.
        Ads.Available.Add(Placement.WAFFLE_EVENT_CUSTOMER);
        Shop([], next: TimeManager.localServerTime.AddMinutes(-6));          // two guests are due
        var shop = OpenShop();
        var seats = shop.Customers!;
        Assert.Equal(2, _w.EventInfo!.waffleCustomerList.Count);
        // Both guests are in the list by now, but after 0.2 seconds only the first may be walking.
        // The draw decides its seat, so the test looks the seat up by its state.
        Run(0.2f);
        var walking = Enumerable.Range(0, 4).Where(i => seats.StateOf(i) == Anim.Approach).ToList();
        Assert.Single(walking);
        Assert.False(seats.Seats[walking[0]].BalloonShown);
        // Long enough for the one-second gap and both walks. The long message below prints queue,
        // states and start times, as a failure here is hard to read from a count alone.
        Run(8f);
        Assert.True(2 == seats.ArrivalStarts.Count, $"queued {seats.Queued} states {string.Join(",", Enumerable.Range(0, 4).Select(seats.StateOf))} now {TimeManager.localServerTime:O} starts {string.Join(",", seats.ArrivalStarts.Select(a => a.ToString("O")))}");
        Assert.True(seats.ArrivalStarts[1] - seats.ArrivalStarts[0] >= TimeSpan.FromSeconds(1));
        foreach (var c in _w.EventInfo.waffleCustomerList)
        {
            Assert.Equal(Anim.Wait, seats.StateOf(c.seatNumber));
            Assert.True(seats.Seats[c.seatNumber].BalloonShown);
        }
        Assert.False(seats.AdShown);                                             // guests came: no customer advert
        Assert.False(seats.WaitSignShown);
    }

    /// <summary>
    /// The next guest is an hour away, so the shop stays empty. About 24 frames pass while the
    /// advert is visible, and its show must still be logged once and not once a frame.
    /// </summary>
    [Fact]
    public void An_empty_shop_offers_the_customer_advert_once_and_logs_its_show()
    {
        Ads.Available.Add(Placement.WAFFLE_EVENT_CUSTOMER);
        Shop([]);
        var shop = OpenShop();
        Run(1.2f);
        Assert.True(shop.Customers!.WaitSignShown);
        Assert.True(shop.Customers.AdShown);
        Assert.Equal(1, shop.Customers.AdShowLogs);
    }

    /// <summary>
    /// The guest wants two of type 0 and two of type 3. With two ice cream waffles made, the first
    /// order is met and the recipe shows 3; with none made, it stays at the first order, 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 3)]                                                     // the first order is covered, the second not
    [InlineData(0, 0, 0)]
    public void Touching_a_guest_shows_the_first_missing_waffle_s_recipe(int iceMade, int blueMade, int lack)
    {
        var now = TimeManager.localServerTime;
        Shop([Customer(1, 4, now, (0, 2), (3, 2))], "{\"season\":\"1\",\"w_ice_cream\":\"" + iceMade + "\",\"w_blueberry\":\"" + blueMade + "\"}");
        var shop = OpenShop();
        shop.OnClickCustomer(1);
        Assert.Equal(lack, shop.Recipe!.WaffleType);
        Assert.Equal(1, shop.lastSelectedSeatNumber);
        Assert.True(shop.Recipe.LackShown);                                     // no plain waffles nor toppings
        Assert.True(shop.Recipe.PlainGrey && shop.Recipe.IngredientGrey && shop.Recipe.ResultGrey);
    }

    /// <summary>
    /// Three cream waffles meet the order exactly: the stock falls to 0, the score rises by 3 times
    /// 20, and one serve is counted. The model drops the guest at once, while its seat still has to
    /// play the smile and the walk out.
    /// </summary>
    [Fact]
    public void A_covered_guest_is_served_smiles_walks_out_and_the_seat_s_next_guest_waits_for_it()
    {
        var now = TimeManager.localServerTime;
        Shop([Customer(2, 1, now, (2, 3))], "{\"season\":\"1\",\"w_cream\":\"3\"}");
        var shop = OpenShop();
        var seats = shop.Customers!;
        shop.OnClickCustomer(2);
        Assert.Equal(Anim.Served, seats.StateOf(2));
        Assert.True(seats.Seats[2].ScoreEffectShown);
        Assert.False(seats.Seats[2].CoinEffectShown);                           // before joining no coins
        Assert.Equal("60", seats.Seats[2].EffectScoreText);
        Assert.Null(_w.GetCustomer(2));
        Assert.Equal((0, 60, 1), (_w.MissionInfo!.w_cream, _w.MissionInfo.score, _w.MissionInfo.servedCount));
        // Puts a new guest straight into the model's list for the seat that is still being left.
        // Refresh must hold it back until the old one is gone, or two guests would share the
        // seat's single animation state.
        _w.EventInfo!.waffleCustomerList.Add(new WaffleCustomer(2, 0, now, [new WaffleCustomerOrder(1, 1)]));
        seats.Refresh();
        Run(0.8f);
        Assert.Equal(Anim.Disappear, seats.StateOf(2));
        Assert.False(seats.Seats[2].BalloonShown);
        // Covers the rest of the walk out and the new guest's walk in. The score effect must be
        // gone by then, so the new guest does not inherit it.
        Assert.True(Until(() => seats.StateOf(2) == Anim.Wait, 15), "the next guest did not sit: " + seats.StateOf(2));
        Assert.False(seats.Seats[2].ScoreEffectShown);
    }

    /// <summary>
    /// In the first row chocolate goes from 2 to 3 of 3, and blueberry, at 1 of 2, is next. In the
    /// second row chocolate goes from 0 to 1 of 1, and the 5 blueberry waffles already cover the 2
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 3)]                                                  // the made chocolate covers the first order: the recipe moves on
    [InlineData(1, 0, 5, 1)]                                                  // nothing missing afterwards: it stays on chocolate
    public void Cooking_for_a_picked_guest_moves_the_recipe_to_its_next_missing_waffle(int type, int chocolateMade, int blueMade, int next)
    {
        var now = TimeManager.localServerTime;
        // The chocolate target follows the row: 3 when two are made, 1 when none are. Either way
        // exactly one is missing, so chocolate is the recipe picked and a single cook completes
        // that order.
        Shop([Customer(0, 4, now, (1, chocolateMade == 0 ? 1 : 3), (3, 2))],
            "{\"season\":\"1\",\"i_waffle\":\"5\",\"i_chocolate\":\"5\",\"w_chocolate\":\"" + chocolateMade + "\",\"w_blueberry\":\"" + blueMade + "\"}");
        var shop = OpenShop();
        shop.OnClickCustomer(0);
        Assert.Equal(type, shop.Recipe!.WaffleType);
        Assert.True(shop.Recipe.MakeShown);
        Host.Click(shop.Recipe.Make!);
        Assert.True(Pump(() => shop.Steps.Contains("fly " + type)), "no flight");
        // In the first row the recipe has to have moved on by the time the flight is noted. In the
        // second it shows chocolate before and after, so the check waits until the stock counts
        // the new waffle; earlier it would prove nothing.
        if (chocolateMade == 2) Assert.Equal(next, shop.Recipe.WaffleType);
        else
        {
            Assert.True(Pump(() => _w.MissionInfo!.w_chocolate == 1));
            Assert.Equal(next, shop.Recipe.WaffleType);
        }
        Assert.True(Pump(() => shop.MadeWaffles[type].Count == _w.GetWaffleCount(type)), "the dish did not refresh");
    }

    /// <summary>
    /// The pictures stand for having stock and do not count it: 3 waffles show all 10, and 0 shows
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 10, false)]
    public void The_plain_waffle_stack_shows_ten_pictures_for_any_stock_and_its_advert_only_at_0(int plain, int pictures, bool ad)
    {
        // Both placements are available, so whether an advert shows depends on the stock alone:
        // cream, at 2, hides its advert, while ice cream, at 0, shows it.
        Ads.Available.Add(Placement.WAFFLE_EVENT_WAFFLE);
        Ads.Available.Add(Placement.WAFFLE_EVENT_INGREDIENT);
        Shop([], "{\"season\":\"1\",\"i_waffle\":\"" + plain + "\",\"i_cream\":\"2\"}");
        var shop = OpenShop();
        Assert.Equal(pictures, shop.Frame!.ShownPictures);
        Assert.Equal(ad, shop.Frame.AdShown);
        Assert.Equal(ad ? 1 : 0, shop.Frame.AdShowLogs);
        Assert.False(shop.Ingredients[2].AdShown);                              // cream is in stock
        Assert.True(shop.Ingredients[0].AdShown);
        Assert.Equal("2", shop.Ingredients[2].CountText);
    }

    /// <summary>
    /// Entering the ranking compares the player's place with PrevRank. With -1 there is nothing to
    /// compare, so the place is stored without a popup; a better place on a later visit opens the
    /// climb popup.
    /// </summary>
    [Fact]
    public void The_first_ranking_visit_only_remembers_the_rank_a_better_one_later_climbs()
    {
        // The rows share one modification time, so only the score orders them: 90, 80 and 40 put
        // user 7 third.
        static string Row(string user, int score) => $"{{\"user_id\":\"{user}\",\"score\":\"{score}\",\"score_modified\":\"2026-03-10 10:00:00\"}}";
        Shop([]);
        Assert.True(ModelKit.Reply("{\"waffle_user_info\":{\"user_id\":\"7\",\"score\":\"40\"},\"waffle_user_info_list\":[" + string.Join(",", Row("1", 90), Row("2", 80), Row("7", 40)) + "]}"));
        // PrevRank is static and outlives a popup, so it is cleared before opening, or a rank left
        // by another test would decide the first visit.
        PopupVivozWaffleEvent.PrevRank = -1;
        var shop = OpenShop();
        Assert.True(shop.ToggleShown);
        Press(shop, "BTN_Rank");
        Assert.True(Pump(() => shop.RankShown));
        Assert.Equal(3, PopupVivozWaffleEvent.PrevRank);
        Assert.Null(Top<PopupVivozWaffleEventChangeRank>());

        // The shop goes back to its main page first, so that the second press is a new visit to
        // the ranking. The reply in between carries only the list, where 100 now puts user 7 ahead
        // of 90 and 80.
        Press(shop, "BTN_Main");
        Assert.True(ModelKit.Reply("{\"waffle_user_info_list\":[" + string.Join(",", Row("1", 90), Row("2", 80), Row("7", 100)) + "]}"));
        Press(shop, "BTN_Rank");
        Assert.True(Pump(() => Top<PopupVivozWaffleEventChangeRank>() != null), "no climb");
        // The new rank is kept only once the climb has played, which is why this wait is given a
        // longer limit.
        Assert.True(Pump(() => PopupVivozWaffleEvent.PrevRank == 1, 20), "the rank was not kept after the climb");
    }

    [Theory]
    [InlineData(3000, "3000", false)]                                         // equal to the minimum: no reward
    [InlineData(3001, "3000", true)]
    [InlineData(1, "x", true)]                                                // a minimum that is not a number counts as 0
    public void A_reward_is_for_a_score_above_the_minimum(int score, string minimum, bool eligible) =>
        Assert.Equal(eligible, PopupVivozWaffleEventResult.IsEligible(score, minimum));

    /// <summary>
    /// Closing the popup and marking the result as seen are separate steps: a refused claim does
    /// the first but must not do the second.
    /// </summary>
    [Fact]
    public void A_refused_claim_closes_with_its_alert_and_leaves_the_result_unseen()
    {
        // The state is set and the reply is in the model before Init runs, as the popup takes its
        // right to a reward from what the manager then holds.
        _w.state = EState.REWARD;
        Assert.True(ModelKit.Reply("{\"waffle_user_info\":{\"user_id\":\"7\",\"score\":\"5000\",\"rewarded\":\"0000-00-00 00:00:00\"},\"waffle_user_info_list\":[{\"user_id\":\"7\",\"score\":\"5000\"},{\"user_id\":\"3\",\"score\":\"10\"}]}"));
        _w.Init();
        // From here on the server refuses whatever is asked. The result above is already loaded,
        // so only the claim meets the refusal.
        Game.Respond = _ => Refused();
        var result = Open<PopupVivozWaffleEventResult>(p => p.SetInfo(null));
        Assert.True(result.CanGetReward);
        Press(result, "BTN_Claim");
        var alert = WaitTop<SimplePopup>();
        Assert.Contains(ProjectExtension.Locale("FAIL_RECEIVE_REWARD"), alert.GetComponentsInChildren<Text>(true).Select(t => t.text));
        Assert.False(_w.IsSawResultIndiv());
        Assert.True(result.isClosed);
    }

    /// <summary>
    /// The played mark travels to the server as a user flag, so the test waits for the request
    /// itself and not for a change on the screen.
    /// </summary>
    [Fact]
    public void A_tutorial_skipped_at_its_first_step_is_marked_played()
    {
        var tutorial = Open<PopupVivozWaffleEventTutorial>(p => p.SetInfo());
        Assert.Equal(PopupVivozWaffleEventTutorial.TutorialStep.Init, tutorial.Step);
        Assert.Equal("5", tutorial.ScoreShown);                                 // ice cream scores 5 on the sheet
        Press(tutorial, "BTN_Skip");
        Assert.True(Pump(() => Game.Received.Any(r => r.Path.Contains("userflag/update") && r["key"] == "WAFFLE_TUTORIAL" && r["value"] == "played")),
            "no played flag sent");
    }

    /// <summary>
    /// The balloon button has two jobs: in the Order step it takes the order, and after Message1 is
    /// confirmed it serves the finished waffle. Pressing out of this order would not reach the
    /// later steps.
    /// </summary>
    [Fact]
    public void The_tutorial_walks_order_make_and_serve_to_its_end()
    {
        var tutorial = Open<PopupVivozWaffleEventTutorial>(p => p.SetInfo());
        Press(tutorial, "BTN_Confirm");
        Assert.Equal(PopupVivozWaffleEventTutorial.TutorialStep.Order, tutorial.Step);
        Assert.True(tutorial.CustomerHandShown && tutorial.DimShown);
        Press(tutorial, "BTN_Balloon");
        Assert.Equal(PopupVivozWaffleEventTutorial.TutorialStep.Make, tutorial.Step);
        Assert.True(tutorial.MakeHandShown && tutorial.Recipe!.MakeShown);
        Press(tutorial, "BTN_Make");
        Assert.Equal(PopupVivozWaffleEventTutorial.TutorialStep.Message1, tutorial.Step);
        Press(tutorial, "BTN_Confirm");
        Press(tutorial, "BTN_Balloon");                                          // the serve
        // Message2 comes only after some frames, so it is waited for, whereas the earlier steps
        // change within the press.
        Assert.True(Pump(() => tutorial.Step == PopupVivozWaffleEventTutorial.TutorialStep.Message2));
        Press(tutorial, "BTN_Confirm");
        Assert.True(Pump(() => tutorial.isClosed));
        Assert.True(Pump(() => Game.Received.Any(r => r["key"] == "WAFFLE_TUTORIAL")));
    }

    /// <summary>
    /// Serves through the manager without a screen. Three cream waffles are worth 3 times 20 in
    /// score and 3 times 15 in coins, hence the 60 and the 45 in the request.
    /// </summary>
    [Fact]
    public void A_joined_serve_sends_serve_group_and_the_shop_s_save_in_one_batch()
    {
        var now = TimeManager.localServerTime;
        Shop([Customer(2, 1, now, (2, 3))]);
        // Makes the player a joined one. The mission in Shop holds no cream, so the three waffles
        // for this serve come from this reply.
        Assert.True(ModelKit.Reply("{\"waffle_user_info\":{\"user_id\":\"7\",\"w_cream\":\"3\"}}"));
        bool done = false;
        _w.ServeCustomer(_w.GetCustomer(2)!, () => done = true);
        Assert.True(Pump(() => done));
        // The order inside the batch is part of the check: the serve comes first, and the saved
        // shop without the guest comes last.
        var batch = Game.Received.Last(r => r["batch_list"] != null).BatchItems();
        Assert.Equal(new[] { "waffle/serve", "waffle/group", "userflag/update" }, batch.Select(b => b.api));
        var serve = batch[0].args;
        Assert.Equal(("{\"2\":\"3\"}", "60", "2:0:45"), (serve["waffle_types"]!.GetValue<string>(), serve["score"]!.GetValue<string>(), serve["reward"]!.GetValue<string>()));
        Assert.Null(_w.GetCustomer(2));
    }

    /// <summary>
    /// The guest leaves the model before the server answers, so a refusal has to undo that. The
    /// seat then needs time to bring the guest back in, hence the second, longer wait.
    /// </summary>
    [Fact]
    public void A_refused_serve_puts_the_guest_back_in_its_seat()
    {
        var now = TimeManager.localServerTime;
        Shop([Customer(2, 1, now, (2, 3))]);
        Assert.True(ModelKit.Reply("{\"waffle_user_info\":{\"user_id\":\"7\",\"w_cream\":\"3\"}}"));
        var shop = OpenShop();
        // Set after opening, so that the requests made while the shop opens are not refused.
        Game.Respond = _ => Refused();
        shop.OnClickCustomer(2);
        Assert.True(Pump(() => _w.GetCustomer(2) != null), "the guest did not come back");
        Assert.True(Until(() => shop.Customers!.StateOf(2) == Anim.Wait, 15), "the guest did not sit again");
    }

    /// <summary>
    /// One guest has been served and joining takes three. The first serve makes two and only saves
    /// the mission flag; the second makes three and sends the join.
    /// </summary>
    [Fact]
    public void The_mission_s_last_serve_joins_with_the_mission_s_stock_earlier_ones_only_save_it()
    {
        var now = TimeManager.localServerTime;
        Shop([Customer(0, 1, now, (2, 1)), Customer(1, 2, now, (2, 1))], "{\"season\":\"1\",\"w_cream\":\"2\",\"i_waffle\":\"4\",\"servedCount\":\"1\"}");
        // Changed in the loaded sheet before the first serve, so the test does not depend on the
        // shipped number.
        Statics.Instance.waffle_event_config["join_serve_count"]!.value = "3";
        bool done = false;
        _w.ServeCustomer(_w.GetCustomer(0)!, () => done = true);
        Assert.True(Pump(() => done));
        var saved = Game.Received.Last();
        Assert.Null(saved["batch_list"]);
        Assert.Equal("WAFFLE_MISSION", saved["key"]);

        // Has to be cleared, or the next wait would end at once on the first serve's result.
        done = false;
        _w.ServeCustomer(_w.GetCustomer(1)!, () => done = true);
        Assert.True(Pump(() => done));
        var batch = Game.Received.Last(r => r["batch_list"] != null).BatchItems();
        Assert.Equal(new[] { "waffle/join", "waffle/set/user", "waffle/group", "userflag/update" }, batch.Select(b => b.api));
        // The stock after both serves: cream is down from 2 to 0, the four plain waffles are
        // carried over untouched, and the score is 2 times 20. It is compared as text, so the key
        // order and the quoted numbers count too.
        Assert.Equal("{\"i_ice_cream\":\"0\",\"i_chocolate\":\"0\",\"i_cream\":\"0\",\"i_blueberry\":\"0\",\"i_waffle\":\"4\",\"w_ice_cream\":\"0\",\"w_chocolate\":\"0\",\"w_cream\":\"0\",\"w_blueberry\":\"0\",\"score\":\"40\"}",
            batch[1].args["event_info"]!.GetValue<string>());
    }
    /// <summary>
    /// The shop is empty of toppings, so any cream counted at the end comes from the advert. Of the
    /// four outcomes only Complete gives the two.
    /// </summary>
    [Theory]
    [InlineData(FakeAdLayer.Outcome.Complete, 2, "")]
    [InlineData(FakeAdLayer.Outcome.NotComplete, 0, "PopupAdNoReward")]
    [InlineData(FakeAdLayer.Outcome.LoadTimeout, 0, "SimplePopup")]
    [InlineData(FakeAdLayer.Outcome.AgeGate, 0, "")]
    public void A_topping_advert_grants_only_when_watched_to_the_end(FakeAdLayer.Outcome outcome, int granted, string popup)
    {
        Ads.Available.Add(Placement.WAFFLE_EVENT_INGREDIENT);
        Ads.Next = outcome;
        Shop([]);
        var shop = OpenShop();
        var cream = shop.Ingredients[2];
        Assert.True(cream.AdShown);
        Host.Click(ButtonOf(cream, "BTN_Ad"));
        var offer = WaitTop<PopupVivozWaffleAdReward>();
        Assert.Equal(ProjectExtension.Locale("POPUP_VIVOZ_WAFFLE_AD_REWARD_2", 2), offer.DescText);
        Press(offer, "BTN_WatchAd");
        // The offer closes and the loading cover goes before the follow-up popup is judged; the
        // half second after it gives that popup time to open.
        Assert.True(Pump(() => offer.isClosed && !SimpleLoading.IsShown));
        Run(0.5f);
        Assert.Equal(granted, _w.GetIngridientCount(2));
        Assert.Equal(popup, popup.Length == 0 ? "" : Popups.topPopup?.GetType().Name);
        if (granted > 0) Assert.Equal(2, shop.Recipe!.WaffleType);
    }
}
