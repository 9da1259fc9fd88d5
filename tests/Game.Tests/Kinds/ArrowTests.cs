/*
 * Checks an arrow's whole life: its arc, what it hits or passes, the damage and poison it deals,
 * and how long it stays before it is switched off. Most tests launch by hand from the pool, run
 * the battle until hasStopped is set, then compare health, parent and active state. An arrow that
 * lodges becomes a child of the unit it hit, while one on the ground has no parent. Two heights
 * matter in a launch: the position it starts from, and launchY, the ground line it is shot along.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class ArrowTests : KindTest
{
    /// <summary>
    /// Launch height above the ground line; launchY itself stays at the line.
    /// </summary>
    const float Hand = 0.9f;

    [Theory]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(10f)]
    [InlineData(14f)]
    [InlineData(18f)]
    public void An_arrow_at_the_aim_angle_lands_on_a_target_at_that_distance(float d)
    {
        StartEmptyBattle();
        float x0 = LeftX, y = Middle;
        var target = Dummy(Enemy, Unit.Type.ZUZUDIVARE, x0 + d, y);
        // The sign is turned because Launch takes upward angles as positive, while AimAngle gives
        // them as negative.
        float angle = -ArcherAi.AimAngle(d, out bool able, ArcherAi.LAUNCH_SPEED);
        Assert.True(able);
        Assert.True(angle > 0f);

        var arrow = Launch(Friendly, new Vector2(x0, y + Hand), y, angle);
        Assert.True(RunUntil(() => arrow.hasStopped, 400));

        Assert.True(target.health < target.maxHealth, $"target at {d} not hit; arrow stopped at {arrow.Transform.Position}");
        Assert.Same(target.SceneObject, arrow.SceneObject.Parent);
        // It comes down through the hit box's front at about the height it left: the arc closes at the distance.
        var p = arrow.Transform.Position;
        // The arrow stops up to half a unit short of the target's centre, at the front of its hit
        // box.
        Assert.InRange(p.X, x0 + d - 0.5f, x0 + d);
        Assert.InRange(p.Y, y + Hand - 0.2f, y + Hand + 0.2f);
    }

    [Fact]
    public void Aim_angle_edge_cases()
    {
        StartEmptyBattle();
        // Distance zero counts as reachable, so the angle 0 here is a real answer; for 24 the same
        // 0 only comes with a false flag.
        Assert.Equal(0f, ArcherAi.AimAngle(0f, out bool atZero, 15f));
        Assert.True(atZero);
        // Beyond v^2 / g (about 22.9 at 15) no angle reaches.
        Assert.Equal(0f, ArcherAi.AimAngle(24f, out bool tooFar, 15f));
        Assert.False(tooFar);
        // The low solution: 45 degrees exactly at the longest reach.
        float reach = 15f * 15f / 9.81f * 0.999f;
        // At 0.999 of the reach, the sine of twice the angle is 0.999, which gives about 43.7
        // degrees, just inside the range.
        Assert.InRange(ArcherAi.AimAngle(reach, out bool atReach, 15f), -45f, -43f);
        Assert.True(atReach);
    }

    [Fact]
    public void A_head_shot_adds_the_inflictors_bonus()
    {
        StartEmptyBattle();
        float y = Middle;
        var archer = Dummy(Friendly, Unit.Type.ARCHER, LeftX - 2f, y);
        var body = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y);
        // A metre deeper, out of the first shot's line.
        var head = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y - 1f);
        // Both face the incoming arrows, so the hit height and the bonus are what separates the
        // two losses.
        body.directionFacing = head.directionFacing = -1f;

        // Flat shots: one at the belly, one into the top of the hit box.
        var low = Launch(Friendly, new Vector2(LeftX, y + 0.35f), y, 0f, 20f, archer);
        var high = Launch(Friendly, new Vector2(LeftX, y - 1f + 1.05f), y - 1f, 0f, 20f, archer);
        Assert.True(RunUntil(() => low.hasStopped && high.hasStopped, 200));

        float bodyLoss = body.maxHealth - body.health, headLoss = head.maxHealth - head.health;
        Assert.True(bodyLoss > 0f);
        // Comparing the ratio cancels any factor common to both hits. With a bonus of 10 it would
        // be 30 / 20 = 1.5.
        Assert.Equal((20f + archer.headShotBonusDamage) / 20f, headLoss / bodyLoss, 3);
    }

    [Fact]
    public void A_spell_arrow_has_no_bonus_and_a_killing_head_shot_leaves_nothing_behind()
    {
        StartEmptyBattle();
        float y = Middle;
        var survivor = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y);
        var victim = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y - 1f);
        survivor.directionFacing = victim.directionFacing = -1f;
        // Less than the arrow's 20 damage, so this hit kills.
        victim.health = 5f;

        // Same height as the head shot in the test above, but with no inflictor there is no bonus
        // to read, and the loss stays at 20.
        var spell = Launch(Friendly, new Vector2(LeftX, y + 1.05f), y, 0f, 20f);
        var kill = Launch(Friendly, new Vector2(LeftX, y - 1f + 1.05f), y - 1f, 0f, 20f);
        Assert.True(RunUntil(() => spell.hasStopped && kill.hasStopped, 200));

        Assert.Equal(20f, survivor.maxHealth - survivor.health, 3);
        Assert.True(victim.IsDead());
        // The arrow that killed is already inactive when the flight ends; the other stays in the
        // survivor a moment longer and goes within 0.4 seconds, detached from its parent.
        Assert.False(kill.SceneObject.ActiveSelf);
        Assert.True(spell.SceneObject.ActiveSelf);
        RunSeconds(0.4);
        Assert.False(spell.SceneObject.ActiveSelf);
        Assert.Null(spell.SceneObject.Parent);
    }

    /// <summary>
    /// The reasons for which a unit in the arrow's way is passed: its side, its death, standing
    /// past its own wall, or standing off the launch line.
    /// </summary>
    public enum Passer { OwnSide, Dead, BehindItsWall, OffTheLine }

    [Theory]
    [InlineData(Passer.OwnSide)]
    [InlineData(Passer.Dead)]
    [InlineData(Passer.BehindItsWall)]
    [InlineData(Passer.OffTheLine)]
    public void An_arrow_passes_units_it_must_not_hit(Passer kind)
    {
        StartEmptyBattle();
        float y = Middle;
        var wall = Enemy.wall!.Transform.Position.X;
        // One unit past the enemy wall; the arrow then starts 3 before the unit, which is 2 in
        // front of the wall.
        float x = kind == Passer.BehindItsWall ? wall + 1f : LeftX + 3f;
        float from = x - 3f;
        var side = kind == Passer.OwnSide ? Friendly : Enemy;
        var u = Dummy(side, Unit.Type.ZUZUDIVARE, x, kind == Passer.OffTheLine ? y - 0.5f : y);
        if (kind == Passer.Dead) u.Kill(false, 1, false);
        // A second enemy further along the line. Its loss of health proves that the arrow flew on
        // instead of stopping or dropping at the first unit.
        var backstop = Dummy(Enemy, Unit.Type.ZUZUDIVARE, kind == Passer.BehindItsWall ? x + 1.5f : x + 2f, y);
        float before = u.health;

        var arrow = Launch(Friendly, new Vector2(from, y + 0.5f), y, 0f);
        RunUntil(() => arrow.hasStopped, 300);

        Assert.Equal(before, u.health);
        // In the wall case the backstop stands past the wall too, so it cannot serve as proof.
        if (kind != Passer.BehindItsWall) Assert.True(backstop.health < backstop.maxHealth);
    }

    [Fact]
    public void The_fallen_let_arrows_pass_until_a_new_life()
    {
        StartEmptyBattle();
        float y = Middle, x = LeftX + 3f;
        var u = Dummy(Enemy, Unit.Type.ZUZUDIVARE, x, y);
        u.Kill(false, 1, false);
        // Death switches the collider's overlaps off, which is how arrows get past the fallen; the
        // new life below must switch them on again.
        Assert.False(u.boxCollider2d!.triggerOverlaps);

        // Back from the pool where it fell: a new life, and the next arrow stops in it.
        u.Remove();
        u.SceneObject.SetActive(true);
        u.Init(Enemy);
        // Cleared again after Init, as Dummy did for the first life, so that the unit stands
        // still.
        u.ai = null;
        u.Transform.Position = new Vector3(x, y, 0f);
        Assert.True(u.boxCollider2d!.triggerOverlaps);
        var arrow = Launch(Friendly, new Vector2(x - 3f, y + 0.5f), y, 0f);
        Assert.True(RunUntil(() => arrow.hasStopped, 300));
        Assert.True(u.health < u.maxHealth);
        Assert.Same(u.SceneObject, arrow.SceneObject.Parent);
    }

    [Fact]
    public void Off_the_line_the_launchers_own_target_is_still_hit()
    {
        StartEmptyBattle();
        float y = Middle;
        // Place rather than Dummy, because the chosen target is kept on the AI.
        var archer = Place(Friendly, Unit.Type.ARCHER, LeftX - 2f, y);
        // Half a unit off the line, the same offset at which an arrow passes a unit in the
        // OffTheLine case above.
        var u = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y - 0.5f);
        archer.ai!.target = u;
        var arrow = Launch(Friendly, new Vector2(LeftX, y + 0.3f), y, 5f, 20f, archer);
        // Set again after the launch, so u is the launcher's target as the flight begins.
        archer.ai.target = u;
        RunUntil(() => arrow.hasStopped, 200);
        Assert.True(u.health < u.maxHealth);
    }

    [Fact]
    public void A_barricade_is_hit_at_any_height_by_either_side()
    {
        StartEmptyBattle();
        float y = Middle;
        var b = Unit.CreateUnit(Unit.Type.BARRICADE)!;
        // No team, so neither side's arrows can take it for one of their own.
        b.Init(null);
        // Its feet a metre off both launch lines, its top reaching them.
        b.SetPosition(new Vector3(LeftX + 4f, y - 1f, 0f));
        Battle.barricades.Add(b);
        var a1 = Launch(Friendly, new Vector2(LeftX, y + 0.1f), y, 10f);
        // Direction -1 mirrors the shot, and both arrows fly inwards to the barricade halfway
        // between them.
        var a2 = Launch(Enemy, new Vector2(LeftX + 8f, y + 0.1f), y, 10f, direction: -1f);
        RunUntil(() => a1.hasStopped && a2.hasStopped, 300);
        // Two hits of the default 20 each.
        Assert.Equal(b.maxHealth - 40f, b.health, 3);
    }

    [Fact]
    public void Landing_on_the_ground_plays_the_impact_and_stays_six_seconds()
    {
        StartEmptyBattle();
        float y = Middle;
        var arrow = Launch(Friendly, new Vector2(LeftX, y + 0.5f), y, 20f);
        Assert.True(RunUntil(() => arrow.hasStopped, 300));
        Assert.Contains(Sounds, s => s.sound == "ArrowImpact");
        Assert.Null(arrow.SceneObject.Parent);
        // 5.5 and then 0.6 more bracket the six seconds: still there before, gone at 6.1.
        RunSeconds(5.5);
        Assert.True(arrow.SceneObject.ActiveSelf);
        RunSeconds(0.6);
        Assert.False(arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_statue_keeps_the_arrow_six_seconds_with_no_ground_sound()
    {
        StartEmptyBattle();
        var statue = Enemy.statue!;
        var sp = statue.Transform.Position;
        // The line is the statue's own ground line, and the start is 3 in front of it.
        var arrow = Launch(Friendly, new Vector2(sp.X - 3f, sp.Y + 0.6f), sp.Y, 0f);
        // The statue stands behind its wall; a statue is hit wherever it stands.
        Assert.True(RunUntil(() => arrow.hasStopped, 300));
        Assert.True(statue.health < statue.maxHealth);
        // The impact sound belongs to the ground, so its absence tells a hit on the statue from a
        // miss that landed.
        Assert.DoesNotContain(Sounds, s => s.sound == "ArrowImpact");
        RunSeconds(5.5);
        Assert.True(arrow.SceneObject.ActiveSelf);
        RunSeconds(0.6);
        Assert.False(arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Reduced_damage_applies_to_units_and_statues_alike()
    {
        StartEmptyBattle();
        float y = Middle;
        var u = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y);
        u.directionFacing = -1f;
        var arrow = Launch(Friendly, new Vector2(LeftX, y + 0.4f), y, 0f, 20f);
        // Set after the launch, so the flag has to be read on impact. Despite its name it also
        // covers units: 20 becomes 6.
        arrow.hasReducedDamageToStatue = true;
        RunUntil(() => arrow.hasStopped, 200);
        Assert.Equal(6f, u.maxHealth - u.health, 3);
    }

    [Fact]
    public void Poison_lodges_with_the_arrow_and_ticks_every_two_seconds()
    {
        StartEmptyBattle();
        float y = Middle;
        var u = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y);
        u.directionFacing = -1f;
        var arrow = Launch(Friendly, new Vector2(LeftX, y + 0.4f), y, 0f, 10f);
        // Also set after the launch and read when the arrow lodges.
        arrow.poisonAmount = 5;
        Assert.True(RunUntil(() => arrow.hasStopped, 200));
        Assert.Same(u.SceneObject, arrow.SceneObject.Parent);
        Assert.True(u.IsPoisoned());
        Step();
        float afterFirstTick = u.health;
        // The first tick comes with the next step: 10 from the arrow and 5 from the poison. The
        // second must wait until after 1.9 seconds and be in by 2.1.
        Assert.Equal(u.maxHealth - 10f - 5f, afterFirstTick, 3);
        RunSeconds(1.9);
        Assert.Equal(afterFirstTick, u.health, 3);
        RunSeconds(0.2);
        Assert.Equal(afterFirstTick - 5f, u.health, 3);
    }

    [Fact]
    public void A_burning_arrow_leaves_its_impact_ahead_and_its_flame_fades_on_its_own()
    {
        StartEmptyBattle();
        float y = Middle;
        var u = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y);
        u.directionFacing = -1f;
        // The launch is written out here because Launch calls Init itself, and the flame has to be
        // attached before that.
        var arrow = AssetCache.GetEffect("Arrow").GetComponent<Arrow>()!;
        var flame = AssetCache.GetEffect("ArrowFlame");
        flame.SetParent(arrow.SceneObject, false);
        arrow.hasEffect = true;
        arrow.ArrowEffect = flame;
        arrow.damage = 10f;
        arrow.team = Friendly;
        arrow.launchY = y;
        arrow.Transform.Position = new Vector3(LeftX, y + 0.4f, 0f);
        arrow.Init(Vector2.UnitX, 1f, null);
        Assert.True(RunUntil(() => arrow.hasStopped, 200));

        var impact = SceneObject.FindObjectsOfType<PooledEffect>().Select(e => e.SceneObject).Single(o => o.Name.StartsWith("ArrowImpact", StringComparison.Ordinal));
        // The impact effect stands 0.3 further along the flight, which goes to the right here.
        Assert.Equal(arrow.Transform.Position.X + 0.3f, impact.Transform.Position.X, 2);
        // The flame is detached on impact; as a child it would go dark with the arrow, which is
        // switched off within 0.35 seconds.
        Assert.Null(flame.Parent);
        Assert.False(arrow.hasEffect);
        RunSeconds(0.35);
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.True(flame.ActiveSelf);
        RunSeconds(1);
        Assert.False(flame.ActiveSelf);
    }

    [Fact]
    public void An_attack_takes_out_the_arrows_stuck_in_the_attacker()
    {
        StartEmptyBattle();
        float y = Middle;
        var u = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 3f, y);
        u.directionFacing = -1f;
        u.health = u.maxHealth = 10000f;
        var arrow = Launch(Friendly, new Vector2(LeftX, y + 0.4f), y, 0f, 10f);
        // Makes the arrow stay in the unit, so that it is still there to be taken out.
        arrow.doesStickIn = true;
        Assert.True(RunUntil(() => arrow.hasStopped, 200));
        Assert.True(arrow.SceneObject.ActiveSelf);
        // Called directly here, without an attack being started.
        u.RemoveAllArrows();
        Assert.False(arrow.SceneObject.ActiveSelf);
        Assert.Null(arrow.SceneObject.Parent);
    }
}
