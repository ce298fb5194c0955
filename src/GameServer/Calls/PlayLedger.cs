using System.Globalization;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The server's record of plays, which every gain of a play stands on. A start is the stamina paid in the start
/// batch, a window of unlimited stamina the server knows (its event rows, the player's unlimited item), or a bonus
/// stage the map offers; one start takes one result. A result in an unlimited window comes no faster than its play
/// could be played since the last result. Each result feeds each contest (and the lucky box) once, in the request
/// that carries it. Adverts the server paid are kept by placement, each used once by the call it feeds; boasts are
/// counted per local day.
/// </summary>
public static class PlayLedger
{
    public const string Stamina = "stamina", Unlimited = "unlimited", BonusStage = "bonus";
    public const string Clear = "clear", Fail = "fail", BonusPlayed = "bonus", BonusSkipped = "skip";
    public const string LuckyBox = "luckybox";

    /// <summary>The least time a play takes from its start to its result: its start banners alone run longer.</summary>
    public const long MinPlayMs = 3_000;
    /// <summary>A play started inside an unlimited window may end this long after the window.</summary>
    public const long WindowGraceMs = 15 * 60_000;
    /// <summary>An advert's grant waits this long for the call it feeds.</summary>
    public const long AdvertKeepMs = 60 * 60_000;
    public const int TreeUnlimitedEvent = 4, OceanUnlimitedEvent = 5;
    public const int TreeUnlimitedItem = 101, OceanUnlimitedItem = 102;

    private const string TakenNote = "play:";

    public static int SeasonOfUnlimitedItem(int itemId) => itemId switch { TreeUnlimitedItem => 2, OceanUnlimitedItem => 3, _ => 0 };

    // ---- starts and results

    /// <summary>A start whose stamina the start batch paid.</summary>
    public static void StartPaid(CallContext ctx, int season) => ctx.Store.InsertPlayStart(ctx.UserId, season, Stamina, ctx.NowMs);

    /// <summary>
    /// Takes a stage's result (a clear or a failure) against the world's oldest open start, else against a running
    /// unlimited window when the play fits the time since the last result; refused when neither stands. Inside a
    /// window a start pays no stamina, so a start left open from before the window is a play given up (a retry, a
    /// quit), not this one: the window takes the result when the play fits it.
    /// </summary>
    public static PlayRow TakeResult(CallContext ctx, int season, int stage, string result, long playedMs, bool topStage)
    {
        var open = ctx.Store.GetOpenPlay(ctx.UserId, season);
        var since = UnlimitedSince(ctx, season);
        long from = Math.Max(since ?? 0, ctx.Store.GetLastResult(ctx.UserId)?.ResultMs ?? 0);
        if (open != null && since is { } began && open.StartedMs < began && ctx.NowMs - from >= playedMs) open = null;
        if (open != null && ctx.Store.SavePlayResult(ctx.UserId, open.Id, stage, result, topStage, ctx.NowMs))
            return Note(ctx, open.Id);
        if (since == null)
            throw Refuse(ctx, "stage", $"no start of a play in world {season} was recorded");
        if (ctx.NowMs - from < playedMs)
            throw Refuse(ctx, "stage", $"a play of {playedMs / 1000} s cannot end {(ctx.NowMs - from) / 1000} s after the last result");
        long id = ctx.Store.InsertPlayStart(ctx.UserId, season, Unlimited, from);
        ctx.Store.SavePlayResult(ctx.UserId, id, stage, result, topStage, ctx.NowMs);
        return Note(ctx, id);
    }

