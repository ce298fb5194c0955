/*
 * Pins the byte layout and position rules of QELStream and the BZip2 calls of QELZip against
 * hand-written arrays. Reads and writes share one position, so the tests set it back by hand
 * before reading what they wrote. Number readers without arguments match the little-endian
 * writers, while the overloads with an out parameter read big-endian.
 */
using System.Text;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class StreamTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Writers_are_little_endian()
    {
        var s = new QELStream();
        s.WriteInt32(1);
        s.WriteInt16(-2);
        s.WriteInt64(0x0102030405060708);
        s.WriteFloat(1f);
        s.WriteDouble(-2.0);
        s.WriteByte(0xAB);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0xFE, 0xFF, 8, 7, 6, 5, 4, 3, 2, 1, 0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0, 0xC0, 0xAB }, s.bytes);
        s.position = 0;
        Assert.Equal((1, (short)-2, 0x0102030405060708L, 1f, -2.0, (byte)0xAB),
            (s.ReadInt32(), s.ReadInt16(), s.ReadInt64(), s.ReadFloat(), s.ReadDouble(), s.ReadByte()));
        Assert.Equal(0, s.bytesAvailable);
    }

    [Fact]
    public void Big_endian_readers_share_the_position()
    {
        var s = new QELStream(new byte[] { 0, 0, 0, 1, 0xFF, 0xFE, 0xFF, 0xFE, 0, 0, 0, 1, 0x80, 0, 0, 0 });
        s.ReadInt32(out int i);
        Assert.Equal(1, i);
        s.ReadInt16(out int u);
        Assert.Equal(65534, u);
        // FF FE taken low byte first is 0xFEFF, or -257 as a signed short; the big-endian read
        // above made 65534 of the same pair.
        Assert.Equal(-257, s.ReadInt16());
        s.ReadInt64(out long l);
        Assert.Equal(0x0000000180000000L, l);
        Assert.Throws<EndOfStreamException>(() => s.ReadInt32(out _));
    }

    [Fact]
    public void Peeks_keep_the_position_and_bytes_reads_everything()
    {
        var s = new QELStream(new byte[] { 5, 0, 0, 0, 7 });
        Assert.Equal(5, s.PeekInt32());
        Assert.Equal(0, s.position);
        s.position = 2;
        Assert.Equal(new byte[] { 5, 0, 0, 0, 7 }, s.bytes);
        Assert.Equal(2, s.position);
        // Ten bytes are asked for and three remain after position 2; the read is cut short and
        // does not throw.
        Assert.Equal(new byte[] { 0, 0, 7 }, s.ReadBytes(10));
        Assert.Equal("QELStream(position: 5, length: 5)", s.ToString());
    }

    [Fact]
    public void Length_prefixed_texts_cut_their_count_to_the_header_size()
    {
        var text = new string('a', 300);
        var s = new QELStream();
        s.WriteUTF(text, 1);
        // One header byte and all 300 text bytes are written, but one byte can hold just 300 mod
        // 256 = 44, and that is how many ReadUTF takes back.
        Assert.Equal(301, s.length);
        Assert.Equal(44, s.bytes[0]);
        s.position = 0;
        Assert.Equal(new string('a', 44), s.ReadUTF(1));

        var t = new QELStream();
        t.WriteUTF("한글", 2);
        t.WriteUTF("x", 4);
        t.position = 0;
        Assert.Equal(("한글", "x"), (t.ReadUTF(2), t.ReadUTF(4)));

        // The header promises ten bytes and one follows: unlike ReadBytes, a text that is cut
        // short throws.
        var cut = new QELStream(new byte[] { 10, (byte)'a' });
        Assert.Throws<EndOfStreamException>(() => cut.ReadUTF(1));
    }

    [Fact]
    public void Copying_between_streams_restores_the_source_position_and_fixed_streams_do_not_grow()
    {
        var src = new QELStream(new byte[] { 1, 2, 3, 4 });
        src.position = 3;
        var dst = new QELStream();
        // The whole source is copied from its start although its position is 3; the next call
        // takes two bytes from offset 1.
        dst.WriteBytes(src);
        dst.WriteBytes(src, 1, 2);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 2, 3 }, dst.bytes);
        Assert.Equal(3, src.position);
        // Two bytes at position 3 would need a length of 5, and a stream made over a four-byte
        // array stays at 4.
        Assert.Throws<NotSupportedException>(() => src.WriteBytes(new byte[] { 9, 9 }));
        src.Close();
        Assert.False(src.CanRead);
        Assert.False(src.CanWrite);
    }

    [Fact]
    public void BZip2_round_trips_ranges_and_declares_small_block_sizes()
    {
        var data = Encoding.UTF8.GetBytes("xx" + string.Concat(Enumerable.Repeat("tile pairs ", 5000)) + "yy");
        var packed = QELZip.Compress(data, 2, data.Length - 4)!;
        Assert.Equal("BZh9", Encoding.ASCII.GetString(packed, 0, 4));
        Assert.True(packed.Length < data.Length / 20);
        Assert.Equal(data[2..^2], QELZip.Decompress(packed, 0, packed.Length));

        var five = QELZip.Compress(new byte[] { 1, 2, 3, 4, 5 }, 0, 5)!;
        // Byte 3 of the header is the block size digit: five input bytes give 5 and one gives 1,
        // while the 55000 above give 9.
        Assert.Equal((byte)'5', five[3]);
        var framed = new byte[] { 0xEE }.Concat(five).ToArray();
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, QELZip.Decompress(framed, 1, five.Length));
        Assert.Equal((byte)'1', QELZip.Compress(new byte[1], 0, 1)![3]);
    }

    [Fact]
    public void A_corrupt_BZip2_stream_is_a_decoding_failure() =>
        Assert.ThrowsAny<Exception>(() => QELZip.Decompress(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 0, 8));
}
