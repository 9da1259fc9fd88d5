/*
 * Exercises the promotion of other games, from the downloaded sheet to the tile on screen. The
 * constructor replaces both of CrossManager's downloads with local answers, so a test sets the
 * sheet, starts the manager and lets the engine clock run until the list is loaded. Rows are
 * parsed, installed apps are taken out, and tiles go through what is left, with their icons
 * cached. The last test covers a separate banner that depends on the campaign level.
 */
using Ironvale.Engine;
using Ironvale.Server.FrontDoor;
using Ironvale.Services;
using Tessaro;

namespace Ironvale.Game.Tests.Services;

public class CrossPromotionTests : GameTest
{
    readonly ServiceCallbackQueue queue = new();
    readonly Action pump;
    readonly List<string> iconRequests = new();
    string sheet = "";

    const string Header = "Name,Store link,Icon,Enabled,Full link\r\n";

    public CrossPromotionTests()
    {
        Context.Queue = queue;
        // Kept in a field because Dispose must hand the same delegate to RemovePump; a second
        // lambda with the same body would not match it.
        pump = () => queue.Pump();
        MainThread.AddPump(pump);
        // Reads the field when the download happens, so a test may fill the sheet after
        // construction but has to do so before the manager loads it.
        CrossManager.DownloadText = (_, _) => Task.FromResult(sheet);
        CrossManager.DownloadBytes = (link, _) =>
        {
            // Every request is noted, failed ones too, which lets a test tell a cached icon from a
            // second download.
            iconRequests.Add(link);
            return link.Contains("broken", StringComparison.Ordinal)
                ? Task.FromException<byte[]>(new HttpRequestException("404"))
                : Task.FromResult(Pictures.PromoIcon(Path.GetFileNameWithoutExtension(link)));
        };
    }

    public override void Dispose()
    {
        MainThread.RemovePump(pump);
        base.Dispose();
    }

    static string Row(string name, string enabled = "true", string? icon = null) =>
        name + ",market://details?id=com.ironvale." + name.ToLowerInvariant() + "," + (icon ?? "/web/promo/" + name.ToLowerInvariant()) + "," + enabled + ",\r\n";

    [Fact]
    public void The_sheet_keeps_enabled_rows_up_to_the_first_without_a_name()
    {
        var list = new MoregameInfors();
        // Quoted fields may hold commas and doubled quotes, and "TRUE" counts as enabled while
        // "yes" does not. A blank line is skipped, but a row of bare commas ends the list, so
        // AfterTheEnd is not read.
        CrossManager.AppendRows(list,
            Header +
            "\"Skyforge Rally, Turbo\",market://details?id=com.ironvale.skyforge,/web/promo/skyforge,TRUE,\r\n" +
            "\r\n" +
            "\"Cinder \"\"Tide\"\" Harbor\",market://details?id=com.ironvale.cinder,/web/promo/cinder.png?v=2,true,full\r\n" +
            Row("Retired", "yes") +
            Row("Short") +
            ",,,,\r\n" +
            Row("AfterTheEnd"), full: false);

        Assert.Equal(["Skyforge Rally, Turbo", "Cinder \"Tide\" Harbor", "Short"], list.Moregames.Select(m => m.GameName));
        // A link without ".png" gets it appended, while one that already contains it, even before
        // a query, stays unchanged.
        Assert.Equal("/web/promo/skyforge.png", list.Moregames[0].IconLink);
        Assert.Equal("/web/promo/cinder.png?v=2", list.Moregames[1].IconLink);
        Assert.Equal("full", list.Moregames[1].FullLink);
        Assert.Equal("com.ironvale.cinder", CrossManager.GetPackage(list.Moregames[1].GameLink!));
    }

    [Fact]
    public void The_packaged_sample_sheet_reads()
    {
        var list = new MoregameInfors();
        CrossManager.AppendRows(list, File.ReadAllText(Path.Combine(Resources.Root, "CrossPromotion", "sheet-0.csv")), full: false);
        Assert.Contains(list.Moregames, m => m.GameName == "Skyforge Rally, Turbo Edition");
        Assert.DoesNotContain(list.Moregames, m => m.GameName!.Contains("retired", StringComparison.Ordinal));
        Assert.All(list.Moregames, m => Assert.Contains(".png", m.IconLink!));
    }

    CrossManager StartManager()
    {
        var manager = new SceneObject("CrossManager").AddComponent<CrossManager>();
        // Runs the engine for just over four seconds, by which time the manager must have loaded
        // the sheet.
        RunSeconds(4.1);
        Assert.True(CrossManager.IsMoregameLoaded);
        return manager;
    }

    [Fact]
    public void Installed_apps_side_by_side_are_both_left_out_this_game_included()
    {
        // X and Y are neighbours in the sheet on purpose: removing entries while stepping forward
        // through the list would skip the second one.
        OsIntents.InstalledApps.Add("com.ironvale.x");
        OsIntents.InstalledApps.Add("com.ironvale.y");
        sheet = Header + Row("X") + Row("Y") + "Ironvale,market://details?id=" + AppInfo.identifier + ",/web/promo/ironvale,true,\r\n" + Row("Z");
        var manager = StartManager();
        Assert.Equal(["Z"], manager._moregameCanUse.Select(m => m.GameName));
    }

    [Fact]
    public void A_tile_shows_each_app_once_in_a_random_order_then_repeats_it_with_icons_from_the_cache()
    {
        sheet = Header + Row("X") + Row("Y") + Row("Z");
        StartManager();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var tile = MoregameItemUi.Build(canvas, Ui.Center, default);
        var shown = new List<string>();
        // Each round lasts a little over ten seconds, enough for the tile to move to its next app.
        // Six rounds over three apps make two full passes.
        for (int i = 0; i < 6; i++)
        {
            Step(2);
            shown.Add(tile.Infor!.GameName!);
            Assert.True(tile.face!.ActiveSelf);
            Assert.NotNull(tile.IconView!.Picture);
            Assert.Equal(tile.Infor.GameName, tile.nameLabel!.Text);
            RunSeconds(10);
        }
        Assert.Equal(3, shown.Take(3).Distinct().Count());
        // The order is random but drawn once: the second pass must repeat the first.
        Assert.Equal(shown.Take(3), shown.Skip(3));
        Assert.Equal(3, iconRequests.Count); // each icon downloaded once

        tile.OnClick();
        Assert.Equal("market://details?id=com.ironvale." + tile.Infor!.GameName!.ToLowerInvariant(), OsIntents.Raised[^1].Target);
        tile.OnClickClose();
        Assert.False(tile.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_sheet_or_an_icon_the_tile_shows_nothing()
    {
        // The word "broken" in the link makes the replaced download fail, so the list has an entry
        // but no picture for it.
        sheet = Header + Row("Broken", icon: "/web/promo/broken");
        StartManager();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var tile = MoregameItemUi.Build(canvas, Ui.Center, default);
        RunSeconds(1);
        Assert.False(tile.face!.ActiveSelf);
        Assert.False(tile.IsLoading); // ready for the next change
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_banner_shows_on_even_campaign_levels(int level, bool shown)
    {
        CampaignData.level = level;
        var banner = new SceneObject("Banner").AddComponent<OlvatharAd>();
        Step();
        Assert.Equal(shown, banner.SceneObject.ActiveSelf);
    }
}
