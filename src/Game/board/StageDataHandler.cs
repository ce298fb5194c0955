using TwinTiles.Framework.Core;
using SharpCompress.Compressors.LZMA;
using TwinTiles.Server;

namespace TwinTiles.Board;

/// <summary>
/// Decodes a stage's board data: Base64 text of an LZMA stream (the single-stream container: five
/// property bytes, the decoded size as a 64-bit number, the data) holding a little-endian record of
/// 16-bit words.
/// </summary>
public static class StageDataHandler
{
    /// <summary>No board record comes near this; a container that claims more is damaged.</summary>
    private const long MaxRecordBytes = 1 << 20;

    /// <summary>The one start record every decode clears and refills.</summary>
    public static StartGameData curStartGameData => WorldState.Get<StartGameData>();

    /// <summary>
    /// Clears the start record and decodes into it. On an error the record keeps what was read before
    /// it, says so in <see cref="StartGameData.IsDecoded"/> and <see cref="StartGameData.decodeError"/>,
    /// and the error is logged.
    /// </summary>
    public static StartGameData DecodeAndSetStageData(string? boardData) => Decode(boardData, curStartGameData);

    /// <summary>The same decode into a record of the caller's (a new one leaves the start record as it is).</summary>
    public static StartGameData Decode(string? boardData, StartGameData record)
    {
        record.Clear();
        try
        {
            var bytes = Convert.FromBase64String(boardData ?? "");
            ParseStageDataFromBinary(record, decompressByLZMA(bytes));
            record.IsDecoded = true;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentException or IOException or IndexOutOfRangeException or NotSupportedException)
        {
            record.decodeError = e.Message;
            QelDebug.LogError("[StageDataHandler][DecodeStageData] fail decode stage data: " + e.Message);
        }
        return record;
    }

    public static byte[] decompressByLZMA(byte[] data)
    {
        if (data.Length < 5) throw new InvalidDataException("LZMA container shorter than its properties.");
        if (data.Length < 13) throw new InvalidDataException("LZMA container without a full size field.");
        var props = data[..5];
        long size = BitConverter.ToInt64(data, 5);
        if (size > MaxRecordBytes || size < -1) throw new InvalidDataException($"LZMA container claims {size} bytes.");
        using var input = new MemoryStream(data, 13, data.Length - 13);
        using var output = new MemoryStream();
        var decoder = new Decoder();
        try
        {
            decoder.SetDecoderProperties(props);
            decoder.Code(input, output, input.Length, size, null);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("damaged LZMA data: " + e.Message, e);
        }
        if (size >= 0 && output.Length != size) throw new InvalidDataException($"LZMA data ended after {output.Length} of {size} bytes.");
        return output.ToArray();
    }

    /// <summary>Reads a board record; stops with an error where the record is shorter than its counts.</summary>
    public static void ParseStageDataFromBinary(StartGameData? record, byte[] bytes)
    {
        if (record == null) return;
        var r = new Reader(bytes);
        record.index = r.U16(0);
        int version = r.U16(2);
        if (version == 4) record.gameMode = GAME_MODE.BONUS;

        int n = r.U16(4);
        var patterns = new Dictionary<string, int> { ["length"] = n };
        for (int i = 0; i < n; i++) AddEntry(patterns, r.U16(6 + 4 * i), r.U16(8 + 4 * i), "pattern");
        ParsePatterns(record, patterns);

        int e = 6 + 4 * n;
        record.blockSetCount = r.U16(e + 10);
        int m = r.U16(e + 15);
        var options = new Dictionary<string, int> { ["length"] = m };
        for (int j = 0; j < m; j++) AddEntry(options, r.U16(e + 17 + 4 * j), r.U16(e + 19 + 4 * j), "option");
        ParseOptions(record, options);

        int s = e + 17 + 4 * m;
        if (version != 3 || s >= bytes.Length - 1) return;
        record.gameMode = (GAME_MODE)r.U16(s);
        int h = r.U16(s + 2);
        var hidden = new Dictionary<string, int> { ["length"] = h };
        for (int k = 0; k < h; k++) hidden[r.U16(s + 4 + 4 * k).ToString()] = r.U16(s + 6 + 4 * k);
        ParseHiddens(record, hidden);

        int t = s + 4 + 4 * h;
        int kCount = r.U16(t);
        var types = new List<int>();
        for (int i = 0; i < kCount; i++) types.Add(r.I16(t + 2 + 2 * i));
        ParseMissionBlock(record, types);
        int u = t + 2 + 2 * kCount;
        int cCount = r.U16(u);
        var counts = new List<int>();
        for (int i = 0; i < cCount; i++) counts.Add(r.I16(u + 2 + 2 * i));
        ParseMissionCount(record, counts);
    }

    private static void AddEntry(Dictionary<string, int> map, int cell, int value, string list)
    {
        if (cell >= StartGameData.CELL_COUNT) throw new InvalidDataException($"{list} cell {cell} is outside the board.");
        if (!map.TryAdd(cell.ToString(), value)) throw new InvalidDataException($"{list} cell {cell} occurs twice.");
    }

    public static void ParsePatterns(StartGameData record, Dictionary<string, int> map) => record.patterns = Cells(map);
    public static void ParseOptions(StartGameData record, Dictionary<string, int> map) => record.options = Cells(map);

    private static int[] Cells(Dictionary<string, int> map)
    {
        var cells = new int[StartGameData.CELL_COUNT];
        foreach (var (key, value) in map)
        {
            if (key == "length") continue;
            int cell = QelGsExtension.ToInt(key);
            if (cell >= 0 && cell < cells.Length) cells[cell] = value;
        }
        return cells;
    }

    public static void ParseHiddens(StartGameData record, Dictionary<string, int> map) =>
        record.hiddenPinkys = map.Where(kv => kv.Key != "length").ToDictionary(kv => QelGsExtension.ToInt(kv.Key), kv => kv.Value);

    public static void ParseMissionBlock(StartGameData record, List<int> list) => record.missionBlockTypeData = list;
    public static void ParseMissionCount(StartGameData record, List<int> list) => record.missionCountData = list;

    /// <summary>Little-endian words that fail as a short record rather than reading past it.</summary>
    private readonly struct Reader
    {
        private readonly byte[] _b;
        public Reader(byte[] b) => _b = b;

        public int U16(int at)
        {
            if (at < 0 || at + 2 > _b.Length) throw new InvalidDataException($"board record ends at {_b.Length}, word wanted at {at}.");
            return _b[at] | _b[at + 1] << 8;
        }

        public int I16(int at) => (short)U16(at);
    }
}
