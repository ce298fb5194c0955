/*
 * Follows the star cafe manager's requests down to the wire and checks their order, keys and
 * arguments. A test sets the season's phase, the stored flags and the server's answers, then runs
 * Sync or TryOrderMenu and pumps frames until the callback reports. Game.Received keeps the
 * requests in the order they arrived, and Items unpacks a batch into paths and event numbers.
 * Popups are not built: the opener set in the constructor records their names and goes straight
 * on. That opener and the social account are static, so Dispose clears them.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Lobby.Start;
using TwinTiles.Social;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Events;

/// <summary>The star cafe's synchronisation, join and event order as they reach a game server: season 7 of the contest runs.</summary>
public sealed class StarCafeSyncTests : TransportTestBase
{
    // The server's local time in these tests: 2026-03-10 noon (03:00 UTC).
    private static readonly DateTime Local = new(2026, 3, 10, 12, 0, 0);
    /// <summary>
    /// Names of the popups the manager asked for, in order.
    /// </summary>
    private readonly List<string> _opened = new();

    public StarCafeSyncTests()
    {
        Statics.Instance.LoadTablesAndTexts();
        ModelKit.SetServerTime(Local.AddHours(-9));
        // Calling next at once lets the sync continue as if the popup had been opened and closed;
        // without that call it would wait for a popup that is not there.
        LobbyPopups.Opener = (name, _, next) =>
        {
            _opened.Add(name);
            next();
            return true;
        };
    }

    public override void Dispose()
    {
        // Both are static and would leak into the next test, so they are cleared before the base
        // shuts down.
        Sns.Instance = null;
        LobbyPopups.Opener = null;
        base.Dispose();
    }

    /// <summary>
    /// The time stamp is the same 03:00 UTC that the constructor sets, so a reply does not move the
    /// clock to another phase.
    /// </summary>
    private static Reply Data(string members) => Reply.Json("{\"_stm\":1773111600000,\"data\":{" + members + "}}");

    private static void Season(GameEvent.EState phase)
    {
        // The reward phase puts reward_at one day back; any other value gives the playing days,
        // with reward_at three days ahead.
        var (start, entry, reward, end) = phase == GameEvent.EState.REWARD
            ? (Local.AddDays(-7), Local.AddDays(-6), Local.AddDays(-1), Local.AddDays(1))
            : (Local.AddDays(-2), Local.AddDays(-1), Local.AddDays(3), Local.AddDays(5));
        EventKit.GameEvents(new
        {
            id = 70, event_id = EEventId.STARCAFE, event_name = "starcafe", season = 7, event_world = 9, condition = 100, condition_value = "100",
            market = "all", min_ver = "0.0.0", max_ver = "99.99.99", start_at = EventKit.Text(start), entry_at = EventKit.Text(entry),
            reward_at = EventKit.Text(reward), end_at = EventKit.Text(end),
        });
    }

    /// <summary>
    /// Stores a user flag the way a server reply would, through the model's own reading of
    /// user_flag_set.
    /// </summary>
    private static void Flag(string key, string value) =>
        ModelKit.Reply(new JsonObject { ["user_flag_set"] = new JsonObject { [key] = new JsonObject { ["key"] = key, ["value"] = value, ["updated"] = "1" } } }.ToJsonString());

    /// <summary>Frames while real replies come in, the game clock (which times the transport out) never ahead of the real one.</summary>
    private bool Pump(Func<bool> condition) => TwinTiles.Tests.Play.RealPace.Pump(Host, condition, 60);

    /// <summary>
    /// The result stays null until the callback comes, which tells a sync that is still running
    /// from one that ended with false. On a timeout the message lists the requests made so far.
    /// </summary>
    private bool? Sync(StarCafeEventManager cafe)
    {
        bool? ready = null;
        cafe.Init(ok => ready = ok);
        Assert.True(Pump(() => ready != null), "the sync did not end; requests: " + string.Join(" ", Game.Received.Select(r => r.Path)));
        return ready;
    }

    /// <summary>The items of a batch request: each item's path (without its version) and its event number.</summary>
    private static List<(string api, string? season)> Items(ReceivedRequest r)
    {
        // A batch is sent either as an array or as an object with one key per item; for the object
        // only the values matter, in the order they were written.
        var node = JsonNode.Parse(r["batch_list"]!)!;
        var items = node is JsonArray a ? a.ToList() : ((JsonObject)node).Select(p => p.Value).ToList();
        return items.Select(i => (Api(i!["api"]!.GetValue<string>()), i["args"]!["event_number"]?.GetValue<string>())).ToList();
    }

    /// <summary>
    /// Cuts the last segment, the version: "/userflag/update/v1" becomes "userflag/update". A path
    /// without an inner slash would throw.
    /// </summary>
    private static string Api(string api) => api.Trim('/')[..api.Trim('/').LastIndexOf('/')];

    private sealed class GuestSns : SnsDataBase
    {
        public override bool isGuest => true;
    }

    [Fact]
    public void A_guest_never_plays_the_mission_and_the_sync_asks_the_server_nothing()
    {
        Season(GameEvent.EState.PLAYING);
        // The account must be a guest's before the manager is first asked, since the play type
        // depends on it.
        Sns.Instance = new GuestSns();
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        Assert.Equal(ContestEventBase.EPlayType.None, cafe.CurPlayType);
        Assert.False(Sync(cafe));
        Assert.Equal(0, Game.Count);
    }

    [Fact]
    public void Last_seasons_mission_record_gives_way_to_a_fresh_one_before_the_join_check()
    {
        Season(GameEvent.EState.PLAYING);
        Flag("STARCAFE_MISSION", "{\"Season\":\"6\", \"Coin\":\"90\", \"Token\":\"4\", \"Stamp\":\"3\", \"OrderRecord\":\"4:3\"}");
        // An empty user_id in the batch's reply says that the player has not joined the season.
        Game.Respond = r => r.Path.StartsWith("batch") ? Data("\"cafe_user_info\":{\"user_id\":\"\"}") : Data("");
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        Assert.True(Sync(cafe));
        Assert.Equal(new[] { ("starcafe/user", (string?)"7") }, Items(Game.Received[0]));
        // The first request is the user query and the second the new record, so the old one is
        // replaced only after the server has denied a join.
        var write = Game.Received[1];
        Assert.Equal(("userflag/update/v1", "STARCAFE_MISSION"), (write.Path, write["key"]));
        Assert.StartsWith("{\"Season\":\"7\", \"Coin\":\"0\"", write["value"]);
        Assert.Equal(2, Game.Count);                      // no join: the new record has no order
        Assert.Equal(ContestEventBase.EPlayType.Mission, cafe.CurPlayType);
        Assert.Empty(_opened);
    }

    [Fact]
    public void A_met_join_mission_joins_in_one_batch_in_order_then_opens_the_main_popup_and_shows_the_player()
    {
        Season(GameEvent.EState.PLAYING);
        // One order of menu 4, a coffee, meets the join mission; coins, tokens and streak are
        // there to be carried over.
        Flag("STARCAFE_MISSION", "{\"Season\":\"7\", \"Coin\":\"60\", \"Token\":\"4\", \"Stamp\":\"1\", \"ContinuousClearCount\":\"2\", \"PlayCountCurStage\":\"1\", \"OrderRecord\":\"4:1\"}");
        bool joined = false;
        // The flag turns before the reply is chosen, so the join batch itself already gets the
        // joined player's data, and so does each later batch.
        Game.Respond = r =>
        {
            if (!r.Path.StartsWith("batch")) return Data("");
            if (r["batch_list"]!.Contains("starcafe/join")) joined = true;
            return joined
                ? Data("\"cafe_user_info\":{\"user_id\":\"12\",\"coin\":\"60\"},\"cafe_user_info_list\":[{\"user_id\":\"12\",\"coin\":\"60\"},{\"user_id\":\"90\",\"coin\":\"70\"}]," +
                       "\"cafe_daily_info\":{\"mission\":\"4:0:2,7:0:1\"},\"user_flag_set\":{\"STARCAFE_EVENT\":{\"key\":\"STARCAFE_EVENT\",\"value\":\"{\\\"Season\\\":\\\"7\\\", \\\"ContinuousClearCount\\\":\\\"2\\\", \\\"PlayCountCurStage\\\":\\\"1\\\"}\",\"updated\":\"1\"}}")
                : Data("\"cafe_user_info\":{\"user_id\":\"\"}");
        };
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        Assert.True(Sync(cafe));
        // Single fails on a second join as well as on none.
        var join = Game.Received.Single(r => r["batch_list"]?.Contains("starcafe/join") == true);
        Assert.Equal(new[] { "starcafe/join", "starcafe/group", "userflag/update" }, Items(join).Select(i => i.api));
        Assert.All(Items(join).Take(2), i => Assert.Equal("7", i.season));
        var args = JsonNode.Parse(join["batch_list"]!)!.AsArray();
        // The join hands the mission record's coins, tokens, stamps and orders to the server,
        // while the streak and the play count go into the event flag checked next.
        Assert.Equal("{\"coin\":\"60\", \"token\":\"4\", \"stamp\":\"1\", \"cafe_mission\":\"4:1\"}", args[0]!["args"]!["event_data"]!.GetValue<string>());
        Assert.Equal("{\"Season\":\"7\", \"ContinuousClearCount\":\"2\", \"PlayCountCurStage\":\"1\"}", args[2]!["args"]!["value"]!.GetValue<string>());
        Assert.Equal(new[] { "PopupStarCafe" }, _opened);
        Assert.Contains(Game.Received, r => r.Path.StartsWith("userprofile/update"));           // shown to the group
        Assert.Equal(ContestEventBase.EPlayType.Event, cafe.CurPlayType);
        Assert.Equal((7, 2, 1), (cafe.UserEventInfo!.Season, cafe.UserEventInfo.ContinuousClearCount, cafe.UserEventInfo.PlayCountCurStage));
        Assert.Equal(2, cafe.DailyMission!.MissionList.Count);
        // Ranked by coins: user 90 with 70 stands before the player with 60, although the reply
        // lists the player first.
        Assert.Equal(new[] { "90", "12" }, cafe.GetRankedGroupList()!.Select(m => m.user_id));
    }

    [Fact]
    public void A_player_not_joined_when_the_reward_phase_comes_is_marked_and_later_syncs_ask_nothing()
    {
        Season(GameEvent.EState.REWARD);
        Game.Respond = r => Data("\"cafe_user_info\":{\"user_id\":\"\"}");
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        Assert.False(Sync(cafe));
        Assert.Equal(1, Game.Count);
        Assert.True(cafe.CheckNotJoined);
        // The second sync stops at the mark left by the first, so the count stays at one request.
        Assert.False(Sync(cafe));
        Assert.Equal(1, Game.Count);
    }

    [Fact]
    public void An_event_order_goes_as_one_object_of_two_fresh_keys_with_the_order_then_the_group()
    {
        Season(GameEvent.EState.PLAYING);
        // A user_id in the record makes the player a joined one, so the order goes to the server
        // as an event order.
        ModelKit.Reply("{\"cafe_user_info\":{\"user_id\":\"12\",\"token\":\"5\"}}");
        Game.Respond = r => Data("\"cafe_menu\":{\"id\":\"7\"}");
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        bool? served = null;
        cafe.TryOrderMenu(ok => served = ok, 3, false, false);
        Assert.True(Pump(() => served != null));
        Assert.True(served);
        // The cast fails if the batch is sent as an array, as the join's is; an order uses the
        // keyed form.
        var list = (JsonObject)JsonNode.Parse(Game.Received.Single()["batch_list"]!)!;
        Assert.Equal(2, list.Count);
        Assert.All(list, p => Assert.True(Guid.TryParse(p.Key, out _)));
        Assert.Equal(new[] { ("starcafe/order", (string?)"7"), ("starcafe/group", "7") }, Items(Game.Received.Single()));
        var order = list.First().Value!["args"]!;
        // The arguments travel as texts, the booleans in .NET's spelling with a capital letter.
        Assert.Equal(("3", "False", "False"), (order["type"]!.GetValue<string>(), order["cash"]!.GetValue<string>(), order["ad"]!.GetValue<string>()));
        Assert.Equal(7, ServerModel.Instance.cafe_menu.id);
    }
}
