/*
 * Checks what a cleared, failed, quit or retried play sends to the server and where the flow goes
 * after the answer. A test first seeds the player's progress, stage records or flags in Model
 * where the request depends on them, then hands an ExitGameData to Exit and reads the request that
 * comes back. Apis and Args look calls up by their place in the batch, so the order of calls is
 * part of what is checked. The follow-up comes later than the request, which is why tests pump
 * until Flow.Log holds the expected line.
 */
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Play;

/// <summary>The one request of each ending, as the game server receives it, and what follows its answer.</summary>
public sealed class EndBatchTests : PlayTestBase
{
    /// <summary>
    /// The remaining time is fixed at 12, which the first-clear test expects back as remain_time.
    /// The latest flag stays false unless asked for.
    /// </summary>
    private ExitGameData Clear(int stage, int stars = 3, int score = 5000, bool latest = false) => new()
    {
        stageNum = stage, result = GameResult.CLEAR, gameMode = GAME_MODE.ALL_CLEAR, starCount = stars,
        totalScore = score, remainTime = 12, isLatestStageClear = latest,
    };

    /// <summary>
    /// Stars, score and remaining time stay at their defaults, so its users check the stage number
    /// and the calls chosen by the result.
    /// </summary>
    private static ExitGameData Ended(int stage, GameResult result) => new() { stageNum = stage, result = result, gameMode = GAME_MODE.ALL_CLEAR };

    [Fact]
    public void A_first_clear_of_the_top_stage_opens_the_next_stage_in_its_episode_and_shows_the_result()
    {
        // The progress equals the stage being cleared, so the request has to move it on from 15 to
        // 16.
        Model.UserStage[EWorldType.FOOD_TREE] = 15;
        var batch = Exit(Clear(15, latest: true));
        Assert.Equal("batch", batch.Path.Split('/')[0]);
        // The last path segment is cut off and replaced by v1 on each call, so the API version may
        // change without breaking this check.
        Assert.Equal(new[] { "/stageext/attr/set/v1", "/stageext/info/set/v1" }, Apis(batch).Select(a => a[..a.LastIndexOf('/')] + "/v1"));
        var info = Args(batch, Apis(batch)[1]);
        Assert.Equal(("2", "16", "2"), (info["season"]!.GetValue<string>(), info["stage"]!.GetValue<string>(), info["episode"]!.GetValue<string>()));
        // attr_set is JSON text inside the JSON arguments and needs a parse of its own. The key
        // comparison below is ordered.
        var attr = JsonNode.Parse(Args(batch, Apis(batch)[0])["attr_set"]!.GetValue<string>())!.AsObject();
        Assert.Equal(new[] { "score", "play_time", "star_cnt", "star_rewarded", "got_material", "remain_time" }, attr.Select(kv => kv.Key));
        Assert.Equal(("5000", "1", "3", "12"), (Text(attr, "score"), Text(attr, "play_time"), Text(attr, "star_cnt"), Text(attr, "remain_time")));
        Assert.True(Pump(() => Flow.Log.Contains("result 15")));
        Assert.Equal(EGameResult.Success, InGameDataManager.Instance.gameResult);
    }

    /// <summary>
    /// Fails on a missing key and also on a value sent as a JSON number, because GetValue does not
    /// turn a number into a string.
    /// </summary>
    private static string Text(JsonObject o, string key) => o[key]!.GetValue<string>();

    [Fact]
    public void A_replay_sends_the_lower_stars_the_better_score_and_asks_for_the_progress_instead()
    {
        Model.UserStage[EWorldType.FOOD_TREE] = 30;
        // The record holds 3 stars, 9000 points and 4 clears. This play brings 1 star and 2000
        // points, so the request keeps 9000, counts play_time up to 5 and sends 1 star.
        Model.Stages[(EWorldType.FOOD_TREE, 7)] = Record(3, 9000, clears: 4);
        var batch = Exit(Clear(7, stars: 1, score: 2000));
        var apis = Apis(batch);
        Assert.Equal(2, apis.Count);
        Assert.StartsWith("/stageext/info/", apis[1]);
        // Stage 7 lies below the progress of 30, so nothing new opens and the second call only
        // reads the progress.
        Assert.DoesNotContain("set", apis[1]);
        Assert.Equal("2", Args(batch, apis[1])["seasons"]!.GetValue<string>());
        var attr = JsonNode.Parse(Args(batch, apis[0])["attr_set"]!.GetValue<string>())!.AsObject();
        Assert.Equal(("9000", "5", "1"), (Text(attr, "score"), Text(attr, "play_time"), Text(attr, "star_cnt")));
    }

