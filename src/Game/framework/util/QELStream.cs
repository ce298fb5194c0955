/*
 * Wraps one stream with a BinaryReader and a BinaryWriter that are made on first use and work at
 * its shared position, so a read after a write continues where the write ended unless the caller
 * sets position. S guards access: once Close has run it throws, and W also throws for a stream
 * that cannot be written. Peeks need a stream that can seek. The object owns the stream given to
 * it, since Close disposes it.
 */
using System.Text;

namespace TwinTiles.Framework.Util;

/// <summary>
/// Binary values over one byte stream: little-endian readers and writers, a few big-endian readers,
/// peeking, and length-prefixed UTF-8 texts. All share the stream's one position.
/// </summary>
public sealed class QELStream
{
    /// <summary>
    /// Widths in bytes. Peek steps back by them, so each must equal what the matching read
    /// consumes.
    /// </summary>
    public const int SIZE_BYTE = 1;
    public const int SIZE_SHORT = 2;
    public const int SIZE_INT32 = 4;
    public const int SIZE_INT64 = 8;
    public const int SIZE_FLOAT = 4;
    public const int SIZE_DOUBLE = 8;

    /// <summary>
    /// Bytes that are not valid UTF-8 decode to the replacement character; they do not throw.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);

    private Stream? _stream;
    private BinaryReader? _reader;
    private BinaryWriter? _writer;

    /// <summary>
    /// Without a stream, an empty MemoryStream that grows as it is written is used.
    /// </summary>
    public QELStream(Stream? inStream = null) => _stream = inStream ?? new MemoryStream();

    /// <summary>A fixed-size stream over the given bytes.</summary>
    public QELStream(byte[] inStream) => _stream = new MemoryStream(inStream, writable: true);

    private Stream S => _stream ?? throw new ObjectDisposedException(nameof(QELStream));

    public long position { get => S.Position; set => S.Position = value; }
    public long length => S.Length;
    /// <summary>
    /// Counted from the current position: at 4 in a stream of 10 bytes it is 6. It turns negative
    /// when position is set past the end.
    /// </summary>
    public long bytesAvailable => S.Length - S.Position;
    /// <summary>
    /// Unlike the members that go through S, the two Can properties answer false after Close and do
    /// not throw.
    /// </summary>
    public bool CanRead => _stream?.CanRead ?? false;
    public bool CanWrite => _stream?.CanWrite ?? false;

    /// <summary>
    /// With leaveOpen, disposing the reader or writer leaves the stream open; Close disposes the
    /// stream in its own step.
    /// </summary>
    public BinaryReader reader => _reader ??= new BinaryReader(S, Utf8, leaveOpen: true);

    /// <summary>Null when the stream cannot be written.</summary>
    public BinaryWriter? writer => _writer ??= S.CanWrite ? new BinaryWriter(S, Utf8, leaveOpen: true) : null;

    private BinaryWriter W => writer ?? throw new NotSupportedException("The stream cannot be written.");

    /// <summary>The whole content from the first byte; the position stays.</summary>
    public byte[] bytes
    {
        get
        {
            // ToArray ignores the position, so nothing has to be saved or restored here.
            if (S is MemoryStream ms) return ms.ToArray();
            // Other streams must be able to seek. The finally block puts the position back even
            // when the read fails.
            long keep = S.Position;
            try
            {
                S.Position = 0;
                var all = new byte[S.Length];
                S.ReadExactly(all);
                return all;
            }
            finally { S.Position = keep; }
        }
    }

    public void Close()
    {
        // The reader and writer go before the stream, because disposing the writer flushes into
        // it. Clearing the fields makes a second Close do nothing.
        _reader?.Dispose(); _reader = null;
        _writer?.Dispose(); _writer = null;
        _stream?.Dispose(); _stream = null;
    }

    /// <summary>
    /// Reads normally, then moves back by size: an int peeked at position 8 reads up to 12 and
    /// returns to 8.
    /// </summary>
    private T Peek<T>(Func<BinaryReader, T> read, int size)
    {
        var v = read(reader);
        S.Position -= size;
        return v;
    }

    public sbyte PeekSByte() => Peek(r => r.ReadSByte(), SIZE_BYTE);
    public byte PeekByte() => Peek(r => r.ReadByte(), SIZE_BYTE);
    public short PeekInt16() => Peek(r => r.ReadInt16(), SIZE_SHORT);
    public ushort PeekUInt16() => Peek(r => r.ReadUInt16(), SIZE_SHORT);
    public int PeekInt32() => Peek(r => r.ReadInt32(), SIZE_INT32);
    public uint PeekUInt32() => Peek(r => r.ReadUInt32(), SIZE_INT32);
    public long PeekInt64() => Peek(r => r.ReadInt64(), SIZE_INT64);
    public ulong PeekUInt64() => Peek(r => r.ReadUInt64(), SIZE_INT64);

