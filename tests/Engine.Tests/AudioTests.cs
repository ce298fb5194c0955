/*
 * Follows audio from raw samples to playing sources: WAV encoding and decoding, channel timing,
 * clip loading and synthesis from recipes. The playback tests use the headless host's virtual
 * channels, whose clock moves only when a test advances the host, so positions and ends can be
 * worked out exactly. The synth tests judge rendered samples by zero crossings for pitch and by
 * summed squares for loudness, not by comparing them with stored sound.
 */
using System.Text.Json.Nodes;

namespace TwinTiles.Tests;

public class WavTests
{
    [Fact]
    public void Encoded_samples_come_back_from_the_wav()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f };
        var bytes = Wav.Encode(samples, 22050);
        Assert.True(Wav.TryDecode(bytes, out var pcm, out int ch, out int rate, out _));
        Assert.Equal((1, 22050), (ch, rate));
        // Samples are clamped to -1..1 and scaled by 32767, then rounded: 0.5 gives 16383.5 and so
        // 16384, while 2 is cut to 32767.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767 }, pcm);
        var clip = AudioClip.FromWav("x", bytes)!;
        Assert.Equal(6, clip.samples);
        Assert.Equal(6 / 22050f, clip.length, 6);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // The cases below rely on the 44-byte header that Encode writes: RIFF header in bytes 0 to
        // 11, format chunk up to 35 with its tag at 20 and bits per sample at 34, data chunk from
        // 36. Each patch goes into a clone so that the slices of the good file stay valid.
        var good = Wav.Encode(new float[8], 8000);
        var notPcm = (byte[])good.Clone();
        notPcm[20] = 3;   // float format
        var wide = (byte[])good.Clone();
        wide[34] = 24;    // 24-bit samples
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "not a riff", "hello world, not a wav"u8.ToArray() },
            { "header only", good[..12] },
            { "format missing", good[..12].Concat(good[36..]).ToArray() },
            { "not pcm", notPcm },
            { "24 bit", wide },
        };
    }

    [Theory, MemberData(nameof(BadFiles))]
    public void Unreadable_wavs_give_no_clip_and_a_log_line(string label, byte[] bytes)
    {
        // The warning is read from this host's application log, so a host must exist before the
        // clip is tried.
        using var host = new HeadlessHost();
        Assert.Null(AudioClip.FromWav(label, bytes));
        Assert.Contains(host.Context.Application.RecentLogs, l => l.type == LogType.Warning && l.text.Contains("not a readable WAV"));
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_the_samples_that_are_there()
    {
        // The header still announces 200 bytes of data, but only 50 follow it; at two bytes a
        // sample that leaves 25.
        var bytes = Wav.Encode(new float[100], 8000)[..(44 + 50)];
        Assert.True(Wav.TryDecode(bytes, out var pcm, out _, out _, out _));
        Assert.Equal(25, pcm.Length);
    }
}

public class AudioChannelTests : IDisposable
{
    /// <summary>
    /// Advances in these tests are whole multiples of this frame length, so no check falls inside a
    /// frame.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.05f };
    public void Dispose() => _host.Dispose();

    private static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("clip", new float[(int)(seconds * rate)], 1, rate);

    private AudioSource Source() => new GameObject("speaker").AddComponent<AudioSource>();

    [Fact]
    public void A_source_plays_for_its_clip_length_and_then_counts_as_free()
    {
        var src = Source();
        src.clip = Clip(0.5f);
        src.Play();
        Assert.True(src.isPlaying);
        _host.Advance(0.45f);
        Assert.True(src.isPlaying);
        _host.Advance(0.1f);
        Assert.False(src.isPlaying);
        Assert.Equal(1, ((VirtualAudioChannel)src.channel).PlayCount);
    }

    [Fact]
    public void Loops_keep_playing_and_pitch_changes_the_speed()
    {
        var looped = Source();
        looped.clip = Clip(0.3f);
        looped.loop = true;
        var fast = Source();
        fast.clip = Clip(1f);
        fast.pitch = 2f;
        looped.Play();
        fast.Play();
        _host.Advance(0.4f);
        Assert.True(fast.isPlaying);
        // After 0.4 s the 0.3 s loop has wrapped once and stands at 0.1 s. At pitch 2 the
        // one-second clip lasts 0.5 s, so it ends during the next advance.
        Assert.Equal(0.1f, looped.time, 2);
        _host.Advance(0.2f);
        Assert.False(fast.isPlaying);
        Assert.True(looped.isPlaying);
    }

