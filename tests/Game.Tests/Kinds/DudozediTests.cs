/*
 * Checks the two casts of the Dudozedi: a stun that also damages, and a summon limited by
 * maxMinions. StunOpponents is called directly to see whom it hits, and through Attack to see its
 * timing. The minion limit is read when the unit is placed, so upgrade and difficulty are set
 * before that. The minions list must drop its dead for summoning to open up again.
 */
namespace Ironvale.Game.Tests.Kinds;

public class DudozediTests : SoldierTest
{
    [Fact]
    public void A_stun_knocks_down_and_damages_the_first_three_enemies_in_front_only()
    {
        StartWith(("dudozedi_stun", 3));
        var d = Hold<Dudozedi>(Friendly, Unit.Type.DUDOZEDI, 20f);
        d.attackRange = 3f;
        // They stand at 20.5, 21, 21.5 and 22, all within the range of 3, so only the limit of
        // three can spare the fourth.
        var ahead = Enumerable.Range(0, 4).Select(i => Steady(Hold(Enemy, Unit.Type.VOZIRERE, 20.5f + 0.5f * i))).ToList();
        var behind = Steady(Hold(Enemy, Unit.Type.VOZIRERE, 19f));
        foreach (var u in ahead) u.directionFacing = u.intendedRunDirection = -1f; // facing the cast
        Step();
        // Set after the step, right before the cast, so the step cannot turn the caster away.
        d.directionFacing = 1f;
        var health = ahead.Append(behind).Select(u => u.health).ToList();

        d.StunOpponents();

        for (int i = 0; i < 3; i++)
        {
            Assert.True(ahead[i].IsStunned(), "unit " + i);
            // 16 is the damage with the stun upgrade at level 3.
            Assert.Equal(16f, health[i] - ahead[i].health, 3);
        }
        Assert.False(ahead[3].IsStunned());
        Assert.Equal(health[3], ahead[3].health);
        Assert.False(behind.IsStunned());
        Assert.Equal(health[4], behind.health);
    }

    [Fact]
    public void The_stun_waits_six_seconds_and_its_hit_comes_from_the_cast()
    {
        StartWith();
        var d = Hold<Dudozedi>(Friendly, Unit.Type.DUDOZEDI, 20f);
        d.attackRange = 3f;
        var foe = Steady(Hold(Enemy, Unit.Type.VOZIRERE, 21f));
        // Just over the six seconds, so the first Attack is free to cast.
        RunSeconds(6.1);
        d.directionFacing = 1f;
        d.Attack();
        Assert.Equal("Dudozedi-Stun", Track0(d));
        // Attack only starts the animation; the stun lands later during it.
        Assert.True(RunUntil(() => foe.IsStunned(), 120));
        RunSeconds(2);
        float cast = d.lastStunCast;
        d.Attack();
        // An unchanged cast time shows that the second Attack, about two seconds on, did not cast
        // again.
        Assert.Equal(cast, d.lastStunCast);
    }

    /// <summary>
    /// A friendly unit gets 2 plus the upgrade level. An enemy ignores the level and gets 3 at
    /// difficulty 0, and 4 at 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 2)]
    [InlineData(true, 2, 0, 4)]
    [InlineData(false, 3, 0, 3)]
    [InlineData(false, 0, 1, 4)]
    [InlineData(false, 0, 2, 4)]
    public void The_minion_cap_follows_the_upgrade_on_the_friendly_side_and_the_difficulty_on_the_other(
        bool friendly, int summonLevel, int difficulty, int cap)
    {
        StartWith(("dudozedi_summon", summonLevel));
        CampaignData.difficulty = difficulty;
        var d = (Dudozedi)Place(friendly ? Friendly : Enemy, Unit.Type.DUDOZEDI, friendly ? 20f : 40f);
        Assert.Equal(cap, d.maxMinions);
    }

    [Fact]
    public void Summoning_keeps_the_minion_cap_and_refills_after_a_minion_dies()
    {
        StartWith();
        var d = Hold<Dudozedi>(Friendly, Unit.Type.DUDOZEDI, 20f);
        Assert.Equal(2, d.maxMinions);
        int most = 0;
        // Five rounds against a limit of 2, with the highest count recorded, so a brief excess at
        // the end of a round is caught as well.
        for (int i = 0; i < 5; i++)
        {
            RunSeconds(5.2);
            d.CastSummon();
            RunSeconds(1.5);
            most = Math.Max(most, d.minions.Count);
        }
        Assert.Equal(2, most);
        // Counted on the team too, so a minion missing from the list would be noticed.
        Assert.Equal(2, Friendly.units.Count(u => u.type == Unit.Type.MINION));
        Assert.False(d.CanSummon());

        d.minions[0].Damage(1e6f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        // One step is enough for the dead minion to leave the list.
        Step();
        Assert.Single(d.minions);
        Assert.True(d.CanSummon());
        RunSeconds(5.2);
        d.CastSummon();
        RunSeconds(1.5);
        Assert.Equal(2, d.minions.Count);
    }
}
