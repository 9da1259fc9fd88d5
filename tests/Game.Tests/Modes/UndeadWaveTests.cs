using Ironvale.Engine;
using Ironvale.Game.Tests.Content;
using T = Unit.Type;

namespace Ironvale.Game.Tests.Modes;

/// <summary>The undead night's wave: its budget, the kinds each night may bring, the first sight of new kinds,
/// how the budget is spent over the wave table, and when the entries appear.</summary>
public class UndeadWaveTests : GameTest
{
    static readonly T[] Undead = [.. EndlessDeads.WAVE_KINDS_8, T.ZOMBIE_VAD];

    readonly EndlessDeads night;

    public UndeadWaveTests()
    {
        var def = Resources.Load<Level.Definition>("Levels/Endless Deads/EndlessDeads")!;
        night = new SceneObject("Night").AddComponent<EndlessDeads>();
        night.waveUnits = def.waveUnits;
    }

    int ValueOf(T kind) => night.waveUnits.First(r => r.unitType == kind).value;

    static bool OutsideTheTable(T kind) => kind is T.ZOMBIE_VAD or T.ZOMBIE_LEADER or T.ZOMBIE_TANK_LEADER;

    [Theory]
    [InlineData(0, 50, 80)]
    [InlineData(1, 65, 95)]
    [InlineData(5, 137, 160)]
    [InlineData(20, 250, 250)]
    [InlineData(100, 250, 250)]
    public void The_rating_grows_with_the_night_and_stops_at_250(int day, int lowest, int highest)
    {
        var seen = Enumerable.Range(0, 400).Select(_ => EndlessDeads.GetWaveRating(day)).ToList();
        Assert.All(seen, r => Assert.InRange(r, lowest, highest));
        // The whole range is used, not one value of it.
        Assert.True(seen.Max() - seen.Min() >= (highest - lowest) * 0.8, $"{seen.Min()}..{seen.Max()}");
    }

    /// <summary>Night index, kinds allowed, whether extra zombies come (a tenth of the rating, rounded up), how many
    /// weighted kinds at most.</summary>
    public static TheoryData<int, T[], bool, int> Nights => new()
    {
        { 0, [T.ZOMBIE], false, 1 },
        { 1, EndlessDeads.WAVE_KINDS_3, true, 1 },
        { 5, EndlessDeads.WAVE_KINDS_5, false, 3 },
        { 20, Undead, false, 6 },
        { 100, Undead, false, 6 },
    };

    [Theory]
    [MemberData(nameof(Nights))]
    public void A_seeded_wave_brings_only_its_nights_kinds_and_spends_its_rating_over_the_table(int day, T[] allowed, bool extra, int maxWeighted)
    {
        for (int seed = 1; seed <= 25; seed++)
        {
            Rand.Seed(seed);
            Prefs.DeleteKey("endlessDeads_unitsSeen");
            const int rating = 120;
            var wave = night.StandardWave(rating, day);
            Assert.All(wave, k => Assert.Contains(k, allowed));

            var zombies = wave.Count(k => k == T.ZOMBIE);
            int extraZombies = extra ? (int)MathF.Ceiling(rating * 0.1f) : 0;
            Assert.True(zombies >= extraZombies);
            // The extra zombies close the wave.
            Assert.All(wave.TakeLast(extraZombies), k => Assert.Equal(T.ZOMBIE, k));

            var chosen = wave.Take(wave.Count - extraZombies).ToList();
            // Every kind the night chose is now seen, whether or not it got units; the extra zombies are not chosen.
            var seen = EndlessDeadsData._unitsSeen.units;
            Assert.All(chosen.Distinct(), k => Assert.Contains(k, seen));
            var rows = seen.Where(k => !OutsideTheTable(k)).ToList();
            Assert.InRange(rows.Count, 1, maxWeighted);
            int spent = chosen.Where(k => !OutsideTheTable(k)).Sum(ValueOf);
            // Each row's count is rounded down, so less than one unit of each row is left unbought.
            Assert.InRange(spent, rating - rows.Sum(ValueOf) + 1, rating);
            if (day == 0) Assert.Equal(rating / ValueOf(T.ZOMBIE), wave.Count);
        }
    }

