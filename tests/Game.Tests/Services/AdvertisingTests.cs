// The real-time waits below only guard against a hang: the facade's start-up work runs on worker threads.
#pragma warning disable RS0030
#pragma warning disable CA2000 // each remote client disposes the handler it is given

using System.Net;
using System.Text;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Ads;
using Ironvale.Services.RemoteConfig;
using MyAPI;

namespace Ironvale.Game.Tests.Services;

/// <summary>The advertising facade over its three stand-in networks, on the engine's clock.</summary>
public class AdvertisingTests : GameTest
{
    static readonly TimeSpan Guard = Ironvale.Game.Tests.Online.OnlineFixture.HangGuard;
    protected readonly ServiceCallbackQueue Queue = new();

    /// <summary>
    /// Callbacks put on the queue by worker threads run only when it is pumped, and this pump ties
    /// that to the engine's main thread.
    /// </summary>
    protected AdvertisingTests() => MainThread.AddPump(() => Queue.Pump());

    /// <summary>Answers every remote-configuration request with the current body.</summary>
    protected sealed class RemoteHost(string body) : HttpMessageHandler
    {
        /// <summary>
        /// Volatile because a test replaces the body on its own thread while a request may read it
        /// on another.
        /// </summary>
        public volatile string Body = body;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Body, Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// Each value is JSON text in its own right, so a string must bring its quotes: bronze is
    /// passed as "\"bronze\"".
    /// </summary>
    protected static string Answer(string version, params (string key, string json)[] values) =>
        System.Text.Json.JsonSerializer.Serialize(new RemoteConfigAnswer { Version = version, Values = values.ToDictionary(v => v.key, v => v.json) });

    /// <summary>
    /// Installs the client for the facade to find, so call it before StartFacade; a facade started
    /// without it runs with the offline client.
    /// </summary>
    protected RemoteConfigClient Remote(RemoteHost host)
    {
        var client = new RemoteConfigClient(() => new Uri("http://services.test"), Queue, handler: host);
        RemoteConfigClient.Use(client);
        return client;
    }

    /// <summary>
    /// The order of the arguments becomes the order in which the facade tries the networks. Here
    /// lastTimeShowInterstitial is the interval of 20 seconds between interstitials, whereas the
    /// facade's field of the same name holds the time of the last one.
    /// </summary>
    public static AdSettings Record(params SupportedAdvertisers[] networks) => new()
    {
        lastTimeShowInterstitial = 20,
        advertiserSettings = networks.Select(n => new AdvertiserSettings(n)
        {
            useSDK = true,
            platformSettings = [new PlatformSettings { enabled = true, appId = "app", idBanner = "b", idInterstitial = "i", idRewarded = "r" }],
        }).ToList(),
    };

    /// <summary>Waits (on the real clock, only as a guard) for work of the facade's worker threads.</summary>
    protected static void Done(Task work) => Assert.True(work.Wait(Guard));

    protected static SimulatedAdNetwork Net(string name) => AdNetworks.Get(name);

    /// <summary>Every load of every network takes half a second and fills, unless a test says otherwise.</summary>
    protected static void Networks(AdLoadOutcome admob = AdLoadOutcome.Fill, AdLoadOutcome ironSource = AdLoadOutcome.Fill, AdLoadOutcome lumar = AdLoadOutcome.Fill)
    {
        // The networks are looked up by name and shared with the facade, so set their outcomes
        // before it starts to load.
        foreach (var (name, outcome) in new[] { (AdNetworks.Admob, admob), (AdNetworks.IronSource, ironSource), (AdNetworks.Lumar, lumar) })
        {
            Net(name).DefaultOutcome = outcome;
            Net(name).LoadSeconds = 0.5;
        }
    }

