/*
 * Renders synthesised sounds into clips in memory and judges them by measuring their samples, with
 * no audio output involved. Zero crossings stand for pitch, squared differences between neighbours
 * for sharpness, and sums of samples for loudness. The path under test runs from envelope and tone
 * through Synth, and from notes and drum patterns through Sequence, to an AudioClip and its 16-bit
 * and WAV forms. Many tests use a rate of 8000 so that positions in seconds turn into round sample
 * indexes.
 */
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Rows hold factories rather than finished clips, so each sound is synthesised inside its own
    /// test case and a failing preset is reported under its name.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, float, float, float> Presets => new()
    {
        // name, make, shortest and longest length (s), target peak
        { "Click", () => SoundPresets.Click(), 0.02f, 0.06f, 0.7f },
        { "Thud", () => SoundPresets.Thud(), 0.2f, 0.4f, 0.9f },
        { "Clang", () => SoundPresets.Clang(), 0.5f, 0.9f, 0.85f },
        { "Whoosh", () => SoundPresets.Whoosh(), 0.3f, 0.5f, 0.75f },
        { "Coin", () => SoundPresets.Coin(), 0.25f, 0.5f, 0.7f },
        { "Error", () => SoundPresets.ErrorBuzz(), 0.25f, 0.4f, 0.7f },
        { "Hit", () => SoundPresets.Hit(2), 0.1f, 0.2f, 0.9f },
        { "Arrow", () => SoundPresets.Arrow(1), 0.12f, 0.25f, 0.75f },
        { "Footstep", () => SoundPresets.Footstep(3), 0.05f, 0.12f, 0.6f },
        { "Cheer", () => SoundPresets.Cheer(), 0.8f, 1.3f, 0.8f },
        { "MarchLoop", () => SoundPresets.MarchLoop(), 9.2f, 9.3f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_have_sane_length_normalised_peak_and_silent_ends(string name, Func<AudioClip> make, float minLen, float maxLen, float peak)
    {
        var clip = make();
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minLen, maxLen);
        Assert.Equal(peak, clip.Peak, 3);
        var s = clip.Samples;
        // Needed on its own, because a NaN in the middle of the clip would pass the checks below:
        // it is merely not counted as loud.
        Assert.DoesNotContain(s.ToArray(), v => !float.IsFinite(v));
        // No click: the first and last samples are silent and the level ramps rather than jumps.
        Assert.True(MathF.Abs(s[0]) < 1e-4f && MathF.Abs(s[^1]) < 1e-4f, $"ends {s[0]} {s[^1]}");
        // The two indexes mirror each other: s[1] is next to the first sample and s[^2] next to
        // the last. The limit of 0.2 lets the level rise but not jump.
        for (int i = 1; i < 16; i++)
        {
            Assert.True(MathF.Abs(s[i]) < 0.2f, $"start sample {i} = {s[i]}");
            Assert.True(MathF.Abs(s[^(i + 1)]) < 0.2f, $"end sample {i} = {s[^(i + 1)]}");
        }
        // Actually audible: a good part of the clip is not silence.
        int loud = 0;
        foreach (var v in s) if (MathF.Abs(v) > 0.02f) loud++;
        // More than a twentieth of the samples must exceed 0.02, so one short spike that meets the
        // peak target is not enough.
        Assert.True(loud > s.Length / 20, $"{name} is mostly silent");
    }

    [Fact]
    public void Same_parameters_give_the_same_samples_and_the_seed_changes_the_noise()
    {
        // The square tone starts half way through the noise, so mixing at an offset is part of
        // what has to repeat.
        static AudioClip Make(int seed) => new Synth(seed)
            .Add(new Tone { Wave = Waveform.Noise, Duration = 0.1f, LowPass = 3000 })
            .Add(new Tone { Wave = Waveform.Square, Frequency = 220, EndFrequency = 110, Duration = 0.1f }, at: 0.05f)
            .ToClip("n");
        // The arrays are compared element by element without tolerance, so the two renderings must
        // agree exactly.
        Assert.Equal(Make(5).Samples.ToArray(), Make(5).Samples.ToArray());
        Assert.NotEqual(Make(5).Samples.ToArray(), Make(6).Samples.ToArray());
        // Preset variants are different takes, each stable.
        Assert.Equal(SoundPresets.Hit(1).Samples.ToArray(), SoundPresets.Hit(1).Samples.ToArray());
        Assert.NotEqual(SoundPresets.Hit(1).Samples.ToArray(), SoundPresets.Hit(2).Samples.ToArray());
    }

    static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Zero counts as not negative, so -1, 0, 1 is one crossing and 1, 0, 1 is none.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_sound_at_their_frequency_and_sweep_exponentially(Waveform wave)
    {
        const int rate = 8000;
        // An envelope without attack, decay or release, at full sustain and with no fade, keeps
        // the level constant, so only the oscillator shapes the count.
        var steady = new Synth(1, rate).Add(new Tone { Wave = wave, Frequency = 200, Duration = 1f, Envelope = new(0, 0, 1, 0) }).ToClip("s", peak: 0, fadeMs: 0);
        // 200 Hz crosses zero about 400 times a second.
        Assert.InRange(ZeroCrossings(steady.Samples), 396, 404);

        // Swept 100 -> 400 Hz over one second: the middle is at the geometric mean, 200 Hz.
        var swept = new Synth(1, rate).Add(new Tone { Wave = wave, Frequency = 100, EndFrequency = 400, Duration = 1f, Envelope = new(0, 0, 1, 0) }).ToClip("w", peak: 0, fadeMs: 0);
        var mid = swept.Samples.Slice(rate / 2 - 400, 800); // 0.1 s around the middle
        // 200 Hz over 0.1 s crosses zero about 40 times. A linear sweep would stand at 250 Hz here
        // and give about 50, outside the range.
        Assert.InRange(ZeroCrossings(mid), 36, 44);
        // The first 800 samples average about 107 Hz and the last 800 about 373 Hz. That is a
        // ratio near 3.5, well clear of the factor of 2 asked for.
        Assert.True(ZeroCrossings(swept.Samples[^800..]) > 2 * ZeroCrossings(swept.Samples[..800]));
    }

    [Fact]
    public void Low_pass_takes_the_edge_off_and_high_pass_removes_the_body()
    {
        // Grows with steep jumps between neighbours, which a square wave has at its edges. Neither
        // this sum nor Level is divided by the length, so they only compare clips of equal length,
        // as here.
        static float Roughness(ReadOnlySpan<float> s) { float r = 0; for (int i = 1; i < s.Length; i++) r += (s[i] - s[i - 1]) * (s[i] - s[i - 1]); return r; }
        static float Level(ReadOnlySpan<float> s) { float r = 0; foreach (var v in s) r += v * v; return r; }
        var raw = new Tone { Wave = Waveform.Square, Frequency = 110, Duration = 0.3f, Envelope = new(0, 0, 1, 0) };
        // Peak 0 is passed for all three clips, because levels could not be compared if each were
        // scaled to the same peak.
        var plain = new Synth().Add(raw).ToClip("p", peak: 0);
        var low = new Synth().Add(raw with { LowPass = 400 }).ToClip("l", peak: 0);
        var high = new Synth().Add(raw with { HighPass = 4000 }).ToClip("h", peak: 0);
        Assert.True(Roughness(low.Samples) < 0.1f * Roughness(plain.Samples));
        Assert.True(Level(high.Samples) < 0.3f * Level(plain.Samples));
    }

    [Theory]
    [InlineData(0.00f, 0f)]     // start of attack
    [InlineData(0.05f, 0.5f)]   // half way up
    [InlineData(0.10f, 1f)]     // top
    [InlineData(0.15f, 0.75f)]  // half way down to sustain 0.5
    [InlineData(0.50f, 0.5f)]   // sustaining
    [InlineData(1.05f, 0.25f)]  // half way through the release from 0.5
    [InlineData(1.20f, 0f)]     // done
    public void Envelope_attack_decay_sustain_release(float t, float level)
    {
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.1f);
        // The gate is the moment the note is let go. At 0.15 the decay is half way from 1 to 0.5,
        // giving 0.75. At 1.05 half of the 0.1 s release has passed, so 0.5 has fallen to 0.25.
        Assert.Equal(level, e.At(t, gate: 1f), 4);
    }

    [Fact]
    public void Release_starts_from_where_a_short_note_stood()
    {
        // Gate ends in the middle of the attack: the release falls from 0.5, not from the sustain level.
        var e = new Envelope(0.2f, 0.1f, 0.8f, 0.1f);
        // At the gate the attack has reached 0.1 / 0.2 = 0.5, and half the release later 0.25 is
        // left. Falling from the sustain level would give 0.4.
        Assert.Equal(0.25f, e.At(0.15f, gate: 0.1f), 4);
    }

    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitones above C: C#3 is 48 + 1 = 49 and Bb2 is 36
    /// + 10 = 46. The last row shows that lower case is accepted and that the minus belongs to the
    /// octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#3", 49)]
    [InlineData("Bb2", 46)]
    [InlineData("c-1", 0)]
    public void Note_names(string name, int midi)
    {
        Assert.Equal(midi, Synth.NoteNumber(name));
    }

    /// <summary>
    /// One row for each way to fail: an unknown letter, a missing octave, and an octave that is not
    /// a number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A#x")]
    public void Bad_note_names_are_refused(string name)
    {
        Assert.Throws<FormatException>(() => Synth.NoteNumber(name));
    }

    [Fact]
    public void A_loop_is_exactly_its_bars_long_and_drums_land_on_their_steps()
    {
        const int rate = 8000;
        // 120 bpm, 2 bars of 4: 4 s; kick on every beat of the pattern "x..." (sixteenths).
        var q = new Sequence(120, 2, seed: 3, sampleRate: rate).Drums("x...", Drum.Kick);
        var clip = q.ToClip("loop");
        // Must match to the frame, since a drum tail that lengthened the clip would shift every
        // later round of the loop.
        Assert.Equal(4 * rate, clip.Frames);

        // Energy sits right after each beat (every 0.5 s) and not half way between them.
        var s = clip.Samples;
        for (int beat = 0; beat < 8; beat++)
        {
            int at = beat * rate / 2;
            float on = 0, off = 0;
            // A beat is 4000 samples. The first window opens 40 samples (5 ms) after the beat and
            // the second 2200 samples (275 ms) after it, each 400 long. The highest index read is
            // 28000 + 2200 + 399 = 30599, inside the 32000.
            for (int i = 0; i < 400; i++) { on += MathF.Abs(s[at + 40 + i]); off += MathF.Abs(s[at + rate / 4 + 200 + i]); }
            Assert.True(on > 10 * off, $"beat {beat}: {on} vs {off}");
        }
    }

    [Fact]
    public void A_note_ringing_past_the_loop_end_is_cut_and_the_seam_is_silent()
    {
        var clip = new Sequence(120, 1, sampleRate: 8000)
            .Note(3.5f, 2f, "A3", Instrument.Pad) // would run a beat and a half past the end
            .ToClip("loop");
        Assert.Equal(2f, clip.Length, 4);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 1e-4f);
        // This sample lies 25 ms before the end, so whatever silences the last sample has to be
        // shorter than that.
        Assert.True(MathF.Abs(clip.Samples[^200]) > 1e-3f, "the note should still be sounding just before the end");
    }

    [Fact]
    public void Line_holds_notes_and_rests()
    {
        const int rate = 8000;
        // Steps of one beat at 60 bpm (1 s each): note, held, rest, rest.
        var clip = new Sequence(60, 1, sampleRate: rate).Line("A4 - . .", Instrument.Lead with { Envelope = new(0.01f, 0, 1, 0.05f) }, stepBeats: 1f).ToClip("l");
        static float Rms(ReadOnlySpan<float> s) { float r = 0; foreach (var v in s) r += v * v; return MathF.Sqrt(r / s.Length); }
        var s = clip.Samples;
        // The window opens at 1.5 s, half a second after the first step ended, so a note that was
        // not held would have died away.
        Assert.True(Rms(s.Slice(rate + rate / 2, 1000)) > 0.1f, "held through the second step");
        // At 2.5 s the 0.05 s release that began at 2 s is long over.
        Assert.True(Rms(s.Slice(2 * rate + rate / 2, 1000)) < 1e-4f, "rest in the third step");
    }

    [Fact]
    public void Pcm16_round_trip_and_wav_header()
    {
        var clip = AudioClip.FromPcm16("p", new short[] { 0, 16384, -32768, 32767 }, 22050);
        // Samples are divided by 32768, so -32768 gives exactly -1 while the largest positive
        // value stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f }, clip.Samples.ToArray());
        Assert.Equal(new short[] { 0, 16384, -32768, 32767 }, clip.ToPcm16());
        // Values out of range are held at the limits. A plain cast could wrap round and turn a
        // loud peak into the opposite sign.
        Assert.Equal(new short[] { 32767, -32768 }, new AudioClip("loud", new[] { 1.5f, -1.5f }, 22050).ToPcm16());
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In the WAV header the sample rate sits at byte 24. The size below is the 44-byte header
        // plus four samples of two bytes.
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(44 + 8, wav.Length);
    }

    [Fact]
    public void Clip_arguments_are_checked()
    {
        // Three samples cannot be shared out evenly between two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 44100, channels: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("r", new float[3], 0));
        // The array counts samples of both channels together: 44100 / 2 = 22050 frames, or 0.5 s.
        Assert.Equal(0.5f, new AudioClip("st", new float[44100], 44100, channels: 2).Length);
    }
}
