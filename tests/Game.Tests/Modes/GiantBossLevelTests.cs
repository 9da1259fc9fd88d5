/*
 * Plays the last campaign level from the statue's collapse through the boss fight to the finale.
 * The shared base class starts the level and offers steps to lower the statue's health, place
 * units and tap through the ending; the two test classes differ in whether developer mode is on.
 * Events follow one order: the statue drops under five percent, breaks, the boss enters, it dies,
 * and the finale declares the win. Tests of a later stage must run the earlier ones first, since
 * the level reaches each from the one before.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Modes;

/// <summary>A battle on the last campaign level.</summary>
public abstract class GiantBossTest : BattleTest
{
    protected GiantBossLevel Boss => (GiantBossLevel)Level.instance!;
    protected Statue EnemyStatue => Battle.enemyStatue!;

    protected void StartBoss()
    {
        StartBattle("Level18");
        Assert.IsType<GiantBossLevel>(Level.instance);
    }

    /// <summary>
    /// Health is written directly, without a hit, so the level notices the new share when the next
    /// frames run.
    /// </summary>
    protected void SetShare(float share) => EnemyStatue.health = EnemyStatue.maxHealth * share;

    /// <summary>
    /// Uses 4 percent, clearly under the five-percent limit, and fails at once if the break does
    /// not start, so that callers need not check it.
    /// </summary>
    protected void BreakStatue()
    {
        SetShare(0.04f);
        Step(2);
        Assert.True(Boss.hasSpawnedSuperGiant);
    }

    /// <summary>
    /// Takes the statue's Y so that the unit stands level with it; x is a world position, which
    /// callers give relative to the statue.
    /// </summary>
    protected Unit Place(Team side, Unit.Type kind, float x)
    {
        var u = side.BuildUnit(kind, true)!;
        u.Transform.Position = new Vector3(x, EnemyStatue.Transform.Position.Y, 0f);
        return u;
    }

    /// <summary>Taps the screen now and then (as the finale asks) until the condition holds.</summary>
    protected bool TapUntil(Func<bool> done, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            // The button is down for 3 frames of each 20 and up for the other 17, so every press
            // is a separate one. Holding it down throughout would give a single press.
            World.Input.Next.MouseButtons[0] = i % 20 < 3;
            Step();
        }
        // Out of frames: the button is let go so that it does not stay held for the caller, and
        // the condition is asked once more because the last step may have met it.
        World.Input.Next.MouseButtons[0] = false;
        return done();
    }
}

/// <summary>The last campaign battle: the statue breaking into the boss giant, the boss, and the finale.</summary>
public class GiantBossLevelTests : GiantBossTest
{

    [Fact]
    public void The_statue_breaks_on_the_first_frame_under_five_percent_and_takes_the_enemy_army_with_it()
    {
        StartBoss();
        var soldiers = new[] { Place(Enemy, Unit.Type.ZUZUDIVARE, EnemyStatue.Transform.Position.X - 3f), Place(Enemy, Unit.Type.ARCHER, EnemyStatue.Transform.Position.X - 2f) };
        Enemy.gold = 1000;
        Enemy.QueueUnit(Unit.Type.ZUZUDIVARE);

        // Exactly five percent must not break the statue; the limit is strict, and 0.049 below is
        // the first value tried under it.
        SetShare(0.05f);
        Step(3);
        Assert.False(Boss.hasSpawnedSuperGiant);

        SetShare(0.049f);
        Step(2);
        Assert.True(Boss.hasSpawnedSuperGiant);
        Assert.All(soldiers, s => Assert.True(s.IsDead()));
        Assert.Empty(Enemy.buildQueue);
        Assert.Contains(Sounds, s => s.sound == "GiantStatueBreak");
        var shell = EnemyStatue.SceneObject.GetComponentInChildren<Animator>(true)!;
        Assert.True(shell.SceneObject.ActiveSelf);
        Assert.Equal("BreakApart", shell.CurrentStateName);
        // The statue's normal picture is hidden while the breaking shell takes its place.
        Assert.False(EnemyStatue.renderer!.SceneObject.ActiveSelf);

        // No reinforcement nor the desperation group comes any more; the enemy keeps no gold.
        Enemy.gold = 500;
        Step();
        Assert.Equal(0, Enemy.gold);
        // Long enough for a late reinforcement to show itself. Only the statue and the boss may be
        // alive on the enemy side afterwards.
        RunSeconds(14);
        Assert.DoesNotContain(Enemy.units, u => u.type is not (Unit.Type.STATUE or Unit.Type.GIANT_BOSS) && !u.IsDead());
    }

    [Fact]
    public void The_break_plays_out_in_order_and_the_boss_enters_once()
    {
        StartBoss();
        // The two units stand 3 and 6 to the left of the statue, one on each side of the shock
        // wave's reach.
        var near = Place(Friendly, Unit.Type.ZUZUDIVARE, EnemyStatue.Transform.Position.X - 3f);
        var far = Place(Friendly, Unit.Type.ZUZUDIVARE, EnemyStatue.Transform.Position.X - 6f);
        var music = Battle.backgroundMusic!;
        BreakStatue();
        var burst = EnemyStatue.SceneObject.GetComponentInChildren<ParticleSystem>(true)!;
        var figure = EnemyStatue.SceneObject.GetComponentInChildren<StatueGiantFigure>(true)!;

        // Between the break and the boss the player's army stands still.
        Assert.True(Boss.ShouldUnitStandStill(near));
        // The burst is off at 5.2 s and on at 5.4 s, which pins its start to a window of 0.2 s
        // after the break.
        RunSeconds(5.2);
        Assert.False(burst.SceneObject.ActiveSelf);
        RunSeconds(0.2);
        Assert.True(burst.SceneObject.ActiveSelf);
        Assert.Contains(Sounds, s => s.sound == "GiantStatueBreak2");
        RunSeconds(1);
        Assert.True(figure.SceneObject.ActiveSelf);
        // By about 6.4 s the giant figure has replaced the shell, and the music has changed with
        // it.
        Assert.False(EnemyStatue.SceneObject.GetComponentInChildren<Animator>(true)!.SceneObject.ActiveSelf);
        Assert.Same(Boss.giantBossMusic, music.Clip);
        Assert.NotNull(music.Clip);

        // The shock wave hits only what stands close on the statue's left.
        float nearHealth = near.health, farHealth = far.health;
        // About 8.7 s after the break the wave has struck, yet the boss itself is still to come.
        RunSeconds(2.3);
        Assert.True(near.health < nearHealth);
        Assert.Equal(farHealth, far.health);
        Assert.Null(Boss.giant);

        // At roughly 15.2 s the real unit has taken over from the figure, and the player's army
        // may move again.
        RunSeconds(6.5);
        Assert.True(Boss.isGiantAlive);
        Assert.Equal(Unit.Type.GIANT_BOSS, Boss.giant!.type);
        Assert.False(figure.SceneObject.ActiveSelf);
        Assert.False(Boss.ShouldUnitStandStill(near));
        // Twenty more seconds would reveal a second boss if the entry could repeat.
        RunSeconds(20);
        Assert.Single(Enemy.units, u => u.type == Unit.Type.GIANT_BOSS);
    }

    [Fact]
    public void The_boss_s_death_starts_the_finale_which_the_player_taps_through_to_a_win()
    {
        StartBoss();
        BreakStatue();
        Assert.True(RunUntil(() => Boss.isGiantAlive, 60 * 20));
        var giant = Boss.giant!;
        // One point more than the remaining health, to kill in a single hit.
        giant.Damage(giant.health + 1f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Step(2);
        Assert.True(Boss.hasStartedWinSequence);
        // The standstill returns for the finale; here it is asked about the player's statue.
        Assert.True(Boss.ShouldUnitStandStill(Friendly.statue!));

        Assert.True(RunUntil(() => Boss.vozirere != null, 60 * 4));
        Assert.Same(Friendly, Boss.vozirere!.team);
        Assert.False(UserInterface.instance!.isUnitSelectionEnabled);
        Assert.True(TapUntil(() => Boss.state == Boss.FadeOut));
        Assert.Equal(6, Boss.endSequenceAudio);
        // The whole sequence is compared, so a missing, repeated or swapped sound fails. The
        // statue's breaking sounds start with "GiantStatue" and fall outside the filter.
        Assert.Equal(new[] { "EndSequence1", "GiantBossLaugh", "EndSequence2", "EndSequence3", "EndSequence4", "GiantBossDeath" },
            Sounds.Select(s => s.sound).Where(s => s.StartsWith("EndSequence", StringComparison.Ordinal) || s.StartsWith("GiantBoss", StringComparison.Ordinal)));
        Assert.NotNull(SceneObject.FindWithTag("Fade"));

        Assert.True(RunUntil(() => Boss.state == Boss.Finish, 60 * 8));
        Assert.Same(Friendly, Battle.winningTeam);
        Assert.True(Battle.hud!.winScreen!.ActiveSelf);
        // Nothing after the finale loses the battle.
        Battle.friendlyStatue!.health = 0f;
        // The player's statue is now at zero health, which would normally count as a loss, but the
        // winner already named must stand.
        Step(3);
        Assert.Same(Friendly, Battle.winningTeam);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("statue gone")]
    public void The_finale_still_wins_when_the_boss_s_body_or_the_statue_is_gone(string what)
    {
        StartBoss();
        BreakStatue();
        Assert.True(RunUntil(() => Boss.isGiantAlive, 60 * 20));
        var giant = Boss.giant!;
        // Either the statue's object goes while the boss lives on, or the boss's object vanishes
        // without a killing hit. In the first case the boss still has to be killed below; in the
        // second its disappearance alone must lead to the finale.
        if (what == "statue gone") SceneObject.Destroy(EnemyStatue.SceneObject);
        else SceneObject.Destroy(giant.SceneObject);
        Step(2);
        if (what == "statue gone") giant.Damage(giant.health + 1f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Assert.True(TapUntil(() => Boss.state == Boss.Finish));
        Assert.Same(Friendly, Battle.winningTeam);
    }

    [Fact]
    public void The_player_can_still_lose_during_the_boss_phase()
    {
        StartBoss();
        BreakStatue();
        Assert.True(RunUntil(() => Boss.isGiantAlive, 60 * 20));
        // Far more damage than the statue can hold, while the boss is alive and the finale has not
        // begun.
        Battle.friendlyStatue!.Damage(1e7f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Step(3);
        Assert.Same(Enemy, Battle.winningTeam);
    }

    [Fact]
    public void The_h_key_does_nothing_without_developer_mode()
    {
        StartBoss();
        // The key is down for one frame and then released, the same input as the developer-mode
        // test sends.
        World.Input.Next.KeysDown.Add(Key.H);
        Step();
        World.Input.Next.KeysDown.Remove(Key.H);
        Step(3);
        Assert.False(Boss.hasSpawnedSuperGiant);
        Assert.Equal(EnemyStatue.maxHealth, EnemyStatue.health);
    }
}

/// <summary>The boss level's developer shortcut.</summary>
public class GiantBossLevelDeveloperTests : GiantBossTest
{
    /// <summary>
    /// Switched on for the whole class, which is why this test stands apart from the others.
    /// </summary>
    protected override bool DeveloperMode => true;

    [Fact]
    public void With_developer_mode_the_h_key_breaks_the_statue_and_then_kills_the_boss()
    {
        StartBoss();
        PressH();
        Assert.True(Boss.hasSpawnedSuperGiant);
        Assert.True(RunUntil(() => Boss.isGiantAlive, 60 * 20));
        // The same key has a second effect once the boss is alive: it kills the boss, which starts
        // the finale.
        PressH();
        Assert.True(Boss.hasStartedWinSequence);
    }

    void PressH()
    {
        World.Input.Next.KeysDown.Add(Key.H);
        Step();
        // Released after one frame so that one call is one press; the two further steps give the
        // level time to react.
        World.Input.Next.KeysDown.Remove(Key.H);
        Step(2);
    }
}
