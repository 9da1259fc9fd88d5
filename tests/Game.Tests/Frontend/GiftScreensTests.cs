using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The advertising facade with a rewarded video that reports what the test says.</summary>
public sealed class VideoAds : MyAPI.Advertisements
{
    public bool watched;
    public int shown;

    public override void ShowRewardedVideo(Action<bool>? callback)
    {
        shown++;
        callback?.Invoke(watched);
    }
}

/// <summary>For stories on the main menu: today's daily gift already taken, so its panel does not open over the menu.</summary>
public static class DailyGiftTaken
{
    /// <summary>Today by the device clock the test has set (a fixed day unless <paramref name="keepClock"/>).</summary>
    public static void Today(bool keepClock = false)
    {
        if (!keepClock) DeviceClock.Now = () => new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Local);
        DataDailyGift.CheckToday();
        DataDailyGift.Taken();
    }
}

public class GiftScreensTests : GameTest
{
    DateTime now = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Local);
    SceneObject? menu;

    public GiftScreensTests()
    {
        DeviceClock.Now = () => now;
        ShopData.Load();
    }

    [Theory]
    [InlineData("Gifts/Gems", 50, "Kind")]
    [InlineData("Gifts/Chest", 2, "Chest")]
    [InlineData("Items/Chest", 1, "Chest")]
    [InlineData("Items/Rage", 3, "Item")]
    [InlineData("Gifts/Nothing", 0, "")]
    [InlineData("NoSuchPicture", 7, "")]
    public void A_reward_cell_shows_the_count_and_the_one_drawing_of_its_picture(string icon, int value, string shown)
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var cell = DailyGiftBuilder.RewardCell(canvas, "Cell", Ui.Center, default);
        cell.Init("Gifts/Gems", 1);
        cell.Init(icon, value);

        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), cell.txtValue!.Text);
        var active = cell.imgValue!.SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(shown.Length == 0 ? [] : [shown], active);
        if (shown == "Item") Assert.Equal(ShopData.Item.ZUZUDIVARE_RAGE, cell.imgValue.SceneObject.GetComponentInChildren<SpellIcon>()!.item);
    }

    /// <summary>The main menu starting: a fresh panel activated as the menu does, after a restart of the game.</summary>
    UIDailyGift MenuStarts(bool restart = true)
    {
        if (menu != null) SceneObject.Destroy(menu);
        Step();
        if (restart)
        {
            RestartStores();
            DeviceClock.Now = () => now;
            ShopData.Load();
        }
        var panel = DailyGiftBuilder.Build();
        menu = panel.SceneObject.Parent!;
        Step();
        return panel;
    }

    /// <summary>Each day's cell: O offered (its take button up), T taken, - neither.</summary>
    static string Ladder(UIDailyGift panel) => string.Concat(panel.content!.Children.Where(c => c.ActiveSelf)
        .Select(c => c.GetComponent<UIDailyGiftCell>()!)
        .Select(c => c.btnClaim!.SceneObject.ActiveSelf ? 'O' : c.claimed!.ActiveSelf ? 'T' : '-'));

    static UIDailyGiftCell Offered(UIDailyGift panel) =>
        panel.content!.Children.Select(c => c.GetComponent<UIDailyGiftCell>()!).Single(c => c.SceneObject.ActiveSelf && c.btnClaim!.SceneObject.ActiveSelf);

    void CloseAll(UIDailyGift panel)
    {
        if (panel.uiReward!.SceneObject.ActiveSelf) panel.uiReward.OnClickClose();
        RunSeconds(0.5);
        panel.OnClickClose();
        RunSeconds(0.5);
    }

    [Fact]
    public void The_ladder_over_days_one_and_two_and_a_gift_left_untaken()
    {
        // Day 1, first launch: the panel opens by itself with day 1 offered.
        var panel = MenuStarts();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("O------", Ladder(panel));
        Offered(panel).Take();
        Assert.Equal(20, ShopData.gems);
        Assert.False(DataDailyGift.IsClaimed);
        Assert.Equal("T------", Ladder(panel));
        Assert.True(panel.uiReward!.SceneObject.ActiveSelf);
        Assert.Equal("20", panel.uiReward.txtCount!.Text);
        CloseAll(panel);
        Assert.False(panel.SceneObject.ActiveSelf);

        // Later the same day: nothing offered, the panel closes itself; the button still opens it.
        now = now.AddHours(6);
        panel = MenuStarts();
        Assert.False(panel.SceneObject.ActiveSelf);
        panel.Show();
        Step();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("T------", Ladder(panel));
        CloseAll(panel);

        // Day 2: the item gift of day 2 is offered; closed without taking it.
        now = now.AddDays(1);
        panel = MenuStarts();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("TO-----", Ladder(panel));
        CloseAll(panel);

        // Day 3 after the missed day: the untaken gift of day 2 waits, the ladder does not move past it.
        now = now.AddDays(1);
        panel = MenuStarts();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("TO-----", Ladder(panel));
        int rush = ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH);
        Offered(panel).Take();
        Assert.Equal(rush + 1, ShopData.GetNumberOfItemInInventory(ShopData.Item.MINER_GOLD_RUSH));
        Assert.Equal(20, ShopData.gems);
        CloseAll(panel);

        // The next day goes on to day 3; the taken day-2 gift is not offered twice.
        now = now.AddDays(1);
        panel = MenuStarts();
        Assert.Equal("TTO----", Ladder(panel));
    }

    [Fact]
    public void The_next_gift_comes_at_local_midnight_and_not_a_moment_before()
    {
        now = new DateTime(2026, 3, 1, 23, 59, 58, DateTimeKind.Local);
        var panel = MenuStarts();
        Offered(panel).Take();
        CloseAll(panel);

        now = new DateTime(2026, 3, 1, 23, 59, 59, 900, DateTimeKind.Local);
        Assert.False(MenuStarts().SceneObject.ActiveSelf);
        now = new DateTime(2026, 3, 2, 0, 0, 0, DateTimeKind.Local);
        panel = MenuStarts();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("TO-----", Ladder(panel));
        // What the panel read and wrote is the store's ISO day.
        Assert.Equal("2026-03-02", Prefs.GetString(DataDailyGift.KeyCurrentDayString));
    }

    [Theory]
    [InlineData(true, 40, false)]
    [InlineData(false, 20, true)]
    public void Watching_the_video_doubles_the_gift_and_a_failed_one_leaves_it(bool watched, int gems, bool popupStays)
    {
        var ads = new SceneObject("Advertisements").AddComponent<VideoAds>();
        ads.watched = watched;
        var panel = MenuStarts(restart: false);
        // The video plays over the panel.
        Assert.True(panel.SceneObject.GetComponentInParent<Canvas>()!.SortingOrder < AdScreen.SortingOrder);
        Offered(panel).Take();
        var popup = panel.uiReward!;
        RunSeconds(0.5);

        popup.OnClickX2();
        RunSeconds(0.5);
        Assert.Equal(1, ads.shown);
        Assert.Equal(gems, ShopData.gems);
        Assert.Equal(popupStays, popup.SceneObject.ActiveSelf);

        // A failed video can be tried again; a doubled gift is never doubled twice.
        ads.watched = true;
        popup.OnClickX2();
        RunSeconds(0.5);
        Assert.Equal(40, ShopData.gems);
        Assert.False(popup.SceneObject.ActiveSelf);
        RestartStores();
        ShopData.Load();
        Assert.Equal(40, ShopData.gems);
    }

    [Fact]
    public void Without_an_advertising_facade_the_doubling_does_nothing()
    {
        var panel = MenuStarts(restart: false);
        Offered(panel).Take();
        panel.uiReward!.OnClickX2();
        RunSeconds(0.5);
        Assert.Equal(20, ShopData.gems);
        Assert.True(panel.uiReward.SceneObject.ActiveSelf);
    }
}
