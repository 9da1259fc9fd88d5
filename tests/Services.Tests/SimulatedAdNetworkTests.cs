/*
 * Drives SimulatedAdNetwork with a hand-moved clock and a fixed random draw, so that a load's
 * delay and outcome can be worked out beforehand. Network passes both in as delegates, RunTo moves
 * the now field and calls Update, and the tests watch the unit's events. Screen collects each
 * AdShowing so that a test can end the advertisement itself.
 */
using Ironvale.Services.Ads;

namespace Ironvale.Services.Tests;

public sealed class SimulatedAdNetworkTests
{
    sealed class Screen : IAdScreen
    {
        public readonly List<AdShowing> Shown = new();
        public void Show(AdShowing showing) => Shown.Add(showing);
        public void ShowBanner(AdBanner banner) { }
        public void HideBanner(AdBanner banner) { }
    }

    double now;

    SimulatedAdNetwork Network(double random = 0.5, Screen? screen = null) =>
        new(new AdNetworkProfile { Name = "n", StartSeconds = 0.5, MinLoadSeconds = 1, MaxLoadSeconds = 3, FailChance = 0.1, NoFillChance = 0.2 }, () => now, () => random, screen);

    void RunTo(SimulatedAdNetwork n, double t)
    {
        // Adding 0.05 repeatedly drifts, so the time is set to exactly t before the last update.
        for (; now < t; now += 0.05) n.Update();
        now = t;
        n.Update();
    }

    /// <summary>
    /// The chances stack: 0.05 is under 0.1 and fails, 0.25 is under 0.1 + 0.2 and finds nothing,
    /// and 0.5 fills.
    /// </summary>
    [Theory]
    [InlineData(0.05, "Network error")]
    [InlineData(0.25, "No fill")]
    [InlineData(0.5, null)]
    public void A_load_takes_its_delay_and_then_fills_finds_nothing_or_fails_by_chance(double draw, string? failure)
    {
        var n = Network(draw);
        n.Start("app");
        var unit = n.CreateUnit(AdFormat.Interstitial, "i");
        unit.Load();
        Assert.False(n.Started); // loads wait for the start
        RunTo(n, 0.5);
        string? failed = null;
        bool loaded = false;
        unit.FailedToLoad += m => failed = m;
        unit.Loaded += () => loaded = true;
        unit.Load();
        // The delay is 1 + (3 - 1) × draw after the start at 0.5. A draw of 0.25 is due at 2.0, so
        // it is checked at 1.94 and 2.01.
        RunTo(n, 0.5 + 1 + 2 * draw - 0.06);
        Assert.False(loaded || failed != null);
        RunTo(n, 0.5 + 1 + 2 * draw + 0.01);
        Assert.Equal(failure, failed);
        Assert.Equal(failure == null, loaded && unit.IsLoaded);
    }

    [Fact]
    public void A_shown_advertisement_reports_its_end_once_and_a_reward_only_when_it_ran_out()
    {
        var screen = new Screen();
        var n = Network(0.5, screen);
        n.Start("app");
        RunTo(n, 1);
        var unit = n.CreateUnit(AdFormat.Rewarded, "r");
        var events = new List<string>();
        unit.Opened += () => events.Add("opened");
        unit.Rewarded += () => events.Add("rewarded");
        unit.Finished += r => events.Add(r.ToString());
        unit.Closed += () => events.Add("closed");
        unit.Show();
        Assert.Equal(["Failed"], events); // nothing loaded
        unit.Load();
        RunTo(n, 4);
        unit.Show();
        var ad = Assert.Single(screen.Shown);
        ad.Close();
        ad.Close();
        // The first Close settled the outcome as Skipped, so this late Finish must not add a
        // reward.
        ad.Finish();
        Assert.Equal(["Failed", "opened", "Skipped", "closed"], events);
        Assert.False(unit.IsLoaded);
    }
}