    /// <summary>
    /// A bonus stage's end (played, or given up), once per stage: the map offers it once the player's marker has
    /// reached the episode's last stage.
    /// </summary>
    public static PlayRow TakeBonusStage(CallContext ctx, int season, int stage, bool skipped)
    {
        if (!IsBonusStage(season, stage)) throw Refuse(ctx, "stage", $"stage {stage} of world {season} carries no bonus stage");
        if (stage > (ctx.Store.GetStageInfo(ctx.UserId, season)?.CurrentStage ?? 1)) throw Refuse(ctx, "stage", "the bonus stage comes when its stage is open");
        var flag = ctx.Store.GetFlag(ctx.UserId, BonusFlag(season));
        long done = long.TryParse(flag?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (done >= stage || ctx.Store.GetStageResults(ctx.UserId, season, stage, BonusStage).Count > 0)
            throw Refuse(ctx, "stage", $"the bonus stage of stage {stage} is done");
        long id = ctx.Store.InsertPlayStart(ctx.UserId, season, BonusStage, ctx.NowMs);
        ctx.Store.SavePlayResult(ctx.UserId, id, stage, skipped ? BonusSkipped : BonusPlayed, false, ctx.NowMs);
        // The map reads the flag to stop offering it.
        var saved = new FlagRow(BonusFlag(season), Records.N(stage), ctx.NowMs / 1000);
        ctx.Store.SaveFlag(ctx.UserId, saved);
        ctx.Reply.SetChild("user_flag_set", saved.Key, Records.Flag(saved));
        return Note(ctx, id);
    }

    public static string BonusFlag(int season) => season == 3 ? "BONUS_STAGE_3" : "BONUS_STAGE_2";

    /// <summary>The last stage of an episode carries a bonus stage: the first episode of the tree world holds 20 stages, every other 15.</summary>
    public static bool IsBonusStage(int season, int stage)
    {
        int past = stage - (season == 2 ? 5 : 0);
        return past > 0 && past % 15 == 0;
    }

    /// <summary>The lucky box after the player's last result, once, when that result was a clear or a bonus play of the stage.</summary>
    public static PlayRow TakeLuckyBox(CallContext ctx, int season, int stage)
    {
        var last = ctx.Store.GetLastResult(ctx.UserId);
        if (last == null || last.Season != season || last.Stage != stage || last.Result is not (Clear or BonusPlayed))
            throw Refuse(ctx, "attr_set", "a lucky box follows the clear of its stage");
        if (last.Feeds(LuckyBox)) throw Refuse(ctx, "attr_set", "the play's lucky box is opened already");
        if (!PlayGains.CanHoldLuckyBox(ctx.Tables, last)) throw Refuse(ctx, "bonus_reward", "the stage holds no lucky box");
        ctx.Store.SavePlayFed(ctx.UserId, last.Id, Fed(last, LuckyBox));
        return last;
    }

    private static PlayRow Note(CallContext ctx, long id)
    {
        ctx.BatchNotes[TakenNote + id.ToString(CultureInfo.InvariantCulture)] = id;
        return ctx.Store.GetPlay(ctx.UserId, id)!;
    }

    /// <summary>The results taken by this request so far, oldest first.</summary>
    public static IReadOnlyList<PlayRow> TakenHere(CallContext ctx) =>
        ctx.BatchNotes.Where(n => n.Key.StartsWith(TakenNote, StringComparison.Ordinal)).Select(n => n.Value).Order()
            .Select(id => ctx.Store.GetPlay(ctx.UserId, id)).OfType<PlayRow>().ToList();

    /// <summary>
    /// A contest's gain of a play: the first result of this request that fits and has not fed the contest yet, now
    /// marked as fed; refused when there is none.
    /// </summary>
    public static PlayRow Feed(CallContext ctx, string contest, Func<PlayRow, bool> fits, string name = "event_info")
    {
        foreach (var play in TakenHere(ctx))
        {
            if (play.Feeds(contest) || !fits(play)) continue;
            ctx.Store.SavePlayFed(ctx.UserId, play.Id, Fed(play, contest));
            return play;
        }
        throw Refuse(ctx, name, $"no result of a play in this request feeds {contest}");
    }

    /// <summary>Whether a play was in the contest's world: the season row's world, or any for a contest of both.</summary>
    public static bool InWorld(ContestSeason season, PlayRow play)
    {
        long world = GameTables.Number(season.Row, "event_world");
        return world is not (2 or 3) || world == play.Season;
    }

    private static string Fed(PlayRow play, string what) => play.Fed.Length == 0 ? what : play.Fed + "," + what;

    // ---- unlimited stamina

    /// <summary>
    /// Since when the world's stamina is unlimited: the earliest start of a window running now (or ended within the
    /// grace): its event rows or the player's unlimited item (0 when the item's start is unknown). Null without one.
    /// </summary>
    public static long? UnlimitedSince(CallContext ctx, int season)
    {
        long? since = null;
        int eventId = season == 2 ? TreeUnlimitedEvent : OceanUnlimitedEvent;
        foreach (var row in ctx.Tables.Sheets.Rows(ContestSchedule.Sheet))
        {
            if (GameTables.Number(row, "event_id") != eventId || !ContestSchedule.Time(row, "start_at", out var start) || !ContestSchedule.Time(row, "end_at", out var end)) continue;
            if (start <= ctx.NowMs && ctx.NowMs <= end + WindowGraceMs) since = Math.Min(since ?? start, start);
        }
        int itemId = season == 2 ? TreeUnlimitedItem : OceanUnlimitedItem;
        if (ctx.Store.GetItem(ctx.UserId, itemId) is { } item && item.ExpireAtMs + WindowGraceMs >= ctx.NowMs)
        {
            var period = ctx.Store.GetUnlimitedPeriod(ctx.UserId, season);
            long start = period is { } p && p.endsMs + WindowGraceMs >= ctx.NowMs ? Math.Min(p.startedMs, ctx.NowMs) : 0;
            since = Math.Min(since ?? start, start);
        }
        return since;
    }

    /// <summary>An unlimited-stamina item's period set anew or lengthened: a period that had run out starts now.</summary>
    public static void NotePeriod(CallContext ctx, int itemId, long oldExpireMs, long newExpireMs)
    {
        int season = SeasonOfUnlimitedItem(itemId);
        if (season == 0) return;
        var kept = ctx.Store.GetUnlimitedPeriod(ctx.UserId, season);
        long started = oldExpireMs > ctx.NowMs && kept is { } k ? k.startedMs : ctx.NowMs;
        ctx.Store.SaveUnlimitedPeriod(ctx.UserId, season, started, newExpireMs);
    }

    // ---- adverts

    /// <summary>A rewarded advert the server paid, kept for the call its placement feeds.</summary>
    public static void GrantAdvert(CallContext ctx, int placement) => ctx.Store.InsertAdvertGrant(ctx.UserId, placement, ctx.NowMs);

    /// <summary>
    /// Uses one recent advert grant of the placement, none granted before <paramref name="afterMs"/>; refused when
    /// the server paid none.
    /// </summary>
    public static void UseAdvert(CallContext ctx, int placement, string name, long afterMs = 0)
    {
        if (!ctx.Store.UseAdvertGrant(ctx.UserId, placement, Math.Max(ctx.NowMs - AdvertKeepMs, afterMs + 1), ctx.NowMs))
            throw Refuse(ctx, name, $"no advert of placement {placement} was paid for this");
    }

    // ---- boasts

    /// <summary>The daily count of boasts, under the systems' cap of the same name.</summary>
    public const string BoastKind = "max_boast";

    /// <summary>One boast of today within the systems' daily cap; refused beyond it.</summary>
    public static void TakeBoast(CallContext ctx) => DailyLimits.Count(ctx, BoastKind, "coin");

    /// <summary>Counts gains of a kind in a period up to a cap; how many of the asked fit.</summary>
    public static long CountUpTo(CallContext ctx, string kind, string period, long asked, long cap)
    {
        long held = ctx.Store.GetGainCount(ctx.UserId, kind, period);
        long fit = Math.Clamp(cap - held, 0, Math.Max(0, asked));
        if (fit > 0) ctx.Store.SaveGainCount(ctx.UserId, kind, period, held + fit);
        return fit;
    }

    // ---- refusals

    /// <summary>
    /// A refusal of a gain with nothing applied. Its reason reaches the log once: in the request's own line, or in
    /// the line of an event's call dropped beside a stage end.
    /// </summary>
    public static ApiError Refuse(CallContext ctx, string name, string why) => ApiError.Invalid(name, why);
}
