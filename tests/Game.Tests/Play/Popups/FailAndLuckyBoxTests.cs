/*
 * Drives the stage-failure popup and the lucky box through a simulated host and checks their
 * texts, the prize draw, the server report and what follows when they close. FailTests puts a
 * recording flow into the play context, so the way out of a failure can be read from its log.
 * LuckyBoxTests replaces the reward table and scripts or seeds the random numbers, which makes a
 * draw predictable, and counts the owner's callback in _closes. The table has to be in place
 * before the box opens, and the server's answer before the button is pressed, because the popup
 * uses them at those moments.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Play.Popups;

public class FailTests : PopupTestBase
{
    private readonly RecordingFlow _flow = new();

    public FailTests() => C.Flow = _flow;

    /// <summary>
    /// Turns each string into a reward entry for stage 9. Without arguments the popup gets an empty
    /// list, not null, which is the case of a failure that earned nothing.
    /// </summary>
    private PopupStageFail Fail(params string[] rewards) =>
        Open<PopupStageFail>(p => p.SetInfo(9, rewards.Select(r => new StageResultRewardData(r)).ToList()));

    [Fact]
    public void A_failure_without_pans_shows_the_world_description_and_no_reward_box()
    {
        var fail = Fail();
        Assert.Equal("So close! Clear every tile next time.", fail.DescText);
        Assert.Equal(string.Empty, fail.RewardDescText);
        Assert.Empty(fail.rewardCells);
        Assert.Equal("9", TextOf(fail, "TXT_TreeStage"));
        Assert.True(Shown(fail, "OBJ_Tree") && !Shown(fail, "OBJ_Ocean"));
        Assert.True(fail.CouponChecked);
    }

    /// <summary>
    /// An event reward that names a pan switches the box to the pan wording, while coins get the
    /// general one. In both cases the world description gives way to the reward text, so only one
    /// of the two texts is filled.
    /// </summary>
    [Theory]
    [InlineData("event:3:junk_pan:1", "You still earned these pans:", "item/pan_junk")]
    [InlineData("2:0:40", "You still earned:", "item/coin")]
    public void Earned_rewards_show_in_the_box_with_the_pan_text_for_pans(string reward, string desc, string icon)
    {
        var fail = Fail(reward);
        Assert.Equal(string.Empty, fail.DescText);
        Assert.Equal(desc, fail.RewardDescText);
        Assert.Equal(icon, Assert.Single(fail.rewardCells).IconName);
    }

    [Fact]
    public void The_ocean_world_names_its_own_description()
    {
        // The world is set before the popup opens because its description and its panel follow
        // from it.
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        var fail = Fail();
        Assert.Equal("So close! Try the mission again.", fail.DescText);
        Assert.True(Shown(fail, "OBJ_Ocean") && !Shown(fail, "OBJ_Tree"));
    }

    [Fact]
    public void The_back_key_starts_the_way_to_the_map_even_while_the_popup_still_opens()
    {
        // Uses Show directly so the key can arrive while isAnimatingNow is still true.
        // OnCloseBackButton returns false here, yet the map step still turns up in the flow log,
        // so the return value does not tell whether the key had an effect.
        PopupStageFail? fail = null;
        Popups.Show<PopupStageFail>(p => { fail = p; p.SetInfo(9, new List<StageResultRewardData>()); });
        Assert.True(Host.RunUntil(() => fail != null, 1));
        Assert.True(fail!.isAnimatingNow);
        Assert.False(fail.OnCloseBackButton());
        Assert.True(Host.RunUntil(() => _flow.Log.Contains("map False"), 3));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1234)]
    public void The_title_names_the_stage_with_its_words_side_by_side_and_centred(int stage)
    {
        var fail = Open<PopupStageFail>(p => p.SetInfo(stage, new List<StageResultRewardData>()));
        Host.Step();
        var title = fail.GetComponentsInChildren<StageTitle>().Single();
        var words = title.GetComponentsInChildren<Text>().Where(t => t.text.Length > 0).ToList();
        Assert.Equal(new[] { "Stage", stage.ToString(), "failed" }, words.Select(t => t.text));
        // Treats each word as centred on its local x: a word at x 10 with width 20 reaches from 0
        // to 20. Comparing a left edge with the right edge before it finds overlaps for short and
        // long stage numbers alike.
        var spans = words.Select(t => (t.transform.localPosition.X - t.preferredWidth / 2, t.transform.localPosition.X + t.preferredWidth / 2)).ToList();
        for (int i = 1; i < spans.Count; i++) Assert.True(spans[i].Item1 > spans[i - 1].Item2, $"'{words[i].text}' overlaps the word before it");
        // The outer left and right edges add up to twice the centre of the title, so a sum within
        // 8 lets the centre be off by at most 4 units.
        Assert.InRange(spans[0].Item1 + spans[^1].Item2, -8f, 8f);
    }

    [Theory]
    [InlineData("BTN_Close", "map False")]
    [InlineData("BTN_Retry", "shop")]
    public void The_buttons_lead_to_the_map_or_the_shop(string button, string step)
    {
        var fail = Fail();
        Press(fail, button);
        Assert.True(fail.isClosed);
        // The popup is closed right after the press, but the flow step may come later, hence the
        // wait. Only the start of the log entry is compared, and the whole log is printed if the
        // step is missing.
        Assert.True(Host.RunUntil(() => _flow.Log.Any(l => l.StartsWith(step)), 3), string.Join(", ", _flow.Log));
    }
}

public class LuckyBoxTests : PopupTestBase
{
    /// <summary>
    /// Counts the calls of the owner's callback, which is what lets the play go on after the box.
    /// </summary>
    private int _closes;

    /// <summary>
    /// Replaces the luckbox_reward sheet with rows whose property names are the column names.
    /// Called without rows, it leaves the table empty.
    /// </summary>
    private static void Table(params (int id, string item, int min, int max, int rate)[] rows) =>
        ModelKit.Sheets(("luckbox_reward", rows.Select(r => (object)new { r.id, item_ids = r.item, r.min, r.max, r.rate }).ToArray()));

    /// <summary>
    /// Stage 7 is the number the server report must carry later on.
    /// </summary>
    private PopupMissionGacha Box(PopupMissionGacha.IngameType type = PopupMissionGacha.IngameType.Normal) =>
        Open<PopupMissionGacha>(p => p.SetInfo(7, () => _closes++, type));

    /// <summary>
    /// Sorted by rate the rows are 100, 300 and 600, with running sums of 100, 400 and 1000. A draw
    /// of 100 still falls to the first, 101 to 400 to the second, and 401 upwards to the third.
    /// </summary>
    [Theory]
    [InlineData(0, "101:0:1")]
    [InlineData(100, "101:0:1")]
    [InlineData(101, "2:0:1")]
    [InlineData(400, "2:0:1")]
    [InlineData(401, "1:0:1")]
    [InlineData(999, "1:0:1")]
    public void The_draw_takes_the_first_row_by_rate_whose_running_sum_reaches_it(int r, string prize)
    {
        Table((1, "1:0:1", 1, 1, 600), (2, "101:0:1", 1, 1, 100), (3, "2:0:1", 1, 1, 300));
        // The first scripted number picks the row, the second is the amount and lies within the
        // row's min and max.
        ScriptedRandom.Install(r, 1);
        Assert.Equal(prize, PopupMissionGacha.DrawPrize(2)!.Value.GetItemIds());
        Assert.Equal(new[] { 1, 2, 3 }, Statics.Instance.luckbox_reward.Keys);   // the table itself keeps its order
    }

    /// <summary>
    /// The sums here are 100 and 400. A draw of 950 reaches neither and takes the last row; a draw
    /// of 50 lands on the row of id 0, which is not paid out, and takes the last row too.
    /// </summary>
    [Theory]
    [InlineData(950, 5)]
    [InlineData(50, 5)]
    public void Rates_below_a_thousand_fall_back_to_the_last_row_as_does_a_row_of_id_0(int r, int coins)
    {
        Table((0, "2:0:1", 1, 1, 100), (2, "2:0:5", 5, 5, 300));
        ScriptedRandom.Install(r, coins);
        Assert.Equal("2:0:5", PopupMissionGacha.DrawPrize(2)!.Value.GetItemIds());
    }

    /// <summary>
    /// Season 2 pays stamina as item 101 and season 3 as item 5. A drawn item of the other world is
    /// swapped with its amount kept, and one that already fits stays as it is.
    /// </summary>
    [Theory]
    [InlineData(2, "5:0:3", "101:0:3")]
    [InlineData(3, "101:0:3", "5:0:3")]
    [InlineData(3, "5:0:3", "5:0:3")]
    public void Stamina_is_paid_in_the_world_of_the_play(int season, string drawn, string paid)
    {
        Table((1, drawn, 3, 3, 1000));
        ScriptedRandom.Install(5, 3);
        Assert.Equal(paid, PopupMissionGacha.DrawPrize(season)!.Value.GetItemIds());
    }

    [Fact]
    public void A_seeded_draw_is_the_same_each_time()
    {
        EngineRandom.InitState(21);
        var first = PopupMissionGacha.DrawPrize(2);
        // Seeding again restarts the sequence; without it the second draw would continue from
        // where the first one stopped.
        EngineRandom.InitState(21);
        Assert.Equal(first, PopupMissionGacha.DrawPrize(2));
    }

    [Fact]
    public void An_empty_table_offers_no_box_logs_it_and_lets_the_owner_go_on()
    {
        Table();
        var box = Box();
        // The owner is called back as soon as the box has been opened, before the wait for it to
        // close, so an empty table cannot hold up the play.
        Assert.Equal(1, _closes);
        Assert.True(Host.RunUntil(() => box.isClosed, 2));
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("lucky-box table has no rows"));
    }

    [Fact]
    public void A_tap_reports_the_prize_once_opens_the_box_and_shows_the_prize_before_the_owner_goes_on()
    {
        Table((1, "101:0:1", 4, 4, 1000));
        Game.Respond = r => r.Path.StartsWith("stageext/attr/set") ? Data("") : Reply.Ok();
        var box = Box();
        Assert.Contains("log Interstitial LUCKY_BOX p", Ads.Log);
        Press(box, "BTN_luckyBox");
        // A second click while the first is being handled must not send another report, which the
        // Assert.Single below verifies.
        Host.Click(ButtonOf(box, "BTN_luckyBox"));
        var reward = WaitTop<SimplePopupReward>();
        Assert.True(box.isClosed);
        var sent = Assert.Single(Game.Received, r => r.Path.StartsWith("stageext/attr/set"));
        // The amount drawn between min and max replaces the one in item_ids: 101:0:1 with 4 to 4
        // is reported as 101:0:4.
        Assert.Equal("101:0:4", JsonNode.Parse(sent["attr_set"]!)!["bonus_reward"]!.GetValue<string>());
        Assert.Equal(("2", "7"), (sent["season"], sent["stage"]));
        // The box is closed by now, but the owner has to wait until the player takes the prize in
        // the reward popup.
        Assert.Equal(0, _closes);
        Host.Click(ButtonOf(reward, "BTN_get"));
        Assert.True(Host.RunUntil(() => _closes == 1, 2));
    }

    [Fact]
    public void A_failed_report_closes_the_box_without_a_prize()
    {
        Table((1, "2:0:1", 10, 10, 1000));
        Game.Respond = r => r.Path.StartsWith("stageext/attr/set") ? Refused(1002) : Reply.Ok();
        var box = Box(PopupMissionGacha.IngameType.Bonus);
        Assert.DoesNotContain("log Interstitial LUCKY_BOX p", Ads.Log);
        Press(box, "BTN_luckyBox");
        // After a refusal the owner is still called back, so the play continues, only without a
        // reward popup.
        Assert.True(Pump(() => _closes == 1));
        Assert.True(box.isClosed);
        Assert.Null(Top<SimplePopupReward>());
    }

    [Fact]
    public void The_back_key_opens_the_box_once_as_a_tap_does_and_never_dismisses_it_without_its_prize()
    {
        Table((1, "2:0:1", 10, 10, 1000));
        Game.Respond = r => r.Path.StartsWith("stageext/attr/set") ? Data("") : Reply.Ok();
        var box = Box();
        // The key is sent only once the opening animation is over. Both calls then return true,
        // though only the first leads to a report.
        Assert.True(Host.RunUntil(() => !box.isAnimatingNow, 2));
        Assert.True(box.OnCloseBackButton());
        Assert.True(box.OnCloseBackButton());
        var reward = WaitTop<SimplePopupReward>();
        Assert.Single(Game.Received, r => r.Path.StartsWith("stageext/attr/set"));
        Assert.Equal(0, _closes);
        Host.Click(ButtonOf(reward, "BTN_get"));
        Assert.True(Host.RunUntil(() => _closes == 1, 2));
    }
}
