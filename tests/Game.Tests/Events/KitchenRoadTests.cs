/*
 * Plays the kitchen through the real lobby screens against the local server, clicking buttons and
 * waiting for popups as a player would. One test cooks a dish, pays to finish it early and follows
 * its skill into a stage; the other claims a collection reward for foods stored on the server.
 * Each click starts animations or requests, so a wait must follow before the next step reads or
 * clicks. Results are checked on screen and in the model, and at the end against the server
 * itself.
 */
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Events.Kitchen;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby.Map;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Play;

namespace TwinTiles.Tests.Events;

/// <summary>A new guest's kitchen against the local server: a cooking finished early, its skill in the next play, a collection claim.</summary>
public sealed class KitchenRoadTests : RoadTestBase
{
    /// <summary>
    /// Takes active buttons only, since one popup can hold several panels with hidden buttons. A
    /// missing button throws here instead of clicking nothing.
    /// </summary>
    private static Button ButtonOf(Component c, string name) =>
        c.GetComponentsInChildren<Button>().First(b => b.name == name && b.gameObject.activeInHierarchy);

    /// <summary>
    /// Waits until the wanted popup is on top and its animation is over, so a click that follows
    /// reaches it. On failure the message names the popup that was on top and the last three logged
    /// errors.
    /// </summary>
    private T WaitTop<T>() where T : TwinTiles.Framework.Popup.QelPopup
    {
        Assert.True(Pump(() => Popups.topPopup is T { isAnimatingNow: false }, 60), "no " + typeof(T).Name + "; top is " + Popups.topPopup?.GetType().Name + "; " +
            string.Join(" | ", EngineContext.Current.Application.RecentLogs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).TakeLast(3)));
        return (T)Popups.topPopup!;
    }

    /// <summary>
    /// True when no request is waiting for its reply, which means the model already holds what the
    /// last one returned.
    /// </summary>
    private static bool Idle() => !TwinTiles.Server.ServerRequestManager.Instance.IsWaitingForServerResponse();

    /// <summary>
    /// Covers the whole path of one skill: cooking, early finish, the food record, the bonus on the
    /// stage popup and the longer play.
    /// </summary>
    [Fact]
    public void A_guest_cooks_time_tea_finishes_it_early_and_the_next_play_is_three_seconds_longer()
    {
        EnterTheTreeMap();
        var bottom = TwinTiles.Lobby.UI.MainUIController.Instance!.Bottom!;
        _host.Click(ButtonOf(bottom, "BTN_kitchen"));
        var kitchen = WaitTop<PopupKitchen>();
        Assert.Equal("10", kitchen.MaterialText(0));
        Assert.False(kitchen.Recipe!.gameObject.activeSelf);               // home: nothing chosen

        // Found by food index rather than by position, because the table shows just some of its
        // cells at a time.
        var tea = kitchen.FoodTable!.ShownCells().Single(c => c.Index == 11);
        Assert.Equal(KitchenItemCell.POSSIBLE, tea.Label);
        _host.Click(tea.SelectButton!);
        Assert.Equal(new[] { "BTN_Start" }, kitchen.Recipe.ShownButtons);
        _host.Click(ButtonOf(kitchen.Recipe, "BTN_Start"));
        // The same popup class confirms both the start and the early finish, so Mode has to be
        // checked each time.
        var start = WaitTop<PopupKitchenDone>();
        Assert.Equal(PopupKitchenDone.MODE_START, start.Mode);
        _host.Click(ButtonOf(start, "BTN_btnSuccess"));
        // All three conditions are needed: the popup may close before the reply arrives, and the
        // recipe changes its mode only once the reply is applied.
        Assert.True(Pump(() => start.isClosed && Idle() && kitchen.Recipe.Mode == KitchenManager.MODE_COOKING_START), "the cooking did not start");
        Assert.Equal("8", kitchen.MaterialText(1));                        // two sugar taken
        Assert.Equal(new[] { "BTN_Coin" }, kitchen.Recipe.ShownButtons);
        Assert.Contains("left", kitchen.Recipe.CookMessage);

        // Read before paying, so that the difference later gives what the server really took.
        long coins = long.Parse(ServerModel.Instance.veltis_user_attr.coin!, System.Globalization.CultureInfo.InvariantCulture);
        _host.Click(ButtonOf(kitchen.Recipe, "BTN_Coin"));
        var early = WaitTop<PopupKitchenDone>();
        Assert.Equal(PopupKitchenDone.MODE_COIN, early.Mode);
        // 600 s left by the game's estimate of the server's clock, which lags by as long as a reply took to reach
        // the frame loop: a second or so, up to a minute on a crowded machine.
        Assert.InRange(early.NeedCoin, 100, 110);
        // Kept now, because the popup closes on the next click.
        long fee = early.NeedCoin;
        _host.Click(ButtonOf(early, "BTN_btnSuccess"));
        var done = WaitTop<PopupKitchenComplete>();
        Assert.Equal("Time Tea [Lv.1]", done.NameText);
        // The server charges by its own clock: the fee shown, or a second's coin less when the estimate ran ahead.
        long charged = coins - long.Parse(ServerModel.Instance.veltis_user_attr.coin!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(charged, 100, fee);
        _host.Click(ButtonOf(done, "BTN_Confirm"));
        // The kitchen must be on top again before its cells are read.
        Assert.True(Pump(() => done.isClosed && Popups.topPopup == kitchen));
        Assert.Equal("Lv.1", kitchen.FoodTable.ShownCells().Single(c => c.Index == 11).LevelText);
        // The client's skill value is checked first; the stage below must then show and add these
        // same 3 seconds.
        Assert.True(KitchenManager.Instance.GetSkillValue(KitchenManager.Skills.StageTimeExtend, out var extra));
        Assert.Equal(3f, extra);
        // Asks the server directly, past the client's model, so the food is proven stored: type
        // 107 now has row 36.
        Assert.Equal("36", RawClient.Data(Raw().Call("sckitchen"))["user_food_set"]!["107"]!["id"]!.GetValue<string>());

        _host.Click(ButtonOf(kitchen, "BTN_Close"));
        // Closing the popup is not enough; the map must accept touches again before a stage can be
        // clicked.
        Assert.True(Pump(() => kitchen.isClosed && TwinTiles.Tests.Lobby.MapView.TakesTouches()));
        _host.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        var info = WaitTop<PopupTreeMapInfo>();
        Assert.True(info.BonusTimeShown);
        Assert.Equal("3", info.BonusTimeText);
        _host.Click(ButtonOf(info, "BTN_ready"));
        // The item shop stands between the stage popup and the play, so one more start click is
        // needed.
        var gate = WaitTop<TwinTiles.Economy.PopupItemShop>();
        _host.Click(ButtonOf(gate, "BTN_gameStart"));
        var c = InGameController.Instance!;
        Assert.True(Pump(() => c.State == GameProcessState.RUN), "the play did not start");
        // Compared with the stage's own time rather than a fixed number, so a change to the
        // stage's length does not break it.
        Assert.Equal(TwinTiles.Board.StartGameDataHandler.CurStartGameData!.total_game_sec + 3, c.TotalTime);
    }

    /// <summary>
    /// Entry 1 needs foods 101, 102 and 103. The server's store is filled directly, which saves
    /// three cookings.
    /// </summary>
    [Fact]
    public void Owning_an_entry_s_three_foods_lets_the_book_claim_its_reward_once()
    {
        EnterTheTreeMap();
        long uid = long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture);
        _server.Store(s =>
        {
            // The row given is each food's first one, so a single cooking of each is enough for
            // the entry.
            foreach (var (type, row) in new[] { (101, 6), (102, 9), (103, 12) }) s.SaveFood(uid, new FoodRow(type, row, 0, 0));
            return 0;
        });
        bool? fetched = null;
        // The client knows nothing of foods written straight to the store, so it must fetch them
        // before the kitchen opens.
        TwinTiles.Server.Server.Instance.sckitchen(ok => fetched = ok);
        // Waits for true, so a refused fetch fails here and not later as a wrong badge.
        Assert.True(Pump(() => fetched == true));

        _host.Click(ButtonOf(TwinTiles.Lobby.UI.MainUIController.Instance!.Bottom!, "BTN_kitchen"));
        var kitchen = WaitTop<PopupKitchen>();
        Assert.True(kitchen.CollectionBadgeShown);
        Assert.Equal("3/17", kitchen.CollectionCountText);
        _host.Click(ButtonOf(kitchen, "BTN_Collection"));
        var book = WaitTop<PopupKitchenCollection>();
        // 3 of 17 foods is 17.6 percent, shown rounded down.
        Assert.Equal("Collected 17%", book.RateText);
        var entry = book.Table!.ShownCells().Single(e => e.Index == 1);
        Assert.True(entry.ClaimShown);
        Assert.Equal(3, entry.OwnedCount);
        Assert.True(book.Table.ShownCells().Single(e => e.Index == 0).NotClaimShown);

        long peri = long.Parse(ServerModel.Instance.veltis_user_attr.cash!, System.Globalization.CultureInfo.InvariantCulture);
        _host.Click(entry.ClaimButton!);
        var reward = WaitTop<PopupKitchenCollectionReward>();
        Assert.Contains("x5", reward.RewardText);
        _host.Click(ButtonOf(reward, "BTN_btnOk"));
        // The same cell object is read again after the claim, so the table must refresh it in
        // place.
        Assert.True(Pump(() => reward.isClosed && entry.CompleteShown));
        Assert.False(entry.ClaimShown);
        Assert.Equal(peri + 5, long.Parse(ServerModel.Instance.veltis_user_attr.cash!, System.Globalization.CultureInfo.InvariantCulture));
        _host.Click(ButtonOf(book, "BTN_btnClose"));
        // With the one claimable entry taken the badge goes, but the count stays 3/17, because a
        // claimed reward is not a food.
        Assert.True(Pump(() => book.isClosed && !kitchen.CollectionBadgeShown));
        Assert.Equal("3/17", kitchen.CollectionCountText);
        // A second claim of reward row 54, sent past the client, is refused by the server. Here
        // 1002 is the error code, though the sheet also uses that number as this entry's type.
        Assert.Equal("1002", RawClient.ErrorCode(Raw().Call("sckitchen/collection/reward", ("collection_id", 54))));
    }
}
