/*
 * Checks the kitchen contest's client rules with replies put straight into the model or given by a
 * scripted game server, so no contest server logic runs. The constructor leaves user 7 inside a
 * running season. Row and Group build the ranking group the manager sorts, and SetPlayType drives
 * Init into the wanted play type before a test acts. The later tests open the reward and climb
 * popups and sample their animation in small time steps, so there the order of reply, opening and
 * stepping matters.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Server;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Tests.Events;

/// <summary>The kitchen contest's own rules on the shipped sheets, a player joined to season 1 at 12:00 local on 10 March.</summary>
public sealed class KitchenContestTests : PopupTestBase
{
    /// <summary>
    /// The manager instance the popups and the recipe also reach through GameEventManager, so a
    /// state set on it here is the state they see.
    /// </summary>
    private readonly KitchenEventManager _k;
    /// <summary>
    /// 12:00 local time written as 03:00 UTC; the refresh test moves the server clock forward from
    /// here.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Sets the event row and PLAYING by hand, without an entry request. The user id must be 7
    /// because the rows the tests treat as the player's own carry that id.
    /// </summary>
    public KitchenContestTests()
    {
        _k = GameEventManager.Get<KitchenEventManager>();
        _k.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 16);
        _k.state = GameEvent.EState.PLAYING;
        ModelKit.SetUserId("7");
    }

    /// <summary>
    /// One group member as the server sends it, with numbers as strings. The modified text is
    /// passed through as given, so a test may send an empty or malformed time where the order does
    /// not depend on it.
    /// </summary>
    private static string Row(string user, int fork, string modified) =>
        $"{{\"user_id\":\"{user}\",\"fork\":\"{fork}\",\"fork_modified\":\"{modified}\",\"nickname\":\"n{user}\",\"rewarded\":\"0000-00-00 00:00:00\"}}";

    /// <summary>
    /// Sends the rows in argument order, which matters because that order decides ties in the
    /// ranking.
    /// </summary>
    private static void Group(params string[] rows) =>
        Assert.True(ModelKit.Reply("{\"ke_user_info_list\":[" + string.Join(",", rows) + "]}"));

    /// <summary>
    /// User 2 leads with 9 forks. Of the three with 5, user 3 changed at 09:00 and comes first,
    /// while 1 and 4 share 10:00 and stay as sent. Users 7 and 5 have no forks and also stay as
    /// sent, so an unstable sort would break this test.
    /// </summary>
    [Fact]
    public void The_group_ranks_by_forks_then_the_earlier_change_and_equal_rows_keep_the_server_s_order()
    {
        Group(Row("1", 5, "2026-03-10 10:00:00"), Row("2", 9, "2026-03-10 11:00:00"), Row("3", 5, "2026-03-10 09:00:00"),
            Row("4", 5, "2026-03-10 10:00:00"), Row("7", 0, ""), Row("5", 0, ""));
        Assert.Equal(new[] { "2", "3", "1", "4", "7", "5" }, _k.GetRankedGroupList()!.Select(r => r.user_id));
        // Ranks count from 1, the call without an argument looks up the player's own id, and a
        // user missing from the group gets 0.
        Assert.Equal(4, _k.GetRank("4"));
        Assert.Equal(5, _k.GetRank());
        Assert.Equal(0, _k.GetRank("99"));
    }

    /// <summary>
    /// The lambda replaces the random draw. Draw 0 lands in the first row of rank 1, draw 1 already
    /// in the second, and draw 3 is still in the second.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 2)]
    public void A_rank_s_reward_is_drawn_by_weight_in_sheet_order(int draw, int id) =>
        Assert.Equal(id, PopupKitchenEventReward.PickReward(1, _ => draw)!.id);

    /// <summary>
    /// Both cases return null rather than a fallback row: rank 1 has rows but no weight to draw
    /// from, and rank 99 has no rows.
    /// </summary>
    [Fact]
    public void Weights_of_0_or_a_rank_without_rows_give_no_reward()
    {
        foreach (var r in Statics.Instance.kitchen_event_reward.data.Where(r => r.rank == 1)) r.weight = 0;
        Assert.Null(PopupKitchenEventReward.PickReward(1, _ => 0));
        Assert.Null(PopupKitchenEventReward.PickReward(99, _ => 0));
    }

    /// <summary>
    /// Ranks 1 to 3 map to bands 0 to 2; from there on the band stays 3, so 5 and 12 share a
    /// picture.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 3)]
    [InlineData(12, 3)]
    public void Rank_pictures_use_a_band_per_medal_and_one_beyond(int rank, int band) => Assert.Equal(band, PopupKitchenEventReward.Band(rank));

    /// <summary>
    /// The food that counts depends on the phase: index 2 for the mission, index 4 once joined.
    /// With play type None even the mission food does not count.
    /// </summary>
    [Theory]
    [InlineData(EPlayType.Mission, 2, true)]
    [InlineData(EPlayType.Mission, 0, false)]
    [InlineData(EPlayType.Event, 4, true)]
    [InlineData(EPlayType.Event, 5, false)]
    [InlineData(EPlayType.None, 2, false)]
    public void A_food_counts_for_the_contest_by_play_type(EPlayType type, int index, bool counts)
    {
        SetPlayType(type);
        Assert.Equal(counts, _k.IsEventFood(index));
    }

    /// <summary>
    /// Reaches a play type through Init rather than by setting it, so the manager works it out from
    /// the state and the replies. It ends in PLAYING whatever the type, so a test that needs
    /// another period must change the state afterwards.
    /// </summary>
    private void SetPlayType(EPlayType type)
    {
        // A joined player is in the model before Init runs; the other types start without this
        // record.
        if (type == EPlayType.Event) Assert.True(ModelKit.Reply("{\"ke_user_info\":" + Row("7", 3, "2026-03-10 10:00:00") + "}"));
        // A user info with an empty id and 0 forks stands for a player who has not joined, which
        // makes Init settle on Mission. Paths outside the contest get a plain OK.
        Game.Respond = r => r.Path.StartsWith("kitchenevent") ? Data("\"ke_user_info\":" + (type == EPlayType.Event ? Row("7", 3, "x") : Row("", 0, "")) + ",\"ke_user_info_list\":[" + Row("7", 3, "x") + "]")
            : Reply.Ok();
        // The reward phase makes Init end with None. The state goes back to PLAYING below, so None
        // is then tested within the running period.
        if (type == EPlayType.None) _k.state = GameEvent.EState.REWARD;
        bool? done = null;
        // The callback's argument is ignored, because the result differs by type; only its arrival
        // matters here.
        _k.Init(_ => done = true);
        Assert.True(Pump(() => done != null));
        if (type == EPlayType.None) _k.state = GameEvent.EState.PLAYING;
        Assert.Equal(type, _k.CurPlayType);
    }

    /// <summary>
    /// The flag's key starts with the user id, 7, and ends with season 1 written twice, hence 11.
    /// The mission record keeps its season as a JSON string, and text that is not JSON parses to
    /// null instead of throwing.
    /// </summary>
    [Fact]
    public void The_caution_flag_ends_in_the_season_twice_and_the_mission_record_reads_its_season()
    {
        Assert.False(_k.IsCautionShowed());
        _k.SetCautionShowedFlag();
        Assert.True(_k.IsCautionShowed());
        Assert.True(PlayerPrefs.HasKey("7_CACHE_CHECK_SAW_CAUTION11"));
        Assert.Equal("{\"season\":\"7\"}", new KitchenEventManager.KitchenMission { season = 7 }.ToJson());
        Assert.Equal(7, KitchenEventManager.KitchenMission.Parse("{\"season\":\"7\"}")!.season);
        Assert.Null(KitchenEventManager.KitchenMission.Parse("not json"));
    }

    /// <summary>
    /// The limit is exclusive: at exactly 10 s nothing is sent, at 10.1 s a request goes out.
    /// Forcing skips the wait, and so does a failed first refresh, as the last row shows at 1 s.
    /// </summary>
    [Theory]
    [InlineData(9.9, false, true, false)]
    [InlineData(10, false, true, false)]
    [InlineData(10.1, false, true, true)]
    [InlineData(1, true, true, true)]
    [InlineData(1, false, false, true)]     // the first refresh failed: no time was recorded
    public void The_group_refresh_waits_ten_seconds_after_a_successful_one(double after, bool forced, bool firstOk, bool sends)
    {
        ModelKit.SetServerTime(Noon);
        Game.Respond = _ => firstOk ? Data("\"ke_user_info_list\":[]") : Refused();
        bool? first = null;
        _k.UpdateGroupInfo(ok => first = ok, false);
        Assert.True(Pump(() => first != null));
        Assert.Equal(firstOk, first);
        // Counted after the first refresh has ended, so its own request does not hide whether the
        // second one sent anything.
        int before = Game.Received.Count(r => r.Path.StartsWith("kitchenevent/group"));
        Game.Respond = _ => Data("\"ke_user_info_list\":[]");
        ModelKit.SetServerTime(Noon.AddSeconds(after));
        bool? second = null;
        _k.UpdateGroupInfo(ok => second = ok, forced);
        // The callback must come even when the refresh is skipped, otherwise this pump would time
        // out. Waiting for the request manager to be idle as well makes the count below final.
        Assert.True(Pump(() => second != null && !TwinTiles.Server.ServerRequestManager.Instance.IsWaitingForServerResponse()));
        Assert.Equal(sends, Game.Received.Count(r => r.Path.StartsWith("kitchenevent/group")) > before);
    }

    /// <summary>The api paths a request carried: its own, or a batch's items in order.</summary>
    private List<string> Sent(int from) => Game.Received.Skip(from).SelectMany(r => r.Path.StartsWith("batch")
        ? System.Text.Json.Nodes.JsonNode.Parse(r["batch_list"]!)!.AsArray().Select(i => "[" + i!["api"]!.GetValue<string>().Split("/v")[0].TrimStart('/') + "]")
        : new[] { r.Path[..r.Path.LastIndexOf('/')] }).ToList();

    /// <summary>
    /// Brackets mark calls inside a batch. A joined player's contest food sends finish, score and
    /// group as one batch. The mission food sends its finish alone first, then batches join, score
    /// and group. Everything else, including the mission food outside the period, sends just the
    /// finish.
    /// </summary>
    [Theory]
    [InlineData(false, EPlayType.Event, 2, "sckitchen/finish/cook")]
    [InlineData(true, EPlayType.None, 2, "sckitchen/finish/cook")]
    [InlineData(true, EPlayType.Mission, 0, "sckitchen/finish/cook")]
    [InlineData(true, EPlayType.Mission, 2, "sckitchen/finish/cook [kitchenevent/join] [kitchenevent/set/user] [kitchenevent/group]")]
    [InlineData(true, EPlayType.Event, 4, "[sckitchen/finish/cook] [kitchenevent/set/user] [kitchenevent/group]")]
    [InlineData(true, EPlayType.Event, 7, "sckitchen/finish/cook")]
    public void A_finish_goes_out_by_the_route_of_the_period_the_play_type_and_the_food(bool period, EPlayType type, int index, string requests)
    {
        // Must come before the period change, since SetPlayType needs the running state and Init
        // sends requests of its own.
        SetPlayType(type);
        if (!period) _k.state = GameEvent.EState.BEFORE_START;
        // The profile already shows the player, so a join sends no privacy update.
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"id\":\"7\",\"etc\":\"{\\\"kitchen_event\\\":\\\"1\\\"}\"}}"));
        // Marks where the recipe's requests begin, leaving out those sent by Init.
        int from = Game.Received.Length;
        Game.Respond = r => r.Path.StartsWith("batch") || r.Path.StartsWith("kitchenevent") ? Data("\"ke_user_info\":" + Row("7", 3, "x") + ",\"ke_user_info_list\":[" + Row("7", 3, "x") + "]") : Reply.Ok();
        var recipe = new GameObject("recipe").AddComponent<KitchenRecipe>();
        recipe.RequestFinishCall(null, index, "coin");
        var complete = WaitTop<PopupKitchenComplete>();
        Assert.Equal(requests, string.Join(" ", Sent(from)));
        Assert.Equal(period && type == EPlayType.Mission && index == 2 ? "Mission complete!" : "Cooked!", complete.TitleText);
        // The join's reply carries the player's record, so the play type moves from Mission to
        // Event without another Init.
        if (period && type == EPlayType.Mission && index == 2) Assert.Equal(EPlayType.Event, _k.CurPlayType);
    }

    /// <summary>The result of the reward phase for the player at rank 1 of two.</summary>
    private PopupKitchenEventReward Result()
    {
        // State, own record and group are all set before the popup opens, because SetInfo reads
        // them once on opening.
        _k.state = GameEvent.EState.REWARD;
        Assert.True(ModelKit.Reply("{\"ke_user_info\":" + Row("7", 9, "2026-03-10 10:00:00") + "}"));
        Group(Row("7", 9, "2026-03-10 10:00:00"), Row("2", 5, "2026-03-10 11:00:00"));
        return Open<PopupKitchenEventReward>(p => p.SetInfo());
    }

    /// <summary>
    /// The animator state is called open both while the box shakes and after it opens, so the frame
    /// tells them apart: 0 is closed, 4 is open.
    /// </summary>
    [Fact]
    public void The_claimed_box_shakes_then_opens_and_the_reward_shows_only_after_the_wait()
    {
        var result = Result();
        Assert.True(result.RewardBox!.GetCurrentAnimatorStateInfo().IsName("idle"));
        Assert.Equal(0, result.RewardBoxFrame);                                          // the closed gold box of rank 1
        Assert.True(result.Celebration!.GetCurrentAnimatorStateInfo().IsName("play"));
        Assert.True(result.Fireworks!.GetCurrentAnimatorStateInfo().IsName("play"));

        // The claim's reply has an empty reward list, yet the reward popup is still expected at
        // the end.
        Game.Respond = r => r.Path.StartsWith("kitchenevent/individual") ? Data("\"reward_list\":[]") : Reply.Ok();
        Press(result, "BTN_Reward");
        // The samples are timed from this step, not from the press, so the time the reply takes
        // does not shift them.
        Assert.True(Pump(() => result.Steps.Contains("open")));
        var seen = new List<(float at, string state, int frame, bool reward)>();
        for (float t = 0; t < 1.8f; t += 0.05f)
        {
            Host.Step(0.05f);
            seen.Add((t, result.RewardBox.GetCurrentAnimatorStateInfo().name, result.RewardBoxFrame, Top<SimplePopupReward>() != null));
        }
        // Shaking closed first, then open well before the reward, which waits the full 1.6 s.
        Assert.All(seen.Where(s => s.at < 0.6f), s => Assert.Equal(("open", 0, false), (s.state, s.frame, s.reward)));
        // The gap between 0.6 and 0.8 s is left unchecked, as the frame changes somewhere in it;
        // likewise the time around 1.6 s.
        Assert.All(seen.Where(s => s.at is > 0.8f and < 1.5f), s => Assert.Equal(("open", 4, false), (s.state, s.frame, s.reward)));
        Assert.True(seen[^1].reward, "no reward popup after the wait");
        Assert.StartsWith("reward ", result.Steps[^1]);
    }

    /// <summary>
    /// The rows are removed before the popup opens, so rank 1 finds nothing to draw. The claim is
    /// then hidden, both effects are inactive and the box stays idle.
    /// </summary>
    [Fact]
    public void Without_a_reward_for_the_rank_no_celebration_plays()
    {
        Statics.Instance.kitchen_event_reward.data.RemoveAll(r => r.rank == 1);
        var result = Result();
        Assert.False(result.ClaimShown);
        Assert.False(result.Celebration!.gameObject.activeInHierarchy);
        Assert.False(result.Fireworks!.gameObject.activeInHierarchy);
        Assert.True(result.RewardBox!.GetCurrentAnimatorStateInfo().IsName("idle"));
    }

    /// <summary>
    /// The player now stands second of five and SetInfo gets 5 as the rank before, so the climb
    /// passes three rows. Those three must nod; the leader and the player's own row must not.
    /// </summary>
    [Fact]
    public void Each_row_the_climb_passes_nods_once_as_it_slides_and_the_others_stay_still()
    {
        Group(Row("1", 9, "2026-03-10 09:00:00"), Row("7", 8, "2026-03-10 12:00:00"), Row("2", 7, "2026-03-10 09:00:00"),
            Row("3", 6, "2026-03-10 09:00:00"), Row("4", 5, "2026-03-10 09:00:00"));
        var climb = Open<PopupKitchenEventChangeRank>(p => p.SetInfo(5));
        Assert.True(Pump(() => climb.isClosed || climb.Steps.Contains("arrived")), string.Join(" ", climb.Steps));
        for (int i = 0; i < 3; i++) Host.Step(0.1f);                                    // inside the half second before it closes
        var nodded = climb.Rows.Where(r => r.obj.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().IsName("rankinglist")).Select(r => r.index);
        Assert.Equal(new[] { 2, 3, 4 }, nodded);
        Assert.All(climb.Rows, r => Assert.Equal(Vector3.One, r.obj.transform.localScale));   // each nod ends where it began
    }
}
