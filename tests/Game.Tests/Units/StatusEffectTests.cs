/*
 * Times the burn, slow, freeze, poison and stun effects on a lone unit. Target supplies an enemy
 * Vozirere with 300 health and no chance to block, so any health it loses comes from the effect
 * under test. The tests then run to just before and just after a moment when something should
 * change, which pins the duration from both sides.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Units;

public class StatusEffectTests : UnitTest
{
    Unit Target()
    {
        StartEmptyBattle();
        return Steady(Place(Enemy, Unit.Type.VOZIRERE, 30f)); // 300 health, nobody near
    }

    [Fact]
    public void Burn_deals_32_fire_at_once_then_every_4_seconds_for_10_seconds()
    {
        var u = Target();
        // Clears sounds left from setting up, so that a "Pain" found at the end could only come
        // from the burn.
        Sounds.Clear();
        u.Burn();
        Step(2);
        Assert.Equal(268f, u.health);
        RunSeconds(3.9);
        Assert.Equal(268f, u.health);
        RunSeconds(0.2);
        Assert.Equal(236f, u.health);
        // Bursts fall at 0, 4 and 8 seconds: 300 - 32 = 268, then 236, then 204. A fourth would be
        // due at 12, after the burn has ended at 10.
        RunSeconds(10);
        Assert.Equal(204f, u.health); // three bursts in all
        Assert.False(u.IsBurnt());
        Assert.DoesNotContain(Sounds, s => s.sound == "Pain"); // fire hurts silently
    }

    [Fact]
    public void Slow_holds_the_animation_at_three_quarters_for_a_second()
    {
        var u = Target();
        u.Slow();
        Step(2);
        Assert.Equal(0.75f, u.skeletonAnimation!.TimeScale);
        RunSeconds(0.9);
        Assert.True(u.IsSlowed());
        RunSeconds(0.2);
        Assert.False(u.IsSlowed());
        Assert.Equal(1f, u.skeletonAnimation.TimeScale);
    }

    [Fact]
    public void Freeze_brings_the_unit_to_a_standstill_for_1_3_seconds()
    {
        var u = Target();
        u.SetWaypoint(new System.Numerics.Vector2(20f, Middle));
        RunSeconds(1);
        Assert.True(u.rigidbody2d!.velocity.Length() > 0.5f);
        u.Freeze();
        RunSeconds(1);
        Assert.True(u.IsFrozen());
        Assert.Equal(0f, u.skeletonAnimation!.TimeScale);
        Assert.Equal(0f, u.rigidbody2d.velocity.Length(), 3);
        float x = u.Transform.Position.X;
        // This makes 1.25 seconds frozen, just short of 1.3. The 0.1 added further down takes it
        // to 1.35.
        RunSeconds(0.25);
        Assert.Equal(x, u.Transform.Position.X, 3); // the AI does not run while frozen
        RunSeconds(0.1);
        Assert.False(u.IsFrozen());
        Assert.Equal(1f, u.skeletonAnimation.TimeScale);
    }

    [Fact]
    public void Poison_ticks_every_two_seconds_until_cured_and_shows_its_tip_once_per_device()
    {
        var u = Target();
        u.Poison(7);
        Assert.Equal(1, Prefs.GetInt("hasSeenPoison", 0));
        Assert.Equal("tip_poison", Level.instance!.currentMessage);
        Step(2);
        Assert.Equal(293f, u.health);
        RunSeconds(1.9);
        Assert.Equal(293f, u.health);
        RunSeconds(0.2);
        Assert.Equal(286f, u.health);
        Assert.Equal(HealthTick.DisplayType.POISON, SceneObject.FindObjectsOfType<HealthTick>().Last().displayType);

        // Healing lifts 286 to 296 and must also cure: two more ticks would fall in the next 5
        // seconds if the poison went on.
        u.Heal(10, true, false);
        RunSeconds(5);
        Assert.Equal(296f, u.health);

        // Emptied so that a tip shown for the second poisoned unit would be noticed. The stored
        // hasSeenPoison flag must keep it away.
        Level.instance.currentMessage = "";
        Place(Enemy, Unit.Type.ZUZUDIVARE, 32f).Poison(1);
        Assert.Equal("", Level.instance.currentMessage);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 0.4f)]
    public void Stun_stops_running_for_its_time_and_a_second_stun_is_ignored(bool reduction, float length)
    {
        var u = Target();
        u.currentSkin = new Brakmor.Skin { hasStunReduction = reduction };
        u.Stun(2f, false);
        Assert.True(u.IsStunned());
        Assert.False(u.CanRun());
        // If this longer stun replaced or extended the first, the unit would still be stunned at
        // the last check. With stun reduction the first lasts 0.4 seconds, a fifth of the 2 asked
        // for.
        u.Stun(10f, false);
        RunSeconds(length - 0.05);
        Assert.True(u.IsStunned());
        RunSeconds(0.1);
        Assert.False(u.IsStunned());
        Assert.True(u.CanRun());
    }
}
