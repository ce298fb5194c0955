/*
 * Checks what the world map draws for a given progress: stage markers, navigation bar, hurdles and
 * fog. Each test puts in the progress, and stage records where they matter, before OpenMap lays
 * the map out. Parts are found by object name, and Looks condenses a marker into one line of text
 * that can be compared whole. Marker and showItems know only the segments now on screen, so a test
 * calls MoveMap and runs two frames before it looks at a distant stage. The main scene's entry
 * does not run here, so map input stays off until a test turns it on.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Lobby.Map;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Lobby;

/// <summary>The stage markers of the map, the navigation bar over it and the hurdle at its end.</summary>
public sealed class MarkerTests : MapTestBase
{
    /// <summary>
    /// A part counts as off when it is missing, inactive itself or under an inactive parent.
    /// </summary>
    private static bool On(Component? c) => c != null && c.gameObject.activeInHierarchy;
    /// <summary>
    /// Inactive objects are searched too, since a hidden part must be found before it can be
    /// reported as hidden. An unknown name throws and fails the test.
    /// </summary>
    private static T Part<T>(Component marker, string name) where T : Component =>
        marker.GetComponentsInChildren<Transform>(true).First(t => t.name == name).GetComponent<T>()!;

    /// <summary>What a marker shows: its button, picture, number text, stars and the two icons.</summary>
    private static string Looks(UIWorldmapStage m)
    {
        bool current = On(Part<RectTransform>(m, "OBJ_CurStages"));
        var stage = Part<Button>(m, "BTN_stage");
        // A current marker is told by which of its two boxes shows, with "?" when neither does;
        // another marker by its picture's name and whether its button can be pressed.
        string button = current
            ? "current " + (On(Part<RectTransform>(m, "OBJ_Cur_RewardBox")) ? "reward" : On(Part<RectTransform>(m, "OBJ_Cur_Normal")) ? "normal" : "?")
            : ((Image)stage.targetGraphic!).sprite!.name.Replace("map/", "") + (stage.interactable ? " touchable" : " locked");
        // Single throws unless exactly one of the three number texts shows, so reading a marker
        // that is not current also checks that its numbers do not overlap.
        string number = current ? "-" : new[] { "TXT_stageNumDefault", "TXT_stageNumDisable", "TXT_stageNumBrown" }.Single(n => On(Part<Text>(m, n))).Replace("TXT_stageNum", "");
        int stars = new[] { "IMG_Star1", "IMG_Star2", "IMG_Star3" }.Count(n => On(Part<Image>(m, n)));
        string icons = (On(Part<Image>(m, "IMG_bonusIcon")) ? " bonus" : "") + (On(Part<Image>(m, "IMG_kitchenItem")) ? " kitchen" : "");
        return $"{button}, {number}, {stars}{icons}";
    }

    private static void StageRecords(params (int stage, int stars, int gotMaterial)[] records)
    {
        var set = new JsonObject();
        // Season 2 is the tree world. The reply carries stage records only, so it does not state a
        // current stage; unlike Progress it can also set the gathered material.
        foreach (var (stage, stars, got) in records) set[stage.ToString()] = Record(2, stage, stars, gotMaterial: got);
        Assert.True(ModelKit.Reply(new JsonObject { ["stage_set"] = set }.ToJsonString()));
    }

    [Fact]
    public void A_marker_shows_cleared_current_or_locked_its_stars_a_gift_for_an_owed_reward_and_its_icons()
    {
        // Stages 2, 3, 5 and 7 owe a three-star reward; every stage here gives kitchen material until it was gathered.
        foreach (var s in new[] { 2, 3, 5, 7 }) Statics.Instance.stage_tree[s]!.star_achievement = "3:1:1";
        Progress(5, 1);
        // Stages 2 and 3 offer the same reward and differ in stars: with two the marker keeps its
        // gift and brown number, with three it is plain. Stage 4 has not had its material
        // gathered, so it alone of the cleared stages keeps the kitchen icon.
        StageRecords((1, 3, 1), (2, 2, 1), (3, 3, 1), (4, 4, 0));
        OpenMap();
        var expected = new Dictionary<int, string>
        {
            [1] = "stage_tree touchable, Default, 3",
            [2] = "gift_tree touchable, Brown, 2",
            [3] = "stage_tree touchable, Default, 3",
            [4] = "stage_tree touchable, Default, 3 kitchen",
            [5] = "current reward, -, 0 kitchen",
            [6] = "stage_tree_locked locked, Disable, 0 kitchen",
            [7] = "gift_tree_locked locked, Disable, 0 kitchen",
        };
        // The stage number stands on both sides so that a failure names the marker.
        foreach (var (stage, looks) in expected) Assert.Equal($"{stage}: {looks}", $"{stage}: {Looks(Marker(stage)!)}");
    }

    [Fact]
    public void A_locked_marker_is_drawn_opaque_so_the_map_does_not_show_through_it()
    {
        Progress(5, 1);
        OpenMap();
        var locked = Part<Button>(Marker(6)!, "BTN_stage");
        Assert.False(locked.interactable);
        // Being locked must not make the picture translucent, so the tint's alpha stays at full.
        Assert.Equal(1f, locked.targetGraphic!.tintColor.a);
    }

    [Fact]
    public void The_last_stage_of_an_episode_carries_the_bonus_icon_until_its_bonus_was_taken()
    {
        Progress(22, 1);
        OpenMap();
        Controller.MoveMap(20, 0, 0, null);
        Host.Steps(2);
        // The bonus icon is written before the kitchen one, so " kitchen" is cut out to leave
        // "bonus" at the end.
        Assert.EndsWith("bonus", Looks(Marker(20)!).Replace(" kitchen", ""));
        Assert.DoesNotContain("bonus", Looks(Marker(19)!));
        Assert.True(ModelKit.Reply("{\"user_flag_set\":{\"BONUS_STAGE_2\":{\"value\":\"20\"}}}"));
        // The flag's reply is followed by a refresh so that the marker already on screen is drawn
        // again with it.
        Controller.RefreshWorldmap();
        Assert.DoesNotContain("bonus", Looks(Marker(20)!));
    }

    [Fact]
    public void Once_the_last_stage_is_cleared_no_marker_is_current_and_the_last_shows_cleared()
    {
        // Clearing the last stage moves the current stage one past the end, where no marker
        // stands.
        Progress(LastStage + 1, 1);
        StageRecords((LastStage, 1, 1));
        OpenMap();
        Controller.MoveMap(LastStage, 0, 0, null);
        Host.Steps(2);
        // The last stage also closes a map episode of fifteen, so it carries that episode's bonus.
        Assert.Equal("stage_tree touchable, Default, 1 bonus", Looks(Marker(LastStage)!));
        Assert.DoesNotContain(List.showItems.SelectMany(r => r.generatedPrefab!.worldmapStageObject!).OfType<UIWorldmapStage>(), m => Looks(m).StartsWith("current"));
    }

    [Fact]
    public void A_touch_on_a_marker_opens_nothing_while_map_input_is_off()
    {
        Progress(3, 1);
        OpenMap();
        Assert.False(Controller.EnableInput);
        // The same click is made twice, with input off and then on, which shows that the switch
        // and not the button held the first one back.
        Host.Click(Part<Button>(Marker(2)!, "BTN_stage"));
        Host.Steps(10);
        Assert.DoesNotContain(Game.Received, r => r.Path.Contains("batch"));
        Assert.Null(Popups.topPopup);
        Controller.SetEnableInput(true);
        Host.Click(Part<Button>(Marker(2)!, "BTN_stage"));
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { StageNum: 2 }));
    }

    [Fact]
    public void Details_fade_in_after_a_delay_and_show_at_once_on_a_refresh()
    {
        // Every cleared stage has its record, so no request comes back to refresh the map meanwhile.
        Progress(5, 1);
        StageRecords((1, 3, 1), (2, 1, 1), (3, 1, 1), (4, 1, 1));
        OpenMap();
        var marker = Marker(1)!;
        var star = Part<Image>(marker, "IMG_Star1");
        marker.SetInfoAsync(Container, 0.5f);
        Host.Steps(3);
        // Three frames in, the star must be visible but no more than half opaque; the 0.6 seconds
        // that follow outlast the 0.5 passed to SetInfoAsync.
        Assert.InRange(star.color.a, 0.01f, 0.5f);
        Host.Advance(0.6f);
        Assert.Equal(1f, star.color.a, 2);
        marker.OnRefresh(Container);
        // No frame has run since OnRefresh, so the full alpha was set by the call itself and not
        // by a fade.
        Assert.Equal(1f, star.color.a, 2);
        Assert.Equal(3, new[] { "IMG_Star1", "IMG_Star2", "IMG_Star3" }.Count(n => On(Part<Image>(marker, n))));
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    public void The_navigation_bar_shows_for_a_scroll_step_of_ten_units_and_fades_its_show_time_after_the_last(float step, bool shows)
    {
        Progress(20, 1);
        OpenMap();
        var nav = Container.GetComponentInChildren<UIWorldmapNav>()!;
        var content = List.RT_ItemListContentsContainer!;
        // Moves the content directly, as a drag would, and runs one frame so that the bar can
        // notice the change.
        void Scroll(float by)
        {
            content.anchoredPosition += new Vector2(0, by);
            Host.Step();
        }
        // The template keeps the bar a little longer than the default two seconds, time enough to reach it.
        Assert.Equal(4f, nav.showTime);
        // Waits out the bar's first showing, so that what is seen next comes from the scroll step
        // alone.
        Host.Advance(nav.showTime + 1f);
        Assert.False(nav.IsShown);
        Scroll(step);
        Assert.Equal(shows, nav.IsShown);
        if (!shows) return;
        // With a show time of 4, the bar is checked 6 seconds after the first step but only 3
        // after the second, so it still shows. Two seconds later, 5 after the second step, it must
        // be gone.
        Host.Advance(nav.showTime * 0.75f);
        Scroll(-step);   // another step restarts the show time
        Host.Advance(nav.showTime * 0.75f);
        Assert.True(nav.IsShown);
        Host.Advance(nav.showTime * 0.5f);
        Assert.False(nav.IsShown);
        Host.Advance(1f);
        // IsShown drops when the fade begins, so the alpha is read a second later.
        Assert.Equal(0f, nav.Alpha, 2);

        // Hidden and shown again, the first notification never shows the bar; the next is compared with the place before it.
        Controller.SetVisible(false);
        Controller.SetVisible(true);
        Scroll(-30);
        Assert.False(nav.IsShown);
        // Five units alone are below the limit of ten. The bar shows because the step is measured
        // from before the previous one, 35 units in all.
        Scroll(-5);
        Assert.True(nav.IsShown);
    }

    [Fact]
    public void The_navigation_buttons_jump_to_the_ends_and_step_by_an_episode()
    {
        Progress(1, 1);
        OpenMap();
        var nav = Container.GetComponentInChildren<UIWorldmapNav>()!;
        var content = List.RT_ItemListContentsContainer!;
        nav.OnGoTop();
        Host.Advance(2f);
        // The content's Y is 0 at the bottom of the map and falls as the view climbs, so the top
        // is the reach limit and a step down adds to it.
        Assert.Equal(List.GetReachLimit(), content.anchoredPosition.Y, 1);
        nav.OnEpisodeDown();
        Host.Advance(2f);
        Assert.Equal(List.GetReachLimit() + WorldmapContainer.EPISODE_MOVE_DISTANCE, content.anchoredPosition.Y, 1);
        nav.OnGoBottom();
        Host.Advance(2f);
        Assert.Equal(0, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void The_hurdle_stands_on_the_first_segment_of_the_next_episode_from_the_second_episode_on()
    {
        // Tree episode 1 is stages 1 to 20; its first segment of episode 2 begins at stage 21.
        Progress(3, 1);
        OpenMap();
        Controller.MoveMap(22, 0, 0, null);
        Host.Steps(2);
        // The player is still in the first episode, so there is no hurdle even with the start of
        // the second in view.
        Assert.False(Container.HurdleMid!.activeSelf);

        Progress(25, 1);
        // Stage 25 lies in the second episode, which ends at stage 35, so the hurdle belongs on
        // the segment that begins at 36.
        Controller.MoveMap(36, 0, 0, null);
        Host.Steps(2);
        Controller.RefreshWorldmap();
        var segment = List.showItems.First(r => r.startStage == 36);
        Assert.True(Container.HurdleMid!.activeSelf);
        // The hurdle stands half a map's width to the right of the segment's own origin.
        Assert.Equal(segment.generatedPrefab!.transform.localPosition + new Vector3(WorldmapTemplates.Width / 2, 0, 0), Container.HurdleMid.transform.localPosition);
        Controller.MoveMap(1, 0, 0, null);
        Host.Steps(2);
        // With its segment out of view the hurdle is switched off.
        Assert.False(Container.HurdleMid.activeSelf);
    }

    [Fact]
    public void The_closing_hurdle_writes_its_two_lines_and_its_challenge_offers_at_most_three_stages_short_of_three_stars()
    {
        // On the last episode the closing segment is clear of fog and shows its hurdle.
        Progress(LastStage - 2, 1);
        // Stages 2, 3, 5, 6 and 7 fall short of three stars, more than the offer holds, so the
        // limit of three is really put to the test.
        StageRecords((1, 3, 1), (2, 2, 1), (3, 1, 1), (4, 3, 1), (5, 2, 1), (6, 1, 1), (7, 0, 0));
        OpenMap();
        Controller.MoveMap(LastStage, 0, 0, null);
        Host.Steps(2);
        var hurdle = List.showItems[^1].generatedPrefab!.GetComponentInChildren<UIHurdleItem>()!;
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("HURDLE_ITEM_DESC_1"), Part<Text>(hurdle, "TXT_txtScript1").text);
        // A text equal to its own key would mean that the line was never filled in.
        Assert.NotEqual("HURDLE_ITEM_DESC_2", Part<Text>(hurdle, "TXT_txtScript2").text);
        Host.Click(Part<Button>(hurdle, "BTN_btnChallenge"));
        Assert.True(Pump(() => hurdle.OfferDone));
        Assert.Equal(3, hurdle.LastOffer.Count);
        Assert.All(hurdle.LastOffer, s => Assert.NotEqual(3, s.star_cnt));
        Assert.True(Pump(() => Popups.topPopup is PopupPerfectTree { ShownStages: 3 }), "no perfect popup with the offer");
        // Checked on the frame it appears: a scale-in would still be running for a fraction of a second.
        var perfect = (PopupPerfectTree)Popups.topPopup!;
        Assert.False(perfect.isAnimatingNow);
        Assert.Equal(Vector3.One, perfect.transform.Find("Background")!.localScale);
        Assert.Equal(0, TwinTiles.Lobby.UI.SimpleLoading.ShowCount);
    }

    [Fact]
    public void Segments_beyond_the_player_s_episode_lie_under_fog_below_the_clear_ones_and_a_refresh_adds_no_second_set()
    {
        Progress(4, 1);
        OpenMap();
        // Stage 21 is the border of the first episode, so clear and fogged segments are on screen
        // together; the two Contains checks keep the loop from passing with one kind missing.
        Controller.MoveMap(21, 0, 0, null);
        Host.Steps(2);
        var segments = List.showItems.Where(r => r.generatedPrefab is UIWorldmapItemVeltis).ToList();
        Assert.Contains(segments, r => r.endStage <= 20);
        Assert.Contains(segments, r => r.endStage > 20);
        foreach (var r in segments)
        {
            var view = (UIWorldmapItemVeltis)r.generatedPrefab!;
            bool fogged = r.endStage > 20;
            // A fogged segment has one piece for each of its fog positions and a clear one has
            // none.
            Assert.Equal(fogged ? view.worldmapFogPos.Length : 0, view.fogStageObject.Count);
            Assert.Equal(fogged ? UIWorldmapItemVeltis.FoggedSortingOrder : UIWorldmapItemVeltis.ClearSortingOrder, view.SortingOrder);
        }
        int pieces = segments.Sum(r => ((UIWorldmapItemVeltis)r.generatedPrefab!).fogStageObject.Count);
        Controller.RefreshWorldmap();
        Host.Steps(2);
        // The refresh must reuse the pieces that are there; adding a second set would raise the
        // sum.
        Assert.Equal(pieces, segments.Sum(r => ((UIWorldmapItemVeltis)r.generatedPrefab!).fogStageObject.Count));

        // The player's scroll stops at the first clouds; the closing segment's own fog is looked at unbounded.
        List.boundToReach = false;
        Controller.MoveMap(LastStage, 0, 0, null);
        Host.Steps(2);
        var last = List.showItems[^1].generatedPrefab as UIWorldmapItemLast;
        Assert.NotNull(last);
        Assert.True(last!.Fogged);
        Assert.False(last.hurdle!.gameObject.activeSelf);
    }

    [Fact]
    public void Ten_closing_segments_take_their_ground_by_index_mod_4_and_their_sides_by_index_mod_2()
    {
        Progress(LastStage, 1);
        OpenMap();
        Controller.MoveMap(LastStage, 0, 0, null);
        Host.Steps(2);
        var record = List.showItems[^1];
        var last = (UIWorldmapItemLast)record.generatedPrefab!;
        // The pictures must differ from each other, or the checks by index below could pass with
        // the wrong one chosen.
        Assert.Equal(4, last.backgroundPattern.Distinct().Count());
        Assert.Equal(2, last.leftPattern.Distinct().Count());
        Assert.Equal(2, last.rightPattern.Distinct().Count());
        for (int i = 0; i < 10; i++)
        {
            // The one segment on screen is hidden and shown again under ten indices, which spares
            // the test ten real ones.
            last.OnHide(Container);
            // Only the index is changed and the rest is copied from the real record. Index 6, for
            // example, takes ground 6 % 4 = 2 and sides 6 % 2 = 0.
            last.OnShow(Container, new WorldmapListPositionData(i, record.prefabHash, record.y, record.height, record.accHeight, record.startStage, record.endStage, record.stagePos));
            Assert.Same(last.backgroundPattern[i % 4], last.background!.sprite);
            Assert.Same(last.leftPattern[i % 2], last.left!.sprite);
            Assert.Same(last.rightPattern[i % 2], last.right!.sprite);
        }
    }
}
