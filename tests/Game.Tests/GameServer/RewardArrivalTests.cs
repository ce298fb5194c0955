using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// Every kind of reward the shipped content sends, taken from the server as the game takes it: what the game's popup
/// or toast names for it (the items its own code puts there) against what the server's database gained. A popup
/// naming what never came, or a gain no popup names, fails its row; a coupon's popup names its first currency alone,
/// and its row checks that and that all the coupon gives arrived.
/// </summary>
public sealed class RewardArrivalTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalServer _server = new(configure: o => o.DesktopContestSchedule = true, clock: GameClock.AtLocalNoon());
    private readonly RawClient _me;

    public RewardArrivalTests()
    {
        GameApp.Install(_host.Context);
        Statics.Instance.LoadTablesAndTexts();
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private long Id => long.Parse(_me.UserId!, CultureInfo.InvariantCulture);

    private sealed record Purse(AttrRow Attrs, IReadOnlyDictionary<int, ItemRow> Items, long AtMs);

    private Purse Take() => _server.Store(s => new Purse(s.GetAttrs(Id), s.GetItems(Id).ToDictionary(i => i.ItemId), _server.GameNowMs));

    private void SetStamina(long hearts, long strawberries) => _server.Store(s =>
    {
        s.SaveAttrs(Id, s.GetAttrs(Id) with { Heart = hearts, Strawberry = strawberries });
        return 0;
    });

    private static int Max(string key) => Statics.Instance.systems.Get(key, 5);

    /// <summary>What the database gained between two reads, as lines ("peri +5", "item 1 +1", "period 101 +15 min").</summary>
    private List<string> Arrived(Purse before, Purse after)
    {
        var lines = new List<string>();
        void Add(string what, long d)
        {
            if (d != 0) lines.Add(what + " " + d.ToString("+0;-0", CultureInfo.InvariantCulture));
        }
        Add("peri", after.Attrs.Cash - before.Attrs.Cash);
        Add("coin", after.Attrs.Coin - before.Attrs.Coin);
        Add("heart", after.Attrs.Heart - before.Attrs.Heart);
        Add("strawberry", after.Attrs.Strawberry - before.Attrs.Strawberry);
        foreach (var (id, item) in after.Items.OrderBy(p => p.Key))
        {
            var was = before.Items.GetValueOrDefault(id) ?? new ItemRow(id, 0, 0);
            if (item.ExpireAtMs > was.ExpireAtMs)
                // A period that had run out starts at the call, a moment after the read before it: whole minutes.
                lines.Add($"period {id} +{Math.Round((item.ExpireAtMs - Math.Max(was.ExpireAtMs, before.AtMs)) / 60_000.0)} min");
            else Add("item " + id, item.Count - was.Count);
        }
        return lines.OrderBy(l => l, StringComparer.Ordinal).ToList();
    }

    /// <summary>What the named items give the player, read by the item sheet, from the purse before.</summary>
    private static List<string> Named(IEnumerable<ItemIdsData> items, Purse before)
    {
        var sums = new Dictionary<string, long>();
        void Add(string what, long n) => sums[what] = sums.GetValueOrDefault(what) + n;
        foreach (var i in items)
        {
            switch (i.item_type)
            {
                case ItemIdsData.EItemType.PERI: Add("peri", i.item_count); break;
                case ItemIdsData.EItemType.COIN: Add("coin", i.item_count); break;
                case ItemIdsData.EItemType.HEART: Add("heart", i.item_count); break;
                case ItemIdsData.EItemType.STRAWBERRY: Add("strawberry", i.item_count); break;
                case ItemIdsData.EItemType.MAX when i.item_subId == (int)ItemIdsData.EItemType.HEART:
                    Add("heart", Math.Max(0, Max("heart_max") - before.Attrs.Heart));
                    break;
                case ItemIdsData.EItemType.MAX when i.item_subId == (int)ItemIdsData.EItemType.STRAWBERRY:
                    Add("strawberry", Math.Max(0, Max("strawberry_max") - before.Attrs.Strawberry));
                    break;
                case ItemIdsData.EItemType.ITEM:
                    var row = Statics.Instance.item.Find(r => r.id == i.item_subId)!;
                    // An unlimited item lengthens its kind's period by its minutes; the others are counted.
                    if (row.type == 8) Add($"period {row.change_to} min", row.value * i.item_count);
                    else if (row.type == 9) Add($"period {row.id} min", row.value * i.item_count);
                    else Add("item " + row.id, i.item_count);
                    break;
                default: Add("unknown " + i.GetItemIds(), 1); break;
            }
        }
        return sums.Where(p => p.Value != 0).Select(p => p.Key.EndsWith(" min", StringComparison.Ordinal)
                ? $"{p.Key[..^4]} +{p.Value} min" : p.Key + " " + p.Value.ToString("+0;-0", CultureInfo.InvariantCulture))
            .OrderBy(l => l, StringComparer.Ordinal).ToList();
    }

    // ---- mail

    /// <summary>
    /// Every message kind of the shipped sheet that carries a reward, sent with its row's reward; then the gifts and
    /// rewards the server itself sends with their own items or package (the seeded mailbox, the daily reward).
    /// </summary>
    public static TheoryData<int, string, string> Mails()
    {
        var data = new TheoryData<int, string, string>();
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "statics", "message.json")))!["data"]!.AsArray();
        foreach (var row in rows.OfType<JsonObject>())
        {
            int id = row["id"]!.GetValue<int>();
            // The advert and coupon rows are made by the client and never come from the server.
            if (id is (int)EMessageType.ADVERTISE or (int)EMessageType.COUPON) continue;
            if (row["item_ids"]!.GetValue<string>().Length > 0) data.Add(id, "", "");
        }
        data.Add((int)EMessageType.GIFT_BY_FRIEND, "7", "");
        data.Add((int)EMessageType.GIFT_ONE_PLUS_ONE, "6", "");
        data.Add((int)EMessageType.GET_EVENT_ITEM, "", "3:22:1");
        data.Add((int)EMessageType.GET_EVENT_ITEM, "", "2:0:10");
        data.Add((int)EMessageType.DAILY_REWARD, "", "2:0:100,3:1:1");
        return data;
    }

    /// <summary>The client's record of a mail, decoded from the server's list as the mailbox reads it.</summary>
    private Message Listed(long mailId)
    {
        var set = (JsonObject)RawClient.Data(_me.Call("messageext/list", ("reset_stat", "false"), ("msg_tm", 0)))["message_set"]!;
        var m = new Message();
        m.DecodeFromJson((JsonObject)set[mailId.ToString(CultureInfo.InvariantCulture)]!);
        return m;
    }

    /// <summary>What the mailbox shows for a taken message: a gift's plate for a gift box, else the toasts of its items.</summary>
    private static IEnumerable<ItemIdsData> NamedByMailbox(Message m)
    {
        var row = Statics.Instance.message.Find(r => r.id == m.m_type)!;
        var reward = new ItemIdsData(string.IsNullOrEmpty(m.item_ids) ? row.item_ids : m.item_ids);
        return MessageBoxCell.ButtonOf((EMessageBtnType)row.btn_type, reward) == "BTN_giftOpen"
            ? PopupReceiveGift.ItemsOf(m) ?? new List<ItemIdsData>()
            : MessageBoxButton.RewardsOf(m);
    }

    [Theory]
    [MemberData(nameof(Mails))]
    public void A_taken_mail_names_all_it_gave(int mType, string paymentId, string itemIds)
    {
        // Stamina below its maximum, so that a refill to full has something to fill.
        SetStamina(0, 0);
        var items = itemIds.Length > 0 ? itemIds : Statics.Instance.message.Find(r => r.id == mType)!.item_ids!;
        long mailId = _server.Store(s => s.InsertMail(new MailRow(0, Id, 0, _server.GameNowMs, mType, paymentId, items, "", "", false)));
        var message = Listed(mailId);
        var before = Take();
        Assert.Null(RawClient.ErrorCode(_me.Call("messageext/accept", ("msg_id", mailId), ("data", ""))));
        var arrived = Arrived(before, Take());
        Assert.NotEmpty(arrived);
        Assert.Equal(arrived, Named(NamedByMailbox(message), before));
    }

    [Theory]
    [InlineData((int)EMessageType.TREE_FIRST_CLEAR_STRAWBERRYPACK, "BTN_berryGet")]
    [InlineData((int)EMessageType.OCEAN_FIRST_CLEAR_HEARTS, "BTN_heartGet")]
    public void A_refill_gift_while_that_stamina_is_full_is_held_back_and_waits_in_the_mailbox(int mType, string button)
    {
        var row = Statics.Instance.message.Find(r => r.id == mType)!;
        // Taken as stamina, whose full alert keeps it, never opened as an empty gift box.
        Assert.Equal(button, MessageBoxCell.ButtonOf((EMessageBtnType)row.btn_type, new ItemIdsData(row.item_ids)));
        SetStamina(15, 49);
        long mailId = _server.Store(s => s.InsertMail(new MailRow(0, Id, 0, _server.GameNowMs, mType, "", row.item_ids!, "", "", false)));
        var before = Take();
        Assert.Equal("1002", RawClient.ErrorCode(_me.Call("messageext/accept", ("msg_id", mailId), ("data", ""))));
        Assert.Empty(Arrived(before, Take()));
        Assert.Contains(_server.Store(s => s.GetMailbox(Id)), m => m.Id == mailId);
    }

    // ---- coupons

    /// <summary>What the shipped coupon gives, as the server's seed lists it.</summary>
    private static List<ItemIdsData> CouponSeed(string code)
    {
        var seeds = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "settings", "coupon_seeds.json")))!;
        var row = seeds["coupons"]!.AsArray().OfType<JsonObject>().Single(c => c["code"]!.GetValue<string>() == code);
        return ItemIdsData.ParseItemIDs(row["item_ids"]!.GetValue<string>()).ToList();
    }

    /// <summary>
    /// The server pays all a coupon gives; its popup names one reward, the first of peri, coins, hearts and
    /// strawberries among them, and none for a coupon of items only.
    /// </summary>
    [Theory]
    [InlineData("TWINTILES100", "coin +100")]
    [InlineData("PERIANDCOINS", "peri +5")]
    [InlineData("ITEMSONLY001", null)]
    public void A_redeemed_coupon_pays_all_it_gives_and_its_popup_names_its_first_currency(string code, string? shown)
    {
        var before = Take();
        var reply = RawClient.Data(_me.Call("coupon/use", ("coupon_code", code)));
        var rows = ((JsonArray)reply["reward_list"]!).OfType<JsonObject>().Select(r =>
        {
            var reward = new Reward();
            reward.DecodeFromJson(r);
            return reward;
        }).ToList();
        var arrived = Arrived(before, Take());
        Assert.NotEmpty(arrived);
        Assert.Equal(Named(CouponSeed(code), before), arrived);
        var popup = PopupCoupon.ShownReward(rows, code);
        Assert.Equal(shown, popup is { } one ? Assert.Single(Named([one], before)) : null);
    }

    // ---- contest joins

    /// <summary>A contest's join as its client sends it, and what its join popup names then.</summary>
    private IEnumerable<ItemIdsData> Join(string contest)
    {
        var s = Statics.Instance;
        switch (contest)
        {
            case "starcafe":
                _server.RecordPlays(Id, 2, 5);
                var data = new JsonObject { ["coin"] = "60", ["token"] = "20", ["stamp"] = "1", ["cafe_mission"] = "4:1" }.ToJsonString();
                var reply = RawClient.Data(_me.Call("starcafe/join", ("event_number", 1), ("event_data", data)));
                Assert.Null(reply["error"]);
                // The cafe shows what its join's reply lists under its reason.
                var granted = ((JsonArray?)reply["reward_list"])?.OfType<JsonObject>()
                    .FirstOrDefault(r => r["reason"]?.GetValue<string>() == TwinTiles.Events.Starcafe.PopupStarCafe.JoinRewardReason);
                return s.starcafe_config.EnalbleJoinReward && granted != null ? [new ItemIdsData(granted["item_ids"]!.GetValue<string>())] : [];
            case "cookingbattle":
                Assert.Null(RawClient.Data(_me.Call("cookingbattle/join", ("event_number", 1)))["error"]);
                return s.cooking_battle.EnableJoinReward >= 1 ? [new ItemIdsData(s.cooking_battle.JoinReward)] : [];
            case "banana":
                Assert.Null(RawClient.Data(_me.Call("banana/join", ("event_number", 1)))["error"]);
                return s.banana_contest_config.EnableJoinReward > 0 ? [new ItemIdsData(s.banana_contest_config.JoinReward)] : [];
            case "waffle":
                Assert.Null(RawClient.Data(_me.Call("waffle/join", ("event_number", 1)))["error"]);
                // The waffle shop shows the first item of its join row.
                var first = s.GetEventJoinReward(1)?.item_ids?.Split(',').FirstOrDefault();
                return s.waffle_event_config.EnableJoinReward && !string.IsNullOrEmpty(first) ? [new ItemIdsData(first)] : [];
            case "cookiehouse":
                Assert.Null(RawClient.Data(_me.Call("cookiehouse/join", ("event_number", 1)))["error"]);
                return [];   // its join shows no reward
            default:
                throw new ArgumentException(contest);
        }
    }

    [Theory]
    [InlineData("starcafe", "banana")]   // the league's quarter hour lengthens the cafe's running one
    [InlineData("banana")]
    [InlineData("cookingbattle")]
    [InlineData("waffle")]
    [InlineData("cookiehouse")]
    public void Each_contest_s_join_popup_names_what_the_join_gave(params string[] contests)
    {
        foreach (var contest in contests)
        {
            var before = Take();
            var named = Named(Join(contest), before);
            Assert.Equal(Arrived(before, Take()), named);
            if (contest != "cookiehouse") Assert.NotEmpty(named);
        }
        long periodEnd = _server.Store(s => s.GetUnlimitedPeriod(Id, 2)?.endsMs ?? 0);
        Assert.Equal(_server.Store(s => s.GetItem(Id, TwinTiles.GameServer.Calls.PlayLedger.TreeUnlimitedItem)?.ExpireAtMs ?? 0), periodEnd);
    }

    // ---- adverts

    /// <summary>Every advert row of the shipped sheet that pays items of its own (the kitchen's pays the material the game picks).</summary>
    public static TheoryData<int> Adverts()
    {
        var data = new TheoryData<int>();
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(LocalServer.ContentFolder, "statics", "advertise_reward.json")))!["data"]!.AsArray();
        foreach (var row in rows.OfType<JsonObject>())
            if (row["item_ids"]!.GetValue<string>().Length > 0 && row["type"]!.GetValue<int>() != TwinTiles.GameServer.Calls.AdCalls.KitchenEventPlacement
                && row["type"]!.GetValue<int>() is not (28 or 29))
                data.Add(row["id"]!.GetValue<int>());
        return data;
    }

    [Theory]
    [MemberData(nameof(Adverts))]
    public void A_watched_advert_s_reward_is_named_as_it_arrived(int adId)
    {
        var row = Statics.Instance.advertise_reward.data.Single(r => r.id == adId);
        var before = Take();
        Assert.Null(RawClient.ErrorCode(_me.Call("ad/reward", ("ad_id", adId))));
        // The advert layer reports the row's reward to the popup that asked for the advert.
        Assert.Equal(Arrived(before, Take()), Named([new ItemIdsData(row.item_ids)], before));
    }
}
