using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The daily rewards: the weekly attendance (the server works out the week's type and the local day itself) and
/// the daily roulette (the client draws; the server only checks that the spin is due and the item is on its wheel).
/// </summary>
public static class DailyRewardCalls
{
    public const int DaysPerWeek = 7;
    public const int BonusCount = 8;
    /// <summary>The reward of a check-in sent to the mailbox (DAILY_REWARD).</summary>
    public const int DailyRewardMessage = 52;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["scattend"] = new CallDef(ReplyAttends, ReadOnly: true);
        t["scattend/checkin"] = new CallDef(CheckIn);
        t["scroulette"] = new CallDef(ReplyRoulette, ReadOnly: true);
        t["scroulette/reward"] = new CallDef(Spin);
        t["roulette/interval"] = new CallDef(RouletteInterval);
        t["luckybox"] = new CallDef(DrawLuckyBox, ReadOnly: true);
        t["scroulette/update"] = new CallDef(SetRoulette, Developer: true);
    }

    /// <summary>
    /// The roulette's timing: today's spins, the last spin (Unix seconds) and the local day. A reset, which makes
    /// the day's spins due again, is the developer's, on the player's own record.
    /// </summary>
    private static void RouletteInterval(CallContext ctx)
    {
        if (ctx.Params.Flag("reset", false))
        {
            if (!ctx.Options.DeveloperCalls) throw ApiError.DeveloperCallsOff();
            ctx.Store.DeleteRoulette(ctx.UserId);
        }
        var record = ctx.Store.GetRoulette(ctx.UserId);
        bool spunToday = record != null && ServerClock.DayNumber(record.LastReward * 1000) == ServerClock.DayNumber(ctx.NowMs);
        ctx.Reply.Set("roulette_interval", new JsonObject
        {
            ["play_time"] = Records.N(spunToday ? record!.RewardCount : 0),
            ["last_chk"] = Records.N(record?.LastReward ?? 0),
            ["today"] = ServerClock.DayText(ctx.NowMs),
        });
        ReplyRoulette(ctx);
    }

    /// <summary>
    /// A lucky-box draw by the sheet's rule (weights out of 1000, the count from min to max) in the stamina named,
    /// strawberries (101) or hearts (5). Only the draw is answered: the box's prize reaches the wallet with the
    /// play's stage record, as the game's own lucky box does.
    /// </summary>
    private static void DrawLuckyBox(CallContext ctx)
    {
        int stamina = (int)ctx.Params.Long("item_id", 1, 1000);
        if (stamina is not (ItemText.Strawberry or ItemText.Heart)) throw ApiError.Invalid("item_id", "not a stamina");
        var rows = ctx.Tables.Sheets.Rows("luckbox_reward").OrderBy(r => GameTables.Number(r, "rate")).ToList();
        if (rows.Count == 0) throw ApiError.Invalid("item_id", "no lucky box is set up");
        int r = Random.Shared.Next(1000);
        long sum = 0;
        var row = rows.FirstOrDefault(x => (sum += GameTables.Number(x, "rate")) >= r) ?? rows[^1];
        long min = GameTables.Number(row, "min"), max = Math.Max(min, GameTables.Number(row, "max"));
        long count = Random.Shared.NextInt64(min, max + 1);
        ctx.Reply.Set("luckybox_reward", new JsonObject
        {
            ["id"] = Records.N(GameTables.Number(row, "id")),
            ["item_ids"] = $"{stamina}:0:{Records.N(count)}",
        });
    }


    private static string Config(GameTables tables, string key, string fallback)
    {
        foreach (var row in tables.Sheets.Rows("attend_config"))
            if (GameTables.Text(row, "key") == key) return GameTables.Text(row, "value");
        return fallback;
    }

    /// <summary>The week (from 1970-01-01 plus reset_day days) and its type, 1 and 2 alternating.</summary>
    public static (long week, int type) Week(GameTables tables, long localDay)
    {
        long resetDay = long.TryParse(Config(tables, "reset_day", "3"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 3;
        long d = localDay - resetDay;
        long week = d >= 0 ? d / DaysPerWeek : -((-d + DaysPerWeek - 1) / DaysPerWeek);
        return (week, (int)(((week % 2) + 2) % 2) + 1);
    }

    /// <summary>Both types' records, an empty one for a type never checked in: the client merges the set key by key.</summary>
    private static void ReplyAttends(CallContext ctx)
    {
        var set = ctx.Reply.EnsureSet("attend_set");
        var records = ctx.Store.GetAttends(ctx.UserId);
        foreach (var type in new[] { 1, 2 })
            set["scattend:" + Records.N(type)] = records.FirstOrDefault(a => a.AttendType == type) is { } a
                ? Attend(a) : new JsonObject { ["last"] = "", ["times"] = "0", ["start"] = "" };
    }

    private static JsonObject Attend(AttendRow a) => new()
    {
        ["last"] = a.LastDays.ToString("R", CultureInfo.InvariantCulture),
        ["times"] = Records.N(a.Times),
        ["start"] = Records.N(a.StartMs),
    };

    /// <summary>Today's check-in of this week's type: once a local day, counted per week, paid from the week's rows (the bonus with the seventh).</summary>
    private static void CheckIn(CallContext ctx)
    {
        int asked = ctx.Params.Int("attend_type", 1, 2);
        bool toMessage = ctx.Params.Flag("to_message", false);
        if (!InPeriod(ctx)) throw ApiError.Invalid("attend_type", "attendance is not running");
        long today = ServerClock.DayNumber(ctx.NowMs);
        var (week, type) = Week(ctx.Tables, today);
        if (asked != type) throw ApiError.Invalid("attend_type", "not this week's type");
        var record = ctx.Store.GetAttends(ctx.UserId).FirstOrDefault(a => a.AttendType == type);
        if (record != null && (long)Math.Floor(record.LastDays) >= today) throw ApiError.Invalid("attend_type", "checked in today already");
        bool sameWeek = record != null && record.Week == week;
        int times = (sameWeek ? record!.Times : 0) + 1;
        var saved = new AttendRow(type, ServerClock.LocalDays(ctx.NowMs), (int)week, times, sameWeek ? record!.StartMs : ctx.NowMs);
        ctx.Store.SaveAttend(ctx.UserId, saved);

        var reward = Rewards(ctx.Tables, type, times);
        if (times == DaysPerWeek) reward.AddRange(Rewards(ctx.Tables, type, BonusCount));
        if (toMessage)
        {
            if (reward.Count > 0) ctx.Store.InsertMail(new MailRow(0, ctx.UserId, 0, ctx.NowMs, DailyRewardMessage, "", string.Join(",", reward), "", "", false));
        }
        else
        {
            var wallet = new Wallet(ctx);
            foreach (var text in reward)
                foreach (var item in ItemText.ParseList(text) ?? []) wallet.Grant(item);
            wallet.Save();
        }
        ctx.Reply.SetChild("attend_set", "scattend:" + Records.N(type), Attend(saved));
    }

    private static List<string> Rewards(GameTables tables, int type, int count) =>
        tables.Sheets.Rows("attend_reward")
            .Where(r => GameTables.Number(r, "attend_type") == type && GameTables.Number(r, "attend_count") == count)
            .Select(r => GameTables.Text(r, "item_ids")).Where(t => t.Length > 0).ToList();

    /// <summary>Between start_at and end_at (local server time); an empty end keeps attendance off.</summary>
    private static bool InPeriod(CallContext ctx)
    {
        var local = ServerClock.Local(ctx.NowMs);
        bool Parse(string key, out DateTime t) => DateTime.TryParse(Config(ctx.Tables, key, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out t);
        return Parse("start_at", out var from) && Parse("end_at", out var to) && from <= local && local <= to;
    }

    /// <summary>The record, or an empty one that replaces whatever the client held before (another account's).</summary>
    private static void ReplyRoulette(CallContext ctx) =>
        ctx.Reply.Set("roulette", ctx.Store.GetRoulette(ctx.UserId) is { } r ? Roulette(r) : new JsonObject { ["last_reward"] = "", ["reward_count"] = "" });

    private static JsonObject Roulette(RouletteRow r) => new() { ["last_reward"] = Records.N(r.LastReward), ["reward_count"] = Records.N(r.RewardCount) };

    /// <summary>One spin's reward: the next spin of the day must be due (count and cool time) and the item on its wheel.</summary>
    private static void Spin(CallContext ctx)
    {
        var itemIds = ctx.Params.Text("item_ids", 64).Trim();
        if (ctx.Tables.SystemNumber("enable_daily_roulette", 0) != 1) throw ApiError.Invalid("item_ids", "the roulette is off");
        long today = ServerClock.DayNumber(ctx.NowMs);
        var record = ctx.Store.GetRoulette(ctx.UserId);
        bool spunToday = record != null && ServerClock.DayNumber(record.LastReward * 1000) == today;
        int count = spunToday ? record!.RewardCount : 0;
        var row = ctx.Tables.Sheets.Rows("roulette").FirstOrDefault(r => GameTables.Number(r, "id") == count + 1)
            ?? throw ApiError.Invalid("item_ids", "no spin left today");
        if (spunToday && ctx.NowMs < record!.LastReward * 1000 + GameTables.Number(row, "cool_time") * 60_000)
            throw ApiError.Invalid("item_ids", "the next spin is not due yet");
        long eventId = GameTables.Number(row, "event_id");
        bool onWheel = ctx.Tables.Sheets.Rows("roulette_reward")
            .Any(r => GameTables.Number(r, "event_id") == eventId && GameTables.Text(r, "item_ids").Trim() == itemIds);
        if (!onWheel || ItemText.Parse(itemIds) is not { } item) throw ApiError.Invalid("item_ids", "not on this spin's wheel");
        var wallet = new Wallet(ctx);
        wallet.Grant(item);
        wallet.Save();
        var saved = new RouletteRow(ctx.NowMs / 1000, count + 1);
        ctx.Store.SaveRoulette(ctx.UserId, saved);
        ctx.Reply.Set("roulette", Roulette(saved));
    }

    /// <summary>The developer's setting of the caller's spins: the last spin's time (Unix seconds, not ahead of the clock) and the day's count.</summary>
    private static void SetRoulette(CallContext ctx)
    {
        var text = ctx.Params.Text("last_reward", 20);
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last > ctx.NowMs / 1000)
            throw ApiError.Invalid("last_reward", "not a past time in seconds");
        int count = ctx.Params.Int("reward_count", 0, ctx.Tables.Sheets.Rows("roulette").Count());
        var saved = new RouletteRow(last, count);
        ctx.Store.SaveRoulette(ctx.UserId, saved);
        ctx.Reply.Set("roulette", Roulette(saved));
    }
}
