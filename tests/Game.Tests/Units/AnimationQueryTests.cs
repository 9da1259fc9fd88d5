/*
 * Drives one soldier's animations by hand and asks its state queries after each change. Soldier
 * places the unit and takes away its ai, and Play puts an animation on a track and confirms that
 * it took hold. The queries compare the names now playing on tracks 0 and 1 with the unit's lists,
 * so a test can change either the animation or the list. The last test leaves the tracks alone and
 * watches the stand loop over many frames.
 */
namespace Ironvale.Game.Tests.Units;

/// <summary>
/// The state queries (attacking, running, standing, blocking, falling) answer by the unit's animation lists for
/// whatever its tracks play now, however many animations came and went before, and at once after a list changes.
/// </summary>
public class AnimationQueryTests : UnitTest
{
    /// <summary>
    /// Without an ai nothing picks other animations between a Play call and the queries. The step
    /// gives the unit a first frame before it is used.
    /// </summary>
    Unit Soldier()
    {
        StartEmptyBattle();
        var u = Place(Friendly, Unit.Type.ZUZUDIVARE, Friendly.wall!.Transform.Position.X + 10f);
        u.ai = null;
        Step();
        return u;
    }

    /// <summary>
    /// Confirming the track here separates a request that did not take hold from a wrong query
    /// answer. An empty track gives null and fails the comparison instead of throwing.
    /// </summary>
    static void Play(Unit u, string name, int track)
    {
        u.PlayAnimation(name, true, 1f, track, false);
        Assert.Equal(name, u.skeletonAnimation!.AnimationState.GetCurrent(track)?.Name);
    }

    /// <summary>
    /// The rows run in order on one unit, so each begins with what the row before left playing.
    /// Close names are told apart: Block-Neutral is no block, Jump-Attack is an attack, and Walk
    /// alone answers none of the five queries.
    /// </summary>
    [Fact]
    public void Queries_follow_each_animation_through_a_long_sequence_on_both_tracks()
    {
        var u = Soldier();
        // track 0, track 1 (null: cleared) -> attacking, running, standing, in block, falling
        var steps = new (string Track0, string? Track1, bool Attacking, bool Running, bool Standing, bool Block, bool Falling)[]
        {
            ("Zuzudivare-Stand", null, false, false, true, false, false),
            ("Zuzudivare-Attack1", "Zuzudivare-Block", true, false, false, true, false),
            ("Zuzudivare-Run", "Zuzudivare-Block", false, true, false, true, false),
            ("Zuzudivare-Stand2", null, false, false, true, false, false),
            ("Zuzudivare-Fall", "Zuzudivare-Block-Neutral", false, false, false, false, true),
            ("Zuzudivare-Attack3", null, true, false, false, false, false),
            ("Zuzudivare-Jump-Attack", "Zuzudivare-Block", true, false, false, true, false),
            ("Zuzudivare-Walk", null, false, false, false, false, false),
            ("Zuzudivare-Run", null, false, true, false, false, false),
            ("Zuzudivare-Stand", "Zuzudivare-Block", false, false, true, true, false),
        };
        foreach (var s in steps)
        {
            Play(u, s.Track0, 0);
            // An empty name clears track 1. Play cannot be used for that, since it expects to find
            // the named animation afterwards.
            if (s.Track1 != null) Play(u, s.Track1, 1);
            else u.PlayAnimation("", false, 1f, 1, false);
            string at = s.Track0 + " / " + (s.Track1 ?? "-");
            Assert.True(s.Attacking == u.IsAttacking(false), at);
            Assert.True(s.Running == u.IsRunning(), at);
            Assert.True(s.Standing == u.IsInStandAnimation(), at);
            Assert.True(s.Block == u.IsInBlockAnimation(), at);
            // Being able to block follows the block pose on track 1, even while track 0 attacks or
            // runs.
            Assert.True(s.Block == u.CanBlockAttack(), at);
            Assert.True(s.Falling == u.IsFalling(), at);
        }
    }

    [Fact]
    public void A_list_set_after_a_query_counts_at_once()
    {
        var u = Soldier();
        Play(u, "Zuzudivare-Walk", 0);
        Play(u, "Zuzudivare-Hurt", 1);
        // Asking before the lists change gives the unit a chance to remember an answer, which the
        // later checks would expose as stale.
        Assert.False(u.IsAttacking(false));
        Assert.False(u.IsRunning());
        Assert.False(u.IsInBlockAnimation());

        // Only the lists change; the same animations keep playing and no frame passes before the
        // next questions.
        u.attackAnimations = ["Zuzudivare-Walk"];
        u.runAnimations = ["Zuzudivare-Walk"];
        u.blockAnimations = ["Zuzudivare-Hurt"];
        Assert.True(u.IsAttacking(false));
        Assert.True(u.IsRunning());
        Assert.True(u.IsInBlockAnimation());

        u.attackAnimations = [];
        Assert.False(u.IsAttacking(false));
    }

    [Fact]
    public void A_standing_unit_keeps_its_stand_loop_instead_of_restarting_a_fresh_pick_every_frame()
    {
        var u = Soldier();
        Assert.True(u.standAnimations.Length > 1);
        Step(5);
        // Holds the entry object itself, because restarting the same animation would keep the name
        // but replace the entry.
        var entry = u.skeletonAnimation!.AnimationState.GetCurrent(0)!;
        Assert.Contains(entry.Name, u.standAnimations);
        float last = entry.TrackTime;
        for (int i = 0; i < 120; i++)
        {
            Step();
            Assert.Same(entry, u.skeletonAnimation.AnimationState.GetCurrent(0));
            Assert.True(entry.TrackTime > last);
            last = entry.TrackTime;
        }
    }
}
