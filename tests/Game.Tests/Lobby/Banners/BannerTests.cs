/*
 * Checks what the lobby's slide banners display for given event, offer and user data. A banner
 * test gives a manager an event row and a state, registers it, adds the banner by event id through
 * Added, and reads texts, sprite frames and positions from the built children by object name. The
 * manager and the table rows it needs must be in place before the banner is added. Fakes override
 * the methods that report ranks and scores, so a test sets those numbers directly. The offer
 * arithmetic at the end is called without building a banner.
 */
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Events.Timepoint;
using TwinTiles.Lobby.UI;
using TwinTiles.Events.Waffle;
using TwinTiles.Lobby.UI.Banners;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using EState = TwinTiles.Data.Statics.GameEvent.EState;

namespace TwinTiles.Tests.Lobby.Banners;

/// <summary>What the banners show from their managers: ranks, capped counts, missions, gauges and the offers' numbers.</summary>
public sealed class BannerTests : BoardTestBase
{
    /// <summary>
    /// Makes an event row whose wide date range keeps the event open. The row id differs from the
    /// event id: event 13 gets row 913.
    /// </summary>
    private static GameEvent Row(int eventId, int world = 9, int condition = 0) => new()
    {
        id = 900 + eventId, event_id = eventId, event_name = "test", season = 1, condition = condition, event_world = world,
        start_at = "2000-01-01 00:00:00", end_at = "2099-12-31 23:59:59",
    };

    /// <summary>
    /// Reports a joined user in event play, past the minimum condition by default, so that the rank
    /// alone decides between medal and plate.
    /// </summary>
    private sealed class FakeCooking : CookingBattleEventManager
    {
        public int Rank, Hats;
        public bool Over = true;
        public override int GetRank() => Rank;
        public override int GetHatCount() => Hats;
        public override bool IsNotJoinedUser() => false;
        public override bool IsMinConditionOver() => Over;
        public override EPlayType CurPlayType => EPlayType.Event;
    }

    private sealed class FakeBanana : BananaContestManager
    {
        public int Rank, Bananas;
        public override int GetRank() => Rank;
        public override int GetBananaCount() => Bananas;
        public override bool IsNotJoinedUser() => false;
        /// <summary>
        /// Compares with the row's own condition, so a test picks the outcome through Row: 3
        /// bananas against a condition of 10 are not enough. Without an event row the minimum is 0.
        /// </summary>
        public override bool IsMinConditionOver() => Bananas >= (gameEvent?.condition ?? 0);
    }

    private sealed class FakeWaffle : WaffleEventManager
    {
        public int Score;
        public override int GetUserScore() => Score;
        public override bool IsNotJoinedUser() => false;
        public override EPlayType CurPlayType => EPlayType.Event;
    }

    private sealed class FakeCookie : CookieHouseEventManager
    {
        public int Rank, Mine;
        public readonly Dictionary<int, int> ByRank = new();
        public override int GetRank() => Rank;
        public override int GetMyCookie() => Mine;
        /// <summary>
        /// A rank the test did not fill in counts as 0 cookies.
        /// </summary>
        public override int GetCookieCount(int rank) => ByRank.GetValueOrDefault(rank);
        public override bool IsNotJoinedUser() => false;
    }

    /// <summary>
    /// Searches inactive children too and takes the first of that name; a missing name throws in
    /// First instead of failing an assertion.
    /// </summary>
    private static string TextOf(Component banner, string name) => banner.GetComponentsInChildren<Text>(true).First(t => t.name == name).text;
    private static Text Find(Component banner, string name) => banner.GetComponentsInChildren<Text>(true).First(t => t.name == name);
    /// <summary>
    /// Reads the object's own flag, so a part under a hidden parent still counts as shown.
    /// </summary>
    private static bool Shown(Component banner, string name) => banner.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject.activeSelf;
    private static int Frame(Component banner, string name) => banner.GetComponentsInChildren<TwinTiles.Framework.UI.AbcSprites>(true).First(t => t.name == name).currentLabel;

    /// <summary>
    /// Adds the event to the lobby interface and fetches the banner the board holds for it. The
    /// board's banners are keyed by representative id, so the event id is mapped before the lookup;
    /// the cast throws if the banner is of another type.
    /// </summary>
    private T Added<T>(int id) where T : SlideBannerBase
    {
        Ui.AddEvent(id, null);
        return (T)Board.Banners[SlideBannerUI.GetRepresentativeId(id)];
    }

