/*
 * Checks the archer from drawing the bow to the arrow's launch, its damage upgrade, its speed
 * while drawing and its distance keeping. The first test leaves the unit's own AI in charge and
 * samples its flags while the battle runs. Most of the others take a Dummy without AI and call
 * Attack, DrawBow, ReleaseAttack and Hit by hand, in that order. Upgrade levels go through the
 * shared CampaignData, which is loaded, changed and saved before the archer is placed.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class ArcherTests : KindTest
{
    /// <summary>
    /// The bow plays on animation track 1. GetCurrent gives null when nothing plays there, so
    /// waiting code uses "?." on the result.
    /// </summary>
    static TrackEntry? Bow(Archer a) => a.skeletonAnimation!.AnimationState.GetCurrent(1);

    [Fact]
    public void The_archer_draws_aims_and_releases_and_the_arrow_leaves_after_the_release()
    {
        StartEmptyBattle();
        float y = Middle;
        var archer = (Archer)Place(Friendly, Unit.Type.ARCHER, LeftX, y);
        var target = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 10f, y);
        // Far more health than arrows can take off in this run, so the target stays alive for the
        // checks on the lodged arrow.
        target.health = target.maxHealth = 10000f;

        // NaN means "not sampled yet"; the conditions below use it to keep only the first sample.
        float maxDraw = 0f, aimAtRelease = float.NaN, trackAtRelease = float.NaN, trackAtShot = float.NaN;
        bool sawDrawing = false;
        Assert.True(RunUntil(() =>
        {
            if (archer.IsDrawingBowBack())
            {
                sawDrawing = true;
                // The bow animation stands still while the draw is held.
                Assert.Equal(0f, Bow(archer)!.TimeScale);
            }
            // A release counts only once a draw has been seen, so a flag already set before the
            // first draw is not sampled.
            if (archer.hasReleased && float.IsNaN(trackAtRelease) && sawDrawing)
            {
                trackAtRelease = Bow(archer)!.TrackTime;
                maxDraw = archer.drawPower;
                aimAtRelease = archer.currentAim;
            }
            // If release and shot showed up in the same sample, both track times would be equal
            // and the strict comparison below would fail.
            if (archer.hasShot && float.IsNaN(trackAtShot) && !float.IsNaN(trackAtRelease)) trackAtShot = Bow(archer)!.TrackTime;
            return !float.IsNaN(trackAtShot);
        }, 60 * 10));

        Assert.True(maxDraw > 0.99f);
        Assert.InRange(trackAtRelease, Archer.RELEASE_TIME, Archer.RELEASE_TIME + 0.05f);
        // The "Hit" comes after the release point.
        Assert.True(trackAtShot > trackAtRelease);
        // AimAngle is negative for an upward shot, while the archer's aim is positive, hence the
        // minus. At distance 10 and speed 15 the low arc is about 12.9 degrees.
        float expected = -ArcherAi.AimAngle(10f, out _, 15f);
        Assert.Equal(expected, archer.targetAim, 1);
        Assert.True(MathF.Abs(aimAtRelease - expected) < 3f);
        // The aim bone carries the aim over the animation's pose.
        Assert.Equal(archer.currentAim, archer.skeletonAnimation!.Skeleton.FindBone(Archer.AIM_BONE)!.RotationOverride!.Value, 3);

        // Takes the arrow in flight or lodged in something; a stopped arrow without a parent is
        // left out.
        var arrow = SceneObject.FindObjectsOfType<Arrow>().Single(a => !a.hasStopped || a.SceneObject.Parent != null);
        Assert.Same(archer, arrow.inflictor);
        Assert.True(RunUntil(() => arrow.hasStopped, 200));
        Assert.True(target.health < target.maxHealth);
        // Precision 0 compares whole seconds, since the clock has run on during the flight.
        Assert.Equal(Time.time, Friendly.lastProjectileLaunchTime, 0);

        // Back to holding once the shot animation ends.
        Assert.True(RunUntil(() => Bow(archer)?.Name == Archer.HOLD_ANIMATION, 120));
    }

    [Fact]
    public void A_weak_draw_is_lowered_without_an_arrow_and_two_hits_launch_one()
    {
        StartEmptyBattle();
        var archer = (Archer)Dummy(Friendly, Unit.Type.ARCHER, LeftX, Middle);
        Step();
        archer.Attack();
        archer.DrawBow(1f);
        Assert.InRange(archer.drawPower, 0.19f, 0.21f);
        // At a draw of about 0.2 the release sets both flags at once and clears the power, so the
        // Hit that follows has nothing to launch.
        archer.ReleaseAttack();
        Assert.True(archer.hasReleased && archer.hasShot);
        Assert.Equal(0f, archer.drawPower);
        archer.Hit();
        Assert.Empty(SceneObject.FindObjectsOfType<Arrow>());
        Assert.True(RunUntil(() => Bow(archer)?.Name == Archer.HOLD_ANIMATION, 60));

        archer.Attack();
        for (int i = 0; i < 30; i++) archer.DrawBow(1f);
        archer.ReleaseAttack();
        archer.Hit();
        // The second Hit of the same release must not add an arrow.
        archer.Hit();
        Assert.Single(SceneObject.FindObjectsOfType<Arrow>());
    }

    /// <summary>
    /// Level 3 adds 18 to the base of 20 for a friendly archer; an enemy one stays at 20 at the
    /// same level.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 20)]
    [InlineData(true, 3, 38)]
    [InlineData(false, 3, 20)]
    public void Arrow_damage_follows_the_upgrade_on_the_friendly_side_only(bool friendly, int level, int damage)
    {
        CampaignData.Load();
        CampaignData.upgrades["vorirove_arrow"] = level;
        CampaignData.Save();
        StartEmptyBattle();
        var archer = (Archer)Dummy(friendly ? Friendly : Enemy, Unit.Type.ARCHER, LeftX + 5f, Middle);
        // The base value stays 20 at any of these levels; the upgrade shows only in
        // GetAttackDamage.
        Assert.Equal(20f, archer.attackDamage);
        Assert.Equal(damage, archer.GetAttackDamage());
    }

    [Fact]
    public void A_new_life_reads_the_arrow_upgrade_again()
    {
        CampaignData.Load();
        CampaignData.upgrades["vorirove_arrow"] = 0;
        CampaignData.Save();
        StartEmptyBattle();
        var archer = (Archer)Dummy(Friendly, Unit.Type.ARCHER, LeftX + 5f, Middle);
        Assert.Equal(20, archer.GetAttackDamage());
        CampaignData.upgrades["vorirove_arrow"] = 3;
        CampaignData.Save();
        // Starts a new life on the same object, so a damage value kept from the first life would
        // still give 20.
        archer.Init(Friendly);
        Assert.Equal(38, archer.GetAttackDamage());
    }

    [Fact]
    public void While_drawing_the_run_force_is_cut_to_the_walk_power()
    {
        StartEmptyBattle();
        var archer = (Archer)Dummy(Friendly, Unit.Type.ARCHER, LeftX, Middle);
        archer.runPower = 500f;
        Step();
        archer.Attack();
        var before = archer.rigidbody2d!.velocity;
        // Asks for 400 during the draw; the speed gained must equal that of a plain request for 64
        // further down.
        archer.Run(400f, 0f, true);
        Step();
        float drawn = archer.rigidbody2d.velocity.X;
        Assert.True(archer.IsDrawingBowBack());
        archer.UnDrawBow();
        // The second run must start from rest for the two speeds to be comparable.
        archer.rigidbody2d.velocity = Vector2.Zero;
        Step();
        archer.Run(64f, 0f, true);
        Step();
        Assert.Equal(archer.rigidbody2d.velocity.X, drawn, 3);
        Assert.NotEqual(before.X, drawn);
    }

    [Fact]
    public void The_archer_keeps_away_from_a_close_target_and_never_shoots_inside_point_eight()
    {
        StartEmptyBattle();
        var archer = (Archer)Place(Friendly, Unit.Type.ARCHER, LeftX + 5f, Middle);
        var target = Dummy(Enemy, Unit.Type.ZUZUDIVARE, LeftX + 5.5f, Middle);
        archer.ai!.target = target;
        // The gap is 0.5, inside the 0.8 limit.
        Assert.False(archer.ai.CanAttack(target, archer));
        // The spot lies 3 to the left of the target, at LeftX + 2.5, so the archer has to back off
        // by 2.5.
        var spot = archer.ai.GetTargetAttackSpot(target, archer);
        Assert.Equal(target.Transform.Position.X - 3f, spot.X, 3);
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, "c")]
    [InlineData(9, "c")]
    public void An_upgrade_level_past_the_list_takes_its_last_entry(int level, string expected)
    {
        Assert.Equal(expected, Archer.UpgradeAttachment(["a", "b", "c"], level));
        // With no entries there is no last one to take, and the result is an empty string.
        Assert.Equal("", Archer.UpgradeAttachment([], level));
    }
}
