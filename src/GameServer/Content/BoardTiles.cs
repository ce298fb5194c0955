using SharpCompress.Compressors.LZMA;

namespace TwinTiles.GameServer.Content;

/// <summary>
/// Reads a stage sheet's board data as the game does (Base64 of an LZMA stream in the single-stream container: five
/// property bytes, the decoded size, the data) far enough to count its tiles.
/// </summary>
public static class BoardTiles
{
    /// <summary>No board record comes near this; a container that claims more is damaged.</summary>
    private const long MaxRecordBytes = 1 << 20;
    private const int CellCount = 110;

    /// <summary>The face tiles the board deals (the plain faces, the question tile and the ink tile), which go in pairs.</summary>
    public static int FaceTiles(string boardData)
    {
        var record = Record(boardData);
        int cells = Word(record, 4), faces = 0;
        for (int i = 0; i < cells; i++)
        {
            int cell = Word(record, 6 + 4 * i), pattern = Word(record, 8 + 4 * i);
            if (cell >= CellCount) throw new InvalidDataException($"cell {cell} is outside the board");
            if (IsFace(pattern)) faces++;
        }
        return faces;
    }

    /// <summary>Whether a cell's pattern deals a face tile (a plain face, the question tile, the ink tile).</summary>
    public static bool IsFace(int pattern) => pattern is >= 1 and <= 7 or 23;

    /// <summary>How many tiles of each kind (the game's tile type number) the board's own cells hold.</summary>
    public static Dictionary<int, int> TilesByKind(string boardData)
    {
        var record = Record(boardData);
        int cells = Word(record, 4);
        var kinds = new Dictionary<int, int>();
        for (int i = 0; i < cells; i++)
        {
            int cell = Word(record, 6 + 4 * i), pattern = Word(record, 8 + 4 * i);
            if (cell >= CellCount) throw new InvalidDataException($"cell {cell} is outside the board");
            if (pattern != 0) kinds[pattern] = kinds.GetValueOrDefault(pattern) + 1;
        }
        return kinds;
    }

    /// <summary>A play whose board records no mode of its own: won when every counted tile is gone.</summary>
    public const int AllClearMode = 1;

    /// <summary>
    /// The play's mode the board records, as the game reads it: the bonus stage's (101) for a record of version 4,
    /// the mode after the cover list for one of version 3, else the all-clear.
    /// </summary>
    public static int Mode(string boardData)
    {
        var record = Record(boardData);
        int version = Word(record, 2);
        if (version == 4) return 101;
        int end = 6 + 4 * Word(record, 4);
        int at = end + 17 + 4 * Word(record, end + 15);
        return version == 3 && at < record.Length - 1 ? Word(record, at) : AllClearMode;
    }

    private static int Word(byte[] b, int at) =>
        at + 1 < b.Length ? b[at] | b[at + 1] << 8 : throw new InvalidDataException("the record is shorter than its counts");

    private static byte[] Record(string boardData)
    {
        byte[] data;
        try
        {
            data = Convert.FromBase64String(boardData);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("not Base64: " + e.Message, e);
        }
        if (data.Length < 13) throw new InvalidDataException("the container is shorter than its header");
        long size = BitConverter.ToInt64(data, 5);
        if (size < 0 || size > MaxRecordBytes) throw new InvalidDataException($"the container claims {size} bytes");
        using var input = new MemoryStream(data, 13, data.Length - 13);
        using var output = new MemoryStream();
        try
        {
            var decoder = new Decoder();
            decoder.SetDecoderProperties(data[..5]);
            decoder.Code(input, output, input.Length, size, null);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("damaged LZMA data: " + e.Message, e);
        }
        if (output.Length != size) throw new InvalidDataException($"the data ended after {output.Length} of {size} bytes");
        return output.ToArray();
    }
}
