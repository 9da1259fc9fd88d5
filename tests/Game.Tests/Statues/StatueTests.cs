/*
 * Checks the two main statues: health, income, crown and size from the campaign levels, the sash
 * with its extra gold and healing, how they take damage, fall and decide the battle, and how they
 * crack. Upgrade levels and skins are saved data that must be set before StartEmptyBattle, as the
 * statues take them up when the battle starts. Battles here keep the statue income on, and tests
 * that count gold first set the statue's last payment time to now, so that periods run from a
 * known moment.
 */
using Ironvale.Engine;
using Ironvale.Game.Tests.Units;

namespace Ironvale.Game.Tests.Statues;

public class StatueTests : UnitTest
{
    /// <summary>
    /// Loads first so that the other upgrades are written back unchanged, and saves so that the
    /// battle started next finds the new levels.
    /// </summary>
    static void SetUpgrades(int health, int income)
    {
        CampaignData.Load();
        CampaignData.upgrades[CampaignData.U_STATUE_HEALTH] = health;
        CampaignData.upgrades[CampaignData.U_STATUE_INCOME] = income;
        CampaignData.Save();
    }

    /// <summary>
    /// Looked up in the current battle at each use, so a battle must have been started first.
    /// </summary>
    MainStatue FriendlyStatue => (MainStatue)Battle.friendlyStatue!;
    MainStatue EnemyStatue => (MainStatue)Battle.enemyStatue!;

    /// <summary>Gold the friendly side gains over one payment period, with nothing else earning or spending.</summary>
    int OnePayment()
    {
        var statue = FriendlyStatue;
        // Restarts the period now; otherwise time already waited would bring the payment forward.
        statue.lastPassiveIncomeTime = Time.time;
        int before = Friendly.gold;
        // The extra 0.1 s takes the run just past one payment and far short of a second: 5.1 s for
        // a period of 5 s.
        RunSeconds(statue.passiveIncomeAwardPeriod + 0.1);
        return Friendly.gold - before;
    }

    /// <summary>
    /// Friendly health is 1000 × (1 + health level), the enemy's is 0.8 of that, gold is 5 × (1 +
    /// income level) and the crown index is income level - 1. Health level 2 with income level 2
    /// gives 3000, 2400, 15 and crown 1.
    /// </summary>
    public static TheoryData<string, int, int, float, float, int, int> UpgradeCases => new()
    {
        // name, health level, income level -> friendly health, enemy health, gold per 5 s, crown shown (-1 none)
        { "none", 0, 0, 1000f, 800f, 5, -1 },
        { "first levels", 1, 1, 2000f, 1600f, 10, 0 },
        { "health 2, income 2", 2, 2, 3000f, 2400f, 15, 1 },
        { "income 3 only", 0, 3, 1000f, 800f, 20, 2 },
    };

    [Theory]
    [MemberData(nameof(UpgradeCases))]
    public void The_players_levels_set_health_income_crown_and_size_of_both_statues(
        string name, int healthLevel, int incomeLevel, float friendlyHealth, float enemyHealth, int gold, int crown)
    {
        // The name only labels the case in the test results.
        _ = name;
        SetUpgrades(healthLevel, incomeLevel);
        StartEmptyBattle(keepStatueIncome: true);

        Assert.Equal((friendlyHealth, friendlyHealth), (FriendlyStatue.maxHealth, FriendlyStatue.health));
        Assert.Equal((enemyHealth, enemyHealth), (EnemyStatue.maxHealth, EnemyStatue.health));
        Assert.Equal(gold, OnePayment());

        // A tenth of the base size is added for each health level, so level 2 gives 1.2.
        float scale = 1f + 0.1f * healthLevel;
        // The enemy's statue follows the player's levels too, in crown and size as well as in
        // health.
        foreach (var statue in new[] { FriendlyStatue, EnemyStatue })
        {
            // At most one crown is shown, the one whose index matches; -1 matches none, so all
            // three stay hidden.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == crown), statue.crowns.Select(c => c!.ActiveSelf));
            Assert.Equal(scale, statue.Transform.LocalScale.Y, 4);
        }
        Assert.Equal(-scale, EnemyStatue.Transform.LocalScale.X, 4); // still mirrored
    }

    [Fact]
    public void Income_comes_every_five_seconds_and_not_at_all_when_switched_off()
    {
        StartEmptyBattle(keepStatueIncome: true);
        var statue = FriendlyStatue;
        statue.lastPassiveIncomeTime = Time.time;
        int before = Friendly.gold;
        // Just short of the first payment, so the gold must not have moved yet.
        RunSeconds(4.9);
        Assert.Equal(before, Friendly.gold);
        RunSeconds(5.2); // 10.1 s: two payments
        Assert.Equal(before + 10, Friendly.gold);

        statue.isPassiveIncomeEnabled = false;
        Assert.Equal(0, OnePayment());
    }

