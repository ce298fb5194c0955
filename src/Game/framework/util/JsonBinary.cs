using System.Text.Json.Nodes;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Framework.Util;

/// <summary>
/// The JSON document model's compressed binary form: the tagged binary form of <see cref="BinaryJsonNode"/>,
/// compressed with BZip2.
/// </summary>
public static class JsonBinary
{
    public static byte[]? SaveToCompressedBytes(JsonNode node)
    {
        var raw = BinaryJsonNode.Encode(node);
        return QELZip.Compress(raw, 0, raw.Length);
    }

    /// <summary>The node of a compressed binary form; null (never a throw) when the bytes are not one.</summary>
    public static JsonNode? LoadFromCompressedBytes(byte[] bytes)
    {
        try
        {
            var raw = QELZip.Decompress(bytes, 0, bytes.Length);
            return raw == null ? null : BinaryJsonNode.Decode(raw);
        }
        catch (Exception)
        {
            // Whatever the decompressor or the reader throws, a damaged file is no document.
            return null;
        }
    }
}
