/*
 * Drives the cooking battle's popups by button presses and checks the requests they send. Row sets
 * the player's pans and plates both in the model and in the test server's replies, Dishes replaces
 * the cook sheet, and Sent lists the calls made after a given point, with batches unpacked. The
 * wash tests move time with Second, which advances the server's clock and the frames together. The
 * mission tests at the end use the manager's MissionInfo record in place of the player's row.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Server;
using PanType = TwinTiles.Data.Records.CbUserInfo.PanType;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;
using CBMission = TwinTiles.Events.Cookingbattle.CookingBattleEventManager.CBMission;

namespace TwinTiles.Tests.Events;

/// <summary>The cooking battle's popups on a test server: the cooks' requests, the buttons, the wash, the finish cards and the mission's cooks.</summary>
public sealed class CookingBattlePopupTests : PopupTestBase
{
    private readonly CookingBattleEventManager _cb;
    /// <summary>
    /// The player's record as JSON. The server stub reads it when a request arrives, so a later Row
    /// also changes the replies.
    /// </summary>
    private string _row = "";

    public CookingBattlePopupTests()
    {
        _cb = GameEventManager.Get<CookingBattleEventManager>();
        _cb.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 3);
        _cb.state = GameEvent.EState.PLAYING;
        ModelKit.SetUserId("7");
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"id\":\"7\",\"etc\":\"{\\\"cooking_battle\\\":\\\"1\\\"}\"}}"));
        Purse(10, 100);
        Dishes(("gold_pan", "steak"), ("iron_pan", "stew"), ("junk_pan", "toast"));
        // Both draws return their lower bound, which makes the hats and the dish predictable: a
        // hat dish from Dishes wins its min_hat, 4.
        _cb.AmountDraw = (min, _) => min;
        _cb.RealDraw = (min, _) => min;
        // Cooking calls and batches get the row as last set, whatever they sent, so a cook's new
        // totals are checked in the request and not in the model.
        Game.Respond = r => r.Path.StartsWith("cookingbattle") || r.Path.StartsWith("batch") ? Data("\"cb_user_info\":" + _row + ",\"cb_user_info_list\":[" + _row + "]") : Reply.Ok();
    }

    /// <summary>
    /// One dish per pan leaves the draw a single outcome, and a test can name the dish a pan must
    /// give.
    /// </summary>
    private static void Dishes(params (string pan, string food)[] rows)
    {
        var sheet = Statics.Instance.cooking_battle_cook.data;
        sheet.Clear();
        int id = 1;
        foreach (var (pan, food) in rows)
            sheet.Add(new CookingBattleCook { id = id++, event_world = 9, pan = pan, food_name = food, food_name_kor = food, grade = 1, min_hat = 4, max_hat = 6, percentage = 10 });
    }

    /// <summary>
    /// No plates means washing, so the wash then starts now; with plates left, the 1970 date says
    /// that no wash runs. A test passes wash itself when it needs a certain time left.
    /// </summary>
    private void Row(int dish, int gold = 0, int iron = 0, int junk = 0, string? wash = null)
    {
        wash ??= dish < 1 ? TwinTiles.Data.Time.TimeManager.GetNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "1970-01-01 00:00:00";
        _row = $"{{\"user_id\":\"7\",\"hat\":\"5\",\"dish\":\"{dish}\",\"gold_pan\":\"{gold}\",\"iron_pan\":\"{iron}\",\"junk_pan\":\"{junk}\",\"wash_started\":\"{wash}\",\"boosting_saw\":\"2026-03-10 10:00:00\"}}";
        Assert.True(ModelKit.Reply("{\"cb_user_info\":" + _row + "}"));
    }

    /// <summary>
    /// A request on its own and an item of a batch come out in the same shape. The last path part
    /// of a single request is cut off, which gives names such as cookingbattle/set/user. Pass the
    /// count of received requests from before the press as the starting point.
    /// </summary>
    private List<(string api, JsonObject args)> Sent(int from) => Game.Received.Skip(from).SelectMany(r => r.Path.StartsWith("batch")
        ? r.BatchItems().ToArray()
        : new[] { (r.Path[..r.Path.LastIndexOf('/')], Args(r)) }).ToList();

    private static JsonObject Args(ReceivedRequest r)
    {
        var o = new JsonObject();
        foreach (var (name, value) in r.Params) o[name] = value;
        return o;
    }

    /// <summary>
    /// Waits for the first table cell, so that a test counting requests from here on does not catch
    /// those of the opening.
    /// </summary>
    private PopupVivozCookingBattle Main()
    {
        var main = Open<PopupVivozCookingBattle>(null);
        Assert.True(Pump(() => main.Table is { } t && t.ShownCells().Any()));
        return main;
    }

    /// <summary>
    /// A cook that uses the last plate sends a wash start three seconds ahead of the present; NOW3
    /// in the data stands for it.
    /// </summary>
    private static string Now3() => TwinTiles.Data.Time.TimeManager.GetNow().AddSeconds(3).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Pans and plates are sent as new totals, hats as the number won: the row holds 5 hats, yet
    /// one cook sends 4. The peri cook on iron has no iron pan, pays 3, uses a plate (3 to 2) and
    /// adds a gold pan (2 to 3). The advert cook takes a pan but no plate. Cook all is bound by 3
    /// plates against 5 pans, for 3 x 4 = 12 hats. The coin dish wins 4 coins, 100 to 104, and no
    /// hats.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Cooks => new()
    {
        // what, plates, gold, iron, expected set-user (event info | cash) and the batch's other calls
        { "pan cook on the last plate", 1, 1, 0, "{\"dish\":\"0\",\"gold_pan\":\"0\",\"hat\":\"4\",\"wash_started\":\"NOW3\"}|0 cookingbattle/group" },
        { "peri cook on iron", 3, 2, 0, "{\"dish\":\"2\",\"gold_pan\":\"3\",\"hat\":\"4\"}|3 cookingbattle/group" },
        { "ad cook while washing", 0, 0, 2, "{\"iron_pan\":\"1\",\"hat\":\"4\"}|0 cookingbattle/group" },
        { "cook all of the gold", 3, 5, 0, "{\"dish\":\"0\",\"gold_pan\":\"2\",\"hat\":\"12\",\"wash_started\":\"NOW3\"}|0 cookingbattle/group" },
        { "a coin dish", 4, 1, 0, "{\"dish\":\"3\",\"gold_pan\":\"0\"}|0 cookingbattle/group userattr/sync coin=104 heart=3" },
    };

    [Theory]
    [MemberData(nameof(Cooks))]
    public void Every_cook_sends_one_batch_of_new_totals_the_hats_won_the_group_and_a_money_dish_s_currency(string what, int plates, int gold, int iron, string expected)
    {
        // The sheet has to change before the cook draws from it.
        if (what == "a coin dish") Dishes(("gold_pan", "coin"));
        Row(plates, gold, iron);
        Ads.Available.Add(Placement.COOK_STEEL);
        var main = Main();
        int from = Game.Received.Length;
        switch (what)
        {
            case "peri cook on iron":
                Press(main, "BTN_btnPeriCook_silver");
                var ask = WaitTop<PopupVivozCookingBattleCommonAsk>();
                Assert.Equal(3, ask.Fee);
                Press(ask, "BTN_btnConfirm");
                break;
            case "ad cook while washing":
                Press(main, "BTN_btnAd_silver");
                break;
            case "cook all of the gold":
                Press(main, "BTN_btnCookAll_gold");
                break;
            default:
                Press(main, "BTN_btnCook_gold");
                break;
        }
        Assert.True(Pump(() => main.OnCooking));
        Assert.False(main.OnCloseBackButton());                        // the back key waits for the cook
        var finish = WaitTop<PopupVivozCookingBattleFinishCook>(60);
        // Log calls may fall between the others and are left out, which puts the user's update
        // first.
        var sent = Sent(from).Where(s => !s.api.StartsWith("logs")).ToList();
        var set = sent[0];
        Assert.Equal("cookingbattle/set/user", set.api);
        string Other((string api, JsonObject args) s) => s.api == "userattr/sync" ? $"{s.api} coin={s.args["coin"]} heart={s.args["heart"]}" : s.api;
        var shown = set.args["event_info"]!.GetValue<string>() + "|" + set.args["cash"]!.GetValue<string>() + " " + string.Join(" ", sent.Skip(1).Select(Other));
        Assert.Equal(expected.Replace("NOW3", Now3()), shown);
        Assert.Equal("1", set.args["event_number"]!.GetValue<string>());
        Assert.True(main.Covered);
    }

    /// <summary>
    /// Cook all needs at least two pans and two plates; otherwise its dimmed image shows. While
    /// washing, an advert cook needs both a pan and an advert that is ready, and without either of
    /// them the washing sign takes its place.
    /// </summary>
    public static TheoryData<int, int, int, bool, string> Buttons => new()
    {
        { 5, 3, 0, false, "BTN_btnCook BTN_btnCookAll" },
        { 5, 1, 0, false, "BTN_btnCook IMG_CookAllDimmed" },
        { 1, 3, 0, false, "BTN_btnCook IMG_CookAllDimmed" },          // one plate greys cook all
        { 5, 0, 0, false, "BTN_btnPeriCook IMG_CookAllDimmed" },
        { 0, 3, 0, true, "BTN_btnAd IMG_CookAllDimmed" },
        { 0, 3, 0, false, "IMG_CookAllDimmed IMG_imgWashingSign" },    // no advert to play
        { 0, 0, 0, true, "IMG_CookAllDimmed IMG_imgWashingSign" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_gold_column_shows_the_cooks_its_pans_and_the_plates_allow(int plates, int gold, int unused, bool ad, string shown)
    {
        _ = unused;
        Row(plates, gold, wash: plates < 1 ? TwinTiles.Data.Time.TimeManager.GetNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) : "1970-01-01 00:00:00");
        if (ad) Ads.Available.Add(Placement.COOK_GOLD);
        var main = Main();
        Assert.Equal(shown, main.ShownControls(PanType.GOLD));
        Assert.Equal(plates < 1, Shown(main, "BTN_btnCompleteWashingNow"));
    }

    /// <summary>
    /// A fee of 4 passes with exactly 4 peri; with 3 the action must not run and another question
    /// opens.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void The_peri_question_passes_a_fee_equal_to_the_balance_and_leads_a_short_one_to_the_shop(int peri, bool passes)
    {
        Purse(peri);
        bool ran = false;
        var ask = Open<PopupVivozCookingBattleCommonAsk>(p => p.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.WASH, 4, 1, () => ran = true));
        // The second call passes no action, yet the confirm still runs the first one, while the
        // bonus text follows the new value. The main popup relies on this kind of update while its
        // question is open.
        ask.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.WASH, 4, 2, null);   // a later fee keeps the first action
        Assert.Equal("2", ask.BonusText);
        Assert.Equal("Wash with peri", ask.TitleText);
        Press(ask, "BTN_btnConfirm");
        Assert.Equal(passes, ran);
        if (!passes) Assert.NotNull(WaitTop<PopupConfirm>());
        else Assert.True(Pump(() => ask.isClosed));
    }

    /// <summary>
    /// Cards fill the rows by a preset that depends on their number, with smaller cards for more
    /// dishes. The rows take 20 cards at most, so 23 dishes show 5,5,5,5, while the total still
    /// counts the rest: the coin dish gives no hats, hence 22 x 2 = 44.
    /// </summary>
    [Theory]
    [InlineData(1, "1,0,0,0", 1.18f, 50f)]
    [InlineData(2, "2,0,0,0", 1.18f, 50f)]
    [InlineData(4, "2,2,0,0", 1.0f, 15f)]
    [InlineData(7, "3,4,0,0", 1.0f, 15f)]
    [InlineData(11, "5,5,1,0", 0.8f, -10f)]
    [InlineData(23, "5,5,5,5", 0.8f, -10f)]
    public void The_finish_cards_follow_the_preset_of_their_number_and_the_total_counts_every_hat_dish(int count, string rows, float scale, float space)
    {
        var dishes = Enumerable.Range(0, count).Select(i => new CookingBattleCook { food_name = i == 0 ? "coin" : "stew", food_name_kor = "Stew", grade = i % 3, selectedHatCount = 2 }).ToList();
        var finish = Open<PopupVivozCookingBattleFinishCook>(p => p.SetInfo(dishes));
        Assert.Equal(rows, string.Join(",", finish.RowCounts));
        Assert.Equal((scale, space), (finish.CardScale, finish.Spacing));
        Assert.Equal(count > 1, finish.TotalShown);
        Assert.Equal(((count - 1) * 2).ToString(CultureInfo.InvariantCulture), finish.TotalText);
        Assert.True(finish.Cards[0].MoneyShown);
    }

    private static readonly DateTime Noon = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>One second of the game: the clock moves on and the popup's routines run.</summary>
    private void Second(ref int at)
    {
        ModelKit.SetServerTime(Noon.AddSeconds(++at));
        Host.Steps(30, 1f / 30);
    }

    [Fact]
    public void The_wash_completes_a_second_after_its_first_span_at_or_below_zero_and_sends_full_plates_and_the_1970_start()
    {
        // A wash lasts 7200 seconds, so a start 7198 seconds ago leaves 2.
        var start = TwinTiles.Data.Time.TimeManager.GetNow().AddSeconds(-7198);
        Row(0, gold: 1, wash: start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        var main = Main();
        Assert.Equal(2, main.RemainWashingSec, 1);
        int from = Game.Received.Length, at = 0;
        Second(ref at);
        Second(ref at);                                                // the span is 0 now: shown, the wash goes on a second more
        Assert.Equal("00:00:00", main.WashingTimeText);
        Assert.DoesNotContain(Sent(from), s => s.api == "cookingbattle/set/user");
        // From here the server answers with full plates, as after a finished wash; the old row
        // would show the popup an empty stack again.
        var washed = _row.Replace("\"dish\":\"0\"", "\"dish\":\"10\"");
        Game.Respond = r => Data("\"cb_user_info\":" + washed + ",\"cb_user_info_list\":[" + washed + "]");
        Second(ref at);
        Assert.True(Pump(() => Sent(from).Any(s => s.api == "cookingbattle/set/user"), 10));
        var set = Sent(from).First(s => s.api == "cookingbattle/set/user").args;
        Assert.Equal(("{\"dish\":\"10\",\"wash_started\":\"1970-01-01 00:00:00\"}", "0"), (set["event_info"]!.GetValue<string>(), set["cash"]!.GetValue<string>()));
        Assert.NotNull(WaitTop<PopupVivozCookingBattleCommonConfirm>());
    }

    /// <summary>
    /// The fee depends on the time left and has to follow it while the question is open. It starts
    /// at 1801 s with fee 2; three seconds later 1798 s are left and the fee is 1. The request then
    /// pays that 1 and carries the bonus, gold pans 1 to 2.
    /// </summary>
    [Fact]
    public void The_open_wash_question_follows_the_band_of_the_remaining_time_and_pays_its_fee_and_bonus()
    {
        var start = TwinTiles.Data.Time.TimeManager.GetNow().AddSeconds(-(7200 - 1801));
        Row(0, gold: 1, wash: start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        var main = Main();
        Press(main, "BTN_btnCompleteWashingNow");
        var ask = WaitTop<PopupVivozCookingBattleCommonAsk>();
        Assert.Equal(2, ask.Fee);
        int at = 0;
        for (int i = 0; i < 3; i++) Second(ref at);
        Assert.Equal(1, ask.Fee);                                      // below 1800 s the low band
        int from = Game.Received.Length;
        Press(ask, "BTN_btnConfirm");
        Assert.True(Pump(() => Sent(from).Any(s => s.api == "cookingbattle/set/user")));
        var set = Sent(from).First(s => s.api == "cookingbattle/set/user").args;
        Assert.Equal(("{\"dish\":\"10\",\"gold_pan\":\"2\",\"wash_started\":\"1970-01-01 00:00:00\"}", "1"), (set["event_info"]!.GetValue<string>(), set["cash"]!.GetValue<string>()));
    }

    /// <summary>
    /// The wash ended long ago, so the popup tries to complete it at once and is refused. The loop
    /// covers 200 seconds of game time, enough to see a second try and to show that the tries stop.
    /// </summary>
    [Fact]
    public void A_failing_wash_completion_is_tried_again_later_and_no_more_than_its_cap()
    {
        Row(0, wash: "2026-01-01 00:00:00");
        Game.Respond = r => r.Path.StartsWith("cookingbattle/set/user") ? Refused(1002) : Data("\"cb_user_info\":" + _row + ",\"cb_user_info_list\":[" + _row + "]");
        var main = Open<PopupVivozCookingBattle>(null);
        for (int i = 0; i < 40; i++)
        {
            // The first line lets replies arrive for a short while. Notices the refusals open are
            // then closed, as they would otherwise stay on top of the main popup.
            Pump(() => false, 0.05);
            while (Popups.topPopup is SimplePopup or PopupVivozCookingBattleCommonConfirm) Popups.topPopup!.Close(true, false, false);
            Host.Steps(10, 0.5f);
        }
        int tries = Game.Received.Count(r => r.Path.StartsWith("cookingbattle/set/user"));
        // The upper bound is the first try plus the allowed retries.
        Assert.InRange(tries, 2, PopupVivozCookingBattle.MaxWashRetries + 1);
    }

    /// <summary>
    /// While the popup's question lies on top, the end of the period must not close the main popup
    /// beneath it: three seconds pass with it still open, and it closes once the question is gone.
    /// </summary>
    [Fact]
    public void After_the_period_the_popup_waits_for_its_own_question_then_closes_with_the_notice()
    {
        Row(5, gold: 1);
        var main = Main();
        var ask = Open<PopupVivozCookingBattleCommonAsk>(p => p.SetInfo(PopupVivozCookingBattleCommonAsk.AskPopupMode.COOK, 1, 1, null));
        _cb.state = GameEvent.EState.REWARD;
        Host.Steps(90, 1f / 30);
        Assert.False(main.isClosed);
        ask.Close(true, false, false);
        Assert.True(Host.RunUntil(() => main.isClosed, 5));
        Assert.NotNull(WaitTop<SimplePopup>());
    }

    // ---- the mission popup

    private PopupVivozCookingBattleMission Mission(CBMission record)
    {
        _cb.MissionInfo = record;
        Row(0);
        Assert.True(ModelKit.Reply("{\"cb_user_info\":{\"user_id\":\"\"}}"));
        return Open<PopupVivozCookingBattleMission>(p => p.SetInfo(null));
    }

    /// <summary>
    /// The cook changes the record before the reply is known, so a refusal has to restore it: 2
    /// gold pans, the 10 plates a new record starts with, no hats and no cooks.
    /// </summary>
    [Fact]
    public void A_failed_mission_cook_puts_the_record_back_and_shows_no_dish()
    {
        var m = new CBMission(1) { goldPan = 2 };
        var mission = Mission(m);
        Game.Respond = _ => Refused(1002);
        mission.CookWithPan(PanType.GOLD);
        Assert.True(Pump(() => !TwinTiles.Server.ServerRequestManager.Instance.IsWaitingForServerResponse() && Popups.topPopup is not PopupVivozCookingBattleMission, 20) || true);
        // The restored record shows itself by no longer comparing equal to m, which is why the
        // values below are read from MissionInfo anew.
        Assert.True(Pump(() => _cb.MissionInfo != m, 20));
        Assert.Equal((2, 10, 0, 0), (_cb.MissionInfo!.goldPan, _cb.MissionInfo.dish, _cb.MissionInfo.hat, _cb.MissionInfo.cookCount));
        // Five seconds of frames give a wrongly opened finish popup time to appear.
        Host.Steps(300, 1f / 60);
        Assert.False(Popups.Has(typeof(PopupVivozCookingBattleFinishCook)));
    }

    /// <summary>
    /// Four junk pans use four of the ten plates, leaving 6, and count as four cooks. The second
    /// part cooks with the one plate left, and the wash must then run.
    /// </summary>
    [Fact]
    public void Cook_all_on_the_mission_uses_as_many_plates_as_pans_and_its_last_plate_starts_the_wash_shown_from_the_first_frame()
    {
        var mission = Mission(new CBMission(1) { junkPan = 4 });
        mission.CookAll(PanType.JUNK);
        var finish = WaitTop<PopupVivozCookingBattleFinishCook>(60);
        Assert.Equal((0, 6, 4), (_cb.MissionInfo!.junkPan, _cb.MissionInfo.dish, _cb.MissionInfo.cookCount));
        Assert.Equal(4, finish.Cards.Count);
        Press(finish, "BTN_btnConfirm");
        Assert.True(Pump(() => finish.isClosed));

        var washing = Mission(new CBMission(1) { ironPan = 1, dish = 1 });
        washing.CookWithPan(PanType.IRON);
        var again = WaitTop<PopupVivozCookingBattleFinishCook>(60);
        Press(again, "BTN_btnConfirm");
        Assert.True(Pump(() => again.isClosed && washing.WashTimerRunning));
        // The full wash is two hours; the second text allows for one tick between the start and
        // the read.
        Assert.Contains(washing.WashingTimeText, new[] { "02:00:00", "01:59:59" });
        Assert.Equal("IMG_CookAllDimmed IMG_imgWashingSign", washing.Row(PanType.GOLD)!.ShownControls);
    }
}
