using Ironvale.Engine;

/// <summary>
/// The music tracks, synthesised on first use and kept: a battle march in D minor and a calmer menu theme in F.
/// Each is a whole number of bars long, so it loops without a seam.
/// </summary>
public static class GameMusic
{
    public const string Battle = "Battle1";
    public const string Menu = "Menu";
    /// <summary>The undead mode's end screen asks for its track by this name; it is the menu theme.</summary>
    public const string EndOfDeadsTrack = "Age_run_menu_music_1.1_(1)";
    /// <summary>The giant boss's phase: a heavy, low march.</summary>
    public const string GiantBoss = "GiantBoss";
    /// <summary>The ambush level's quiet opening, before the ambush comes.</summary>
    public const string AmbushOpening = "AmbushOpening";

    static readonly object gate = new();
    static readonly Dictionary<string, AudioClip> built = new(StringComparer.Ordinal);

    /// <summary>Every track name.</summary>
    public static IReadOnlyList<string> Tracks { get; } = new[] { Battle, Menu, EndOfDeadsTrack, GiantBoss, AmbushOpening };

    /// <summary>A track by name, built on first use; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        Func<AudioClip>? build = name switch
        {
            Battle => BuildBattle,
            Menu or EndOfDeadsTrack => BuildMenu,
            GiantBoss => BuildGiantBoss,
            AmbushOpening => BuildAmbushOpening,
            _ => null,
        };
        if (build == null) return null;
        string key = name == EndOfDeadsTrack ? Menu : name;
        lock (gate)
        {
            if (!built.TryGetValue(key, out var clip)) built[key] = clip = build();
            return clip;
        }
    }

    static readonly Instrument March = new() { Wave = Waveform.Square, Duty = 0.35f, Envelope = new(0.01f, 0.12f, 0.55f, 0.06f), LowPass = 2600, Volume = 0.45f, Vibrato = 0.06f };
    static readonly Instrument Horn = new() { Wave = Waveform.Saw, Envelope = new(0.08f, 0.3f, 0.65f, 0.25f), LowPass = 1100, Detune = 9, Volume = 0.4f };
    static readonly Instrument LowBass = new() { Wave = Waveform.Saw, Envelope = new(0.005f, 0.15f, 0.5f, 0.05f), LowPass = 420, Volume = 0.9f };
    static readonly Instrument Harp = new() { Wave = Waveform.Triangle, Envelope = new(0.004f, 0.5f, 0.15f, 0.2f), Volume = 0.55f };
    static readonly Instrument Flute = new() { Wave = Waveform.Sine, Envelope = new(0.06f, 0.2f, 0.75f, 0.2f), Volume = 0.45f, Vibrato = 0.12f };
    static readonly Instrument SoftPad = new() { Wave = Waveform.Triangle, Envelope = new(0.4f, 0.5f, 0.7f, 0.6f), Detune = 6, Volume = 0.35f };

    static AudioClip BuildBattle()
    {
        // Sixteen bars: Dm Bb C Dm | Dm Gm A A | Bb F Gm Dm | Bb C A A, the last bars leading back to the top.
        string[] chords =
        {
            "D3 F3 A3", "Bb2 D3 F3", "C3 E3 G3", "D3 F3 A3",
            "D3 F3 A3", "G2 Bb2 D3", "A2 C#3 E3", "A2 C#3 E3",
            "Bb2 D3 F3", "F2 A2 C3", "G2 Bb2 D3", "D3 F3 A3",
            "Bb2 D3 F3", "C3 E3 G3", "A2 C#3 E3", "A2 C#3 E3",
        };
        string[] roots = { "D2", "Bb1", "C2", "D2", "D2", "G1", "A1", "A1", "Bb1", "F1", "G1", "D2", "Bb1", "C2", "A1", "A1" };
        string[] fifths = { "A1", "F1", "G1", "A1", "A1", "D2", "E2", "E2", "F1", "C2", "D2", "A1", "F1", "G1", "E2", "E2" };
        var q = new Sequence(bpm: 108, bars: 16, seed: 7)
            .Drums("X.......x.......", Drum.Kick, 0.85f)
            .Drums("....x..x....x.xx", Drum.Snare, 0.5f)
            .Drums("x.x.x.x.x.x.x.x.", Drum.Hat, 0.3f);
        var bass = string.Join(" | ", roots.Select((r, i) => $"{r} {fifths[i]} {r} {fifths[i]}"));
        q.Line(bass, LowBass, stepBeats: 1f, volume: 0.7f);
        for (int bar = 0; bar < chords.Length; bar++) q.Chord(bar * 4, 4, chords[bar], Horn, 0.55f);
        q.Line(
            "D5 - - A4 D5 - E5 F5 | F5 - D5 - Bb4 - D5 - | E5 - C5 - G4 - C5 E5 | D5 - - - A4 - - . | " +
            "A4 - D5 - F5 - A5 - | G5 - F5 - D5 - Bb4 - | C#5 - E5 - A5 - G5 - | E5 - - - C#5 - - . | " +
            "D5 - F5 - Bb5 - A5 G5 | A5 - F5 - C5 - F5 - | G5 - Bb5 - D5 - G5 F5 | F5 - D5 - A4 - - . | " +
            "Bb4 - D5 - F5 - D5 - | C5 - E5 - G5 - E5 - | C#5 - E5 - A5 - - - | A5 - G5 - E5 - C#5 .",
            March, stepBeats: 0.5f, volume: 0.5f);
        return q.ToClip(Battle, peak: 0.75f);
    }

    static AudioClip BuildGiantBoss()
    {
        // Eight bars in C minor, a pounding low ostinato under slow horns: Cm Cm Ab G | Cm Fm Ab G.
        string[] chords = { "C3 Eb3 G3", "C3 Eb3 G3", "Ab2 C3 Eb3", "G2 B2 D3", "C3 Eb3 G3", "F2 Ab2 C3", "Ab2 C3 Eb3", "G2 B2 D3" };
        string[] roots = { "C2", "C2", "Ab1", "G1", "C2", "F1", "Ab1", "G1" };
        var q = new Sequence(bpm: 124, bars: 8, seed: 11)
            .Drums("X..xX...X..xX.x.", Drum.Kick, 0.95f)
            .Drums("....X.......X...", Drum.Snare, 0.6f)
            .Drums("x.xxx.xxx.xxx.xx", Drum.Hat, 0.22f);
        q.Line(string.Join(" | ", roots.Select(r => $"{r} {r} {r} {r} {r} {r} {r} {r}")), LowBass, stepBeats: 0.5f, volume: 0.8f);
        for (int bar = 0; bar < chords.Length; bar++) q.Chord(bar * 4, 4, chords[bar], Horn, 0.6f);
        q.Line("C5 - - - G4 - - - | Eb5 - - D5 C5 - - - | Ab4 - - - C5 - Eb5 - | D5 - - - - - - . | " +
               "C5 - - - Eb5 - G5 - | F5 - - Eb5 Ab4 - - - | C5 - Eb5 - Ab5 - G5 - | G5 - F5 - D5 - B4 .",
            March, stepBeats: 0.5f, volume: 0.45f);
        return q.ToClip(GiantBoss, peak: 0.8f);
    }

    static AudioClip BuildAmbushOpening()
    {
        // Eight quiet bars: Am F C G | Am F E E, a plucked line over a soft pad, a faint drum like footsteps far away.
        string[] chords = { "A2 C3 E3", "F2 A2 C3", "C3 E3 G3", "G2 B2 D3", "A2 C3 E3", "F2 A2 C3", "E2 G#2 B2", "E2 G#2 B2" };
        var q = new Sequence(bpm: 84, bars: 8, seed: 5)
            .Drums("x.......x.......", Drum.Kick, 0.35f);
        for (int bar = 0; bar < chords.Length; bar++) q.Chord(bar * 4, 4, chords[bar], SoftPad, 0.5f);
        q.Line("A4 C5 E5 C5 | F4 A4 C5 A4 | G4 C5 E5 C5 | G4 B4 D5 B4 | A4 C5 E5 A5 | F5 C5 A4 C5 | E4 G#4 B4 E5 | B4 G#4 E4 .",
            Harp, stepBeats: 1f, volume: 0.5f);
        return q.ToClip(AmbushOpening, peak: 0.6f);
    }

    static AudioClip BuildMenu()
    {
        // Eight slow bars: F C Dm Bb | F C Bb C, a harp arpeggio under a flute.
        string[][] arps =
        {
            new[] { "F3", "A3", "C4", "F4" }, new[] { "C3", "G3", "C4", "E4" }, new[] { "D3", "A3", "D4", "F4" }, new[] { "Bb2", "F3", "Bb3", "D4" },
            new[] { "F3", "A3", "C4", "F4" }, new[] { "C3", "G3", "C4", "E4" }, new[] { "Bb2", "F3", "Bb3", "D4" }, new[] { "C3", "G3", "C4", "E4" },
        };
        string[] pads = { "F3 A3 C4", "E3 G3 C4", "D3 F3 A3", "D3 F3 Bb3", "F3 A3 C4", "E3 G3 C4", "D3 F3 Bb3", "E3 G3 C4" };
        var q = new Sequence(bpm: 80, bars: 8, seed: 5)
            .Drums("x...............", Drum.Kick, 0.35f)
            .Drums("....x.......x...", Drum.Hat, 0.15f);
        var line = string.Join(" | ", arps.Select(a => $"{a[0]} {a[1]} {a[2]} {a[3]} {a[2]} {a[1]} {a[2]} {a[3]}"));
        q.Line(line, Harp, stepBeats: 0.5f, volume: 0.6f);
        for (int bar = 0; bar < pads.Length; bar++) q.Chord(bar * 4, 4, pads[bar], SoftPad, 0.5f);
        q.Line(
            "A4 - - - C5 - - - | G4 - - - E4 - - - | F4 - A4 - D5 - - - | D5 - C5 - Bb4 - - . | " +
            "A4 - C5 - F5 - - - | E5 - D5 - C5 - - - | D5 - C5 - Bb4 - A4 - | G4 - - - - - - .",
            Flute, stepBeats: 0.5f, volume: 0.6f);
        return q.ToClip(Menu, peak: 0.7f);
    }
}
