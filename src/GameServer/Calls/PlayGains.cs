using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// What one play of a stage can gather, from the tables the board builds it from: the reward tiles its bonus-tile
/// rate group can place (one pair for each sub id of a rate row), a pair of kitchen material on a kitchen stage, the
/// bonus stage's own tiles, and the lucky box's prize. A list of gathered rewards is checked against them: only kinds
/// the stage can give, one entry a kind, each amount within what its pairs pay.
/// </summary>
public static class PlayGains
{
    public const int CoinTile = 27, PeriTile = 38, StrawberryTile = 29, HeartTile = 52, LuckyBoxTile = 35;
    public static readonly int[] KitchenMaterials = KitchenCalls.Materials;
    /// <summary>A kitchen-material pair: one unit for each of its two tiles.</summary>
    public const long MaterialPerPlay = 2;
    public const int ClearCoinFood = 106;

    /// <summary>The bonus-tile rate group of a stage: 1 to 3 in the tree world, 4 to 6 in the ocean, by the ninja and dust stages.</summary>
    public static int RateGroup(GameTables t, int season, int stage)
    {
        long ninja = t.SystemNumber("ninja_block_enable_stage_min", 1006), dust = t.SystemNumber("dust_block_enable_stage_min", 2001);
        int step = stage < ninja ? 1 : stage < dust ? 2 : 3;
        return season == 3 ? step + 3 : step;
    }

    /// <summary>
    /// The most pairs of each tile kind one play of the stage can hold: the pairs its board places itself and the
    /// extra pairs the bonus-tile rate tables add at the start.
    /// </summary>
    public static Dictionary<int, long> RewardPairs(GameTables t, int season, int stage)
    {
        var most = ExtraPairs(t, season, stage);
        foreach (var (kind, tiles) in BoardKinds(t, season, stage))
            if (tiles >= 2) most[kind] = most.GetValueOrDefault(kind) + tiles / 2;
        return most;
    }

    /// <summary>The tiles of each kind the stage's board places; none when its board data does not read (logged by <see cref="BoardPairs"/>).</summary>
    private static IReadOnlyDictionary<int, int> BoardKinds(GameTables t, int season, int stage) =>
        KindsKept.GetOrCreateValue(t).GetOrAdd((season, stage), key => ReadBoard(t, key.season, key.stage, BoardTiles.TilesByKind, new Dictionary<int, int>()));

    /// <summary>What a reader takes from the stage's board data; the fallback without a row or when the data does not read.</summary>
    private static T ReadBoard<T>(GameTables t, int season, int stage, Func<string, T> read, T fallback)
    {
        var row = t.Sheets.Rows(season == 2 ? "stage_tree" : "stage_ocean").FirstOrDefault(r => GameTables.Number(r, "stage") == stage);
        if (row == null) return fallback;
        try
        {
            return read(GameTables.Text(row, "board_data"));
        }
        catch (InvalidDataException)
        {
            return fallback;
        }
    }

    private static readonly ConditionalWeakTable<GameTables, ConcurrentDictionary<(int season, int stage), IReadOnlyDictionary<int, int>>> KindsKept = new();

    /// <summary>The play's mode the stage's board records; 0 (unknown) when its board data does not read.</summary>
    private static int BoardMode(GameTables t, int season, int stage) =>
        ModesKept.GetOrCreateValue(t).GetOrAdd((season, stage), key => ReadBoard(t, key.season, key.stage, BoardTiles.Mode, 0));

    private static readonly ConditionalWeakTable<GameTables, ConcurrentDictionary<(int season, int stage), int>> ModesKept = new();

