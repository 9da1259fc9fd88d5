/*
 * Checks how Unit.Damage turns a blow into lost health and into the number shown, and what skin
 * extras add. One test runs a table of cases and sets difficulty, skin, selection, pose and facing
 * before it strikes, because the result depends on them at that moment. The other two strike by
 * hand to check reflection with life steal, and the splash of the controlled unit through
 * HitWithDamage.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Units;

public class DamageTests : UnitTest
{
    /// <summary>
    /// The defaults leave the blow unchanged, so a row names only the conditions it is about.
    /// </summary>
    public record Case(string Name, bool Blocking = false, bool FromBehind = false, bool Selected = false, bool Undead = false,
        bool Fire = false, float HealthMultiplier = 1f, float DifficultyDamage = 1f, float DifficultyHealth = 1f,
        bool TargetFriendly = false, bool OnStatue = false)
    {
        /// <summary>
        /// Replaces the record's own listing of all its values, so a case appears under its short
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    // A blow of 50 by a Zuzudivare with the anti-undead perk (it acts only on undead targets).
    public static TheoryData<Case, int, float> Cases => new()
    {
        { new("plain"), 50, 50f },
        { new("blocked", Blocking: true), 15, 15f },
        { new("from behind", FromBehind: true), 100, 100f },
        { new("from behind on a statue is not doubled", FromBehind: true, OnStatue: true), 50, 50f },
        { new("side's selected unit strikes twice as hard", Selected: true), 100, 100f },
        { new("anti-undead perk on undead", Undead: true), 65, 65f },
        { new("fire never gets the anti-undead bonus", Undead: true, Fire: true), 50, 50f },
        { new("health multiplier shows the full number", HealthMultiplier: 2f), 50, 25f },
        { new("difficulty health factor on the enemy side", DifficultyHealth: 2f), 50, 25f },
        { new("difficulty damage factor on the friendly side", DifficultyDamage: 1.5f, TargetFriendly: true), 75, 75f },
        { new("worked case", Blocking: true, FromBehind: true, HealthMultiplier: 2f, DifficultyHealth: 1.5f), 30, 10f },
    };

    /// <summary>
    /// The shown number leaves out the factors that divide by health, while the lost health
    /// includes them. The worked case runs 50 × 0.3 for the block × 2 from behind = 30 shown, then
    /// 30 / 2 / 1.5 = 10 lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pipeline_scales_a_blow(Case c, int shown, float lost)
    {
        StartEmptyBattle();
        // Set after the battle has started, so these factors replace the ones the battle began
        // with.
        Battle.difficultyModifers = new CampaignData.DifficultyModifiers { damage = c.DifficultyDamage, health = c.DifficultyHealth };
        var attackerSide = c.TargetFriendly ? Enemy : Friendly;
        var targetSide = c.TargetFriendly ? Friendly : Enemy;
        var attacker = Place(attackerSide, Unit.Type.ZUZUDIVARE, 20f);
        attacker.currentSkin = new Brakmor.Skin { hasBonusToZombie = true };
        if (c.Selected) attackerSide.UnitSelected = attacker;
        Unit target = c.OnStatue ? (c.TargetFriendly ? Battle.friendlyStatue! : Battle.enemyStatue!)
            : Steady(Place(targetSide, c.Undead ? Unit.Type.ZOMBIE : Unit.Type.VOZIRERE, 21f));
        target.SetMultipliers(c.HealthMultiplier, 1f);
        // The block pose has to be playing on track 1 when the blow lands for it to count as
        // blocked.
        if (c.Blocking) target.PlayAnimation(target.blockAnimations[0], true, 1f, 1, false);
        float blow = attackerSide.direction;
        // A target facing the way the blow travels is struck from behind; one facing against it is
        // struck from the front.
        target.directionFacing = c.FromBehind ? blow : -blow;
        float before = target.health;

        target.Damage(50f, blow, attacker, false, true, c.Fire ? Unit.DAMAGE_TYPE.FIRE : Unit.DAMAGE_TYPE.NORMAL);

        Assert.Equal(lost, before - target.health, 3);
        // Single also checks that one blow shows exactly one number.
        var tick = SceneObject.FindObjectsOfType<HealthTick>().Single();
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), tick.text!.Text);
        // Fire decides the display before undead does, so the row with both expects FIRE and not
        // CRIT.
        var expectedType = c.Fire ? HealthTick.DisplayType.FIRE : c.Undead ? HealthTick.DisplayType.CRIT : HealthTick.DisplayType.NORMAL;
        Assert.Equal(expectedType, tick.displayType);
    }

    [Fact]
    public void Reflection_burns_the_inflictor_and_life_steal_pays_at_the_next_frame()
    {
        StartEmptyBattle();
        var friend = Steady(Place(Friendly, Unit.Type.VOZIRERE, 20f));
        friend.currentSkin = new Brakmor.Skin { hasDamageReflect = true, hasLifeSteal = true };
        var foe = Place(Enemy, Unit.Type.ZUZUDIVARE, 21f);
        // The two face each other, so neither blow counts as coming from behind and is doubled.
        foe.directionFacing = -1f;
        friend.directionFacing = 1f;

        friend.Damage(50f, -1f, foe, false, true, Unit.DAMAGE_TYPE.NORMAL);
        Assert.Equal(300f - 50f, friend.health);
        Assert.Equal(150f - 10f, foe.health); // a fifth of the damage taken, as fire

        // The friendly unit is now hurt, so its own blow steals a tenth of the damage dealt, truncated.
        foe.directionFacing = -1f;
        foe.Damage(57f, 1f, friend, false, true, Unit.DAMAGE_TYPE.NORMAL);
        // Stolen life waits in this field until the next frame, which adds it to the health and
        // clears it: 250 + 5 = 255.
        Assert.Equal(5, friend.lifeStealed);
        Step();
        Assert.Equal(0, friend.lifeStealed);
        Assert.Equal(255f, friend.health);
    }

    [Fact]
    public void Splash_of_the_controlled_unit_hits_at_most_four_more_enemies()
    {
        StartEmptyBattle();
        var hero = Place(Friendly, Unit.Type.ZUZUDIVARE, 20f);
        hero.currentSkin = new Brakmor.Skin { hasUserControlledSplash = true };
        // The splash goes with the controlled unit and the doubling with the side's selected unit,
        // so the hero is made both.
        Battle.playerControlledUnit = hero;
        Friendly.UnitSelected = hero;
        hero.directionFacing = 1f;
        var struck = Steady(Place(Enemy, Unit.Type.VOZIRERE, 20.8f));
        // Five candidates stand close, from 20.9 to 21.3, one more than the splash may hit, so
        // exactly one must stay unhurt.
        var near = Enumerable.Range(0, 5).Select(i => Steady(Place(Enemy, Unit.Type.VOZIRERE, 20.9f + 0.1f * i))).ToList();
        var far = Steady(Place(Enemy, Unit.Type.VOZIRERE, 23f));
        // Everyone faces the blow, which keeps the from-behind doubling out of the numbers below.
        foreach (var u in near.Append(struck).Append(far)) u.directionFacing = -1f;
        // HitWithDamage strikes the ai's target, so it is chosen here rather than left to the
        // unit.
        hero.ai!.target = struck;

        Assert.Same(struck, hero.HitWithDamage(30f));

        Assert.Equal(300f - 60f, struck.health); // doubled for the side's selected unit
        // The splash is a fifth of the blow, doubled again for the selected unit.
        Assert.Equal(4, near.Count(u => u.health == 300f - 12f));
        Assert.Equal(300f, far.health);
        // The list must be empty after the blow, or its targets would carry over into the next
        // one.
        Assert.Empty(hero.targetsToHitWithSplash);
    }
}
