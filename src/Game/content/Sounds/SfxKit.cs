using Ironvale.Engine;

/// <summary>Building blocks for the game's synthesised sound effects: struck metal, bursts of noise, falling
/// thumps, brass, bells and rough voices.</summary>
static class SfxKit
{
    /// <summary>Inharmonic ratios of a struck bar or blade.</summary>
    public static readonly float[] BladeRatios = { 1f, 2.41f, 3.37f, 4.53f, 5.92f };
    /// <summary>Ratios of a small bell or glass.</summary>
    public static readonly float[] BellRatios = { 1f, 2.76f, 5.40f, 8.93f };

    const float MaxPartialHz = 16000f;

    /// <summary>A stable pitch factor per variant: 1, then a little up, a little down, further up...</summary>
    public static float Vary(int variant, float amount)
    {
        if (variant == 0) return 1f;
        int k = (variant + 1) / 2;
        float sign = variant % 2 == 1 ? 1 : -1;
        return 1f + sign * amount * k / (1 + 0.3f * (k - 1));
    }

    /// <summary>Struck metal: partials at the ratios, the higher ones dying first, over a short click of noise.</summary>
    public static Synth Metal(this Synth s, float at, float hz, float decay, float volume = 1f, float[]? ratios = null, float click = 0.6f)
    {
        ratios ??= BladeRatios;
        for (int i = 0; i < ratios.Length; i++)
        {
            // Partials near or past half the sample rate would fold back as false tones.
            if (hz * ratios[i] > MaxPartialHz) break;
            float d = decay / (1f + 0.45f * i);
            s.Add(new Tone { Wave = Waveform.Sine, Frequency = hz * ratios[i], Duration = d, Envelope = new(0.001f, d, 0f, 0.02f), Volume = volume / (1f + 0.35f * i) }, at);
        }
        if (click > 0)
            s.Add(new Tone { Wave = Waveform.Noise, Duration = 0.02f, Envelope = Envelope.Percussive(0.02f), HighPass = 2500, Volume = volume * click }, at);
        return s;
    }

    /// <summary>A burst of filtered noise; <paramref name="rate"/> below the sample rate makes it duller and grainier.</summary>
    public static Synth Noise(this Synth s, float at, float duration, float lowPass, float highPass, float volume = 1f,
        float attack = 0.002f, float rate = 0f, float endRate = 0f, int seed = 0)
    {
        s.Add(new Tone
        {
            Wave = Waveform.Noise, Frequency = rate, EndFrequency = endRate, Duration = duration,
            Envelope = new(attack, Math.Max(0.001f, duration - attack), 0f, 0.01f), LowPass = lowPass, HighPass = highPass, Volume = volume, Seed = seed,
        }, at);
        return s;
    }

    /// <summary>Noise that swells and fades: air, breath, a rush.</summary>
    public static Synth Swell(this Synth s, float at, float duration, float lowPass, float highPass, float volume = 1f, float rate = 0f, float endRate = 0f, int seed = 0)
    {
        s.Add(new Tone
        {
            Wave = Waveform.Noise, Frequency = rate, EndFrequency = endRate, Duration = duration * 0.5f,
            Envelope = new(duration * 0.45f, duration * 0.05f, 0.8f, duration * 0.5f), LowPass = lowPass, HighPass = highPass, Volume = volume, Seed = seed,
        }, at);
        return s;
    }

    /// <summary>A pitched body that falls: the weight under a thud, a kick, a footfall.</summary>
    public static Synth Drop(this Synth s, float at, float fromHz, float toHz, float duration, float volume = 1f, Waveform wave = Waveform.Sine)
    {
        s.Add(new Tone { Wave = wave, Frequency = fromHz, EndFrequency = toHz, Duration = duration, Envelope = new(0.002f, duration, 0f, 0.02f), Volume = volume }, at);
        return s;
    }

    /// <summary>A short held tone.</summary>
    public static Synth Beep(this Synth s, float at, float hz, float duration, float volume = 1f, Waveform wave = Waveform.Sine, float lowPass = 0f, float endHz = 0f, float duty = 0.5f)
    {
        s.Add(new Tone
        {
            Wave = wave, Frequency = hz, EndFrequency = endHz, Duration = duration, Duty = duty,
            Envelope = new(0.003f, duration * 0.3f, 0.6f, Math.Min(0.06f, duration)), LowPass = lowPass, Volume = volume,
        }, at);
        return s;
    }

    /// <summary>A brass note: two slightly detuned saws through a low-pass, with a soft attack.</summary>
    public static Synth Brass(this Synth s, float at, float hz, float duration, float volume = 1f, float lowPass = 2200f)
    {
        var t = new Tone
        {
            Wave = Waveform.Saw, Frequency = hz, Duration = duration, Envelope = new(0.035f, 0.12f, 0.75f, 0.12f),
            LowPass = lowPass, Volume = volume * 0.6f, Vibrato = 0.06f, VibratoRate = 5f,
        };
        s.Add(t, at);
        s.Add(t with { Frequency = hz * 1.004f, Seed = 1 }, at);
        return s;
    }

    /// <summary>A bell or chime that rings out.</summary>
    public static Synth Bell(this Synth s, float at, float hz, float decay, float volume = 1f) =>
        s.Metal(at, hz, decay, volume, BellRatios, click: 0f);

    /// <summary>
    /// A rough voice: a buzzing source (saw with vibrato) through two crude formant bands, with breath noise.
    /// Good enough for grunts, cries, groans and laughs at game distance.
    /// </summary>
    public static Synth Voice(this Synth s, float at, float fromHz, float toHz, float duration, float formant1, float formant2,
        float volume = 1f, float breath = 0.35f, float vibrato = 0.3f, float attack = 0.015f)
    {
        var env = new Envelope(attack, duration * 0.35f, 0.55f, duration * 0.35f);
        float gate = duration * 0.65f;
        var buzz = new Tone
        {
            Wave = Waveform.Saw, Frequency = fromHz, EndFrequency = toHz, Duration = gate, Envelope = env,
            Vibrato = vibrato, VibratoRate = 6.5f,
        };
        s.Add(buzz with { LowPass = formant1 * 1.4f, HighPass = formant1 * 0.6f, Volume = volume }, at);
        s.Add(buzz with { LowPass = formant2 * 1.25f, HighPass = formant2 * 0.75f, Volume = volume * 0.55f, Seed = 1 }, at);
        s.Add(new Tone
        {
            Wave = Waveform.Noise, Duration = gate, Envelope = env, LowPass = formant2 * 1.5f, HighPass = formant1 * 0.5f, Volume = volume * breath,
        }, at);
        return s;
    }
}