    [Fact]
    public void The_size_comes_from_the_base_scale_so_repeated_calls_do_not_grow_it()
    {
        SetUpgrades(3, 0);
        StartEmptyBattle(keepStatueIncome: true);
        var statue = EnemyStatue;
        var once = statue.Transform.LocalScale;
        // Scaling the current size instead of the base would reach 1.3 × 1.3 × 1.3, about 2.2,
        // after these two calls.
        statue.SetUpgrades(statue);
        statue.SetUpgrades(statue);
        Assert.Equal(once, statue.Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(-1.3f, 1.3f, 1f), once);

        // The menu size also scales depth: Z becomes 1.3 here, while in battle it stays 1. Calling
        // it twice checks that it does not build up either.
        statue.SetScaleForUpgradeMenu();
        statue.SetScaleForUpgradeMenu();
        Assert.Equal(new System.Numerics.Vector3(-1.3f, 1.3f, 1.3f), statue.Transform.LocalScale);
    }

    [Fact]
    public void Damage_lowers_health_and_status_effects_never_take_hold()
    {
        StartEmptyBattle(keepStatueIncome: true);
        var statue = EnemyStatue;
        float start = statue.health;
        statue.Poison(30);
        statue.Burn();
        statue.Slow();
        statue.Freeze();
        Assert.False(statue.IsPoisoned() || statue.IsBurnt() || statue.IsSlowed() || statue.IsFrozen());

        // A sword that would also poison, burn and slow (a skin's extras) leaves only its damage.
        var fighter = Place(Friendly, Unit.Type.ZUZUDIVARE, statue.Transform.Position.X - 1f);
        fighter.currentSkin = new Brakmor.Skin { name = "test", hasSlowWhenDamageEnemy = true, hasUserControlledBurn = true };
        statue.Damage(100f, 1f, fighter, false, true, Unit.DAMAGE_TYPE.NORMAL);
        // The difficulty's health factor divides the damage on the enemy side: with a multiplier
        // of 1 and a factor of 2, a blow of 100 takes 50.
        float expected = 100f * fighter.damageMultiplier / Battle.difficultyModifers.health;
        Assert.Equal(start - expected, statue.health, 3);
        Assert.False(statue.IsSlowed() || statue.IsBurnt());

        float after = statue.health;
        RunSeconds(12); // no poison or burn ticks come later
        Assert.Equal(after, statue.health, 3);
        // A hurt statue stays among its side's units; only its fall takes it out.
        Assert.Contains(statue, Enemy.units);
    }