    /// <summary>The facade of a first scene, run until it has attached its networks.</summary>
    protected Advertisements StartFacade(AdSettings? packaged = null)
    {
        var ads = new SceneObject("Advertisements").AddComponent<Advertisements>();
        // The settings have to be in place before the first step, which starts the component.
        ads.adSettings = packaged ?? Record(SupportedAdvertisers.Admob, SupportedAdvertisers.IronSource, SupportedAdvertisers.Lumar);
        Step(1);
        // The worker tasks are waited for in real time before the engine clock moves on. Otherwise
        // simulated seconds could run past the facade's four-second wait before a remote answer
        // that is on its way had arrived.
        Done(Task.WhenAll(ads.StartupFetch, ads.FirebaseStartup));
        Assert.True(RunUntil(() => ads.isInit, 60 * 12));
        return ads;
    }

    protected static AdScreen Screen(Advertisements ads) => ads.Screen!;

    protected void PressBack()
    {
        // The key is down for a single step and then taken out again, so the screen sees one press
        // and not a held key.
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step(1);
        World.Input.Next.KeysDown.Remove(Key.Escape);
    }

}

/// <summary>
/// Which network serves an advertisement. The order comes from the settings record, either the
/// packaged one or one fetched remotely, and a network that fails or has nothing is passed over.
/// </summary>
public sealed class AdvertisingOrderTests : AdvertisingTests
{
    /// <summary>
    /// Failing and having nothing to show are treated alike: with Admob failing and IronSource
    /// empty, the third network, Lumar, is used. A null in the last column means that nothing is
    /// shown.
    /// </summary>
    [Theory]
    [InlineData("the first network has one", AdLoadOutcome.Fill, AdLoadOutcome.Fill, AdLoadOutcome.Fill, AdNetworks.Admob)]
    [InlineData("the first has nothing to show", AdLoadOutcome.NoFill, AdLoadOutcome.Fill, AdLoadOutcome.Fill, AdNetworks.IronSource)]
    [InlineData("the first fails, the second has nothing", AdLoadOutcome.Fail, AdLoadOutcome.NoFill, AdLoadOutcome.Fill, AdNetworks.Lumar)]
    [InlineData("none has one", AdLoadOutcome.NoFill, AdLoadOutcome.Fail, AdLoadOutcome.NoFill, null)]
    public void An_interstitial_comes_from_the_first_network_in_the_records_order_that_has_one(string name, AdLoadOutcome admob, AdLoadOutcome iron, AdLoadOutcome lumar, string? shownBy)
    {
        _ = name;
        Networks(admob, iron, lumar);
        var ads = StartFacade();
        Assert.Equal([SupportedAdvertisers.Admob, SupportedAdvertisers.IronSource, SupportedAdvertisers.Lumar], ads.allAdvertisers.Select(a => a.typeAds));
        // A load takes half a second, so even three in a row (1.5 s) are over by now.
        RunSeconds(2);

        int closed = 0;
        ads.ShowInterstitial(() => closed++);

        if (shownBy == null)
        {
            Assert.Null(Screen(ads).Current);
            Assert.Equal(1, closed); // nothing to show: the game goes on at once
            return;
        }
        Assert.Equal(shownBy, Screen(ads).Current!.Network);
        Assert.Equal(AdFormat.Interstitial, Screen(ads).Current!.Format);
        // The event name ends in the full type name of the script that showed the advertisement.
        // The lookup relies on the enum member and the network constant having the same text.
        Assert.Contains("show_full_" + ads.interstitialAdvertisers.First(a => a.typeAds.ToString() == shownBy).advertiserScript.GetType().FullName, ads.loggedEvents);
        // Close does nothing before the countdown has ended, so the wait must pass it. The
        // callback then comes on a following frame, hence the two steps.
        RunSeconds(5.1);
        Screen(ads).Close();
        Step(2);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Placeholder_networks_fail_or_stay_empty_without_stopping_the_others()
    {
        Networks();
        var ads = StartFacade(Record(SupportedAdvertisers.AppLovin, SupportedAdvertisers.Facebook, SupportedAdvertisers.MoPub, SupportedAdvertisers.Admob));
        Assert.Equal(4, ads.allAdvertisers.Count);
        RunSeconds(2);
        // The three placeholders stand ahead of Admob in the record, so getting Admob here proves
        // that the search went past them.
        Assert.IsType<CustomAdmob>(ads.UseOrder(ads.interstitialAdvertisers, SupportedAdTypes.Interstitial));
        // Naming a placeholder for the banner must not end the search either: the request moves on
        // until Admob fills it.
        ads.ShowBanner(BannerPosition.Bot, BannerType.Banner, SupportedAdvertisers.AppLovin);
        RunSeconds(2);
        Assert.Equal(AdNetworks.Admob, Assert.Single(Screen(ads).Banners).Network);
        ads.HideBanner();
        Assert.Empty(Screen(ads).Banners);
    }

    [Fact]
    public void The_remote_record_sets_the_networks_and_their_order()
    {
        var remote = Record(SupportedAdvertisers.Lumar, SupportedAdvertisers.Admob);
        Remote(new RemoteHost(Answer("v1", ("APIInfo", System.Text.Json.JsonSerializer.Serialize(JsonRecord.ToJson(remote))))));
        Networks();
        var ads = StartFacade();
        // The status ends at 2 when a remote answer was read and at 1 when the wait ran out, as
        // the test with an unreachable host shows.
        Assert.Equal(2, ads.fetchedLumarStatus);
        Assert.True(Time.time < 1f); // the answer came before the time-out
        Assert.Equal([SupportedAdvertisers.Lumar, SupportedAdvertisers.Admob], ads.allAdvertisers.Select(a => a.typeAds));
        RunSeconds(2);
        ads.ShowInterstitial(null);
        Assert.Equal(AdNetworks.Lumar, Screen(ads).Current!.Network);
    }

    /// <summary>
    /// Whether the key is missing, the record lists no networks or the value has the wrong shape,
    /// the packaged order must survive. IronSource alone is packaged, so a network from elsewhere
    /// would show up in the comparison.
    /// </summary>
    [Theory]
    [InlineData("no such key", null)]
    [InlineData("an empty record", "{}")]
    [InlineData("no networks", "{\"advertiserSettings\":[]}")]
    [InlineData("not a record", "[1,2]")]
    public void A_remote_record_without_networks_leaves_the_packaged_one(string name, string? record)
    {
        _ = name;
        Remote(new RemoteHost(record == null ? Answer("v1") : Answer("v1", ("APIInfo", record))));
        var ads = StartFacade(Record(SupportedAdvertisers.IronSource));
        Assert.Equal([SupportedAdvertisers.IronSource], ads.allAdvertisers.Select(a => a.typeAds));
    }

    [Fact]
    public void An_unreachable_host_gives_the_packaged_record_at_four_seconds()
    {
        // The run's remote client is the offline one: no answer ever comes.
        var ads = new SceneObject("Advertisements").AddComponent<Advertisements>();
        // Built by hand because StartFacade would run on until the facade is ready, and this test
        // has to stop the clock just before that.
        ads.adSettings = Record(SupportedAdvertisers.Admob);
        Step(1);
        Done(Task.WhenAll(ads.StartupFetch, ads.FirebaseStartup));
        // 3.9 s is still inside the four-second wait. The next 0.3 s reach 4.2 s, which leaves
        // room for the tenth of a second between two looks.
        RunSeconds(3.9);
        Assert.False(ads.isInit);
        RunSeconds(0.3); // the wait looks every tenth of a second
        Assert.True(ads.isInit);
        Assert.Equal(1, ads.fetchedLumarStatus);
        Assert.Equal([SupportedAdvertisers.Admob], ads.allAdvertisers.Select(a => a.typeAds));
    }

    [Fact]
    public void A_remote_value_read_through_the_facade_follows_a_change_pushed_while_running()
    {
        var host = new RemoteHost(Answer("v1", ("leagueTable", "\"bronze\""), ("endessDeadsAdFrequency", "2")));
        var client = Remote(host);
        var ads = StartFacade();
        Assert.True(ads.isFirebaseRemoteConfigReadyUse);
        // A key the host sent gives its value, and an unknown one gives the caller's fallback.
        Assert.Equal("bronze", ads.GetStringRemoteConfig("leagueTable", "none"));
        Assert.Equal("none", ads.GetStringRemoteConfig("missing", "none"));
        int updates = 0;
        client.Updated += () => updates++;

        // The host announces other values: the hub's message makes the client fetch again.
        host.Body = Answer("v2", ("leagueTable", "\"gold\\r\\n\""), ("endessDeadsAdFrequency", "5"));
        // The fetch finishes on the real clock, and the step then pumps the queue before the
        // listener's count is read.
        Done(client.FetchAsync());
        Step(1);
        Assert.Equal(1, updates);
        // The carriage return sent by the host is dropped and the line feed stays: "gold\r\n"
        // reads as "gold\n".
        Assert.Equal("gold\n", ads.GetStringRemoteConfig("leagueTable", "none"));
        // The fallback is 2, the same as the first remote value, so only the newly fetched 5 can
        // satisfy this.
        Assert.Equal(5, ads.GetLongRemoteConfig("endessDeadsAdFrequency", 2));
    }
}

/// <summary>
/// Rewarded videos: when they pay, how often they report, and that they still run after
/// advertisements were removed.
/// </summary>
public sealed class RewardedVideoTests : AdvertisingTests
{
    [Theory]
    [InlineData(SupportedAdvertisers.Admob, AdNetworks.Admob)]
    [InlineData(SupportedAdvertisers.IronSource, AdNetworks.IronSource)]
    [InlineData(SupportedAdvertisers.Lumar, AdNetworks.Lumar)]
    public void A_rewarded_video_pays_only_when_watched_to_the_end_and_reports_once(SupportedAdvertisers network, string name)
    {
        Networks();
        var ads = StartFacade(Record(network));
        RunSeconds(2);
        var results = new List<bool>();

        Assert.True(ads.IsRewardVideoAvailable());
        ads.ShowRewardedVideo(results.Add);
        var video = Screen(ads).Current!;
        Assert.Equal((name, AdFormat.Rewarded), (video.Network, video.Format));
        Assert.Equal(0f, Time.timeScale); // the game waits behind it
        Assert.False(Screen(ads).CanClose);
        // The countdown goes on although timeScale is 0, so the screen does not measure it in game
        // time. CloseAfter comes before Length, which is why a video can be closed without being
        // watched to the end.
        RunSeconds(video.CloseAfter + 0.1);
        Assert.True(Screen(ads).CanClose);
        Screen(ads).Close(); // before the end
        Step(3);
        Assert.Equal([false], results);
        Assert.Equal(1f, Time.timeScale);

        RunSeconds(2); // the next one loads
        ads.ShowRewardedVideo(results.Add);
        // Waiting out the full Length instead of CloseAfter is what turns the result into true.
        RunSeconds(Screen(ads).Current!.Length + 0.1);
        Screen(ads).Close();
        Step(3);
        Assert.Equal([false, true], results);
        // Gives a late second report time to arrive; the list must still hold one entry for each
        // video.
        RunSeconds(2);
        Assert.Equal([false, true], results);
    }

