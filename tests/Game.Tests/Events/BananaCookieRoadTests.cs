using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Events.Core;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;
using ELeagueName = TwinTiles.Events.Banana.BananaContestManager.ELeagueName;

namespace TwinTiles.Tests.Events;

/// <summary>
/// The banana league and the cookie house headless against the local server on its desktop schedule: the banana
/// mission's combos join the league, later combos climb, a whole round of banana stages starts over with its notice,
/// the reward phase pays the box once; the cookie house joins
/// at entry, new top stages bake cookies, a paid mission is taken, and both claims pay.
/// </summary>
public sealed class BananaCookieRoadTests : ContestRoadTestBase
{
    private long Uid => long.Parse(Model.user_id!, CultureInfo.InvariantCulture);
    private int TreeStage => Math.Max(1, Model.SeasonUserStage(EWorldType.FOOD_TREE, false));

    /// <summary>Clears the player's top tree stage as the play's end does, with what the contests add for it.</summary>
    private bool ClearTop(int bananas)
    {
        int stage = TreeStage;
        var batch = ClearBatch(2, stage, 3, 1000, TwinTiles.Play.InGameController.EpisodeOf(EWorldType.FOOD_TREE, stage + 1));
        var context = new StageEndContext
        {
            Exit = new ExitGameData { stageNum = stage }, Result = EGameResult.Success, PlayData = new StagePlayData { bananaCount = bananas },
            Season = 2, TopClear = true, IsUserCurStage = true,
        };
        StageEndEvents.UpdateEventModel(context, batch);
        return Call(cb => Calls.batch(cb, batch));
    }

    /// <summary>Replays an older stage as the play's end does: the clear and what the contests add, the top stage left as it is.</summary>
    private bool Replay(int stage, int bananas)
    {
        var clear = ClearBatch(2, stage, 3, 1000);
        var batch = new JsonArray { clear[0]!.DeepClone(), clear[1]!.DeepClone() };
        var context = new StageEndContext
        {
            Exit = new ExitGameData { stageNum = stage }, Result = EGameResult.Success, PlayData = new StagePlayData { bananaCount = bananas },
            Season = 2, TopClear = false, IsUserCurStage = false,
        };
        StageEndEvents.UpdateEventModel(context, batch);
        return Call(cb => Calls.batch(cb, batch));
    }

    private static string ServerFlag(LocalServer server, long uid, string key) => server.Store(s => s.GetFlag(uid, key))!.Value;

