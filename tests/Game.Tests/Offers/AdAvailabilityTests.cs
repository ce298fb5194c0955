/*
 * Runs an AdLayer over a fake ad network to check when a placement may offer an ad, which reward
 * row it gets, and how the mailbox message keeps its window. The constructor sets up a state in
 * which ads are allowed, and each test then changes the piece it is about through ModelKit,
 * EventKit, Rows or Player. Results are read from the layer, from the static members of
 * AdvertiseController and from PlayerPrefs, where the window is stored. Time moves only through
 * ModelKit.SetServerTime, and draws are laid down beforehand with ScriptedRandom.
 */
using System.Globalization;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Offers;

/// <summary>Which placement may offer an ad now and which row it pays, and the mailbox's ad message window.</summary>
public sealed class AdAvailabilityTests : DataTestBase
{
    // Tuesday 12:00 local server time.
    private static readonly DateTime Utc = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Both kinds of ad are ready from the start, so a refusal comes from the rules unless a test
    /// turns one off.
    /// </summary>
    private readonly FakeAdNetwork _net = new() { RewardedReady = true, InterstitialReady = true };
    private readonly AdLayer _ads;

    /// <summary>
    /// Sets the server, user and clock before the event, the system values, the rows and the
    /// player. The layer is also put into AdvertiseController.Layer, so that static code works with
    /// the same object as the test.
    /// </summary>
    public AdAvailabilityTests()
    {
        S.LoadTablesAndTexts();
        FakeModelServer.Install();
        ModelKit.SetUserId("12");
        ModelKit.SetServerTime(Utc);
        // The event spans 30 days on either side of the clock, so the shifts of hours and days in
        // the tests stay within it.
        EventKit.GameEvents(EventKit.Row(900, AdvertiseController.AD_MONETIZATION_EVENT_ID, Utc.AddDays(-30), Utc.AddDays(30)));
        ModelKit.Systems(AdKit.On);
        // Rows 1 and 2 share group 7, which lets views of one placement count against the other.
        // The message row has a rate of 500, so its draw can be made to pass or fail.
        Rows(AdKit.Row(1, (int)Placement.HEART_LACK, group: 7), AdKit.Row(2, (int)Placement.STRAWBERRY_LACK, group: 7),
            AdKit.Row(3, (int)Placement.ROULETTE, group: 8, itemIds: ""), AdKit.Row(4, (int)Placement.MESSAGE, group: 9, rate: 500));
        Player(tier: "0", history: "0", ads: "");
        _ads = new AdLayer(_net, AdKit.Settings);
        AdvertiseController.Layer = _ads;
    }

    private static void Rows(params object[] rows) => ModelKit.Sheets(("advertise_reward", rows));

    /// <summary>
    /// Sends the values as a server reply, with numbers as strings. The ads text lists the ids of
    /// rows already viewed, an id once for each view. The assertion stops a test whose reply was
    /// not accepted.
    /// </summary>
    private static void Player(string tier, string history, string ads) =>
        Assert.True(ModelKit.Reply($"{{\"tier_info\":{{\"tier\":\"{tier}\",\"history\":\"{history}\"}},\"ad_info\":{{\"ads\":\"{ads}\"}}}}"));

    private static void AgeGate(bool on) => ModelKit.Sheets(("age_gate", new object[]
    {
        new { key = "ENABLE_AGE_GATE_AOS", value = on ? "1" : "0" }, new { key = "ENABLE_VERSION", value = "1.0.0" },
    }));