    [Fact]
    public void With_no_network_able_to_show_one_the_callback_says_not_watched_at_once()
    {
        Networks(AdLoadOutcome.NoFill, AdLoadOutcome.NoFill, AdLoadOutcome.NoFill);
        var ads = StartFacade();
        RunSeconds(2);
        var results = new List<bool>();
        ads.ShowRewardedVideo(results.Add);
        // There is no step between the call and this check, so the callback has to run inside
        // ShowRewardedVideo.
        Assert.Equal([false], results);
        Assert.Null(Screen(ads).Current);
    }

    [Fact]
    public void Removing_ads_stops_interstitials_and_banners_but_not_rewarded_videos()
    {
        Networks();
        var ads = StartFacade();
        RunSeconds(2);
        ads.RemoveAds();
        int closed = 0;
        // The callback must still run when advertisements are removed, or a game waiting for the
        // close would never go on.
        ads.ShowInterstitial(() => closed++);
        ads.ShowBanner(BannerPosition.Bot, BannerType.SmartBanner, SupportedAdvertisers.IronSource);
        RunSeconds(2);
        Assert.Equal(1, closed);
        Assert.Empty(Screen(ads).Banners);
        // Rewarded videos are exempt from the removal, so this one opens as usual.
        ads.ShowRewardedVideo(_ => { });
        Assert.Equal(AdFormat.Rewarded, Screen(ads).Current!.Format);
    }
}

/// <summary>
/// Timing of interstitials, and the search for a banner through the networks, including the ways in
/// which it ends without one.
/// </summary>
public sealed class InterstitialAndBannerTests : AdvertisingTests
{
    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_the_next_waits_out_the_interval_on_game_time()
    {
        Networks();
        var ads = StartFacade(Record(SupportedAdvertisers.Admob));
        RunSeconds(2);
        int closed = 0;
        ads.ShowInterstitial(() => closed++);
        var shown = Screen(ads).Current!;
        Time.timeScale = 1f; // a scene's loading screen sets the speed while the advertisement is up
        Step(1);
        // The screen puts the scale back to 0 on its next frame, so another writer cannot set the
        // game running behind it.
        Assert.Equal(0f, Time.timeScale);
        // Stops 0.2 s short of the countdown's end; the 0.3 s run further down takes it about 0.1
        // s past.
        RunSeconds(shown.CloseAfter - 0.2);
        Assert.False(Screen(ads).CanClose);
        Screen(ads).Close(); // no close button yet: nothing happens
        PressBack();
        Assert.NotNull(Screen(ads).Current);
        Assert.True(AdScreen.IsUp);
        RunSeconds(0.3);
        PressBack(); // the back key closes it now
        Assert.Equal(0, closed); // handed to the game on the next frame
        Step(2);
        Assert.Equal(1, closed);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AdScreen.IsUp);