    [Fact]
    public void The_statue_falls_once_and_the_battle_is_decided_once()
    {
        StartEmptyBattle(keepStatueIncome: true);
        var statue = EnemyStatue;
        // Ten times the full health, so the blow is still fatal after the difficulty's health
        // factor has divided it.
        statue.Damage(statue.maxHealth * 10f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        // This blow and the Kill after it arrive before the next frame, on a statue that has
        // already fallen. Handling the fall again would play the sound twice and fail the Single
        // check.
        statue.Damage(50f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        statue.Kill(false, 1, false);

        Assert.True(statue.HasFallen);
        Assert.DoesNotContain(statue, Enemy.units);
        Assert.False(statue.Enabled);
        Assert.False(statue.healthBar!.SceneObject.ActiveSelf);
        Assert.Single(Sounds, s => s.sound == Statue.DESTROY_SOUND);
        Assert.Equal(SoundSeam.MIXER_DEFAULT, Sounds.Single(s => s.sound == Statue.DESTROY_SOUND).mixer);

        // The battle's end is settled while frames run, not inside the Damage call, so it needs
        // steps before the result is read.
        Step(2);
        Assert.True(Battle.hasEnded);
        Assert.Same(Friendly, Battle.winningTeam);

        // The other statue falling later changes nothing.
        FriendlyStatue.Damage(1e7f, -1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Step(2);
        Assert.Same(Friendly, Battle.winningTeam);

        // No more income from a fallen statue.
        int gold = Enemy.gold;
        // Makes a payment long overdue, so a statue still earning would pay within the next
        // frames.
        statue.lastPassiveIncomeTime = Time.time - 100f;
        Step(3);
        Assert.Equal(gold, Enemy.gold);
    }

    /// <summary>
    /// The skins are listed in the order of MainStatue.sashKinds, because the test pairs them by
    /// index. Five default skins match each other and still earn no sash.
    /// </summary>
    public static TheoryData<string, string[], bool> SashCases => new()
    {
        { "all default", ["minerDefault", "archerDefault", "zuzudivareDefault", "vozirereDefault", "dudozediDefault"], false },
        { "all frost", ["minerFrost", "archerFrost", "zuzudivareFrost", "vozirereFrost", "dudozediFrost"], true },
        { "one ember among frost", ["minerFrost", "archerFrost", "zuzudivareEmber", "vozirereFrost", "dudozediFrost"], false },
    };

    [Theory]
    [MemberData(nameof(SashCases))]
    public void The_sash_shows_only_when_the_five_kinds_wear_one_family(string name, string[] skins, bool sash)
    {
        _ = name;
        for (int i = 0; i < skins.Length; i++)
        {
            // The skin is purchased before it is set, and both happen before the battle starts,
            // when the statue compares the five kinds.
            SkinData.Purchase(MainStatue.sashKinds[i], skins[i], true);
            SkinData.SetSkin(MainStatue.sashKinds[i], skins[i], false);
        }
        StartEmptyBattle(keepStatueIncome: true);
        var statue = FriendlyStatue;
        Assert.Equal(sash, statue.isAllSameSkin);
        Assert.Equal(sash ? ["frost"] : [], statue.sashSkins.Where(s => s.sprite!.SceneObject.ActiveSelf).Select(s => s.name));
        // The pictures are the live statue's own, not its template's.
        var own = statue.SceneObject.GetComponentsInChildren<Renderer>(true);
        Assert.All(statue.sashSkins, s => Assert.Contains(s.sprite!, own));
        // The sash belongs to the player's statue alone, even when all five kinds match.
        Assert.False(EnemyStatue.isAllSameSkin);
    }

    [Fact]
    public void A_sashed_statue_earns_four_gold_every_ten_seconds_and_heals_five_every_five_while_hurt()
    {
        foreach (var kind in MainStatue.sashKinds)
        {
            // Builds names such as minerRoyal from MINER; the invariant form keeps the result the
            // same under any system language.
            string skin = kind.ToString().ToLowerInvariant() + "Royal";
            SkinData.Purchase(kind, skin, true);
            SkinData.SetSkin(kind, skin, false);
        }
        StartEmptyBattle(keepStatueIncome: true);
        var statue = FriendlyStatue;
        Assert.True(statue.isAllSameSkin);
        // Leaves the sash as the statue's only source of gold.
        statue.isPassiveIncomeEnabled = false;
        statue.lastSashIncomeUpdate = statue.lastSashHealTime = Time.time;
        // The first heal of 5 leaves 2 missing, and the second would overshoot by 3 if it were not
        // held at the maximum.
        statue.health = statue.maxHealth - 7f;
        int gold = Friendly.gold;

        // The checks fall at 5.1 s and 10.2 s, after one heal and then after two heals and one
        // payment.
        RunSeconds(5.1);
        Assert.Equal(statue.maxHealth - 2f, statue.health);
        RunSeconds(5.1);
        Assert.Equal(gold + 4, Friendly.gold);
        Assert.Equal(statue.maxHealth, statue.health); // healed to the maximum, not past it
    }

    /// <summary>
    /// A stage begins at its bound, not below it: 0.75 is already stage 1 while 0.76 is still 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.76f, 0)]
    [InlineData(0.75f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.1f, 3)]
    public void The_crack_stage_follows_the_health_share(float share, int stage) =>
        Assert.Equal(stage, StatueLook.StageFor(share));

    [Fact]
    public void The_statue_cracks_and_sheds_pieces_as_it_is_hurt_and_bursts_into_dust_when_destroyed()
    {
        StartEmptyBattle(keepStatueIncome: true);
        var statue = EnemyStatue;
        var look = statue.SceneObject.GetComponent<StatueLook>()!;
        Assert.All(look.cracks, c => Assert.False(c.ActiveSelf));

        // Multiplying by the health factor cancels the division inside Damage, so exactly 55% is
        // lost. The share left is 0.45, which is stage 2.
        statue.Damage(statue.maxHealth * 0.55f * Battle.difficultyModifers.health, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Step();
        Assert.Equal(2, look.Stage);
        // Cracks add up: stage 2 shows the first two and not the third.
        Assert.Equal([true, true, false], look.cracks.Select(c => c.ActiveSelf));
        // A piece stays on the statue until its own break stage is reached, so at stage 2 only
        // those with a higher stage remain.
        Assert.Equal(look.breakStages.Select(s => s > 2), look.breakPieces.Select(p => p.ActiveSelf));
        Assert.True(look.debris!.ParticleCount > 0);

        // Dust is kept for the fall; mere damage throws only debris.
        Assert.Equal(0, look.dust!.ParticleCount);
        statue.Damage(statue.maxHealth * 10f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Step();
        Assert.True(look.dust.ParticleCount > 0);
        Assert.All(look.cracks, c => Assert.True(c.ActiveSelf));
    }
}
