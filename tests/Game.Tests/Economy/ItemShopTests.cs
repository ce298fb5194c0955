/*
 * Drives the pre-stage popup as a player would, by clicking its buttons on a headless host with a
 * test server behind it. A test sets progress and stamina, opens the map, opens the gate with
 * OpenGate, presses a button and runs the host until the outcome shows. What happened is read from
 * three sides: the requests the server received, the flow's log, and the fields filled by the
 * gate's callbacks. Some tests replace the server's answer to make it refuse. The in-game
 * controller is a shared instance, so Dispose clears what a started play leaves in it.
 */
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Economy;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Lobby;
using TwinTiles.Tests.Play;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Economy;

/// <summary>The pre-stage gate: the stamina check, the one batch that pays it, and the way into the play.</summary>
public sealed class ItemShopTests : MapTestBase
{
    private readonly RecordingFlow _flow = new();
    private readonly InGameController _c;
    /// <summary>
    /// Null until the gate closes. Then it holds the parameters of the close callback, in which
    /// GAME_START tells a started play from a plain close.
    /// </summary>
    private Dictionary<string, object?>? _closedWith;
    /// <summary>
    /// A count and not a flag, so that an action run twice for one close is caught.
    /// </summary>
    private int _mapActions;

    public ItemShopTests()
    {
        PlayTestBase.SeeAllNewTiles("12");
        _c = InGameController.Instance!;
        _c.Flow = _flow;
        // Raises the cap on the time one frame may pass on, so a slow frame is not cut short and a
        // wait does not need more frames for the same animation.
        Host.Context.Time.maximumDeltaTime = 10f;
    }

    public override void Dispose()
    {
        // The timer stops before the objects it belongs to are cleared, and the base is disposed
        // last because these calls still work on objects of its host.
        _c.StopTimer();
        _c.ClearGameObject();
        _c.ClearGameMain();
        base.Dispose();
    }

    /// <summary>
    /// Takes both counts apart, as each world draws on its own kind. Coins and cash are set to
    /// zero, so a test that needs money has to send a further answer.
    /// </summary>
    private static void Stamina(int strawberries, int hearts) =>
        Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{{\"coin\":\"0\",\"cash\":\"0\",\"heart\":\"{hearts}\",\"strawberry\":\"{strawberries}\"}}}}"));

    /// <summary>
    /// Returns only after the opening animation has ended, so the caller can press a button at
    /// once. The popup is caught in the setup callback, and the map's action is replaced by a
    /// counter.
    /// </summary>
    private PopupItemShop OpenGate(int stage)
    {
        PopupItemShop? made = null;
        Popups.Show<PopupItemShop>(p =>
        {
            made = p;
            p.SetInfo(stage, () => _mapActions++);
        }, param => _closedWith = param, null, false);
        Assert.True(Host.RunUntil(() => made is { isAnimatingNow: false }, 5), "the gate did not open");
        return made!;
    }

    /// <summary>
    /// Finds the button by its object name; First throws when the gate has no such button, which
    /// ends the test at the press.
    /// </summary>
    private void Press(PopupItemShop gate, string button) => Host.Click(gate.GetComponentsInChildren<Button>().First(b => b.name == button));

    /// <summary>
    /// The running state alone is not enough: popups may still be on screen and touches still be
    /// off, so all three must hold before a play counts as started.
    /// </summary>
    private bool Started() => _c.State == GameProcessState.RUN && _c.TouchEnable && Popups.HasNoPopup;

    /// <summary>The batches sent; the map's own fetches of stage records go alone.</summary>
    private IEnumerable<ReceivedRequest> Batches => Game.Received.Where(r => r.Path.Contains("batch"));

    /// <summary>
    /// The batch travels as JSON text in one field of the request, so it is parsed again here to
    /// reach its entries.
    /// </summary>
    private static List<JsonObject> Items(ReceivedRequest batch) =>
        JsonNode.Parse(batch["batch_list"]!)!.AsArray().Select(n => n!.AsObject()).ToList();

