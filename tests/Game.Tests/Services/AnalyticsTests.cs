using Ironvale.Services.Analytics;

namespace Ironvale.Game.Tests.Services;

public class AnalyticsTests : GameTest
{
    [Theory]
    [InlineData("Award Stars", null, "{\"event\":\"Award Stars\",\"parameters\":null}", null)]
    [InlineData("Gems", 150, "{\"event\":\"Gems\",\"parameters\":{\"increment\":150}}", "Gems_150")]
    [InlineData("Purchase Gems", 500, "{\"event\":\"Purchase Gems\",\"parameters\":{\"increment\":500}}", "Purchase_Gems_500")]
    [InlineData("Open Merchandise Shop", null, "{\"event\":\"Open Merchandise Shop\",\"parameters\":null}", "Open_Merchandise_Shop")]
    [InlineData("", null, "{\"event\":\"\",\"parameters\":null}", null)]
    public void Events_reach_the_service_and_the_facade_under_their_names(string name, int? increment, string line, string? facade)
    {
        var ads = MyAPI.Advertisements.Ensure();
        ads.IsFirebaseInitSuccess = true; // the facade's analytics service has started
        if (increment is int n) BrakmorAnalytics.ReportEvent(name, null, n);
        else if (name == "Award Stars") BrakmorAnalytics.ReportEvent(name, (IDictionary<string, object>?)null, null);
        else BrakmorAnalytics.ReportEvent(name);

        Assert.Equal(facade == null ? [line] : [line, "{\"event\":\"" + facade + "\",\"parameters\":null}"], AnalyticsService.Instance.Recent);
        Assert.Equal(facade == null ? [] : [facade], ads.loggedEvents);
    }

    [Fact]
    public void A_null_name_sends_nothing_in_any_form()
    {
        var ads = MyAPI.Advertisements.Ensure();
        BrakmorAnalytics.ReportEvent(null);
        BrakmorAnalytics.ReportEvent(null, "g");
        BrakmorAnalytics.ReportEvent(null, "g", 3);
        BrakmorAnalytics.ReportEvent(null, new Dictionary<string, object>(), null);
        Assert.Empty(AnalyticsService.Instance.Recent);
        Assert.Empty(ads.loggedEvents);
    }

    [Fact]
    public void The_facade_drops_its_events_until_its_analytics_service_has_started()
    {
        var ads = MyAPI.Advertisements.Ensure();
        BrakmorAnalytics.ReportEvent("Gems", null, 5);
        Assert.Empty(ads.loggedEvents);
        Assert.Single(AnalyticsService.Instance.Recent);
    }
}
