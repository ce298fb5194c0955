/*
 * Turns a JSON tree into compact bytes and back, the format the picture cache index is saved in.
 * Encode walks the tree through Write, where TagOf picks the tag of a value; Decode walks the
 * bytes through Read, where Count checks a length before its loop starts. Writer and reader must
 * agree on tags, widths and order, as the bytes carry no other description. An array holding just
 * "7" takes ten bytes: tag 1, a four-byte count, tag 4, a four-byte integer.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace TwinTiles.Framework.UI.Urlimage;

/// <summary>
/// The binary form of a JSON document whose values are texts: one tag byte per node (1 array, 2 object,
/// 3 text, 4 integer, 5 double, 6 bool, 7 float), little-endian numbers and length-prefixed UTF-8 strings.
/// A text is stored under the first numeric or bool tag that gives back exactly the same text, else as text;
/// numbers and bools read back as texts.
/// </summary>
public static class BinaryJsonNode
{
    /// <summary>
    /// These numbers are stored in saved files, so changing one makes existing files read wrongly.
    /// </summary>
    private const byte ARRAY = 1, OBJECT = 2, TEXT = 3, INT = 4, DOUBLE = 5, BOOL = 6, FLOAT = 7;
    private const int MaxCount = 1 << 24;

    public static byte[] Encode(JsonNode node)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) Write(w, node);
        return ms.ToArray();
    }

    /// <summary>The first node of the bytes (anything after it is ignored); throws <see cref="InvalidDataException"/> when malformed.</summary>
    public static JsonNode Decode(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        // An early end surfaces as the same exception type as a bad tag or count, so callers can
        // treat both as a malformed document.
        try { return Read(r, 0); }
        catch (EndOfStreamException e) { throw new InvalidDataException("The document ends too early.", e); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("A text is not UTF-8.", e); }
    }

    /// <summary>The tag a text value is stored under.</summary>
    public static int TagOf(string text)
    {
        // Parsing alone is not enough, since the exact text must come back: "007" parses as 7 but
        // formats as "7", so it stays text, and so does "true", which formats as "True".
        // "1700000000000" overflows an int and a float gives "1.7E+12", so it becomes a double.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && Format(i) == text) return INT;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && Format(f) == text) return FLOAT;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && Format(d) == text) return DOUBLE;
        if (bool.TryParse(text, out var b) && Format(b) == text) return BOOL;
        return TEXT;
    }

    private static string Format(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Format(double v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Format(bool v) => v.ToString();

    private static void Write(BinaryWriter w, JsonNode? node)
    {
        switch (node)
        {
            case JsonArray arr:
                w.Write(ARRAY);
                w.Write(arr.Count);
                foreach (var item in arr) Write(w, item);
                return;
            case JsonObject obj:
                w.Write(OBJECT);
                w.Write(obj.Count);
                foreach (var (key, value) in obj)
                {
                    w.Write(key);
                    Write(w, value);
                }
                return;
        }
        // A string is taken without its JSON quotes; other values use their JSON form, so the
        // number 5 is tagged as "5" would be. A null node is stored as an empty text and does not
        // come back as null.
        var text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString() ?? string.Empty;
        switch (TagOf(text))
        {
            case INT: w.Write(INT); w.Write(int.Parse(text, CultureInfo.InvariantCulture)); break;
            case FLOAT: w.Write(FLOAT); w.Write(float.Parse(text, CultureInfo.InvariantCulture)); break;
            case DOUBLE: w.Write(DOUBLE); w.Write(double.Parse(text, CultureInfo.InvariantCulture)); break;
            case BOOL: w.Write(BOOL); w.Write(bool.Parse(text)); break;
            default: w.Write(TEXT); w.Write(text); break;
        }
    }

    private static JsonNode Read(BinaryReader r, int depth)
    {
        // The root is depth 0 and depth 64 is still read; the limit keeps damaged bytes from
        // recursing until the stack runs out.
        if (depth > 64) throw new InvalidDataException("The document nests too deeply.");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case ARRAY:
            {
                int n = Count(r);
                var arr = new JsonArray();
                for (int i = 0; i < n; i++) arr.Add(Read(r, depth + 1));
                return arr;
            }
            case OBJECT:
            {
                int n = Count(r);
                var obj = new JsonObject();
                for (int i = 0; i < n; i++)
                {
                    var key = r.ReadString();
                    // A repeated key replaces the value read before it.
                    obj[key] = Read(r, depth + 1);
                }
                return obj;
            }
            case TEXT: return JsonValue.Create(r.ReadString());
            case INT: return JsonValue.Create(Format(r.ReadInt32()));
            case DOUBLE: return JsonValue.Create(Format(r.ReadDouble()));
            case BOOL: return JsonValue.Create(Format(r.ReadByte() != 0));
            case FLOAT: return JsonValue.Create(Format(r.ReadSingle()));
            default: throw new InvalidDataException($"Unknown node tag {tag}.");
        }
    }

    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        // An element takes at least its one tag byte, so a count above the bytes left cannot be
        // true: with 10 bytes left, 11 is refused before anything is built.
        if (n < 0 || n > MaxCount || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException($"Bad element count {n}.");
        return n;
    }
}
