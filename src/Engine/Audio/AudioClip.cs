namespace TwinTiles.Engine;

/// <summary>A sound held in memory as 16-bit samples (interleaved when it has two channels).</summary>
public sealed class AudioClip : EngineObject
{
    internal short[] Pcm { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames per channel.</summary>
    public int samples => channels > 0 ? Pcm.Length / channels : 0;
    public float length => frequency > 0 ? samples / (float)frequency : 0f;

    private AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        this.name = name;
        Pcm = pcm;
        this.channels = channels;
        this.frequency = frequency;
    }

    public static AudioClip Create(string name, short[] pcm, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>A clip from samples in -1..1 (clamped).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Wav.ToPcm16(samples[i]);
        return Create(name, pcm, channels, frequency);
    }

    /// <summary>A clip from the bytes of a WAV file; null (and a log line) when they are not a WAV the engine reads.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (!Wav.TryDecode(wav, out var pcm, out int ch, out int rate, out var error))
        {
            Debug.LogWarning($"[AudioClip] '{name}' is not a readable WAV: {error}");
            return null;
        }
        return new AudioClip(name, pcm, ch, rate);
    }

    /// <summary>Copies samples as -1..1 floats from <paramref name="offsetSamples"/> frames in.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > Pcm.Length) return false;
        int n = Math.Min(data.Length, Pcm.Length - start);
        for (int i = 0; i < n; i++) data[i] = Pcm[start + i] / 32768f;
        return true;
    }

    internal override void DestroyNow() => _destroyed = true;
}
