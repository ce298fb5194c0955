/*
 * Checks the reading of Flash movie files: the header, the tag headers and the bit fields they are
 * built from. SwfFixture.Body packs a frame rectangle, rate, frame count and tags, Write puts the
 * eight-byte header before them in a temporary file, and SWFFile parses it all in its constructor.
 * The lower-level tests feed SWFReader from memory instead.
 */
using System.IO.Compression;
using TwinTiles.Framework.Util.FlashTools;

namespace TwinTiles.Tests.Framework;

public class SwfTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    // A DoAction tag with the long length form (3F 03 then 4 length bytes), its 2-byte body, then the end tag.
    private static readonly byte[] Tags = { 0x3F, 0x03, 2, 0, 0, 0, 0xAA, 0xBB, 0x40, 0x00, 0, 0 };

    [Theory]
    [InlineData("FWS")]
    [InlineData("CWS")]
    public void Header_gives_frame_size_rate_and_count(string sig)
    {
        var f = new SWFFile(SwfFixture.Write(_dir, sig, SwfFixture.Body(0x00, 0x18, Tags)));
        Assert.Equal((sig, (byte)10, 1000u, 11000, 8000, 24f, (ushort)1),
            (f.Signature, f.Version, f.FileLength, f.FrameWidth, f.FrameHeight, f.FrameRate, f.FrameCount));
        f.Close();
    }

    [Fact]
    public void Fractional_frame_rate_and_a_wrong_signature()
    {
        // The rate is 8.8 fixed point, low byte first: 0x1D is 29 and 0x80 adds 128/256.
        var f = new SWFFile(SwfFixture.Write(_dir, "FWS", SwfFixture.Body(0x80, 0x1D, 0, 0)));
        Assert.Equal(29.5f, f.FrameRate);
        f.Close();
        // An unknown signature does not throw; the signature stays empty and the numbers zero.
        var bad = new SWFFile(SwfFixture.Write(_dir, "ABC", SwfFixture.Body(0, 24, 0, 0)));
        Assert.Equal(("", 0, 0f), (bad.Signature, bad.FrameWidth, bad.FrameRate));
        bad.Close();
    }

    [Fact]
    public void A_file_cut_before_its_end_tag_fails_with_the_end_of_stream_message()
    {
        // The body stops after one byte of a two-byte tag header, so the constructor itself fails
        // while it walks the tags.
        var e = Assert.Throws<EndOfStreamException>(() => new SWFFile(SwfFixture.Write(_dir, "FWS", SwfFixture.Body(0, 24, 0x40))));
        Assert.Equal("Attempted to read past end of stream", e.Message);
    }

    [Fact]
    public void Long_tag_headers_read_a_four_byte_length()
    {
        // 0x033F shifted right by 6 is tag 12, and its low six bits, all set, announce the
        // four-byte length that follows.
        var r = new SWFReader(new MemoryStream(new byte[] { 0x3F, 0x03, 0x05, 0, 0, 0, 1, 2 }));
        var tag = new Tag(r);
        Assert.Equal((12, 5L), (tag.ID, tag.Length));
        Assert.Equal("DoAction (V1.0)", Tag.GetType(12));
        Assert.Equal("(unknown)", Tag.GetType(85));
        Assert.Equal("(unknown)", Tag.GetType(27));
        Assert.Equal("DefineMorphShape2 (V8.0)", Tag.GetType(84));
    }

    [Fact]
    public void Bit_fields_signed_unsigned_and_fixed()
    {
        // Three bits 101 are -4 + 1 = -3 when signed; for ReadFB, 01 and sixteen zeros make
        // 0x10000 / 65536 = 1.
        Assert.Equal(-3, new SWFReader(new MemoryStream(new SwfFixture.Bits().Put(0b101, 3).ToArray())).ReadSB(3));
        Assert.Equal(5u, new SWFReader(new MemoryStream(new SwfFixture.Bits().Put(0b101, 3).ToArray())).ReadUB(3));
        Assert.Equal(1.0f, new SWFReader(new MemoryStream(new SwfFixture.Bits().Put(0b01, 2).Put(0, 16).ToArray())).ReadFB(18));
        var r = new SWFReader(new MemoryStream(new byte[] { 0xF0, 0x41, 0x42, 0, 0x00, 0x80, 0x01, 0x00 }));
        Assert.Equal(0u, r.ReadUB(0));
        Assert.True(r.ReadBit());
        Assert.Equal("AB", r.ReadSTRING());   // whole-byte reads drop the rest of the bit byte
        Assert.Equal(1.5f, r.ReadFIXED());
    }
}

/// <summary>Builds small movie files: a 550 x 400 px frame, one frame, the given rate and tags.</summary>
internal static class SwfFixture
{
    /// <summary>Packs bit fields most significant first.</summary>
    public sealed class Bits
    {
        private readonly List<byte> _bytes = new();
        /// <summary>
        /// Bits used in the last byte; 8 means it is full, so the first bit put opens a new one.
        /// </summary>
        private int _used = 8;
        public Bits Put(long value, int n)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                if (_used == 8) { _bytes.Add(0); _used = 0; }
                if (((value >> i) & 1) != 0) _bytes[^1] |= (byte)(0x80 >> _used);
                _used++;
            }
            return this;
        }
        public byte[] ToArray() => _bytes.ToArray();
    }

    public static byte[] Body(byte rateFraction, byte rateWhole, params byte[] tags)
    {
        // Sizes are in twentieths of a pixel: 550 x 20 = 11000 needs 14 bits and a sign bit, hence
        // fields of 15. The 65 bits fill nine bytes, the last padded with zeros.
        var rect = new Bits().Put(15, 5).Put(0, 15).Put(11000, 15).Put(0, 15).Put(8000, 15).ToArray();
        return rect.Concat(new byte[] { rateFraction, rateWhole, 1, 0 }).Concat(tags).ToArray();
    }

    public static string Write(string dir, string sig, byte[] body)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".swf");
        // The length field is a fixed 1000 (E8 03, low byte first) whatever the real size, and
        // these eight bytes stay uncompressed in a CWS file too.
        var head = new byte[] { (byte)sig[0], (byte)sig[1], (byte)sig[2], 10, 0xE8, 0x03, 0, 0 };
        if (sig == "CWS")
        {
            var ms = new MemoryStream();
            // Disposing the writer puts out the end of the compressed data, so it has to happen
            // before ToArray.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true)) z.Write(body);
            body = ms.ToArray();
        }
        File.WriteAllBytes(path, head.Concat(body).ToArray());
        return path;
    }
}
