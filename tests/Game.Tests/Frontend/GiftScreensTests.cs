using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

public class GiftScreensTests : GameTest
{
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
}
