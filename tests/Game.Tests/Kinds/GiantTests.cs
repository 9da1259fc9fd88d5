/*
 * Checks the giant's slam, its immunity to stuns, its health upgrade and the blocking of hits
 * under an avatar. HitWithDamage picks the targets in front and deals with up to three, while
 * HitTarget strikes one given unit. The slam tests set the facing after a step and just before the
 * blow, because facing decides who counts as ahead. The health test depends on the pool handing
 * the same giant back.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class GiantTests : SoldierTest
{
    [Fact]
    public void A_slam_hits_the_first_three_enemies_ahead_and_none_behind()
    {
        StartWith();
        var g = Hold<Giant>(Friendly, Unit.Type.GIANT, 20f);
        g.attackRange = 3f;
        // They stand from 20.4 to 22 in steps of 0.4, all inside the range of 3, so the last two
        // are spared by the limit and not by distance.
        var ahead = Enumerable.Range(0, 5).Select(i => Steady(Hold(Enemy, Unit.Type.VOZIRERE, 20.4f + 0.4f * i))).ToList();
        var behind = Steady(Hold(Enemy, Unit.Type.VOZIRERE, 19.5f));
        foreach (var u in ahead.Append(behind)) u.directionFacing = u.intendedRunDirection = -1f;
        Step();
        g.directionFacing = 1f;
        var before = ahead.Append(behind).Select(u => u.health).ToList();

        // The slam strikes its targets itself and gives null back.
        Assert.Null(g.HitWithDamage(50f));

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(50f, before[i] - ahead[i].health, 3);
            Assert.True(ahead[i].IsStunned());
        }
        Assert.Equal(before[3], ahead[3].health);
        Assert.Equal(before[4], ahead[4].health);
        Assert.Equal(before[5], behind.health);
        // The list of targets has to be empty again after a slam, or old targets could carry over
        // into the next one.
        Assert.Empty(g.targetsToHit);
    }

    /// <summary>
    /// A giant takes 2.5 times the damage, 50 * 2.5 = 125. The leader is not counted as a giant
    /// here and takes the plain 50.
    /// </summary>
    [Theory]
    [InlineData(Unit.Type.GIANT, 125f)]
    [InlineData(Unit.Type.GIANT_LEADER, 50f)]
    [InlineData(Unit.Type.ZUZUDIVARE, 50f)]
    public void A_slam_hits_giants_harder(Unit.Type kind, float lost)
    {
        StartWith();
        var g = Hold<Giant>(Friendly, Unit.Type.GIANT, 20f);
        var t = Steady(Hold(Enemy, kind, 21f));
        // Enough health that the whole loss can be measured without a death.
        t.maxHealth = t.health = 1e5f;
        t.directionFacing = t.intendedRunDirection = -1f;
        Step();
        g.directionFacing = 1f;
        g.HitTarget(t, 50f);
        Assert.Equal(lost, 1e5f - t.health, 3);
    }

    [Fact]
    public void Giants_ignore_stuns_from_casts_and_slams()
    {
        StartWith();
        var d = Hold<Dudozedi>(Friendly, Unit.Type.DUDOZEDI, 20f);
        d.attackRange = 3f;
        var giant = Hold<Giant>(Enemy, Unit.Type.GIANT, 21f);
        var other = Hold<Giant>(Friendly, Unit.Type.GIANT, 23f);
        Step();
        d.directionFacing = 1f;
        d.StunOpponents();
        // Three sources are tried in turn: the cast, a direct call and another giant's slam.
        giant.Stun(5f, true);
        other.directionFacing = -1f;
        other.HitTarget(giant, 10f);
        Assert.False(giant.IsStunned());
        Assert.Equal(0f, giant.timeStunnedTill);
        Assert.True(giant.health < giant.maxHealth, "the cast still damages it");
    }

    [Fact]
    public void Health_grows_with_the_upgrade_on_the_friendly_side_without_compounding()
    {
        StartWith(("giant_health", 2));
        var template = Unit.GetUnitData(Unit.Type.GIANT)!;
        var g = Place(Friendly, Unit.Type.GIANT, 20f);
        var foe = Place(Enemy, Unit.Type.GIANT, 40f);
        Assert.Equal(template.maxHealth * 1.2f, g.maxHealth, 3);
        Assert.Equal(template.maxHealth, foe.maxHealth);
        g.RemoveWithoutKilling();
        // The pool gives the same object back, so its raised health is still on it. Working from
        // that instead of the template would give 1.2 * 1.2 = 1.44 times the base.
        var again = Place(Friendly, Unit.Type.GIANT, 20f);
        Assert.Same(g, again);
        Assert.Equal(template.maxHealth * 1.2f, again.maxHealth, 3);
        Assert.Equal(again.maxHealth, again.health);
    }

    [Fact]
    public void Under_the_giant_avatar_every_third_hit_on_a_friendly_giant_is_blocked()
    {
        StartWith();
        // The avatar is set together with the tournament save slot, and both before the giants are
        // placed.
        CampaignData.saveSlotIndex = CampaignData.TOURNAMENT_SAVE_SLOT;
        TournamentData.avatar = "Giant";
        var g = Hold<Giant>(Friendly, Unit.Type.GIANT, 20f);
        var foe = Hold<Giant>(Enemy, Unit.Type.GIANT, 40f);
        var lost = new List<bool>();
        // Six hits make two full rounds of three, which shows that the count starts over after a
        // block. The enemy giant is hit alongside and must lose health on all six.
        for (int i = 0; i < 6; i++)
        {
            float a = g.health, b = foe.health;
            g.Damage(10f, -1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
            foe.Damage(10f, 1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
            lost.Add(g.health < a);
            Assert.True(foe.health < b);
        }
        Assert.Equal([true, true, false, true, true, false], lost);
    }
}
