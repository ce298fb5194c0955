/*
 * Computes a 32-bit checksum with a 256-entry table built once at class initialization; the text
 * and number overloads turn their value into bytes and pass them to the byte-array overload, which
 * holds the checksum loop.
 */
using TwinTiles.Framework.Core;
using System.Buffers.Binary;
using System.Text;

namespace TwinTiles.Framework.Util;

/// <summary>CRC-32 of IEEE 802.3 (reflected polynomial 0xEDB88320).</summary>
public static class CRC32
{
    private static readonly uint[] _table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // One step per bit, lowest first: 128 shifts down to 1 in seven steps, and the eighth
            // yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>CRC of the first <paramref name="inLength"/> bytes; -1 means the whole array.</summary>
    public static uint Encrypt(byte[]? inData, int inLength = -1)
    {
        if (inData == null)
        {
            QelDebug.Log("Byte array is null.");
            return 0;
        }
        if (inLength == -1) inLength = inData.Length;
        // Zero is also what the loop would give for no bytes, ~0xFFFFFFFF; lengths below -1 end
        // here too.
        if (inLength <= 0) return 0;
        inLength = Math.Min(inLength, inData.Length);
        uint crc = 0xFFFFFFFF;
        for (int i = 0; i < inLength; i++)
            crc = _table[(crc ^ inData[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    /// <summary>CRC of the text's ASCII bytes (other characters count as '?').</summary>
    public static uint Encrypt(string inValue) => Encrypt(Encoding.ASCII.GetBytes(inValue));

    /// <summary>
    /// Works on the bit pattern, so 0f and -0f, though equal, give different results.
    /// </summary>
    public static uint Encrypt(float inValue)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, inValue);
        return Encrypt(b);
    }

    public static uint Encrypt(int inValue)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, inValue);
        return Encrypt(b);
    }

    /// <summary>
    /// The fixed byte order keeps results equal across machines; 0xFFFFFFFF gives the same CRC as
    /// the int -1.
    /// </summary>
    public static uint Encrypt(uint inValue)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, inValue);
        return Encrypt(b);
    }
}
