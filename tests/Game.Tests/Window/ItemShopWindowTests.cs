using TwinTiles.Data.Model;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Events;
using TwinTiles.Tests.GameServer;
using PopupManager = TwinTiles.Lobby.PopupManager;
using CellState = TwinTiles.Economy.UIItemShopCell.State;

namespace TwinTiles.Tests.Window;

/// <summary>The pre-stage shop from the map with a cell in each state, and its buy popup, in the window.</summary>
[Collection("Window")]
public class ItemShopWindowTests
{
    private readonly WindowFixture _w;
    public ItemShopWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    private static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    private T Settled<T>(string shot) where T : QelPopup
    {
        var popup = _w.WaitForPopup<T>(20);
        _w.Frames(30);
        _w.Shot(shot);
        return popup;
    }

    /// <summary>The title passed into the tree world's map, the seed data's rainbow time at the given level.</summary>
    private RainbowTimeManager TreeMapWithRainbowLevel(LocalServer server, int level)
    {
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come");
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        Assert.True(rainbow.IsRunning);
        rainbow.SetLevelForTest(level, 1);
        return rainbow;
    }

    [SkippableFact]
    public void The_shop_shows_a_rainbow_a_time_event_an_unlimited_and_a_normal_cell_and_sells_through_its_buy_popup()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        // The seed data's rainbow time at level 1 frees easy mode; a combo time plays; time magic runs unlimited for 25 minutes.
        var rainbow = TreeMapWithRainbowLevel(server, 1);
        EventKit.PermanentEvents(EventKit.Permanent(4, EPermanentEventId.COMBO, itemIds: "3:104:1"));
        var magicSet = DateTime.UtcNow;
        long until = server.GameNowMs + 25 * 60_000;
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"105\":{{\"item_id\":\"105\",\"count\":\"1\",\"expire_at\":\"{until}\"}}}}}}"));

        _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        _w.Click(ButtonOf(_w.WaitForPopup<PopupTreeMapInfo>(20), "BTN_ready"));
        var shop = _w.WaitForPopup<PopupItemShop>(20);
        _w.Frames(90);
        _w.Shot("item_shop_cells");
        var states = shop.itemShopCellList.ToDictionary(c => c.ItemId, c => c.CurState);
        Assert.Equal(CellState.Rainbow, states[5]);
        Assert.Equal(CellState.TimeEvent, states[6]);
        Assert.Equal(CellState.UnlimitedItem, states[7]);
        Assert.Equal(CellState.Normal, states[8]);
        var magic = shop.itemShopCellList.Single(c => c.ItemId == 7);
        // The 25 minutes count down by the real time since they were given, at whatever pace the frames came; the
        // margins take the rounding down to whole seconds and the game's clock set from the server's answers.
        Assert.Matches(@"^\d\d:\d\d:\d\d$", magic.LeftTimeText);
        var left = TimeSpan.ParseExact(magic.LeftTimeText, @"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
        var margin = TimeSpan.FromSeconds(2);
        Assert.InRange(left, TimeSpan.FromMinutes(25) - (DateTime.UtcNow - magicSet) - margin, TimeSpan.FromMinutes(25) + margin);
        Assert.Contains(5, shop.EquipItemList);
        Assert.False(shop.itemShopCellList.Single(c => c.ItemId == 5).EquipClickable);

        _w.Click(ButtonOf(shop.itemShopCellList.Single(c => c.ItemId == 1), "BTN_itemBuy"));
        var buy = Settled<PopupBuyItem>("item_shop_buy_popup");
        Assert.Equal(new[] { 8 }, buy.Options.Select(o => o.Package!.id));
        _w.Click(ButtonOf(buy, "BTN_close"));
        Assert.True(_w.Until(() => Popups.topPopup == shop, 10));
        _w.Click(ButtonOf(shop, "BTN_close"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10), "the shop did not close");
        EventKit.PermanentEvents();
    }

    [SkippableFact]
    public void While_the_strawberries_are_unlimited_the_stamina_line_says_so_whole_inside_its_row()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        TreeMapWithRainbowLevel(server, 0);
        // An hour of unlimited strawberries, as a join reward gives it.
        long until = server.GameNowMs + 60 * 60_000;
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"101\":{{\"item_id\":\"101\",\"count\":\"1\",\"expire_at\":\"{until}\"}}}}}}"));
        Assert.True(UnlimitedStaminaPeriods.IsFree(TwinTiles.Startup.EWorldType.FOOD_TREE));

        _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        _w.Click(ButtonOf(_w.WaitForPopup<PopupTreeMapInfo>(20), "BTN_ready"));
        var shop = Settled<PopupItemShop>("item_shop_unlimited_stamina");
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("ITEM_SHOP_STAMINA_UNLIMITED"), shop.StaminaText);
        var line = Pixels.Part(shop, "TXT_stamina").GetComponent<Text>()!;
        WindowKit.ShowsWhole(line, Pixels.Part(shop, "IMG_staminaRow"));
        // Clear of the row's strawberry, and no smaller than a line that can be read.
        Assert.True(Pixels.WorldBox(line.rectTransform).xMin >= Pixels.WorldBox(Pixels.Part(shop, "IMG_stamina")).xMax);
        Assert.InRange(line.resolvedFontSize, 16, 24);
        _w.Click(ButtonOf(shop, "BTN_close"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10), "the shop did not close");
    }

    [SkippableFact]
    public void A_new_player_s_first_shop_offers_the_advert_start_with_its_label_clear_of_the_ad_tag()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        // The adverts as shipped: the stand-in fills as its settings file says (the shared window's world has none).
        var forced = TwinTiles.Offers.DesktopAdSettings.Forced;
        TwinTiles.Offers.DesktopAdSettings.Forced = null;
        _w.Host!.Context.MakeCurrent();
        TwinTiles.Offers.AdvertiseController.Layer = new TwinTiles.Offers.AdLayer(new TwinTiles.Offers.DesktopAdNetwork());
        try
        {
            using var server = new LocalServer();
            _w.PassTheTitle(server.Url);
            _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
            // Notices of other features may come first on their own timers: read and close them.
            var notices = new List<string>();
            Assert.True(_w.Until(() => !WindowFixture.PassNotice(notices) && WindowFixture.MapIsUp(), 60),
                "the map did not come: top " + Popups.topPopup?.GetType().Name + " | notices: " + string.Join(" / ", notices));
            // The advert's reward is easy mode, which a running rainbow time's first level already gives free.
            GameEventManager.Get<RainbowTimeManager>().SetLevelForTest(0, 0);
            _w.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
            _w.Click(ButtonOf(_w.WaitForPopup<PopupTreeMapInfo>(20), "BTN_ready"));
            var shop = _w.WaitForPopup<PopupItemShop>(20);
            Assert.True(_w.Until(() => shop.AdButtonShown, 10), "no advert start");
            _w.Frames(60);
            _w.Shot("item_shop_ad_start");
            var ad = ButtonOf(shop, "BTN_gameStartAd");
            var button = Pixels.WorldBox((RectTransform)ad.transform);
            var parts = new[] { "ITEM_AdRewardIcon", "TXT_free", "IMG_ad" }.Select(n => Pixels.WorldBox(Pixels.Part(ad, n))).ToArray();
            for (int i = 1; i < parts.Length; i++) Assert.True(parts[i - 1].xMax <= parts[i].xMin + 0.5f, $"{parts[i - 1]} over {parts[i]}");
            Assert.All(parts, p => Assert.True(p.xMin >= button.xMin - 0.5f && p.xMax <= button.xMax + 0.5f, p + " outside " + button));
            var label = Pixels.Part(ad, "TXT_free").GetComponent<Text>()!;
            Assert.InRange(label.preferredWidth, 1f, label.rectTransform.rect.width + 0.5f);

            // A rainbow level that makes the advert's item free takes the advert start away; Start stays where it was.
            var start = Pixels.WorldBox(shop.StartButtonRect!);
            GameEventManager.Get<RainbowTimeManager>().SetLevelForTest(1, 0);
            shop.SetStartButtons();
            _w.Frames(30);
            _w.Shot("item_shop_rainbow_start");
            Assert.False(shop.AdButtonShown);
            Assert.Equal(start, Pixels.WorldBox(shop.StartButtonRect!));
            _w.Click(ButtonOf(shop, "BTN_close"));
            Assert.True(_w.Until(() => Popups.HasNoPopup, 10), "the shop did not close");
        }
        finally
        {
            TwinTiles.Offers.DesktopAdSettings.Forced = forced;
            TwinTiles.Offers.AdvertiseController.Layer = new TwinTiles.Offers.AdLayer(new TwinTiles.Offers.DesktopAdNetwork());
        }
    }

    [SkippableFact]
    public void The_rainbow_time_s_popups_show_its_four_items_lit_up_to_the_level()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        var rainbow = TreeMapWithRainbowLevel(server, 2);

        Popups.Show<PopupRainbowTimeMain>(p => p.SetInfo(rainbow.MyLevel));
        var main = _w.WaitForPopup<PopupRainbowTimeMain>(20);
        Assert.True(_w.Until(() => main.ActiveIcons == 2, 10), "the gauge did not rise");
        _w.Frames(30);
        _w.Shot("rainbow_time_main");
        _w.Click(ButtonOf(main, "BTN_Close"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10));

        Popups.Show<PopupRainbowTimeResult>(p => p.SetInfo(3));
        var result = Settled<PopupRainbowTimeResult>("rainbow_time_result");
        Assert.Equal(3, result.LitCount);
        _w.Click(ButtonOf(result, "BTN_ok"));
        Assert.True(_w.Until(() => Popups.HasNoPopup, 10));
    }
}
