/*
 * Checks the two ways the battle shows health: the bar attached to units and statues, and the
 * floating numbers for damage and healing. The bar tests mostly set health and the time of its
 * last change on a unit, call HealthBar.UpdateFor by hand and read the bar, so several refreshes
 * can happen at the same game time. The number tests take a HealthTick from the effect cache, call
 * init on it and, where motion matters, let the world run. Bars stay with their owner and are
 * hidden and shown again, whereas numbers go back to a pool, so both must shed old state when
 * reused.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Hud;

public class HealthDisplayTests : HudTest
{
    Unit FriendlyUnit()
    {
        StartWithAllButtons();
        var unit = Friendly.BuildUnit(Unit.Type.ZUZUDIVARE, true)!;
        Step();
        return unit;
    }

    [Fact]
    public void A_unit_gets_one_bar_above_its_collider_scaled_down_and_hidden()
    {
        var unit = FriendlyUnit();
        var bar = HealthBar.CreateFor(unit)!;
        // Asking twice returns the same bar, so callers may call CreateFor repeatedly without
        // stacking bars on a unit.
        Assert.Same(bar, HealthBar.CreateFor(unit));
        // The true argument includes inactive objects; without it the hidden bar would not be
        // counted.
        Assert.Single(unit.SceneObject.GetComponentsInChildren<HealthBar>(true));
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Same(unit.SceneObject, bar.SceneObject.Parent);
        var box = unit.boxCollider2d!.bounds;
        Assert.Equal(box.Max.Y + unit.healthBarHeadOffset, bar.Transform.Position.Y, 3);
        // The bar is a child of the unit and inherits its scale, so its world scale is 0.37 times
        // the unit's own.
        Assert.Equal(0.37f * unit.Transform.LossyScale.Y, bar.Transform.LossyScale.Y, 3);
    }

    [Fact]
    public void The_bar_shows_while_hurt_starts_at_the_current_share_eases_and_hides_again()
    {
        var unit = FriendlyUnit();
        var bar = HealthBar.CreateFor(unit)!;

        unit.health = unit.maxHealth - 0.5f; // within 1 of full: never shown
        // The change is marked as fresh so that only the nearly full health can be what keeps the
        // bar hidden.
        unit.lastHealthChange = Time.time;
        HealthBar.UpdateFor(unit);
        Assert.False(bar.SceneObject.ActiveSelf);

        // A stale full value is planted here. The refresh that brings the bar into view must jump
        // straight to 37 / 150, about 0.247, instead of easing down from 1.
        bar.bar!.FillAmount = 1f;
        unit.health = 37f;
        unit.maxHealth = 150f;
        HealthBar.UpdateFor(unit);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(37f / 150f, bar.bar.FillAmount, 5); // no slide from the old value
        // The bar's Z follows the unit's Y position.
        Assert.Equal(unit.Transform.Position.Y, bar.Transform.Position.Z, 4);
        Assert.Equal(bar.goodColor, bar.bar.color);

        unit.health = 75f;
        HealthBar.UpdateFor(unit);
        // Once visible, each refresh closes a tenth of the gap: from 0.2467 towards 0.5 the gap is
        // 0.2533, so the fill becomes 0.272. No time passes between the calls, so the step is per
        // refresh and not per second.
        Assert.Equal(37f / 150f + (0.5f - 37f / 150f) * 0.1f, bar.bar.FillAmount, 5);

        // An age equal to the show time already counts as over.
        unit.lastHealthChange = Time.time - unit.healthBarShowTimeAfterChange;
        HealthBar.UpdateFor(unit);
        Assert.False(bar.SceneObject.ActiveSelf);

        // The giant's form has no time limit.
        HealthBar.UpdateFor(unit, bar, hideAfterChange: false);
        Assert.True(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bar_left_hidden_still_comes_back_for_a_blow_and_goes_after_any_refresh_showed_it()
    {
        var unit = FriendlyUnit();
        var bar = HealthBar.Of(unit)!;
        var shown = new List<bool>();
        // Each call records whether the bar was visible after the unit's own refresh. The fifth
        // entry is added by hand, since the giant's form is a different call.
        void Refresh() { HealthBar.UpdateFor(unit); shown.Add(bar.SceneObject.ActiveSelf); }

        Refresh();                                    // full health
        unit.health = 40f;
        unit.lastHealthChange = Time.time;
        Refresh();                                    // hurt
        unit.lastHealthChange = Time.time - unit.healthBarShowTimeAfterChange;
        Refresh();                                    // its time is up
        // A second refresh after the time is up must leave the bar hidden and not switch it back
        // on.
        Refresh();
        HealthBar.UpdateFor(unit, bar, hideAfterChange: false);
        shown.Add(bar.SceneObject.ActiveSelf);        // the giant's form shows it
        Refresh();                                    // and the unit's own takes it down again
        unit.lastHealthChange = Time.time;
        Refresh();
        Assert.Equal(new[] { false, true, false, false, true, false, true }, shown);
    }

    [Theory]
    [InlineData(Unit.Type.ZUZUDIVARE)]
    [InlineData(Unit.Type.MINER)]
    [InlineData(Unit.Type.ARCHER)]
    [InlineData(Unit.Type.GIANT)]
    public void A_killed_unit_takes_its_bar_down_with_it(Unit.Type kind)
    {
        StartWithAllButtons();
        var unit = Friendly.BuildUnit(kind, true)!;
        Step();
        unit.health = unit.maxHealth / 2f;
        unit.lastHealthChange = Time.time;
        // No refresh is called by hand here: the running battle has to show the bar by itself.
        Step();
        var bar = HealthBar.Of(unit)!;
        Assert.True(bar.SceneObject.ActiveSelf);

        unit.Kill(false, 1, false);
        RunSeconds(1);
        // ActiveInHierarchy is checked because the bar may vanish through its own switch or
        // through a parent being switched off; both count.
        Assert.False(bar.SceneObject.ActiveInHierarchy); // a body lying on the field shows no bar
    }

    [Fact]
    public void A_share_is_a_float_division_and_no_maximum_gives_none()
    {
        // Both arguments are whole numbers, so an integer division would give 0 instead of 0.5.
        Assert.Equal(0.5f, HealthBar.Share(1, 2));
        // A plain float division by zero would give infinity; a maximum of 0 must yield an empty
        // bar.
        Assert.Equal(0f, HealthBar.Share(10, 0));
    }

    public static TheoryData<bool, bool, bool, StatusSprite?> StatusCases => new()
    {
        // slowed, burnt, poisoned -> icon
        { false, false, false, null },
        { false, false, true, StatusSprite.Poison },
        { false, true, true, StatusSprite.Burn },
        { true, true, false, StatusSprite.Slow },
        { true, true, true, StatusSprite.Slow },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void The_status_icon_prefers_slow_then_burn_then_poison(bool slowed, bool burnt, bool poisoned, StatusSprite? icon)
    {
        StartBattle();
        // This bar comes straight from the template and belongs to no unit, so the status is set
        // only by the call below.
        var bar = SceneObject.Instantiate(Templates.Get(HealthBar.TEMPLATE)!).GetComponent<HealthBar>()!;
        Step();
        Assert.False(bar.statusIndicator!.SceneObject.ActiveSelf);
        bar.UpdateStatus(slowed, burnt, poisoned);
        Assert.Equal(icon != null, bar.statusIndicator.SceneObject.ActiveSelf);
        // The sprite is compared only when an icon is expected, as a hidden indicator may hold any
        // picture.
        if (icon != null) Assert.Equal(icon, bar.statusIndicator.sprite);
    }

    [Fact]
    public void A_bar_that_comes_back_shows_the_status_and_colour_of_that_moment()
    {
        var unit = FriendlyUnit();
        var bar = HealthBar.CreateFor(unit)!;
        var icon = bar.statusIndicator!.SceneObject;

        // Changes while the bar is hidden (full health).
        unit.hasBeenSlowed = true;
        unit.healthBarIsGood = false;
        HealthBar.UpdateFor(unit);
        Assert.False(bar.SceneObject.ActiveSelf);

        unit.health = unit.maxHealth / 2f;
        unit.lastHealthChange = Time.time;
        // This refresh both shows the bar and must carry over the slow and the colour that changed
        // while it was hidden.
        HealthBar.UpdateFor(unit);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.True(icon.ActiveSelf);
        Assert.Equal(StatusSprite.Slow, bar.statusIndicator.sprite);
        Assert.Equal(bar.badColor, bar.bar!.color);

        // Hidden again, cured and recoloured, then hurt once more.
        unit.health = unit.maxHealth;
        // Full health hides the bar even though the last change is still recent.
        HealthBar.UpdateFor(unit);
        unit.hasBeenSlowed = false;
        unit.healthBarIsGood = true;
        HealthBar.UpdateFor(unit);
        unit.health = unit.maxHealth / 2f;
        // The change time is not renewed: no frame has run since it was set, so it still counts as
        // fresh.
        HealthBar.UpdateFor(unit);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(bar.goodColor, bar.bar.color);
    }

    [Fact]
    public void A_statue_bar_never_rises_into_the_hud_or_behind_the_spell_cards()
    {
        ShopData.Load();
        // One of each shop item is given before the battle starts, to fill the row of spell cards
        // that limits the bar's height.
        foreach (var item in ShopData.shopOrder) ShopData.GiveItem(item, 1, false);
        StartBattle();
        var statue = Battle.friendlyStatue!;
        var cam = Camera.main!;
        // HUD and card rectangles are in screen units and the bar is in world units, so edges are
        // converted before they are compared.
        float WorldY(float screenY) => cam.ScreenToWorldPoint(new Vector2(0, screenY)).Y;
        float hudBottom = WorldY(Hud.boundary!.ScreenRect.YMin);
        var cards = Hud.inventoryHud!.GetComponentsInChildren<InventoryCard>().Where(c => c.IsActiveAndEnabled).ToList();
        Assert.True(cards.Count >= 5, "the row should be full of cards");
        float cardsBottom = WorldY(cards.Min(c => c.SceneObject.GetComponent<RectTransform>()!.ScreenRect.YMin));
        // The cards must reach lower than the HUD's edge, or the test would not show that they are
        // the tighter limit.
        Assert.True(cardsBottom < hudBottom);

        // A height 3 above the HUD's lower edge is plainly too high, so the bar has to be pushed
        // down below the cards.
        var bar = HealthBar.CreateForStatue(statue, hudBottom + 3f)!;
        // The top edge is the centre plus half the bar's height, brought to world size by its
        // scale.
        float top = bar.Transform.Position.Y + bar.bar!.size.Y * 0.5f * bar.Transform.LossyScale.Y;
        Assert.True(top < cardsBottom, $"the bar's top {top} is behind the cards, which end at {cardsBottom}");
        Assert.False(bar.SceneObject.ActiveSelf);

        var low = new SceneObject("Post").AddComponent<Statue>(); // no bar of its own yet
        // A height with enough room is not pushed down; it only gets the usual lift of 0.65.
        var lowBar = HealthBar.CreateForStatue(low, cardsBottom - 2f)!;
        Assert.Equal(cardsBottom - 2f + 0.65f, lowBar.Transform.Position.Y, 3);
    }

    // Damage numbers.

    HealthTick TakeTick()
    {
        var t = AssetCache.GetEffect("HealthTick").GetComponent<HealthTick>()!;
        return t;
    }

    /// <summary>
    /// Poison and healing share the same green, so the plus sign is what tells them apart. Type 9
    /// matches none of the others and falls back to black with the text unchanged.
    /// </summary>
    public static TheoryData<int, string, string> ColourCases => new()
    {
        // display type, expected colour, text for a message "12"
        { (int)HealthTick.DisplayType.NORMAL, "#ff0000", "12" },
        { (int)HealthTick.DisplayType.FIRE, "#ffa500", "12" },
        { (int)HealthTick.DisplayType.POISON, "#00ff00", "12" },
        { (int)HealthTick.DisplayType.CRIT, "#ffeb04", "12" },
        { (int)HealthTick.DisplayType.HEALING, "#00ff00", "+12" },
        { 9, "#000000", "12" },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void A_number_takes_the_colour_and_text_of_its_display_type(int type, string colour, string text)
    {
        StartBattle();
        var tick = TakeTick();
        tick.init(1, new Vector3(3f, -3f, -3f), "12", type, false, 0.1f);
        Assert.Equal(Color.Hex(colour), tick.text!.Color);
        Assert.Equal(text, tick.text.Text);
        Assert.All(tick.shadowTexts, s => Assert.Equal(text, s.Text));
        Assert.NotEmpty(tick.shadowTexts);
        // A shadow in the text's own colour would not stand out from it.
        Assert.All(tick.shadowTexts, s => Assert.NotEqual(tick.text.Color, s.Color));
        Assert.Equal(-8f, tick.Transform.Position.Z, 4);
    }

    [Fact]
    public void Damage_falls_back_healing_keeps_rising_and_both_fade_and_return_to_the_pool()
    {
        StartBattle();
        var hit = TakeTick();
        hit.init(1, new Vector3(3f, -3f, -3f), "5", HealthTick.DisplayType.POISON, false, 0.1f);
        var heal = TakeTick();
        Assert.NotSame(hit, heal);
        heal.init(-1, new Vector3(3f, -3f, -3f), "5", HealthTick.DisplayType.HEALING, false, 0.1f);
        // The sign of the first argument sets the sideways direction: 1 drifts right and -1 drifts
        // left.
        Assert.True(hit.velocity.X >= 0 && heal.velocity.X <= 0); // toward the blow

        RunSeconds(0.5);
        Assert.True(hit.velocity.Y < heal.velocity.Y);
        Assert.True(heal.velocity.Y > 0);
        Assert.True(heal.Transform.Position.Y > -3f);
        // The checks follow one life: at 0.5 seconds the number is moving, at 0.65 it has begun to
        // fade and at 0.85 it is gone.
        RunSeconds(0.15);
        Assert.True(hit.text!.Color.A < 255);

        RunSeconds(0.2);
        Assert.False(hit.SceneObject.ActiveSelf);
        Assert.False(heal.SceneObject.ActiveSelf);
        // Given back: the pool hands the same objects out again, with the shadows' colour restored.
        var again = new[] { TakeTick(), TakeTick() };
        // Contains is used because the order in which the pool hands objects out does not matter
        // here.
        Assert.Contains(hit, again);
        Assert.Contains(heal, again);
        // Starting a used number again must undo its fade; otherwise it would reappear nearly
        // transparent.
        hit.init(1, Vector3.Zero, "7", 0, false, 0f);
        Assert.Equal(HealthTick.Red, hit.text.Color);
        Assert.All(hit.shadowTexts, s => Assert.True(s.Color.A > 200));
    }

    /// <summary>
    /// With equal amount and share, a critical hit is five points larger: 55 against 50.
    /// </summary>
    public static TheoryData<int, bool, float, int> SizeCases => new()
    {
        // amount, critical, share -> font size
        { 30, false, 0.6f, 50 },
        { 30, true, 0.6f, 55 },
        { 150, false, 0.25f, 34 }, // 25 + 15 x 0.5 = 32.5, plus 150 / 75 = 2, truncated
        { 10, false, 0f, 0 },      // no share: the template's own size
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void The_grouped_form_sizes_the_number_by_its_share(int amount, bool crit, float share, int size)
    {
        StartBattle();
        var tick = TakeTick();
        tick.init(1, Vector3.Zero, amount, HealthTick.DisplayType.NORMAL, crit, share);
        Assert.Equal(size, tick.fontSize);
        // A size of 0 means that no size was worked out from the share, so there is no world size
        // or style to check.
        if (size > 0)
        {
            Assert.Equal(size * HealthTick.WORLD_PER_FONT_POINT, tick.text!.Size, 4);
            Assert.Equal(crit ? HealthTick.FontStyle.Bold : HealthTick.FontStyle.Italic, tick.appliedStyle);
        }
    }

    /// <summary>
    /// 999 and 1234 lie on either side of the first thousands separator.
    /// </summary>
    [Theory]
    [InlineData(1234, "1,234")]
    [InlineData(0, "")]
    [InlineData(999, "999")]
    public void Amounts_are_grouped_by_thousands_and_zero_shows_nothing(int amount, string text) =>
        Assert.Equal(text, HealthTick.Grouped(amount));
}