        // 20 s between attempts, on game time: a pause does not count.
        float shownAt = ads.lastTimeShowInterstitial;
        // Thirty seconds at scale 0 exceed the interval on the wall clock but add nothing to
        // Time.time, which the interval is measured in.
        Time.timeScale = 0f;
        RunSeconds(30);
        Time.timeScale = 1f;
        // 19.9 s after the last showing is too early, and the 0.2 s added later bring it to about
        // 20.1 s, past the interval of 20.
        RunUntil(() => Time.time - shownAt >= 19.9f);
        ads.ShowInterstitial(() => closed++);
        Assert.Equal(2, closed); // refused at once
        Assert.Null(Screen(ads).Current);
        // A refused attempt must leave the time alone; if it moved, frequent attempts would keep
        // pushing the next advertisement away.
        Assert.Equal(shownAt, ads.lastTimeShowInterstitial);
        RunSeconds(0.2);
        ads.ShowInterstitial(() => closed++);
        Assert.NotNull(Screen(ads).Current); // the network loaded the next one after the close
    }

    [Fact]
    public void A_banner_falls_through_the_networks_in_order_and_hides_on_request()
    {
        Networks(ironSource: AdLoadOutcome.NoFill);
        var ads = StartFacade();
        RunSeconds(1);
        var lines = new List<string>();
        using (Ironvale.Engine.Debug.Capture(lines.Add))
        {
            // IronSource is named but has no banner, so the search goes to Admob, the first in the
            // record's order.
            ads.ShowBanner(BannerPosition.Bot, BannerType.SmartBanner, SupportedAdvertisers.IronSource);
            RunSeconds(2);
        }
        var banner = Assert.Single(Screen(ads).Banners);
        Assert.Equal((AdNetworks.Admob, AdBannerPlace.Bottom, AdBannerSize.Smart), (banner.Network, banner.Place, banner.Size));
        Assert.True(ads.isBannerOnScreen);
        Assert.Contains(lines, l => l.EndsWith("Banner failed to load -> trying another advertiser", StringComparison.Ordinal));

        ads.HideBanner();
        Assert.Empty(Screen(ads).Banners);
        Assert.False(ads.isBannerOnScreen);

        ads.ShowBanner(BannerPosition.Bot, BannerType.SmartBanner, SupportedAdvertisers.IronSource);
        RunSeconds(2);
        Assert.Equal(AdNetworks.Admob, Assert.Single(Screen(ads).Banners).Network); // the loaded one shown again
    }