    /// <summary>The most extra pairs of each tile kind the bonus-tile rate tables add to one play of the stage.</summary>
    private static Dictionary<int, long> ExtraPairs(GameTables t, int season, int stage)
    {
        var kinds = t.Sheets.Rows("bonus_block_rate").Where(r => GameTables.Number(r, "rate") > 0)
            .GroupBy(r => GameTables.Number(r, "sub_id"))
            .ToDictionary(g => g.Key, g => g.Select(r => (int)GameTables.Number(r, "block_type_id")).ToHashSet());
        int group = RateGroup(t, season, stage);
        var most = new Dictionary<int, long>();
        foreach (var row in t.Sheets.Rows("bonus_block_system_rate").Where(r => GameTables.Number(r, "static_id") == group && GameTables.Number(r, "rate") > 0))
        {
            var pairs = new Dictionary<int, long>();
            foreach (var part in GameTables.Text(row, "sub_ids").Split(','))
                if (long.TryParse(part.Trim(), out var sub) && kinds.TryGetValue(sub, out var types))
                    foreach (var type in types) pairs[type] = pairs.GetValueOrDefault(type) + 1;
            foreach (var (type, n) in pairs) most[type] = Math.Max(most.GetValueOrDefault(type), n);
        }
        return most;
    }

    /// <summary>
    /// Every pair one play of the stage can remove: the pairs of face tiles its board deals, its board's other
    /// tiles, and the extra pairs the bonus-tile rate tables add at the start.
    /// </summary>
    public static long MostPairs(CallContext ctx, int season, int stage) =>
        BoardPairs(ctx, season, stage)
        + BoardKinds(ctx.Tables, season, stage).Where(k => !BoardTiles.IsFace(k.Key)).Sum(k => k.Value / 2)
        + ExtraPairs(ctx.Tables, season, stage).Values.Sum();

    /// <summary>The bonus stage's tiles of the world: the sets of each kind.</summary>
    public static Dictionary<int, long> BonusStagePairs(GameTables t, int season)
    {
        var pairs = new Dictionary<int, long>();
        foreach (var row in t.Sheets.Rows("bonus_stage_block").Where(r => GameTables.Number(r, "season") == season))
        {
            int type = (int)GameTables.Number(row, "block_type");
            pairs[type] = pairs.GetValueOrDefault(type) + Math.Max(0, GameTables.Number(row, "set_count"));
        }
        return pairs;
    }

    public static int StaminaType(int season) => season == 2 ? ItemText.Strawberry : ItemText.Heart;
    private static int StaminaTile(int season) => season == 2 ? StrawberryTile : HeartTile;
    private static long CoinsPerPair(GameTables t) => t.SystemNumber("ingame_coin_block_get_amount", 5);

    /// <summary>
    /// A clear's gathered rewards: the stage's reward pairs (coins with the kitchen's clear-coin skill, strawberries
    /// with the strawberry time's one), and on a kitchen stage whose material is not yet found one kind of material.
    /// </summary>
    public static void CheckClear(CallContext ctx, int season, int stage, StageRow prev, IReadOnlyList<ItemText> rewards)
    {
        var pairs = RewardPairs(ctx.Tables, season, stage);
        var most = new Dictionary<int, long>
        {
            [ItemText.Peri] = pairs.GetValueOrDefault(PeriTile),
            [ItemText.Coin] = pairs.GetValueOrDefault(CoinTile) * CoinsPerPair(ctx.Tables) + ClearCoinSkill(ctx),
            // The strawberry time adds one to a tree-world clear.
            [ItemText.Strawberry] = pairs.GetValueOrDefault(StrawberryTile) + (season == 2 ? 1 : 0),
            [ItemText.Heart] = pairs.GetValueOrDefault(HeartTile),
        };
        long spacing = Math.Max(1, ctx.Tables.SystemNumber(season == 2 ? "kitchen_material_stage_space_tree" : "kitchen_material_stage_space_ocean", 1));
        bool material = stage % spacing == 0 && prev.GotMaterial == 0;
        Check(ctx, rewards, item => item.Type == ItemText.Item
            ? material && KitchenMaterials.Contains(item.Sub) ? MaterialPerPlay : 0
            : item.Sub == 0 ? most.GetValueOrDefault(item.Type) : 0);
    }

    /// <summary>A bonus stage's coins, the world's stamina (with the clear bonus) and peri, from the bonus board's tiles.</summary>
    public static void CheckBonusStage(CallContext ctx, int season, IReadOnlyList<ItemText> rewards)
    {
        var pairs = BonusStagePairs(ctx.Tables, season);
        var most = new Dictionary<int, long>
        {
            [ItemText.Coin] = pairs.GetValueOrDefault(CoinTile) * CoinsPerPair(ctx.Tables),
            [StaminaType(season)] = pairs.GetValueOrDefault(StaminaTile(season)) + ctx.Tables.SystemNumber("bonus_mode_clear_bonus", 2),
            [ItemText.Peri] = pairs.GetValueOrDefault(PeriTile),
        };
        Check(ctx, rewards, item => item.Sub == 0 ? most.GetValueOrDefault(item.Type) : 0);
    }

