using System.Text.Json;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// What the server shares with the client's settings file (content/ApiSpec.json): the 100 scramble keys and the
/// URL postfix. The keys are configuration; they are never logged or written anywhere by the server.
/// </summary>
public sealed class ProtocolSettings
{
    public const int KeyCount = 100;
    public const int KeyLength = 40;

    private readonly string[] _keys;
    public string UrlPostfix { get; }

    public ProtocolSettings(IReadOnlyList<string> keys, string? urlPostfix)
    {
        if (!IsUsableKeyTable(keys))
            throw new InvalidOperationException($"The scramble key table must hold {KeyCount} keys of {KeyLength} lower-case hexadecimal digits.");
        _keys = keys.ToArray();
        UrlPostfix = urlPostfix ?? string.Empty;
    }

    /// <summary>Reads "scramble_keys" and "urlPostfix" of the shared settings file.</summary>
    public static ProtocolSettings Load(string apiSpecFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(apiSpecFile));
        var root = doc.RootElement;
        var keys = root.TryGetProperty("scramble_keys", out var k) && k.ValueKind == JsonValueKind.Array
            ? k.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToList()
            : new List<string>();
        var postfix = root.TryGetProperty("urlPostfix", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : "";
        return new ProtocolSettings(keys, postfix);
    }

    public string Key(int index) => _keys[index];

    public static bool IsUsableKeyTable(IReadOnlyList<string>? keys) =>
        keys is { Count: KeyCount } && keys.All(k => k is { Length: KeyLength } && k.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'));
}