    /// <summary>
    /// The first column names an arrangement in the switch below. "plain", "interstitial without a
    /// gate", "none" and "zero" have no case there and run on the constructor's state.
    /// </summary>
    [Theory]
    [InlineData("plain", Placement.HEART_LACK, true)]
    [InlineData("no version key", Placement.HEART_LACK, false)]
    [InlineData("version above the build", Placement.HEART_LACK, false)]
    [InlineData("list with blanks and mixed case", Placement.HEART_LACK, true)]
    [InlineData("empty list", Placement.HEART_LACK, false)]
    [InlineData("event not running", Placement.HEART_LACK, false)]
    [InlineData("no row of the tier", Placement.HEART_LACK, false)]
    [InlineData("shared group at its limit", Placement.STRAWBERRY_LACK, false)]
    [InlineData("shared group under its limit", Placement.STRAWBERRY_LACK, true)]
    [InlineData("unknown viewed ids", Placement.HEART_LACK, true)]
    [InlineData("no video loaded", Placement.HEART_LACK, false)]
    [InlineData("interstitial under an enabled gate", Placement.ROULETTE, false)]
    [InlineData("video under an enabled gate", Placement.HEART_LACK, true)]
    [InlineData("interstitial without a gate", Placement.ROULETTE, true)]
    [InlineData("none", Placement.NONE, false)]
    [InlineData("zero", (Placement)0, false)]
    public void A_placement_is_available_only_when_every_rule_lets_it(string arrange, Placement placement, bool expected)
    {
        switch (arrange)
        {
            // Gives the list without the minimum version. The cases below pass AdKit.On[0] along
            // with their list, so that the list is the one thing they change.
            case "no version key": ModelKit.Systems(("advertise_enable_list", "heart_lack")); break;
            case "version above the build": ModelKit.Systems(("advertise_enable_min_client_version_google", "1.0.1"), ("advertise_enable_list", "heart_lack")); break;
            // Names are matched without regard to case, and blanks and line breaks around the
            // commas are dropped, so " HEART_Lack " with its line breaks still counts as
            // heart_lack.
            case "list with blanks and mixed case": ModelKit.Systems(AdKit.On[0], ("advertise_enable_list", " Message ,\n HEART_Lack \r\n, roulette")); break;
            case "empty list": ModelKit.Systems(AdKit.On[0], ("advertise_enable_list", "")); break;
            // The event is there but starts ten hours from now.
            case "event not running": EventKit.GameEvents(EventKit.Row(900, AdvertiseController.AD_MONETIZATION_EVENT_ID, Utc.AddHours(10), Utc.AddHours(12))); break;
            case "no row of the tier": Player(tier: "1", history: "0", ads: ""); break;
            // Three views in group 7, two of row 1 and one of row 2, close STRAWBERRY_LACK as
            // well. The next case has two views and stays open, which puts the limit at 3.
            case "shared group at its limit": Player("0", "0", "1,1,2"); break;
            case "shared group under its limit": Player("0", "0", "1,2"); break;
            // 77, 88 and 99 match no row and x is no number, so one view of row 1 is left to
            // count.
            case "unknown viewed ids": Player("0", "0", "77,88,99,1,x"); break;
            case "no video loaded": _net.RewardedReady = false; break;
            // The enabled gate shuts out the interstitial of ROULETTE but not the rewarded video
            // of HEART_LACK, as the next case shows.
            case "interstitial under an enabled gate": AgeGate(true); break;
            case "video under an enabled gate": AgeGate(true); break;
        }
        // The true leaves out the rate draw, so no random number has to be laid down for these
        // cases.
        Assert.Equal(expected, _ads.IsAvailable(placement, true));
    }

    /// <summary>
    /// A draw passes when it is not above the rate, so a rate of r lets r + 1 of 1000 draws
    /// through: 500 passes at a rate of 500, 501 does not, and 999 lets all of them through.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]       // a rate of 0 passes one draw in a thousand
    [InlineData(0, 1, false)]
    [InlineData(999, 999, true)]
    [InlineData(500, 500, true)]
    [InlineData(500, 501, false)]
    public void The_rate_is_one_draw_from_0_to_999_against_the_row(int rate, int draw, bool expected)
    {
        Rows(AdKit.Row(1, (int)Placement.HEART_LACK, rate: rate));
        // One draw is laid down, and the first call uses it up.
        ScriptedRandom.Install(draw);
        Assert.Equal(expected, _ads.IsAvailable(Placement.HEART_LACK, false));
        Assert.True(_ads.IsAvailable(Placement.HEART_LACK, true));    // the mailbox's check draws nothing
    }

    [Fact]
    public void A_row_applies_on_its_week_days_and_history_and_empty_lists_mean_sunday_and_history_0()
    {
        // Week days count from Sunday as 0, so "2" is Tuesday. Row 1 with its empty list is for
        // Sunday, row 2 for Tuesday with history 0, and row 3 for Tuesday with history 1 or 2, the
        // blank after the comma being allowed.
        Rows(AdKit.Row(1, (int)Placement.HEART_LACK, weekDays: ""), AdKit.Row(2, (int)Placement.HEART_LACK, weekDays: "2", history: ""),
            AdKit.Row(3, (int)Placement.HEART_LACK, weekDays: "2", history: "1, 2"));
        Assert.Equal(2, _ads.GetAdReward(Placement.HEART_LACK)?.id);             // Tuesday, history 0
        Player("0", "2", "");
        Assert.Equal(3, _ads.GetAdReward(Placement.HEART_LACK)?.id);
        ModelKit.SetServerTime(Utc.AddDays(-2));                                   // Sunday
        Assert.Null(_ads.GetAdReward(Placement.HEART_LACK));                       // the Sunday row is for history 0
        Player("0", "0", "");
        Assert.Equal(1, _ads.GetAdReward(Placement.HEART_LACK)?.id);
        // A reply that leaves out the tier is accepted too.
        Assert.True(ModelKit.Reply("{\"tier_info\":{\"history\":\"0\"}}"));
        Player("x", "0", "");
        Assert.Equal(1, _ads.GetAdReward(Placement.HEART_LACK)?.id);             // a tier that is no number reads 0
    }