    [Fact]
    public void With_every_network_failing_the_banner_chain_ends_once_each_was_tried()
    {
        // Lumar keeps its default of Fill, but it has no banners, so nothing can come from it.
        Networks(AdLoadOutcome.Fail, AdLoadOutcome.NoFill);
        var ads = StartFacade();
        RunSeconds(1);
        var lines = new List<string>();
        using (Ironvale.Engine.Debug.Capture(lines.Add))
        {
            // Facebook is not in the record. Naming it is logged, and the search still goes on
            // through the networks that are.
            ads.ShowBanner(BannerPosition.Top, BannerType.Banner, SupportedAdvertisers.Facebook);
            RunSeconds(3);
        }
        Assert.Empty(Screen(ads).Banners);
        Assert.False(ads.isBannerOnScreen);
        Assert.Contains("[info] Facebook has no banner ads", lines);
        // Exactly one such line shows that the search ended by itself; a chain that started over
        // would log it again.
        Assert.Equal(1, lines.Count(l => l == "[info] No Banners Available"));
    }

    [Fact]
    public void The_network_without_banners_never_answers_when_named_so_no_banner_comes()
    {
        Networks();
        var ads = StartFacade();
        RunSeconds(1);
        // Unlike Facebook above, Lumar gives no answer at all for a banner, so the step to the
        // next network never happens, although Admob could fill it.
        ads.ShowBanner(BannerPosition.Bot, BannerType.SmartBanner, SupportedAdvertisers.Lumar);
        RunSeconds(3);
        Assert.Empty(Screen(ads).Banners);
        Assert.False(ads.isBannerOnScreen);
    }
}

/// <summary>
/// The daily limit on clicks, which is counted in the preferences and therefore has to hold when
/// the game is started again.
/// </summary>
public sealed class ClickCapTests : AdvertisingTests
{
    /// <summary>
    /// The clock's delegate reads this field at each call, so changing it moves the device's date.
    /// </summary>
    DateTime day = new(2026, 3, 14, 10, 0, 0);

