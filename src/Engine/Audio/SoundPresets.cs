/*
 * Synthesises short mono effects and one music loop from code, so no recorded audio is read here.
 * For an effect, Vary turns the variant into a pitch factor, a fresh Synth is seeded with a
 * per-sound base plus the variant, tones are mixed in, and ToClip fades the ends and scales the
 * peak. Tone volumes therefore only set the balance inside a clip; the peak argument sets its
 * final level. Nothing is cached or shared between calls: each call renders again, and the same
 * variant gives the same samples. MarchLoop goes through Sequence instead and takes a seed, not a
 * variant.
 */
namespace Ironvale.Engine;

/// <summary>
/// Ready-made synthesised sounds. Each takes a variant: different variants are slightly different takes
/// (pitch and noise), so a group of clips such as Hit_1, Hit_2, Hit_3 does not sound machine-repeated.
/// </summary>
public static class SoundPresets
{
    // A small, stable pitch offset per variant: 0, +1.5%, -1.5%, +3%, ...
    static float Vary(int variant, float amount = 0.015f)
    {
        if (variant == 0) return 1f;
        // Variants pair up: 1 and 2 give k = 1, 3 and 4 give k = 2, with odd ones raised and even
        // ones lowered.
        int k = (variant + 1) / 2;
        float sign = variant % 2 == 1 ? 1 : -1;
        // The divisor makes each further pair add less, so for positive variants the offset stays
        // under amount / 0.3. With 0.015, variant 1 gives 1.015, variant 2 gives 0.985 and variant
        // 3 gives 1 + 0.03 / 1.3, about 1.023.
        return 1f + sign * amount * k / (1 + 0.3f * (k - 1));
    }