    [Fact]
    public void Every_clear_of_the_last_stage_sets_the_progress_past_it_with_the_next_episode_number()
    {
        int last = Statics.Instance.GetLastStageNumber(2);
        // The progress already stands past the last stage and the stage has a record, yet the
        // clear must still set the progress. No episode follows, so the highest episode id plus
        // one is expected.
        Model.UserStage[EWorldType.FOOD_TREE] = last + 1;
        Model.Stages[(EWorldType.FOOD_TREE, last)] = Record(2, 100);
        var batch = Exit(Clear(last));
        var info = Args(batch, Apis(batch)[1]);
        Assert.Equal((last + 1).ToString(), info["stage"]!.GetValue<string>());
        Assert.Equal((Statics.Instance.episode_tree.data.Max(e => e.id) + 1).ToString(), info["episode"]!.GetValue<string>());
    }

    [Fact]
    public void A_newly_opened_stage_sends_its_first_clear_gifts_known_types_only()
    {
        var statics = Statics.Instance;
        // The existing row goes first, so that the row added below is the only one with this key.
        statics.systems.data.RemoveAll(r => r.key == "tree_first_clear_message_list");
        statics.systems.data.Add(new Systems { key = "tree_first_clear_message_list", value = " 1:2,\n 8:1, 9999:3" });
        Model.UserStage[EWorldType.FOOD_TREE] = 3;
        Model.Stages[(EWorldType.FOOD_TREE, 3)] = Record(0, 0, clears: 0, stageNum: "1");
        var batch = Exit(Clear(3));
        var sends = Items(batch).Where(i => i["api"]!.GetValue<string>().StartsWith("/messageext/send/")).Select(i => i["args"]!.AsObject()).ToList();
        // "1:2" becomes two messages of type 1 and "8:1" one of type 8, in list order and despite
        // the blanks and the line break. The entry for type 9999 is dropped.
        Assert.Equal(new[] { "1", "1", "8" }, sends.Select(a => a["m_type"]!.GetValue<string>()));
        Assert.Contains("5:0:1", sends[0]["data_set"]!.GetValue<string>());
        Assert.True(string.IsNullOrEmpty(sends[2]["data_set"]?.GetValue<string>()));
    }

    [Fact]
    public void A_failure_on_the_current_stage_logs_it_and_raises_the_help_record()
    {
        Model.UserStage[EWorldType.FOOD_TREE] = 9;
        // The parts are split by colons: the first is the stage, the last the count that this
        // failure raises from 2 to 3. The middle part is not compared.
        Model.Flags["REINFORCE_LAST_STAGE_TIME_TREE"] = "9:1700000000000:2";
        StartAt(9);
        var batch = Exit(Ended(9, GameResult.TIME_OVER));
        var apis = Apis(batch);
        // The order is fixed here: the failure call, then the log message, then the flag update.
        Assert.StartsWith("/stageext/fail/", apis[0]);
        Assert.Equal("stage/fail/s2/9", Args(batch, apis[1])["msg"]!.GetValue<string>());
        var flag = Args(batch, apis[2]);
        Assert.Equal("REINFORCE_LAST_STAGE_TIME_TREE", flag["key"]!.GetValue<string>());
        var parts = flag["value"]!.GetValue<string>().Split(':');
        Assert.Equal(("9", "3"), (parts[0], parts[2]));
        Assert.True(Pump(() => Flow.Log.Contains("fail 9")));
    }

    /// <summary>The controller's stage is set by a start; the exit record alone does not set it.</summary>
    private void StartAt(int stage)
    {
        C.ResetState();
        C.SetInGameInfo(new StartGameData { stageNum = stage, total_game_sec = 60 });
        ReinforcementManager.InitReinforcement(stage);
    }

    [Theory]
    [InlineData(GameResult.RETRY, "shop 4")]
    [InlineData(GameResult.QUIT, "map False")]
    public void A_retry_and_a_quit_both_log_the_quit_and_go_on_to_the_shop_or_the_map(GameResult result, string next)
    {
        var batch = Exit(Ended(4, result));
        // Single also proves that neither ending sends anything besides the log message.
        var args = Args(batch, Apis(batch).Single());
        Assert.Equal("stage/quit/s2/4", args["msg"]!.GetValue<string>());
        Assert.True(Pump(() => Flow.Log.Contains(next)), string.Join(", ", Flow.Log));
    }

