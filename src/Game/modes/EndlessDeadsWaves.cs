/*
 * Turns the night number into a timed list of units to spawn. SpawnWave passes currentDay to
 * PickWaveToSpawn, which draws a rating and lets StandardWave choose the night's kinds. BuildWave
 * turns rating and kinds into a flat list with one entry per unit, and ScheduleWave gives part of
 * that list spawn times. The choice leans on EndlessDeadsData's record of kinds met: PickUnseen
 * reads it while choosing, and BuildWave reports the chosen kinds only afterwards. The list's
 * order matters, because ScheduleWave cuts it into groups of neighbours and times each group by
 * its first entry.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The night's wave: a budget that grows with the night, the kinds each night may bring (with kinds the run has
/// not met yet coming first), and the level's wave table saying what one unit of each kind costs.
/// </summary>
public partial class EndlessDeads
{
    /// <summary>One row of the wave table.</summary>
    public class WaveUnit
    {
        /// <summary>
        /// The key GetWaveUnitsFromTypes matches on; two rows with the same kind would both be
        /// used, each with its own share of the rating.
        /// </summary>
        public Unit.Type unitType;
        /// <summary>What one unit of the kind costs out of the wave's rating; must be above 0.</summary>
        public int value;
        public int levelBeforeCanBeSeen;
        public int maxNumber;
    }

    public static readonly Unit.Type[] WAVE_KINDS_3 = [Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_RISER, Unit.Type.ZOMBIE_THROWER];
    public static readonly Unit.Type[] WAVE_KINDS_4 =
        [Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_RISER, Unit.Type.ZOMBIE_RISER_CRAWLER, Unit.Type.ZOMBIE_THROWER];
    public static readonly Unit.Type[] WAVE_KINDS_5 =
        [Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_RUNNER, Unit.Type.ZOMBIE_RISER, Unit.Type.ZOMBIE_RISER_CRAWLER, Unit.Type.ZOMBIE_THROWER];
    public static readonly Unit.Type[] WAVE_KINDS_6 =
    [
        Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_TANK, Unit.Type.ZOMBIE_RUNNER, Unit.Type.ZOMBIE_RISER, Unit.Type.ZOMBIE_RISER_CRAWLER,
        Unit.Type.ZOMBIE_THROWER,
    ];
    /// <summary>
    /// The only pool that mixes leaders with ordinary kinds. StandardWave draws from it from night
    /// index 12 on, after index 11 has brought in a leader through LEADER_KINDS.
    /// </summary>
    public static readonly Unit.Type[] WAVE_KINDS_8 =
    [
        Unit.Type.ZOMBIE_LEADER, Unit.Type.ZOMBIE_TANK_LEADER, Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_TANK, Unit.Type.ZOMBIE_RUNNER,
        Unit.Type.ZOMBIE_RISER, Unit.Type.ZOMBIE_RISER_CRAWLER, Unit.Type.ZOMBIE_THROWER,
    ];
    public static readonly Unit.Type[] LEADER_KINDS = [Unit.Type.ZOMBIE_LEADER, Unit.Type.ZOMBIE_TANK_LEADER];

    static bool IsLeader(Unit.Type t) => t is Unit.Type.ZOMBIE_LEADER or Unit.Type.ZOMBIE_TANK_LEADER;

    /// <summary>The wave's budget for night index <paramref name="d"/>.</summary>
    public static int GetWaveRating(int d)
    {
        float r = Rand.Value;
        // Index 0 gives about 50 to 80 and index 1 about 65 to 95. From index 2 the rating climbs
        // with d: at d = 2 the clamp yields 2/15 to 4/15, so 103 to 126. From d = 15 the clamp
        // stays at 1 and every night gets 250.
        return d switch
        {
            0 => (int)MathF.Ceiling(30f * r + 50f),
            1 => (int)MathF.Ceiling(30f * r + 65f),
            _ => (int)MathF.Ceiling(Math.Clamp((2f * r + d) / 15f, 0f, 1f) * 170f + 80f),
        };
    }

    public List<Unit.Type> PickWaveToSpawn(int d)
    {
        int rating = GetWaveRating(d);
        Debug.Log("Spawn wave with rating: " + rating.ToString(CultureInfo.InvariantCulture));
        return StandardWave(rating, d);
    }

    bool HalfChance() => Rand.Value > 0.5f;

    public List<Unit.Type> StandardWave(int rating, int d)
    {
        List<Unit.Type> kinds;
        // extra asks BuildWave for additional plain zombies, mostly on nights that narrow the
        // choice to one kind. vadMaybe allows a coin flip for ZOMBIE_VAD, and the cases up to
        // index 9 switch it off.
        bool extra = false, vadMaybe = true;
        switch (d)
        {
            case 0: kinds = [Unit.Type.ZOMBIE]; vadMaybe = false; break;
            case 1: kinds = PickUnseen(WAVE_KINDS_3); extra = true; vadMaybe = false; break;
            case 2: kinds = PickUnseen(WAVE_KINDS_4); extra = true; vadMaybe = false; break;
            case 3: kinds = [.. WAVE_KINDS_4]; vadMaybe = false; break;
            case 4: kinds = PickUnseen(WAVE_KINDS_5); extra = true; vadMaybe = false; break;
            case 5: kinds = PickN(WAVE_KINDS_5, 3); vadMaybe = false; break;
            case 6: kinds = PickUnseen(WAVE_KINDS_6); extra = true; vadMaybe = false; break;
            // The two picks are independent, so the same kind can come up twice. That does no harm
            // to the budget: the table lookup in BuildWave returns a row once, leaving two kinds
            // to share the rating instead of three.
            case 7: kinds = [.. PickUnseen(WAVE_KINDS_6), .. PickN(WAVE_KINDS_6, 2)]; vadMaybe = false; break;
            case 8: kinds = PickN(WAVE_KINDS_6, 3); extra = true; vadMaybe = false; break;
            case 9: kinds = [.. PickN(WAVE_KINDS_6, 3), Unit.Type.ZOMBIE_VAD]; vadMaybe = false; break;
            case 10: kinds = PickN(WAVE_KINDS_6, 3); break;
            case 11: kinds = [.. PickN(WAVE_KINDS_6, 3), .. PickUnseen(LEADER_KINDS)]; break;
            case 12: kinds = PickN(WAVE_KINDS_8, 4); break;
            case 13: kinds = PickN(WAVE_KINDS_8, 3); break;
            // Reached for indexes 14 to 19, as the lower ones are matched above. The single draw v
            // splits into 10% for one kind, 20% for two, 30% for three and 40% for four.
            case < 20:
            {
                float v = Rand.Value;
                kinds = PickN(WAVE_KINDS_8, v < 0.1f ? 1 : v < 0.3f ? 2 : v < 0.6f ? 3 : 4);
                break;
            }
            default:
            {
                float v = Rand.Value;
                // The spread makes a new list, so the Add below never touches the shared
                // WAVE_KINDS_8 array. 70% of the nights from index 20 on get all eight kinds.
                kinds = v < 0.1f ? PickN(WAVE_KINDS_8, 2) : v < 0.3f ? PickN(WAVE_KINDS_8, 3) : [.. WAVE_KINDS_8];
                break;
            }
        }
        if (vadMaybe && HalfChance()) kinds.Add(Unit.Type.ZOMBIE_VAD);
        return BuildWave(rating, kinds, extra);
    }

    public List<Unit.Type> BuildWave(int rating, IReadOnlyList<Unit.Type> kinds, bool shouldThrowInAFewDeads)
    {
        // Reported before any counting, so a kind is recorded even when its share of the rating
        // turns out too small to buy a single unit.
        foreach (var kind in kinds) EndlessDeadsData.SeenUnit(kind);
        var wave = new List<Unit.Type>();
        var weighted = new List<Unit.Type>();
        foreach (var kind in kinds)
        {
            // Leaders and ZOMBIE_VAD are added outside the rating and take nothing from the other
            // kinds. A chosen leader comes once in 50% of cases, twice in 35% and three times in
            // 15%.
            if (IsLeader(kind))
            {
                wave.Add(kind);
                if (Rand.Value < 0.5f)
                {
                    wave.Add(kind);
                    if (Rand.Value < 0.3f) wave.Add(kind);
                }
            }
            else if (kind == Unit.Type.ZOMBIE_VAD)
            {
                wave.Add(kind);
                if (Rand.Value < 0.2f) wave.Add(kind);
            }
            else weighted.Add(kind);
        }

        // This can be empty, for instance when only leaders were picked. The loops below then do
        // nothing and the wave holds just the units added so far, plus any extra zombies.
        var rows = GetWaveUnitsFromTypes(weighted);
        Debug.Log("Choose to spawn units from: " + rows.Count.ToString(CultureInfo.InvariantCulture));
        var weights = new float[rows.Count];
        float sum = 0f;
        for (int i = 0; i < rows.Count; i++) sum += weights[i] = Rand.Value;
        for (int i = 0; i < rows.Count; i++)
        {
            // Every weight drawn as exactly 0 would leave no shares: the rows then share alike.
            float share = sum > 0f ? weights[i] / sum : 1f / rows.Count;
            // Rounding down keeps the total cost within the rating. With a rating of 100, shares
            // of 0.75 and 0.25 and a value of 10 for both rows, the counts are 7 and 2, and 10
            // points stay unspent.
            int count = (int)MathF.Floor(share * rating / rows[i].value);
            Debug.Log(rows[i].unitType + ": " + count.ToString(CultureInfo.InvariantCulture) + " " + share.ToString(CultureInfo.InvariantCulture));
            for (int k = 0; k < count; k++) wave.Add(rows[i].unitType);
        }

        if (shouldThrowInAFewDeads)
        {
            float e = rating * 0.1f;
            Debug.Log("Spawn extra deads: " + ((int)MathF.Floor(e)).ToString(CultureInfo.InvariantCulture));
            // Comparing the whole number k with a fraction rounds the count up: a rating of 75
            // gives e = 7.5 and so 8 zombies, on top of what the rating bought.
            for (int k = 0; k < e; k++) wave.Add(Unit.Type.ZOMBIE);
        }
        return wave;
    }

    /// <summary>The wave table's rows for the kinds, in table order, each row once.</summary>
    public List<WaveUnit> GetWaveUnitsFromTypes(IReadOnlyCollection<Unit.Type> kinds)
    {
        var rows = new List<WaveUnit>();
        foreach (var row in waveUnits)
            if (kinds.Contains(row.unitType) && row.value > 0) rows.Add(row);
        return rows;
    }

    /// <summary>One kind the run has not met yet, or any one of them when all have been met.</summary>
    public static List<Unit.Type> PickUnseen(IReadOnlyList<Unit.Type> kinds)
    {
        var seen = EndlessDeadsData._unitsSeen.units;
        var unseen = kinds.Where(k => !seen.Contains(k)).ToList();
        // With everything met, the pool falls back to the full list, so a non-empty input always
        // yields a kind. An empty input would fail at the index below.
        var pool = unseen.Count > 0 ? unseen : kinds.ToList();
        return [pool[Rand.Range(0, pool.Count)]];
    }

    /// <summary>Up to <paramref name="n"/> different kinds, at random.</summary>
    public static List<Unit.Type> PickN(IReadOnlyList<Unit.Type> kinds, int n)
    {
        // Works on a copy, because picked kinds are removed from the pool to prevent repeats and
        // the callers pass the shared arrays. If n exceeds the pool, the result is the whole list
        // in random order.
        var pool = kinds.ToList();
        var picked = new List<Unit.Type>();
        for (int i = 0; i < n && pool.Count > 0; i++)
        {
            int at = Rand.Range(0, pool.Count);
            picked.Add(pool[at]);
            pool.RemoveAt(at);
        }
        return picked;
    }

    /// <summary>Schedules the night's wave in groups over <paramref name="timeToSpawnOver"/> seconds after
    /// <paramref name="delay"/>; about half the entries are passed over.</summary>
    public void SpawnWave(float timeToSpawnOver, float delay, bool isNight = true)
    {
        Debug.Log("Spawn wave");
        foreach (var (kind, at) in ScheduleWave(PickWaveToSpawn(currentDay), timeToSpawnOver, delay))
            StartRoutine(BuildUnitDelayed(kind, at));
    }

    /// <summary>When each scheduled entry of a wave appears, in seconds from now.</summary>
    public static List<(Unit.Type Kind, float At)> ScheduleWave(IReadOnlyList<Unit.Type> wave, float T, float D)
    {
        var plan = new List<(Unit.Type, float)>();
        int i = 0;
        while (i < wave.Count)
        {
            // A failed flip drops one entry, while a successful one takes a whole group of 3.5 on
            // average. In a long wave roughly two entries in nine are therefore dropped.
            if (!(Rand.Value < 0.5f))
            {
                i++;
                continue;
            }
            int g = Math.Min(wave.Count - i, (int)MathF.Ceiling(6f * Rand.Value));
            // The size is 0 only when the draw is exactly 0. The index has not moved, so the same
            // entry gets a fresh flip.
            if (g == 0) continue;
            Debug.Log("Spawn a group wave of size: " + g.ToString(CultureInfo.InvariantCulture));
            // The first entry's kind sets the time for the whole group, whatever follows it. With
            // T = 60 and D = 10, a riser's group starts between 10 and 55, a runner's between 25
            // and 70, a leader's between 10 and 25, and others between 10 and 70.
            float t = wave[i] switch
            {
                Unit.Type.ZOMBIE_RISER => D + Rand.Value * T * 0.75f,
                Unit.Type.ZOMBIE_RUNNER => D + 0.25f * T + Rand.Value * T * 0.75f,
                Unit.Type.ZOMBIE_LEADER or Unit.Type.ZOMBIE_TANK_LEADER => D + Rand.Value * T * 0.25f,
                _ => D + Rand.Value * T,
            };
            // Each member gets its own extra delay of up to 2 seconds, so a group does not appear
            // in one instant and may end slightly after D + T.
            for (int j = 0; j < g; j++) plan.Add((wave[i + j], t + 2f * Rand.Value));
            i += g;
        }
        return plan;
    }
}
