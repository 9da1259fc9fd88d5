/*
 * Checks the Zuzudivare's jump attack and its upgrades. The AI tests fix speed, position and
 * target by hand, run one AI update and see whether a leap began; the others call JumpAttack on a
 * held unit and follow its cooldown and damage. Whether a leap is on is read from the unit and its
 * animation track. Tests of a leap first move lastJumpAttack into the past, otherwise the cooldown
 * would refuse it.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class ZuzudivareTests : SoldierTest
{
    // A new object's cooldown runs from time 0; these units last jumped long before the battle.
    const float LongAgo = -100f;

    /// <summary>
    /// Lead is how far one second of running at Speed passes the attack spot, Column the place in
    /// the formation and YOffset the target's distance in depth.
    /// </summary>
    public record Approach(string Name, float Speed, float Lead, int Column, float YOffset, bool Jumps)
    {
        /// <summary>
        /// Gives each case a readable name in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    // One second of running lands on the attack spot (0.7 of the reach short of the target) when Lead = 0.
    public static TheoryData<Approach> Runs => new()
    {
        new("running onto the spot", 3f, 0f, 0, 0f, true),
        new("second column runs onto the spot", 3f, 0.03f, 1, 0.2f, true),
        new("a second that overshoots by 0.06", 3f, 0.06f, 0, 0f, false),
        new("walking at 2 never jumps", 2f, 0f, 0, 0f, false),
        new("third column never jumps", 3f, 0f, 2, 0f, false),
        new("target 0.31 off in depth", 3f, 0f, 0, 0.31f, false),
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_ai_jumps_only_when_a_run_is_about_to_land_on_its_target(Approach c)
    {
        StartWith();
        var z = (Zuzudivare)Place(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        float spotShort = 0.7f * z.attackRange;
        // At speed 3 and lead 0 the spot is at 23, just where a second of running ends. A lead of
        // 0.06 moves it to 22.94, and that overshoot is already too much.
        var target = Hold(Enemy, Unit.Type.ZUZUDIVARE, 20f + c.Speed + spotShort - c.Lead, Middle + c.YOffset);
        Step();
        z.lastJumpAttack = LongAgo;
        var ai = (ZuzudivareAi)z.ai!;
        ai.target = target;
        ai.colInFormation = c.Column;
        z.rigidbody2d!.velocity = new Vector2(c.Speed, 0f);
        // Put back after the frame step, which may have moved the unit; the distances must be
        // exact to a few hundredths.
        z.Transform.Position = new Vector3(20f, Middle, 0f);

        ai.Update();

        Assert.Equal(c.Jumps, z.IsInJumpAttack());
        Assert.Equal(c.Jumps, Track0(z) == "Zuzudivare-Jump-Attack");
    }

    [Fact]
    public void A_computer_jump_waits_ten_seconds_but_the_players_jumps_do_not()
    {
        StartWith();
        var z = Hold<Zuzudivare>(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        Step();
        z.lastJumpAttack = LongAgo;
        z.JumpAttack();
        Assert.True(z.IsInJumpAttack());
        float first = z.lastJumpAttack;

        // The leap is over but the cooldown is not, so the next call does nothing and leaves the
        // stored time alone.
        RunSeconds(3);
        Assert.False(z.IsInJumpAttack());
        z.JumpAttack();
        Assert.False(z.IsInJumpAttack());
        Assert.Equal(first, z.lastJumpAttack);

        // 3 + 7.2 = 10.2 s since the first jump, just past the ten.
        RunSeconds(7.2);
        z.JumpAttack();
        Assert.True(z.IsInJumpAttack());

        RunSeconds(3);
        // Only 3 s after the second jump, a unit under the player's control may leap again, and
        // this also unlocks the achievement.
        Battle.playerControlledUnit = z;
        z.JumpAttack();
        Assert.True(z.IsInJumpAttack());
        Assert.True(AchievementsData.IsUnlocked(nameof(AchievementsData.AchievementType.SWORD_JUMP)));
    }

    [Fact]
    public void The_leap_pushes_forward_and_hits_with_the_jump_damage_until_its_last_fifth()
    {
        StartWith();
        var z = Hold<Zuzudivare>(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        var foe = Steady(Hold(Enemy, Unit.Type.VOZIRERE, 21f));
        foe.directionFacing = foe.intendedRunDirection = -1f; // facing the blow
        Step();
        // Two clearly different values, so the health lost tells which kind of hit landed.
        z.jumpAttackDamage = 70f;
        z.attackDamage = 30f;
        z.lastJumpAttack = LongAgo;
        z.JumpAttack();
        Step(5);
        Assert.True(z.Transform.Position.X > 20.05f, "the leap carries it forward");

        float before = foe.health;
        // Cleared by hand before Hit, so that a blow already landed in this attack cannot swallow
        // the one measured.
        z.hasHit = false;
        z.Hit();
        Assert.Equal(70f, before - foe.health, 3);

        // Past 80% of the leap a hit is an ordinary one.
        var e = z.skeletonAnimation!.AnimationState.GetCurrent(0)!;
        // Moves the track to 85% of the animation, past the point where the leap stops counting.
        e.TrackTime = 0.85f * e.AnimationEnd;
        Assert.False(z.IsInJumpAttack());
        before = foe.health;
        z.hasHit = false;
        z.Hit();
        Assert.Equal(30f, before - foe.health, 3);
    }

    [Fact]
    public void A_jump_needs_the_unit_to_be_able_to_attack()
    {
        StartWith();
        var z = Hold<Zuzudivare>(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        Step();
        z.lastJumpAttack = LongAgo;
        z.Stun(1f, false);
        z.JumpAttack();
        Assert.False(z.IsInJumpAttack());
        // A refused jump must not start the cooldown.
        Assert.Equal(LongAgo, z.lastJumpAttack);
    }

    [Fact]
    public void The_speed_and_sword_upgrades_shape_a_friendly_zuzudivare_only()
    {
        StartWith(("zuzudivare_speed", 3), ("zuzudivare_sword", 2));
        var template = Unit.GetUnitData(Unit.Type.ZUZUDIVARE)!;
        var z = (Zuzudivare)Place(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        var foe = (Zuzudivare)Place(Enemy, Unit.Type.ZUZUDIVARE, 30f);

        Assert.Equal(template.maxHealth * 1.6f, z.maxHealth, 3);
        Assert.Equal(z.maxHealth, z.health);
        Assert.Equal(template.runningDrag * 0.85f, z.runningDrag, 3);
        Assert.Equal(MathF.Floor(template.attackDamage * 1.6f), z.attackDamage);
        // Computed from the stored original rather than the current value, which is what lets a
        // reused unit keep the right damage.
        Assert.Equal(MathF.Floor(z.originalJumpAttackDamage * 1.6f), z.jumpAttackDamage);
        Assert.Equal(template.maxHealth, foe.maxHealth);
        Assert.Equal(template.attackDamage, foe.attackDamage);

        // Back in the pool and out again: the upgrade does not compound.
        z.RemoveWithoutKilling();
        var again = (Zuzudivare)Place(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        Assert.Same(z, again);
        // If the bonus were applied to the old value, the factor would be 1.6 x 1.6 = 2.56.
        Assert.Equal(template.maxHealth * 1.6f, again.maxHealth, 3);
        Assert.Equal(MathF.Floor(again.originalJumpAttackDamage * 1.6f), again.jumpAttackDamage);
    }

    [Fact]
    public void Its_own_moves_are_animations_of_the_finished_skeleton()
    {
        // Compares the names held by a new object with those of the art tables, so a name changed
        // on one side alone fails here. No battle is needed.
        Assert.Equal(UnitArt.Animations(Unit.Type.ZUZUDIVARE).JumpAttack, new Zuzudivare().jumpAttackAnimations);
        var voz = UnitArt.Animations(Unit.Type.VOZIRERE);
        Assert.Equal(voz.SpearThrow, new Vozirere().spearThrowAnimation);
        var dud = UnitArt.Animations(Unit.Type.DUDOZEDI);
        Assert.Equal(dud.StunCast, new Dudozedi().stunAnimation);
        Assert.Equal(dud.SummonCast, new Dudozedi().summonAnimation);
    }
}
