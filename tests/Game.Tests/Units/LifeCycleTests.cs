/*
 * Follows pooled battle units through spawning, death or removal, and a second life.
 * StartEmptyBattle must run first: it starts the battle and clears the field, after which Place or
 * BuildUnit takes a unit from its kind's pool in AssetCache. Several tests spoil a unit's state,
 * take it off the field and build the same kind again, then compare references to prove that the
 * old object came back with fresh values. The last test instead shares one battle between many
 * kinds, so each round has to clear up after itself.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Units;

public class LifeCycleTests : UnitTest
{
    [Fact]
    public void A_killed_unit_plays_its_death_leaves_its_side_and_returns_to_its_pool_after_25_seconds()
    {
        StartEmptyBattle();
        var pool = AssetCache.units[Unit.Type.ZUZUDIVARE].pool;
        // Counted before the first build, so the equality checked at the end covers both builds:
        // neither life may add a copy to the pool.
        int copies = pool.Count;
        var u = Place(Enemy, Unit.Type.ZUZUDIVARE, 30f);
        int population = Enemy.population;
        // The stun, poison, reaped flag and doubled multipliers are there to be wiped. Without
        // them the checks on the second life would pass even if Init reset nothing.
        u.Stun(10f, false);
        u.Poison(3);
        u.IsBeingReaped = true;
        u.SetMultipliers(2f, 2f);

        // No step runs between this blow and the checks on death, side and collider, so these must
        // all take effect inside the Damage call itself.
        u.Damage(1000f, 1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);

        Assert.True(u.IsDead());
        Assert.DoesNotContain(u, Enemy.units);
        Assert.Equal(population - 1, Enemy.population);
        Assert.False(u.Enabled);
        Assert.Contains(u.skeletonAnimation!.AnimationState.GetCurrent(0)!.Name, u.deathAnimations);
        Assert.False(u.collider2d!.Enabled);
        Assert.Contains(Sounds, s => s.sound == "Death");

        // 24.9 and then 0.2 more seconds bracket the 25 second limit: the body is still active at
        // 24.9 and gone at 25.1.
        RunSeconds(24.9);
        Assert.True(u.SceneObject.ActiveSelf);
        RunSeconds(0.2);
        Assert.False(u.SceneObject.ActiveSelf);

        // The next one of the kind is the same object, set up anew.
        var again = Friendly.BuildUnit(Unit.Type.ZUZUDIVARE, true)!;
        // The unit was the first free copy when it was placed, so once inactive it is handed out
        // again, here to the other side. Sides share one pool per kind.
        Assert.Same(u, again);
        Assert.Equal(copies, pool.Count);
        Assert.Equal(again.maxHealth, again.health);
        Assert.True(again.Enabled);
        Assert.Same(Friendly, again.team);
        Assert.False(again.IsBeingReaped);
        Assert.False(again.IsStunned());
        Assert.False(again.IsPoisoned());
        Assert.Equal((1f, 1f), (again.healthMutliplier, again.damageMultiplier));
        Assert.NotNull(again.starSlot);
        Assert.Null(again.starSlot!.Attachment);
        Assert.True(again.ai!.target == null && !again.ai.hasMadeItToFormationAfterSpawn);
    }

    [Theory]
    [InlineData(Unit.Type.ZUZUDIVARE)]
    [InlineData(Unit.Type.ARCHER)]
    public void The_body_collider_a_new_life_switches_on_goes_off_again_at_the_next_frame(Unit.Type kind)
    {
        StartEmptyBattle();
        var u = Place(Friendly, kind, 20f);
        RunSeconds(0.1);
        Assert.False(u.collider2d!.Enabled);
        u.RemoveWithoutKilling();

        var again = Enemy.BuildUnit(kind, true)!;
        Assert.Same(u, again);
        // Must be read before any step, because the next frame switches the collider off again.
        Assert.True(again.collider2d!.Enabled);
        RunSeconds(0.1);
        Assert.False(again.collider2d.Enabled);
    }

    [Fact]
    public void Template_values_come_back_at_every_life()
    {
        StartEmptyBattle();
        var u = Place(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        // Read before the tripling below, as these are the values the next life must show. If a
        // life kept its changes, maxHealth would come back three times too large.
        float health = u.maxHealth, damage = u.attackDamage, power = u.runPower;
        u.maxHealth *= 3f;
        u.attackDamage *= 3f;
        u.runPower *= 3f;
        u.RemoveWithoutKilling();
        Assert.False(u.SceneObject.ActiveSelf); // at once, not after 25 s

        var again = Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true)!;
        Assert.Same(u, again);
        Assert.Equal((health, damage, power), (again.maxHealth, again.attackDamage, again.runPower));
        Assert.Same(SkinData.none, again.GetCurrentSkin());
        Assert.False(again.healthBarIsGood);
    }

    [Fact]
    public void A_pool_grows_by_one_and_hands_out_the_oldest_free_copy()
    {
        StartEmptyBattle();
        var pool = AssetCache.units[Unit.Type.MINION];
        Assert.Equal(AssetCache.POOL_SIZE, pool.pool.Count);
        // ToList matters: Select is lazy, so without it no unit would be taken here, and each
        // later look at the sequence would take more. Eleven units held at once must leave exactly
        // eleven in the pool, with no spare copies from growing in larger jumps.
        var taken = Enumerable.Range(0, 11).Select(_ => AssetCache.GetUnit(Unit.Type.MINION)).ToList();
        Assert.Equal(11, pool.pool.Count);
        // Two copies are freed, and index 3 must come out before index 7 because it stands earlier
        // in the pool.
        taken[3].SetActive(false);
        taken[7].SetActive(false);
        Assert.Same(taken[3], AssetCache.GetUnit(Unit.Type.MINION));

        // A light init over a full cache changes nothing.
        AssetCache.Init(true);
        Assert.Same(pool, AssetCache.units[Unit.Type.MINION]);
        Assert.True(AssetCache.effects.ContainsKey("HealthTick"));
    }

    [Fact]
    public void Every_packaged_kind_spawns_walks_fights_and_dies()
    {
        StartEmptyBattle();
        // One battle serves the whole loop, so the statues get enough health to outlast stray
        // blows from the many fights.
        Battle.friendlyStatue!.SetHealth(1e6f);
        Battle.enemyStatue!.SetHealth(1e6f);
        var kinds = Enum.GetValues<Unit.Type>().Where(k => k is not Unit.Type.STATUE and not Unit.Type.BARRICADE).ToList();
        foreach (var kind in kinds)
        {
            var data = Unit.GetUnitData(kind);
            Assert.NotNull(data);
            Assert.Equal(kind, data!.prefabType);
            var a = Place(Friendly, kind, 20f);
            // The undead first rise out of the ground; here they fall for good at their first death.
            if (a is Zombie z)
            {
                Assert.True(RunUntil(() => !z.IsRising(), 60 * 5), kind + " never rose");
                z.isAbleToCrawl = false;
            }
            // A bow, a thrower or a summoner strikes from afar: its foe starts out of range so that it walks first.
            bool bow = kind is Unit.Type.ARCHER or Unit.Type.ARCHER_ELITE or Unit.Type.ZOMBIE_THROWER or Unit.Type.ZOMBIE_VAD;
            var b = Place(Enemy, Unit.Type.ZUZUDIVARE, bow ? 40f : 28f);
            a.SetWaypoint(new Vector2(30f, Middle));
            b.SetWaypoint(new Vector2(10f, Middle));
            float start = a.Transform.Position.X, moved = 0f;
            bool ran = false;
            // The condition doubles as a recorder: each time it is polled it notes the greatest
            // distance walked and whether the unit ever ran. It ends at the first health lost on
            // either side, so those notes cover the approach and not the fight after it.
            Assert.True(RunUntil(() =>
            {
                moved = Math.Max(moved, MathF.Abs(a.Transform.Position.X - start));
                ran |= a.IsRunning();
                return a.health < a.maxHealth || b.health < b.maxHealth;
            }, 60 * 90), kind + " never finished its fight");
            Assert.True(moved > 0.5f && ran, kind + " did not walk");
            Assert.True(a.maxHealth > a.health || b.maxHealth > b.health, kind + " did not fight");
            // Survivors are killed so that the next kind does not meet leftovers from this round.
            // Units that died in the fight are skipped.
            foreach (var u in new[] { a, b }) if (!u.IsDead()) u.Damage(1e6f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
            Assert.True(a.IsDead());
            Assert.DoesNotContain(a, Friendly.units);
        }
    }
}
