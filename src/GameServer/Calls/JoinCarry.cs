using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// What a contest's pre-join mission can have gathered, from the plays the server recorded in the contest's world
/// during the season before the join and the stage tables: the bound of every carry-over at joining (waffle stock
/// and score, banana mission bananas, star cafe tokens, cooking battle pans and hats). The honest total is taken
/// whatever its size; more is refused with nothing applied. The cookie house's join carries nothing: its cookies come
/// one a new top stage's clear after it.
/// </summary>
public static class JoinCarry
{
    /// <summary>The schema script that began the play records.</summary>
    public const int RecordsVersion = 24;
    /// <summary>Scripts applied this far apart came in separate starts: the records began on an older database.</summary>
    public const long UpgradeGapMs = 60_000;

    /// <summary>The season's results in the contest's world up to the join, oldest first.</summary>
    public static IReadOnlyList<PlayRow> Plays(CallContext ctx, ContestSeason season, long untilMs) =>
        ctx.Store.GetResultsBetween(ctx.UserId, season.StartMs, untilMs).Where(p => PlayLedger.InWorld(season, p)).ToList();

    public static IEnumerable<PlayRow> Clears(IEnumerable<PlayRow> plays) => plays.Where(p => p.Result == PlayLedger.Clear);

    /// <summary>The adverts of a placement the server paid during the season up to the join.</summary>
    public static long Adverts(CallContext ctx, ContestSeason season, int placement, long untilMs) =>
        ctx.Store.CountAdvertGrants(ctx.UserId, placement, season.StartMs, untilMs);

    /// <summary>
    /// Whether part of the season went unrecorded for this player: the server began its play records (was upgraded)
    /// after the season had started, and the account was made before that. Such a player's pre-join plays before the
    /// upgrade are unknown, so that season alone the carry-over may also hold what the former fixed caps took; every
    /// season that starts after the upgrade, and every account made since, stands on the records alone.
    /// </summary>
    public static bool Unrecorded(CallContext ctx, ContestSeason season)
    {
        // A database made with the records (every script applied in one start) never went without them.
        if (ctx.Store.GetSchemaAppliedMs(RecordsVersion) is not { } applied
            || ctx.Store.GetSchemaAppliedMs(RecordsVersion - 1) is not { } before || applied - before < UpgradeGapMs) return false;
        // The script's time is on the true clock; the season and the account on the game clock.
        long began = applied + (ctx.NowMs - ctx.RealNowMs);
        return began > season.StartMs && (ctx.Store.GetUser(ctx.UserId)?.CreatedMs ?? long.MaxValue) < began;
    }

    /// <summary>
    /// Refuses a carried amount above what the records allow (plus, for a season the records began within, the
    /// former cap): nothing of the join's request is applied.
    /// </summary>
    public static void Check(CallContext ctx, ContestSeason season, string name, string what, long asked, long recorded, long formerCap)
    {
        long most = recorded + (Unrecorded(ctx, season) ? formerCap : 0);
        if (asked > most)
            throw PlayLedger.Refuse(ctx, name, $"{what} of {asked} is more than the season's recorded plays give ({most})");
    }

    /// <summary>The largest number of pairs a board holds.</summary>
    public const long BoardPairs = 55;

    /// <summary>
    /// A play's most bananas: a banana for each pair made at a combo of at least the least combo, so a board's pairs
    /// less the pairs that build the first combo up.
    /// </summary>
    public static long BananasPerPlay(long minCombo) => Math.Max(0, BoardPairs - Math.Max(1, minCombo) + 1);

    /// <summary>
    /// The bananas the season's clears can have yielded: each stage once, until every stage from the lowest used to
    /// the world's last has yielded, when all of them yield again (the client's reset, which its start stage can
    /// only make later).
    /// </summary>
    public static long Bananas(CallContext ctx, IEnumerable<PlayRow> clears, long perPlay)
    {
        var used = new Dictionary<int, (SortedSet<int> set, int last)>();
        long yielded = 0;
        foreach (var play in clears)
        {
            if (!used.TryGetValue(play.Season, out var world)) used[play.Season] = world = (new SortedSet<int>(), StageCalls.LastStage(ctx, play.Season));
            if (!world.set.Add(play.Stage)) continue;
            yielded += perPlay;
            if (world.set.Count >= world.last - world.set.Min + 1) world.set.Clear();
        }
        return yielded;
    }
}