    /// <summary>Short interface tick.</summary>
    public static AudioClip Click(int variant = 0)
    {
        float v = Vary(variant);
        // The longer tone ends at 0.028 s (gate plus 0.01 s release), so Pad adds 7 ms of silence
        // and the closing fade touches no sound. The fade also covers the start, and the default 4
        // ms would eat into the 2 ms attack that makes the tick.
        return new Synth(seed: 11 + variant)
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 1900 * v, EndFrequency = 1200 * v, Duration = 0.018f, Envelope = Envelope.Percussive(0.018f) })
            .Add(new Tone { Wave = Waveform.Noise, Duration = 0.006f, Envelope = Envelope.Percussive(0.006f), HighPass = 3000, Volume = 0.5f })
            .Pad(0.035f)
            .ToClip("Click", peak: 0.7f, fadeMs: 1.5f);
    }

    /// <summary>Heavy, dull impact (a body or a block hitting the ground).</summary>
    public static AudioClip Thud(int variant = 0)
    {
        float v = Vary(variant, 0.04f);
        // The sweep runs over gate plus release, 0.32 s, but the envelope reaches zero at 0.282 s,
        // so the pitch is still near 44 Hz when the sound dies, not 38.
        return new Synth(seed: 23 + variant)
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 120 * v, EndFrequency = 38 * v, Duration = 0.3f, Envelope = new(0.002f, 0.28f, 0f, 0.02f) })
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 1800, Duration = 0.09f, Envelope = Envelope.Percussive(0.08f), LowPass = 700, Volume = 0.7f })
            .ToClip("Thud", peak: 0.9f);
    }

    /// <summary>Metal on metal: inharmonic partials ringing out over a struck noise.</summary>
    public static AudioClip Clang(int variant = 0)
    {
        float v = Vary(variant, 0.03f);
        float[] partials = { 1f, 2.41f, 3.37f, 4.53f, 5.92f };
        // Read with the index of partials, so it needs at least as many entries.
        float[] levels = { 1f, 0.7f, 0.55f, 0.35f, 0.25f };
        var s = new Synth(seed: 37 + variant);
        // Higher partials are quieter and die sooner: decay falls from 0.65 s at 430 Hz to 0.25 s
        // at about 2546 Hz. An eighth partial would get a gate of about zero and a negative decay.
        for (int i = 0; i < partials.Length; i++)
            s.Add(new Tone { Wave = Waveform.Sine, Frequency = 430 * v * partials[i], Duration = 0.7f - 0.1f * i, Envelope = new(0.001f, 0.65f - 0.1f * i, 0f, 0.05f), Volume = levels[i] });
        // A tone's noise seed includes its position in the mix, so changing the number of partials
        // also changes this burst.
        s.Add(new Tone { Wave = Waveform.Noise, Duration = 0.03f, Envelope = Envelope.Percussive(0.03f), HighPass = 2500, Volume = 0.8f });
        return s.ToClip("Clang", peak: 0.85f);
    }

    /// <summary>Air moving past: swept, filtered noise that swells and fades.</summary>
    public static AudioClip Whoosh(int variant = 0)
    {
        float v = Vary(variant, 0.05f);
        // Attack plus decay equals the 0.22 s gate, so the level peaks at 0.16 s, drops to 0.6 and
        // goes straight into the release, with no steady part. Change these times together.
        return new Synth(seed: 41 + variant)
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 900 * v, EndFrequency = 4200 * v, Duration = 0.22f, Envelope = new(0.16f, 0.06f, 0.6f, 0.16f), LowPass = 3500, HighPass = 250 })
            .ToClip("Whoosh", peak: 0.75f);
    }

    /// <summary>Bright two-note chime for money and rewards.</summary>
    public static AudioClip Coin(int variant = 0)
    {
        float v = Vary(variant, 0.02f);
        // The second note starts at 0.075 s, 5 ms before the first has finished releasing, so
        // there is no gap. Its gate closes with the level still near 0.77; the sine an octave
        // above rings on after it.
        return new Synth(seed: 53 + variant)
            .Add(new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 988 * v, Duration = 0.07f, Envelope = new(0.002f, 0.03f, 0.7f, 0.01f), LowPass = 6000, Volume = 0.6f })
            .Add(new Tone { Wave = Waveform.Square, Duty = 0.25f, Frequency = 1319 * v, Duration = 0.06f, Envelope = new(0.002f, 0.25f, 0.0f, 0.05f), LowPass = 6000, Volume = 0.6f }, at: 0.075f)
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 2638 * v, Duration = 0.2f, Envelope = Envelope.Percussive(0.2f), Volume = 0.25f }, at: 0.075f)
            .ToClip("Coin", peak: 0.7f);
    }

    /// <summary>Low, beating buzz for a refused action.</summary>
    public static AudioClip ErrorBuzz(int variant = 0)
    {
        float v = Vary(variant, 0.02f);
        // The two pitches lie 6.5 Hz apart, which gives about two beats in the 0.31 s clip. Both
        // are scaled by v, so the beating stays nearly the same across variants.
        return new Synth(seed: 61 + variant)
            .Add(new Tone { Wave = Waveform.Square, Frequency = 110 * v, Duration = 0.26f, Envelope = new(0.005f, 0.05f, 0.8f, 0.05f), LowPass = 1600, Volume = 0.6f })
            .Add(new Tone { Wave = Waveform.Saw, Frequency = 116.5f * v, Duration = 0.26f, Envelope = new(0.005f, 0.05f, 0.8f, 0.05f), LowPass = 1600, Volume = 0.5f })
            .ToClip("Error", peak: 0.7f);
    }

    /// <summary>A blow landing on flesh or leather: noise smack over a falling tone.</summary>
    public static AudioClip Hit(int variant = 0)
    {
        float v = Vary(variant, 0.04f);
        // The variant moves the noise's low-pass cut-off as well as the tone's pitch, so the smack
        // changes colour along with the thump.
        return new Synth(seed: 71 + variant)
            .Add(new Tone { Wave = Waveform.Noise, Duration = 0.07f, Envelope = Envelope.Percussive(0.07f), LowPass = 2600 * v, HighPass = 150, Volume = 0.9f })
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 190 * v, EndFrequency = 65 * v, Duration = 0.13f, Envelope = Envelope.Percussive(0.12f), Volume = 0.8f })
            .ToClip("Hit", peak: 0.9f);
    }

    /// <summary>An arrow leaving the bow: string twang and a short hiss.</summary>
    public static AudioClip Arrow(int variant = 0)
    {
        float v = Vary(variant, 0.03f);
        // The noise has no low-pass; its falling redraw rate, from 5000 to 1500 values a second,
        // is what dulls the hiss.
        return new Synth(seed: 83 + variant)
            .Add(new Tone { Wave = Waveform.Triangle, Frequency = 330 * v, EndFrequency = 180 * v, Duration = 0.12f, Envelope = Envelope.Percussive(0.12f), Volume = 0.7f })
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 5000 * v, EndFrequency = 1500 * v, Duration = 0.16f, Envelope = new(0.01f, 0.15f, 0f, 0.02f), HighPass = 900, Volume = 0.5f })
            .ToClip("Arrow", peak: 0.75f);
    }

    /// <summary>One footfall on earth.</summary>
    public static AudioClip Footstep(int variant = 0)
    {
        float v = Vary(variant, 0.05f);
        // The peak of 0.6 keeps steps below impacts such as Hit and Thud, which reach 0.9.
        return new Synth(seed: 97 + variant)
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 2500 * v, Duration = 0.05f, Envelope = Envelope.Percussive(0.05f), LowPass = 1100, Volume = 0.8f })
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 85 * v, EndFrequency = 55 * v, Duration = 0.07f, Envelope = Envelope.Percussive(0.07f), Volume = 0.6f })
            .ToClip("Footstep", peak: 0.6f);
    }

    /// <summary>A bright major chord swelling up, for a win or a rally.</summary>
    public static AudioClip Cheer(int variant = 0)
    {
        float v = Vary(variant, 0.01f);
        var s = new Synth(seed: 101 + variant);
        var brass = new Instrument { Wave = Waveform.Saw, Envelope = new(0.06f, 0.3f, 0.7f, 0.35f), LowPass = 2400, Detune = 7, Vibrato = 0.1f };
        string[] notes = { "C4", "E4", "G4", "C5" };
        // Each note enters 0.03 s after the one before, the top one at 0.09 s. All share one v, so
        // the chord stays in tune with itself.
        for (int i = 0; i < notes.Length; i++)
            s.Add(brass.Tones(Synth.NoteFrequency(notes[i]) * v, 0.7f, 0.5f), at: 0.03f * i);
        s.Add(new Tone { Wave = Waveform.Noise, Frequency = 3000, Duration = 0.6f, Envelope = new(0.15f, 0.3f, 0.4f, 0.3f), LowPass = 2500, HighPass = 500, Volume = 0.25f });
        return s.ToClip("Cheer", peak: 0.8f);
    }

    /// <summary>A four-bar march loop: drums, a bass line, chords and a short tune.</summary>
    public static AudioClip MarchLoop(int seed = 1)
    {
        // The parts must cover the same 16 beats, about 9.2 s at 104 bpm: four chords of 4 beats,
        // bass bars of four 1-beat entries and lead bars of eight half-beat entries. When editing
        // a bar, keep its entry count or the parts drift against each other.
        var q = new Sequence(bpm: 104, bars: 4, seed: seed)
            .Drums("X...x...X...x...", Drum.Kick, 0.9f)
            .Drums("....x.......x..x", Drum.Snare, 0.6f)
            .Drums("x.x.x.x.x.x.x.xx", Drum.Hat, 0.5f)
            .Line("C2 - G1 - | A1 - E1 - | F1 - C2 - | G1 - G1 B1", Instrument.Bass, stepBeats: 1f, volume: 0.8f)
            .Chord(0, 4, "C4 E4 G4", Instrument.Pad, 0.6f)
            .Chord(4, 4, "A3 C4 E4", Instrument.Pad, 0.6f)
            .Chord(8, 4, "F3 A3 C4", Instrument.Pad, 0.6f)
            .Chord(12, 4, "G3 B3 D4", Instrument.Pad, 0.6f)
            .Line("E5 - G5 E5 D5 - C5 - | C5 - E5 C5 A4 - - . | A4 - C5 A4 F4 - A4 - | G4 - B4 D5 G5 - - .", Instrument.Lead, stepBeats: 0.5f, volume: 0.5f);
        return q.ToClip("MarchLoop");
    }
}
