using System.Collections;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// One member of a reply's JSON object, written once and then sent as it is stored: its text "key":value in UTF-8,
/// and that text as a gzip member, alone and after a comma. A reply is a series of gzip members (the format allows
/// it), so the stored members go out without being written or compressed again.
/// </summary>
public sealed class StoredMember
{
    public string Key { get; }

    /// <summary>The value as it was written (for reading it back; never changed).</summary>
    public JsonNode Value { get; }

    /// <summary>What the stored copy was made of; a copy made of anything else is made anew.</summary>
    public string MadeOf { get; }

    /// <summary>The sheet was moved to this server's address (sent even when the client holds its version).</summary>
    public bool Readdressed { get; }

    public byte[] Json { get; }
    public byte[] Gzip { get; }
    public byte[] GzipAfterComma { get; }

    public StoredMember(string key, JsonNode value, string madeOf = "", bool readdressed = false)
    {
        Key = key;
        Value = value;
        MadeOf = madeOf;
        Readdressed = readdressed;
        // Written inside an object, as the data object writes its members, and the braces taken off again.
        var whole = Encoding.UTF8.GetBytes(new JsonObject { [key] = value.DeepClone() }.ToJsonString(ReplyData.Json));
        Json = whole[1..^1];
        Gzip = StoredJson.GzipMember(Json, CompressionLevel.Optimal);
        GzipAfterComma = StoredJson.GzipMember([(byte)',', .. Json], CompressionLevel.Optimal);
    }
}

/// <summary>A JSON object of stored members, in their order.</summary>
public sealed class StoredObject(IReadOnlyList<StoredMember> members) : IEnumerable<KeyValuePair<string, JsonNode>>
{
    public IReadOnlyList<StoredMember> Members { get; } = members;

    public int Count => Members.Count;

    public JsonNode? this[string key] => Members.FirstOrDefault(m => m.Key == key)?.Value;

    public IEnumerator<KeyValuePair<string, JsonNode>> GetEnumerator() =>
        Members.Select(m => new KeyValuePair<string, JsonNode>(m.Key, m.Value)).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal static class StoredJson
{
    public static byte[] GzipMember(ReadOnlySpan<byte> bytes, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, level)) gz.Write(bytes);
        return ms.ToArray();
    }

    /// <summary>
    /// The text of a data object with a stored object as its last member: the head (what comes before: the data
    /// object's own members and the stored object's key), the stored members, and the closing braces.
    /// </summary>
    public static byte[] Join(string head, StoredObject stored, string closing, bool gzip)
    {
        var parts = new List<byte[]>(stored.Count * 2 + 2);
        var headBytes = Encoding.UTF8.GetBytes(head);
        var tailBytes = Encoding.UTF8.GetBytes(closing);
        parts.Add(gzip ? GzipMember(headBytes, CompressionLevel.Fastest) : headBytes);
        for (int i = 0; i < stored.Count; i++)
        {
            var m = stored.Members[i];
            if (gzip) parts.Add(i == 0 ? m.Gzip : m.GzipAfterComma);
            else
            {
                if (i > 0) parts.Add(Comma);
                parts.Add(m.Json);
            }
        }
        parts.Add(gzip ? GzipMember(tailBytes, CompressionLevel.Fastest) : tailBytes);
        var body = new byte[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(body, at);
            at += p.Length;
        }
        return body;
    }

    private static readonly byte[] Comma = [(byte)','];

    /// <summary>The start of a data object's text up to the stored object's value: its own members and the key.</summary>
    public static string Head(string envelopeStart, string data, string key) =>
        envelopeStart + data[..^1] + (data.Length > 2 ? "," : "") + JsonSerializer.Serialize(key, ReplyData.Json) + ":{";
}