    public byte ReadByte() => reader.ReadByte();
    public sbyte ReadSByte() => reader.ReadSByte();
    /// <summary>
    /// The forms without an argument are little-endian, the out overloads below big-endian. Bytes
    /// 01 00 give 1 here but 256 through ReadInt16(out int).
    /// </summary>
    public short ReadInt16() => reader.ReadInt16();
    public ushort ReadUInt16() => reader.ReadUInt16();
    public int ReadInt32() => reader.ReadInt32();
    public uint ReadUInt32() => reader.ReadUInt32();
    public long ReadInt64() => reader.ReadInt64();
    public ulong ReadUInt64() => reader.ReadUInt64();
    public float ReadFloat() => reader.ReadSingle();
    public double ReadDouble() => reader.ReadDouble();

    private int RawByte()
    {
        // Stream.ReadByte reports the end as -1, which would otherwise be merged into the value as
        // all one bits.
        int b = S.ReadByte();
        if (b < 0) throw new EndOfStreamException();
        return b;
    }

    /// <summary>2 bytes big-endian as 0..65535.</summary>
    public void ReadInt16(out int value) => value = (RawByte() << 8) | RawByte();

    /// <summary>4 bytes big-endian.</summary>
    public void ReadInt32(out int value) => value = (RawByte() << 24) | (RawByte() << 16) | (RawByte() << 8) | RawByte();

    /// <summary>8 bytes big-endian: the first four the upper half.</summary>
    public void ReadInt64(out long value)
    {
        ReadInt32(out int hi);
        ReadInt32(out int lo);
        // The uint casts stop sign extension: with hi 1 and lo -1 the result is 8589934591,
        // whereas a signed lo would overwrite the upper half with ones.
        value = ((long)(uint)hi << 32) | (uint)lo;
    }

    /// <summary>Up to <paramref name="inCount"/> bytes; fewer at the end.</summary>
    public byte[] ReadBytes(int inCount) => reader.ReadBytes(inCount);

    public void WriteByte(byte value) => W.Write(value);
    public void WriteInt16(short value) => W.Write(value);
    public void WriteInt32(int value) => W.Write(value);
    public void WriteInt64(long value) => W.Write(value);
    public void WriteFloat(float value) => W.Write(value);
    public void WriteDouble(double value) => W.Write(value);

    public void WriteBytes(byte[] inStream) => W.Write(inStream);
    public void WriteBytes(byte[] inStream, int inOffset, int inCount) => W.Write(inStream, inOffset, inCount);

    /// <summary>The other stream's whole content; its position is restored.</summary>
    public void WriteBytes(QELStream inStream) => WriteBytes(inStream.bytes);

    /// <summary>
    /// The offset counts from the first byte of the source's content, not from its position.
    /// </summary>
    public void WriteBytes(QELStream inStream, int inOffset, int inCount) => WriteBytes(inStream.bytes, inOffset, inCount);

    /// <summary>UTF-8 bytes after their count: 1 byte, 2 bytes little-endian, or (any other size) 4 bytes.</summary>
    public void WriteUTF(string text, uint inHeaderSize)
    {
        // The header counts encoded bytes, not characters: one Hangul syllable such as 가 counts 3.
        // ReadUTF must be given the same header size.
        var data = Utf8.GetBytes(text);
        switch (inHeaderSize)
        {
            case 1: W.Write((byte)(data.Length & 0xFF)); break;
            case 2: W.Write((ushort)(data.Length & 0xFFFF)); break;
            default: W.Write(data.Length); break;
        }
        W.Write(data);
    }

    /// <summary>A count beyond the bytes left is a failure.</summary>
    public string ReadUTF(uint inHeaderSize)
    {
        int count = inHeaderSize switch
        {
            1 => reader.ReadByte(),
            2 => reader.ReadInt16(),
            _ => reader.ReadInt32(),
        };
        // Checked before reading because ReadBytes returns fewer bytes at the end without failing,
        // which would give a cut text. With a count of 3 and 1 byte left this throws, and the
        // position stays just after the header.
        if (count < 0 || count > bytesAvailable) throw new EndOfStreamException($"A text of {count} bytes runs past the end of the stream.");
        return Utf8.GetString(reader.ReadBytes(count));
    }

    /// <summary>
    /// Position and length go through S, so the stream must still be open.
    /// </summary>
    public override string ToString() => string.Format("QELStream(position: {0}, length: {1})", position, length);
}
