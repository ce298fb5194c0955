/*
 * Exercises the stage result popup end to end: a helper opens it with made-up clear data, then
 * each test pumps the simulated host until the popup reports its stars or its whole sequence done.
 * The constructor puts a recording flow in place of real navigation, so leaving for the map or
 * shop is read from a log. Events, adverts and system settings are shared state that a test sets
 * before opening the popup, because what the popup shows and runs depends on them. Further checks
 * cover clear time text, advert ordering, star achievement, back key, cleanup and star cafe token
 * doubling.
 */
using TwinTiles.Board;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Events.Timepoint;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Tests.Server;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Play.Popups;

public class ResultTests : PopupTestBase
{
    private readonly RecordingFlow _flow = new();

    public ResultTests()
    {
        C.Flow = _flow;
        // Clears the priority setting so a test starts without one; the follow-up test sets its
        // own value before it opens the popup.
        RemoveSystem("stage_result_ad_priority");
    }

    /// <summary>
    /// The latest flag separates a newest-stage clear from a replay, which gets the map button
    /// instead of Next and no stage clear advert.
    /// </summary>
    private static ExitGameData Exit(int stars, bool latest = true) =>
        new() { stageNum = 7, starCount = stars, totalScore = 12345, bonusScore = 600, isLatestStageClear = latest, result = GameResult.CLEAR };

    /// <summary>
    /// Leaving out the rewards gives one plain reward entry. Callers still have to wait for
    /// SequenceDone before pressing buttons, since this returns while the stars may still be
    /// drawing.
    /// </summary>
    private PopupStageResult Result(int stars = 3, bool latest = true, bool luckyBox = false, List<StageResultRewardData>? rewards = null, int time = 125) =>
        Open<PopupStageResult>(p => p.SetInfo(7, time, luckyBox, Exit(stars, latest), rewards ?? new List<StageResultRewardData> { new("2:0:30") }));