    [Fact]
    public void The_rainbow_time_pays_the_row_of_its_level_s_group()
    {
        EventKit.GameEvents(EventKit.Row(900, AdvertiseController.AD_MONETIZATION_EVENT_ID, Utc.AddDays(-30), Utc.AddDays(30)),
            EventKit.Row(60, EEventId.RAINBOW_TIME, Utc.AddHours(8), Utc.AddHours(10)));
        // Four rows of one placement that differ in group, so the placement and tier cannot settle
        // which one applies; the level has to.
        Rows(AdKit.Row(11, 21, group: 21), AdKit.Row(12, 21, group: 22), AdKit.Row(13, 21, group: 23), AdKit.Row(14, 21, group: 24));
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        // The rainbow manager takes in the ad rows here, before levels are set and rewards asked
        // for.
        rainbow.CheckAdStatics();
        rainbow.SetLevelForTest(0, 0);
        // Level 0 has no row. Level 2 then gives the second row, group 22, and level 4 the fourth,
        // group 24.
        Assert.Null(_ads.GetAdReward(Placement.RAINBOW_TIME));
        rainbow.SetLevelForTest(2, 1);
        Assert.Equal(12, _ads.GetAdReward(Placement.RAINBOW_TIME)?.id);
        rainbow.SetLevelForTest(4, 3);
        Assert.Equal(14, _ads.GetAdReward(Placement.RAINBOW_TIME)?.id);
    }

    /// <summary>
    /// Both keys end in the user id that the constructor sets, so each user has a window of their
    /// own on the device.
    /// </summary>
    private static string ExpiryKey => "message_expiry_time_12";
    private static string IdKey => "message_id_12";

    [Fact]
    public void The_mailbox_message_draws_its_rate_once_per_8_hour_window()
    {
        ScriptedRandom.Install(400);                   // passes the rate of 500
        _ads.CheckMessageAds(false);
        Assert.Equal(4, AdvertiseController.MessageReward?.id);
        // The end is kept as milliseconds since 1970 and written as text, because the number is
        // too large for the int that PlayerPrefs.SetInt takes.
        long end = (long)ModelKit.UnixMs(Utc.AddHours(8));
        Assert.Equal(end.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(ExpiryKey));
        Assert.Equal(4, PlayerPrefs.GetInt(IdKey));
        Assert.Equal(Utc.AddHours(8), AdvertiseController.MessageExpiryTime.UTC);
        // Local server time is 9 hours ahead of UTC, so 8 hours on becomes 17.
        Assert.Equal(Utc.AddHours(17), AdvertiseController.MessageExpiryTime.Local);

        // Inside the window nothing is drawn (the script is empty) and the row stays.
        ModelKit.SetServerTime(Utc.AddHours(8).AddSeconds(-1));
        // Cleared by hand, so the row can come back only by way of the id stored in PlayerPrefs.
        AdvertiseController.MessageReward = null;
        _ads.CheckMessageAds(false);
        Assert.Equal(4, AdvertiseController.MessageReward?.id);

        // After it a new draw decides: a failed one stores 0 and offers nothing for the next window.
        ModelKit.SetServerTime(Utc.AddHours(8).AddSeconds(1));
        // One above the rate of 500, so this draw fails.
        ScriptedRandom.Install(501);
        _ads.CheckMessageAds(false);
        Assert.Null(AdvertiseController.MessageReward);
        // The 0 is a result in its own right: it says the window was drawn and offers nothing,
        // which keeps the next check from drawing again.
        Assert.Equal(0, PlayerPrefs.GetInt(IdKey));
        // Four hours into the second window, which lasts until just after hour 16.
        ModelKit.SetServerTime(Utc.AddHours(12));
        _ads.CheckMessageAds(false);
        Assert.Null(AdvertiseController.MessageReward);
    }

    [Fact]
    public void A_window_kept_on_a_clock_set_later_than_the_server_s_opens_anew_on_the_server_s()
    {
        // A window drawn while a tester's offset ran the game clock five days ahead, the offset then taken back.
        PlayerPrefs.SetString(ExpiryKey, ((long)ModelKit.UnixMs(Utc.AddDays(5).AddHours(8))).ToString(CultureInfo.InvariantCulture));
        // The stored end lies 5 days and 8 hours ahead, further than any window opened on the
        // present clock could end, so it must not be kept although it has not passed.
        PlayerPrefs.SetInt(IdKey, 4);
        ScriptedRandom.Install(400);
        _ads.CheckMessageAds(false);
        // The stored id and the newly drawn one are both 4, so the new end is what proves that a
        // fresh window was opened.
        Assert.Equal(Utc.AddHours(8), AdvertiseController.MessageExpiryTime.UTC);
        Assert.Equal(((long)ModelKit.UnixMs(Utc.AddHours(8))).ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(ExpiryKey));
        Assert.Equal(4, AdvertiseController.MessageReward?.id);
    }

