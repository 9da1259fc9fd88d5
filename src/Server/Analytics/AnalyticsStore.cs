using System.Globalization;
using System.Text.Json;
using Ironvale.Server.Backend;
using Ironvale.Server.FrontDoor;
using Ironvale.Server.Hosting;
using Ironvale.Services.Analytics;
using Ironvale.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ironvale.Server.Analytics;

/// <summary>One line of the analytics report: how many events of a name arrived on a day (UTC).</summary>
public sealed record AnalyticsCount(string Day, string Name, long Count);

/// <summary>
/// The games' analytics events in the services' SQLite file, one row per event in the order they arrived. An event is
/// named by its run and sequence number, so a batch sent again after a lost answer is stored once.
/// </summary>
public sealed class AnalyticsStore
{
    private readonly ServicesDatabase _db;

    public AnalyticsStore(ServicesDatabase db)
    {
        _db = db;
        using var c = db.Open();
        ServicesDatabase.Exec(c, "CREATE TABLE IF NOT EXISTS analytics_event (id INTEGER PRIMARY KEY AUTOINCREMENT, run TEXT NOT NULL, " +
                                 "seq INTEGER NOT NULL, name TEXT NOT NULL, parameters TEXT, at TEXT NOT NULL, day TEXT NOT NULL, UNIQUE (run, seq));");
        ServicesDatabase.Exec(c, "CREATE INDEX IF NOT EXISTS analytics_event_day ON analytics_event (day, name);");
    }

    /// <summary>Why a batch is refused, or null when every event in it is well formed and within bounds.</summary>
    public static string? Check(AnalyticsBatch? batch)
    {
        if (batch?.Events == null || batch.Events.Count == 0) return "a batch holds at least one event";
        if (batch.Events.Count > AnalyticsRoutes.MaxBatchEvents) return "a batch holds at most " + AnalyticsRoutes.MaxBatchEvents + " events";
        foreach (var e in batch.Events)
        {
            if (e == null) return "an event is missing";
            if (string.IsNullOrEmpty(e.Run) || e.Run.Length > AnalyticsRoutes.MaxRunLength || !e.Run.All(char.IsAsciiLetterOrDigit))
                return "an event's run is 1 to " + AnalyticsRoutes.MaxRunLength + " letters or digits";
            if (e.Seq < 0) return "an event's sequence number is negative";
            if (e.Name == null || e.Name.Length > AnalyticsRoutes.MaxNameLength) return "an event's name is too long";
            if (e.Parameters is JsonElement p && (p.ValueKind != JsonValueKind.Object || p.GetRawText().Length > AnalyticsRoutes.MaxParametersLength))
                return "an event's parameters are one small JSON object";
        }
        return null;
    }

    public Task Add(AnalyticsBatch batch, DateTimeOffset received) => _db.Write((c, tx) =>
    {
        var cmd = _db.Command(c, tx, "INSERT OR IGNORE INTO analytics_event (run, seq, name, parameters, at, day) VALUES ($run, $seq, $name, $p, $at, $day);");
        var run = cmd.Parameters.Add("$run", SqliteType.Text);
        var seq = cmd.Parameters.Add("$seq", SqliteType.Integer);
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var p = cmd.Parameters.Add("$p", SqliteType.Text);
        var at = cmd.Parameters.Add("$at", SqliteType.Text);
        var day = cmd.Parameters.Add("$day", SqliteType.Text);
        foreach (var e in batch.Events)
        {
            run.Value = e.Run;
            seq.Value = e.Seq;
            name.Value = e.Name;
            p.Value = e.Parameters is JsonElement j ? j.GetRawText() : DBNull.Value;
            // The day is the host's: a device clock may be anywhere.
            at.Value = e.At.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
            day.Value = received.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            cmd.ExecuteNonQuery();
        }
    });

    /// <summary>Event counts per day and name, days in order, names in order within a day.</summary>
    public List<AnalyticsCount> Report() => _db.Read(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT day, name, COUNT(*) FROM analytics_event GROUP BY day, name ORDER BY day, name;";
        using var r = cmd.ExecuteReader();
        var rows = new List<AnalyticsCount>();
        while (r.Read()) rows.Add(new AnalyticsCount(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    });

    /// <summary>The stored events of one run in the order they arrived (name, sequence number).</summary>
    public List<(string Name, long Seq)> EventsOf(string run) => _db.Read(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, seq FROM analytics_event WHERE run = $run ORDER BY id;";
        cmd.Parameters.AddWithValue("$run", run);
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1)));
        return rows;
    });

    /// <summary>The report as text: one "day  count  name" line per row.</summary>
    public static string Format(IEnumerable<AnalyticsCount> rows)
    {
        var lines = rows.Select(r => r.Day + "  " + r.Count.ToString(CultureInfo.InvariantCulture).PadLeft(8) + "  " + r.Name).ToList();
        return lines.Count == 0 ? "no analytics events yet\n" : "day         events  name\n" + string.Join("\n", lines) + "\n";
    }
}

public static class AnalyticsEndpoints
{
    /// <summary>The games post their batches here, under the per-address limit; nothing of a batch is taken unless all of it is sound.</summary>
    public static void MapAnalytics(this WebApplication app) =>
        app.MapPost(AnalyticsRoutes.Events, new RequestDelegate(async ctx =>
        {
            AnalyticsBatch? batch;
            try { batch = await ctx.Request.ReadFromJsonAsync<AnalyticsBatch>(Wire.Json, ctx.RequestAborted); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or BadHttpRequestException) { batch = null; }
            var why = batch == null ? "the body is not an analytics batch" : AnalyticsStore.Check(batch);
            if (why != null)
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                await ctx.Response.WriteAsync(why, ctx.RequestAborted);
                return;
            }
            var time = ctx.RequestServices.GetRequiredService<ServicesClock>();
            await ctx.RequestServices.GetRequiredService<AnalyticsStore>().Add(batch!, time.Now);
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
        })).RequireRateLimiting(FrontDoorEndpoints.LoginPolicy);
}
