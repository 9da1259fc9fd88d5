/*
 * Keeps a table that maps each group name to a recipe: how many takes it has, what peak level, and
 * a function that composes one take from synth layers. MakeRecipes fills the table while the class
 * initialises, but its functions run only when Get first asks for their group. Clip splits a take
 * name into group and number and goes through Get, so both share one cache behind one lock.
 * ClipNames, Groups and VariantCount read the table alone and synthesise nothing. Take numbers are
 * zero-based inside a recipe and one-based in clip names, and Get and Clip convert between the
 * two.
 */
using Ironvale.Engine;
using static SfxKit;

/// <summary>
/// The game's sound effects, synthesised on first use. Every group has one or more takes named group + "_" + n
/// (PickAxe_1, PickAxe_2, ...), so the sound service groups them by the part before the last "_".
/// A group is built once per process and shared after that.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Build receives the zero-based take index, from 0 to Variants - 1, while Peak is handed to
    /// ToClip once the layers have been put together.
    /// </summary>
    sealed record Recipe(string Group, int Variants, float Peak, Func<int, Synth> Build);

    /// <summary>
    /// Guards built, the one collection that changes after start-up. The table and its index are
    /// filled during static initialisation and only read afterwards, so lookups in them take no
    /// lock.
    /// </summary>
    static readonly object gate = new();
    static readonly Dictionary<string, AudioClip[]> built = new(StringComparer.Ordinal);
    /// <summary>
    /// Static initialisers run in the order they are written, so this must stay above byGroup and
    /// Groups, which both read it. Moved below them, it would still be null when they ran.
    /// </summary>
    static readonly Recipe[] recipes = MakeRecipes();
    /// <summary>
    /// ToDictionary throws on a repeated key, so two recipes with the same group name make the
    /// whole class fail to initialise on first use instead of one silently hiding the other.
    /// Matching is ordinal, so case matters.
    /// </summary>
    static readonly Dictionary<string, Recipe> byGroup = recipes.ToDictionary(r => r.Group, StringComparer.Ordinal);

    /// <summary>Every group name, in table order.</summary>
    public static IReadOnlyList<string> Groups { get; } = recipes.Select(r => r.Group).ToArray();

    /// <summary>Number of takes of a group (0 when there is no such group).</summary>
    public static int VariantCount(string group) => byGroup.TryGetValue(group, out var r) ? r.Variants : 0;

    /// <summary>Clip names of every take of every group, without building anything.</summary>
    public static IEnumerable<string> ClipNames()
    {
        // The names are produced lazily as the caller enumerates. They must match the names Get
        // gives to ToClip, so a change to the naming here has to be made there and in Clip too.
        foreach (var r in recipes)
            for (int i = 1; i <= r.Variants; i++) yield return r.Group + "_" + i;
    }

    /// <summary>The takes of a group, built on first use; empty for an unknown group.</summary>
    public static IReadOnlyList<AudioClip> Get(string group)
    {
        // An unknown group leaves here, before the lock, and is not remembered in the cache.
        if (!byGroup.TryGetValue(group, out var r)) return Array.Empty<AudioClip>();
        // The lock is held during synthesis, so two threads asking for the same new group cannot
        // both build it. The price is that a request for a different group, even one already
        // built, waits until the current build ends.
        lock (gate)
        {
            if (built.TryGetValue(group, out var clips)) return clips;
            clips = new AudioClip[r.Variants];
            // Every take of the group is built together. For PickAxe, i runs 0, 1, 2 and the clips
            // are named PickAxe_1, PickAxe_2 and PickAxe_3.
            for (int i = 0; i < r.Variants; i++) clips[i] = r.Build(i).ToClip(r.Group + "_" + (i + 1), r.Peak, fadeMs: 3f);
            // Stored only after the loop has finished, so if a recipe throws, no half-filled array
            // is cached and the next call tries again. The caller receives this same array, so it
            // must be treated as read-only.
            built[group] = clips;
            return clips;
        }
    }

    /// <summary>One take by its clip name (such as "PickAxe_2"), or null.</summary>
    public static AudioClip? Clip(string clipName)
    {
        // The last underscore is the one that counts, because group names may contain their own:
        // "Get_a_Star_2" splits into "Get_a_Star" and 2. A bare group name such as "pop_sparkle"
        // splits into "pop" and "sparkle", which is no number, and gives null.
        int cut = clipName.LastIndexOf('_');
        // A cut of -1 means no underscore and 0 means an empty group name; both give null.
        // NumberStyles.None accepts digits alone, so a sign, a space, an empty tail or a number
        // too large for int also gives null. Leading zeros do parse, so "PickAxe_02" finds the
        // same take as "PickAxe_2".
        if (cut <= 0 || !int.TryParse(clipName.AsSpan(cut + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int n)) return null;
        // Asking for one take builds its whole group. That holds for a number out of range too:
        // "PickAxe_9" builds the three takes and then returns null.
        var clips = Get(clipName[..cut]);
        return n >= 1 && n <= clips.Count ? clips[n - 1] : null;
    }

    /// <summary>
    /// Gives each take its own seed, the same on every run. PickAxe is number 31, so its second
    /// take gets 1000 + 31 * 37 + 7919 = 10066. Each recipe needs a group number no other recipe
    /// uses, or two groups would share seeds; gaps in the numbering do no harm. Changing a number
    /// changes the seeds of that group's takes.
    /// </summary>
    static Synth S(int group, int variant) => new(seed: 1000 + group * 37 + variant * 7919);

    /// <summary>
    /// Only stores the functions, so initialising the class costs no synthesis, and a mistake
    /// inside a recipe shows up at the first Get of its group. In the recipes, v is the zero-based
    /// take index. Groups with a single take always see v = 0.
    /// </summary>
    static Recipe[] MakeRecipes()
    {
        var list = new List<Recipe>();
        void Add(string group, int variants, float peak, Func<int, Synth> build) => list.Add(new Recipe(group, variants, peak, build));

        // ---- interface ----------------------------------------------------------------------------
        Add("Error", 2, 0.7f, v => S(1, v)
            .Beep(0f, 110 * Vary(v, 0.03f), 0.24f, 0.6f, Waveform.Square, lowPass: 1500)
            .Beep(0f, 116.5f * Vary(v, 0.03f), 0.24f, 0.5f, Waveform.Saw, lowPass: 1500));
        // The notes start at 0, 0.1 and 0.2 s and the first two last 0.09 s, which leaves a 10 ms
        // gap so that each is heard as a separate attack.
        Add("UnitCreate", 2, 0.7f, v =>
        {
            // A short rising fanfare: fifth, octave, a held third on top.
            float k = Vary(v, 0.03f);
            // One factor k scales all the brass notes of a take, so takes differ in pitch while
            // the intervals within the fanfare stay the same.
            return S(11, v).Brass(0f, 392 * k, 0.09f, 0.8f).Brass(0.1f, 523 * k, 0.09f, 0.8f)
                .Brass(0.2f, 659 * k, 0.22f, 0.9f).Brass(0.2f, 523 * k, 0.22f, 0.5f)
                .Noise(0f, 0.05f, 6000, 2000, 0.15f);
        });
        // Two falling steps: the second beep starts 10 ms after the first ends and slides on down
        // from 440 to 330 Hz.
        Add("UnitBuild-Cancel", 2, 0.6f, v => S(12, v)
            .Beep(0f, 660 * Vary(v, 0.03f), 0.06f, 0.7f, Waveform.Triangle)
            .Beep(0.07f, 440 * Vary(v, 0.03f), 0.1f, 0.7f, Waveform.Triangle, endHz: 330 * Vary(v, 0.03f)));
        Add("UnitSelected", 2, 0.6f, v => S(13, v)
            .Beep(0f, 880 * Vary(v, 0.04f), 0.05f, 0.6f, Waveform.Triangle, endHz: 1320 * Vary(v, 0.04f))
            .Noise(0f, 0.012f, 9000, 3000, 0.35f)
            .Metal(0.02f, 1600 * Vary(v, 0.04f), 0.12f, 0.2f, click: 0f));
        Add("Attack", 1, 0.8f, v => S(14, v)
            .Brass(0f, 220, 0.16f).Brass(0.18f, 330, 0.45f).Brass(0.18f, 220, 0.45f, 0.5f)
            .Drop(0f, 140, 45, 0.25f, 0.9f).Noise(0f, 0.15f, 5000, 1200, 0.4f));
        Add("Defend", 1, 0.8f, v => S(15, v)
            .Brass(0f, 294, 0.18f).Brass(0.2f, 220, 0.45f).Brass(0.2f, 147, 0.45f, 0.6f)
            .Metal(0f, 300, 0.35f, 0.4f));
        Add("ManTheFort", 1, 0.8f, v => S(16, v)
            .Brass(0f, 220, 0.12f).Brass(0.13f, 220, 0.12f).Brass(0.26f, 294, 0.4f).Brass(0.26f, 196, 0.4f, 0.5f)
            .Drop(0.26f, 120, 40, 0.3f, 0.7f));
        Add("BUTTON_Spring_Press_mono", 1, 0.6f, v => S(17, v)
            .Beep(0f, 1800, 0.012f, 0.6f, Waveform.Sine, endHz: 1100)
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 420, EndFrequency = 300, Duration = 0.16f, Envelope = Envelope.Percussive(0.16f), Vibrato = 1.5f, VibratoRate = 28f, Volume = 0.7f }, 0.01f));
        Add("ScrollOpen", 2, 0.65f, v =>
        {
            // Parchment: a swish of unrolling under a scatter of dry crackles.
            var s = S(18, v).Swell(0f, 0.45f, 5500, 1500, 0.45f, rate: 9000, endRate: 4000);
            float[] at = { 0.02f, 0.07f, 0.11f, 0.18f, 0.23f, 0.31f, 0.36f };
            // The remainder runs from 0 to 4, so each crackle is delayed by up to 0.052 s and the
            // takes get different rhythms. For i = 1 the first take adds 2 * 0.013 = 0.026 s and
            // the second adds nothing. The seed i + 10 * v stays distinct across takes as long as
            // there are at most ten crackles.
            for (int i = 0; i < at.Length; i++)
                s.Noise(at[i] + 0.013f * ((i * 7 + v * 3) % 5), 0.025f + 0.01f * (i % 3), 7000, 1800 + 300 * (i % 4), 0.5f + 0.1f * (i % 2), seed: i + 10 * v);
            // The loop ignores what Noise returns, so it relies on the synth methods adding their
            // layer to s itself. The other recipes with loops depend on this too.
            return s;
        });
        Add("Marching", 1, 0.55f, v =>
        {
            // One bar of a march that loops end to start: drum on the beats, boots crunching, gear jingling.
            var s = Synth.Fixed(1.6f, seed: 1000 + 23 * 37 + v * 7919);
            // Four beats of 0.4 s fill exactly the 1.6 s given to Synth.Fixed, so a change to the
            // beat or the count must change that length as well, or the loop will stumble. The
            // seed there is the formula of S written out for group number 23, so that number is
            // taken.
            for (int beat = 0; beat < 4; beat++)
            {
                float at = beat * 0.4f;
                // Even beats get a low drum and odd beats a brighter noise burst, giving a
                // two-step pattern that fits the bar twice.
                if (beat % 2 == 0) s.Drop(at, 130, 48, 0.22f, 0.9f).Noise(at, 0.03f, 900, 60, 0.35f);
                else s.Noise(at, 0.09f, 5000, 900, 0.45f, rate: 12000);
                // The second man steps 0.04 s after the first, so the boots sound like a rank and
                // not one foot. The seeds beat * 2 + man run from 0 to 7, a different one for each
                // step. The last layer starts at 1.25 s and lasts 0.06 s, well inside the bar.
                for (int man = 0; man < 2; man++)
                    s.Noise(at + 0.04f * man, 0.07f, 1300 + 200 * man, 220, 0.5f, attack: 0.006f, rate: 8000, seed: beat * 2 + man)
                        .Metal(at + 0.01f + 0.04f * man, 2300 + 170 * ((beat + man) % 3), 0.06f, 0.12f, BellRatios, click: 0f);
            }
            return s;
        });
        Add("FlagArrived", 1, 0.7f, v => S(24, v)
            // The pole thuds into the ground, the cloth snaps, two notes on a horn.
            .Drop(0f, 120, 45, 0.2f, 1f).Noise(0f, 0.08f, 1500, 120, 0.5f, rate: 4000)
            .Swell(0.02f, 0.16f, 3500, 700, 0.35f, rate: 7000, endRate: 3000)
            .Brass(0.12f, 392, 0.14f, 0.7f).Brass(0.28f, 523, 0.4f, 0.8f).Brass(0.28f, 392, 0.4f, 0.35f));
        Add("SpellActivate", 2, 0.7f, v =>
        {
            float k = Vary(v, 0.02f);
            var s = S(19, v).Swell(0f, 0.5f, 9000, 3000, 0.25f);
            // A C major arpeggio over two octaves. The bells start 0.05 s apart but last 0.35 s,
            // so they ring together as a chord, and the shared k keeps them in tune with each
            // other.
            float[] notes = { 523, 659, 784, 1047, 1319 };
            for (int i = 0; i < notes.Length; i++) s.Bell(0.05f * i, notes[i] * k, 0.35f, 0.4f);
            return s;
        });
        // The swish lasts until 0.25 s and the blow lands at 0.2 s, so they overlap and no silence
        // parts the swing from the hit.
        Add("Eliminate", 1, 0.8f, v => S(20, v)
            .Swell(0f, 0.25f, 4000, 300, 0.6f, rate: 3000, endRate: 600)
            .Drop(0.2f, 110, 40, 0.35f, 1f).Noise(0.2f, 0.08f, 1200, 80, 0.7f)
            .Metal(0.2f, 180, 0.4f, 0.35f));
        Add("ArmoryUpgrade", 2, 0.75f, v => S(21, v)
            .Metal(0f, 520 * Vary(v, 0.03f), 0.5f, 0.9f, click: 0.8f)
            .Bell(0.12f, 1047 * Vary(v, 0.03f), 0.4f, 0.35f));
        Add("ArmoryUpgradeMax", 1, 0.8f, v => S(22, v)
            .Metal(0f, 520, 0.5f, 0.8f)
            .Brass(0.1f, 392, 0.5f, 0.6f).Brass(0.1f, 494, 0.5f, 0.5f).Brass(0.1f, 587, 0.5f, 0.5f)
            .Bell(0.1f, 1175, 0.6f, 0.3f));

        // ---- gold and mining ----------------------------------------------------------------------
        Add("CashGold", 3, 0.65f, v =>
        {
            // A handful of coins: bright, slightly detuned chimes tumbling onto each other.
            var s = S(30, v);
            // The take index rotates this list, so take 1 starts on 2093 and take 2 on 2637. The
            // extra delay is at most 0.02 s, less than the 0.045 s step, so the coins keep their
            // order while their spacing becomes uneven.
            float[] hz = { 2093, 2637, 2349, 3136 };
            for (int i = 0; i < 4; i++)
                s.Metal(0.045f * i + 0.01f * ((i + v) % 3), hz[(i + v) % 4] * Vary(v, 0.02f), 0.18f, 0.6f - 0.08f * i, BellRatios, click: 0.3f);
            return s;
        });
        Add("PickAxe", 3, 0.7f, v => S(31, v)
            .Metal(0f, 1850 * Vary(v, 0.05f), 0.09f, 0.8f, click: 0.9f)
            .Noise(0f, 0.045f, 3500, 500, 0.8f, rate: 6000)
            .Drop(0f, 300 * Vary(v, 0.05f), 120, 0.05f, 0.4f));
        Add("MinerGoldRush", 1, 0.75f, v =>
        {
            var s = S(32, v).Swell(0f, 0.7f, 6000, 600, 0.4f, rate: 2000, endRate: 9000);
            // The pitch steps repeat every four hits and the detuning every three, so none of the
            // eight hits has the same pitch as another: hit 0 is at 1760 Hz and hit 4 at 1760 *
            // 1.02 = 1795.2 Hz.
            for (int i = 0; i < 8; i++) s.Metal(0.06f * i, (1760 + 220 * (i % 4)) * (1 + 0.02f * (i % 3)), 0.2f, 0.45f, BellRatios, click: 0.2f);
            return s;
        });

        // ---- blows, blocks and bodies -------------------------------------------------------------
        Add("StrikeGeneric", 3, 0.85f, v => S(40, v)
            .Metal(0f, 640 * Vary(v, 0.05f), 0.28f, 0.8f)
            .Noise(0f, 0.05f, 4000, 300, 0.6f));
        Add("StrikeShield", 2, 0.85f, v => S(43, v)
            .Drop(0f, 160 * Vary(v, 0.05f), 70, 0.18f, 1f)
            .Metal(0f, 340 * Vary(v, 0.05f), 0.3f, 0.6f)
            .Noise(0f, 0.06f, 2200, 150, 0.7f));
        Add("ImpactGeneric", 3, 0.85f, v => S(44, v)
            .Noise(0f, 0.07f, 2600 * Vary(v, 0.06f), 150, 0.9f)
            .Drop(0f, 190 * Vary(v, 0.05f), 65, 0.12f, 0.8f));
        Add("ImpactFlesh", 3, 0.85f, v => S(45, v)
            .Noise(0f, 0.09f, 1600 * Vary(v, 0.08f), 90, 1f, rate: 7000)
            .Drop(0f, 130 * Vary(v, 0.06f), 50, 0.12f, 0.9f));
        Add("ImpactStone", 3, 0.85f, v => S(46, v)
            .Noise(0f, 0.12f, 4500, 600, 0.8f, rate: 5000)
            .Drop(0f, 240 * Vary(v, 0.05f), 110, 0.08f, 0.7f)
            .Metal(0f, 900 * Vary(v, 0.08f), 0.06f, 0.25f, click: 0f));
        Add("ImpactShield", 3, 0.85f, v => S(47, v)
            .Drop(0f, 180 * Vary(v, 0.05f), 80, 0.15f, 1f)
            .Noise(0f, 0.06f, 2500, 200, 0.7f)
            .Metal(0f, 420 * Vary(v, 0.05f), 0.22f, 0.45f));
        Add("BlockGeneric", 3, 0.85f, v => S(48, v)
            .Metal(0f, 760 * Vary(v, 0.05f), 0.22f, 0.9f, click: 1f)
            .Drop(0f, 200, 90, 0.06f, 0.4f));
        Add("Swoosh", 3, 0.7f, v => S(49, v)
            .Swell(0f, 0.24f, 3800 * Vary(v, 0.08f), 300, 1f, rate: 1200 * Vary(v, 0.08f), endRate: 5000 * Vary(v, 0.08f)));
        Add("Pain", 4, 0.8f, v =>
        {
            // The same k scales the start and end pitch and the two higher voice frequencies, so a
            // take sounds like a different speaker and not just a different note.
            float k = Vary(v, 0.08f);
            return S(50, v).Voice(0f, 200 * k, 140 * k, 0.2f, 620 * k, 1200 * k, 1f, breath: 0.45f, vibrato: 0.2f)
                .Noise(0f, 0.03f, 2000, 200, 0.3f);
        });
        Add("Death", 3, 0.8f, v =>
        {
            // The body's thud is set at 0.45 s, before the 0.6 s cry has ended, so the fall cuts
            // into the voice.
            float k = Vary(v, 0.07f);
            return S(51, v).Voice(0f, 190 * k, 85 * k, 0.6f, 560 * k, 1050 * k, 1f, breath: 0.35f, vibrato: 0.5f)
                .Drop(0.45f, 110, 40, 0.2f, 0.5f).Noise(0.45f, 0.08f, 900, 60, 0.4f);
        });
        Add("Spawn", 2, 0.6f, v =>
        {
            // Gear settling on a body: a few small metal ticks and a step.
            var s = S(52, v).Drop(0f, 90, 55, 0.07f, 0.6f).Noise(0f, 0.05f, 1100, 100, 0.6f);
            // The second take shifts its ticks by a further 10 ms. The base pitches climb 2400,
            // 2750, 3100 Hz before the variation is applied.
            for (int i = 0; i < 3; i++) s.Metal(0.03f + 0.04f * i + 0.01f * v, (2400 + 350 * i) * Vary(v, 0.05f), 0.06f, 0.25f, click: 0.15f);
            return s;
        });
        // Only the starting pitch varies here; the end pitch and voice frequencies are fixed, so
        // the takes converge on the same low ending.
        Add("ZombiePain", 2, 0.8f, v => S(56, v).Voice(0f, 120 * Vary(v, 0.06f), 100, 0.3f, 480, 950, 0.9f, breath: 0.8f, vibrato: 0.9f));
        Add("ZombieDeath", 2, 0.8f, v => S(57, v)
            .Voice(0f, 130 * Vary(v, 0.06f), 60, 0.7f, 450, 900, 0.9f, breath: 0.9f, vibrato: 1.1f)
            .Noise(0.55f, 0.12f, 1200, 80, 0.5f, rate: 4000));

        Add("ZombieSpawn", 2, 0.75f, v => S(58, v)
            .Noise(0f, 0.25f, 1600, 100, 0.7f, attack: 0.01f, rate: 3500)
            .Voice(0.1f, 110 * Vary(v, 0.06f), 90, 0.6f, 450, 880, 0.8f, breath: 0.9f, vibrato: 1.2f, attack: 0.08f));
        Add("BodyFall", 3, 0.75f, v => S(59, v)
            .Drop(0f, 110 * Vary(v, 0.06f), 40, 0.22f, 1f)
            .Noise(0f, 0.12f, 900 * Vary(v, 0.08f), 60, 0.8f, rate: 3000)
            .Noise(0.05f, 0.1f, 2500, 400, 0.2f, rate: 6000));
        Add("Groan", 3, 0.75f, v => S(64, v)
            .Voice(0f, 150 * Vary(v, 0.07f), 120 * Vary(v, 0.07f), 0.35f, 540, 1100, 1f, breath: 0.5f, vibrato: 0.3f, attack: 0.03f));

        // ---- footsteps and giants -----------------------------------------------------------------
        Add("FootstepGrass", 4, 0.45f, v => S(60, v)
            .Noise(0f, 0.06f, 1400 * Vary(v, 0.1f), 250, 0.8f, attack: 0.006f, rate: 9000)
            .Drop(0f, 80 * Vary(v, 0.06f), 50, 0.06f, 0.45f));
        // Giants are set apart from the grass step by a lower end pitch, 30 Hz against 50, a
        // longer drop, 0.35 s against 0.06, and a higher peak. The boss step below goes further in
        // each of these.
        Add("FootstepGiant", 3, 0.8f, v => S(61, v)
            .Drop(0f, 75 * Vary(v, 0.06f), 30, 0.35f, 1f)
            .Noise(0f, 0.14f, 600, 40, 0.6f, rate: 2500));
        Add("FootstepBossGiant", 2, 0.85f, v => S(62, v)
            .Drop(0f, 60 * Vary(v, 0.06f), 24, 0.5f, 1f)
            .Noise(0f, 0.3f, 450, 30, 0.7f, rate: 1800)
            .Noise(0.05f, 0.15f, 3000, 800, 0.2f));
        Add("GiantThump", 3, 0.9f, v => S(63, v)
            .Drop(0f, 95 * Vary(v, 0.05f), 28, 0.5f, 1f)
            .Noise(0f, 0.35f, 900, 40, 0.8f, rate: 3000)
            .Noise(0.03f, 0.25f, 4000, 1200, 0.25f, rate: 7000));

        // ---- bows and arrows ----------------------------------------------------------------------
        Add("DrawBow", 2, 0.55f, v => S(70, v)
            .Add(new Tone { Wave = Waveform.Saw, Frequency = 70 * Vary(v, 0.05f), EndFrequency = 110 * Vary(v, 0.05f), Duration = 0.3f, Envelope = new(0.05f, 0.2f, 0.5f, 0.06f), LowPass = 1800, HighPass = 600, Volume = 0.7f, Vibrato = 0.8f, VibratoRate = 23f })
            .Swell(0f, 0.35f, 3000, 800, 0.15f));
        Add("ShootBow", 3, 0.75f, v => S(71, v)
            .Add(new Tone { Wave = Waveform.Triangle, Frequency = 330 * Vary(v, 0.04f), EndFrequency = 170 * Vary(v, 0.04f), Duration = 0.14f, Envelope = Envelope.Percussive(0.14f), Volume = 0.8f, Vibrato = 0.4f, VibratoRate = 30f })
            .Noise(0f, 0.17f, 7000, 900, 0.45f, attack: 0.01f, rate: 6000, endRate: 1800));
        Add("ArrowImpact", 3, 0.7f, v => S(72, v)
            .Drop(0f, 260 * Vary(v, 0.06f), 120, 0.05f, 0.8f, Waveform.Triangle)
            .Noise(0f, 0.05f, 2500, 200, 0.7f, rate: 5000)
            .Metal(0f, 700 * Vary(v, 0.06f), 0.05f, 0.2f, click: 0f));
        Add("ArrowVolley", 1, 0.8f, v =>
        {
            var s = S(73, v);
            // The starts are uneven on purpose of the i % 2 term: 0, 0.045, 0.07, 0.115 s and so
            // on, with gaps alternating between 0.045 and 0.025 s. The strings start on four
            // different pitches but all fall to 170 Hz.
            for (int i = 0; i < 7; i++)
                s.Add(new Tone { Wave = Waveform.Triangle, Frequency = 300 + 25 * (i % 4), EndFrequency = 170, Duration = 0.12f, Envelope = Envelope.Percussive(0.12f), Volume = 0.45f }, 0.035f * i + 0.01f * (i % 2));
            return s.Swell(0.1f, 0.7f, 6000, 700, 0.6f, rate: 6000, endRate: 1500);
        });

        // ---- unit powers and spells ---------------------------------------------------------------
        Add("Stun", 2, 0.75f, v =>
        {
            var s = S(80, v).Drop(0f, 140, 50, 0.2f, 0.8f).Noise(0f, 0.05f, 2500, 150, 0.5f);
            // This tone and the next have different vibrato rates, 9 and 7, and start 0.03 s
            // apart, so their wobbles drift against each other instead of moving as one.
            s.Add(new Tone { Wave = Waveform.Sine, Frequency = 1400 * Vary(v, 0.03f), Duration = 0.5f, Envelope = new(0.01f, 0.4f, 0.3f, 0.1f), Vibrato = 1.2f, VibratoRate = 9f, Volume = 0.35f }, 0.05f);
            s.Add(new Tone { Wave = Waveform.Sine, Frequency = 1870 * Vary(v, 0.03f), Duration = 0.5f, Envelope = new(0.01f, 0.4f, 0.3f, 0.1f), Vibrato = 1.2f, VibratoRate = 7f, Volume = 0.25f }, 0.08f);
            return s;
        });
        // Both tones double in frequency over the same time, 80 to 160 and 120 to 240, so they
        // stay a fifth apart all the way up.
        Add("SummonMinion", 2, 0.7f, v => S(81, v)
            .Add(new Tone { Wave = Waveform.Saw, Frequency = 80 * Vary(v, 0.04f), EndFrequency = 160 * Vary(v, 0.04f), Duration = 0.5f, Envelope = new(0.25f, 0.2f, 0.6f, 0.2f), LowPass = 900, Volume = 0.7f, Vibrato = 0.3f })
            .Add(new Tone { Wave = Waveform.Saw, Frequency = 120 * Vary(v, 0.04f), EndFrequency = 240 * Vary(v, 0.04f), Duration = 0.5f, Envelope = new(0.25f, 0.2f, 0.6f, 0.2f), LowPass = 1200, Volume = 0.4f, Seed = 3 })
            .Swell(0.1f, 0.6f, 7000, 2000, 0.2f));
        Add("SpawnMinion", 2, 0.7f, v => S(82, v)
            .Drop(0f, 500 * Vary(v, 0.05f), 120, 0.08f, 0.8f)
            .Swell(0f, 0.3f, 3000, 300, 0.5f, rate: 2500, endRate: 800));
        Add("Rage", 3, 0.8f, v =>
        {
            // The pitch rises from 140 to 180 here, where Pain and Death fall, which is what makes
            // it a roar and not a cry.
            float k = Vary(v, 0.07f);
            return S(83, v).Voice(0f, 140 * k, 180 * k, 0.55f, 520 * k, 1100 * k, 1f, breath: 0.6f, vibrato: 0.9f, attack: 0.04f);
        });
        Add("VozirereMadness", 1, 0.8f, v => S(84, v)
            .Voice(0f, 130, 170, 0.7f, 520, 1100, 0.8f, breath: 0.5f, vibrato: 0.8f)
            .Voice(0.03f, 165, 210, 0.7f, 600, 1250, 0.6f, breath: 0.5f, vibrato: 0.8f)
            .Drop(0f, 110, 40, 0.3f, 0.8f).Brass(0.05f, 147, 0.6f, 0.4f));
        Add("GoldenVozirere", 1, 0.8f, v => S(85, v)
            .Metal(0f, 620, 0.6f, 0.7f)
            .Brass(0.05f, 294, 0.6f, 0.5f).Brass(0.05f, 370, 0.6f, 0.4f).Brass(0.05f, 440, 0.6f, 0.4f)
            .Swell(0.05f, 0.7f, 9000, 3000, 0.2f));
        // Each drum hit shares its start with a horn note, at 0, 0.15 and 0.3 s, so a shift in one
        // has to be made in the other.
        Add("SummonElite", 1, 0.8f, v => S(86, v)
            .Brass(0f, 196, 0.14f).Brass(0.15f, 262, 0.14f).Brass(0.3f, 330, 0.45f).Brass(0.3f, 196, 0.45f, 0.6f)
            .Drop(0f, 130, 45, 0.2f, 0.8f).Drop(0.15f, 130, 45, 0.2f, 0.8f).Drop(0.3f, 130, 45, 0.3f, 1f));
        // The charging tone lasts 0.4 s and the shot starts at 0.38 s, just before the charge is
        // over, so no gap is heard between them.
        Add("StatueTurret", 1, 0.75f, v => S(87, v)
            .Add(new Tone { Wave = Waveform.Square, Frequency = 90, EndFrequency = 240, Duration = 0.4f, Envelope = new(0.05f, 0.3f, 0.6f, 0.1f), LowPass = 1400, Volume = 0.5f, Duty = 0.3f })
            .Add(new Tone { Wave = Waveform.Saw, Frequency = 1800, EndFrequency = 500, Duration = 0.25f, Envelope = Envelope.Percussive(0.25f), LowPass = 6000, Volume = 0.5f }, 0.38f)
            .Noise(0.38f, 0.2f, 8000, 1500, 0.4f));
        // A short bright crack comes first and the long rumble follows 0.02 s later. The variation
        // changes the rumble's length, not its pitch.
        Add("Thunder", 3, 0.9f, v => S(88, v)
            .Noise(0f, 0.12f, 9000, 1500, 0.9f)
            .Noise(0.02f, 1.3f * Vary(v, 0.1f), 500, 25, 1f, attack: 0.05f, rate: 900)
            .Drop(0.03f, 70, 30, 0.8f, 0.5f));

        // ---- statues, barricade, finale -----------------------------------------------------------
        Add("StatueDestroy", 1, 0.9f, v => S(90, v)
            .Noise(0f, 1.4f, 1200, 40, 0.9f, attack: 0.02f, rate: 3500)
            .Drop(0f, 90, 25, 0.8f, 1f).Drop(0.45f, 80, 25, 0.5f, 0.8f).Drop(0.9f, 70, 25, 0.5f, 0.7f)
            .Noise(0.1f, 0.9f, 5000, 1500, 0.25f, rate: 8000));
        Add("BarricadeDestroy", 2, 0.85f, v =>
        {
            var s = S(91, v).Drop(0f, 180, 60, 0.3f, 0.9f).Noise(0f, 0.7f, 2500, 100, 0.7f, rate: 4500);
            // The planks start at 420, 360, 300 and 240 Hz and all fall to 150. A sixth plank
            // would start at 120 and rise instead, so a longer loop needs a smaller step.
            for (int i = 0; i < 4; i++)
                s.Drop(0.12f * i + 0.03f * v, (420 - 60 * i) * Vary(v, 0.05f), 150, 0.07f, 0.5f, Waveform.Triangle);
            return s;
        });
        Add("DeadsRiseDirt", 2, 0.7f, v =>
        {
            var s = S(92, v);
            // The alternating 0.02 s delay falls on the odd clods in the first take and on the
            // even ones in the second, so the two takes have different rhythms.
            for (int i = 0; i < 4; i++) s.Noise(0.09f * i + 0.02f * ((i + v) % 2), 0.12f, 1800, 120, 0.7f, attack: 0.01f, rate: 4000, seed: i);
            return s.Drop(0f, 90, 40, 0.2f, 0.5f);
        });
        Add("DeadsWalking", 3, 0.7f, v => S(93, v)
            .Voice(0f, 95 * Vary(v, 0.08f), 80 * Vary(v, 0.08f), 1.1f, 420, 820, 0.9f, breath: 0.9f, vibrato: 1.4f, attack: 0.12f));
        Add("GiantStatueBreak", 1, 0.85f, v => S(94, v)
            .Noise(0f, 0.9f, 3500, 300, 0.7f, rate: 6000)
            .Drop(0f, 150, 50, 0.3f, 0.8f).Drop(0.3f, 130, 45, 0.3f, 0.6f).Drop(0.55f, 120, 40, 0.35f, 0.7f));
        Add("GiantStatueBreak2", 1, 0.9f, v => S(95, v)
            .Noise(0f, 1.2f, 2200, 50, 0.9f, rate: 4000).Drop(0f, 110, 30, 0.7f, 1f)
            .Noise(0.2f, 0.6f, 7000, 2000, 0.3f, rate: 9000));
        Add("EndExplosion", 1, 0.9f, v => S(96, v)
            .Drop(0f, 120, 22, 1.0f, 1f)
            .Noise(0f, 1.5f, 1500, 25, 1f, attack: 0.005f, rate: 2500)
            .Noise(0f, 0.3f, 9000, 2000, 0.5f));
        Add("GiantBossLaugh", 1, 0.85f, v =>
        {
            var s = S(97, v);
            // Each laugh lasts 0.2 s in a step of 0.22 s, leaving a short breath between them, and
            // each is 5 Hz lower than the one before: 105, 100, 95, 90.
            for (int i = 0; i < 4; i++) s.Voice(0.22f * i, 105 - 5 * i, 85 - 5 * i, 0.2f, 420, 750, 1f, breath: 0.4f, vibrato: 0.2f);
            return s;
        });
        Add("GiantBossDeath", 1, 0.9f, v => S(98, v)
            .Voice(0f, 100, 38, 1.6f, 360, 700, 1f, breath: 0.5f, vibrato: 0.8f, attack: 0.05f)
            .Drop(1.3f, 80, 25, 0.6f, 1f).Noise(1.3f, 0.5f, 800, 30, 0.7f, rate: 2500));
        Add("EndSequence1", 1, 0.85f, v => S(99, v).Voice(0f, 170, 230, 0.8f, 600, 1200, 1f, breath: 0.5f, vibrato: 0.6f, attack: 0.05f));
        // The digit belongs to the group name, so these are four groups of one take each and this
        // clip is called EndSequence2_1. Parts 2 and 3 fall in pitch and open with a burst of
        // noise, while parts 1 and 4 rise.
        Add("EndSequence2", 1, 0.85f, v => S(100, v).Voice(0f, 210, 150, 0.35f, 650, 1250, 1f, breath: 0.5f).Noise(0f, 0.07f, 1800, 90, 0.6f));
        Add("EndSequence3", 1, 0.85f, v => S(101, v).Voice(0f, 230, 160, 0.4f, 680, 1300, 1f, breath: 0.5f).Noise(0f, 0.07f, 1800, 90, 0.7f));
        Add("EndSequence4", 1, 0.85f, v => S(102, v)
            .Voice(0f, 180, 260, 1.0f, 620, 1250, 1f, breath: 0.5f, vibrato: 0.7f, attack: 0.05f)
            .Drop(0f, 120, 40, 0.3f, 0.7f));

        // ---- rewards and chests -------------------------------------------------------------------
        Add("GemsCreate", 1, 0.65f, v =>
        {
            var s = S(110, v).Swell(0f, 0.5f, 10000, 4000, 0.2f);
            float[] notes = { 1319, 1568, 1976, 2637 };
            for (int i = 0; i < notes.Length; i++) s.Bell(0.06f * i, notes[i], 0.3f, 0.45f);
            return s;
        });
        Add("GemsDestroy", 1, 0.65f, v =>
        {
            var s = S(111, v);
            // Unlike the steady climb of GemsCreate, these notes jump up and down and follow each
            // other twice as fast, 0.03 s apart.
            float[] notes = { 2637, 2093, 3136, 2349, 2794 };
            for (int i = 0; i < notes.Length; i++) s.Bell(0.03f * i, notes[i], 0.25f, 0.4f);
            return s;
        });
        Add("GemDestroy", 3, 0.55f, v => S(112, v).Bell(0f, 2637 * Vary(v, 0.04f), 0.18f, 0.7f).Noise(0f, 0.01f, 12000, 5000, 0.3f));
        Add("Get_a_Star", 2, 0.65f, v => S(113, v)
            .Bell(0f, 1568 * Vary(v, 0.02f), 0.4f, 0.6f).Bell(0.07f, 2093 * Vary(v, 0.02f), 0.5f, 0.6f)
            .Swell(0f, 0.4f, 10000, 4000, 0.15f));
        Add("Star_Lands", 2, 0.65f, v => S(114, v)
            .Bell(0f, 1760 * Vary(v, 0.03f), 0.45f, 0.6f).Drop(0f, 200, 80, 0.1f, 0.5f));
        Add("Star_Chest_Full", 1, 0.75f, v =>
        {
            var s = S(115, v);
            float[] notes = { 523, 659, 784, 1047 };
            // Each note is shortened by as much as it is delayed, so all four end together at 0.5
            // s, and the bell enters at 0.32 s, one step after the last of them. An eighth note
            // would get a negative length, 0.5 - 0.56.
            for (int i = 0; i < notes.Length; i++) s.Brass(0.08f * i, notes[i], 0.5f - 0.08f * i, 0.5f);
            return s.Bell(0.32f, 2093, 0.6f, 0.3f);
        });
        Add("Open_Chest_key_turn", 1, 0.6f, v => S(116, v)
            .Metal(0f, 2100, 0.05f, 0.7f, click: 0.8f)
            .Metal(0.12f, 1700, 0.06f, 0.8f, click: 0.9f)
            .Drop(0.12f, 300, 150, 0.04f, 0.4f, Waveform.Triangle));
        Add("Open_Chest_After_Open", 1, 0.7f, v =>
        {
            var s = S(117, v).Add(new Tone { Wave = Waveform.Saw, Frequency = 95, EndFrequency = 140, Duration = 0.3f, Envelope = new(0.03f, 0.25f, 0.4f, 0.05f), LowPass = 1500, HighPass = 400, Volume = 0.5f, Vibrato = 0.8f, VibratoRate = 19f });
            float[] notes = { 1047, 1319, 1568, 2093 };
            // The bells wait until 0.3 s, the moment the creaking lid tone ends.
            for (int i = 0; i < notes.Length; i++) s.Bell(0.3f + 0.05f * i, notes[i], 0.4f, 0.45f);
            return s;
        });
        Add("pop_sparkle", 2, 0.6f, v => S(118, v)
            .Drop(0f, 900 * Vary(v, 0.05f), 300, 0.04f, 0.7f)
            .Bell(0.03f, 3136 * Vary(v, 0.03f), 0.2f, 0.35f).Bell(0.07f, 3951 * Vary(v, 0.03f), 0.2f, 0.25f));
        // The order of the Add calls becomes the order of Groups and ClipNames.
        return list.ToArray();
    }
}
