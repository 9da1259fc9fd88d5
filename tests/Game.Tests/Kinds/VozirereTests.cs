/*
 * Checks the Vozirere's block chance, its spear throw and the upgrades that shape it. A throw
 * starts through the AI, which needs a permission, a target in range and the right facing, or by
 * calling ThrowSpear directly; Hit then releases the spear and the unit fights on with a sword
 * until it is re-armed. Most tests hold units without AI so that nothing but the called step moves
 * them. The battle must be started before any unit is placed.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class VozirereTests : SoldierTest
{
    /// <summary>
    /// Null when the slot is empty, which is how the moment between spear and sword is seen.
    /// </summary>
    static string? Weapon(Unit u) => u.skeletonAnimation!.Skeleton.FindSlot("weapon")!.AttachmentName;

    [Theory]
    [InlineData(0f, true, 0)]
    [InlineData(1f, true, 40)]
    [InlineData(1f, false, 0)]
    public void Whole_blows_are_blocked_with_its_chance(float chance, bool blockable, int blocked)
    {
        StartWith();
        var v = Hold<Vozirere>(Enemy, Unit.Type.VOZIRERE, 25f);
        v.vozirereBlockChance = chance;
        // Large enough to outlast every blow, yet small enough that a float still shows a loss of
        // 10, so equal health means a blocked blow.
        v.maxHealth = v.health = 1e6f;
        int count = 0;
        for (int i = 0; i < 40; i++)
        {
            float before = v.health;
            v.Damage(10f, -1f, null, false, blockable, Unit.DAMAGE_TYPE.NORMAL);
            if (v.health == before) count++;
        }
        Assert.Equal(blocked, count);
        if (blocked > 0) Assert.Contains(("ImpactShield", SoundSeam.MIXER_DUCK3), Sounds);
    }

    [Fact]
    public void A_half_chance_blocks_about_half_the_blows_and_shows_block()
    {
        StartWith();
        var v = Hold<Vozirere>(Enemy, Unit.Type.VOZIRERE, 25f);
        v.vozirereBlockChance = 0.5f;
        v.maxHealth = v.health = 1e6f;
        int blocked = 0;
        for (int i = 0; i < 400; i++)
        {
            float before = v.health;
            v.Damage(10f, -1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
            if (v.health == before) blocked++;
        }
        // For 400 blows at one half the mean is 200 and the standard deviation 10, so the bounds
        // lie four deviations out and a chance failure is very rare.
        Assert.InRange(blocked, 160, 240);
        var tick = SceneObject.FindObjectsOfType<TextRenderer>().Where(t => t.SceneObject.Parent?.Name == "BlockTick");
        Assert.Contains(tick, t => t.Text == "Block");
    }

    /// <summary>
    /// The target must be more than 2.9 and less than 8 ahead and nearly level in depth: 5 ahead
    /// throws, but 5 ahead and 0.5 off in depth does not.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, true)]
    [InlineData(2.9f, 0f, false)]
    [InlineData(8f, 0f, false)]
    [InlineData(5f, 0.5f, false)]
    public void Madness_allows_one_throw_at_a_target_between_3_and_8_ahead(float distance, float depth, bool throws)
    {
        StartWith();
        var v = (Vozirere)Place(Friendly, Unit.Type.VOZIRERE, 20f);
        var target = Hold(Enemy, Unit.Type.ZUZUDIVARE, 20f + distance, Middle + depth);
        Step();
        var ai = (VozirereAi)v.ai!;
        // Target and facing are set after the frame step, so the single Update below judges
        // exactly these values.
        ai.target = target;
        v.directionFacing = 1f;
        ai.EnableASingleSpearThrow();

        ai.Update();

        Assert.Equal(throws, v.IsThrowingSpear());
        // The permission is spent by a throw that starts and by nothing else here.
        Assert.Equal(!throws, ai.canThrowASpear);
    }

    [Fact]
    public void A_refused_throw_keeps_the_permission_and_a_throw_facing_away_never_starts()
    {
        StartWith();
        var v = (Vozirere)Place(Friendly, Unit.Type.VOZIRERE, 20f);
        var target = Hold(Enemy, Unit.Type.ZUZUDIVARE, 25f);
        Step();
        var ai = (VozirereAi)v.ai!;
        ai.target = target;
        ai.EnableASingleSpearThrow();
        v.directionFacing = -1f;
        ai.Update();
        Assert.False(v.IsThrowingSpear());

        v.directionFacing = 1f;
        // Now range and facing are right, but a stunned unit refuses the throw; the permission
        // must survive for a later try.
        v.Stun(1f, false);
        ai.Update();
        Assert.False(v.IsThrowingSpear());
        Assert.True(ai.canThrowASpear);
    }

    [Fact]
    public void After_a_throw_it_fights_with_a_sword_and_re_arms_inside_its_base()
    {
        StartWith();
        var v = Hold<Vozirere>(Friendly, Unit.Type.VOZIRERE, 20f);
        Step();
        string spear = Weapon(v)!;
        Assert.True(v.ThrowSpear());
        // Called by hand so the release does not depend on the animation's timing.
        v.Hit(); // the throw's release
        Assert.True(v.hasThrownSpear);
        Assert.Null(Weapon(v));
        Assert.Equal(0.85f, v.attackRangeMultiplier);
        // A second throw is refused while the spear is gone.
        Assert.False(v.ThrowSpear());

        RunSeconds(0.5);
        Assert.Equal("sword", Weapon(v));
        // Longer than the ten seconds after which the golden kind is re-armed, to show that time
        // alone does not help this one.
        RunSeconds(11);
        Assert.True(v.hasThrownSpear); // a plain Vozirere keeps its sword in the field

        // One unit behind the friendly wall, which counts as inside the base.
        v.SetPosition(new Vector3(Battle.friendlyWall!.Transform.Position.X - 1f, Middle, 0f));
        Step(2);
        Assert.False(v.hasThrownSpear);
        Assert.Equal(spear, Weapon(v));
        Assert.Equal(1f, v.attackRangeMultiplier);
    }

    [Fact]
    public void The_thrown_spear_flies_as_variant_one_and_strikes_with_the_spear_damage()
    {
        StartWith();
        var v = Hold<Vozirere>(Friendly, Unit.Type.VOZIRERE, 20f);
        var foe = Steady(Hold(Enemy, Unit.Type.ZUZUDIVARE, 24f));
        foe.maxHealth = foe.health = 1000f;
        foe.directionFacing = foe.intendedRunDirection = -1f;
        Step();
        Assert.True(v.ThrowSpear());
        Assert.True(RunUntil(() => v.hasThrownSpear, 120), "the throw releases the spear");
        // Single also proves that one throw puts just one spear in the air.
        var spear = SceneObject.FindObjectsOfType<SpearUpgradePicker>().Single(p => p.SceneObject.ActiveSelf);
        Assert.Equal(["Spear2"], spear.spears.Where(s => s.ActiveSelf).Select(s => s.Name));
        Assert.Equal(v.spearDamage, spear.GetComponent<Arrow>()!.damage);
        Assert.True(RunUntil(() => foe.health < 1000f, 120), "the spear reaches the target");
        Assert.True(Friendly.lastProjectileLaunchTime > 0f);
    }

    [Fact]
    public void A_golden_vozirere_gets_its_spear_back_after_ten_seconds()
    {
        StartWith();
        var v = Hold<Vozirere>(Friendly, Unit.Type.VOZIRERE_GOLD, 20f);
        Step();
        Assert.True(v.ThrowSpear());
        v.Hit();
        // The two waits bracket the return: still gone at 9 s, back by 10.5 s.
        RunSeconds(9);
        Assert.True(v.hasThrownSpear);
        RunSeconds(1.5);
        Assert.False(v.hasThrownSpear);
    }

    [Fact]
    public void Shield_and_helmet_raise_health_and_the_shield_the_block_chance()
    {
        StartWith(("vozirere_shield", 2), ("vozirere_helmet", 1), ("vozirere_spear", 1));
        var template = (Vozirere)Unit.GetUnitData(Unit.Type.VOZIRERE)!;
        var v = (Vozirere)Place(Friendly, Unit.Type.VOZIRERE, 20f);
        var foe = (Vozirere)Place(Enemy, Unit.Type.VOZIRERE, 30f);
        Assert.Equal(template.maxHealth * 1.6f, v.maxHealth, 3);
        Assert.Equal(template.vozirereBlockChance + 0.2f, v.vozirereBlockChance, 4);
        Assert.Equal(MathF.Floor(template.attackDamage * 1.2f), v.attackDamage);
        // The enemy unit keeps the template's value, as the upgrades belong to the player.
        Assert.Equal(template.vozirereBlockChance, foe.vozirereBlockChance);

        v.RemoveWithoutKilling();
        var again = (Vozirere)Place(Friendly, Unit.Type.VOZIRERE, 20f);
        // The unit has been through the pool, so a bonus added on top of the old value would show
        // here as 0.4.
        Assert.Equal(template.vozirereBlockChance + 0.2f, again.vozirereBlockChance, 4);
    }
}
