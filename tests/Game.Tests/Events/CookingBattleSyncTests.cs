/*
 * Runs the cooking battle manager's asynchronous flows against a test server and checks which
 * requests and popups come out. Serve sets the player the server answers with, Update runs one
 * sync and pumps until it reports, and Sent lists the calls received since a remembered position,
 * with batches unpacked. Tests therefore call Serve first, note Game.Received.Length, act, pump
 * and then compare. LobbyPopups.Opener is replaced so that popup names land in _opened. The event
 * state and the model are shared with the manager, so changing the state after a sync moves an
 * already loaded player into another phase.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Lobby.Start;
using TwinTiles.Play;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Tests.Server;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using CBMission = TwinTiles.Events.Cookingbattle.CookingBattleEventManager.CBMission;

namespace TwinTiles.Tests.Events;

/// <summary>The cooking battle manager against a test server: the sync, the join, the stage's pans and the banner's routes.</summary>
public sealed class CookingBattleSyncTests : PopupTestBase
{
    private readonly CookingBattleEventManager _cb;
    /// <summary>
    /// Popup names in the order in which the opener was asked for them.
    /// </summary>
    private readonly List<string> _opened = new();

    public CookingBattleSyncTests()
    {
        _cb = GameEventManager.Get<CookingBattleEventManager>();
        _cb.gameEvent = Statics.Instance.game_event.Find(r => r.event_id == 3);
        _cb.state = GameEvent.EState.PLAYING;
        ModelKit.SetUserId("7");
        // Records the name and runs the follow-up at once, so a flow that waits for a popup can go
        // on without any being shown. Returning true reports it as opened.
        LobbyPopups.Opener = (name, _, next) =>
        {
            _opened.Add(name);
            next();
            return true;
        };
        // The profile already shows the player, so nothing sends a privacy update unasked.
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"id\":\"7\",\"etc\":\"{\\\"cooking_battle\\\":\\\"1\\\"}\"}}"));
    }

    /// <summary>
    /// An empty user id stands for a player who has not joined. The 4 hats alone would qualify a
    /// joined player for the boosting notice, so the default date marks it as seen and keeps that
    /// popup out of other tests.
    /// </summary>
    private static string Me(string user, int gold = 0, int iron = 0, int junk = 0, string saw = "2026-03-10 10:00:00") =>
        $"{{\"user_id\":\"{user}\",\"hat\":\"4\",\"dish\":\"10\",\"gold_pan\":\"{gold}\",\"iron_pan\":\"{iron}\",\"junk_pan\":\"{junk}\",\"boosting_saw\":\"{saw}\"}}";

    /// <summary>
    /// Cooking battle and batch calls get the same player, who is also the only group member; other
    /// calls get a plain OK. Calling it again changes later answers, as the join test needs.
    /// </summary>
    private void Serve(string me) =>
        Game.Respond = r => r.Path.StartsWith("cookingbattle") || r.Path.StartsWith("batch") ? Data("\"cb_user_info\":" + me + ",\"cb_user_info_list\":[" + me + "]") : Reply.Ok();

    /// <summary>
    /// The nullable result separates "not reported yet" from a reported false, so the pump can wait
    /// for either outcome.
    /// </summary>
    private bool? Update()
    {
        bool? ready = null;
        _ = _cb.AsyncUpdateServerModel(r => ready = r);
        Assert.True(Pump(() => ready != null));
        return ready;
    }

    /// <summary>What went out from a request on: each call, or each item of a batch, with its arguments.</summary>
    private List<(string api, JsonObject args)> Sent(int from) => Game.Received.Skip(from).SelectMany(r => r.Path.StartsWith("batch")
        ? r.BatchItems().ToArray()
        : new[] { (r.Path[..r.Path.LastIndexOf('/')], Args(r)) }).ToList();

    /// <summary>
    /// Copies a single request's parameters into the object form that batch items have, so tests
    /// can read both alike.
    /// </summary>
    private static JsonObject Args(ReceivedRequest r)
    {
        var o = new JsonObject();
        foreach (var (name, value) in r.Params) o[name] = value;
        return o;
    }

    [Fact]
    public void A_player_never_joined_in_the_reward_phase_is_asked_once_then_the_season_stays_quiet()
    {
        _cb.state = GameEvent.EState.REWARD;
        Serve(Me(""));
        int from = Game.Received.Length;
        Assert.False(Update());
        Assert.Equal(new[] { "cookingbattle/user" }, Sent(from).Select(s => s.api));
        Assert.True(_cb.CheckNotJoined);
        // The second sync sends nothing because CheckNotJoined is already set. The start position
        // is unchanged, so the single request counted covers both syncs, and Clear lifts the mark
        // again.
        Assert.False(Update());
        Assert.Single(Sent(from));
        _cb.Clear();
        Assert.False(_cb.CheckNotJoined);
    }

    [Fact]
    public void Last_season_s_mission_record_is_replaced_and_stored_at_once()
    {
        // The record is JSON inside a JSON string, hence the escaped quotes. Season 0 differs from
        // the running one, which makes the sync discard its 9 hats.
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"CB_MISSION\":{\"key\":\"CB_MISSION\",\"value\":\"" + new CBMission(0) { hat = 9 }.ToJson().Replace("\"", "\\\"") + "\"}}}"));
        Serve(Me(""));
        int from = Game.Received.Length;
        Assert.True(Update());
        Assert.Equal(EPlayType.Mission, _cb.CurPlayType);
        var flag = Sent(from).Single(s => s.api == "userflag/update").args;
        Assert.Equal("CB_MISSION", flag["key"]!.GetValue<string>());
        var stored = CBMission.Parse(flag["value"]!.GetValue<string>());
        // The stored text is already the fresh record: current season, no hats and the default 10
        // plates.
        Assert.Equal((_cb.GetEventSeason(), 0, 10), (stored.season, stored.hat, stored.dish));
        Assert.False(_cb.CheckAchieveJoinMission());
    }

    [Fact]
    public void The_join_sends_the_mission_s_totals_in_their_order_with_the_join_in_one_batch()
    {
        Serve(Me(""));
        Assert.True(Update());
        // The fields are filled by hand to meet the mission, since a fresh record does not.
        _cb.MissionInfo!.goldPan = 2;
        _cb.MissionInfo.junkPan = 1;
        _cb.MissionInfo.hat = 14;
        _cb.MissionInfo.dish = 4;
        _cb.MissionInfo.cookCount = 6;
        Assert.True(_cb.CheckAchieveJoinMission());
        // The server must answer with a joined player from here on, otherwise the reply to the
        // join would still describe someone who has not joined.
        Serve(Me("7"));
        int from = Game.Received.Length;
        bool done = false;
        _cb.RequestJoin(() => done = true);
        Assert.True(Pump(() => done));
        var sent = Sent(from);
        Assert.Equal(new[] { "cookingbattle/join", "cookingbattle/set/user" }, sent.Select(s => s.api));
        // The text is compared whole, so key order and string values count. A record without a
        // wash is sent as 1970-01-01 00:00:00, and cookCount is not among the totals.
        Assert.Equal("{\"gold_pan\":\"2\",\"iron_pan\":\"0\",\"junk_pan\":\"1\",\"hat\":\"14\",\"dish\":\"4\",\"wash_started\":\"1970-01-01 00:00:00\"}",
            sent[1].args["event_info"]!.GetValue<string>());
        Assert.Equal("0", sent[1].args["cash"]!.GetValue<string>());
        Assert.Equal(EPlayType.Event, _cb.CurPlayType);
        // After joining, the server's player data takes over and the mission record is dropped.
        Assert.Null(_cb.MissionInfo);
    }

    private StageEndContext End(EGameResult result, bool topClear) => new()
    {
        Exit = new ExitGameData(), Result = result, PlayData = new StagePlayData(), Season = 2, TopClear = topClear, IsUserCurStage = true,
    };

    /// <summary>
    /// A joined player sends totals, not gains. With iron at 4, a normal clear adds 1 and the boost
    /// 1 more, giving 6. The boost applies once boosting_saw holds a date; with the zero date a top
    /// clear only raises gold from 3 to 4. A failure sends junk alone, and a retry adds no item.
    /// </summary>
    [Theory]
    [InlineData("", EGameResult.Success, true, "0000-00-00 00:00:00", "userflag/update gold=1")]
    [InlineData("7", EGameResult.Success, false, "2026-03-10 10:00:00", "cookingbattle/set/user {\"gold_pan\":\"3\",\"iron_pan\":\"6\",\"junk_pan\":\"1\"}")]
    [InlineData("7", EGameResult.Success, true, "0000-00-00 00:00:00", "cookingbattle/set/user {\"gold_pan\":\"4\",\"iron_pan\":\"4\",\"junk_pan\":\"1\"}")]
    [InlineData("7", EGameResult.Fail, false, "2026-03-10 10:00:00", "cookingbattle/set/user {\"junk_pan\":\"2\"}")]
    [InlineData("7", EGameResult.Retry, false, "2026-03-10 10:00:00", "")]
    public void A_stage_s_pans_go_into_its_batch_on_the_record_before_joining_and_as_new_totals_after(string user, EGameResult result, bool top, string saw, string expected)
    {
        Serve(Me(user, gold: 3, iron: 4, junk: 1, saw: saw));
        Assert.True(Update());
        var batch = new JsonArray();
        var context = End(result, top);
        StageEndEvents.UpdateEventModel(context, batch);
        // Cuts the version and the leading slash off the API path, so the expected texts need not
        // name a version.
        var items = batch.Select(i => (i!["api"]!.GetValue<string>().Split("/v")[0].TrimStart('/'), i["args"]!.AsObject())).ToList();
        string shown = items.Count == 0 ? "" : items[0].Item1 == "userflag/update"
            ? "userflag/update gold=" + CBMission.Parse(items[0].Item2["value"]!.GetValue<string>()).goldPan
            : items[0].Item1 + " " + items[0].Item2["event_info"]!.GetValue<string>();
        Assert.Equal(expected, shown);
        if (result == EGameResult.Success && !top && user == "7") Assert.Equal(2, context.PlayData.ironPanCount);   // a clear's iron and the boost's
    }

    [Fact]
    public void A_joined_unboosted_player_with_pans_sees_the_boosting_notice_before_the_sync_reports()
    {
        Serve(Me("7", junk: 1, saw: "0000-00-00 00:00:00"));
        bool? ready = null;
        LobbyPopups.Opener = (name, _, next) =>
        {
            // The sync's result is still null while the popup opens, so "before" proves that the
            // notice comes ahead of the report.
            _opened.Add(name + (ready == null ? " before" : " after"));
            next();
            return true;
        };
        _ = _cb.AsyncUpdateServerModel(r => ready = r);
        Assert.True(Pump(() => ready != null));
        Assert.True(ready);
        Assert.Equal(new[] { "PopupVivozCookingBattleBoosting before" }, _opened);
    }

    [Fact]
    public void Out_of_the_event_period_or_on_another_world_the_stage_adds_nothing()
    {
        Serve(Me("7"));
        Assert.True(Update());
        // The phase changes only after the sync, so the player is joined and a top clear would
        // earn gold; the reward phase alone keeps the batch empty.
        _cb.state = GameEvent.EState.REWARD;
        var batch = new JsonArray();
        StageEndEvents.UpdateEventModel(End(EGameResult.Success, true), batch);
        Assert.Empty(batch);
    }

    [Fact]
    public void A_banner_touch_within_ten_seconds_of_the_last_refresh_opens_the_main_popup_without_a_request()
    {
        Serve(Me("7"));
        Assert.True(Update());
        // Taken after the sync, whose own requests must not count. That sync is also the last
        // refresh from which the ten seconds run.
        int from = Game.Received.Length;
        _cb.TouchBanner();
        Assert.True(Pump(() => _opened.Count == 1));
        Assert.Equal("PopupVivozCookingBattle", _opened[0]);
        Assert.Empty(Sent(from));
        // Moves the server clock past the ten seconds, so the same touch now fetches the group and
        // the player before the popup opens.
        ModelKit.SetServerTime(new DateTime(2026, 3, 10, 3, 0, 11, DateTimeKind.Utc));
        _cb.TouchBanner();
        Assert.True(Pump(() => _opened.Count == 2));
        Assert.Equal(new[] { "cookingbattle/group", "cookingbattle/user" }, Sent(from).Select(s => s.api));
    }

    [Fact]
    public void In_the_reward_phase_the_banner_leads_to_the_result_until_it_was_seen_then_to_the_end_notice()
    {
        Serve(Me("7"));
        Assert.True(Update());
        _cb.state = GameEvent.EState.REWARD;
        _cb.TouchBanner();
        Assert.Equal("PopupVivozCookingBattleResult", Assert.Single(_opened));
        Assert.True(_cb.CanReceiveIndividualReward());
        // Marking the result as seen ends the claim and changes where the next banner touch leads.
        _cb.SawResultIndiv();
        Assert.False(_cb.CanReceiveIndividualReward());
        _cb.TouchBanner();
        var alert = WaitTop<TwinTiles.Lobby.UI.PopupAlert>();
        // The end notice is a real alert that does not pass through the opener, so the list still
        // holds only the result popup.
        Assert.Single(_opened);
        Assert.Contains(alert.GetComponentsInChildren<TwinTiles.Engine.Text>(true), t => t.text == TwinTiles.Framework.Util.ProjectExtension.Locale("EVENT_END"));
    }

    [Fact]
    public void The_local_push_facts_carry_the_joined_player_s_wash_and_the_battle_s_period()
    {
        // Built before any data arrives: the later assertions on the same object show that it
        // reads the current model and state at each access.
        var facts = new TwinTiles.Startup.GameLocalPushFacts();
        Serve(Me(""));
        Assert.True(Update());
        Assert.Equal((true, true, true, null, 7200), (facts.HasCookingBattle, facts.CookingBattleRunning, facts.CookingBattleInPeriod, facts.WashStarted, facts.WashTotalTime));
        Assert.True(ModelKit.Reply("{\"cb_user_info\":{\"user_id\":\"7\",\"dish\":\"0\",\"wash_started\":\"2026-03-10 12:00:03\"}}"));
        Assert.Equal("2026-03-10 12:00:03", facts.WashStarted);
        // The reward phase ends the period but not the battle, so running stays true while
        // in-period turns false.
        _cb.state = GameEvent.EState.REWARD;
        Assert.Equal((true, false), (facts.CookingBattleRunning, facts.CookingBattleInPeriod));
    }
}
