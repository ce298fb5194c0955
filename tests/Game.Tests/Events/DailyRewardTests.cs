/*
 * Checks the spot event, the attendance and the roulette against a server clock that the tests
 * move by hand. A test usually sets the clock with AtLocal, delivers sheets through ModelKit or
 * player state through SpotData, Attend or Spun, and then queries the checkers, which read that
 * shared state. The clock must be set before Attend is called, because the attendance record's key
 * carries the type of the current week. Times are written as local time, nine hours ahead of UTC.
 * The last test alone opens a popup and clicks through it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Events.Daily;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Social;
using RouletteReward = TwinTiles.Data.Statics.ServerStatics.RouletteReward;

namespace TwinTiles.Tests.Events;

/// <summary>The spot event's grants and popup, the attendance's day and week, and the roulette's turns and draw.</summary>
public sealed class DailyRewardTests : SocialTestBase
{
    /// <summary>The server clock at that local (UTC + 9 h) time.</summary>
    private static void AtLocal(int year, int month, int day, int hour, int minute) =>
        At(new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Utc).AddHours(-9));

    /// <summary>
    /// The date range and weekdays are wide open, so within the tested dates only the daily window
    /// from start to end decides whether a row is open.
    /// </summary>
    private static object Spot(int id, int subId, string start, string end) => new
    {
        id, event_id = EPermanentEventId.SPOT_EVENT, item_ids = "", sub_id = subId, order = id, market = "all", min_ver = "1.0.0", max_ver = "999.999.999",
        start_date = "2025-01-01", end_date = "2035-12-31", week_days = "0,1,2,3,4,5,6", start, end,
    };

    /// <summary>
    /// The scheduler is reset after the sheets arrive, so that it works on the new rows and not on
    /// those of an earlier delivery.
    /// </summary>
    private static void SpotRows(params object[] rows)
    {
        // The second message list holds a space and a line break on purpose: it must still be read
        // as the two messages 56 and 1001.
        ModelKit.Sheets(("permanent_event", rows), ("spot_event", new object[] { new { id = 1, message_ids = "56" }, new { id = 2, message_ids = " 56,\n1001" } }));
        PermanentEventScheduler.Instance.Reset(PaymentManager.marketType, TwinTiles.Framework.Core.QelBuildSettings.CLIENT_VERSION);
    }

    /// <summary>
    /// The quotes are escaped because the grants are JSON text that travels as a string value
    /// inside other JSON.
    /// </summary>
    private static void SpotData(string json) => Flag(SpotEventChecker.SPOT_EVENT_DATA, json.Replace("\"", "\\\""), DateTime.UtcNow);

    /// <summary>
    /// Cuts the version and the leading slash off each path, so "/userflag/update/v1" becomes
    /// "userflag/update" and the tests don't depend on API versions.
    /// </summary>
    private static string[] Apis(JsonArray batch) => batch.Select(i => i!["api"]!.GetValue<string>().Split("/v")[0].TrimStart('/')).ToArray();

    /// <summary>
    /// The last grant is always on 1 May. In the first case the window crosses midnight, so 23:30
    /// and 01:00 the next day lie in the same window and nothing is due. In the second, 10:00 on 2
    /// May opens a new window, its start included. In the third, equal ends leave no daily break,
    /// and the grant still counts eight days later.
    /// </summary>
    [Theory]
    [InlineData("22:00", "02:00", 23, 30, 2, 1, 0, false)]
    [InlineData("10:00", "12:00", 10, 30, 2, 10, 0, true)]
    [InlineData("10:00", "10:00", 10, 30, 9, 15, 0, false)]
    public void A_row_is_granted_once_per_daily_window(string start, string end, int grantH, int grantM, int day, int nowH, int nowM, bool due)
    {
        AtLocal(2026, 5, day, nowH, nowM);
        SpotRows(Spot(6, 1, start, end));
        SpotData("{\"6\":\"" + SpotEventChecker.DateText(new DateTime(2026, 5, 1, grantH, grantM, 0)) + "\"}");
        var batch = SpotEventChecker.DueBatch(TimeManager.localServerTime);
        Assert.Equal(due, batch.Count > 0);
    }

    /// <summary>
    /// At 18:10 both rows are open and no grant is recorded. Each row puts its flag write before
    /// its sends: one message for row 6, two for row 7. The second write must repeat row 6, because
    /// the flag holds all grants in one value and a write with row 7 alone would lose the first.
    /// </summary>
    [Fact]
    public void Two_due_rows_share_one_batch_each_write_carrying_the_grants_so_far()
    {
        AtLocal(2026, 5, 1, 18, 10);
        SpotRows(Spot(6, 1, "18:00", "18:30"), Spot(7, 2, "00:00", "00:00"));
        var batch = SpotEventChecker.DueBatch(TimeManager.localServerTime);
        Assert.Equal(new[] { "userflag/update", "messageext/send", "userflag/update", "messageext/send", "messageext/send" }, Apis(batch));
        // The flag value is JSON text inside a JSON string, so it has to be parsed a second time.
        var first = JsonNode.Parse(batch[0]!["args"]!["value"]!.GetValue<string>())!.AsObject();
        var second = JsonNode.Parse(batch[2]!["args"]!["value"]!.GetValue<string>())!.AsObject();
        Assert.Equal(new[] { "6" }, first.Select(p => p.Key));
        Assert.Equal(new[] { "6", "7" }, second.Select(p => p.Key));
        Assert.Equal("2026-05-01 18:10:00", second["7"]!.GetValue<string>());
        var send = batch[1]!["args"]!;
        Assert.Equal(("12", "56"), (send["receiver_id"]!.GetValue<string>(), send["m_type"]!.GetValue<string>()));
        Assert.Equal("{\"item_ids\":\"2:0:100\"}", send["data_set"]!.GetValue<string>());
    }

    /// <summary>
    /// The due time is the latest grant, provided that it differs from the showing stored under
    /// SPOT_TM. Without grants there is nothing to show; with grants on 1 May 18:10 and 2 May 09:00
    /// the answer is 09:00, until that time is stored as shown.
    /// </summary>
    [Fact]
    public void The_popup_shows_once_per_new_grant_with_or_without_an_earlier_showing()
    {
        AtLocal(2026, 5, 2, 12, 0);
        Assert.Null(SpotEventChecker.DuePopupTime(TimeManager.localServerTime));
        SpotData("{\"6\":\"2026-05-01 18:10:00\",\"7\":\"2026-05-02 09:00:00\"}");
        Assert.Equal(new DateTime(2026, 5, 2, 9, 0, 0), SpotEventChecker.DuePopupTime(TimeManager.localServerTime));
        Flag(SpotEventChecker.SPOT_TM, "2026-05-02 09:00:00", DateTime.UtcNow);
        Assert.Null(SpotEventChecker.DuePopupTime(TimeManager.localServerTime));
        // A new grant for row 6 moves the latest time past the stored 09:00, so the popup is due
        // again. The clock still stands at 12:00: grant times are not limited by it.
        SpotData("{\"6\":\"2026-05-02 18:10:00\",\"7\":\"2026-05-02 09:00:00\"}");
        Assert.Equal(new DateTime(2026, 5, 2, 18, 10, 0), SpotEventChecker.DuePopupTime(TimeManager.localServerTime));
    }

    /// <summary>
    /// The parse failure stays inside ReadData, so its callers get an empty result and no
    /// exception.
    /// </summary>
    [Fact]
    public void A_broken_grant_flag_reads_as_no_grants()
    {
        SpotData("not json");
        Assert.Empty(SpotEventChecker.ReadData());
    }

    /// <summary>
    /// Both cases are compared with Saturday 23:59. One minute later, at Sunday 00:00, the type
    /// must differ. Only the change is checked, not the type's value.
    /// </summary>
    [Theory]
    [InlineData(2026, 5, 2, 23, 59)]   // Saturday
    [InlineData(2026, 5, 3, 0, 0)]     // Sunday
    public void The_week_turns_at_sunday_midnight_local(int y, int m, int d, int h, int min)
    {
        AtLocal(y, m, d, h, min);
        int type = AttendanceAssistant.GetCurrentAttendanceType();
        AtLocal(2026, 5, 2, 23, 59);
        int saturday = AttendanceAssistant.GetCurrentAttendanceType();
        Assert.Equal(d == 2, type == saturday);
    }

    /// <summary>
    /// Entries are not trimmed: "google, onestore" gives " onestore" with its space, which does not
    /// equal "onestore". An empty list does not enable google.
    /// </summary>
    [Theory]
    [InlineData("google,onestore", "google", true)]
    [InlineData("google,onestore", "onestore", true)]
    [InlineData("google, onestore", "onestore", false)]
    [InlineData("", "google", false)]
    public void The_market_list_is_split_at_commas_as_it_stands(string markets, string market, bool enabled) =>
        Assert.Equal(enabled, AttendanceAssistant.MarketEnabled(markets, market));

    /// <summary>
    /// The record is filed under the week's type, so a record written with another week's type
    /// would not count for the current one.
    /// </summary>
    private static void Attend(int type, string last, string times) =>
        Assert.True(ModelKit.Reply($"{{\"attend_set\":{{\"scattend:{type}\":{{\"last\":\"{last}\",\"times\":\"{times}\",\"start\":\"0\"}}}}}}"));

    /// <summary>
    /// Attendance stores its last check-in as fractional days since 1970 in local time, with no
    /// offset taken off: noon on 2 January 1970 is 1.5.
    /// </summary>
    private static double Days(DateTime local) => (local - new DateTime(1970, 1, 1)).TotalDays;

    /// <summary>
    /// Only the calendar day counts, not the time passed: the check-in at 23:59:59 is 61 seconds
    /// old at 00:01 and the next one is already due.
    /// </summary>
    [Fact]
    public void A_check_in_is_due_once_a_local_day_and_a_check_in_just_before_midnight_keeps_its_day()
    {
        AtLocal(2026, 5, 6, 0, 1);
        int type = AttendanceAssistant.GetCurrentAttendanceType();
        // "R" keeps every digit of the double. The value is just below 20579, where single
        // precision moves in steps of 1/512 day, about 169 seconds, so the last second before
        // midnight would round up to the next day.
        Attend(type, Days(new DateTime(2026, 5, 5, 23, 59, 59)).ToString("R", CultureInfo.InvariantCulture), "2");
        Assert.True(AttendanceAssistant.CanReceiveRewards());
        // In single precision this check-in would fall on the next day.
        Assert.Equal(new DateTime(2026, 5, 5), AttendanceAssistant.LastDate(Days(new DateTime(2026, 5, 5, 23, 59, 59)).ToString("R", CultureInfo.InvariantCulture)));
        // This check-in is 30 seconds old and on the same local day, so nothing more is due, and
        // the count is read back from the record.
        Attend(type, Days(new DateTime(2026, 5, 6, 0, 0, 30)).ToString("R", CultureInfo.InvariantCulture), "3");
        Assert.False(AttendanceAssistant.CanReceiveRewards());
        Assert.Equal(3, AttendanceAssistant.GetRewardTimesOfThisWeek());
    }

    /// <summary>
    /// The market and a past start are given and the end row is left out, so the missing end is
    /// what keeps attendance off.
    /// </summary>
    [Fact]
    public void An_empty_end_keeps_attendance_off()
    {
        ModelKit.Sheets(("attend_config", new object[] { new { key = "market", value = "google,onestore" }, new { key = "start_at", value = "2025-01-01 00:00:00" } }));
        Assert.False(AttendanceAssistant.CanReceiveRewards());
    }

    /// <summary>
    /// The eight rows are seven days and the bonus. Day 7 therefore toasts two entries, its own and
    /// the bonus, while day 3 toasts one. A cell is dimmed, today's or future as its day is below,
    /// equal to or above the current one.
    /// </summary>
    [Fact]
    public void The_seventh_day_toasts_its_items_and_the_bonus_and_cells_take_their_places()
    {
        var rows = AttendanceAssistant.GetRewardsOfThisWeek();
        Assert.Equal(8, rows.Count);
        Assert.Equal(2, PopupAttendance.ToastsOf(rows, 7).Count);
        Assert.Single(PopupAttendance.ToastsOf(rows, 3));
        Assert.Equal(UIAttendanceCell.EBgType.DIMMED, UIAttendanceCell.BgOf(2, 3, false));
        Assert.Equal(UIAttendanceCell.EBgType.TODAY, UIAttendanceCell.BgOf(3, 3, false));
        Assert.Equal(UIAttendanceCell.EBgType.FUTURE, UIAttendanceCell.BgOf(4, 3, false));
        // The bonus flag wins over the comparison of days, which would make 8 against 0 a future
        // cell.
        Assert.Equal(UIAttendanceCell.EBgType.BONUS, UIAttendanceCell.BgOf(8, 0, true));
    }

    /// <summary>
    /// Unlike attendance, the roulette keeps its last spin in UTC, as whole seconds since 1970, so
    /// 23:00 local is stored as 14:00 UTC of the same day.
    /// </summary>
    private static void Spun(DateTime localSpin, int count) =>
        Assert.True(ModelKit.Reply($"{{\"roulette\":{{\"last_reward\":\"{(long)(localSpin.AddHours(-9) - new DateTime(1970, 1, 1)).TotalSeconds}\",\"reward_count\":\"{count}\"}}}}"));

    /// <summary>
    /// A count of 3 would use up the day, but it belongs to 1 May. On 2 May it reads as 0, and the
    /// first roulette is offered again.
    /// </summary>
    [Fact]
    public void Yesterdays_spin_leaves_today_free_whatever_its_count()
    {
        AtLocal(2026, 5, 2, 9, 0);
        Spun(new DateTime(2026, 5, 1, 23, 0, 0), 3);
        Assert.Equal(0, DailyRouletteManager.GetRewardedCount());
        Assert.True(DailyRouletteManager.IsRewardAvailable());
        Assert.Equal(1, DailyRouletteManager.GetCurrentRouletteReward()!.First().event_id);
    }

    /// <summary>
    /// With the day's three spins used there is no current roulette to take a cool time from, so
    /// the wait is the time from 20:00 to midnight.
    /// </summary>
    [Fact]
    public void Three_spins_a_day_then_the_wait_runs_to_midnight()
    {
        AtLocal(2026, 5, 2, 20, 0);
        Spun(new DateTime(2026, 5, 2, 9, 0, 0), 3);
        Assert.False(DailyRouletteManager.IsRewardAvailable());
        Assert.Null(DailyRouletteManager.GetCurrentRouletteReward());
        Assert.Equal(TimeSpan.FromHours(4), DailyRouletteManager.Instance.GetNextRewardRemainTime());
    }

    /// <summary>
    /// The cool time from 21:00 would end at 05:00 the next day. Midnight comes first, so at 22:00
    /// the wait is two hours and not seven.
    /// </summary>
    [Fact]
    public void A_cool_time_past_midnight_shows_the_time_to_midnight_and_after_midnight_the_first_spin_is_free()
    {
        AtLocal(2026, 5, 2, 22, 0);
        Spun(new DateTime(2026, 5, 2, 21, 0, 0), 2);   // the third spin waits 480 minutes
        Assert.False(DailyRouletteManager.IsRewardAvailable());
        Assert.Equal(TimeSpan.FromHours(2), DailyRouletteManager.Instance.GetNextRewardRemainTime());
        // The new day resets the count, so the spin is free although 05:00 has not come yet.
        AtLocal(2026, 5, 3, 0, 1);
        Assert.True(DailyRouletteManager.IsRewardAvailable());
    }

    /// <summary>
    /// Rates 1, 1 and 2 give running sums 1, 2 and 4. The sum must be greater than the number, not
    /// equal to it: 1 passes over the first slot, and both 2 and 3 land on the third.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void The_draw_takes_the_first_slot_whose_running_rate_exceeds_the_number(int drawn, int index)
    {
        // The stub throws on any bound but 4, which proves that the draw is made over the sum of
        // the rates.
        var manager = new DailyRouletteManager { Random = bound => bound == 4 ? drawn : throw new InvalidOperationException("bound " + bound) };
        var wheel = new List<RouletteReward> { new() { rate = 1 }, new() { rate = 1 }, new() { rate = 2 } };
        Assert.Equal(index, manager.SelectReward(wheel));
        // With a zero sum the answer is -1 and no draw over 0 is made, or the stub would throw.
        Assert.Equal(-1, manager.SelectReward(new List<RouletteReward> { new() { rate = 0 } }));
    }

    /// <summary>
    /// The first argument is the angle still to go to the slot, so 357 means that the slot was
    /// passed by 3 degrees. The expected turn is this frame's movement: the full step, the exact
    /// rest, or nothing.
    /// </summary>
    [Theory]
    [InlineData(30f, 100f, 0.5f, 9f, 9f, false)]     // before a full turn the wheel runs on
    [InlineData(30f, 400f, 0.5f, 9f, 9f, false)]     // the slot still ahead
    [InlineData(6f, 400f, 0.5f, 9f, 6f, true)]       // this frame would carry it past: stop on it
    [InlineData(357f, 400f, 0.5f, 9f, 0f, true)]     // just past, within the stop's width
    [InlineData(200f, 400f, 6f, 9f, 200f, true)]     // the time-out snaps the wheel to the slot
    public void The_spin_stops_on_the_drawn_slot_and_never_runs_past_its_time_out(float toPointer, float spun, float elapsed, float step, float turn, bool stop) =>
        Assert.Equal((turn, stop), PopupDailyRoulette.SpinStep(toPointer, spun, elapsed, step));

    /// <summary>
    /// Closing by hand sets WasClosePopup. OpenPopup respects it, the banner ignores it, and Init
    /// clears it.
    /// </summary>
    [Fact]
    public void A_roulette_closed_by_hand_is_not_offered_again_until_the_title_but_its_banner_still_opens_it()
    {
        AtLocal(2026, 5, 2, 9, 0);
        // A fresh manager becomes the shared instance, so that no earlier close is remembered and
        // the flag read below belongs to the manager in use.
        var manager = DailyRouletteManager.Instance = new DailyRouletteManager();
        manager.OpenPopup(null);
        Assert.True(Host.RunUntil(() => Top<PopupDailyRoulette>() is { isAnimatingNow: false }, 5));
        Host.Click(Top<PopupDailyRoulette>()!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_Close"));
        Assert.True(Host.RunUntil(() => Top<PopupDailyRoulette>() == null, 5));
        Assert.True(manager.WasClosePopup);
        // No frame runs between the call and the check, so OpenPopup must call back at once when
        // it shows nothing; otherwise a caller waiting for the callback would be held up.
        bool went = false;
        manager.OpenPopup(() => went = true);
        Assert.True(went);
        Assert.Null(Top<PopupDailyRoulette>());
        manager.OnClickSlideBanner();
        Assert.True(Host.RunUntil(() => Top<PopupDailyRoulette>() != null, 5));
        manager.Init();
        Assert.False(manager.WasClosePopup);
    }
}
