/*
 * Tests battle items, the healer and the castle archers, mostly in an otherwise empty battle with
 * units placed by hand. The inventory tests follow a tap on a card through its checks to the item
 * being used up and the spell registered with the player's side. The healer tests set a target and
 * call Hit directly, or let the AI choose through UpdateTarget. The archer tests check the
 * formulas for number and lanes first, then the same count in a running battle.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Game.Tests.Units;

namespace Ironvale.Game.Tests.Spells;

public class InventoryTests : UnitTest
{
    HudInventory Inv => HudInventory.instance!;
    InventoryCard Card(ShopData.Item item) => Inv.itemToButtons[item].GetComponent<InventoryCard>()!;
    string CountText(ShopData.Item item) => Inv.itemToButtons[item].GetComponentInChildren<Text>(true)!.Text;

    [Fact]
    public void A_card_shows_its_count_casts_once_and_refuses_a_second_tap_while_the_spell_runs()
    {
        StartEmptyBattle();
        Place(Friendly, Unit.Type.ZUZUDIVARE, 10f);
        ShopData.GiveItem(ShopData.Item.ZUZUDIVARE_RAGE, 2, false);
        // Refreshes the cards after the gift, before the count is read from the label.
        Inv.UpdateInventory();
        Assert.Equal("2", CountText(ShopData.Item.ZUZUDIVARE_RAGE));
        Sounds.Clear();
        Inv.UseItem(ShopData.Item.ZUZUDIVARE_RAGE);
        Step();
        Assert.Equal("1", CountText(ShopData.Item.ZUZUDIVARE_RAGE));
        Assert.True(Friendly.IsSpellActive(ShopData.Item.ZUZUDIVARE_RAGE));
        Assert.InRange(Card(ShopData.Item.ZUZUDIVARE_RAGE).cooldownImage!.FillAmount, 0.95f, 1f);
        Assert.Contains(("SpellActivate", SoundSeam.MIXER_UI), Sounds);
        Sounds.Clear();
        // A tap while the spell still runs costs nothing and makes no sound. After the 16 seconds
        // below the spell is over, and the same tap uses up the last item.
        Inv.UseItem(ShopData.Item.ZUZUDIVARE_RAGE);
        Assert.Equal(1, ShopData.GetNumberOfItemInInventory(ShopData.Item.ZUZUDIVARE_RAGE));
        Assert.Empty(Sounds);
        RunSeconds(16);
        Inv.UseItem(ShopData.Item.ZUZUDIVARE_RAGE);
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.ZUZUDIVARE_RAGE));
    }

    [Fact]
    public void UseItem_checks_may_cast_then_the_template_before_consuming_then_creates_and_registers()
    {
        StartEmptyBattle();
        ShopData.GiveItem(ShopData.Item.MINER_GOLD_RUSH, 1, false);
        ShopData.GiveItem(ShopData.Item.VORIROVE_RAIN, 1, false);
        Sounds.Clear();
        // May not cast: "Error" on the default group, nothing taken.
        Inv.UseItem(ShopData.Item.MINER_GOLD_RUSH);
        Assert.Equal(1, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
        Assert.Equal([("Error", SoundSeam.MIXER_DEFAULT)], Sounds);
        // No template: the item is kept.
        var templates = AssetCache.spells;
        // Puts a filtered copy into the shared cache, so the item is owned but has no template.
        // The full array must be put back before the last cast, which needs that template.
        AssetCache.spells = templates!.Where(t => t.GetComponent<Spell>()!.item != ShopData.Item.VORIROVE_RAIN).ToArray();
        Inv.UseItem(ShopData.Item.VORIROVE_RAIN);
        Assert.Equal(1, ShopData.GetNumberOfItemInInventory(ShopData.Item.VORIROVE_RAIN));
        Assert.False(Friendly.IsSpellActive(ShopData.Item.VORIROVE_RAIN));
        AssetCache.spells = templates;
        // Otherwise: taken, made, registered with the player's side.
        Inv.UseItem(ShopData.Item.VORIROVE_RAIN);
        Assert.Equal(0, ShopData.GetNumberOfItemInInventory(ShopData.Item.VORIROVE_RAIN));
        // The card and the team must hold the same spell object, since both follow its progress.
        Assert.Same(Card(ShopData.Item.VORIROVE_RAIN).GetAttachedSpell(), Friendly.GetSpell(ShopData.Item.VORIROVE_RAIN));
    }

    [Fact]
    public void With_none_owned_a_shown_card_blinks_the_shop_button_and_after_a_winner_taps_do_nothing()
    {
        StartEmptyBattle();
        var shop = Inv.SceneObject.AddComponent<Animator>();
        Inv.shopButtonAnimator = shop;
        Assert.True(Inv.itemToButtons[ShopData.Item.VORIROVE_RAIN].ActiveSelf); // shown even with none
        Assert.False(Inv.itemToButtons[ShopData.Item.BASIC_LOOT_BOX].ActiveSelf); // not an in-battle spell
        Sounds.Clear();
        Inv.UseItem(ShopData.Item.VORIROVE_RAIN);
        Assert.True(shop.IsTriggerSet("Blink"));
        Assert.Equal([("Error", SoundSeam.MIXER_UI)], Sounds);
        ShopData.GiveItem(ShopData.Item.VORIROVE_RAIN, 1, false);
        // One item is owned at this point, so an unchanged count shows that the winner blocks the
        // cast and not an empty stock.
        Battle.winningTeam = Friendly;
        Inv.UseItem(ShopData.Item.VORIROVE_RAIN);
        Assert.Equal(1, ShopData.GetNumberOfItemInInventory(ShopData.Item.VORIROVE_RAIN));
    }
}

public class CastleArcherTests : UnitTest
{
    /// <summary>
    /// One archer for each three units begun: 3 give 1, 4 give 2 and 7 give 3. The formula has no
    /// cap at the four archers of a castle, as 13 units give 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(13, 5)]
    public void Active_castle_archers_are_a_third_of_the_garrison_rounded_up(int garrisoned, int active) =>
        Assert.Equal(active, CastleArchers.ActiveFor(garrisoned));

    [Fact]
    public void Lanes_are_the_middles_of_four_equal_bands_from_the_near_edge()
    {
        // Each band is a quarter of the battlefield's height. Lane 0 lies half a band above the
        // bottom edge and lane 3 lies 3.5 bands above it.
        float band = (global::Game.BATTLEFIELD_TOP - global::Game.BATTLEFIELD_BOTTOM) / 4f;
        for (int i = 0; i < 4; i++)
            Assert.Equal(global::Game.BATTLEFIELD_BOTTOM + band * (i + 0.5f), CastleArchers.LaneY(i), 4);
    }
}

public class RarodTests : UnitTest
{
    [Fact]
    public void The_healer_heals_a_wounded_ally_cures_its_poison_and_never_heals_past_the_maximum()
    {
        StartEmptyBattle();
        var rarod = (Rarod)Place(Friendly, Unit.Type.RAROD, 10f);
        var patient = Place(Friendly, Unit.Type.ZUZUDIVARE, 11f);
        // The wound of 30 is smaller than one heal, so the result must stop at the maximum. The
        // second wound of 100 shows the full amount: 60 is still missing after one hit, so a hit
        // heals 40.
        patient.health = patient.maxHealth - 30f;
        patient.poisonPerPeriod = 5;
        rarod.ai!.target = patient;
        rarod.Hit();
        Assert.Equal(patient.maxHealth, patient.health);
        Assert.Equal(0, patient.poisonPerPeriod);
        patient.health = patient.maxHealth - 100f;
        rarod.Hit();
        Assert.Equal(patient.maxHealth - 60f, patient.health);
    }

    [Fact]
    public void The_healer_never_heals_a_dead_unit()
    {
        StartEmptyBattle();
        var rarod = (Rarod)Place(Friendly, Unit.Type.RAROD, 10f);
        var patient = Place(Friendly, Unit.Type.ZUZUDIVARE, 11f);
        patient.Damage(100000f, 1f, null, false, false, Unit.DAMAGE_TYPE.NORMAL);
        Assert.True(patient.IsDead());
        // Sets the dead unit as target by hand, past the AI's own choice, so that Hit itself has
        // to refuse it. CanAttack and UpdateTarget must then reject it too.
        rarod.ai!.target = patient;
        rarod.Hit();
        Assert.True(patient.IsDead());
        Assert.False(rarod.ai.CanAttack(patient, rarod));
        rarod.ai.UpdateTarget();
        Assert.Null(rarod.ai.target);
    }

    [Fact]
    public void The_healer_picks_only_wounded_allies_in_reach_never_enemies_or_the_statue()
    {
        StartEmptyBattle();
        var rarod = (Rarod)Place(Friendly, Unit.Type.RAROD, 10f);
        var full = Place(Friendly, Unit.Type.ZUZUDIVARE, 11f);
        var far = Place(Friendly, Unit.Type.ZUZUDIVARE, 30f);
        // Each wounded unit tempts the healer to break one rule: this ally is out of reach, the
        // foe is on the other side and the statue is no patient. The ally within reach is at full
        // health.
        far.health = 10f;
        var foe = Place(Enemy, Unit.Type.ZUZUDIVARE, 10.5f);
        foe.health = 10f;
        Friendly.statue!.health = 10f;
        // Repeats the choice 200 times, so that a wrong pick made only now and then would also
        // have its chance to show.
        for (int i = 0; i < 200; i++) rarod.ai!.UpdateTarget();
        Assert.Null(rarod.ai!.target);
        full.health = full.maxHealth / 2f;
        // Stops at the first pick and allows up to 200 updates, as the healer need not choose at
        // once.
        for (int i = 0; i < 200 && rarod.ai.target == null; i++) rarod.ai.UpdateTarget();
        Assert.Same(full, rarod.ai.target);
        full.health = full.maxHealth;
        // A patient back at full health must be dropped in a single update.
        rarod.ai.UpdateTarget();
        Assert.Null(rarod.ai.target);
    }
}

public class CastleArcherBattleTests : UnitTest
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void Garrisoned_units_bring_out_castle_archers(int garrisoned, int active)
    {
        // Set before the battle starts, because the archers are expected to exist as soon as it
        // has been set up.
        CastleArchers.enabledInBattles = true;
        StartEmptyBattle();
        var castle = Friendly.castleArchers!;
        Assert.Equal(4, castle.archers.Count);
        // The castle's archers are kept apart from the team's units, so code that goes through
        // that list does not meet them.
        Assert.DoesNotContain(castle.archers, a => Friendly.units.Contains(a));
        for (int i = 0; i < garrisoned; i++)
        {
            var u = Place(Friendly, Unit.Type.ZUZUDIVARE, Friendly.wall!.Transform.Position.X - 2f);
            u.Garrison();
        }
        // The count is read after two frames, giving the castle time to react to the garrison.
        Step(2);
        Assert.Equal(active, castle.activeCount);
        // Archers are brought out from index 0 upwards: with 4 units garrisoned, 0 and 1 are
        // active while 2 and 3 are not.
        for (int i = 0; i < 4; i++) Assert.Equal(i < active, castle.IsActivated(i));
    }
}
