using System.IO.Compression;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The "data" object of one reply. Batch items add to the same object: a set key gathers the children of every
/// item (the client merges sets child by child), any other key holds the last value given.
/// </summary>
public sealed class ReplyData
{
    public static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JsonObject Data { get; }

    public ReplyData(JsonObject? data = null) => Data = data ?? new JsonObject();

    public void Set(string key, JsonNode value) => Data[key] = value;

    /// <summary>The key of the stored object sent after every other member of the data object; null when none.</summary>
    public string? StoredKey { get; private set; }

    public StoredObject? Stored { get; private set; }

    /// <summary>Sends an object of members written once before (the log-in's sheets) as the data object's last member.</summary>
    public void SetStored(string key, StoredObject value)
    {
        Data.Remove(key);
        StoredKey = key;
        Stored = value;
    }

    /// <summary>The data object's JSON text as the client reads it, a stored object included.</summary>
    public string Text()
    {
        var data = Data.ToJsonString(Json);
        if (Stored == null) return data;
        return Encoding.UTF8.GetString(StoredJson.Join(StoredJson.Head("", data, StoredKey!), Stored, "}}", gzip: false));
    }

    /// <summary>A plain text answer ("otp", "result").</summary>
    public void SetText(string key, string value) => Data[key] = value;

    /// <summary>A yes-or-no answer ("success", "registered"), as the text "true" or "false".</summary>
    public void SetTruth(string key, bool value) => Data[key] = value ? "true" : "false";

    /// <summary>Puts a child into a set key, making the set when it is not there yet.</summary>
    public void SetChild(string setKey, string childKey, JsonNode value) => EnsureSet(setKey)[childKey] = value;

    /// <summary>Names a set key with no children, as reads of features without data answer.</summary>
    public JsonObject EnsureSet(string setKey)
    {
        if (Data[setKey] is JsonObject set) return set;
        set = new JsonObject();
        Data[setKey] = set;
        return set;
    }

    /// <summary>The error object the client's error table reads.</summary>
    public static JsonObject Error(ApiError e) => new()
    {
        ["error"] = new JsonObject
        {
            ["code"] = e.Code.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["msg"] = e.Message,
            ["data"] = "",
            ["api"] = e.Api ?? "",
        },
    };

    /// <summary>
    /// {"_stm": server time in Unix milliseconds, "data": the data object's JSON text} as UTF-8 bytes, gzipped when
    /// asked; a stored object goes in as the data object's last member under its key, from its stored bytes.
    /// </summary>
    public static byte[] Envelope(string data, long nowMs, bool gzip, string? storedKey = null, StoredObject? stored = null)
    {
        var start = "{\"_stm\":" + nowMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"data\":";
        if (stored != null && storedKey != null) return StoredJson.Join(StoredJson.Head(start, data, storedKey), stored, "}}}", gzip);
        var text = start + data + "}";
        var bytes = Encoding.UTF8.GetBytes(text);
        if (!gzip) return bytes;
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest)) gz.Write(bytes);
        return ms.ToArray();
    }
}
