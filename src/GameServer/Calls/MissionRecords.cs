using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// What the server itself recorded of each mission action: a daily mission is paid on the counts of the player's
/// local day of the game clock, a challenge level on the counts of the account's whole life; the DAILY_MISSION flag
/// and the challenges' reported progress are only the client's view of them.
/// </summary>
public static class MissionRecords
{
    public const int GiftBerry = 100, GiftHeart = 101, UseHint = 300, Combo5 = 401, CollectCoin = 500, ClearAllDailyMission = 600;
    public const int ClearStage = 700, ClearStageTree = 701, ClearStageOcean = 702;
    public const int ClearStage3Star = 710, ClearStageTree3Star = 711, ClearStageOcean3Star = 712;
    public const int PlayStage = 800, PlayStageTree = 801, PlayStageOcean = 802;

    public const int HintItem = 1;
    /// <summary>A combo of five takes five pairs of one chain.</summary>
    public const int PairsPerCombo5 = 5;

    public const string CoinsKind = "daily_coins", HintsKind = "daily_hints";
    private static string ThreeStarKind(int season) => "daily_3star_" + Records.N(season);

    /// <summary>
    /// What a count reads: the plays that started or ended in a span, and the gains of a kind counted over it.
    /// </summary>
    public sealed record Period(IReadOnlyList<PlayRow> Plays, long From, long To, Func<string, long> Gains, string Name);

    /// <summary>The player's local day of the game clock.</summary>
    public static Period Today(CallContext ctx)
    {
        var (from, to) = ServerClock.DaySpan(ctx.NowMs);
        var day = ServerClock.DayText(ctx.NowMs);
        return new Period(ctx.Store.GetPlaysTouching(ctx.UserId, from, to), from, to, kind => ctx.Store.GetGainCount(ctx.UserId, kind, day), "today");
    }

    /// <summary>The account's whole life up to now.</summary>
    public static Period Ever(CallContext ctx) =>
        new(ctx.Store.GetPlaysTouching(ctx.UserId, 0, ctx.NowMs), 0, ctx.NowMs, kind => ctx.Store.SumGainCounts(ctx.UserId, kind), "so far");

    // ---- what the calls note as they happen

    /// <summary>Coins a call's wallet added, counted for today.</summary>
    public static void NoteCoins(CallContext ctx, long rise) => Add(ctx, CoinsKind, rise);

    /// <summary>Hint items a play used and the server charged, counted for today.</summary>
    public static void NoteHints(CallContext ctx, long used) => Add(ctx, HintsKind, used);

    /// <summary>A clear that first brought its stage to three stars, counted for today by world.</summary>
    public static void NoteThreeStars(CallContext ctx, int season) => Add(ctx, ThreeStarKind(season), 1);

    private static void Add(CallContext ctx, string kind, long n)
    {
        if (n <= 0) return;
        var day = ServerClock.DayText(ctx.NowMs);
        ctx.Store.SaveGainCount(ctx.UserId, kind, day, ctx.Store.GetGainCount(ctx.UserId, kind, day) + n);
    }

    // ---- the counts

    /// <summary>
    /// A trigger's count in the period from the server's records; null for a trigger it keeps no record of. Plays
    /// started are the starts whose stamina was paid in the period, and the plays of an unlimited window or a bonus
    /// stage (recorded only with their result) ended in it; a play's combos of five are bounded by its board's pairs.
    /// </summary>
    public static long? Count(CallContext ctx, int trigger, Period period)
    {
        bool Ended(PlayRow p) => p.ResultMs >= period.From && p.ResultMs <= period.To;
        bool Started(PlayRow p) => p.Kind == PlayLedger.Stamina ? p.StartedMs >= period.From && p.StartedMs <= period.To : Ended(p);
        bool Cleared(PlayRow p) => Ended(p) && p.Result is PlayLedger.Clear or PlayLedger.BonusPlayed;
        var plays = period.Plays;
        var gains = period.Gains;
        return trigger switch
        {
            PlayStage => plays.Count(Started),
            PlayStageTree or PlayStageOcean => plays.Count(p => Started(p) && p.Season == WorldOf(trigger)),
            ClearStage => plays.Count(Cleared),
            ClearStageTree or ClearStageOcean => plays.Count(p => Cleared(p) && p.Season == WorldOf(trigger)),
            ClearStage3Star => gains(ThreeStarKind(2)) + gains(ThreeStarKind(3)),
            ClearStageTree3Star or ClearStageOcean3Star => gains(ThreeStarKind(WorldOf(trigger))),
            Combo5 => plays.Where(Ended).Sum(p => MostPairs(ctx, p) / PairsPerCombo5),
            UseHint => gains(HintsKind),
            CollectCoin => gains(CoinsKind),
            GiftBerry => gains(DailyLimits.SendBerry) + gains(DailyLimits.AnswerBerry),
            GiftHeart => gains(DailyLimits.SendHeart) + gains(DailyLimits.AnswerHeart),
            _ => null,
        };
    }

