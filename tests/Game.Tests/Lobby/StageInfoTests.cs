/*
 * Checks the popups that present a stage before it is played: stars, time, mission count, star
 * reward, miniature and, in the ocean, the tiles to collect. Most tests first change progress,
 * server records or a row of the shared stage tables and then open the popup, because it takes its
 * contents from them when it is set up. Open does the showing and waiting for both worlds. The
 * last two tests follow the ready and close buttons and count how often the map's close action
 * runs.
 */
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Kitchen;
using TwinTiles.Lobby.Map;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Board.Tiles;

namespace TwinTiles.Tests.Lobby;

/// <summary>The stage-info popups of both worlds: what they show of a stage and how their ready button hands it on.</summary>
public sealed class StageInfoTests : MapTestBase
{
    /// <summary>
    /// SetInfo runs inside the callback of Show, and the wait lasts until the popup is set up and
    /// no longer animating. Three more frames pass before a test reads it.
    /// </summary>
    private T Open<T>(int stage, Action? onClose = null) where T : PopupMapInfo
    {
        T? made = null;
        Popups.Show<T>(p =>
        {
            made = p;
            p.SetInfo(stage, onClose);
        }, null, null, false);
        Assert.True(Host.RunUntil(() => made is { isAnimatingNow: false }, 5), "the popup did not open");
        Host.Steps(3);
        return made!;
    }

    /// <summary>
    /// Builds the server's stage set keyed by each record's stage_num; a second record for the same
    /// stage would replace the first.
    /// </summary>
    private static void Records(int season, params JsonObject[] records)
    {
        var set = new JsonObject();
        foreach (var r in records) set[r["stage_num"]!.GetValue<string>()] = r;
        Assert.True(ModelKit.Reply(new JsonObject { ["stage_set"] = set }.ToJsonString()));
    }

