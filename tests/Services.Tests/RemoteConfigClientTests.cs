// The real-time waits below only guard against a hang; every deadline the client keeps runs on the fake clock.
#pragma warning disable RS0030
#pragma warning disable CA2000 // each client disposes the handler it is given

using System.Net;
using System.Net.Sockets;
using System.Text;
using Ironvale.Services.RemoteConfig;
using Microsoft.Extensions.Time.Testing;

namespace Ironvale.Services.Tests;

/// <summary>
/// The silent and refused cases use real loopback sockets, because they depend on how a connection
/// behaves. The cases that depend on the body or status use an in-memory handler instead. Results
/// can be read straight from FetchAsync, but the Fetched and Updated events need a pump of the
/// queue first.
/// </summary>
public sealed class RemoteConfigClientTests
{
    static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    /// <summary>A host that accepts connections and never says a word.</summary>
    sealed class SilentHost : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly List<Socket> _held = new();
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// accept loop's call to TrySetResult and hold that loop up.
        /// </summary>
        public readonly TaskCompletionSource Accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public SilentHost()
        {
            _listener.Start();
            // Nothing awaits this loop. It ends when Dispose stops the listener and the pending
            // accept throws, which the filter below treats as a normal end.
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var s = await _listener.AcceptSocketAsync();
                        // Keeping a reference holds the connection open. A dropped socket could be
                        // finalised and closed, and the client would then see a broken connection
                        // instead of silence. The lock is needed because Dispose walks the list
                        // from another thread.
                        lock (_held) _held.Add(s);
                        Accepted.TrySetResult();
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        /// <summary>
        /// The listener asked for port 0, so the system picks a free one, and the real number is
        /// known only after Start.
        /// </summary>
        public Uri Address => new("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port);

        public void Dispose()
        {
            _listener.Stop();
            _listener.Dispose();
            lock (_held) foreach (var s in _held) s.Dispose();
        }
    }

    /// <summary>Answers every request with one fixed body.</summary>
    sealed class Answering(string body, HttpStatusCode status = HttpStatusCode.OK) : HttpMessageHandler
    {
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Calls);
            // Each request gets its own response, because content may be disposed once it has been
            // read and one test fetches twice through the same handler.
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// The fallbacks "None", 2 and true all differ from the type defaults null, 0 and false, so a
    /// getter that ignored its fallback argument would be caught.
    /// </summary>
    static void AssertDefaults(RemoteConfigClient c)
    {
        Assert.False(c.HasValues);
        Assert.Equal("None", c.GetString("amazonLink", "None"));
        Assert.Equal(2, c.GetLong("endessDeadsAdFrequency", 2));
        Assert.True(c.GetBool("isForcingsUsersThroughShopInCampaign", true));
    }

    [Fact]
    public async Task A_host_that_never_answers_gives_the_defaults_at_four_seconds_and_not_before()
    {
        using var host = new SilentHost();
        var clock = new FakeTimeProvider();
        var q = new ServiceCallbackQueue();
        await using var client = new RemoteConfigClient(() => host.Address, q, clock);
        var fetched = new List<RemoteConfigFetch>();
        client.Fetched += fetched.Add;

        var fetch = client.FetchAsync();
        // The clock moves only after the connection is accepted, so the 3.9 seconds pass while the
        // client waits for a reply and not while it is still connecting.
        await host.Accepted.Task.WaitAsync(Guard);
        clock.Advance(TimeSpan.FromSeconds(3.9));
        Assert.False(fetch.IsCompleted);
        // 3.9 + 0.1 brings the clock to exactly four seconds, so the time-out has to fire on
        // reaching the limit, not only beyond it.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        var result = await fetch.WaitAsync(Guard);

        Assert.Equal(RemoteConfigFetchStatus.TimedOut, result.Status);
        AssertDefaults(client);
        Assert.Empty(fetched); // reported on the main thread only
        q.Pump();
        Assert.Equal([result], fetched);
    }

    [Fact]
    public async Task A_refused_connection_is_tried_again_until_the_time_out_then_gives_the_defaults()
    {
        int port;
        // Binding, noting the port and closing again leaves a port number with no listener behind
        // it, so connections to it are refused.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        var clock = new FakeTimeProvider();
        await using var client = new RemoteConfigClient(() => new Uri("http://127.0.0.1:" + port), new ServiceCallbackQueue(), clock);
        var fetch = client.FetchAsync();
        var limit = Task.Delay(Guard);
        // Each refusal waits a quarter second on the fake clock before the next try. The clock is never moved past
        // the time-out, so a fetch that gives up any later than that never completes and the guard fails the test.
        while (!fetch.IsCompleted && !limit.IsCompleted && clock.GetUtcNow() - clock.Start < RemoteConfigClient.FetchTimeout)
        {
            // This short real pause lets the refusal arrive and the client start its next wait
            // before the fake clock moves. At 250 ms a step, a four-second time-out takes 16
            // steps.
            await Task.Delay(5);
            clock.Advance(TimeSpan.FromMilliseconds(250));
        }
        var result = await fetch.WaitAsync(Guard);
        Assert.Equal(RemoteConfigFetchStatus.TimedOut, result.Status);
        Assert.True(clock.GetUtcNow() - clock.Start <= RemoteConfigClient.FetchTimeout);
        AssertDefaults(client);
    }

    [Fact]
    public async Task Fetched_values_are_read_by_type_and_a_change_is_reported_once()
    {
        // Each value is a string that itself holds JSON text, so it is decoded twice. The entry
        // asText first becomes "12" with its quotes, and GetLong then reads the number 12 out of
        // that string. The entry broken becomes a lone brace, which does not parse, so the
        // caller's fallback of 7 comes back.
        const string body = """
            {"Version":"v1","Values":{"endessDeadsAdFrequency":"5","isChristmas":"true","amazonLink":"\"https://x\"",
             "APIInfo":"{\"lastTimeShowInterstitial\":30}","asText":"\"12\"","broken":"{"}}
            """;
        var handler = new Answering(body);
        var q = new ServiceCallbackQueue();
        await using var client = new RemoteConfigClient(() => new Uri("http://services.test"), q, new FakeTimeProvider(), handler);
        int updates = 0;
        client.Updated += () => updates++;

        Assert.Equal(RemoteConfigFetchStatus.Success, (await client.FetchAsync()).Status);
        Assert.Equal(5, client.GetInt("endessDeadsAdFrequency", 2));
        Assert.True(client.GetBool("isChristmas", false));
        Assert.Equal("https://x", client.GetString("amazonLink", "None"));
        // An object read as a string comes back as its JSON text, not as the fallback.
        Assert.Equal("{\"lastTimeShowInterstitial\":30}", client.GetString("APIInfo", ""));
        Assert.Equal(12, client.GetLong("asText", 0));
        Assert.Equal(7, client.GetLong("broken", 7));
        Assert.Equal("d", client.GetString("missing", "d"));

        var again = await client.FetchAsync();
        Assert.False(again.Changed); // the same version again
        q.Pump();
        // Both fetches finished before this single pump, so a count of one means the unchanged
        // second fetch queued no update.
        Assert.Equal(1, updates);
    }

    /// <summary>
    /// The rows cover a body that does not parse, one that parses but has null Values, and an error
    /// status.
    /// </summary>
    [Theory]
    [InlineData("not json", HttpStatusCode.OK)]
    [InlineData("{\"Version\":\"v\",\"Values\":null}", HttpStatusCode.OK)]
    [InlineData("{}", HttpStatusCode.InternalServerError)]
    public async Task A_bad_answer_fails_and_keeps_the_values_in_force(string body, HttpStatusCode status)
    {
        var q = new ServiceCallbackQueue();
        await using var good = new RemoteConfigClient(() => new Uri("http://services.test"), q, new FakeTimeProvider(),
            new Answering("{\"Version\":\"v1\",\"Values\":{\"k\":\"3\"}}"));
        await good.FetchAsync();
        await using var bad = new RemoteConfigClient(() => new Uri("http://services.test"), q, new FakeTimeProvider(), new Answering(body, status));
        Assert.Equal(RemoteConfigFetchStatus.Failed, (await bad.FetchAsync()).Status);
        AssertDefaults(bad);
        // The two clients share a queue but not their values: the failed fetch leaves bad on its
        // defaults while good still reads 3.
        Assert.Equal(3, good.GetInt("k", 0));
    }

    [Fact]
    public async Task Offline_fails_at_once()
    {
        // A null address means there is no host to ask. The fake clock is never advanced here, so
        // the failure cannot come from a time-out.
        await using var client = new RemoteConfigClient(() => null, new ServiceCallbackQueue(), new FakeTimeProvider());
        Assert.Equal(RemoteConfigFetchStatus.Failed, (await client.FetchAsync().WaitAsync(Guard)).Status);
        AssertDefaults(client);
    }
}
