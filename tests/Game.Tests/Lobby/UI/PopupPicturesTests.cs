/*
 * Checks that popup pictures are neither blown up nor squashed, first on the layouts as they are
 * stored and then on the art classes that paint them. The layout tests collect a description of
 * each badly shown picture and keep those whose sprite belongs to a listed family, so an empty
 * list means a pass. The later tests ask for pictures at a given width, or width and height, and
 * check the name, the size and that a repeated request gives the same sprite object. Two of them
 * go through a popup's SetInfo, since the picture is chosen only there.
 */
using TwinTiles.Data.Items;
using TwinTiles.Events.Daily;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using TwinTiles.Tests.Play.Popups;
using TwinTiles.Startup.Bundles;

namespace TwinTiles.Tests.Lobby.UI;

/// <summary>The lobby's, events' and offers' popups paint their large pictures at the size they show them, each (name, size) once.</summary>
public class PopupPicturesTests : PopupTestBase
{
    /// <summary>The art families drawn from shapes that scale; gauges, shades and sliced panels stretch on purpose.</summary>
    private static readonly string[] Families =
    {
        "item/", "lobby/", "offer/", "event/", "widget/portrait", "cafe/", "rank/", "reward/", "banana/", "cookie/", "cb/",
        "kitchen/", "waffle/", "map/stage", "map/fog", "ui/face",
    };

    /// <summary>
    /// The quote in front of the family ties the match to the start of the sprite's name, so an
    /// object that merely has "item/" in its own name is not caught. It works only while the
    /// descriptions put the sprite name in single quotes, as in "x: frame 'cafe/y' 100 px over
    /// 200".
    /// </summary>
    private static IEnumerable<string> OfFamilies(IEnumerable<string> found) =>
        found.Where(s => Families.Any(f => s.Contains("'" + f, StringComparison.Ordinal)));

    /// <summary>The frames a frame sequence under <paramref name="root"/> may switch to that its image shows half again over their size.</summary>
    private static List<string> FramesStretched(GameObject root) =>
        root.GetComponentsInChildren<AbcSprites>(true)
            .Where(a => a.GetComponent<Image>() is { type: ImageType.Simple })
            .SelectMany(a => (a.abcSprites ?? Array.Empty<Sprite?>()).OfType<Sprite>()
                .Where(f => a.GetComponent<Image>()!.rectTransform.rect.width > f.rect.width * 1.5f)
                .Select(f => $"{a.name}: frame '{f.name}' {f.rect.width} px over {a.GetComponent<Image>()!.rectTransform.rect.width}"))
            .ToList();

    /// <summary>The whole pictures under <paramref name="root"/> shown at an aspect half again off their own (a square burst squashed flat), with both sizes.</summary>
    private static List<string> Squashed(GameObject root) =>
        root.GetComponentsInChildren<Image>(true)
            .Where(i => i.sprite != null && i.type == ImageType.Simple && !i.preserveAspect && i.rectTransform.rect.height > 0)
            .Where(i =>
            {
                // Both values are width over height, the first of the picture and the second of
                // the box it is shown in. The filter above has already dropped boxes with no
                // height, which would spoil the second division.
                float own = i.sprite!.rect.width / i.sprite.rect.height, shown = i.rectTransform.rect.width / i.rectTransform.rect.height;
                // Dividing both ways catches a picture squashed flat as well as one squeezed
                // narrow: a 100x100 picture in a 300x100 box has 1 against 3, and 3 / 1 is over
                // 1.5, while in a 140x100 box the ratio is 1.4 and passes.
                return own / shown > 1.5f || shown / own > 1.5f;
            })
            .Select(i => $"{i.name}: '{i.sprite!.name}' {i.sprite.rect.width}x{i.sprite.rect.height} over {i.rectTransform.rect.width}x{i.rectTransform.rect.height}")
            .ToList();

