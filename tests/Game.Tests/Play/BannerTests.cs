/*
 * Checks the timing, placement, sound and pooling of the sequences that hold a play up, by running
 * them on a stepped game clock. Each test starts a stage, triggers one sequence on the effect
 * layer E, then advances Host by fractions of a second and looks at the pools, the sound log and a
 * counter raised by the callback. A recurring pattern samples two frames before a deadline and one
 * frame after it, which pins the moment without needing an exact frame. GameConfig.worldType is
 * shared static state and decides which banner is used, so tests that depend on the world set it
 * before the trigger.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Board;
using TwinTiles.Events.Kitchen;
using TwinTiles.Play;
using TwinTiles.Play.Effects;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play;

/// <summary>The sequences that hold a play up: the start, the ready/go and end banners, the passive items and the count-down.</summary>
public sealed class BannerTests : EffectTestBase
{
    /// <summary>
    /// Looks the banner up afresh at each call and gives null while none is out, so it can serve
    /// both as a getter and as a test for presence.
    /// </summary>
    private RectTransform? Banner(string path) => E.ActiveObjects(path).FirstOrDefault() as RectTransform;

    /// <summary>
    /// Null has several sources here: no banner, no ReadyGoClearEffect on it, or a banner that
    /// shows no part. Callers that need to tell them apart check the banner first.
    /// </summary>
    private static ReadyGoClearEffect.EType? Part(RectTransform? banner) => banner?.GetComponent<ReadyGoClearEffect>()?.Shown;

    /// <summary>The moments of a normal banner's run: at the middle of its drop, back at rest, showing a part, over.</summary>
    private Dictionary<string, float> WatchBanner(RectTransform banner, string path, float a, Func<bool> called, float seconds) =>
        Watch(seconds,
            ("middle", () => MathF.Abs(banner.position.Y + a / 6) < 0.5f),
            ("rest", () => MathF.Abs(banner.position.Y) < 0.01f),
            ("go", () => Part(banner) == ReadyGoClearEffect.EType.GO),
            ("called", called),
            ("back", () => Out(path) == (0, 0)));

    /// <summary>
    /// The names of the two prefabs are spelled out so that the choice by world is tested too.
    /// READY runs to 1.05 s and GO from there to 1.8 s, which is the 0.75 s of the test's name.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, "Prefabs/InGame/ReadyGoClearEffect_Tree")]
    [InlineData(EWorldType.FOOD_OCEAN, "Prefabs/InGame/ReadyGoClearEffect_Ocean")]
    public void Ready_shows_for_1_05_s_while_the_banner_drops_in_then_go_for_0_75_s_and_the_callback_comes_at_1_8_s(EWorldType world, string path)
    {
        StartStage();
        // Set after the stage has started and before the banner is asked for, because the world
        // picks the prefab.
        GameConfig.worldType = world;
        float a = C.GameMain!.InGameEffectCamera!.orthographicSize;
        int called = 0;
        E.ShowReadyGoEffect(() => called++);
        var banner = Banner(path)!;
        Assert.Same(E.EffectCanvas!.transform, banner.parent);
        // The banner starts two camera half-heights above the centre, so it is out of view until
        // it drops.
        Near(new Vector3(0, 2 * a, 0), banner.position);
        Assert.Equal(ReadyGoClearEffect.EType.READY, Part(banner));
        // The banner itself is silent at this point; the ready_go sound is checked in the start
        // sequence further down.
        Assert.Empty(Sounds.Since());

        // The "middle" mark lies at y = -a/6, below the centre: with a = 300 the banner goes from
        // 600 down to -50 and then up to rest at 0. The window for rest is only 0.01 wide, so that
        // passing the centre on the way down is unlikely to count as rest.
        var t = WatchBanner(banner, path, a, () => called > 0, 2.2f);
        OnTime(0.55f, t["middle"]);
        OnTime(0.95f, t["rest"]);
        OnTime(1.05f, t["go"]);
        OnTime(1.8f, t["called"], 4);
        // Equal times mean the banner is back in its pool in the same frame in which the callback
        // is seen.
        Assert.Equal(t["called"], t["back"]);
        Assert.Equal(1, called);
    }

    /// <summary>
    /// CLEAR depends on two more inputs: BONUS_TIME needs both the ocean world and normal tiles
    /// left, and the other CLEAR rows give STAGE_CLEAR. RETRY has no part and no sound, yet the
    /// empty banner still makes the full run and calls back.
    /// </summary>
    [Theory]
    [InlineData(GameResult.TIME_OVER, EWorldType.FOOD_TREE, true, ReadyGoClearEffect.EType.TIME_OVER, null)]
    [InlineData(GameResult.NO_MATCH, EWorldType.FOOD_OCEAN, true, ReadyGoClearEffect.EType.NO_MORE_MOVE, null)]
    [InlineData(GameResult.CLEAR, EWorldType.FOOD_TREE, true, ReadyGoClearEffect.EType.STAGE_CLEAR, "story_stage_clear")]
    [InlineData(GameResult.CLEAR, EWorldType.FOOD_OCEAN, true, ReadyGoClearEffect.EType.BONUS_TIME, "bonus_time")]
    [InlineData(GameResult.CLEAR, EWorldType.FOOD_OCEAN, false, ReadyGoClearEffect.EType.STAGE_CLEAR, "story_stage_clear")]
    [InlineData(GameResult.RETRY, EWorldType.FOOD_TREE, true, null, null)]
    public void An_end_banner_shows_the_part_of_the_result_with_its_sound_drops_in_and_ends_after_1_4_s(
        GameResult result, EWorldType world, bool tilesLeft, ReadyGoClearEffect.EType? part, string? sound)
    {
        var engine = StartStage();
        // The board holds still while its tiles are taken away by hand.
        C.PauseGame(false);
        // ToArray takes a snapshot, since removing blocks while walking the live list would break
        // the enumeration.
        if (!tilesLeft)
            foreach (var b in engine.ExistBlockList.ToArray()) engine.RemoveBlock(b, GameEngine.BREAK_TYPE.NORMAL, true);
        // Confirms the board is in the state the row asks for; otherwise a wrong part could come
        // from the setup and not from the banner.
        Assert.Equal(tilesLeft, engine.GetNormalBlock().Count > 0);
        GameConfig.worldType = world;
        var path = world == EWorldType.FOOD_OCEAN ? GameEffect.READY_GO_END_EFFECT_OCEAN : GameEffect.READY_GO_END_EFFECT_TREE;
        float a = C.GameMain!.InGameEffectCamera!.orthographicSize;
        // Drops the sounds made by starting the stage and removing tiles, so that the list
        // compared below holds just the banner's own.
        Sounds.Mark();
        int called = 0;
        E.ShowStageEndEffect(() => called++, result);
        var banner = Banner(path)!;
        Assert.Equal(part, Part(banner));
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { "sfx_common/" + sound }, Sounds.Since());
        Near(new Vector3(0, 2 * a, 0), banner.position);
        var t = WatchBanner(banner, path, a, () => called > 0, 1.8f);
        OnTime(0.4f, t["middle"]);
        OnTime(0.8f, t["rest"]);
        OnTime(1.4f, t["called"]);
        Assert.Equal(t["called"], t["back"]);
        // Watch leaves out a condition that never held, so a missing key proves an end banner does
        // not switch to GO.
        Assert.False(t.ContainsKey("go"));
        Assert.Equal(1, called);
    }

    /// <summary>
    /// The first row is the refusal: the tree banner answers false to BONUS_TIME and ends up
    /// showing nothing, while the ocean banner accepts the same request.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/InGame/ReadyGoClearEffect_Tree", ReadyGoClearEffect.EType.BONUS_TIME, false, null)]
    [InlineData("Prefabs/InGame/ReadyGoClearEffect_Ocean", ReadyGoClearEffect.EType.BONUS_TIME, true, ReadyGoClearEffect.EType.BONUS_TIME)]
    [InlineData("Prefabs/InGame/ReadyGoClearEffect_Tree", ReadyGoClearEffect.EType.STAGE_CLEAR, true, ReadyGoClearEffect.EType.STAGE_CLEAR)]
    [InlineData("Prefabs/InGame/ReadyGoClearEffect_Ocean", ReadyGoClearEffect.EType.READY, true, ReadyGoClearEffect.EType.READY)]
    public void A_banner_shows_one_part_at_a_time_and_only_the_ocean_banner_has_bonus_time(string path, ReadyGoClearEffect.EType type, bool answer, ReadyGoClearEffect.EType? shown)
    {
        StartStage();
        var banner = E.GetPool<RectTransform>(path)!.GetComponent<ReadyGoClearEffect>()!;
        // Turns a part on first, so the test can see that the next call switches it off, even when
        // that call is refused.
        banner.SetDisplay(ReadyGoClearEffect.EType.GO);
        Assert.Equal(answer, banner.SetDisplay(type));
        Assert.Equal(shown, banner.Shown);
        // Counts the active direct children, which checks the real objects against what Shown
        // reports.
        int partsOn = banner.transform.Count(t => t.gameObject.activeSelf);
        Assert.Equal(shown == null ? 0 : 1, partsOn);
    }

    /// <summary>
    /// The 1.5 s include the 0.3 s wait, so the banner is visible for about 1.2 s.
    /// </summary>
    [Theory]
    [InlineData(GameResult.CLEAR, "Prefabs/InGame/BonusStage/bonusclear")]
    [InlineData(GameResult.TIME_OVER, "Prefabs/InGame/BonusStage/bonusTimeOver")]
    public void A_bonus_end_banner_waits_0_3_s_stands_still_at_the_centre_and_ends_after_1_5_s(GameResult result, string path)
    {
        StartStage();
        int called = 0;
        E.ShowBonusStageEndEffect(() => called++, result);
        Host.Advance(0.3f - 2 * Frame);
        Assert.Equal((0, 0), Out(path));
        Host.Advance(3 * Frame);
        var banner = E.ActiveObjects(path).Single().transform;
        Assert.Same(E.EffectCanvas!.transform, banner.parent);
        Assert.Equal(Vector3.Zero, banner.localPosition);
        // The clock now stands one frame past 1.4 s; the 0.1 s further down carries it just past
        // 1.5 s, where the callback is due.
        Host.Advance(1.1f);
        Assert.Equal(Vector3.Zero, banner.localPosition);
        Assert.Equal(0, called);
        Host.Advance(0.1f);
        Assert.Equal(1, called);
        Assert.Equal((0, 0), Out(path));
        Assert.Empty(Sounds.Since());
    }

    /// <summary>
    /// The banner time is the 1 s wait plus, with an item, the 2.2 s run of the passive items: 1 +
    /// 2.2 = 3.2 s. With no item that run takes no time.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f)]
    [InlineData(true, 3.2f)]
    public void The_start_sequence_waits_1_s_shows_the_passive_items_adds_their_time_then_runs_the_ready_go_with_its_sound(bool timeMagic, float bannerAt)
    {
        StartStage(setup: s => { if (timeMagic) s.equipedPassiveItem.Add((int)PASSIVE_ITEM.TIME_MAGIC); });
        // With the timer stopped, a change in RemainTime can come just from the added time, which
        // the "time added" condition relies on.
        C.StopTimer();
        float remain = C.RemainTime;
        Assert.Equal(timeMagic, C.AddedTime > 0);
        int called = 0;
        bool heard = false;
        E.PlayPreInGameEffect(() => called++);
        var t = Watch(6f,
            ("dimmed", () => Out(GameEffect.DIMMED).pool > 0),
            ("time magic", () => Out(GameEffect.START_TIME_MAGIC).pool > 0),
            ("time added", () => C.RemainTime != remain),
            ("banner", () => Banner(GameEffect.READY_GO_END_EFFECT_TREE) != null),
            ("ready_go", () => heard |= Sounds.Since().Contains("sfx_common/ready_go")),
            ("called", () => called > 0));
        // The ready/go takes its usual 1.8 s from here, so the callback is due at about 2.8 s
        // without the item and 5 s with it, inside the 6 s watched.
        OnTime(bannerAt, t["banner"], 4);
        Assert.Equal(t["banner"], t["ready_go"]);
        OnTime(t["banner"] + 1.8f, t["called"], 4);
        Assert.Equal(1, called);
        Assert.Equal(timeMagic, t.ContainsKey("dimmed"));
        if (timeMagic)
        {
            // The dimming comes 0.7 s into the passive item run, which itself begins after the 1 s
            // wait: 1 + 0.7 = 1.7 s.
            OnTime(1.7f, t["dimmed"]);
            Assert.Equal(t["dimmed"], t["time magic"]);
            // The time is credited once the items have finished and no later than the banner, so
            // the player sees the item before the clock changes.
            Assert.InRange(t["time added"], 3.2f, t["banner"]);
            Assert.Equal(remain + C.AddedTime, C.RemainTime);
        }
        else Assert.Equal(remain, C.RemainTime);
    }

    [Fact]
    public void An_ocean_stage_shows_its_new_tiles_then_its_mission_notices_then_the_passive_items_then_the_ready_go()
    {
        // Wipes saved preferences so that nothing stored by an earlier test can influence which
        // notices come up.
        PlayerPrefs.DeleteAll();
        var popups = TwinTiles.Lobby.PopupManager.Instance;
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        // The hidden pictures' first stage, on a board without the empty ring.
        int stage = TwinTiles.Lobby.Map.MissionPopupManager.GetFirstMissionStage(GAME_MODE.HIDDEN);
        Assert.True(StartGameDataHandler.CreateStartGameData(stage, false));
        var start = StartGameDataHandler.CurStartGameData!;
        Assert.True(start.isOutLine);
        // Added to the start data before StartGame is called, so that the sequence has a passive
        // item to show.
        start.equipedPassiveItem.Add((int)PASSIVE_ITEM.EAGLE_EYE);
        C.StartGame(start);
        var order = new List<string>();
        // The predicate also acts as the player: at each check it closes an open notice and
        // records a stage the first time it appears. Reading order[^1] needs an earlier entry,
        // which the notices supply because they come before the passive item. The list doubles as
        // the failure message.
        Assert.True(Host.RunUntil(() =>
        {
            // Each notice is answered as soon as it stands open.
            if (popups.topPopup is { isAnimatingNow: false, isClosed: false } top)
            {
                order.Add(top.GetType().Name);
                Assert.Equal((0, 0), Out(GameEffect.START_EAGLE_EYE));
                top.Exit();
            }
            if (Out(GameEffect.START_EAGLE_EYE).pool > 0 && order[^1] != "passive") order.Add("passive");
            if (C.Effect != null && Banner(GameEffect.READY_GO_END_EFFECT_OCEAN) != null && order[^1] != "banner")
            {
                // The item must be back in its pool before the banner appears, so the two do not
                // overlap.
                Assert.Equal((0, 0), Out(GameEffect.START_EAGLE_EYE));
                order.Add("banner");
            }
            return C.State == GameProcessState.RUN && C.TouchEnable;
        }, 60), string.Join(", ", order));
        // The number of new-tile notices depends on the stage data, so they are counted and
        // skipped; the order after them is fixed.
        int newTiles = order.TakeWhile(o => o == "PopupNewBlock").Count();
        Assert.True(newTiles > 0, string.Join(", ", order));
        Assert.Equal(new[] { "PopupOceanMissionTutorial", "PopupOceanMissionDesc", "passive", "banner" }, order.Skip(newTiles));
    }

    /// <summary>
    /// The second array holds x, y pairs in item order. With three items the first stands alone on
    /// top: for 8, 5, 7 item 8 is at (0, 140), 5 at (-120, 0) and 7 at (120, 0).
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, new[] { 0f, 0f })]
    [InlineData(new[] { 5, 6 }, new[] { -120f, 0f, 120f, 0f })]
    [InlineData(new[] { 8, 5, 7 }, new[] { 0f, 140f, -120f, 0f, 120f, 0f })]
    [InlineData(new[] { 5, 6, 7, 8 }, new[] { -120f, 140f, 120f, 140f, -120f, 0f, 120f, 0f })]
    public void Passive_items_are_laid_out_by_their_count_over_the_dimming_and_all_go_back_after_2_2_s(int[] items, float[] xy)
    {
        StartStage();
        var paths = new Dictionary<int, string>
        {
            [5] = "Prefabs/InGame/easyModeEffect_texture",
            [6] = "Prefabs/InGame/easyComboEffect_texture",
            [7] = "Prefabs/InGame/timeMagicEffect_texture",
            [8] = "Prefabs/InGame/eagleEyeEffect_texture",
        };
        var before = PoolCounts();
        int called = 0;
        E.ShowPassiveItem(() => called++, items.ToList());
        Host.Advance(0.7f - 2 * Frame);
        Assert.Equal((0, 0), Out(GameEffect.DIMMED));
        Host.Advance(3 * Frame);
        var dimmed = (Canvas)E.ActiveObjects(GameEffect.DIMMED).Single();
        Assert.Equal(RenderMode.ScreenSpaceCamera, dimmed.renderMode);
        Assert.Same(C.GameMain!.InGameCamera, dimmed.worldCamera);
        for (int k = 0; k < items.Length; k++)
        {
            var fx = E.ActiveObjects(paths[items[k]]).Single();
            Assert.Same(E.EffectCanvas!.transform, fx.transform.parent);
            Near(new Vector3(xy[2 * k], xy[2 * k + 1], 0), fx.transform.position);
        }
        // The steps add up to 0.7 - 2 + 3 frames and then 1.5 - 3 frames, so this looks two frames
        // before 2.2 s and the next one a frame after it.
        Host.Advance(1.5f - 3 * Frame);
        Assert.Equal(0, called);
        Host.Advance(3 * Frame);
        Assert.Equal(1, called);
        Assert.Equal(before, PoolCounts());
    }

    /// <summary>
    /// The empty list calls back inside the call itself, with no frame stepped.
    /// </summary>
    [Fact]
    public void An_id_that_is_no_passive_item_is_logged_and_skipped_and_an_empty_list_calls_back_at_once()
    {
        StartStage();
        int called = 0;
        E.ShowPassiveItem(() => called++, new List<int>());
        Assert.Equal(1, called);

        E.ShowPassiveItem(() => called++, new List<int> { 99, 6 });
        Host.Advance(0.75f);
        Assert.Contains(Host.Context.Application.RecentLogs, l => l.type == LogType.Error && l.text.Contains("[GameEffect.ShowPassiveItemAsync] Found not passive item. id:99"));
        var combo = E.ActiveObjects(GameEffect.START_EASY_COMBO).Single();
        // The unknown id still counts for the choice of layout but takes no place in it: two ids
        // select the pair at x = -120 and 120, and item 6 gets the first place although it is
        // second in the list.
        Near(new Vector3(-120, 0, 0), combo.transform.position);
        Host.Advance(1.5f);
        Assert.Equal(2, called);
    }

    /// <summary>
    /// Five entries with 5 repeated leave the four items 5, 6, 7, 8, placed in the order of their
    /// first appearance. The callback may be null.
    /// </summary>
    [Fact]
    public void A_longer_list_or_a_repeated_item_shows_each_item_once_in_the_four_item_layout_and_leaves_nothing_out()
    {
        StartStage();
        var before = PoolCounts();
        E.ShowPassiveItem(null, new List<int> { 5, 6, 5, 7, 8 });
        Host.Advance(0.75f);
        // Single fails on a second copy as well as on a missing one, which covers the repeated
        // item.
        var shown = new[] { GameEffect.START_EASY_MODE, GameEffect.START_EASY_COMBO, GameEffect.START_TIME_MAGIC, GameEffect.START_EAGLE_EYE }
            .Select(p => E.ActiveObjects(p).Single().transform.position);
        Near(new[] { new Vector3(-120, 140, 0), new Vector3(120, 140, 0), new Vector3(-120, 0, 0), new Vector3(120, 0, 0) }, shown);
        Host.Advance(1.5f);
        Assert.Equal(before, PoolCounts());
    }

    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(6, 0, false)]
    [InlineData(6, 2, true)]
    [InlineData(7, 1, true)]
    [InlineData(8, 3, true)]
    public void A_passive_items_food_icon_shows_only_when_the_player_owns_its_kitchen_food(int item, int foodLevel, bool shown)
    {
        StartStage();
        var food = E.StarPassiveFxDatas[item].BuffFoodType;
        // Turns a level into a row id by counting up from the lowest id of that food: level 1 is
        // the lowest id itself and level 3 is that id plus 2.
        if (foodLevel > 0) TwinTiles.Tests.Events.KitchenKit.Own(food, Statics.Instance.kitchen_food.data.Where(r => r.type == food).Min(r => r.id) + foodLevel - 1);
        E.ShowPassiveItem(null, new List<int> { item });
        Host.Advance(0.75f);
        var fx = E.ActiveObjects(E.StarPassiveFxDatas[item].path).Single();
        Assert.Equal(shown, fx.transform.Find("food_icon")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_add_time_count_down_sounds_three_times_a_second_apart_and_calls_back_after_3_s()
    {
        StartStage();
        int called = 0;
        E.PlayAddTimeCountEffect(() => called++);
        Near(Vector3.Zero, E.ActiveObjects(GameEffect.ADD_TIME_COUNTDOWN).Single().transform.position);
        var heard = new List<float>();
        float t = 0;
        // The first sound comes within the call, at time 0, so it has to be read before the loop
        // takes its first step.
        if (Sounds.Since().Contains("sfx_common/bonustime_count")) heard.Add(t);
        // Stops about two frames short of 3 s, so the callback can be shown not to have come yet.
        // Each read of Sounds.Since must begin where the last one ended, or one sound would be
        // counted again on later frames.
        while (t < 3f - 2 * Frame)
        {
            Host.Step();
            t += Frame;
            if (Sounds.Since().Contains("sfx_common/bonustime_count")) heard.Add(t);
        }
        Assert.Equal(3, heard.Count);
        for (int i = 0; i < 3; i++) OnTime(i, heard[i]);
        Assert.Equal(0, called);
        Host.Advance(3 * Frame);
        Assert.Equal(1, called);
        Assert.Equal((0, 0), Out(GameEffect.ADD_TIME_COUNTDOWN));
    }
}
