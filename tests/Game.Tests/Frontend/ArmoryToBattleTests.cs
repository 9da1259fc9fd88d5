/*
 * Follows upgrade points from the armory into a battle. The test saves a campaign with five
 * points, spends them in the Armory scene and checks the attachments on the preview skeletons. It
 * then restarts the stores, starts an empty battle and builds the same kinds of unit for both
 * sides. The enemy's units serve as the baseline without upgrades.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>Points spent in the armory show on the units of the next battle, and the armory's figures agree.</summary>
public class ArmoryToBattleTests : Units.UnitTest
{
    public ArmoryToBattleTests() => FrontendScenes.RegisterAll();

    /// <summary>
    /// An empty slot reads as an empty string, as a level without an attachment does in Attachment,
    /// so the two results compare directly.
    /// </summary>
    static string Worn(UnitPreview p, string slot) => p.graphic!.Skeleton.FindSlot(slot)!.AttachmentName ?? "";

    static string Attachment(Brakmor.Skin.SkinableUnit kind, string skin, string slot, int level) =>
        SkinData.GetAttachment(kind, skin, slot, level) ?? "";

    [Fact]
    public void UpgradesBoughtInTheArmoryDressAndStrengthenTheNextBattlesUnits()
    {
        CampaignData.Load();
        CampaignData.level = 10;
        CampaignData.upgradePoints = 5;
        CampaignData.Save();
        Run.LoadScene("Armory");
        Step(2);
        var armory = SceneObject.FindObjectOfType<ArmoryMenu>()!;
        foreach (var (key, times) in new[] { ("miner_bag", 2), ("vozirere_spear", 1), ("zuzudivare_speed", 1), ("statue_health", 1) })
        {
            // Upgrade acts on the selected key, so the selection has to come first. At one point a
            // level the list costs 2 + 1 + 1 + 1 = 5, which leaves none of the points set above.
            armory.SelectUpgrade(key);
            for (int i = 0; i < times; i++) armory.Upgrade();
        }
        Assert.Equal(0, CampaignData.upgradePoints);
        Assert.NotNull(armory.miner!.unit);
        // The previews wear the bought levels.
        Assert.Equal(Attachment(Brakmor.Skin.SkinableUnit.MINER, "minerDefault", Unit.SLOT_BAG, 2), Worn(armory.miner!, Unit.SLOT_BAG));
        // No pick was bought, so the weapon slot must still show level 0.
        Assert.Equal(Attachment(Brakmor.Skin.SkinableUnit.MINER, "minerDefault", Unit.SLOT_WEAPON, 0), Worn(armory.miner!, Unit.SLOT_WEAPON));
        // Guards the bag check above: if levels 0 and 2 shared an attachment, that check would
        // pass without any upgrade.
        Assert.NotEqual(Worn(armory.miner!, Unit.SLOT_BAG), Attachment(Brakmor.Skin.SkinableUnit.MINER, "minerDefault", Unit.SLOT_BAG, 0));
        var zuzuSkin = SkinData.GetCurrentSkin(Unit.Type.ZUZUDIVARE).name;
        Assert.Equal(Attachment(Brakmor.Skin.SkinableUnit.ZUZUDIVARE, zuzuSkin, Unit.SLOT_HELMET, 1), Worn(armory.zuzudivare!, Unit.SLOT_HELMET));

        // The next battle reads the same levels from the saved campaign.
        RestartStores();
        GameScenes.RegisterAll();
        StartEmptyBattle();
        var miner = (Miner)Friendly.BuildUnit(Unit.Type.MINER, true)!;
        var enemyMiner = (Miner)Enemy.BuildUnit(Unit.Type.MINER, true)!;
        // Two bag levels raise the miner's 100 to 160, while the enemy miner keeps 100.
        Assert.Equal(160, miner.bagSize);
        Assert.Equal(100, enemyMiner.bagSize);
        string BagOf(Miner m) => m.skeletonAnimation!.Skeleton.FindSlot(Unit.SLOT_BAG)!.AttachmentName ?? "";
        Assert.Equal(SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.MINER, "minerDefault", Unit.SLOT_BAG, 2), BagOf(miner));
        Assert.NotEqual(BagOf(miner), BagOf(enemyMiner));

        var voz = (Vozirere)Friendly.BuildUnit(Unit.Type.VOZIRERE, true)!;
        var enemyVoz = (Vozirere)Enemy.BuildUnit(Unit.Type.VOZIRERE, true)!;
        // One spear level adds a fifth, rounded down: a base of 12 would give 14.4 and so 14. The
        // health check below has no rounding down and compares to three decimals.
        Assert.Equal(MathF.Floor(enemyVoz.attackDamage * 1.2f), voz.attackDamage);

        var zuzu = Friendly.BuildUnit(Unit.Type.ZUZUDIVARE, true)!;
        var enemyZuzu = Enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true)!;
        Assert.Equal(enemyZuzu.maxHealth * 1.2f, zuzu.maxHealth, 3);
    }
}
