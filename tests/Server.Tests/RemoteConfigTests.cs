// The real-time waits below only guard against a hang.
#pragma warning disable RS0030

using System.Net;
using Ironvale.Server.RemoteConfig;
using Ironvale.Services.RemoteConfig;
using Microsoft.Extensions.DependencyInjection;

namespace Ironvale.Server.Tests;

/// <summary>The operator's remote configuration as games meet it through the front door.</summary>
[Collection("Services")]
public sealed class RemoteConfigTests(ServicesFixture fx) : IDisposable
{
    /// <summary>
    /// Looked up from the running host's container on each use, so the tests act on the very store
    /// that answers the games.
    /// </summary>
    RemoteConfigStore Store => fx.Services.Services.GetRequiredService<RemoteConfigStore>();

    /// <summary>
    /// Writes the file and applies it before returning, so the lines after a call can rely on the
    /// new values being in force.
    /// </summary>
    void Operator(string json)
    {
        File.WriteAllText(Store.FilePath, json);
        // The host rereads the file each second on its own clock; here the test does it.
        Store.Reload();
    }

    /// <summary>
    /// The store belongs to the shared fixture and outlives the test. The file goes first and the
    /// reload second; the other way round, the reload would read this test's values once more and
    /// leave them to the next test.
    /// </summary>
    public void Dispose()
    {
        File.Delete(Store.FilePath);
        Store.Reload();
    }

    /// <summary>
    /// Pumps the queue between checks, because a condition may wait on callbacks queued there. A
    /// condition that already holds returns without pumping at all.
    /// </summary>
    static async Task Until(Func<bool> done, Ironvale.Services.ServiceCallbackQueue q)
    {
        var limit = Task.Delay(TimeSpan.FromSeconds(30));
        while (!done())
        {
            q.Pump();
            if (limit.IsCompleted) throw new TimeoutException("nothing came");
            await Task.Delay(2);
        }
    }

    [Fact]
    public async Task The_operators_values_reach_games_and_a_change_is_pushed_to_a_running_game()
    {
        Operator("""{ "APIInfo": { "lastTimeShowInterstitial": 30, "advertiserSettings": [] }, "endessDeadsAdFrequency": 5 }""");
        var p = fx.NewPlayer();
        await p.Login();
        await using var client = new RemoteConfigClient(() => fx.Address, p.Queue);
        int updates = 0;
        client.Updated += () => updates++;

        Assert.True(await client.ConnectAsync(p.Client)); // a connection fetches at once
        // Equality rather than "at least one": a second update arriving before the check would
        // step past 1 and end in the timeout, so this also shows that connecting announces the
        // values once.
        await Until(() => updates == 1, p.Queue);
        Assert.Equal(5, client.GetInt("endessDeadsAdFrequency", 2));
        // A nested object is read as its JSON text, with the operator's own spacing kept.
        Assert.Equal("""{ "lastTimeShowInterstitial": 30, "advertiserSettings": [] }""", client.GetString("APIInfo", ""));

        // The operator drops a key and adds one while the game runs.
        Operator("""{ "isChristmas": true }""");
        await Until(() => updates == 2, p.Queue);
        Assert.True(client.GetBool("isChristmas", false));
        // The dropped key answers the caller's default of 2, not the 5 fetched earlier, so an
        // update replaces the whole set instead of merging into it.
        Assert.Equal(2, client.GetInt("endessDeadsAdFrequency", 2));
        Assert.Equal(Store.Current.Version, client.Version);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"\": 1 }")]
    public async Task A_broken_operator_file_leaves_the_values_in_force(string broken)
    {
        // Good values go in first, so there is something to keep when the broken file is refused.
        Operator("""{ "k": 1 }""");
        var before = Store.Current.Version;
        await File.WriteAllTextAsync(Store.FilePath, broken);
        Assert.False(Store.Reload());
        Assert.Equal(before, Store.Current.Version);
        await using var client = new RemoteConfigClient(() => fx.Address, new Ironvale.Services.ServiceCallbackQueue());
        // Fetched without connecting, and with a queue nobody pumps: the values must be readable
        // as soon as the fetch completes. The default is 0, so reading 1 proves that the old value
        // was served.
        await client.FetchAsync();
        Assert.Equal(1, client.GetInt("k", 0));
    }

    [Fact]
    public async Task A_game_cannot_change_the_values()
    {
        Operator("""{ "k": 1 }""");
        using var http = new HttpClient();
        foreach (var method in new[] { HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete })
        {
            using var request = new HttpRequestMessage(method, new Uri(fx.Address, RemoteConfigRoutes.Path)) { Content = new StringContent("""{"k":2}""") };
            using var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, answer.StatusCode);
        }
        // Values are held as text, hence "1". The status code alone would not show that the 2 in
        // the request bodies was ignored.
        Assert.Equal("1", Store.Current.Values["k"]);
    }
}
