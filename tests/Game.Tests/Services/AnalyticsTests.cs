/*
 * Checks what a reported event becomes on its way out, and how a loaded scene is named in the log.
 * BrakmorAnalytics.ReportEvent passes an event to the analytics service and, for some forms of the
 * call, also to the advertising facade, which renames it and drops it until its own analytics has
 * started. The scene logger keeps one instance and logs a battle by its save slot.
 */
using Ironvale.Services.Analytics;

namespace Ironvale.Game.Tests.Services;

public class AnalyticsTests : GameTest
{
    /// <summary>
    /// For the facade, spaces become underscores and the increment is appended: "Purchase Gems"
    /// with 500 gives "Purchase_Gems_500". A null in the last column means that the facade gets
    /// nothing.
    /// </summary>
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
        // Each branch takes another overload. The dictionary form reaches the service only, and
        // the cast is there to select it, since a bare null does not tell the overloads apart.
        if (increment is int n) BrakmorAnalytics.ReportEvent(name, null, n);
        else if (name == "Award Stars") BrakmorAnalytics.ReportEvent(name, (IDictionary<string, object>?)null, null);
        else BrakmorAnalytics.ReportEvent(name);

        // What the facade logs also lands in the service's list, after the first line and without
        // parameters.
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
        // The start flag is left unset here, so the single recorded line is the service's own and
        // no renamed one follows.
        BrakmorAnalytics.ReportEvent("Gems", null, 5);
        Assert.Empty(ads.loggedEvents);
        Assert.Single(AnalyticsService.Instance.Recent);
    }
}

public class SceneLoggerTests : GameTest
{
    [Theory]
    [InlineData("Map", -1, "Map")]
    [InlineData("Game", 1, "Game Campaign")]
    [InlineData("Game", CampaignData.ENDLESS_DEADS_SAVE_SLOT, "Game Endless Deads")]
    [InlineData("Game", CampaignData.TOURNAMENT_SAVE_SLOT, "Game Tournament")]
    public void The_battle_is_logged_by_its_mode(string scene, int slot, string logged)
    {
        // -1 marks a scene whose name does not depend on the slot, so the slot is left as it is.
        if (slot >= 0) CampaignData.saveSlotIndex = slot;
        Assert.Equal(logged, GoogleAnalyticsBrakmor.LevelName(scene));
    }

    [Fact]
    public void One_logger_lives_and_logs_each_loaded_scene()
    {
        // Registered only when absent, so that running the test again in the same process does not
        // register the name twice.
        if (!Ironvale.Engine.SceneManager.Registry.Has("LoggerTestScene")) Ironvale.Engine.SceneManager.Register("LoggerTestScene", () => { });
        var lines = new List<string>();
        using var capture = Ironvale.Engine.Debug.Capture(lines.Add);
        var first = new Ironvale.Engine.SceneObject("Logger").AddComponent<GoogleAnalyticsBrakmor>();
        var second = new Ironvale.Engine.SceneObject("Logger2").AddComponent<GoogleAnalyticsBrakmor>();
        Step();
        // The later logger removes its own object. If both lived, the scene load below would be
        // logged twice.
        Assert.True(second.SceneObject.IsDestroyed);
        World.LoadScene("LoggerTestScene");
        Step();
        Assert.Single(lines, l => l.Contains("Level loaded: LoggerTestScene", StringComparison.Ordinal));
        Assert.Same(first, GoogleAnalyticsBrakmor.instance);
    }
}
