/*
 * Casts spells into a started battle and checks how long they stay in a side's table, what they do
 * for each side, and when a cast is allowed. Tests call StartEmptyBattle first and place the units
 * they need before casting, because the effects depend on what stands on the field. The Cast
 * helper also steps one frame, so later RunSeconds waits begin slightly after the cast. Two tests
 * collect events through the static hooks SoundSeam.Listener and ArrowVolley.Launched, which are
 * called while the battle steps.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Units;

namespace Ironvale.Game.Tests.Spells;

/// <summary>Spells cast on a started battle with hand-placed units.</summary>
public class SpellTests : UnitTest
{
    /// <summary>
    /// The step lets the new spell run a frame, so assertions right after the call already see what
    /// it does at once, such as the turret's healing. The null-forgiving marks check nothing at run
    /// time.
    /// </summary>
    Spell Cast(ShopData.Item item, Team side)
    {
        var spell = Spell.Cast(AssetCache.GetSpellPrefab(item)!, side)!;
        Step();
        return spell;
    }

    [Theory]
    [InlineData(ShopData.Item.MINER_GOLD_RUSH, 20f)]
    [InlineData(ShopData.Item.ZUZUDIVARE_RAGE, 15f)]
    [InlineData(ShopData.Item.VORIROVE_RAIN, 10f)]
    [InlineData(ShopData.Item.STATUE_TURRET, 20f)]
    [InlineData(ShopData.Item.SPAWN_RAROD, 2f)]
    public void A_spell_is_in_its_sides_table_for_its_cooldown_then_gone(ShopData.Item item, float seconds)
    {
        StartEmptyBattle();
        var spell = Cast(item, Friendly);
        Assert.Same(spell, Friendly.GetSpell(item));
        Assert.False(Enemy.IsSpellActive(item));
        // Stops 0.3 s before the end, and the later 0.4 s carries the total 0.1 s past it, so both
        // sides of the expiry are seen even for the shortest spell of 2 s.
        RunSeconds(seconds - 0.3);
        Assert.True(Friendly.IsSpellActive(item));
        // The ratio is the time left over the cooldown: just under 0.3 s of 20 s is about 0.015,
        // below the bound of 0.32 / 20 = 0.016. The lower bound shows that it has not reached zero
        // early.
        Assert.InRange(spell.GetCooldownRatioRemaining(), 0.001f, 0.32f / seconds);
        RunSeconds(0.4);
        Assert.False(Friendly.IsSpellActive(item));
        Assert.True(spell.IsDestroyed);
    }

    [Fact]
    public void The_end_of_a_replaced_spell_leaves_the_later_entry()
    {
        StartEmptyBattle();
        var first = Cast(ShopData.Item.ZUZUDIVARE_RAGE, Friendly);
        // With a cooldown of 15 s the first spell ends at 15 s and the second, cast at 5 s, at 20
        // s. The checks fall at about 15.5 s and 20.5 s.
        RunSeconds(5);
        var second = Cast(ShopData.Item.ZUZUDIVARE_RAGE, Friendly);
        RunSeconds(10.5); // the first has ended
        Assert.True(first.IsDestroyed);
        // Both spells share one item key, so a removal that looked only at the item would drop the
        // second spell's entry here.
        Assert.Same(second, Friendly.GetSpell(ShopData.Item.ZUZUDIVARE_RAGE));
        RunSeconds(5);
        Assert.False(Friendly.IsSpellActive(ShopData.Item.ZUZUDIVARE_RAGE));
    }

    [Fact]
    public void A_spell_without_a_cooldown_ends_on_its_first_frame()
    {
        StartEmptyBattle();
        var template = AssetCache.GetSpellPrefab(ShopData.Item.ZUZUDIVARE_RAGE)!;
        // Built by hand rather than through Cast, because the cooldown must be zero before Init
        // and before the first frame.
        var spell = SceneObject.Instantiate(template).GetComponent<Spell>()!;
        spell.cooldown = 0f;
        spell.Init(Friendly);
        // Dividing by a zero cooldown would give no usable number, so the ratio has to be a plain
        // 0 here.
        Assert.Equal(0f, spell.GetCooldownRatioRemaining());
        Step();
        Assert.True(spell.IsDestroyed);
        Assert.False(Friendly.IsSpellActive(ShopData.Item.ZUZUDIVARE_RAGE));
    }

    [Fact]
    public void Rage_sounds_at_each_zuzudivare_of_the_casting_side()
    {
        StartEmptyBattle();
        // The general counts as one of the kind, so four sounds are expected, while the VOZIRERE
        // placed at the same 12f must add none.
        var mine = new[] { Place(Friendly, Unit.Type.ZUZUDIVARE, 10f), Place(Friendly, Unit.Type.ZUZUDIVARE, 11f),
            Place(Friendly, Unit.Type.ZUZUDIVARE, 12f), Place(Friendly, Unit.Type.ZUZUDIVARE_GENERAL, 13f) };
        Place(Friendly, Unit.Type.VOZIRERE, 12f);
        var theirs = Place(Enemy, Unit.Type.ZUZUDIVARE, 40f);
        var at = new List<Vector3>();
        // Keeps only sounds named Rage, so other battle sounds do not upset the positions
        // gathered.
        SoundSeam.Listener = (s, p, _, onScreen, _, _) => { if (s == "Rage") { at.Add(p); Assert.True(onScreen); } };
        Cast(ShopData.Item.ZUZUDIVARE_RAGE, Friendly);
        // Both lists are sorted because the order in which the units sound does not matter, only
        // that each one sounds once at its own place.
        Assert.Equal(mine.Select(u => u.Transform.Position.X).OrderBy(x => x), at.Select(p => p.X).OrderBy(x => x));
        at.Clear();
        Cast(ShopData.Item.ZUZUDIVARE_RAGE, Enemy);
        Assert.Equal([theirs.Transform.Position.X], at.Select(p => p.X));
    }

    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 6f)]
    public void Volley_arrows_hit_for_10_from_the_player_and_6_from_the_enemy_after_12_percent(bool friendly, float damage)
    {
        StartEmptyBattle();
        var side = friendly ? Friendly : Enemy;
        var shots = new List<(ArrowVolley.Shot shot, float t)>();
        ArrowVolley.Launched = s => shots.Add((s, World.Time.Time));
        var spell = (ArrowVolley)Cast(ShopData.Item.VORIROVE_RAIN, side);
        float start = spell.castTime;
        // Moves the last launch far back, so the final assertion passes only if a launch time
        // later than the cast is written during the run.
        side.lastProjectileLaunchTime = -100f;
        RunSeconds(9);
        // The hook is static, so it is cleared to keep later volleys from adding to this list.
        ArrowVolley.Launched = null;
        Assert.NotEmpty(shots);
        // Shots start 40 behind the walls, seen along the side's direction: a wall at 100 gives 60
        // for direction 1 and 140 for direction -1. Which bound is smaller depends on the side,
        // hence Min and Max below.
        float a = side.wall!.Transform.Position.X - 40f * side.direction, b = side.enemyTeam!.wall!.Transform.Position.X - 40f * side.direction;
        foreach (var (s, t) in shots)
        {
            Assert.Equal(damage, s.damage, 3);
            Assert.Same(side, s.team);
            // For a cooldown of 10 s the first shot may come 1.2 s after the cast; the 0.03 s
            // absorbs frame rounding.
            Assert.True(t - start >= 0.12f * spell.cooldown - 0.03f, "an arrow fell in the first 12%");
            Assert.InRange(s.position.X, Math.Min(a, b), Math.Max(a, b));
            Assert.Equal(10f, s.position.Y);
            Assert.InRange(s.launchY, global::Game.BATTLEFIELD_BOTTOM, global::Game.BATTLEFIELD_TOP);
            Assert.Equal(new Vector2(side.direction, 1f), s.vector);
        }
        Assert.True(side.lastProjectileLaunchTime > start);
    }

    [Fact]
    public void The_turret_heals_its_statue_to_its_maximum_and_fires_at_the_front_enemy_within_8_every_2s()
    {
        StartEmptyBattle();
        var statue = Friendly.statue!;
        statue.health = statue.maxHealth - 300f;
        var enemy = Place(Enemy, Unit.Type.GIANT, statue.Transform.Position.X + 5f, statue.Transform.Position.Y);
        // Enough health to outlast the spell: even an unbroken beam of 100 a second takes only
        // about 2000 in 20 s.
        enemy.maxHealth = enemy.health = 100000f;
        enemy.SetPosition(new Vector3(statue.Transform.Position.X + 5f, statue.Transform.Position.Y, 0f));
        var spell = (TurretPower)Cast(ShopData.Item.STATUE_TURRET, Friendly);
        Assert.Equal(statue.maxHealth, statue.health);
        Assert.True(statue.towerPowerAnimator!.SceneObject.ActiveSelf);
        // Filters on ActiveSelf so that a beam object that exists but is switched off is not
        // counted.
        var beams = () => SceneObject.FindObjectsOfType<LazerBeam>().Count(b => b.SceneObject.ActiveSelf);
        float before = enemy.health;
        // One firing interval of 2 s has passed and a second has not, so a single beam is
        // expected.
        RunSeconds(2.5);
        Assert.Equal(1, beams());
        Assert.Equal(100f, SceneObject.FindObjectsOfType<LazerBeam>().First(b => b.SceneObject.ActiveSelf).damagePerSecond);
        Assert.True(enemy.health < before);
        // Brings the total to 20.5 s, past the cooldown of 20 s; the end of the spell must also
        // hide the statue's animator.
        RunSeconds(18);
        Assert.False(statue.towerPowerAnimator.SceneObject.ActiveSelf);
        Assert.True(spell.IsDestroyed);
    }

    [Fact]
    public void The_enemys_turret_beam_deals_60_a_second()
    {
        StartEmptyBattle();
        var statue = Enemy.statue!;
        var target = Place(Friendly, Unit.Type.GIANT, statue.Transform.Position.X - 5f, statue.Transform.Position.Y);
        target.maxHealth = target.health = 100000f;
        Cast(ShopData.Item.STATUE_TURRET, Enemy);
        RunSeconds(2.5);
        // First throws when no beam is active, so a turret that never fired fails here as well.
        var beam = SceneObject.FindObjectsOfType<LazerBeam>().First(b => b.SceneObject.ActiveSelf);
        Assert.Equal(60f, beam.damagePerSecond);
    }

    [Fact]
    public void The_turret_does_nothing_once_its_statue_is_gone()
    {
        StartEmptyBattle();
        var statue = Friendly.statue!;
        // Stands well within reach, so only the missing statue can explain why no beam appears.
        Place(Enemy, Unit.Type.GIANT, statue.Transform.Position.X + 4f, statue.Transform.Position.Y);
        var spell = Cast(ShopData.Item.STATUE_TURRET, Friendly);
        SceneObject.Destroy(statue.SceneObject);
        Step();
        RunSeconds(3);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<LazerBeam>(), b => b.SceneObject.ActiveSelf);
        SceneObject.Destroy(spell.SceneObject);
        Step(); // removal with no statue left hides nothing and throws nothing
        Assert.False(Friendly.IsSpellActive(ShopData.Item.STATUE_TURRET));
    }

    [Theory]
    [InlineData(ShopData.Item.THE_ELITE, new[] { Unit.Type.VOZIRERE_ELITE, Unit.Type.VOZIRERE_ELITE, Unit.Type.VOZIRERE_ELITE, Unit.Type.VOZIRERE_ELITE,
        Unit.Type.ARCHER_ELITE, Unit.Type.ARCHER_ELITE, Unit.Type.ARCHER_ELITE, Unit.Type.ARCHER_ELITE })]
    [InlineData(ShopData.Item.GOLDEN_VOZIRERE, new[] { Unit.Type.VOZIRERE_GOLD })]
    [InlineData(ShopData.Item.THE_ANCIENT_GIANT, new[] { Unit.Type.GIANT_LEADER })]
    [InlineData(ShopData.Item.SPAWN_RAROD, new[] { Unit.Type.RAROD })]
    public void Summons_build_their_units_at_the_castle_in_order_and_count_them(ShopData.Item item, Unit.Type[] kinds)
    {
        StartEmptyBattle();
        int pop = Friendly.population;
        var built = new List<Unit.Type>();
        // Read before the cast as the next id to be given out: units with this id or a higher one
        // are the summoned ones, and sorting by id gives the order in which they were built.
        int from = global::Game.instance!.unitId;
        Cast(item, Friendly);
        var added = Friendly.units.Where(u => u.id >= from).OrderBy(u => u.id).Select(u => u.type).ToArray();
        Assert.Equal(kinds, added);
        Assert.Equal(pop + Friendly.units.Where(u => u.id >= from).Sum(u => u.population), Friendly.population);
    }

    [Fact]
    public void MayCast_needs_a_living_unit_of_the_kind_a_spell_strengthens()
    {
        StartEmptyBattle();
        Assert.False(Spell.MayCast(ShopData.Item.MINER_GOLD_RUSH));
        Assert.False(Spell.MayCast(ShopData.Item.ZUZUDIVARE_RAGE));
        Assert.False(Spell.MayCast(ShopData.Item.VOZIRERE_MADNESS));
        // Spells that strengthen no unit kind are allowed even on an empty field.
        Assert.True(Spell.MayCast(ShopData.Item.VORIROVE_RAIN));
        Assert.True(Spell.MayCast(ShopData.Item.STATUE_TURRET));
        var miner = Place(Friendly, Unit.Type.MINER, 8f);
        Place(Enemy, Unit.Type.ZUZUDIVARE, 40f);
        Assert.True(Spell.MayCast(ShopData.Item.MINER_GOLD_RUSH));
        Assert.False(Spell.MayCast(ShopData.Item.ZUZUDIVARE_RAGE)); // only the player's side counts
        // Kills the miner, and the next check follows without a frame in between, so a dead unit
        // must stop counting at once.
        miner.Damage(10000f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Assert.False(Spell.MayCast(ShopData.Item.MINER_GOLD_RUSH));
    }

    [Fact]
    public void The_computer_casts_gold_rush_only_with_miners_and_never_while_garrisoning()
    {
        StartEmptyBattle();
        // The question is put to the prefab's own component, so the decision needs no spell
        // instance.
        var template = AssetCache.GetSpellPrefab(ShopData.Item.MINER_GOLD_RUSH)!.GetComponent<Spell>()!;
        Assert.False(template.AiShouldCast(Enemy));
        Place(Enemy, Unit.Type.MINER, 40f);
        Assert.True(template.AiShouldCast(Enemy));
        // The miner is still there, so the refusal below comes from garrisoning alone.
        Enemy.Garrison();
        Assert.False(template.AiShouldCast(Enemy));
    }
}
