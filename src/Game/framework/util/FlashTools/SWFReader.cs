/*
 * Keeps one current byte and a bit position over a stream. Whole-byte reads go through ReadByte,
 * which drops leftover bits, so a byte field after bit fields starts on the next whole byte. Bit
 * fields are built from ReadBit, which fetches a byte only when the last one is used up.
 */
using System.Text;

namespace TwinTiles.Framework.Util.FlashTools;

/// <summary>Reads the byte and bit fields of a movie file, bits most significant first.</summary>
public sealed class SWFReader
{
    private Stream stream;
    private byte bitPosition = 8;   // 8: no bits left in the current byte
    private byte currentByte;

    public static readonly uint[] bitValues = Enumerable.Range(0, 32).Select(i => 1u << i).ToArray();
    public static readonly float[] powers = Enumerable.Range(0, 32).Select(i => MathF.Pow(2, i - 16)).ToArray();

    public SWFReader(Stream stream) => this.stream = stream;

    /// <summary>
    /// Setting it keeps the bit state, so leftover bits of the old stream would still be served to
    /// a bit read that follows.
    /// </summary>
    public Stream Stream { get => stream; set => stream = value; }

    /// <summary>One byte; abandons any partly read bit byte.</summary>
    public byte ReadByte()
    {
        bitPosition = 8;
        int b = stream.ReadByte();
        if (b < 0) throw new EndOfStreamException("Attempted to read past end of stream");
        return (byte)b;
    }

    public byte ReadUI8() => ReadByte();

    public byte[] ReadUI8(int n)
    {
        var r = new byte[n];
        for (int i = 0; i < n; i++) r[i] = ReadByte();
        return r;
    }

    public sbyte ReadSI8() => (sbyte)ReadByte();
    /// <summary>
    /// Low byte first, relying on left-to-right evaluation: 0x34 then 0x12 gives 0x1234.
    /// </summary>
    public ushort ReadUI16() => (ushort)(ReadByte() | ReadByte() << 8);
    public short ReadSI16() => (short)ReadUI16();
    public uint ReadUI32() => (uint)(ReadByte() | ReadByte() << 8 | ReadByte() << 16 | ReadByte() << 24);
    public int ReadSI32() => (int)ReadUI32();
    public float ReadFIXED() => ReadSI32() / 65536f;

    /// <summary>ASCII bytes up to a zero byte (consumed, not returned).</summary>
    public string ReadSTRING()
    {
        var sb = new StringBuilder();
        for (byte b = ReadByte(); b != 0; b = ReadByte()) sb.Append((char)b);
        return sb.ToString();
    }

    public bool ReadBit()
    {
        if (bitPosition == 8)
        {
            currentByte = ReadByte();
            bitPosition = 0;
        }
        // Position 0 tests 0x80 and position 7 tests 0x01; the step to 8 makes the next call fetch
        // a byte.
        return (currentByte & (0x80 >> bitPosition++)) != 0;
    }

    public uint ReadUB(int nBits)
    {
        if (nBits < 1) return 0;
        uint v = 0;
        for (int i = 0; i < nBits; i++) v = (v << 1) | (ReadBit() ? 1u : 0u);
        return v;
    }

    public int ReadSB(int nBits)
    {
        if (nBits < 1) return 0;
        uint v = ReadUB(nBits);
        // Five bits 11110 are 30 with the top bit set; OR with 0xFFFFFFE0 gives -2. Width 32 is
        // left out because C# would shift by 0 and set every bit.
        if (nBits < 32 && (v & bitValues[nBits - 1]) != 0) v |= ~0u << nBits;   // sign extension
        return (int)v;
    }

    public float ReadFB(int nBits) => nBits < 1 ? 0 : ReadSB(nBits) / 65536f;
}
