using System.Text;

namespace TwinTiles.Framework.Util;

/// <summary>Standard Base64 (RFC 4648 alphabet, "=" padding, no line breaks).</summary>
public static class Base64
{
    public static string Encode(byte[] inData) => Convert.ToBase64String(inData);

    /// <summary>Invalid Base64 throws <see cref="FormatException"/>.</summary>
    public static byte[] Decode(string inData) => Convert.FromBase64String(inData);

    public static string EncodeString(string toEncode) => Encode(Encoding.UTF8.GetBytes(toEncode));

    public static string DecodeString(string toEncode) => Encoding.UTF8.GetString(Decode(toEncode));
}