    [Fact]
    public void The_gate_names_the_live_count_the_top_bar_shows_with_what_grew_back_since_the_server_s_count()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        Progress(3, 3);
        var now = new DateTime(2026, 5, 1, 3, 0, 0, DateTimeKind.Utc);
        ModelKit.SetServerTime(now);
        // The server's count of 1 is dated ten hours back, which leaves time for more to grow
        // before the gate opens.
        long changed = (long)ModelKit.UnixMs(now.AddHours(-10));
        Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{{\"heart\":\"1\",\"strawberry\":\"1\",\"strawberry_last_changed\":\"{changed}\",\"heart_last_changed\":\"{changed}\"}}}}"));
        var berries = ServerModel.Instance.BerrySimulator!;
        berries.Simulate(1);
        // Guards the test itself: had nothing grown, the last comparison would also pass for a
        // gate that shows the server's old count.
        Assert.True(berries.Count > 1, "ten hours grew nothing");
        OpenMap();
        Controller.MoveMap(40, 0, 0, null);
        var gate = OpenGate(2);
        Assert.Equal(ProjectExtension.Locale("ITEM_SHOP_STAMINA", 1, berries.Count), gate.StaminaText);
    }

    /// <summary>
    /// Each world pays through its own api and its own flag. The last column is the expected flag:
    /// 5 counts as full in both worlds, while 3 strawberries or 1 heart do not.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, 5, "userattrext/strawberry/decr", "change_strawberry_last", true)]
    [InlineData(EWorldType.FOOD_TREE, 3, "userattrext/strawberry/decr", "change_strawberry_last", false)]
    [InlineData(EWorldType.FOOD_OCEAN, 5, "userattr/heart/decr", "change_heart_last", true)]
    [InlineData(EWorldType.FOOD_OCEAN, 1, "userattr/heart/decr", "change_heart_last", false)]
    public void Start_pays_one_stamina_in_one_batch_then_plays_the_stage_in_the_game_scene_with_every_popup_closed(EWorldType world, int stamina, string api, string flag, bool wasFull)
    {
        GameConfig.worldType = world;
        Progress(3, 3);
        Stamina(stamina, stamina);
        OpenMap();
        Controller.MoveMap(40, 0, 0, null);
        var gate = OpenGate(2);
        Assert.Equal(ProjectExtension.Locale("ITEM_SHOP_STAMINA", 1, stamina), gate.StaminaText);
        // Fixes the engine's random sequence, so a case starts its play the same way on every run.
        EngineRandom.InitState(5);
        Press(gate, "BTN_gameStart");
        Assert.True(Pump(() =>
        {
            // In the ocean world a further popup may come up on the way and hold the start back.
            // It is closed as soon as it has settled, but never the shop itself, and nothing is
            // closed once the play runs.
            if (world == EWorldType.FOOD_OCEAN && Popups.topPopup is { isAnimatingNow: false, isClosed: false } notice and not PopupItemShop && _c.State != GameProcessState.RUN) notice.Exit();
            return Started();
        }, 30), "the play did not start; flow: " + string.Join(", ", _flow.Log));

        // Two nested Single checks: one request, holding one entry. A payment sent twice, or
        // joined by an item nobody equipped, fails here.
        var batch = Assert.Single(Batches);
        var item = Assert.Single(Items(batch));
        Assert.Equal("/" + api + "/v1", item["api"]!.GetValue<string>());
        var args = item["args"]!.AsObject();
        Assert.Equal("1", args["count"]!.ToString());
        // Accepts the flag as a boolean, as text or as a number, since only its meaning matters to
        // the case.
        Assert.Equal(wasFull, args[flag]!.ToString() is "true" or "True" or "1");

        Assert.Equal(2, _c.CurrentStage);
        Assert.Equal(2, InGameDataManager.Instance.currentStage);
        Assert.Equal(ESceneType.GameScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.Contains("lobby hidden", _flow.Log);
        Assert.True(ProjectExtension.CheckAsBoolean(_closedWith!, PopupItemShop.GAME_START));
        Assert.Equal(1, _mapActions);
        // The map was centred on the stage on the way (stage 2 sits low enough to hold the strip at its start).
        Assert.Equal(0, List.RT_ItemListContentsContainer!.anchoredPosition.Y, 1);
        // Shows and hides of the loading overlay must balance; a count above zero would mean it
        // still lies over the play.
        Assert.Equal(0, SimpleLoading.ShowCount);
    }

    [Fact]
    public void The_kitchen_strip_lists_the_owned_skill_foods_one_a_column_with_their_level_or_the_max_mark()
    {
        Progress(3, 3);
        OpenMap();
        var empty = OpenGate(2);
        Assert.Empty(empty.kitchenItemList);
        Assert.False(empty.KitchenTable!.gameObject.activeSelf);
        // The first gate is closed and given two frames to go before foods are owned, so the
        // second one builds its strip from the new state.
        empty.Exit();
        Host.Steps(2);

        TwinTiles.Tests.Events.KitchenKit.Own(101, 7);
        TwinTiles.Tests.Events.KitchenKit.Own(102, 11);
        TwinTiles.Tests.Events.KitchenKit.Own(103, 14);
        var gate = OpenGate(2);
        Host.Steps(2);
        var table = gate.KitchenTable!;
        Assert.True(table.gameObject.activeInHierarchy);
        // Cells are sorted by their horizontal place, so the comparison proves the order seen on
        // screen, left to right, and not merely the order of creation.
        var cells = table.ShownCells().OrderBy(c => c.transform.localPosition.X).ToList();
        Assert.Equal(gate.kitchenItemList, cells.Select(c => c.Food));
        Assert.Equal(3, cells.Count);
        foreach (var cell in cells)
        {
            // A food with no further need has reached its last level: it shows the mark and an
            // empty level text, where the others show "LV." and their number.
            bool max = string.IsNullOrEmpty(cell.Food!.need);
            Assert.Equal(max, cell.MaxShown);
            Assert.Equal(max ? string.Empty : "LV." + cell.Food.level, cell.LevelText);
        }
        // Makes sure the loop met at least one food at its last level, without which that branch
        // would go unchecked.
        Assert.Contains(cells, c => c.MaxShown);
        // Only the copies show; the template cell stays hidden.
        Assert.Equal(3, table.GetComponentsInChildren<TwinTiles.Economy.ItemShopKitchenCell>().Length);
        Host.Click(cells[0].SelectButton!);
        Assert.True(Host.RunUntil(() => Popups.topPopup is TwinTiles.Events.Kitchen.PopupKitchenShopInfo, 5), "no food info");
    }

    [Fact]
    public void Without_stamina_the_gate_offers_a_strawberry_for_an_advert_and_a_watched_one_shows_the_box_over_the_gate()
    {
        var ads = new TwinTiles.Tests.Play.Popups.FakeAdLayer();
        // With the placement available an empty stamina leads to the advert's offer. The next test
        // sets up no advert and gets the plain alert for the same press.
        ads.Available.Add(TwinTiles.Offers.AdvertiseController.AD_Placement.STRAWBERRY_LACK);
        ads.Rewards[TwinTiles.Offers.AdvertiseController.AD_Placement.STRAWBERRY_LACK] = new TwinTiles.Data.Statics.AdvertiseReward { id = 102, type = 2, item_ids = "101:0:1" };
        TwinTiles.Offers.AdvertiseController.Layer = ads;
        Progress(3, 1);
        Stamina(0, 0);
        OpenMap();
        var gate = OpenGate(2);
        Press(gate, "BTN_gameStart");
        Assert.True(Host.RunUntil(() => Popups.topPopup is TwinTiles.Offers.PopupAdFreeBerryOrHeart { isAnimatingNow: false }, 5), "no free strawberry offer");
        var offer = (TwinTiles.Offers.PopupAdFreeBerryOrHeart)Popups.topPopup!;
        Host.Click(offer.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnWatchAd"));
        Assert.Contains("video STRAWBERRY_LACK", ads.Log);
        Assert.True(Host.RunUntil(() => Popups.topPopup is TwinTiles.Offers.PopupAdGetReward { IsOpening: false }, 5), "no reward box");
        Host.Click(Popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnConfirm"));
        // One confirmation has to close both the reward box and the offer beneath it, so that the
        // gate is on top again.
        Assert.True(Host.RunUntil(() => offer.isClosed && Popups.topPopup is PopupItemShop, 5));
        // The reward does not start the play by itself: nothing has been paid, and the player is
        // back at the gate to press start again.
        Assert.Empty(Batches);
    }

    [Fact]
    public void Without_stamina_the_gate_tells_the_player_and_starts_nothing()
    {
        Progress(3, 1);
        Stamina(0, 0);
        OpenMap();
        var gate = OpenGate(2);
        Press(gate, "BTN_gameStart");
        Assert.True(Host.RunUntil(() => Popups.topPopup is SimplePopup { isAnimatingNow: false }, 5));
        var text = Popups.topPopup!.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "TXT_desc").text;
        Assert.Equal(ProjectExtension.Locale("POPUP_TREE_ITEM_SHOP_STRAWBERRY_LACK"), text);
        // Thirty more frames pass before the negative checks, so that a start which came late
        // would still be caught.
        Host.Steps(30);
        Assert.Empty(Batches);
        Assert.NotEqual(GameProcessState.RUN, _c.State);
        Assert.True(Popups.Has<PopupItemShop>());
        Assert.Equal(0, _mapActions);
    }

    [Fact]
    public void An_unlimited_period_starts_without_stamina_and_pays_nothing()
    {
        Progress(3, 1);
        Stamina(0, 0);
        // This test sets no server time of its own, so the expiry is counted from the real clock.
        long until = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds();
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{\"101\":{{\"item_id\":\"101\",\"count\":\"1\",\"expire_at\":\"{until}\"}}}}}}"));
        OpenMap();
        var gate = OpenGate(1);
        Assert.Equal(ProjectExtension.Locale("ITEM_SHOP_STAMINA_UNLIMITED"), gate.StaminaText);
        Press(gate, "BTN_gameStart");
        Assert.True(Host.RunUntil(Started, 30), "the play did not start");
        // Without a stamina payment and with nothing equipped there is nothing to send, so the
        // batch is left out altogether instead of going out empty.
        Assert.Empty(Batches);
    }

    [Fact]
    public void Closing_the_gate_runs_the_map_s_action_once_and_pays_nothing()
    {
        Progress(3, 1);
        Stamina(5, 5);
        OpenMap();
        Press(OpenGate(2), "BTN_close");
        Host.Steps(3);
        Assert.Equal(1, _mapActions);
        // The close callback runs here too; only the missing or false GAME_START keeps the caller
        // from taking it for a started play.
        Assert.False(ProjectExtension.CheckAsBoolean(_closedWith!, PopupItemShop.GAME_START));
        Assert.Empty(Batches);
        Assert.True(Popups.HasNoPopup);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_play_s_retry_opens_the_gate_and_hears_whether_it_started_a_play(bool start)
    {
        Progress(3, 1);
        Stamina(5, 5);
        OpenMap();
        bool? started = null;
        // Goes through the play's own popup flow and not through OpenGate, so the map's counter
        // and the close parameters take no part. The variable stays null until the flow answers,
        // which tells "not yet" from "closed without a start".
        new PlayPopupFlow().ShowItemShop(2, s => started = s);
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupItemShop { isAnimatingNow: false }, 5));
        var gate = (PopupItemShop)Popups.topPopup!;
        Assert.Equal(2, gate.StageNum);
        Press(gate, start ? "BTN_gameStart" : "BTN_close");
        // The start waits for the game server's answer: real time, not game frames.
        Assert.True(Pump(() => started != null, 30));
        Assert.Equal(start, started);
        // The answer may arrive before the play is ready, so the run itself is awaited separately.
        if (start) Assert.True(Pump(Started, 30));
    }

    [Fact]
    public void A_start_batch_the_server_finally_refuses_leaves_the_shop_with_its_items_and_no_overlay()
    {
        Progress(3, 1);
        Stamina(3, 3);
        // Item 5 is owned twice, so its cell offers to equip it and the batch has an item beside
        // the stamina.
        Assert.True(ModelKit.Reply("{\"item_set\":{\"5\":{\"item_id\":\"5\",\"count\":\"2\"}}}"));
        OpenMap();
        var gate = OpenGate(2);
        var easy = gate.itemShopCellList.Single(c => c.ItemId == 5);
        Host.Click(easy.GetComponentsInChildren<Button>().First(b => b.name == "BTN_itemEquip"));
        Assert.Equal(new[] { 5 }, gate.EquipItemList);
        // 1002 passes: the batch's callback hears the failure after the error policy.
        Game.Respond = r => r.Path.Contains("batch") ? Reply.Json("{\"data\":{\"error\":{\"code\":\"1002\",\"msg\":\"bad\"}}}") : Reply.Ok();
        Press(gate, "BTN_gameStart");
        // Waits on the named step rather than on a popup, because the failure leaves the gate on
        // top just as it was; on a timeout the message tells how far the start came.
        Assert.True(Host.RunUntil(() => gate.StartStep == "failed", 30), "the start did not end: " + gate.StartStep);
        Host.Steps(5);
        Assert.Equal(0, SimpleLoading.ShowCount);
        Assert.False(gate.IsStarting);
        Assert.Same(gate, Popups.topPopup);
        // The equipped list outlives the refusal, so a second press would start with the same
        // choice.
        Assert.Equal(new[] { 5 }, gate.EquipItemList);
        Assert.NotEqual(GameProcessState.RUN, _c.State);
        // The map's action belongs to a close or a successful start; a refused one leaves the gate
        // open and must not run it.
        Assert.Equal(0, _mapActions);
    }

    [Fact]
    public void The_stamina_lack_alert_leads_to_the_cash_shop_s_stamina_tab()
    {
        Progress(3, 1);
        Stamina(0, 0);
        OpenMap();
        Press(OpenGate(2), "BTN_gameStart");
        Assert.True(Host.RunUntil(() => Popups.topPopup is SimplePopup { isAnimatingNow: false }, 5));
        // The alert's middle button leads on to the cash shop, whose opening gets a longer wait
        // than the alert.
        Host.Click(Popups.topPopup!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_center"));
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupCashShop { isAnimatingNow: false }, 10), "no cash shop");
        Assert.Equal(PopupCashShop.TabType.BERRY_HEART, ((PopupCashShop)Popups.topPopup!).ShownTab);
    }

    [Fact]
    public void The_back_key_is_refused_while_the_start_s_overlay_shows_and_closes_the_shop_once_otherwise()
    {
        Progress(3, 1);
        Stamina(5, 5);
        OpenMap();
        var gate = OpenGate(2);
        // The overlay is raised by hand in place of a start under way. Show and Hide have to be
        // paired, or the second key press would be refused as well.
        SimpleLoading.Show();
        Assert.False(gate.OnCloseBackButton());
        SimpleLoading.Hide();
        // The return value tells whether the key was accepted. The frames that follow let the
        // popup close, and the count proves its action ran once.
        Assert.True(gate.OnCloseBackButton());
        Host.Steps(3);
        Assert.Equal(1, _mapActions);
        Assert.True(Popups.HasNoPopup);
    }

    /// <summary>
    /// Unlike Press it takes any root and insists on a visible button, so tapping a cell whose
    /// state hides that button fails at once.
    /// </summary>
    private void Tap(Component root, string button) =>
        Host.Click(root.GetComponentsInChildren<Button>().First(b => b.name == button && b.gameObject.activeInHierarchy));

    [Fact]
    public void A_redraw_of_the_cells_keeps_the_marks_of_what_the_play_will_use()
    {
        Progress(3, 1);
        Stamina(3, 3);
        // The unlimited item's expiry is set 25 minutes after the server time, so it is running
        // while the cells are drawn.
        var now = TwinTiles.Data.Time.TimeManager.serverTime;
        Assert.True(ModelKit.Reply("{\"item_set\":{\"5\":{\"item_id\":\"5\",\"count\":\"2\"},\"8\":{\"item_id\":\"8\",\"count\":\"1\"},"
            + $"\"104\":{{\"item_id\":\"104\",\"count\":\"1\",\"expire_at\":\"{ModelKit.UnixMs(now.AddMinutes(25))}\"}}}}}}"));
        OpenMap();
        var gate = OpenGate(2);
        UIItemShopCell Cell(int id) => gate.itemShopCellList.Single(c => c.ItemId == id);
        Tap(Cell(5), "BTN_itemEquip");
        Tap(Cell(6), "BTN_itemEquip");
        // Tapping cell 6 puts 104 in the list and not 6, because its unlimited form is running;
        // cell 5 has no such form here and enters as itself.
        Assert.Equal(new[] { 5, 104 }, gate.EquipItemList);

        // The kitchen's close redraws every cell; what stays in the list stays marked, and one tap takes it off.
        gate.SetItemInfo();
        // Cell 6 must recognise itself in the 104 of the list; a redraw that looked only for its
        // own id would lose the mark.
        Assert.True(Cell(5).IsEquipped && Cell(6).IsEquipped);
        // Item 8 is owned but was never tapped, so owning alone must not mark a cell.
        Assert.False(Cell(8).IsEquipped);
        Tap(Cell(5), "BTN_itemEquip");
        Assert.Equal(new[] { 104 }, gate.EquipItemList);
        Assert.False(Cell(5).IsEquipped);
    }

    [Fact]
    public void An_option_the_player_cannot_afford_leads_to_the_cash_shop_s_coin_tab_and_a_refused_purchase_marks_nothing()
    {
        Progress(3, 1);
        Stamina(3, 3);
        OpenMap();
        var gate = OpenGate(2);
        var hint = gate.itemShopCellList.Single(c => c.ItemId == 1);
        Tap(hint, "BTN_itemBuy");
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupBuyItem { isAnimatingNow: false }, 5), "no buy popup");
        // Picks the option that is not priced in peri, so it is the coins that fall short; the
        // stamina answer set them to zero.
        Tap(((PopupBuyItem)Popups.topPopup!).Options.First(o => !o.PeriShown), "BTN_Purchase");
        Assert.True(Host.RunUntil(() => Popups.topPopup is SimplePopup { isAnimatingNow: false }, 5));
        Assert.Equal(ProjectExtension.Locale("POPUP_BUY_ITEM_COIN_LACK"), ((SimplePopup)Popups.topPopup!).DescText);
        Tap(Popups.topPopup!, "BTN_right");
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupCashShop { isAnimatingNow: false }, 10), "no cash shop");
        Assert.Equal(PopupCashShop.TabType.COIN, ((PopupCashShop)Popups.topPopup!).ShownTab);
        Assert.False(Popups.Has<PopupBuyItem>());
        // The shortage is settled on the client: no payment request may have left for a price the
        // player cannot meet.
        Assert.DoesNotContain(Game.Received, r => r.Path.Contains("scpayment"));
        Tap(Popups.topPopup!, "BTN_btnClose");
        // Waits until no cash shop object is left, not just until the gate is on top, so the
        // second half starts from a clean screen.
        Assert.True(Host.RunUntil(() => Popups.topPopup == gate && EngineObject.FindObjectsOfType<PopupCashShop>().Length == 0, 10));

        // With the coins, the server's refusal: the error alert, the popup closed unmarked, the cell still offering the buy.
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"coin\":\"5000\",\"cash\":\"0\",\"heart\":\"3\",\"strawberry\":\"3\"}}"));
        Game.Respond = r => r.Path.Contains("scpayment") ? Reply.Json("{\"data\":{\"error\":{\"code\":\"1002\",\"msg\":\"bad\"}}}") : Reply.Ok();
        Tap(hint, "BTN_itemBuy");
        Assert.True(Host.RunUntil(() => Popups.topPopup is PopupBuyItem { isAnimatingNow: false }, 5));
        Tap(((PopupBuyItem)Popups.topPopup!).Options.First(o => !o.PeriShown), "BTN_Purchase");
        Assert.True(Host.RunUntil(() => Popups.topPopup is SimplePopup { isAnimatingNow: false }, 5));
        // This first alert is the question before buying, and its right button agrees. Only then
        // does the payment request go out.
        Tap(Popups.topPopup!, "BTN_right");
        // The refusal comes over a real socket: the wait follows real time, however busy the machine.
        Assert.True(Pump(() => Popups.topPopup is SimplePopup { isAnimatingNow: false } alert
            && alert.DescText == ProjectExtension.Locale("E_BUY_ITEM")), "no error alert");
        // One request in all: a refusal must not be followed by a second attempt.
        Assert.Single(Game.Received, r => r.Path.Contains("scpayment"));
        Assert.True(Host.RunUntil(() => !Popups.Has<PopupBuyItem>(), 5));
        Assert.Equal(0, SimpleLoading.ShowCount);
        Assert.True(hint.BuyShown);
        // The coins stand at the 5000 set above, so nothing was taken off ahead of the server's
        // answer.
        Assert.Equal(5000, ServerModel.Instance.veltis_user_attr.GetCoin());
    }
}
