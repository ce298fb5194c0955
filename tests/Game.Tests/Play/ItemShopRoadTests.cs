/*
 * Plays the shop's path as one long test: a guest logs in at the title, opens stage 1, buys and
 * equips item 5, clears the stage and arrives at the info popup of stage 2. Each step clicks a
 * button and then pumps frames until the popup or state it leads to is ready, so the steps build
 * on one another and must keep their order. Small helpers press buttons by name and read the
 * server's store, which lets the test compare what the client holds with what the server has
 * saved.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Play;

/// <summary>The shop's road against the real local server: stage-info, the shop, an easy mode bought and equipped, the play and the way back.</summary>
public sealed class ItemShopRoadTests : RoadTestBase
{

    /// <summary>
    /// Takes the first active button of that name below root, so hidden ones with the same name are
    /// passed over; First throws when none is active, which fails the test at that press.
    /// </summary>
    private void Press(Component root, string name) => _host.Click(root.GetComponentsInChildren<Button>().First(b => b.name == name && b.gameObject.activeInHierarchy));

    /// <summary>
    /// Reads the flag from the server's store for the logged-in user, so user_id must be set first.
    /// Gives null when the flag is missing or its JSON is not an object.
    /// </summary>
    private JsonObject? ServerRbt()
    {
        long user = long.Parse(ServerModel.Instance.user_id!, CultureInfo.InvariantCulture);
        var flag = _server.Store(s => s.GetFlag(user, "RBT"));
        return flag == null ? null : JsonNode.Parse(flag.Value) as JsonObject;
    }

    /// <summary>
    /// A missing row counts as 0, so 0 stands both for an item not yet owned and for one used up.
    /// </summary>
    private long ServerItems(int id)
    {
        long user = long.Parse(ServerModel.Instance.user_id!, CultureInfo.InvariantCulture);
        return _server.Store(s => s.GetItem(user, id))?.Count ?? 0;
    }

    [Fact]
    public void A_new_player_buys_and_equips_an_easy_mode_in_the_shop_plays_with_it_and_comes_back_to_the_map()
    {
        var title = new TwinTiles.Tests.Startup.TitleDriver(_host);
        title.Boot(_server.Url);
        title.Agree();
        title.LogInAsGuest();
        title.WaitForWorldButtons();
        PlayTestBase.SeeAllNewTiles(PlayModel.Current.UserId);
        var c = InGameController.Instance!;
        // Evaluated as the message argument after Pump has returned, so it describes the state at
        // the end of the wait.
        string Where() => $"state {c.State}, popups [{string.Join(", ", EngineObject.FindObjectsOfType<QelPopup>().Select(p => p.GetType().Name))}]";
        title.Press("BTN_foodTree");
        Assert.True(Pump(() => TwinTiles.Tests.Lobby.Start.StartPopupsKit.Pass(b => _host.Click(b)) || TwinTiles.Tests.Lobby.MapView.TakesTouches()), "no map: " + Where());
        // Baselines taken before any spending; the later checks use differences, so the starting
        // amounts do not matter.
        int berries = ServerModel.Instance.veltis_user_attr.GetBerry();
        int coins = ServerModel.Instance.veltis_user_attr.GetCoin();

        _host.Click(TwinTiles.Tests.Lobby.MapView.StageButton(1));
        Assert.True(Pump(() => Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false }), "no stage-info: " + Where());
        Press(Popups.topPopup!, "BTN_ready");
        Assert.True(Pump(() => Popups.topPopup is PopupItemShop { isAnimatingNow: false }), "no shop: " + Where());
        var shop = (PopupItemShop)Popups.topPopup!;
        var easy = shop.itemShopCellList.Single(cell => cell.ItemId == 5);
        Assert.True(easy.BuyShown && !easy.EquipShown);

        // Buy: the option, its question, the server's package, the cell redrawn with the equip button.
        Press(easy, "BTN_itemBuy");
        Assert.True(Pump(() => Popups.topPopup is PopupBuyItem { isAnimatingNow: false }), "no buy popup: " + Where());
        var buy = (PopupBuyItem)Popups.topPopup!;
        var option = buy.Options.First(o => !o.PeriShown);
        Press(option, "BTN_Purchase");
        Assert.True(Pump(() => Popups.topPopup is SimplePopup { isAnimatingNow: false }), "no question: " + Where());
        Press(Popups.topPopup!, "BTN_right");
        // The cell found before the purchase is asked again here, so the shop must update that
        // same cell rather than replace it.
        Assert.True(Pump(() => Popups.topPopup is PopupItemShop && easy.EquipShown), "not bought: " + Where());
        Assert.Equal(1, ServerItems(5));
        Assert.Equal(coins - option.Package!.coin, ServerModel.Instance.veltis_user_attr.GetCoin());

        Press(easy, "BTN_itemEquip");
        Assert.Contains(5, shop.EquipItemList);
        // Seeded just before the start button, so that engine random draws made from here on
        // repeat from run to run.
        EngineRandom.InitState(2);
        Press(shop, "BTN_gameStart");
        // The stamina flies from the top bar's strawberry.
        _host.Steps(1);
        // Searches inactive children too, so a hidden icon is still found and the next assertion
        // can fail with its own message.
        Image Berry(Component root) => root.GetComponentsInChildren<Image>(true).First(i => i.name == "IMG_strawberryIcon");
        Assert.True(Berry(shop).gameObject.activeInHierarchy, "nothing flies");
        var from = _host.ScreenCenterOf(Berry(MainUIController.Instance!.Top!));
        Assert.True(Vector2.Distance(from, _host.ScreenCenterOf(Berry(shop))) < 12, $"the flight starts at {_host.ScreenCenterOf(Berry(shop))}, the top bar's icon is at {from}");
        Assert.True(Pump(() =>
        {
            if (Popups.topPopup is TwinTiles.Play.UI.PopupNewBlock { isAnimatingNow: false } intro) Press(intro, "BTN_btnOk");
            return c.State == GameProcessState.RUN && c.TouchEnable;
        }), "no play: " + Where());
        Assert.Contains(5, TwinTiles.Board.StartGameDataHandler.CurStartGameData!.equipedPassiveItem);
        Assert.Equal(berries - 1, ServerModel.Instance.veltis_user_attr.GetBerry());
        // One was bought and the start of play spent it: 1 - 1 = 0 on the server.
        Assert.Equal(0, ServerItems(5));
        Assert.Equal("1", ServerRbt()?["p"]?.GetValue<string>());

        Assert.True(Pump(() =>
        {
            var engine = c.Engine!;
            // A match is made only while the board accepts input and has a possible pair; other
            // passes just wait. The wait ends on leaving RUN for whatever state, so the assertion
            // after it must tell a clear from the rest.
            if (c.State == GameProcessState.RUN && c.TouchEnable && !c.IsPaused && engine.PossibleBlockList.Count > 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                engine.MatchBlock(engine.GetBlock(a)!, engine.GetBlock(b)!, engine.FindWay(a, b), GameEngine.BREAK_TYPE.NORMAL);
            }
            return c.State != GameProcessState.RUN;
        }, 120));
        Assert.Equal(GameProcessState.CLEAR, c.State);
        Assert.True(Pump(() =>
        {
            TwinTiles.Tests.Play.ResultPopupsKit.PassBeforeResult(b => _host.Click(b));
            return Popups.topPopup is TwinTiles.Play.Popups.PopupStageResult { SequenceDone: true, isAnimatingNow: false };
        }), "no result: " + Where());
        Assert.Equal("0", ServerRbt()?["p"]?.GetValue<string>());
        Assert.Equal("1", ServerRbt()?["level"]?.GetValue<string>());
        Press(Popups.topPopup!, "BTN_Next");
        Assert.True(Pump(() => TwinTiles.Tests.Play.ResultPopupsKit.PassFirstClearMessage(b => _host.Click(b))
            || Popups.topPopup is PopupTreeMapInfo { isAnimatingNow: false, StageNum: 2 }), "not back on the map: " + Where());
        Assert.Equal(ESceneType.MainScene, QelSceneManager.Instance!.CurrSceneType);
    }
}