    [Fact]
    public void The_mission_s_combos_join_the_league_later_combos_climb_a_whole_round_resets_and_the_reward_phase_pays_the_box_once()
    {
        Start();
        // Near the world's end, so a round of banana stages is a short road.
        int last = Statics.Instance.GetLastStageNumber(GameConfig.Season);
        int first = last - 60;
        Local.Store(s =>
        {
            s.SaveStageInfo(Uid, new StageInfoRow(2, first, TwinTiles.Play.InGameController.EpisodeOf(EWorldType.FOOD_TREE, first)));
            return 0;
        });
        Assert.True(Call(cb => Calls.stageExt_info(cb, new[] { "2" })), ErrorCode);
        Assert.Equal(first, TreeStage);
        var b = GameEventManager.Get<BananaContestManager>();
        Assert.True(Sync(b));
        Assert.Equal(EPlayType.Mission, b.CurPlayType);
        Assert.Equal(first, b.StartStage);
        Assert.True(b.BananaAvailableStage(TreeStage));
        Assert.False(b.BananaAvailableStage(first - 1));
        // The sheet's join count, gathered over four clears: one short of it does not open the join.
        int toJoin = b.BananaCountToJoin;
        Assert.Equal(0, toJoin % 4);
        for (int i = 0; i < 4; i++)
        {
            Assert.False(b.CheckAchieveJoinMission());
            Assert.True(ClearTop(toJoin / 4), ErrorCode);
        }
        Assert.Equal(toJoin, b.GetMissionBananaCount());
        Assert.Equal(toJoin.ToString(CultureInfo.InvariantCulture), JsonNode.Parse(UserFlag.GetFlag(UserFlag.EFlagKey.BANANA_M)!.value!)!["banana"]!.GetValue<string>());
        Assert.True(b.CheckAchieveJoinMission());
        Assert.False(b.BananaAvailableStage(first));                                 // used this round

        bool? joined = null;
        b.CheckRankUpChance(chance => Assert.False(chance));                         // season 1 has no previous season
        b.RequestJoin(ok => joined = ok);
        Pump(() => joined != null, "the join did not end");
        Assert.True(joined);
        Assert.Equal(EPlayType.Event, b.CurPlayType);
        Assert.Equal(ELeagueName.League1, b.MyCurLeague);
        Assert.Equal(toJoin, b.GetBananaCount());
        Assert.NotNull(UserFlag.GetFlag(UserFlag.EFlagKey.BANANA_L));

        MoveClock(4);                                                                // the rivals have played for four days, past the join's bananas
        Assert.True(Sync(b));
        int before = b.GetRank();
        Assert.True(before > 1, "rank " + before);
        for (int i = 0; i < 12; i++) Assert.True(ClearTop(BananaCalls.MaxBananasPerPlay / 5), ErrorCode);
        Assert.True(Sync(b));
        Assert.Equal(toJoin + 12 * (BananaCalls.MaxBananasPerPlay / 5), b.GetBananaCount());
        Assert.True(b.GetRank() < before);

        // The league's round starts three episodes below the join; the older stages are replayed, the newer ones
        // opened, until every stage to the world's last has yielded: the round starts over, with its notice.
        int start = b.StartStage;
        Assert.Equal(Statics.Instance.GetEpisodeById(EWorldType.FOOD_TREE, TwinTiles.Play.InGameController.EpisodeOf(EWorldType.FOOD_TREE, first + 4) - 3)!.StageStart, start);
        var rest = Enumerable.Range(start, last - start + 1).Where(n => !b.ClearedStages.Contains(n.ToString(CultureInfo.InvariantCulture))).ToList();
        foreach (int stage in rest)
        {
            Assert.False(b.ShowResetPopupDue, "a reset before stage " + stage);
            Assert.True(b.BananaAvailableStage(stage), "stage " + stage);
            Assert.True(stage < TreeStage ? Replay(stage, 1) : ClearTop(1), ErrorCode);
        }
        Assert.Equal(last, TreeStage);                                               // the top stage stops at the world's end
        Assert.True(b.ShowResetPopupDue);
        Assert.Empty(b.ClearedStages);
        Assert.Equal("", JsonNode.Parse(ServerFlag(Local, Uid, "BANANA_L"))!["cleared"]!.GetValue<string>());
        Assert.True(b.BananaAvailableStage(start));                                  // every stage yields again
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        bool after = false;
        b.TryShowResetPopup(() => after = true);
        Pump(() => PopupManager.Instance.topPopup is SimplePopup { isAnimatingNow: false }, "no reset notice");
        var notice = (SimplePopup)PopupManager.Instance.topPopup!;
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("POPUP_BANANA_RESET_STAGE", start), notice.DescText);
        Host.Click(notice.GetComponentsInChildren<Button>().First(x => x.name == "BTN_center" && x.gameObject.activeInHierarchy));
        Pump(() => after, "the notice did not close");
        Assert.False(b.ShowResetPopupDue);
        int bananas = toJoin + 12 * (BananaCalls.MaxBananasPerPlay / 5) + rest.Count;
        Assert.True(Sync(b));
        Assert.Equal(bananas, b.GetBananaCount());

