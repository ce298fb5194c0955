using SharpCompress.Compressors;
using SharpCompress.Compressors.BZip2;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

/// <summary>BZip2 over byte ranges.</summary>
public static class QELZip
{
    private const int HeaderLevelOffset = 3;

    /// <summary>A complete BZip2 stream of the range; null after an input/output error.</summary>
    public static byte[]? Compress(byte[] inByteArr, int inOffset, int inSize)
    {
        var result = Run(inByteArr, inOffset, inSize, (input, output) =>
        {
            using var bz = BZip2Stream.Create(output, CompressionMode.Compress, false, leaveOpen: true, false);
            input.CopyTo(bz);
        });
        // The library always writes block size 9; inputs under 9 bytes declare their own size, which
        // stays a valid stream because its single block is far smaller than the declared size.
        if (result != null && result.Length > HeaderLevelOffset) result[HeaderLevelOffset] = (byte)('0' + Math.Min(Math.Max(inSize, 1), 9));
        return result;
    }

    /// <summary>The bytes of the BZip2 stream in the range; a corrupt stream throws.</summary>
    public static byte[]? Decompress(byte[] inData, int inOffset, int inSize) =>
        Run(inData, inOffset, inSize, (input, output) =>
        {
            using var bz = BZip2Stream.Create(input, CompressionMode.Decompress, false, leaveOpen: true, false);
            bz.CopyTo(output);
        });

    private static byte[]? Run(byte[] data, int offset, int size, Action<Stream, Stream> transform)
    {
        using var input = new MemoryStream(data, offset, size, writable: false);
        using var output = new MemoryStream();
        try { transform(input, output); }
        catch (IOException e)
        {
            QelDebug.Log(e.Message);
            return null;
        }
        return output.ToArray();
    }
}
