using TwinTiles.Framework.Core;
using SharpCompress.Compressors;
using SharpCompress.Compressors.BZip2;

namespace TwinTiles.Framework.Util;

/// <summary>BZip2 over byte ranges.</summary>
public static class QELZip
{
    private const int HeaderLevelOffset = 3;

    /// <summary>A complete BZip2 stream of the range; null after an input/output error.</summary>
    public static byte[]? Compress(byte[] inByteArr, int inOffset, int inSize)
    {
        using var input = new MemoryStream(inByteArr, inOffset, inSize, writable: false);
        using var output = new MemoryStream();
        try
        {
            using (var bz = BZip2Stream.Create(output, CompressionMode.Compress, false, leaveOpen: true, false))
                input.CopyTo(bz);
        }
        catch (IOException e)
        {
            QelDebug.Log(e.Message);
            return null;
        }
        var result = output.ToArray();
        // The library always writes block size 9; inputs under 9 bytes declare their own size, which
        // stays a valid stream because its single block is far smaller than the declared size.
        int level = Math.Min(Math.Max(inSize, 1), 9);
        if (result.Length > HeaderLevelOffset) result[HeaderLevelOffset] = (byte)('0' + level);
        return result;
    }

    /// <summary>The bytes of the BZip2 stream in the range; a corrupt stream throws.</summary>
    public static byte[]? Decompress(byte[] inData, int inOffset, int inSize)
    {
        using var input = new MemoryStream(inData, inOffset, inSize, writable: false);
        using var output = new MemoryStream();
        try
        {
            using (var bz = BZip2Stream.Create(input, CompressionMode.Decompress, false, leaveOpen: true, false))
                bz.CopyTo(output);
        }
        catch (IOException e)
        {
            QelDebug.Log(e.Message);
            return null;
        }
        return output.ToArray();
    }
}