        MoveClock(5.5);
        Assert.Equal(GameEvent.EState.REWARD, b.state);
        Assert.True(Sync(b));
        Assert.Equal(EPlayType.Event, b.CurPlayType);
        int rank = b.GetRank();
        Assert.True(b.CanReceiveIndividualReward(), "rank " + rank);
        int id = b.GetRandomRewardId(b.MyCurLeague, rank, s => s);
        long peri = long.Parse(Model.veltis_user_attr.cash!, CultureInfo.InvariantCulture);
        Assert.False(Call(cb => Calls.banana_individual_reward(cb, b.GetEventSeason(), id, rank + 1)));   // not the rank the server computes
        Assert.True(Call(cb => Calls.banana_individual_reward(cb, b.GetEventSeason(), id, rank)), ErrorCode);
        Assert.True(b.IsRewardedIndiv());
        Assert.True(long.Parse(Model.veltis_user_attr.cash!, CultureInfo.InvariantCulture) > peri || Model.item_set.Count > 0);
        Assert.False(Call(cb => Calls.banana_individual_reward(cb, b.GetEventSeason(), id, rank)));      // once
        Assert.Equal(ELeagueName.League2, b.GetNextLeagueId(b.MyCurLeague, rank));
    }

    [Fact]
    public void The_cookie_house_joins_at_entry_bakes_a_cookie_per_new_top_stage_takes_a_paid_mission_and_pays_both_claims()
    {
        Start();
        var c = GameEventManager.Get<CookieHouseEventManager>();
        Assert.Equal(GameEvent.EState.ENTRY, c.state);
        Assert.True(Sync(c));
        Assert.False(c.IsNotJoinedUser());
        Assert.Equal(12, c.GetRankedGroupList()!.Count);
        Assert.Equal(4, c.GetRankedTeamList()!.Count);
        Assert.Equal(EventMissionData.EType.NONE, c.CheckMissionTarget());            // no cookie yet

        for (int i = 0; i < 32; i++) Assert.True(ClearTop(0), ErrorCode);     // more than any rival bakes
        Assert.True(Sync(c));
        Assert.Equal(32, c.GetMyCookie());
        Assert.Equal(1, c.GetRank());

        Local.Store(s =>
        {
            s.SaveAttrs(Uid, s.GetAttrs(Uid) with { Cash = 20 });
            return 0;
        });
        Assert.Equal(EventMissionData.EType.RANK, c.CheckMissionTarget());
        int missionId = c.GetEventMissionId();
        var row = c.GetEventMissionByRank(1)!;
        Assert.Equal(row.id, missionId);
        bool? taken = null;
        c.RequestCookieHouseMission(true, row.entry_fee, ok => taken = ok);
        Pump(() => taken != null, "the mission did not end");
        Assert.True(taken, ErrorCode);
        Assert.True(c.eventMissionData!.isOnMission);
        Assert.Equal("15", Model.veltis_user_attr.cash);
        Assert.Equal(EventMissionData.EType.NONE, c.CheckMissionTarget());            // chosen once

        MoveClock(5.5);
        Assert.Equal(GameEvent.EState.REWARD, c.state);
        Assert.True(Call(cb => Calls.cookiehouse_group(cb, c.GetEventSeason())));
        Assert.True(c.CanReceiveIndividualReward());
        Assert.True(c.CheckMissionSuccess());
        var team = c.GetMyTeam()!;
        Assert.Equal(team.rank <= 2, c.CanReceiveTeamReward());
        if (c.CanReceiveTeamReward()) Assert.True(Call(cb => Calls.cookiehouse_team_reward(cb, c.GetEventSeason(), team.rank)), ErrorCode);
        Assert.True(Call(cb => Calls.cookiehouse_individual_reward(cb, c.GetEventSeason(), c.GetRank(), true)), ErrorCode);
        Assert.True(c.IsRewardedIndiv());
        Assert.Equal(15 + 30 + 10 + (team.rank == 1 ? 20 : team.rank == 2 ? 10 : 0), long.Parse(Model.veltis_user_attr.cash!, CultureInfo.InvariantCulture));
        Assert.False(Call(cb => Calls.cookiehouse_individual_reward(cb, c.GetEventSeason(), c.GetRank(), true)));   // once
    }
}