    [Fact]
    public void An_invalid_result_runs_the_quit_routine()
    {
        // C# does not check an enum cast, so the value 9 reaches the exit code without an
        // exception.
        var batch = Exit(Ended(4, (GameResult)9));
        Assert.Equal("stage/quit/s2/4", Args(batch, Apis(batch).Single())["msg"]!.GetValue<string>());
    }

    [Fact]
    public void An_invalid_world_runs_the_quit_routine()
    {
        // The world is spoiled before the exit, so even a clear ends in the quit log, with s1 in
        // the message where the tree world has s2.
        GameConfig.worldType = EWorldType.NONE;
        var batch = Exit(Clear(4));
        Assert.Equal("stage/quit/s1/4", Args(batch, Apis(batch).Single())["msg"]!.GetValue<string>());
    }

    [Fact]
    public void A_play_with_special_tiles_just_after_midnight_starts_the_new_days_count_at_one()
    {
        // 00:05 on the 11th in the server's time (UTC+9); yesterday's record says 7.
        Now = new DateTime(2026, 3, 11, 0, 5, 0);
        // SpecifyKind only relabels the server's clock reading as UTC and shifts nothing. Read as
        // real UTC, 23:50 and 00:05 would be 14:50 and 15:05 of one day, and the count would go on
        // from 7 instead of restarting.
        var yesterday = (DateTime.SpecifyKind(new DateTime(2026, 3, 10, 23, 50, 0), DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;
        Model.Flags[BonusBlockDailyCount.FLAG] = "{\"count\":\"7\",\"lastUpdated\":\"" + yesterday + "\"}";
        Model.UserStage[EWorldType.FOOD_TREE] = 30;
        var exit = Clear(5);
        exit.isSpecialBlockCreated = true;
        var batch = Exit(exit);
        var flag = Items(batch).Single(i => i["api"]!.GetValue<string>().StartsWith("/userflag/update/"))["args"]!.AsObject();
        var record = JsonNode.Parse(flag["value"]!.GetValue<string>())!.AsObject();
        Assert.Equal("1", record["count"]!.GetValue<string>());
        Assert.Equal((DateTime.SpecifyKind(Now, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds.ToString(), record["lastUpdated"]!.GetValue<string>());
    }

    [Fact]
    public void A_bonus_stage_cleared_with_nothing_gathered_sends_the_clear_bonus_alone_and_a_quit_sends_a_blank()
    {
        // A bonus ending goes out as a request of its own, not as a batch, so its fields are read
        // from the request directly.
        var request = Exit(new ExitGameData { stageNum = 20, result = GameResult.CLEAR, gameMode = GAME_MODE.BONUS });
        Assert.StartsWith("screward/bonus", request.Path.Replace("_", "/"));
        Assert.Equal("101:0:2", request["reward"]);
        Assert.True(Pump(() => Flow.Log.Contains("map True")), string.Join(", ", Flow.Log));
        Assert.Contains("bonus result True 0", Flow.Log);
        Assert.Contains("ad 18", Flow.Log);
        var skip = Exit(new ExitGameData { stageNum = 20, result = GameResult.QUIT, gameMode = GAME_MODE.BONUS });
        // A quit still sends the reward field, holding one space and not an empty text.
        Assert.Equal(" ", skip["reward"]);
    }

    [Fact]
    public void A_failed_end_of_stage_request_tells_the_player_and_leaves_the_play_frame()
    {
        // Replaces the server's answer before the exit, so that the end-of-stage request meets a
        // status 500.
        Game.Respond = _ => new Reply { Status = 500 };
        C.ExitInGame(Clear(5));
        Assert.True(Pump(() => Flow.Log.Contains("map False"), 40), string.Join(", ", Flow.Log));
        Assert.Contains(Flow.Log, l => l.StartsWith("message "));
        // No result screen may open on a failed request. The null frame and the NONE state below
        // show that the play was taken down all the same.
        Assert.DoesNotContain(Flow.Log, l => l.StartsWith("result"));
        Assert.Null(C.GameMain);
        Assert.Equal(GameProcessState.NONE, C.State);
    }
}