    [Theory]
    [InlineData(125, "2:05")]
    [InlineData(59, "0:59")]
    [InlineData(600, "10:00")]
    [InlineData(0, "0:00")]
    public void The_clear_time_reads_as_minutes_and_seconds(int seconds, string shown)
    {
        // Minutes are unpadded and seconds take two digits: 125 is 2 times 60 plus 5, so "2:05".
        // The next check proves the popup displays the same text.
        Assert.Equal(shown, PopupStageResult.FormatClearTime(seconds));
        Assert.Equal(shown, Result(time: seconds).ClearTimeText);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Each_star_is_drawn_a_quarter_second_after_the_one_before(int stars)
    {
        PopupStageResult? result = null;
        // The callback keeps the popup before SetInfo runs, so the polling below can time the
        // stars as they light up.
        Popups.Show<PopupStageResult>(p => { result = p; p.SetInfo(7, 60, false, Exit(stars), new List<StageResultRewardData>()); });
        var lit = new List<double>();
        Assert.True(Host.RunUntil(() =>
        {
            // At most one time is added per poll. Two stars lit together would be logged one poll
            // apart and fail the spacing check below.
            if (result != null && result.StarsLit > lit.Count) lit.Add(Host.Clock.RealSeconds);
            return result is { SequenceDone: true };
        }, 3));
        Assert.Equal(stars, lit.Count);
        // The range leaves room for frame steps around 0.25 seconds. With one star there is no gap
        // to measure and only the counts matter.
        for (int i = 1; i < lit.Count; i++) Assert.InRange(lit[i] - lit[i - 1], 0.24, 0.27);
        // The search includes inactive objects, so the activeInHierarchy test is needed to leave
        // hidden star animators out of the count.
        var on = result!.GetComponentsInChildren<Animator>(true).Where(a => a.name.StartsWith("IMG_star") && a.gameObject.activeInHierarchy)
            .Count(a => a.GetCurrentAnimatorStateInfo().IsName(PopupStageResult.STATE_NAME_ON));
        Assert.Equal(stars, on);
        Assert.Equal(("12,345", "600"), (TextOf(result, "TXT_Score"), TextOf(result, "TXT_BonusScore")));
    }

    [Fact]
    public void The_follow_ups_run_in_their_order_with_the_buttons_held_off_until_the_last()
    {
        Statics.Instance.stage_tree.Find(r => r.stage == 7)!.star_achievement = "1:0:10";
        // Two stars before this play and three after it make the achievement due.
        C.AchievementStart = (7, 2);
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        rainbow.state = GameEvent.EState.PLAYING;
        rainbow.SetItemListForTest(new List<int> { 5, 6, 7, 8 });
        rainbow.SetLevelForTest(2, 1);
        var beanstalk = GameEventManager.Get<BeanstalkEventManager>();
        beanstalk.state = GameEvent.EState.PLAYING;
        beanstalk.RewardedIds.Add(3);
        TimePointEventManager.Init();
        TimePointEventManager.QueueForShow(0);
        // The beanstalk and time point placements are left out on purpose of this setup, which
        // decides the interstitial checked at the end.
        Ads.Available.UnionWith(new[] { Placement.STAGE_CLEAR, Placement.RAINBOW_TIME, Placement.LUCKY_BOX });
        Ads.Rewards[Placement.STAGE_CLEAR] = new AdvertiseReward { id = 4, type = 4, item_ids = "2:0:50" };
        SetSystem("stage_result_ad_priority", "lucky_box,rainbow_time");

        var result = Result(stars: 3, luckyBox: true);
        var retry = ButtonOf(result, "BTN_Retry");
        // Each wait needs its own popup on top before the click, so the sequence of waits itself
        // tests the order of the follow-ups.
        Host.Click(ButtonOf(WaitTop<PopupRainbowTimeResult>(), "BTN_ok"));
        Assert.False(retry.interactable);
        // The watering plays, then the crossed level's reward waits for its button; the result closes itself after it.
        var watering = WaitTop<PopupBeanstalkResult>();
        // The longer limit covers the watering animation that runs before the reward appears.
        Host.Click(ButtonOf(WaitTop<SimplePopupReward>(40), "BTN_get"));
        Assert.True(Pump(() => watering.isClosed));
        Host.Click(ButtonOf(WaitTop<PopupStageAchievementResult>(), "BTN_Close"));
        var box = WaitTop<PopupMissionGacha>();
        Host.Click(ButtonOf(box, "BTN_luckyBox"));
        Host.Click(ButtonOf(WaitTop<SimplePopupReward>(), "BTN_get"));
        // Closing the offer declines the advert, yet "stage clear ad" still counts among the
        // follow-ups that ran.
        Host.Click(ButtonOf(WaitTop<PopupAdRewardOffer>(), "BTN_btnClose"));
        Assert.False(retry.interactable);
        Host.Click(ButtonOf(WaitTop<PopupTimePointEventReward>(), "BTN_apply"));
        Assert.True(Host.RunUntil(() => result.SequenceDone, 2));

        // Stars and coupon are listed although no button was pressed for them here.
        Assert.Equal(new[] { "stars", "rainbow", "beanstalk", "achievement", "lucky box", "coupon", "stage clear ad", "time points" }, result.FollowUps);
        Assert.True(retry.interactable);
        // The named placements go to the end in the priority's order; the first available one plays.
        Assert.Equal(new[] { Placement.BEANSTALK_REWARD, Placement.TIMEPOINT_REWARD, Placement.LUCKY_BOX, Placement.RAINBOW_TIME }, result.CollectedAds);
        // Beanstalk and time point come first in the list but were not made available, so the
        // choice falls through to the lucky box.
        Assert.Equal(Placement.LUCKY_BOX, result.PlayedInterstitial);
        Assert.Contains("interstitial LUCKY_BOX", Ads.Log);
    }

    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(1, 2, false)]
    public void The_star_achievement_shows_only_when_the_play_raised_the_stage_to_three_stars(int before, int stars, bool shown)
    {
        // Only a rise from below three to three counts: 2 to 3 shows the popup, 3 to 3 was already
        // reached, and 1 to 2 falls short.
        Statics.Instance.stage_tree.Find(r => r.stage == 7)!.star_achievement = "1:0:10";
        C.AchievementStart = (7, before);
        var result = Result(stars);
        if (shown) Host.Click(ButtonOf(WaitTop<PopupStageAchievementResult>(), "BTN_Close"));
        Assert.True(Host.RunUntil(() => result.SequenceDone, 3));
        Assert.Equal(shown, result.FollowUps.Contains("achievement"));
    }

