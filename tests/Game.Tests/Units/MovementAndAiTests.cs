/*
 * Checks where units may stand, how they are drawn by depth, and how their AI chooses between
 * charging and retreating. Each test starts an empty battle and places units at chosen x
 * positions. Some then step the simulation and watch the result, while others move a unit with
 * SetPosition and question its AI directly, with no step between, so that nothing drifts from the
 * exact distance under test. Distances run along x, with the friendly castle on the left and the
 * enemy on the right.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Units;

public class MovementAndAiTests : UnitTest
{
    [Fact]
    public void Units_stay_in_the_band_out_of_their_castle_and_short_of_the_enemy_wall()
    {
        StartEmptyBattle();
        float wall = Battle.friendlyWall!.Transform.Position.X, enemyWall = Battle.enemyWall!.Transform.Position.X;
        var high = Place(Friendly, Unit.Type.ZUZUDIVARE, 20f, -1f);
        var low = Place(Friendly, Unit.Type.ZUZUDIVARE, 22f, -6f);
        // Starts 1 behind its own wall and must end more than 0.6 in front of it, so it has to be
        // moved out by at least 1.6.
        var inside = Place(Friendly, Unit.Type.ZUZUDIVARE, wall - 1f);
        var far = Place(Friendly, Unit.Type.ZUZUDIVARE, 40f);
        far.SetWaypoint(new Vector2(60f, Middle)); // marches on past the enemy wall
        Battle.playerControlledUnit = inside; // no AI pulls it back in

        for (int i = 0; i < 60 * 15; i++)
        {
            Step();
            foreach (var u in new[] { high, low, far })
                Assert.InRange(u.Transform.Position.Y, global::Game.BATTLEFIELD_BOTTOM, global::Game.BATTLEFIELD_TOP);
            Assert.True(far.Transform.Position.X <= enemyWall - 1.2f + 0.05f, $"{far.Transform.Position.X} {enemyWall}"); // at most one step's creep past the line
        }
        Assert.True(inside.Transform.Position.X > wall + 0.6f);
        // The loop above would also pass for a unit that never marched. This narrow range around
        // 1.2 short of the wall proves that it got there and was held.
        Assert.InRange(far.Transform.Position.X, enemyWall - 1.25f, enemyWall - 1.15f);
    }

    /// <summary>
    /// Scale runs in a straight line between the edges of the band: 0.76 at the top, 1.14 at the
    /// bottom, and (0.76 + 1.14) / 2 = 0.95 midway.
    /// </summary>
    [Theory]
    [InlineData(global::Game.BATTLEFIELD_TOP, 0.76f)]
    [InlineData(global::Game.BATTLEFIELD_BOTTOM, 1.14f)]
    [InlineData((global::Game.BATTLEFIELD_TOP + global::Game.BATTLEFIELD_BOTTOM) / 2f, 0.95f)]
    public void Units_are_scaled_and_sorted_by_depth(float y, float scale)
    {
        StartEmptyBattle();
        var u = Place(Enemy, Unit.Type.ZUZUDIVARE, 30f, y);
        RunSeconds(1.2); // the AI turns at most once a second
        var look = u.skeletonRenderer!.Transform;
        // Dividing by originalScale takes out the kind's own size and leaves the depth factor.
        Assert.Equal(scale, look.LocalScale.X / u.originalScale.X, 3);
        Assert.Equal(u.Transform.Position.Y, look.Position.Z, 3);
        Assert.True(u.skeletonAnimation!.Skeleton.FlipX); // the enemy faces left
    }

    [Fact]
    public void A_vertical_run_command_faces_right()
    {
        StartEmptyBattle();
        var u = Place(Enemy, Unit.Type.ZUZUDIVARE, 30f);
        // Set to left first, so the check can tell a command that turns the unit right from one
        // that leaves the direction alone.
        u.intendedRunDirection = -1f;
        u.Run(0f, 20f, true);
        Assert.Equal(1f, u.intendedRunDirection);
    }

    [Fact]
    public void The_ai_picks_a_target_keeps_it_and_charges_it()
    {
        StartEmptyBattle();
        // Within 20 of its castle, where a defending unit does not fall back.
        var hero = Place(Friendly, Unit.Type.ZUZUDIVARE, 10f);
        var near = Place(Enemy, Unit.Type.ZUZUDIVARE, 14f);
        // One random enemy is sampled a step; the statue is weighted far off, so the fighter wins.
        Assert.True(RunUntil(() => hero.ai!.target == near, 60), $"{hero.ai!.target} {hero.ai.AiDistance(near, hero)} {Battle.winningTeam != null} {hero.Transform.Position} {near.Transform.Position} {near.IsDead()}");
        // A second enemy 3 beyond the first gives the random sampling something else to pick, and
        // the target must still hold for 30 steps.
        var farther = Place(Enemy, Unit.Type.ZUZUDIVARE, 17f);
        for (int i = 0; i < 30; i++)
        {
            Step();
            Assert.Same(near, hero.ai!.target);
        }
        // In agro range (under 5 ahead) it charges to a spot at 70% of its reach before the target.
        Assert.True(RunUntil(() => hero.IsAttacking(false), 600));
        // The charge aims for 70% of the reach, so 80% leaves a tenth as slack. The lower bound of
        // 0 means the hero has not run past its target.
        Assert.InRange(near.Transform.Position.X - hero.Transform.Position.X, 0f, hero.attackRange * 0.8f);
    }

    [Fact]
    public void A_target_five_or_more_ahead_is_not_charged()
    {
        StartEmptyBattle();
        var hero = Place(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        var foe = Place(Enemy, Unit.Type.ZUZUDIVARE, 25f);
        Assert.False(hero.ai!.InAgroRange(foe, hero));
        // The limit is strict: a gap of exactly 5 was refused above, while 4.9 is accepted.
        foe.SetPosition(new Vector3(24.9f, Middle, 0f));
        Assert.True(hero.ai.InAgroRange(foe, hero));
        foe.SetPosition(new Vector3(10f, Middle, 0f)); // anywhere behind
        Assert.True(hero.ai.InAgroRange(foe, hero));
    }

    [Fact]
    public void In_defend_stance_a_unit_beyond_21_from_its_castle_retreats_until_within_17()
    {
        StartEmptyBattle();
        Assert.Equal(Team.Stance.DEFEND, Friendly.stance);
        float castle = Friendly.castle!.Transform.Position.X;
        var u = Place(Friendly, Unit.Type.ZUZUDIVARE, castle + 21.5f);
        var foe = Place(Enemy, Unit.Type.ZUZUDIVARE, castle + 22.5f);
        Assert.True(u.ai!.NeedsToRunAway());
        // The foe is just 1 ahead, well inside the charging distance of 5, so these refusals come
        // from the retreat and not from range.
        Assert.False(u.ai.InAgroRange(foe, u));
        Assert.False(u.ai.CanAttack(foe, u));
        // The order of the rows matters, because the AI remembers that it is retreating. At 18 it
        // still retreats on the way home, but after reaching 16.9 the same 18 no longer counts,
        // until 21.1 starts a new retreat.
        foreach (var (x, expected) in new[] { (18f, true), (17.1f, true), (16.9f, false), (18f, false), (21.1f, true) })
        {
            u.SetPosition(new Vector3(castle + x, Middle, 0f));
            Assert.Equal(expected, u.ai.NeedsToRunAway());
        }
        // The unit still stands at 21.1, where it had just been told to retreat, so the change of
        // stance alone lifts the order.
        Friendly.Attack();
        Assert.False(u.ai.NeedsToRunAway());
    }
}
