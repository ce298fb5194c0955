/*
 * Runs the mail, attendance and roulette calls against a real local server and checks what they
 * leave behind. xUnit builds the class anew for each test, so a test starts with its own content
 * copy, its own server and a freshly logged-in account in _me. Requests go through _me, where a
 * null error code means accepted and "1002" refused; effects are then read back through the
 * attribute call or straight from the store. The store route also shows mailboxes of other users,
 * which _me itself could not list.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The mailbox, attendance and roulette calls on a server whose spot row plays all day: the seeded mailbox, taking
/// and answering messages, the game's own messages, the daily check-in and the spins, each refused when not due.
/// </summary>
public sealed class MailboxCallTests : IDisposable
{
    /// <summary>
    /// Must be a private copy, since the constructor overwrites a file in it and Dispose deletes
    /// the folder.
    /// </summary>
    private readonly string _content = LocalServer.CopyOfContent();
    private readonly LocalServer _server;
    private readonly RawClient _me;

    public MailboxCallTests()
    {
        // Replaces the sheet before the server is built on this folder. The single row covers all
        // seven weekdays from 00:00 to 23:59:59, so the spot test does not depend on when it runs.
        File.WriteAllText(Path.Combine(_content, "statics", "permanent_event.json"), """
            {"version": 9, "data": [
              {"id": 6, "event_id": 10101, "item_ids": "", "sub_id": 1, "order": 1, "market": "all", "min_ver": "1.0.0", "max_ver": "999.999.999",
               "start_date": "2025-01-01", "end_date": "2035-12-31", "week_days": "0,1,2,3,4,5,6", "start": "00:00", "end": "23:59:59"}
            ]}
            """);
        // Noon keeps the day number that the check-in test works out well away from midnight.
        _server = new LocalServer(contentFolder: _content, clock: GameClock.AtLocalNoon());
        _me = new RawClient(_server.Url);
        // Logging in with a platform id matters: a plain guest login gets no messages from
        // friends, as the guest test shows.
        _me.Login(platformId: "mailme0001", accessToken: _server.PlatformToken("mailme0001"));
    }

    public void Dispose()
    {
        // The server goes first because it works on the folder. A folder that cannot be deleted
        // for an IOException is left behind rather than failing the test.
        _server.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private long Me => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    private IReadOnlyList<MailRow> Mailbox(long user) => _server.Store(s => s.GetMailbox(user));

    /// <summary>
    /// Throws when no message of the kind is left, so anything needed from a message must be read
    /// before it is accepted or deleted.
    /// </summary>
    private MailRow Mail(int mType) => Mailbox(Me).First(m => m.MType == mType);

    private JsonObject Attrs() => (JsonObject)RawClient.Data(_me.Call("userattrext"))["veltis_user_attr"]!;

    private long Attr(string key) => long.Parse(Attrs()[key]!.GetValue<string>(), CultureInfo.InvariantCulture);

    private string? Accept(long id) => RawClient.ErrorCode(_me.Call("messageext/accept", ("msg_id", id), ("data", "")));

    [Fact]
    public void A_new_account_lists_its_seeded_mailbox()
    {
        var set = (JsonObject)RawClient.Data(_me.Call("messageext/list", ("reset_stat", "false"), ("msg_tm", 0)))["message_set"]!;
        // The set is keyed by message, so the kinds are sorted as numbers before comparing; a kind
        // seeded twice would show as a repeated entry.
        var types = set.Select(p => int.Parse(p.Value!["m_type"]!.GetValue<string>(), CultureInfo.InvariantCulture)).OrderBy(t => t).ToList();
        Assert.Equal(new[] { 1, 8, 51, 57, 500, 1002, 82021 }, types);
        var seeds = FriendSeeds.Load(LocalServer.ContentFolder);
        long bart = _server.Store(s => s.FindUserByPlatform(seeds[0].PlatformId)!.Id);
        Assert.Equal(bart, Mail(1).Sender);
        // This gift names a payment and no items, so what it pays has to come from that payment's
        // package.
        Assert.Equal(("7", ""), (Mail(8).PaymentId, Mail(8).ItemIds));
    }

    [Fact]
    public void A_new_guest_is_sent_nothing_by_friends_it_does_not_have()
    {
        var guest = new RawClient(_server.Url);
        guest.Login();
        var mailbox = Mailbox(long.Parse(guest.UserId!, CultureInfo.InvariantCulture));
        // Compared with a platform account, kinds 1, 8 and 1002 are missing, and what remains has
        // sender 0, the game itself.
        Assert.Equal(new[] { 51, 57, 500, 82021 }, mailbox.Select(m => m.MType).OrderBy(t => t));
        Assert.All(mailbox, m => Assert.Equal(0, m.Sender));
    }

    [Fact]
    public void Taking_a_heart_raises_the_hearts_and_answering_a_request_sends_the_asker_a_strawberry()
    {
        long hearts = Attr("heart");
        Assert.Null(Accept(Mail(1).Id));
        Assert.Equal(hearts + 1, Attr("heart"));
        Assert.DoesNotContain(Mailbox(Me), m => m.MType == 1);

        // Held in a variable because its sender is still needed after the request has been
        // answered.
        var request = Mail(1002);
        long berries = Attr("strawberry");
        Assert.Null(Accept(request.Id));
        Assert.Equal(berries, Attr("strawberry"));
        var sent = Mailbox(request.Sender).Single(m => m.Sender == Me);
        Assert.Equal((1001, "101:0:1"), (sent.MType, sent.ItemIds));
    }

    private string? Thank(long giver) => RawClient.ErrorCode(_me.Call("messageext/send", ("receiver_id", giver), ("m_type", 1005), ("data_set", "")));

    [Fact]
    public void A_paid_gift_pays_its_payments_package_and_its_giver_is_thanked_once()
    {
        long cash = Attr("cash");
        // Read before the gift is taken, while Mail(8) can still find it.
        long giver = Mail(8).Sender;
        Assert.Equal("1002", Thank(giver));   // nothing taken yet
        Assert.Null(Accept(Mail(8).Id));
        Assert.Null(Thank(giver));
        Assert.Equal("1002", Thank(giver));
        Assert.Equal("2:0:100", Mailbox(giver).Single(m => m.MType == 1005).ItemIds);
        // The premium gift's package: 100 peri, 10000 coins and items.
        Assert.Equal(cash + 100, Attr("cash"));
        // The one-plus-one names the hearty gift, whose number is also a peri pack's id: the gift's package pays.
        long coins = Attr("coin");
        // The baseline was read after the first gift, whose own 10000 coins would otherwise be
        // mixed into the 3000 expected here.
        Assert.Null(Accept(Mail(57).Id));
        Assert.Equal(coins + 3000, Attr("coin"));
    }

    [Fact]
    public void Someone_elses_message_is_neither_taken_nor_deleted()
    {
        var other = new RawClient(_server.Url);
        other.Login(platformId: "mailzz0002", accessToken: _server.PlatformToken("mailzz0002"));
        long theirs = Mailbox(long.Parse(other.UserId!, CultureInfo.InvariantCulture)).First().Id;
        Assert.Equal("1002", Accept(theirs));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("messageext/delete/multi", ("msg_ids", $"[\"{Mail(1).Id}\",\"{theirs}\"]"))));
        // The whole request is refused: the player's own message stays too.
        Assert.Contains(Mailbox(Me), m => m.MType == 1);
        // The same call with two of the player's own ids succeeds, which shows that the foreign id
        // caused the refusal above.
        Assert.Null(RawClient.ErrorCode(_me.Call("messageext/delete/multi", ("msg_ids", $"[\"{Mail(1).Id}\",\"{Mail(500).Id}\"]"))));
        Assert.DoesNotContain(Mailbox(Me), m => m.MType is 1 or 500);
    }

    private string? SendSelf(int mType, string itemIds) =>
        RawClient.ErrorCode(_me.Call("messageext/send", ("receiver_id", Me), ("m_type", mType), ("data_set", new JsonObject { ["item_ids"] = itemIds }.ToJsonString())));

    [Fact]
    public void A_spot_message_comes_once_per_window_and_only_with_its_rows_reward()
    {
        int before = Mailbox(Me).Count;
        // A wrong reward is refused without using up the window: the right one is still accepted
        // next.
        Assert.Equal("1002", SendSelf(56, "1:0:1000"));
        Assert.Null(SendSelf(56, "2:0:100"));
        Assert.Equal("1002", SendSelf(56, "2:0:100"));
        // A kind no spot row names is not one the game sends the player.
        Assert.Equal("1002", SendSelf(500, "1:0:10"));
        Assert.Equal(before + 1, Mailbox(Me).Count);
    }

    [Fact]
    public void A_check_in_counts_once_a_day_and_only_for_this_weeks_type()
    {
        int type = Week();
        // Before any check-in both types answer empty records, which replace another account's the client held.
        var empty = RawClient.Data(_me.Call("scattend"))["attend_set"]!;
        Assert.Equal(("", "0"), (empty["scattend:1"]!["last"]!.GetValue<string>(), empty["scattend:2"]!["times"]!.GetValue<string>()));
        Assert.Equal("", RawClient.Data(_me.Call("scroulette"))["roulette"]!["last_reward"]!.GetValue<string>());
        long coins = Attr("coin");
        // With types 1 and 2, 3 - type is the other one: 1 gives 2 and 2 gives 1.
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("scattend/checkin", ("attend_type", 3 - type), ("to_message", "false"))));
        var reply = RawClient.Data(_me.Call("scattend/checkin", ("attend_type", type), ("to_message", "false")));
        Assert.Null(reply["error"]);
        var record = reply["attend_set"]!["scattend:" + type]!;
        Assert.Equal("1", record["times"]!.GetValue<string>());
        // The day's reward is 100 coins for both types' first day.
        Assert.Equal(coins + 100, Attr("coin"));
        double last = double.Parse(record["last"]!.GetValue<string>(), CultureInfo.InvariantCulture);
        // Both sides are whole days since the epoch in UTC+9, as "last" may carry a fraction. For
        // example, 54,000,000 ms plus 32,400,000 is 86,400,000, which is day 1.
        Assert.Equal(Math.Floor((_server.GameNowMs + 9 * 3_600_000d) / 86_400_000d), Math.Floor(last));
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("scattend/checkin", ("attend_type", type), ("to_message", "false"))));
        Assert.Equal("1", RawClient.Data(_me.Call("scattend"))["attend_set"]!["scattend:" + type]!["times"]!.GetValue<string>());
    }

    private int Week()
    {
        // Repeats the server's week rule independently. Day 0 was a Thursday, so subtracting 3
        // makes weeks begin on Sunday. Day 20089 gives 20086 / 7, floored to 2869, which is odd,
        // so type 2.
        long localDay = (long)Math.Floor((_server.GameNowMs + 9 * 3_600_000d) / 86_400_000d);
        long week = (long)Math.Floor((localDay - 3) / 7d);
        // Adding 2 before the second remainder keeps a negative week in range: -1 gives 1, not -1,
        // and so type 2.
        return (int)(((week % 2) + 2) % 2) + 1;
    }

    private string? Spin(string itemIds) => RawClient.ErrorCode(_me.Call("scroulette/reward", ("item_ids", itemIds)));

    [Fact]
    public void A_spin_pays_an_item_of_its_wheel_and_the_next_waits_for_its_cool_time()
    {
        long coins = Attr("coin");
        Assert.Equal("1002", Spin("1:0:1000"));   // on no wheel
        Assert.Equal("1002", Spin("2:0:80"));     // on the third spin's wheel only
        Assert.Null(Spin("2:0:100"));
        Assert.Equal(coins + 100, Attr("coin"));
        var record = RawClient.Data(_me.Call("scroulette"))["roulette"]!;
        // The two refused spins were not counted, nor did they delay the accepted one.
        Assert.Equal("1", record["reward_count"]!.GetValue<string>());
        // The second spin of the day waits 240 minutes.
        Assert.Equal("1002", Spin("2:0:100"));
    }
}
