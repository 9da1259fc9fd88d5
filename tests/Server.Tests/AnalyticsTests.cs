/*
 * Sends events through AnalyticsService to a services host shared through the fixture and checks
 * what was stored there. Events are reported with CustomEvent, wait as pending, and go out on
 * FlushAsync; when no host answers they are kept in a file that a later service on the same path
 * takes over. Each test has its own temporary folder for that file, deleted in Dispose. The host
 * outlives a single test, so checks look up events by run name instead of expecting it to be
 * empty.
 */
using System.Net;
using System.Text;
using Ironvale.Services.Analytics;

namespace Ironvale.Server.Tests;

/// <summary>A game's analytics on its way to the services host: in order, kept while the host is away, bounded.</summary>
[Collection("Services")]
public sealed class AnalyticsTests(ServicesFixture fx) : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _folder = ServicesFixture.TempFolder("ironvale-analytics-");
    /// <summary>
    /// This property hides System.IO.File inside the class, so file calls below need the full name.
    /// </summary>
    private string File => Path.Combine(_folder, AnalyticsService.FileName);

    public void Dispose() => ServicesFixture.Delete(_folder);

    private static async Task<HttpStatusCode> PostRaw(Uri at, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var answer = await Http.PostAsync(new Uri(at, AnalyticsRoutes.Events), content);
        return answer.StatusCode;
    }

    /// <summary>
    /// Takes a port that was free a moment ago, so a connection there should find no listener and
    /// fail.
    /// </summary>
    private static Uri Nobody() => new("http://127.0.0.1:" + ServicesFixture.FreePort());

    [Fact]
    public async Task Events_arrive_on_the_host_in_the_order_they_were_reported()
    {
        await using var analytics = new AnalyticsService(File, () => fx.Address);
        // Twenty more than one batch may hold, so the flush needs at least two requests and the
        // order must hold across them. Half the events carry parameters and half carry null.
        for (int i = 0; i < AnalyticsRoutes.MaxBatchEvents + 20; i++)
            analytics.CustomEvent("Level " + i, i % 2 == 0 ? new Dictionary<string, object> { ["stars"] = i } : null);

        Assert.True(await analytics.FlushAsync());

        var stored = fx.Services.Analytics.EventsOf(analytics.Run);
        Assert.Equal(Enumerable.Range(0, AnalyticsRoutes.MaxBatchEvents + 20).Select(i => ("Level " + i, (long)i)), stored);
        Assert.Empty(analytics.Pending);
        Assert.False(System.IO.File.Exists(File));
        // At least 1 and not exactly 1, because the report covers the whole shared host and not
        // just this run.
        Assert.Contains(fx.Services.Analytics.Report(), r => r.Name == "Level 7" && r.Count >= 1);
    }

    [Fact]
    public async Task While_the_host_is_down_events_wait_in_the_file_and_a_later_run_sends_them_once()
    {
        // The service is given a function that reads this variable, so assigning it later changes
        // where a running service sends.
        Uri? address = Nobody();
        string firstRun;
        await using (var offline = new AnalyticsService(File, () => address))
        {
            firstRun = offline.Run;
            offline.CustomEvent("Tutorial Start", null);
            offline.CustomEvent("Tutorial End", new Dictionary<string, object> { ["seconds"] = 42 });
            // A failed flush returns false and leaves the events in the file, one line for each.
            Assert.False(await offline.FlushAsync());
            Assert.Equal(2, (await System.IO.File.ReadAllLinesAsync(File)).Length);
            address = null; // no front door at all now
            offline.CustomEvent("Chest Received", null);
        }
        // Counted after the service is disposed. The third event was never flushed by the test, so
        // it must have reached the file by the end of disposal.
        Assert.Equal(3, (await System.IO.File.ReadAllLinesAsync(File)).Length);

        // The next run takes them back and sends them, older ones first, when the host answers.
        address = fx.Address;
        await using var next = new AnalyticsService(File, () => address);
        next.CustomEvent("Level Start", null);
        Assert.True(await next.FlushAsync());
        // The second flush has nothing left to send. If sent events stayed pending, the host could
        // be given them twice.
        Assert.True(await next.FlushAsync());

        // Though sent by the second service, these keep the run name and the numbers 0 to 2 of the
        // first. The new run counts from 0 again.
        Assert.Equal([("Tutorial Start", 0L), ("Tutorial End", 1L), ("Chest Received", 2L)], fx.Services.Analytics.EventsOf(firstRun));
        Assert.Equal([("Level Start", 0L)], fx.Services.Analytics.EventsOf(next.Run));
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public async Task Waiting_events_are_bounded_the_oldest_dropped_first()
    {
        await using var analytics = new AnalyticsService(File, () => null);
        for (int i = 0; i < AnalyticsService.MaxPending + 10; i++) analytics.CustomEvent("E" + i, null);
        Assert.False(await analytics.FlushAsync());

        Assert.Equal(AnalyticsService.MaxPending, analytics.Pending.Count);
        // Ten too many are reported, so E0 to E9 are dropped and E10 becomes the oldest one
        // waiting.
        Assert.Equal("E10", analytics.Pending[0].Name);
        Assert.Equal(10, analytics.Dropped);
        Assert.Equal(AnalyticsService.MaxPending, (await System.IO.File.ReadAllLinesAsync(File)).Length);
    }

    /// <summary>
    /// In order: text that is not JSON, a batch without events, a run name containing a path, a
    /// negative sequence number, and parameters given as an array instead of named values.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Run\":\"r\",\"Events\":[]}")]
    [InlineData("{\"Run\":\"r\",\"Events\":[{\"Run\":\"../x\",\"Seq\":0,\"Name\":\"a\",\"At\":\"2026-01-05T12:00:00Z\"}]}")]
    [InlineData("{\"Run\":\"r\",\"Events\":[{\"Run\":\"abc\",\"Seq\":-1,\"Name\":\"a\",\"At\":\"2026-01-05T12:00:00Z\"}]}")]
    [InlineData("{\"Run\":\"r\",\"Events\":[{\"Run\":\"abc\",\"Seq\":0,\"Name\":\"a\",\"Parameters\":[1,2],\"At\":\"2026-01-05T12:00:00Z\"}]}")]
    public async Task A_batch_that_is_not_sound_is_refused_whole(string body)
    {
        Assert.Equal(HttpStatusCode.BadRequest, await PostRaw(fx.Address, body));
        Assert.Empty(fx.Services.Analytics.EventsOf("abc"));
    }

    [Fact]
    public async Task Too_many_events_or_too_long_a_name_is_refused()
    {
        await using var analytics = new AnalyticsService(null, () => fx.Address);
        Assert.Equal(AnalyticsResult.InvalidName, analytics.CustomEvent(new string('x', AnalyticsRoutes.MaxNameLength + 1), null));
        var events = Enumerable.Range(0, AnalyticsRoutes.MaxBatchEvents + 1)
            .Select(i => "{\"Run\":\"many\",\"Seq\":" + i + ",\"Name\":\"a\",\"At\":\"2026-01-05T12:00:00Z\"}");
        // Posted by hand because the service splits its events into batches and would not send one
        // above the limit. The whole batch is refused, so not even the events within the limit are
        // stored.
        Assert.Equal(HttpStatusCode.BadRequest, await PostRaw(fx.Address, "{\"Run\":\"many\",\"Events\":[" + string.Join(",", events) + "]}"));
        Assert.Empty(fx.Services.Analytics.EventsOf("many"));
    }
}
