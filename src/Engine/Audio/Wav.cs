/*
 * Converts between sample arrays and the bytes of a WAV file held in memory. Encoding writes a
 * fixed 44-byte header and then each sample through the float-to-16-bit conversion. Decoding walks
 * the chunks after the 12-byte RIFF header, remembers the format chunk and returns at the first
 * data chunk, so the format has to come first. Bad input is reported through a false result and an
 * error text, with the sample array left empty.
 */
using System.Buffers.Binary;

namespace TwinTiles.Engine;

/// <summary>Reads and writes WAV files of plain PCM samples.</summary>
public static class Wav
{
    /// <summary>
    /// Scales by 32767, so 1 gives 32767 and -1 gives -32767. Louder input is clamped instead of
    /// wrapping: 1.5 scales to about 49150 and becomes 32767.
    /// </summary>
    public static short ToPcm16(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), short.MinValue, short.MaxValue);

    /// <summary>A 16-bit PCM WAV of samples in -1..1 (interleaved when stereo).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file: three samples make 6 data bytes,
        // a 50-byte array and a size of 42.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, at two bytes a sample: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>Decodes 8- or 16-bit PCM, mono or stereo. Unknown chunks are skipped.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> wav, out short[] pcm, out int channels, out int sampleRate, out string? error)
    {
        pcm = Array.Empty<short>();
        channels = 0;
        sampleRate = 0;
        error = null;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            error = "no RIFF/WAVE header";
            return false;
        }
        int bits = 0, format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            // Read as unsigned into a long, so a huge declared size can't turn negative and slip
            // past the check against the remaining bytes.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            if (size > wav.Length - body) size = wav.Length - body;   // a truncated last chunk keeps what is there
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) { error = "short format chunk"; return false; }
                format = BinaryPrimitives.ReadInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "data before format"; return false; }
                if (format != 1) { error = $"format {format} is not plain PCM"; return false; }
                if (channels is < 1 or > 2) { error = $"{channels} channels"; return false; }
                if (sampleRate is <= 0 or > 384000) { error = $"sample rate {sampleRate}"; return false; }
                if (bits == 16)
                {
                    // Rounds down to whole frames so that the channels stay paired: 11 bytes of
                    // stereo hold 5 samples, of which 4 are kept.
                    pcm = new short[chunk.Length / 2 / channels * channels];
                    for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
                }
                else if (bits == 8)
                {
                    pcm = new short[chunk.Length / channels * channels];
                    // 8-bit samples are unsigned with silence at 128, so 0 becomes -32768, 128
                    // becomes 0 and 255 becomes 32512.
                    for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((chunk[i] - 128) << 8);
                }
                else { error = $"{bits}-bit samples"; return false; }
                return true;
            }
            // Chunks start on even offsets, so an odd size is followed by one padding byte: a
            // 5-byte body moves on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        error = "no data chunk";
        return false;
    }
}
