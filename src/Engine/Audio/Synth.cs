using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinTiles.Engine;

/// <summary>
/// What a synthesized sound is made of: parts (tones, chirps, noise, arpeggios, chords) laid on a time
/// line and mixed. Read from JSON with the names below.
/// </summary>
public sealed class SynthRecipe
{
    public List<SynthPart> parts = new();
    /// <summary>Mix level before the soft limiter.</summary>
    public float volume = 0.8f;
    /// <summary>Total seconds; 0 means until the last part ends. Loops give it so that they repeat in time.</summary>
    public float length;
    public int sampleRate = 22050;
    public int seed = 1;
}

public sealed class SynthPart
{
    /// <summary>"sine", "square", "triangle", "saw" or "noise".</summary>
    public string wave = "sine";
    /// <summary>Start frequency in Hz (or give <see cref="note"/>).</summary>
    public float freq = 440f;
    /// <summary>End frequency in Hz for a chirp; 0 keeps the start frequency.</summary>
    public float to;
    /// <summary>A note name ("A4", "C#5", "Eb3") instead of <see cref="freq"/>.</summary>
    public string? note;
    /// <summary>Notes one after another, <see cref="step"/> seconds apart ("-" rests).</summary>
    public List<string>? notes;
    /// <summary>Chords one after another, <see cref="step"/> seconds apart; each chord's notes sound together.</summary>
    public List<List<string>>? chords;
    public float at;
    /// <summary>Seconds each note sounds (attack and release included); 0 means one step.</summary>
    public float len = 0.2f;
    public float step = 0.1f;
    public float attack = 0.005f;
    public float release = 0.05f;
    /// <summary>Exponential fall per second after the attack (plucks and bells); 0 holds.</summary>
    public float decay;
    public float vol = 1f;
    /// <summary>Pulse width of the square wave.</summary>
    public float duty = 0.5f;
    /// <summary>Vibrato rate in Hz and depth in semitones.</summary>
    public float vibrato, vibratoDepth;
    /// <summary>0..1: how much a one-pole low-pass softens the part (noise bursts, mellow pads).</summary>
    public float lowpass;
}

/// <summary>Renders recipes to samples and WAV data.</summary>
public static class Synth
{
    public static SynthRecipe? ParseRecipe(JsonNode? node)
    {
        if (node is not JsonObject) return null;
        try { return node.Deserialize<SynthRecipe>(ResourceRegistry.JsonOptions); }
        catch (JsonException e)
        {
            Debug.LogWarning("[Synth] recipe not readable: " + e.Message);
            return null;
        }
    }

    /// <summary>Frequency in Hz of a note name with octave ("A4" = 440); NaN for a rest or a bad name.</summary>
    public static float NoteFrequency(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "-") return float.NaN;
        name = name.Trim();
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => int.MinValue,
        };
        if (semis == int.MinValue) return float.NaN;
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b')) { semis += name[i] == '#' ? 1 : -1; i++; }
        if (!int.TryParse(name.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave)) return float.NaN;
        semis += (octave - 4) * 12;
        return 440f * MathF.Pow(2f, semis / 12f);
    }

    private readonly record struct Voice(float Start, float Length, float From, float To, SynthPart Part, float Gain, int Index);

    // Sounds are made at start, while the runtime still runs first-tier code: the sample loops are compiled optimised at once.
    /// <summary>Mono samples in -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(SynthRecipe recipe)
    {
        int rate = Math.Clamp(recipe.sampleRate, 8000, 48000);
        var voices = new List<Voice>();
        foreach (var p in recipe.parts) Collect(p, voices);
        if (voices.Count == 0) return Array.Empty<float>();

        float end = recipe.length > 0 ? recipe.length : voices.Max(v => v.Start + v.Length);
        var buf = new float[Math.Max(1, (int)MathF.Ceiling(end * rate))];
        foreach (var v in voices) RenderVoice(v, buf, rate, recipe.seed);

        float gain = recipe.volume;
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * gain);
        return buf;
    }

    public static byte[] RenderWav(SynthRecipe recipe) => Wav.Encode(Render(recipe), Math.Clamp(recipe.sampleRate, 8000, 48000));

    public static AudioClip? RenderClip(string name, SynthRecipe recipe)
    {
        var samples = Render(recipe);
        return samples.Length == 0 ? null : AudioClip.Create(name, samples, 1, Math.Clamp(recipe.sampleRate, 8000, 48000));
    }

    private static void Collect(SynthPart p, List<Voice> into)
    {
        float len = p.len > 0 ? p.len : p.step;
        int index = into.Count;
        if (p.chords is { Count: > 0 })
        {
            for (int i = 0; i < p.chords.Count; i++)
            {
                var freqs = p.chords[i].Select(NoteFrequency).Where(f => !float.IsNaN(f)).ToList();
                float gain = freqs.Count > 0 ? 1f / MathF.Sqrt(freqs.Count) : 0f;
                foreach (var f in freqs) into.Add(new Voice(p.at + i * p.step, len, f, f, p, gain, index++));
            }
            return;
        }
        if (p.notes is { Count: > 0 })
        {
            for (int i = 0; i < p.notes.Count; i++)
            {
                float f = NoteFrequency(p.notes[i]);
                if (!float.IsNaN(f)) into.Add(new Voice(p.at + i * p.step, len, f, f, p, 1f, index++));
            }
            return;
        }
        float from = p.note != null ? NoteFrequency(p.note) : p.freq;
        if (float.IsNaN(from) || from <= 0) from = 440f;
        into.Add(new Voice(p.at, len, from, p.to > 0 ? p.to : from, p, 1f, index));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderVoice(Voice v, float[] buf, int rate, int seed)
    {
        var p = v.Part;
        int start = (int)(v.Start * rate);
        int count = (int)(v.Length * rate);
        if (start >= buf.Length || count <= 0) return;
        var rng = new Random(seed * 7919 + v.Index);
        float attack = Math.Max(1e-4f, p.attack), release = Math.Max(1e-4f, p.release);
        float ratio = v.To / v.From;
        double phase = 0;
        float lp = 0, smooth = Math.Clamp(p.lowpass, 0f, 0.99f);
        string wave = p.wave.ToLowerInvariant();
        for (int n = 0; n < count && start + n < buf.Length; n++)
        {
            float t = n / (float)rate;
            float k = t / v.Length;
            float f = ratio == 1f ? v.From : v.From * MathF.Pow(ratio, k);
            if (p.vibrato > 0 && p.vibratoDepth != 0) f *= MathF.Pow(2f, p.vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * p.vibrato * t));
            phase += f / rate;
            phase -= Math.Floor(phase);
            float ph = (float)phase;
            float s = wave switch
            {
                "square" => ph < p.duty ? 1f : -1f,
                "triangle" => 4f * MathF.Abs(ph - 0.5f) - 1f,
                "saw" => 2f * ph - 1f,
                "noise" => (float)(rng.NextDouble() * 2 - 1),
                _ => MathF.Sin(2f * MathF.PI * ph),
            };
            if (smooth > 0) { lp += (s - lp) * (1f - smooth); s = lp; }
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (v.Length - t) / release);
            if (p.decay > 0 && t > attack) env *= MathF.Exp(-p.decay * (t - attack));
            buf[start + n] += s * env * p.vol * v.Gain;
        }
    }
}
