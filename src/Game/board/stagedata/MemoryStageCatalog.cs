/*
 * Keeps stage and bonus definitions in dictionaries and lists and answers the stage setup's
 * questions from them. Load builds a catalog by passing each sheet's rows through Rows, Int and
 * Str, while a generator can fill one directly through Add and Bonus. Absent data comes back as
 * null, an empty sequence or a default value, so callers need to check what they get.
 */
using System.Text.Json.Nodes;

namespace TwinTiles.Board;

/// <summary>
/// Stage definitions held in memory, filled from the stage sheets' JSON (`{"version": N, "data": [rows]}`)
/// or by the stage generator. Every stage counts as played by nobody yet.
/// </summary>
public sealed class MemoryStageCatalog : IStageCatalog
{
    public sealed record Stage(int _id, int _episode, int _stage, int _total_game_sec, int _second_star_sec, int _third_star_sec,
        string _board_data, int _card_set, int _outline) : IStageDefinition;

    public sealed record BonusBoard(int id, int total_game_sec, string board_data, int outline) : IStageBonusDefinition;

    private readonly Dictionary<int, Dictionary<int, Stage>> _stages = new();
    public List<BonusBoard> Bonus { get; } = new();
    public Dictionary<(int world, int stage), int> Stars { get; } = new();

    public void Add(int world, Stage stage)
    {
        if (!_stages.TryGetValue(world, out var map)) _stages[world] = map = new();
        // Keyed by stage number within the world, so a second row with the same number replaces
        // the first.
        map[stage._stage] = stage;
    }

    public IEnumerable<Stage> Stages(int world) => _stages.TryGetValue(world, out var m) ? m.Values.OrderBy(s => s._stage) : Enumerable.Empty<Stage>();

    public IStageDefinition? GetStage(int world, int stage) => _stages.TryGetValue(world, out var m) ? m.GetValueOrDefault(stage) : null;

    /// <summary>
    /// The empty list is handled first, so the random draw always has at least one board to choose
    /// from.
    /// </summary>
    public IStageBonusDefinition? PickBonus() => Bonus.Count == 0 ? null : Bonus[BoardWorld.Current.Random.Range(0, Bonus.Count)];
    public bool HasResults(int world) => true;
    /// <summary>
    /// Null means no record, which is different from a record of 0 stars.
    /// </summary>
    public int? GetStarCount(int world, int stage) => Stars.TryGetValue((world, stage), out var n) ? n : null;
    public bool HasGotMaterial(int world, int stage) => false;
    public int GetSystemsValue(string key, int defaultValue) => defaultValue;

    /// <summary>Reads the stage sheets from a folder of sheet files; a missing or broken sheet is logged and skipped.</summary>
    public static MemoryStageCatalog Load(string staticsFolder)
    {
        var catalog = new MemoryStageCatalog();
        foreach (var (sheet, world) in new[] { ("stage_tree", BoardWorldType.FOOD_TREE), ("stage_ocean", BoardWorldType.FOOD_OCEAN) })
            foreach (var row in Rows(staticsFolder, sheet))
                catalog.Add(world, new Stage(Int(row, "id"), Int(row, "episode"), Int(row, "stage"), Int(row, "total_game_sec"),
                    Int(row, "second_star_sec"), Int(row, "third_star_sec"), Str(row, "board_data"), Int(row, "card_set"), Int(row, "outline")));
        foreach (var row in Rows(staticsFolder, "stage_bonus"))
            catalog.Bonus.Add(new BonusBoard(Int(row, "id"), Int(row, "total_game_sec"), Str(row, "board_data"), Int(row, "outline")));
        return catalog;
    }

    /// <summary>
    /// Reading is finished inside the try and the rows are yielded after it, because C# does not
    /// allow a yield return in a try block that has a catch. A file that does not exist gives no
    /// rows and no log entry.
    /// </summary>
    internal static IEnumerable<JsonObject> Rows(string folder, string sheet)
    {
        var path = Path.Combine(folder, sheet + ".json");
        JsonArray? data = null;
        try
        {
            if (File.Exists(path)) data = JsonNode.Parse(File.ReadAllText(path))?["data"] as JsonArray;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            Debug.LogError($"[MemoryStageCatalog] sheet '{sheet}' could not be read: {e.Message}");
        }
        if (data == null) yield break;
        foreach (var row in data)
            if (row is JsonObject o) yield return o;
    }

    /// <summary>
    /// Takes a JSON number or a number written as text, so 12 and "12" both give 12. A missing key,
    /// a null or a value such as 12.5 gives 0.
    /// </summary>
    private static int Int(JsonObject row, string key) => row[key] is JsonValue v && v.TryGetValue<int>(out var n) ? n
        : int.TryParse(row[key]?.ToString(), out var m) ? m : 0;

    private static string Str(JsonObject row, string key) => row[key]?.ToString() ?? "";
}
