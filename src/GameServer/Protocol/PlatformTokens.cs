using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The proof that a social platform (the messenger stand-in, the guest platform) has logged its user in: the
/// platform signs the user's platform id and the time of issue with a key that it and the game server hold as a
/// setting, and the log-in calls accept a platform id only with a valid token for it. A platform id alone is no
/// secret. The key and the tokens are never logged.
/// </summary>
public sealed class PlatformTokens
{
    /// <summary>The key of a fresh install; the shipped settings file holds the same, and either side may change it there.</summary>
    public const string DefaultKey = "beb4da577ed6b3f08aa2685a814c6f8d363e479c4ddd4bca4ebcb68a230df4c2";
    /// <summary>The settings file of the content folder that the game and the server share: {"tokenKey": "..."}.</summary>
    public const string SettingsFile = "settings/platform_login.json";
    public const int MinKeyLength = 32;
    public const int MaxTokenLength = 200;
    /// <summary>A platform issues a token at each log-in; an old one is not taken.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(1);
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    private readonly byte[] _key;

    public PlatformTokens(string key)
    {
        if (key.Length < MinKeyLength) throw new ArgumentException($"A platform token key needs at least {MinKeyLength} characters.", nameof(key));
        _key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>The token of the settings file's key in a content folder (the default key without a usable file).</summary>
    public static PlatformTokens FromContent(string contentFolder) => new(LoadKey(contentFolder).key);

    /// <summary>"{issued, Unix seconds}.{signature}" for the platform id.</summary>
    public string Issue(string platformId, DateTimeOffset now)
    {
        var issued = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return issued + "." + Signature(platformId, issued);
    }

    /// <summary>Whether the token was issued with this key, for this platform id, within its lifetime.</summary>
    public bool Verify(string platformId, string? token, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        int dot = token.IndexOf('.');
        if (dot <= 0) return false;
        var issued = token[..dot];
        if (!long.TryParse(issued, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)) return false;
        var age = now - DateTimeOffset.FromUnixTimeSeconds(Math.Min(seconds, DateTimeOffset.MaxValue.ToUnixTimeSeconds()));
        if (age > Lifetime || age < -ClockSkew) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signature(platformId, issued)), Encoding.ASCII.GetBytes(token[(dot + 1)..]));
    }

    private string Signature(string platformId, string issued) =>
        Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("platform-login\n" + platformId + "\n" + issued)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The "tokenKey" of the settings file; the default key, with the reason, when the file is missing, unreadable or
    /// its key too short. The reason never quotes the key.
    /// </summary>
    public static (string key, string? problem) LoadKey(string contentFolder)
    {
        var file = Path.Combine(contentFolder, SettingsFile);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("tokenKey", out var k)
                && k.ValueKind == JsonValueKind.String && k.GetString() is { Length: >= MinKeyLength } key)
                return (key, null);
            return (DefaultKey, $"{SettingsFile} has no \"tokenKey\" of at least {MinKeyLength} characters");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (DefaultKey, $"{SettingsFile} could not be read ({e.GetType().Name})");
        }
    }
}
