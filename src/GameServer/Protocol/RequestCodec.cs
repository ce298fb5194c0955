using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// Reverses the client's request form: "_t" names the key ("v1_0" to "v1_99"), "_data" is Base64 of the scrambled
/// parameter text, "_c" the first four MD5 bytes of the plain text. Anything that does not check is refused whole.
/// </summary>
public sealed class RequestCodec
{
    private const string KeyPrefix = "v1_";
    private readonly ProtocolSettings _settings;

    public RequestCodec(ProtocolSettings settings) => _settings = settings;

    /// <summary>The parameter text of a request form; <see cref="ErrorCodes.RequestRejected"/> when any field does not check.</summary>
    public string Unscramble(string? data, string? keyField, string? tag)
    {
        if (string.IsNullOrEmpty(data) || string.IsNullOrEmpty(keyField) || string.IsNullOrEmpty(tag))
            throw Rejected("a form field is missing");
        if (!keyField.StartsWith(KeyPrefix, StringComparison.Ordinal)
            || !int.TryParse(keyField.AsSpan(KeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            || index >= ProtocolSettings.KeyCount)
            throw Rejected("unknown key");
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            throw Rejected("data is not Base64");
        }
        var text = Scramble(Encoding.UTF8.GetString(bytes), _settings.Key(index));
        if (!string.Equals(MakeTag(text), tag, StringComparison.Ordinal)) throw Rejected("tag does not match");
        return text;
    }

    /// <summary>Exclusive-or with the key, character by character; its own inverse.</summary>
    public static string Scramble(string text, string key)
    {
        var chars = new char[text.Length];
        for (int i = 0; i < text.Length; i++) chars[i] = (char)(text[i] ^ key[i % key.Length]);
        return new string(chars);
    }

    public static string MakeTag(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)), 0, 4);

    private static ApiError Rejected(string why) => new(ErrorCodes.RequestRejected, "request rejected: " + why);
}