    [Fact]
    public void A_run_meets_a_new_kind_on_each_first_sight_night_until_a_table_is_exhausted()
    {
        Rand.Seed(7);
        var met = new List<T>();
        for (int day = 0; day <= 6; day++)
        {
            var before = EndlessDeadsData._unitsSeen.units.ToList();
            var wave = night.PickWaveToSpawn(day);
            var brought = wave.Distinct().Where(k => !before.Contains(k)).ToList();
            switch (day)
            {
                case 0: Assert.Equal([T.ZOMBIE], brought); break;
                case 1: Assert.Single(brought); Assert.Contains(brought[0], new[] { T.ZOMBIE_RISER, T.ZOMBIE_THROWER }); break;
                case 2 or 4 or 6: Assert.Single(brought); break; // each of these tables still holds an unseen kind
            }
            met.AddRange(brought);
        }
        Assert.Equal(met.Distinct(), met);
        Assert.Equal(EndlessDeadsData._unitsSeen.units, met.Concat(EndlessDeadsData._unitsSeen.units.Except(met)));

        // Once all of a table has been met, it still yields one of its kinds.
        foreach (var k in EndlessDeads.LEADER_KINDS) EndlessDeadsData.SeenUnit(k);
        Assert.Contains(Assert.Single(EndlessDeads.PickUnseen(EndlessDeads.LEADER_KINDS)), EndlessDeads.LEADER_KINDS);
    }

    [Fact]
    public void Picking_n_kinds_never_repeats_one_and_stops_at_the_tables_size()
    {
        for (int seed = 0; seed < 30; seed++)
        {
            Rand.Seed(seed);
            var three = EndlessDeads.PickN(EndlessDeads.WAVE_KINDS_6, 3);
            Assert.Equal(3, three.Distinct().Count());
            Assert.Equal(EndlessDeads.LEADER_KINDS.Order(), EndlessDeads.PickN(EndlessDeads.LEADER_KINDS, 5).Order());
        }
    }

    [Fact]
    public void Leaders_and_the_vad_come_first_and_one_weighted_row_takes_the_whole_rating()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            Rand.Seed(seed);
            var wave = night.BuildWave(100, [T.ZOMBIE_LEADER, T.ZOMBIE_VAD, T.ZOMBIE_TANK], false);
            int leaders = wave.TakeWhile(k => k == T.ZOMBIE_LEADER).Count();
            int vads = wave.Skip(leaders).TakeWhile(k => k == T.ZOMBIE_VAD).Count();
            Assert.InRange(leaders, 1, 3);
            Assert.InRange(vads, 1, 2);
            Assert.Equal(Enumerable.Repeat(T.ZOMBIE_TANK, 100 / ValueOf(T.ZOMBIE_TANK)), wave.Skip(leaders + vads));
        }
    }

    [Theory]
    [InlineData(T.ZOMBIE, 0f, 1f)]
    [InlineData(T.ZOMBIE_LEADER, 0f, 0.25f)]
    [InlineData(T.ZOMBIE_RUNNER, 0.25f, 1f)]
    [InlineData(T.ZOMBIE_RISER, 0f, 0.75f)]
    public void The_schedule_passes_over_about_a_fifth_and_times_each_kind_in_its_part_of_the_night(T kind, float from, float to)
    {
        Rand.Seed(99);
        const float span = 90f, delay = 5f;
        var plan = EndlessDeads.ScheduleWave(Enumerable.Repeat(kind, 3000).ToList(), span, delay);
        double passed = 1.0 - plan.Count / 3000.0;
        Assert.InRange(passed, 0.15, 0.30);
        // A group's base time is in its part of the night; its members come up to 2 s apart after it.
        Assert.All(plan, p => Assert.InRange(p.At, delay + from * span, delay + to * span + 2f));
        Assert.True(plan.Min(p => p.At) < delay + from * span + 3f && plan.Max(p => p.At) > delay + to * span - 3f);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(7, 1f)]
    [InlineData(8, 1.5f)]
    [InlineData(12, 2.25f)]
    [InlineData(20, 5.0625f)]
    public void Undead_grow_stronger_every_four_nights_after_the_fourth(int day, float expected) =>
        Assert.Equal(expected, EndlessDeads.StrengthMultiplier(day, 1.5f, 4), 4);

    [Fact]
    public void A_wave_row_costing_nothing_is_refused_when_the_table_loads()
    {
        using var copy = new AssetCopy();
        copy.Edit("Levels/Endless Deads/EndlessDeads.json", l => l["waveUnits"]![0]!["value"] = 0);
        Resources.Root = copy.Root;
        var lines = new List<string>();
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
            Assert.Null(Resources.Load<Level.Definition>("Levels/Endless Deads/EndlessDeads"));
        Assert.Contains(lines, l => l.Contains("field 'waveUnits[0].value': must be above 0", StringComparison.Ordinal));
    }
}
