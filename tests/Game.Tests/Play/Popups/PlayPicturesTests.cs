using TwinTiles.Board;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Play.Popups;

/// <summary>What the play's popups picture: every reward a play pays has its own icon, and no popup shows a stand-in.</summary>
public class PlayPicturesTests : PopupTestBase
{
    /// <summary>The names of the pictures under <paramref name="root"/> that are an art module's stand-in for a missing one.</summary>
    public static List<string> StandIns(GameObject root)
    {
        static bool StandIn(Sprite? s) => s != null && (s.name == ItemArt.StandInName || s.name == PlaceholderArt.StandInName);
        var found = new List<string>();
        found.AddRange(root.GetComponentsInChildren<Image>(true).Where(i => StandIn(i.sprite)).Select(i => i.name));
        found.AddRange(root.GetComponentsInChildren<SpriteRenderer>(true).Where(r => StandIn(r.sprite)).Select(r => r.name));
        found.AddRange(root.GetComponentsInChildren<AbcSprites>(true).Where(a => (a.abcSprites ?? Array.Empty<Sprite?>()).Any(StandIn)).Select(a => a.name));
        return found;
    }

    /// <summary>
    /// The pictures under <paramref name="root"/> drawn much larger than they were painted (a whole picture, not a
    /// sliced panel, stretched over a box a third wider than its pixels, or <paramref name="over"/> times, goes soft and
    /// stair-stepped), with both sizes.
    /// </summary>
    public static List<string> Stretched(GameObject root, float over = 4 / 3f) =>
        root.GetComponentsInChildren<Image>(true)
            .Where(i => i.sprite != null && i.type == ImageType.Simple && i.rectTransform.rect.width > i.sprite.rect.width * over)
            .Select(i => $"{i.name}: '{i.sprite!.name}' {i.sprite.rect.width} px over {i.rectTransform.rect.width}")
            .ToList();

    /// <summary>A play that gathered some of everything the reward texts count, with the waffle contest's topping 1 and every kitchen material.</summary>
    private static List<StageResultRewardData> EverythingAPlayPays()
    {
        // The waffle and kitchen material rewards draw on this source object, while the other
        // rewards come from the counters set below.
        var data = new StagePlayData { Sources = new NoRewardSources { AddedWaffleCount = 3, AddedMaterialCount = 2, AddedMaterialType = 1 } };
        data.heartCount = data.strawberryCount = data.coinCount = data.periCount = data.cookieCount = 2;
        data.goldPanCount = data.ironPanCount = data.junkPanCount = data.timepoint = data.bananaCount = data.waterDropCount = 2;
        data.periTourCount = data.starCafeTokenCount = 2;
        foreach (var material in new[] { 201, 202, 203, 204, 205 }) data.kitchenReward[material] = 1;
        // One reward text can hold several rewards joined by the separator. Splitting them gives
        // one entry per reward, which lets a test compare the list's length with the number of
        // cells shown.
        return data.GetRewardList().SelectMany(t => t.Split(StagePlayData.BONUS_REWARD_SEPARATOR)).Select(t => new StageResultRewardData(t)).ToList();
    }

    /// <summary>
    /// Builds a new object on each read, so a popup that changed its copy would not affect the next
    /// one.
    /// </summary>
    private static ExitGameData Cleared => new() { stageNum = 7, starCount = 3, totalScore = 12345, bonusScore = 600, isLatestStageClear = false, result = GameResult.CLEAR };

    [Fact]
    public void Every_reward_a_play_pays_shows_its_own_icon()
    {
        var rewards = EverythingAPlayPays();
        var result = Open<PopupStageResult>(p => p.SetInfo(7, 60, false, Cleared, rewards));
        var icons = result.rewardCells.Select(c => c.IconName).ToList();
        Assert.Equal(rewards.Count, icons.Count);
        Assert.DoesNotContain(ItemArt.StandInName, icons);
        // Peri and the peri tour's peri share the peri; every other reward has a picture of its own.
        Assert.Equal(icons.Count - 1, icons.Distinct().Count());
        Assert.Empty(StandIns(result.gameObject));
    }

    /// <summary>
    /// In the event:1 rows the third field chooses the topping: 0 and 3 give waffle_0 and waffle_3,
    /// while 4 falls back to the plain waffle. In 3:203:2 the middle field chooses the kitchen
    /// material's picture. Single in the body also requires that one reward makes exactly one cell.
    /// </summary>
    [Theory]
    [InlineData("event:1:0:1", "item/waffle_0")]
    [InlineData("event:1:3:1", "item/waffle_3")]
    [InlineData("event:1:4:1", "item/waffle")]
    [InlineData("3:203:2", "item/kitchen_203")]
    [InlineData("event:2:0:4", "item/cookie")]
    [InlineData("event:19:0:10", "item/peri")]
    public void A_reward_cell_pictures_waffles_by_topping_kitchen_materials_cookies_and_the_peri_tour(string reward, string icon)
    {
        var fail = Open<PopupStageFail>(p => p.SetInfo(7, new List<StageResultRewardData> { new(reward) }));
        Assert.Equal(icon, fail.rewardCells.Single().IconName);
    }

    /// <summary>
    /// Looks at the loaded template without opening it, so the sprites and boxes stored there are
    /// judged, not those SetInfo would put in. With the default factor of 4/3, a 64 px sprite may
    /// span about 85.3 units; at 86 it is reported.
    /// </summary>
    [Theory]
    [InlineData(PopupStageResult.TemplatePath)]
    [InlineData(PopupStageFail.TemplatePath)]
    [InlineData(PopupInGameBuyItem.TemplatePath)]
    [InlineData(PopupInGamePeriLack.TemplatePath)]
    [InlineData(PopupGiveUp.TemplatePath)]
    [InlineData(PopupBonusTime.TemplatePath)]
    [InlineData(PopupMissionGacha.TemplatePath)]
    [InlineData(PopupBonusStageInfo.TemplatePath)]
    public void A_plays_popup_paints_its_large_pictures_at_the_size_it_shows_them(string template) =>
        Assert.Empty(Stretched(Resources.Load<GameObject>(template)!));

