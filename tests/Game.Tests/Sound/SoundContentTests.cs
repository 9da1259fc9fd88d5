/*
 * Checks the sound content against the code and data that name it. One group of tests goes from
 * names to clips: the names listed here, those in the unit JSON files and the music tracks in the
 * level JSON files must lead to something playable. The other measures the samples themselves for
 * length, loudness, quiet ends and differences between takes. Tests that walk over files or clips
 * gather their findings in a list and assert once at the end, so a single run reports them
 * together.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Sound;

public sealed class SoundContentTests : GameTest
{
    /// <summary>Every group the game asks the sound service for, by the code that asks.</summary>
    public static TheoryData<string> PlayedGroups()
    {
        var d = new TheoryData<string>();
        // The list is kept by hand, and each name becomes a test case of its own. A group that new
        // code plays is covered here once its name is added.
        foreach (var g in new[]
        {
            // interface, HUD and stances
            "Error", "UnitCreate", "UnitBuild-Cancel", "UnitSelected", "Attack", "Defend", "ManTheFort",
            "BUTTON_Spring_Press_mono", "ScrollOpen", "SpellActivate", "Eliminate", "ArmoryUpgrade", "ArmoryUpgradeMax",
            // the campaign map's flag
            "FlagArrived",
            // gold and mining
            "CashGold", "PickAxe", "MinerGoldRush",
            // unit defaults and the combat pipeline
            "Spawn", "Death", "Pain", "ImpactGeneric", "StrikeGeneric", "BlockGeneric", "ImpactFlesh", "ImpactStone",
            "ImpactShield", "StrikeShield", "FootstepGrass", "FootstepGiant", "FootstepBossGiant", "GiantThump",
            // the undead kinds' data, and the animations' sound events (a "Step" plays "FootstepGrass")
            "ZombiePain", "ZombieDeath", "ZombieSpawn",
            UnitAnimations.SoundSwoosh, UnitAnimations.SoundBodyFall, UnitAnimations.SoundGroan,
            // bows and arrows
            "DrawBow", "ShootBow", "ArrowImpact", "ArrowVolley",
            // unit powers and spells
            "Stun", "SummonMinion", "SpawnMinion", "Rage", "VozirereMadness", "GoldenVozirere", "SummonElite",
            "StatueTurret", "Thunder",
            // statues, barricade, undead, the boss finale
            "StatueDestroy", "BarricadeDestroy", "DeadsRiseDirt", "DeadsWalking", "GiantStatueBreak", "GiantStatueBreak2",
            "EndExplosion", "GiantBossLaugh", "GiantBossDeath", "EndSequence1", "EndSequence2", "EndSequence3", "EndSequence4",
            // rewards and chests
            "GemsCreate", "GemsDestroy", "GemDestroy", "Get_a_Star", "Star_Lands", "Star_Chest_Full",
            "Open_Chest_key_turn", "Open_Chest_After_Open", "pop_sparkle",
        })
            d.Add(g);
        return d;
    }

    [Theory]
    [MemberData(nameof(PlayedGroups))]
    public void Every_group_the_game_plays_is_loaded_by_the_service(string group)
    {
        SoundManager.Init();
        Step();
        var sm = SoundManager.instance!;
        // TryGetValue makes a missing group fail with its name in the message, where the indexer
        // would throw.
        Assert.True(sm.sounds.TryGetValue(group, out var clips), "no clips for " + group);
        Assert.NotEmpty(clips);
        // Maps each clip name back to its group, so a clip filed under the wrong key fails:
        // "PickAxe_2" belongs under "PickAxe".
        Assert.All(clips, c => Assert.Equal(group, SoundManager.GroupName(c.Name)));
        // The service must hold the very object that the resource path gives, not a second copy of
        // the clip.
        Assert.Same(clips[0], Resources.Load<AudioClip>("Sounds/" + clips[0].Name));
    }

    [Fact]
    public void Every_sound_named_in_the_unit_data_has_clips()
    {
        var fields = new[] { "spawnSound", "deathSound", "headShotDeathSound", "painSound", "impactSound", "strikeSound", "blockSound" };
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "Units");
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // A field that is absent, null or empty passes, as the unit then names no sound there.
            // A name counts as missing when it has no variants at all.
            foreach (var f in fields)
                if (doc.RootElement.TryGetProperty(f, out var v) && v.GetString() is { Length: > 0 } name && GameSounds.VariantCount(name) == 0)
                    missing.Add($"{Path.GetFileName(file)}: {f} \"{name}\"");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_level_names_a_music_track_that_exists()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "Levels");
        var missing = new List<string>();
        // Levels are searched through subfolders too. As with the units, a level without a track
        // name passes; a name that GameMusic.Get answers with null is reported.
        foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("backgroundMusic", out var v) && v.GetString() is { Length: > 0 } track && GameMusic.Get(track) == null)
                missing.Add($"{Path.GetFileName(file)}: \"{track}\"");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_clip_is_audible_short_unclipped_and_starts_and_ends_at_silence()
    {
        var faults = new List<string>();
        foreach (var group in GameSounds.Groups)
            foreach (var c in GameSounds.Get(group))
            {
                var s = c.Samples;
                // Summed as a double, because adding thousands of small squares in a float would
                // lose precision.
                double sum = 0;
                foreach (var x in s) sum += x * x;
                // Root mean square measures loudness over the whole clip, so a clip with one loud
                // spike and little else passes the peak limit but fails this one.
                float rms = (float)Math.Sqrt(sum / s.Length);
                if (c.Length is < 0.03f or > 2.5f) faults.Add($"{c.Name}: {c.Length:0.000} s long");
                if (c.Peak is < 0.3f or > 0.95f) faults.Add($"{c.Name}: peak {c.Peak:0.000}");
                if (rms < 0.03f) faults.Add($"{c.Name}: rms {rms:0.000}, nearly silent");
                // A clip that starts or stops away from zero makes the output jump, which is heard
                // as a click.
                if (Math.Abs(s[0]) > 0.01f || Math.Abs(s[^1]) > 0.01f) faults.Add($"{c.Name}: ends at {s[0]:0.000} / {s[^1]:0.000}");
                // NaN makes the comparisons above false, so a clip with a NaN sample would pass
                // the loudness limit. It needs this check of its own.
                if (float.IsNaN(rms)) faults.Add($"{c.Name}: not a number");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Takes_of_a_group_differ_from_each_other()
    {
        foreach (var group in GameSounds.Groups)
        {
            var clips = GameSounds.Get(group);
            // Compares each later take with the first, sample by sample. A group with a single
            // take never enters the loop and passes.
            for (int i = 1; i < clips.Count; i++)
                Assert.False(clips[i].Samples.SequenceEqual(clips[0].Samples), group + " takes 1 and " + (i + 1) + " are the same");
        }
    }

    /// <summary>
    /// The length follows from four beats to the bar: 16 bars at 108 beats a minute are 16 * 4 * 60
    /// / 108 = 35.56 s, and 8 bars at 80 are 24 s. A track of any other length would break the beat
    /// when it loops.
    /// </summary>
    [Theory]
    [InlineData(GameMusic.Battle, 108f, 16)]
    [InlineData(GameMusic.Menu, 80f, 8)]
    [InlineData(GameMusic.EndOfDeadsTrack, 80f, 8)]
    public void Music_tracks_are_whole_bars_long_audible_and_meet_themselves_at_the_loop(string track, float bpm, int bars)
    {
        // Registers the sound resources directly, since this test starts no sound service before
        // it loads the clip.
        SoundResources.Register();
        var clip = Resources.Load<AudioClip>("Music/" + track);
        Assert.NotNull(clip);
        Assert.Equal(bars * 4 * 60f / bpm, clip!.Length, 2);
        Assert.InRange(clip.Peak, 0.5f, 0.95f);
        var s = clip.Samples;
        // With both ends under 0.01, the step from the last sample back to the first stays under
        // 0.02.
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f);
        // No dead stretch anywhere in the loop: every second has sound.
        int sec = clip.SampleRate;
        // The condition ends the loop before a window that would reach past the last sample, so
        // the inner loop stays within the array.
        for (int start = 0; start + sec <= s.Length; start += sec)
        {
            float peak = 0;
            for (int i = start; i < start + sec; i++) peak = Math.Max(peak, Math.Abs(s[i]));
            Assert.True(peak > 0.05f, $"{track}: silent second at {start / sec} s");
        }
    }
}
