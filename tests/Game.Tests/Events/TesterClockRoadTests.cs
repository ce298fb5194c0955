using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.GameServer;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby.Start;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Startup;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Tests.Events;

/// <summary>
/// The testers' route to a contest's rewards, on a fake clock standing on a season's first day: a messenger player
/// joins the kitchen contest, the tester moves the server's clock 5 days on and restarts it, and the reward is paid
/// once. The same on the embedded server (its settings file, the game signing with its key) and on a standalone one
/// (its option, the messenger's own secret), on a fresh database and on one made weeks before whose seasons were
/// dated the old way, from its first login. Offsets of any size log in.
/// </summary>
public sealed class TesterClockRoadTests : IDisposable
{
    // 10:00 of a Monday in the server's local time: a season's first day, its entry.
    private static readonly DateTimeOffset Monday = ContestSchedule.FirstDay.AddDays(7 * 60).AddHours(10);
    private const double WeeksBefore = 5;

    private readonly HeadlessHost _host;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tt-tester-" + Guid.NewGuid().ToString("N"));
    private readonly string _content = LocalServer.CopyOfContent();
    private bool _embedded;
    private EmbeddedGameServer? _embeddedServer;
    private LocalServer? _standalone;

    public TesterClockRoadTests()
    {
        // The world starts early enough for a database made weeks before the Monday.
        _host = new HeadlessHost(start: Monday.AddDays(-7 * WeeksBefore));
        QelDebugInitializer.Init();
    }

    /// <summary>The game's tables and model as the start-up leaves them; the lobby's start popups go on at once.</summary>
    private static void Game()
    {
        Statics.Instance.LoadTablesAndTexts();
        ServerModel.Instance.Init();
        ServerModel.Instance.timeSimulator!.Start();
        LobbyPopups.Opener = (_, _, next) =>
        {
            next();
            return true;
        };
    }

    /// <summary>The world's clock as the server's true clock.</summary>
    private TimeProvider WorldClock => GameClock.Following(() => _host.Clock.UtcNow);

    /// <summary>A messenger player's login on Monday 10:00, the server's clock that many hours on, and the events read.</summary>
    private void EventsAfterAMessengerLogin(bool embedded, double hours)
    {
        _embedded = embedded;
        Game();
        Messenger();
        ToMonday();
        StartServer(hours);
        LogIn();
        GameEventManager.Initalize();
        _host.Step(1.1f);
    }

    private void ToMonday() => _host.Clock.Advance(Monday.ToUnixTimeSeconds() - _host.Clock.UtcNow.ToUnixTimeSeconds());

    private T Store<T>(Func<GameStore, T> work) => LocalServer.Store(Host.Database, work);