    [Theory]
    [InlineData("Prefabs/MainUI/MainUI")]
    [InlineData("Prefabs/Popup/PopupPerfectTree")]
    [InlineData("Prefabs/Popup/PopupPerfectOcean")]
    [InlineData("Prefabs/Popup/PopupPassFriendsStageTree")]
    [InlineData("Prefabs/Popup/PopupPassFriendsStageOcean")]
    [InlineData("Prefabs/Popup/PopupLimitMessage")]
    [InlineData("Prefabs/Popup/PopupItemShop")]
    [InlineData("Prefabs/Popup/PopupItemShopHelp")]
    [InlineData("Prefabs/Popup/PopupBuyItem")]
    [InlineData("Prefabs/Popup/PopupFreeItemUse")]
    [InlineData("Prefabs/Popup/PopupFreeItemFail")]
    [InlineData("Prefabs/Popup/PopupAttendance")]
    [InlineData("Prefabs/Popup/PopupDailyRoulette")]
    [InlineData("Prefabs/Popup/PopupDailyRouletteReward")]
    [InlineData("Prefabs/Popup/PopupSpot")]
    [InlineData("Prefabs/Popup/PopupMessageBox")]
    [InlineData("Prefabs/Popup/PopupMessageBoxFull")]
    [InlineData("Prefabs/Popup/PopupReceiveGift")]
    [InlineData("Prefabs/Popup/PopupGiftReceiveNoti")]
    [InlineData("Prefabs/Popup/PopupUserInfoSendBerry")]
    [InlineData("Prefabs/Popup/PopupInviteFriend2")]
    [InlineData("Prefabs/Popup/PopupRankChange")]
    [InlineData("Prefabs/Popup/SimplePopupReward")]
    [InlineData("Prefabs/Popup/PopupStarterPack")]
    [InlineData("Prefabs/Popup/PopupFailurePointOffer")]
    [InlineData("Prefabs/Popup/PopupPeriInstantOffer")]
    [InlineData("Prefabs/Popup/PopupPeriTour")]
    [InlineData("Prefabs/Popup/PopupPreventPUChurnOffer")]
    [InlineData("Prefabs/Popup/PopupTimeEventOffer")]
    [InlineData("Prefabs/Popup/PopupOrupackOffer")]
    [InlineData("Prefabs/Popup/PopupOrupackMission")]
    [InlineData("Prefabs/Popup/PopupRainbowTimeMain")]
    [InlineData("Prefabs/Popup/PopupAdFreeBerryOrHeart")]
    [InlineData("Prefabs/Popup/PopupAdGetReward")]
    [InlineData("Prefabs/Popup/PopupAdRewardOffer")]
    [InlineData("Prefabs/Popup/PopupAdMonetizationRewardReceive")]
    [InlineData("Prefabs/Popup/PopupBeanstalkEvent")]
    [InlineData("Prefabs/Popup/PopupBeanstalkResult")]
    [InlineData("Prefabs/Popup/PopupKitchen")]
    [InlineData("Prefabs/Popup/PopupKitchenHowto")]
    [InlineData("Prefabs/Popup/PopupKitchenDone")]
    [InlineData("Prefabs/Popup/PopupKitchenEventReward")]
    [InlineData("Prefabs/Popup/PopupKitchenCollectionReward")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattle")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleMission")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleBoosting")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleCommonConfirm")]
    [InlineData("Prefabs/Popup/PopupVivozCookingBattleResult")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleEventBoosting")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleEventMission")]
    [InlineData("Prefabs/Popup/PopupCookieHouseEventTeamResult")]
    [InlineData("Prefabs/Popup/PopupBananaContestMission")]
    [InlineData("Prefabs/Popup/PopupBananaContestChance")]
    [InlineData("Prefabs/Popup/PopupBananaContestEnding")]
    [InlineData("Prefabs/Popup/PopupBananaContestResult")]
    [InlineData("Prefabs/Popup/PopupBananaContestMain")]
    [InlineData("Prefabs/Popup/PopupCookieHouseEventStart")]
    [InlineData("Prefabs/Popup/PopupCookieHouseEventBlocked")]
    [InlineData("Prefabs/Popup/PopupKitchenComplete")]
    [InlineData("Prefabs/Popup/PopupKitchenEventStart")]
    [InlineData("Prefabs/Popup/PopupKitchenShopInfo")]
    [InlineData("Prefabs/Popup/PopupKitchenCollection")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleAdReward")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleEvent")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleEventResult")]
    [InlineData("Prefabs/Popup/PopupVivozWaffleEventTutorial")]
    [InlineData("Prefabs/Popup/PopupBoast")]
    [InlineData("Prefabs/Popup/PopupStrawberryAndHeartRequest")]
    [InlineData("Prefabs/Popup/PopupTreeMapInfo")]
    [InlineData("Prefabs/Popup/PopupOceanMapInfo")]
    [InlineData("Prefabs/UI/StagePassFriend/UIStagePassFriendCell")]
    [InlineData("Prefabs/Worldmap/WorldmapFog")]
    [InlineData("Prefabs/Worldmap/Tree/WorldmapItemLast")]
    public void A_popup_shows_no_picture_of_a_family_drawn_from_shapes_at_half_again_its_painted_size_or_squashed(string template)
    {
        // No popup is opened and no SetInfo runs, so this sees the pictures and sizes the layout
        // itself holds; those picked by code need tests of their own, like the reward icon's
        // below.
        var root = Resources.Load<GameObject>(template)!;
        Assert.Empty(OfFamilies(PlayPicturesTests.Stretched(root, 1.5f)));
        // A frame sequence shows one sprite at a time, so its other frames are measured here
        // against the same image: with 100 px frames, a width of 150 passes and 151 is reported.
        Assert.Empty(OfFamilies(FramesStretched(root)));
        // A picture can pass the size checks and still be distorted, so its aspect is tested apart
        // from them.
        Assert.Empty(OfFamilies(Squashed(root)));
    }

    [Theory]
    [InlineData("PopupStarCafe")]
    [InlineData("PopupStarCafe_CSR")]
    [InlineData("PopupStarCafeStart")]
    [InlineData("PopupStarCafeStart_CSR")]
    [InlineData("PopupStarCafeResult")]
    [InlineData("PopupStarCafeCompleteOrder")]
    [InlineData("PopupStarCafeCompleteOrder_CSR")]
    public void A_star_cafe_layout_shows_no_picture_of_a_family_drawn_from_shapes_stretched_or_squashed(string layout)
    {
        // These layouts are built by name through BundleLayouts instead of being loaded from
        // Resources; the three checks and their limits are the same as for the popups above.
        var root = BundleLayouts.Build(layout)!;
        Assert.Empty(OfFamilies(PlayPicturesTests.Stretched(root, 1.5f)));
        Assert.Empty(OfFamilies(FramesStretched(root)));
        Assert.Empty(OfFamilies(Squashed(root)));
    }

    [Fact]
    public void A_reward_icon_chosen_at_run_time_is_painted_at_its_shown_size_once_and_keeps_its_key()
    {
        // Opens a new popup on each call and hands back the sprite its reward icon ended up with,
        // so two calls can be compared for the same object.
        Sprite Shown()
        {
            var popup = Open<PopupDailyRouletteReward>(p => p.SetInfo(new ItemIdsData("3:1:2")));
            var icon = popup.GetComponentsInChildren<UIItem>(true).Single(i => i.name == "ITEM_Reward");
            // The icon goes on reporting the plain key even though the sprite behind it is a copy
            // painted for this size.
            Assert.Equal("item_hint", icon.IconName);
            // Not narrowed to the listed families: in this popup no picture at all may be
            // stretched.
            Assert.Empty(PlayPicturesTests.Stretched(popup.gameObject, 1.5f));
            var sprite = icon.GetComponent<Image>()!.sprite!;
            // Runs after the sprite has been read, so that the next call starts without this
            // popup.
            Popups.Clear();
            return sprite;
        }
        var first = Shown();
        Assert.Equal(140f, first.rect.width);
        // The second popup must get the very same object, which shows that the 140 px copy is kept
        // and not painted again.
        Assert.Same(first, Shown());
    }

    [Fact]
    public void A_large_copy_of_an_offer_event_or_portrait_picture_is_painted_once_at_its_width()
    {
        // Each row pairs an art class's two ways to get a picture with a name, the width to ask
        // for and the height that should follow from the picture's own aspect: "offer/box_lid" at
        // 216 comes out 60 high, "event/beanstalk_3" at 256 comes out 512 high.
        var cases = new (Func<string, int, Sprite> large, Func<string, Sprite> small, string name, int size, float height)[]
        {
            (OfferArt.Instance.Large, OfferArt.Instance.Get, "offer/glow", 300, 300),
            (OfferArt.Instance.Large, OfferArt.Instance.Get, "offer/box_lid", 216, 60),
            (EventArt.Instance.Large, EventArt.Instance.Get, "event/done", 110, 110),
            (EventArt.Instance.Large, EventArt.Instance.Get, "event/beanstalk_3", 256, 512),
            (WidgetArt.Instance.Large, WidgetArt.Instance.Get, "widget/portrait", 128, 128),
            (ContestArt.Instance.Large, ContestArt.Instance.Get, "reward/box", 200, 200),
            (ContestArt.Instance.Large, ContestArt.Instance.Get, "cafe/rivova", 180, 225),
            (KitchenArt.Instance.Large, KitchenArt.Instance.Get, "kitchen/food_7", 300, 300),
            (WaffleArt.Instance.Large, WaffleArt.Instance.Get, "waffle/topping_0", 130, 130),
            (MapArt.Instance.Large, MapArt.Instance.Get, "map/stage_tree", 96, 96),
            (PlaceholderArt.Instance.Large, PlaceholderArt.Instance.Get, "ui/face", 120, 120),
        };
        foreach (var (large, small, name, size, height) in cases)
        {
            var copy = large(name, size);
            // The width is part of the copy's name, as in "offer/box_lid@216", so copies of one
            // picture at several widths can be told apart.
            Assert.Equal((name + "@" + size, (float)size, height), (copy.name, copy.rect.width, copy.rect.height));
            Assert.Same(copy, large(name, size));
            // Asked for at the width it already has, a picture comes back as itself and no copy is
            // made.
            Assert.Same(small(name), large(name, (int)small(name).rect.width));
        }
        // A copy larger than its atlas page is not painted: the picture is shown stretched.
        Assert.Same(OfferArt.Instance.Get("offer/glow"), OfferArt.Instance.Large("offer/glow", 600));
        // Panels are sliced: asked large, they keep their own size.
        Assert.Same(PlaceholderArt.Instance.Get("ui/panel"), PlaceholderArt.Instance.Large("ui/panel", 300));
        // Cards and gauges are sliced or stretched on purpose: they keep their own size.
        Assert.Same(WidgetArt.Instance.Get("widget/gauge_fill"), WidgetArt.Instance.Large("widget/gauge_fill", 300));
    }

    [Fact]
    public void A_picture_asked_for_a_box_of_another_aspect_is_drawn_at_that_aspect_once()
    {
        // Here the box's height is given too and need not fit the picture: "event/burst" is
        // square, as the last assert shows, yet is asked for at 520x130.
        var cases = new (Func<string, int, int, Sprite> large, string name, int width, int height)[]
        {
            (EventArt.Instance.Large, "event/burst", 520, 130),
            (ItemArt.Instance.Large, "item/star_strip", 560, 60),
            (ContestArt.Instance.Large, "cafe/balloon", 240, 70),
            (WaffleArt.Instance.Large, "waffle/counter", 690, 100),
            (MapArt.Instance.Large, "map/fog", 400, 110),
        };
        foreach (var (large, name, width, height) in cases)
        {
            var copy = large(name, width, height);
            // Both sides go into the name, as in "map/fog@400x110", which keeps such a copy apart
            // from a plain one of the same width.
            Assert.Equal(($"{name}@{width}x{height}", (float)width, (float)height), (copy.name, copy.rect.width, copy.rect.height));
            Assert.Same(copy, large(name, width, height));
        }
        // A box of the picture's own aspect takes the plain large copy.
        Assert.Same(EventArt.Instance.Large("event/burst", 300), EventArt.Instance.Large("event/burst", 300, 300));
    }

    [Fact]
    public void A_strip_of_stars_holds_stars_side_by_side_across_its_length()
    {
        // Along the strip's middle row (counted from either end of the page): a stretched star lights one wide run, a strip one per star.
        var strip = ItemArt.Instance.Large("item/star_strip", 520, 80);
        // The texture is the whole atlas page and may hold other pictures, so the scan below has
        // to stay within the strip's own rectangle.
        var tex = strip.texture;
        // Counts the separate lit stretches along one row of the page, between the strip's left
        // and right edges.
        int Runs(int y)
        {
            int runs = 0;
            bool inStar = false;
            for (int x = (int)strip.rect.x; x < (int)(strip.rect.x + strip.rect.width); x++)
            {
                bool lit = tex.GetPixel(x, y).a > 0.5f;
                // Only the step from dark to lit counts, so a star many pixels wide adds one: lit,
                // lit, dark, lit gives 2.
                if (lit && !inStar) runs++;
                inStar = lit;
            }
            return runs;
        }
        // The page's row order is the backend's: one of the two rows is the strip's, the other may cross other copies.
        int middle = (int)(strip.rect.y + strip.rect.height / 2);
        // The second row is the first one mirrored top to bottom: on a page 100 high, a middle at
        // row 40 has its mirror at row 59.
        var runs = new[] { Runs(middle), Runs(tex.height - 1 - middle) };
        // Stars about as wide as the strip is high would fit 520 / 80 = 6.5 times, so 4 to 8
        // leaves some play for gaps and cut ends, while one stretched star gives 1 and fails.
        Assert.True(runs.Any(r => r is >= 4 and <= 8), $"runs along the strip's middle row: {string.Join(", ", runs)}");
    }

    [Fact]
    public void A_rank_reward_box_chosen_at_run_time_is_painted_at_the_width_it_is_shown()
    {
        var root = Resources.Load<GameObject>("Prefabs/Popup/PopupVivozCookingBattleResult")!;
        // SetInfo changes the box, so it is called on an instance and the loaded template stays as
        // it was for other tests. Inactive children are searched too, as the box may be hidden
        // until the popup fills it.
        var box = EngineObject.Instantiate(root).GetComponentsInChildren<TwinTiles.Events.Core.EventRewardBox>(true).First();
        box.SetInfo(2);
        var image = box.GetComponent<Image>()!;
        // The name shows both choices at once: SetInfo(2) picked "reward/box_2", and the copy was
        // asked for at 130, the width of the box's image.
        Assert.Equal(("reward/box_2@130", 130f), (image.sprite!.name, image.sprite.rect.width));
    }
}
