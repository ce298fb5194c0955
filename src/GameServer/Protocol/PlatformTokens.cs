using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The proofs of a platform login (the messenger stand-in, the guest platform) that the log-in calls take for a
/// platform id as "access_token". Two forms:
/// - "{issued, Unix seconds}.{signature}" or "{issued}.{signature}.{secret}": the user's platform id, the time of issue
///   and the platform's secret when one comes along, signed with this server's own key, which the server makes in its
///   data folder at its first start and which never ships. The game signs with it when it plays on the server it
///   embeds; the secret a signed login carries is the one the server keeps for the id from then on.
/// - "secret.{secret}": the platform's own secret of its user on this machine. The server keeps only its digest, taken
///   when the id's account is made or at a signed login, and takes a later login of that id only with the same secret.
/// A platform id alone is no secret, and nothing that ships makes either form. Keys, tokens and secrets are never logged.
/// </summary>
public sealed class PlatformTokens
{
    /// <summary>The key's file in the server's data folder: the key as text, one line.</summary>
    public const string KeyFile = "platform-login.key";
    public const int MinKeyLength = KeyFiles.MinKeyLength;
    public const int MaxTokenLength = 200;
    public const string SecretPrefix = "secret.";
    public const int MinSecretLength = 32;
    public const int MaxSecretLength = 128;
    /// <summary>A platform signs a token at each log-in; an older one is not taken. Measured on the real clock.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(1);
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    private readonly byte[] _key;

    public PlatformTokens(string key)
    {
        if (key.Length < MinKeyLength) throw new ArgumentException($"A platform token key needs at least {MinKeyLength} characters.", nameof(key));
        _key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>
    /// The key of a data folder, made there (readable by its owner only) when the folder has none. An unreadable or
    /// short one is replaced: only the game embedding this server signs with it, and it takes the new key from the
    /// server itself. <paramref name="problem"/> says what was wrong, never quoting the key.
    /// </summary>
    public static PlatformTokens OpenOrCreate(string dataFolder, out string? problem) =>
        new(KeyFiles.OpenOrCreate(dataFolder, KeyFile, out problem));

    /// <summary>"{issued, Unix seconds}.{signature}" for the platform id, with the platform's secret signed in and after it when given.</summary>
    public string Issue(string platformId, DateTimeOffset now, string? secret = null)
    {
        if (secret != null && !IsSecret(secret)) throw new ArgumentException("Not a secret's form.", nameof(secret));
        var issued = now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return issued + "." + Signature(platformId, issued, secret) + (secret == null ? "" : "." + secret);
    }

    /// <summary>Whether the token was signed with this key, for this platform id, within its lifetime of the real clock.</summary>
    public bool Verify(string platformId, string? token, DateTimeOffset realNow) => Verify(platformId, token, realNow, out _);

    /// <summary>As <see cref="Verify(string, string?, DateTimeOffset)"/>; <paramref name="secret"/> is the secret the token carries, if any.</summary>
    public bool Verify(string platformId, string? token, DateTimeOffset realNow, out string? secret)
    {
        secret = null;
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return false;
        var parts = token.Split('.');
        if (parts.Length is not (2 or 3) || parts[0].Length == 0) return false;
        var issued = parts[0];
        var carried = parts.Length == 3 ? parts[2] : null;
        if (carried != null && !IsSecret(carried)) return false;
        if (!long.TryParse(issued, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)) return false;
        var age = realNow - DateTimeOffset.FromUnixTimeSeconds(Math.Min(seconds, DateTimeOffset.MaxValue.ToUnixTimeSeconds()));
        if (age > Lifetime || age < -ClockSkew) return false;
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signature(platformId, issued, carried)), Encoding.ASCII.GetBytes(parts[1]))) return false;
        secret = carried;
        return true;
    }

    private string Signature(string platformId, string issued, string? secret) =>
        Base64Url(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes("platform-login\n" + platformId + "\n" + issued + (secret == null ? "" : "\n" + secret))));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A new secret (or key): 32 random bytes as lower-case hex.</summary>
    public static string NewSecret() => KeyFiles.NewKey();

    /// <summary>The access token that shows a platform's secret.</summary>
    public static string SecretToken(string secret) => SecretPrefix + secret;

    /// <summary>The secret an access token shows; null for a signed token, none, or a secret out of form.</summary>
    public static string? SecretOf(string? token) =>
        token != null && token.StartsWith(SecretPrefix, StringComparison.Ordinal) && IsSecret(token[SecretPrefix.Length..]) ? token[SecretPrefix.Length..] : null;

    /// <summary>Whether a text has a secret's form: 32 to 128 letters, digits, "-" or "_".</summary>
    public static bool IsSecret(string text) =>
        text.Length is >= MinSecretLength and <= MaxSecretLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>What the server keeps of a secret. A secret is 256 random bits, so a plain digest cannot be guessed back.</summary>
    public static string Digest(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Whether two digests are the same, in a time that does not tell how much of them matched.</summary>
    public static bool SameDigest(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
