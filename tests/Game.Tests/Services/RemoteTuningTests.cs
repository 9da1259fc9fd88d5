/*
 * Checks that remote values reach the tuning variables, their listeners and the static config
 * facade, and that absent keys give defaults. Push changes the JSON served by the in-memory
 * handler, makes the client fetch it, and pumps the queue, which carries the change to the game
 * side. RemoteTuningVariables.Settings has to point at the client before a tuning object starts,
 * so the constructor sets it.
 */
using System.Net;
using System.Text;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.RemoteConfig;

namespace Ironvale.Game.Tests.Services;

public class RemoteTuningTests : GameTest
{
    /// <summary>The services' remote configuration as the client reads it: one answer that the test changes.</summary>
    sealed class Host : HttpMessageHandler
    {
        /// <summary>
        /// Sent as it stands for each request, so changing it affects the next fetch and not values
        /// already fetched.
        /// </summary>
        public string Answer = "{\"Version\":\"empty\",\"Values\":{}}";

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Answer, Encoding.UTF8, "application/json") });
    }

    readonly Host host = new();
    readonly ServiceCallbackQueue queue = new();
    readonly RemoteConfigClient remote;

    public RemoteTuningTests()
    {
        // The handler answers in place of the network, so the address only has to be well formed.
        remote = new RemoteConfigClient(() => new Uri("http://127.0.0.1:1"), queue, handler: host);
        RemoteTuningVariables.Settings = () => remote;
    }

    public override void Dispose()
    {
        remote.DisposeAsync().AsTask().Wait(); // disposes the handler too
        host.Dispose();
        base.Dispose();
    }

    /// <summary>The host changes its values and the client fetches them, as it does when the host announces a change.</summary>
    void Push(string version, string values)
    {
        host.Answer = "{\"Version\":\"" + version + "\",\"Values\":{" + values + "}}";
        Assert.Equal(RemoteConfigFetchStatus.Success, remote.FetchAsync().Result.Status);
        queue.Pump();
    }

    sealed class Counter : RemotelyTuned
    {
        public readonly List<int> seen = new();
        /// <summary>
        /// Records the variable as it stands during the call, so the list shows how often the
        /// listener was called and that the new value was already in place.
        /// </summary>
        public override void RemoteVariablesUpdated() => seen.Add(RemoteTuningVariables.instance!.endessDeadsAdFrequency);
    }

    static RemoteTuningVariables StartTuning()
    {
        var t = new SceneObject("Tuning").AddComponent<RemoteTuningVariables>();
        return t;
    }

    [Fact]
    public void Without_values_every_switch_keeps_its_default()
    {
        var t = StartTuning();
        Step();
        Assert.Same(t, RemoteTuningVariables.instance);
        Assert.Equal((2, false, false, false, false, true, "None"),
            (t.endessDeadsAdFrequency, t.isChristmas, t.deadsThemeOnMainMenu, t.isShowingTuskavelFullScreenAd, t.isShowingTuskavelPopupAd,
             t.isForcingsUsersThroughShopInCampaign, t.amazonLink));
    }

    [Fact]
    public void A_change_pushed_while_running_reaches_the_listeners_and_a_dropped_key_goes_back_to_its_default()
    {
        var t = StartTuning();
        Step();
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        Step();
        Assert.Empty(counter.seen); // registering does not call

        // The values are themselves JSON held in strings, so a text needs a second pair of quotes:
        // the link decodes to shop without them.
        Push("v1", "\"endessDeadsAdFrequency\":\"5\",\"isShowingTuskavelPopupAd\":\"true\",\"amazonLink\":\"\\\"shop\\\"\"");
        Assert.Equal([5], counter.seen);
        Assert.True(t.isShowingTuskavelPopupAd);
        Assert.Equal("shop", t.amazonLink);

        // The frequency key is missing here, so the variable returns from 5 to its default of 2
        // and the listener hears of it.
        Push("v2", "\"isShowingTuskavelPopupAd\":\"true\"");
        Assert.Equal([5, 2], counter.seen);

        SceneObject.Destroy(counter.SceneObject);
        // The destroy takes effect with this frame; the next push then has to find the listener
        // unregistered.
        Step();
        Push("v3", "");
        Assert.Equal([5, 2], counter.seen);
        Assert.Empty(RemoteTuningVariables.listeners);
    }

    [Fact]
    public void A_second_tuning_object_stays_inert()
    {
        var first = StartTuning();
        Step();
        var second = StartTuning();
        Step();
        // Only the first object holds the instance, so it takes the 7 while the second keeps its
        // default of 2.
        Push("v1", "\"endessDeadsAdFrequency\":\"7\"");
        Assert.Same(first, RemoteTuningVariables.instance);
        Assert.Equal(7, first.endessDeadsAdFrequency);
        Assert.Equal(2, second.endessDeadsAdFrequency);
    }

    [Fact]
    public void The_main_menus_undead_theme_follows_the_switch_from_the_next_update()
    {
        StartTuning();
        // Pushed before the theme exists, so the theme has to read the current value when it
        // starts instead of waiting for a change.
        Push("v1", "\"deadsThemeOnMainMenu\":\"true\"");
        Step();
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var theme = DeadsThemeForMainMenu.Build(canvas).GetComponent<DeadsThemeForMainMenu>()!;
        Step();
        Assert.True(theme.theme!.ActiveSelf);

        Push("v2", "");
        // No frame is stepped between push and assertion: the theme reacts within the queue pump.
        Assert.False(theme.theme.ActiveSelf);
        Push("v3", "\"deadsThemeOnMainMenu\":\"true\"");
        Assert.True(theme.theme.ActiveSelf);
    }

    /// <summary>
    /// The facade opens in stages. It gives fallbacks with no advertising object, and still does
    /// after the values are fetched and activated; setting the ready flag is what lets them
    /// through. A key the host lacks gives the fallback even then.
    /// </summary>
    [Fact]
    public async Task The_static_facade_gives_defaults_without_the_advertising_facade_then_its_values()
    {
        Assert.Equal("fallback", FirebaseConfig.GetString("leagueRewards", "fallback"));
        Assert.Equal(3L, FirebaseConfig.GetLong("n", 3));
        Assert.True(FirebaseConfig.GetBoolean("b", true));

        var ads = MyAPI.Advertisements.Ensure();
        Step();
        Push("v1", "\"leagueRewards\":\"\\\"[1,2]\\\"\",\"n\":\"9\",\"b\":\"false\"");
        ads.firebase = new AnalyticsConfigService(() => remote);
        Assert.Equal(LastFetchStatus.Success, await ads.firebase.FetchAsync(TimeSpan.Zero));
        Assert.True(ads.firebase.ActivateFetched());
        Assert.Equal("fallback", FirebaseConfig.GetString("leagueRewards", "fallback")); // not ready for use yet
        ads.isFirebaseRemoteConfigReadyUse = true;
        Assert.Equal("[1,2]", FirebaseConfig.GetString("leagueRewards", "fallback"));
        Assert.Equal(9L, FirebaseConfig.GetLong("n", 3));
        Assert.False(FirebaseConfig.GetBoolean("b", true));
        Assert.Equal("kept", FirebaseConfig.GetString("missing", "kept"));
    }
}