    /// <summary>Whether a play of the stage (or of its bonus stage) can hold a lucky box.</summary>
    public static bool CanHoldLuckyBox(GameTables t, PlayRow play) =>
        (play.Kind == PlayLedger.BonusStage ? BonusStagePairs(t, play.Season) : RewardPairs(t, play.Season, play.Stage)).GetValueOrDefault(LuckyBoxTile) > 0;

    /// <summary>The lucky box's prize: one amount of the world's stamina within the prize table.</summary>
    public static void CheckLuckyBox(CallContext ctx, int season, IReadOnlyList<ItemText> rewards)
    {
        long most = ctx.Tables.Sheets.Rows("luckbox_reward").Select(r => Math.Max(GameTables.Number(r, "min"), GameTables.Number(r, "max"))).DefaultIfEmpty(0).Max();
        if (rewards.Count != 1) throw PlayLedger.Refuse(ctx, "bonus_reward", "a lucky box holds one prize");
        Check(ctx, rewards, item => item.Type == StaminaType(season) && item.Sub == 0 ? most : 0);
    }

    /// <summary>Each reward a kind the play can give, once, within its most.</summary>
    private static void Check(CallContext ctx, IReadOnlyList<ItemText> rewards, Func<ItemText, long> most)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var item in rewards)
        {
            if (!seen.Add((item.Type, item.Type == ItemText.Item ? 0 : item.Sub)))
                throw PlayLedger.Refuse(ctx, "bonus_reward", $"reward {item.Type} listed twice");
            long limit = most(item);
            if (limit < 1) throw PlayLedger.Refuse(ctx, "bonus_reward", $"reward {item.Type}:{item.Sub} is not one this play can give");
            if (item.Count > limit) throw PlayLedger.Refuse(ctx, "bonus_reward", $"reward {item.Type}:{item.Sub} of {item.Count} is more than the play's {limit}");
        }
    }

    /// <summary>The kitchen's clear-coin skill: the owned food's value (or its next level's, as the client reads it); 0 without it.</summary>
    public static long ClearCoinSkill(CallContext ctx) => KitchenSkill(ctx, ClearCoinFood);

    /// <summary>A kitchen skill's value: the owned food's (or its next level's, as the client reads it); 0 without it.</summary>
    private static long KitchenSkill(CallContext ctx, int foodType)
    {
        var owned = ctx.Store.GetFoods(ctx.UserId).FirstOrDefault(f => f.FoodType == foodType);
        if (owned == null) return 0;
        var sheet = KitchenCalls.Sheet(ctx.Tables);
        float value = sheet.TryGetValue(owned.RowId, out var row) ? row.Value : 0;
        if (sheet.TryGetValue(owned.RowId + 1, out var next) && next.Type == foodType) value = Math.Max(value, next.Value);
        return (long)Math.Ceiling(value);
    }

    // ---- a clear's time

    public const int TimeTile = 30, TimeMagicItem = 7, TimeMagicFood = 104, StageTimeFood = 107;
    /// <summary>A time tile's pair adds five seconds.</summary>
    public const long SecondsPerTimePair = 5;
    /// <summary>The reinforcement's time missile at its top level, once a play near its end.</summary>
    public const long ReinforcementSeconds = 15;

    /// <summary>
    /// The fastest a human clears a pair. A pair is two aimed clicks on two tiles first found on the board; the
    /// fastest players keep up about five aimed clicks a second with nothing to look for, and 0.25 s a pair is eight,
    /// kept up over the whole board. So generous that no honest player is refused, nor the developer panel's clear,
    /// whose next play still waits the result, the map, the gate and the start's banners.
    /// </summary>
    public const long FastestMsPerPair = 250;

    /// <summary>
    /// The most seconds a clear of the stage can have left: the stage's time and what a play can add to it (the
    /// kitchen's longer stages, the time magic with the kitchen's skill for it, the time tiles the stage's rate group
    /// can place, the reinforcement's time missile). The bonus time after a run-out starts a count from zero that
    /// stays below the stage's time.
    /// </summary>
    public static long MostSecondsLeft(CallContext ctx, int season, int stage, long stageSeconds) =>
        stageSeconds + KitchenSkill(ctx, StageTimeFood)
        + (ctx.Tables.Item(TimeMagicItem)?.Value ?? 0) + KitchenSkill(ctx, TimeMagicFood)
        + RewardPairs(ctx.Tables, season, stage).GetValueOrDefault(TimeTile) * SecondsPerTimePair
        + ReinforcementSeconds;

    /// <summary>The least a play of the stage lasts: its board's pairs at the fastest human pace.</summary>
    public static long FastestPlayMs(CallContext ctx, int season, int stage) => BoardPairs(ctx, season, stage) * FastestMsPerPair;

    /// <summary>The tiles the game does not count among a board's tiles (rock, glass, poison, table, dust, octopus).</summary>
    private static readonly int[] UncountedTiles = [10000, 36, 26, 32, 34, 53];

    /// <summary>Of the stage's time, the share its end-of-play sweep hands out in the ocean world, over every counted tile.</summary>
    public const double SweepShare = 0.7;

    /// <summary>
    /// The most stars a clear of the stage holds with this many whole seconds left: its sheet row's star times
    /// against the time left, as the play's result counts them. A clear in the ocean world that leaves tiles (any
    /// mode but the all-clear) is swept, and the sweep adds seconds for each face tile left (the stage's time, its
    /// share over the counted tiles) to time whose whole seconds dropped a fraction: both are given, every face
    /// tile of the board counted as left.
    /// </summary>
    public static int MostStars(CallContext ctx, int season, int stage, long remainSeconds)
    {
        var row = ctx.Tables.Sheets.Rows(season == 2 ? "stage_tree" : "stage_ocean").FirstOrDefault(r => GameTables.Number(r, "stage") == stage);
        if (row == null) return 1;
        double held = remainSeconds;
        if (season == 3 && BoardMode(ctx.Tables, season, stage) != BoardTiles.AllClearMode)
        {
            var kinds = BoardKinds(ctx.Tables, season, stage);
            long counted = kinds.Where(k => Array.IndexOf(UncountedTiles, k.Key) < 0).Sum(k => (long)k.Value);
            long faces = kinds.Where(k => BoardTiles.IsFace(k.Key)).Sum(k => (long)k.Value);
            double stageSeconds = GameTables.Number(row, "total_game_sec") + KitchenSkill(ctx, StageTimeFood);
            // A board that does not read: every tile a face.
            double share = counted > 0 ? (double)faces / counted : 1;
            held += 1 + SweepShare * stageSeconds * share;
        }
        return held >= GameTables.Number(row, "third_star_sec") ? 3 : held >= GameTables.Number(row, "second_star_sec") ? 2 : 1;
    }

    // Each sheet's boards are read once.
    private static readonly ConditionalWeakTable<GameTables, ConcurrentDictionary<(int season, int stage), int>> PairsKept = new();

    /// <summary>The pairs of face tiles the stage's board deals; 0 (logged) when its board data does not read.</summary>
    public static int BoardPairs(CallContext ctx, int season, int stage) =>
        PairsKept.GetOrCreateValue(ctx.Tables).GetOrAdd((season, stage), key =>
        {
            var row = ctx.Tables.Sheets.Rows(key.season == 2 ? "stage_tree" : "stage_ocean").FirstOrDefault(r => GameTables.Number(r, "stage") == key.stage);
            if (row == null) return 0;
            try
            {
                return BoardTiles.FaceTiles(GameTables.Text(row, "board_data")) / 2;
            }
            catch (InvalidDataException e)
            {
                ctx.Log.LogWarning("Stage {Stage} of world {Season}: its board data does not read ({Why}); its clears are paced by the start banners alone", key.stage, key.season, e.Message);
                return 0;
            }
        });
}
