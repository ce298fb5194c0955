using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The desktop store's proof of a purchase: it signs the receipt text it hands out with a key that it and the game
/// server hold as a setting, and the server grants a purchase only for a receipt with a valid signature. The key,
/// the receipts and the signatures are never logged.
/// </summary>
public sealed class StoreReceipts
{
    /// <summary>The key of a fresh install; the shipped settings file holds the same, and either side may change it there.</summary>
    public const string DefaultKey = "7c1e0b5a94d2f36e8a0b4c7d19e5f2a63b8d0c4e7f1a2b5c9d3e6f80a1b4c7d2";
    /// <summary>The settings file of the content folder that the game and the server share: {"receiptKey": "..."}.</summary>
    public const string SettingsFile = "settings/desktop_store.json";
    public const int MinKeyLength = 32;
    public const int MaxReceiptLength = 4096;

    private readonly byte[] _key;

    public StoreReceipts(string key)
    {
        if (key.Length < MinKeyLength) throw new ArgumentException($"A receipt key needs at least {MinKeyLength} characters.", nameof(key));
        _key = Encoding.UTF8.GetBytes(key);
    }

    public static StoreReceipts FromContent(string contentFolder) => new(LoadKey(contentFolder).key);

    /// <summary>The signature of a receipt text, Base64.</summary>
    public string Sign(string receipt) => Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("store-receipt\n" + receipt)));

    public bool Verify(string? receipt, string? signature)
    {
        if (string.IsNullOrEmpty(receipt) || string.IsNullOrEmpty(signature) || receipt.Length > MaxReceiptLength || signature.Length > 100) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(receipt)), Encoding.ASCII.GetBytes(signature));
    }

    /// <summary>The "receiptKey" of the settings file; the default key, with the reason, when it is missing or too short. The reason never quotes the key.</summary>
    public static (string key, string? problem) LoadKey(string contentFolder)
    {
        var file = Path.Combine(contentFolder, SettingsFile);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("receiptKey", out var k)
                && k.ValueKind == JsonValueKind.String && k.GetString() is { Length: >= MinKeyLength } key)
                return (key, null);
            return (DefaultKey, $"{SettingsFile} has no \"receiptKey\" of at least {MinKeyLength} characters");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (DefaultKey, $"{SettingsFile} could not be read ({e.GetType().Name})");
        }
    }
}
