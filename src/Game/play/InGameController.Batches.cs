/*
 * Finishes a stage in one of four ways: clear, fail, retry or exit. Each handler records the
 * result, updates the mission triggers, builds a JSON array of requests and passes it to
 * SendBatch, whose answer leads to a popup, the shop or the map, or to OnEndBatchFailed. The
 * triggers must run before the array is built, because the mission items are taken from them at
 * that point. The handlers share _exitGameData and PlayData, and the clear path needs
 * _exitGameData to be set beforehand.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Play;
using Server = TwinTiles.Server.Server;

// The end-of-stage batches: one request for each ending, its items in a fixed order, and what follows its answer.
public sealed partial class InGameController
{
    /// <summary>
    /// A null item is skipped, so a builder may pass on a call that yields nothing, such as the
    /// friends' update when no handler is attached.
    /// </summary>
    private static void Add(JsonArray batch, Batch? item)
    {
        if (item != null) batch.Add(item.PublishToJsonClass());
    }

    /// <summary>
    /// The stage attributes are sent as strings, and the invariant culture keeps the digits and
    /// sign the same whatever the device's language.
    /// </summary>
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The loading cover goes away before the callback runs, on success and on failure alike, so
    /// whatever the callback opens is not hidden behind it.
    /// </summary>
    private void SendBatch(JsonArray batch, Action<bool> callback)
    {
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide(false);
            callback(ok);
        }, batch);
    }

    /// <summary>
    /// Taken afresh while a batch is being built, so the progress checks see the player's state
    /// before the request is sent.
    /// </summary>
    private StageEndContext Context(EGameResult result) => new()
    {
        Exit = _exitGameData!,
        Result = result,
        PlayData = PlayData,
        Season = GameConfig.Season,
        TopClear = IsClearUsersTopStage(),
        IsUserCurStage = IsUserCurStage(),
    };

    // --- clear ---

    public void OnGameClear(JsonObject? previous)
    {
        var exit = _exitGameData!;
        InGameDataManager.Instance.gameResult = EGameResult.Success;
        int season = GameConfig.Season, stage = EndedStage;
        // Every clear lets the world's friends be boasted to again.
        TwinTiles.Social.BoastedFriendsListManager.Instance.ClearBoastedList(season);
        // With no earlier record the old stars are 0, so the whole star count of this play is
        // counted as a rise.
        int oldStars = previous == null ? 0 : PlayModel.Int(previous, "star_cnt");
        // The clear's actions go into the missions before their batch items are taken.
        CountPlayWithItsResult();
        InGameTriggerUpdater.UpdateAtGameClear(exit, oldStars, exit.starCount);
        var batch = BuildClearBatch(previous, out int newStars);
        SendBatch(batch, ok => OnGameClearBatchCallback(ok, oldStars, newStars));
    }

    /// <summary>The clear batch: the stage record, the friends' positions, the progress, gifts, special tiles, events, missions and time points.</summary>
    public JsonArray BuildClearBatch(JsonObject? previous, out int newStars)
    {
        var exit = _exitGameData!;
        var model = PlayModel.Current;
        var statics = Statics.Instance;
        var world = GameConfig.worldType;
        int season = GameConfig.Season, stage = EndedStage;
        int oldStars = previous == null ? 0 : PlayModel.Int(previous, "star_cnt");
        newStars = exit.starCount;
        var calls = Server.Instance;
        var batch = new JsonArray();

        Add(batch, calls.stageExt_attr_set(null, season, stage, StageAttributes(previous), true));
        Add(batch, StageEndEvents.FriendStageUpdate?.Invoke(world));
        // Clearing the player's current stage moves the progress on: at stage 12 this writes 13
        // with the episode that holds 13. A replay of an earlier stage only asks for the info.
        if (stage == model.SeasonUserStage(world, false))
            Add(batch, calls.stageExt_info_set(null, season, stage + 1, EpisodeOf(world, stage + 1), true));
        else
            Add(batch, calls.stageExt_info(null, new[] { Text(season) }, true));
        // The gifts need a stored record of stage 1 whose score is still 0. With no record at all,
        // or once a score has been saved, none are sent.
        if (previous != null && PlayModel.Int(previous, "stage_num") == 1 && PlayModel.Int(previous, "score") == 0)
            AddFirstClearGifts(batch, world);
        AddSpecialBlockCreatedInfoToBatch(batch);
        UpdateEventModel(batch, EGameResult.Success);
        _MissionBaseManager.GetUpdateBatches(batch);
        // The points' flag write comes before the claims it may reach.
        PlayData.timepoint = Events.Timepoint.TimePointEventManager.TryAddPoint(oldStars, newStars, batch);
        Events.Timepoint.TimePointEventManager.GetRewardBatch(batch);
        return batch;
    }

    /// <summary>The stage attribute object: the best score, the clear count, this play's stars and the kept fields.</summary>
    public JsonObject StageAttributes(JsonObject? previous)
    {
        var exit = _exitGameData!;
        var json = new JsonObject();
        // Copies a field of the earlier record only when it has text, so an empty field is left
        // out instead of being sent as an empty string.
        void Keep(string key)
        {
            var v = PlayModel.Text(previous, key);
            if (v.Length > 0) json[key] = v;
        }
        Keep("season");
        var prevScore = PlayModel.Text(previous, "score");
        // The score never falls: an old 1200 and a new 900 send "1200". The field is left out only
        // when there is neither an old score nor a new one above 0.
        long best = Math.Max(QelGsExtension.ToLong(prevScore), exit.totalScore);
        if (prevScore.Length > 0 || exit.totalScore > 0) json["score"] = best.ToString(CultureInfo.InvariantCulture);
        // Despite its key this is a counter, not a duration: "4" becomes "5" at this clear.
        json["play_time"] = Text(PlayModel.Int(previous, "play_time") + 1);
        json["star_cnt"] = Text(exit.starCount);
        foreach (var key in new[] { "cl_rwd_normal", "cl_rwd_hard", "cl_rwd_very_hard", "bonus_stage_reward_level", "stage_num" }) Keep(key);
        var rewarded = PlayModel.Text(previous, "star_rewarded");
        json["star_rewarded"] = rewarded.Length > 0 ? rewarded : "0";
        // Once 1, the mark stays 1: either sign of the material sets it, and otherwise the earlier
        // value is carried over.
        json["got_material"] = PlayData.IsGetKitchenReward() || StartGameDataHandler.HasKitchenMaterial(EndedStage)
            ? "1"
            : Text(PlayModel.Int(previous, "got_material"));
        json["remain_time"] = Text(exit.remainTime);
        var rewards = PlayData.GetRewardList();
        if (rewards.Count > 0) json["bonus_reward"] = string.Join(StagePlayData.BONUS_REWARD_SEPARATOR, rewards);
        return json;
    }

    /// <summary>The episode that holds a stage, or the largest episode id + 1 after the last.</summary>
    public static int EpisodeOf(EWorldType world, int stage)
    {
        // Both ends of a row's range belong to it, and the first match wins. With rows 1 to 10 (id
        // 1) and 11 to 20 (id 2), stage 11 gives 2 and stage 21 gives 3; an empty table gives 1.
        // The clear batch relies on this after the last stage, when it asks for stage + 1.
        var statics = Statics.Instance;
        IReadOnlyList<EpisodeRow> rows = world == EWorldType.FOOD_OCEAN ? statics.episode_ocean.data : statics.episode_tree.data;
        foreach (var row in rows)
            if (row.stage_start <= stage && stage <= row.stage_end) return row.id;
        return rows.Count == 0 ? 1 : rows.Max(r => r.id) + 1;
    }

    /// <summary>
    /// Reads a list of type:count pairs and sends each message to the player's own id. "3:2,7:1"
    /// sends type 3 twice and type 7 once, provided both types are in the message table.
    /// </summary>
    internal static void AddFirstClearGifts(JsonArray batch, EWorldType world)
    {
        var statics = Statics.Instance;
        var list = statics.systems.Get(world == EWorldType.FOOD_OCEAN ? "ocean_first_clear_message_list" : "tree_first_clear_message_list", (string?)null);
        if (string.IsNullOrEmpty(list)) return;
        var me = new[] { PlayModel.Current.UserId };
        var seen = new HashSet<int>();
        foreach (var item in list.Replace(" ", "").Replace("\n", "").Replace("\r", "").Split(','))
        {
            var parts = item.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], out int type) || !int.TryParse(parts[1], out int count)) continue;
            // A type counts once: in "3:2,3:5" the second pair is dropped and two messages go out.
            // Unknown types are skipped before they are marked as seen.
            if (!statics.message.TryGetValue(type, out var row) || !seen.Add(type)) continue;
            JsonObject? data = string.IsNullOrEmpty(row!.item_ids) ? null : new JsonObject { ["item_ids"] = row.item_ids };
            // Each message gets its own copy of the data, because a JSON node can have only one
            // parent and adding it to a second one throws. A count of 0 or less sends nothing.
            for (int i = 0; i < count; i++)
                Add(batch, Server.Instance.messageext_send(null, me, type, data?.DeepClone().AsObject(), true));
        }
    }

    /// <summary>Today's special-tile count raised by one, when the play placed special tiles.</summary>
    public void AddSpecialBlockCreatedInfoToBatch(JsonArray batch)
    {
        // Covers missing exit data as well as a play without special tiles; in both cases the
        // batch stays as it is.
        if (_exitGameData is not { isSpecialBlockCreated: true }) return;
        var record = BonusBlockDailyCount.Bind(PlayModel.Current.GetFlagObject(BonusBlockDailyCount.FLAG), false);
        record.count++;
        Add(batch, Server.Instance.userflag_update(null, BonusBlockDailyCount.FLAG, record.ToJsonText(), true));
    }

    public void UpdateEventModel(JsonArray batch, EGameResult result) => StageEndEvents.UpdateEventModel(Context(result), batch);

    private void OnGameClearBatchCallback(bool success, int oldStars, int newStars)
    {
        // A failed request stops here, so no clear rewards are added and no result popup opens.
        if (!success)
        {
            OnEndBatchFailed();
            return;
        }
        Events.Timepoint.TimePointEventManager.UpdateFromServer();
        TwinTiles.Promo.XPromoController.Current?.OnClearedGame();
        var achievements = Events.Mission.AchievementManager.Instance;
        achievements.UpdateAchievement(GameConfig.worldType, EndedStage);
        achievements.UpdateAchievement(GameConfig.worldType, EndedStage + 1);
        // Must come before the reward list is read for the popup. The bonus_reward text in the
        // batch was made earlier, before these amounts were added.
        SetStageClearReward(oldStars, newStars);
        var rewards = PlayData.GetRewardList().Select(r => new StageResultRewardData(r)).ToList();
        Flow.ShowStageResult(EndedStage, PlayTime.Value, PlayData.luckyboxCount > 0, _exitGameData!, rewards);
    }

    /// <summary>The season's clear rewards for the rise of stars, added to the play data by item type.</summary>
    public void SetStageClearReward(int oldStars, int newStars)
    {
        foreach (var reward in Statics.Instance.stage_reward.GetStageClearReward(GameConfig.Season, oldStars, newStars))
        {
            // The numbers are the item types that BonusStageManager.RewardText writes: 1 peri, 2
            // coins, 5 hearts, 101 strawberries. Other types are ignored, and amounts add to what
            // the play has already collected.
            switch ((int)reward.item_type)
            {
                case 1: PlayData.periCount += reward.item_count; break;
                case 2: PlayData.coinCount += reward.item_count; break;
                case 5: PlayData.heartCount += reward.item_count; break;
                case 101: PlayData.strawberryCount += reward.item_count; break;
            }
        }
    }

    // --- fail, retry and quit ---

    public void OnGameFail()
    {
        InGameDataManager.Instance.gameResult = EGameResult.Fail;
        CountPlayWithItsResult();
        InGameTriggerUpdater.UpdateAtGameFail();
        TwinTiles.Promo.XPromoController.Current?.OnFailedGame();
        SendBatch(BuildFailBatch(), ok =>
        {
            if (!ok)
            {
                OnEndBatchFailed();
                return;
            }
            var rewards = PlayData.GetFailRewardList().Select(r => new StageResultRewardData(r)).ToList();
            Flow.ShowStageFail(EndedStage, rewards);
        });
    }

    public JsonArray BuildFailBatch()
    {
        int season = GameConfig.Season, stage = EndedStage;
        var calls = Server.Instance;
        var batch = new JsonArray();
        Add(batch, calls.stageExt_fail(null, season, stage, null, true));
        Add(batch, calls.logs_stats(null, string.Format("stage/fail/s{0}/{1}", season, stage), null, true));
        // The reinforcement flag is touched only by a failure at the player's current stage;
        // failing a replayed stage leaves it out.
        if (CurrentStage == PlayModel.Current.SeasonUserStage(GameConfig.worldType, false))
            Add(batch, ReinforcementManager.GetUpdatedUserFlagBatchCall());
        UpdateEventModel(batch, EGameResult.Fail);
        _MissionBaseManager.GetUpdateBatches(batch);
        return batch;
    }

    /// <summary>
    /// Sends the same batch as an exit, quit log included; only the result handed to the events and
    /// the step after the answer differ. Unlike clear and fail, neither one calls
    /// CountPlayWithItsResult.
    /// </summary>
    public void OnGameRetry()
    {
        InGameDataManager.Instance.gameResult = EGameResult.Retry;
        InGameTriggerUpdater.UpdateAtGameRetry();
        SendBatch(BuildQuitBatch(EGameResult.Retry), ok =>
        {
            if (ok) ShowItemShop();
            else OnEndBatchFailed();
        });
    }

    public void OnGameExit()
    {
        InGameDataManager.Instance.gameResult = EGameResult.Exit;
        InGameTriggerUpdater.UpdateAtGameExit();
        SendBatch(BuildQuitBatch(EGameResult.Exit), ok =>
        {
            if (ok) GotoWorldmap(false);
            else OnEndBatchFailed();
        });
    }

    /// <summary>The retry and quit batch: the events, the missions and the quit log.</summary>
    public JsonArray BuildQuitBatch(EGameResult result)
    {
        var batch = new JsonArray();
        UpdateEventModel(batch, result);
        _MissionBaseManager.GetUpdateBatches(batch);
        // Season 2, stage 14 is logged as "stage/quit/s2/14".
        Add(batch, Server.Instance.logs_stats(null, string.Format("stage/quit/s{0}/{1}", GameConfig.Season, EndedStage), null, true));
        return batch;
    }

    // --- the player's progress ---

    /// <summary>The ended play cleared the player's top stage.</summary>
    public bool IsClearUsersTopStage()
    {
        int stage = EndedStage;
        // The season's last stage is judged by its stored record: true while that has no star,
        // false on later replays or with no record. So ask before the new stars are stored. Other
        // stages use the flag in the exit data, and missing data counts as false.
        if (stage == Statics.Instance.GetLastStageNumber(GameConfig.Season))
        {
            var record = PlayModel.Current.GetStageRecord(GameConfig.worldType, stage);
            return record != null && PlayModel.Int(record, "star_cnt") < 1;
        }
        return _exitGameData?.isLatestStageClear ?? false;
    }

    public bool IsUserCurStage() => EndedStage == PlayModel.Current.SeasonUserStage(GameConfig.worldType, true);
}
