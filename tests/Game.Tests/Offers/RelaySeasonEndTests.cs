using TwinTiles.Events.Core;
using TwinTiles.GameServer.Calls;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Offers;

/// <summary>The game's relay claim across the relay's season end, against the real local server.</summary>
public sealed class RelaySeasonEndTests : OfferServerTestBase
{
    // Three hours before the always-on seasons of the tests' day end.
    private static readonly GameClock Clock = new GameClock(DateTimeOffset.FromUnixTimeMilliseconds(SeasonEndClaimTests.NextSeasonMs) - TimeSpan.FromHours(3)).Stopped();

    public RelaySeasonEndTests() : base(Clock) { }

    private long Coins => Local.Store(s => s.GetAttrs(long.Parse(Model.user_info.id!, System.Globalization.CultureInfo.InvariantCulture))).Coin;

    [Fact]
    public void A_mission_bought_before_the_end_and_met_after_it_is_paid_with_the_season_loaded_and_the_relay_then_ends()
    {
        int season = OrupackManager.GetEventSeasonFromStatic();
        Assert.True(Buy(170));
        long me = long.Parse(Model.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        Local.RecordPlays(me, 2, 3);
        StoreFlag("OQ_OFFER", "{\"en\":\"" + season + "\", \"cleared\":\"3\", \"state\":\"1\"}");
        ReadFlags();

        GameEventManager.Initalize();
        var m = GameEventManager.Get<OrupackManager>();
        bool called = false;
        m.UpdateState(() => called = true);
        Pump(() => called);
        Assert.Equal(OrupackManager.EState.MISSION, m.UserData!.State);

        // Past the end: the server runs the next season, the game keeps the one it loaded and the running mission.
        Clock.Move(TimeSpan.FromHours(5));
        ModelKit.SetServerTime(ServerNow);
        Assert.Equal(season + 1, EventSeasons.Number(SeasonEndClaimTests.Sheets, RelayPackCalls.EventId, Local.GameNowMs));
        Pump(() => m.GetCurrentGameEventState() == TwinTiles.Data.Statics.GameEvent.EState.AFTER_FINISHING);
        Assert.True(m.isInited);
        Assert.True(m.CheckMissionAccomplishment());

        long coins = Coins;
        // A refused claim calls back at once; a paid one shows the reward first.
        bool refused = false;
        m.GetMissionReward(() => refused = true);
        Pump(() => (refused || Popups.topPopup is SimplePopupReward) && !Transport.IsWaitingForServerResponse());
        Assert.False(refused);
        Assert.Equal(coins + 3000, Coins);
        Assert.Equal(OrupackManager.EState.END, m.UserData!.State);
        Assert.NotEqual("", Model.orupack_user_info_set["70"]!.rewarded);
    }
}