    [Theory]
    [InlineData(null, new[] { Placement.RAINBOW_TIME, Placement.BEANSTALK_REWARD, Placement.LUCKY_BOX, Placement.TIMEPOINT_REWARD })]
    [InlineData("lucky_box,rainbow_time", new[] { Placement.BEANSTALK_REWARD, Placement.TIMEPOINT_REWARD, Placement.LUCKY_BOX, Placement.RAINBOW_TIME })]
    [InlineData("roulette", new[] { Placement.RAINBOW_TIME, Placement.BEANSTALK_REWARD, Placement.LUCKY_BOX, Placement.TIMEPOINT_REWARD })]
    [InlineData("timepoint_reward\r\n,lucky_box", new[] { Placement.RAINBOW_TIME, Placement.BEANSTALK_REWARD, Placement.TIMEPOINT_REWARD, Placement.LUCKY_BOX })]
    public void The_ad_priority_moves_the_named_placements_to_the_end_in_its_order(string? priority, Placement[] expected)
    {
        var collected = new[] { Placement.RAINBOW_TIME, Placement.BEANSTALK_REWARD, Placement.LUCKY_BOX, Placement.TIMEPOINT_REWARD };
        // With "lucky_box,rainbow_time" those two are taken out, beanstalk and time point keep
        // their order, then lucky box and rainbow follow. A null priority or a name not collected
        // changes nothing, and line breaks around a name are ignored.
        Assert.Equal(expected, PopupStageResult.OrderByPriority(collected, priority));
    }

    [Fact]
    public void A_replayed_stage_leads_to_the_map_and_never_offers_the_stage_clear_advert()
    {
        // The advert is available, so its absence from the follow-ups can only come from the stage
        // being a replay.
        Ads.Available.Add(Placement.STAGE_CLEAR);
        var result = Result(latest: false);
        Assert.True(Host.RunUntil(() => result.SequenceDone, 3));
        Assert.True(Shown(result, "BTN_World"));
        Assert.False(Shown(result, "BTN_Next"));
        Assert.DoesNotContain("stage clear ad", result.FollowUps);
        Press(result, "BTN_World");
        Assert.True(Host.RunUntil(() => _flow.Log.Contains("map False"), 3), string.Join(", ", _flow.Log));
        Assert.True(result.isClosed);
        Assert.False(result.BestScoreFriends.IsAlive());
    }

    [Fact]
    public void A_result_cleared_away_without_closing_takes_its_best_score_strip_along()
    {
        var result = Result(latest: true);
        Assert.True(Host.RunUntil(() => result.SequenceDone, 3));
        // The reference is taken before clearing so the strip can still be checked once the popup
        // is gone.
        var strip = result.BestScoreFriends;
        Assert.True(strip.IsAlive());
        Popups.Clear();
        // Gives the host frames in which the destruction can take effect before the check.
        Host.Steps(2);
        Assert.False(strip.IsAlive());
    }

    [Fact]
    public void Retry_goes_through_the_shop_for_the_same_stage()
    {
        var result = Result();
        Assert.True(Host.RunUntil(() => result.SequenceDone, 3));
        Press(result, "BTN_Retry");
        Assert.Contains(_flow.Log, l => l.StartsWith("shop"));
        Assert.True(result.isClosed);
    }

    [Fact]
    public void The_back_key_waits_for_the_stars_then_asks_before_leaving_for_the_map()
    {
        var result = Result(stars: 3);
        // The back key is refused while stars are still being drawn. Once AnimComplete is set it
        // is accepted, but it opens a question, and only OK leads to the map.
        Assert.False(result.OnCloseBackButton());
        Assert.True(Host.RunUntil(() => result.AnimComplete, 2));
        Assert.True(result.OnCloseBackButton());
        var confirm = WaitTop<PopupConfirm>();
        Assert.Equal("Go back to Berry Tree?", TextOf(confirm, "TXT_txtMessage"));
        Host.Click(ButtonOf(confirm, "BTN_btnOk"));
        Assert.True(Host.RunUntil(() => _flow.Log.Contains("map False"), 3));
    }

