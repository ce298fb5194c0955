/*
 * Checks the library's data model and helpers: how user records are parsed, indexed and weighed,
 * how its clock follows the server, and how amounts and times become text. Start loads hand-made
 * tables and records, later replies go through Parse or ParseServerResponse, and the results are
 * read from Manager.UserPromos, TimeManager and Util. The host's fixed start time makes expiry and
 * clock checks repeatable.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Promo.CrossPromotion;
using static TwinTiles.Tests.Promo.XPromoKit;

namespace TwinTiles.Tests.Promo;

public sealed class XPromoModelTests : IDisposable
{
    /// <summary>
    /// Noon UTC is 21:00 in the server's local time, nine hours ahead, which is how the dates in
    /// records are read.
    /// </summary>
    private static readonly DateTimeOffset Start0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly HeadlessHost _host = new(start: Start0);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The three promotions lead to app 5 and differ in kind, so each meets another weight: the
    /// install one 1.5, the stage goal the tutorial's 2, and the daily one 0.
    /// </summary>
    private static JsonObject Tables() => new()
    {
        ["app"] = Sheet(1, App(2, "twintiles"), App(5, "five")),
        ["xpromo"] = Sheet(1, Xpromo(1, 2, 5, "install", 1), Xpromo(2, 2, 5, "goal_stage", 10), Xpromo(3, 2, 5, "play_count", 3, daily: 1)),
        ["app_weight"] = Sheet(1, Row(("id", 1), ("app_id", 5), ("type", "install"), ("weight", 1.5)), Row(("id", 2), ("app_id", 5), ("type", "tutorial"), ("weight", 2)),
            Row(("id", 3), ("app_id", 5), ("type", "daily"), ("weight", 0))),
    };

    [Fact]
    public void Undefined_statuses_and_types_are_kept_as_none_and_expiry_is_judged_at_server_local_time()
    {
        // Server local now: 2026-03-01 21:00.
        Start(Tables(), Promos(
            UserPromo("10", 1, status: 7, type: 9),
            UserPromo("11", 2, expired: "2026-03-01 20:59:59"),
            UserPromo("12", 3, expired: "2026-03-01 21:00:01"),
            UserPromo("13", 1, created: "2026-03-01 21:30:00", expired: "2026-03-09 00:00:00")));
        var model = Manager.UserPromos!;
        Assert.Equal((Status.none, RequestType.None), (model.GetUserPromo("10")!.Status, model.GetUserPromo("10")!.RequestType));
        // Filtering affects the index by promotion, not the set by record id, which still holds
        // the four.
        Assert.Equal(4, model.userPromoSet.Count);
        // 10 is kept, 11 has ended, 12 is still running, 13 was made after now: only 10 (xpromo 1) and 12 (xpromo 3).
        Assert.Equal(new[] { 1, 3 }, model.userPromoSetByXPromoID.Keys.Order());
        // Records 10 and 13 share promotion 1. Had the one created in the future not been left
        // out, it would have taken this place.
        Assert.Equal("10", model.userPromoSetByXPromoID[1].Id);
    }

    [Fact]
    public void A_later_reply_replaces_the_record_and_completed_promotions_add_their_app_weights()
    {
        Start(Tables(), Promos(UserPromo("20", 1, status: 1)));
        var model = Manager.UserPromos!;
        // A local change sets ValueChanged. The reply below brings the same value, 1, and must
        // still clear the flag, since its record replaces this one.
        model.GetUserPromo("20")!.SetValue(1);
        model.Parse(Promos(UserPromo("20", 1, status: 2, val: "1"), UserPromo("21", 2, status: 2), UserPromo("22", 3, status: 2), UserPromo("23", 1, status: 2, added: 1)));
        Assert.False(model.GetUserPromo("20")!.ValueChanged);
        // A later record of the same promotion takes its place in the index.
        Assert.Equal("23", model.userPromoSetByXPromoID[1].Id);
        // install 1.5 + tutorial 2; the daily weight 0 and the duplicate-prevention record add nothing.
        Assert.Equal(3.5f, model.userPromoAppWeightByAppId[5]);
    }

    [Fact]
    public void The_clock_follows_the_server_and_ignores_the_device_clock_moved_ahead_or_back()
    {
        // About two months after the host's start, so following the server cannot be confused with
        // following the device.
        double stm = new DateTimeOffset(2026, 5, 5, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.True(Manager.ParseServerResponse(new JsonObject { ["_stm"] = stm }));
        _host.Advance(10f);
        var expected = DateTime.UnixEpoch.AddMilliseconds(stm + 10_000);
        Assert.InRange((TimeManager.GetUtcNow() - expected).TotalSeconds, -0.5, 0.5);

        // Moving the device clock ahead must not add its hour; just the 5 seconds of host time
        // count, 15 since the reply.
        DeviceTime.Override = () => DateTime.Now.AddHours(1);
        _host.Advance(5f);
        Assert.InRange((TimeManager.GetUtcNow() - expected.AddSeconds(5)).TotalSeconds, -0.5, 0.5);

        // With the device clock behind the start, the time falls back to the server's last value
        // itself, without the 15 seconds run since, hence the narrower tolerance.
        DeviceTime.Override = () => Start0.UtcDateTime.ToLocalTime().AddHours(-2);
        Assert.InRange((TimeManager.GetUtcNow() - DateTime.UnixEpoch.AddMilliseconds(stm)).TotalSeconds, -0.01, 0.01);
        // The override is static and would otherwise reach later tests.
        DeviceTime.Override = null;
    }

    /// <summary>
    /// From 100,000 on the amount is counted in ten-thousands, 150000 / 10000 = 15, and the largest
    /// case in hundred-millions, cut and not rounded: 2.5 becomes 2. Text that is no number comes
    /// back as it is.
    /// </summary>
    [Theory]
    [InlineData("99999", "99999")]
    [InlineData("100000", "10+")]
    [InlineData("150000", "15+")]
    [InlineData("250000000", "2*")]
    [InlineData("lots", "lots")]
    public void Large_amounts_take_their_short_form(string value, string expected)
    {
        Start(new JsonObject { ["ui_text"] = Sheet(1, Row(("id", "XP_MILLION"), ("text", "+")), Row(("id", "XP_HUNDRED_MILLION"), ("text", "*"))) });
        Assert.Equal(expected, Util.ParseLargeIntValue(value));
    }

    [Fact]
    public void Time_texts_count_hours_past_a_day_and_the_part_form_stops_at_its_count()
    {
        // 90061 = 86400 + 3600 + 60 + 1, one day, one hour, one minute and one second. The first
        // form folds the day into 25 hours, and a negative time counts as zero.
        Assert.Equal("25:01:01", TimeManager.GetTimeString(90061));
        Assert.Equal("00:00:00", TimeManager.GetTimeString(-1));
        // Hours and days are dropped here, not folded into the minutes.
        Assert.Equal("01:01", TimeManager.GetTimeStringMmSs(90061));
        // Two parts are asked for, so minutes and seconds are left off. The text keys themselves
        // appear because no ui_text sheet was loaded, and the trailing space belongs to the
        // result.
        Assert.Equal("1TIME_DAY 1TIME_HOUR2 ", TimeManager.GetTimeString2(90061, 2));
    }
}