    [Fact]
    public void A_delayed_start_counts_as_playing_and_a_pause_keeps_the_place()
    {
        var src = Source();
        src.clip = Clip(0.5f);
        src.Play((ulong)(AudioSource.DelayReferenceRate / 2));   // half a second of samples
        _host.Advance(0.4f);
        Assert.True(src.isPlaying);
        // Only 0.4 s of the 0.5 s delay has passed: the source counts as playing, but its position
        // has not moved. After 0.3 s more it is 0.2 s into the clip.
        Assert.Equal(0f, src.time);
        _host.Advance(0.3f);
        Assert.Equal(0.2f, src.time, 2);
        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        _host.Advance(2f);
        src.UnPause();
        Assert.True(src.isPlaying);
        Assert.Equal(0.2f, src.time, 2);
        // The two paused seconds do not count: 0.2 s + 0.35 s passes the clip's 0.5 s end.
        _host.Advance(0.35f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Without_a_clip_a_play_sounds_nothing_and_frees_the_channel_at_once()
    {
        var src = Source();
        src.Play();
        Assert.False(src.isPlaying);
        // The play still reaches the channel and is counted, though there is nothing to sound.
        Assert.Equal(1, ((VirtualAudioChannel)src.channel).PlayCount);
    }

    [Fact]
    public void Settings_are_clamped_and_mute_silences_without_stopping()
    {
        var src = Source();
        src.volume = 1.5f;
        src.pitch = -7f;
        src.panStereo = 4f;
        Assert.Equal((1f, -3f, 1f), (src.volume, src.pitch, src.panStereo));
        src.clip = Clip(1f);
        src.volume = 0.4f;
        src.Play();
        src.mute = true;
        var ch = (VirtualAudioChannel)src.channel;
        // Mute changes only what is heard; the set volume of 0.4 is kept and comes back when mute
        // is lifted.
        Assert.Equal(0f, ch.AudibleVolume);
        Assert.True(src.isPlaying);
        src.mute = false;
        Assert.Equal(0.4f, ch.AudibleVolume);
    }

    [Fact]
    public void Disabling_stops_the_source_and_destroying_frees_its_channel()
    {
        var src = Source();
        src.clip = Clip(1f);
        src.Play();
        var ch = (VirtualAudioChannel)src.channel;
        src.enabled = false;
        Assert.False(ch.IsPlaying);
        src.enabled = true;
        src.Play();
        EngineObject.Destroy(src.gameObject);
        // The channel is checked after two frames, so destruction need not take effect within the
        // Destroy call itself.
        _host.Steps(2);
        Assert.True(ch.Disposed);
        Assert.DoesNotContain(ch, ((SilentAudioBackend)_host.Context.Audio).Channels);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one()
    {
        var src = Source();
        src.clip = Clip(1f);
        src.Play();
        // This is a different clip object of equal length, so the stop comes from the assignment
        // and not from any change in duration.
        src.clip = Clip(1f);
        Assert.False(src.isPlaying);
    }
}

public class AudioResourceTests
{
    [Fact]
    public void Clips_registered_in_code_are_made_once_and_wav_files_load_from_the_content_folder()
    {
        var content = Path.Combine(Path.GetTempPath(), "tt-audio-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(content, "Sounds"));
        File.WriteAllBytes(Path.Combine(content, "Sounds", "ding.wav"), Wav.Encode(new float[441], 44100));
        using var host = new HeadlessHost(paths: EnginePaths.Temporary(content));
        int made = 0;
        // The counter sits inside the factory, so a second load that made a new clip would show in
        // it.
        host.Context.Resources.RegisterAudioClip("Sounds/beep", () => { made++; return AudioClip.Create("beep", new float[10], 1, 8000); });
        var a = Resources.Load<AudioClip>("Sounds/beep");
        var b = Resources.Load<AudioClip>("Sounds/beep");
        Assert.Same(a, b);
        Assert.Equal(1, made);
        var ding = Resources.Load<AudioClip>("Sounds/ding");
        Assert.Equal(441, ding!.samples);
        Assert.Null(Resources.Load<AudioClip>("Sounds/none"));
    }
}

public class SynthTests
{
    private static int ZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        // Zero counts as not negative, so a run such as -1, 0, 1 is one crossing, not two.
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4 = 440 Hz. C4 lies nine below: 440 * 2^(-9/12)
    /// = 261.626. The lower-case bb2 is B flat, its first letter the note and its second the flat.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#5", 554.37f)]
    [InlineData("Eb3", 155.563f)]
    [InlineData("bb2", 116.541f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) =>
        Assert.Equal(hz, Synth.NoteFrequency(note), 2);

    /// <summary>
    /// NaN stands for no frequency and equals nothing, itself included, so callers must test it
    /// with IsNaN. A bare C fails because it lacks an octave.
    /// </summary>
    [Theory]
    [InlineData("-")]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    public void Rests_and_bad_names_give_no_frequency(string note) => Assert.True(float.IsNaN(Synth.NoteFrequency(note)));

    [Fact]
    public void A_tone_has_its_pitch_and_length_and_a_chirp_rises()
    {
        var tone = Synth.Render(new SynthRecipe { sampleRate = 20000, parts = { new SynthPart { freq = 500, len = 1f } } });
        Assert.Equal(20000, tone.Length);
        // A 500 Hz tone crosses zero twice a cycle, about 1000 times in its one second; the margin
        // allows for its edges.
        Assert.InRange(ZeroCrossings(tone, 0, 20000), 990, 1010);
        Assert.All(tone, s => Assert.InRange(s, -1f, 1f));

        var chirp = Synth.Render(new SynthRecipe { sampleRate = 20000, parts = { new SynthPart { freq = 200, to = 2000, len = 1f } } });
        // In a linear sweep the first quarter averages 425 Hz and the last 1775 Hz, a ratio of
        // about 4.2, so a factor of 3 leaves room.
        Assert.True(ZeroCrossings(chirp, 15000, 20000) > 3 * ZeroCrossings(chirp, 0, 5000));
    }

    [Fact]
    public void Notes_and_chords_follow_their_steps_and_a_loop_keeps_its_length()
    {
        var recipe = Synth.ParseRecipe(JsonNode.Parse("""
            { "length": 2.0, "sampleRate": 8000, "parts": [
              { "wave": "triangle", "chords": [["C4","E4","G4"], ["A3","C4","E4"]], "step": 1.0, "len": 0.9 },
              { "wave": "square", "notes": ["C5", "-", "G5", "-"], "step": 0.5, "len": 0.2, "vol": 0.3 } ] }
            """))!;
        var s = Synth.Render(recipe);
        Assert.Equal(16000, s.Length);
        // The rest at 0.5 s leaves only the chord; the note at 1.0 s adds to it.
        float Energy(float from, float to) => s[(int)(from * 8000)..(int)(to * 8000)].Sum(x => x * x);
        Assert.True(Energy(1.05f, 1.15f) > Energy(0.55f, 0.65f));
        // The first chord ends at 0.9 s and the next starts at 1.0 s, while the square part rests.
        // Both windows last 0.06 s, so their sums compare directly.
        Assert.True(Energy(0.92f, 0.98f) < Energy(0.3f, 0.36f) * 0.05f);   // the chord's gap between steps
    }

    [Fact]
    public void Noise_is_the_same_every_time_and_a_recipe_without_parts_is_empty()
    {
        var r = new SynthRecipe { parts = { new SynthPart { wave = "noise", len = 0.1f, lowpass = 0.5f } } };
        Assert.Equal(Synth.Render(r), Synth.Render(r));
        Assert.Empty(Synth.Render(new SynthRecipe()));
        // A recipe must be a JSON object; an array parses as JSON but gives null.
        Assert.Null(Synth.ParseRecipe(JsonNode.Parse("[1,2]")));
        var wav = Synth.RenderWav(r);
        Assert.True(Wav.TryDecode(wav, out var pcm, out _, out int rate, out _));
        // The recipe sets no rate, so the default of 22050 applies, and 0.1 s of it is 2205
        // samples.
        Assert.Equal((22050, 2205), (rate, pcm.Length));
    }
}