    private static int WorldOf(int trigger) => trigger % 10 == 1 ? 2 : 3;

    /// <summary>Every pair a play can remove: its stage's, or the bonus stage's sets.</summary>
    private static long MostPairs(CallContext ctx, PlayRow play) => play.Kind == PlayLedger.BonusStage
        ? PlayGains.BonusStagePairs(ctx.Tables, play.Season).Values.Sum()
        : PlayGains.MostPairs(ctx, play.Season, play.Stage);

    // ---- the daily missions a player is given

    /// <summary>A mission of stamina gifts to friends: the game gives none to a guest, who has no friends to send to.</summary>
    public static bool NeedsFriends(long trigger) => trigger is GiftBerry or GiftHeart;

    /// <summary>The daily missions this player is given, as the game lists them: every row for the market, a guest's without the gift missions.</summary>
    public static List<JsonObject> GivenDailyMissions(CallContext ctx)
    {
        bool guest = AccountCalls.IsGuestPlatformId(ctx.User!.PlatformId);
        return ctx.Tables.Sheets.Rows("daily_mission")
            .Where(r => MissionCalls.ForMarket(ctx, r) && !(guest && NeedsFriends(GameTables.Number(r, "trigger"))))
            .ToList();
    }

    // ---- the claims

    /// <summary>
    /// Refuses a daily mission whose count today's records do not reach. The all-clear mission stands on the other
    /// missions the player is given: each claimed today or reached by these records.
    /// </summary>
    public static void Require(CallContext ctx, int missionId, IReadOnlyList<JsonObject> given, string day)
    {
        var today = Today(ctx);
        var row = given.First(r => GameTables.Number(r, "id") == missionId);
        int trigger = (int)GameTables.Number(row, "trigger");
        if (trigger == ClearAllDailyMission)
        {
            var claimed = ctx.Store.GetDailyMissionClaims(ctx.UserId, day).ToHashSet();
            foreach (var other in given.Where(r => GameTables.Number(r, "trigger") != ClearAllDailyMission))
            {
                int id = (int)GameTables.Number(other, "id");
                if (claimed.Contains(id)) continue;
                if (Reached(ctx, other, today) is { } why)
                    throw PlayLedger.Refuse(ctx, "daily_mission_id", $"the other daily missions are not all done today: mission {id} {why}");
            }
            return;
        }
        if (Reached(ctx, row, today) is { } reason)
            throw PlayLedger.Refuse(ctx, "daily_mission_id", $"mission {missionId} {reason}");
    }

    /// <summary>
    /// Refuses a challenge level whose target the account's records do not reach: a group's levels count one action
    /// over the player's whole life, each level's target above the one before.
    /// </summary>
    public static void RequireLevel(CallContext ctx, JsonObject row)
    {
        if (Reached(ctx, row, Ever(ctx)) is { } reason)
            throw PlayLedger.Refuse(ctx, "reward_id", $"achievement {GameTables.Number(row, "id")} {reason}");
    }

    /// <summary>Null when the period's records reach the row's count, else why not.</summary>
    private static string? Reached(CallContext ctx, JsonObject row, Period period)
    {
        int trigger = (int)GameTables.Number(row, "trigger");
        long target = GameTables.Number(row, "count");
        if (target <= 0) return null;
        if (Count(ctx, trigger, period) is not { } done)
        {
            ctx.Log.LogWarning("Mission row {Id}: the server keeps no record of trigger {Trigger}; it is not paid", GameTables.Number(row, "id"), trigger);
            return $"counts trigger {trigger}, of which the server keeps no record";
        }
        return done >= target ? null : $"has {done} of {target} of trigger {trigger} in the server's records {period.Name}";
    }
}
