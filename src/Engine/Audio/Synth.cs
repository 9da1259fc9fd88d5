namespace Ironvale.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Attack, decay, sustain level and release of a note (seconds, except <see cref="Sustain"/>, a level in [0, 1]).
/// The note is held for its gate time, then released from wherever the envelope stands.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Struck and left to ring out: no sustain.</summary>
    public static Envelope Percussive(float decay) => new(0.002f, decay, 0f, 0.01f);
    /// <summary>Held tone with soft edges.</summary>
    public static readonly Envelope Organ = new(0.01f, 0.05f, 0.8f, 0.08f);
    public static readonly Envelope Pluck = new(0.003f, 0.18f, 0.25f, 0.12f);
    public static readonly Envelope Pad = new(0.12f, 0.2f, 0.7f, 0.35f);

    /// <summary>Level at <paramref name="t"/> seconds into a note whose gate lasts <paramref name="gate"/> seconds.</summary>
    public float At(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        float r = t - gate;
        if (Release <= 0 || r >= Release) return 0;
        return Held(gate) * (1 - r / Release);
    }

    float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Math.Max(Attack, 0);
        if (t < Decay) return 1 + (Sustain - 1) * (t / Decay);
        return Sustain;
    }
}

/// <summary>
/// One oscillator note: a waveform at a frequency (swept exponentially to <see cref="EndFrequency"/> when that is set),
/// shaped by an envelope and optionally filtered. It sounds for <see cref="Duration"/> plus its release.
/// For noise, <see cref="Frequency"/> is the rate new random values are drawn (0: a new one every sample).
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float Frequency { get; init; } = 440f;
    /// <summary>Frequency at the end of the sound; 0 keeps the pitch steady.</summary>
    public float EndFrequency { get; init; }
    /// <summary>Gate time in seconds; the release follows it.</summary>
    public float Duration { get; init; } = 0.2f;
    public Envelope Envelope { get; init; } = Envelope.Percussive(0.2f);
    public float Volume { get; init; } = 1f;
    /// <summary>Pulse width of the square wave.</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Low-pass cut-off in Hz (two poles); 0 is off.</summary>
    public float LowPass { get; init; }
    /// <summary>High-pass cut-off in Hz (one pole); 0 is off.</summary>
    public float HighPass { get; init; }
    /// <summary>Vibrato depth in semitones and its rate in Hz.</summary>
    public float Vibrato { get; init; }
    public float VibratoRate { get; init; } = 5.5f;
    /// <summary>Noise seed, mixed with the synthesiser's own.</summary>
    public int Seed { get; init; }

    public float TotalLength => Duration + Math.Max(0, Envelope.Release);
}