    /// <summary>
    /// Counts the player as already joined, so no joining data has to be set up.
    /// </summary>
    private sealed class JoinedCafe : StarCafeEventManager
    {
        public override bool IsNotJoinedUser() => false;
    }

    private static void StarCafeEvent()
    {
        // The star cafe's popups come from the added_popup bundle, which the download would have cached.
        var row = Statics.Instance.assetbundle_url.Get(PopupStarCafe_Base.BundlePath)!;
        var file = TwinTiles.Startup.Bundles.WorldAssetBundleManager.GetFilePath(row.GetUrlPath()!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Overwriting lets the setup run again when an earlier test has already left a copy at the
        // cached path.
        File.Copy(Path.Combine(Application.contentPath, "bundles", TwinTiles.Tools.BundlePacker.FileName(row.asset_id!, row.cdn_version)), file, true);
        // Season 4 is what the token request later sends as event_number.
        var cafe = new JoinedCafe { gameEvent = new GameEvent { event_world = 9, season = 4 }, state = GameEvent.EState.PLAYING };
        GameEventManager.Set<StarCafeEventManager>(cafe);
    }

    /// <summary>
    /// Builds a new list on each read, so counts doubled in one test cannot carry over to another.
    /// The second entry is a token reward of 6 for event 20.
    /// </summary>
    private static List<StageResultRewardData> WithTokens => new() { new("2:0:30"), new(StagePlayData.TOKEN_EVENT + "20:0:6") };

    [Fact]
    public void The_token_doubling_advert_replaces_retry_and_a_watched_one_doubles_the_tokens()
    {
        StarCafeEvent();
        // Must be set before the popup opens, as the advert button is expected to be there at once
        // in place of Retry.
        Ads.Available.Add(Placement.STARCAFE_DOUBLE_TOKEN);
        Game.Respond = r => r.Path.StartsWith("starcafe/token") ? Data("") : Reply.Ok();
        var result = Result(rewards: WithTokens);
        Assert.True(Shown(result, "BTN_StarCafeEventAd"));
        Assert.False(Shown(result, "BTN_Retry"));
        Assert.Equal("Tokens x2", TextOf(result, "TXT_StarCafeEventAd"));
        Assert.True(Host.RunUntil(() => result.SequenceDone, 3));
        Press(result, "BTN_StarCafeEventAd");
        Assert.True(Pump(() => Popups.topPopup is PopupStarCafeAdRewardToken));
        var sent = Game.Received.Single(r => r.Path.StartsWith("starcafe/token"));
        // The request carries the 6 extra tokens, not the new total; the cell then shows 6 plus 6,
        // "x12".
        Assert.Equal(("4", "6"), (sent["event_number"], sent["count"]));
        Assert.Equal("x12", result.rewardCells.Single(c => c.EventId == 20).Count);
        // Retry comes back once the tokens are doubled, so the advert cannot be used twice on one
        // result.
        Assert.True(Shown(result, "BTN_Retry"));
        Assert.False(Shown(result, "BTN_StarCafeEventAd"));
    }

    [Fact]
    public void An_unwatched_token_advert_leaves_the_button_and_the_counts()
    {
        StarCafeEvent();
        Ads.Available.Add(Placement.STARCAFE_DOUBLE_TOKEN);
        // The advert ends without earning its reward: the popup says so, nothing is sent to the
        // server, and the button stays for another try.
        Ads.Next = FakeAdLayer.Outcome.NotComplete;
        var result = Result(rewards: WithTokens);
        Assert.True(Host.RunUntil(() => result.SequenceDone, 3));
        Press(result, "BTN_StarCafeEventAd");
        WaitTop<PopupAdNoReward>();
        Assert.True(Shown(result, "BTN_StarCafeEventAd"));
        Assert.Equal("x6", result.rewardCells.Single(c => c.EventId == 20).Count);
        Assert.DoesNotContain(Game.Received, r => r.Path.StartsWith("starcafe/token"));
    }
}
