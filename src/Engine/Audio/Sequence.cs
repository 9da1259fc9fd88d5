namespace Ironvale.Engine;

/// <summary>How a sequenced note sounds: a waveform and envelope, a filter, and an optional detuned second voice.</summary>
public sealed record Instrument
{
    public Waveform Wave { get; init; } = Waveform.Triangle;
    public Envelope Envelope { get; init; } = Envelope.Pluck;
    public float Volume { get; init; } = 1f;
    public float LowPass { get; init; }
    public float Duty { get; init; } = 0.5f;
    /// <summary>Cents of a second, detuned voice (0: one voice).</summary>
    public float Detune { get; init; }
    public float Vibrato { get; init; }

    public static readonly Instrument Lead = new() { Wave = Waveform.Square, Duty = 0.3f, Envelope = new(0.01f, 0.1f, 0.6f, 0.08f), LowPass = 3200, Volume = 0.5f, Vibrato = 0.08f };
    public static readonly Instrument Pluck = new() { Wave = Waveform.Triangle, Envelope = Envelope.Pluck, Volume = 0.8f };
    public static readonly Instrument Pad = new() { Wave = Waveform.Saw, Envelope = Envelope.Pad, LowPass = 1400, Detune = 8, Volume = 0.35f };
    public static readonly Instrument Bass = new() { Wave = Waveform.Saw, Envelope = new(0.005f, 0.12f, 0.55f, 0.06f), LowPass = 500, Volume = 0.9f };

    internal IEnumerable<Tone> Tones(float frequency, float gate, float volume)
    {
        var t = new Tone
        {
            Wave = Wave, Frequency = frequency, Duration = gate, Envelope = Envelope, LowPass = LowPass, Duty = Duty,
            Vibrato = Vibrato, Volume = Volume * volume * (Detune != 0 ? 0.6f : 1f),
        };
        yield return t;
        if (Detune != 0) yield return t with { Frequency = frequency * MathF.Pow(2f, Detune / 1200f), Seed = 1 };
    }
}

public enum Drum { Kick, Snare, Hat }

/// <summary>
/// A tiny sequencer for music loops: a tempo, a number of bars, notes, chords, step lines (melody or bass) and drum
/// patterns. The clip is exactly the loop's length, so it repeats in time; notes ringing past the end are cut and
/// faded so the seam does not click.
/// </summary>
public sealed class Sequence
{
    readonly Synth synth;
    int drumHits;

    public float Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public float BeatSeconds => 60f / Bpm;
    public int Beats => Bars * BeatsPerBar;
    /// <summary>Length of the loop in seconds.</summary>
    public float Length => Beats * BeatSeconds;

    public Sequence(float bpm, int bars, int beatsPerBar = 4, int seed = 1, int sampleRate = Synth.DefaultSampleRate)
    {
        if (!(bpm > 0)) throw new ArgumentOutOfRangeException(nameof(bpm));
        if (bars <= 0) throw new ArgumentOutOfRangeException(nameof(bars));
        if (beatsPerBar <= 0) throw new ArgumentOutOfRangeException(nameof(beatsPerBar));
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        synth = Synth.Fixed(bars * beatsPerBar * 60f / bpm, seed, sampleRate);
    }

    /// <summary>One note at a beat (0-based, fractions allowed) lasting some beats; pitch as "C4", "F#3", "Bb2".</summary>
    public Sequence Note(float beat, float beats, string pitch, Instrument instrument, float volume = 1f) =>
        Note(beat, beats, Synth.NoteFrequency(pitch), instrument, volume);

    public Sequence Note(float beat, float beats, float frequency, Instrument instrument, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        float len = beats * BeatSeconds;
        // The release sits inside the note's length where it fits, so consecutive notes do not smear.
        float gate = Math.Max(len * 0.5f, len - instrument.Envelope.Release);
        synth.Add(instrument.Tones(frequency, gate, volume), beat * BeatSeconds);
        return this;
    }

    /// <summary>Several notes together, as "C4 E4 G4".</summary>
    public Sequence Chord(float beat, float beats, string pitches, Instrument instrument, float volume = 1f)
    {
        var notes = pitches.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var p in notes) Note(beat, beats, p, instrument, volume / MathF.Sqrt(notes.Length));
        return this;
    }

    /// <summary>
    /// A line of steps, each <paramref name="stepBeats"/> long, repeated to fill the loop: a note name plays,
    /// "-" holds the previous note one more step, "." is a rest. Used for melodies and bass lines.
    /// </summary>
    public Sequence Line(string steps, Instrument instrument, float stepBeats = 0.5f, float volume = 1f)
    {
        var tokens = steps.Split(new[] { ' ', '|' }, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0 || !(stepBeats > 0)) return this;
        int total = (int)MathF.Round(Beats / stepBeats);
        for (int i = 0; i < total; i++)
        {
            var tok = tokens[i % tokens.Length];
            if (tok is "-" or ".") continue;
            int len = 1;
            while (i + len < total && tokens[(i + len) % tokens.Length] == "-") len++;
            Note(i * stepBeats, len * stepBeats, tok, instrument, volume);
        }
        return this;
    }

    /// <summary>
    /// A drum pattern of steps (default sixteenths), repeated to fill the loop: "x" a hit, "X" an accent,
    /// anything else a rest. Drums are noise and tone bursts.
    /// </summary>
    public Sequence Drums(string pattern, Drum drum, float volume = 1f, float stepBeats = 0.25f)
    {
        var p = pattern.Replace(" ", "").Replace("|", "");
        if (p.Length == 0 || !(stepBeats > 0)) return this;
        int total = (int)MathF.Round(Beats / stepBeats);
        for (int i = 0; i < total; i++)
        {
            char c = p[i % p.Length];
            if (c != 'x' && c != 'X') continue;
            float v = volume * (c == 'X' ? 1f : 0.7f);
            synth.Add(DrumTones(drum, v, drumHits++), i * stepBeats * BeatSeconds);
        }
        return this;
    }

    internal static IEnumerable<Tone> DrumTones(Drum drum, float v, int seed)
    {
        switch (drum)
        {
            case Drum.Kick:
                yield return new Tone { Wave = Waveform.Sine, Frequency = 150, EndFrequency = 42, Duration = 0.22f, Envelope = Envelope.Percussive(0.22f), Volume = v };
                yield return new Tone { Wave = Waveform.Noise, Duration = 0.012f, Envelope = Envelope.Percussive(0.012f), LowPass = 3000, Volume = 0.25f * v, Seed = seed };
                break;
            case Drum.Snare:
                yield return new Tone { Wave = Waveform.Noise, Duration = 0.16f, Envelope = Envelope.Percussive(0.14f), HighPass = 1200, LowPass = 9000, Volume = 0.7f * v, Seed = seed };
                yield return new Tone { Wave = Waveform.Triangle, Frequency = 200, EndFrequency = 150, Duration = 0.08f, Envelope = Envelope.Percussive(0.08f), Volume = 0.5f * v };
                break;
            default:
                yield return new Tone { Wave = Waveform.Noise, Duration = 0.04f, Envelope = Envelope.Percussive(0.035f), HighPass = 6000, Volume = 0.6f * v, Seed = seed };
                break;
        }
    }

    /// <summary>The loop as a clip, peak normalised; the ends are faded by a couple of milliseconds.</summary>
    public AudioClip ToClip(string name, float peak = 0.8f) => synth.ToClip(name, peak, fadeMs: 2f);
}
