/*
 * Checks GiftDatabase, which grants gifts and finds their pictures, and DataDailyGift, which
 * decides whether a gift is offered today and which calendar day it belongs to. CheckToday opens
 * the offer on a new date, OfferedRow gives its row and Taken closes it, so the ladder moves on
 * only after a gift was taken. The device clock returns the now field, and a test changes it to
 * reach another day. The last test follows a GiftItem from drawing its picture to fading it out.
 */
using System.Globalization;
using Ironvale.Engine;
using static Ironvale.Game.Tests.Progress.ProgressFixtures;

namespace Ironvale.Game.Tests.Progress;

public class GiftsTests : GameTest
{
    DateTime now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Local);

    public GiftsTests()
    {
        DeviceClock.Now = () => now;
    }

    /// <summary>
    /// GEM adds the amount in gems with a single effect, Piece adds that many loot boxes with an
    /// effect for each, and the other kinds leave both counts at 0.
    /// </summary>
    [Theory]
    [InlineData(GiftType.COIN, 500, 0, 0, 0)]
    [InlineData(GiftType.GEM, 50, 50, 0, 1)]
    [InlineData(GiftType.Piece, 2, 0, 2, 0)]
    [InlineData(GiftType.Item, 3, 0, 0, 0)]
    [InlineData(GiftType.NONE, 3, 0, 0, 0)]
    public void Claim_grants_through_the_league_class(GiftType type, int amount, int gems, int boxes, int gemEffects)
    {
        int gemFx = 0, itemFx = 0;
        RewardEffects.StartGemReward = (_, _, _) => gemFx++;
        RewardEffects.StartItemReward = (_, _, _) => itemFx++;
        ShopData.Load();

        GiftDatabase.Claim(type, amount);

        Assert.Equal((gems, boxes), (ShopData.gems, ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX)));
        Assert.Equal((gemEffects, boxes), (gemFx, itemFx));
        Assert.Equal(gems > 0 ? [Event("Gems", "{\"increment\":50}")] : [], Events("Gems"));
    }

    [Fact]
    public void Pictures_are_found_by_kind_by_case_sensitive_name_and_by_item()
    {
        var db = Resources.Load<GiftDatabase>("GiftDatabase")!;
        Assert.Equal("Gifts/Chest", db.GetGift(GiftType.Piece)?.getGiftSprite);
        Assert.Equal("Gifts/Chest", db.GetGift("Piece")?.getGiftSprite);
        Assert.Null(db.GetGift("piece"));
        Assert.Equal("Items/Rage", db.GetGift(ShopData.Item.ZUZUDIVARE_RAGE)?.getGiftSprite);
        // An item added to the enum needs a picture in the database, or this loop fails.
        foreach (var item in Enum.GetValues<ShopData.Item>()) Assert.NotNull(db.GetGift(item));
    }

    [Fact]
    public void Nothing_stored_reads_as_no_gift_pending_day_zero_and_no_date()
    {
        Assert.Equal((false, 0, ""), (DataDailyGift.IsClaimed, DataDailyGift.currentDay, DataDailyGift.currentDayString));
    }

    [Fact]
    public void The_ladder_offers_a_gift_a_day_and_an_untaken_one_waits_instead_of_locking_the_ladder()
    {
        var calendar = Resources.Load<DataDailyGift>("DataDailyGift")!;
        Assert.True(DataDailyGift.CheckToday()); // first launch
        Assert.Equal(1, calendar.OfferedRow()!.day);
        DataDailyGift.Taken();
        Assert.False(DataDailyGift.CheckToday()); // later the same day

        now = now.AddDays(1);
        Assert.True(DataDailyGift.CheckToday());
        Assert.Equal(2, calendar.OfferedRow()!.day);
        // not taken: still offered that day and the days after, and the ladder waits on day 2
        Assert.True(DataDailyGift.CheckToday());
        // Four days after the first gift the ladder is still on day 2: it climbs one row per gift
        // taken, not per day passed.
        now = now.AddDays(3);
        Assert.True(DataDailyGift.CheckToday());
        Assert.Equal(2, calendar.OfferedRow()!.day);

        DataDailyGift.Taken();
        RestartStores();
        DeviceClock.Now = () => now;
        Assert.False(DataDailyGift.CheckToday());
        // Day 2 was taken late, but that still uses up the date, also across a restart, so day 3
        // comes only on the next one.
        now = now.AddDays(1);
        Assert.True(DataDailyGift.CheckToday());
        Assert.Equal(3, calendar.OfferedRow()!.day);
    }

    [Fact]
    public void The_day_key_is_an_iso_date_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so a clone takes the changed patterns. Under it
            // a plain short date would read 01.03.26, which the stored key must not do.
            var local = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            local.DateTimeFormat.ShortDatePattern = "dd.MM.yy";
            local.DateTimeFormat.DateSeparator = ".";
            CultureInfo.CurrentCulture = local;
            DataDailyGift.CheckToday();
            Assert.Equal("2026-03-01", Prefs.GetString("CurrentDayStringDataDailyGift"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_calendar_numbers_its_days_from_one_and_gives_only_what_the_gift_panel_can_grant()
    {
        var days = Resources.Load<DataDailyGift>("DataDailyGift")!.dailyGifts;
        // Day numbers must run from 1 to the row count without gaps or repeats, as the ladder
        // offers them one after the other.
        Assert.Equal(Enumerable.Range(1, days.Count), days.Select(d => d.day));
        Assert.All(days, d => Assert.True(d.dataGiftInfo.type is GiftType.GEM or GiftType.Item && d.dataGiftInfo.value > 0));
    }

    [Fact]
    public void A_gift_widget_draws_its_picture_in_its_image_and_fades_it_out_when_taken()
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var view = Ui.Panel(canvas, "View", Ui.Center, new System.Numerics.Vector2(160, 160), default, Ui.PanelLightColor);
        var item = canvas.AddComponent<GiftItem>();
        item.giftView = view;
        item.giftNum = Ui.Label(canvas, "Amount", "", 40, Ui.TextLight, Ui.Center, new System.Numerics.Vector2(160, 50));
        var db = Resources.Load<GiftDatabase>("GiftDatabase")!;

        item.Init(GiftType.GEM, db.GetGift(GiftType.GEM), 50);
        var picture = Assert.Single(view.SceneObject.GetComponentsInChildren<GiftPicture>(true));
        Assert.Equal(("Gifts/Gems", "50"), (picture.Sprite, item.giftNum.Text));
        var gem = Assert.Single(picture.SceneObject.GetComponentsInChildren<GiftKindIcon>());
        Assert.Equal(GiftType.GEM, gem.kind);

        // Shown again with another gift: the same picture, now a chest.
        item.Init(GiftType.Piece, db.GetGift(GiftType.Piece), 2);
        // The picture object is reused and only the icon inside it is replaced, so repeated Init
        // calls don't pile up pictures.
        Assert.Same(picture, Assert.Single(view.SceneObject.GetComponentsInChildren<GiftPicture>(true)));
        Assert.Single(picture.SceneObject.GetComponentsInChildren<ChestIcon>());
        Assert.Empty(picture.SceneObject.GetComponentsInChildren<GiftKindIcon>());

        // Taken while the game is paused: picture and image fade out together on real time.
        Time.timeScale = 0f;
        item.DoGetAnim();
        // The fade has to be over within 1.05 seconds. Picture and view need separate checks,
        // because one fades by its CanvasGroup and the other by the alpha of its color.
        RunSeconds(1.05);
        Assert.Equal(0f, picture.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0, view.Color.A);
    }
}
