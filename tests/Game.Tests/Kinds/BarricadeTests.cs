/*
 * Checks the barricade as an obstacle, a target and a damageable thing that belongs to no side.
 * Raise puts one on the field after StartWith has begun a battle, and the tests then push units
 * against it, damage it or try status effects on it. It is kept in Battle.barricades and not in a
 * team's units, so it stops blocking and being targeted once it leaves that list.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class BarricadeTests : SoldierTest
{
    /// <summary>
    /// Needs a started battle. Single also checks that exactly one barricade came up.
    /// </summary>
    Barricade Raise()
    {
        Battle.InitBarricade(Enemy);
        return (Barricade)Battle.barricades.Single();
    }

    [Fact]
    public void It_blocks_both_sides_until_it_falls_and_then_nobody_stops_at_it_or_targets_it()
    {
        StartWith();
        var b = Raise();
        float bx = b.Transform.Position.X;
        Assert.Null(b.team);
        Assert.DoesNotContain(b, Friendly.units.Concat(Enemy.units));
        var living = Hold(Friendly, Unit.Type.ZUZUDIVARE, bx - 5f);
        var dead = Hold(Enemy, Unit.Type.ZOMBIE_RUNNER, bx + 5f);
        ((Zombie)dead).PlayAnimation("Zombie-Stand", true, 1f, 0, false);
        // Returns false on purpose, so RunUntil goes through its whole time limit while both units
        // are pushed again on each call.
        bool Push()
        {
            living.Run(living.runPower, 0f, true);
            dead.Run(-dead.runPower, 0f, true);
            return false;
        }
        RunUntil(Push, 60 * 6);
        // Both start 5 away and are held 1.5 from the centre, one on either side.
        Assert.Equal(bx - 1.5f, living.Transform.Position.X, 1);
        Assert.Equal(bx + 1.5f, dead.Transform.Position.X, 1);

        // An attacking side takes it as its target while it stands.
        Friendly.Attack();
        // A separate Ai driven by hand, so the choice of target can be asked for at a set moment.
        var ai = new Ai(living);
        ai.UpdateTarget();
        Assert.Same(b, ai.target);

        b.Damage(b.maxHealth * 10f, 1f, living, false, true, Unit.DAMAGE_TYPE.NORMAL);
        Assert.Empty(Battle.barricades);
        Assert.False(b.SceneObject.ActiveSelf);
        // The collapse is shown by an object of its own, since the barricade's is already
        // inactive.
        Assert.Contains(SceneObject.FindObjectsOfType<BarricadeFall>(), f => f.SceneObject.ActiveInHierarchy);
        Assert.Contains(Sounds, s => s.sound == "BarricadeDestroy");

        // Cleared so that the next update has to choose afresh instead of keeping the old target.
        ai.target = null;
        ai.UpdateTarget();
        Assert.NotSame(b, ai.target);
        RunUntil(Push, 60 * 3);
        // Each must get beyond the line where the other was held, which is only possible through
        // the place where the barricade stood.
        Assert.True(living.Transform.Position.X > bx + 1.5f, "the living pass where it stood");
        Assert.True(dead.Transform.Position.X < bx - 1.5f, "and so do the dead");
    }

    [Fact]
    public void Its_bar_shows_from_the_first_damage_and_stays_and_its_cracks_spread()
    {
        StartWith();
        var b = Raise();
        var bar = HealthBar.Of(b)!;
        var look = b.SceneObject.GetComponent<StatueLook>()!;
        Step(10);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(0, look.Stage);
        // Taking 0.6 of the health leaves 0.4: the cracks go to stage 2 and the bar fills to 0.4.
        b.Damage(b.maxHealth * 0.6f, 1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
        Step(2);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(2, look.Stage);
        RunSeconds(10);
        Assert.True(bar.SceneObject.ActiveSelf, "the bar stays until it falls");
        Assert.Equal(0.4f, bar.bar!.FillAmount, 2);
    }

    [Theory]
    [InlineData(Unit.Type.ZOMBIE, true)]
    [InlineData(Unit.Type.ZOMBIE_TANK, true)]
    [InlineData(Unit.Type.ZOMBIE_VAD, false)]
    public void The_undead_strike_it_from_its_near_face_at_any_height_but_the_vad_leaves_it_be(Unit.Type kind, bool strikes)
    {
        StartWith();
        var b = Raise();
        float bx = b.Transform.Position.X;
        Enemy.Attack();
        // Well off its middle height: the undead strike a barricade wherever they meet it.
        var z = (Zombie)Place(Enemy, kind, bx + 4f, global::Game.BATTLEFIELD_TOP - 0.2f);
        z.PlayAnimation("Zombie-Stand", true, 1f, 0, false);
        RunSeconds(8);
        Assert.Equal(strikes, b.health < b.maxHealth);
        // The lower bound is the blocking distance of 1.5 with a little slack; the upper one
        // leaves room for the vad, which may stay near its start at 4.
        Assert.InRange(z.Transform.Position.X, bx + 1.49f, bx + 4.5f);
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one the test would apply nothing and
    /// still pass.
    /// </summary>
    public static TheoryData<string> Effects => new() { "poison", "burn", "slow", "freeze", "stun" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Status_effects_do_nothing_to_it(string effect)
    {
        StartWith();
        var b = Raise();
        switch (effect)
        {
            case "poison": b.Poison(50); break;
            case "burn": b.Burn(); break;
            case "slow": b.Slow(); break;
            case "freeze": b.Freeze(); break;
            case "stun": b.Stun(5f, true); break;
        }
        // Longer than the two seconds between poison ticks, so a tick would show in the health.
        RunSeconds(3);
        Assert.Equal(b.maxHealth, b.health);
        Assert.False(b.IsPoisoned() || b.IsBurnt() || b.IsSlowed() || b.IsFrozen() || b.IsStunned());
    }
}
