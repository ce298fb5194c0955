using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Nodes = System.Text.Json.Nodes;

namespace TwinTiles.Framework.Util;

/// <summary>
/// The JSON document model's compressed binary form: one tag byte per node (array 1, object 2, text 3, integer 4,
/// double 5, flag 6, float 7), counts as little-endian 32-bit integers, texts as UTF-8 after a 7-bit length, the
/// whole compressed with BZip2.
/// </summary>
public static class JsonBinary
{
    private const byte Array = 1, Object = 2, Text = 3, Int = 4, Double = 5, Bool = 6, Float = 7;

    public static byte[]? SaveToCompressedBytes(JsonNode node)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) Write(w, node);
        var raw = ms.ToArray();
        return QELZip.Compress(raw, 0, raw.Length);
    }

    /// <summary>The node of a compressed binary form; null (never a throw) when the bytes are not one.</summary>
    public static JsonNode? LoadFromCompressedBytes(byte[] bytes)
    {
        try
        {
            var raw = QELZip.Decompress(bytes, 0, bytes.Length);
            if (raw == null) return null;
            using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
            return Read(r, 0);
        }
        catch (Exception)
        {
            // Whatever the decompressor or the reader throws, a damaged file is no document.
            return null;
        }
    }

    private static void Write(BinaryWriter w, JsonNode? node)
    {
        switch (node)
        {
            case JsonArray a:
                w.Write(Array);
                w.Write(a.Count);
                foreach (var child in a) Write(w, child);
                break;
            case Nodes.JsonObject o:
                w.Write(Object);
                w.Write(o.Count);
                foreach (var (key, child) in o)
                {
                    w.Write(key);
                    Write(w, child);
                }
                break;
            default:
                WriteValue(w, ValueText(node));
                break;
        }
    }

    private static string ValueText(JsonNode? node) => node switch
    {
        null => "null",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(),
    };

    // The first kind whose reading of the text writes it back unchanged.
    private static void WriteValue(BinaryWriter w, string text)
    {
        var inv = CultureInfo.InvariantCulture;
        if (int.TryParse(text, NumberStyles.Integer, inv, out var i) && i.ToString(inv) == text) { w.Write(Int); w.Write(i); return; }
        if (float.TryParse(text, NumberStyles.Float, inv, out var f) && f.ToString(inv) == text) { w.Write(Float); w.Write(f); return; }
        if (double.TryParse(text, NumberStyles.Float, inv, out var d) && d.ToString(inv) == text) { w.Write(Double); w.Write(d); return; }
        if (text is "true" or "false") { w.Write(Bool); w.Write(text == "true"); return; }
        w.Write(Text);
        w.Write(text);
    }

    private static JsonNode? Read(BinaryReader r, int depth)
    {
        if (depth > 64) throw new InvalidDataException("nested too deep");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case Array:
            {
                int n = Count(r);
                var a = new JsonArray();
                for (int k = 0; k < n; k++) a.Add(Read(r, depth + 1));
                return a;
            }
            case Object:
            {
                int n = Count(r);
                var o = new Nodes.JsonObject();
                for (int k = 0; k < n; k++)
                {
                    var key = r.ReadString();
                    o[key] = Read(r, depth + 1);
                }
                return o;
            }
            case Text: return JsonValue.Create(r.ReadString());
            case Int: return JsonValue.Create(r.ReadInt32());
            case Double: return JsonValue.Create(r.ReadDouble());
            case Bool: return JsonValue.Create(r.ReadBoolean());
            case Float: return JsonValue.Create(r.ReadSingle());
            default: throw new InvalidDataException("unknown tag " + tag);
        }
    }

    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > 1 << 20) throw new InvalidDataException("bad count");
        return n;
    }
}
