/*
 * Plays the undead kinds through their special behaviours: rising, crawling after a first death,
 * pouncing, throwing, summoning, reaping and dying to a head shot. One theory takes a behaviour's
 * name, starts the battle that behaviour needs and runs the matching switch case. Undead places
 * the attacker on the enemy side with its cooldowns already over, and Living places a sturdy
 * target to its left. The kill counters are static and the cases compare them with exact numbers,
 * so they must stand at zero when a case begins.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Kinds;

public class ZombieTests : SoldierTest
{
    // The undead come from the right (the enemy side); the living stand to their left.
    Zombie Undead(Unit.Type kind, float x, bool rising = false)
    {
        var z = (Zombie)Place(Enemy, kind, x);
        // Times far in the past, so that pounce, summon and conversion are ready at once instead
        // of waiting out a cooldown.
        z.lastPounceAttack = z.lastSummonTime = z.lastConvertEndTime = -100f;
        // A placed undead begins with its rise animation; playing a standing one over it puts the
        // unit on its feet, so the case need not wait.
        if (!rising) z.PlayAnimation(z.standAnimations[0], true, 1f, 0, false);
        return z;
    }

    Unit Living(Unit.Type kind, float x, float hp = 10000f)
    {
        // Held without AI, with health so high that a hit can be measured without killing the
        // target.
        var u = Steady(Hold(Friendly, kind, x));
        u.maxHealth = u.health = hp;
        return u;
    }

    static int Kills => EndlessDeadsData._zombiesKilled;

    /// <summary>
    /// Each name must match a case of the switch below; one without a case ends in the exception at
    /// its end.
    /// </summary>
    public static TheoryData<string> Behaviours => new()
    {
        "rise", "crawl after first death", "pounce range", "guts hit", "riser summon", "reap grab and drag", "head shot",
    };

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Undead_behaviour(string behaviour)
    {
        // Risers come out of the ground only on an undead night.
        if (behaviour == "riser summon")
        {
            // The mode is switched before the battle starts, as the level loaded next belongs to
            // it.
            EndlessDeadsData.SwitchToEndlessDeadsMode();
            StartEmptyBattle(level: "Endless Deads/EndlessDeads");
        }
        else StartWith();
        float x = Field + 6f;
        switch (behaviour)
        {
            case "rise":
            {
                var z = Undead(Unit.Type.ZOMBIE, x, rising: true);
                Assert.Equal("Zombie-Rise-Up", Track0(z));
                // While rising, the unit counts as attacking and cannot be pushed, which keeps it
                // on its spot.
                Assert.True(z.IsRising() && z.IsAttacking(false) && !z.CanBePushed());
                RunSeconds(1.0);
                Assert.True(z.IsRising());
                Assert.Equal(x, z.Transform.Position.X, 1);
                // Up on its feet it shambles toward the living side's statue.
                Assert.True(RunUntil(() => !z.IsRising(), 300));
                RunSeconds(2.0);
                Assert.True(z.Transform.Position.X < x - 0.5f, "it walks once risen");
                Assert.Contains(Track0(z), z.normalWalkAnimations);
                break;
            }
            case "crawl after first death":
            {
                var z = Undead(Unit.Type.ZOMBIE, x);
                var box = z.boxCollider2d!;
                // Box and bar are measured before the blow, because the same collider shrinks when
                // the crawl begins.
                float walkerTop = box.bounds.Max.Y, ground = box.bounds.Min.Y;
                var bar = HealthBar.Of(z)!.Transform;
                float barOverTop = bar.Position.Y - walkerTop;
                // More than its full health, but with the fourth argument false: the unit drops
                // into a crawl with full health. The head shot case deals the same blow with true
                // and kills at once.
                z.Damage(z.maxHealth + 1f, 1f, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
                Assert.False(z.IsDead());
                // Low on the ground: its hit box shrinks to its body, so arrows over its back fly on.
                Assert.Equal(ground, box.bounds.Min.Y, 3);
                // The bottom stays on the ground and the top comes down to CRAWL_HIT_BOX_SHARE of
                // the old height; the health bar keeps its distance above the new top.
                Assert.Equal(ground + (walkerTop - ground) * Zombie.CRAWL_HIT_BOX_SHARE, box.bounds.Max.Y, 3);
                Assert.Equal(barOverTop, bar.Position.Y - box.bounds.Max.Y, 3);
                Assert.True(z.isInCrawlMode);
                Assert.Equal(z.maxHealth, z.health);
                Assert.Equal(z.crawlPower, z.runPower);
                Assert.Equal("Zombie-Deathinto-Crawl", Track0(z));
                Assert.Contains(z, Enemy.units);
                // Falling into the crawl is not a kill; the count rises only at the second death.
                Assert.Equal(0, Kills);
                // The second blow waits until just past the grace time, so that it is judged as an
                // ordinary one.
                RunSeconds(Zombie.CRAWL_GRACE_TIME + 0.1);
                z.Damage(z.maxHealth + 1f, 1f, null, true, true, Unit.DAMAGE_TYPE.NORMAL);
                Assert.True(z.IsDead());
                Assert.DoesNotContain(z, Enemy.units);
                Assert.Equal(1, Kills);
                Assert.Equal(1, EndlessDeadsData._totalZombiesKilled);
                break;
            }
            case "pounce range":
            {
                var z = Undead(Unit.Type.ZOMBIE, x);
                // The attack spot lies 0.7 of the attack range short of the target. Adding that to
                // 3 puts the spot 3 units ahead, in the middle of the leap window.
                var near = Living(Unit.Type.ZUZUDIVARE, x - 3f - z.attackRange * 0.7f);
                z.directionFacing = -1f;
                z.ai!.target = near;
                // The attack spot 3 units ahead: it leaps, lands on the target and knocks it down.
                Assert.True(RunUntil(() => z.IsInPounceAttack(), 30));
                // The power grows with the distance to the spot: 3 x 40 = 120.
                Assert.Equal(3f * 40f, z.pouncePower, 0);
                Assert.True(RunUntil(() => z.hasPounceHit, 120));
                Assert.Equal(10000f - z.pounceAttackDamage, near.health, 0);
                Assert.True(near.IsStunned());
                Assert.True(z.Transform.Position.X < x - 1.5f, "the leap carries it forward");
                // Not again within the cooldown.
                float last = z.lastPounceAttack;
                RunSeconds(3.0);
                Assert.Equal(last, z.lastPounceAttack);
                // Out of the 2.5-3.5 window there is no leap.
                var far = Undead(Unit.Type.ZOMBIE, x + 20f);
                Living(Unit.Type.ZUZUDIVARE, x + 20f - 5f - z.attackRange * 0.7f).ai = null;
                far.directionFacing = -1f;
                // The AI is updated directly with no frames in between, so neither unit can move
                // and the spot stays 5 units ahead.
                for (int i = 0; i < 10; i++) { far.ai!.Update(); Assert.False(far.IsInPounceAttack()); }
                break;
            }
            case "guts hit":
            {
                var z = Undead(Unit.Type.ZOMBIE_THROWER, x);
                var target = Living(Unit.Type.ZUZUDIVARE, x - 4.5f);
                z.ai!.target = target;
                Arrow? guts = null;
                // The missile is recognised by its inflictor and captured inside the condition, in
                // the first check that finds it.
                Assert.True(RunUntil(() => (guts = SceneObject.FindObjectsOfType<Arrow>().FirstOrDefault(a => a.inflictor == z)) != null, 600));
                // Thrown up and toward the target, not into the ground.
                var v = guts!.rigidbody2d!.velocity;
                Assert.True(v.X < 0f && v.Y > 0f, $"velocity {v}");
                Assert.True(RunUntil(() => target.health < 10000f, 120));
                // Its damage, with the head-shot bonus when it lands high.
                Assert.Contains(10000f - target.health, new[] { z.attackDamage, z.attackDamage + z.headShotBonusDamage });
                Assert.True(Enemy.lastProjectileLaunchTime > 0f);
                break;
            }
            case "riser summon":
            {
                var z = Undead(Unit.Type.ZOMBIE_VAD, x);
                // Conversion is switched off so that the unit summons rather than reaps the living
                // target.
                z.isAbleToConvert = false;
                Living(Unit.Type.ZUZUDIVARE, x - 6f);
                var seen = new HashSet<Unit>();
                Assert.True(RunUntil(() =>
                {
                    // Returns before the set is updated, so the riser that came with the first
                    // summon is missing from it and can be told from those already there.
                    if (z.numberOfSummons == 1) return true;
                    seen.UnionWith(Enemy.units);
                    return false;
                }, 600));
                var riser = (Zombie)Enemy.units.Single(u => !seen.Contains(u) && u.type == Unit.Type.ZOMBIE_RISER);
                Assert.True(riser.IsRising());
                Assert.InRange(riser.Transform.Position.Y, global::Game.BATTLEFIELD_BOTTOM, global::Game.BATTLEFIELD_TOP);
                Assert.Equal(Time.time, z.lastSummonTime, 1);
                // The next summon waits out the cooldown.
                Assert.False(z.CanAttack());
                // The three values fit 5 s less 0.15 s per summon: none gives 5, one gives 4.85,
                // twenty give 2.
                Assert.Equal(4.85f, z.SummonCooldown(), 3);
                z.numberOfSummons = 0;
                Assert.Equal(5f, z.SummonCooldown());
                z.numberOfSummons = 20;
                Assert.Equal(2f, z.SummonCooldown());
                break;
            }
            case "reap grab and drag":
            {
                var z = Undead(Unit.Type.ZOMBIE_VAD, x);
                var victim = Place(Friendly, Unit.Type.ZUZUDIVARE, x - 6f);
                Steady(victim).maxHealth = victim.health = 10000f;
                victim.ai = null;
                z.ai!.target = victim;
                Assert.True(RunUntil(() => z.IsChannelingConversion(), 600));
                var channel = z.currentConversionChannel!;
                Assert.Same(victim, channel.target);
                Assert.True(RunUntil(() => victim.isBeingReaped, 300));
                // Held, it is dragged toward the undead and its own orders do nothing.
                float grabbedAt = victim.Transform.Position.X;
                // An order to run left, away from the undead; the check below still wants more
                // than 0.5 of movement to the right.
                victim.Run(-victim.runPower, 0f, true);
                RunSeconds(1.5);
                Assert.True(victim.Transform.Position.X > grabbedAt + 0.5f, "dragged toward the undead");
                Assert.False(z.CanAttack());
                // Let go after the hold, on its own side.
                Assert.True(RunUntil(() => !victim.isBeingReaped, 60 * 6));
                // The victim survives the hold: neither its team nor its kind has changed.
                Assert.Same(Friendly, victim.team);
                Assert.Equal(Unit.Type.ZUZUDIVARE, victim.type);
                // Gives the undead time to notice that its channel has ended and to stamp the end
                // time.
                Step(2);
                Assert.False(z.IsChannelingConversion());
                Assert.Equal(Time.time, z.lastConvertEndTime, 1);
                break;
            }
            case "head shot":
            {
                var z = Undead(Unit.Type.ZOMBIE, x);
                z.Damage(z.maxHealth + 1f, 1f, null, true, true, Unit.DAMAGE_TYPE.NORMAL);
                Assert.True(z.IsDead());
                Assert.False(z.isInCrawlMode);
                Assert.Equal(1, Kills);
                // A head-shot-immune kind gets back up as a crawler first.
                var leader = Undead(Unit.Type.ZOMBIE_LEADER, x + 3f);
                leader.Damage(leader.maxHealth + 1f, 1f, null, true, true, Unit.DAMAGE_TYPE.NORMAL);
                Assert.False(leader.IsDead());
                Assert.True(leader.isInCrawlMode);
                // The leader is still alive, so the count stays at the one kill made above.
                Assert.Equal(1, Kills);
                break;
            }
            default: throw new ArgumentException(behaviour);
        }
    }
}