    Advertisements Restart(Advertisements? old)
    {
        // The old facade is destroyed, and a step is run, before the stores restart, so it does
        // not live on beside the new one. Pump, clock and networks are then set before the new
        // facade starts, because it reads the date and requests its advertisements while starting.
        if (old != null) SceneObject.Destroy(old.SceneObject);
        Step(1);
        RestartStores();
        MainThread.AddPump(() => Queue.Pump());
        DeviceClock.Now = () => day;
        Networks();
        var ads = StartFacade(Record(SupportedAdvertisers.Admob));
        RunSeconds(2);
        return ads;
    }

    [Fact]
    public void Three_clicks_on_interstitials_stop_them_for_the_day_even_across_a_restart()
    {
        var ads = Restart(null);
        for (int i = 0; i < 3; i++)
        {
            ads.ShowInterstitial(null);
            Assert.NotNull(Screen(ads).Current);
            Screen(ads).Click(); // the player follows the advertisement out of the game
            // The 5.1 s let the countdown end. Game time stands still meanwhile, so the 21 s after
            // the close are what carry the next round past the 20 s interval.
            RunSeconds(5.1);
            Screen(ads).Close();
            RunSeconds(21);
        }
        // The third click reaches the limit. The count is in the preferences, which is how the
        // restart on the same day finds it again.
        Assert.Equal(3, Prefs.GetInt(CustomAdmob.KeyClickInterstitial));
        Assert.False(ads.IsInterstitialAvailable());

        ads = Restart(ads);
        Assert.False(ads.IsInterstitialAvailable());
        Assert.DoesNotContain(Net(AdNetworks.Admob).Units, u => u.Format == AdFormat.Interstitial); // not even requested
        Assert.True(ads.IsRewardVideoAvailable()); // other formats keep their own count

        // A start on a later date sets the count back to 0, and interstitials are loaded again.
        day = day.AddDays(1);
        ads = Restart(ads);
        Assert.Equal(0, Prefs.GetInt(CustomAdmob.KeyClickInterstitial));
        Assert.True(ads.IsInterstitialAvailable());
    }
}