/// <summary>
/// Builds a sound by mixing tones and other clips into one mono buffer. Output is the same for the same calls and
/// seed (noise comes from a seeded generator). <see cref="ToClip"/> fades the ends and normalises the peak.
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;

    float[] buffer = new float[1024];
    int length;
    int toneCount;
    readonly int fixedFrames;

    public int SampleRate { get; }
    public int Seed { get; }
    /// <summary>Seconds of sound mixed so far (or the fixed length).</summary>
    public float Duration => Frames / (float)SampleRate;
    int Frames => fixedFrames > 0 ? fixedFrames : length;

    public Synth(int seed = 1, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Seed = seed;
    }

    /// <summary>A synthesiser whose sound is exactly <paramref name="seconds"/> long; anything past the end is cut.</summary>
    public static Synth Fixed(float seconds, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        return new Synth(seed, sampleRate, (int)MathF.Round(seconds * sampleRate));
    }

    Synth(int seed, int sampleRate, int frames) : this(seed, sampleRate)
    {
        fixedFrames = frames;
        buffer = new float[frames];
        length = frames;
    }

    /// <summary>Mixes a tone in, starting <paramref name="at"/> seconds in.</summary>
    public Synth Add(Tone tone, float at = 0f)
    {
        ArgumentNullException.ThrowIfNull(tone);
        int start = Math.Max(0, (int)MathF.Round(at * SampleRate));
        int n = (int)MathF.Ceiling(tone.TotalLength * SampleRate);
        if (n <= 0) return this;
        var noise = new NoiseSource(Hash(Seed, tone.Seed, toneCount++));
        var dst = Reserve(start, n);
        if (dst.Length > 0) RenderTone(tone, dst, noise);
        return this;
    }

    /// <summary>Mixes several tones starting together (a chord or a layered hit).</summary>
    public Synth Add(IEnumerable<Tone> tones, float at = 0f)
    {
        foreach (var t in tones) Add(t, at);
        return this;
    }

    /// <summary>Mixes a clip in (mono, or the first channel of stereo) at its own rate; its rate must match.</summary>
    public Synth Add(AudioClip clip, float at = 0f, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleRate != SampleRate) throw new ArgumentException("Clip sample rate differs from the synthesiser's", nameof(clip));
        int start = Math.Max(0, (int)MathF.Round(at * SampleRate));
        var dst = Reserve(start, clip.Frames);
        var src = clip.Samples;
        for (int i = 0; i < dst.Length; i++) dst[i] += src[i * clip.Channels] * volume;
        return this;
    }

    /// <summary>Makes the sound at least this long (silence at the end).</summary>
    public Synth Pad(float seconds)
    {
        int n = (int)MathF.Round(seconds * SampleRate);
        if (n > length) Reserve(length, n - length);
        return this;
    }

    /// <summary>Two-pole low-pass over everything mixed so far.</summary>
    public Synth LowPass(float hz)
    {
        ApplyLowPass(buffer.AsSpan(0, length), hz, SampleRate);
        return this;
    }

    /// <summary>One-pole high-pass over everything mixed so far.</summary>
    public Synth HighPass(float hz)
    {
        ApplyHighPass(buffer.AsSpan(0, length), hz, SampleRate);
        return this;
    }

    public Synth Gain(float gain)
    {
        for (int i = 0; i < length; i++) buffer[i] *= gain;
        return this;
    }

    /// <summary>
    /// The sound as a clip: ends faded over <paramref name="fadeMs"/> milliseconds (no click), peak scaled to
    /// <paramref name="peak"/> (0 leaves the level as mixed).
    /// </summary>
    public AudioClip ToClip(string name, float peak = 0.9f, float fadeMs = 4f)
    {
        var s = new float[Frames];
        Array.Copy(buffer, s, Math.Min(length, s.Length));
        Fade(s, (int)(fadeMs * 0.001f * SampleRate));
        if (peak > 0) Normalise(s, peak);
        return new AudioClip(name, s, SampleRate);
    }

    Span<float> Reserve(int start, int n)
    {
        int end = start + n;
        if (fixedFrames > 0)
        {
            end = Math.Min(end, fixedFrames);
            return start >= end ? Span<float>.Empty : buffer.AsSpan(start, end - start);
        }
        if (end > buffer.Length) Array.Resize(ref buffer, Math.Max(end, buffer.Length * 2));
        if (end > length) length = end;
        return buffer.AsSpan(start, n);
    }

    // ---- rendering ---------------------------------------------------------------------------------

    void RenderTone(Tone t, Span<float> dst, NoiseSource noise)
    {
        // Render the whole tone even when it is cut, so the filter and phase do not depend on the cut.
        int n = (int)MathF.Ceiling(t.TotalLength * SampleRate);
        var tmp = new float[n];
        float sr = SampleRate;
        float total = Math.Max(t.TotalLength, 1e-6f);
        float f0 = Math.Max(t.Frequency, 0f);
        float f1 = t.EndFrequency > 0 ? t.EndFrequency : f0;
        bool sweep = f1 != f0 && f0 > 0;
        float ratio = sweep ? f1 / f0 : 1f;
        double phase = 0;
        float held = noise.Next(), next = noise.Next();
        for (int i = 0; i < n; i++)
        {
            float time = i / sr;
            float f = sweep ? f0 * MathF.Pow(ratio, time / total) : f0;
            if (t.Vibrato != 0) f *= MathF.Pow(2f, t.Vibrato / 12f * MathF.Sin(2 * MathF.PI * t.VibratoRate * time));
            double dp = f / sr;
            float p = (float)phase;
            float v;
            switch (t.Wave)
            {
                case Waveform.Sine: v = MathF.Sin(2 * MathF.PI * p); break;
                case Waveform.Triangle: v = 1 - 4 * MathF.Abs(p - 0.5f); break;
                case Waveform.Saw: v = 2 * p - 1 - PolyBlep(p, (float)dp); break;
                case Waveform.Square:
                {
                    float duty = Math.Clamp(t.Duty, 0.05f, 0.95f);
                    v = (p < duty ? 1 : -1) + PolyBlep(p, (float)dp) - PolyBlep(Frac(p - duty + 1), (float)dp);
                    break;
                }
                default:
                    if (f <= 0 || f >= sr) v = noise.Next();
                    else v = held + (next - held) * p; // sample and hold, smoothed
                    break;
            }
            phase += dp;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (t.Wave == Waveform.Noise) { held = next; next = noise.Next(); }
            }
            tmp[i] = v * t.Envelope.At(time, t.Duration) * t.Volume;
        }
        if (t.LowPass > 0) ApplyLowPass(tmp, t.LowPass, SampleRate);
        if (t.HighPass > 0) ApplyHighPass(tmp, t.HighPass, SampleRate);
        for (int i = 0; i < dst.Length && i < n; i++) dst[i] += tmp[i];
    }

    static float Frac(float x) => x - MathF.Floor(x);

    // Band-limited step correction for square and saw, so high notes do not alias harshly.
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    internal static void ApplyLowPass(Span<float> s, float hz, int sampleRate)
    {
        if (hz <= 0 || hz >= sampleRate / 2f) return;
        float a = 1 - MathF.Exp(-2 * MathF.PI * hz / sampleRate);
        float y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            y1 += a * (s[i] - y1);
            y2 += a * (y1 - y2);
            s[i] = y2;
        }
    }

    internal static void ApplyHighPass(Span<float> s, float hz, int sampleRate)
    {
        if (hz <= 0) return;
        float a = 1 - MathF.Exp(-2 * MathF.PI * Math.Min(hz, sampleRate / 2f) / sampleRate);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            low += a * (s[i] - low);
            s[i] -= low;
        }
    }

    internal static void Fade(float[] s, int n)
    {
        n = Math.Min(n, s.Length / 2);
        if (n <= 0) { if (s.Length > 0) { s[0] = 0; s[^1] = 0; } return; }
        for (int i = 0; i < n; i++)
        {
            // Raised cosine from 0 at the very first and last sample.
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
    }

    internal static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    static uint Hash(int a, int b, int c)
    {
        uint h = 2166136261u;
        foreach (var v in new[] { a, b, c })
        {
            h ^= (uint)v;
            h *= 16777619u;
            h ^= h >> 15;
        }
        return h == 0 ? 0x9E3779B9u : h;
    }

    /// <summary>Xorshift noise in [-1, 1]; ours so the sound never changes with the runtime.</summary>
    struct NoiseSource(uint seed)
    {
        uint state = seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 8388607.5f - 1f;
        }
    }

    // ---- pitches -----------------------------------------------------------------------------------

    /// <summary>Frequency of a note name such as "A4", "C#3" or "Bb2" (A4 = 440 Hz).</summary>
    public static float NoteFrequency(string note) => MidiFrequency(NoteNumber(note));

    public static float MidiFrequency(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>MIDI note number of a note name: letter, optional '#' or 'b', octave (C4 = 60).</summary>
    public static int NoteNumber(string note)
    {
        ArgumentNullException.ThrowIfNull(note);
        var s = note.Trim();
        if (s.Length < 2) throw new FormatException("Not a note: \"" + note + "\"");
        int semis = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException("Not a note: \"" + note + "\""),
        };
        int i = 1;
        if (s[i] == '#') { semis++; i++; }
        else if (s[i] == 'b') { semis--; i++; }
        if (!int.TryParse(s.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException("Not a note: \"" + note + "\"");
        return (octave + 1) * 12 + semis;
    }
}