    [Theory]
    [InlineData(5, 2, 0)]   // the latest stage never shows stars
    [InlineData(3, 2, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(4, 0, 0)]
    public void Stars_show_the_record_of_an_earlier_stage_and_never_on_the_latest(int stage, int stars, int shown)
    {
        // Tree stage 5 becomes the latest. The first case gives it a record of two stars and still
        // expects none, so the record alone does not decide.
        Progress(5, 1);
        Records(2, Record(2, stage, stars));
        var popup = Open<PopupTreeMapInfo>(stage);
        Assert.Equal(shown, popup.StarsShown);
        Assert.Equal(stage == 5, popup.IsLatestStage);
        Assert.Equal(stage.ToString(), popup.StageText);
        Assert.Equal(PopupMapInfo.FormatTime(Statics.Instance.stage_tree[stage]!.total_game_sec), popup.TimeText);
        Assert.Equal(popup.StartData!.GetExistBlockCount().ToString(), popup.MissionCountText);
    }

    /// <summary>
    /// In the reward text the first number is the item type and the third the count: "2:0:150"
    /// shows a coin with 150. A count of 0 or a text that is no item hides the reward, as do three
    /// stars, an earlier claim or a missing record.
    /// </summary>
    [Theory]
    [InlineData("3:1:1", 2, 0d, true, "1")]
    [InlineData("3:1:1", 2, 1767225600000d, false, "")]   // already claimed
    [InlineData("3:1:1", 3, 0d, false, "")]
    [InlineData("3:1:1", -1, 0d, false, "")]              // never played: no record
    [InlineData("2:0:150", 1, 0d, true, "150")]
    [InlineData("3:1:0", 2, 0d, false, "")]
    [InlineData("not an item", 2, 0d, false, "")]
    public void The_star_reward_shows_while_a_played_stage_short_of_three_stars_has_not_claimed_it(string reward, int stars, double rewarded, bool shown, string count)
    {
        // The row of the table is changed before the popup opens, since the reward is read from it
        // then.
        Statics.Instance.stage_tree[3]!.star_achievement = reward;
        Progress(5, 1);
        if (stars >= 0) Records(2, Record(2, 3, stars, rewarded));
        var popup = Open<PopupTreeMapInfo>(3);
        Assert.Equal(shown, popup.StarRewardShown);
        // Count and icon are meaningful only while the reward is shown, so the hidden cases end
        // here.
        if (!shown) return;
        Assert.Equal(count, popup.StarRewardCountText);
        Assert.Equal(reward.StartsWith("2:") ? "coin" : "item_hint", popup.StarRewardIcon);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void An_outline_stage_rings_its_miniature_and_leaves_the_cells_unshaded(int outline, bool ringed)
    {
        // Outline is set in both cases, so the result does not depend on what the shipped row for
        // stage 3 says.
        Statics.Instance.stage_tree[3]!.outline = outline;
        Progress(5, 1);
        var popup = Open<PopupTreeMapInfo>(3);
        Assert.Equal(ringed, popup.OutlineShown);
        // The ring's middle lies over the cells: drawn, it shaded the whole miniature.
        Assert.False(popup.GetComponentsInChildren<Image>(true).Single(i => i.name == "IMG_outLine").fillCenter);
    }

    [Fact]
    public void The_kitchen_s_extra_seconds_show_as_a_whole_number()
    {
        Progress(2, 1);
        var plain = Open<PopupTreeMapInfo>(1);
        Assert.False(plain.BonusTimeShown);
        plain.Exit();
        // The same stage is opened before and after the skill is owned, so the difference comes
        // from the skill alone. The 5.7 seconds show as "5": the fraction is cut off, where
        // rounding would give 6.
        TwinTiles.Tests.Events.KitchenKit.Own(KitchenManager.Skills.StageTimeExtend, 5.7f);
        var popup = Open<PopupTreeMapInfo>(1);
        Assert.True(popup.BonusTimeShown);
        Assert.Equal("5", popup.BonusTimeText);
    }

    /// <summary>Puts a board of the given mode and missions on an ocean stage of the shipped sheet.</summary>
    private static void OceanBoard(int stage, GAME_MODE mode, params (Block.TYPE type, int count)[] missions)
    {
        var board = new StageDataEncoder.Board { version = 3, gameMode = mode, blockSetCount = 2 };
        // Eight cells get the patterns 1 and 2 in turn, which makes four tiles of each and a count
        // of eight for the miniature.
        for (int i = 0; i < 8; i++) board.patterns[i] = 1 + i % 2;
        board.options[0] = 1;   // a covered tile: two miniature pictures on one cell
        foreach (var (type, count) in missions)
        {
            board.missionTypes.Add((int)type);
            board.missionCounts.Add(count);
        }
        // The board is stored encoded, in the same field as the shipped ones, so the popup has to
        // decode it by its usual path. This replaces the stage's row for whatever reads the table
        // afterwards.
        Statics.Instance.stage_ocean[stage]!.board_data = StageDataEncoder.Encode(board);
    }

    [Fact]
    public void An_ocean_pair_stage_shows_one_tile_per_kind_and_two_kinds_sit_between_the_three_places()
    {
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        // The current ocean stage is 9, so the stages 4 to 7 prepared below have all been reached.
        Progress(1, 9);
        OceanBoard(4, GAME_MODE.PAIR, (Block.TYPE.FISH_MISSION_1, 4), (Block.TYPE.FISH_MISSION_2, 6), (Block.TYPE.FISH_MISSION_3, 2));
        OceanBoard(5, GAME_MODE.PAIR, (Block.TYPE.FISH_MISSION_2, 4), (Block.TYPE.FISH_MISSION_3, 8));
        OceanBoard(6, GAME_MODE.BUBBLE, ((Block.TYPE)(int)Block.OPTION.BUBBLE, 5));
        OceanBoard(7, GAME_MODE.ALL_CLEAR);

        var three = Open<PopupOceanMapInfo>(4);
        // The tiles are copied to a list while the popup is open, because their positions are
        // needed after it has closed.
        var tiles = three.ShownTiles.ToList();
        Assert.Equal(new[] { "PAIR_49 4", "PAIR_50 6", "PAIR_51 2" }, tiles.Select(t => t.frame + " " + t.count));
        // With three kinds every place is taken, so these positions serve as the reference for the
        // stages with two kinds and with one.
        var slots = tiles.Select(t => t.position).ToArray();
        Assert.True(three.HowToShown);
        Assert.Equal(StartGameData.GetGameModeDesc(GAME_MODE.PAIR), three.GoalText);
        // Eight tiles and one cover: nine miniature pictures.
        Assert.Equal(9, three.Miniature.Count);
        three.Exit();

        var two = Open<PopupOceanMapInfo>(5).ShownTiles.ToList();
        Assert.Equal(new[] { 0, 1 }, two.Select(t => t.slot));
        // Two tiles sit at the midpoints between neighbouring places, which keeps the pair
        // centred, although their slot numbers are still 0 and 1.
        Assert.Equal((slots[0] + slots[1]) / 2, two[0].position);
        Assert.Equal((slots[1] + slots[2]) / 2, two[1].position);
        Popups.CloseAllPopup();

        var bubble = Open<PopupOceanMapInfo>(6);
        var one = Assert.Single(bubble.ShownTiles);
        // A single kind takes the middle place, index 1 of the three.
        Assert.Equal(("BUBBLE", "5", slots[1]), (one.frame, one.count, one.position));
        Assert.True(bubble.HowToShown);
        Popups.CloseAllPopup();

        Assert.False(Open<PopupOceanMapInfo>(7).HowToShown);
    }

    [Fact]
    public void A_shipped_ocean_clear_all_stage_shows_its_tiles_to_clear_at_its_popup_and_in_play_without_an_error()
    {
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        Progress(1, 9);
        // The shipped board is decoded here on its own, which gives the expected block count for
        // the first popup and the start data for the second.
        var start = StageDataHandler.DecodeAndSetStageData(Statics.Instance.stage_ocean[9]!.board_data);
        Assert.Equal(GAME_MODE.ALL_CLEAR, start.gameMode);

        var info = Open<PopupOceanMapInfo>(9);
        // A clear-all stage has no mission kinds, so its one tile carries the number of blocks on
        // the board.
        Assert.Equal(start.GetExistBlockCount().ToString(), Assert.Single(info.ShownTiles).count);
        Assert.False(info.HowToShown);
        Popups.CloseAllPopup();

        PopupOceanMissionDesc? desc = null;
        Popups.Show<PopupOceanMissionDesc>(p =>
        {
            desc = p;
            p.SetInfo(start);
        }, null, null, false);
        Assert.True(Host.RunUntil(() => desc != null, 5));
        Assert.Equal(1, desc!.TilesShown);
        // A logged error would not fail the test by itself, so the log is searched once both
        // popups have been opened.
        Assert.DoesNotContain(Host.Context.Application.RecentLogs, l => l.text.Contains("missionData is null"));
    }

    [Fact]
    public void Ready_hands_the_stage_and_the_map_s_close_action_to_the_gate_which_runs_it_when_it_closes()
    {
        Progress(3, 1);
        int closes = 0;
        var popup = Open<PopupTreeMapInfo>(2, () => closes++);
        Host.Click(popup.GetComponentsInChildren<Button>().First(b => b.name == "BTN_ready"));
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupItemShop { isAnimatingNow: false }, 5), "no gate");
        // The stage popup is gone by now, yet the close action has not run: it has been handed on
        // to the gate, together with stage 2.
        Assert.False(Popups.Has<PopupTreeMapInfo>());
        var gate = (PopupItemShop)Popups.topPopup!;
        Assert.Equal(2, gate.StageNum);
        Assert.Equal(0, closes);
        Host.Click(gate.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        Host.Steps(2);
        // Closing the gate runs the action exactly once, and no popup is left open over the map.
        Assert.Equal(1, closes);
        Assert.True(Popups.HasNoPopup);
    }

    [Fact]
    public void Without_a_stage_set_up_ready_does_nothing_and_close_runs_the_map_s_action_once()
    {
        Progress(3, 1);
        // A text that cannot be decoded leaves StartData null, which is the state this test needs.
        Statics.Instance.stage_tree[2]!.board_data = "not a board";
        int closes = 0;
        var popup = Open<PopupTreeMapInfo>(2, () => closes++);
        Assert.Null(popup.StartData);
        Host.Click(popup.GetComponentsInChildren<Button>().First(b => b.name == "BTN_ready"));
        // The frames give a gate time to open, so finding the same popup on top shows that ready
        // had no effect.
        Host.Steps(10);
        Assert.Same(popup, Popups.topPopup);
        Host.Click(popup.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        Host.Steps(2);
        // The action was not used up by the press on ready; closing the popup itself still runs
        // it, once.
        Assert.Equal(1, closes);
        Assert.True(Popups.HasNoPopup);
    }
}
