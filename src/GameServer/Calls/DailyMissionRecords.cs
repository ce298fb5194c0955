using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// What the server itself recorded of each daily mission's action on the player's local day of the game clock: a
/// daily mission is paid on these counts, the DAILY_MISSION flag being only the client's view of them.
/// </summary>
public static class DailyMissionRecords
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

    // ---- today's counts

    /// <summary>
    /// Today's count of a trigger from the server's records; null for a trigger it keeps no record of. Plays
    /// started are the starts whose stamina was paid today, and the plays of an unlimited window or a bonus stage
    /// (recorded only with their result) ended today; a play's combos of five are bounded by its board's pairs.
    /// </summary>
    public static long? Count(CallContext ctx, int trigger, string day, IReadOnlyList<PlayRow> plays, (long from, long to) span)
    {
        bool Ended(PlayRow p) => p.ResultMs >= span.from && p.ResultMs <= span.to;
        bool Started(PlayRow p) => p.Kind == PlayLedger.Stamina ? p.StartedMs >= span.from && p.StartedMs <= span.to : Ended(p);
        bool Cleared(PlayRow p) => Ended(p) && p.Result is PlayLedger.Clear or PlayLedger.BonusPlayed;
        long Gains(string kind) => ctx.Store.GetGainCount(ctx.UserId, kind, day);
        return trigger switch
        {
            PlayStage => plays.Count(Started),
            PlayStageTree or PlayStageOcean => plays.Count(p => Started(p) && p.Season == WorldOf(trigger)),
            ClearStage => plays.Count(Cleared),
            ClearStageTree or ClearStageOcean => plays.Count(p => Cleared(p) && p.Season == WorldOf(trigger)),
            ClearStage3Star => Gains(ThreeStarKind(2)) + Gains(ThreeStarKind(3)),
            ClearStageTree3Star or ClearStageOcean3Star => Gains(ThreeStarKind(WorldOf(trigger))),
            Combo5 => plays.Where(Ended).Sum(p => MostPairs(ctx, p) / PairsPerCombo5),
            UseHint => Gains(HintsKind),
            CollectCoin => Gains(CoinsKind),
            GiftBerry => Gains(DailyLimits.SendBerry) + Gains(DailyLimits.AnswerBerry),
            GiftHeart => Gains(DailyLimits.SendHeart) + Gains(DailyLimits.AnswerHeart),
            _ => null,
        };
    }

    private static int WorldOf(int trigger) => trigger % 10 == 1 ? 2 : 3;

    /// <summary>Every pair a play can remove: its stage's, or the bonus stage's sets.</summary>
    private static long MostPairs(CallContext ctx, PlayRow play) => play.Kind == PlayLedger.BonusStage
        ? PlayGains.BonusStagePairs(ctx.Tables, play.Season).Values.Sum()
        : PlayGains.MostPairs(ctx, play.Season, play.Stage);

    /// <summary>
    /// Refuses a daily mission whose count today's records do not reach. The all-clear mission stands on the other
    /// missions: each claimed today or reached by these records.
    /// </summary>
    public static void Require(CallContext ctx, int missionId, IReadOnlyList<System.Text.Json.Nodes.JsonObject> rows, string day)
    {
        var span = ServerClock.DaySpan(ctx.NowMs);
        var plays = ctx.Store.GetPlaysTouching(ctx.UserId, span.from, span.to);
        var row = rows.First(r => GameTables.Number(r, "id") == missionId);
        int trigger = (int)GameTables.Number(row, "trigger");
        if (trigger == ClearAllDailyMission)
        {
            var claimed = ctx.Store.GetDailyMissionClaims(ctx.UserId, day).ToHashSet();
            foreach (var other in rows.Where(r => GameTables.Number(r, "trigger") != ClearAllDailyMission))
            {
                int id = (int)GameTables.Number(other, "id");
                if (claimed.Contains(id)) continue;
                if (Reached(ctx, other, day, plays, span) is { } why)
                    throw PlayLedger.Refuse(ctx, "daily_mission_id", $"the other daily missions are not all done today: mission {id} {why}");
            }
            return;
        }
        if (Reached(ctx, row, day, plays, span) is { } reason)
            throw PlayLedger.Refuse(ctx, "daily_mission_id", $"mission {missionId} {reason}");
    }

    /// <summary>Null when today's records reach the row's count, else why not.</summary>
    private static string? Reached(CallContext ctx, System.Text.Json.Nodes.JsonObject row, string day, IReadOnlyList<PlayRow> plays, (long from, long to) span)
    {
        int trigger = (int)GameTables.Number(row, "trigger");
        long target = GameTables.Number(row, "count");
        if (target <= 0) return null;
        if (Count(ctx, trigger, day, plays, span) is not { } done)
        {
            ctx.Log.LogWarning("Daily mission {Id}: the server keeps no record of trigger {Trigger}; it is not paid", GameTables.Number(row, "id"), trigger);
            return $"counts trigger {trigger}, of which the server keeps no record";
        }
        return done >= target ? null : $"has {done} of {target} of trigger {trigger} in the server's records today";
    }
}
