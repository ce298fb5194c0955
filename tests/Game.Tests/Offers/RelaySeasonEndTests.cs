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
    private readonly GameClock _clock;

    public RelaySeasonEndTests() : this(ThreeHoursBeforeTheEnd()) { }

    private RelaySeasonEndTests(GameClock clock) : base(clock) => _clock = clock;

    // Three hours before the always-on seasons of the tests' day end; each test moves its own.
    private static GameClock ThreeHoursBeforeTheEnd() =>
        new GameClock(DateTimeOffset.FromUnixTimeMilliseconds(SeasonEndClaimTests.NextSeasonMs) - TimeSpan.FromHours(3)).Stopped();

    private long Coins => Local.Store(s => s.GetAttrs(long.Parse(Model.user_info.id!, System.Globalization.CultureInfo.InvariantCulture))).Coin;

    private OrupackManager LoadRelay()
    {
        GameEventManager.Initalize();
        var m = GameEventManager.Get<OrupackManager>();
        bool called = false;
        m.UpdateState(() => called = true);
        Pump(() => called);
        return m;
    }

    /// <summary>The met mission's claim as the lobby makes it; true when it was paid and the reward shown.</summary>
    private bool Claim(OrupackManager m)
    {
        bool refused = false;
        m.GetMissionReward(() => refused = true);
        Pump(() => (refused || Popups.topPopup is SimplePopupReward) && !Transport.IsWaitingForServerResponse());
        return !refused;
    }

    [Fact]
    public void A_mission_bought_before_the_end_and_met_after_it_is_paid_with_the_season_loaded_and_the_relay_then_ends()
    {
        int season = OrupackManager.GetEventSeasonFromStatic();
        Assert.True(Buy(170));
        long me = long.Parse(Model.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        Local.RecordPlays(me, 2, 3);
        StoreFlag("OQ_OFFER", "{\"en\":\"" + season + "\", \"cleared\":\"3\", \"state\":\"1\"}");
        ReadFlags();

        var m = LoadRelay();
        Assert.Equal(OrupackManager.EState.MISSION, m.UserData!.State);

        // Past the end: the server runs the next season, the game keeps the one it loaded and the running mission.
        _clock.Move(TimeSpan.FromHours(5));
        ModelKit.SetServerTime(ServerNow);
        Assert.Equal(season + 1, EventSeasons.Number(SeasonEndClaimTests.Sheets, RelayPackCalls.EventId, Local.GameNowMs));
        Pump(() => m.GetCurrentGameEventState() == TwinTiles.Data.Statics.GameEvent.EState.AFTER_FINISHING);
        Assert.True(m.isInited);
        Assert.True(m.CheckMissionAccomplishment());

        long coins = Coins;
        // A refused claim calls back at once; a paid one shows the reward first.
        Assert.True(Claim(m));
        Assert.Equal(coins + 3000, Coins);
        Assert.Equal(OrupackManager.EState.END, m.UserData!.State);
        Assert.NotEqual("", Model.orupack_user_info_set["70"]!.rewarded);
    }

    [Fact]
    public void A_level_whose_store_dialog_stays_open_over_the_end_starts_its_mission_in_the_season_loaded_and_pays_it()
    {
        int season = OrupackManager.GetEventSeasonFromStatic();
        var m = LoadRelay();
        Assert.Equal(OrupackManager.EState.OFFER, m.UserData!.State);

        // The ticket comes before the end, the store's receipt after it.
        WhileInStore = () => _clock.Move(TimeSpan.FromHours(4));
        Assert.True(Buy(170));
        WhileInStore = null;
        ModelKit.SetServerTime(ServerNow);
        Assert.Equal(season + 1, EventSeasons.Number(SeasonEndClaimTests.Sheets, RelayPackCalls.EventId, Local.GameNowMs));
        bool started = false;
        m.ProcessPurchase(_ => started = true);
        Pump(() => started && !Transport.IsWaitingForServerResponse());
        // The answer counted the level in the season the game shows: its mission runs from the purchase.
        Assert.Equal(OrupackManager.EState.MISSION, m.UserData!.State);
        Assert.NotNull(m.UserData.Info);
        Assert.True(m.RemainTime > TimeSpan.FromHours(47));

        long me = long.Parse(Model.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        _clock.Move(TimeSpan.FromHours(1));
        ModelKit.SetServerTime(ServerNow);
        Local.RecordPlays(me, 2, 3);
        m.UserData.ClearedStageCnt = 3;
        bool written = false;
        _ = m.UpdateUserFlag(false, _ => written = true);
        Pump(() => written);
        Assert.True(m.CheckMissionAccomplishment());
        long coins = Coins;
        Assert.True(Claim(m));
        Assert.Equal(coins + 3000, Coins);
    }
}