    /// <summary>
    /// Frames 0 to 2 are the medals and carry no text; frame 3 is the plate with the number. The
    /// two-digit rank drops from font size 21 to 18.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "", 21)]
    [InlineData(2, 1, "", 21)]
    [InlineData(3, 2, "", 21)]
    [InlineData(4, 3, "4", 21)]
    [InlineData(10, 3, "10", 18)]
    public void Ranks_1_to_3_show_their_medals_and_later_ones_the_plate_with_the_number(int rank, int frame, string text, int size)
    {
        var fake = new FakeCooking { Rank = rank, Hats = 5, gameEvent = Row(3), state = EState.PLAYING };
        // The type argument registers the fake under the game's manager type; left out, it would
        // be inferred as FakeCooking.
        GameEventManager.Set<CookingBattleEventManager>(fake);
        var banner = Added<BannerCookingBattle>(3);
        Assert.Equal(frame, Frame(banner, "ABC_RankSprite"));
        Assert.Equal(text, TextOf(banner, "TXT_Rank"));
        Assert.Equal(size, Find(banner, "TXT_Rank").fontSize);
    }

    /// <summary>
    /// A score of exactly 9999 still shows without the plus, while 12000 is cut to 9999 and adds
    /// it. The layout then sits 6.6 units further left.
    /// </summary>
    [Theory]
    [InlineData(12000, "9999", true, 103f)]
    [InlineData(9999, "9999", false, 109.6f)]
    public void A_waffle_score_above_9999_shows_9999_with_the_plus(int score, string text, bool plus, float x)
    {
        GameEventManager.Set<WaffleEventManager>(new FakeWaffle { Score = score, gameEvent = Row(1), state = EState.PLAYING });
        var banner = Added<BannerVivozWaffle>(1);
        Assert.Equal(text, TextOf(banner, "TXT_Wafffle"));
        Assert.Equal(plus, Shown(banner, "IMG_Plus"));
        Assert.Equal(x, banner.GetComponentsInChildren<Transform>(true).First(t => t.name == "OBJ_Layout").localPosition.X, 2);
    }

    [Fact]
    public void A_banana_rank_below_the_row_s_condition_shows_the_plate_and_a_dash()
    {
        // The manager reports rank 5, but 3 bananas are short of the condition of 10, so the 5
        // must not be printed.
        GameEventManager.Set<BananaContestManager>(new FakeBanana { Rank = 5, Bananas = 3, gameEvent = Row(13, condition: 10), state = EState.PLAYING });
        var banner = Added<BannerBananaContest>(13);
        Assert.Equal(3, Frame(banner, "ABC_RankSprite"));
        Assert.Equal("-", TextOf(banner, "TXT_Rank"));
    }

