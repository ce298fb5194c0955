using TwinTiles.Framework.Core;
using System.Security.Cryptography;
using System.Text;

namespace TwinTiles.Framework.Util;

/// <summary>
/// AES-256 in ECB mode with PKCS#7 padding, over bytes and over text (text results as Base64).
/// Every key text is shaped to 32 characters first; the default key is set once at start-up.
/// </summary>
public static class AES
{
    private sealed class DefaultKey { public string Value = string.Empty; }

    /// <summary>The default key of the current world; empty until <see cref="Initalize"/>.</summary>
    internal static string _AESKey
    {
        get
        {
            var ctx = EngineContext.CurrentOrNull;
            return ctx != null && ctx.Singletons.TryGetValue(typeof(DefaultKey), out var k) ? ((DefaultKey)k).Value : string.Empty;
        }
        private set => EngineContext.Current.Singletons[typeof(DefaultKey)] = new DefaultKey { Value = value };
    }

    /// <summary>Sets the default key: the first 32 characters, padded with '.' to 32.</summary>
    public static void Initalize(string inKey)
    {
        inKey ??= string.Empty;
        _AESKey = inKey[..Math.Min(inKey.Length, 32)].PadRight(32, '.');
    }

    /// <summary>Shapes a key text to 32 characters: cut when longer, repeated cyclically when shorter.</summary>
    public static string SetSecretKey32(string inRawSecretkey)
    {
        ArgumentNullException.ThrowIfNull(inRawSecretkey);
        if (inRawSecretkey.Length == 0) throw new ArgumentException("The key text is empty.", nameof(inRawSecretkey));
        if (inRawSecretkey.Length >= 32) return inRawSecretkey[..32];
        var sb = new StringBuilder(32);
        while (sb.Length < 32) sb.Append(inRawSecretkey[sb.Length % inRawSecretkey.Length]);
        return sb.ToString();
    }

    private static Aes CreateCipher(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(SetSecretKey32(key));
        if (bytes.Length != 32) throw new CryptographicException("The shaped key is not 32 bytes.");
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }

    public static byte[] EncryptFromStream(byte[] inData, string inKey)
    {
        ArgumentNullException.ThrowIfNull(inData);
        using var aes = CreateCipher(inKey);
        return aes.EncryptEcb(inData, PaddingMode.PKCS7);
    }

    /// <summary>Wrong keys and damaged data fail the padding check with a <see cref="CryptographicException"/>.</summary>
    public static byte[] DecryptFromStream(byte[] inData, string inKey)
    {
        ArgumentNullException.ThrowIfNull(inData);
        using var aes = CreateCipher(inKey);
        return aes.DecryptEcb(inData, PaddingMode.PKCS7);
    }

    /// <summary>With the default key; null while none is set.</summary>
    public static byte[]? EncryptFromStream(byte[] inByteArr)
    {
        var key = _AESKey;
        return key.Length == 0 ? null : EncryptFromStream(inByteArr, key);
    }

    /// <summary>With the default key; null while none is set.</summary>
    public static byte[]? Decrypt(byte[] inByteArr)
    {
        var key = _AESKey;
        return key.Length == 0 ? null : DecryptFromStream(inByteArr, key);
    }

    public static string Encrypt(string toEncrypt, string key) =>
        Convert.ToBase64String(EncryptFromStream(Encoding.UTF8.GetBytes(toEncrypt), key));

    /// <summary>
    /// The plain text; the empty text for null, "" and "null"; null when the text is not Base64 or
    /// does not decrypt under the key (never the cipher text handed back as if it were plain).
    /// </summary>
    public static string? Decrypt(string? toDecrypt, string key)
    {
        if (string.IsNullOrEmpty(toDecrypt) || toDecrypt == "null") return string.Empty;
        return TryDecrypt(toDecrypt, key, out var plain) ? plain : null;
    }

    /// <summary>Decrypts Base64 cipher text; false (and a log line without the text) when it fails.</summary>
    public static bool TryDecrypt(string toDecrypt, string key, out string plain)
    {
        plain = string.Empty;
        using var aes = CreateCipher(key);
        byte[] data;
        try { data = Convert.FromBase64String(toDecrypt); }
        catch (FormatException)
        {
            QelDebug.LogWarning("[AES] Decrypt failed: the text is not Base64.");
            return false;
        }
        try { plain = Encoding.UTF8.GetString(aes.DecryptEcb(data, PaddingMode.PKCS7)); }
        catch (CryptographicException)
        {
            QelDebug.LogWarning("[AES] Decrypt failed: wrong key or damaged text.");
            return false;
        }
        return true;
    }

    public static string Encrypt(string toEncrypt) => Encrypt(toEncrypt, _AESKey);

    public static string? Decrypt(string? toDecrypt) => Decrypt(toDecrypt, _AESKey);
}
