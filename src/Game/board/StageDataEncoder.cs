using SharpCompress.Compressors.LZMA;

namespace TwinTiles.Board;

/// <summary>
/// Writes a stage's board data: the record the decoder reads, LZMA-compressed in the single-stream
/// container and Base64-encoded. Used by the stage generator and by tests.
/// </summary>
public static class StageDataEncoder
{
    /// <summary>What a board record holds. Version 3 carries the mode, hidden pictures and missions; 4 marks a bonus board.</summary>
    public sealed class Board
    {
        public int index;
        public int version = 1;
        public int blockSetCount = 2;
        public int[] patterns = new int[StartGameData.CELL_COUNT];
        public int[] options = new int[StartGameData.CELL_COUNT];
        public GAME_MODE gameMode = GAME_MODE.ALL_CLEAR;
        public Dictionary<int, int> hidden = new();
        public List<int> missionTypes = new();
        public List<int> missionCounts = new();
    }

    public static byte[] WriteRecord(Board b)
    {
        using var ms = new MemoryStream();
        void W(int v) { ms.WriteByte((byte)v); ms.WriteByte((byte)(v >> 8)); }
        W(b.index);
        W(b.version);
        var cells = Enumerable.Range(0, b.patterns.Length).Where(i => b.patterns[i] != 0).ToList();
        W(cells.Count);
        foreach (var c in cells) { W(c); W(b.patterns[c]); }
        ms.Write(new byte[10]);                 // unread by the game
        W(b.blockSetCount);
        ms.Write(new byte[3]);                  // unread by the game
        var covered = Enumerable.Range(0, b.options.Length).Where(i => b.options[i] != 0).ToList();
        W(covered.Count);
        foreach (var c in covered) { W(c); W(b.options[c]); }
        if (b.version == 3)
        {
            W((int)b.gameMode);
            W(b.hidden.Count);
            foreach (var (cell, anchor) in b.hidden) { W(cell); W(anchor); }
            W(b.missionTypes.Count);
            foreach (var t in b.missionTypes) W(t);
            W(b.missionCounts.Count);
            foreach (var n in b.missionCounts) W(n);
        }
        return ms.ToArray();
    }

    /// <summary>LZMA in the single-stream container: properties, the decoded size, the data.</summary>
    public static byte[] CompressByLZMA(byte[] data)
    {
        using var packed = new MemoryStream();
        byte[] props;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(eos: false, dictionary: 1 << 16), false, packed))
        {
            lzma.Write(data, 0, data.Length);
            props = lzma.Properties;
        }
        var result = new byte[13 + packed.Length];
        props.CopyTo(result, 0);
        BitConverter.GetBytes((long)data.Length).CopyTo(result, 5);
        packed.ToArray().CopyTo(result, 13);
        return result;
    }

    public static string Encode(Board b) => Convert.ToBase64String(CompressByLZMA(WriteRecord(b)));
}