    [Fact]
    public void A_cookie_house_rank_mission_says_how_many_cookies_are_still_needed()
    {
        // The goal, rank 3, holds 40 cookies and the user has 35. Drawing level is not enough, so
        // the need is 40 - 35 + 1 = 6.
        var fake = new FakeCookie { Rank = 5, Mine = 35, gameEvent = Row(2), state = EState.PLAYING };
        fake.ByRank[3] = 40;
        fake.eventMissionData = new EventMissionData { isOnMission = true, type = EventMissionData.EType.RANK, goal = 3 };
        GameEventManager.Set<CookieHouseEventManager>(fake);
        var banner = Added<BannerCookieHouse>(2);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("CONTEST_EVENT_BANNER_TEXT_MISSION_RANK_1_1", "3"), banner.TargetRankText);
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("CONTEST_EVENT_BANNER_TEXT_MISSION_RANK_1_2", "6"), banner.NeedText);
    }

    /// <summary>
    /// The current stage is still to be cleared and counts as left: at 118 with a goal of 120,
    /// stages 118, 119 and 120 make 3. At 121 the goal is passed, and a message without a number
    /// takes over.
    /// </summary>
    [Theory]
    [InlineData(118, "CONTEST_EVENT_BANNER_TEXT_MISSION_STAGE_1", "3")]
    [InlineData(121, "CONTEST_EVENT_BANNER_TEXT_MISSION_STAGE_2", null)]
    public void A_cookie_house_stage_mission_counts_the_stages_left(int stage, string key, string? arg)
    {
        Progress(stage, 1);
        var fake = new FakeCookie { gameEvent = Row(2, world: 2), state = EState.PLAYING };
        fake.eventMissionData = new EventMissionData { isOnMission = true, type = EventMissionData.EType.STAGE, goal = 120 };
        GameEventManager.Set<CookieHouseEventManager>(fake);
        var banner = Added<BannerCookieHouse>(2);
        var expected = arg == null ? TwinTiles.Framework.Util.ProjectExtension.Locale(key) : TwinTiles.Framework.Util.ProjectExtension.Locale(key, arg);
        Assert.Equal(expected, banner.MissionMessage);
    }

    private sealed class FakeCafe : StarCafeEventManager
    {
        public override bool IsNotJoinedUser() => true;
    }

    [Fact]
    public void The_star_cafe_mission_counts_the_orders_of_its_type_in_its_colour_tag()
    {
        var config = Statics.Instance.starcafe_config;
        // Drops existing rows first, so that the values added below are the only ones for these
        // keys.
        config.data.RemoveAll(r => r.key is "join_condition_type" or "join_condition_goal");
        config.data.Add(new StarcafeConfig { key = "join_condition_type", value = "2" });
        config.data.Add(new StarcafeConfig { key = "join_condition_goal", value = "5" });
        var cafe = new FakeCafe { gameEvent = Row(20), state = EState.PLAYING };
        cafe.UserMissionInfo = new StarCafeMissionInfo();
        // The type 2 orders sum to 1 + 2 = 3; the 7 of type 1 must stay out of the count.
        cafe.UserMissionInfo.OrderList.Add(new StarCafeEvent.OrderRecord { Type = 2, Count = 1 });
        cafe.UserMissionInfo.OrderList.Add(new StarCafeEvent.OrderRecord { Type = 1, Count = 7 });
        cafe.UserMissionInfo.OrderList.Add(new StarCafeEvent.OrderRecord { Type = 2, Count = 2 });
        GameEventManager.Set<StarCafeEventManager>(cafe);
        var banner = Added<BannerStarCafeEvent>(20);
        Assert.Equal("<color=#FF0000>3</color>/5", banner.MissionCountText);
        Assert.Equal(1, Frame(banner, "ABC_MissionIcon"));
    }

    /// <summary>The world badge and the mission icon take their frames at the card's sizes, clear of the words beside them.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_star_cafe_card_s_world_badge_and_mission_icon_keep_their_sizes_beside_the_words(int world)
    {
        var cafe = new FakeCafe { gameEvent = Row(20, world), state = EState.PLAYING };
        cafe.UserMissionInfo = new StarCafeMissionInfo();
        GameEventManager.Set<StarCafeEventManager>(cafe);
        var banner = Added<BannerStarCafeEvent>(20);
        // World 3 takes badge frame 1 and world 2 frame 0.
        Assert.Equal(world == 3 ? 1 : 0, Frame(banner, "ABC_Season"));
        var badge = TwinTiles.Tests.Window.Pixels.Part(banner, "ABC_Season");
        var icon = TwinTiles.Tests.Window.Pixels.Part(banner, "ABC_MissionIcon");
        Assert.Equal(new Vector2(30, 30), badge.sizeDelta);
        Assert.Equal(new Vector2(34, 34), icon.sizeDelta);
        // World boxes put both parts in one space, so they can be compared whatever their parents
        // are.
        Assert.False(TwinTiles.Tests.Window.Pixels.WorldBox(badge).Overlaps(TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(banner, "TXT_Desc"))), "the badge runs over the description");
        Assert.False(TwinTiles.Tests.Window.Pixels.WorldBox(icon).Overlaps(TwinTiles.Tests.Window.Pixels.WorldBox(TwinTiles.Tests.Window.Pixels.Part(banner, "TXT_MissionCount"))), "the icon runs over its count");
    }

    /// <summary>
    /// Each row gives the drops for its own level, so the marks stand at running totals: 10, 10 +
    /// 20 = 30 and 30 + 30 = 60. On a gauge of 60 these are a sixth, a half and the end.
    /// </summary>
    [Fact]
    public void The_beanstalk_marks_stand_at_a_sixth_a_half_and_the_end_of_the_gauge()
    {
        var sheet = Statics.Instance.beanstalk_event_config;
        sheet.data.Clear();
        sheet.data.Add(new BeanstalkEventConfig { id = 1, need_water_drops = 10 });
        sheet.data.Add(new BeanstalkEventConfig { id = 2, need_water_drops = 20 });
        sheet.data.Add(new BeanstalkEventConfig { id = 3, need_water_drops = 30 });
        // With 25 drops the mark at 10 is passed but not the one at 30, so only the first mark
        // shows as complete.
        Assert.True(TwinTiles.Tests.Data.ModelKit.Reply("{\"bean_user_info\":{\"event_number\":\"1\",\"water\":\"25\",\"reward_level\":\"0\",\"last_updated_day\":\"\"}}"));
        GameEventManager.Set(new BeanstalkEventManager { gameEvent = Row(17), state = EState.PLAYING });
        var banner = Added<BannerBeanstalkEvent>(17);
        var gauge = banner.GetComponentsInChildren<TwinTiles.Framework.UI.GaugeBar>(true).First(g => g.name == "GB_TimePoint");
        float width = ((RectTransform)gauge.transform).rect.width;
        Assert.Equal(new[] { 10, 30, 60 }, banner.Marks.Select(m => m.Point));
        Assert.Equal(new[] { width / 6, width / 2, width }, banner.Marks.Select(m => m.transform.localPosition.X));
        Assert.Equal(new[] { true, false, false }, banner.Marks.Select(m => m.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_Complete").gameObject.activeSelf));
        Assert.Equal("25", banner.CurrentPointText);
    }

    [Fact]
    public void The_relay_mission_s_gauge_fills_by_the_stages_cleared_of_its_level()
    {
        // One cleared stage of the 3 this level needs gives a ratio of 1/3. Two slices, one fewer
        // than the stages, divide the gauge into three parts.
        var config = Statics.Instance.orupack_config.data.First(r => r.clear_cnt == 3);
        var relay = new TwinTiles.Offers.OrupackManager { gameEvent = Row(18), state = EState.PLAYING };
        relay.UserData = new TwinTiles.Offers.OrupackOffer.OrupackUserData(1)
        {
            State = TwinTiles.Offers.OrupackManager.EState.MISSION, ClearedStageCnt = 1, Level = config.id,
            CurOffer = new TwinTiles.Offers.OrupackOffer.OrupackOfferData(config),
        };
        GameEventManager.Set(relay);
        var banner = Added<BannerOrupack>(18);
        Host.Steps(3);
        var gauge = banner.GetComponentsInChildren<TwinTiles.Framework.UI.GaugeBar>(true).First(g => g.name == "GB_Mission");
        var fill = (RectTransform)gauge.transform.Find("IMG_fill")!;
        Assert.Equal(1f / 3, gauge.Ratio, 3);
        Assert.Equal(gauge.fullSize / 3, fill.rect.width, 1);
        Assert.Equal(2, banner.Slices.Count(s => s.gameObject.activeSelf));
    }

    /// <summary>
    /// Each mark stands at its point's share of the last point, 160. On a width of 270 that puts 40
    /// at 67.5, 100 at 168.75 and 160 at the end.
    /// </summary>
    [Fact]
    public void The_time_point_marks_stand_at_their_points_over_a_270_wide_gauge()
    {
        TimeEventsPlaying(10012);
        var sheet = Statics.Instance.event_burning_time;
        foreach (var (key, value) in new[] { ("point_1", "40"), ("point_2", "100"), ("point_3", "160") })
        {
            sheet.data.RemoveAll(r => r.id == key);
            sheet.data.Add(new EventBurningTime { id = key, data = value });
        }
        // Runs after the schedule and the point rows are set, so the manager can start from them,
        // and before the banner that shows them is added.
        TimePointEventManager.Init();
        var banner = Added<BannerTimeEvent>(10012);
        Assert.Equal(3, banner.Index);
        var marks = banner.GaugeRewardIconList;
        var gauge = banner.GetComponentsInChildren<TwinTiles.Framework.UI.GaugeBar>(true).First(g => g.name == "GB_TimePoint");
        float width = ((RectTransform)gauge.transform).rect.width;
        Assert.Equal(new[] { width * 40 / 160, width * 100 / 160, width }, marks.Select(m => m.transform.localPosition.X));
    }

    /// <summary>
    /// Going from 33000 to 22000 saves 33.3 percent and shows 33. Going from 99 to 50 gives 0, not
    /// the 49 that multiplying by 100 before dividing would give, so reordering the arithmetic
    /// would break that row.
    /// </summary>
    [Theory]
    [InlineData(33000, 22000, 33)]
    [InlineData(99, 50, 0)]
    [InlineData(29700, 9900, 66)]
    public void Sale_percentages_use_integer_division(int original, int price, int percent) =>
        Assert.Equal(percent, OfferBannerBase.SalePercent(original, price));

    /// <summary>
    /// A tie goes to the earlier entry: b and c both cost 3300, and b is returned. An empty list
    /// gives null, which callers must expect.
    /// </summary>
    [Fact]
    public void The_cheapest_payment_is_the_first_of_the_lowest_price()
    {
        var a = new Payment { id = 1, price = 5500 };
        var b = new Payment { id = 2, price = 3300 };
        var c = new Payment { id = 3, price = 3300 };
        Assert.Same(b, OfferBannerBase.Cheapest(new[] { a, b, c }));
        Assert.Null(OfferBannerBase.Cheapest(Array.Empty<Payment>()));
    }
}
