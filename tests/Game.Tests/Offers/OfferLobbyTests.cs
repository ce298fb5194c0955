/*
 * Runs two offers in the lobby and checks what they show and what they send to a test game server.
 * The first test makes the failure-point offer due before the main scene loads, then follows the
 * entry through the popup to its close. The second opens the relay's mission popup without loading
 * the scene and ends the event underneath it. Both read the requests the server received, so a
 * write sent twice fails the test just as a missing one does.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Lobby;
using TwinTiles.Lobby.UI.Banners;

namespace TwinTiles.Tests.Offers;

/// <summary>Offers in the lobby, against a test game server: the failure-point offer due at the start, the relay's end.</summary>
public sealed class OfferLobbyTests : MapTestBase
{
    private static readonly DateTime Now = new(2026, 6, 1, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>The values of the FAILURE_POINT_OFFER writes the batches carried.</summary>
    private List<JsonObject> FlagWrites() => Game.Received.Where(r => r.Path.Contains("batch"))
        .SelectMany(r => JsonNode.Parse(r["batch_list"]!)!.AsArray())
        .Where(b => b!["args"]?["key"]?.GetValue<string>() == "FAILURE_POINT_OFFER")
        .Select(b => JsonNode.Parse(b!["args"]!["value"]!.GetValue<string>())!.AsObject()).ToList();

    /// <summary>
    /// The lobby's entry waits for the popup: EntriesDone becomes 1 after the close button is
    /// pressed. The flag holds both worlds in one text, so a single write covers the reset of both.
    /// </summary>
    [Fact]
    public void The_due_offer_resets_both_worlds_in_one_write_then_shows_its_icon_and_popup_and_the_entry_goes_on_at_its_close()
    {
        ModelKit.SetServerTime(Now);
        GameConfig.worldType = EWorldType.FOOD_TREE;
        var m = TwinTiles.Events.Core.GameEventManager.Get<FailurePointOfferManager>();
        m._dataSeason2 = new FailurePointData { failPoint = 64, failStage = 40, failTime = FailurePointData.WriteTime(Now) };
        m._dataSeason3 = new FailurePointData { failPoint = 12, failStage = 9, failTime = FailurePointData.WriteTime(Now) };
        // The offer is marked as due by hand, with points already past 60, so no plays are needed.
        // This and the progress are set before the scene loads, because the entry looks at them on
        // its way.
        m._startOffer = true;
        Progress(40, 9);
        Host.Context.Scenes.LoadScene(MainSceneMain.SceneName);

        Assert.True(Pump(() => Popups.topPopup is PopupFailurePointOffer { isAnimatingNow: false }), "no offer; top is " + Popups.topPopup?.GetType().Name);
        // Points and fail stages go back to 0 in both worlds, but the stage of the offer, 40, is
        // noted for the tree world alone. The ocean world keeps 0 there, since no offer was shown
        // for it.
        var write = Assert.Single(FlagWrites());
        Assert.Equal(("0", "0", "40"), (write["FOOD_TREE"]!["failPoint"]!.GetValue<string>(), write["FOOD_TREE"]!["failStage"]!.GetValue<string>(),
            write["FOOD_TREE"]!["offerPopupStage"]!.GetValue<string>()));
        Assert.Equal(("0", "0", "0"), (write["FOOD_OCEAN"]!["failPoint"]!.GetValue<string>(), write["FOOD_OCEAN"]!["failStage"]!.GetValue<string>(),
            write["FOOD_OCEAN"]!["offerPopupStage"]!.GetValue<string>()));
        Assert.NotEqual("", write["FOOD_TREE"]!["offerPopupOpenTime"]!.GetValue<string>());
        Assert.True(MainUIController.Instance?._bannerUI is SlideBannerUI board && board.Banners.ContainsKey(FailurePointOfferManager.EventId));
        Assert.False(m._startOffer);

        Popups.topPopup!.GetComponentsInChildren<Button>(true).First(b => b.name == "BTN_Close").onClick.Invoke();
        Assert.True(Pump(() => MainSceneMain.Instance is { EntriesDone: 1 }), "the entry did not end");
        // The offer stays open for its hours, written once.
        Assert.Same(m._dataSeason2, m.GetProcessingData());
        // Still one write after the close: closing the popup neither ends the offer nor stores it
        // again.
        Assert.Single(FlagWrites());
    }

    /// <summary>
    /// Two continuations are counted, one given to TryOpenPopup and one to EndEvent. The end has to
    /// close the mission popup, which lets the first run, and each must run once, or the lobby's
    /// flow would hang or go on twice.
    /// </summary>
    [Fact]
    public void The_relay_s_end_closes_its_open_popup_with_a_notice_writes_the_end_and_goes_on_once()
    {
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.MainScene);
        var m = TwinTiles.Events.Core.GameEventManager.Get<OrupackManager>();
        // The relay is put straight into its mission state, and UpdateIsInited follows, so that
        // TryOpenPopup finds a relay with a mission to show.
        m.UserData = new OrupackOffer.OrupackUserData(1) { State = OrupackManager.EState.MISSION };
        m.UpdateUserData();
        m.UpdateIsInited();
        int went = 0, ended = 0;
        m.TryOpenPopup(() => went++);
        Assert.True(Pump(() => Popups.topPopup is PopupOrupackMission { isAnimatingNow: false }), "no mission popup");

        m.EndEvent(true, () => ended++);
        Assert.True(Pump(() => ended == 1 && Popups.topPopup is SimplePopup { isAnimatingNow: false }), "no end");
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("OQ_OFFER_END"), ((SimplePopup)Popups.topPopup!).DescText);
        // The notice is the one popup left, which proves that the mission popup was closed and not
        // just covered.
        Assert.Single(Popups.popups);
        Assert.Equal((1, 1), (went, ended));
        Assert.Null(m.UserData);
        Assert.False(m.isInited);
        // Single also proves that setting up the mission state above sent no write of this flag;
        // the one received comes from the end.
        var write = Assert.Single(Game.Received, r => r.Path.Contains("userflag") && r["key"] == "OQ_OFFER");
        Assert.Equal("{\"en\":\"1\", \"cleared\":\"0\", \"state\":\"2\"}", write["value"]);
    }
}
