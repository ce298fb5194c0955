/*
 * Drives the kitchen popups in the shared window against a local server, checking what each popup
 * shows after real clicks. The steps depend on each other: the stock of item 201 is cut on the
 * server and fetched by the client, a recipe that needs more is turned down, then another is
 * cooked and finished early, and its level and count are read back. Popups animate and server
 * answers arrive over later frames, so each click is followed by a bounded wait for the state the
 * next step needs. The screenshots along the way are a visual record; the assertions decide the
 * result.
 */
using TwinTiles.Data.Model;
using TwinTiles.Events.Kitchen;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;
using static TwinTiles.Tests.Window.WindowKit;

namespace TwinTiles.Tests.Window;

/// <summary>A messenger player's kitchen from the bottom bar: ingredients short, a cooking, its early finish, the new level and the book.</summary>
[Collection("Window")]
public class KitchenWindowTests
{
    /// <summary>
    /// xUnit hands in the fixture of the "Window" collection and does not run that collection's
    /// classes in parallel, so one window serves them in turn.
    /// </summary>
    private readonly WindowFixture _w;
    public KitchenWindowTests(WindowFixture w) => _w = w;

    [SkippableFact]
    public void A_player_short_of_flour_is_told_then_cooks_time_tea_and_finishes_it_early()
    {
        // Comes before the server is created, so a machine without a display reports a skip and
        // starts nothing.
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitleAsMessenger(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 60), "the map did not come");

        // One flour left on the server, and the client told so.
        long uid = long.Parse(ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture);
        // Writes straight into the server's storage, so the client's own model stays as it was
        // until the item request below brings the new count.
        server.Store(s =>
        {
            s.SaveItem(uid, new ItemRow(201, 1, 0));
            return 0;
        });
        bool? fetched = null;
        TwinTiles.Server.Server.Instance.item(ok => fetched = ok);
        // Waits for true rather than for any answer: a failed fetch runs into the 30 limit here
        // instead of leaving a stale count for the checks below.
        Assert.True(_w.Until(() => fetched == true, 30));

        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_kitchen"));
        var kitchen = _w.WaitForPopup<PopupKitchen>();
        _w.Frames(30);
        _w.Shot("kitchen_home");
        // With no food chosen the step panel reaches down to the food list: no empty band where the recipe stands later.
        var step = Pixels.WorldBox((RectTransform)kitchen.Step!.transform);
        var list = Pixels.WorldBox(Pixels.Part(kitchen, "OBJ_FoodList"));
        // The gap runs from the step panel's lower edge to the list's upper edge; a negative value
        // would mean that they overlap.
        Assert.InRange(step.yMin - list.yMax, 0f, 20f);
        Assert.Equal("1", kitchen.MaterialText(0));
        Assert.Equal(PopupKitchen.materialColor, kitchen.MaterialColor(0));

        _w.Click(Cell(kitchen, 0).SelectButton!);
        _w.Click(ButtonOf(kitchen.Recipe!, "BTN_Start"));
        var need = _w.WaitForPopup<PopupKitchenNeedMore>();
        _w.Frames(30);
        _w.Shot("kitchen_need_more");
        Assert.Equal(new[] { (0, "2") }, need.ShownSlots);                  // 3 flour needed, 1 owned
        Assert.False(need.AdShown);
        _w.Click(ButtonOf(need, "BTN_Confirm"));
        // Both conditions matter: the next click is meant for the kitchen, so the notice must be
        // gone and the kitchen on top again.
        Assert.True(_w.Until(() => need.isClosed && PopupManager.Instance.topPopup == kitchen, 30));

        _w.Click(Cell(kitchen, 11).SelectButton!);
        _w.Click(ButtonOf(kitchen.Recipe!, "BTN_Start"));
        // The same popup type asks about the start here and about the early finish later, so this
        // one must be closed before the next is awaited.
        var start = _w.WaitForPopup<PopupKitchenDone>();
        _w.Frames(30);
        _w.Shot("kitchen_start");
        // The cooking time is told once.
        var timeWord = TwinTiles.Framework.Util.ProjectExtension.Locale("KITCHEN_COOKING_TIME", string.Empty).Trim();
        // The label is formatted with an empty argument and trimmed, leaving only its fixed words
        // to search for. Single fails on no match as well as on two.
        Assert.Single(start.GetComponentsInChildren<Text>(), t => t.gameObject.activeInHierarchy && t.text.Contains(timeWord, StringComparison.Ordinal));
        _w.Click(ButtonOf(start, "BTN_btnSuccess"));
        // The mode alone is not enough: the early finish below should not be clicked while a
        // server request is still pending.
        Assert.True(_w.Until(() => start.isClosed && kitchen.Recipe!.Mode == KitchenManager.MODE_COOKING_START
                                   && !TwinTiles.Server.ServerRequestManager.Instance.IsWaitingForServerResponse(), 30), "the cooking did not start");
        Assert.True(_w.Until(() => kitchen.Recipe!.GaugeWidth > KitchenRecipe.GaugeStart, 30), "the gauge did not move");
        _w.Frames(30);
        _w.Shot("kitchen_cooking");
        Assert.Equal(KitchenItemCell.COOKING, Cell(kitchen, 11).Label);
        Assert.Equal(2, kitchen.Step!.ShownStep);

        _w.Click(ButtonOf(kitchen.Recipe!, "BTN_Coin"));
        var early = _w.WaitForPopup<PopupKitchenDone>();
        _w.Frames(30);
        _w.Shot("kitchen_finish_early");
        Assert.Equal(100, early.NeedCoin);
        _w.Click(ButtonOf(early, "BTN_btnSuccess"));
        var done = _w.WaitForPopup<PopupKitchenComplete>();
        _w.Frames(40);
        _w.Shot("kitchen_complete");
        Assert.Equal("Time Tea [Lv.1]", done.NameText);
        _w.Click(ButtonOf(done, "BTN_Confirm"));
        Assert.True(_w.Until(() => done.isClosed && PopupManager.Instance.topPopup == kitchen, 30));
        _w.Frames(20);
        _w.Shot("kitchen_after");
        // Level and count are read from the kitchen that stayed open throughout, so they show that
        // it refreshed itself after the cooking. One food of 17 gives "1/17", and the book must
        // agree.
        Assert.Equal("Lv.1", Cell(kitchen, 11).LevelText);
        Assert.Equal("1/17", kitchen.CollectionCountText);

        _w.Click(ButtonOf(kitchen, "BTN_Collection"));
        var book = _w.WaitForPopup<PopupKitchenCollection>();
        _w.Frames(30);
        _w.Shot("kitchen_collection");
        Assert.Equal("1/17", book.CountText);
        _w.Click(ButtonOf(book, "BTN_btnClose"));
        Assert.True(_w.Until(() => book.isClosed, 30));
        _w.Click(ButtonOf(kitchen, "BTN_Close"));
        Assert.True(_w.Until(() => kitchen.isClosed, 30));
    }
}
