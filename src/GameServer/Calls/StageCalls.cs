using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Progress on the two world maps: the current stage of each world, the stage records, the end-of-stage results
/// and the bonus-stage reward. A record keeps the best stars and the best score ever reached.
/// </summary>
public static class StageCalls
{
    public static readonly int[] Seasons = [2, 3];
    public const int MaxStage = 100_000;
    public const int MaxRange = 1000;
    private const long MaxScore = 1_000_000_000;
    private const long MaxRewardCount = 1_000_000;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["stageext/info"] = new CallDef(ctx =>
        {
            foreach (var season in ctx.Params.LongList("seasons", 2, 3, 2)) ReplyInfo(ctx, (int)season);
        }, ReadOnly: true);
        t["stageext/info/set"] = new CallDef(SetInfo);
        t["stageext"] = new CallDef(ctx =>
        {
            int season = Season(ctx.Params);
            ReplyStages(ctx, season, ctx.Params.Int("stage", 1, MaxStage), ctx.Params.Int("stage", 1, MaxStage));
        }, ReadOnly: true);
        t["stageext/all"] = new CallDef(ctx =>
        {
            int season = Season(ctx.Params);
            int min = ctx.Params.Int("stage_min", 1, MaxStage), max = ctx.Params.Int("stage_max", 1, MaxStage);
            if (max < min || max - min >= MaxRange) throw ApiError.Invalid("stage_max", "not a window of stages");
            ReplyStages(ctx, season, min, max);
        }, ReadOnly: true);
        t["stageext/distinct"] = new CallDef(ctx =>
        {
            int season = Season(ctx.Params);
            ctx.Reply.EnsureSet("stage_set");
            foreach (var stage in ctx.Params.LongList("stages", 1, MaxStage, MaxRange).Distinct())
                ReplyStages(ctx, season, (int)stage, (int)stage);
        }, ReadOnly: true);
        t["stageext/attr/set"] = new CallDef(SetAttr);
        t["stageext/fail"] = new CallDef(Fail);
        t["screward/bonus/stage"] = new CallDef(BonusReward);
        t["stageext/attr/set/multi"] = new CallDef(SetAttrMulti);
        t["stageext/episode/set"] = new CallDef(SetEpisode);
        t["stageext/reward/clear"] = new CallDef(ClearRewardMark);
        t["stageext/warm/up"] = new CallDef(ctx =>
        {
            foreach (var season in Seasons) Info(ctx, season);
            ctx.Reply.Set("warm_up_result", "ok");
        }, ReadOnly: true);
        t["stageext/reset"] = new CallDef(Reset, Developer: true);
    }

    /// <summary>The episode of the world's episode sheet that holds the stage; 0 when none does.</summary>
    public static int EpisodeOf(GameTables tables, int season, int stage)
    {
        foreach (var row in tables.Sheets.Rows(season == 2 ? "episode_tree" : "episode_ocean"))
            if (GameTables.Number(row, "stage_start") <= stage && stage <= GameTables.Number(row, "stage_end")) return (int)GameTables.Number(row, "id");
        return 0;
    }

    /// <summary>One record for a window of opened stages, each as its own stageext/attr/set (a clear pays only the stars it gains).</summary>
    private static void SetAttrMulti(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = Season(ps);
        int start = ps.Int("start_stage", 1, MaxStage), end = ps.Int("end_stage", 1, MaxStage);
        if (end < start || end - start >= MaxRange) throw ApiError.Invalid("end_stage", "not a window of stages");
        var attr = ps.Text("attr_set", RequestParams.MaxJsonLength);
        // What a play gathered is paid once, with that play's stage, never over a window; each stage's clear takes a start of its own.
        if (ps.OptionalObject("attr_set")?.ContainsKey("bonus_reward") == true) throw ApiError.Invalid("attr_set", "bonus_reward belongs to one play");
        ctx.CountStages(end - start + 1);
        for (int stage = start; stage <= end; stage++)
        {
            ctx.Params = new RequestParams([("season", Records.N(season)), ("stage", Records.N(stage)), ("attr_set", attr)]);
            SetAttr(ctx);
        }
        ctx.Params = ps;
    }

    /// <summary>Puts the episode right for the current stage; the episode follows the stage and is never forced.</summary>
    private static void SetEpisode(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = Season(ps);
        int episode = ps.Int("episode", 1, MaxStage);
        if (ps.Flag("force", false)) throw ApiError.Invalid("force", "only false is accepted");
        var info = Info(ctx, season);
        if (episode != EpisodeOf(ctx.Tables, season, info.CurrentStage)) throw ApiError.Invalid("episode", "not the episode of the current stage");
        ctx.Store.SaveStageInfo(ctx.UserId, info with { CurrentEpisode = episode });
        ReplyInfo(ctx, season);
    }

    private static readonly IReadOnlyDictionary<string, Func<StageRow, StageRow>> ClearMarks = new Dictionary<string, Func<StageRow, StageRow>>(StringComparer.Ordinal)
    {
        ["normal"] = s => s with { ClRwdNormal = "" },
        ["hard"] = s => s with { ClRwdHard = "" },
        ["very_hard"] = s => s with { ClRwdVeryHard = "" },
    };

    /// <summary>Empties an opened stage's clear-reward mark of one difficulty; it pays nothing.</summary>
    private static void ClearRewardMark(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = Season(ps);
        int stage = ps.Int("stage", 1, MaxStage);
        RequireOpened(ctx, season, stage, "stage");
        var clear = ClearMarks.GetValueOrDefault(ps.Text("difficulty", 16)) ?? throw ApiError.Invalid("difficulty", "not a difficulty");
        ps.Flag("not_offer_heart_reward", false);
        var next = clear(ctx.Store.GetStage(ctx.UserId, season, stage) ?? StageRow.Placeholder(season, stage));
        ctx.Store.SaveStage(ctx.UserId, next);
        ctx.Reply.SetChild("stage_set", Records.N(stage), Records.Stage(next));
    }

    /// <summary>The developer's reset of the player's own world back to an opened stage: later records go, that stage starts anew.</summary>
    private static void Reset(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = Season(ps);
        int stage = ps.Int("stage", 1, MaxStage);
        RequireOpened(ctx, season, stage, "stage");
        ctx.Store.DeleteStagesAfter(ctx.UserId, season, stage - 1);
        var placeholder = StageRow.Placeholder(season, stage);
        ctx.Store.SaveStage(ctx.UserId, placeholder);
        ctx.Store.SaveStageInfo(ctx.UserId, new StageInfoRow(season, stage, Math.Max(1, EpisodeOf(ctx.Tables, season, stage))));
        ctx.Reply.SetChild("stage_set", Records.N(stage), Records.Stage(placeholder));
        ReplyInfo(ctx, season);
    }

    public static int Season(RequestParams ps) => ps.Int("season", 2, 3);

    private static StageInfoRow Info(CallContext ctx, int season) =>
        ctx.Store.GetStageInfo(ctx.UserId, season) ?? new StageInfoRow(season, 1, 1);

    private static void ReplyInfo(CallContext ctx, int season) =>
        ctx.Reply.SetChild("stage_info_set", Records.N(season), Records.StageInfo(Info(ctx, season), ctx.Store.StarCounts(ctx.UserId, season)));

    private static void ReplyStages(CallContext ctx, int season, int min, int max)
    {
        ctx.CountStages(max - min + 1);
        var set = ctx.Reply.EnsureSet("stage_set");
        foreach (var s in ctx.Store.GetStages(ctx.UserId, season, min, max)) set[Records.N(s.Stage)] = Records.Stage(s);
    }

    private static void RequireOpened(CallContext ctx, int season, int stage, string name)
    {
        if (stage > Info(ctx, season).CurrentStage) throw ApiError.Invalid(name, "the stage is not open yet");
    }

    /// <summary>
    /// Opens the next stage after a clear of the current one: one step at a time, only after the stage before it
    /// has stars, never backwards. The newly opened stage gets its placeholder record.
    /// </summary>
    private static void SetInfo(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = Season(ps);
        int stage = ps.Int("stage", 1, MaxStage + 1);
        int episode = ps.Int("episode", 1, MaxStage);
        if (ps.Flag("force", false)) throw ApiError.Invalid("force", "only false is accepted");
        var info = Info(ctx, season);
        if (stage > info.CurrentStage + 1) throw ApiError.Invalid("stage", "more than one stage ahead");
        if (stage == info.CurrentStage + 1)
        {
            var cleared = ctx.Store.GetStage(ctx.UserId, season, info.CurrentStage);
            if (cleared == null || cleared.StarCnt < 1) throw ApiError.Invalid("stage", "the current stage is not cleared");
            ctx.Store.SaveStageInfo(ctx.UserId, new StageInfoRow(season, stage, episode));
            if (ctx.Store.GetStage(ctx.UserId, season, stage) == null)
            {
                var placeholder = StageRow.Placeholder(season, stage);
                ctx.Store.SaveStage(ctx.UserId, placeholder);
                ctx.Reply.SetChild("stage_set", Records.N(stage), Records.Stage(placeholder));
            }
        }
        ReplyInfo(ctx, season);
    }

    /// <summary>
    /// A stage's record from the client. A clear (it carries "remain_time") is taken against a start of a play the
    /// server knows, counts a play, keeps the better stars and score and pays the clear rewards for the stars gained;
    /// its "bonus_reward" pays what the play gathered, within what the stage can give. Without "remain_time" a
    /// "bonus_reward" is the lucky box after the stage's clear.
    /// </summary>
    private static void SetAttr(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = Season(ps);
        int stage = ps.Int("stage", 1, MaxStage);
        RequireOpened(ctx, season, stage, "stage");
        var attr = ps.OptionalObject("attr_set") ?? throw ApiError.Invalid("attr_set", "missing");
        var a = RequestParams.FromArgs(Flatten(attr));
        var prev = ctx.Store.GetStage(ctx.UserId, season, stage) ?? StageRow.Placeholder(season, stage);
        bool isClear = a.Has("remain_time");
        long remain = isClear ? a.Long("remain_time", 0, 100_000) : 0;
        int stars = a.Has("star_cnt") ? a.Int("star_cnt", 0, 5) : prev.StarCnt;
        long score = a.Has("score") && a.Optional("score") is { Length: > 0 } ? a.Long("score", 0, MaxScore) : prev.Score;
        // The three-star reward's mark is the server's own (screward/stage/star): the client's value is read and left.
        if (a.Has("star_rewarded")) ParseTime(a, "star_rewarded");
        int gotMaterial = a.Has("got_material") ? (a.Int("got_material", 0, 1)) : 0;
        var rewards = ParseRewards(a.OptionalText("bonus_reward", 4000));
        if (!isClear && a.Has("star_cnt") && stars > prev.StarCnt)
            throw ApiError.Invalid("attr_set", "stars are only won by a clear");
        if (!isClear && score > prev.Score) throw PlayLedger.Refuse(ctx, "attr_set", "a better score is only won by a clear");
        if (isClear)
        {
            PlayLedger.TakeResult(ctx, season, stage, PlayLedger.Clear, ClearPlayedMs(ctx, season, stage, remain), IsTopStage(ctx, season, stage, prev));
            PlayGains.CheckClear(ctx, season, stage, prev, rewards);
            stars = ClearStars(ctx, season, stage, remain, a.Has("star_cnt") ? stars : null);
            if (prev.StarCnt < 3 && stars >= 3) MissionRecords.NoteThreeStars(ctx, season);
        }
        else if (rewards.Count > 0)
        {
            PlayGains.CheckLuckyBox(ctx, season, rewards);
            PlayLedger.TakeLuckyBox(ctx, season, stage);
        }

        var next = prev with
        {
            StarCnt = Math.Max(prev.StarCnt, stars),
            Score = Math.Max(prev.Score, score),
            PlayTime = isClear ? prev.PlayTime + 1 : prev.PlayTime,
            GotMaterial = Math.Max(prev.GotMaterial, gotMaterial),
        };
        ctx.Store.SaveStage(ctx.UserId, next);
        ctx.Reply.SetChild("stage_set", Records.N(stage), Records.Stage(next));

        var w = new Wallet(ctx);
        if (isClear)
            foreach (var item in ctx.Tables.StageClearReward(season, prev.StarCnt, stars)) w.Grant(item);
        foreach (var item in rewards) w.Grant(item);
        w.Save();
        if (isClear) ReplyInfo(ctx, season);
    }

    /// <summary>
    /// A failure's result: taken against a start of a play the server knows, so that what it feeds (a contest's
    /// pans, the streak's end) stands on one play.
    /// </summary>
    private static void Fail(CallContext ctx)
    {
        int season = Season(ctx.Params);
        int stage = ctx.Params.Int("stage_id", 1, MaxStage);
        RequireOpened(ctx, season, stage, "stage_id");
        ctx.Params.OptionalText("attr_set");
        var prev = ctx.Store.GetStage(ctx.UserId, season, stage) ?? StageRow.Placeholder(season, stage);
        PlayLedger.TakeResult(ctx, season, stage, PlayLedger.Fail, PlayLedger.MinPlayMs, IsTopStage(ctx, season, stage, prev));
    }

    /// <summary>
    /// The player's top stage, as the game counts it: one never cleared, or the current one but for the world's last,
    /// which stays current once cleared (its replays are no top clears).
    /// </summary>
    private static bool IsTopStage(CallContext ctx, int season, int stage, StageRow prev) =>
        prev.StarCnt < 1 || (stage == Info(ctx, season).CurrentStage && stage < LastStage(ctx, season));

    /// <summary>
    /// A clear's stars: the most its time left holds, or fewer when the client counted fewer. More than its time
    /// holds is taken at the server's count, so that the clear stands and pays only the stars it earned.
    /// </summary>
    private static int ClearStars(CallContext ctx, int season, int stage, long remainSeconds, int? sent)
    {
        int most = PlayGains.MostStars(ctx, season, stage, remainSeconds);
        if (sent is not { } asked) return most;
        if (asked > most)
            ctx.Log.LogInformation("stageext/attr/set user {User}: {Sent} stars sent for a clear of stage {Stage} in world {Season} whose {Remain} s left hold {Most}; that many stored",
                ctx.UserId, asked, stage, season, remainSeconds, most);
        return Math.Min(asked, most);
    }

    public static int LastStage(CallContext ctx, int season) =>
        (int)ctx.Tables.Sheets.Rows(season == 2 ? "stage_tree" : "stage_ocean").Select(r => GameTables.Number(r, "stage")).DefaultIfEmpty(MaxStage).Max();

    /// <summary>
    /// How long a clear's play lasted at least: the stage's time less the time left, and never less than its board's
    /// pairs at the fastest human pace or a start's own banners. More time left than the stage and what its play can
    /// add is refused.
    /// </summary>
    private static long ClearPlayedMs(CallContext ctx, int season, int stage, long remainSeconds)
    {
        var row = ctx.Tables.Sheets.Rows(season == 2 ? "stage_tree" : "stage_ocean").FirstOrDefault(r => GameTables.Number(r, "stage") == stage);
        long total = row == null ? 0 : GameTables.Number(row, "total_game_sec");
        long most = PlayGains.MostSecondsLeft(ctx, season, stage, total);
        if (remainSeconds > most) throw PlayLedger.Refuse(ctx, "remain_time", $"{remainSeconds} s left is more than stage {stage}'s play can hold ({most} s)");
        return Math.Max(Math.Max(PlayLedger.MinPlayMs, PlayGains.FastestPlayMs(ctx, season, stage)), (total - remainSeconds) * 1000);
    }

    /// <summary>
    /// A bonus stage's end, once per bonus stage the map offers: what it gathered (coins, the world's stamina with
    /// the clear bonus, peri, within its board's tiles), or " " when it was given up.
    /// </summary>
    private static void BonusReward(CallContext ctx)
    {
        var ps = ctx.Params;
        int season = Season(ps);
        int stage = ps.Int("stage", 1, MaxStage);
        var items = ParseRewards(ps.Text("reward", 400));
        int stamina = season == 2 ? ItemText.Strawberry : ItemText.Heart;
        if (items.Any(i => i.Sub != 0 || (i.Type != ItemText.Coin && i.Type != ItemText.Peri && i.Type != stamina)))
            throw ApiError.Invalid("reward", "not a bonus-stage reward");
        PlayGains.CheckBonusStage(ctx, season, items);
        PlayLedger.TakeBonusStage(ctx, season, stage, skipped: items.Count == 0);
        var w = new Wallet(ctx);
        foreach (var item in items) w.Grant(item);
        w.Save();
    }

    /// <summary>
    /// A comma list of gathered rewards. Currency, stamina and item texts are paid here; "event:" texts belong to
    /// the events' own calls and are passed over. Anything else is refused.
    /// </summary>
    private static List<ItemText> ParseRewards(string? text)
    {
        var list = new List<ItemText>();
        foreach (var part in (text ?? "").Split(','))
        {
            var p = part.Trim();
            if (p.Length == 0 || p.StartsWith("event:", StringComparison.Ordinal)) continue;
            if (ItemText.Parse(p) is not { } item || item.Count < 1 || item.Count > MaxRewardCount
                || item.Type is not (ItemText.Peri or ItemText.Coin or ItemText.Item or ItemText.Heart or ItemText.Strawberry))
                throw ApiError.Invalid("reward", "not a reward text");
            list.Add(item);
        }
        return list;
    }

    private static double ParseTime(RequestParams a, string name)
    {
        var text = a.Text(name, 32);
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < 0)
            throw ApiError.Invalid(name, "not a time");
        return v;
    }

    /// <summary>The attribute object's members as texts; nested values are refused.</summary>
    private static JsonObject Flatten(JsonObject attr)
    {
        var flat = new JsonObject();
        foreach (var (k, v) in attr)
            flat[k] = v is JsonValue ? v.DeepClone() : throw ApiError.Invalid("attr_set", "nested values");
        return flat;
    }
}