    [Fact]
    public void A_forced_clean_opens_a_new_window_but_an_unavailable_message_changes_nothing()
    {
        // Two draws, one for each window that opens; 0 passes at any rate.
        ScriptedRandom.Install(0, 0);
        _ads.CheckMessageAds(false);
        var expiry = AdvertiseController.MessageExpiryTime;
        // Still within the first window, where an unforced check would change nothing. The forced
        // one opens a window that ends at hour 1 + 8 = 9.
        ModelKit.SetServerTime(Utc.AddHours(1));
        _ads.CheckMessageAds(true);
        Assert.Equal(Utc.AddHours(9), AdvertiseController.MessageExpiryTime.UTC);

        // Takes "message" off the list, so the placement is no longer available.
        ModelKit.Systems(AdKit.On[0], ("advertise_enable_list", "heart_lack"));
        _ads.CheckMessageAds(true);
        // The forced clean removes the stored window all the same. The reward and the end held in
        // AdvertiseController stay as the second check left them.
        Assert.False(PlayerPrefs.HasKey(ExpiryKey));
        Assert.Equal(4, AdvertiseController.MessageReward?.id);
        Assert.Equal(Utc.AddHours(9), AdvertiseController.MessageExpiryTime.UTC);
        // The end is replaced by a new object and not changed in place, so a reference taken
        // earlier still shows the first window.
        Assert.NotSame(expiry, AdvertiseController.MessageExpiryTime);
    }

    [Fact]
    public void The_sdk_starts_once_on_the_systems_ad_units_or_the_settings_with_the_test_device_in_developer_builds()
    {
        // Only the rewarded unit gets a system value here, so the interstitial has to fall back on
        // the settings.
        ModelKit.Systems(AdKit.On.Append(("mopub_reward_ad_unit_id_google", "aaaabbbbccccddddaaaabbbbccccdddd")).ToArray());
        _ads.Init(null);
        _ads.Init(null);
        // The whole list is compared, in order: the start first, then the plugins for video and
        // for interstitial. The second Init adds no entry to it and leaves just the log line
        // checked below.
        Assert.Equal(new[]
        {
            "init aaaabbbbccccddddaaaabbbbccccdddd devices:" + (QelBuildSettings.IsDev ? AdKit.Settings.testDeviceId : ""),
            "plugins video aaaabbbbccccddddaaaabbbbccccdddd",
            "plugins interstitial " + AdKit.Settings.interstitialAdUnitId,
        }, _net.Asked);
        Assert.Contains("[AdvertiseController] : Already Inited ", Logs(LogType.Log));
    }

    /// <summary>
    /// The expected args are compared as JSON text, so the order of the keys counts as well as
    /// their values, and numbers are sent as strings.
    /// </summary>
    [Fact]
    public void A_log_line_as_a_batch_item_takes_the_form_of_its_letter()
    {
        string Args(System.Text.Json.Nodes.JsonObject? item) => item!["args"]!.ToJsonString();
        var show = AdvertiseController.GetLogDataBatchCall(Placement.COOK_GOLD, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
        Assert.Contains("logs/ad", show!["api"]!.ToJsonString());
        // The -1 means no reason is given, so there is no vars entry; COOK_GOLD is sent as place
        // 12.
        Assert.Equal("{\"os\":\"a\",\"type\":\"1\",\"evt\":\"p\",\"tier\":\"0\",\"place\":\"12\"}", Args(show));
        // With NONE as the placement a LOAD line leaves place out, while the FAILED line below
        // sends it as -1.
        var load = AdvertiseController.GetLogDataBatchCall(Placement.NONE, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.LOAD, -1);
        Assert.DoesNotContain("place", Args(load));
        var failed = AdvertiseController.GetLogDataBatchCall(Placement.NONE, AdvertiseController.ADX_REWARD_LOG_TYPE.FAILED, 2)!["args"]!;
        Assert.Equal("-1", failed["place"]!.GetValue<string>());
        // vars is itself a string holding JSON, so the reason sits one level deeper than the other
        // args.
        Assert.Equal("{\"reason\":\"2\"}", failed["vars"]!.GetValue<string>());
    }
}
