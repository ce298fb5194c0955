/*
 * Checks how stages map to episodes, how the strip is put together from segments, and how the open
 * map scrolls, pools its segments and switches worlds. The strip test lays out a bare container
 * through LaidOut. The tests of the open map use the helpers of MapTestBase, calling Progress
 * before OpenMap because the player's stage decides how far the strip can be scrolled. The
 * content's y is 0 at the first stage and falls below 0 as the map moves on, so far limits are
 * negative. Timed scrolls need the host to be stepped or advanced before their result is read.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.Map;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Lobby;

/// <summary>The world map's layout: episodes, the strip's segments, scrolls and the centring of stages.</summary>
public sealed class WorldmapTests : MapTestBase
{
    /// <summary>
    /// The tree's first episode has 20 stages and the later ones 15, while the ocean has 15 from
    /// the start. Tree stage 35 is thus 35 - 20 = 15 in episode 2, and 36 opens episode 3. A stage
    /// of 0 or less stays in episode 1 and keeps its number as its place.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, 1, 1, 1)]
    [InlineData(EWorldType.FOOD_TREE, 20, 1, 20)]
    [InlineData(EWorldType.FOOD_TREE, 21, 2, 1)]
    [InlineData(EWorldType.FOOD_TREE, 35, 2, 15)]
    [InlineData(EWorldType.FOOD_TREE, 36, 3, 1)]
    [InlineData(EWorldType.FOOD_OCEAN, 15, 1, 15)]
    [InlineData(EWorldType.FOOD_OCEAN, 16, 2, 1)]
    [InlineData(EWorldType.FOOD_OCEAN, 30, 2, 15)]
    [InlineData(EWorldType.FOOD_TREE, 0, 1, 0)]
    [InlineData(EWorldType.FOOD_OCEAN, -4, 1, -4)]
    public void Episodes_and_places_in_them(EWorldType world, int stage, int episode, int relative)
    {
        Assert.Equal(episode, WorldmapConfig.GetEpisode(world, stage));
        Assert.Equal(relative, WorldmapConfig.GetEpisodeRelativeStage(world, stage));
        // The bonus stage sits on the last stage of the same episodes.
        Assert.Equal(episode, BonusStageManager.GetEpisode(world, stage));
    }

    /// <summary>A tree container laid out for a world of <paramref name="lastStage"/> stages.</summary>
    private WorldmapContainer LaidOut(int lastStage)
    {
        // The order of steps counts: the segment arrays are filled before AddStage, which puts
        // those same objects into mapData, and the config is on the container before init makes
        // the position records.
        var container = ObjectCreator.CreateObj<WorldmapContainer>(WorldmapController.TreeContainerPath, null, Vector3.Zero)!;
        container.worldmapItems = Enumerable.Range(0, WorldmapTemplates.SegmentHeights.Length)
            .Select(i => Resources.Load<GameObject>(WorldmapTemplates.SegmentPath(false, i))).ToArray();
        container.worldmapLastItem = Resources.Load<GameObject>(WorldmapTemplates.LastPath(false));
        var config = new WorldmapConfig();
        config.AddStage(container, lastStage);
        container.worldmapConfig = config;
        container.worldmapList!.init(container, 0);
        return container;
    }

    /// <summary>
    /// After segments 0 to 3 the templates 4 to 7 take turns. For 40 stages (40 - 15) / 5 = 5
    /// segments are added: 4 5 6 7 and 4 again. For 18 stages the 3 left over fill no segment, so
    /// the strip carries 15.
    /// </summary>
    [Theory]
    [InlineData(15, "0 1 2 3 last", 15)]
    [InlineData(18, "0 1 2 3 last", 15)]
    [InlineData(35, "0 1 2 3 4 5 6 7 last", 35)]
    [InlineData(40, "0 1 2 3 4 5 6 7 4 last", 40)]
    public void The_strip_of_a_world_has_four_opening_segments_one_repeating_segment_per_five_stages_and_a_closing_one(int lastStage, string templates, int carried)
    {
        var container = LaidOut(lastStage);
        var config = (WorldmapConfig)container.worldmapConfig;
        // stageMax keeps the number asked for even where the strip carries fewer stages, as with
        // 18 against 15.
        Assert.Equal(lastStage, config.stageMax);
        // Each object is turned back into its index in the container. The closing segment is not
        // in that array, so it is compared first; IndexOf would give -1 for it.
        Assert.Equal(templates, string.Join(" ", config.mapData.Select(d => d.obj == container.worldmapLastItem ? "last" : Array.IndexOf(container.worldmapItems, d.obj).ToString())));
        var records = container.worldmapList!.positionData;
        Assert.Equal(carried, records[^1].endStage);
        // Stage numbers follow the places: 15 over the opening four, five a segment after them; the closing one carries none.
        Assert.Equal((1, 3), (records[0].startStage, records[0].endStage));
        Assert.Equal(15, records[3].endStage);
        // With 15 or 18 stages there are just five records and the one at index 4 is the closing
        // segment, so this holds only for longer strips.
        if (records.Count > 5) Assert.Equal((16, 20), (records[4].startStage, records[4].endStage));
        // The closing record repeats the last carried stage as both its start and its end, so a
        // search by stage number can hit it too.
        Assert.Equal((carried, carried), (records[^1].startStage, records[^1].endStage));
        // Records stack upward from 0, each starting where the one before ended.
        for (int i = 1; i < records.Count; i++) Assert.Equal(records[i - 1].y + records[i - 1].height, records[i].y, 3);
        Assert.Equal(records[^1].y + records[^1].height, container.worldmapList.GetContentHeight(), 3);
    }

    [Fact]
    public void The_path_stands_upright_at_every_seam_so_segments_of_any_height_and_the_closing_one_meet_it_alike()
    {
        var heights = WorldmapTemplates.SegmentHeights;
        // Each height is sampled at 101 points, 0 to 100 hundredths. The highest point of the
        // swing may fall between two samples, so the largest distance may be 1 below
        // PathAmplitude; the 0.01 above it is for rounding.
        for (int i = 0; i < heights.Length; i++)
        {
            float h = heights[i];
            // Looks 12 units in from either end as well as at the ends, so the path has to run
            // upright through the seam and not just cross the middle there.
            foreach (float y in new[] { 0f, 12f, h - 12f, h })
                Assert.InRange(WorldmapTemplates.PathX(i, y, h), WorldmapTemplates.Width / 2 - 3, WorldmapTemplates.Width / 2 + 3);
            // Between the seams the path still swings its full width.
            Assert.InRange(Enumerable.Range(0, 101).Max(k => MathF.Abs(WorldmapTemplates.PathX(i, h * k / 100f, h) - WorldmapTemplates.Width / 2)),
                WorldmapTemplates.PathAmplitude - 1, WorldmapTemplates.PathAmplitude + 0.01f);
        }
    }

    [Fact]
    public void A_scroll_is_clamped_to_the_strip_and_a_jump_runs_no_action()
    {
        // The player is put on the last stage, because a lower one would bring the far limit
        // nearer than the end of the strip.
        int last = Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE);
        Progress(last, 1);
        OpenMap();
        var list = List;
        var content = list.RT_ItemListContentsContainer!;
        bool ran = false;
        list.ScrollItem(500, 0, 0.5f, () => ran = true);
        // The near end is y 0, so a positive target is cut back to it.
        Assert.Equal(0, content.anchoredPosition.Y);
        // On the last episode the whole strip is in reach.
        list.ScrollItem(-1e6f, 0, 0.5f, () => ran = true);
        Assert.Equal(list.GetLimit(), content.anchoredPosition.Y, 3);
        // The limit is the view's height less the content's: a view of 1000 over a strip of 5000
        // can go down to -4000.
        Assert.Equal(list.GetContentViewHeight() - list.GetContentHeight(), list.GetLimit(), 3);
        Assert.Equal(0, Container.updateDelay);
        // Gives an action that was merely put off the chance to run before the flag is read.
        Host.Steps(3);
        Assert.False(ran);
    }

    /// <summary>
    /// The reach is the player's episode and one segment of five stages. Stage 1 is in the episode
    /// ending at 20, so 25 is the end; 21 is in the one ending at 35, giving 40; 47 is in the one
    /// ending at 50, giving 55.
    /// </summary>
    [Theory]
    [InlineData(1, 25)]
    [InlineData(20, 25)]
    [InlineData(21, 40)]
    [InlineData(47, 55)]
    public void The_far_end_in_reach_is_the_first_segment_of_clouds_past_the_player_s_episode(int stage, int lastInReach)
    {
        Progress(stage, 1);
        OpenMap();
        var list = List;
        var content = list.RT_ItemListContentsContainer!;
        // The closing record also answers to the last stage number but has no stage places, so the
        // length test keeps it from being taken for a segment of stages.
        var clouds = list.positionData.First(r => r.HasStage(lastInReach) && r.stagePos.Length > 0);
        Assert.Equal(lastInReach, clouds.endStage);
        float reach = clouds.y + clouds.height;
        Assert.Equal(reach, list.ReachLength(), 3);
        // A scripted scroll, the navigation bar's far button and a drag all stop where that segment's top meets the view's.
        list.ScrollItem(-1e6f, 0, 0, null);
        Assert.Equal(list.GetContentViewHeight() - reach, content.anchoredPosition.Y, 3);
        // Returning to the near end first makes OnGoTop travel; otherwise the position left by the
        // scroll above would satisfy the check by itself.
        Container.OnGoBottom(0);
        Container.OnGoTop(0);
        Assert.Equal(list.GetContentViewHeight() - reach, content.anchoredPosition.Y, 3);
        // Stands in for a drag: the content is set far beyond the end by hand, and OnChangeScroll
        // has to bring it back.
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, -reach * 3);
        list.OnChangeScroll(Vector2.Zero);
        Assert.Equal(list.GetContentViewHeight() - reach, content.anchoredPosition.Y, 3);
        Assert.Contains(list.showItems, r => r == clouds);
    }

    [Fact]
    public void A_scroll_asked_for_during_a_scroll_is_dropped_but_its_action_still_runs()
    {
        Progress(30, 1);
        OpenMap();
        var list = List;
        var actions = new List<string>();
        Container.MoveMap(30, 1f, 0, 0, () => actions.Add("to 30"));
        Host.Steps(5);
        Assert.True(list.IsScrolling);
        // The map is still moving to 30, so this request moves nothing, and its action runs within
        // the call, ahead of the first scroll's own.
        Controller.MoveMap(5, 1f, 0, () => actions.Add("to 5"));
        Assert.Equal(new[] { "to 5" }, actions);
        Host.Advance(1.2f);
        Assert.Equal(new[] { "to 5", "to 30" }, actions);
        Assert.False(list.IsScrolling);
        // Stage 30 in the middle of the view shows that the dropped request did not turn the
        // scroll aside.
        Assert.Equal(list.GetContentViewHeight() / 2, ViewY(30), 1);
    }

    [Fact]
    public void A_scripted_scroll_holds_the_details_of_newly_shown_segments_back_by_its_update_delay()
    {
        Progress(1, 1);
        OpenMap();
        Container.OnGoTop(1.5f);
        Host.Steps(3);
        Assert.Equal(WorldmapContainer.UPDATE_DELAY_TIME, Container.updateDelay);
        // Two seconds outlast the scroll of 1.5, and the delay has to be back at 0 once it is
        // over.
        Host.Advance(2f);
        Assert.Equal(0, Container.updateDelay);
        // GetReachLimit is the end for a player on stage 1, which is nearer than GetLimit, the end
        // of the whole strip.
        Assert.Equal(List.GetReachLimit(), List.RT_ItemListContentsContainer!.anchoredPosition.Y, 1);
        Container.OnGoBottom(0.5f);
        Host.Advance(1f);
        Assert.Equal(0, List.RT_ItemListContentsContainer!.anchoredPosition.Y, 1);
        // The content is at 0 from the step before, so the distance moved can be read straight
        // from y.
        Container.OnEpisodeUp(0.5f);
        Host.Advance(1f);
        Assert.Equal(-WorldmapContainer.EPISODE_MOVE_DISTANCE, List.RT_ItemListContentsContainer!.anchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(LastStage + 1, LastStage)]
    [InlineData(1000, LastStage)]
    public void MoveMap_centres_the_stage_or_the_nearest_end_stage_the_strip_carries(int asked, int centred)
    {
        // On the last episode every stage is in reach.
        Progress(LastStage, 1);
        OpenMap();
        Assert.Equal(LastStage, Statics.Instance.GetLastStageNumber(EWorldType.FOOD_TREE));
        var list = List;
        // The position is not worked out here: a jump to the stage expected gives it, and the jump
        // to the number asked for must end at the same place.
        Controller.MoveMap(centred, 0, 0, null);
        float expected = list.RT_ItemListContentsContainer!.anchoredPosition.Y;
        // Moves away in between, so that a jump that did nothing would show. Where stage 1 is the
        // one expected, this leaves the map already there.
        Controller.MoveMap(1, 0, 0, null);
        Controller.MoveMap(asked, 0, 0, null);
        Assert.Equal(expected, list.RT_ItemListContentsContainer.anchoredPosition.Y, 3);
        float v = list.GetContentViewHeight();
        // In the middle of the strip the stage is at the middle of the view; at an end the scroll stops at the end.
        if (centred == 30) Assert.Equal(v / 2, ViewY(30), 1);
        // Centring stage 1 would need a y above 0, so the scroll stops at 0 and the stage stays
        // below the middle.
        if (centred == 1) Assert.Equal(0, expected);
        if (centred == LastStage) Assert.Equal(v / 2, ViewY(LastStage), 1);
        if (asked != centred) Assert.Contains(Host.Context.Application.RecentLogs, l => l.text.Contains("lies outside the strip"));
    }

    [Fact]
    public void Only_the_segments_in_view_live_and_they_come_back_from_the_pool_as_the_strip_scrolls()
    {
        Progress(1, 1);
        OpenMap();
        var list = List;
        Assert.All(list.showItems, r => Assert.NotNull(r.generatedPrefab));
        // Two to four segments may be live at once; more would mean that those out of view are not
        // given back.
        Assert.InRange(list.showItems.Count, 2, 4);
        var seen = list.showItems.Select(r => r.index).ToHashSet();
        Controller.MoveMap(45, 0, 0, null);
        Host.Steps(2);
        Assert.DoesNotContain(list.showItems, r => seen.Contains(r.index));
        // A record out of view must hold no object, or a segment handed out again would belong to
        // two records.
        Assert.All(list.positionData.Where(r => !list.showItems.Contains(r)), r => Assert.Null(r.generatedPrefab));
        // Counted after both places have been shown, so the pool has what each needs and the trip
        // there and back must create nothing.
        int made = list.pool!.CreatedCount;
        Controller.MoveMap(1, 0, 0, null);
        Host.Steps(2);
        Controller.MoveMap(45, 0, 0, null);
        Host.Steps(2);
        Assert.Equal(made, list.pool.CreatedCount);
        // A reused segment relabels its markers for the stages it carries now.
        foreach (var r in list.showItems)
            Assert.Equal(Enumerable.Range(r.startStage, r.endStage - r.startStage + 1),
                r.generatedPrefab!.worldmapStageObject!.OfType<UIWorldmapStage>().Select(m => m.StageNumber));
    }

    [Fact]
    public void The_two_containers_have_pools_of_their_own_and_a_switch_back_only_shows_the_kept_one()
    {
        Progress(3, 2);
        OpenMap();
        var tree = Controller.tree!;
        // SwitchWorldmap takes no world as an argument and goes by GameConfig.worldType, so that
        // is set first.
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        bool shown = false;
        Controller.SwitchWorldmap(() => shown = true);
        // The ocean is shown for the first time here and is not ready when the call returns; the
        // host has to run until the callback comes.
        Assert.False(shown);
        Assert.True(Host.RunUntil(() => shown, 10));
        var ocean = Controller.ocean!;
        Assert.NotEqual(tree.WORLDMAP_STAGE_POOL, ocean.WORLDMAP_STAGE_POOL);
        Assert.StartsWith("WorldmapStagePool", ocean.WORLDMAP_STAGE_POOL);
        // The tree is kept and its parent switched off, which lets the switch back finish within
        // the call.
        Assert.False(tree.transform.parent!.gameObject.activeSelf);
        Assert.IsType<UIWorldmapStageOcean>(Marker(2));
        GameConfig.worldType = EWorldType.FOOD_TREE;
        shown = false;
        Controller.SwitchWorldmap(() => shown = true);
        Assert.True(shown);
        Assert.Same(tree, Controller.select);
        Assert.False(ocean.transform.parent!.gameObject.activeSelf);
        // This callback would set shown to false. A controller exists already, so it is not run
        // within the call and shown stays true.
        WorldmapController.InitInstance(() => shown = false);
        Assert.True(shown);
    }

    [Fact]
    public void The_player_marker_walks_to_a_stage_on_screen_and_stands_on_the_strip_not_on_a_segment()
    {
        Progress(3, 1);
        OpenMap();
        var me = Container.MyObject!;
        // As a child of the scrolling content the marker moves with the strip, and a segment going
        // back to the pool does not take it along.
        Assert.Same(List.RT_ItemListContentsContainer, me.transform.parent);
        bool arrived = false;
        // The first segment carries stages 1 to 3, so the walk from 3 to 4 also crosses a seam.
        Controller.GoStage(4, () => arrived = true);
        Assert.False(arrived);
        Host.Advance(1.2f);
        Assert.True(arrived);
        var r = List.positionData.First(p => p.HasStage(4));
        // The stage's place is relative to its segment and the segment's to the content. Their sum
        // is in the marker's own space, to which MyOffset is then added.
        var place = r.generatedPrefab!.transform.localPosition + r.GetStagePos(4)!.localPosition;
        Assert.Equal(place + WorldmapConfig.MyOffset, me.transform.localPosition);
    }
}