    public void Dispose()
    {
        Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _host.Dispose();
        foreach (var folder in new[] { _data, _content })
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static TwinTiles.Server.Server Calls => TwinTiles.Server.Server.Instance;
    private static ServerRequestManager Transport => ServerRequestManager.Instance;
    private GameServerHost Host => _embeddedServer?.Server.Host ?? _standalone!.Host;
    private long Uid => long.Parse(ServerModel.Instance.user_id!, CultureInfo.InvariantCulture);

    /// <summary>Starts the server as the tester does, with the game clock that many hours ahead, on this world's clock.</summary>
    private void StartServer(double offsetHours)
    {
        if (_embedded)
        {
            // The embedded server reads the tester's settings file of the content folder at its start.
            File.WriteAllText(Path.Combine(_content, EmbeddedGameServer.ClockSettingsFile),
                new JsonObject { ["clockOffsetHours"] = offsetHours, ["mailboxFillerMessages"] = 0 }.ToJsonString());
            _embeddedServer = EmbeddedGameServer.Start(_data, _content, o => o.TrueClock = WorldClock);
            PlatformLogin.Current.UseServerKey(_embeddedServer.LoginTokens);
        }
        else
        {
            // --data DIR --clock-offset HOURS --desktop-contests, on the calendar's own first day.
            _standalone = new LocalServer(Path.Combine(_data, EmbeddedGameServer.DataFolderName), _content, o =>
            {
                o.DesktopContestSchedule = true;
                o.ContestFirstDay = ContestSchedule.FirstDay;
                o.ClockOffset = TimeSpan.FromHours(offsetHours);
                // A tester's server: its game clock is the true one moved by the offset.
                o.TrueClock = WorldClock;
                o.GameClock = null;
            });
            PlatformLogin.Current.UseServerKey((LoginSigner?)null);
        }
        Transport.Initialize(Statics.Instance, ServerModel.Instance, "DEV", Host.BaseAddress);
    }

    private void Stop()
    {
        _embeddedServer?.Dispose();
        _embeddedServer = null;
        _standalone?.Dispose();
        _standalone = null;
    }

    private void Restart(double offsetHours)
    {
        Stop();
        StartServer(offsetHours);
    }

    private void Pump(Func<bool> condition, string what) => ContestRoadTestBase.Pump(_host, false, condition, what);

    private bool Call(Action<ServerRequestManager.Callback> send)
    {
        bool? ok = null;
        send(r => ok = r);
        Pump(() => ok != null, "no reply");
        return ok == true;
    }

    private string? ErrorCode => ServerModel.Instance.error?.code;

    /// <summary>The messenger user with a login kept from an earlier run, as the title logs it in.</summary>
    private void Messenger()
    {
        DesktopMessengerSdk.Instance.Login();
        var sns = new SnsDataKakao();
        Sns.Instance = sns;
        bool? ok = null;
        sns.Login(r => ok = r);
        Pump(() => ok != null, "the messenger did not answer");
        Assert.True(ok);
    }

    /// <summary>The game's login with the messenger's platform id and its proof; the reply brings the server's time.</summary>
    private void LogIn()
    {
        Assert.True(Call(cb => Calls.init(cb, null)), "the login was refused: " + ErrorCode);
        Assert.Equal(Sns.Instance!.userInfo!.userId, ServerModel.Instance.user_info.platform_id);
        ServerModel.Instance.timeSimulator!.Simulate();
    }

    /// <summary>A database of weeks ago: the player's account, and contest seasons dated from its first login as they were once stored.</summary>
    private void MakeOldDatabase()
    {
        StartServer(0);
        LogIn();
        long first = _host.Clock.UtcNow.ToUnixTimeMilliseconds() - 60_000;
        using (var c = Host.Database.OpenConnection())
        using (var tx = Database.BeginWrite(c))
        {
            foreach (var id in ContestSchedule.EventIds)
                for (int season = 1; season <= 4; season++)
                {
                    // Each began at the login after the last one ended, a little more than a week apart.
                    long start = first + (season - 1) * (ContestSchedule.WeekMs + 2 * 3_600_000L);
                    using var insert = c.CreateCommand();
                    insert.Transaction = tx;
                    insert.CommandText = "INSERT INTO contest_seasons (event_id, season, start_ms, entry_ms, reward_ms, end_ms) VALUES " +
                        $"({id}, {season}, {start}, {start + ContestSchedule.EntryMs}, {start + ContestSchedule.RewardAfterMs}, {start + ContestSchedule.WeekMs})";
                    insert.ExecuteNonQuery();
                }
            tx.Commit();
        }
        Stop();
    }

    private void Stock() => Store(store =>
    {
        store.SaveAttrs(Uid, store.GetAttrs(Uid) with { Coin = 100_000 });
        foreach (var m in new[] { 201, 202, 203, 204, 205 }) store.SaveItem(Uid, new ItemRow(m, 999, 0));
        return 0;
    });

    private bool Sync(ContestEventBase e)
    {
        bool? ready = null;
        e.Init(ok => ready = ok);
        Pump(() => ready != null, "the refresh did not end");
        return ready == true;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Five_days_on_from_the_entry_day_the_contest_pays_its_reward_once(bool embedded, bool oldDatabase)
    {
        _embedded = embedded;
        Game();
        Messenger();
        if (oldDatabase) MakeOldDatabase();
        ToMonday();

        StartServer(0);
        LogIn();
        GameEventManager.Initalize();
        var k = GameEventManager.Get<KitchenEventManager>();
        Assert.True(k.state == GameEvent.EState.ENTRY, $"{k.state}: {k.gameEvent?.start_at} to {k.gameEvent?.end_at}");
        Assert.Equal(61, (int)k.GetEventSeason());                                                  // the calendar's, whatever the database holds
        Assert.True(Sync(k));
        Assert.Equal(EPlayType.Mission, k.CurPlayType);
        Stock();
        Assert.True(Call(cb => Calls.sckitchen_start_cook(cb, 3)), ErrorCode);                    // the mission food
        Assert.True(Call(cb => Calls.sckitchen_finish_cook(cb, "coin")), ErrorCode);
        bool joined = false;
        k.RequestJoin(() => joined = true);
        Pump(() => joined, "the join did not end");
        Assert.Equal(EPlayType.Event, k.CurPlayType);

        // The tester moves the clock 5 days on and starts the server again: the login still passes.
        Restart(5 * 24);
        LogIn();
        _host.Step(1.1f);
        Assert.Equal(GameEvent.EState.REWARD, k.state);
        Assert.False(Sync(k));
        int rank = k.GetRank();
        Assert.True(rank >= 1 && k.CanReceiveIndividualReward(), "rank " + rank);
        var reward = PopupKitchenEventReward.PickReward(rank, _ => 0)!;
        long season = k.GetEventSeason();
        Assert.True(Call(cb => Calls.kitchenevent_individual_reward(cb, season, reward.id, rank)), ErrorCode);
        Assert.True(k.IsRewardedIndiv());
        Assert.False(Call(cb => Calls.kitchenevent_individual_reward(cb, season, reward.id, rank)));   // once
    }

    [Theory]
    [InlineData(true, 5 * 24)]
    [InlineData(false, 5 * 24)]
    public void A_fresh_database_started_five_days_on_stands_in_the_rewards(bool embedded, double hours)
    {
        EventsAfterAMessengerLogin(embedded, hours);
        Assert.Equal(GameEvent.EState.REWARD, GameEventManager.Get<KitchenEventManager>().state);
    }

    [Theory]
    [InlineData(true, 25)]
    [InlineData(true, 121)]
    [InlineData(true, 1000)]
    [InlineData(false, 25)]
    [InlineData(false, 121)]
    [InlineData(false, 1000)]
    public void The_title_logs_the_messenger_player_in_at_any_offset(bool embedded, double hours)
    {
        _embedded = embedded;
        ToMonday();
        // A messenger login kept from an earlier run, the agreements given then.
        DesktopMessengerSdk.Instance.Login();
        UserConfig.Instance.Init();
        UserConfig.Instance.SetKey(UserConfig.DEVICE_PERMISSION_AGREEMENT_KEY, 1);
        UserConfig.Instance.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
        PlayerPrefs.SetInt(Sns.LAST_PLATFORM, (int)Sns.Platform.KAKAO);
        StartServer(hours);

        var title = new TitleDriver(_host);
        title.Boot(Host.BaseAddress);
        title.WaitForWorldButtons();
        var id = DesktopMessengerSdk.Instance.Account()!.UserId;
        Assert.Equal(id, ServerModel.Instance.user_info.platform_id);
        Assert.Equal(_host.Context.Platform.DeviceUniqueIdentifier, Store(s => s.FindUserByPlatform(id)!.DeviceId));
    }

    /// <summary>The client's manager of each contest, by event id.</summary>
    private static ContestEventBase Manager(int eventId) => eventId switch
    {
        1 => GameEventManager.Get<TwinTiles.Events.Waffle.WaffleEventManager>(),
        2 => GameEventManager.Get<TwinTiles.Events.Cookiehouse.CookieHouseEventManager>(),
        3 => GameEventManager.Get<TwinTiles.Events.Cookingbattle.CookingBattleEventManager>(),
        13 => GameEventManager.Get<TwinTiles.Events.Banana.BananaContestManager>(),
        16 => GameEventManager.Get<KitchenEventManager>(),
        _ => GameEventManager.Get<TwinTiles.Events.Starcafe.StarCafeEventManager>(),
    };

    /// <summary>The weekday each contest's seasons start on, in days after Monday, as the testers' calendar has it.</summary>
    private static readonly Dictionary<int, int> StartDay = new() { [20] = 0, [16] = 0, [3] = 2, [1] = 4, [13] = 5, [2] = 6 };

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 118)]
    [InlineData(true, 142)]
    [InlineData(false, 118)]
    [InlineData(false, 72 + 168)]
    public void On_every_day_the_client_s_contest_phases_are_the_server_s_calendar_s(bool embedded, double hours)
    {
        EventsAfterAMessengerLogin(embedded, hours);
        // Monday 10:00 moved by the offset: a season's first day takes entries, its next four are played, its last two pay.
        int weekday = (int)Math.Floor(hours / 24 + 10 / 24.0) % 7;
        foreach (var (id, start) in StartDay)
        {
            int day = ((weekday - start) % 7 + 7) % 7;
            var expected = day == 0 ? GameEvent.EState.ENTRY : day <= 4 ? GameEvent.EState.PLAYING : GameEvent.EState.REWARD;
            var m = Manager(id);
            Assert.True(expected == m.state, $"event {id} on day {day} of its season (weekday {weekday}): the client says {m.state} for {m.gameEvent?.start_at} .. {m.gameEvent?.reward_at}, the calendar {expected}");
        }
    }
}