    [Fact]
    public void The_stars_a_result_lights_are_painted_at_the_size_they_are_shown()
    {
        var result = Open<PopupStageResult>(p => p.SetInfo(7, 60, false, Cleared, new List<StageResultRewardData>()));
        // The stars light up over time, so the count is taken after three seconds. The search
        // below leaves out inactive objects, and the three it must find match the starCount of
        // Cleared.
        Host.Advance(3f);
        var stars = result.GetComponentsInChildren<Image>().Where(i => i.name.StartsWith("IMG_star", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, stars.Count);
        Assert.All(stars, s => Assert.StartsWith("item/star_on", s.sprite!.name));
        Assert.Empty(Stretched(result.gameObject));
    }

    [Fact]
    public void A_large_copy_is_painted_from_the_icons_shapes_at_its_size_and_an_unknown_name_keeps_the_present()
    {
        var small = ItemArt.Instance.Get("item/star_on");
        var large = ItemArt.Instance.Large("item/star_on", 150);
        Assert.Equal((64f, 150f), (small.rect.width, large.rect.width));
        Assert.Equal(150f, large.rect.height);
        // Asking again for the same name and size must return the same object, so a large copy is
        // kept and not painted anew on each call.
        Assert.Same(large, ItemArt.Instance.Large("item/star_on", 150));
        // At the icon's own width of 64 no copy is made: the small sprite itself comes back.
        Assert.Same(small, ItemArt.Instance.Large("item/star_on", 64));
        Assert.Equal(ItemArt.StandInName, ItemArt.Instance.Large("item/nothing_drawn_large", 150).name);
        Assert.Equal(220f, LobbyArt.Instance.Large("lobby/go_tree", 220).rect.width);
    }

    [Fact]
    public void A_reward_nobody_drew_shows_the_present_and_is_named_in_the_log_once()
    {
        var log = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // The log event is static, so warnings raised on other threads can arrive here too.
        // Comparing thread ids keeps just those caused by this test.
        void Listen(string text, string _, LogType type) { if (type == LogType.Warning && Environment.CurrentManagedThreadId == thread) log.Add(text); }
        Debug.logMessageReceived += Listen;
        try
        {
            Assert.Equal(ItemArt.StandInName, ItemArt.Instance.Get("item/nothing_like_it").name);
            // The second request must add no warning: Single below fails on two entries as it does
            // on none. The name differs from the one the large-copy test asks for, so that test
            // cannot use up this warning.
            ItemArt.Instance.Get("item/nothing_like_it");
        }
        finally { Debug.logMessageReceived -= Listen; }
        Assert.Single(log, l => l.Contains("'item/nothing_like_it'"));
    }

    [Fact]
    public void No_popup_of_a_play_shows_a_stand_in_picture()
    {
        Purse(peri: 0, coin: 0);
        var shown = new List<(string popup, List<string> standIns)>();
        void Look<T>(Action<T>? fill) where T : QelPopup
        {
            var popup = Open(fill);
            // Ninety frames let pictures that are set or revealed after the opening turn up before
            // the search.
            Host.Steps(90);
            shown.Add((typeof(T).Name, StandIns(popup.gameObject)));
            // Empties the stack so that the next popup does not open over this one.
            Popups.Clear();
        }

        foreach (var world in new[] { EWorldType.FOOD_TREE, EWorldType.FOOD_OCEAN })
        {
            GameConfig.worldType = world;
            Look<PopupPauseGame>(p => p.SetInfo(7, world, () => { }, null));
            Look<PopupBonusTime>(p => p.SetInfo(C.AdditionalTimeItemPackage, 0f, false));
            // IsEventReward is tested first, so EventRewardData is read just for event rewards;
            // those of event type 3 are kept.
            Look<PopupStageFail>(p => p.SetInfo(7, EverythingAPlayPays().Where(r => r.IsEventReward && r.EventRewardData.eventType == 3).ToList()));
        }
        // The loop leaves the static world type on the ocean; the popups below are looked at in
        // the tree world.
        GameConfig.worldType = EWorldType.FOOD_TREE;
        foreach (var sub in new[] { ItemIdsData.ESubItemType.ITEM_SHUFFLE, ItemIdsData.ESubItemType.ITEM_SPEEDFORK, ItemIdsData.ESubItemType.ITEM_BOMB })
            Look<PopupInGameBuyItem>(p => p.SetInfo(sub));
        Look<PopupInGamePeriLack>(null);
        Look<PopupGiveUp>(p => p.SetInfo());
        Look<PopupStageResult>(p => p.SetInfo(7, 60, true, Cleared, EverythingAPlayPays()));
        Look<PopupStageAchievementResult>(null);
        Look<PopupMissionGacha>(p => p.SetInfo(7, null, PopupMissionGacha.IngameType.Normal));
        Look<PopupBonusStageInfo>(p => p.SetInfo(2, 20));
        Look<PopupBonusStageResult>(p => p.SetInfo(true, true, 120, 3, 2, 20, false));
        Look<PopupPauseGameBonusStage>(p => p.SetInfo(() => { }, () => { }));

        // Two worlds with three popups make 6, the three item purchases make 9 and the eight
        // single popups make 17. Adding or removing a Look call means changing this number.
        Assert.Equal(17, shown.Count);
        Assert.All(shown, s => Assert.True(s.standIns.Count == 0, s.popup + ": " + string.Join(", ", s.standIns)));
    }
}
