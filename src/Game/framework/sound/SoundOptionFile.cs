using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Sound;

/// <summary>
/// The sound option file: one JSON object of text values in the document model's binary form: byte 2
/// (object), the entry count as a little-endian 32-bit integer, then per entry the key and byte 3 (text)
/// with the value, both strings with a 7-bit variable-length byte count.
/// </summary>
public static class SoundOptionFile
{
    private const byte ObjectTag = 2;
    private const byte TextTag = 3;
    private const int MaxEntries = 4096;

    public static byte[] Encode(JsonObject data)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            var entries = data.Where(kv => kv.Value is JsonValue v && v.TryGetValue<string>(out _)).ToList();
            w.Write(ObjectTag);
            w.Write(entries.Count);
            foreach (var (key, value) in entries)
            {
                w.Write(key);
                w.Write(TextTag);
                w.Write(value!.GetValue<string>());
            }
        }
        return ms.ToArray();
    }

    /// <summary>The object in the bytes; false when they are not an object of text values.</summary>
    public static bool TryDecode(byte[] bytes, out JsonObject data, out string? error)
    {
        data = new JsonObject();
        error = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, true));
            if (r.ReadByte() != ObjectTag) { error = "not an object"; return false; }
            int count = r.ReadInt32();
            if (count < 0 || count > MaxEntries) { error = $"entry count {count}"; return false; }
            for (int i = 0; i < count; i++)
            {
                var key = r.ReadString();
                if (r.ReadByte() != TextTag) { error = $"value of \"{key}\" is not text"; data = new JsonObject(); return false; }
                data[key] = r.ReadString();
            }
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
        {
            error = e.Message;
            data = new JsonObject();
            return false;
        }
    }

    /// <summary>The stored options; an empty object when the file is missing or unreadable.</summary>
    public static JsonObject Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new JsonObject();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarningFormat("[SoundOptionFile] {0} could not be read, starting with no options: {1}", path, e.Message);
            return new JsonObject();
        }
        if (TryDecode(bytes, out var data, out var error)) return data;
        QelDebug.LogWarningFormat("[SoundOptionFile] {0} is damaged ({1}); starting with no options.", path, error);
        return new JsonObject();
    }

    /// <summary>Writes the options whole; false when the file cannot be written.</summary>
    public static bool Save(string path, JsonObject data)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, Encode(data));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarningFormat("[SoundOptionFile] {0} could not be written: {1}", path, e.Message);
            return false;
        }
    }
}
